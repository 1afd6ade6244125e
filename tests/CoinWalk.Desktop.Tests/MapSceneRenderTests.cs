/*
 * Runs the desktop host in a 640×360 window, plays one map from a scripted routine, then judges it
 * from a screenshot and from figures the routine recorded. The test method's locals are shared by
 * the Script routine on the engine's loop, a background thread working the mouse, and the
 * assertions, which start after window.Run has returned. Script takes its screen points and the
 * screenshot before that thread starts, because walking would move the avatar and the coins away
 * from the recorded points. FixtureMap supplies the map, and the colour predicates at the end
 * decide what a pixel shows.
 */
using System.Numerics;
using CoinWalk.Desktop.Hosting;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests;

/// <summary>The single-player map scene in a window: the avatar on the ground, the coins ahead, the joystick.</summary>
[Collection(WindowCollection.Name)]
public sealed class MapSceneRenderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-map-render-").FullName;
    /// <summary>
    /// About (26, 140, 38) in bytes, so green leads red and blue by more than the 40 that IsGround
    /// asks for. Change the two together.
    /// </summary>
    static readonly Color groundColour = new(0.1f, 0.55f, 0.15f);

    public void Dispose()
    {
        // The script reaches the managers through static inst members, which belong to the process
        // and not to one window, so the statics are reset after the test.
        ModuleStatics.Reset();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void TheMapSceneShowsTheAvatarTheCoinsAndTheJoystickWhichTheMouseDrives()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "map.png");
        // The time limit ends a run whose Wait.Until never comes true; shot then stays false and
        // the first assertion fails. The fixed size matters because many checks below use absolute
        // pixel positions.
        var window = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, QuitAfterSeconds = 20, Resizable = false });
        DesktopHostLink? link = null;
        Vector3 avatar = default;
        List<Vector3> coins = [];
        UiRect pad = default;
        var shot = false;
        var debug = "";
        Vector3 moved = default;
        float turned = 0;
        var walked = false;
        Exception? personFailed = null;

        IEnumerator<Wait?> Script(EngineContext engine)
        {
            // after the park scene's start-up (its version check may wipe the cached data)
            yield return Wait.Until(() => engine.Scenes.ActiveSceneName == Consts.EventHandlerScene);
            yield return Wait.Seconds(0.3f);
            // Three catches match the three places in FixtureMap and the count of coins asserted
            // at the end.
            link!.Store.SetInt(Consts.GamePlay_NumberOfCatches, 3);
            var hub = EventManager.inst!;
            // The fixture is handed over as an already downloaded map before the open command is
            // queued, since the command's own map_path leads to no real map.
            hub.assetBundle = FixtureMap();
            hub.isMapDownladed = true;
            // the day's sky whatever the hour the test runs at
            link.Services.Commands.Enqueue("SetAutoGameplaySky", "false");
            link.Services.Commands.Enqueue("Gameplay_OpenScene", "{\"map\":{\"map_name\":\"Field\",\"map_id\":4,\"map_path\":\"http://127.0.0.1:1/field\"},\"campaign\":{\"campaign_name\":\"C\",\"campaign_id\":9,\"Campaign_image_path\":\"\"}}");
            // The pattern is false while the manager or the player is null and also for a
            // destroyed player, so the lines below may dereference both.
            yield return Wait.Until(() => SpawnCharacterManager.inst?.player is { IsDestroyed: false });
            // the coins come 0.1 s after the map's first frame; let the avatar land and the camera follow
            yield return Wait.Seconds(1.5f);
            var camera = Camera.Main!;
            var screen = engine.Input.ScreenSize;
            // Aims one unit above the avatar's position, so that the sampled box falls on the body
            // and not on the ground at its feet.
            avatar = camera.WorldToScreenPoint(SpawnCharacterManager.inst!.player!.Transform.Position + new Vector3(0, 1f, 0), screen);
            coins = [.. GenerateCollectablesManager.inst!.CollectableParent!.Children
                .Select(c => camera.WorldToScreenPoint(c.Position + new Vector3(0, CoinTemplates.LiftHeight, 0), screen))];
            // OfType drops the canvases where Find gives null or another type, and Single throws
            // unless exactly one joystick is left.
            pad = UiSystem.Of(engine).Canvases.Select(c => c.Root.Find("Joystick")).OfType<JoystickPad>().Single().ScreenRect;
            debug = $"avatar {SpawnCharacterManager.inst!.player!.Transform.Position} rot {SpawnCharacterManager.inst!.player!.Transform.EulerAngles} camera {camera.Transform.Position} fwd {camera.Transform.Forward} coins {string.Join(";", GenerateCollectablesManager.inst!.CollectableParent!.Children.Select(c => c.Position))}";
            window.RequestScreenshot(png);
            // The request is served by later frames, so the routine lets three pass before the
            // avatar may move.
            for (var i = 0; i < 3; i++) yield return Wait.Frame;
            shot = true;

            // a person with a mouse: the stick pushed up walks, a drag on the right half turns the avatar
            var player = SpawnCharacterManager.inst!.player!.Transform;
            var (startPosition, startYaw) = (player.Position, player.EulerAngles.Y);
            // The window is asked for its position here, on the loop's thread; the mouse thread
            // only receives the value.
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            void Act()
            {
                // An exception that escapes a thread ends the whole process, so it is kept here
                // and asserted on after the run.
                try { Person(origin, pad, ref walked); }
                catch (Exception e) { personFailed = e; }
            }
            // The gestures sleep between steps. On the engine's loop those sleeps would stop the
            // frames that have to read the mouse.
            var person = new Thread(Act) { IsBackground = true };
            person.Start();
            // Polls once in a while instead of joining the thread, because a join would block the
            // same loop.
            yield return Wait.Until(() => !person.IsAlive);
            yield return Wait.Seconds(0.2f);
            moved = player.Position - startPosition;
            // A plain difference without wrapping at 360°. It holds because the avatar starts
            // facing +Z and the expected turn is a small positive one.
            turned = player.EulerAngles.Y - startYaw;
            engine.Application.RequestQuit(0);
        }

        window.Run(engine =>
        {
            link = DesktopHostLink.Start(engine, new DesktopHostLinkOptions
            {
                BuiltIn = TestBuiltIn.Content,
                DataDir = Path.Combine(dir, "data"),
                Logger = NullLogger.Instance,
                Errors = TextWriter.Null,
            });
            // The driver sits in the persistent scene because its routine has to live on through
            // the change from the park scene to the map.
            engine.Scenes.Persistent.CreateObject("Driver").AddComponent<ScriptDriver>().Script = () => Script(engine);
        });
        link?.Dispose();

        Assert.True(shot && File.Exists(png), "no screenshot taken");
        var image = Png.Load(png);
        Assert.Equal((640, 360), (image.Width, image.Height));

        // The avatar stands on the ground in the lower middle; its model is neither ground nor sky.
        Assert.InRange(avatar.X, 240, 400);
        Assert.InRange(avatar.Y, 150, 340);
        // The box is 24×40, 960 pixels, centred on the avatar's point; a little under a sixth of
        // them must be neither ground nor sky.
        var body = Count(image, (int)avatar.X - 12, (int)avatar.Y - 20, 24, 40, c => !IsGround(c) && !IsSky(c));
        Assert.True(body > 150, $"only {body} avatar pixels around {avatar}");
        // Either of two points will do, so something drawn over one of them does not fail the
        // test.
        Assert.True(IsGround(image.At(320, 350)) || IsGround(image.At(160, 300)), "no ground below the avatar");

        // Every coin ahead shows gold where it stands.
        Assert.Equal(3, coins.Count);
        foreach (var c in coins)
        {
            // Z above zero means in front of the camera; a point behind it could still project to
            // plausible X and Y values.
            Assert.True(c.Z > 0 && c.X is > 0 and < 640 && c.Y is > 0 and < 360, $"coin off screen at {c} {debug}");
            var gold = Count(image, (int)c.X - 8, (int)c.Y - 8, 16, 16, IsGold);
            Assert.True(gold > 6, $"only {gold} gold pixels at the coin at {c}");
        }

        // The mouse drove it: forward on the stick (the avatar faces +Z), then turned by the drag.
        Assert.Null(personFailed);
        Assert.True(walked);
        // The sideways limit also holds over the later drag, which turns the avatar but must not
        // move it.
        Assert.True(moved.Z > 1.5f && MathF.Abs(moved.X) < 0.5f, $"the stick moved the avatar by {moved}");
        Assert.True(turned is > 3f and < 60f, $"the drag turned the avatar by {turned}°");

        // The joystick is drawn over the ground: lighter than it at the centre of its pad.
        Assert.True(pad.Width > 40 && pad.X < 320 && pad.Bottom > 180, $"joystick at {pad}");
        // The screenshot was taken before the mouse touched the stick, so the handle still rests
        // in the middle of the pad.
        var centre = image.At((int)(pad.X + pad.Width / 2), (int)(pad.Y + pad.Height / 2));
        Assert.True(centre.R > 150 && centre.G > 150 && centre.B > 150, $"the joystick handle should be light, was {centre}");
    }

    /// <summary>
    /// Performs the two gestures with pauses, so that the engine sees each pointer position and
    /// button state in some frame. The walked flag only says that the stick gesture was completed;
    /// whether the avatar moved is judged from its position.
    /// </summary>
    static void Person(Vector2 origin, UiRect pad, ref bool walked)
    {
        using var x = new XTest();
        // Pointer moves use desktop coordinates, so the window's origin is added to each point
        // within the window.
        void At(float px, float py) => x.MoveTo((int)(origin.X + px), (int)(origin.Y + py));
        var (cx, cy) = (pad.X + pad.Width / 2, pad.Y + pad.Height / 2);
        At(cx, cy);
        Thread.Sleep(100);
        x.Button(true);
        // Screen Y grows downwards, so subtracting pushes the stick up: six steps of 12 end 72
        // pixels above the centre.
        for (var i = 1; i <= 6; i++)
        {
            At(cx, cy - i * 12);
            Thread.Sleep(30);
        }
        // The stick stays pushed during this pause, which gives the avatar most of its walking
        // time.
        Thread.Sleep(700);
        x.Button(false);
        walked = true;
        Thread.Sleep(300);
        At(480, 200);
        Thread.Sleep(100);
        x.Button(true);
        // Eight steps of 12 take the pointer from x = 480 to 576, inside the right half of the 640
        // pixel window all the way.
        for (var i = 1; i <= 8; i++)
        {
            At(480 + i * 12, 200);
            Thread.Sleep(30);
        }
        x.Button(false);
        Thread.Sleep(100);
    }

    /// <summary>
    /// Counts the pixels of a rectangle that pass the test. The rectangle is clipped to the image,
    /// so one partly outside counts fewer pixels and one wholly outside gives 0.
    /// </summary>
    static int Count(Png image, int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
                if (test(image.At(x, y))) n++;
        return n;
    }

    static bool IsGround((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 40;
    static bool IsSky((int R, int G, int B) c) => c.B > c.R + 30 && c.B >= c.G;
    /// <summary>
    /// Gold needs strong red and some green well above blue: (230, 180, 50) passes, while the
    /// ground's (26, 140, 38) fails on red.
    /// </summary>
    static bool IsGold((int R, int G, int B) c) => c.R > 140 && c.G > 80 && c.B < c.G - 30 && c.R > c.B + 80;

    /// <summary>A green field with three coin places ahead of the avatar's start, which faces them.</summary>
    static GameObject FixtureMap()
    {
        var root = GameObject.CreateTemplate("Field");
        // The box is 1 thick and centred at -0.5, so its top lies at y = 0, level with the visible
        // plane.
        var ground = Child(root, "Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var plane = Child(root, "GroundLook", Vector3.Zero);
        plane.Transform.LocalScale = new Vector3(20, 1, 20);
        var look = plane.AddComponent<MeshRenderer>();
        look.Primitive = PrimitiveShape.Plane;
        // Unlit keeps the light from shifting the colour away from what IsGround accepts.
        look.Material = new Material(groundColour) { Unlit = true };
        var sidewalks = Child(root, "SideWalks", Vector3.Zero);
        Child(sidewalks, "a", new Vector3(-2.5f, 0.1f, 7));
        Child(sidewalks, "b", new Vector3(0, 0.1f, 9));
        Child(sidewalks, "c", new Vector3(2.5f, 0.1f, 7));
        var start = Child(root, "PlayerSpawnedPosition", new Vector3(0, 0.1f, 0));
        var places = root.AddComponent<CollectablesPositions>();
        places.StreetsSideWalksParent = sidewalks.Transform;
        places.PlayerSpawnedPosition = start.Transform;
        return root;
    }

    static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var o = GameObject.CreateTemplate(name);
        // The child does not keep its world position, and the position set next is read relative
        // to the parent.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o;
    }
}
