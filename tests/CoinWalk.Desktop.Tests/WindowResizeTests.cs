/*
 * Opens real windows through DesktopHost and checks that the layout, the scene target and the
 * remembered placement follow a resize and a fullscreen toggle; the last test covers the placement
 * file alone. In the window tests a component records what its frames see while host.Run is busy,
 * and the assertions read those fields after Run returns. Resizer does its work in steps inside
 * Update, whereas Observer only publishes state for a second thread that presses keys through
 * XTest. Both paths end by requesting a quit, with QuitAfterSeconds as the upper bound.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowResizeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-resize-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Resizes the window from its own thread as a user dragging its corner would, then watches the frames.</summary>
    sealed class Resizer : Component
    {
        /// <summary>
        /// The scene builder sets Corner, Host and ShotPath right after adding the component;
        /// Update uses them without a null check.
        /// </summary>
        public UiElement? Corner;
        public DesktopHost? Host;
        public string ShotPath = "";
        public UiRect Before, After;
        public (int, int) SceneBefore, SceneAfter;
        /// <summary>
        /// Starts non-null so that a run ending before the screenshot callback fails the test; a
        /// successful callback replaces it with null.
        /// </summary>
        public string? ShotError = "not taken";
        /// <summary>
        /// resizedAt stays -1 until a frame sees the new size, and then holds that frame's number.
        /// </summary>
        int frames, resizedAt = -1;

        protected override void Update()
        {
            frames++;
            var renderer = (RaylibRenderer)Engine.GetService<IRenderer>()!;
            if (frames == 5)
            {
                // The old values must be read before SetWindowSize, after a few frames have laid
                // out and drawn the scene.
                Before = Corner!.ScreenRect;
                SceneBefore = renderer.LastSceneSize;
                Raylib_cs.Raylib.SetWindowSize(600, 300);
            }
            else if (frames > 5 && resizedAt < 0 && Input.ScreenSize == new Vector2(600, 300))
            {
                // The resize may take several frames to arrive, so the count starts at the frame
                // whose input reports 600 by 300, not at the request. If that is frame 9, the
                // measurements are taken in frame 12.
                resizedAt = frames;
            }
            else if (resizedAt > 0 && frames == resizedAt + 3)
            {
                // laid out and drawn at the new size by now
                After = Corner!.ScreenRect;
                SceneAfter = renderer.LastSceneSize;
                // The picture is delivered later through the callback, so the quit is requested
                // there; quitting here could end the run before the picture is taken.
                Host!.RequestScreenshot(ShotPath, error =>
                {
                    ShotError = error;
                    Engine.Application.RequestQuit();
                });
            }
        }
    }

    [Fact]
    public void ResizingTheWindowMovesEdgeAnchoredUiAndTheSceneTargetWithIt()
    {
        WindowCollection.RequireDisplay();
        var shot = Path.Combine(dir, "resized.png");
        var host = new DesktopHost(new DesktopHostOptions { Width = 400, Height = 300, Resizable = true, QuitAfterSeconds = 20 });
        Resizer? resizer = null;
        host.Run(engine =>
        {
            engine.Scenes.Register("Resize", scene =>
            {
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                // scaled by the height alone, which the resize keeps: the corner's pixels stay comparable
                canvas.ReferenceResolution = new Vector2(400, 300);
                canvas.MatchWidthOrHeight = 1f;
                var corner = canvas.Add(new Label("corner") { Size = new Vector2(80, 40) });
                // Anchor and pivot are both the bottom right corner, so the label's corner lies 10
                // units inside the window's: 390, 290 at 400 by 300 and 590, 290 at 600 by 300.
                corner.Place(new Vector2(1f, 1f), new Vector2(80, 40), offset: new Vector2(-10, -10), pivot: new Vector2(1f, 1f));
                // the resolution reducer's half-size target
                var world = RenderWorld.Of(engine);
                world.RenderResolution = new Vector2(200, 150);
                // 200 by 150 for a 400 by 300 window is a factor of one half, so the 600 by 300
                // window should give a 300 by 150 target.
                world.RenderResolutionWindow = new Vector2(400, 300);
                resizer = scene.CreateObject("Resizer").AddComponent<Resizer>();
                resizer.Corner = corner;
                resizer.Host = host;
                resizer.ShotPath = shot;
            });
            engine.Scenes.LoadImmediately("Resize");
        });

        // Comes first, so that a run that timed out shows up as "not taken" and not as wrong
        // rectangles.
        Assert.Null(resizer!.ShotError);
        Assert.Equal((390f, 290f), (resizer.Before.Right, resizer.Before.Bottom));
        Assert.Equal((590f, 290f), (resizer.After.Right, resizer.After.Bottom));
        Assert.Equal((200, 150), resizer.SceneBefore);
        Assert.Equal((300, 150), resizer.SceneAfter);
        var png = Png.Load(shot);
        Assert.Equal((600, 300), (png.Width, png.Height));
        // The position is copied from the actual value because the desktop chooses it; only the
        // size and the windowed flag are really compared.
        Assert.Equal(new WindowPlacement(600, 300, host.LastPlacement!.X, host.LastPlacement.Y, false), host.LastPlacement);
    }

    /// <summary>Records what the window looked like each frame, for the person's thread to wait on.</summary>
    sealed class Observer : Component
    {
        /// <summary>
        /// Written in the update that finds the counter at 3. The other thread reads it only after
        /// waiting for five frames, when it is set.
        /// </summary>
        public Vector2 Origin;
        int frames, fullscreen;
        Vector2 size;

        public int Frames => Volatile.Read(ref frames);
        public bool Fullscreen => Volatile.Read(ref fullscreen) == 1;
        /// <summary>
        /// A Vector2 is two floats, so the lock keeps the other thread from reading a new X with an
        /// old Y.
        /// </summary>
        public Vector2 Size { get { lock (this) return size; } }

        protected override void Update()
        {
            if (frames == 3) Origin = Raylib_cs.Raylib.GetWindowPosition();
            Volatile.Write(ref fullscreen, Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) ? 1 : 0);
            lock (this) size = Input.ScreenSize;
            // Counted last: a thread that sees the new count also sees the state recorded in that
            // frame.
            Interlocked.Increment(ref frames);
        }
    }

    [Fact]
    public void F11AndAltEnterToggleFullscreenAndTheWindowedSizeIsWhatIsRemembered()
    {
        WindowCollection.RequireDisplay();
        var host = new DesktopHost(new DesktopHostOptions { Width = 400, Height = 300, QuitAfterSeconds = 20 });
        Exception? personFailed = null;
        (bool Fullscreen, Vector2 Size) afterF11 = default, afterAltEnter = default;
        host.Run(engine =>
        {
            engine.Scenes.Register("Toggle", scene =>
            {
                var o = scene.CreateObject("Observer").AddComponent<Observer>();
                var app = engine.Application;
                // host.Run keeps its own thread busy with the frames, so the key presses have to
                // come from another one.
                new Thread(() =>
                {
                    try
                    {
                        // Created inside the try, so a display that cannot be opened lands in
                        // personFailed and the window still closes.
                        using var x = new XTest();
                        void Frames(int n)
                        {
                            // Waiting is counted in frames from now, so a slow machine gets more
                            // time; ten seconds without reaching the target throws.
                            var until = o.Frames + n;
                            var limit = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                            while (o.Frames < until)
                            {
                                if (DateTime.UtcNow > limit) throw new TimeoutException("the window ran no frame for 10 s");
                                Thread.Sleep(5);
                            }
                        }
                        Frames(5);
                        // Half of 400 by 300 from the window's origin is its middle. Where
                        // keyboard focus follows the pointer, the keys reach the window only with
                        // the pointer over it.
                        x.MoveTo((int)o.Origin.X + 200, (int)o.Origin.Y + 150);
                        Frames(2);
                        x.Key("F11", true);
                        // The key stays down for two frames so that the program can see the press
                        // before the release.
                        Frames(2);
                        x.Key("F11", false);
                        Frames(4);
                        afterF11 = (o.Fullscreen, o.Size);
                        // Alt goes down before Return and comes up after it, so Return is never
                        // down alone.
                        x.Key("Alt_L", true);
                        Frames(2);
                        x.Key("Return", true);
                        Frames(2);
                        x.Key("Return", false);
                        x.Key("Alt_L", false);
                        // Leaves the window a few frames to change its size before the state is
                        // sampled.
                        Frames(4);
                        afterAltEnter = (o.Fullscreen, o.Size);
                    }
                    catch (Exception e)
                    {
                        personFailed = e;
                    }
                    finally
                    {
                        // Runs after success and failure alike, so host.Run need not wait for its
                        // 20 s limit.
                        app.RequestQuit();
                    }
                })
                { IsBackground = true }.Start();
            });
            engine.Scenes.LoadImmediately("Toggle");
        });

        Assert.Null(personFailed);
        Assert.True(afterF11.Fullscreen, "F11 did not make the window fullscreen");
        // The fullscreen size depends on the display, so it is only required to exceed the window
        // in both directions.
        Assert.True(afterF11.Size.X > 400 && afterF11.Size.Y > 300, $"fullscreen kept the window's size {afterF11.Size}");
        Assert.Equal((false, new Vector2(400, 300)), afterAltEnter);
        Assert.Equal((400, 300, false), (host.LastPlacement!.Width, host.LastPlacement.Height, host.LastPlacement.Fullscreen));
    }

    [Fact]
    public void TheWindowStateFileRoundTripsAndIgnoresWhatItCannotUse()
    {
        Assert.Null(WindowStateFile.Load(dir));
        var placement = new WindowPlacement(1024, 600, 40, 70, true);
        WindowStateFile.Save(dir, placement);
        Assert.Equal(placement, WindowStateFile.Load(dir));
        File.WriteAllText(WindowStateFile.PathIn(dir), "{ not json");
        Assert.Null(WindowStateFile.Load(dir));
        // This is well-formed JSON, yet a width of 10 without a position must load as null, just
        // like a missing or broken file.
        File.WriteAllText(WindowStateFile.PathIn(dir), """{"width":10,"height":600}""");
        Assert.Null(WindowStateFile.Load(dir));
    }
}
