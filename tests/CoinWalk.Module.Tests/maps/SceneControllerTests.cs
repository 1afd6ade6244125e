/*
 * Checks small scene components one at a time: minimap placement, hiding the UI during a selfie,
 * the billboard camera's flight and several helpers. The tests add components to objects in the
 * active scene of a MapGame, set their fields by hand, then call them directly or step frames. No
 * map is downloaded. Timed behaviour is measured in game time through RunFor.
 */
using System.Numerics;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Tests.Maps;

public sealed class SceneControllerTests
{
    [Fact]
    public void TheMinimapButtonGetsTheStoredOrDefaultMargins()
    {
        using var g = MapGame.Start();
        var ui = g.Game.Context.Scenes.ActiveScene.CreateObject("UI").AddComponent<UI_Manager>();
        // Set before the first step, so the icon is there when the component's start-up places it.
        ui.MiniMapIcon = new UiElement("MiniMap");
        g.Game.Step(3);
        // Nothing has stored margins in this test, so the defaults of 5 and 210 apply.
        Assert.Equal(new Vector2(5, 210), ui.MiniMapIcon.Position);

        ui.ChangeMiniMapYMargin(new MiniMapMarginJSON { marginX = 7, marginY = 30, iconWidth = 90, iconHight = 0 });
        Assert.Equal(new Vector2(7, 30), ui.MiniMapIcon.Position);
        // A height of 0 discards the whole size: the icon becomes 100 by 100 and the given width
        // of 90 is not used.
        Assert.Equal(new Vector2(100, 100), ui.MiniMapIcon.Size);
        ui.ChangeMiniMapYMargin(new MiniMapMarginJSON { marginX = 7, marginY = 30, iconWidth = 90, iconHight = 40 });
        Assert.Equal(new Vector2(90, 40), ui.MiniMapIcon.Size);
    }

    [Fact]
    public void EnablingTheUiDuringASelfieHidesItAndDoesNothingWithoutTheSelfieController()
    {
        using var g = MapGame.Start();
        var ui = g.Game.Context.Scenes.ActiveScene.CreateObject("UI").AddComponent<UI_Manager>();
        var joystick = new UiElement("Joystick");
        // The null entry checks that a gap in the list does not stop the others from being hidden.
        ui.objectsToHide = [joystick, null];
        ui.DisableUIComponentse();
        Assert.False(joystick.Visible);
        // With no delegate to ask, enabling changes nothing and the joystick stays hidden.
        UI_Manager.SelfieAnimationRunning = null;
        ui.EnableUIComponents();
        Assert.False(joystick.Visible);
        try
        {
            var selfie = true;
            // The lambda reads the variable itself, so changing selfie below changes its answer
            // without a new delegate.
            UI_Manager.SelfieAnimationRunning = () => selfie;
            ui.EnableUIComponents();
            Assert.False(joystick.Visible);
            selfie = false;
            ui.EnableUIComponents();
            Assert.True(joystick.Visible);
        }
        finally
        {
            // The delegate is static and would outlive this test, so it is cleared even when an
            // assertion fails.
            UI_Manager.SelfieAnimationRunning = null;
        }
    }

    /// <summary>
    /// Heights are relative to the target place. The start is raised by one but held at -6 or
    /// above: -8 becomes -7 and is lifted to -6, while -2 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(-8f, -6f)]
    [InlineData(-2f, -1f)]
    public void TheLookCameraStartsItsFlightOneAboveOrAtMinusSix(float startHeight, float expected)
    {
        using var g = MapGame.Start();
        var scene = g.Game.Context.Scenes.ActiveScene;
        var holder = scene.CreateObject("BillboardHolder");
        var place = scene.CreateObject("Collider_forCamera");
        place.Transform.SetParent(holder.Transform);
        place.Transform.Position = new Vector3(10, 5, 0);
        // The zone shares its parent with the camera's place; data is handed the zone alone.
        var zone = scene.CreateObject("Zone");
        zone.Transform.SetParent(holder.Transform);
        var camera = scene.CreateObject("LookCamera");
        camera.SetActive(false);
        var data = scene.CreateObject("PlayerDataHolder").AddComponent<PlayerDataHolder>();
        data.Camera_Look_Billboards = camera;
        data.collidedObjecct = zone;
        camera.Transform.Position = place.Transform.Position + new Vector3(0, startHeight, 0);

        data.MoveCamera();
        Assert.True(camera.ActiveSelf);
        Assert.Equal(expected, camera.Transform.LocalPosition.Y, 3);
        g.Game.RunFor(2.2);
        Assert.True(Vector3.Distance(place.Transform.Position, camera.Transform.Position) < 0.01f);
    }

    [Fact]
    public void SmallHelpersDoTheirOneThing()
    {
        using var g = MapGame.Start();
        var scene = g.Game.Context.Scenes.ActiveScene;

        var button = new FixedButton();
        Assert.False(button.Pressed);
        button.OnPointerDown(default!);
        Assert.True(button.Pressed);
        button.OnPointerUp(default!);
        Assert.False(button.Pressed);

        var hidden = scene.CreateObject("SceneMap");
        hidden.SetActive(false);
        scene.CreateObject("Handler").AddComponent<ToFileDownloadHandler>().sceneMAP = hidden;
        // 4.9 seconds leave the object hidden and another 0.2 pass the five-second mark.
        g.Game.RunFor(4.9);
        Assert.False(hidden.ActiveSelf);
        g.Game.RunFor(0.2);
        Assert.True(hidden.ActiveSelf);

        // Odd sizes show that half the screen is cut to whole pixels: 1281 by 721 gives 640 by
        // 360.
        g.Game.Context.Input.ScreenSize = new Vector2(1281, 721);
        scene.CreateObject("Optimization").AddComponent<Optimization>();
        g.Game.Step();
        Assert.Equal(new Vector2(640, 360), Optimization.RequestedRenderResolution);
        Assert.Equal(new Vector2(640, 360), CoinWalk.Engine.Rendering.RenderWorld.Of(g.Game.Context).RenderResolution);

        var canvasA = scene.CreateObject("CanvasA").AddComponent<CanvasController>();
        var canvasB = scene.CreateObject("CanvasB").AddComponent<CanvasController>();
        g.Game.Step();
        Assert.Same(canvasA, CanvasController.inst);
        // The first canvas stays the instance; the later one may remove just its component or its
        // whole object.
        Assert.True(canvasB.IsDestroyed || canvasB.GameObject.IsDestroyed);
        Assert.True(canvasA.GameObject.DontDestroyOnLoad);
    }
}
