/*
 * Checks picture decoding and the on-disk picture cache, using StbImageDecoder and
 * DesktopHttpClient against a loopback server. xUnit builds a new instance for each test, so each
 * has its own server, client and randomly named cache folder, which Dispose takes down. Loads
 * complete in the background, so the tests poll IsDone for up to ten seconds before they look at
 * the result. The server's hit count tells a cached answer from a fetched one.
 */
using CoinWalk.Platform.Http;
using CoinWalk.Platform.Images;
using CoinWalk.TestSupport;

namespace CoinWalk.Platform.Tests.Images;

public sealed class ImageLoaderTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "coinwalk-images-" + Guid.NewGuid().ToString("N"));
    readonly LoopbackHttpServer server = new();
    readonly DesktopHttpClient http = new(new StbImageDecoder());

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        // A test that stores no picture may leave no folder behind, and deleting a missing one
        // would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void DecoderRefusesCorruptAndOversizedPictures()
    {
        var decoder = new StbImageDecoder();
        Assert.True(decoder.TryDecode(TestData.TinyPng(), out var image, out _));
        Assert.Equal(1, image!.Width);

        // Forty bytes still hold the PNG signature and size header (33 bytes), so the damage lies
        // in the picture data.
        var cut = TestData.TinyPng()[..40];
        Assert.False(decoder.TryDecode(cut, out _, out var why));
        Assert.NotEqual("", why);
        Assert.False(decoder.TryDecode(TestData.Bytes(64), out _, out _));
        Assert.False(decoder.TryDecode([], out _, out _));

        Assert.False(new StbImageDecoder(maxPixels: 0).TryDecode(TestData.TinyPng(), out _, out why));
        Assert.Contains("larger than", why);
    }

    [Fact]
    public void SecondLoadIsServedFromTheDeviceCacheWithoutARequest()
    {
        server.Serve("/logo.png", TestData.TinyPng());
        var loader = new DesktopImageLoader(http, new StbImageDecoder(), folder);
        var url = server.Url("/logo.png");

        using var first = loader.Load(url);
        Assert.True(SpinWait.SpinUntil(() => first.IsDone, 10_000));
        Assert.NotNull(first.Image);
        Assert.False(first.FromCache);

        using var second = loader.Load(url);
        Assert.True(SpinWait.SpinUntil(() => second.IsDone, 10_000));
        Assert.True(second.FromCache);
        Assert.NotNull(second.Image);
        Assert.Equal(1, server.Hits("/logo.png"));

        loader.ClearCache();
        using var third = loader.Load(url);
        Assert.True(SpinWait.SpinUntil(() => third.IsDone, 10_000));
        Assert.False(third.FromCache);
        Assert.Equal(2, server.Hits("/logo.png"));
    }

    [Fact]
    public void AFailedLoadDeliversNoPictureAndKeepsNothing()
    {
        // The download itself succeeds with status 200; only decoding fails, and such bytes must
        // not reach the cache.
        server.Serve("/junk.png", TestData.Bytes(500));
        var loader = new DesktopImageLoader(http, new StbImageDecoder(), folder);
        var url = server.Url("/junk.png");
        using var r = loader.Load(url);
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, 10_000));
        Assert.Null(r.Image);
        Assert.NotEqual("", r.Error);
        Assert.False(File.Exists(loader.CachePathOf(url)));
    }
}
