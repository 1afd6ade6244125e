using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinWalk.Content.Characters;

public enum GraphParameterKind { Bool, Float, Trigger }

public enum GraphConditionMode { If, IfNot, Greater, Less }

public sealed record GraphParameter(string Name, GraphParameterKind Kind, float DefaultValue = 0);

public sealed record GraphState(string Name, string Clip, bool Loop, float Speed = 1);

public sealed record GraphCondition(string Parameter, GraphConditionMode Mode, float Threshold = 0);

/// <summary>
/// A transition; From "*" means any state. With an exit time the transition waits until that fraction of the
/// source clip has played (and its conditions, if any, hold).
/// </summary>
public sealed record GraphTransition(string From, string To, IReadOnlyList<GraphCondition> Conditions,
    float Duration = 0.15f, float? ExitTime = null, bool CanTransitionToSelf = false);

/// <summary>The animation state machine of one character, as the content build writes it next to the model.</summary>
public sealed record AnimatorGraphDescription(string Name, string DefaultState, IReadOnlyList<GraphParameter> Parameters,
    IReadOnlyList<GraphState> States, IReadOnlyList<GraphTransition> Transitions)
{
    static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };

    public string ToJson() => JsonSerializer.Serialize(this, json);

    public static AnimatorGraphDescription FromJson(string json) =>
        JsonSerializer.Deserialize<AnimatorGraphDescription>(json, AnimatorGraphDescription.json) ?? throw new JsonException("empty animator graph");
}

/// <summary>The graphs of the avatars, walkers and the bot, wired to the parameter names the controllers set.</summary>
public static class AvatarAnimatorGraphs
{
    /// <summary>Movement flags the controllers switch on and off; each has a state of the same name.</summary>
    public static readonly IReadOnlyList<string> MovementFlags =
    [
        "run", "RunRight", "RunLeft", "RunBack",
        "slow_run_forward", "slow_run_backward", "slow_run_right", "slow_run_left",
        "walk_forward", "walk_backword", "RightWalk", "LeftWalk",
    ];

    /// <summary>Pose flags: held while the flag is on.</summary>
    public static readonly IReadOnlyList<string> PoseFlags = ["Selfie", "end_game", "to_starting_point", "Clap", "Dance", "Like", "DisLike"];

    /// <summary>One-shot actions; they return to idle when their clip ends.</summary>
    public static readonly IReadOnlyList<string> Triggers = ["idle", "jump", "Faster_Jump", "Slow_Jump"];

    /// <summary>States played by name only (no parameter leads to them).</summary>
    public static readonly IReadOnlyList<string> PlayedByName = ["walk_Tired", "crawling", "Stand"];

    public static AnimatorGraphDescription ForAvatar(string name)
    {
        var parameters = new List<GraphParameter> { new("inputV", GraphParameterKind.Float), new("inputH", GraphParameterKind.Float) };
        parameters.AddRange(MovementFlags.Select(f => new GraphParameter(f, GraphParameterKind.Bool)));
        parameters.Add(new("fall", GraphParameterKind.Bool));
        parameters.Add(new("onthefloor", GraphParameterKind.Bool));
        parameters.AddRange(PoseFlags.Select(f => new GraphParameter(f, GraphParameterKind.Bool)));
        parameters.AddRange(Triggers.Select(f => new GraphParameter(f, GraphParameterKind.Trigger)));

        var states = AvatarClips.All.Select(c => new GraphState(c.Name, c.Name, c.Loop)).ToList();
        var t = new List<GraphTransition>();
        static GraphCondition On(string p) => new(p, GraphConditionMode.If);
        static GraphCondition Off(string p) => new(p, GraphConditionMode.IfNot);

        // Order is priority: a fall beats everything, one-shot jumps beat gaits, gaits beat gestures.
        t.Add(new("*", "fall", [On("fall")], 0.1f));
        t.Add(new("fall", "onthefloor", [Off("fall"), On("onthefloor")], 0.1f));
        t.Add(new("fall", "idle", [Off("fall"), Off("onthefloor")], 0.2f));
        t.Add(new("onthefloor", "idle", [], 0.25f, ExitTime: 1f));
        foreach (var trig in Triggers.Where(x => x != "idle"))
        {
            t.Add(new("*", trig, [On(trig)], 0.08f));
            t.Add(new(trig, "idle", [], 0.15f, ExitTime: 1f));
        }
        foreach (var flag in MovementFlags.Concat(PoseFlags))
        {
            t.Add(new("*", flag, [On(flag)], 0.15f));
            t.Add(new(flag, "idle", [Off(flag)], 0.2f));
        }
        foreach (var once in new[] { "Like", "DisLike", "end_game", "to_starting_point" })
            t.Add(new(once, "idle", [], 0.25f, ExitTime: 1f));
        t.Add(new("*", "idle", [On("idle")], 0.15f, CanTransitionToSelf: false));
        t.Add(new("Stand", "idle", [], 0.25f, ExitTime: 1f));
        return new AnimatorGraphDescription(name, "idle", parameters, states, t);
    }

    /// <summary>Walkers feed only their speed along their own axes ("inputV" forward, "inputH" right).</summary>
    public static AnimatorGraphDescription ForWalker(string name)
    {
        string[] clips = ["idle", "walk_forward", "walk_backword", "RightWalk", "LeftWalk"];
        var states = clips.Select(c => new GraphState(c, c, true)).ToList();
        var t = new List<GraphTransition>
        {
            new("idle", "walk_forward", [new("inputV", GraphConditionMode.Greater, 0.1f)]),
            new("idle", "walk_backword", [new("inputV", GraphConditionMode.Less, -0.1f)]),
            new("idle", "RightWalk", [new("inputH", GraphConditionMode.Greater, 0.5f)]),
            new("idle", "LeftWalk", [new("inputH", GraphConditionMode.Less, -0.5f)]),
            new("walk_forward", "idle", [new("inputV", GraphConditionMode.Less, 0.1f)]),
            new("walk_backword", "idle", [new("inputV", GraphConditionMode.Greater, -0.1f)]),
            new("RightWalk", "idle", [new("inputH", GraphConditionMode.Less, 0.5f)]),
            new("LeftWalk", "idle", [new("inputH", GraphConditionMode.Greater, -0.5f)]),
        };
        return new AnimatorGraphDescription(name, "idle",
            [new("inputV", GraphParameterKind.Float), new("inputH", GraphParameterKind.Float)], states, t);
    }

    /// <summary>The bot walks on "inputV" and the side flags, and plays its gestures on their flags.</summary>
    public static AnimatorGraphDescription ForBot(string name)
    {
        var walker = ForWalker(name);
        var avatar = ForAvatar(name);
        var flags = new[] { "LeftWalk", "RightWalk" }.Concat(PoseFlags).ToList();
        var parameters = walker.Parameters.Concat(flags.Select(f => new GraphParameter(f, GraphParameterKind.Bool))).ToList();
        var states = avatar.States.Where(s => walker.States.Any(w => w.Name == s.Name) || PoseFlags.Contains(s.Name)).ToList();
        var t = new List<GraphTransition>();
        foreach (var f in flags)
        {
            t.Add(new("*", f, [new(f, GraphConditionMode.If)], 0.15f));
            t.Add(new(f, "idle", [new(f, GraphConditionMode.IfNot)], 0.2f));
        }
        t.AddRange(walker.Transitions.Where(x => x.To is not ("RightWalk" or "LeftWalk") && x.From is not ("RightWalk" or "LeftWalk")));
        return new AnimatorGraphDescription(name, "idle", parameters, states, t);
    }
}
