using CoinWalk.Engine.Input;
using CoinWalk.Engine.Routines;

namespace CoinWalk.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first exists in an active object of a scene (before any frame of it);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active; <see cref="OnDisable"/> when it stops being so;</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/>;</item>
/// <item><see cref="FixedUpdate"/> every physics step (0.02 s), before the physics world steps;</item>
/// <item><see cref="Update"/> every frame, then routines, timers and tweens, then <see cref="LateUpdate"/> (camera followers);</item>
/// <item><see cref="OnDestroy"/> once, when it or its object is destroyed; its routines, timers and tweens stop.</item>
/// </list>
/// Deactivating the object stops the component's routines, as engines of this kind do.
/// </summary>
public abstract class Component
{
    GameObject? gameObject;
    bool enabled = true;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    internal bool IsAttached => gameObject is not null;
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public string Name => GameObject.Name;

    /// <summary>The running engine's services; only valid once the object is in a scene.</summary>
    public EngineContext Engine =>
        GameObject.Scene?.Manager.Context ?? throw new InvalidOperationException($"'{GameObject.Name}' is a template, not in a scene.");

    protected GameClock Time => Engine.Time;
    protected InputState Input => Engine.Input;

    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    internal bool Awoken { get; private set; }
    internal bool Started { get; private set; }
    internal bool EnabledCalled { get; private set; }
    internal int Order { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject?.Scene is null || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            if (value) Activate();
            else CallDisable();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject is not null && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> routine) => Engine.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, on a later frame.</summary>
    public Timers.TimerHandle Delay(float seconds, Action action) => Engine.Timers.Delay(seconds, action, this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }

    /// <summary>The platform paused (true) or resumed (false) the application.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool focus) { }

    /// <summary>The application is about to quit; save what must survive.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>A copy for instantiation; override to deep-copy state that must not be shared.</summary>
    protected virtual Component CloneForInstance() => (Component)MemberwiseClone();

    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationFocus(bool focus) => OnApplicationFocus(focus);
    internal void InvokeApplicationQuit() => OnApplicationQuit();
    internal Component InvokeClone() => CloneForInstance();

    internal void Bind(GameObject owner)
    {
        gameObject = owner;
        IsDestroyed = false;
        Awoken = false;
        Started = false;
        EnabledCalled = false;
        DestroyPending = false;
    }

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Guard(Awake, nameof(Awake));
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (enabled && !EnabledCalled)
        {
            EnabledCalled = true;
            GameObject.Scene?.Manager.OnComponentEnabled(this);
            Guard(OnEnable, nameof(OnEnable));
        }
    }

    internal void Deactivate()
    {
        CallDisable();
        GameObject.Scene?.Manager.Context.Routines.StopAll(this);
    }

    internal void RunStart()
    {
        Started = true;
        Guard(Start, nameof(Start));
    }

    internal void CallDestroy()
    {
        if (IsDestroyed) return;
        if (EnabledCalled) CallDisable();
        if (Awoken) Guard(OnDestroy, nameof(OnDestroy));
        MarkDestroyed();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        DestroyPending = false;
    }

    void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        Guard(OnDisable, nameof(OnDisable));
    }

    internal void Guard(Action step, string stepName)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            EngineLog.Of(this).ComponentFailed(this, stepName, e);
        }
    }
}
