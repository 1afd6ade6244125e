/*
 * Follows the avatar on an open map: spawning, walking, saving its place, reporting steps,
 * falling, jumping, freezing and changing character. Each test opens its own game, drives it with
 * axes, keys or host messages, lets time run and then reads the controller, the stored data or the
 * host's event log. The freeze and the camera's jump state are the static PlayerController.IsStop
 * and FollowCamera.isStillJump, so they do not belong to one avatar. The timings matter, as many
 * checks rest on where a freeze or a jump stands at that moment.
 */
using System.Numerics;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.World;

public sealed class PlayerRoadTests
{
    [Fact]
    public void OpeningTheMapAnnouncesItSpawnsZiboAtTheStartAndLaysOutAFullSetOfCoins()
    {
        using var road = RoadGame.Open();
        var names = road.Game.Host.Events.Select(e => e.Name).ToList();
        var opened = names.IndexOf("GamePlay_onMapOpenedEvent");
        var ready = names.IndexOf("GamePlay_onMapReadyEvent");
        // Opened must be above 0 and not just found, because the event right before it is read
        // below.
        Assert.True(opened > 0 && opened < ready);
        // the host learns the screen size just before each of the two
        var screen = road.Game.Engine.Context.Input.ScreenSize;
        var size = "{\"width\":" + (int)screen.X + ",\"hight\":" + (int)screen.Y + "}";
        Assert.Equal([("GetScreenResolution", size), ("GetScreenResolution", size)],
            new[] { opened - 1, ready - 1 }.Select(i => (road.Game.Host.Events[i].Name, road.Game.Host.Events[i].Arg)));
        Assert.Equal("Zibo", road.Player!.Name);
        // Heights are set to zero on both sides, so only the distance over the ground counts.
        Assert.True(Vector3.Distance(RoadGame.Start with { Y = 0 }, road.Player.Transform.Position with { Y = 0 }) < 0.5f);
        Assert.True(road.Controller.controller!.IsGrounded);
        Assert.Equal(100, road.Coins.Count);
        Assert.Equal(100, road.SavedCoins().Count);
        // The sorted ids must be exactly 1 to 100, which rules out both gaps and duplicates.
        Assert.Equal(Enumerable.Range(1, 100), road.SavedCoins().Select(c => c.coin_id).Order());
        Assert.Equal(100, road.SavedCoins().Select(c => c.coin_position).Distinct().Count());
    }

    /// <summary>
    /// A push of 0.5 walks at 3 and one of 0.6 already runs at 6. The larger axis picks the
    /// direction, and equal axes go forward.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 3f, "walk_forward")]
    [InlineData(0f, -0.5f, 3f, "walk_backword")]
    [InlineData(0.5f, 0.5f, 3f, "walk_forward")]
    [InlineData(0f, 0.6f, 6f, "slow_run_forward")]
    [InlineData(0.8f, 0.3f, 6f, "slow_run_right")]
    public void KeysPickOneAxisAndAGait(float h, float v, float speed, string flag)
    {
        using var road = RoadGame.Open(catches: 0);
        var start = road.Player!.Transform.Position;
        var forward = road.Player.Transform.Forward;
        var right = road.Player.Transform.Right;
        road.Context.Input.SetAxis("Horizontal", h);
        road.Context.Input.SetAxis("Vertical", v);
        road.Game.RunFor(1.0);
        Assert.True(road.Controller.playerAnimator!.GetBool(flag), flag);
        road.Context.Input.SetAxis("Horizontal", 0);
        road.Context.Input.SetAxis("Vertical", 0);
        road.Game.Step(2);
        var moved = road.Player.Transform.Position - start;
        // Only the dominant axis moves the avatar: equal input goes straight ahead.
        var along = MathF.Abs(h) > MathF.Abs(v) ? Vector3.Dot(moved, right) : Vector3.Dot(moved, forward);
        var across = MathF.Abs(h) > MathF.Abs(v) ? Vector3.Dot(moved, forward) : Vector3.Dot(moved, right);
        // The distance is speed times push for one second, with 15% allowed for getting going. For
        // (0.8, 0.3) that is 6 × 0.8 = 4.8, so at least 4.08 along the avatar's right.
        Assert.InRange(MathF.Abs(along), speed * MathF.Max(MathF.Abs(h), MathF.Abs(v)) * 0.85f, speed * 1.05f);
        Assert.InRange(across, -0.05f, 0.05f);
    }

