using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;
using CoinWalk.Platform.Ar;
using CoinWalk.Platform.WebSockets;

namespace CoinWalk.Desktop.Hosting;

/// <summary>
/// The host link on the desktop: SQLite preferences in the data folder, the log on standard error, and the chosen
/// host transport. With a script or stdio, that transport is the only host.
/// </summary>
public sealed class DesktopHostLink : IDisposable
{
    readonly EngineContext engine;
    readonly EventsFileWriter? eventsFile;
    readonly StdioHostTransport? stdio;
    bool disposed;

    public ModuleServices Services { get; }
    public SqlitePreferenceStore Store { get; }
    public HostScriptRunner? Script { get; }
    /// <summary>What the user should be told once at start about the preferences, if anything.</summary>
    public Shell.ShellNotice? StartNotice { get; }
    /// <summary>HTTP, bundle cache and image loader, with their caches in the data folder.</summary>
    public MediaServices Media { get; }
    /// <summary>The link opener; the shell takes the links it cannot open.</summary>
    public Platform.Links.DesktopLinkOpener LinkOpener { get; }
    readonly IDisposable mediaOwner;

    /// <summary>True when a transport (script or stdio) is the host, so no other part may send host commands.</summary>
    public bool TransportIsHost => Script is not null || stdio is not null;

    DesktopHostLink(EngineContext engine, DesktopHostLinkOptions o, IReadOnlyList<HostScriptStep>? script)
    {
        this.engine = engine;
        // The log (main thread) and the stdin reader share this writer.
        var errors = TextWriter.Synchronized(o.Errors);
        // The engine's own failures and the module's lines share this engine's log.
        engine.Log.Output = o.Logger ?? new LineLogger(errors);
        engine.Log.Enabled = o.Settings.EnableLogging;

        Store = new SqlitePreferenceStore(o.DataDir);
        if (Store.SetAside is { } aside)
        {
            engine.Log.Error("preferences: " + Store.Path + " could not be read (" + Store.Reason + "); it was moved to "
                + aside + " and the game starts with fresh preferences");
            StartNotice = new Shell.ShellNotice("PrefsSetAside", aside);
        }
        else if (Store.OpenProblem is { } problem)
        {
            engine.Log.Error("preferences: " + Store.Path + " cannot be written (" + problem
                + "); changes are kept in memory and saved once the file can be written");
            StartNotice = new Shell.ShellNotice("PrefsUnsaved", "");
        }
        var (media, owner) = DesktopMediaServices.Create(o.DataDir, logger: engine.Log);
        Media = media;
        mediaOwner = owner;
        Services = new ModuleServices
        {
            Store = Store,
            Settings = o.Settings,
            Files = new DataFolderFiles(o.DataDir),
            Media = media,
            BuiltIn = o.BuiltIn,
            Clock = o.Clock ?? new SystemDeviceClock(),
        };

        if (script is not null)
        {
            var holder = engine.Scenes.Persistent.CreateObject("HostScript");
            Script = holder.AddComponent<HostScriptRunner>();
            Script.Configure(script, Services.Commands, errors, o.Screenshot);
            Script.ContentBase = o.ContentBase;
            Services.Activity = Script;
        }
        else if (string.Equals(o.HostMode, "stdio", StringComparison.OrdinalIgnoreCase))
        {
            stdio = new StdioHostTransport(o.Input, o.Output, errors, Services.Commands);
            Services.Activity = stdio;
        }

        if (o.EventsPath is { Length: > 0 } path)
        {
            eventsFile = new EventsFileWriter(path);
            Services.EventTaps.Add(eventsFile);
        }

        engine.SetService<IWebSocketFactory>(new DesktopWebSocketFactory());
        engine.SetService<IArPlatform>(new DesktopArPlatform(o.Ar, o.BuiltIn));
        engine.SetService<IVideoPlatform>(new Platform.Video.FfmpegVideoPlatform(o.Ar.Ffmpeg));
        LinkOpener = new Platform.Links.DesktopLinkOpener(o.LinkOpener);
        engine.SetService<ILinkOpener>(LinkOpener);
        ModuleRoot.Install(engine, Services, new ModuleParts { DecoratePark = o.DecorateParkScene });
        engine.Loop.AddHook(FramePhase.Commands, QuitWhenHostIsGone);
    }

    /// <summary>
    /// Wires the host link into the engine and opens the park scene. A script that does not parse throws a
    /// <see cref="FormatException"/> naming its line, before anything starts.
    /// </summary>
    public static DesktopHostLink Start(EngineContext engine, DesktopHostLinkOptions options)
    {
        var script = options.ScriptPath is { Length: > 0 } p ? HostScript.Load(p) : null;
        var link = new DesktopHostLink(engine, options, script);
        engine.Scenes.LoadImmediately(Consts.EventHandlerScene);
        link.stdio?.Start();
        return link;
    }

    /// <summary>
    /// Waits for the stdio host's input to be read to its end (true), at most <paramref name="timeout"/>; true at
    /// once without stdio. Its commands are then all queued.
    /// </summary>
    public bool WaitForHostInputEnd(TimeSpan timeout) => stdio?.WaitForEnd(timeout) ?? true;

    // The host went away: save as on OnQuit once every command it sent has run, then end with code 0.
    void QuitWhenHostIsGone()
    {
        if (stdio is null || !stdio.InputEnded || Services.Commands.Count > 0 || engine.Application.IsQuitRequested) return;
        EventManager.inst?.OnQuit();
        engine.Application.RequestQuit(0);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.Loop.RemoveHook(FramePhase.Commands, QuitWhenHostIsGone);
        try { PlayerPrefsManager.inst?.SaveChanges(); }
        catch (Exception e) { engine.Log.Error("SaveChanges at exit " + e.Message); }
        // a full disk must not turn the exit into a crash: what was flushed before stays in the file
        try { Store.Dispose(); }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException)
        {
            engine.Log.Error("preferences: not saved at exit: " + e.Message);
        }
        eventsFile?.Dispose();
        mediaOwner.Dispose();
    }
}
