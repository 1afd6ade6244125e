namespace CoinWalk.Engine.Tweens;

/// <summary>
/// One animated change over time. Configure fluently right after creating it:
/// <c>tweens.Move(t, to, 1f).SetEase(Ease.InOutQuad).SetDelay(0.5f).OnComplete(done)</c>.
/// </summary>
public abstract class Tween
{
    Action? onComplete;
    Action? onUpdate;
    Action? onStart;
    float elapsed;
    bool started;

    protected Tween(float duration, object? target)
    {
        Duration = Math.Max(0f, duration);
        Target = target;
    }

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public object? Target { get; }
    public Component? Owner { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>The log of the engine whose runner made the tween.</summary>
    internal EngineLog? Log { get; set; }

    /// <summary>Part of a sequence: driven by the sequence, not by the runner.</summary>
    internal bool InSequence { get; set; }

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Kills the tween with the component, like the routines it owns.</summary>
    public Tween SetOwner(Component owner)
    {
        Owner = owner;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    public Tween OnStart(Action action)
    {
        onStart += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and fires completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            EnsureStarted();
            Apply(1f);
            Finish();
        }
        IsKilled = true;
    }

    /// <summary>Moves the tween on by <paramref name="delta"/> seconds; returns false once it is over.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive) return false;
        if (IsTargetGone())
        {
            IsKilled = true;
            return false;
        }
        elapsed += delta;
        if (elapsed < Delay) return true;
        EnsureStarted();
        var local = elapsed - Delay;
        var t = Duration <= 0f ? 1f : Math.Min(local / Duration, 1f);
        Apply(Easing.Evaluate(EaseType, t));
        onUpdate?.Invoke();
        if (t < 1f) return true;
        Finish();
        return false;
    }

    /// <summary>Total length including the delay; used by sequences.</summary>
    internal float TotalLength => Delay + Duration;

    /// <summary>Captures the start values; called once, when the delay is over.</summary>
    protected abstract void Begin();

    /// <summary>Applies progress <paramref name="eased"/> (0 to 1, exactly 1 at the end).</summary>
    protected abstract void Apply(float eased);

    protected virtual bool IsTargetGone() =>
        (Owner?.IsDestroyed ?? false) || Target is Transform { GameObject.IsDestroyed: true };

    void EnsureStarted()
    {
        if (started) return;
        started = true;
        Begin();
        onStart?.Invoke();
    }

    void Finish()
    {
        IsComplete = true;
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            (Log ?? EngineLog.Current).Error("Tween completion failed", e);
        }
    }
}
