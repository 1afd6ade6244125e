using System.Diagnostics;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Raylib.Text;
using CoinWalk.Engine.UI;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

public sealed record DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "CoinWalk";
    public bool Resizable { get; init; } = true;

    /// <summary>Where to put the window's top-left corner; null lets the system place it.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    /// <summary>Open covering the monitor (F11 and Alt+Enter toggle it at any time).</summary>
    public bool Fullscreen { get; init; }
    public int Seed { get; init; }

    /// <summary>Stop after this much game time (unscaled seconds).</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Save the window's picture as PNG here once <see cref="ScreenshotAtSeconds"/> of game time have passed.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAtSeconds { get; init; } = 1;

    /// <summary>Draw as fast as possible instead of at the engine's target frame rate (measuring).</summary>
    public bool Uncapped { get; init; }

    public string? FontDirectory { get; init; }

    /// <summary>Ask for 4x multisampling (smoother edges; costly on a software driver).</summary>
    public bool Antialiasing { get; init; }

    /// <summary>Instanced drawing of repeated primitives (on; off only for measuring).</summary>
    public bool Instancing { get; init; } = true;
}

/// <summary>Frame timing of a run, measured after a short warm-up.</summary>
/// <param name="MeanSubmitMs">Drawing calls of a frame (scene and UI), before the buffer swap.</param>
/// <param name="MeanPresentMs">End of the frame: the swap, where a software driver does most of its rasterising, plus any frame-rate wait.</param>
public sealed record FrameStatistics(long Frames, double MeanFrameMs, double MeanWorkMs, double PageFaultsPerFrame, int LastDrawCalls,
    double MeanSubmitMs = 0, double MeanPresentMs = 0);

/// <summary>The window's windowed size and position, and whether it covered the monitor.</summary>
public sealed record WindowPlacement(int Width, int Height, int X, int Y, bool Fullscreen);

public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs the engine loop in a raylib window. One dedicated thread creates the window and makes every raylib
/// call; the scene setup and all game code run on it too (it is the engine's main thread).
/// </summary>
public sealed class DesktopHost(DesktopHostOptions options, ILoggerFactory? loggers = null)
{
    const int WarmupFrames = 30;

    readonly ILogger logger = (loggers ?? NullLoggerFactory.Instance).CreateLogger("CoinWalk.Desktop.Window");

    public FrameStatistics? Statistics { get; private set; }

    readonly Stopwatch drawClock = Stopwatch.StartNew();
    double submitTotal, presentTotal;
    bool measuring;

    /// <summary>How the window was placed when it closed (null until then); what a next start restores.</summary>
    public WindowPlacement? LastPlacement { get; private set; }

    WindowPlacement? windowed;

    /// <summary>Whether the screenshot asked for was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    sealed record ScreenshotRequest(string Path, Action<string?>? Done);

    readonly System.Collections.Concurrent.ConcurrentQueue<ScreenshotRequest> requestedScreenshots = new();

    /// <summary>
    /// Called on the window thread before each frame; returning true means it drew that frame itself and the
    /// engine's frame is skipped (a benchmark drawing a baseline in the same window, between our frames).
    /// </summary>
    public Func<bool>? Interlude { get; set; }

    /// <summary>
    /// Saves the next drawn frame as PNG (a host script's screenshot step, the screenshot key); failures are logged.
    /// <paramref name="done"/> is called on the window thread with null once written, else the reason.
    /// </summary>
    public void RequestScreenshot(string path, Action<string?>? done = null) => requestedScreenshots.Enqueue(new ScreenshotRequest(path, done));

