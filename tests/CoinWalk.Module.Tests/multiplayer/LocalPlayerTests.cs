/*
 * Drives the local avatar through its joystick, touches, host messages and direct calls, then
 * checks what it sends and how its state changes. A test notes a start time, a send count or a
 * host mark before it acts, advances game time with Step or RunFor, and looks just at what was
 * recorded since. Times come from the game clock, so the intervals do not depend on the speed of
 * the machine. WS_PlayerController.IsStop is static and freezes the avatar, so it is read and set
 * through the type, not the room's controller.
 */
using System.Numerics;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Tests.Multiplayer;

public sealed class LocalPlayerTests
{
    /// <summary>
    /// Gives the data object of the on_move messages sent at or after the given game time, in
    /// sending order; a start of 0 takes them from the beginning.
    /// </summary>
    static List<(double Time, System.Text.Json.JsonElement Data)> Moves(OfflineRoom room, double from) =>
        room.Socket.Sent.Where(s => s.Time >= from && s.Message.GetProperty("_event").GetString() == "on_move")
            .Select(s => (s.Time, s.Message.GetProperty("data"))).ToList();

    [Theory]
    [InlineData(false, 0.25)]
    [InlineData(true, 0.1)]
    public void HoldingTheJoystickSendsAtTheGaitsRateAndReleasingSendsAStop(bool running, double interval)
    {
        using var room = new OfflineRoom(connect: true);
        Assert.True(room.Roster.HasLocalPlayer);
        room.Game.Send("InGameRunningState", running ? "true" : "false");
        room.Game.RunFor(0.5);
        var start = room.Game.Context.Time.Time;
        room.Game.Context.Input.SetAxis("Vertical", 1);
        room.Game.RunFor(2);
        var held = Moves(room, start).Where(m => m.Data.GetProperty("isMoving").GetBoolean()).ToList();
        // at once, then every interval (the gait change sends are extra)
        var expected = (int)(2 / interval);
        // Walking gives 2 / 0.25 = 8, so 7 to 12 sends pass; running gives 2 / 0.1 = 20, so 19 to
        // 24 pass.
        Assert.InRange(held.Count, expected - 1, expected + 4);
        Assert.Contains(held, m => m.Data.GetProperty("animation_name").GetString() == (running ? "run" : "walk_forward"));
        Assert.All(held, m => Assert.Equal(running, m.Data.GetProperty("isRunning").GetBoolean()));

        var release = room.Game.Context.Time.Time;
        room.Game.Context.Input.SetAxis("Vertical", 0);
        room.Game.RunFor(1);
        var after = Moves(room, release);
        Assert.All(after, m => Assert.False(m.Data.GetProperty("isMoving").GetBoolean()));
        // The stop is sent twice: within 0.05 s of the release, and again one gait interval later,
        // 0.25 s when walking or 0.1 s when running.
        Assert.Contains(after, m => m.Time - release < 0.05);
        Assert.Contains(after, m => Math.Abs(m.Time - release - interval) < 0.05);
        Assert.True(room.Controller.Transform.Position.Z > 1, "the avatar did not walk");
        var sequences = Moves(room, 0).Select(m => m.Data.GetProperty("sequance").GetInt32()).ToList();
        // Sorting and removing duplicates changes nothing only if the numbers already rise
        // strictly, so this catches both a repeated and a reordered sequence number.
        Assert.Equal(sequences.Order().Distinct(), sequences);
    }

    [Fact]
    public void DraggingOnTheRightTurnsTheAvatarAndReportsItEveryFifthOfASecondUntilTheFingerLifts()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.RunFor(1);
        var input = room.Game.Context.Input;
        var start = room.Game.Context.Time.Time;
        var yaw = room.Controller.Transform.EulerAngles.Y;
        // A point at 80% of the width lies in the right part of the screen, where a drag turns the
        // avatar.
        var at = new Vector2(input.ScreenSize.X * 0.8f, 300);
        input.AddTouch(new Touch(0, TouchPhase.Began, at, Vector2.Zero));
        room.Game.Step();
        for (var i = 0; i < 60; i++) // one second of dragging
        {
            input.AddTouch(new Touch(0, TouchPhase.Moved, at, new Vector2(4, 0)));
            room.Game.Step();
        }
        // The lift carries no movement, so it adds no turn of its own.
        input.AddTouch(new Touch(0, TouchPhase.Ended, at, Vector2.Zero));
        room.Game.Step();
        var dragged = room.Game.Context.Time.Time;
        room.Game.RunFor(1);

