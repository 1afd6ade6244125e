/*
 * Plays the game with a pretend pad, from stick to avatar. A hook in the input phase runs Feed,
 * which passes the pad's current state through GamepadMapping into the game's input, so a test
 * only changes State and lets time run. One test covers the left stick and the A button, the other
 * the right stick's turning and tilting. Each removes its hook and feeds an empty state once at
 * the end.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.World;

public sealed class GamepadWalkTests
{
    /// <summary>A pad held by the test: the same seam the raylib reader fills.</summary>
    sealed class FakePad : IGamepadSource
    {
        /// <summary>
        /// Replaced between runs of frames and read again at each Feed, so a value holds like a
        /// stick kept in place until the next assignment.
        /// </summary>
        public GamepadState State;

        public GamepadState Read() => State;
    }

    [Fact]
    public void APadWalksForwardThenJogsOnAFullPushAndJumpsWithA()
    {
        using var road = RoadGame.Open(catches: 0);
        var pad = new FakePad();
        var input = road.Context.Input;
        void Feed() => GamepadMapping.Apply(pad.Read(), input);
        road.Context.Loop.AddHook(FramePhase.Input, Feed);
        try
        {
            var start = road.Player!.Transform.Position;
            var forward = road.Player.Transform.Forward;
            // resting a little off centre: the dead zone keeps the avatar still
            pad.State = new GamepadState(true, new Vector2(0.05f, 0.15f), Vector2.Zero, GamepadButtons.None);
            road.Game.RunFor(0.5);
            Assert.False(WS_playerJoystic.isMoving);

            pad.State = pad.State with { LeftStick = new Vector2(0f, 0.6f) };
            road.Game.RunFor(1.0);
            Assert.True(road.Controller.playerAnimator!.GetBool("walk_forward"), "half a push walks");
            // Projecting the movement on the first forward direction counts only progress ahead;
            // drifting sideways adds nothing.
            var walked = Vector3.Dot(road.Player.Transform.Position - start, forward);
            Assert.InRange(walked, 1f, 3.2f);

            pad.State = pad.State with { LeftStick = new Vector2(0f, 1f) };
            road.Game.RunFor(0.5);
            Assert.True(road.Controller.playerAnimator.GetBool("slow_run_forward"), "a full push jogs");
            Assert.True(road.Context.Scenes.FindWithTag("JoysticController")!.GetComponent<WS_playerJoystic>()!.HandleOffset.Y > WS_playerJoystic.MaxAngleJogging);

            var height = road.Player.Transform.Position.Y;
            pad.State = pad.State with { Buttons = GamepadButtons.A };
            // Short enough to catch the avatar in the air, since a longer run could end after it
            // has landed.
            road.Game.RunFor(0.15);
            Assert.True(road.Player.Transform.Position.Y > height + 0.2f, "A did not jump");
            Assert.True(Vector3.Dot(road.Player.Transform.Position - start, forward) > walked);
        }
        finally
        {
            // The hook goes first, then one last Feed with a default state replaces the held stick
            // and button, even when an assertion has failed.
            road.Context.Loop.RemoveHook(FramePhase.Input, Feed);
            pad.State = default;
            Feed();
        }
    }

    [Fact]
    public void TheRightStickTurnsAndTiltsAtAPaceASecond()
    {
        using var road = RoadGame.Open(catches: 0);
        var pad = new FakePad();
        var input = road.Context.Input;
        void Feed() => GamepadMapping.Apply(pad.Read(), input);
        road.Context.Loop.AddHook(FramePhase.Input, Feed);
        try
        {
            var player = road.Player!.Transform;
            var forward = player.Forward;
            var pitch = CameraRotation.instance!.cameraPitch;
            // a full stick right for half a second: a steady 600 px/s drag turning 0.1° a pixel = 30°
            pad.State = new GamepadState(true, Vector2.Zero, new Vector2(1f, 0f), GamepadButtons.None);
            road.Game.RunFor(0.5);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // gives NaN; the clamp prevents that.
            var turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, player.Forward), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(turned, 27f, 33f);
            // a full stick down tilts the pole 60° a second, within its ±35° limit
            pad.State = pad.State with { RightStick = new Vector2(0f, -1f) };
            road.Game.RunFor(0.25);
            var tilted = CameraRotation.instance.cameraPitch;
            // The starting pitch may be given as 0 to 360, so 350 is read as -10 before
            // subtracting. A quarter second at 60° a second gives 15°, with 2° to spare either
            // way.
            Assert.InRange(MathF.Abs(tilted - (pitch > 180 ? pitch - 360 : pitch)), 13f, 17f);
            // Another second would bring the tilt to about 75° without a limit, so the exact 35
            // below shows that it is held there.
            road.Game.RunFor(1.0);
            Assert.Equal(35f, MathF.Abs(CameraRotation.instance.cameraPitch), 2);
        }
        finally
        {
            road.Context.Loop.RemoveHook(FramePhase.Input, Feed);
            pad.State = default;
            Feed();
        }
    }
}
