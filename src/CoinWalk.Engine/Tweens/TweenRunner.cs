/*
 * Builds tweens from getter and setter closures and advances them by the frame's delta time. Each
 * factory method goes through Add, which puts the tween in the running list; Tick advances a copy
 * of that list and afterwards removes what has ended or been taken over by a sequence. Killing
 * only flags a tween, so Count can include finished or adopted ones until the next Tick ends.
 */
using System.Numerics;

namespace CoinWalk.Engine.Tweens;

/// <summary>Creates and advances tweens, once per frame after routines and timers.</summary>
public sealed class TweenRunner
{
    readonly EngineContext context;
    readonly List<Tween> running = [];
    readonly List<Tween> snapshot = [];

    internal TweenRunner(EngineContext context) => this.context = context;

    public int Count => running.Count;

    public Tween Move(Transform t, Vector3 to, float seconds) =>
        Add(new ValueTween<Vector3>(() => t.Position, v => t.Position = v, to, seconds, Lerps.Vector, t));

    public Tween MoveLocal(Transform t, Vector3 to, float seconds) =>
        Add(new ValueTween<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, to, seconds, Lerps.Vector, t));

    public Tween MoveX(Transform t, float to, float seconds) => MoveAxis(t, 0, to, seconds, local: false);
    public Tween MoveY(Transform t, float to, float seconds) => MoveAxis(t, 1, to, seconds, local: false);
    public Tween MoveZ(Transform t, float to, float seconds) => MoveAxis(t, 2, to, seconds, local: false);
    public Tween MoveLocalY(Transform t, float to, float seconds) => MoveAxis(t, 1, to, seconds, local: true);

    /// <summary>Turns to world Euler angles (degrees) along the shortest way.</summary>
    public Tween Rotate(Transform t, Vector3 eulerTo, float seconds) => Rotate(t, EulerMath.FromEuler(eulerTo), seconds);

    /// <summary>
    /// Slerp takes the shorter arc, so a turn of 270 degrees plays as 90 degrees the other way.
    /// </summary>
    public Tween Rotate(Transform t, Quaternion to, float seconds) =>
        Add(new ValueTween<Quaternion>(() => t.Rotation, v => t.Rotation = v, to, seconds, Lerps.Rotation, t));

    public Tween RotateLocal(Transform t, Vector3 eulerTo, float seconds) =>
        Add(new ValueTween<Quaternion>(() => t.LocalRotation, v => t.LocalRotation = v, EulerMath.FromEuler(eulerTo), seconds, Lerps.Rotation, t));

    /// <summary>Turns to face <paramref name="point"/>; the end rotation is fixed when the tween begins.</summary>
    public Tween LookAt(Transform t, Vector3 point, float seconds)
    {
        // Shared by the closures below: the getter fills it in when the tween begins, the lerp
        // uses it in place of its own end argument, and the completion handler writes it.
        var end = Quaternion.Identity;
        var tween = new ValueTween<Quaternion>(
            () =>
            {
                end = EulerMath.LookRotation(point - t.Position, Vector3.UnitY);
                return t.Rotation;
            },
            v => t.Rotation = v, Quaternion.Identity, seconds, (a, _, k) => Quaternion.Slerp(a, end, k), t);
        // At full progress ValueTween writes its own end value, which is only the identity here,
        // so this handler sets the real end rotation. It is registered before the tween is
        // returned and therefore runs ahead of the caller's completion handlers.
        tween.OnComplete(() => t.Rotation = end);
        return Add(tween);
    }

    public Tween Scale(Transform t, Vector3 to, float seconds) =>
        Add(new ValueTween<Vector3>(() => t.LocalScale, v => t.LocalScale = v, to, seconds, Lerps.Vector, t));

    public Tween Fade(IFadeable target, float to, float seconds) =>
        Add(new ValueTween<float>(() => target.Alpha, v => target.Alpha = v, to, seconds, Lerps.Float, target));

    /// <summary>
    /// Without a target, Kill and KillTarget cannot find the tween; it then ends by itself, through
    /// its handle or through its owner.
    /// </summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float seconds, object? target = null) =>
        Add(new ValueTween<float>(getter, setter, to, seconds, Lerps.Float, target));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float seconds, object? target = null) =>
        Add(new ValueTween<Vector3>(getter, setter, to, seconds, Lerps.Vector, target));

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float seconds, object? target = null) =>
        Add(new ValueTween<Vector4>(getter, setter, to, seconds, Lerps.Color, target));

    /// <summary>An empty sequence; add its items right away (they leave the runner and follow the sequence).</summary>
    public Sequence Sequence(object? target = null) => (Sequence)Add(new Sequence(target));

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        // Works on a copy because completing a tween runs callbacks, and these may start new
        // tweens and change the list. Items of a sequence are neither killed nor counted here.
        foreach (var t in running.ToArray())
            if (t.IsActive && !t.InSequence && Equals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        return killed;
    }

    internal void KillTarget(object target)
    {
        // Needs no copy: Kill without completion only sets a flag and runs no callbacks.
        foreach (var t in running)
            if (t.IsActive && Equals(t.Target, target)) t.Kill();
    }

    internal void KillOwner(Component owner)
    {
        // Matches the owner given through SetOwner, not the target; a tween without an owner is
        // left alone.
        foreach (var t in running)
            if (t.IsActive && t.Owner == owner) t.Kill();
    }

    internal void Tick()
    {
        if (running.Count == 0) return;
        var clock = context.Time;
        snapshot.Clear();
        // Callbacks may add tweens during the pass. Those are not in the copy and get their first
        // step in the next Tick.
        snapshot.AddRange(running);
        var probe = context.Loop.Probe;
        foreach (var t in snapshot)
        {
            // Items of a sequence are driven by it.
            if (t.InSequence || !t.IsActive) continue;
            var mark = probe is null ? 0 : Hosting.AllocationProbe.Mark();
            try
            {
                t.Advance(t.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
                probe?.Charge((object?)t.Owner?.GetType() ?? t.GetType(), "tween", mark);
            }
            catch (Exception e)
            {
                // a throwing setter or callback ends its own tween, not the frame
                context.Log.Error($"Tween of {t.Owner?.GetType().Name ?? t.Target?.GetType().Name ?? "engine"} failed", e);
                // Killed without completion, so OnComplete does not run. Exceptions from
                // OnComplete handlers do not arrive here, as Tween.Finish catches and logs them.
                t.Kill();
            }
        }
        // For Append(runner.Move(...)), Move has already put the tween in this list; the flag set
        // by Append takes it out here, and from then on only the sequence holds it.
        running.RemoveAll(static t => !t.IsActive || t.InSequence);
    }

    Tween MoveAxis(Transform t, int axis, float to, float seconds, bool local) =>
        Add(new ValueTween<float>(
            () => Component(local ? t.LocalPosition : t.Position, axis),
            v =>
            {
                // Reads the position afresh at every step and replaces one component, so MoveX and
                // MoveY can run on the same transform together without undoing each other.
                var p = local ? t.LocalPosition : t.Position;
                p = axis switch { 0 => p with { X = v }, 1 => p with { Y = v }, _ => p with { Z = v } };
                if (local) t.LocalPosition = p;
                else t.Position = p;
            },
            to, seconds, Lerps.Float, t));

    static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    Tween Add(Tween tween)
    {
        // Lets a failing completion handler report to this engine's log instead of falling back to
        // EngineLog.Current.
        tween.Log = context.Log;
        running.Add(tween);
        return tween;
    }
}
