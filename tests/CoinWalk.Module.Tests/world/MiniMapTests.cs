/*
 * Drives the full map, the corner map and the energy panel inside a running game and checks what
 * they show. Each test opens its own game, acts through host messages, keys, touches or direct
 * calls, and steps frames where the effect needs them. Map and Full go through the controller's
 * static instance, so they work only once a map is open. Pinch and Drag feed touches from a hook
 * in the input phase that removes itself when the gesture is over.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.World;

public sealed class MiniMapTests
{
    /// <summary>
    /// Looked up at each use and not cached, so after a map is reopened the current controller is
    /// read. Without one it throws a clear message instead of failing later on a null.
    /// </summary>
    static MiniMapUIController Map => MiniMapUIController.inst ?? throw new InvalidOperationException("no minimap");
    static Camera Full => Map.FullScreen_MiniMap!;

    /// <summary>
    /// Keeps only the events since the mark whose names contain "MiniMap", in the order they were
    /// sent, so other events cannot disturb a comparison of the whole sequence.
    /// </summary>
    static string[] MiniMapEvents(RoadGame road, int mark) =>
        [.. road.Game.EventNamesSince(mark).Where(n => n.Contains("MiniMap", StringComparison.Ordinal))];

    [Fact]
    public void TheButtonOpensAndClosesTheFullMapOverTheAvatarAndTheHostCanCloseItToo()
    {
        using var road = RoadGame.Open(catches: 0);
        var main = GamePlay_SceneManager.inst!.MainCamera!;
        // Taken before the first opening, so that the event list checked further down covers every
        // open and close.
        var mark = road.Game.Mark;
        road.Teleport(new Vector3(12, 0.1f, -30));

        Map.OpenMiniMap();
        Assert.True(MiniMapUIController.isFullScreenMiniMapIsOpen);
        Assert.True(Full.IsActiveAndEnabled);
        Assert.False(main.Enabled);
        Assert.Equal(10, Map.zoomLevel);
        Assert.Equal(Map.normal, Full.OrthographicSize);
        // The camera takes X and Z from the avatar's teleport target and keeps its own height of
        // 200.
        Assert.Equal((12f, 200f, -30f), (Full.Transform.Position.X, Full.Transform.Position.Y, Full.Transform.Position.Z));
        Assert.True(Map.panel_Scren_miniMap_content!.Visible);
        Assert.All(Map.InGameUi, e => Assert.False(e.Visible));
        Assert.Equal(new MiniMapSpriteColor { backColor = RoadGame.MiniMapBack }.ShownColor, Full.BackgroundColor);

        // opening twice closes it again
        Map.OpenMiniMap();
        Assert.False(MiniMapUIController.isFullScreenMiniMapIsOpen);
        Assert.False(Full.GameObject.ActiveSelf);
        Assert.True(main.Enabled);
        Assert.All(Map.InGameUi, e => Assert.True(e.Visible));

        // the host's close, and a resume with the map open
        Map.OpenMiniMap();
        road.Game.Send("CloseMiniMapEvent_Native");
        Assert.False(MiniMapUIController.isFullScreenMiniMapIsOpen);
        Map.OpenMiniMap();
        road.Game.Send("OnResume");
        Assert.False(MiniMapUIController.isFullScreenMiniMapIsOpen);
        // a new avatar closes it too
        Map.OpenMiniMap();
        road.Game.Send("Gameplay_SetCharacter", "Biker");
        Assert.False(MiniMapUIController.isFullScreenMiniMapIsOpen);
        // Four ways of closing (a second press, the host's message, a resume and a new character)
        // each give one open and one close event. A close reported twice or not at all would break
        // the sequence. The M key is pressed after this check, so its opening is not in the list.
        Assert.Equal(
            ["GamePlay_OpenMiniMapEvent", "GamePlay_CloseMiniMapEvent", "GamePlay_OpenMiniMapEvent", "GamePlay_CloseMiniMapEvent",
             "GamePlay_OpenMiniMapEvent", "GamePlay_CloseMiniMapEvent", "GamePlay_OpenMiniMapEvent", "GamePlay_CloseMiniMapEvent"],
            MiniMapEvents(road, mark));

        // M on the keyboard is the button
        road.Context.Input.SetKey(Key.M, true);
        // The key has to be down while a frame runs, because the press is picked up during the
        // step.
        road.Game.Step();
        road.Context.Input.SetKey(Key.M, false);
        Assert.True(MiniMapUIController.isFullScreenMiniMapIsOpen);
    }

    [Fact]
    public void ZoomButtonsKeepTheirLimitsAndZoomingOutAtTheBottomOnlyRecentres()
    {
        using var road = RoadGame.Open(catches: 0);
        // Away from the middle on both axes, so the recentring to (0, 0) checked later is a real
        // move and not where the view already was.
        road.Teleport(new Vector3(30, 0.1f, -30));
        Map.OpenMiniMap();
        // the fixture's plan is 200 m across: seven steps out show all of it
        Assert.Equal(100f, Map.MapHalf);
        // The map opens at its closest size, so zooming in leaves the size alone, yet the level
        // still goes from 10 to 11.
        Map.ZoomIn();
        Assert.Equal(Map.normal, Full.OrthographicSize);
        Assert.Equal(11, Map.zoomLevel);

        var sizes = new List<float>();
        // From level 11 down to 2 is nine levels, so twelve presses run past the limit and show
        // that the level stops there.
        for (var i = 0; i < 12; i++)
        {
            Map.ZoomOut();
            sizes.Add(Full.OrthographicSize);
        }
        // Pairs each size with the one after it. Equal neighbours are allowed, since presses at
        // the limit no longer change the size.
        Assert.True(sizes.Zip(sizes.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", sizes));
        Assert.Equal(2, Map.zoomLevel);
        var widest = Full.OrthographicSize;
        // The orthographic size is half the height of the view, so at least 100 is needed to show
        // the 200 m plan from north to south.
        Assert.InRange(widest, 100f, Map.zoomout);
        // zoomLevel 2: no change of size, the view goes to the map's middle
        Map.ZoomOut();
        Assert.Equal(widest, Full.OrthographicSize);
        Assert.Equal((0f, 0f), (Full.Transform.Position.X, Full.Transform.Position.Z));

        // +/- on the keyboard are the buttons
        road.Context.Input.SetKey(Key.Equal, true);
        road.Game.Step();
        road.Context.Input.SetKey(Key.Equal, false);
        // One press from the widest view narrows it by exactly one step, so the presses made at
        // the limit left nothing to undo first.
        Assert.Equal(widest - Map.ZoomStepSize, Full.OrthographicSize, 3);
    }

    /// <summary>
    /// Both cases start at zoomout - 1. A modifier of 0.5 ends at zoomout - 0.5, still inside the
    /// limit, so the size grows. A modifier of 5 would end at zoomout + 4, so the view resets and
    /// the level becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f, false)] // pinch out at the widest but one: the view resets
    [InlineData(-1f, 0.5f, true)]
    public void APinchOutAtTheLimitResetsTheView(float belowLimit, float modifier, bool grows)
    {
        using var road = RoadGame.Open(catches: 0);
        Map.OpenMiniMap();
        var start = Map.StartPosition;
        // Shifted 15 m along X, so that a reset can be seen as a return to the start position.
        Full.Transform.Position = start + new Vector3(15, 0, 0);
        Full.OrthographicSize = Map.zoomout + belowLimit;
        // two fingers closing: each moves towards the other; the modifier is their relative speed times 0.3
        var step = modifier / Map.zoomModifierSpeed / 2;
        // Each finger moves by step, so the gap closes by twice that, and multiplying by
        // zoomModifierSpeed gives the modifier back. With a speed of 0.3, a modifier of 5 needs 5
        // / 0.3 / 2, about 8.33 pixels a finger.
        Pinch(road, new Vector2(400, 360), new Vector2(800, 360), new Vector2(step, 0), new Vector2(-step, 0));
        if (grows)
        {
            Assert.Equal(Map.zoomout + belowLimit + modifier, Full.OrthographicSize, 3);
            Assert.Equal(11, Map.zoomLevel);
        }
        else
        {
            Assert.Equal(1, Map.zoomLevel);
            Assert.Equal(start.X, Full.Transform.Position.X, 3);
        }
    }

    [Fact]
    public void TheWheelZoomsInAndOutAsAPinchDoes()
    {
        using var road = RoadGame.Open(catches: 0);
        Map.OpenMiniMap();
        // Scrolling out comes first because the map opens at Map.normal, where zooming in has no
        // room to change the size.
        road.Context.Input.ScrollDelta = -1;
        road.Game.Step();
        var wider = Full.OrthographicSize;
        Assert.True(wider > Map.normal, $"{wider}");
        road.Context.Input.ScrollDelta = 1;
        road.Game.Step();
        Assert.True(Full.OrthographicSize < wider);
    }

    [Fact]
    public void ADragPansTheMapUnderTheFingerUpToTheMapsEdgeButNotAfterAReset()
    {
        using var road = RoadGame.Open(catches: 0);
        Map.OpenMiniMap();
        UiSystem.Of(road.Context).Layout();
        var before = Full.Transform.Position;
        // The ground point is noted before the drag, because afterwards the same screen point lies
        // over different ground.
        var grabbed = Map.WorldPointUnder(Full, new Vector2(640, 400));
        Drag(road, new Vector2(640, 400), new Vector2(-100, 0), frames: 1);
        // the ground point first grabbed is under the finger again
        var under = Map.WorldPointUnder(Full, new Vector2(540, 400));
        Assert.Equal(grabbed.X, under.X, 2);
        Assert.Equal(grabbed.Z, under.Z, 2);
        // The finger went left, so the camera has to move towards +X for the ground to follow it.
        Assert.True(Full.Transform.Position.X > before.X);

        // far to the east: the view's middle stops at the map's edge
        Drag(road, new Vector2(1250, 400), new Vector2(-1200, 0), frames: 10);
        // The finger travels 1200 pixels in ten moves of 120, far more than the map has room for.
        // The camera stops at 100, which is MapHalf for this plan, and its height is untouched.
        Assert.Equal(100f, Full.Transform.Position.X, 3);
        Assert.Equal(MiniMapUIController.CameraHeight, Full.Transform.Position.Y);

        // after a reset (zoomLevel 1) a drag does nothing
        Map.zoomLevel = 1;
        // Level 1 is what a pinch past the limit leaves behind; here it is set directly, without
        // making the gesture.
        var still = Full.Transform.Position;
        Drag(road, new Vector2(640, 400), new Vector2(0, 80), frames: 3);
        Assert.Equal(still, Full.Transform.Position);

        // the "me" button brings the view back over the avatar, and the map pans again
        Map.CentreOnPlayer();
        var avatar = road.Player!.Transform.Position;
        Assert.Equal((avatar.X, avatar.Z), (Full.Transform.Position.X, Full.Transform.Position.Z));
        // Dragging is refused at level 1, so centring has to raise the level as well as move the
        // camera.
        Assert.True(Map.zoomLevel > 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1600, 900)]
    [InlineData(1000, 1000)]
    public void TheFullMapShowsTheCamerasViewUnstretchedAtAnyWindowSize(int width, int height)
    {
        using var road = RoadGame.Open(catches: 0);
        road.Context.Input.ScreenSize = new Vector2(width, height);
        Map.OpenMiniMap();
        road.Game.Step(2);
        UiSystem.Of(road.Context).Layout();
        // One more frame after the layout, so the map can take up the new rectangle before it is
        // measured.
        road.Game.Step();
        var rect = Map.FullMapImage!.ScreenRect;
        var centre = Map.WorldPointUnder(Full, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        var corner = Map.WorldPointUnder(Full, new Vector2(rect.X, rect.Y));
        var p = Full.Transform.Position;
        Assert.Equal((p.X, p.Z), (centre.X, centre.Z), new FloatPairComparer(0.01f));
        // a metre is as many pixels across as up: the picture is cropped, never stretched; north is up
        var halfWide = p.X - corner.X;
        // Screen Y grows downwards while Z grows to the north, so the top left corner must have a
        // larger Z than the camera. A map drawn upside down would make this negative.
        var halfHigh = corner.Z - p.Z;
        Assert.True(halfHigh > 0 && halfWide > 0, $"corner at {corner}, camera at {p}");
        // For an image of 1600 by 900 the ratio is 1.78, so 50 m from the middle to the top must
        // go with about 89 m from the middle to the side.
        Assert.Equal(rect.Width / rect.Height, halfWide / halfHigh, 2);
    }

    /// <summary>
    /// Compares the two numbers one by one within a tolerance, since points projected from the
    /// screen rarely match the camera's position to the last bit.
    /// </summary>
    sealed class FloatPairComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Two pairs can be equal within the tolerance and still differ in value, so a hash made
        /// from the values could separate equal pairs. A constant keeps the contract with Equals.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// The icon's size is optional: without it the icon is 180 by 180. The height key is spelled
    /// iconHight, and the margins may be whole numbers or decimals.
    /// </summary>
    [Theory]
    [InlineData("{\"marginX\": 40.0, \"marginY\": 300.0}", 40f, 300f, 180f, 180f)]
    [InlineData("{\"marginX\": 12, \"marginY\": 90, \"iconWidth\": 240, \"iconHight\": 200}", 12f, 90f, 240f, 200f)]
    [InlineData("", 5f, 210f, 180f, 180f)] // nothing stored: the default margin
    public void TheHostsMarginMovesTheCornerMap(string margin, float x, float y, float width, float height)
    {
        using var road = RoadGame.Open(catches: 0);
        road.Game.Send("MiniMapMargin", margin);
        var corner = UI_Manager.inst!.MiniMapIcon!;
        Assert.IsType<MiniMapButton>(corner);
        Assert.Equal((x, y, width, height), (corner.Position.X, corner.Position.Y, corner.Size.X, corner.Size.Y));

        // the stored margin is applied when the next map opens
        road.LeaveMap();
        road.OpenMap();
        road.Game.RunFor(0.2);
        // Looked up again, because the earlier reference belongs to the map that was left.
        corner = UI_Manager.inst!.MiniMapIcon!;
        Assert.Equal((x, y, width, height), (corner.Position.X, corner.Position.Y, corner.Size.X, corner.Size.Y));
    }

    [Fact]
    public void AMarginThatDoesNotParseIsLoggedAndMovesNothing()
    {
        using var road = RoadGame.Open(catches: 0);
        // Announced before the message is sent, so the logged error is already expected when it
        // arrives. The corner map then has to stay at its default margin of (5, 210).
        road.Game.ExpectError("MiniMapMargin");
        road.Game.Send("MiniMapMargin", "{\"marginX\": oops");
        var corner = UI_Manager.inst!.MiniMapIcon!;
        Assert.Equal(new Vector2(5, 210), corner.Position);
    }

    [Fact]
    public void SixSensesShowTheCoinMarkersAndPointToCoinsOutOfView()
    {
        using var road = RoadGame.Open();
        // All is true for an empty list, so without coins both the Shown and the Hidden check
        // would pass and prove nothing.
        Assert.NotEmpty(road.Coins);
        // Reads road.Coins at each call, so coins made after the message are included the next
        // time it is asked.
        bool Shown() => road.Coins.All(c => c.GetComponent<CollectableCoinController>()!.CoinPointer!.ActiveSelf);
        bool Hidden() => road.Coins.All(c => !c.GetComponent<CollectableCoinController>()!.CoinPointer!.ActiveSelf);
        Assert.True(Hidden(), "coin markers start hidden");

        road.Game.Send("EnableSixSenses");
        Assert.True(Shown());
        // coins made later follow
        road.Game.Send("RegenerateCoins", "5");
        road.Game.RunFor(0.5);
        Assert.True(Shown());

        road.Teleport(new Vector3(0, 0.1f, -60));
        road.Game.RunFor(1);
        UiSystem.Of(road.Context).Layout();
        var corner = (MiniMapButton)UI_Manager.inst!.MiniMapIcon!;
        var pointers = corner.Children.OfType<MiniMapCoinPointers>().Single();
        var rect = corner.ScreenRect;
        // a coin 90 m east of the corner map's middle is pointed at on its east rim; one near the middle needs no pointer
        var middle = MiniMapCameraFollowPlayer.inst!.Transform.Position with { Y = 0 };
        // The offsets are metres on the ground from the point below the corner camera. 90 m along
        // +X lands within 12 units of the right edge at mid height, and 90 m along +Z within 12 of
        // the top. The point (5, 5) is about 7 m away, already in view, so RimPoint returns false.
        Assert.True(pointers.RimPoint(middle + new Vector3(90, 0, 0), 1f, out var east));
        Assert.InRange(east.X, rect.Right - 12, rect.Right);
        Assert.InRange(east.Y, rect.Y + rect.Height / 2 - 3, rect.Y + rect.Height / 2 + 3);
        Assert.True(pointers.RimPoint(middle + new Vector3(0, 0, 90), 1f, out var north));
        Assert.InRange(north.Y, rect.Y, rect.Y + 12);
        Assert.False(pointers.RimPoint(middle + new Vector3(5, 0, 5), 1f, out _));

        road.Game.Send("DisableSixSenses");
        Assert.True(Hidden());
        Assert.False(Map.isCoinSHowinMinimap);
    }

    [Fact]
    public void SixSensesSentAsTheMapOpensAreNotLost()
    {
        using var road = RoadGame.Prepare(catches: 100);
        // Attached between Prepare and OpenMap, because the message has to be queued at the moment
        // the gameplay scene loads. Open would already be past that point.
        road.Context.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == Consts.GameplayScene) road.Game.Queue("EnableSixSenses");
        };
        road.OpenMap();
        Assert.True(Map.isCoinSHowinMinimap);
        Assert.All(road.Coins, c => Assert.True(c.GetComponent<CollectableCoinController>()!.CoinPointer!.ActiveSelf));
    }

    [Fact]
    public void ThePlayersArrowRidesOnTheMinimapLayerAndTurnsWithTheAvatar()
    {
        using var road = RoadGame.Open(catches: 0);
        var arrow = road.Controller.PlayerPointer!;
        Assert.Same(road.Player!.Transform, arrow.Transform.Parent);
        Assert.Equal(11, arrow.Layer);
        // Layer 11 is bit 11 of the mask, 1 << 11 = 2048. With that bit clear the main camera does
        // not draw the arrow.
        Assert.Equal(0, GamePlay_SceneManager.inst!.MainCamera!.CullingMask & (1 << 11));
        // A quarter turn about Y swings forward from the Z axis onto the X axis, so an arrow that
        // stayed behind would have a forward X near 0 instead of 1 in size.
        road.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.Equal(road.Player.Transform.Forward.X, arrow.Transform.Forward.X, 4);

        // the corner map's camera follows the avatar (it jumps after a teleport)
        road.Teleport(new Vector3(50, 0.1f, 50));
        road.Game.Step(2);
        var follow = MiniMapCameraFollowPlayer.inst!.Transform.Position;
        Assert.Equal((50f, 50f), (follow.X, follow.Z));
    }

    /// <summary>
    /// Every 50 m costs one point of energy: 125 m takes 2.5 from 100 and leaves 97.50. At 6000 m
    /// the result would be -20, so the energy stops at 0.00 while the distance is still shown in
    /// full.
    /// </summary>
    [Theory]
    [InlineData(0f, "100.00", "0.00")]
    [InlineData(125f, "97.50", "125.00")]
    [InlineData(6000f, "0.00", "6000.00")]
    public void TheEnergyPanelShowsTheDistanceAndWhatIsLeft(float metres, string energy, string walked)
    {
        using var road = RoadGame.Open(catches: 0);
        var panel = EnergyPanelController.inst!;
        // Disabled so that the panel shows only the distance handed to it here, not one it
        // measures itself.
        panel.Enabled = false;
        panel.SetDistanceValue(metres);
        Assert.Equal((energy, walked), (panel.energySliderValue!.Text, panel.distanceValue!.Text));
    }

    [Fact]
    public void TheEnergyPanelDrainsWhileWalkingAndTheHostsEnergyRefillsIt()
    {
        using var road = RoadGame.Open(catches: 0);
        var panel = EnergyPanelController.inst!;
        Assert.Same(panel, UI_Manager.inst!.energyPanelController);
        road.Hold(0, 1, 3);
        Assert.True(panel.distance > 3, $"walked {panel.distance}");
        Assert.True(panel.energySlider!.FillAmount < 1f);
        road.Game.Send("SetPlayerEnergy", "80");
        road.Game.Step();
        // The host's value becomes the new starting point and the distance goes back to zero, so
        // the walk before the refill is not taken off the 80 again.
        Assert.Equal("80.00", panel.energySliderValue!.Text);
        Assert.Equal("0.00", panel.distanceValue!.Text);
    }

    /// <summary>
    /// Moves two fingers in a single frame. The touch position is the one after the move, with the
    /// movement beside it, so the gap before and after can both be worked out from that frame.
    /// </summary>
    static void Pinch(RoadGame road, Vector2 a, Vector2 b, Vector2 da, Vector2 db)
    {
        var input = road.Context.Input;
        var frame = 0;
        void Feed()
        {
            // The first call feeds the touches and the second removes the hook, which is why two
            // frames are stepped. Left in place, the hook would stay attached for the rest of the
            // test.
            if (frame++ > 0)
            {
                road.Context.Loop.RemoveHook(FramePhase.Input, Feed);
                return;
            }
            input.AddTouch(new Touch(1, TouchPhase.Moved, a + da, da));
            input.AddTouch(new Touch(2, TouchPhase.Moved, b + db, db));
        }
        road.Context.Loop.AddHook(FramePhase.Input, Feed);
        road.Game.Step(2);
    }

    /// <summary>One finger down at <paramref name="from"/>, moved by <paramref name="by"/> over some frames, lifted.</summary>
    static void Drag(RoadGame road, Vector2 from, Vector2 by, int frames)
    {
        var input = road.Context.Input;
        var frame = 0;
        var at = from;
        void Feed()
        {
            if (frame == 0) input.AddTouch(new Touch(0, TouchPhase.Began, at, Vector2.Zero));
            else if (frame <= frames)
            {
                // The move is split evenly and the position advances with it, so the finger ends
                // at from + by whatever the number of frames.
                var d = by / frames;
                at += d;
                input.AddTouch(new Touch(0, TouchPhase.Moved, at, d));
            }
            else if (frame == frames + 1) input.AddTouch(new Touch(0, TouchPhase.Ended, at, Vector2.Zero));
            else road.Context.Loop.RemoveHook(FramePhase.Input, Feed);
            frame++;
        }
        road.Context.Loop.AddHook(FramePhase.Input, Feed);
        // One frame for the touch down, one for each move, one for the lift and one to remove the
        // hook: a drag of 10 moves takes 13 frames.
        road.Game.Step(frames + 3);
    }
}
