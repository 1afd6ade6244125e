/*
 * Renders small scenes in a real window and compares the brightness of the captured pictures. Each
 * test gives Shots a scene builder and a list of setups; Shots opens one window, applies the
 * setups in turn and returns one picture for each, in the same order. Most scenes start from Yard,
 * and Screen turns ground points into pixel positions while the scene is built, so Brightness can
 * sample the same spots afterwards. Setups act on one living scene, so a setting stays until a
 * later setup changes it.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.World;

namespace CoinWalk.Desktop.Tests;

/// <summary>What the lighting does on screen: the sun's shadow, night against day with its lamps, each quality preset.</summary>
[Collection(WindowCollection.Name)]
public sealed class LookRenderTests
{
    /// <summary>
    /// Window size and projection size at once: Screen projects to W by H, so its points are pixel
    /// positions in the shots.
    /// </summary>
    const int W = 320, H = 240;

    /// <summary>Draws the scene once per setup (each applied a few frames before its capture) in one window.</summary>
    static List<Texture2D> Shots(Action<EngineContext, Scene> build, params Action<EngineContext>[] setups)
    {
        var shots = new List<Texture2D>();
        var host = new DesktopHost(new DesktopHostOptions { Width = W, Height = H, Resizable = false, QuitAfterSeconds = 30 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Look", scene => build(engine, scene));
            engine.Scenes.LoadImmediately("Look");
            // applied is the frame in which the current setup was applied, or -1 when the next one
            // is due. waiting is true while a capture is outstanding, and index moves on only when
            // its picture arrives.
            int frame = 0, index = 0, applied = -1;
            var waiting = false;
            // Runs once a frame and does at most one thing: apply a setup, let frames pass, or ask
            // for the picture. After the last picture it asks the engine to quit.
            engine.Loop.AddHook(FramePhase.Commands, () =>
            {
                frame++;
                if (waiting) return;
                if (applied < 0)
                {
                    if (index >= setups.Length)
                    {
                        engine.Application.RequestQuit();
                        return;
                    }
                    setups[index](engine);
                    applied = frame;
                    return;
                }
                // A setup applied in frame 10 is captured from frame 13 on, which gives the change
                // time to reach the screen.
                if (frame - applied < 3) return;
                waiting = true;
                ScreenCapture.Of(engine).Request(t =>
                {
                    shots.Add(t);
                    index++;
                    applied = -1;
                    waiting = false;
                });
            });
        });
        // The window also closes after 30 s. Checking the count here gives a clear failure before
        // a test indexes a shot that was not taken.
        Assert.Equal(setups.Length, shots.Count);
        return shots;
    }

    /// <summary>
    /// Mean of red, green and blue, 0 to 255, over a square around the point; the default half of 6
    /// gives 13 by 13 pixels. Pixels outside the picture are skipped, and a square wholly outside
    /// gives 0.
    /// </summary>
    static double Brightness(Texture2D shot, Vector2 at, int half = 6)
    {
        double sum = 0;
        var n = 0;
        for (var y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (var x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                // Four bytes per pixel, row after row; the fourth, alpha, is left out of the sum.
                var i = (y * shot.Width + x) * 4;
                sum += (shot.Pixels![i] + shot.Pixels[i + 1] + shot.Pixels[i + 2]) / 3.0;
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>
    /// The half size of 320 reaches past every edge, so the clipped square is the whole picture.
    /// </summary>
    static double Mean(Texture2D shot) => Brightness(shot, new Vector2(W / 2, H / 2), Math.Max(W, H));

    /// <summary>A grey ground with a tall box in the middle, a camera above and the sun coming from -X.</summary>
    static void Yard(EngineContext engine, Scene scene, bool chequered = false)
    {
        // A sky without its sun and no fog leave the ground's brightness to the lights under test.
        var settings = RenderWorld.Of(engine).Settings;
        settings.Skybox = new SkyMaterial { Name = "Plain", Sun = false };
        settings.FogEnabled = false;
        var cam = scene.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 13, -9);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = scene.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>().Intensity = 1f;
        // The sun stands at the origin, so the target is also its direction: down and towards +X.
        // For each unit across the light drops 1.2, so the 3-unit box throws its shadow 3 / 1.2 =
        // 2.5 units to that side.
        sun.Transform.LookAt(new Vector3(1, -1.2f, 0.2f));
        var ground = scene.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Primitive = PrimitiveShape.Plane;
        ground.Material = new Material(new Color(0.75f, 0.75f, 0.72f)) { MainTexture = chequered ? Chequer() : null, TextureScale = new Vector2(8, 8) };
        ground.Transform.LocalScale = new Vector3(4, 1, 4);
        var box = scene.CreateObject("Box").AddComponent<MeshRenderer>();
        box.Material = new Material(new Color(0.9f, 0.4f, 0.3f)) { Specular = 0.6f, Smoothness = 0.8f };
        // Half the box's height of 3, so it stands on the ground.
        box.Transform.Position = new Vector3(0, 1.5f, 0);
        box.Transform.LocalScale = new Vector3(1.6f, 3f, 1.6f);
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
    }

    /// <summary>
    /// Squares of 4 by 4 pixels, alternating 255 and 150. At x = 5, y = 0 the sum is 1 + 0, which
    /// is odd, so the pixel is 150. The fine pattern gives the quality presets detail to draw
    /// differently.
    /// </summary>
    static Texture2D Chequer()
    {
        var px = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var v = (byte)(((x / 4 + y / 4) % 2 == 0) ? 255 : 150);
                var i = (y * 64 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (v, v, v, 255);
            }
        return Texture2D.FromPixels(64, 64, px, "chequer");
    }

    /// <summary>
    /// Needs the main camera, so builders call it after Yard. The "is var p" pattern only names the
    /// result and matches every value, so the default branch is not taken.
    /// </summary>
    static Vector2 Screen(EngineContext engine, Vector3 world) =>
        RenderWorld.Of(engine).MainCamera!.WorldToScreenPoint(world, new Vector2(W, H)) is var p ? new Vector2(p.X, p.Y) : default;

    [Fact]
    public void ABoxCastsItsShadowOnTheGroundAwayFromTheSun()
    {
        WindowCollection.RequireDisplay();
        // Filled in by the builder, because a projection needs the engine, which exists only while
        // the window runs. The points lie at equal distances on either side of the box, the far
        // one inside the 2.5-unit shadow.
        Vector2 far = default, near = default;
        var shots = Shots((engine, scene) =>
            {
                Yard(engine, scene);
                (far, near) = (Screen(engine, new Vector3(2.6f, 0, 0)), Screen(engine, new Vector3(-2.6f, 0, 0)));
            },
            e => (RenderWorld.Of(e).Quality.Shadows, RenderWorld.Of(e).Quality.Antialiasing) = (ShadowQuality.Soft, Antialiasing.Off),
            e => RenderWorld.Of(e).Quality.Shadows = ShadowQuality.Off);
        // The second setup changes only the shadows, and antialiasing stays off from the first, so
        // shadows are the one difference between the shots.
        var (shadowed, unshadowed) = (shots[0], shots[1]);
        // with shadows: the side away from the sun is darker than the side towards it
        Assert.True(Brightness(shadowed, far) < Brightness(shadowed, near) * 0.75, $"far side {Brightness(shadowed, far):F0}, near side {Brightness(shadowed, near):F0}");
        // without: both sides of the ground are lit alike
        Assert.InRange(Brightness(unshadowed, far) / Brightness(unshadowed, near), 0.9, 1.1);
    }

    [Fact]
    public void NightIsDarkerThanDayAndItsLampsLightTheGroundUnderThem()
    {
        WindowCollection.RequireDisplay();
        Vector2 under = default, away = default;
        PointLight? lamp = null;
        MeshRenderer? head = null;
        DirectionalLight? sun = null;
        var dayLamp = new Material(new Color(0.85f, 0.85f, 0.8f));
        var nightLamp = new Material(new Color(1f, 0.85f, 0.55f)) { Unlit = true, Emissive = new Color(0.3f, 0.2f, 0.1f) };
        // Switches sky, sun, lamp and lamp head together. The clouds are cleared after the look is
        // applied, so the look cannot put them back.
        void Sky(EngineContext e, SkyLook look, float intensity, bool lit)
        {
            look.ApplyTo(RenderWorld.Of(e).Settings);
            RenderWorld.Of(e).Settings.SkyClouds = 0;
            sun!.Intensity = intensity;
            lamp!.GameObject.SetActive(lit);
            head!.Material = lit ? nightLamp : dayLamp;
        }
        var shots = Shots((engine, scene) =>
            {
                Yard(engine, scene);
                // Yard creates the sun, so it can be fetched only after that call.
                sun = RenderWorld.Of(engine).Sun;
                var post = scene.CreateObject("LampHead");
                // The lamp hangs straight above the under point; the away point is about 8.5 units
                // from it along the ground.
                post.Transform.Position = new Vector3(-2.5f, 3.5f, -2.5f);
                post.Transform.LocalScale = new Vector3(0.5f);
                head = post.AddComponent<MeshRenderer>();
                head.Primitive = PrimitiveShape.Sphere;
                var light = scene.CreateObject("LampLight");
                light.Transform.Position = post.Transform.Position;
                lamp = light.AddComponent<PointLight>();
                (lamp.Color, lamp.Intensity, lamp.Range) = (LightTexture.LampColor, 1.6f, LightTexture.LampRange);
                (under, away) = (Screen(engine, new Vector3(-2.5f, 0, -2.5f)), Screen(engine, new Vector3(3.5f, 0, 3.5f)));
            },
            e => Sky(e, SkyLook.Day, 0.8f, lit: false),
            e => Sky(e, SkyLook.Night, 0f, lit: true));
        var (day, night) = (shots[0], shots[1]);
        // The sky is part of this mean, as it covers the whole picture; the next check compares
        // two ground spots within the night shot alone.
        Assert.True(Mean(night) < Mean(day) * 0.6, $"night {Mean(night):F0} against day {Mean(day):F0}");
        Assert.True(Brightness(night, under) > Brightness(night, away) + 25, $"under the lamp {Brightness(night, under):F0}, away {Brightness(night, away):F0}");
    }

    [Fact]
    public void ANightGlowShowsOnlyAtNightAndOnlyWhereItsMaskIsGreen()
    {
        WindowCollection.RequireDisplay();
        Vector2 left = default, right = default;
        // green (the glow's channel) on one half of the picture only
        var px = new byte[16 * 16 * 4];
        // Byte 1 of each pixel is green. Columns 0 to 7 get 255 and 8 to 15 get 0: i = 17 is
        // column 1 of the second row, so it is green.
        for (var i = 0; i < 16 * 16; i++) px[i * 4 + 1] = (byte)(i % 16 < 8 ? 255 : 0);
        var mask = Texture2D.FromPixels(16, 16, px, "half-mask");
        // Only the glow differs between the two shots. Shadows are off so that the box does not
        // darken one of the sampled spots.
        void Night(EngineContext e, float glow)
        {
            RenderWorld.Of(e).Settings.NightGlow = glow;
            RenderWorld.Of(e).Quality.Shadows = ShadowQuality.Off;
        }
        var shots = Shots((engine, scene) =>
            {
                Yard(engine, scene);
                var ground = scene.Objects.First(o => o.Name == "Ground").GetComponent<MeshRenderer>()!;
                // Replaces Yard's ground material with one that carries the mask and the glow
                // colour.
                ground.Material = new Material(new Color(0.5f, 0.5f, 0.5f)) { MaskTexture = mask, NightEmissive = new Color(0.9f, 0.7f, 0.3f) };
                (left, right) = (Screen(engine, new Vector3(-2.6f, 0, -1.5f)), Screen(engine, new Vector3(2.6f, 0, -1.5f)));
            },
            e => Night(e, 0f),
            e => Night(e, 1f));
        var (day, night) = (shots[0], shots[1]);
        // Without glow the mask must leave no trace: both halves look alike.
        Assert.InRange(Brightness(day, left) / Brightness(day, right), 0.9, 1.1);
        // Which side of the screen shows the green half depends on how the plane is mapped, so the
        // brighter side is taken as the glowing one.
        var (glowing, plain) = Brightness(night, left) > Brightness(night, right) ? (left, right) : (right, left);
        Assert.True(Brightness(night, glowing) > Brightness(night, plain) + 40, $"glowing half {Brightness(night, glowing):F0}, other half {Brightness(night, plain):F0}");
        // the half without green looks as it does by day
        Assert.InRange(Brightness(night, plain) / Brightness(day, plain), 0.9, 1.1);
    }

    [Fact]
    public void LampsBeyondTheOnesThatLightTheSceneStillLightTheGroundUnderThem()
    {
        WindowCollection.RequireDisplay();
        Vector2 under = default;
        var lamps = new List<PointLight>();
        // With the sun at 0 and two point lights allowed, the far lamps do not light the scene
        // themselves; the two shots differ only in Glow.
        void Night(EngineContext e, bool glow)
        {
            SkyLook.Night.ApplyTo(RenderWorld.Of(e).Settings);
            RenderWorld.Of(e).Settings.FogEnabled = false;
            RenderWorld.Of(e).Sun!.Intensity = 0f;
            RenderWorld.Of(e).Quality.PointLights = 2;
            foreach (var l in lamps) l.Glow = glow;
        }
        var shots = Shots((engine, scene) =>
            {
                Yard(engine, scene);
                scene.Objects.First(o => o.Name == "Ground").AddComponent<BoxCollider>().Size = new Vector3(10, 0.02f, 10);
                // a row of lamps going away from the camera: the lighting takes the two nearest
                for (var k = 0; k < 5; k++)
                {
                    var o = scene.CreateObject("Lamp" + k);
                    // z runs -6, -3, 0, 3, 6 and the camera is at z = -9, so lamp 4 is the
                    // furthest and outside the nearest two.
                    o.Transform.Position = new Vector3(-3f, 3.5f, -6f + k * 3f);
                    var l = o.AddComponent<PointLight>();
                    (l.Color, l.Intensity, l.Range) = (LightTexture.LampColor, 1.6f, LightTexture.LampRange);
                    lamps.Add(l);
                }
                // The ground straight below lamp 4.
                under = Screen(engine, new Vector3(-3f, 0, 6f));
            },
            e => Night(e, glow: false),
            e => Night(e, glow: true));
        var (dark, pooled) = (shots[0], shots[1]);
        Assert.True(Brightness(pooled, under) > Brightness(dark, under) + 25, $"under the far lamp {Brightness(pooled, under):F0} with its pool, {Brightness(dark, under):F0} without");
    }

    [Fact]
    public void EachQualityPresetDrawsADifferentPicture()
    {
        WindowCollection.RequireDisplay();
        // The texture reduction and antialiasing are set after the level, so the values from the
        // settings menu's table are the ones that hold.
        static void Preset(EngineContext e, int preset)
        {
            var q = RenderWorld.Of(e).Quality;
            q.SetLevel(preset);
            var (texture, aa) = QualitySettingsMenu.PresetOf(preset);
            q.TextureReduction = texture;
            q.SetAntialiasingValue(aa);
        }
        var shots = Shots((engine, scene) => Yard(engine, scene, chequered: true),
            [.. Enumerable.Range(0, 6).Select(p => (Action<EngineContext>)(e => Preset(e, p)))]);
        // Compares each pair of presets once: six pictures give 15 pairs.
        for (var a = 0; a < shots.Count; a++)
            for (var b = a + 1; b < shots.Count; b++)
            {
                // Counts pixels whose red and green changes add up to more than 16; blue is not
                // compared. Changes of 10 and 7 count, 8 and 8 do not. More than 100 of the 76800
                // pixels must differ, so a few stray ones are not enough.
                var differing = 0;
                for (var i = 0; i < shots[a].Pixels!.Length; i += 4)
                    if (Math.Abs(shots[a].Pixels![i] - shots[b].Pixels![i]) + Math.Abs(shots[a].Pixels![i + 1] - shots[b].Pixels![i + 1]) > 16) differing++;
                Assert.True(differing > 100, $"presets {a} and {b} differ in only {differing} pixels");
            }
    }
}
