/*
 * Walks the avatar north in a real window and checks from two screenshots that the corner map and
 * the full map agree with where it stands. The Script routine runs on the engine's loop, a
 * background thread holds the key, and the assertions read the shared locals once window.Run has
 * returned. The corner map is captured before the full map is opened, and the avatar has to stand
 * still from the measurement of the walk onwards, because the landmark's expected place on the
 * full map is worked out from it. FixtureMap supplies the plan and landmark whose colours the
 * pixel predicates look for.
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

/// <summary>The minimap in a window: after a walk north the corner map and the full map show the player's arrow where the avatar stands.</summary>
[Collection(WindowCollection.Name)]
public sealed class MiniMapRenderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-minimap-render-").FullName;
    /// <summary>
    /// About (140, 153, 166) in bytes, the values IsPlan is centred on.
    /// </summary>
    static readonly Color planColour = new(0.55f, 0.6f, 0.65f);
    static readonly Color landmarkColour = new(0.1f, 0.2f, 0.95f);
    /// <summary>The landmark on the plan: a 4 m square this far east of the avatar's start.</summary>
    const float LandmarkEast = 14f;

    public void Dispose()
    {
        ModuleStatics.Reset();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void AfterAWalkTheArrowStandsWhereTheAvatarIsOnTheCornerAndTheFullMap()
    {
        WindowCollection.RequireDisplay();
        var cornerPng = Path.Combine(dir, "corner.png");
        var fullPng = Path.Combine(dir, "full.png");
        // The checks use the window's centre (320, 180) as a fixed number, so the size must stay
        // as it is and the window must not be resized.
        var window = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, QuitAfterSeconds = 25, Resizable = false });
        DesktopHostLink? link = null;
        UiRect corner = default;
        Vector3 walked = default;
        float pxPerMetre = 0;
        var opened = false;
        Exception? personFailed = null;

        IEnumerator<Wait?> Script(EngineContext engine)
        {
            yield return Wait.Until(() => engine.Scenes.ActiveSceneName == Consts.EventHandlerScene);
            yield return Wait.Seconds(0.3f);
            var hub = EventManager.inst!;
            hub.assetBundle = FixtureMap();
            hub.isMapDownladed = true;
            link!.Services.Commands.Enqueue("Gameplay_OpenScene", "{\"map\":{\"map_name\":\"Plan\",\"map_id\":6,\"map_path\":\"http://127.0.0.1:1/plan\"},\"campaign\":{\"campaign_name\":\"C\",\"campaign_id\":9,\"Campaign_image_path\":\"\"}}");
            // Waits for both the avatar and the minimap's player data; the rest of the routine
            // dereferences both managers without a check.
            yield return Wait.Until(() => SpawnCharacterManager.inst?.player is { IsDestroyed: false } && MiniMapUIController.inst is { isAllPlayerDataRecived: true });
            yield return Wait.Seconds(1f);
            var player = SpawnCharacterManager.inst!.player!.Transform;
            var start = player.Position;

            // a person at the keyboard walks north (the avatar faces +Z) for a second
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            void Walk()
            {
                try
                {
                    using var x = new XTest();
                    // X can send keys to the window under the pointer when no window holds the
                    // focus, so the pointer goes to the middle of the window first.
                    x.MoveTo((int)origin.X + 320, (int)origin.Y + 180);
                    Thread.Sleep(100);
                    x.Key("w", true);
                    Thread.Sleep(1200);
                    x.Key("w", false);
                }
                catch (Exception e) { personFailed = e; }
            }
            var person = new Thread(Walk) { IsBackground = true };
            person.Start();
            // Polling lets frames go on while the key is held; a join would stop the loop that
            // moves the avatar.
            yield return Wait.Until(() => !person.IsAlive);
            // Gives the avatar time to come to rest, so that the measured walk fits both
            // screenshots.
            yield return Wait.Seconds(0.6f);
            walked = player.Position - start;
            corner = UI_Manager.inst!.MiniMapIcon!.ScreenRect;
            window.RequestScreenshot(cornerPng);
            // The corner screenshot has to be served before the full map opens in the lines below.
            for (var i = 0; i < 3; i++) yield return Wait.Frame;

            MiniMapUIController.inst!.OpenMiniMap();
            opened = MiniMapUIController.isFullScreenMiniMapIsOpen;
            // One frame passes before the full map's rectangles are read, so that the opened map
            // has been through an update.
            yield return Wait.Frame;
            var full = MiniMapUIController.inst.FullMapImage!;
            // An orthographic size is half the view's height, so twice it is the height of the
            // whole picture in metres, and UvRect.Height is the share of it on show. A 360 pixel
            // rectangle showing half of a picture of size 30 gives 360 / (0.5 × 60) = 12 pixels
            // per metre.
            pxPerMetre = full.ScreenRect.Height / (full.UvRect.Height * 2 * MiniMapUIController.inst.FullScreen_MiniMap!.OrthographicSize);
            window.RequestScreenshot(fullPng);
            for (var i = 0; i < 3; i++) yield return Wait.Frame;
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
            engine.Scenes.Persistent.CreateObject("Driver").AddComponent<ScriptDriver>().Script = () => Script(engine);
        });
        link?.Dispose();

        // Checked first, so that a failure to send the keys is reported as itself and not as a
        // walk that was too short.
        Assert.Null(personFailed);
        Assert.True(walked.Z > 1.5f && MathF.Abs(walked.X) < 0.5f, $"the keys walked the avatar by {walked}");
        Assert.True(opened, "the full map did not open");

        // The corner map follows the avatar: its arrow is near the corner's middle, on the plan's colour.
        var image = Png.Load(cornerPng);
        var (cx, cy) = ((int)(corner.X + corner.Width / 2), (int)(corner.Y + corner.Height / 2));
        // The search box reaches 20 pixels each way, wider than the 6 and 8 allowed below, so an
        // arrow that is slightly off is found and reported by its position.
        var arrow = Centre(image, cx - 20, cy - 20, 40, 40, IsArrow);
        // the lit renderer's edge smoothing and tone curve leave fewer pure-red pixels on the small corner map
        Assert.True(arrow.Count > 6, $"only {arrow.Count} arrow pixels in the corner map at {corner}");
        Assert.InRange(arrow.X, cx - 6, cx + 6);
        Assert.InRange(arrow.Y, cy - 8, cy + 8);
        // Sampled 8 pixels in from the top left, away from the arrow in the middle.
        Assert.True(IsPlan(image.At((int)corner.X + 8, (int)corner.Y + 8)), $"the corner map shows {image.At((int)corner.X + 8, (int)corner.Y + 8)}, not the plan");

        // The full map opens over the avatar: its arrow in the middle, the landmark east of the start and south of the arrow by the walk.
        image = Png.Load(fullPng);
        arrow = Centre(image, 300, 140, 40, 80, IsArrow);
        Assert.True(arrow.Count > 20, $"only {arrow.Count} arrow pixels in the full map");
        Assert.InRange(arrow.X, 314, 326);
        Assert.InRange(arrow.Y, 170, 190);
        // The box starts at the window's centre column and reaches mostly downwards, because the
        // landmark must lie east and south of the arrow.
        var mark = Centre(image, 320, 150, 120, 140, IsLandmark);
        Assert.True(mark.Count > 40, $"no landmark on the full map ({mark.Count} pixels)");
        // The walk hardly changes X, so the eastward distance is still that from the start: at 5
        // pixels per metre, 14 m gives 70 pixels, give or take 5.
        Assert.InRange(mark.X - 320, LandmarkEast * pxPerMetre - 5, LandmarkEast * pxPerMetre + 5);
        // The landmark lies level with the start, and north is up while screen Y grows downwards.
        // After a walk of 4 m at 5 pixels per metre it should be 20 pixels below the centre.
        Assert.InRange(mark.Y - 180, walked.Z * pxPerMetre - 5, walked.Z * pxPerMetre + 5);
    }

    /// <summary>How many pixels of a rectangle pass the test, and their centre.</summary>
    static (int Count, float X, float Y) Centre(Png image, int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        // Sums the coordinates of the matching pixels and divides by their number. With no match
        // the centre is (-1, -1), so callers check the count before they trust the position.
        var (n, sx, sy) = (0, 0f, 0f);
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
                if (test(image.At(x, y)))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
        return n == 0 ? (0, -1, -1) : (n, sx / n, sy / n);
    }

    static bool IsArrow((int R, int G, int B) c) => c.R > 180 && c.G < 120 && c.B < 110;
    static bool IsLandmark((int R, int G, int B) c) => c.B > 150 && c.R < 90 && c.G < 110;
    /// <summary>
    /// Allows 25 either way on each channel around planColour's byte values, which leaves room for
    /// the renderer's small colour shifts.
    /// </summary>
    static bool IsPlan((int R, int G, int B) c) =>
        Math.Abs(c.R - 140) < 25 && Math.Abs(c.G - 153) < 25 && Math.Abs(c.B - 166) < 25;

    /// <summary>A flat field with its minimap plan (grey, a blue landmark at the start) under it.</summary>
    static GameObject FixtureMap()
    {
        var root = GameObject.CreateTemplate("Plan");
        // Only a collider, with its top at y = 0; it has no renderer, so nothing of it covers the
        // plan below.
        var ground = Child(root, "Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var plan = Child(root, "GroundMiniMap", new Vector3(0, -2, 0));
        plan.Tag = "MiniMapSpriteGround";
        plan.Layer = 11;
        // The plane is 10 units wide at scale 1, so this makes 200, the same as the collider.
        plan.Transform.LocalScale = new Vector3(20, 1, 20);
        var look = plan.AddComponent<MeshRenderer>();
        look.Primitive = PrimitiveShape.Plane;
        look.Material = new Material(planColour) { Unlit = true };
        plan.AddComponent<MiniMapSpriteColor>().backColor = new Color(0.2f, 0.2f, 0.2f);
        // Half a unit above the plan, so that the plan does not hide it when seen from above.
        var landmark = Child(root, "Landmark", new Vector3(LandmarkEast, -1.5f, 0));
        landmark.Layer = 11;
        // 10 units × 0.4 gives the 4 m square.
        landmark.Transform.LocalScale = new Vector3(0.4f, 1, 0.4f);
        var mark = landmark.AddComponent<MeshRenderer>();
        mark.Primitive = PrimitiveShape.Plane;
        mark.Material = new Material(landmarkColour) { Unlit = true };
        var start = Child(root, "PlayerSpawnedPosition", new Vector3(0, 0.1f, 0));
        // StreetsSideWalksParent is left unset, so this map offers no coin places.
        var places = root.AddComponent<CollectablesPositions>();
        places.PlayerSpawnedPosition = start.Transform;
        return root;
    }

    static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var o = GameObject.CreateTemplate(name);
        // The parent's transform applies from the start, and the position set next is local to it.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o;
    }
}
