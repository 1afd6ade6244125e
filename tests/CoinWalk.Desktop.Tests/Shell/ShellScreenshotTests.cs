/*
 * Runs the desktop shell in a real window against an in-process game server and test content,
 * saves five screenshots and checks their pixels. The window's setup callback starts the link,
 * attaches the shell and hands Script to a ScriptDriver. Script is an iterator that walks from
 * sign-in to the Arabic settings, yielding waits so that frames go on between its steps. It leaves
 * its measurements in captured locals (taken, bar, barValue, heading, failure), and the pixel and
 * result checks read them after window.Run has returned.
 */
using CoinWalk.Desktop.Hosting;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module;
using CoinWalk.Module.HostLink;
using CoinWalk.Server.Hosting;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>The shell in a real window: Home, Maps mid-download, the camera question and Arabic settings.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellScreenshotTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-shell-shots-").FullName;
    // Kept next to the test binaries so a person can look at them after a run.
    static readonly string shots = Path.Combine(AppContext.BaseDirectory, "shell-screenshots");

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task HomeMapsDialogAndArabicSettingsRender()
    {
        WindowCollection.RequireDisplay();
        Directory.CreateDirectory(shots);
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(dir, "server"), Loggers = NullLoggerFactory.Instance });
        using var content = new TestContent(padding: 1_000_000);
        // A million bytes of padding in 32 KiB chunks makes about 31 chunks; at 40 ms apiece the
        // download lasts over a second, long enough to be photographed halfway.
        content.Bundle.ChunkBytes = 32 * 1024;
        content.Bundle.ChunkDelayMs = 40;

        // The size is fixed because the dialog check below samples an absolute pixel. The time
        // limit ends a run whose script hangs in a wait, and the missing names in taken then fail
        // the test.
        var window = new DesktopHost(new DesktopHostOptions { Width = 1280, Height = 720, QuitAfterSeconds = 40, Resizable = false });
        DesktopHostLink? link = null;
        HostShell? shell = null;
        var taken = new Dictionary<string, string>();
        UiRect bar = default;
        float barValue = 0;
        UiRect heading = default;
        string? failure = null;

        IEnumerator<Wait?> Script(EngineContext engine)
        {
            // An iterator does nothing until it is enumerated, so callers must loop over it and
            // yield its waits on; a bare call to Shot would take no picture.
            IEnumerable<Wait?> Shot(string name)
            {
                var path = Path.Combine(shots, name + ".png");
                // The folder outlives a run. Without the delete, an old picture could pass the
                // checks when no new one was written.
                File.Delete(path);
                window.RequestScreenshot(path);
                // The request is given three frames to be carried out before the script changes
                // what is on screen.
                for (var i = 0; i < 3; i++) yield return Wait.Frame;
                taken[name] = path;
            }
            yield return Wait.Seconds(0.3f);
            shell!.NameInput = "Lina";
            shell.SignIn();
            yield return Wait.Until(() => shell.Identity is not null || shell.SignInError is not null);
            // The script records the reason and quits with code 1 instead of asserting here; the
            // test reports it once the window has closed.
            if (shell.Identity is null)
            {
                failure = "sign-in: " + shell.SignInError;
                engine.Application.RequestQuit(1);
                yield break;
            }
            EventManager.inst!.CallNativeMethod("PlayerSetpsCounter", "{\"steps\":\"240\",\"source\":\"CloseScene\"}");
            EventManager.inst.CallNativeMethod("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin");
            yield return Wait.Seconds(3f);
            foreach (var w in Shot("home")) yield return w;

            // a race without AR: the module's result comes at once and Home shows its card
            shell.SetFlag("ArSupport", false);
            yield return Wait.Frame;
            shell.StartRace(0);
            yield return Wait.Until(() => shell.State.RaceResult is not null);
            yield return Wait.Seconds(0.2f);
            foreach (var w in Shot("race-result")) yield return w;
            shell.CloseRaceResult();
            shell.SetFlag("ArSupport", true);

            shell.OpenMaps();
            yield return Wait.Until(() => shell.Cards.Count > 0);
            yield return Wait.Seconds(0.5f);
            shell.Download(TestContent.MapId);
            // The second pattern ends the wait when the download finishes or fails before a frame
            // sees 30 percent; otherwise the script would hang.
            yield return Wait.Until(() => shell.DownloadOf(TestContent.MapId) is { State: DownloadState.Downloading, Progress: >= 0.3f } or { State: not DownloadState.Downloading });
            var progress = (ProgressBar)shell.Find("Progress_" + TestContent.MapId)!;
            // Rectangle and value are read just before the shot, while the download goes on, so
            // the picture may show a slightly fuller bar than barValue.
            bar = progress.ScreenRect;
            barValue = progress.Value;
            foreach (var w in Shot("maps-downloading")) yield return w;
            yield return Wait.Until(() => shell.DownloadOf(TestContent.MapId).State != DownloadState.Downloading);

            EventManager.inst.CallNativeMethod("RequestCameraPermission", "coin");
            yield return Wait.Seconds(0.2f);
            foreach (var w in Shot("camera-dialog")) yield return w;
            shell.Answer(false);

            shell.OpenSettings();
            shell.SetLanguage(arabic: true);
            yield return Wait.Seconds(0.3f);
            heading = shell.Find("SettingsScreen")!.Children.OfType<Label>().First().ScreenRect;
            foreach (var w in Shot("settings-arabic")) yield return w;
            engine.Application.RequestQuit(0);
        }

        var code = window.Run(engine =>
        {
            link = DesktopHostLink.Start(engine, new DesktopHostLinkOptions
            {
                BuiltIn = TestBuiltIn.Content,
                DataDir = Path.Combine(dir, "data"),
                Settings = ModuleComposition.Settings(DesktopSettings.BuildConfiguration(AppContext.BaseDirectory, []), game.WebSocketBase),
                Logger = NullLogger.Instance,
                Errors = TextWriter.Null,
                DecorateParkScene = scene => ParkSceneLook.Decorate(scene, "test"),
            });
            // The shell needs the link's services, and the script uses the shell, which fixes the
            // order of these three steps.
            shell = HostShell.Attach(engine, link.Services, new ShellBackend(game.WebSocketBase, content.Address), Path.Combine(dir, "data"), NullLogger.Instance);
            engine.Scenes.Persistent.CreateObject("Driver").AddComponent<ScriptDriver>().Script = () => Script(engine);
        });
        // Teardown comes before the asserts so that a failing one cannot skip it. The link is
        // still null if the callback never assigned it.
        link?.Dispose();
        ModuleStatics.Reset();
        Assert.True(failure is null, failure);
        Assert.Equal(0, code);
        // Nothing is removed from the dictionary, so its keys come back in insertion order and
        // this checks both completeness and sequence.
        Assert.Equal(["home", "race-result", "maps-downloading", "camera-dialog", "settings-arabic"], taken.Keys.ToArray());
        foreach (var path in taken.Values)
        {
            var png = Png.Load(path);
            Assert.True(png.DistinctColours() > 20, $"{path} is nearly blank");
        }

        // Mid-download: the bar is filled from the left up to its value, the rest is the track.
        Assert.InRange(barValue, 0.05f, 0.95f);
        var maps = Png.Load(taken["maps-downloading"]);
        var y = (int)(bar.Y + bar.Height / 2);
        // With barValue 0.4 the samples lie at 20 and 76 percent of the width, far enough from the
        // edge at 40 to allow for a few frames of growth.
        var filled = maps.At((int)(bar.X + bar.Width * barValue * 0.5f), y);
        var empty = maps.At((int)(bar.X + bar.Width * (barValue + (1 - barValue) * 0.6f)), y);
        Assert.True(filled.G > filled.R + 60 && filled.G > filled.B + 40, $"filled part should be green, was {filled}");
        Assert.False(empty.G > empty.R + 60, $"the rest should be the track, was {empty}");

        // The dialog box sits in the middle, framed in the accent colour.
        var dialog = Png.Load(taken["camera-dialog"]);
        // The window is 1280 by 720, so this point is on the vertical centre line, 60 pixels above
        // the middle.
        var centre = dialog.At(640, 300);
        Assert.True(centre.B > centre.R && centre.R < 80, $"dialog box expected at the centre, was {centre}");

        // The Arabic heading is drawn: accent-coloured glyph pixels inside its rectangle.
        var settings = Png.Load(taken["settings-arabic"]);
        var lit = 0;
        for (var py = (int)heading.Y; py < (int)heading.Bottom; py++)
            for (var px = (int)heading.X; px < (int)heading.Right; px++)
                if (settings.At(px, py) is { R: > 200, G: > 150, B: < 120 }) lit++;
        Assert.True(lit > 80, $"only {lit} heading pixels");
    }
}
