namespace CoinWalk.Module.Platform;

/// <summary>The image loader's own device cache of downloaded pictures.</summary>
public interface IImageCache
{
    /// <summary>Deletes every cached file.</summary>
    void ClearCache();
}
