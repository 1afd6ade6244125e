/*
 * Checks how a remote player's avatar moves, turns, animates, shows its phone and leaves. An
 * OfflineRoom is fed messages, the game clock is advanced by hand, and the avatar's state is read
 * back. Moves given to Arrive are queued first and applied in later physics steps, so frames must
 * run before their effect shows, while the direct results of Receive are read with no frame in
 * between. Expected positions and angles depend on the exact number of frames run, so adding or
 * removing one shifts the numbers.
 */
using System.Numerics;
using CoinWalk.Module.Multiplayer;

namespace CoinWalk.Module.Tests.Multiplayer;

public sealed class RemoteMotionTests
{
    /// <summary>
    /// The two rows for an avatar that is not running fit speed plus 13 (3 gives 16, 6 gives 19);
    /// the running row gives 5 more at the same speed. The 16 matters further down: times a 0.02 s
    /// step it is the 0.32 s that a move takes.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 21f)]
    [InlineData(false, 3f, 16f)]
    [InlineData(false, 6f, 19f)]
    public void TheSpeedValueOfAMove(bool running, float speed, float expected) =>
        Assert.Equal(expected, WS_PhotonPlayerController.SpeedValue(running, speed));

    [Fact]
    public void QueuedMovesApplyOnePerPhysicsStepAndEndAtTheSentPlace()
    {
        using var room = new OfflineRoom();
        var view = room.AddRemote("p2", Vector3.Zero);
        var motion = view.photonPlayerController!;
        // Two moves arrive together to show that the queue is not collapsed to the newest one. The
        // second has a height below ground and is not moving, so it also covers the clamped height
        // and the end of a walk.
        room.Arrive(OfflineRoom.Move("p2", new Vector3(1, 0, 0), 90), OfflineRoom.Move("p2", new Vector3(2, -2, 0), 90, moving: false));
        room.Game.Step(); // the frame's physics steps run before the jobs
        // Both moves are numbered by now but neither is applied, because this frame's physics had
        // already run when they were queued.
        Assert.Equal(2, motion.positionSequence);
        Assert.Equal(0, motion.AppliedMoves);
        room.Game.Context.Loop.RunFrame(0.02f);
        Assert.Equal(1, motion.AppliedMoves);
        // SpeedValue's 16 times the 0.02 s step gives 0.32 s.
        Assert.Equal(16f * 0.02f, motion.SpeedTime, 0.0001f);
        room.Game.Context.Loop.RunFrame(0.02f);
        Assert.Equal(2, motion.AppliedMoves);
        // One second outlasts both the 0.32 s move and the 0.25 s turn, so the avatar must be at
        // rest on the last place sent.
        room.Game.RunFor(1);
        Assert.Equal(new Vector3(2, 0, 0), view.Transform.Position); // height -2 becomes 0
        Assert.Equal(90f, view.Transform.EulerAngles.Y, 0.5f);
    }

    [Fact]
    public void AMoveEasesOutOverItsSpeedTimeAndTheTurnOverAQuarterSecond()
    {
        using var room = new OfflineRoom();
        var view = room.AddRemote("p2", Vector3.Zero);
        var motion = view.photonPlayerController!;
        room.Arrive(OfflineRoom.Move("p2", new Vector3(1.6f, 0, 0), 90, moving: true));
        var loop = room.Game.Context.Loop;
        loop.RunFrame(0.02f); // queued
        loop.RunFrame(0.02f); // applied in the physics step, then 0.02 s of the 0.32 s move and of the turn
        Assert.Equal(1, motion.AppliedMoves);
        // Starts at 0.02 because the frame that applied the move also advanced it. Seven more
        // frames then bring it to 0.16, half of 0.32.
        var elapsed = 0.02f;
        // The small margin absorbs float rounding in the sum; without it an extra frame could run
        // and the three-quarter position would be missed.
        while (elapsed < 0.16f - 1e-4f)
        {
            loop.RunFrame(0.02f);
            elapsed += 0.02f;
        }
        // half the time: an ease-out is three quarters of the way; the turn is done at 0.25 s
        Assert.Equal(1.6f * 0.75f, view.Transform.Position.X, 0.01f);
        // it arrived facing 180; 0.16 of the 0.25 s turn eased out is 1 - 0.36^2 of the way to 90
        Assert.Equal(180f - 90f * (1f - 0.36f * 0.36f), view.Transform.EulerAngles.Y, 0.5f);
        // Five frames bring the time to 0.26 s, past the 0.25 s turn but short of the 0.32 s move,
        // which proves that the two run on separate clocks.
        for (var i = 0; i < 5; i++) loop.RunFrame(0.02f);
        Assert.Equal(90f, view.Transform.EulerAngles.Y, 0.01f);
        Assert.True(view.Transform.Position.X < 1.6f);
        // Four more frames make 0.34 s, just past the end of the move.
        for (var i = 0; i < 4; i++) loop.RunFrame(0.02f);
        Assert.Equal(1.6f, view.Transform.Position.X, 0.0001f);
    }

