namespace CoinWalk.Module.Platform;

/// <summary>
/// The network and picture services of map downloads and remote media, registered with the engine context by
/// the program (or a test) next to the host link's services.
/// </summary>
public sealed class MediaServices
{
    public required IHttpClient Http { get; init; }
    public required IBundleLoader Bundles { get; init; }
    public required IBundleCache BundleCache { get; init; }
    public required IImageLoader Images { get; init; }
    public required IImageDecoder Decoder { get; init; }
}
