namespace CoinWalk.Module.Platform;

/// <summary>How a request ended. <see cref="InProgress"/> until it is done.</summary>
public enum HttpResult
{
    InProgress,
    Success,
    /// <summary>The server could not be reached, or the connection broke before the body was complete.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
    /// <summary>The body arrived but could not be used (not a picture, not a bundle).</summary>
    DataProcessingError,
}

/// <summary>
/// One GET in flight. It runs off the main thread; the main thread reads its state once per frame. Dispose
/// releases it (and cancels it when it is still running).
/// </summary>
public interface IHttpRequest : IDisposable
{
    string Url { get; }
    /// <summary>Received share of the body, 0 to 1; 1 once done successfully.</summary>
    float Progress { get; }
    bool IsDone { get; }
    HttpResult Result { get; }
    /// <summary>Empty on success; otherwise what went wrong, readable by a person.</summary>
    string Error { get; }
    /// <summary>HTTP status, 0 when no answer came.</summary>
    int ResponseCode { get; }
    /// <summary>The body exactly as received, on success.</summary>
    byte[]? Data { get; }
}

/// <summary>A GET whose body is also decoded as a picture.</summary>
public interface IHttpTextureRequest : IHttpRequest
{
    /// <summary>The decoded picture, on success.</summary>
    DecodedImage? Image { get; }
}

/// <summary>HTTP GET of raw bytes and of pictures, with progress.</summary>
public interface IHttpClient
{
    IHttpRequest Get(string url);
    IHttpTextureRequest GetTexture(string url);
}
