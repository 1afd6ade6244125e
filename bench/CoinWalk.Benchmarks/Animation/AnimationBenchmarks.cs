/*
 * Times the animation work of one frame for a group of avatars without any rendering. Setup builds
 * one synthetic rig and one state graph, shared by all avatars, and gives each avatar its own
 * state machine and pose. Frame then drives the parameters by frame number and runs update,
 * evaluation and skinning in that order. The data comes from formulas without randomness, so each
 * run sees the same bones and keys.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoinWalk.Engine.Animation;

namespace CoinWalk.Benchmarks.Animation;

/// <summary>
/// Animator + pose evaluation for 100 skinned avatars: a 52-bone humanoid-sized skeleton with 30 key/s clips,
/// the avatar graph's parameters changing so a third of them are cross-fading at any time; per frame each
/// avatar updates its state machine, samples its clips, blends and computes its skin matrices.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    const int Avatars = 100;
    const int Bones = 52;
    readonly List<(AnimatorStateMachine Machine, SkinnedPose Pose)> avatars = [];
    /// <summary>
    /// Keeps counting across benchmark calls, so the parameter changes carry on from one call to
    /// the next.
    /// </summary>
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        var rig = new AnimationRig(SyntheticRig());
        var graph = new AnimatorGraph(Graph());
        for (var i = 0; i < Avatars; i++)
        {
            var m = new AnimatorStateMachine(graph, rig);
            // Even avatars start idle and odd ones walking. The last argument spreads their starts
            // from 0 to 0.99, avatar 25 getting 0.25, so they do not sample the same point of a
            // clip.
            m.Play(i % 2 == 0 ? "idle" : "walk_forward", i / (float)Avatars);
            avatars.Add((m, new SkinnedPose(rig)));
        }
    }

    [Benchmark(Description = "frame: 100 avatars animator update + pose + skin matrices")]
    public void Frame()
    {
        frame++;
        for (var i = 0; i < avatars.Count; i++)
        {
            var (m, pose) = avatars[i];
            // every avatar flips its walk flag every 0.75 s, staggered, so fades are always running
            if ((frame + i) % 45 == 0) m.SetBool("walk_forward", !m.GetBool("walk_forward"));
            // Each avatar jumps once in 300 frames, which is 5 s at this step. The index offset
            // staggers them: avatar 0 jumps in frame 300 and avatar 99 in frame 201.
            if ((frame + i) % 300 == 0) m.SetTrigger("jump");
            // The order matters: the state machine advances first, Evaluate writes the blended
            // result into the pose, and the pose's Update derives the skin matrices from it.
            // Swapped, the matrices would lag a frame behind.
            m.Update(1f / 60f);
            m.Evaluate(pose.Pose);
            pose.Update();
        }
    }

    /// <summary>
    /// Idle and walking switch on the flag, so flipping it in Frame starts a fade. The "*"
    /// transition lets the jump trigger interrupt whichever state is active, and the jump returns
    /// to idle by exit time, without a condition. Clip and parameter names must match those in
    /// SyntheticRig and Frame.
    /// </summary>
    static AnimatorGraphData Graph() => new()
    {
        name = "bench",
        defaultState = "idle",
        parameters = [new() { name = "walk_forward", type = AnimatorParameterType.Bool }, new() { name = "jump", type = AnimatorParameterType.Trigger }],
        states = [new() { name = "idle", clip = "idle" }, new() { name = "walk_forward", clip = "walk" }, new() { name = "jump", clip = "jump", loop = false }],
        transitions =
        [
            new() { from = "idle", to = "walk_forward", conditions = [new() { parameter = "walk_forward", mode = AnimatorConditionMode.If }], duration = 0.25f },
            new() { from = "walk_forward", to = "idle", conditions = [new() { parameter = "walk_forward", mode = AnimatorConditionMode.IfNot }], duration = 0.25f },
            new() { from = "*", to = "jump", conditions = [new() { parameter = "jump", mode = AnimatorConditionMode.If }], duration = 0.1f },
            new() { from = "jump", to = "idle", hasExitTime = true, exitTime = 0.9f, duration = 0.2f },
        ],
    };

    static AnimationRigData SyntheticRig()
    {
        var rig = new AnimationRigData();
        // Makes a tree with three children per bone: bones 1 to 3 hang on bone 0, bones 4 to 6 on
        // bone 1, and bone 51 on bone 16. A parent therefore comes before its children in the
        // list, and -1 marks the root.
        for (var i = 0; i < Bones; i++)
            rig.skeleton.bones.Add(new BoneData { name = $"bone{i}", parent = i == 0 ? -1 : (i - 1) / 3, translation = [0, 0.1f, 0] });
        var joints = Enumerable.Range(0, Bones).ToArray();
        var ibm = new float[16 * Bones];
        for (var j = 0; j < Bones; j++)
        {
            var m = Matrix4x4.CreateTranslation(0, -0.1f * j, 0);
            // Flattens row by row, 16 floats per bone. The Y translation sits at m[3, 1], which is
            // k = 13, so for bone 2 the value -0.2 lands at index 45.
            for (var k = 0; k < 16; k++) ibm[16 * j + k] = m[k / 4, k % 4];
        }
        rig.skins.Add(new SkinData { name = "body", joints = joints, inverseBindMatrices = ibm });
        rig.clips.Add(Clip("idle", 2f, 0.05f));
        rig.clips.Add(Clip("walk", 1f, 0.4f));
        rig.clips.Add(Clip("jump", 1.2f, 0.8f));
        return rig;
    }

    static AnimationClipData Clip(string name, float seconds, float amplitude)
    {
        var clip = new AnimationClipData { name = name, duration = seconds };
        // The extra key puts one on the end of the clip: 2 s gives 61 keys, the last at 60 / 30 =
        // 2 s.
        int keys = (int)(seconds * 30) + 1;
        for (var b = 0; b < Bones; b++)
        {
            var times = new float[keys];
            var rot = new float[keys * 4];
            for (var k = 0; k < keys; k++)
            {
                times[k] = k / 30f;
                // Adding the bone index shifts the phase, so neighbouring bones get different
                // rotations. The amplitude is in radians and sets how far a clip swings.
                var q = Quaternion.CreateFromYawPitchRoll(0, amplitude * MathF.Sin(k * 0.2f + b), 0);
                rot[4 * k] = q.X; rot[4 * k + 1] = q.Y; rot[4 * k + 2] = q.Z; rot[4 * k + 3] = q.W;
            }
            var track = new BoneTrackData { bone = $"bone{b}", rotationTimes = times, rotations = rot };
            // Only the root bone moves as well as rotates, bobbing between 0.95 and 1.05 in
            // height. It reuses the rotation times, so both tracks need the same number of keys.
            if (b == 0)
            {
                track.translationTimes = times;
                track.translations = [.. times.SelectMany(t => new[] { 0f, 1f + 0.05f * MathF.Sin(t * 6), 0f })];
            }
            clip.tracks.Add(track);
        }
        return clip;
    }
}
