/*
 * Plays a graph over time: parameters set by the caller decide which state is current, and a rig,
 * if given, supplies the poses. In a frame the caller sets parameters, calls Update to advance
 * time and perhaps take a transition, then calls Evaluate, which writes the pose without moving
 * time. At most two states are live, the current one and, during a cross-fade, the next. Parameter
 * values and motions sit in arrays ordered like the graph's parameters and states, so its indices
 * fit both. Unknown names are reported through Warning or ignored, while Evaluate without a rig
 * throws.
 */
namespace CoinWalk.Engine.Animation;

/// <summary>What the animator is playing: one state, or a cross-fade from it to the next.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// The animator's state machine over a graph: parameters, the current state, transitions with
/// conditions, exit times and cross-fades. Runs without a rig (for logic) or samples poses with one.
/// </summary>
public sealed class AnimatorStateMachine
{
    readonly AnimatorGraph graph;
    /// <summary>
    /// Every parameter type is stored as a float: a Bool as 0 or 1 when set by SetBool, a Trigger
    /// as 1 until a transition consumes it or it is reset.
    /// </summary>
    readonly float[] values;
    readonly StateMotion[] motions;
    /// <summary>
    /// Parameter names already warned about, so a faulty call repeated each frame reports once.
    /// </summary>
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the next state's pose during a fade. It must be separate from blendScratch, because
    /// SampleState may use that one while it is filling this one.
    /// </summary>
    Pose? scratch;
    Pose? blendScratch;

    int current;
    float currentNorm;
    /// <summary>
    /// -1 means no fade is running; nextNorm, fadeElapsed and fadeDuration have meaning only while
    /// this is 0 or more.
    /// </summary>
    int next = -1;
    float nextNorm;
    float fadeElapsed;
    float fadeDuration;

    public AnimatorStateMachine(AnimatorGraph graph, AnimationRig? rig = null, Action<string>? warning = null)
    {
        this.graph = graph;
        // Rig and Warning must be set before the motions are resolved, since FindClip uses both.
        Rig = rig;
        Warning = warning;
        // Triggers start unset whatever default the data gives, so none can fire a transition
        // before it is set.
        values = [.. graph.Parameters.Select(p => p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue)];
        foreach (var p in graph.Problems) Warn($"Animator graph '{graph.Name}': {p}");
        motions = [.. graph.States.Select((st, i) => ResolveMotion(st, i))];
        current = graph.DefaultState;
    }

    public AnimatorGraph Graph => graph;
    public AnimationRig? Rig { get; }
    /// <summary>Multiplies the playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;
    public Action<string>? Warning { get; set; }

    public string CurrentStateName => graph.States[current].Name;
    public string? NextStateName => next >= 0 ? graph.States[next].Name : null;
    public bool IsInTransition => next >= 0;
    /// <summary>Normalised time of the current state: 0 at its start, 1 after one play, growing past 1.</summary>
    public float NormalizedTime => currentNorm;

    public AnimatorStateInfo CurrentStateInfo => Info(current, currentNorm);
    public AnimatorStateInfo? NextStateInfo => next >= 0 ? Info(next, nextNorm) : null;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    /// <summary>
    /// The value is kept as a float, so whole numbers beyond 16,777,216 may be rounded.
    /// </summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public bool GetBool(string name) => Get(name) != 0f;
    public float GetFloat(string name) => Get(name);
    /// <summary>
    /// The cast drops the fraction: a Float parameter holding 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);
    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0f;
    public bool HasParameter(string name) => graph.ParameterIndexOf(name) >= 0;
    public bool HasState(string name) => graph.StateIndexOf(name) >= 0;

