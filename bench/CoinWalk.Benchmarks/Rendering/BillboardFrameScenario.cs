/*
 * Measures what playing videos on billboards costs against still pictures on the same billboards.
 * Run builds a sample video in a temporary folder, serves it from an embedded server and calls
 * Measure, which opens a window and lets MapBenchScene open the map. Once the map settles a Runner
 * is created; its Frame method, called in the Commands phase, samples each frame, switches between
 * videos and pictures in blocks and asks the engine to quit when the time is up.
 * TimedVideoPlatform is registered as the video service, and its TimedStream wrappers add up the
 * update time that the Runner reads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CoinWalk.Content.Generators.Media;
using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Platform.Video;

namespace CoinWalk.Benchmarks.Rendering;

/// <summary>
/// The reference map with its 8 billboards brought in front of the avatar, all playing the sample video through
/// ffmpeg, against the same view with pictures on them, alternating in blocks of frames in one window and one
/// run. Prints the frame-time ratio, the main thread's time in the video players per frame and the bytes the
/// main thread allocates per frame while the videos play.
/// Needs a display and ffmpeg: <c>xvfb-run -a ./coinwalk bench billboard-frames [--seconds S]</c>.
/// </summary>
public static class BillboardFrameScenario
{
    public const string Name = "billboard-frames";
    /// <summary>
    /// Long enough to outweigh the switch: the first frame of each block is dropped, so 119 of 120
    /// count.
    /// </summary>
    const int BlockFrames = 120;

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 after printing results, 1 when the content or the run failed, 2 for an unknown
    /// option and 3 when the display or ffmpeg is missing.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = 20.0;
        for (var i = 0; i < args.Length; i++)
        {
            // An option given last without its value fails the length test and ends in the
            // unknown-option branch. Parsing is culture-invariant, so "2.5" reads the same on
            // every machine.
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], inv);
            else if (args[i] == "--map" && i + 1 < args.Length) MapBenchScene.MapChoice = args[++i];
            else
            {
                Console.Error.WriteLine($"{Name}: unknown option '{args[i]}' (--seconds S --map NAME)");
                return 2;
            }
        }
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        var platform = new TimedVideoPlatform(new FfmpegVideoPlatform());
        if (!platform.Inner.IsAvailable)
        {
            Console.Error.WriteLine($"{Name}: needs ffmpeg on the PATH");
            return 3;
        }
        // Holds both the generated video and the server's data, so the server has to be disposed
        // before the folder is deleted; the nested finally blocks keep that order.
        var dir = Directory.CreateTempSubdirectory("coinwalk-billboard-bench-");
        try
        {
            var built = VideoContentBuilder.Build(dir.FullName);
            if (built.Files.Count == 0) return Fail(string.Join("; ", built.Notes));
            // the content service serves the folder, as it serves the sample content to the game
            var server = CoinWalk.Server.Hosting.EmbeddedServer.StartAsync(new CoinWalk.Server.Hosting.EmbeddedServerOptions
            {
                DataFolder = Path.Combine(dir.FullName, "server"),
                ContentFolder = dir.FullName,
            }).GetAwaiter().GetResult();
            try
            {
                return Measure(platform, new Uri(server.BaseAddress, "Media/videos/sample_1.mp4").ToString(), seconds);
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // A file still in use only leaves the temporary folder behind; an exception thrown
            // from here would replace the result of the run.
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine($"{Name}: {message}");
        return 1;
    }

    static int Measure(TimedVideoPlatform platform, string video, double seconds)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 1280, Height = 720, Uncapped = true, Resizable = false, Seed = 1 });
        MapBenchScene? scene = null;
        Runner? runner = null;
        host.Run(engine =>
        {
            engine.SetService<IVideoPlatform>(platform);
            // With Measure false the scene stops once the map has settled and does not request a
            // quit after that, so the Runner has to end the run. The frame count of 0 is not used.
            scene = new MapBenchScene(engine, 0) { Measure = false };
            scene.Settled = () => runner = new Runner(engine, platform, video, seconds);
            engine.Loop.AddHook(FramePhase.Commands, () => runner?.Frame());
        });
        // The scene quits by itself when the map does not open, and then no Runner exists. Its
        // failure is checked first because it carries the reason.
        if (scene?.Failure is { } failure) return Fail("the map was not measured: " + failure);
        if (runner is not { Finished: true } r) return Fail("the run did not finish");
        scene?.Dispose();
        r.Print();
        return 0;
    }

    /// <summary>Brings the billboards into view, then alternates pictures and videos in blocks of frames.</summary>
    sealed class Runner
    {
        readonly EngineContext engine;
        readonly TimedVideoPlatform platform;
        readonly double seconds;
        readonly List<(MeshRenderer Surface, VideoPlayer Player)> boards = [];
        readonly Texture2D picture;
        /// <summary>
        /// Room for 32768 samples each, since growing a list would put the copying into a measured
        /// frame's time.
        /// </summary>
        readonly List<double> pictureMs = new(1 << 15), videoMs = new(1 << 15);
        /// <summary>
        /// The AtStart fields hold readings taken at the end of the previous hook call; the other
        /// byte, frame and video tick fields are sums over counted frames.
        /// </summary>
        long last, bytesAtStart, videoBytes, videoFrames, pictureBytes, pictureFrames, videoTicksAtStart, videoTicks;
        long startTicks;
        int inBlock;
        bool videos;
        int warmup = 240;

        public Runner(EngineContext engine, TimedVideoPlatform platform, string video, double seconds)
        {
            this.engine = engine;
            this.platform = platform;
            this.seconds = seconds;
            picture = Texture2D.FromEncoded(global::CoinWalk.Content.Generators.SampleContent.SamplePictures.AdPoster("Bench Cola", 0xC62828, 1), "poster");
            var avatar = Module.World.SpawnCharacterManager.inst?.player ?? throw new InvalidOperationException("no avatar");
            var billboards = engine.Scenes.FindObjectsOfType<GamePlay_BillboardObjectController>();
            // a row of billboards across the view, 28 to 40 ahead, their fronts to the avatar
            for (var i = 0; i < billboards.Count; i++)
            {
                var b = billboards[i];
                // Centres the row on the avatar, 7 apart. With 8 boards x runs from -24.5 to 24.5,
                // and the distance ahead from 30.875 for the middle two to 36.125 at the ends.
                var x = (i - (billboards.Count - 1) / 2f) * 7f;
                b.Transform.Position = avatar.Transform.Position + new Vector3(x, 0, 30 + Math.Abs(x) * 0.25f);
                b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
                var surface = b.m_Renderer!;
                var player = surface.GameObject.AddComponent<VideoPlayer>();
                player.url = video;
                player.targetRenderer = surface;
                // the nearest one heard, as in the game where the sound fades with distance
                player.volume = i == billboards.Count / 2 ? 0.8f : 0f;
                boards.Add((surface, player));
            }
            // A smaller map is still measured, but the warning tells the reader that the load was
            // lighter than intended.
            if (boards.Count < 8) Console.Error.WriteLine($"{Name}: only {boards.Count} billboards on the map");
            // Starting with videos lets the warm-up cover the opening of the streams, and makes
            // the first measured block a video block.
            SetVideos(true);
        }

        public bool Finished { get; private set; }

        void SetVideos(bool on)
        {
            videos = on;
            foreach (var (surface, player) in boards)
            {
                if (on)
                {
                    player.Play();
                    // After a picture block the stream's current texture replaces the poster at
                    // once. On the first call there may be no stream or texture yet, and the
                    // material is left as it is.
                    if (player.Stream?.Texture is { } frame) surface.Material.MainTexture = frame;
                }
                else
                {
                    player.Pause();
                    surface.Material.MainTexture = picture;
                }
            }
        }

        /// <summary>
        /// Each call closes the frame that began at the previous call, so a sample spans one whole
        /// turn of the engine loop. Order matters: read the counters, book the sample under the
        /// current mode, and only then switch modes.
        /// </summary>
        public void Frame()
        {
            if (Finished) return;
            var now = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (warmup > 0)
            {
                // videos start and fill their buffers; the first pictures upload
                warmup--;
                // Renewed on each warm-up call, so the first call after the warm-up has a baseline
                // only one frame old. The run's clock starts at the last warm-up call.
                last = now;
                bytesAtStart = bytes;
                videoTicksAtStart = platform.UpdateTicks;
                if (warmup == 0) startTicks = now;
                return;
            }
            var ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            // the first frame of a block still carries the switch
            if (inBlock > 0)
            {
                (videos ? videoMs : pictureMs).Add(ms);
                if (videos)
                {
                    videoBytes += bytes - bytesAtStart;
                    videoFrames++;
                    // UpdateTicks is a running total over all streams, so the difference is the
                    // time this one frame spent in them.
                    videoTicks += platform.UpdateTicks - videoTicksAtStart;
                }
                else
                {
                    pictureBytes += bytes - bytesAtStart;
                    pictureFrames++;
                }
            }
            // Read again so that this hook's own allocations, such as a growing sample list, are
            // not charged to the next frame.
            bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            videoTicksAtStart = platform.UpdateTicks;
            if (++inBlock < BlockFrames) return;
            inBlock = 0;
            // The time is checked only at the end of a block, and both kinds must have samples.
            // With --seconds 0 the run still takes two blocks, 119 video and 119 picture frames,
            // so the ratios have something to divide by.
            if (Stopwatch.GetElapsedTime(startTicks, now).TotalSeconds >= seconds && pictureMs.Count > 0 && videoMs.Count > 0)
            {
                Finished = true;
                engine.Application.RequestQuit();
                return;
            }
            // The time stamp was taken before this call, so the cost of switching falls into the
            // next sample, which is the one dropped at the start of a block.
            SetVideos(!videos);
            bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            videoTicksAtStart = platform.UpdateTicks;
        }

        public void Print()
        {
            static double Mean(List<double> x) => x.Count == 0 ? 0 : x.Average();
            // Takes the upper of the two middle values when the count is even: index 2 of 4 sorted
            // samples.
            static double Median(List<double> x) => x.Count == 0 ? 0 : x.Order().ElementAt(x.Count / 2);
            var shown = platform.Streams.Sum(s => s.FramesShown);
            Console.WriteLine($"{Name}: {boards.Count} billboards in view, {pictureMs.Count + videoMs.Count} frames in blocks of {BlockFrames}");
            Console.WriteLine(FormattableString.Invariant($"  pictures: mean {Mean(pictureMs):F3} ms, median {Median(pictureMs):F3} ms over {pictureMs.Count} frames"));
            Console.WriteLine(FormattableString.Invariant($"  videos:   mean {Mean(videoMs):F3} ms, median {Median(videoMs):F3} ms over {videoMs.Count} frames, {shown} video frames shown"));
            Console.WriteLine(FormattableString.Invariant($"  frame time ratio videos/pictures: mean {Mean(videoMs) / Mean(pictureMs):F3}, median {Median(videoMs) / Median(pictureMs):F3} (goal <= 1.2)"));
            // The summed Stopwatch ticks are passed as an interval starting at 0, which converts
            // them to time whatever the timer's frequency.
            var videoMsPerFrame = videoFrames == 0 ? 0 : Stopwatch.GetElapsedTime(0, videoTicks).TotalMilliseconds / videoFrames;
            Console.WriteLine(FormattableString.Invariant($"  main thread in the video players: {videoMsPerFrame:F4} ms per frame (goal <= 0.5)"));
            var withVideo = videoFrames == 0 ? 0 : videoBytes / (double)videoFrames;
            var withPictures = pictureFrames == 0 ? 0 : pictureBytes / (double)pictureFrames;
            // Subtracting the picture frames removes what the rest of the scene allocates per
            // frame, leaving the share of the videos.
            Console.WriteLine(FormattableString.Invariant($"  bytes allocated per frame on the main thread: {withVideo:F1} with videos, {withPictures:F1} with pictures, {withVideo - withPictures:F1} for the videos (goal 0)"));
            // Failed videos do not change the exit code, so this line is the reader's sign that
            // the figures cover fewer playing videos.
            var failed = platform.Streams.Count(s => s.Error is not null);
            if (failed > 0) Console.WriteLine($"  {failed} of {platform.Streams.Count} videos failed: {platform.Streams.First(s => s.Error is not null).Error}");
        }
    }

    /// <summary>Counts the main thread's time in the streams' frame hand-over.</summary>
    sealed class TimedVideoPlatform(FfmpegVideoPlatform inner) : IVideoPlatform
    {
        public FfmpegVideoPlatform Inner { get; } = inner;
        /// <summary>
        /// Running total in Stopwatch ticks, added to by each TimedStream and not reset; readers
        /// take differences.
        /// </summary>
        public long UpdateTicks;
        /// <summary>
        /// Streams stay listed after they are disposed, because Print reads their counts and errors
        /// once the window has closed.
        /// </summary>
        public List<TimedStream> Streams { get; } = [];

        public IVideoStream Open(string address, int width, int height, IAudioDevice? audio)
        {
            var s = new TimedStream(this, Inner.Open(address, width, height, audio));
            Streams.Add(s);
            return s;
        }
    }

    /// <summary>
    /// Passes everything through to the real stream; only Update adds work of its own, the timing
    /// and the count of new frames.
    /// </summary>
    sealed class TimedStream(TimedVideoPlatform owner, IVideoStream inner) : IVideoStream
    {
        Texture2D? lastTexture;
        int lastVersion;

        public long FramesShown { get; private set; }
        public Texture2D? Texture => inner.Texture;
        public string? Error => inner.Error;
        public bool IsPaused => inner.IsPaused;
        public double Position => inner.Position;
        public float Volume { set => inner.Volume = value; }
        public void Pause() => inner.Pause();
        public void Resume() => inner.Resume();
        public void Dispose() => inner.Dispose();

        public void Update(float deltaSeconds)
        {
            var t = Stopwatch.GetTimestamp();
            inner.Update(deltaSeconds);
            // Stops the clock before the bookkeeping below, so only the inner stream's work is
            // timed.
            owner.UpdateTicks += Stopwatch.GetTimestamp() - t;
            // A picture is new when the texture object or its version changed; comparing versions
            // alone would miss a replaced texture with an equal version. Updates that see versions
            // 1, 1, 2 on one texture count two frames, the first because lastTexture starts as
            // null.
            if (inner.Texture is { } tex && (tex != lastTexture || tex.Version != lastVersion))
            {
                lastTexture = tex;
                lastVersion = tex.Version;
                FramesShown++;
            }
        }
    }
}
