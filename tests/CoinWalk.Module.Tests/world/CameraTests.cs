using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.World;

public sealed class CameraTests
{
    /// <summary>
    /// Puts a finger down at <paramref name="x"/>, 360 and drags it by <paramref name="dy"/> pixels a frame; the
    /// returned action lifts it on the next frame.
    /// </summary>
    static Action Finger(RoadGame road, float x, float dy)
    {
        var frame = 0;
        var lifting = false;
        var y = 360f;
        void Feed()
        {
            if (lifting)
            {
                road.Context.Input.AddTouch(new Touch(3, TouchPhase.Ended, new Vector2(x, y), Vector2.Zero));
                road.Context.Loop.RemoveHook(FramePhase.Input, Feed);
                return;
            }
            var phase = frame++ == 0 ? TouchPhase.Began : dy == 0 ? TouchPhase.Stationary : TouchPhase.Moved;
            var delta = phase == TouchPhase.Moved ? dy : 0;
            y += delta;
            road.Context.Input.AddTouch(new Touch(3, phase, new Vector2(x, y), new Vector2(0, delta)));
        }
        road.Context.Loop.AddHook(FramePhase.Input, Feed);
        return () => lifting = true;
    }

    static float Pitch(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    [Theory]
    [InlineData(1000f, -40f, PlayerControlMode.ThirdPerson, -35f)] // a long drag up on the right: tilted up as far as it goes
    [InlineData(1000f, 40f, PlayerControlMode.ThirdPerson, 35f)]
    [InlineData(200f, -40f, PlayerControlMode.ThirdPerson, 0f)] // the left half is the joystick's
    [InlineData(1000f, -40f, PlayerControlMode.FirstPerson, 0f)]
    public void ADragOnTheRightHalfTiltsThePoleWithinItsLimits(float x, float dy, PlayerControlMode mode, float pitch)
    {
        using var road = RoadGame.Open(catches: 0);
        var pole = CameraRotation.instance!;
        pole.mode = mode;
        Finger(road, x, dy);
        road.Game.RunFor(1);
        Assert.Equal(pitch, Pitch(pole.cameraPole!.LocalEulerAngles.X), 2);
    }

    [Fact]
    public void WalkingWithATiltedCameraLevelsItUnlessAFingerIsOnTheRight()
    {
        using var road = RoadGame.Open(catches: 0);
        var pole = CameraRotation.instance!;
        var lift = Finger(road, 1000f, -10f);
        road.Game.RunFor(0.5);
        lift();
        road.Game.Step(2);
        var tilted = Pitch(pole.cameraPole!.LocalEulerAngles.X);
        Assert.True(tilted < -20, "tilted to " + tilted);

        // a finger resting on the right half keeps the tilt however long the avatar walks
        road.Context.Input.SetAxis("Vertical", 0.3f);
        var rest = Finger(road, 1000f, 0f);
        road.Game.RunFor(4.5);
        Assert.Equal(tilted, Pitch(pole.cameraPole.LocalEulerAngles.X), 1);
        rest();
        road.Game.Step(2);

        // without it, 3 s of walking start the levelling, which takes 1 s
        road.Game.RunFor(3.5);
        Assert.InRange(Pitch(pole.cameraPole.LocalEulerAngles.X), tilted + 1, 0);
        road.Game.RunFor(0.7);
        Assert.Equal(0, Pitch(pole.cameraPole.LocalEulerAngles.X), 1);
        road.Context.Input.SetAxis("Vertical", 0);
    }

    [Theory]
    [InlineData("Untagged", true)]
    [InlineData("column", false)]
    public void AWallBetweenTheAvatarAndTheCameraPullsTheCameraInFrontOfIt(string wallTag, bool pulled)
    {
        using var road = RoadGame.Open(catches: 0);
        road.Context.Scenes.Find("Wall")!.Tag = wallTag;
        var camera = road.Context.Scenes.FindWithTag("MainCamera")!.Transform;
        var free = camera.LocalPosition.Length();
        // just beyond the wall, facing away from it: the camera's place is on the other side
        road.Teleport(new Vector3(0, 0.1f, 11f));
        road.Game.RunFor(1);
        var distance = camera.LocalPosition.Length();
        if (pulled) Assert.True(distance < 1.5f, $"camera {distance} from its pole (free: {free})");
        else Assert.Equal(free, distance, 2);
    }
}
