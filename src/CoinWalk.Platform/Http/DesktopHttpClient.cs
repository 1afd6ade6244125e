/*
 * Creates and starts GET requests that share one HttpClient and one set of options. The plain,
 * texture and checked variants differ only in their Process override, which HttpGetRequest calls
 * with the complete body before it reports done. Disposing this object disposes the shared client,
 * so it has to outlive its requests.
 */
using System.Net;
using CoinWalk.Module.Platform;

namespace CoinWalk.Platform.Http;

/// <summary>HTTP GET with progress on one shared <see cref="HttpClient"/>.</summary>
public sealed class DesktopHttpClient : IHttpClient, IDisposable
{
    readonly HttpClient client;
    readonly IImageDecoder decoder;

    public DesktopHttpClient(IImageDecoder decoder, HttpOptions? options = null, HttpMessageHandler? handler = null)
    {
        this.decoder = decoder;
        Options = options ?? new HttpOptions();
        // Decompression stays off so that the bytes received can be compared with Content-Length
        // and used as range offsets; unpacked bytes would match neither.
        client = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = Options.ConnectTimeout,
        })
        {
            // HttpGetRequest sets its own limits for the headers and for each read. The client's
            // default of 100 seconds would cut short a longer ConnectTimeout.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public HttpOptions Options { get; }

    public HttpGetRequest Get(string url) => new HttpGetRequest(client, Options, url).Start();

    /// <summary>
    /// The cast holds because Start returns the very object it was called on.
    /// </summary>
    public HttpTextureRequest GetTexture(string url) => (HttpTextureRequest)new HttpTextureRequest(client, Options, url, decoder).Start();

    /// <summary>A request whose complete body goes through <paramref name="process"/> before it is done.</summary>
    public HttpGetRequest GetChecked(string url, Func<byte[], (HttpResult, string)> process) =>
        new CheckedRequest(client, Options, url, process).Start();

    IHttpRequest IHttpClient.Get(string url) => Get(url);
    IHttpTextureRequest IHttpClient.GetTexture(string url) => GetTexture(url);

    public void Dispose() => client.Dispose();

    sealed class CheckedRequest(HttpClient client, HttpOptions options, string url, Func<byte[], (HttpResult, string)> process)
        : HttpGetRequest(client, options, url)
    {
        protected override (HttpResult Result, string Error) Process(byte[] body) => process(body);
    }
}

/// <summary>A GET whose body is decoded as a picture before it is done; a body that is no picture fails.</summary>
public sealed class HttpTextureRequest : HttpGetRequest, IHttpTextureRequest
{
    readonly IImageDecoder decoder;
    DecodedImage? image;

    internal HttpTextureRequest(HttpClient client, HttpOptions options, string url, IImageDecoder decoder) : base(client, options, url) =>
        this.decoder = decoder;

    public DecodedImage? Image => IsDone && Result == HttpResult.Success ? image : null;

    /// <summary>
    /// Runs before the base class publishes done, so a reader that sees IsDone also sees the image
    /// stored here. A false return from the decoder fails the request, although the download itself
    /// worked.
    /// </summary>
    protected override (HttpResult Result, string Error) Process(byte[] body)
    {
        if (!decoder.TryDecode(body, out var decoded, out var why)) return (HttpResult.DataProcessingError, why);
        image = decoded;
        return (HttpResult.Success, "");
    }
}