    [Fact]
    public void TheAnimationFlagFollowsTheMovesAndFallsBackToIdleAfterTheLast()
    {
        using var room = new OfflineRoom();
        var view = room.AddRemote("p2", Vector3.Zero);
        var motion = view.photonPlayerController!;
        room.Arrive(OfflineRoom.Move("p2", new Vector3(1, 0, 0), animation: "walk_forward"));
        room.Game.RunFor(0.5);
        Assert.Equal("walk_forward", motion.old_name);
        // "idle" itself changes nothing: a remote avatar goes idle only after its last move
        room.Arrive(OfflineRoom.Move("p2", new Vector3(2, 0, 0), animation: "idle", moving: true));
        room.Game.RunFor(0.5);
        Assert.Equal("walk_forward", motion.old_name);
        // This is the last move, as it is sent with moving false. After 0.2 s the walk must still
        // play, since the fallback waits for SpeedTime and a third more, about 0.43 s; the check
        // at 0.7 s is well past that.
        room.Arrive(OfflineRoom.Move("p2", new Vector3(3, 0, 0), animation: "walk_forward", moving: false));
        room.Game.RunFor(0.2);
        Assert.Equal("walk_forward", motion.old_name);
        room.Game.RunFor(0.5); // SpeedTime (0.32 s) and a third of it
        Assert.Equal("idle", motion.old_name);

        // during a slow jump the names are ignored, the moves still apply
        room.Arrive(OfflineRoom.Move("p2", new Vector3(4, 0, 0), animation: "Slow_Jump"), OfflineRoom.Move("p2", new Vector3(5, 0, 0), animation: "run"));
        room.Game.RunFor(0.3);
        Assert.True(motion.isjumping);
        Assert.Equal("Slow_Jump", motion.old_name);
        room.Game.RunFor(0.4);
        Assert.False(motion.isjumping);
        // The place of the second move was reached although its name, run, was dropped during the
        // jump.
        Assert.Equal(5f, view.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void TheSelfiePoseShowsThePhoneAndEndsWithIt()
    {
        using var room = new OfflineRoom();
        var view = room.AddRemote("p2", Vector3.Zero);
        var motion = view.photonPlayerController!;
        // The phone and its camera child are built by hand and handed to the attacher, which is
        // where the pose code finds the phone.
        var phone = room.Game.Context.Scenes.ActiveScene.CreateObject("Phone");
        room.Game.Context.Scenes.ActiveScene.CreateObject("SelfieCamera").Transform.SetParent(phone.Transform);
        motion.ws_MainModelAttacher = view.GameObject.AddComponent<WS_MainModelAttacher>();
        motion.ws_MainModelAttacher.PhoneCameraParent = phone;
        room.Receive("{\"_event\":\"on_animation_clicked\",\"data\":{\"player_id\":\"p2\",\"animation_name\":\"selfie\",\"isEnabled\":true}}");
        Assert.True(phone.ActiveSelf);
        // The phone is shown but its camera stays off: another player's selfie must not take over
        // this player's view.
        Assert.False(phone.Transform.Children[0].GameObject.ActiveSelf);
        // The end of a different animation must leave the phone out; only the end of the selfie
        // puts it away.
        room.Receive("{\"_event\":\"on_animation_clicked\",\"data\":{\"player_id\":\"p2\",\"animation_name\":\"wave\",\"isEnabled\":false}}");
        Assert.True(phone.ActiveSelf);
        room.Receive("{\"_event\":\"on_animation_clicked\",\"data\":{\"player_id\":\"p2\",\"animation_name\":\"selfie\",\"isEnabled\":false}}");
        Assert.False(phone.ActiveSelf);
    }

    [Fact]
    public void TheLocalAvatarStaysOnTheGroundWhenARemoteAvatarStandsInIt()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.RunFor(1);
        var local = room.Roster.LocalPlayer!;
        // two players given one spawn place, or one placed onto the other
        var remote = room.AddRemote("p2", local.Transform.Position + new Vector3(0.001f, 0, 0));
        // Both avatars now share exactly one position, the worst case for the physics, which could
        // otherwise push the local one up or through the ground.
        local.Transform.Position = remote.Transform.Position;
        room.Game.RunFor(2);
        Assert.InRange(local.Transform.Position.Y, -0.1f, 0.1f);
        Assert.False(room.Controller.isFalling);
    }

    [Fact]
    public void ALeavingPlayerIsRemovedAtOnceAndItsAvatarDestroyedAfterTheLeaveAnimation()
    {
        using var room = new OfflineRoom();
        var view = room.AddRemote("p2", Vector3.Zero);
        room.Receive("{\"_event\":\"on_destroy_player\",\"data\":{\"player_id\":\"p2\"}}");
        // The list and the dictionary must be emptied together and before any frame runs, while
        // the avatar itself lives on for its animation.
        Assert.Empty(room.Roster.RemotePlayer);
        Assert.Empty(room.Roster.dictinary_RemotePlayer);
        // The two checks, at 4.2 s and 4.4 s, bracket the moment of destruction.
        room.Game.RunFor(4.2);
        Assert.False(view.GameObject.IsDestroyed);
        room.Game.RunFor(0.2);
        Assert.True(view.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(3f, 1)]
    [InlineData(12f, 2)]
    [InlineData(40f, 3)]
    [InlineData(-5f, 3)] // behind the camera
    public void ARemoteAvatarIsPosedLessOftenTheSmallerItShows(float ahead, int every)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var camera = new Engine.GameObject("Camera").AddComponent<Engine.Rendering.Camera>();
        // The point passed in lies 0.9 below the camera's line of sight, as an avatar's feet
        // would. The result is a pose interval: 1 near by, 2 at a distance of 12, and 3 far away
        // or out of view.
        Assert.Equal(every, RemoteAvatarDetail.PoseEvery(camera, camera.Transform.Position + camera.Transform.Forward * ahead - new Vector3(0, 0.9f, 0)));
    }

    [Fact]
    public void AFarAvatarStillPlaysItsLeaveAnimationToTheEnd()
    {
        using var room = new OfflineRoom();
        var camera = room.Game.Context.Scenes.ActiveScene.CreateObject("Main Camera");
        camera.Tag = Engine.Rendering.Camera.MainCameraTag;
        camera.AddComponent<Engine.Rendering.Camera>();
        var view = room.AddRemote("p2", new Vector3(0, 0, 60));
        room.Game.Step(2);
        var animator = view.playerAnimator!;
        // A precondition for the rest: the avatar must already be on the lowest pose rate, or the
        // test would prove nothing about far avatars.
        Assert.Equal(3, animator.PoseEvery);
        room.Receive("{\"_event\":\"on_destroy_player\",\"data\":{\"player_id\":\"p2\"}}");
        room.Game.RunFor(1);
        Assert.Equal("end_game", animator.CurrentStateName);
        // Taken one second into the leave animation, so a version that grows later shows that
        // poses are still being made at the reduced rate until the avatar goes at 4.2 to 4.4 s.
        var version = animator.Pose!.Version;
        room.Game.RunFor(3.2);
        Assert.False(view.GameObject.IsDestroyed);
        Assert.True(animator.Pose.Version > version, "the far avatar's pose stopped while it was leaving");
        room.Game.RunFor(0.2);
        Assert.True(view.GameObject.IsDestroyed);
    }
}
