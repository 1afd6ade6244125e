/*
 * Shows one ad with an image and a video in the AR billboard scene of a real window, then judges
 * two screenshots taken about half a second apart. A script running inside the window's frame loop
 * feeds in the ads, waits for both surfaces, notes where they fall on the screen and requests the
 * shots. After Run returns, the first shot is tested for the picture's orientation and both are
 * compared for movement in the video. The positions pass from script to checks through captured
 * locals.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Media;
using CoinWalk.Desktop.Hosting;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Module;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests;

/// <summary>Ad surfaces in a window: a picture the right way round, a video whose pixels move.</summary>
[Collection(WindowCollection.Name)]
public sealed class BillboardRenderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-billboard-render-").FullName;

    public void Dispose()
    {
        ModuleStatics.Reset();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void APictureShowsUprightAndAVideosPixelsChangeFromFrameToFrame()
    {
        WindowCollection.RequireDisplay();
        using var server = new LoopbackHttpServer();
        // red above blue, and a green left edge: upside down or mirrored shows them elsewhere
        var picture = new Canvas(160, 90, Canvas.Rgb(40, 60, 220));
        picture.Rect(0, 0, 160, 45, Canvas.Rgb(220, 40, 40));
        // Drawn last so the green strip covers the left 24 of 160 columns over both the red and
        // the blue half.
        picture.Rect(0, 0, 24, 90, Canvas.Rgb(40, 200, 60));
        server.Serve("/poster.png", picture.ToPng());
        var videos = VideoContentBuilder.Build(Path.Combine(dir, "media"));
        // Without a built video the rest can't run, so the builder's notes become the failure
        // message here.
        Assert.True(videos.Files.Count > 0, string.Join("; ", videos.Notes));
        server.Serve("/clip.mp4", new TestRoute { Body = File.ReadAllBytes(Path.Combine(dir, "media", "Media", "videos", "sample_2.mp4")), Ranges = true });
        // The ad's id 5 is the one stored under ClickOnAdsID below; placement 0 holds the image
        // and placement 1 the video, which are the keys used to look up the surfaces.
        var ads = "{\"ads_list\":[{\"id\":5,\"campaign_name\":\"Test\",\"action_link\":\"https://example.com\",\"billboard\":[],\"mobis\":["
            + "{\"id\":51,\"placement\":0,\"type\":\"Image\",\"path\":\"" + server.Url("/poster.png") + "\"},"
            + "{\"id\":52,\"placement\":1,\"type\":\"Video\",\"path\":\"" + server.Url("/clip.mp4") + "\"}]}]}";

        var (first, second) = (Path.Combine(dir, "a.png"), Path.Combine(dir, "b.png"));
        var window = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, QuitAfterSeconds = 40, Resizable = false });
        DesktopHostLink? link = null;
        Vector3 poster = default, posterCorner = default, video = default;
        var shots = false;
        var videoFrames = false;

        IEnumerator<Wait?> Script(EngineContext engine)
        {
            yield return Wait.Until(() => engine.Scenes.ActiveSceneName == Consts.EventHandlerScene);
            yield return Wait.Seconds(0.3f);
            // The chosen ad and the ad list go in before the command that opens the scene, so both
            // are there when the scene starts.
            link!.Store.SetInt(Consts.ClickOnAdsID, 5);
            link.Services.Commands.Enqueue("BillboardAds_onAdsRecivedEvent", ads);
            link.Services.Commands.Enqueue("OpenARBillboardScene", "");
            yield return Wait.Until(() => BillboardARSceneManager.inst is { IsDestroyed: false });
            var surfaces = engine.Scenes.FindObjectsOfType<BillboardArScene_AdsObjectController>().ToDictionary(s => s.placement);
            // turned a little to the left, so both surfaces are in view
            var camera = Camera.Main!;
            camera.GetComponent<ARCameraView>()!.yaw = -19f;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The && binds tighter than the ||, so the wait ends when both media are ready or when
            // 20 seconds have passed. That leaves time within the window's 40 second limit for the
            // checks to report which part is missing.
            yield return Wait.Until(() => surfaces[0].surface!.Material.MainTexture is Texture2D { Pixels: not null }
                && surfaces[1].videoPlayer?.Stream?.Texture is not null || clock.Elapsed.TotalSeconds > 20);
            videoFrames = surfaces[1].videoPlayer?.Stream?.Texture is not null;
            yield return Wait.Seconds(0.3f);
            var screen = engine.Input.ScreenSize;
            var p = surfaces[0].surface!.Transform;
            // Screen positions are worked out here because the camera and the surfaces are only at
            // hand while the window runs.
            poster = camera.WorldToScreenPoint(p.Position, screen);
            // the picture's top left as it hangs, seen from the phone: left is the phone's left
            posterCorner = camera.WorldToScreenPoint(p.Position + Vector3.Transform(new Vector3(0.7f, 0.35f, 0), p.Parent!.Rotation), screen);
            video = camera.WorldToScreenPoint(surfaces[1].surface!.Transform.Position, screen);
            window.RequestScreenshot(first);
            for (var i = 0; i < 3; i++) yield return Wait.Frame;
            // The pause gives the video time to move on to other frames before the second shot.
            yield return Wait.Seconds(0.5f);
            window.RequestScreenshot(second);
            for (var i = 0; i < 3; i++) yield return Wait.Frame;
            shots = true;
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

        Assert.True(shots && File.Exists(first) && File.Exists(second), "no screenshots taken");
        Assert.True(videoFrames, "the video showed no frame");
        var (a, b) = (Png.Load(first), Png.Load(second));
        // Screen y grows downwards, so minus 12 lies above the picture's middle, in the red half,
        // and plus 12 below it, in the blue half.
        var top = a.At((int)poster.X, (int)poster.Y - 12);
        var bottom = a.At((int)poster.X, (int)poster.Y + 12);
        Assert.True(top.R > 150 && top.B < 100, $"above the middle of the picture should be red, was {top}");
        Assert.True(bottom.B > 150 && bottom.R < 100, $"below the middle of the picture should be blue, was {bottom}");
        // Four pixels right and down from the projected corner lands inside the green strip and
        // clear of the blended edge.
        var corner = a.At((int)posterCorner.X + 4, (int)posterCorner.Y + 4);
        Assert.True(corner.G > 150 && corner.R < 100, $"the picture's left edge should be green, was {corner} at {posterCorner}");

        // Samples a grid of 9 rows by 21 columns, 189 points around the video's middle. More than
        // 10 must differ, so a few stray pixels don't pass for a playing video.
        var changed = 0;
        for (var dy = -12; dy <= 12; dy += 3)
            for (var dx = -30; dx <= 30; dx += 3)
                if (a.At((int)video.X + dx, (int)video.Y + dy) != b.At((int)video.X + dx, (int)video.Y + dy)) changed++;
        Assert.True(changed > 10, $"only {changed} video pixels changed in half a second");
    }
}
