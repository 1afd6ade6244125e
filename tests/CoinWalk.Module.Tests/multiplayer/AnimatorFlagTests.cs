using System.Numerics;
using CoinWalk.Engine.Animation;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>The controllers' flag names on the avatars' real animator graphs, where the jumps and "idle" are triggers.</summary>
public sealed class AnimatorFlagTests
{
    static bool ReachesState(OfflineRoom room, Animator animator, string state, double seconds = 1) =>
        room.Game.RunUntil(() => animator.CurrentStateName == state, seconds);

    static void NoParameterKindErrors(OfflineRoom room) =>
        Assert.DoesNotContain(room.Game.Log.Errors, e => e.Contains("is Trigger, not", StringComparison.Ordinal) || e.Contains("is Bool, not", StringComparison.Ordinal));

    [Fact]
    public void TheLocalAvatarJumpsAndReturnsToIdleThroughItsTriggers()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.RunFor(0.5);
        var animator = room.Controller.playerAnimator;
        Assert.NotNull(animator?.Graph);
        Assert.True(AnimatorFlags.IsTrigger(animator, "jump"));

        room.Game.Send("OnJumpButtonClicked");
        Assert.True(ReachesState(room, animator, "jump"), "the standing jump did not play");
        Assert.True(ReachesState(room, animator, "idle", 3), "the jump did not end in idle");
        room.Game.RunFor(1);
        Assert.Equal("idle", animator.CurrentStateName);

        // a moving jump while walking forward
        room.Game.Context.Input.SetAxis("Vertical", 1);
        Assert.True(ReachesState(room, animator, "walk_forward"));
        room.Game.Send("OnJumpButtonClicked");
        Assert.True(ReachesState(room, animator, "Slow_Jump"), "the slow jump did not play");
        room.Game.Context.Input.SetAxis("Vertical", 0);
        Assert.True(ReachesState(room, animator, "idle", 3));
        // the idle fired while already idle leaves no trigger waiting to pull the next walk back
        room.Game.RunFor(1);
        Assert.False(animator.StateMachine!.IsTriggerSet("idle"));
        NoParameterKindErrors(room);
    }

    [Theory]
    [InlineData("jump")]
    [InlineData("Faster_Jump")]
    [InlineData("Slow_Jump")]
    public void ARemoteAvatarPlaysAJumpOnceAndGoesBackToIdle(string jump)
    {
        using var room = new OfflineRoom();
        var view = room.AddRemote("p2", Vector3.Zero);
        var animator = view.playerAnimator;
        Assert.NotNull(animator?.Graph);
        // the sender repeats the name while its jump lasts, then stops
        room.Arrive(OfflineRoom.Move("p2", new Vector3(0, 0, 1), animation: jump), OfflineRoom.Move("p2", new Vector3(0, 0, 2), animation: jump, moving: false));
        Assert.True(ReachesState(room, animator, jump), jump + " did not play");
        var started = room.Game.Context.Time.Time;
        Assert.True(ReachesState(room, animator, "idle", 3), jump + " did not end in idle");
        // played to its end: the idle fallback after the last move does not cut it short
        var length = animator.Rig!.Clips.First(c => c.Name == jump).Duration;
        Assert.True(room.Game.Context.Time.Time - started >= length * 0.9, $"{jump} lasted {room.Game.Context.Time.Time - started:0.00} s of {length} s");
        room.Game.RunFor(1.5);
        Assert.Equal("idle", animator.CurrentStateName);
        NoParameterKindErrors(room);
    }
}
