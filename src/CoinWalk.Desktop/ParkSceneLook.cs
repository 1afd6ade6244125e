/*
 * Dresses a scene as the home park. Decorate is the way in: it overwrites the sky, ambient light
 * and fog of the current engine context's render world, then adds a camera, a sun, the park and a
 * canvas with the version text. The park is a ready model when the built-in content can supply
 * one; otherwise PlainPark assembles it from primitives through Shape, Tree and House. The sky and
 * fog belong to the render world and not to the scene, so each call sets them afresh, while the
 * objects go into the scene passed in.
 */
using System.Numerics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop;

/// <summary>
/// The look of the park scene "EventHandlerScene": camera, sun, sky and fog, the built-in park (lawns, paths,
/// benches, trees of three kinds, a fountain, houses round it; plain shapes without the built-in content), a
/// spinning coin and the version label. Scene controllers call <see cref="Decorate"/> from
/// their own builder and add their objects beside these.
/// </summary>
public static class ParkSceneLook
{
    public const string SceneName = "EventHandlerScene";

    /// <summary>
    /// Created once and handed to each shape of its kind, so the repeated trees name the same trunk
    /// and leaves materials instead of making a pair each.
    /// </summary>
    static readonly Material grass = new(Color.FromBytes(104, 170, 82)) { Name = "Grass" };
    static readonly Material path = new(Color.FromBytes(214, 196, 160)) { Name = "Path" };
    static readonly Material trunk = new(Color.FromBytes(120, 84, 52)) { Name = "Trunk" };
    static readonly Material leaves = new(Color.FromBytes(58, 135, 64)) { Name = "Leaves" };
    static readonly Material wall = new(Color.FromBytes(236, 226, 208)) { Name = "Wall" };
    static readonly Material roof = new(Color.FromBytes(190, 82, 60)) { Name = "Roof" };
    static readonly Material gold = new(Color.FromBytes(255, 200, 40)) { Name = "Coin", Emissive = new Color(0.25f, 0.18f, 0f) };

    /// <summary>
    /// Creates its objects without looking for earlier ones, so a second call on the same scene
    /// would add another camera, sun and canvas.
    /// </summary>
    public static void Decorate(Scene scene, string version)
    {
        var world = RenderWorld.Of(EngineContext.Current).Settings;
        // A whole sky, so nothing of a map's night (stars, moon) stays behind in the park.
        world.Skybox = new SkyMaterial
        {
            Name = "Park",
            Top = Color.FromBytes(58, 118, 214),
            Horizon = Color.FromBytes(190, 220, 246),
            Ground = Color.FromBytes(120, 130, 120),
            Clouds = 0.4f,
        };
        world.AmbientGroundColor = null;
        world.AmbientColor = new Color(0.45f, 0.47f, 0.52f);
        world.FogEnabled = true;
        // The same colour as the sky's horizon, so distant shapes fade into the sky instead of
        // standing out against it; change the two together.
        world.FogColor = Color.FromBytes(190, 220, 246);
        world.FogStart = 35f;
        world.FogEnd = 140f;

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.Transform.Position = new Vector3(0f, 7f, -14f);
        // From 7 up and 14 back, the aim point lies 6 lower and 16 further on, so the view tilts
        // down by about 21 degrees.
        camera.Transform.LookAt(new Vector3(0f, 1f, 2f));

        var sun = scene.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>().Intensity = 0.9f;
        // The arguments are yaw, pitch and roll in radians, hence the conversion from -35 and 50
        // degrees.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-35f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0f);

        var content = CoinWalk.Module.Shared.BuiltInContent.Current;
        // Loaded content may still lack the park model, so both are checked before the plain
        // shapes are given up.
        if (content.IsLoaded && content.Model(BuiltInAssets.Park) is { } park)
        {
            scene.CreateObject("Park").AddComponent<MeshRenderer>().Model = park;
            var brand = scene.CreateObject("Coin");
            brand.Transform.Position = new Vector3(0f, 1.6f, 0f);
            brand.Transform.LocalScale = new Vector3(2.2f);
            brand.AddComponent<MeshRenderer>().Model = content.Model(BuiltInAssets.HomeCoin);
            brand.AddComponent<Spin>().DegreesPerSecond = 70f;
            // Replaces the 35 and 140 set above, so it has to come after them; the plain park
            // keeps the nearer fog.
            world.FogStart = 45f;
            world.FogEnd = 170f;
        }
        else
            PlainPark(scene);

        var ui = scene.CreateObject("Canvas").AddComponent<Canvas>();
        VersionLabel(ui, version);
    }

