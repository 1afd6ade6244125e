using CoinWalk.Engine.Animation;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// The animator graphs of the avatars, walkers and the bot, wired to the parameter names the controllers set.
/// The jumps and "idle" are triggers: one controller fires them, the other sets them as flags, and a flag set
/// on a trigger is meant to fire it.
/// </summary>
public static class AvatarAnimatorGraphs
{
    /// <summary>Movement flags the controllers switch on and off; each has a state of the same name.</summary>
    public static readonly IReadOnlyList<string> MovementFlags =
    [
        "run", "RunRight", "RunLeft", "RunBack",
        "slow_run_forward", "slow_run_backward", "slow_run_right", "slow_run_left",
        "walk_forward", "walk_backword", "RightWalk", "LeftWalk",
    ];

    /// <summary>Pose flags: the pose plays and holds while the flag is on.</summary>
    public static readonly IReadOnlyList<string> PoseFlags = ["Selfie", "end_game", "to_starting_point", "Clap", "Dance", "Like", "DisLike"];

    /// <summary>One-shot actions; they return to idle when their clip ends.</summary>
    public static readonly IReadOnlyList<string> Triggers = ["idle", "jump", "Faster_Jump", "Slow_Jump"];

    /// <summary>
    /// States the local controller plays by name; a remote avatar only receives the name and sets it as a flag,
    /// so a flag of the same name leads there too. They end on the "idle" trigger, not when the flag drops.
    /// </summary>
    public static readonly IReadOnlyList<string> PlayedByName = ["walk_Tired", "crawling", "Stand"];

    static AnimatorParameterData P(string name, AnimatorParameterType type) => new() { name = name, type = type };

    static AnimatorConditionData On(string p) => new() { parameter = p, mode = AnimatorConditionMode.If };

    static AnimatorConditionData Off(string p) => new() { parameter = p, mode = AnimatorConditionMode.IfNot };

    static AnimatorConditionData Cmp(string p, AnimatorConditionMode mode, float threshold) => new() { parameter = p, mode = mode, threshold = threshold };

    static AnimatorTransitionData T(string from, string to, float duration, params AnimatorConditionData[] conditions) =>
        new() { from = from, to = to, duration = duration, conditions = [.. conditions] };

    static AnimatorTransitionData AtEnd(string from, string to, float duration) =>
        new() { from = from, to = to, duration = duration, hasExitTime = true, exitTime = 1f };

    public static AnimatorGraphData ForAvatar(string name)
    {
        var g = new AnimatorGraphData { name = name, defaultState = "idle" };
        g.parameters.Add(P("inputV", AnimatorParameterType.Float));
        g.parameters.Add(P("inputH", AnimatorParameterType.Float));
        foreach (var f in MovementFlags.Append("fall").Append("onthefloor").Concat(PoseFlags).Concat(PlayedByName))
            g.parameters.Add(P(f, AnimatorParameterType.Bool));
        foreach (var t in Triggers) g.parameters.Add(P(t, AnimatorParameterType.Trigger));
        foreach (var c in AvatarClips.All) g.states.Add(new AnimatorStateData { name = c.Name, clip = c.Name, loop = c.Loop });

        var tr = g.transitions;
        // Order is priority: a fall beats everything, one-shot jumps beat gaits, gaits beat gestures.
        tr.Add(T("*", "fall", 0.1f, On("fall")));
        tr.Add(T("fall", "onthefloor", 0.1f, Off("fall"), On("onthefloor")));
        tr.Add(T("fall", "idle", 0.2f, Off("fall"), Off("onthefloor")));
        tr.Add(AtEnd("onthefloor", "idle", 0.25f));
        foreach (var jump in Triggers.Where(x => x != "idle"))
        {
            tr.Add(T("*", jump, 0.08f, On(jump)));
            tr.Add(AtEnd(jump, "idle", 0.15f));
        }
        foreach (var flag in MovementFlags.Concat(PoseFlags))
        {
            tr.Add(T("*", flag, 0.15f, On(flag)));
            tr.Add(T(flag, "idle", 0.2f, Off(flag)));
        }
        // Gestures and the portal poses hold their last frame until their flag drops; leaving at the clip's end
        // while the flag is still on would only start them again.
        foreach (var byName in PlayedByName) tr.Add(T("*", byName, 0.2f, On(byName)));
        tr.Add(AtEnd("Stand", "idle", 0.25f));
        tr.Add(T("*", "idle", 0.15f, On("idle")));
        return g;
    }