    /// <summary>
    /// Switches to a state at once. With the default time, a state already playing keeps its time;
    /// otherwise it starts at <paramref name="normalizedTime"/>. Returns false for an unknown state.
    /// </summary>
    public bool Play(string stateName, float normalizedTime = float.NegativeInfinity)
    {
        int s = graph.StateIndexOf(stateName);
        if (s < 0) { Warn($"Animator '{graph.Name}': no state '{stateName}' to play"); return false; }
        // Only the current state can keep its time. During a fade from A to B, Play("A") drops the
        // fade and A runs on, while Play("B") starts B at 0, because B is still the next state.
        bool keep = float.IsNegativeInfinity(normalizedTime) && s == current;
        next = -1;
        if (!keep) currentNorm = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime;
        current = s;
        return true;
    }

    /// <summary>Fades from the current state to another over <paramref name="seconds"/>.</summary>
    public bool CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        int s = graph.StateIndexOf(stateName);
        if (s < 0) { Warn($"Animator '{graph.Name}': no state '{stateName}' to cross-fade to"); return false; }
        // A call during a running fade replaces its destination and restarts the fade clock; the
        // current state remains the one faded from.
        Begin(s, seconds, normalizedTime);
        return true;
    }

    /// <summary>Advances time by <paramref name="deltaTime"/> seconds and takes at most one transition.</summary>
    public void Update(float deltaTime)
    {
        // Exit times are found by what was passed between the old and the new time, so the old
        // time is saved before it advances.
        float prevNorm = currentNorm;
        // Dividing seconds by the state's length gives plays: 0.5 seconds of a 2 second clip at
        // speed 1 adds 0.25. Length is never zero, because missing or empty clips count as 1
        // second.
        currentNorm += deltaTime * Speed * StateSpeed(current) / motions[current].Length(this);
        if (next >= 0)
        {
            nextNorm += deltaTime * Speed * StateSpeed(next) / motions[next].Length(this);
            // The fade runs on unscaled seconds, so Speed changes how fast the states play but not
            // how long the fade lasts.
            fadeElapsed += deltaTime;
            if (fadeElapsed < fadeDuration) return; // a running cross-fade is not interrupted
            current = next;
            currentNorm = nextNorm;
            // The time now belongs to another state, so the old value can't be compared with it.
            // Setting both equal leaves no span, and exit times can't fire in this update, though
            // transitions with conditions alone still can.
            prevNorm = currentNorm;
            next = -1;
        }
        // Transitions from any state take precedence over those of the current state.
        var t = FindTransition(graph.AnyStateTransitions, prevNorm) ?? FindTransition(graph.StateTransitions[current], prevNorm);
        if (t == null) return;
        // Only the triggers named by the transition taken are cleared. Others stay set and can
        // fire in a later update, including those set during a fade.
        foreach (var c in t.Conditions)
            if (graph.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger) values[c.Parameter] = 0f;
        Begin(t.To, t.Duration, t.Offset);
    }

    /// <summary>Samples the current state (and the fade into the next) into <paramref name="pose"/>.</summary>
    public void Evaluate(Pose pose)
    {
        if (Rig == null) throw new InvalidOperationException("This animator has no rig to sample.");
        SampleState(current, currentNorm, pose);
        if (next < 0) return;
        scratch ??= new Pose(pose.BoneCount);
        SampleState(next, nextNorm, scratch);
        // Begin starts a fade only for a positive duration, so this is the share of the fade done:
        // 0.1 of 0.25 seconds gives a weight of 0.4.
        pose.BlendTowards(scratch, fadeDuration > 0f ? fadeElapsed / fadeDuration : 1f);
    }

    /// <summary>
    /// With no duration the switch happens here. Otherwise the source stays current, and
    /// CurrentStateName keeps reporting it, until Update finishes the fade.
    /// </summary>
    void Begin(int to, float duration, float offset)
    {
        if (duration <= 0f)
        {
            current = to;
            currentNorm = offset;
            next = -1;
            return;
        }
        next = to;
        nextNorm = offset;
        fadeElapsed = 0f;
        fadeDuration = duration;
    }

    AnimatorGraph.Transition? FindTransition(AnimatorGraph.Transition[] list, float prevNorm)
    {
        foreach (var t in list)
        {
            // Without this check, a transition from any state whose condition stays true would
            // restart its own destination again and again. A state's own transition to itself
            // isn't filtered.
            if (t.From < 0 && t.To == current && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, prevNorm, currentNorm)) continue;
            if (ConditionsHold(t.Conditions)) return t;
        }
        return null;
    }

    /// <summary>An exit time is a moment: below 1 it recurs every loop, from 1 on it happens once.</summary>
    static bool ExitTimeReached(float exitTime, float prev, float now)
    {
        if (exitTime >= 1f) return prev < exitTime && now >= exitTime;
        // k counts the whole plays up to the latest passing of the exit time, which fires only if
        // it lies after prev. With exit time 0.75, going from 1.70 to 1.80 gives k = 1 and 1.75 >
        // 1.70, so it fires; going on from 1.80 to 1.90 gives 1.75 again, which is not above 1.80.
        // Before the first passing k is -1.
        float k = MathF.Floor(now - exitTime);
        return k >= 0f && k + exitTime > prev;
    }

    /// <summary>
    /// An empty list holds, which lets a transition with just an exit time through. Equals and
    /// NotEqual compare floats exactly, which suits Int parameters because Set truncates them.
    /// </summary>
    bool ConditionsHold(AnimatorGraph.Condition[] conditions)
    {
        foreach (var c in conditions)
        {
            float v = values[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// The parameter is read on each call, so a changed value takes effect in the next Update.
    /// </summary>
    float StateSpeed(int s)
    {
        var st = graph.States[s];
        return st.SpeedParameter >= 0 ? st.Speed * values[st.SpeedParameter] : st.Speed;
    }

    AnimatorStateInfo Info(int s, float norm)
    {
        var st = graph.States[s];
        return new AnimatorStateInfo(st.Name, norm, motions[s].Length(this), st.Loop);
    }

    void SampleState(int s, float norm, Pose pose)
    {
        var rig = Rig!;
        // Starting from the rest pose keeps bones that sampling leaves alone from showing an
        // earlier pose. A state without a clip simply stays in the rest pose.
        pose.CopyFrom(rig.Skeleton.RestPose);
        var m = motions[s];
        bool loop = graph.States[s].Loop;
        // A looping state uses the fraction, so 2.25 becomes 0.25. Others are clamped, so 2.25
        // becomes 1 and the end is held.
        float phase = loop ? norm - MathF.Floor(norm) : Math.Clamp(norm, 0f, 1f);
        if (m.Clip != null) { m.Clip.Sample(phase * m.Clip.Duration, pose); return; }
        if (m.Blend == null) return;
        var (a, b, w) = BlendPair(s);
        if (a != null) a.Sample(phase * a.Duration, pose);
        if (b == null || w <= 0f) return;
        blendScratch ??= new Pose(pose.BoneCount);
        blendScratch.CopyFrom(rig.Skeleton.RestPose);
        // Both clips are sampled at the same phase, each scaled by its own duration, so clips of
        // different lengths stay aligned.
        b.Sample(phase * b.Duration, blendScratch);
        pose.BlendTowards(blendScratch, w);
    }

    /// <summary>The two blend motions around the parameter's value and the weight of the second.</summary>
    (AnimationClip? A, AnimationClip? B, float Weight) BlendPair(int s)
    {
        var st = graph.States[s];
        var clips = motions[s].Blend!;
        var thresholds = st.Blend!;
        float v = st.BlendParameter >= 0 ? values[st.BlendParameter] : 0f;
        // At or below the first threshold the first clip plays alone. This also guarantees that
        // the loop has a lower neighbour with a threshold below v.
        if (v <= thresholds[0].Threshold) return (clips[0], null, 0f);
        for (int i = 1; i < thresholds.Length; i++)
        {
            if (v > thresholds[i].Threshold) continue;
            float span = thresholds[i].Threshold - thresholds[i - 1].Threshold;
            // Here v lies above the previous threshold and at most at this one. With thresholds 0,
            // 2 and 6 and v = 3, the pair is the second and third clips with weight (3 - 2) / 4 =
            // 0.25.
            return (clips[i - 1], clips[i], span > 0f ? (v - thresholds[i - 1].Threshold) / span : 1f);
        }
        return (clips[^1], null, 0f);
    }

    /// <summary>
    /// A blend takes the place of the single clip, and its clips keep the order of the thresholds,
    /// as BlendPair indexes both alike. Without a clip or rig the length is 1 second, so normalised
    /// time then counts seconds at speed 1.
    /// </summary>
    StateMotion ResolveMotion(AnimatorGraph.State st, int index)
    {
        if (st.Blend != null)
            return new StateMotion(index, null, [.. st.Blend.Select(b => FindClip(st, b.Clip))], 1f);
        if (string.IsNullOrEmpty(st.Clip)) return new StateMotion(index, null, null, 1f);
        var clip = FindClip(st, st.Clip);
        return new StateMotion(index, clip, null, clip is { Duration: > 0f } ? clip.Duration : 1f);
    }

    AnimationClip? FindClip(AnimatorGraph.State st, string name)
    {
        // Running without a rig is allowed, so a missing clip is not reported here.
        if (Rig == null) return null;
        var clip = Rig.FindClip(name);
        if (clip == null) Warn($"Animator '{graph.Name}': state '{st.Name}' plays clip '{name}', which the rig lacks");
        return clip;
    }

    void Set(string name, AnimatorParameterType type, float value)
    {
        int i = graph.ParameterIndexOf(name);
        if (i < 0) { WarnOnce(name, $"Animator '{graph.Name}': parameter '{name}' does not exist"); return; }
        var actual = graph.Parameters[i].Type;
        // Int and Float setters may be used on each other's parameters; any other mismatch is
        // reported and leaves the value unchanged. An Int drops the fraction towards zero, so 2.7
        // is stored as 2 and -2.7 as -2.
        if (actual != type && !(actual == AnimatorParameterType.Int && type == AnimatorParameterType.Float)
            && !(actual == AnimatorParameterType.Float && type == AnimatorParameterType.Int))
        {
            WarnOnce(name, $"Animator '{graph.Name}': parameter '{name}' is {actual}, not {type}");
            return;
        }
        values[i] = actual == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    /// <summary>
    /// Unlike Set, this neither warns nor checks the type: an unknown name reads as 0, which is
    /// false for a Bool or Trigger.
    /// </summary>
    float Get(string name)
    {
        int i = graph.ParameterIndexOf(name);
        return i < 0 ? 0f : values[i];
    }

    void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Warn(message);
    }

    void Warn(string message) => Warning?.Invoke(message);

    /// <summary>The clip or blend clips of a state, resolved against the rig.</summary>
    sealed record StateMotion(int State, AnimationClip? Clip, AnimationClip?[]? Blend, float FixedLength)
    {
        /// <summary>
        /// A blend's length follows the owner's current parameter values, so it can change from one
        /// update to the next.
        /// </summary>
        public float Length(AnimatorStateMachine owner) => Blend == null ? FixedLength : BlendLength(owner);

        /// <summary>A blend state lasts as long as its clips weighted by the blend, so they stay in step.</summary>
        float BlendLength(AnimatorStateMachine owner)
        {
            var (a, b, w) = owner.BlendPair(State);
            float la = a is { Duration: > 0f } ? a.Duration : 1f;
            if (b == null) return la;
            float lb = b.Duration > 0f ? b.Duration : 1f;
            // Clips of 1 and 0.6 seconds at weight 0.5 give 0.8 seconds.
            return la + (lb - la) * w;
        }
    }
}
