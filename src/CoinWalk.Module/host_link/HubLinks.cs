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
    /// <summary>True while the full-screen minimap is marked open.</summary>
    public Func<bool> IsFullScreenMiniMapOpen { get; init; } = static () => false;
    /// <summary>Closes the full-screen minimap; false when there is no minimap controller. Throws when it fails.</summary>
    public Func<bool> CloseMiniMap { get; init; } = static () => false;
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
    /// <summary>The single-player avatar's new character.</summary>
    public Action<string> SetPlayerName { get; init; } = static _ => { };
    public Action<int> RegenerateCoins { get; init; } = static _ => { };
    public Action DestroyAllCoins { get; init; } = static () => { };
    /// <summary>Starts a map bundle download for the hub (hub, address, treasure hunt); throws when this build cannot download.</summary>
    public Action<EventManager, string, bool> StartMapDownload { get; init; } =
        static (_, _, _) => throw new InvalidOperationException("bundle downloads are not available in this build");
    public Action<string> DownloadBillboardTextures { get; init; } = static _ => { };
    /// <summary>(picture address, campaign id)</summary>
    public Action<string, string> DownloadCampaignIcon { get; init; } = static (_, _) => { };

    /// <summary>Has the open map's coin registry fetch the bot's picture for its bots (none without a map).</summary>
    public Action<string> DownloadBotWebPage { get; init; } = static _ => { };

    public static HubLinks Of(EngineContext engine) => engine.GetService<HubLinks>() ?? none;

    static readonly HubLinks none = new();
}
