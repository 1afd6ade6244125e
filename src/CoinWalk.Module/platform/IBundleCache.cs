namespace CoinWalk.Module.Platform;

/// <summary>On-disk cache of downloaded content bundles, keyed by address and a 128-bit version hash.</summary>
public interface IBundleCache
{
    /// <summary>Empties the cache (every address and version); false when it could not be cleared.</summary>
    bool ClearCache();
}
