/*
 * Wires up the network and picture services: one decoder and one HTTP client are shared by the
 * bundle and image loaders, and each loader gets its own cache folder below the given data folder.
 */
using CoinWalk.Module.Platform;
using CoinWalk.Platform.BundleCache;
using CoinWalk.Platform.Http;
using CoinWalk.Platform.Images;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Platform;

/// <summary>The desktop network and picture services, with their caches under the data folder.</summary>
public static class DesktopMediaServices
{
    public const string BundleCacheFolder = "BundleCache";
    public const string ImageCacheFolder = "ImageCache";

    public static (MediaServices Services, IDisposable Owner) Create(string dataFolder, HttpOptions? options = null, ILogger? logger = null)
    {
        var decoder = new StbImageDecoder();
        var http = new DesktopHttpClient(decoder, options);
        var cache = new DiskBundleCache(Path.Combine(dataFolder, BundleCacheFolder));
        var services = new MediaServices
        {
            Http = http,
            Decoder = decoder,
            BundleCache = cache,
            Bundles = new CachedBundleLoader(http, cache),
            Images = new DesktopImageLoader(http, decoder, Path.Combine(dataFolder, ImageCacheFolder), logger),
        };
        // The client is returned as Owner because the loaders only borrow it; dispose it after the
        // last request, since every download here goes through it.
        return (services, http);
    }
}
