/*
 * Takes the program from its configuration to an exit code. Run checks settings, data folder, host
 * transport and script in turn, leaving early on the first failure, then sets up crash reports and
 * signals, starts the services and enters the window loop or the headless one. Either loop is
 * given Setup, which calls Compose with the engine to connect the host link, the shell, pictures
 * and keys. Ctrl+C and SIGTERM cancel one shared token, so the loop ends by itself and the finally
 * block can dispose of the link and then the services.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using CoinWalk.Desktop.Diagnostics;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Desktop;

/// <summary>The composition root: settings, logging, the scenes, then a window or the headless loop.</summary>
public static class DesktopApp
{
    /// <summary>
    /// Drops the build metadata after the plus sign: "1.4.0+abc" becomes "1.4.0". An assembly
    /// without the attribute gives "0.0.0".
    /// </summary>
    public static string Version { get; } =
        typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>Exit code of a run whose frame loop failed (a crash report was written).</summary>
    public const int CrashExitCode = 70;

    /// <summary>Test aid: COINWALK_Testing__Crash=thread throws on a worker thread once the game runs.</summary>
    public const string CrashTestSetting = "Testing:Crash";

    /// <summary>
    /// Returns 2 for bad settings, data folder or transport, the module's own code for a bad
    /// script, 1 if the services cannot start or a requested screenshot was not written, 3 without
    /// a display, and CrashExitCode for a failed loop. Otherwise the code is the loop's own.
    /// </summary>
    public static int Run(IConfiguration configuration)
    {
        // Created ahead of the loggers because it is both one of their providers and the source of
        // log lines for the crash reporter.
        var ring = new LogRing();
        // Stays null until the data folder is known. The console filter below captures the
        // variable and not its value, so module lines leave the console as soon as the file is
        // open, without the loggers being rebuilt.
        ModuleLogFile? moduleFile = null;
        using var loggers = LoggerFactory.Create(b => b
            .AddProvider(ring)
            .AddConfiguration(configuration.GetSection("Logging"))
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            })
            // Standard output belongs to the host transport (--host stdio): every log line goes to standard error.
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
            .AddFilter("Microsoft", LogLevel.Warning)
            // the module's own lines go to their file once it is open (and to the crash report's ring always)
            .AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(ModuleLogFile.Category, level =>
                moduleFile is not { IsOpen: true } && level >= LogLevel.Information));
        var log = loggers.CreateLogger("CoinWalk.Desktop");
        DesktopSettings settings;
        try
        {
            settings = DesktopSettings.From(configuration);
        }
        catch (InvalidOperationException e)
        {
            log.LogError("settings: {Reason}", e.Message);
            return 2;
        }
        // Validate returns the text of a problem, or null when there is none; the transport check
        // below works the same way.
        if (settings.Validate() is { } problem)
        {
            log.LogError("settings: {Problem}", problem);
            return 2;
        }
        try
        {
            // Must come before the module log, the crash reporter and the window state, which all
            // use this folder. An existing folder is no error.
            Directory.CreateDirectory(settings.ResolvedDataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("data folder {Dir}: {Reason}", settings.ResolvedDataDir, e.Message);
            return 2;
        }
        var transport = ModuleComposition.Transport(configuration);
        if (transport.Validate() is { } transportProblem)
        {
            log.LogError("host: {Problem}", transportProblem);
            return 2;
        }
        if (transport.Script is { } scriptPath)
        {
            try
            {
                // Loaded only as a check, with the result dropped, so that a broken script ends
                // the run before the services or a window start.
                Hosting.HostScript.Load(scriptPath);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                log.LogError("script: {Reason}", e.Message);
                return ModuleComposition.BadScriptExitCode;
            }
        }
        log.LogInformation("CoinWalk {Version}, data in {Dir}", Version, settings.ResolvedDataDir);
        moduleFile = new ModuleLogFile(settings.ResolvedDataDir);
        loggers.AddProvider(moduleFile);
        if (moduleFile.IsOpen) log.LogInformation("module log: {Path} (and F1 in the game)", moduleFile.Path);
        else log.LogWarning("module log: cannot write {Path} ({Reason}); its lines stay on the console", moduleFile.Path, moduleFile.Problem);
        // Set up ahead of the services and the window. It gets the ring, so a report can include
        // recent log lines.
        using var crash = new CrashReporter(settings.ResolvedDataDir, ring, Version, log);
        crash.Install();
        // Kept for two uses: the warning here and the notice that Compose gives to the shell.
        var lastCrash = CrashReporter.TakeUnseen(settings.ResolvedDataDir);
        if (lastCrash is not null) log.LogWarning("the last run stopped unexpectedly; its crash report is {Path}", lastCrash);

        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process at once, and neither the loop nor the
            // finally block below would get to finish.
            e.Cancel = true;
            cancel.Cancel();
        };
        // Removed again on both ways out below, because the handler uses the cancellation source,
        // which is disposed when Run returns.
        Console.CancelKeyPress += onCancel;
        // A session's end or `kill` sends SIGTERM: once the game runs it saves and quits as on Ctrl+C (the embedded
        // server's host would otherwise take the signal for itself and leave the window playing). Before that, while
        // the first start builds its content, there is nothing to save: the signal ends the program as usual.
        var playing = 0;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // The signal arrives on another thread than the one that runs Setup, hence the
            // volatile read and write of the flag.
            if (Volatile.Read(ref playing) == 0) return;
            context.Cancel = true;
            cancel.Cancel();
        });
        DesktopServices services;
        try
        {
            // Run is synchronous, so it blocks here until the services are up. The token lets
            // Ctrl+C reach a start that is still under way.
            services = DesktopServices.StartAsync(settings, loggers, cancel.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            log.LogError("server: cannot start the embedded server or its content: {Reason}", e.Message);
            Console.CancelKeyPress -= onCancel;
            return 1;
        }
        // Both are declared outside the try block: the finally block disposes the link, and Setup
        // reads the window when it is called, by which time it has been assigned.
        Hosting.DesktopHostLink? link = null;
        DesktopHost? window = null;
        try
        {
            var moduleLog = loggers.CreateLogger(ModuleLogFile.Category);
            var shellLog = loggers.CreateLogger("CoinWalk.Shell");
            void Setup(EngineContext engine)
            {
                // Raised before composing, so that a SIGTERM from here on cancels the token and
                // takes the orderly way out.
                Volatile.Write(ref playing, 1);
                link = Compose(engine, services, configuration, transport, settings, moduleLog, window, crash, lastCrash, shellLog);
                if (configuration[CrashTestSetting] == "thread") CrashSoon(engine);
            }
            if (!settings.Headless) window = CreateWindow(settings, loggers);
            return settings.Headless ? RunHeadless(settings, Setup, crash, cancel.Token) : RunWindow(settings, window!, Setup, log, crash, cancel.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            // The link goes before the services because it was started with their game server. It
            // is still null if Setup never ran or failed in Compose.
            link?.Dispose();
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Registers the scenes and opens the first one (on the engine's thread).</summary>
    static Hosting.DesktopHostLink Compose(EngineContext engine, DesktopServices services, IConfiguration configuration,
        HostOptions transport, DesktopSettings settings, ILogger moduleLog, DesktopHost? window, CrashReporter crash, string? lastCrash,
        ILogger shellLog)
    {
        // A headless run passes null here, as there is no window to take the picture from.
        Func<string, string?>? screenshot = window is null ? null : path =>
        {
            window.RequestScreenshot(path);
            return null;
        };
        // Comes first because the preferences flush, the shell and the gallery below all attach to
        // the link it returns.
        var link = ModuleComposition.Start(engine, configuration, transport, settings.ResolvedDataDir, services.GameServer, moduleLog,
            scene => ParkSceneLook.Decorate(scene, Version), screenshot, services.BuiltIn, services.ContentService);
        // The report must not show the session token the module was given (it travels in the address's auth value).
        crash.AddSecret(() => AuthValue(EventManager.ConnectionUrl));
        // These two lines only register callbacks. EventManager.inst is looked up when the
        // callback runs, and a null instance makes it do nothing.
        crash.AddFlush("cached data", () => EventManager.inst?.SaveCachedPreferanceData());
        crash.AddFlush("preferences", link.Store.Flush);
        Shell.HostShell? shell = null;
        // Without a script or stdio host, the shell is the host.
        if (!link.TransportIsHost)
        {
            // There is room for one notice, and a crash report takes precedence over the link's
            // own start notice.
            var notice = lastCrash is not null ? new Shell.ShellNotice("CrashReported", lastCrash) : link.StartNotice;
            shell = Shell.HostShell.Attach(engine, link.Services, new Shell.ShellBackend(services.GameServer, services.ContentService),
                settings.ResolvedDataDir, shellLog, language: configuration["Language"], notice: notice);
            // the crash toast's folder button uses the program that opens links
            shell.Folders = new FolderOpener(configuration["Links:Opener"] ?? "xdg-open", shellLog);
            shell.InWindow = window is not null;
            // A non-null copy for the callback below. Identity is read each time the callback
            // runs, so a token obtained by signing in later is covered too.
            var signedIn = shell;
            crash.AddSecret(() => signedIn.Identity?.Token);
            link.LinkOpener.Show = signedIn.ShowLink;
        }
        // F12 and the selfie share one pictures folder and its names
        var pictures = new PictureFolder { Folder = ScreenshotKey.PicturesFolder(configuration["Pictures"]) };
        var gallery = new DesktopGallery(pictures);
        // A null error means the picture was saved, and only then is the path announced. When a
        // script or stdio host is in charge there is no shell, and the log line is the only sign.
        gallery.Saved += (path, error) =>
        {
            if (error is null) shellLog.LogInformation("selfie saved to {Path}", path);
            else shellLog.LogError("selfie not saved: {Reason}", error);
            shell?.Announce(error is null ? "SelfieSaved" : "SelfieFailed", error is null ? path : error);
        };
        link.Services.Gallery = gallery;
        // Both key handlers act on a window, so a headless run gets neither. Their objects are
        // created in the persistent scene and marked to survive scene changes.
        if (window is not null)
        {
            AddScreenshotKey(engine, window, pictures, shellLog, shell);
            var display = engine.Scenes.Persistent.CreateObject("DisplayKeys");
            display.DontDestroyOnLoad = true;
            display.AddComponent<DisplayKeys>();
        }
        return link;
    }

    static void AddScreenshotKey(EngineContext engine, DesktopHost window, PictureFolder pictures, ILogger log, Shell.HostShell? shell)
    {
        var holder = engine.Scenes.Persistent.CreateObject("ScreenshotKey");
        holder.DontDestroyOnLoad = true;
        var key = holder.AddComponent<ScreenshotKey>();
        key.Pictures = pictures;
        // The key component does not know the window; it passes on the path and a callback, which
        // the window's screenshot request receives.
        key.Capture = (path, done) => window.RequestScreenshot(path, done);
        key.Saved += (path, error) =>
        {
            if (error is null) log.LogInformation("screenshot saved to {Path}", path);
            else log.LogError("screenshot {Path} not saved: {Reason}", path, error);
            shell?.Announce(error is null ? "ScreenshotSaved" : "ScreenshotFailed", error is null ? path : error);
        };
    }

    /// <summary>
    /// Returns the value as it stands in the query, without URL decoding: "?room=1&amp;auth=abc"
    /// gives "abc", the text after the five characters of "auth=". An address without a query or
    /// without that parameter gives null.
    /// </summary>
    static string? AuthValue(string url)
    {
        var q = url.IndexOf('?');
        if (q < 0) return null;
        foreach (var part in url[(q + 1)..].Split('&'))
            if (part.StartsWith("auth=", StringComparison.Ordinal)) return part[5..];
        return null;
    }

    // Test aid: an exception nobody catches, on a worker thread, once the first frames have run.
    static void CrashSoon(EngineContext engine)
    {
        // The failure needs a thread of its own: thrown on the loop's thread, it would be caught
        // by RunWindow or RunHeadless and would not test the path for unhandled exceptions.
        engine.Log.Info("crash test: a worker thread will fail");
        new Thread(() =>
        {
            throw new InvalidOperationException("crash test: forced failure");
        })
        { IsBackground = true, Name = "crash-test" }.Start();
    }

    static int RunHeadless(DesktopSettings settings, Action<EngineContext> setup, CrashReporter crash, CancellationToken token)
    {
        // the program logs bad input and keeps running: errors do not end it
        using var host = new HeadlessHost(settings.Seed) { Paced = true, FailOnErrors = false };
        try
        {
            // Inside the try block, so a failure while composing is written as a crash report just
            // like one in a frame. Cancellation is left out of the catch and passes to the caller.
            setup(host.Context);
            return host.Run(token, settings.QuitAfter);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            crash.Write(e, "the frame loop");
            return CrashExitCode;
        }
    }

    static DesktopHost CreateWindow(DesktopSettings settings, ILoggerFactory loggers)
    {
        // A size on the command line wins over the stored window state. The file is then not read
        // at all, so position and full screen also fall back to their defaults.
        var last = settings.Window.SizeFromCommandLine ? null : WindowStateFile.Load(settings.ResolvedDataDir);
        return new(new DesktopHostOptions
        {
            Width = last?.Width ?? settings.Window.Width,
            Height = last?.Height ?? settings.Window.Height,
            X = last?.X,
            Y = last?.Y,
            Fullscreen = last?.Fullscreen ?? false,
            Title = settings.Window.Title,
            Seed = settings.Seed,
            QuitAfterSeconds = settings.QuitAfter,
            ScreenshotPath = settings.Screenshot,
            ScreenshotAtSeconds = settings.ScreenshotAt,
            Uncapped = settings.Uncapped,
            Antialiasing = settings.Window.Antialiasing,
        }, loggers);
    }

    static void RememberWindow(DesktopSettings settings, DesktopHost host, ILogger log)
    {
        // No placement means there is nothing to store, and the earlier file is left as it is.
        if (host.LastPlacement is not { } placement) return;
        try
        {
            WindowStateFile.Save(settings.ResolvedDataDir, placement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a warning: losing the window's place must not change the exit code of the run.
            log.LogWarning("window state not saved: {Reason}", e.Message);
        }
    }

    static int RunWindow(DesktopSettings settings, DesktopHost host, Action<EngineContext> setup, ILogger log, CrashReporter crash, CancellationToken token)
    {
        try
        {
            int code;
            try
            {
                code = host.Run(setup, token);
            }
            finally
            {
                // In a finally block so that the window's place is also kept when the frame loop
                // throws.
                RememberWindow(settings, host, log);
            }
            // Turns even a good exit code into 1, so a calling script notices the missing picture.
            // This happens, for example, when the run quits after 5 seconds and the screenshot was
            // set for 10.
            if (settings.Screenshot is not null && !host.ScreenshotWritten)
            {
                log.LogError("screenshot: the run ended before {At} s of game time; nothing was written", settings.ScreenshotAt);
                return 1;
            }
            return code;
        }
        catch (DisplayUnavailableException e)
        {
            // A missing display is a matter of the surroundings, so it gets its own exit code and
            // no crash report.
            log.LogError("{Message}", e.Message);
            return 3;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            log.LogError(e, "the window failed");
            // The same cause wrapped in another exception also writes no crash report, but ends
            // with 1.
            if (e.InnerException is DisplayUnavailableException) return 1;
            crash.Write(e, "the window's frame loop");
            return CrashExitCode;
        }
    }
}
