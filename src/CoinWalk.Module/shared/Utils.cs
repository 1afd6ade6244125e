using CoinWalk.Engine;
using CoinWalk.Engine.Routines;

using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>Ways to run an action later, and the Arabic-letter test.</summary>
public static class Utils
{
    /// <summary>The runner that game-time delayed calls wait on; it lives in the scene where it was made.</summary>
    public static UtilsRunner? utilsMB;

    /// <summary>Calls <paramref name="callback"/> after that much game time; a scene change cancels it.</summary>
    public static Routine DellayCall_Routine(float seconds, Action callback)
    {
        var runner = EnsureRunner();
        return runner.StartRoutine(Delayed(seconds, callback));
    }

    /// <summary>
    /// Waits that much real time, then calls the action. Started on the main thread, the call is made there too
    /// (unscaled frame time); from another thread it is made on a pool thread.
    /// </summary>
    public static void DelayCall_Async(float seconds, Action? action)
    {
        if (EngineContext.CurrentOrNull is { } context)
        {
            context.Timers.Delay(seconds, () => action?.Invoke(), owner: null, unscaled: true);
            return;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds))).ConfigureAwait(false);
            action?.Invoke();
        });
    }

    /// <summary>Waits whole seconds, then runs the method on a worker thread and waits for it; must not touch scene objects.</summary>
    public static Task DelayCall_Thread(int seconds, Action method) => Task.Run(async () =>
    {
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds))).ConfigureAwait(false);
        var worker = new Thread(() => method()) { IsBackground = true, Name = "Utils.DelayCall_Thread" };
        worker.Start();
        worker.Join();
    });

    public static bool HasArabicLetters(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
        {
            if (c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFC3F'
                or >= '\uFE70' and <= '\uFEFC')
                return true;
        }
        return false;
    }

    static UtilsRunner EnsureRunner()
    {
        if (utilsMB is { IsDestroyed: false } r && r.GameObject.Scene is { IsLoaded: true }) return r;
        var scene = EngineContext.Current.Scenes.ActiveScene;
        var holder = scene.CreateObject("Utils");
        utilsMB = holder.AddComponent<UtilsRunner>();
        return utilsMB;
    }

    static IEnumerator<Wait?> Delayed(float seconds, Action callback)
    {
        yield return Wait.Seconds(seconds);
        callback();
    }
}

/// <summary>The hidden object that game-time delayed calls run on.</summary>
[HostSide]
public sealed class UtilsRunner : Component;
