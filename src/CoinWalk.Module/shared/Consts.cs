namespace CoinWalk.Module.Shared;

/// <summary>
/// Scene names, preference keys and fixed labels. The texts are the names under which data already sits on
/// users' devices and by which scenes are found: never change them.
/// </summary>
public static class Consts
{
    // scenes
    public const string GameplayScene = "GamePlay";
    public const string MultiPlayerScene = "MultiPlayerScene";
    public const string GamePlay_TreasureHunt = "GamePlay_TreasureHunt";
    public const string TreasureHuntMultiPlayerScene = "TreasureHuntMultiPlayerScene";
    public const string EventHandlerScene = "EventHandlerScene";
    public const string HomeScene = "HomeScene";
    public const string EditAvatarScene = "EditAvatarScene";
    public const string TutorialScene = "TutorialScene";
    public const string ARCoinScene = "ARCoinScene";
    public const string ARBillboardScene = "ARBillboardScene";
    public const string ARTimedRaceScene = "ARTimedRaceScene";
    public const string AR_TreasureHunt = "AR_TreasureHunt";
    public const string ARNotSupportedScene = "ARNotSupported";
    public const string TreasureHuntMultiplayerSceneName = "TreasureHuntMultiplayer";

    // position-mode labels (never stored)
    public const string SavePosition_MultiPlayerCampain = "SavePosition_MultiPlayerCampain";
    public const string SavePosition_MultiPlayerTreasureHunt = "SavePosition_MultiPlayerTreasureHunt";
    public const string SavePosition_campain = "SavePosition_campain";
    public const string SavePosition_TreasureHunt = "SavePosition_TreasureHunt";

    // object labels
    public const string Coin = "Coin";
    public const string Billboard = "Billboard";

    // preference keys
    public const string PlayerCachedData = "PlayerCachedData";
    public const string FirstTimePlayerCachedData = "FirstTimePlayerCachedData";
    public const string ModuleVersionNumber = "UnityVersionNumber";
    public const string MapAssetVersion = "MapAssetVersion";
    public const string TreasureHuntMapAssetVersion = "TreasureHuntMapAssetVersion";
    public const string GamePlay_NumberOfCatches = "GamePlay_NumberOfCatches";
    public const string GamePlay_EditedNumberOfCatches = "GamePlay_EditedNumberOfCatches";
    public const string MaxCoinId = "MaxCoinId";
    public const string GamePlay_CharachterName = "GamePlay_CharachterName";
    public const string isSoundsEnabled = "isSoundsEnabled";
    public const string isRunningEnabled = "isRunningEnabled";
    public const string IsARPermitionEnabled = "IsARPermitionEnabled";
    public const string ARNotSupportedObject = "ARNotSupportedObject";
    public const string Language = "Language";
    public const string MiniMapMargin = "MiniMapMarginXX";
    public const string ClickOnAdsID = "ClickOnAdsID";
    public const string TimeToWaitBeforeSetBillboardAsSeen = "TimeToWaitBeforeSetBillboardAsSeen";
    public const string ArTimedRaceCreatedObject = "ArTimedRaceCreatedObject";
    public const string ArTimedRace_NumberOfObjectToCreate = "ArTimedRace_NumberOfObjectToCreate";
    public const string TreasureHunt_isHasVideo = "TreasureHunt_isHasVideo";
    public const string EditAvatar_SetAvatar = "EditAvatar_SetAvatar";
    public const string EditAvatar_ClothingJson = "EditAvatar_ClothingJson";
    public const string EditAvatar_AvatarJson = "EditAvatar_AvatarJson";
    public const string dictinary_avatarOutfit = "dictinary_avatarOutfit";
    public const string MultiplayerBaseUrl = "MultiplayerBaseUrl";
    public const string charachterStepCounter = "charachterStepCounter";

    // keys written as literals where they are used elsewhere
    public const string FistTime = "FistTime";
    public const string FirstTimeInitializePlayer = "FirstTimeInitializePlayer";
    public const string previousSelectedMap = "previousSelectedMap";
    public const string QualitySettingPreference = "QualitySettingPreference";

    /// <summary>Read value of <see cref="MiniMapMargin"/> when nothing is stored.</summary>
    public const string DefaultMiniMapMargin = "{ \"marginX\": 5.0, \"marginY\": 210.0 }";

    /// <summary>Keys the cache wipe deletes; every other key stays.</summary>
    public static readonly IReadOnlyList<string> WipedKeys =
    [
        PlayerCachedData, IsARPermitionEnabled, GamePlay_EditedNumberOfCatches, GamePlay_NumberOfCatches,
        TreasureHuntMapAssetVersion, MapAssetVersion, FirstTimePlayerCachedData,
    ];

    /// <summary>The avatar name to use for a name the host or a scene supplies (case ignored, first match wins).</summary>
    public static string CheckAvatarNames(string characterName)
    {
        if (Is(characterName, "Fashionista")) return "Dorn";
        if (Is(characterName, "Melek") || Is(characterName, "Meluk")) return "Biker";
        if (Is(characterName, "Pim Accessories")) return "Pim";
        if (Is(characterName, "Tovin Accessories")) return "Tovin";
        return characterName;
    }

    /// <summary>The host's Boolean word: true exactly when it equals "true" ignoring case.</summary>
    public static bool IsTrue(string? word) => string.Equals(word, "true", StringComparison.OrdinalIgnoreCase);

    static bool Is(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
