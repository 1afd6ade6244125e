/*
 * Tests the animation state machine and its graph without a host: time moves only through Update,
 * and Evaluate writes the pose for the moment reached. Tests start from TestGraphs.Machine or from
 * the same graph JSON read into data and edited, so a changed graph stays within its test. The
 * expected numbers rest on two clips: the walk loops in 1 s and lifts bone 1 to twice the elapsed
 * seconds, and the jump turns it by 90° in 0.5 s without looping.
 */
using System.Numerics;
using CoinWalk.Engine.Animation;

namespace CoinWalk.Engine.Tests.Animation;

public sealed class AnimatorStateMachineTests
{
    const float Frame = 1f / 60f;

    static void Run(AnimatorStateMachine m, float seconds)
    {
        // The small tolerance stops rounding in the running sum from adding a frame: 0.25 s is 15
        // frames, and a sum just under 0.25 would otherwise give a 16th. Spans that are no
        // multiple of a frame round up, so 0.01 s still runs one.
        for (float t = 0; t < seconds - 1e-5f; t += Frame) m.Update(Frame);
    }

    [Fact]
    public void BoolDrivesTransitionsBothWaysThroughACrossFade()
    {
        var m = TestGraphs.Machine();
        Assert.Equal("idle", m.CurrentStateName);

        m.SetBool("walk_forward", true);
        m.Update(Frame);
        // During the fade the old state stays current and the target is only the next one; they
        // change over when the fade ends.
        Assert.True(m.IsInTransition);
        Assert.Equal("walk_forward", m.NextStateName);
        Run(m, 0.25f);
        Assert.Equal("walk_forward", m.CurrentStateName);
        Assert.False(m.IsInTransition);

        m.SetBool("walk_forward", false);
        Run(m, 0.3f);
        Assert.Equal("idle", m.CurrentStateName);
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionThatUsesItOnce()
    {
        var m = TestGraphs.Machine();
        m.SetTrigger("jump");
        Assert.True(m.IsTriggerSet("jump"));
        // One update both enters the jump and clears the trigger.
        m.Update(Frame);
        Assert.Equal("jump", m.CurrentStateName);
        Assert.False(m.IsTriggerSet("jump"));

        // jump (0.5 s clip) leaves at exit time 0.9 and the spent trigger does not send it back
        Run(m, 0.5f);
        Assert.Equal("idle", m.CurrentStateName);
        // A trigger that was still set would start the jump again from idle within this second
        // half-second.
        Run(m, 0.5f);
        Assert.Equal("idle", m.CurrentStateName);
    }

    [Fact]
    public void TriggerWaitsUntilAStateCanUseIt()
    {
        var m = TestGraphs.Machine();
        m.SetBool("walk_forward", true);
        Run(m, 0.3f);
        m.SetTrigger("jump"); // walk_forward has no jump transition
        Run(m, 0.2f);
        Assert.Equal("walk_forward", m.CurrentStateName);
        Assert.True(m.IsTriggerSet("jump"));
        m.SetBool("walk_forward", false);
        // The time has to fit a window: long enough for the fade back to idle, but short enough to
        // end before the jump leaves at 0.45 s.
        Run(m, 0.3f);
        Assert.Equal("jump", m.CurrentStateName);
    }

    [Fact]
    public void AnyStateTransitionWinsFromEveryStateButDoesNotRestartItself()
    {
        var m = TestGraphs.Machine();
        m.SetBool("walk_forward", true);
        Run(m, 0.3f);
        m.SetBool("fall", true);
        m.Update(Frame);
        Assert.Equal("fall", m.CurrentStateName);
        Run(m, 0.5f);
        Assert.Equal("fall", m.CurrentStateName);
        // The fall parameter is still true, so a transition that restarted its own state each
        // frame would keep this near 0. After half a second it has to be past 0.4.
        Assert.True(m.NormalizedTime > 0.4f);
    }

    [Fact]
    public void PlayByNameSwitchesAtOnceKeepsTimeOfTheSameStateAndRejectsUnknownNames()
    {
        var warnings = new List<string>();
        var m = TestGraphs.Machine(warnings);
        Assert.True(m.Play("selfie"));
        Assert.Equal("selfie", m.CurrentStateName);
        Assert.True(m.CurrentStateInfo.IsName("selfie"));
        Run(m, 0.5f);
        float t = m.NormalizedTime;
        // Without a time argument, playing the current state leaves its clock alone; the explicit
        // 0 below rewinds it.
        m.Play("selfie");
        Assert.Equal(t, m.NormalizedTime);
        m.Play("selfie", 0f);
        Assert.Equal(0f, m.NormalizedTime);

        // An unknown name returns false, leaves the state as it was and adds a warning that names
        // it.
        Assert.False(m.Play("no_such_state"));
        Assert.Equal("selfie", m.CurrentStateName);
        Assert.Contains(warnings, w => w.Contains("no_such_state"));
    }

    [Fact]
    public void UnknownOrMistypedParametersChangeNothingAndWarnOnce()
    {
        var warnings = new List<string>();
        var m = TestGraphs.Machine(warnings);
        m.SetBool("RunRight", true);
        // The repeated call must not add a second warning for the same name.
        m.SetBool("RunRight", true);
        // walk_forward is a bool, so this float is refused and gives the second warning.
        m.SetFloat("walk_forward", 3f);
        // Writing a float to an integer parameter is allowed and drops the fraction: 5.7 is read
        // back as 5, not 6, without a warning.
        m.SetFloat("level", 5.7f);
        Assert.Equal(2, warnings.Count);
        Assert.False(m.GetBool("walk_forward"));
        Assert.Equal(5, m.GetInteger("level"));
    }

    [Fact]
    public void GraphWithFaultsKeepsItsGoodPartsAndNamesTheBadOnes()
    {
        var data = AnimationJson.ReadGraph(TestGraphs.AvatarJson);
        // No state has the target's name.
        data.transitions.Add(new AnimatorTransitionData { from = "idle", to = "nowhere", hasExitTime = true });
        // The states exist, but the condition asks for a parameter the graph does not have.
        data.transitions.Add(new AnimatorTransitionData { from = "idle", to = "fall", conditions = [new AnimatorConditionData { parameter = "ghost" }] });
        // Neither a condition nor an exit time says when this transition should happen.
        data.transitions.Add(new AnimatorTransitionData { from = "idle", to = "fall" });
        var g = new AnimatorGraph(data);
        // One problem for each of the three added transitions; the five states stay usable.
        Assert.Equal(3, g.Problems.Count);
        Assert.Equal(5, g.States.Count);
        // A graph without states is not repaired or listed as a problem but refused.
        Assert.Throws<FormatException>(() => new AnimatorGraph(new AnimatorGraphData { name = "empty" }));
    }

    [Fact]
    public void GraphSurvivesAJsonRoundTrip()
    {
        var data = AnimationJson.ReadGraph(TestGraphs.AvatarJson);
        var again = AnimationJson.ReadGraph(AnimationJson.WriteGraph(data));
        Assert.Equal(AnimationJson.WriteGraph(data), AnimationJson.WriteGraph(again));
        // If the writer dropped a field, both texts above would lack it and still match, so two
        // values are checked against the source JSON directly.
        Assert.Equal(AnimatorParameterType.Bool, again.parameters[1].type);
        Assert.Equal(0.9f, again.transitions[4].exitTime);
    }

    [Fact]
    public void PoseAtAKnownTimeOfAKnownClip()
    {
        var m = TestGraphs.Machine();
        var pose = new SkinnedPose(m.Rig!);

        m.Play("walk_forward", 0.25f);
        m.Evaluate(pose.Pose);
        // Evaluate fills only the bone-local pose; Update computes the skin matrices from it, so
        // it must run before they are read.
        pose.Update();
        Assert.Equal(0.5f, pose.Pose.Translations[1].Y, 4);
        // hips bind at y = 1; the skin matrix moves a bound vertex by the animated offset only
        var v = Vector3.Transform(new Vector3(0, 1, 0), pose.SkinMatrices[0][0]);
        // The animated height 0.5 lies 0.5 below the bind height 1, so the vertex moves from 1 to
        // 0.5.
        Assert.Equal(0.5f, v.Y, 4);

        m.Play("jump", 0.5f); // 0.25 s into the 90° turn → 45°
        m.Evaluate(pose.Pose);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows about 1.6° of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pose.Pose.Rotations[1])) > 0.9999f);

        m.Play("jump", 3f); // non-looping: holds its last key
        m.Evaluate(pose.Pose);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), pose.Pose.Rotations[1])) > 0.9999f);

        m.Play("walk_forward", 1.25f); // looping wraps
        m.Evaluate(pose.Pose);
        Assert.Equal(0.5f, pose.Pose.Translations[1].Y, 4);
    }

    [Fact]
    public void CrossFadeBlendsHalfWay()
    {
        var m = TestGraphs.Machine();
        m.Play("walk_forward", 0.5f); // y = 1
        // The fade length is in seconds, so the 0.1 s update below reaches a weight of one half.
        m.CrossFade("idle", 0.2f);    // y = 0
        m.Update(0.1f);
        // Sized for the test rig's two bones; index 1 is the hips.
        var pose = new Pose(2);
        m.Evaluate(pose);
        // walk advanced 0.1 s to y = 1.2, blended half-way with idle's 0
        Assert.Equal(0.6f, pose.Translations[1].Y, 3);
    }

    [Fact]
    public void BlendStateMixesClipsByParameter()
    {
        var data = AnimationJson.ReadGraph(TestGraphs.AvatarJson);
        data.states.Add(new AnimatorStateData
        {
            name = "locomotion",
            blend = new AnimatorBlendData { parameter = "inputV", motions = [new() { clip = "idle", threshold = 0 }, new() { clip = "walk", threshold = 1 }] },
        });
        var m = new AnimatorStateMachine(new AnimatorGraph(data), new AnimationRig(TestGraphs.Rig()));
        // Half-way between the thresholds 0 and 1, so both clips weigh the same: walk at height 1
        // and idle at 0 give 0.5.
        m.SetFloat("inputV", 0.5f);
        m.Play("locomotion", 0.5f);
        var pose = new Pose(2);
        m.Evaluate(pose);
        Assert.Equal(0.5f, pose.Translations[1].Y, 4);
    }

    /// <summary>
    /// The first three cases repeat each loop: 1.85 to 1.95 passes 1.9 and fires, while 0.95 to
    /// 1.05 lies between 0.9 and 1.9. From 1 upwards the exit time is a single moment, so 1.6 to
    /// 2.6 does not fire although it passes 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.85f, 0.95f, true)]
    [InlineData(0.9f, 0.95f, 1.05f, false)]
    [InlineData(0.9f, 1.85f, 1.95f, true)]
    [InlineData(1.5f, 1.4f, 1.6f, true)]
    [InlineData(1.5f, 1.6f, 2.6f, false)]
    public void ExitTimeIsAMomentThatRecursEachLoopBelowOne(float exit, float prev, float now, bool expected)
    {
        var data = AnimationJson.ReadGraph(TestGraphs.AvatarJson);
        // Placed first so that it is considered before the graph's own transitions from idle. The
        // zero duration makes selfie current within the same update, with no fade to wait for.
        data.transitions.Insert(0, new AnimatorTransitionData { from = "idle", to = "selfie", hasExitTime = true, exitTime = exit, duration = 0 });
        var m = new AnimatorStateMachine(new AnimatorGraph(data));
        m.Play("idle", prev);
        m.Update(now - prev); // idle is 1 s without a rig
        Assert.Equal(expected, m.CurrentStateName == "selfie");
    }
}
