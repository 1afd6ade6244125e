/*
 * Defines the humanoid animation clips as functions that compute a pose from a time in seconds and
 * a body scale, with no stored keyframes. Pose functions start from a common rest pose, directly
 * or through another pose function, then rotate bones and, where needed, offset the hips in
 * proportion to the scale. Cycle turns a phase function into a repeating clip, Keys blends between
 * fixed poses, and the gestures use time directly. Build assembles the list once, and its names
 * are what the animator graphs use for states and clips.
 */
using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>One animation clip: a pose for every moment of its duration.</summary>
public sealed record ClipSpec(string Name, float Duration, bool Loop, Func<float, float, Pose> Sample)
{
    /// <summary>Pose at time t (seconds) for a character scaled by s (height / 1.75 m).</summary>
    public Pose At(float t, float s) => Sample(t, s);
}

/// <summary>
/// The clips every humanoid carries, made from a few gait and gesture functions. Angles are degrees in the
/// bone's rest frame: a hanging limb swings forward with negative pitch, knees and toes bend with positive.
/// </summary>
public static class AvatarClips
{
    const float Tau = MathF.Tau;

    /// <summary>
    /// Clamping first lets callers pass times before or after a ramp and get exactly 0 or 1. An
    /// input of 0.25 gives 0.156.
    /// </summary>
    static float Smooth(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }

    /// <summary>Arms a little away from the body and elbows soft, so the rest pose never intersects the torso.</summary>
    static Pose Base()
    {
        var p = new Pose();
        p.Rotate(Bone.LeftUpperArm, roll: -8).Rotate(Bone.RightUpperArm, roll: 8);
        p.Rotate(Bone.LeftLowerArm, pitch: -10).Rotate(Bone.RightLowerArm, pitch: -10);
        return p;
    }

    /// <summary>
    /// Swings are positive forward and knees positive when bent; the signs are turned into bone
    /// pitch here. Changes the given pose in place. Each foot takes half the difference between
    /// swing and knee, so a swing of 24 with a knee of 6 pitches it 9 degrees, and the clamp limits
    /// it to 20.
    /// </summary>
    static void Legs(Pose p, float leftSwing, float rightSwing, float leftKnee, float rightKnee)
    {
        p.Rotate(Bone.LeftUpperLeg, pitch: -leftSwing).Rotate(Bone.RightUpperLeg, pitch: -rightSwing);
        p.Rotate(Bone.LeftLowerLeg, pitch: leftKnee).Rotate(Bone.RightLowerLeg, pitch: rightKnee);
        // keep the soles roughly level
        p.Rotate(Bone.LeftFoot, pitch: Math.Clamp(leftSwing - leftKnee, -40, 40) * 0.5f);
        p.Rotate(Bone.RightFoot, pitch: Math.Clamp(rightSwing - rightKnee, -40, 40) * 0.5f);
    }

    /// <summary>
    /// Takes positive values for a forward swing and a bent elbow, like Legs, and negates both
    /// because arms swing and fold forward with negative pitch.
    /// </summary>
    static void Arms(Pose p, float leftSwing, float rightSwing, float leftElbow, float rightElbow)
    {
        p.Rotate(Bone.LeftUpperArm, pitch: -leftSwing).Rotate(Bone.RightUpperArm, pitch: -rightSwing);
        p.Rotate(Bone.LeftLowerArm, pitch: -leftElbow).Rotate(Bone.RightLowerArm, pitch: -rightElbow);
    }

