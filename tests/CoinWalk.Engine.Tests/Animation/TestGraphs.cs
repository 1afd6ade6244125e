/*
 * Supplies shared animator fixtures: a state graph as JSON, a matching rig with three clips, and a
 * state machine that joins them. States refer to clips by clip name, so the graph and the rig must
 * be edited together. The idle clip holds the hips at y = 0 while their rest height is 1, which
 * lets a test tell a sampled pose from an unsampled one.
 */
using CoinWalk.Engine.Animation;

namespace CoinWalk.Engine.Tests.Animation;

/// <summary>A small avatar-like graph and a one-bone rig whose clips have known values.</summary>
static class TestGraphs
{
    /// <summary>
    /// State and clip names differ on purpose in places: the state "walk_forward" plays "walk",
    /// "fall" reuses "idle", and "selfie" has an empty clip name. Parameter types appear both as
    /// "Bool" and "bool", so parsing has to ignore case. The "*" transition applies from no single
    /// named state, and only "jump" leaves by exit time instead of a condition.
    /// </summary>
    public const string AvatarJson = """
    {
      "name": "avatar",
      "defaultState": "idle",
      "parameters": [
        { "name": "walk_forward", "type": "Bool" },
        { "name": "fall", "type": "bool" },
        { "name": "inputV", "type": "Float" },
        { "name": "jump", "type": "Trigger" },
        { "name": "level", "type": "Int", "defaultValue": 2 }
      ],
      "states": [
        { "name": "idle", "clip": "idle" },
        { "name": "walk_forward", "clip": "walk" },
        { "name": "jump", "clip": "jump", "loop": false },
        { "name": "fall", "clip": "idle" },
        { "name": "selfie", "clip": "" }
      ],
      "transitions": [
        { "from": "*", "to": "fall", "conditions": [ { "parameter": "fall", "mode": "If" } ], "duration": 0 },
        { "from": "idle", "to": "walk_forward", "conditions": [ { "parameter": "walk_forward", "mode": "If" } ], "duration": 0.2 },
        { "from": "walk_forward", "to": "idle", "conditions": [ { "parameter": "walk_forward", "mode": "IfNot" } ], "duration": 0.2 },
        { "from": "idle", "to": "jump", "conditions": [ { "parameter": "jump", "mode": "If" } ], "duration": 0 },
        { "from": "jump", "to": "idle", "hasExitTime": true, "exitTime": 0.9, "duration": 0 },
        { "from": "fall", "to": "idle", "conditions": [ { "parameter": "fall", "mode": "IfNot" } ], "duration": 0 }
      ]
    }
    """;

    /// <summary>One bone "hips": "idle" holds y = 0; "walk" moves y 0 → 2 over 1 s; "jump" rotates 0 → 90° about Y over 0.5 s.</summary>
    public static AnimationRigData Rig() => new()
    {
        skeleton = new SkeletonData { bones = [new BoneData { name = "root" }, new BoneData { name = "hips", parent = 0, translation = [0, 1, 0] }] },
        skins = [new SkinData { name = "body", joints = [1], inverseBindMatrices = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1] }],
        clips =
        [
            new AnimationClipData { name = "idle", duration = 1, tracks = [new BoneTrackData { bone = "hips", translationTimes = [0, 1], translations = [0, 0, 0, 0, 0, 0] }] },
            new AnimationClipData { name = "walk", tracks = [new BoneTrackData { bone = "hips", translationTimes = [0, 1], translations = [0, 0, 0, 0, 2, 0] }] },
            new AnimationClipData
            {
                name = "jump",
                tracks = [new BoneTrackData { bone = "hips", rotationTimes = [0, 0.5f], rotations = [0, 0, 0, 1, 0, MathF.Sin(MathF.PI / 4), 0, MathF.Cos(MathF.PI / 4)] }],
            },
        ],
    };

    /// <summary>
    /// Parses the graph and builds a new rig on each call, so tests share no state. With withRig
    /// false the machine gets a null rig; with no list passed, warnings are dropped.
    /// </summary>
    public static AnimatorStateMachine Machine(List<string>? warnings = null, bool withRig = true) =>
        new(AnimatorGraph.FromJson(AvatarJson), withRig ? new AnimationRig(Rig()) : null, w => warnings?.Add(w));
}
