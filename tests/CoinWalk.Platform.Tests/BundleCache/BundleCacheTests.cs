/*
 * Checks the disk cache for map bundles and the loader that puts it in front of the HTTP client. A
 * loader test serves bytes from the loopback server, requests them under a version made from the
 * address, and waits in Done before it reads the result. Bytes that cannot be read as a bundle
 * must not stay in the cache, whether they were just downloaded or already stored. The server's
 * hit count and FromCache tell a download from a cached copy.
 */
using CoinWalk.Module.Platform;
using CoinWalk.Platform.BundleCache;
using CoinWalk.Platform.Http;
using CoinWalk.Platform.Images;
using CoinWalk.TestSupport;

namespace CoinWalk.Platform.Tests.BundleCache;

public sealed class BundleCacheTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "coinwalk-bundles-" + Guid.NewGuid().ToString("N"));
    readonly LoopbackHttpServer server = new();
    readonly DesktopHttpClient http = new(new StbImageDecoder());

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        // A test that stores nothing may leave no folder, and Directory.Delete throws when it is
        // missing.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Polls for up to ten seconds and returns the same request, so a caller can wait and declare
    /// it with using in one line.
    /// </summary>
    static IBundleRequest Done(IBundleRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, 10_000), "bundle request did not finish");
        return r;
    }

    [Fact]
    public void VersionsAreStableHashesOfTheAddress()
    {
        Assert.Equal(BundleVersion.OfAddress("http://a/b"), BundleVersion.OfAddress("http://a/b"));
        // The two addresses differ just in the case of one letter, so the hash must not fold case.
        Assert.NotEqual(BundleVersion.OfAddress("http://a/b"), BundleVersion.OfAddress("http://a/B"));
        Assert.Matches("^[0-9a-f]{32}$", BundleVersion.OfAddress("x").ToString());
        // counter 0 is the key that caches written before the counter took part still have
        Assert.Equal(BundleVersion.OfAddress("http://a/b"), BundleVersion.Of("http://a/b", 0));
        Assert.NotEqual(BundleVersion.Of("http://a/b", 1), BundleVersion.Of("http://a/b", 2));
        Assert.NotEqual(BundleVersion.OfAddress("http://a/b"), BundleVersion.Of("http://a/b", 1));
    }

    [Fact]
    public void StoresByAddressAndVersionAndClears()
    {
        var cache = new DiskBundleCache(folder);
        var v1 = new BundleVersion(1, 1);
        var v2 = new BundleVersion(2, 2);
        // Joined to the folder as it stands, this address would climb four levels up. The path
        // check below proves that the file still lands inside the cache folder.
        const string evil = "../../../../etc/x";
        cache.Store(evil, v1, [1, 2, 3]);
        Assert.StartsWith(cache.Folder, Path.GetFullPath(cache.PathOf(evil, v1)));
        Assert.True(cache.IsCached(evil, v1));
        Assert.False(cache.IsCached(evil, v2));
        Assert.True(cache.TryLoad(evil, v1, out var data));
        Assert.Equal([1, 2, 3], data);

        // The cache keeps one version per address: storing v2 removes v1.
        cache.Store(evil, v2, [4]);
        Assert.False(cache.IsCached(evil, v1));
        Assert.True(cache.IsCached(evil, v2));

        Assert.True(cache.ClearCache());
        Assert.False(cache.IsCached(evil, v2));
        Assert.False(cache.TryLoad(evil, v2, out _));
        // Clearing a cache that is already empty counts as success too.
        Assert.True(cache.ClearCache());
    }

    [Fact]
    public void DownloadsOnceThenServesFromTheCache()
    {
        server.Serve("/m.cwbundle", TestData.MapBundle());
        var loader = new CachedBundleLoader(http, new DiskBundleCache(folder));
        var url = server.Url("/m.cwbundle");
        var version = BundleVersion.OfAddress(url);

        using var first = Done(loader.Request(url, version));
        Assert.Equal(HttpResult.Success, first.Result);
        Assert.False(first.FromCache);
        Assert.Equal("Map", first.Bundle!.AssetNames[0]);

        using var second = Done(loader.Request(url, version));
        Assert.True(second.FromCache);
        Assert.Equal(1f, second.Progress);
        Assert.NotNull(second.Bundle!.FirstTemplate);
        // One hit after two requests proves that the second was answered without the server.
        Assert.Equal(1, server.Hits("/m.cwbundle"));
    }

    [Fact]
    public void ACorruptBundleFailsWithTheReadersMessageAndIsNotKept()
    {
        var bytes = TestData.MapBundle();
        // XOR with a non-zero value is certain to change a byte. Length and beginning stay as in a
        // good bundle, so the damage has to be found further in.
        bytes[bytes.Length / 2] ^= 0x5A;
        bytes[bytes.Length / 2 + 1] ^= 0x5A;
        server.Serve("/bad", TestData.Bytes(2000));
        server.Serve("/flipped", bytes);
        var cache = new DiskBundleCache(folder);
        var loader = new CachedBundleLoader(http, cache);
        foreach (var path in new[] { "/bad", "/flipped" })
        {
            var url = server.Url(path);
            using var r = Done(loader.Request(url, BundleVersion.OfAddress(url)));
            // The transfer itself succeeded, so the failure is reported as a data error and not as
            // a connection error.
            Assert.Equal(HttpResult.DataProcessingError, r.Result);
            Assert.NotEqual("", r.Error);
            Assert.Null(r.Bundle);
            // If the bytes were kept, the next request would find the same broken copy.
            Assert.False(cache.IsCached(url, BundleVersion.OfAddress(url)));
        }
    }

    [Fact]
    public void AnUnreadableCachedCopyIsFetchedAgain()
    {
        server.Serve("/m", TestData.MapBundle());
        var cache = new DiskBundleCache(folder);
        var url = server.Url("/m");
        var version = BundleVersion.OfAddress(url);
        // The cache stores bytes without checking them, so this entry counts as cached; the loader
        // finds out when it tries to read it.
        cache.Store(url, version, [9, 9, 9]);
        using var r = Done(new CachedBundleLoader(http, cache).Request(url, version));
        Assert.Equal(HttpResult.Success, r.Result);
        Assert.False(r.FromCache);
        Assert.True(cache.TryLoad(url, version, out var kept));
        // The fresh download has replaced the bad entry. MapBundle must return the same bytes on
        // each call for this comparison to hold.
        Assert.Equal(TestData.MapBundle(), kept);
    }
}
