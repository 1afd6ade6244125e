/*
 * Loads pictures by address in the background, from a folder of cached files or over HTTP. Load
 * returns a handle at once; RunAsync tries the cached bytes, downloads if they are missing or do
 * not decode, keeps the new bytes and then calls Finish. The cache holds the received bytes, not
 * pixels, so a hit is decoded again. Files are named by a hash of the address alone, so a cached
 * picture is used without asking the server.
 */
using CoinWalk.Module.Platform;
using CoinWalk.Platform.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Platform.Images;

/// <summary>
/// The image loader: pictures by address through HTTP, with a device cache of the received bytes under the data
/// folder. A cached file that no longer decodes is dropped and fetched again.
/// </summary>
public sealed class DesktopImageLoader(DesktopHttpClient http, IImageDecoder decoder, string cacheFolder, ILogger? logger = null) : IImageLoader
{
    readonly ILogger log = logger ?? NullLogger.Instance;

    public string CacheFolder { get; } = Path.GetFullPath(cacheFolder);

    public string CachePathOf(string url) => Path.Combine(CacheFolder, CacheFiles.HashName(url) + ".img");

    public IImageRequest Load(string url)
    {
        var request = new ImageRequest(url ?? "");
        request.Completion = Task.Run(() => RunAsync(request));
        return request;
    }

    async Task RunAsync(ImageRequest request)
    {
        var path = CachePathOf(request.Url);
        try
        {
            if (CacheFiles.TryRead(path) is { } cached)
            {
                if (decoder.TryDecode(cached, out var image, out _))
                {
                    request.Finish(image, "", fromCache: true);
                    return;
                }
                // Removed before the download, so a bad file does not stay behind if that download
                // fails.
                TryDelete(path);
            }
            using var get = http.GetTexture(request.Url);
            request.Inner = get;
            await get.Completion.ConfigureAwait(false);
            if (get.Result != HttpResult.Success)
            {
                request.Finish(null, get.Error, fromCache: false);
                return;
            }
            try
            {
                // The download counts as Success only after decoding, so bytes that are no picture
                // do not reach the cache. A failed write is logged, and the picture is still
                // delivered.
                CacheFiles.WriteAtomic(path, get.Data!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("image cache: could not keep {Path}: {Message}", path, e.Message);
            }
            request.Finish(get.Image, "", fromCache: false);
        }
        catch (Exception e)
        {
            // Finishes the handle on any other exception, so a caller polling IsDone does not wait
            // for ever.
            request.Finish(null, e.Message, fromCache: false);
        }
    }

    public void ClearCache()
    {
        if (!Directory.Exists(CacheFolder)) return;
        // Goes file by file, so one locked file is logged and the others are still deleted; the
        // folder itself stays.
        foreach (var file in Directory.EnumerateFiles(CacheFolder)) TryDelete(file);
    }

    void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.LogWarning("image cache: could not delete {File}: {Message}", file, e.Message); }
    }

    sealed class ImageRequest(string url) : IImageRequest
    {
        volatile bool done;
        DecodedImage? image;
        string error = "";
        bool fromCache;

        public string Url { get; } = url;
        public bool IsDone => done;
        public DecodedImage? Image => done ? image : null;
        public string Error => done ? error : "";
        public bool FromCache => done && fromCache;
        public Task Completion { get; set; } = Task.CompletedTask;
        public HttpGetRequest? Inner { get; set; }

        /// <summary>
        /// The volatile done is written last, so a thread that sees it also sees the image and
        /// error; before that the getters return null, empty or false.
        /// </summary>
        public void Finish(DecodedImage? i, string e, bool fromCache)
        {
            image = i;
            error = e;
            this.fromCache = fromCache;
            done = true;
        }

        public void Dispose() => Inner?.Dispose();
    }
}
