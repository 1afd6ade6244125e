namespace CoinWalk.Module.Platform;

/// <summary>A picture being loaded by the image loader.</summary>
public interface IImageRequest : IDisposable
{
    string Url { get; }
    bool IsDone { get; }
    /// <summary>The picture, once done and loaded; none when loading failed.</summary>
    DecodedImage? Image { get; }
    string Error { get; }
    /// <summary>True when the picture came from the device cache without a request.</summary>
    bool FromCache { get; }
}

/// <summary>Loads the picture at an address, from its own device cache when it can, else from the network.</summary>
public interface IImageLoader : IImageCache
{
    IImageRequest Load(string url);
}
