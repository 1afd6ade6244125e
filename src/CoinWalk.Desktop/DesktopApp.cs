using System.Reflection;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;

namespace CoinWalk.Desktop;

/// <summary>The composition root: settings, logging, the scenes, then a window or the headless loop.</summary>
public static class DesktopApp
{
    public static string Version { get; } =
        typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    public static int Run(IConfiguration configuration)
    {
        using var loggers = LoggerFactory.Create(b => b
            .AddConfiguration(configuration.GetSection("Logging"))
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            })
            // Standard output belongs to the host transport (--host stdio): every log line goes to standard error.
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
            .AddFilter("Microsoft", LogLevel.Warning));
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
        if (settings.Validate() is { } problem)
        {
            log.LogError("settings: {Problem}", problem);
            return 2;
        }
        try
        {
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
                Hosting.HostScript.Load(scriptPath);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                log.LogError("script: {Reason}", e.Message);
                return ModuleComposition.BadScriptExitCode;
            }
        }
        log.LogInformation("CoinWalk {Version}, data in {Dir}", Version, settings.ResolvedDataDir);

        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        DesktopServices services;
        try
        {
            services = DesktopServices.StartAsync(settings, loggers, cancel.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            log.LogError("server: cannot start the embedded server or its content: {Reason}", e.Message);
            Console.CancelKeyPress -= onCancel;
            return 1;
        }
        Hosting.DesktopHostLink? link = null;
        DesktopHost? window = null;
        try
        {
            var moduleLog = loggers.CreateLogger("CoinWalk.Module");
            void Setup(EngineContext engine) => link = Compose(engine, services, configuration, transport, settings, moduleLog, window);
            if (!settings.Headless) window = CreateWindow(settings, loggers);
            return settings.Headless ? RunHeadless(settings, Setup, cancel.Token) : RunWindow(settings, window!, Setup, log, cancel.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            link?.Dispose();
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Registers the scenes and opens the first one (on the engine's thread).</summary>
    static Hosting.DesktopHostLink Compose(EngineContext engine, DesktopServices services, IConfiguration configuration,
        HostOptions transport, DesktopSettings settings, ILogger moduleLog, DesktopHost? window)
    {
        Func<string, string?>? screenshot = window is null ? null : path =>
        {
            window.RequestScreenshot(path);
            return null;
        };
        var link = ModuleComposition.Start(engine, configuration, transport, settings.ResolvedDataDir, services.GameServer, moduleLog,
            scene => ParkSceneLook.Decorate(scene, Version), screenshot, services.BuiltIn, services.ContentService);
        // Without a script or stdio host, the shell is the host.
        if (!link.TransportIsHost)
            Shell.HostShell.Attach(engine, link.Services, new Shell.ShellBackend(services.GameServer, services.ContentService),
                settings.ResolvedDataDir, moduleLog, language: configuration["Language"],
                wardrobe: configuration.GetValue<bool>("Shell:Wardrobe"), notice: link.StartNotice);
        return link;
    }

    static int RunHeadless(DesktopSettings settings, Action<EngineContext> setup, CancellationToken token)
    {
        // the program logs bad input and keeps running: errors do not end it
        using var host = new HeadlessHost(settings.Seed) { Paced = true, FailOnErrors = false };
        setup(host.Context);
        return host.Run(token, settings.QuitAfter);
    }

    static DesktopHost CreateWindow(DesktopSettings settings, ILoggerFactory loggers) =>
        new(new DesktopHostOptions
        {
            Width = settings.Window.Width,
            Height = settings.Window.Height,
            Title = settings.Window.Title,
            Seed = settings.Seed,
            QuitAfterSeconds = settings.QuitAfter,
            ScreenshotPath = settings.Screenshot,
            ScreenshotAtSeconds = settings.ScreenshotAt,
            Uncapped = settings.Uncapped,
            Antialiasing = settings.Window.Antialiasing,
        }, loggers);

    static int RunWindow(DesktopSettings settings, DesktopHost host, Action<EngineContext> setup, ILogger log, CancellationToken token)
    {
        try
        {
            var code = host.Run(setup, token);
            if (settings.Screenshot is not null && !host.ScreenshotWritten)
            {
                log.LogError("screenshot: the run ended before {At} s of game time; nothing was written", settings.ScreenshotAt);
                return 1;
            }
            return code;
        }
        catch (DisplayUnavailableException e)
        {
            log.LogError("{Message}", e.Message);
            return 3;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            log.LogError(e, "the window failed");
            return 1;
        }
    }
}
