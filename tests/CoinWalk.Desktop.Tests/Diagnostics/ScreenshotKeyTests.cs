/*
 * Tests the screenshot key both through simulated input in a real window and through its naming
 * alone. In the window test a second thread presses F12 while the frame loop runs, then the script
 * takes two more shots in a single frame, and the saved files are checked once the window has
 * closed. A frame counter raised at the end of each frame lets the pressing thread keep in step
 * with the loop.
 */
using System.Numerics;
using CoinWalk.Desktop.Diagnostics;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Routines;

namespace CoinWalk.Desktop.Tests.Diagnostics;

/// <summary>F12 in a real window: a PNG of the window in the pictures folder, never over an earlier one.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotKeyTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-pictures-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void F12SavesTheWindowAndShotsInOneSecondGetNewNames()
    {
        WindowCollection.RequireDisplay();
        var window = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, QuitAfterSeconds = 30, Resizable = false });
        var saved = new List<(string Path, string? Error)>();
        var twins = new List<string>();
        // Raised on the window's thread and read on the pressing thread, hence the Interlocked
        // calls on both sides.
        long frames = 0;
        Exception? personFailed = null;

        IEnumerator<Wait?> Script(EngineContext engine, ScreenshotKey key)
        {
            yield return Wait.Seconds(0.2f);
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            // The presses need a thread of their own: Pause blocks until frames go by, and
            // blocking inside the script would stop those very frames.
            var person = new Thread(() =>
            {
                try { PressF12(origin, () => (int)Interlocked.Read(ref frames)); }
                catch (Exception e) { personFailed = e; }
            })
            { IsBackground = true };
            person.Start();
            yield return Wait.Until(() => !person.IsAlive);
            // two in one frame: the first is not on disk yet when the second is named
            twins.Add(key.Take());
            twins.Add(key.Take());
            // Also ends when the pressing thread failed, because the third file would then never
            // come.
            yield return Wait.Until(() => saved.Count >= 3 || personFailed is not null);
            engine.Application.RequestQuit(0);
        }

        window.Run(engine =>
        {
            var holder = engine.Scenes.Persistent.CreateObject("Shots");
            var key = holder.AddComponent<ScreenshotKey>();
            key.Folder = ScreenshotKey.PicturesFolder(dir);
            key.Capture = (path, done) => window.RequestScreenshot(path, done);
            key.Saved += (path, error) => saved.Add((path, error));
            engine.Loop.AddHook(Engine.Hosting.FramePhase.EndOfFrame, () => Interlocked.Increment(ref frames));
            engine.Scenes.Persistent.CreateObject("Driver").AddComponent<ScriptDriver>().Script = () => Script(engine, key);
        });

        // Checked first, so that a failed key press is reported as itself and not as a missing
        // file.
        Assert.Null(personFailed);
        Assert.Equal(3, saved.Count);
        Assert.All(saved, s => Assert.Null(s.Error));
        Assert.Equal(3, saved.Select(s => s.Path).Distinct().Count());
        // The F12 shot is saved first, so the remaining two must be the twins, in the order Take
        // returned their paths.
        Assert.Equal(twins, saved.Skip(1).Select(s => s.Path));
        foreach (var (path, _) in saved)
        {
            Assert.Equal(Path.Combine(dir, "CoinWalk"), Path.GetDirectoryName(path));
            Assert.Matches(@"CoinWalk-\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d(-\d+)?\.png$", path);
            var png = Png.Load(path);
            Assert.Equal((640, 360), (png.Width, png.Height));
        }
    }

    [Fact]
    public void NamesInOneSecondCountUpAndSkipFilesOnDisk()
    {
        var folder = Path.Combine(dir, "CoinWalk");
        Directory.CreateDirectory(folder);
        var at = new DateTime(2026, 12, 25, 22, 30, 5);
        // Occupies the second name of that second. The first name is free, the next would be -2
        // but is on disk, so -3 and -4 follow. Nothing is written between the calls, so the key
        // itself must remember the names it gave out.
        File.WriteAllText(Path.Combine(folder, "CoinWalk-2026-12-25_22-30-05-2.png"), "earlier run");
        var key = new ScreenshotKey { Folder = folder };

        var names = Enumerable.Range(0, 3).Select(_ => Path.GetFileName(key.NextPath(at))).ToArray();

        Assert.Equal(["CoinWalk-2026-12-25_22-30-05.png", "CoinWalk-2026-12-25_22-30-05-3.png", "CoinWalk-2026-12-25_22-30-05-4.png"], names);
    }

    static void PressF12(Vector2 origin, Func<int> frames)
    {
        using var x = new XTest();
        // each event in a frame of its own (see InputTests)
        void Pause()
        {
            // Waits at least 150 ms and two more frames, so with 40 counted it goes on at 42. One
            // frame may already be under way when the count is read; the second is sure to begin
            // after the event.
            var seen = frames();
            Thread.Sleep(150);
            var limit = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (frames() < seen + 2)
            {
                if (DateTime.UtcNow > limit) throw new TimeoutException("the window ran no frame for 10 s");
                Thread.Sleep(5);
            }
        }
        // a click first gives the window the keyboard
        x.MoveTo((int)origin.X + 50, (int)origin.Y + 50);
        Pause();
        x.Button(true);
        Pause();
        x.Button(false);
        Pause();
        x.Key("F12", true);
        Pause();
        x.Key("F12", false);
        Pause();
    }
}
