/*
 * Checks the real renderer by the pixels it leaves behind. A typical test gives a DesktopHost its
 * size and times, and in the Run callback registers a scene and loads it at once; Run blocks while
 * the loop draws, and afterwards the written PNG is read back through Png and sampled at chosen
 * points. Flat unlit colours are used where an exact value is expected, and thresholds where
 * light, text or scaling blends the result. The capture and video tests end the loop from inside
 * instead of by the clock, and the resolution theory calls RaylibRenderer.SceneSize without a
 * window.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Tests;

/// <summary>
/// The collection keeps the window tests from running beside each other, as xUnit runs the classes
/// of one collection in sequence.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-render-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void AColouredBoxDrawsAtTheCentreWithSkyAboveAndGroundBelow()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "box.png");
        // The shot at 0.1 s has to come before the quit at 0.2 s, otherwise Run would return
        // without a picture to load.
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = 640,
            Height = 480,
            Resizable = false,
            ScreenshotPath = png,
            ScreenshotAtSeconds = 0.1,
            QuitAfterSeconds = 0.2,
        });
        // The label is created inside the scene callback but measured after Run has returned, so
        // it is carried out through this captured variable.
        Label? arabic = null;
        var code = host.Run(engine =>
        {
            engine.Scenes.Register("Box", scene =>
            {
                var settings = RenderWorld.Of(engine).Settings;
                settings.Sky = SkyMode.Gradient;
                settings.SkyTop = new Color(0.1f, 0.3f, 0.9f);
                settings.SkyHorizon = new Color(0.6f, 0.8f, 1f);
                // Fog would tint the box and the ground with distance; without it, and with unlit
                // materials, the exact red asserted below can reach the picture.
                settings.FogEnabled = false;
                var cam = scene.CreateObject("Camera");
                cam.Tag = Camera.MainCameraTag;
                cam.AddComponent<Camera>();
                // The camera keeps its default rotation, which looks along +Z, so from z = -5 the
                // box at the origin lies straight ahead and covers the centre pixel (320, 240) of
                // the 640×480 window.
                cam.Transform.Position = new Vector3(0, 0, -5);
                var box = scene.CreateObject("Box").AddComponent<MeshRenderer>();
                box.Primitive = PrimitiveShape.Box;
                box.Material = new Material(new Color(1, 0, 0)) { Unlit = true };
                var ground = scene.CreateObject("Ground").AddComponent<MeshRenderer>();
                ground.Primitive = PrimitiveShape.Plane;
                ground.Material = new Material(new Color(0, 0.8f, 0)) { Unlit = true };
                ground.Transform.Position = new Vector3(0, -2, 0);
                // The plane lies two units below the camera's height and is stretched 50 times
                // along X and Z, so that it still fills the bottom corners of the picture.
                ground.Transform.LocalScale = new Vector3(50, 1, 50);
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                arabic = canvas.Add(new Label("مرحبا بكم", "Greeting") { FontSize = 40, Color = Color.White, Wrap = false, Align = HorizontalAlign.Right });
                arabic.Place(new Vector2(1, 0), new Vector2(400, 60), new Vector2(-10, 10));
            });
            engine.Scenes.LoadImmediately("Box");
        });

        Assert.Equal(0, code);
        Assert.True(host.ScreenshotWritten);
        var shot = Png.Load(png);
        Assert.Equal((640, 480), (shot.Width, shot.Height));
        Assert.Equal((255, 0, 0), shot.At(320, 240));
        var top = shot.At(4, 4);
        // Only relations are checked here, since the gradient makes the exact sky colour depend on
        // the height in the picture.
        Assert.True(top.B > top.R + 60 && top.B > top.G, $"top-left corner should be sky, was {top}");
        var bottom = shot.At(4, 475);
        Assert.True(bottom.G > 150 && bottom.R < 60 && bottom.B < 60, $"bottom-left corner should be ground, was {bottom}");

        // The Arabic label was shaped into glyphs and drawn right-aligned at the top-right.
        Assert.NotNull(arabic);
        // The label's own rectangle limits the search, so bright pixels elsewhere cannot pass for
        // text. The sky behind it cannot be counted either: its reddest colour is the horizon's
        // 0.6, about 153 of 255, and a lit pixel needs more than 200 in all three channels.
        var rect = arabic.ScreenRect;
        var lit = 0;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
                if (shot.At(x, y) is { R: > 200, G: > 200, B: > 200 }) lit++;
        // More than 150 lit pixels shows that glyphs were drawn; it does not check which glyphs or
        // their order.
        Assert.True(lit > 150, $"only {lit} text pixels in the label");
    }

    [Fact]
    public void ALowerRenderResolutionDrawsTheSceneSmallerAndScalesItToTheWindow()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "scaled.png");
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = 640,
            Height = 480,
            Resizable = false,
            ScreenshotPath = png,
            ScreenshotAtSeconds = 0.1,
            QuitAfterSeconds = 0.2,
        });
        RaylibRenderer? renderer = null;
        host.Run(engine =>
        {
            // The renderer is fetched as the engine's IRenderer service and kept, because the size
            // of the last 3D picture is known only to the Raylib class and is asked for after the
            // run.
            renderer = (RaylibRenderer?)engine.GetService<IRenderer>();
            engine.Scenes.Register("Box", scene =>
            {
                var world = RenderWorld.Of(engine);
                // The 3D view is drawn at a quarter of the window's width and height, so one of
                // its pixels is spread over 4×4 window pixels: 160×4 = 640 and 120×4 = 480.
                world.RenderResolution = new Vector2(160, 120);
                world.Settings.SkyTop = new Color(0.1f, 0.3f, 0.9f);
                var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, -5);
                var box = scene.CreateObject("Box").AddComponent<MeshRenderer>();
                box.Material = new Material(new Color(1, 0, 0)) { Unlit = true };
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                var white = canvas.Add(new Panel("Line") { Color = Color.White });
                // The line spans the full width but is one pixel high. Had the UI been drawn into
                // the small picture, the line would come back thicker or mixed with the sky, and
                // the count of pure white rows would not be 1.
                white.Place(new Vector2(0, 0), new Vector2(640, 1), new Vector2(0, 400), new Vector2(0, 0));
            });
            engine.Scenes.LoadImmediately("Box");
        });
        Assert.True(host.ScreenshotWritten);
        Assert.Equal((160, 120), renderer!.LastSceneSize);
        var shot = Png.Load(png);
        Assert.Equal((640, 480), (shot.Width, shot.Height));
        // The middle of the box is far enough from its edges for the scaling to leave pure red
        // there.
        Assert.Equal((255, 0, 0), shot.At(320, 240));
        var top = shot.At(4, 4);
        Assert.True(top.B > top.R + 60, $"top-left corner should be sky, was {top}");
        // The UI is drawn at the window's size: its one-pixel line stays one pixel, pure white (the 3D view is blurred).
        var whiteRows = Enumerable.Range(0, 480).Count(y => shot.At(100, y) == (255, 255, 255));
        Assert.Equal(1, whiteRows);
        // Row 260 crosses the box 20 pixels below the centre. Pixels with a middling red and a
        // green under 150 are mixtures of box and sky, which appear where the small picture is
        // stretched with smoothing; a box drawn at full size would change colour from one pixel to
        // the next.
        var edge = Enumerable.Range(0, 640).Select(x => shot.At(x, 260)).Count(p => p.R > 40 && p.R < 215 && p.G < 150);
        Assert.True(edge >= 2, "the box's edges should be stretched from the smaller picture");
    }

    [Fact]
    public void APartMaterialWithoutATextureRecoloursThePartAndKeepsItsPattern()
    {
        WindowCollection.RequireDisplay();
        // A logo half black, half white: under a red part material the white half turns red, the black stays dark.
        var logo = new CoinWalk.Content.Generators.Media.Canvas(16, 16, new Vector4(1, 1, 1, 1));
        // The canvas starts out white and opaque. Columns 0 to 7 of the 16 get zero in red, green
        // and blue, while the fourth byte, alpha, is left alone so the black half stays solid.
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 8; x++)
                logo.Pixels[(y * 16 + x) * 4] = logo.Pixels[(y * 16 + x) * 4 + 1] = logo.Pixels[(y * 16 + x) * 4 + 2] = 0;
        var glb = CoinWalk.Content.Generators.Props.PropModels.Coin("coin", logo.ToPng(), withPointer: false);
        var png = Path.Combine(dir, "recoloured.png");
        var host = new DesktopHost(new DesktopHostOptions { Width = 200, Height = 200, Resizable = false, ScreenshotPath = png, ScreenshotAtSeconds = 0.1, QuitAfterSeconds = 0.2 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Coin", scene =>
            {
                var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClear.SolidColor;
                // Blue belongs to neither count below: its B of 255 fails the limit of 40 for red
                // as well as the limit of 50 for dark.
                cam.BackgroundColor = new Color(0, 0, 1);
                cam.Transform.Position = new Vector3(0, 0.5f, 1.6f);
                // Both camera and target are at height 0.5, so the view is level and faces the
                // coin from 1.6 units away.
                cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
                var coin = scene.CreateObject("Coin").AddComponent<MeshRenderer>();
                coin.Model = ModelAsset.FromGlb("coin", glb);
                var red = new Material(new Color(1, 0, 0)) { Unlit = true };
                // The part names are read from the same GLB bytes the model is made from, so no
                // part is left out and the logo is covered whichever part carries it.
                foreach (var part in GltfCheck.MeshPartNames(glb)) coin.SetPartMaterial(part, red);
            });
            engine.Scenes.LoadImmediately("Coin");
        });
        var shot = Png.Load(png);
        int reds = 0, darks = 0;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot.At(x, y);
                // Both counts are needed: many red pixels alone would also result if the material
                // replaced the texture and painted the logo flat, and dark ones alone if the
                // colour had not been applied.
                if (p.R > 200 && p.G < 40 && p.B < 40) reds++;
                else if (p.R < 50 && p.G < 50 && p.B < 50) darks++;
            }
        Assert.True(reds > 500, $"{reds} red pixels");
        Assert.True(darks > 100, $"{darks} dark pixels: the logo's black half should stay under the new colour");
    }

    /// <summary>
    /// Without a requested size the scene takes the whole 800×600 window. A usable request is cut
    /// to the window side by side, so 2000×300 becomes 800×300, while a negative or NaN width
    /// discards the request as a whole: -5×300 gives 800×600 and not 800×300.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, 800, 600)]
    [InlineData(400f, 300f, true, 400, 300)]
    [InlineData(2000f, 300f, true, 800, 300)]
    [InlineData(-5f, 300f, true, 800, 600)]
    [InlineData(float.NaN, 300f, true, 800, 600)]
    public void TheRenderResolutionStaysInsideTheWindow(float w, float h, bool given, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), RaylibRenderer.SceneSize(given ? new Vector2(w, h) : null, 800, 600));

    [Fact]
    public void ACameraDrawsIntoARenderTextureThatTheUiShows()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "minimap.png");
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = 400,
            Height = 300,
            Resizable = false,
            ScreenshotPath = png,
            ScreenshotAtSeconds = 0.1,
            QuitAfterSeconds = 0.2,
        });
        host.Run(engine =>
        {
            engine.Scenes.Register("Map", scene =>
            {
                var main = scene.CreateObject("Main");
                main.AddComponent<Camera>().ClearFlags = CameraClear.SolidColor;
                main.GetComponent<Camera>()!.BackgroundColor = Color.Black;
                // The texture is shared by both ends: the second camera draws into it and the
                // canvas image shows it, so the camera's picture must be ready before the UI is
                // drawn.
                var target = new RenderTexture(64, 64);
                var top = scene.CreateObject("Top").AddComponent<Camera>();
                // Without perspective the quads keep their size from ten units up. Together they
                // cover -1 to 1 on both X and Z, which suits an orthographic size of 1 and a
                // square target.
                top.Orthographic = true;
                top.OrthographicSize = 1f;
                top.TargetTexture = target;
                top.Transform.Position = new Vector3(0, 10, 0);
                // Looking straight down runs parallel to the usual Y up direction, which would
                // leave the roll undefined; Z as up settles it and puts +Z at the top of the map.
                top.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
                // Yellow on the map's +Z half (top of the picture), blue on the -Z half.
                Quad(scene, new Vector3(0, 0, 0.5f), new Color(1, 1, 0));
                Quad(scene, new Vector3(0, 0, -0.5f), new Color(0, 0, 1));
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                // With the reference resolution equal to the window, one canvas unit is one pixel,
                // so the image fills pixels 0 to 99 in both directions and the samples at y = 20
                // and y = 80 fall into its two halves.
                canvas.ReferenceResolution = new Vector2(400, 300);
                canvas.Add(new Image("Minimap") { Texture = target }).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(0, 0));
            });
            engine.Scenes.LoadImmediately("Map");
        });

        var shot = Png.Load(png);
        var upper = shot.At(50, 20);
        var lower = shot.At(50, 80);
        Assert.True(upper is { R: > 200, G: > 200, B: < 60 }, $"upper half of the minimap should be yellow, was {upper}");
        Assert.True(lower is { R: < 60, G: < 60, B: > 200 }, $"lower half of the minimap should be blue, was {lower}");
        // This point is outside the 100×100 image. Black here shows that the second camera's
        // colours went into its texture and did not spill onto the main view.
        Assert.Equal((0, 0, 0), shot.At(300, 200));
    }

    [Fact]
    public void AnOverlayCameraDrawsItsLayerOverTheViewBelowIt()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "overlay.png");
        var host = new DesktopHost(new DesktopHostOptions { Width = 200, Height = 200, Resizable = false, ScreenshotPath = png, ScreenshotAtSeconds = 0.1, QuitAfterSeconds = 0.2 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Overlay", scene =>
            {
                const int overlayLayer = 5;
                var main = scene.CreateObject("Main").AddComponent<Camera>();
                // The mask has one bit per layer: 1 << 5 is 32, and its complement lets the main
                // camera draw what is on any layer but 5. The overlay gets the 32 itself, so the
                // two cameras share no object.
                main.CullingMask = ~(1 << overlayLayer);
                var overlay = scene.CreateObject("Overlay").AddComponent<Camera>();
                // The higher depth draws this camera after the main one; the other way round the
                // wall would paint over the marker.
                overlay.Depth = 1;
                // Clearing only the depth keeps the wall's colours as the background, yet lets the
                // marker at z = 20 pass the depth test against the wall at z = 10.
                overlay.ClearFlags = CameraClear.DepthOnly;
                overlay.CullingMask = 1 << overlayLayer;
                var wall = scene.CreateObject("Wall").AddComponent<MeshRenderer>();
                wall.Material = new Material(new Color(0, 0, 1)) { Unlit = true };
                wall.Transform.Position = new Vector3(0, 0, 10);
                // At 40×40 the wall fills the view into the corners, while the 4×4 marker covers
                // just the middle. That is why (5, 5) must stay blue when (100, 100) is red.
                wall.Transform.LocalScale = new Vector3(40, 40, 1);
                // Behind the wall: only visible because the overlay starts with a clear depth buffer.
                var marker = scene.CreateObject("Marker");
                marker.Layer = overlayLayer;
                var r = marker.AddComponent<MeshRenderer>();
                r.Material = new Material(new Color(1, 0, 0)) { Unlit = true };
                marker.Transform.Position = new Vector3(0, 0, 20);
                marker.Transform.LocalScale = new Vector3(4, 4, 1);
            });
            engine.Scenes.LoadImmediately("Overlay");
        });
        var shot = Png.Load(png);
        Assert.Equal((255, 0, 0), shot.At(100, 100));
        Assert.Equal((0, 0, 255), shot.At(5, 5));
    }

    [Fact]
    public void APanoramaSkyWrapsAroundTheCameraWithItsCentreAhead()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "panorama.png");
        var host = new DesktopHost(new DesktopHostOptions { Width = 200, Height = 100, Resizable = false, ScreenshotPath = png, ScreenshotAtSeconds = 0.1, QuitAfterSeconds = 0.2 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Sky", scene =>
            {
                // Four columns: green, red | blue, yellow. Straight ahead is the red/blue seam.
                var px = new byte[4 * 4];
                byte[][] cols = [[0, 255, 0], [255, 0, 0], [0, 0, 255], [255, 255, 0]];
                for (var i = 0; i < 4; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (cols[i][0], cols[i][1], cols[i][2], 255);
                var picture = Texture2D.FromPixels(4, 1, px);
                // Nearest-pixel sampling keeps the four columns pure. Blending would smear four
                // texels over the full circle and the exact colours asserted below would be lost.
                picture.Filter = TextureFilter.Point;
                RenderWorld.Of(engine).Settings.Skybox = new SkyMaterial { Name = "Test", Mode = SkyMode.Panorama, Panorama = picture };
                // The four columns share 360 degrees, 90 each. The samples lie 30 pixels left and
                // right of the middle column 100, well under 90 degrees off centre at this field
                // of view, so they land in the two columns that meet straight ahead.
                scene.CreateObject("Camera").AddComponent<Camera>().FieldOfView = 60;
            });
            engine.Scenes.LoadImmediately("Sky");
        });
        var shot = Png.Load(png);
        Assert.Equal((255, 0, 0), shot.At(70, 50));
        Assert.Equal((0, 0, 255), shot.At(130, 50));
    }

    [Fact]
    public void AScreenCaptureHandsTheDrawnFrameBackAsATexture()
    {
        WindowCollection.RequireDisplay();
        Texture2D? captured = null;
        // No screenshot file is asked for, as the frame comes back through the callback. The five
        // seconds are just the upper limit for the case that the callback does not come.
        var host = new DesktopHost(new DesktopHostOptions { Width = 160, Height = 120, Resizable = false, QuitAfterSeconds = 5 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Capture", scene =>
            {
                var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClear.SolidColor;
                cam.BackgroundColor = new Color(0, 0, 1);
                cam.Transform.Position = new Vector3(0, 0, -3);
                var box = scene.CreateObject("Box").AddComponent<MeshRenderer>();
                box.Material = new Material(new Color(1, 0, 0)) { Unlit = true };
                // The request is placed while the scene is being built, before a frame exists, so
                // the texture can only arrive later in the loop. Quitting from the callback ends
                // Run as soon as it is there.
                ScreenCapture.Of(engine).Request(t =>
                {
                    captured = t;
                    engine.Application.RequestQuit();
                });
            });
            engine.Scenes.LoadImmediately("Capture");
        });
        Assert.NotNull(captured);
        Assert.Equal((160, 120), (captured.Width, captured.Height));
        // Pixels holds four bytes per pixel in rows of 160, so (80, 60) starts at byte (60 × 160 +
        // 80) × 4 = 38720; c picks red, green or blue from there.
        int At(int x, int y, int c) => captured.Pixels![(y * 160 + x) * 4 + c];
        Assert.Equal((255, 0, 0), (At(80, 60, 0), At(80, 60, 1), At(80, 60, 2)));
        Assert.Equal((0, 0, 255), (At(2, 2, 0), At(2, 2, 1), At(2, 2, 2)));
    }

    [Fact]
    public void CopiesOfAModelLookTheSameDrawnInstancedOrOneByOne()
    {
        WindowCollection.RequireDisplay();
        // One model is shared by both runs and by the eight cars in them, which gives the renderer
        // equal meshes to batch.
        var car = ModelAsset.FromGlb("car", CoinWalk.Content.Generators.Props.PropModels.Vehicle("car", 0xCC3333));
        // Runs the same scene in a host of its own and returns its picture. The flag goes into the
        // file name too, so the second run does not overwrite the first.
        Png Draw(bool instancing)
        {
            var png = Path.Combine(dir, $"cars-{instancing}.png");
            var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 200, Resizable = false, ScreenshotPath = png, ScreenshotAtSeconds = 0.1, QuitAfterSeconds = 0.2, Instancing = instancing });
            host.Run(engine =>
            {
                engine.Scenes.Register("Cars", scene =>
                {
                    var cam = scene.CreateObject("Camera").AddComponent<Camera>();
                    cam.ClearFlags = CameraClear.SolidColor;
                    cam.BackgroundColor = Color.Black;
                    cam.Transform.Position = new Vector3(0, 12, -14);
                    cam.Transform.LookAt(Vector3.Zero);
                    scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0);
                    for (var i = 0; i < 8; i++)
                    {
                        var r = scene.CreateObject("Car").AddComponent<MeshRenderer>();
                        r.Model = car;
                        // The cars stand from x = -10.5 to 10.5 in steps of 3, alternate between z
                        // = 0 and z = 3 and turn by 0.4 more each time. A batch that mixed up or
                        // reused a transform would therefore show a different picture.
                        r.Transform.Position = new Vector3(-10.5f + i * 3f, 0, (i % 2) * 3f);
                        r.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, 0, 0);
                    }
                });
                engine.Scenes.LoadImmediately("Cars");
            });
            return Png.Load(png);
        }

        var one = Draw(false);
        var batched = Draw(true);
        long diff = 0, covered = 0;
        for (var y = 0; y < one.Height; y++)
            for (var x = 0; x < one.Width; x++)
            {
                var (a, b) = (one.At(x, y), batched.At(x, y));
                // The differences of the three channels are added up over 320×200 = 64000 pixels,
                // and the mean must stay under 1. That allows rounding here and there, but not a
                // car that is missing or lit differently.
                diff += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                if (a.R + a.G + a.B > 30) covered++;
            }
        // Two black pictures would match perfectly, so the comparison counts only if the cars
        // cover enough of the picture.
        Assert.True(covered > 3000, $"the cars cover only {covered} pixels");
        Assert.True(diff / (double)(one.Width * one.Height) < 1.0, $"mean difference {diff / (double)(one.Width * one.Height):F2} per pixel");
    }

    [Fact]
    public void RawPixelsReplacedEveryFrameReachTheScreen()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "video.png");
        // The screenshot is not timed by the clock here: FrameFeeder asks for it at a known frame,
        // after the last new picture. Five seconds is the fallback if it does not end the run.
        var host = new DesktopHost(new DesktopHostOptions { Width = 200, Height = 200, Resizable = false, QuitAfterSeconds = 5 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Video", scene =>
            {
                var frame = Texture2D.FromPixels(4, 4, Fill(4, 4, 255, 0, 0));
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                canvas.ReferenceResolution = new Vector2(200, 200);
                // The image holds on to the texture object, so replacing that object's pixels is
                // enough and the element is not touched again.
                canvas.Add(new Image("Screen") { Texture = frame }).Stretch();
                // Like a decoder: a new picture (and a new size) arrives while it is on screen.
                var feeder = scene.CreateObject("Decoder").AddComponent<FrameFeeder>();
                feeder.Target = frame;
                feeder.Shoot = () => host.RequestScreenshot(png);
            });
            engine.Scenes.LoadImmediately("Video");
        });
        var shot = Png.Load(png);
        // Green is the last picture fed. Red would mean that no update arrived, and blue that the
        // one with the new size was lost.
        Assert.Equal((0, 255, 0), shot.At(100, 100));
    }

    /// <summary>
    /// Gives w × h opaque pixels of one colour as RGBA bytes, row by row; 4×4 makes 64 bytes, the
    /// length that goes with a 4×4 texture.
    /// </summary>
    static byte[] Fill(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (r, g, b, 255);
        return px;
    }

    /// <summary>
    /// Plays a fixed timetable in frames: blue at the same size in 3, green at 8×8 in 5, the
    /// screenshot in 7 and the quit in 9. The gaps give each change a frame to be drawn before the
    /// next step, and the quit has to come after the shot.
    /// </summary>
    sealed class FrameFeeder : Component
    {
        public Texture2D? Target;
        public Action? Shoot;
        int frames;

        protected override void Update()
        {
            // Counting before the comparisons makes the first update frame 1, so the starting red
            // picture is on screen before frame 3 replaces it.
            frames++;
            if (frames == 3) Target?.SetPixels(4, 4, Fill(4, 4, 0, 0, 255));
            if (frames == 5) Target?.SetPixels(8, 8, Fill(8, 8, 0, 255, 0));
            if (frames == 7) Shoot?.Invoke();
            if (frames == 9) Engine.Application.RequestQuit();
        }
    }

    /// <summary>
    /// Despite its name this places a flat box, 2 wide, 0.1 high and 1 deep, centred on the given
    /// point; at z = 0.5 it reaches from z = 0 to 1.
    /// </summary>
    static void Quad(Scene scene, Vector3 at, Color color)
    {
        var r = scene.CreateObject("Quad").AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveShape.Box;
        r.Material = new Material(color) { Unlit = true };
        r.Transform.Position = at;
        r.Transform.LocalScale = new Vector3(2, 0.1f, 1);
    }
}