    [Fact]
    public void ReleasingTheStickSavesThePositionOnceAndCountsTheWalk()
    {
        using var road = RoadGame.Open(catches: 0);
        road.Hold(0, 0.5f, 1.0);
        var saved = road.Game.Prefs.GetPlayerPosition_GamePlay_PlayerCachedData(RoadGame.MapId, RoadGame.CampaignId);
        Assert.True(Vector3.Distance(saved, road.Player!.Transform.Position) < 0.2f);
        // A push of 0.5 at walking speed 3 covers about 1.5 m in one second, the middle of this
        // range.
        Assert.InRange(road.Hub.charachterStepCounter, 1.2f, 1.8f);
        // Standing still afterwards saves nothing more, even when something else moves the avatar.
        road.Player.Transform.Position += new Vector3(2, 0, 0);
        road.Game.RunFor(1.0);
        Assert.Equal(saved, road.Game.Prefs.GetPlayerPosition_GamePlay_PlayerCachedData(RoadGame.MapId, RoadGame.CampaignId));
    }

    [Fact]
    public void EachStepReportCoversOnlyTheWalkSinceThePreviousOne()
    {
        using var road = RoadGame.Open(catches: 0);
        road.Hold(0, 0.5f, 1.0);
        // a report in the middle of the map (a billboard tap without AR reports this way)
        road.Hub.PlayerSetpsCounter(nameof(StepSourceName.ClickOnBillboard));
        road.Hold(0, 0.5f, 1.0);
        // Read before the map is left, since leaving it sends the second report and ends the walk.
        var walked = road.Controller.disStep;
        road.LeaveMap();
        var reports = road.Game.Host.Events.Where(e => e.Name == "PlayerSetpsCounter")
            .Select(e => System.Text.Json.JsonDocument.Parse(e.Arg).RootElement.GetProperty("steps").GetString()!)
            .Select(int.Parse).ToList();
        Assert.Equal(2, reports.Count);
        // Each half is about 1.5 m, reported as a whole number. Rounding down twice can lose one
        // step against the total: 1.5 and 1.5 report 1 + 1 = 2 of 3, hence the lower bound of
        // walked - 1 below.
        Assert.All(reports, steps => Assert.InRange(steps, 1, 2));
        // floors of the two halves: never the whole walk counted twice
        Assert.InRange(reports.Sum(), (int)walked - 1, (int)walked);
    }

    [Fact]
    public void AFallIsDetectedOnceAndTheLandingFreezesTheAvatar()
    {
        using var road = RoadGame.Open(catches: 0);
        road.Teleport(RoadGame.PitCentre + new Vector3(0, 5, 0));
        Assert.True(road.Game.RunUntil(() => road.Controller.isFalling, 3));
        Assert.True(road.Game.RunUntil(() => !road.Controller.isFalling, 5));
        Assert.True(PlayerController.IsStop);
        // The two waits bracket the landing freeze: it still holds after 2.3 seconds and is over
        // by 2.7.
        road.Game.RunFor(2.3);
        Assert.True(PlayerController.IsStop);
        road.Game.RunFor(0.4);
        Assert.False(PlayerController.IsStop);
    }

    [Fact]
    public void AFrozenAvatarOverAGapStillFalls()
    {
        using var road = RoadGame.Open(catches: 0);
        road.Game.Send("MovementState", "true");
        // The freeze is set by hand after movement was allowed, so the avatar hangs over the pit
        // with IsStop true. Falling must go on regardless, or it would stay in the air.
        PlayerController.IsStop = true;
        road.Player!.Transform.Position = RoadGame.PitCentre + new Vector3(0, 2, 0);
        road.Game.RunFor(1.0);
        Assert.True(road.Player.Transform.Position.Y < -3f);
    }

