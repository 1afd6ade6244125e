using CoinWalk.Module.Platform;
using CoinWalk.Platform.Images;

namespace CoinWalk.Platform.BundleCache;

/// <summary>
/// Content bundles on disk: one folder per address (named by a hash of the address, so no address can steer a
/// path), one file per version inside it. Storing a version removes the older ones of that address.
/// </summary>
public sealed class DiskBundleCache(string folder) : IBundleCache
{
    const string Extension = ".bundle";

    public string Folder { get; } = Path.GetFullPath(folder);

    public string PathOf(string address, BundleVersion version) =>
        Path.Combine(Folder, CacheFiles.HashName(address), version + Extension);

    public bool IsCached(string address, BundleVersion version) => File.Exists(PathOf(address, version));

    public bool TryLoad(string address, BundleVersion version, out byte[] data)
    {
        data = CacheFiles.TryRead(PathOf(address, version)) ?? [];
        return data.Length > 0;
    }

    public void Store(string address, BundleVersion version, byte[] data)
    {
        var path = PathOf(address, version);
        CacheFiles.WriteAtomic(path, data);
        foreach (var other in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, "*" + Extension))
        {
            if (other == path) continue;
            try { File.Delete(other); }
            catch (IOException) { }
        }
    }

    public void Remove(string address, BundleVersion version)
    {
        try { File.Delete(PathOf(address, version)); }
        catch (IOException) { }
    }

    public bool ClearCache()
    {
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
