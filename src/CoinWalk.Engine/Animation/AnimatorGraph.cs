/*
 * Turns animator data that refers to things by name into tables that refer to them by index, so
 * the state machine needs no name lookups while it runs. The constructor does the work in a fixed
 * order: parameters first because states name them, then states, then the default state and the
 * transitions, which need both indexes. Faults are collected as text instead of thrown, except
 * that a graph left without a state throws a FormatException. Transitions end up in one list for
 * any state and one list per source state, and nothing here changes the tables afterwards.
 */
namespace CoinWalk.Engine.Animation;

/// <summary>
/// An animator graph checked and indexed for the state machine. Faults in the data (a transition to an
/// unknown state, a condition on an unknown parameter) drop that piece and are listed in <see cref="Problems"/>.
/// </summary>
public sealed class AnimatorGraph
{
    public const string AnyState = "*";

    readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public AnimatorGraph(AnimatorGraphData data)
    {
        Name = data.name;
        var problems = new List<string>();

        var parameters = new List<Parameter>();
        foreach (var p in data.parameters)
        {
            // The first definition of a name wins. A skipped entry takes no index, so the
            // positions in the list and in the dictionary stay equal.
            if (string.IsNullOrEmpty(p.name) || parameterIndex.ContainsKey(p.name))
            {
                problems.Add($"parameter '{p.name}' is unnamed or defined twice");
                continue;
            }
            parameterIndex[p.name] = parameters.Count;
            parameters.Add(new Parameter(p.name, p.type, p.defaultValue));
        }
        // This has to be set before the states are read, because TryParameter looks up types
        // through this property.
        Parameters = parameters;

        var states = new List<State>();
        foreach (var s in data.states)
        {
            if (string.IsNullOrEmpty(s.name) || stateIndex.ContainsKey(s.name))
            {
                problems.Add($"state '{s.name}' is unnamed or defined twice");
                continue;
            }
            int speedParam = -1;
            if (!string.IsNullOrEmpty(s.speedParameter) && !TryParameter(s.speedParameter, AnimatorParameterType.Float, out speedParam))
                problems.Add($"state '{s.name}': speed parameter '{s.speedParameter}' is not a Float parameter");
            BlendMotion[]? blend = null;
            int blendParam = -1;
            // A blend without motions counts as no blend, so such a state falls back to its single
            // clip.
            if (s.blend is { motions.Count: > 0 } b)
            {
                if (!TryParameter(b.parameter, AnimatorParameterType.Float, out blendParam))
                    problems.Add($"state '{s.name}': blend parameter '{b.parameter}' is not a Float parameter");
                // BlendPair walks the thresholds upwards and relies on this ascending order. The
                // sort is stable, so motions with equal thresholds keep their order from the data.
                blend = [.. b.motions.OrderBy(m => m.threshold).Select(m => new BlendMotion(m.clip, m.threshold))];
            }
            stateIndex[s.name] = states.Count;
            states.Add(new State(s.name, s.clip, s.speed, speedParam, s.loop, blend, blendParam));
        }
        // The default state falls back to index 0, so at least one state must exist from here on.
        if (states.Count == 0) throw new FormatException($"Animator graph '{data.name}' has no states.");
        States = states;

        // An empty name means the first state without a report, while an unknown name gives -1 and
        // is reported below before the same fallback.
        DefaultState = string.IsNullOrEmpty(data.defaultState) ? 0 : stateIndex.GetValueOrDefault(data.defaultState, -1);
        if (DefaultState < 0)
        {
            problems.Add($"default state '{data.defaultState}' does not exist; using '{states[0].Name}'");
            DefaultState = 0;
        }

        var any = new List<Transition>();
        // One list per state in the order of States, so a state's index also finds its outgoing
        // transitions.
        var perState = states.Select(_ => new List<Transition>()).ToArray();
        foreach (var t in data.transitions)
        {
            bool fromAny = t.from == AnyState;
            // -1 marks a transition from any state; FindTransition tests for a negative From. The
            // check below therefore looks at fromAny before it treats -1 as an unknown name.
            int from = fromAny ? -1 : stateIndex.GetValueOrDefault(t.from, -1);
            if (!fromAny && from < 0) { problems.Add($"transition {t.from} -> {t.to}: no state '{t.from}'"); continue; }
            if (!stateIndex.TryGetValue(t.to, out int to)) { problems.Add($"transition {t.from} -> {t.to}: no state '{t.to}'"); continue; }
            var conditions = new List<Condition>();
            bool ok = true;
            foreach (var c in t.conditions)
            {
                if (!parameterIndex.TryGetValue(c.parameter, out int pi))
                {
                    problems.Add($"transition {t.from} -> {t.to}: no parameter '{c.parameter}'");
                    // One unknown parameter drops the whole transition. Dropping just the
                    // condition would let the transition fire more readily than the data asks.
                    ok = false;
                    break;
                }
                conditions.Add(new Condition(pi, c.mode, c.threshold));
            }
            if (!ok) continue;
            // An empty condition list counts as fulfilled, so without an exit time such a
            // transition would fire at the first chance in every update.
            if (conditions.Count == 0 && !t.hasExitTime)
            {
                problems.Add($"transition {t.from} -> {t.to} has neither conditions nor an exit time");
                continue;
            }
            // A negative duration becomes 0, which Begin treats as an immediate switch.
            var tr = new Transition(from, to, [.. conditions], t.hasExitTime, t.exitTime,
                MathF.Max(0f, t.duration), t.offset, t.canTransitionToSelf);
            // Appending keeps the order of the data, and that order is the priority:
            // FindTransition returns the first match.
            if (fromAny) any.Add(tr); else perState[from].Add(tr);
        }
        AnyStateTransitions = [.. any];
        StateTransitions = [.. perState.Select(l => l.ToArray())];
        Problems = problems;
    }

    public string Name { get; }
    public IReadOnlyList<Parameter> Parameters { get; }
    public IReadOnlyList<State> States { get; }
    public int DefaultState { get; }
    public IReadOnlyList<string> Problems { get; }
    internal Transition[] AnyStateTransitions { get; }
    internal Transition[][] StateTransitions { get; }

    public static AnimatorGraph FromJson(string json) => new(AnimationJson.ReadGraph(json));

    /// <summary>
    /// Gives -1 for an unknown name; the comparison is ordinal, so case matters.
    /// </summary>
    public int StateIndexOf(string name) => stateIndex.GetValueOrDefault(name, -1);
    public int ParameterIndexOf(string name) => parameterIndex.GetValueOrDefault(name, -1);

    bool TryParameter(string name, AnimatorParameterType type, out int index) =>
        parameterIndex.TryGetValue(name, out index) && Parameters[index].Type == type;

    public sealed record Parameter(string Name, AnimatorParameterType Type, float DefaultValue);
    public sealed record State(string Name, string Clip, float Speed, int SpeedParameter, bool Loop,
        BlendMotion[]? Blend, int BlendParameter);
    public readonly record struct BlendMotion(string Clip, float Threshold);
    internal readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold);
    internal sealed record Transition(int From, int To, Condition[] Conditions, bool HasExitTime, float ExitTime,
        float Duration, float Offset, bool CanTransitionToSelf);
}