    /// <summary>Forward gait at phase 0..1: walk, jog, run and the tired walk differ only in their numbers.</summary>
    static Pose Gait(float phase, float s, float swing, float knee, float armSwing, float elbow, float lean, float bob, float headDrop = 0)
    {
        var p = Base();
        float a = Tau * phase;
        float l = MathF.Sin(a);
        // The knee bends only while its leg travels forward, which is when the cosine is positive;
        // squaring eases it in and out. In the walk the left knee peaks at 46 degrees at phase 0,
        // as the leg passes under the body, and is back to 6 at phase 0.25, where the leg is
        // furthest forward. The right knee does the same half a cycle later.
        float kneeL = 6 + knee * MathF.Max(0, MathF.Cos(a)) * MathF.Max(0, MathF.Cos(a));
        float kneeR = 6 + knee * MathF.Max(0, -MathF.Cos(a)) * MathF.Max(0, -MathF.Cos(a));
        Legs(p, swing * l, -swing * l, kneeL, kneeR);
        // Each arm swings against the leg on its own side.
        Arms(p, -armSwing * l, armSwing * l, elbow, elbow);
        // The twist grows with the stride, 4.8 degrees for the walk's swing of 24 and 9.2 for the
        // sprint's 46, and the chest turns the other way to counter it.
        p.Rotate(Bone.Hips, yaw: 5 * l * swing / 25);
        p.Rotate(Bone.Chest, yaw: -7 * l * swing / 25);
        p.Rotate(Bone.Spine, pitch: lean);
        p.Rotate(Bone.Head, pitch: headDrop - lean * 0.6f);
        // The hips are lowest when the legs are furthest apart, at phases 0.25 and 0.75, and
        // highest as they pass. The walk drops 0.025 plus 0.003 for its lean at scale 1.
        p.HipsOffset = new Vector3(0, -bob * s * (1 - MathF.Abs(MathF.Cos(a))) - lean * 0.0015f * s, 0);
        return p;
    }

    /// <summary>Sideways steps towards +X (dir 1) or -X (dir -1).</summary>
    static Pose Side(float phase, float s, float dir, float spread, float knee, float sway, float lean = 0, float elbow = 10)
    {
        var p = Base();
        float a = Tau * phase;
        // Runs from 0 at the start of the step to 1 at half phase and back to 0, so the cycle
        // begins and ends with the stance closed.
        float open = 0.5f - 0.5f * MathF.Cos(a);
        // the leading leg opens, the trailing leg follows and closes the stance
        float lead = spread * open, trail = spread * 0.35f * open;
        // The leading knee bends in the first half, while the legs open, and the trailing knee in
        // the second, while they close.
        float leadKnee = knee * MathF.Max(0, MathF.Sin(a)), trailKnee = knee * MathF.Max(0, -MathF.Sin(a));
        // Positive roll moves a right limb outwards and negative roll a left one, so the two
        // directions swap both the bones and the signs.
        if (dir > 0)
        {
            p.Rotate(Bone.RightUpperLeg, roll: lead).Rotate(Bone.LeftUpperLeg, roll: -trail);
            p.Rotate(Bone.RightLowerLeg, pitch: leadKnee).Rotate(Bone.LeftLowerLeg, pitch: trailKnee);
        }
        else
        {
            p.Rotate(Bone.LeftUpperLeg, roll: -lead).Rotate(Bone.RightUpperLeg, roll: trail);
            p.Rotate(Bone.LeftLowerLeg, pitch: leadKnee).Rotate(Bone.RightLowerLeg, pitch: trailKnee);
        }
        p.Rotate(Bone.LeftUpperArm, roll: -6 * open).Rotate(Bone.RightUpperArm, roll: 6 * open);
        Arms(p, 8 * MathF.Sin(a), -8 * MathF.Sin(a), elbow, elbow);
        p.Rotate(Bone.Spine, roll: -dir * lean, pitch: lean * 0.3f);
        // The hips lean towards the step and return within the cycle, so the clip itself covers no
        // ground.
        p.HipsOffset = new Vector3(dir * sway * s * MathF.Sin(a), -0.025f * s * open, 0);
        return p;
    }

    /// <summary>
    /// The duration must equal the one given to the clip, or the loop will not close. At t = 1.25 a
    /// 1 s cycle is at phase 0.25, or 0.75 when reversed, which is how the backward gaits reuse the
    /// forward gait function.
    /// </summary>
    static Func<float, float, Pose> Cycle(float duration, Func<float, float, Pose> f, bool reverse = false) =>
        (t, s) => { float ph = (t / duration) % 1f; return f(reverse ? 1 - ph : ph, s); };

