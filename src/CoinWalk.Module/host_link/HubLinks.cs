using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;

namespace CoinWalk.Module.HostLink;

/// <summary>
/// How the hub reaches the parts above it (the socket client, the avatars, the picture downloads) without naming
/// them: the module's composition root fills these in, so the host link never imports a later folder. Unfilled,
/// each does nothing, as when that part is not in the build.
/// </summary>
public sealed class HubLinks
{
    public Func<bool> IsSocketAlive { get; init; } = static () => false;
    /// <summary>Where the open map's clue triggers stand, in scene order (the testing teleport's stops).</summary>
    public Func<IReadOnlyList<System.Numerics.Vector3>> ClueTriggerPositions { get; init; } = static () => [];
    /// <summary>Sends the avatar back to the treasure hunt's start with its leave and arrival animations.</summary>
    public Action<EventManager> RepositionPlayer { get; init; } = static _ => { };
    /// <summary>Opens the socket, or re-attaches the local avatar when it is open already.</summary>
    public Action ConnectOrReattachSocket { get; init; } = static () => { };
    public Action DisconnectSocket { get; init; } = static () => { };
    /// <summary>Tells the socket client whether the map scene is gone (true) or there (false).</summary>
    public Action<bool> SetGameDestroyed { get; init; } = static _ => { };
    /// <summary>Re-creates a missing online local avatar, or re-wires its controller's avatar data.</summary>
    public Action ReassignLocalPlayer { get; init; } = static () => { };
    /// <summary>The jump of the avatar in play (online true: the multiplayer one).</summary>
    public Action<bool> Jump { get; init; } = static _ => { };
    public Action DisableMovementAnimation { get; init; } = static () => { };
    public Action<int> ResetEnergy { get; init; } = static _ => { };
    /// <summary>Re-evaluates the sky; false when there is no sky controller. Throws when it fails.</summary>
    public Func<bool> ChangeSkyboxEnvironment { get; init; } = static () => false;
    /// <summary>Applies the sound setting to the map's sound manager; false when there is none.</summary>
    public Func<bool> CheckInGameSound { get; init; } = static () => false;
    /// <summary>True while the full-screen minimap is marked open.</summary>
    public Func<bool> IsFullScreenMiniMapOpen { get; init; } = static () => false;
    /// <summary>Closes the full-screen minimap; false when there is no minimap controller. Throws when it fails.</summary>
    public Func<bool> CloseMiniMap { get; init; } = static () => false;
    /// <summary>Shows (true) or hides the coin markers on the minimap when there is one.</summary>
    public Action<bool> ShowCoinPointers { get; init; } = static _ => { };
    /// <summary>Leaves the selfie screens that a resume finds open (the screenshot controller's own steps).</summary>
    public Action LeaveSelfieScreens { get; init; } = static () => { };
    /// <summary>Applies the partner-brand materials to the multiplayer avatar when the switcher and the avatar exist.</summary>
    public Action ChangeAvatarMaterials { get; init; } = static () => { };
    /// <summary>Metres per energy point of the multiplayer avatar (a test hook).</summary>
    public Action<int> SetTestingReduceBy { get; init; } = static _ => { };
    /// <summary>The metres the multiplayer avatar has walked, when there is one.</summary>
    public Func<float?> WalkedDistance { get; init; } = static () => null;
    /// <summary>Stops (true) or frees every avatar controller's movement.</summary>
    public Action<bool> SetMovementStopped { get; init; } = static _ => { };
    /// <summary>Passes the host's chat line to the room.</summary>
    public Action<string> SendChat { get; init; } = static _ => { };
    /// <summary>Shows the emoji picture at the address over the local avatar and sends it to the room.</summary>
    public Action<string> SendEmojiImage { get; init; } = static _ => { };
    /// <summary>Starts the selfie pose when the selfie manager is there and allows it.</summary>
    public Action StartSelfie { get; init; } = static () => { };
    /// <summary>The single-player avatar's new character.</summary>
    public Action<string> SetPlayerName { get; init; } = static _ => { };
    public Action<int> RegenerateCoins { get; init; } = static _ => { };
    public Action DestroyAllCoins { get; init; } = static () => { };
    /// <summary>Starts a map bundle download for the hub (hub, address, treasure hunt); throws when this build cannot download.</summary>
    public Action<EventManager, string, bool> StartMapDownload { get; init; } =
        static (_, _, _) => throw new InvalidOperationException("bundle downloads are not available in this build");
    /// <summary>Dresses an avatar model (model, avatar name) in that avatar's saved outfit.</summary>
    public Action<GameObject, string> DressAvatar { get; init; } = static (_, _) => { };
    /// <summary>Dresses an avatar model (model, avatar name, items) in the given items over its own clothes.</summary>
    public Action<GameObject, string, IReadOnlyList<Option>?> DressAvatarIn { get; init; } = static (_, _, _) => { };
    /// <summary>The items of an avatar's saved outfit, or none.</summary>
    public Func<string, IReadOnlyList<Option>?> SavedOutfit { get; init; } = static _ => null;
    /// <summary>Online: the socket identity and the local multiplayer avatar take the new avatar and announce it.</summary>
    public Action<string> ChangeOnlineAvatar { get; init; } = static _ => { };
    /// <summary>Resets an open wardrobe and reloads its clothing lists from the stored clothing JSON.</summary>
    public Action ReloadWardrobe { get; init; } = static () => { };
    /// <summary>The host's updated wardrobe items (a StoreItemsRoot JSON) for an open wardrobe.</summary>
    public Action<string> EditWardrobeItems { get; init; } = static _ => { };
    public Action<string> DownloadBillboardTextures { get; init; } = static _ => { };
    /// <summary>True when the download service holds at least one billboard campaign.</summary>
    public Func<bool> HasBillboardAds { get; init; } = static () => false;
    /// <summary>The online avatar's object, when there is one.</summary>
    public Func<GameObject?> OnlineAvatarObject { get; init; } = static () => null;
    /// <summary>(picture address, campaign id)</summary>
    public Action<string, string> DownloadCampaignIcon { get; init; } = static (_, _) => { };

    /// <summary>Has the open map's coin registry fetch the bot's picture for its bots (none without a map).</summary>
    public Action<string> DownloadBotWebPage { get; init; } = static _ => { };

    public static HubLinks Of(EngineContext engine) => engine.GetService<HubLinks>() ?? none;

    static readonly HubLinks none = new();
}
