using CoinWalk.Content.Templates;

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
    /// <summary>Turns a bundle's templates into object templates; the program adds its drawing and physics binders.</summary>
    public TemplateInstantiator Templates { get; init; } = TemplateInstantiator.ForEngine(DefaultComponents());

    /// <summary>The module's scene components a map template may name; the hub, its stores and the downloaders are not among them.</summary>
    public static ComponentRegistry DefaultComponents() =>
        new ComponentRegistry().RegisterAssembly(typeof(MediaServices).Assembly,
            t => t.Namespace is not ("CoinWalk.Module.HostLink" or "CoinWalk.Module.Media")
                && !t.IsDefined(typeof(HostSideAttribute), inherit: false));
}
