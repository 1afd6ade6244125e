using System.Diagnostics;

namespace CoinWalk.Engine.Hosting;

/// <summary>
/// One frame, in order: input → host commands → physics steps (0.02 s; FixedUpdate, then the world) →
/// Start of new components → Update → routines → timers → tweens → job queue → LateUpdate → render →
/// end-of-frame routines → destroys → a pending scene change.
/// </summary>
public sealed class GameLoop
{
    readonly EngineContext context;
    readonly Dictionary<FramePhase, List<Action>> hooks = [];
    readonly Stopwatch realClock = Stopwatch.StartNew();
    float physicsDebt;

    internal GameLoop(EngineContext context)
    {
        this.context = context;
        foreach (var phase in Enum.GetValues<FramePhase>()) hooks[phase] = [];
        context.Application.PauseChanged += paused => context.Scenes.Broadcast(c => c.InvokeApplicationPause(paused), "OnApplicationPause");
        context.Application.FocusChanged += focus => context.Scenes.Broadcast(c => c.InvokeApplicationFocus(focus), "OnApplicationFocus");
    }

    /// <summary>Most physics steps one frame may run; a longer stall drops the rest.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public void AddHook(FramePhase phase, Action action) => hooks[phase].Add(action);

    public void RemoveHook(FramePhase phase, Action action) => hooks[phase].Remove(action);

    /// <summary>Runs one frame that advances the clock by <paramref name="deltaSeconds"/> (unscaled).</summary>
    public void RunFrame(float deltaSeconds)
    {
        context.MakeCurrent();
        var clock = context.Time;
        var scenes = context.Scenes;
        clock.BeginFrame(deltaSeconds, realClock.Elapsed.TotalSeconds);

        Run(FramePhase.Input);
        Run(FramePhase.Commands);

        scenes.RunPendingStarts();
        physicsDebt += clock.DeltaTime;
        var steps = 0;
        while (physicsDebt >= clock.FixedDeltaTime - 1e-6f)
        {
            physicsDebt -= clock.FixedDeltaTime;
            if (++steps > MaxPhysicsStepsPerFrame) continue;
            clock.BeginFixedStep();
            try
            {
                scenes.RunFixedUpdate();
                Run(FramePhase.PhysicsStep);
            }
            finally
            {
                clock.EndFixedStep();
            }
        }
        if (physicsDebt < 0f) physicsDebt = 0f;

        scenes.RunPendingStarts();
        scenes.RunUpdate();
        context.Routines.Tick();
        context.Timers.Tick();
        context.Tweens.Tick();
        Run(FramePhase.Jobs);
        scenes.RunLateUpdate();
        Run(FramePhase.Render);
        context.Routines.TickEndOfFrame();
        Run(FramePhase.EndOfFrame);
        scenes.EndFrame();
        context.Input.EndFrame();
    }

    /// <summary>Tells every component the application is quitting (once).</summary>
    public void NotifyQuit() => context.Scenes.Broadcast(c => c.InvokeApplicationQuit(), "OnApplicationQuit");

    void Run(FramePhase phase)
    {
        var list = hooks[phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                context.Log.Error($"Frame hook {phase} failed", e);
            }
        }
    }
}
