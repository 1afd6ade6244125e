using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>
/// Jobs from any thread, run on the main thread once per frame in the order they were added. The lock is
/// held only to add or take one job, never while a job runs, so a job may add more.
/// </summary>
[HostSide]
public sealed class MainThreadWorker : Component
{
    public static MainThreadWorker? wkr;

    readonly Queue<Action> jobs = new();
    readonly Lock gate = new();
    EngineContext? context;

    public int PendingJobs
    {
        get { lock (gate) return jobs.Count; }
    }

    /// <summary>Queues a job for the main thread; lost when no worker exists.</summary>
    public static void AddJob(Action newJob)
    {
        if (wkr is { } w) w.Enqueue(newJob);
    }

    public void Enqueue(Action newJob)
    {
        ArgumentNullException.ThrowIfNull(newJob);
        lock (gate) jobs.Enqueue(newJob);
    }

    protected override void Awake()
    {
        if (wkr is not null && wkr != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        wkr = this;
        GameObject.DontDestroyOnLoad = true;
        context = Engine;
        context.Loop.AddHook(FramePhase.Jobs, Drain);
    }

    protected override void OnDestroy()
    {
        if (wkr != this) return;
        wkr = null;
        context?.Loop.RemoveHook(FramePhase.Jobs, Drain);
    }

    /// <summary>Runs jobs until the queue is empty; a failing job ends this frame's run, the rest wait for the next.</summary>
    public void Drain()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                if (!jobs.TryDequeue(out job!)) return;
            }
            try
            {
                job();
            }
            catch (Exception e)
            {
                ModuleLog.Error("MainThreadWorker job failed " + e.Message);
                return;
            }
        }
    }
}
