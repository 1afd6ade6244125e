/*
 * Checks where the AR background picture comes from: the choice made from the settings, the
 * reading of raw frames, and the return to a still picture when a program fails. A program's feed
 * is polled, so the tests call Update in a loop until enough frames were shown or FellBack is set,
 * with a time limit against hanging. Files that settings point to live in a temporary folder made
 * by the constructor and removed by Dispose.
 */
using System.Diagnostics;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Platform.Ar;

namespace CoinWalk.Platform.Tests.Ar;

public sealed class ArFeedTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each its own folder, even
    /// when runs overlap.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "coinwalk-ar-" + Guid.NewGuid().ToString("N"));

    public ArFeedTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // merely leaves the folder behind.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Three bytes are enough to make the file exist. They are no real picture or video, so the
    /// tests that use it check the choice by path and not any decoding.
    /// </summary>
    string FileNamed(string name)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }

    [Fact]
    public void WithoutAWebcamTheBackdropOrTheBuiltInPictureIsShown()
    {
        var picture = FileNamed("room.png");
        var video = FileNamed("room.mp4");
        (ArSettings Settings, string Source)[] cases =
        [
            (new ArSettings(), "built-in picture"),
            (new ArSettings { AllowWebcam = true, WebcamDevice = Path.Combine(dir, "video9") }, "built-in picture"),
            // a webcam that is there but not allowed stays off
            (new ArSettings { WebcamDevice = FileNamed("video0") }, "built-in picture"),
            (new ArSettings { Backdrop = picture }, "picture room.png"),
            (new ArSettings { Backdrop = Path.Combine(dir, "gone.png") }, "built-in picture"),
            (new ArSettings { Backdrop = video, Ffmpeg = Path.Combine(dir, "no-ffmpeg") }, "built-in picture"),
            (new ArSettings { AllowWebcam = true, WebcamDevice = FileNamed("video1"), Ffmpeg = Path.Combine(dir, "no-ffmpeg"), Backdrop = picture }, "picture room.png"),
        ];
        // The webcam needs permission, a device and ffmpeg; a video backdrop needs ffmpeg; a
        // picture needs just its file. The last case has permission and a device but no ffmpeg, so
        // it ends at room.png.
        foreach (var (settings, source) in cases)
        {
            using var feed = new DesktopArPlatform(settings).OpenFeed();
            Assert.Equal(source, feed.Source);
            Assert.NotNull(feed.Texture);
        }
        using var still = new DesktopArPlatform(new ArSettings { Backdrop = picture }).OpenFeed();
        Assert.Equal(Path.GetFullPath(picture), still.Texture!.FilePath);
    }

    [Fact]
    public void TheArServicesAnswerIsTheSetting()
    {
        // The setting is on by default and answers for the AR services package; another package
        // name gets false even then.
        Assert.True(new DesktopArPlatform(new ArSettings()).IsPackageInstalled(ARSupportManager.ArServicesPackage));
        Assert.False(new DesktopArPlatform(new ArSettings { ArServicesInstalled = false }).IsPackageInstalled(ARSupportManager.ArServicesPackage));
        Assert.False(new DesktopArPlatform(new ArSettings()).IsPackageInstalled("com.example.other"));
    }

    [Fact]
    public void TheFrameReaderKeepsTheNewestWholeFrame()
    {
        // two whole 2x1 frames and half of a third
        var bytes = new byte[8 * 2 + 4];
        // A 2x1 frame has 2 * 1 * 4 = 8 bytes, so bytes 0-7 hold 1, bytes 8-15 hold 2 and the
        // unfinished rest holds 3.
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i / 8 + 1);
        using var reader = new RawFrameReader(new MemoryStream(bytes), 2, 1);
        // The reader consumes the stream on its own; waiting for Ended makes the counts below
        // final.
        Assert.True(SpinWait.SpinUntil(() => reader.Ended, TimeSpan.FromSeconds(5)));
        Assert.Equal(2, reader.FramesRead);
        // Frame 1 was replaced before anyone took it, and the half frame is not counted. Taking a
        // frame also removes it, so the second call returns null.
        Assert.Equal(Enumerable.Repeat((byte)2, 8), reader.TakeNewest());
        Assert.Null(reader.TakeNewest());
    }

    [Fact]
    public void AFeedWhoseProgramFailsFallsBackToThePicture()
    {
        var fallback = PictureFeed.BuiltIn();
        // This program exits at once with a failure status and writes nothing, so no frame can
        // arrive before the feed gives up.
        using var feed = new FfmpegFeed("/bin/false", [], 8, 6, 30, "webcam test", fallback);
        var clock = Stopwatch.StartNew();
        while (!feed.FellBack && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            feed.Update();
            Thread.Sleep(5);
        }
        Assert.True(feed.FellBack);
        Assert.Same(fallback.Texture, feed.Texture);
        Assert.StartsWith("built-in picture (webcam test stopped", feed.Source);
    }

    [Fact]
    public void FfmpegFramesReachTheTexture()
    {
        // a generated test picture stands in for the webcam; machines without ffmpeg have nothing to check here
        if (DesktopArPlatform.FindProgram("ffmpeg") is not { } ffmpeg) return;
        // The source is 64x48 but the feed asks for 32x24, so the size check below also shows that
        // frames are scaled.
        using var feed = new FfmpegFeed(ffmpeg, ["-f", "lavfi", "-i", "testsrc=size=64x48:rate=30"], 32, 24, 30, "test source", PictureFeed.BuiltIn());
        var clock = Stopwatch.StartNew();
        while (feed.FramesShown < 3 && !feed.FellBack && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            feed.Update();
            Thread.Sleep(5);
        }
        // After a fallback, Source names the reason, which makes it a useful failure message.
        Assert.False(feed.FellBack, feed.Source);
        Assert.True(feed.FramesShown >= 3);
        var t = feed.Texture!;
        Assert.Equal((32, 24), (t.Width, t.Height));
        Assert.Contains(t.Pixels!, b => b != 0);
    }
}
