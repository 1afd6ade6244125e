/*
 * Assembles the whole tutorial in code, with no saved layout behind it. Build creates the world
 * first, then the joystick, camera rig and avatar, then the canvas, and finally joins the parts by
 * filling the public fields of TutorialManager and Tuturial_MiniMapController. Those two subscribe
 * to buttons and map events in their Start, so the fields must be set before it runs. Order on the
 * canvas matters too, because later siblings draw over earlier ones.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// The tutorial's park: a lawn with a path, trees and benches, three coins along the path, the player's avatar
/// with its joystick and camera, the step panels, the map button and a skip button.
/// </summary>
public static class TutorialScene
{
    /// <summary>
    /// Three places, because TutorialManager.Step3 has a message for exactly three catches and
    /// shows Next on the third. With fewer coins Next would never appear; a fourth would vanish
    /// without a message.
    /// </summary>
    public static readonly Vector3[] CoinPlaces = [new(0, 0, 9), new(0, 0, 20), new(0, 0, 31)];

    static readonly Color lawn = new(0.42f, 0.66f, 0.33f), path = new(0.86f, 0.8f, 0.66f), trunk = new(0.45f, 0.3f, 0.18f),
        leaves = new(0.22f, 0.52f, 0.26f), hedge = new(0.16f, 0.4f, 0.2f), bench = new(0.6f, 0.4f, 0.22f), panelColour = new(0.08f, 0.12f, 0.22f, 0.88f),
        accent = new(1f, 0.78f, 0.18f);

    public static void Build(Scene scene)
    {
        scene.CreateObject("Directional Light").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, -30, 0);
        Park(scene);
        foreach (var place in CoinPlaces)
        {
            // The template comes without its own catch, since the tutorial adds
            // CoinTutorialTrigger instead. TutorialPlan also looks for that component, and draws a
            // coin only while it is untriggered.
            var coin = GameObject.Instantiate(CoinTemplates.Campaign("TutorialCoin", withPhysics: false, withCatch: false), place, null);
            coin.Tag = GameObject.Untagged;
            coin.AddComponent<CoinTutorialTrigger>();
        }

        var joystickObject = scene.CreateObject("Joystick");
        joystickObject.Tag = "JoysticController";
        var joystick = joystickObject.AddComponent<WS_playerJoystic>();
        // The scene must already hold the main camera. Without one the mask is skipped and the rig
        // gets null.
        var camera = scene.Objects.FirstOrDefault(o => o.CompareTag(Camera.MainCameraTag) && o.GetComponent<Camera>() is not null);
        // the coins' map markers are for a map camera only
        if (camera?.GetComponent<Camera>() is { } view) view.CullingMask = ~(1 << Content.Format.Maps.MapLayers.MiniMap);
        var rig = scene.CreateObject("CameraRig").AddComponent<PlayerCameraRig>();
        rig.Camera = camera;
        SpawnAvatar();

        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var pad = canvas.Add(new JoystickPad(joystick));
        // The player is looked up at each press, not captured here, so a press without a player
        // does nothing.
        JumpButton.Build(joystickObject, canvas, () => PlayerController.inst?.OnJumpButtonClicked());
        joystickObject.AddComponent<DesktopJumpKey>();

        var manager = scene.CreateObject("TutorialManager").AddComponent<TutorialManager>();
        manager.LJosystic = joystick;
        manager.JoystickPad = pad;
        manager.PanelMovestep = Hint(canvas, "PanelMovestep", "Drag the joystick (or press W, A, S, D) to walk.");
        manager.Panelcatchstep = Hint(canvas, "Panelcatchstep", "A coin is waiting on the path ahead: walk into it to catch it.");
        manager.PanelCathAnotherOne = Hint(canvas, "PanelCathAnotherOne", "");
        // "Text" is the name Hint gives its label. If the two differ, PanelText stays null and
        // Step3 shows the panel without its message.
        manager.PanelText = (Label)manager.PanelCathAnotherOne.Find("Text")!;
        manager.PanelMiniMapstep = Hint(canvas, "PanelMiniMapstep", "Open the map with the Map button.");
        manager.PinchZoominoutPanel = Hint(canvas, "PinchZoominoutPanel", "Zoom in on the map with + (or the mouse wheel).");
        manager.CloseMiniMapPanel = Hint(canvas, "CloseMiniMapPanel", "Close the map to finish.");
        // The hint panels share one rectangle, so only the move step's panel is left visible;
        // TutorialManager reveals the others in turn.
        foreach (var p in new[] { manager.Panelcatchstep, manager.PanelCathAnotherOne, manager.PanelMiniMapstep, manager.PinchZoominoutPanel, manager.CloseMiniMapPanel })
            p.Visible = false;

        // under the panel, so it never covers the hint
        var next = manager.PanelCathAnotherOne.Add(new Button("Next", "OpenMinimapMission") { AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, 14), Size = new Vector2(160, 52) });
        // Stays hidden until Step3 handles the third coin.
        next.Visible = false;
        manager.NextButton = next;
        manager.SkipButton = canvas.Add(new Button("Skip", "SkipButton") { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(1, 0), Position = new Vector2(-20, 16), Size = new Vector2(120, 44) });

        // the hint arrow over the joystick, and the two over the map's zoom and close buttons
        manager.JoysticHandle = Arrow(canvas, "JoysticHandle", "▼", new Vector2(0, 1), new Vector2(150, -290));
        // Points at the zoom button: that one starts at 140 and is 64 high, so its middle is 140 +
        // 32 = 172. The close button's is 64 + 32 = 96, used for the next arrow. Move the arrows
        // whenever those buttons move.
        manager.Arraow1 = Arrow(canvas, "Arraow1", "▶", new Vector2(1, 0), new Vector2(-170, 172));
        manager.Arraow2 = Arrow(canvas, "Arraow2", "▶", new Vector2(1, 0), new Vector2(-170, 96));

        var map = scene.CreateObject("TutorialMinimap").AddComponent<Tuturial_MiniMapController>();
        map.Control = canvas.Add(new Button("Map", "MinimapControl") { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(1, 0), Position = new Vector2(-20, 84), Size = new Vector2(120, 64) });
        // Parent of the plan and both map buttons, so they show and hide together. The map
        // controller's Start hides it.
        var full = canvas.Add(new Panel("FullScreenMap") { Color = new Color(0, 0, 0, 0.55f) });
        full.Stretch();
        full.Add(new TutorialPlan(map)).Stretch(48);
        map.ZoomInButton = full.Add(new Button("+", "ZoomIn") { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(1, 0), Position = new Vector2(-64, 140), Size = new Vector2(64, 64) });
        map.CloseButton = full.Add(new Button("×", "CloseMap") { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(1, 0), Position = new Vector2(-64, 64), Size = new Vector2(64, 64) });
        map.FullScreen = full;
        manager.Minimap = map;
        // the hints above the map when it is open, and Skip, which ends the tutorial at any step (the open map
        // covered it, just above its close button)
        map.AboveMap = [manager.PinchZoominoutPanel, manager.CloseMiniMapPanel, manager.Arraow1, manager.Arraow2, manager.SkipButton];
        // Each call puts its element above the one before, so Skip, last in the list, ends on top.
        // Open repeats this after raising the map.
        foreach (var e in map.AboveMap) e.SetAsLastSibling();
        // Without an EventManager the label is not even created, as the null check skips the
        // argument too.
        EventManager.inst?.BindTestLabel(canvas.Add(new Label("", "TestText") { Visible = false }));
    }

    static void SpawnAvatar()
    {
        var templates = SinglePlayerScene.PlayerTemplates();
        var stored = EventManager.inst?.Store.GetString(Consts.GamePlay_CharachterName) ?? "";
        // Falls back from the stored character to "Zibo", then to the first template. With no
        // templates the tutorial has no avatar, and the plan centres on the world's origin.
        var template = templates.FirstOrDefault(t => t.Name == stored) ?? templates.FirstOrDefault(t => t.Name == "Zibo") ?? templates.FirstOrDefault();
        if (template is null) return;
        var avatar = GameObject.Instantiate(template, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        avatar.Name = template.Name;
    }

    static void Park(Scene scene)
    {
        // 80 m square, closed by hedges so nobody walks off the edge of the world
        const float half = 40f, centreZ = 15f;
        // Centred half its thickness below zero, so its top lies at height 0, the level everything
        // else stands on.
        var ground = Box(scene, "Ground", new Vector3(0, -0.05f, centreZ), new Vector3(2 * half, 0.1f, 2 * half), lawn);
        ground.AddComponent<BoxCollider>().Size = Vector3.One;
        // Runs from z = 15 - 38 = -23 to 53. TutorialPlan.Draw repeats the extents of both paths
        // as literal numbers, so change them together.
        Box(scene, "Path", new Vector3(0, 0.005f, centreZ), new Vector3(4, 0.01f, 2 * half - 4), path);
        // Its top is at 0.009 against the main path's 0.01; the 1 mm gap keeps the two surfaces
        // from flickering where they cross.
        Box(scene, "CrossPath", new Vector3(0, 0.004f, 20), new Vector3(2 * half - 4, 0.01f, 3), path);
        foreach (var (at, size) in new[]
        {
            (new Vector3(0, 0.8f, centreZ + half), new Vector3(2 * half, 1.6f, 1.2f)), (new Vector3(0, 0.8f, centreZ - half), new Vector3(2 * half, 1.6f, 1.2f)),
            (new Vector3(half, 0.8f, centreZ), new Vector3(1.2f, 1.6f, 2 * half)), (new Vector3(-half, 0.8f, centreZ), new Vector3(1.2f, 1.6f, 2 * half)),
        })
            Box(scene, "Hedge", at, size, hedge).AddComponent<BoxCollider>().Size = Vector3.One;
        // A fixed seed gives the same trees on each run. An extra draw inside the loop would shift
        // all the trees after it.
        var random = new System.Random(7);
        for (var i = 0; i < 22; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var at = new Vector3(side * (6 + (float)random.NextDouble() * 26), 0, -20 + i * 3.4f + (float)random.NextDouble() * 2);
            // Keeps trunks off the cross path, which covers z 18.5 to 21.5: a tree at 17.4 moves
            // to 22.4, one at 22 to 27.
            if (MathF.Abs(at.Z - 20) < 3) at.Z += 5;
            var height = 2.2f + (float)random.NextDouble() * 1.5f;
            Box(scene, "Trunk", at + new Vector3(0, height / 2, 0), new Vector3(0.35f, height, 0.35f), trunk, PrimitiveShape.Cylinder);
            // The crown's centre is 0.9 above the trunk's top and its half height 1.1, so it sinks
            // 0.2 into the trunk and leaves no gap. TutorialPlan finds crowns and hedges by object
            // name.
            Box(scene, "Leaves", at + new Vector3(0, height + 0.9f, 0), new Vector3(2.4f, 2.2f, 2.4f), leaves, PrimitiveShape.Sphere);
        }
        foreach (var z in new[] { 3f, 14.5f, 25.5f, 37f })
            foreach (var side in new[] { -1f, 1f })
            {
                // Seats span 2.8 to 3.4 from the middle, clear of the path's edge at 2, with the
                // backs on the outer side so that they face it.
                Box(scene, "Bench", new Vector3(side * 3.1f, 0.45f, z), new Vector3(0.6f, 0.1f, 2f), bench);
                Box(scene, "BenchBack", new Vector3(side * 3.4f, 0.8f, z), new Vector3(0.1f, 0.6f, 2f), bench);
            }
    }

    /// <summary>
    /// Takes the centre and full size, and adds no collider; callers add one where the player must
    /// be stopped, as for the ground and hedges.
    /// </summary>
    static GameObject Box(Scene scene, string name, Vector3 at, Vector3 size, Color colour, PrimitiveShape shape = PrimitiveShape.Box)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Primitive = shape;
        r.Material = new Material(colour);
        return o;
    }

    static Panel Hint(Canvas canvas, string name, string text)
    {
        var panel = canvas.Add(new Panel(name)
        {
            Color = panelColour, CornerRadius = 14, BorderColor = accent, BorderWidth = 3,
            AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0),
            Position = new Vector2(0, 84), Size = new Vector2(720, 96),
        });
        // The panel is 720 wide, so touches must pass through it to whatever lies beneath.
        panel.BlocksTouches = false;
        panel.Add(new Label(text, "Text") { FontSize = 26, Align = HorizontalAlign.Center }).Stretch(16);
        return panel;
    }

    /// <summary>
    /// The centred pivot makes the position the arrow's middle. It stays hidden until MoveAnimation
    /// starts its hint, and StopAnimation hides it again.
    /// </summary>
    static UiElement Arrow(Canvas canvas, string name, string glyph, Vector2 anchor, Vector2 position)
    {
        var arrow = canvas.Add(new Label(glyph, name) { AnchorMin = anchor, AnchorMax = anchor, Pivot = new Vector2(0.5f, 0.5f), Position = position, Size = new Vector2(60, 60), FontSize = 48, Color = accent, Align = HorizontalAlign.Center });
        arrow.Visible = false;
        return arrow;
    }
}