    /// <summary>Opens the window, calls <paramref name="setup"/> on the window thread, runs frames until closed or quit; returns the exit code.</summary>
    public int Run(Action<EngineContext> setup, CancellationToken token = default)
    {
        if (DisplayProbe.FindProblem() is { } problem) throw new DisplayUnavailableException(problem);
        var exit = 0;
        Exception? failure = null;
        // before the window's thread exists: a thread takes its malloc heap at its first allocation, and one made
        // before the arena limit gets a heap of its own, which glibc unmaps whenever it empties
        NativeMemory.TuneMalloc();
        var thread = new Thread(() =>
        {
            try
            {
                exit = Loop(setup, token);
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { Name = "raylib", IsBackground = false };
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("The window loop failed: " + failure.Message, failure);
        return exit;
    }

    int Loop(Action<EngineContext> setup, CancellationToken token)
    {
        NativeMemory.TuneMalloc();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (options.Resizable ? ConfigFlags.ResizableWindow : 0) | (options.Antialiasing ? ConfigFlags.Msaa4xHint : 0);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new DisplayUnavailableException("The window could not be created (no usable OpenGL 3.3). Run with --headless.");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        if (options.X is { } x && options.Y is { } y && OnAMonitor(x, y)) Raylib_cs.Raylib.SetWindowPosition(x, y);
        NoteWindowed();
        if (options.Fullscreen) ToggleFullscreen();
        Log.WindowOpened(logger, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), GlExtras.RendererName());

        var context = new EngineContext(options.Seed);
        context.MakeCurrent();
        if (!MouseButtonHook.TryInstall(out var noHook)) Log.ClickHookMissing(logger, noHook ?? "");
        var input = new RaylibInput();
        // The backend fills the input before the UI routes it: register first.
        context.Loop.AddHook(FramePhase.Input, () =>
        {
            input.Poll(context.Input, UiSystem.Of(context));
            WindowKeys(context.Input);
        });
        TextRenderer? text = null;
        RaylibRenderer? renderer = null;
        RaylibAudioDevice? audio = null;
        try
        {
            text = new TextRenderer(logger, options.FontDirectory);
            renderer = new RaylibRenderer(logger, text) { Instancing = options.Instancing, WindowMultisampled = options.Antialiasing };
            audio = new RaylibAudioDevice(logger);
            context.SetService<IAudioDevice>(audio);
            context.SetService<IClipboard>(new RaylibClipboard());
            context.SetService<Rendering.IRenderer>(renderer);
            UiSystem.Of(context).Measurer = text;
            Rendering.ScreenCapture.Of(context).BackendAttached = true;
            var r = renderer;
            context.Loop.AddHook(FramePhase.Render, () => DrawFrame(context, r));
            setup(context);
            return RunFrames(context, renderer, token);
        }
        finally
        {
            context.Loop.NotifyQuit();
            // GPU resources go before the GL context does.
            audio?.Dispose();
            renderer?.Dispose();
            text?.Dispose();
            MouseButtonHook.Forget();
            NoteWindowed();
            if (windowed is { } w) LastPlacement = w with { Fullscreen = IsFullscreen };
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    int RunFrames(EngineContext context, RaylibRenderer renderer, CancellationToken token)
    {
        var fps = -1;
        long frames = 0, faultsAtWarmup = 0;
        double workTotal = 0;
        var clock = Stopwatch.StartNew();
        var sinceWarmup = new Stopwatch();
        var first = true;
        while (!Raylib_cs.Raylib.WindowShouldClose() && !context.Application.IsQuitRequested && !token.IsCancellationRequested)
        {
            if (Interlude?.Invoke() == true) continue;
            var target = options.Uncapped ? 0 : context.Time.TargetFrameRate;
            if (target != fps) Raylib_cs.Raylib.SetTargetFPS(fps = target);
            // the clock caps what the game sees of a long frame; the frame-time readout sees it as it was
            var dt = first ? 1f / Math.Max(30, context.Time.TargetFrameRate) : Math.Max(0f, Raylib_cs.Raylib.GetFrameTime());
            first = false;
            // The window's focus and minimise are the platform's focus and pause callbacks.
            context.Application.SetFocus(Raylib_cs.Raylib.IsWindowFocused());
            context.Application.SetPaused(Raylib_cs.Raylib.IsWindowMinimized());
            ApplyScreenRequests(context);
            var started = clock.Elapsed.TotalMilliseconds;
            context.Loop.RunFrame(dt);
            frames++;
            if (frames == WarmupFrames)
            {
                faultsAtWarmup = NativeMemory.PageFaults();
                sinceWarmup.Start();
                measuring = true;
            }
            else if (frames > WarmupFrames)
            {
                workTotal += clock.Elapsed.TotalMilliseconds - started;
            }
            if (options.QuitAfterSeconds is { } q && context.Time.UnscaledTime >= q) break;
        }
        var measured = frames - WarmupFrames;
        if (measured > 0)
        {
            var mean = sinceWarmup.Elapsed.TotalMilliseconds / measured;
            var faults = (NativeMemory.PageFaults() - faultsAtWarmup) / (double)measured;
            Statistics = new FrameStatistics(measured, mean, workTotal / measured, faults, renderer.DrawCalls,
                submitTotal / measured, presentTotal / measured);
            Log.FrameStats(logger, measured, mean, 1000.0 / mean, Statistics.MeanSubmitMs, Statistics.MeanPresentMs, faults);
        }
        return context.Application.ExitCode;
    }

    static bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // Window size and full screen asked for by the game (the quality menu, the shell's settings), applied at once.
    void ApplyScreenRequests(EngineContext context)
    {
        var screen = Rendering.ScreenSettings.Of(context);
        var (size, fullscreen) = screen.Take();
        if (fullscreen is { } on && on != IsFullscreen) ToggleFullscreen();
        if (size is { } s && !IsFullscreen)
        {
            Raylib_cs.Raylib.SetWindowSize(s.Width, s.Height);
            NoteWindowed();
        }
        screen.Fullscreen = IsFullscreen;
    }

    // Borderless keeps the desktop's video mode: no mode switch, and the UI simply lays out at the monitor's size.
    void ToggleFullscreen()
    {
        NoteWindowed();
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    // Read from the polled input, which also keeps a key pressed and released between two frames.
    void WindowKeys(InputState keys)
    {
        var alt = keys.GetKey(Key.LeftAlt) || keys.GetKey(Key.RightAlt);
        if (keys.GetKeyDown(Key.F11) || (alt && keys.GetKeyDown(Key.Enter))) ToggleFullscreen();
        NoteWindowed();
    }

    // Only the windowed placement is worth remembering: fullscreen's size is the monitor's.
    void NoteWindowed()
    {
        if (IsFullscreen || Raylib_cs.Raylib.IsWindowMinimized()) return;
        var p = Raylib_cs.Raylib.GetWindowPosition();
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight(), x = (int)p.X, y = (int)p.Y;
        // called every frame: a new record only when the window really moved or changed size
        if (windowed is { Fullscreen: false } last && last.Width == w && last.Height == h && last.X == x && last.Y == y) return;
        windowed = new WindowPlacement(w, h, x, y, false);
    }

    static bool OnAMonitor(int x, int y)
    {
        for (var m = 0; m < Raylib_cs.Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib_cs.Raylib.GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + Raylib_cs.Raylib.GetMonitorWidth(m) - 32 && y < at.Y + Raylib_cs.Raylib.GetMonitorHeight(m) - 32) return true;
        }
        return false;
    }

    void DrawFrame(EngineContext context, RaylibRenderer renderer)
    {
        var started = drawClock.Elapsed.TotalMilliseconds;
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Render(context);
        var submitted = drawClock.Elapsed.TotalMilliseconds;
        if (context.GetService<Rendering.ScreenCapture>() is { HasPending: true } capture) capture.Deliver(CaptureScreen());
        if (options.ScreenshotPath is { } path && !ScreenshotWritten && context.Time.UnscaledTime >= options.ScreenshotAtSeconds)
        {
            ScreenshotWritten = true;
            SaveScreenshot(path);
        }
        while (requestedScreenshots.TryDequeue(out var requested))
        {
            var written = ScreenshotWritten;
            string? error = null;
            try
            {
                SaveScreenshot(requested.Path);
            }
            catch (IOException e)
            {
                // logged by SaveScreenshot; a script's screenshot does not end the run
                error = e.InnerException?.Message ?? e.Message;
            }
            ScreenshotWritten = written;
            requested.Done?.Invoke(error);
        }
        var beforePresent = drawClock.Elapsed.TotalMilliseconds;
        Raylib_cs.Raylib.EndDrawing();
        if (!measuring) return;
        submitTotal += submitted - started;
        presentTotal += drawClock.Elapsed.TotalMilliseconds - beforePresent;
    }

    /// <summary>The frame drawn so far as RGBA pixels, rows top to bottom.</summary>
    static unsafe Rendering.Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return Rendering.Texture2D.FromPixels(image.Width, image.Height, bytes, "capture");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // Read back the frame just drawn (before the buffer swap); this call already flips it the right way up.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            var ok = Raylib_cs.Raylib.ExportImage(image, full);
            Raylib_cs.Raylib.UnloadImage(image);
            if (!ok) throw new IOException("raylib could not write the PNG");
            Log.ScreenshotSaved(logger, full);
        }
        catch (Exception e)
        {
            ScreenshotWritten = false;
            Log.ScreenshotFailed(logger, path, e.Message);
            throw new IOException($"Cannot write the screenshot '{path}': {e.Message}", e);
        }
    }
}

/// <summary>The window's clipboard (window thread only, as every raylib call).</summary>
sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
