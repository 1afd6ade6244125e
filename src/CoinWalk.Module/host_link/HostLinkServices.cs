using CoinWalk.Module.Platform;

namespace CoinWalk.Module.HostLink;

/// <summary>
/// The platform services the host link runs on, registered with the engine context by the program (or a test)
/// before the park scene opens.
/// </summary>
public sealed class HostLinkServices
{
    public required IPreferenceStore Store { get; init; }
    public HostLinkSettings Settings { get; init; } = new();
    /// <summary>The host's current activity; none means host events are only logged.</summary>
    public IHostActivity? Activity { get; set; }
    /// <summary>Observers that see every host event as it is sent (the events file, a script's waits).</summary>
    public List<IHostActivity> EventTaps { get; } = [];
    public HostCommandQueue Commands { get; init; } = new();
    public IFileStore? Files { get; init; }
    public IBundleCache? BundleCache { get; set; }
    public IImageCache? ImageCache { get; set; }
    public IDeviceClock Clock { get; init; } = new SystemDeviceClock();
}
