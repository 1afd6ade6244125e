using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>
/// The platform services the module runs on, one bag for every part, registered with the engine context by
/// <c>ModuleRoot.Install</c>.
/// </summary>
public sealed class ModuleServices
{
    public required IPreferenceStore Store { get; init; }
    public HostLinkSettings Settings { get; init; } = new();
    /// <summary>The host's current activity; none means host events are only logged.</summary>
    public IHostActivity? Activity { get; set; }
    /// <summary>Observers that see every host event as it is sent (the events file, a script's waits).</summary>
    public List<IHostActivity> EventTaps { get; } = [];
    public HostCommandQueue Commands { get; init; } = new();
    public IFileStore? Files { get; init; }
    public IDeviceClock Clock { get; init; } = new SystemDeviceClock();
    /// <summary>Where a saved selfie goes; none means saving is not offered by this platform (logged when asked).</summary>
    public IGallery? Gallery { get; set; }
    /// <summary>Downloads and pictures: maps, billboards, logos. None in a build of the host link alone.</summary>
    public MediaServices? Media { get; init; }
    /// <summary>The built-in bundle's avatars, sounds and AR pictures; none means they are missing (logged when asked for).</summary>
    public BuiltInContent? BuiltIn { get; set; }
}
