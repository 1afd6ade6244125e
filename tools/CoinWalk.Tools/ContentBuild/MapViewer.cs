/*
 * Opens a window on one map, either read from a bundle file or generated on the spot, to check it
 * by eye. Run turns both sources into bytes, validates them as a bundle and starts the desktop
 * host, which calls Setup with the engine context. Setup places the map, one camera and one light
 * in the active scene. Run then prints the frame statistics and the fate of the screenshot, and
 * returns the host's exit code, or 1 when the map or the display is not available.
 */
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Maps;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Content.Templates;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Tools.ContentBuild;

/// <summary>
/// Shows one map bundle in a window, seen from above at an angle (or straight down through the
/// minimap layer), and can save a screenshot: a quick look at what the generator made.
/// </summary>
public static class MapViewer
{
    public static int Run(string map, string? bundlePath, string? screenshot, double at, bool minimap, float height)
    {
        byte[] bytes;
        try
        {
            // A bundle path wins, and the map name is then not looked up at all. Both sources go
            // through the same TryRead check below.
            bytes = bundlePath is not null ? File.ReadAllBytes(bundlePath) : CityMapGenerator.Generate(MapThemes.Get(map)).Bundle;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"content view: {e.Message}");
            return 1;
        }
        if (!ContentBundle.TryRead(bytes, out var bundle, out var error))
        {
            Console.Error.WriteLine($"content view: the bundle cannot be used: {error}");
            return 1;
        }

        // With a screenshot the host gets a quit time half a second after the shot, so at = 1.5
        // quits at 2.0; without one no quit time is set.
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = 1280,
            Height = 800,
            Title = $"CoinWalk map: {bundle!.Name}",
            ScreenshotPath = screenshot,
            ScreenshotAtSeconds = at,
            QuitAfterSeconds = screenshot is null ? null : at + 0.5,
        });
        try
        {
            var exit = host.Run(context => Setup(context, bundle, minimap, height));
            // Statistics can be null, and then the line is left out.
            if (host.Statistics is { } stats)
                Console.WriteLine($"{bundle.Name}: {stats.LastDrawCalls} draw calls, {stats.MeanFrameMs:F2} ms per frame ({stats.MeanWorkMs:F2} ms of work) over {stats.Frames} frames");
            if (screenshot is not null) Console.WriteLine(host.ScreenshotWritten ? $"screenshot: {screenshot}" : "no screenshot was written");
            return exit;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"content view: {e.Message}");
            return 1;
        }
    }

    static void Setup(EngineContext context, ContentBundle bundle, bool minimap, float height)
    {
        var scene = context.Scenes.ActiveScene;
        var build = TemplateInstantiator.ForEngine(new ComponentRegistry()).CreateTemplate(bundle);
        GameObject.Instantiate(build.Root);

        var settings = RenderWorld.Of(context).Settings;
        settings.FogEnabled = false;
        var camera = scene.CreateObject("Viewer Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        // The far plane must lie well beyond the map: at height 250 the angled camera is already
        // about 328 units from the point it looks at.
        cam.FarClip = 2000f;
        if (minimap)
        {
            cam.Orthographic = true;
            cam.OrthographicSize = 170f;
            // The mask has one bit per layer. This view draws the minimap layer alone and the
            // angled view everything but that layer.
            cam.CullingMask = 1 << MapLayers.MiniMap;
            cam.ClearFlags = CameraClear.SolidColor;
            camera.Transform.Position = new Vector3(0, 200, 0);
            // The tiny Z offset keeps the view direction from being exactly vertical, where it
            // would be parallel to the Y axis and leave the camera's turn undefined.
            camera.Transform.LookAt(new Vector3(0, 0, 0.001f));
        }
        else
        {
            cam.FieldOfView = 50f;
            cam.CullingMask = ~(1 << MapLayers.MiniMap);
            // Height sets the distance back too, so the viewing angle stays similar: 250 puts the
            // camera at (0, 250, -200). The minimap view ignores height.
            camera.Transform.Position = new Vector3(0, height, -height * 0.8f);
            camera.Transform.LookAt(new Vector3(0, 0, 12));
        }
        var sun = scene.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>().Intensity = 0.95f;
        // The angles are degrees turned into radians: yaw -35, pitch 55, no roll.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-35f * MathF.PI / 180f, 55f * MathF.PI / 180f, 0f);
    }
}
