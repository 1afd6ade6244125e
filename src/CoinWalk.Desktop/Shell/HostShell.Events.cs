using System.Globalization;
using CoinWalk.Desktop.Shell.Screens;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Platform;

namespace CoinWalk.Desktop.Shell;

// Host events by name. Every event the module sends is listed: the ones the shell has nothing to do with (or leaves
// to the ledger alone) map to nothing, so a name outside the module's vocabulary stands out in the log.
public sealed partial class HostShell
{
    static readonly Action<HostShell, string> nothing = (_, _) => { };

    static readonly Dictionary<string, Action<HostShell, string>> events = new(StringComparer.Ordinal)
    {
        // map downloads
        ["StartDownloadMap"] = (s, _) => s.DownloadStarted(),
        ["SetDownloadMapProgress"] = (s, a) => s.DownloadProgress(a),
        ["DownloadMapCompleted"] = (s, _) => s.DownloadCompleted(),
        ["FaildToDownloadMap"] = (s, a) => s.DownloadFailed(a),
        ["GetDownloadMapProgress"] = nothing,
        // what the module reports as wrong
        ["OnError"] = (s, a) => s.ModuleReports("OnError", a),
        ["EditAvatar_DataError"] = (s, a) => s.ModuleReports("EditAvatar_DataError", a),
        ["NullError_TreasureHuntLocation"] = (s, a) => s.ModuleReports("NullError_TreasureHuntLocation", a),
        // permission questions
        ["RequestCameraPermission"] = (s, a) => s.Ask("camera", a),
        ["Egypt_RequestCameraPermission"] = (s, a) => s.Ask("camera", a),
        ["RequestStoragePermission"] = (s, a) => s.Ask("storage", a),
        // toasts
        ["GamePlay_onPlayerCatchCoin"] = (s, _) => s.CatchMoment(),
        ["EgyptGamePlay_onPlayerCatchCoin"] = (s, _) => s.CatchMoment(),
        ["PlayerTriggeredWithShop"] = (s, a) => s.ShowToast(s.T("ShopToast", a)),
        ["PlayerTriggeredWithBank"] = (s, a) => s.ShowToast(s.T("BankToast", a)),
        ["GamePlay_onPlayerClickOnBillboardEvent"] = (s, _) => s.ShowToast(s.T("BillboardToast")),
        // a clue building reached: its question comes up
        ["TreasureHunt_OnClueSolved"] = (s, a) => s.ClueReached(a),
        // AR scenes: the back button leads to the map while one is open
        ["CoinsAR_onAROpenedEvent"] = (s, _) => s.State.InArScene = true,
        ["BillboardAR_onAROpenedEvent"] = (s, _) => s.State.InArScene = true,
        ["TreasureHuntAR_onAROpenedEvent"] = (s, _) => s.State.InArScene = true,
        ["TimedRase_OnOpenEvent"] = (s, _) => s.State.InArScene = true,
        ["CoinsAR_onCloseEvent"] = (s, _) => s.State.InArScene = false,
        ["BillboardAR_onCloseEvent"] = (s, _) => s.State.InArScene = false,
        ["TreasureHuntAR_onCloseEvent"] = (s, _) => s.State.InArScene = false,
        ["TimedRase_onCloseEvent"] = (s, _) => s.State.InArScene = false,
        // the full-screen minimap: Escape closes it before it pauses the map
        ["GamePlay_OpenMiniMapEvent"] = (s, _) => s.State.MiniMapOpen = true,
        ["GamePlay_CloseMiniMapEvent"] = (s, _) => s.State.MiniMapOpen = false,
        // energy
        ["UpdateEnergyValueByOneDegree"] = (s, a) => s.EnergyChanged(a),
        ["UpdateEnergyValueByTenDegree"] = (s, _) => s.SaveSettings(),
        // the room and the selfie
        ["OnReceivedChatMessage"] = (s, a) => s.ChatReceived(a),
        ["RoomKilled_GoBackToParkScene"] = (s, _) => s.RoomEnded(),
        // the wardrobe's own way out
        ["CloseEditAvatarScene"] = (s, _) => s.Send("GamePlay_GoBackToParkScene", ""),
        // the wardrobe's purchases and avatar choice
        ["AvatarScene_RedeemItems"] = (s, a) => s.RedeemItems(a),
        ["AvatarSelectedName"] = (s, a) => s.AvatarChosen(a),
        // counted by the ledger
        ["BillboardAdsIsViewed"] = nothing,
        ["PlayerSetpsCounter"] = nothing,
        // the race's result card (the ledger counts the finish count)
        ["TimedRase_onFinishEvent"] = (s, a) => s.RaceFinished(a),
        // the rest of the vocabulary: shown in the event log only
        ["UnityIsParkSceneisReady"] = nothing,
        ["HomeSceneIsReady"] = nothing,
        ["GetScreenResolution"] = nothing,
        ["GamePlay_onMapOpenedEvent"] = nothing,
        ["GamePlay_onMapReadyEvent"] = nothing,
        ["GamePlay_onMapClosedEvent"] = nothing,
        ["CoinsAR_onFinishEvent"] = nothing,
        ["ARNotSupportedScene_OnOpen"] = nothing,
        ["ARNotSupportedScene_OnClosed"] = nothing,
        ["GamePlay_onPlayerClickOnMobisEvent"] = nothing,
        ["OnBillboardCameraOpened"] = nothing,
        ["OnBillboardCameraClosed"] = nothing,
        ["TimedRaceCountDown"] = nothing,
        ["TimedRase_onCatchEvent"] = nothing,
        ["TreasureHunt_onMapOpenedEvent"] = nothing,
        ["TreasureHunt_onMapReadyEvent"] = nothing,
        ["TreasureHunt_onMapClosedEvent"] = nothing,
        ["isSocketAlive"] = nothing,
        ["SocketStatus"] = nothing,
        ["LocalPlayerNotCreated"] = nothing,
        ["SelfieAnimationStart"] = (s, _) => s.SelfieRunning(true),
        ["SelfieAnimationEnd"] = (s, _) => s.SelfieRunning(false),
        ["TuturialSceneIsReady"] = nothing,
        ["OnTuturialStarted"] = nothing,
        ["OnTuturialCompleted"] = static (s, _) => s.TutorialCompleted(),
        ["BotWebPageInRange"] = static (s, _) => s.BotInRange(),
        ["EditAvatarSceneIsOpen"] = nothing,
        ["EditAvatarSceneIsClosed"] = nothing,
        ["AvatarScene_FreeSelectedItems"] = nothing,
    };

