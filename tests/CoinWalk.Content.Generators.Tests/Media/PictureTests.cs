/*
 * Checks generated pictures and video frames by their decoded content rather than against stored
 * files. Pictures must decode, be wide enough and hold several colours, while the video tests
 * cover a build without ffmpeg and the raw frames, so none of them needs ffmpeg installed.
 */
using CoinWalk.Content.Generators.Media;
using StbImageSharp;

namespace CoinWalk.Content.Generators.Tests.Media;

public sealed class PictureTests
{
    [Fact]
    public void PicturesDecodeAndAreNotBlank()
    {
        var files = PictureContentBuilder.Build().ToList();
        Assert.Equal(12, files.Count(f => f.Path.Contains("/emoji/", StringComparison.Ordinal)));
        foreach (var (path, bytes) in files)
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            Assert.True(img.Width >= 128, path);
            // Each pixel's four bytes are read as one integer. Take(8) ends the scan at the eighth
            // distinct value, so the count never exceeds 8.
            int distinct = Enumerable.Range(0, img.Width * img.Height).Select(i => BitConverter.ToInt32(img.Data, i * 4)).Distinct().Take(8).Count();
            Assert.True(distinct >= 8, $"{path} looks blank");
        }
    }

    [Fact]
    public void VideoBuildSaysWhenItSkipsWithoutFfmpeg()
    {
        var dir = Directory.CreateTempSubdirectory("coinwalk-video-");
        try
        {
            // With an empty ffmpeg path the build must return normally, with no files and a note
            // that names ffmpeg, rather than throw.
            var result = VideoContentBuilder.Build(dir.FullName, ffmpeg: "");
            Assert.Empty(result.Files);
            Assert.Contains(result.Notes, n => n.Contains("ffmpeg", StringComparison.Ordinal));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void VideoFramesChangeOverTime()
    {
        // Arrays are compared by content, so two separately allocated but identical frames would
        // fail here.
        Assert.NotEqual(VideoContentBuilder.Frame(0, 0), VideoContentBuilder.Frame(0, 12));
        Assert.Equal(VideoContentBuilder.Width * VideoContentBuilder.Height * 4, VideoContentBuilder.Frame(1, 3).Length);
    }
}
