using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.Timers;
using CoinWalk.Engine.Tweens;
using EngineInput = CoinWalk.Engine.Input.InputState;

namespace CoinWalk.Engine;

/// <summary>
/// The services of one running game loop: clock, input, randomness, scenes, routines, timers, tweens,
/// and any extra service (physics, renderer, audio) registered by the layers above.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] static EngineContext? current;
    static readonly Lock registry = new();
    static EngineContext? first;
    static int made;

    readonly Dictionary<Type, object> services = [];
    readonly List<IDisposable> owned = [];

    public EngineContext(int seed = 0)
    {
        Time = new GameClock();
        Input = new EngineInput();
        Random = new SeededRandom(seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Timers = new TimerService(this);
        Tweens = new TweenRunner(this);
        Application = new ApplicationState();
        Loop = new GameLoop(this);
        lock (registry)
        {
            made++;
            first ??= this;
        }
    }

    /// <summary>The context of the loop running on this thread (set by the host and at each frame).</summary>
    public static EngineContext Current =>
        current ?? throw new InvalidOperationException("No engine is running on this thread; create a host first.");

    public static EngineContext? CurrentOrNull => current;

    /// <summary>
    /// The only engine this process ever made, while it runs (the desktop program's); null once there were more, as
    /// in a test run, where a line from a thread of no engine must not land in whichever engine happens to be alone.
    /// </summary>
    public static EngineContext? Single
    {
        get
        {
            lock (registry) return made == 1 && first is { IsClosed: false } only ? only : null;
        }
    }

    /// <summary>Where this engine's components and the module report; see <see cref="EngineLog.Current"/>.</summary>
    public EngineLog Log { get; } = new();

    /// <summary>Set by <see cref="Close"/>: the engine runs no more frames and logs no longer resolve to it.</summary>
    public bool IsClosed { get; private set; }

    public GameClock Time { get; }
    public EngineInput Input { get; }
    public SeededRandom Random { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TimerService Timers { get; }
    public TweenRunner Tweens { get; }
    public ApplicationState Application { get; }
    public GameLoop Loop { get; }

    /// <summary>Makes this context the one that <c>new GameObject()</c> on this thread joins.</summary>
    public void MakeCurrent() => current = this;

    public void SetService<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        if (service is IDisposable d && !owned.Contains(d)) owned.Add(d);
    }

    /// <summary>Disposes the registered services that are disposable, newest first, each once.</summary>
    public void DisposeServices()
    {
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            try { owned[i].Dispose(); }
            catch (Exception e) { Log.Error($"disposing {owned[i].GetType().Name} failed", e); }
        }
        owned.Clear();
        services.Clear();
    }

    /// <summary>Disposes the services and retires the engine, once.</summary>
    public void Close()
    {
        if (IsClosed) return;
        DisposeServices();
        IsClosed = true;
    }

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not registered.");
}
