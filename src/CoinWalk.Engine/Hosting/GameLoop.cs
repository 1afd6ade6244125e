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

    /// <summary>Charges each allocation of the frame to what made it (off: null).</summary>
    public AllocationProbe? Probe { get; set; }

    /// <summary>Most physics steps one frame may run; a longer stall drops the rest.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public void AddHook(FramePhase phase, Action action) => hooks[phase].Add(action);

    public void RemoveHook(FramePhase phase, Action action) => hooks[phase].Remove(action);

    /// <summary>Runs one frame that advances the clock by <paramref name="deltaSeconds"/> (unscaled).</summary>
    public void RunFrame(float deltaSeconds)
    {
        var probe = Probe;
        var mark = probe is null ? 0 : AllocationProbe.Mark();
        context.MakeCurrent();
        var clock = context.Time;
        var scenes = context.Scenes;
        clock.BeginFrame(deltaSeconds, realClock.Elapsed.TotalSeconds);
        probe?.Charge("engine", "BeginFrame", mark);

        Run(FramePhase.Input);
        Run(FramePhase.Commands);

        mark = probe is null ? 0 : AllocationProbe.Mark();
        scenes.RunPendingStarts();
        probe?.Charge("engine", "Start", mark);
        physicsDebt += clock.DeltaTime;
        var steps = 0;
        while (physicsDebt >= clock.FixedDeltaTime - 1e-6f)
        {
            physicsDebt -= clock.FixedDeltaTime;
            if (++steps > MaxPhysicsStepsPerFrame) continue;
            mark = probe is null ? 0 : AllocationProbe.Mark();
            clock.BeginFixedStep();
            probe?.Charge("engine", "BeginFixedStep", mark);
            try
            {
                scenes.RunFixedUpdate();
                Run(FramePhase.PhysicsStep);
            }
            finally
            {
                mark = probe is null ? 0 : AllocationProbe.Mark();
                clock.EndFixedStep();
                probe?.Charge("engine", "EndFixedStep", mark);
            }
        }
        if (physicsDebt < 0f) physicsDebt = 0f;

        mark = probe is null ? 0 : AllocationProbe.Mark();
        scenes.RunPendingStarts();
        probe?.Charge("engine", "Start", mark);
        scenes.RunUpdate();
        // what the runners themselves allocate (their lists), apart from what each routine, timer and tween does
        var inner = probe?.Accounted ?? 0;
        mark = probe is null ? 0 : AllocationProbe.Mark();
        context.Routines.Tick();
        context.Timers.Tick();
        context.Tweens.Tick();
        probe?.ChargeApart("engine", "routines, timers, tweens", mark, inner);
        Run(FramePhase.Jobs);
        scenes.RunLateUpdate();
        Run(FramePhase.Render);
        context.Routines.TickEndOfFrame();
        Run(FramePhase.EndOfFrame);
        mark = probe is null ? 0 : AllocationProbe.Mark();
        scenes.EndFrame();
        context.Input.EndFrame();
        probe?.Charge("engine", "EndFrame", mark);
    }

    /// <summary>Tells every component the application is quitting (once).</summary>
    public void NotifyQuit() => context.Scenes.Broadcast(c => c.InvokeApplicationQuit(), "OnApplicationQuit");

    // made with the loop, not at the probe's first use (that would be charged to the first hook)
    readonly string[] phaseNames = Enum.GetNames<FramePhase>();

    void Run(FramePhase phase)
    {
        var list = hooks[phase];
        var probe = Probe;
        for (var i = 0; i < list.Count; i++)
        {
            var hook = list[i];
            // a hook may charge parts of its work itself (the renderer): the rest is the hook's
            var inner = probe?.Accounted ?? 0;
            var mark = probe is null ? 0 : AllocationProbe.Mark();
            try
            {
                hook();
                probe?.ChargeApart(hook, phaseNames[(int)phase], mark, inner);
            }
            catch (Exception e)
            {
                context.Log.Error($"Frame hook {phase} failed", e);
            }
        }
    }
}