        Assert.NotEqual(yaw, room.Controller.Transform.EulerAngles.Y, 1f);
        var moves = Moves(room, start);
        var during = moves.Where(m => m.Time <= dragged).ToList();
        Assert.InRange(during.Count, 5, 6); // at once, then every 0.2 s
        Assert.All(during.Zip(during.Skip(1), (a, b) => b.Time - a.Time), g => Assert.InRange(g, 0.18, 0.22));
        // 0.05 s is three frames at 60 a second; after that the rest of the idle second must be
        // silent.
        Assert.DoesNotContain(moves, m => m.Time > dragged + 0.05);
        // the reports follow the turn (0.4 degrees a frame)
        var headings = during.Select(m => m.Data.GetProperty("rotation_y").GetSingle()).ToList();
        Assert.Equal(headings.Order(), headings);
        // At 0.4 degrees a frame the 60 frames turn 24 degrees. Five reports 0.2 s apart span 0.8
        // s, or about 19 degrees, so 15 leaves some slack.
        Assert.True(headings[^1] - headings[0] > 15, string.Join(", ", headings));
    }

    [Fact]
    public void AJumpWhileFrozenStartsNothingButStillSendsOneMove()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.RunFor(1);
        WS_PlayerController.IsStop = true;
        room.Game.Step();
        // Counted after the step, so a send made in that frame is not taken for the jump's. No
        // frame runs between the click and the second count, so the extra move comes from the
        // click itself.
        var count = room.Socket.Named("on_move").Count();
        room.Game.Send("OnJumpButtonClicked");
        Assert.False(room.Controller.isJumping);
        Assert.Equal(count + 1, room.Socket.Named("on_move").Count());

        // The same click once unfrozen shows that the freeze was what held the jump back. Further
        // clicks stay disabled until the jump ends, within 2.1 s.
        WS_PlayerController.IsStop = false;
        room.Game.Step();
        room.Game.Send("OnJumpButtonClicked");
        Assert.True(room.Controller.isJumping);
        Assert.False(room.Controller.clickIsEnabled);
        room.Game.RunFor(2.1);
        Assert.False(room.Controller.isJumping);
        Assert.True(room.Controller.clickIsEnabled);
        Assert.False(WS_PlayerController.IsStop);
    }

    [Fact]
    public void AFastFallIsDetectedOnceAndReportedUntilTheLanding()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.RunFor(0.5);
        var controller = room.Controller;
        controller.Transform.Position = new Vector3(0, 120, 0);
        var start = room.Game.Context.Time.Time;
        Assert.True(room.Game.RunUntil(() => controller.isFalling, 10));
        Assert.True(WS_PlayerController.IsStop);
        Assert.True(room.Game.RunUntil(() => !controller.isFalling, 10));
        var landed = room.Game.Context.Time.Time;
        var falls = room.Socket.Sent.Where(s => s.Time >= start && s.Message.GetProperty("_event").GetString() == "on_move"
            && s.Message.GetProperty("data").GetProperty("animation_name").GetString() == "fall").ToList();
        Assert.True(falls.Count >= 3);
        Assert.All(falls.Where(f => f.Time <= landed), f => Assert.True(f.Message.GetProperty("data").GetProperty("isFalling").GetBoolean()));
        // Pairs each fall report with the next one and drops the pair that would reach past the
        // landing. With reports at 1.0, 1.1 and 1.2, a landing at 1.25 and a late report at 3.2,
        // the gaps are 0.1 and 0.1.
        var gaps = falls.Where(f => f.Time <= landed).Zip(falls.Skip(1).Where(f => f.Time <= landed), (a, b) => b.Time - a.Time);
        Assert.All(gaps, g => Assert.InRange(g, 0.08, 0.12));
        // one landing report 2 s later, then free again 3.5 s after landing
        room.Game.RunFor(4);
        // Starting 0.2 s after the landing leaves out reports sent around the touchdown, so the
        // single match is the delayed one.
        Assert.Single(room.Socket.Sent, s => s.Time > landed + 0.2 && s.Message.GetProperty("_event").GetString() == "on_move"
            && s.Message.GetProperty("data").GetProperty("animation_name").GetString() == "fall");
        Assert.False(WS_PlayerController.IsStop);
        Assert.True(controller.isthefloor);
        Assert.True(controller.fallFroOnce);
    }

    [Fact]
    public void EnergyFallsWithTheDistanceAndChangesTheGait()
    {
        using var room = new OfflineRoom(connect: true);
        var controller = room.Controller;
        var mark = room.Game.Mark;
        // The values here fit one degree for 50 m, rounded up: 100 - 4499 / 50 = 10.02 gives 11,
        // while 4500 gives exactly 10. The tired gait therefore starts at 4500 itself, not beyond
        // it.
        controller.SetDistanceValueInMeter(4499);
        Assert.Equal(11, controller.updateEnergyValueOneDegree);
        Assert.False(controller.isPlayerEnegryLow_walkTired);
        controller.SetDistanceValueInMeter(4500);
        Assert.True(controller.isPlayerEnegryLow_walkTired);
        Assert.Equal(1f, controller.playerSpeed);
        Assert.Equal("false", room.Game.Store.GetString(Consts.isRunningEnabled));
        controller.SetDistanceValueInMeter(4750);
        Assert.True(controller.isPlayerEnergyEmpty_crawling);
        Assert.Equal(0.4f, controller.playerSpeed);
        // 5100 m would come to -2, but the value stops at 0. The second call shows that 0 is
        // reported again although nothing changed.
        controller.SetDistanceValueInMeter(5100);
        controller.SetDistanceValueInMeter(5200);
        var events = room.Game.Host.EventsSince(mark).Select(e => e.Name + " " + e.Arg).ToList();
        // The one-degree event comes with each distance set, the ten-degree one just on reaching
        // 10 and 5, straight after it. The list was taken before the refill below, so the refill's
        // own events are not in it.
        Assert.Equal(["UpdateEnergyValueByOneDegree 11", "UpdateEnergyValueByOneDegree 10", "UpdateEnergyValueByTenDegree 10",
            "UpdateEnergyValueByOneDegree 5", "UpdateEnergyValueByTenDegree 5", "UpdateEnergyValueByOneDegree 0",
            "UpdateEnergyValueByOneDegree 0"], events);

        room.Game.Send("SetPlayerEnergy", "100");
        Assert.False(controller.isPlayerEnegryLow_walkTired || controller.isPlayerEnergyEmpty_crawling);
        Assert.Equal(0f, controller.distanceInMeter);
        Assert.Equal(100, controller.maxPlayerEnergyValue);
    }

    [Fact]
    public void TestingModeHooksDriveTheAvatarAndItsReadoutsGoOnTheTestLabel()
    {
        using var room = new OfflineRoom(connect: true);
        var hub = room.Game.Hub;
        var controller = room.Controller;
        hub.isTestingMode = true;
        hub.TestChatP1 = "<";
        hub.TestChatP2 = ">";
        // Kept to show that the readouts go to the test label and leave the version label alone.
        var version = hub.VersionText;

        room.Game.Send("ChangeTestReduceDistance", "25");
        Assert.Equal(25, controller.testingReduceBy);
        controller.SetDistanceValueInMeter(40);
        Assert.Equal("60", hub.TestText);
        controller.distanceInMeter = 12.5f;
        room.Game.Send("DistanceTestingByTesting");
        Assert.Equal("12.50", hub.TestText);
        Assert.Equal(version, hub.VersionText);

        var sent = room.Socket.Sent.Count;
        room.Game.Send("TESTSendChatMessageTEST", "hi");
        // Single also proves that the hook sent nothing else. The text is wrapped in the two
        // settings, "<" + "hi" + ">", and data is a bare string, not an object.
        var chat = Assert.Single(room.Socket.Sent.Skip(sent)).Message;
        Assert.Equal(("chat_event", "<hi>"), (chat.GetProperty("_event").GetString(), chat.GetProperty("data").GetString()));
    }

    [Fact]
    public void StandingStillWithTheJoystickHeldAddsStepsButNoMetres()
    {
        using var room = new OfflineRoom(connect: true);
        var controller = room.Controller;
        controller.ResetEnergy(100);
        // Called directly with no frame between, so the position cannot change: ten calls add 0.68
        // steps in total and no distance.
        for (var i = 0; i < 10; i++) controller.StepCountCalculator();
        Assert.Equal(0.68f, controller.PlayerSteps, 0.001f);
        Assert.Equal(0f, controller.distanceInMeter);
        // A 3-4-5 triangle: the straight-line distance is the root of 9 + 16, which is 5 m.
        controller.Transform.Position += new Vector3(3, 0, 4);
        controller.StepCountCalculator();
        Assert.Equal(5f, controller.distanceInMeter, 0.01f);
    }

    [Fact]
    public void ACoinTouchedWithoutARIsCaughtReportedRemovedAndCountedInOrder()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.RunFor(0.5);
        var coin = room.Game.Context.Scenes.ActiveScene.CreateObject("Coin");
        coin.Tag = "Coins";
        var collider = coin.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        var mark = room.Game.Mark;
        var sentBefore = room.Socket.Sent.Count;
        // The trigger is called by hand, so the freeze, the catch_coin message and the two host
        // events must all have happened before it returns.
        room.Controller.OnTriggerEnter(collider);
        Assert.True(WS_PlayerController.IsStop);
        Assert.Single(room.Socket.Sent.Skip(sentBefore), s => s.Message.GetProperty("_event").GetString() == "catch_coin");
        // Other host events are filtered out, so the check covers just the order of these two: the
        // catch first, then the step count.
        Assert.Equal(["GamePlay_onPlayerCatchCoin", "PlayerSetpsCounter"],
            room.Game.Host.EventsSince(mark).Select(e => e.Name).Where(n => n is "GamePlay_onPlayerCatchCoin" or "PlayerSetpsCounter"));
        Assert.Contains("TriggerCoin", room.Game.Host.Named("PlayerSetpsCounter").Last().Arg);
        // The coin's removal is checked after a frame has run, and the freeze is expected to lift
        // within the following 0.6 s.
        room.Game.Step();
        Assert.True(coin.IsDestroyed);
        room.Game.RunFor(0.6);
        Assert.False(WS_PlayerController.IsStop);
    }
}
