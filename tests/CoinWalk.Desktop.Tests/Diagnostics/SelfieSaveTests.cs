/*
 * Runs the game once in a real window while a scripted coroutine takes two selfies, then checks
 * the files it left on disk. The window callback supplies the services, a camera with a plain
 * background, a canvas and the screenshot manager, and a driver object steps the script. The
 * script hands its results to the asserts through the captured list of saved paths and the
 * captured logo rectangle, which are read only after the window has quit.
 */
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Desktop.Diagnostics;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Media;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;
using CoinWalk.TestSupport;
using StbImageSharp;

namespace CoinWalk.Desktop.Tests.Diagnostics;

/// <summary>A selfie taken in a real window and saved: a PNG of the window with the brand logo on it, never over another.</summary>
[Collection(WindowCollection.Name)]
public sealed class SelfieSaveTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-selfie-").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed: a folder that is still in use stays behind without
        // failing a test that passed.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void ASavedSelfieIsAPngOfTheWindowWithTheLogoAndASecondOneGetsItsOwnName()
    {
        WindowCollection.RequireDisplay();
        var window = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, QuitAfterSeconds = 40, Resizable = false });
        var folder = Path.Combine(dir, "CoinWalk");
        // The clock is frozen, so both selfies ask for the same file name and the second has to
        // take the "-2" suffix rather than overwrite the first.
        var at = new DateTime(2026, 12, 25, 23, 59, 58);
        var saved = new List<string>();
        UiRect logoOnScreen = default;
        var store = new SqlitePreferenceStore(Path.Combine(dir, "data"));

        IEnumerator<Wait?> Script(EngineContext engine, ScreenShotManager screens)
        {
            yield return Wait.Seconds(0.2f);
            for (var shot = 0; shot < 2; shot++)
            {
                screens.TakeScreenshotToPanel();
                yield return Wait.Until(() => screens.QuiloLogo!.Visible);
                // Read while the logo is up, before the save. The second shot overwrites the value
                // although the pixel check opens the first picture, so that check relies on both
                // shots placing the logo alike.
                logoOnScreen = screens.QuiloLogo!.ScreenRect;
                yield return Wait.Until(() => screens.IsStep2Shown);
                screens.DownloadImage();
                saved.Add(screens.SavedPath);
                yield return Wait.Frame;
            }
            engine.Application.RequestQuit(0);
        }

        window.Run(engine =>
        {
            engine.SetService(new ModuleServices
            {
                Store = store,
                BuiltIn = TestBuiltIn.Content,
                Gallery = new DesktopGallery(new PictureFolder { Folder = folder }, () => at),
            });
            var camera = engine.Scenes.Persistent.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>().BackgroundColor = new Color(0.8f, 0.1f, 0.6f);
            var canvas = engine.Scenes.Persistent.CreateObject("Canvas").AddComponent<Canvas>();
            var screens = ScreenShotManager.Build(engine.Scenes.Persistent.CreateObject("Selfie"), canvas);
            engine.Scenes.Persistent.CreateObject("Driver").AddComponent<ScriptDriver>().Script = () => Script(engine, screens);
        });
        // Closed before the asserts, so that an open database does not hold up the deletion of the
        // folder in Dispose.
        store.Dispose();

        Assert.Equal([Path.Combine(folder, "CoinWalk-2026-12-25_23-59-58.png"), Path.Combine(folder, "CoinWalk-2026-12-25_23-59-58-2.png")], saved);
        var png = Png.Load(saved[0]);
        Assert.Equal((640, 360), (png.Width, png.Height));
        Assert.True(File.Exists(saved[1]));

        // the logo's own pixels where the logo is: its dark ground and its gold coin
        var logo = ImageResult.FromMemory(TestBuiltIn.Content.Picture(BuiltInAssets.SelfieLogo, 0, 0)!.EncodedData!, ColorComponents.RedGreenBlueAlpha);
        foreach (var (u, v) in new[] { (0.12f, 0.12f), (0.33f, 0.44f) })
        {
            // Four bytes per pixel, row by row. In a logo of 100 by 100, the point (0.33, 0.44) is
            // row 44, column 33, so its red byte is at (44 * 100 + 33) * 4 = 17732.
            var i = ((int)(v * logo.Height) * logo.Width + (int)(u * logo.Width)) * 4;
            var expected = (logo.Data[i], logo.Data[i + 1], logo.Data[i + 2]);
            var got = png.At((int)(logoOnScreen.X + u * logoOnScreen.Width), (int)(logoOnScreen.Y + v * logoOnScreen.Height));
            // Each channel may be off by up to 39, which leaves room for the blending that comes
            // with drawing the logo at another size.
            Assert.True(Math.Abs(got.R - expected.Item1) < 40 && Math.Abs(got.G - expected.Item2) < 40 && Math.Abs(got.B - expected.Item3) < 40,
                $"logo pixel ({u}, {v}): {got} on screen, {expected} in the logo");
        }
    }
}
