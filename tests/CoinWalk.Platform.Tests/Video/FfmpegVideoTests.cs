/*
 * Plays a clip through FfmpegVideoPlatform from the loopback server and checks its frames,
 * pausing, looping and error reports. The clip is made by ffmpeg and shared through a lazy field,
 * so the program must be on the path. PlayUntil takes the part of the game loop: it calls Update
 * with a fixed step, sleeps for the same time and stops once a condition holds or time runs out.
 */
using System.Diagnostics;
using CoinWalk.Module.Platform;
using CoinWalk.Platform.Video;
using CoinWalk.TestSupport;

namespace CoinWalk.Platform.Tests.Video;

/// <summary>Videos played by the system's ffmpeg from a loopback server, with the frames handed over by the test's own clock.</summary>
public sealed class FfmpegVideoTests
{
    /// <summary>
    /// Lazy also remembers an exception, so if ffmpeg fails, each test that reads the clip fails
    /// with the same error without running it again.
    /// </summary>
    static readonly Lazy<byte[]> clip = new(MakeClip);

    /// <summary>Two seconds of moving test pattern with a tone, encoded once per test run.</summary>
    static byte[] MakeClip()
    {
        var path = Path.Combine(Path.GetTempPath(), "coinwalk-clip-" + Guid.NewGuid().ToString("N") + ".mp4");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // The faststart flag moves the MP4 index to the front, so playback can begin before the
        // whole file has arrived.
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=160x90:rate=25", "-f", "lavfi",
            "-i", "sine=frequency=440:sample_rate=44100", "-t", "2", "-c:v", "mpeg4", "-c:a", "aac", "-movflags", "+faststart", "-y", path])
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting, since a child that fills the error pipe would block and
        // not exit.
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg could not make the test clip: " + error);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>Runs the video's main-thread side at 25 frames a second of real time until the condition holds (bounded).</summary>
    static bool PlayUntil(IVideoStream video, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            video.Update(0.04f);
            Thread.Sleep(40);
        }
        return true;
    }

    [Fact]
    public void AVideoPlaysMovingFramesPausesWhereItStoppedAndLoops()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/clip.mp4", new TestRoute { Body = clip.Value, Ranges = true });
        using var video = new FfmpegVideoPlatform().Open(server.Url("/clip.mp4"), 64, 32, audio: null);

        Assert.True(PlayUntil(video, () => video.Texture is not null), "no first frame");
        var texture = video.Texture!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        // Copied, so the comparison below still works if later frames are written into the same
        // array.
        var first = (byte[])texture.Pixels!.Clone();
        var version = texture.Version;
        Assert.True(PlayUntil(video, () => texture.Version > version + 3));
        Assert.NotEqual(first, texture.Pixels);

        video.Pause();
        var at = video.Position;
        version = texture.Version;
        // Ten updates amount to 0.4 seconds of playback, yet neither position nor picture may move
        // while paused.
        for (var i = 0; i < 10; i++)
        {
            video.Update(0.04f);
            Thread.Sleep(20);
        }
        Assert.Equal(at, video.Position);
        Assert.Equal(version, texture.Version);
        video.Resume();
        // past the end of the two-second clip: it goes on from the start
        Assert.True(PlayUntil(video, () => video.Position > 3), "the video did not loop: " + video.Error);
        Assert.Null(video.Error);
    }

    [Theory]
    [InlineData(404, 0)]
    [InlineData(200, 20_000)] // announced whole, cut off after 20 kB
    public void AMissingOrCutOffVideoReportsWhyWithoutHoldingUpAFrame(int status, int cutAfter)
    {
        using var server = new LoopbackHttpServer();
        var route = server.Serve("/clip.mp4", new TestRoute { Body = status == 404 ? [] : clip.Value, Status = status, Ranges = true });
        if (cutAfter > 0)
        {
            route.Body = clip.Value[..cutAfter];
            // The header still announces the full clip length, but the connection closes after the
            // first 20,000 bytes.
            route.ExtraAnnounced = clip.Value.Length - cutAfter;
        }
        using var video = new FfmpegVideoPlatform().Open(server.Url("/clip.mp4"), 64, 32, audio: null);
        var slowest = TimeSpan.Zero;
        // The condition makes its own timed call to Update, so each round updates twice and only
        // this call is measured.
        Assert.True(PlayUntil(video, () =>
        {
            var t = Stopwatch.StartNew();
            video.Update(0.04f);
            if (t.Elapsed > slowest) slowest = t.Elapsed;
            return video.Error is not null;
        }), "no error reported");
        // Half of the 40 ms frame step: waiting for the network inside Update would show up here.
        Assert.True(slowest < TimeSpan.FromMilliseconds(20), "an update took " + slowest.TotalMilliseconds + " ms");
    }

    /// <summary>
    /// The concat and subfile forms are ffmpeg protocols that wrap other addresses, so finding
    /// "http" somewhere in the string is not enough.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("concat:http://127.0.0.1:1/a.mp4|/etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("subfile,,start,0,end,0,,:http://127.0.0.1:1/a.mp4")]
    public void OnlyWebAddressesArePlayed(string address)
    {
        using var video = new FfmpegVideoPlatform().Open(address, 64, 32, audio: null);
        Assert.Equal("only http and https video addresses are played", video.Error);
        // The slice picks arguments 4 and 5, which shows that ffmpeg itself is also held to the
        // listed protocols.
        Assert.Equal(["-protocol_whitelist", FfmpegVideoPlatform.Protocols], FfmpegVideoPlatform.InputArguments("http://a/b")[4..6]);
    }
}