    static void PlainPark(Scene scene)
    {
        Shape(scene, "Ground", PrimitiveShape.Plane, grass, new Vector3(0, 0, 0), new Vector3(12, 1, 12));
        Shape(scene, "Path", PrimitiveShape.Box, path, new Vector3(0, 0.01f, 10), new Vector3(3, 0.02f, 60));
        // Its centre is 0.002 higher than the main path's at equal thickness, so the top faces do
        // not coincide where the two cross.
        Shape(scene, "Cross Path", PrimitiveShape.Box, path, new Vector3(0, 0.012f, 8), new Vector3(60, 0.02f, 3));

        // Trees along both sides of the path, in rows that repeat: drawn instanced.
        for (var i = 0; i < 12; i++)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The distance from the middle cycles through 4.5, 5.3 and 6.1, mirrored by side,
                // which staggers the rows and keeps them clear of the path.
                var x = side * (4.5f + (i % 3) * 0.8f);
                var z = -6f + i * 4.5f;
                // i * 7 % 5 runs 0, 2, 4, 1, 3 and repeats, giving sizes 0.8, 1.0, 1.2, 0.9 and
                // 1.1; both trees of a pair get the same size.
                Tree(scene, new Vector3(x, 0, z), 0.8f + (i * 7 % 5) * 0.1f);
            }
        }

        House(scene, new Vector3(-12, 0, 14), 4f);
        House(scene, new Vector3(12, 0, 18), 5f);
        House(scene, new Vector3(-14, 0, 26), 3.5f);

        var coin = Shape(scene, "Coin", PrimitiveShape.Cylinder, gold, new Vector3(0, 1.4f, 0), new Vector3(1.4f, 0.08f, 1.4f));
        // A quarter turn about the X axis stands the flat cylinder on its edge, so its round face
        // points along the path.
        coin.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2f, 0);
        coin.AddComponent<Spin>().DegreesPerSecond = 70f;
    }

    static void VersionLabel(Canvas ui, string version)
    {
        var label = ui.Add(new Label($"CoinWalk {version}", "Version")
        {
            FontSize = 20f,
            Color = new Color(1f, 1f, 1f, 0.92f),
            Align = HorizontalAlign.Left,
            Wrap = false,
        });
        label.Place(new Vector2(0, 1), new Vector2(320, 32), new Vector2(16, -12));
    }

    /// <summary>
    /// Returns the new object so that a caller can go on to turn it or add components, as the coin
    /// does.
    /// </summary>
    static GameObject Shape(Scene scene, string name, PrimitiveShape shape, Material material, Vector3 position, Vector3 scale)
    {
        var o = scene.CreateObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Primitive = shape;
        r.Material = material;
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        return o;
    }

    static void Tree(Scene scene, Vector3 at, float size)
    {
        // The offsets grow with size just as the scales do, so trunk and crown stay joined: at
        // size 1.2 their centres are 1.08 and 2.88 above the foot.
        Shape(scene, "Trunk", PrimitiveShape.Cylinder, trunk, at + new Vector3(0, 0.9f * size, 0), new Vector3(0.35f, 0.9f, 0.35f) * size);
        Shape(scene, "Crown", PrimitiveShape.Sphere, leaves, at + new Vector3(0, 2.4f * size, 0), new Vector3(2.2f, 2.4f, 2.2f) * size);
    }

    static void House(Scene scene, Vector3 at, float size)
    {
        Shape(scene, "House", PrimitiveShape.Box, wall, at + new Vector3(0, size / 2f, 0), new Vector3(size * 1.4f, size, size));
        // The centre at 1.15 of size less half the 0.3 thickness puts the underside level with the
        // wall top. For size 4 the roof runs from 4.0 to 5.2 and is 6 wide over walls of 5.6.
        var r = Shape(scene, "Roof", PrimitiveShape.Box, roof, at + new Vector3(0, size * 1.15f, 0), new Vector3(size * 1.5f, size * 0.3f, size * 1.1f));
        r.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0);
    }
}
