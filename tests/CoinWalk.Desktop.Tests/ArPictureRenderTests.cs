/*
 * Opens a real window on the AR coin scene with a two-coloured still picture in place of a camera,
 * takes a screenshot and reads pixels near its top and bottom. The window's Run call blocks while
 * a scripted coroutine opens the scene, requests the shot and quits; the checks run after that on
 * the saved PNG. The shot flag tells whether the script got to its end.
 */
using CoinWalk.Content.Generators.Media;
using CoinWalk.Desktop.Hosting;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Routines;
using CoinWalk.Module;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Platform.Ar;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests;

/// <summary>The AR view in a window: the camera picture fills the screen the right way up.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArPictureRenderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-ar-render-").FullName;

    public void Dispose()
    {
        // The module keeps static state that would otherwise carry over into the next test in this
        // process.
        ModuleStatics.Reset();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void TheBackdropStandsTheRightWayUp()
    {
        WindowCollection.RequireDisplay();
        // red above, blue below: a picture upside down shows them the other way round
        var backdrop = Path.Combine(dir, "backdrop.png");
        var picture = new Canvas(64, 40, Canvas.Rgb(40, 60, 220));
        picture.Rect(0, 0, 64, 20, Canvas.Rgb(220, 40, 40));
        picture.SavePng(backdrop);

        var png = Path.Combine(dir, "ar.png");
        // The time limit ends Run even if a wait in the script never comes true; shot then stays
        // false and the first check fails.
        var window = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 200, QuitAfterSeconds = 20, Resizable = false });
        DesktopHostLink? link = null;
        var shot = false;

        IEnumerator<Wait?> Script(EngineContext engine)
        {
            yield return Wait.Until(() => engine.Scenes.ActiveSceneName == Consts.EventHandlerScene);
            yield return Wait.Seconds(0.3f);
            link!.Services.Commands.Enqueue("OpenARCoinScene", "");
            yield return Wait.Until(() => ARCollectableSceneManager.inst is { IsDestroyed: false });
            yield return Wait.Seconds(0.5f);
            window.RequestScreenshot(png);
            // The request is only served as frames are drawn, so the script lets three pass before
            // it quits.
            for (var i = 0; i < 3; i++) yield return Wait.Frame;
            shot = true;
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
                Ar = new ArSettings { Backdrop = backdrop, AllowWebcam = false },
            });
            engine.Scenes.Persistent.CreateObject("Driver").AddComponent<ScriptDriver>().Script = () => Script(engine);
        });
        link?.Dispose();

        Assert.True(shot && File.Exists(png), "no screenshot taken");
        var image = Png.Load(png);
        // The picture and the window share the ratio 8:5, so the colour border at row 20 of 40
        // falls at y = 100 of 200. Both samples lie 16 pixels from an edge, far from that border.
        var (top, bottom) = (image.At(16, 16), image.At(16, 184));
        Assert.True(top.R > 150 && top.B < 100, $"the top of the screen should be red, was {top}");
        Assert.True(bottom.B > 150 && bottom.R < 100, $"the bottom of the screen should be blue, was {bottom}");
    }
}
