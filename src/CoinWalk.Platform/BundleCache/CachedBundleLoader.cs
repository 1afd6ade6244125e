/*
 * Serves content bundles by address and version without blocking the caller. Request hands back a
 * handle at once, and RunAsync does the work on the thread pool: it tries the cache, then
 * downloads through GetChecked, whose callback parses the body, and then stores the bytes. Until
 * Finish publishes the outcome, the handle passes on the progress and response code of the inner
 * HTTP request. Success is reported only with a bundle that ContentBundle.TryRead has accepted.
 */
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Module.Platform;
using CoinWalk.Platform.Http;

namespace CoinWalk.Platform.BundleCache;

/// <summary>
/// Bundles by address and version: from the cache when it holds them, else downloaded. Either way the bytes are
/// read with the bundle reader before the request is done; a bundle that fails the reader is an error (and is
/// neither cached nor kept), so a truncated or corrupt download never completes as a success.
/// </summary>
public sealed class CachedBundleLoader(DesktopHttpClient http, IBundleCache cache, BundleLimits? limits = null) : IBundleLoader
{
    public IBundleRequest Request(string address, BundleVersion version)
    {
        var request = new BundleRequest(address ?? "");
        request.Completion = Task.Run(() => RunAsync(request, version));
        return request;
    }

    async Task RunAsync(BundleRequest request, BundleVersion version)
    {
        try
        {
            if (cache.IsCached(request.Url, version))
            {
                if (cache.TryLoad(request.Url, version, out var bytes) && ContentBundle.TryRead(bytes, out var cached, out _, limits))
                {
                    request.Finish(HttpResult.Success, "", 200, cached, fromCache: true);
                    return;
                }
                // an unreadable cached copy is dropped and fetched again
                cache.Remove(request.Url, version);
            }

            ContentBundle? bundle = null;
            // The callback runs inside the HTTP request, before its Completion ends, so bundle is
            // already set when the await below returns with Success. A refused body turns the
            // result into DataProcessingError with the reader's reason.
            var get = http.GetChecked(request.Url, body =>
            {
                if (!ContentBundle.TryRead(body, out bundle, out var why, limits)) return (HttpResult.DataProcessingError, why);
                return (HttpResult.Success, "");
            });
            request.Inner = get;
            await get.Completion.ConfigureAwait(false);
            if (get.Result == HttpResult.Success)
            {
                // Only checked bytes get here. If the disk refuses them, the next request has to
                // download again, but this one still succeeds.
                try { cache.Store(request.Url, version, get.Data!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* served, just not kept */ }
                request.Finish(HttpResult.Success, "", get.ResponseCode, bundle, fromCache: false);
            }
            else
            {
                request.Finish(get.Result, get.Error, get.ResponseCode, null, fromCache: false);
            }
        }
        catch (Exception e)
        {
            // Whatever else throws still finishes the request, so a caller polling IsDone is not
            // left waiting.
            request.Finish(HttpResult.ConnectionError, e.Message, 0, null, fromCache: false);
        }
    }

    sealed class BundleRequest(string url) : IBundleRequest
    {
        volatile bool done;
        HttpResult result = HttpResult.InProgress;
        string error = "";
        int code;
        ContentBundle? bundle;
        bool fromCache;
        volatile HttpGetRequest? inner;

        public string Url { get; } = url;
        public Task Completion { get; set; } = Task.CompletedTask;
        public HttpGetRequest? Inner { get => inner; set => inner = value; }
        public bool IsDone => done;
        public HttpResult Result => done ? result : HttpResult.InProgress;
        public string Error => done ? error : "";
        public int ResponseCode => done ? code : inner?.ResponseCode ?? 0;
        public byte[]? Data => null;
        public ContentBundle? Bundle => done ? bundle : null;
        public bool FromCache => done && fromCache;

        public float Progress
        {
            get
            {
                // A failed request keeps the share its download had reached; a bundle from the
                // cache has no inner request and goes from 0 straight to 1.
                if (done) return result == HttpResult.Success ? 1f : inner?.Progress ?? 0f;
                return inner?.Progress ?? 0f;
            }
        }

        /// <summary>
        /// Sets done last: that volatile write makes the plain fields before it visible to a thread
        /// that reads done as true. Until then the getters return defaults.
        /// </summary>
        public void Finish(HttpResult r, string e, int status, ContentBundle? b, bool fromCache)
        {
            result = r;
            error = e;
            code = status;
            bundle = b;
            this.fromCache = fromCache;
            done = true;
        }

        public void Dispose() => inner?.Dispose();
    }
}
