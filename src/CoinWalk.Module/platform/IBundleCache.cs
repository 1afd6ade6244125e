namespace CoinWalk.Module.Platform;

/// <summary>
/// On-disk cache of downloaded content bundles, keyed by address and a 128-bit version hash. A request for an
/// address and version that the cache holds is served from disk.
/// </summary>
public interface IBundleCache
{
    bool IsCached(string address, BundleVersion version);
    /// <summary>The cached bytes, or false when this address and version are not held (or cannot be read).</summary>
    bool TryLoad(string address, BundleVersion version, out byte[] data);
    /// <summary>Keeps the bytes for this address and version, replacing older versions of the address.</summary>
    void Store(string address, BundleVersion version, byte[] data);
    /// <summary>Forgets one address and version (a cached copy that turned out unreadable).</summary>
    void Remove(string address, BundleVersion version);
    /// <summary>Empties the cache (every address and version); false when it could not be cleared.</summary>
    bool ClearCache();
}