    [Fact]
    public void AStandingJumpFreezesForTwoSecondsAndBlocksAnotherJump()
    {
        using var road = RoadGame.Open(catches: 0);
        // Space is the desktop's jump button
        road.Context.Input.SetKey(CoinWalk.Engine.Input.Key.Space, true);
        road.Game.Step();
        road.Context.Input.SetKey(CoinWalk.Engine.Input.Key.Space, false);
        Assert.True(PlayerController.IsStop);
        Assert.False(road.Controller.clickIsEnabled);
        road.Game.RunFor(1.0);
        // This press comes one second into the freeze. Had it been accepted, a new two second
        // freeze would last until about 3.0, so being free at about 2.1 shows that it was ignored.
        road.Game.Send("OnJumpButtonClicked");
        road.Game.RunFor(1.1);
        Assert.False(PlayerController.IsStop);
        Assert.True(road.Controller.clickIsEnabled);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 4f)]
    public void AMovingJumpKeepsTheCameraHeightAndIgnoresPressesInTheAir(bool running, float rise)
    {
        using var road = RoadGame.Open(catches: 0);
        if (running) road.Game.Send("InGameRunningState", "true");
        var rig = road.Context.Scenes.Find("CameraRig")!.Transform;
        road.Context.Input.SetAxis("Vertical", 0.5f);
        road.Game.RunFor(0.3);
        var height = rig.Position.Y;
        road.Game.Send("OnJumpButtonClicked");
        // Read straight after the message with no frame in between, so gravity has not yet lowered
        // the upward speed: 5 for a walking jump and 4 in the running state.
        Assert.Equal(rise, road.Controller.moveDirection.Y, 1);
        Assert.True(FollowCamera.isStillJump);
        road.Game.RunFor(0.15);
        Assert.True(road.Player!.Transform.Position.Y > 0.2f, "the avatar did not leave the ground");
        // The avatar is in the air by now, but the rig must still be at the height noted before
        // the jump.
        Assert.Equal(height, rig.Position.Y, 3);
        road.Game.Send("OnJumpButtonClicked");
        // Gravity has taken more than 1 off the upward speed by now. A second jump would have set
        // it back to the full rise, so a lower value proves the press was ignored.
        Assert.True(road.Controller.moveDirection.Y < rise - 1, "a press in the air jumped again");
        road.Game.RunFor(0.6);
        Assert.False(FollowCamera.isStillJump);
        Assert.True(road.Controller.clickIsEnabled);
        road.Context.Input.SetAxis("Vertical", 0);
    }

    [Fact]
    public void AJumpPressDuringAFreezeDoesNothing()
    {
        using var road = RoadGame.Open(catches: 0);
        road.Game.Send("InGameMovementState", "false");
        road.Game.Send("OnJumpButtonClicked");
        // An accepted standing jump turns clickIsEnabled off, so finding it still on shows that no
        // jump began.
        Assert.True(road.Controller.clickIsEnabled);
        road.Game.Send("InGameMovementState", "true");
        Assert.False(PlayerController.IsStop);
    }

    [Fact]
    public void ChangingTheCharacterReplacesTheAvatarAtItsPlace()
    {
        using var road = RoadGame.Open(catches: 0);
        road.Hold(0, 0.5f, 0.5);
        var place = road.Player!.Transform.Position;
        road.Game.Send("Gameplay_SetCharacter", "Biker");
        road.Game.RunFor(0.5);
        Assert.Equal("Biker", road.Player!.Name);
        Assert.True(Vector3.Distance(place, road.Player.Transform.Position) < 0.3f);
        // Exactly one object carries the tag, so the old avatar is gone and not merely hidden
        // behind the new one.
        Assert.Single(road.Context.Scenes.FindGameObjectsWithTag("MainPlayer"));

        // the same one again changes nothing; one no template has falls back to Zibo
        var biker = road.Player;
        road.Game.Send("Gameplay_SetCharacter", "Biker");
        road.Game.RunFor(0.2);
        Assert.Same(biker, road.Player);
        // Set on the manager directly, without a message, so the change is picked up while the
        // following frames run.
        SpawnCharacterManager.inst!.PlayerName = "Nobody";
        road.Game.RunFor(0.5);
        Assert.Equal("Zibo", road.Player!.Name);
        Assert.Single(road.Context.Scenes.FindGameObjectsWithTag("MainPlayer"));
    }
}