    /// <summary>True when the shell knows the host event (it may still do nothing with it).</summary>
    public static bool KnowsEvent(string name) => events.ContainsKey(name);

    public static IEnumerable<string> EventNames => events.Keys;

    public void CallMethod(HostEvent e)
    {
        State.AddLog(new ShellLogLine(false, e.Name, e.Arg, e.Time));
        Ledger.RecordEvent(e, State.Visit, logger);
        if (events.TryGetValue(e.Name, out var handler)) handler(this, e.Arg);
        else logger.LogError("shell: unknown host event {Event} ignored", e.Name);
        if (State.Screen is ShellScreen.Home or ShellScreen.InMap) view.UpdateWallet();
    }

    void CatchMoment()
    {
        ShowToast(T("CoinToast"));
        CoinCaught();
    }

    void DownloadStarted()
    {
        State.DownloadStarted();
        Refresh();
    }

    void DownloadProgress(string percent)
    {
        if (State.DownloadProgress(percent) is { } mapId) MapsScreen.UpdateProgress(view, mapId);
    }

    void DownloadCompleted()
    {
        if (!State.DownloadCompleted()) return;
        CheckCache();
        StartNextDownload();
        Refresh();
    }

    void DownloadFailed(string error)
    {
        var opening = State.Opening;
        State.DownloadFailed(error);
        // The loading screen goes: the Maps screen shows why, on the map's row.
        if (opening is not null && State.Opening is null) State.Screen = State.Identity is null ? ShellScreen.SignIn : ShellScreen.Maps;
        StartNextDownload();
        Refresh();
    }

    void ModuleReports(string name, string arg) => logger.LogError("shell: the module reports {Event}: {Arg}", name, arg);

    void Ask(string kind, string arg)
    {
        if (State.RememberedAnswer(kind) is { } answer)
        {
            Reply(kind, answer);
            if (!answer) ExplainRefusal(kind, arg, remembered: true);
            return;
        }
        State.Dialog = (kind, arg);
        State.RememberAnswer = false;
        // A stick or a drag held when the question came is let go: the world hears nothing until it is answered.
        foreach (var t in Engine.Input.Touches) UiSystem.Of(Engine).PointerCancel(t.FingerId);
        Rebuild();
    }

    void EnergyChanged(string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var energy)) State.Energy = energy;
    }

    void ChatReceived(string arg)
    {
        var (who, said) = ShellState.ChatOf(arg);
        if (said.Length > 0) AddChat(who, said);
    }

    void RaceFinished(string count)
    {
        if (!State.RaceFinished(count))
        {
            logger.LogError("shell: a race finished with {Count}, which is not a count", count);
            return;
        }
        Rebuild();
    }

    // Pays for the items from the wallet and hands them back usable; refused whole when the points do not cover it.
    void RedeemItems(string json)
    {
        var points = Points;
        var outcome = Wardrobe.Redeem(json, points, Ledger.OwnedItems());
        if (outcome.Refusal is { } why)
        {
            logger.LogWarning("shell: a redeem was refused: {Why} ({Cost} points asked, {Points} held)", why, outcome.Cost, points);
            ShowToast(T(why, outcome.Cost, points), 4);
            return;
        }
        long spent = 0;
        foreach (var item in outcome.Granted)
        {
            // an item bought before is not bought again
            if (Wardrobe.GivenByCatalogue(item)) continue;
            if (Ledger.Buy(ShellWardrobe.Key(item.CloathingType, item.id), item.price)) spent += item.price;
        }
        Send("AvatarScene_EditItems", Content.Format.Records.WardrobeJson.ToJson(new Content.Format.Records.StoreItemsRoot { options = [.. outcome.Granted] }));
        ShowToast(T("Redeemed", outcome.Granted.Count, spent, Points), 3);
    }

    // The wardrobe's avatar becomes the player's own, on the maps and the home stand.
    void AvatarChosen(string id)
    {
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || Wardrobe.AvatarName(n) is not { } name)
        {
            logger.LogError("shell: the wardrobe chose avatar {Id}, which the catalogue does not list", id);
            return;
        }
        if (name == State.AvatarName) return;
        State.ChooseAvatar(name);
        SaveSettings();
        Send("Gameplay_SetCharacter", name);
    }

    void RoomEnded()
    {
        ShowToast(T("RoomEnded"));
        Send("GamePlay_GoBackToParkScene", "");
    }
}
