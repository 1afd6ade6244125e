using System.Diagnostics;
using System.Numerics;
using CoinWalk.Content.Generators.Characters;

namespace CoinWalk.Content.Generators.Media;

/// <summary>
/// Two short sample videos for video billboards: frames and a sound track made here, encoded by the system's
/// ffmpeg when it is installed (H.264 with AAC, falling back to MPEG-4 Part 2). Picture and sound both repeat
/// exactly after <see cref="Seconds"/>, so a looping player shows no seam. Without ffmpeg the videos are skipped
/// and the result says so.
/// </summary>
public static class VideoContentBuilder
{
    public const string Folder = "Media/videos";
    public const int Width = 640, Height = 360, Fps = 25;
    public const float Seconds = 4f;
    public const int SampleRate = 44100;

    public sealed record Result(List<ContentFile> Files, List<string> Notes);

    public static string? FindFfmpeg()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "ffmpeg");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static Result Build(string outDir, IProgress<string>? progress = null, string? ffmpeg = null)
    {
        var result = new Result([], []);
        // an empty path means "no encoder", so a build can be asked to skip the videos
        ffmpeg ??= FindFfmpeg();
        if (string.IsNullOrEmpty(ffmpeg))
        {
            const string Skip = "videos skipped: ffmpeg is not installed (apt-get install ffmpeg); the catalogue lists no sample videos";
            result.Notes.Add(Skip);
            progress?.Report(Skip);
            return result;
        }
        var dir = Path.Combine(outDir, Folder.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(dir);
        // both encoded at once (the frames are drawn here, one encoder process each), reported in order
        var errors = new string?[2];
        Parallel.For(0, 2, v =>
        {
            string path = Path.Combine(dir, $"sample_{v + 1}.mp4");
            errors[v] = Encode(ffmpeg, path, v, "libx264") is { } first ? Encode(ffmpeg, path, v, "mpeg4") is { } second ? $"{first}; {second}" : null : null;
        });
        for (int v = 0; v < 2; v++)
        {
            string rel = $"{Folder}/sample_{v + 1}.mp4";
            string path = Path.Combine(dir, $"sample_{v + 1}.mp4");
            var error = errors[v];
            if (error is not null)
            {
                result.Notes.Add($"video {rel} skipped: ffmpeg failed ({error})");
                progress?.Report(result.Notes[^1]);
                continue;
            }
            result.Files.Add(new ContentFile(rel, new FileInfo(path).Length));
            progress?.Report($"video {rel}: {new FileInfo(path).Length / 1024} KiB");
        }
        return result;
    }

    /// <summary>Frame f of video v as RGBA bytes.</summary>
    public static byte[] Frame(int video, int f)
    {
        float t = f / (float)Fps;
        var c = new Canvas(Width, Height);
        if (video == 0)
        {
            c.VerticalGradient(Canvas.Rgb(20, 33, 61), Canvas.Rgb(60, 90, 160));
            // a gold coin turning about its vertical axis
            float turn = MathF.Cos(t * MathF.PI);
            float rx = MathF.Max(6, 110 * MathF.Abs(turn));
            c.Ellipse(Width / 2f, Height / 2f - 20, rx + 8, 118, Canvas.Rgb(201, 138, 18));
            c.Ellipse(Width / 2f, Height / 2f - 20, rx, 110, Canvas.Rgb(242, 182, 50));
            if (rx > 40) c.Text("C", Width / 2f, Height / 2f - 20, 90 * rx / 110, Canvas.Rgb(255, 242, 192), centred: true);
            c.Text("CATCH THE COIN", Width / 2f, Height - 50, 30, Canvas.Rgb(255, 255, 255), centred: true);
        }
        else
        {
            int i = (int)(t / 2) % Pictures.CampaignCount;
            var board = Pictures.Billboard(i + 1, Width, Height);
            Array.Copy(board.Pixels, c.Pixels, c.Pixels.Length);
            float x = Width + 40 - (t * 260) % (Width + 400);
            c.Rect(0, Height - 56, Width, Height, Canvas.Rgb(0, 0, 0, 170));
            c.Text("NEW OFFERS EVERY DAY - WALK, CATCH, WIN", x, Height - 42, 26, Canvas.Rgb(255, 210, 31));
            // whole turns of every motion in the clip's length: the loop has no seam
            for (int k = 0; k < 5; k++)
                c.Circle((k * 150 + t * Width / Seconds) % Width, 40 + 15 * MathF.Sin(t * MathF.Tau * 3 / Seconds + k), 8, new Vector4(1, 1, 1, 0.6f));
        }
        return c.Pixels;
    }

    /// <summary>
    /// The sound of video v, mono: a coin chime rising over four beats (video 0), or a bass pulse with a little
    /// tune (video 1). Notes fade out before the end, so the loop joins silently.
    /// </summary>
    public static float[] Sound(int video)
    {
        var samples = new float[(int)(Seconds * SampleRate)];
        float[] notes = video == 0 ? [523.25f, 659.25f, 783.99f, 1046.5f] : [220f, 277.18f, 329.63f, 277.18f, 246.94f, 329.63f, 369.99f, 329.63f];
        var beat = Seconds / notes.Length;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var n = Math.Min((int)(t / beat), notes.Length - 1);
            var local = t - n * beat;
            var f = notes[n];
            float v;
            if (video == 0)
            {
                // a bell: the note and its octave, struck and dying away
                var decay = MathF.Exp(-local * 3.2f);
                v = (MathF.Sin(MathF.Tau * f * t) * 0.6f + MathF.Sin(MathF.Tau * f * 2.01f * t) * 0.25f) * decay;
            }
            else
            {
                // a plucked bass on every beat and a soft square lead above it
                var pluck = MathF.Exp(-local * 6f);
                var bass = MathF.Sin(MathF.Tau * f / 2 * t) * pluck * 0.6f;
                var lead = MathF.Sign(MathF.Sin(MathF.Tau * f * 2 * t)) * 0.08f * MathF.Exp(-local * 2.5f);
                v = bass + lead;
            }
            // every note starts softly and is gone before the next one
            var attack = Math.Clamp(local / 0.01f, 0f, 1f);
            var release = Math.Clamp((beat - local) / 0.04f, 0f, 1f);
            samples[i] = v * attack * release * 0.7f;
        }
        return samples;
    }

    /// <summary>Runs ffmpeg with raw frames on its input; returns null on success or the reason it failed.</summary>
    static string? Encode(string ffmpeg, string path, int video, string codec)
    {
        var wav = path + ".wav";
        try
        {
            File.WriteAllBytes(wav, Audio.Wav.Encode(Sound(video), SampleRate));
            return EncodeWith(ffmpeg, path, video, codec, wav);
        }
        finally
        {
            try { File.Delete(wav); }
            catch (IOException) { }
        }
    }

    static string? EncodeWith(string ffmpeg, string path, int video, string codec, string wav)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Fps.ToString(),
            "-i", "-", "-i", wav, "-map", "0:v", "-map", "1:a", "-c:v", codec, "-pix_fmt", "yuv420p", "-b:v", "800k",
            "-c:a", "aac", "-b:a", "96k", "-ac", "2", "-t", Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-movflags", "+faststart", path })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using (var input = p.StandardInput.BaseStream)
            {
                int frames = (int)(Seconds * Fps);
                for (int f = 0; f < frames; f++) input.Write(Frame(video, f));
            }
            if (!p.WaitForExit(120_000))
            {
                p.Kill(true);
                return "timed out";
            }
            return p.ExitCode == 0 && File.Exists(path) ? null : $"exit {p.ExitCode}: {stderr.Result.Trim()}";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return e.Message;
        }
    }
}