    /// <summary>Interpolates between key poses (time, pose) with smooth steps.</summary>
    static Func<float, float, Pose> Keys(params (float T, Func<float, Pose> P)[] keys) => (t, s) =>
    {
        // Keys must be in ascending time order and there must be at least one. Times outside the
        // range hold the first or last pose, which is what a clip that does not loop ends on.
        if (t <= keys[0].T) return keys[0].P(s);
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].T)
                return Pose.Lerp(keys[i - 1].P(s), keys[i].P(s), Smooth((t - keys[i - 1].T) / (keys[i].T - keys[i - 1].T)));
        return keys[^1].P(s);
    };

    /// <summary>
    /// The scale is unused; the parameter is there so the method can serve as a key pose.
    /// </summary>
    static Pose Stand(float s) => Base();

    /// <summary>
    /// Legs, spine and hip drop scale with depth, but the arms do not, so a shallow crouch still
    /// gets the full armsForward. A negative value puts the arms behind the body, as in the wind-up
    /// of the jump.
    /// </summary>
    static Pose Crouch(float s, float depth, float lean = 20, float armsForward = 30)
    {
        var p = Base();
        Legs(p, 35 * depth, 35 * depth, 70 * depth, 70 * depth);
        p.Rotate(Bone.LeftFoot, pitch: -35 * depth).Rotate(Bone.RightFoot, pitch: -35 * depth);
        p.Rotate(Bone.Spine, pitch: lean * depth);
        Arms(p, armsForward, armsForward, 20, 20);
        p.HipsOffset = new Vector3(0, -0.2f * s * depth, 0);
        return p;
    }

    /// <summary>
    /// At tuck 0 the knees keep a 15 degree bend, and at 0.8 they reach 59. The height is how far
    /// the hips rise above the rest pose, before scaling.
    /// </summary>
    static Pose Airborne(float s, float height, float tuck, float armsUp)
    {
        var p = Base();
        Legs(p, 30 * tuck, 30 * tuck, 15 + 55 * tuck, 15 + 55 * tuck);
        p.Rotate(Bone.LeftFoot, pitch: 25).Rotate(Bone.RightFoot, pitch: 25);
        // the arms fly up and out in a V: swung straight forward they would pass through a sleepwalker's pose
        p.Rotate(Bone.LeftUpperArm, roll: -0.8f * armsUp).Rotate(Bone.RightUpperArm, roll: 0.8f * armsUp);
        Arms(p, 0.3f * armsUp, 0.3f * armsUp, 15, 15);
        p.HipsOffset = new Vector3(0, height * s, 0);
        return p;
    }

    /// <summary>
    /// The body is tipped backwards onto its back, and the hips drop by 0.8275 at scale 1 to bring
    /// it down.
    /// </summary>
    static Pose Lying(float s)
    {
        var p = Base();
        p.Rotate(Bone.Hips, pitch: -86);
        p.Rotate(Bone.LeftUpperArm, roll: -40).Rotate(Bone.RightUpperArm, roll: 40);
        p.Rotate(Bone.Head, pitch: 12);
        Legs(p, 5, -3, 8, 12);
        p.HipsOffset = new Vector3(0, -(0.53f * 1.75f - 0.1f) * s, -0.05f * s);
        return p;
    }

    /// <summary>
    /// Second stage of getting up: the hips stay almost as low as when lying, a drop of 0.7975 at
    /// scale 1, while the trunk comes upright and the arms reach back.
    /// </summary>
    static Pose Sitting(float s)
    {
        var p = Base();
        p.Rotate(Bone.Hips, pitch: -10);
        Legs(p, 80, 80, 20, 35);
        Arms(p, -35, -35, 0, 0);
        p.Rotate(Bone.Spine, pitch: 15);
        p.HipsOffset = new Vector3(0, -(0.53f * 1.75f - 0.13f) * s, -0.05f * s);
        return p;
    }

    /// <summary>
    /// The hip drop of 0.455 at scale 1 matches the crawl's at phase 0, so the "Stand" clip changes
    /// from one to the other without moving the hips up or down between keys.
    /// </summary>
    static Pose Squat(float s)
    {
        var p = Base();
        Legs(p, 100, 100, 125, 125);
        p.Rotate(Bone.LeftFoot, pitch: -20).Rotate(Bone.RightFoot, pitch: -20);
        p.Rotate(Bone.Spine, pitch: 35);
        Arms(p, 40, 40, 20, 20);
        p.HipsOffset = new Vector3(0, -(0.53f - 0.27f) * 1.75f * s, 0);
        return p;
    }

    /// <summary>
    /// The hips tip the trunk forward by 75 degrees, so thighs and arms swing around 75 to point
    /// back down at the ground, and the head pitches up to look ahead. Arm and leg on the same side
    /// move in opposite directions.
    /// </summary>
    static Pose Crawl(float phase, float s)
    {
        var p = Base();
        float a = Tau * phase;
        float l = MathF.Sin(a);
        p.Rotate(Bone.Hips, pitch: 75);
        float c = MathF.Cos(a);
        Legs(p, 75 + 12 * l, 75 - 12 * l, 95 + 10 * MathF.Max(0, c), 95 + 10 * MathF.Max(0, -c));
        p.Rotate(Bone.LeftFoot, pitch: 20).Rotate(Bone.RightFoot, pitch: 20);
        Arms(p, 75 - 14 * l, 75 + 14 * l, 8, 8);
        p.Rotate(Bone.Head, pitch: -55);
        p.HipsOffset = new Vector3(0, -(0.53f - 0.27f) * 1.75f * s + 0.01f * s * MathF.Abs(l), 0);
        return p;
    }

    /// <summary>Raises the phone over the first 0.6 s and holds the pose (the state holds its last frame).</summary>
    static Pose Selfie(float t, float s)
    {
        var p = Base();
        // Everything below is multiplied by this, so the clip starts from the rest pose and is
        // fully raised from 0.6 s on.
        float up = Smooth(t / 0.6f);
        p.Rotate(Bone.RightUpperArm, pitch: -105 * up, yaw: -20 * up, roll: 10 * up);
        p.Rotate(Bone.RightLowerArm, pitch: -35 * up);
        p.Rotate(Bone.RightHand, roll: 10 * up);
        p.Rotate(Bone.LeftUpperArm, roll: -30 * up).Rotate(Bone.LeftLowerArm, pitch: -75 * up, yaw: 40 * up);
        p.Rotate(Bone.Head, pitch: -8 * up, roll: (8 + 2 * MathF.Sin(Tau * t / 2)) * up, yaw: 10 * up);
        p.Rotate(Bone.Spine, roll: -3 * up);
        Legs(p, 5 * up, -5 * up, 8 * up, 4 * up);
        return p;
    }

    /// <summary>
    /// Opening part of "end_game": the arm is up after 0.3 s and the forearm then swings twice a
    /// second.
    /// </summary>
    static Pose Wave(float t, float s)
    {
        var p = Base();
        float up = Smooth(t / 0.3f);
        p.Rotate(Bone.RightUpperArm, roll: 145 * up);
        p.Rotate(Bone.RightLowerArm, roll: 25 * up * MathF.Sin(Tau * 2 * t));
        p.Rotate(Bone.Head, roll: -6 * up);
        return p;
    }

    /// <summary>
    /// The time is that of the whole "end_game" clip, not of this part. The wave blends into this
    /// pose from 1.6 to 1.9 s, and the single full turn runs from 1.7 to 2.7 s, where the clip ends
    /// facing the way it began.
    /// </summary>
    static Pose Vanish(float t, float s)
    {
        var p = Base();
        p.Rotate(Bone.LeftUpperArm, roll: -160).Rotate(Bone.RightUpperArm, roll: 160);
        p.Rotate(Bone.Hips, yaw: 360 * Smooth((t - 1.7f) / 1.0f));
        p.Rotate(Bone.LeftFoot, pitch: 30).Rotate(Bone.RightFoot, pitch: 30);
        p.HipsOffset = new Vector3(0, 0.04f * s, 0);
        return p;
    }

    /// <summary>
    /// Rises from a full crouch over 1.2 s while the arms sink from 160 to 40 degrees between 0.3
    /// and 1.2 s. The remaining 0.3 s of the clip is still, and the arms stay out in the held last
    /// frame.
    /// </summary>
    static Pose Arrive(float t, float s)
    {
        var p = Crouch(s, 1 - Smooth(t / 1.2f), 10, 0);
        float open = Smooth((t - 0.3f) / 0.9f);
        p.Rotate(Bone.LeftUpperArm, roll: -(160 - 120 * open)).Rotate(Bone.RightUpperArm, roll: 160 - 120 * open);
        return p;
    }

    /// <summary>
    /// Weight that is 0 at both ends and 1 in between, so a gesture scaled by it starts and ends in
    /// the rest pose. The duration passed in must match the clip's. With 2.5 s and a ramp of 0.25
    /// it is 0.5 at 0.125 s and full from 0.25 to 2.25 s.
    /// </summary>
    static float Envelope(float t, float duration, float ramp = 0.3f) =>
        Smooth(t / ramp) * Smooth((duration - t) / ramp);

    static Pose Clap(float t, float s)
    {
        var p = Base();
        float e = Envelope(t, 2.5f, 0.25f);
        // Gives 3.2 claps a second; the cube keeps the hands apart for longer and makes them meet
        // briefly, since a half-way sine of 0.5 becomes 0.125.
        float beat = MathF.Pow(MathF.Abs(MathF.Sin(Tau * 1.6f * t)), 3);
        p.Rotate(Bone.RightUpperArm, pitch: -50 * e, yaw: -(15 + 28 * beat) * e);
        p.Rotate(Bone.LeftUpperArm, pitch: -50 * e, yaw: (15 + 28 * beat) * e);
        p.Rotate(Bone.RightLowerArm, pitch: -60 * e, yaw: -20 * e).Rotate(Bone.LeftLowerArm, pitch: -60 * e, yaw: 20 * e);
        // Not weighted by the envelope, yet it still loops cleanly: 1.6 cycles a second over 2.5 s
        // is exactly 4, so the beat is 0 at both ends.
        p.Rotate(Bone.Head, pitch: 4 * beat);
        return p;
    }

    static Pose Dance(float t, float s)
    {
        var p = Base();
        float a = Tau * t;
        float e = Envelope(t, 5f, 0.4f);
        // The knees bounce twice a second, while the hip twist and the arms run at half the base
        // rate, one cycle in 2 s.
        float bounce = MathF.Abs(MathF.Sin(a));
        Legs(p, 10 * bounce * e, 10 * bounce * e, 22 * bounce * e, 22 * bounce * e);
        p.Rotate(Bone.Hips, yaw: 18 * MathF.Sin(a * 0.5f) * e, roll: 5 * MathF.Sin(a) * e);
        p.Rotate(Bone.Chest, roll: -7 * MathF.Sin(a) * e);
        // The arms take turns: one rises to 140 degrees while the other stays at 30, then they
        // swap.
        p.Rotate(Bone.RightUpperArm, roll: (30 + 110 * MathF.Max(0, MathF.Sin(a * 0.5f))) * e);
        p.Rotate(Bone.LeftUpperArm, roll: -(30 + 110 * MathF.Max(0, -MathF.Sin(a * 0.5f))) * e);
        p.Rotate(Bone.RightLowerArm, pitch: -40 * e).Rotate(Bone.LeftLowerArm, pitch: -40 * e);
        p.Rotate(Bone.Head, roll: 10 * MathF.Sin(a) * e);
        p.HipsOffset = new Vector3(0.04f * s * MathF.Sin(a) * e, -0.05f * s * bounce * e, 0);
        return p;
    }

    static Pose Like(float t, float s)
    {
        var p = Base();
        // The envelope is back to 0 at 3.6 s, so the frame held after the clip is the rest pose,
        // not the raised hand.
        float e = Envelope(t, 3.6f);
        p.Rotate(Bone.RightUpperArm, pitch: -55 * e, roll: 10 * e);
        p.Rotate(Bone.RightLowerArm, pitch: -75 * e);
        p.Rotate(Bone.RightHand, yaw: -80 * e);
        p.Rotate(Bone.Head, pitch: 10 * MathF.Max(0, MathF.Sin(Tau * t)) * e);
        return p;
    }

    static Pose DisLike(float t, float s)
    {
        var p = Base();
        float e = Envelope(t, 6f, 0.4f);
        // arms folded in front of the chest, held clear of it
        p.Rotate(Bone.RightUpperArm, pitch: -42 * e, yaw: -20 * e).Rotate(Bone.LeftUpperArm, pitch: -42 * e, yaw: 20 * e);
        p.Rotate(Bone.RightLowerArm, pitch: -92 * e, yaw: -28 * e).Rotate(Bone.LeftLowerArm, pitch: -92 * e, yaw: 28 * e);
        // Shakes the head 1.4 times a second, fading in and out with the folded arms.
        p.Rotate(Bone.Head, yaw: 25 * MathF.Sin(Tau * 1.4f * t) * e, pitch: 6 * e);
        return p;
    }

    static Pose Fall(float t, float s)
    {
        var p = Base();
        // One flail lasts 0.8 s, the length of the clip, so the loop closes. The right arm runs
        // one radian ahead of the left to keep the two from moving as mirror images.
        float a = Tau * t / 0.8f;
        p.Rotate(Bone.LeftUpperArm, roll: -(120 + 20 * MathF.Sin(a))).Rotate(Bone.RightUpperArm, roll: 120 + 20 * MathF.Sin(a + 1));
        Legs(p, 25 * MathF.Sin(a), -25 * MathF.Sin(a), 35, 35);
        p.Rotate(Bone.Spine, pitch: -10);
        p.Rotate(Bone.Head, pitch: 15);
        return p;
    }

    static Pose Idle(float t, float s)
    {
        var p = Base();
        float a = Tau * t / 2.5f;
        p.Rotate(Bone.Chest, pitch: 1.5f * MathF.Sin(a));
        p.Rotate(Bone.Spine, yaw: 2f * MathF.Sin(a * 0.5f));
        p.Rotate(Bone.Head, yaw: 6f * MathF.Sin(a * 0.5f + 1), pitch: 1.5f * MathF.Sin(a));
        p.Rotate(Bone.LeftUpperArm, roll: -2 * MathF.Sin(a)).Rotate(Bone.RightUpperArm, roll: 2 * MathF.Sin(a));
        // The sum stays between 0 and 2, so breathing only lowers the hips, by at most 0.008 at
        // scale 1, and never lifts them above the rest pose.
        p.HipsOffset = new Vector3(0, -0.004f * s * (1 + MathF.Sin(a)), 0);
        return p;
    }

    /// <summary>
    /// Built once, when the type is initialised. Static initialisers run in textual order, so a
    /// static field that Build comes to read must be declared above this one; constants are not
    /// affected.
    /// </summary>
    public static readonly IReadOnlyList<ClipSpec> All = Build();

    static List<ClipSpec> Build()
    {
        // These three gaits are kept in variables because the moving jumps also sample them for
        // their first and last keys.
        Func<float, float, Pose> walk = Cycle(1.0f, (ph, s) => Gait(ph, s, 24, 40, 18, 12, 2, 0.025f));
        Func<float, float, Pose> jog = Cycle(0.72f, (ph, s) => Gait(ph, s, 34, 75, 28, 70, 7, 0.045f));
        Func<float, float, Pose> sprint = Cycle(0.6f, (ph, s) => Gait(ph, s, 46, 100, 40, 85, 13, 0.06f));
        // Each name becomes both the state and the clip name in the avatar graph, so renaming an
        // entry means changing the flags and clip lists there too. Looping clips repeat their
        // duration inside Cycle, and both numbers have to change together.
        return
        [
            new("idle", 2.5f, true, Idle),
            new("walk_forward", 1.0f, true, walk),
            new("walk_backword", 1.0f, true, Cycle(1.0f, (ph, s) => Gait(ph, s, 20, 35, 14, 12, -2, 0.02f), reverse: true)),
            new("RightWalk", 0.9f, true, Cycle(0.9f, (ph, s) => Side(ph, s, 1, 16, 22, 0.03f))),
            new("LeftWalk", 0.9f, true, Cycle(0.9f, (ph, s) => Side(ph, s, -1, 16, 22, 0.03f))),
            new("slow_run_forward", 0.72f, true, jog),
            new("slow_run_backward", 0.72f, true, Cycle(0.72f, (ph, s) => Gait(ph, s, 28, 65, 24, 70, -3, 0.04f), reverse: true)),
            new("slow_run_right", 0.7f, true, Cycle(0.7f, (ph, s) => Side(ph, s, 1, 24, 40, 0.045f, 5, 60))),
            new("slow_run_left", 0.7f, true, Cycle(0.7f, (ph, s) => Side(ph, s, -1, 24, 40, 0.045f, 5, 60))),
            new("run", 0.6f, true, sprint),
            new("RunRight", 0.55f, true, Cycle(0.55f, (ph, s) => Side(ph, s, 1, 32, 60, 0.06f, 9, 80))),
            new("RunLeft", 0.55f, true, Cycle(0.55f, (ph, s) => Side(ph, s, -1, 32, 60, 0.06f, 9, 80))),
            new("RunBack", 0.6f, true, Cycle(0.6f, (ph, s) => Gait(ph, s, 36, 85, 30, 80, -4, 0.05f), reverse: true)),
            new("jump", 1.8f, false, Keys((0f, Stand), (0.35f, s => Crouch(s, 1, 25, -40)), (0.6f, s => Airborne(s, 0.32f, 0.2f, 150)),
                (0.85f, s => Airborne(s, 0.36f, 0.8f, 120)), (1.1f, s => Crouch(s, 0.8f, 15, 30)), (1.8f, Stand))),
            new("Faster_Jump", 0.55f, false, Keys((0f, s => sprint(0.25f * 0.6f, s)), (0.27f, s =>
            {
                // Mid-leap key, left leg forward and right leg trailing. The keys around it are
                // sprint poses at phases 0.25 and 0.75, multiplied by 0.6 because a cycle takes
                // seconds, so the jump leaves on one stride and lands on the opposite one. The
                // walk needs no such factor, as its cycle lasts 1 s.
                var p = Base();
                Legs(p, 50, -30, 40, 70);
                Arms(p, -40, 40, 60, 60);
                p.Rotate(Bone.Spine, pitch: 10);
                p.HipsOffset = new Vector3(0, 0.25f * s, 0);
                return p;
            }), (0.55f, s => sprint(0.75f * 0.6f, s)))),
            new("Slow_Jump", 0.7f, false, Keys((0f, s => walk(0.25f, s)), (0.12f, s => Crouch(s, 0.5f, 10, 0)), (0.35f, s => Airborne(s, 0.2f, 0.9f, 60)),
                (0.55f, s => Crouch(s, 0.4f, 8, 10)), (0.7f, s => walk(0.75f, s)))),
            new("fall", 0.8f, true, Fall),
            new("onthefloor", 3.0f, false, Keys((0f, Lying), (0.9f, Lying), (1.5f, Sitting), (2.2f, Squat), (3.0f, Stand))),
            new("walk_Tired", 1.5f, true, Cycle(1.5f, (ph, s) => Gait(ph, s, 15, 25, 6, 5, 18, 0.04f, 15))),
            new("crawling", 1.6f, true, Cycle(1.6f, Crawl)),
            new("Stand", 1.5f, false, Keys((0f, s => Crawl(0, s)), (0.7f, Squat), (1.5f, Stand))),
            new("Selfie", 2.0f, false, Selfie),
            new("end_game", 2.7f, false, (t, s) => t < 1.6f ? Wave(t, s) : Pose.Lerp(Wave(1.6f, s), Vanish(t, s), Smooth((t - 1.6f) / 0.3f))),
            new("to_starting_point", 1.5f, false, Arrive),
            new("Clap", 2.5f, true, Clap),
            new("Dance", 5f, true, Dance),
            new("Like", 3.6f, false, Like),
            new("DisLike", 6f, false, DisLike),
        ];
    }

    /// <summary>
    /// The match is case-sensitive, and an unknown name throws instead of returning null, so a bot
    /// clip missing from the list fails while its graph is being built.
    /// </summary>
    public static ClipSpec Find(string name) => All.First(c => c.Name == name);
}