    /// <summary>Walkers feed only their speed along their own axes ("inputV" forward, "inputH" right).</summary>
    public static AnimatorGraphData ForWalker(string name)
    {
        var g = new AnimatorGraphData { name = name, defaultState = "idle" };
        g.parameters.Add(P("inputV", AnimatorParameterType.Float));
        g.parameters.Add(P("inputH", AnimatorParameterType.Float));
        foreach (var c in WalkerClips) g.states.Add(new AnimatorStateData { name = c, clip = c, loop = true });
        AddWalking(g);
        return g;
    }

    static void AddWalking(AnimatorGraphData g)
    {
        var tr = g.transitions;
        tr.Add(T("idle", "walk_forward", 0.2f, Cmp("inputV", AnimatorConditionMode.Greater, 0.1f)));
        tr.Add(T("idle", "walk_backword", 0.2f, Cmp("inputV", AnimatorConditionMode.Less, -0.1f)));
        tr.Add(T("idle", "RightWalk", 0.2f, Cmp("inputH", AnimatorConditionMode.Greater, 0.5f)));
        tr.Add(T("idle", "LeftWalk", 0.2f, Cmp("inputH", AnimatorConditionMode.Less, -0.5f)));
        tr.Add(T("walk_forward", "idle", 0.25f, Cmp("inputV", AnimatorConditionMode.Less, 0.1f)));
        tr.Add(T("walk_backword", "idle", 0.25f, Cmp("inputV", AnimatorConditionMode.Greater, -0.1f)));
        tr.Add(T("RightWalk", "idle", 0.25f, Cmp("inputH", AnimatorConditionMode.Less, 0.5f)));
        tr.Add(T("LeftWalk", "idle", 0.25f, Cmp("inputH", AnimatorConditionMode.Greater, -0.5f)));
    }

    public static readonly IReadOnlyList<string> WalkerClips = ["idle", "walk_forward", "walk_backword", "RightWalk", "LeftWalk"];

    /// <summary>The bot walks on "inputV" and its side flags, and holds a gesture while its flag is on.</summary>
    public static AnimatorGraphData ForBot(string name)
    {
        var g = new AnimatorGraphData { name = name, defaultState = "idle" };
        g.parameters.Add(P("inputV", AnimatorParameterType.Float));
        g.parameters.Add(P("inputH", AnimatorParameterType.Float));
        string[] flags = ["LeftWalk", "RightWalk", "Like", "DisLike", "Dance", "Clap", "Selfie"];
        foreach (var f in flags) g.parameters.Add(P(f, AnimatorParameterType.Bool));
        foreach (var c in BotClips) g.states.Add(new AnimatorStateData { name = c, clip = c, loop = AvatarClips.Find(c).Loop });
        foreach (var f in flags)
        {
            g.transitions.Add(T("*", f, 0.15f, On(f)));
            g.transitions.Add(T(f, "idle", 0.2f, Off(f)));
        }
        g.transitions.Add(T("idle", "walk_forward", 0.2f, Cmp("inputV", AnimatorConditionMode.Greater, 0.1f)));
        g.transitions.Add(T("idle", "walk_backword", 0.2f, Cmp("inputV", AnimatorConditionMode.Less, -0.1f)));
        g.transitions.Add(T("walk_forward", "idle", 0.25f, Cmp("inputV", AnimatorConditionMode.Less, 0.1f)));
        g.transitions.Add(T("walk_backword", "idle", 0.25f, Cmp("inputV", AnimatorConditionMode.Greater, -0.1f)));
        return g;
    }

    public static readonly IReadOnlyList<string> BotClips = ["idle", "walk_forward", "walk_backword", "RightWalk", "LeftWalk", "Like", "DisLike", "Dance", "Clap", "Selfie"];
}
