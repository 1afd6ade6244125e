using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.Support;

/// <summary>
/// The module on a headless engine with a recording host, a recording log and a real SQLite preference store in
/// a temporary folder. Starts in the park scene; game time only moves when the test steps it. An error logged
/// during the game fails the test unless <see cref="ExpectError"/> named it.
/// </summary>
public sealed class TestGame : IDisposable
{
    readonly bool ownsFolder;

    public HeadlessHost Engine { get; }
    public EngineContext Context => Engine.Context;
    public RecordingHost Host { get; } = new();
    public RecordingLog Log { get; } = new();
    public SqlitePreferenceStore Store { get; private set; }
    public ModuleServices Services { get; }
    public string DataDir { get; }
    /// <summary>The device clock the module reads; a test sets its hour.</summary>
    public TestClock Clock { get; } = new();

    public EventManager Hub => EventManager.inst ?? throw new InvalidOperationException("no EventManager");
    public PlayerPrefsManager Prefs => PlayerPrefsManager.inst ?? throw new InvalidOperationException("no PlayerPrefsManager");

    /// <summary>Event list position, for <see cref="RecordingHost.EventsSince"/>.</summary>
    public int Mark => Host.Mark;

    TestGame(int seed, HostLinkSettings? settings, string? dataDir, Action<IPreferenceStore>? seedStore, Action<Scene>? decorate,
        string[]? expectErrors, Func<string, MediaServices>? media, Action<string, Scene>? decorateScenes)
    {
        ownsFolder = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "coinwalk-test-" + Guid.NewGuid().ToString("N"));
        Store = new SqlitePreferenceStore(DataDir);
        seedStore?.Invoke(Store);
        Engine = new HeadlessHost(seed);
        Context.Log.Output = Log;
        ModuleNotices.AllowNormalPlay(Engine);
        foreach (var text in expectErrors ?? []) Engine.ExpectError(text);
        Services = new ModuleServices
        {
            Store = Store,
            Settings = settings ?? new HostLinkSettings(),
            Activity = Host,
            Files = new DataFolderFiles(DataDir),
            Media = media?.Invoke(DataDir),
            BuiltIn = TestBuiltIn.Content,
            Clock = Clock,
        };
        ModuleRoot.Install(Context, Services, new ModuleParts { Maps = media is not null, DecorateScene = decorateScenes, DecoratePark = decorate });
        Context.Scenes.LoadImmediately(Consts.EventHandlerScene);
    }

    /// <summary>
    /// Starts the module in the park scene and runs its first frame. <paramref name="expectErrors"/> names errors
    /// the start itself logs (<see cref="ExpectError"/>).
    /// </summary>
    public static TestGame Start(int seed = 7, HostLinkSettings? settings = null, string? dataDir = null,
        Action<IPreferenceStore>? seedStore = null, Action<Scene>? decorate = null, bool untilParkReady = true,
        Func<string, MediaServices>? media = null, Action<string, Scene>? decorateScenes = null, string[]? expectErrors = null)
    {
        var game = new TestGame(seed, settings, dataDir, seedStore, decorate, expectErrors, media, decorateScenes);
        try
        {
            if (untilParkReady) game.RunUntil(() => game.Host.Named("UnityIsParkSceneisReady").Any(), 2);
            else game.Step();
        }
        catch
        {
            // a start that failed still leaves the statics and the folder clean for the next test
            try { game.Dispose(); }
            catch (LoggedErrorException) { }
            throw;
        }
        return game;
    }

    /// <summary>Runs a host command now, on this thread, as the hub's command step would.</summary>
    public void Send(string command, string arg = "")
    {
        // after an await the test may be on another thread: the command's log lines must still reach this game
        Context.MakeCurrent();
        Hub.Invoke(command, arg);
    }

    /// <summary>Queues a host command as a transport does; it runs at the start of the next frame.</summary>
    public void Queue(string command, string arg = "") => Services.Commands.Enqueue(command, arg);

    public void Step(int frames = 1) => Engine.Step(frames);
    public void RunFor(double seconds) => Engine.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, double limitSeconds = 10) => Engine.RunUntil(condition, limitSeconds);

    public IEnumerable<string> EventNamesSince(int mark) => Host.EventsSince(mark).Select(e => e.Name);

    /// <summary>An error containing <paramref name="text"/> is part of this test; any other still fails it.</summary>
    public void ExpectError(string text) => Engine.ExpectError(text);

    /// <summary>An error containing <paramref name="text"/> may come (what a test provokes at random); others still fail it.</summary>
    public void AllowError(string text) => Engine.AllowError(text);

    public void Dispose()
    {
        ModuleStatics.Reset();
        try
        {
            // fails the test on an error nobody expected, after the engine's services are gone
            Engine.Dispose();
        }
        finally
        {
            Store.Dispose();
            if (ownsFolder)
            {
                try { Directory.Delete(DataDir, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
