/*
 * Drives the desktop shell in a real window, with a server embedded in the process and map content
 * from a loopback server, and checks pixels of the pictures it takes of the key overview and the
 * pause card. The start callback attaches the link, then the shell, then a driver component that
 * runs Script as a coroutine. Script signs in, opens a map and takes the two shots, leaving file
 * paths and element rectangles in captured locals. The assertions read those locals only after
 * window.Run has returned.
 */
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Desktop.Hosting;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Server.Hosting;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>The pause card and the key overview over a map in a real window, wide in English and small in Arabic.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellPauseScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each data row, so the two window sizes never share server or
    /// shell data.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-pause-shots-").FullName;
    /// <summary>
    /// Lies outside the temporary folder, so the pictures are still there after Dispose.
    /// </summary>
    static readonly string shots = Path.Combine(AppContext.BaseDirectory, "shell-screenshots");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(1280, 720, "En")]
    [InlineData(800, 600, "Ar")]
    public async Task PauseAndHelpRenderOverTheMap(int width, int height, string language)
    {
        WindowCollection.RequireDisplay();
        Directory.CreateDirectory(shots);
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(dir, "server"), Loggers = NullLoggerFactory.Instance });
        using var content = new TestContent(bundle: CityMapGenerator.Generate(MapThemes.All[0]).Bundle);
        var window = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, QuitAfterSeconds = 40, Resizable = false });
        // Assigned in the start callback but declared out here, because the script uses the shell
        // and the cleanup after the run needs the link.
        DesktopHostLink? link = null;
        HostShell? shell = null;
        var taken = new Dictionary<string, string>();
        UiRect resume = default, helpTitle = default;
        string? failure = null;
        var tag = $"{width}x{height}-{language}";

        IEnumerator<Wait?> Script(EngineContext engine)
        {
            // Removing an earlier picture first means a stale file cannot pass for a new one. The
            // name enters taken only after three more frames, which give the window time to write
            // the file.
            IEnumerable<Wait?> Shot(string name)
            {
                var path = Path.Combine(shots, $"{name}-{tag}.png");
                File.Delete(path);
                window.RequestScreenshot(path);
                for (var i = 0; i < 3; i++) yield return Wait.Frame;
                taken[name] = path;
            }
            yield return Wait.Seconds(0.3f);
            shell!.NameInput = "Lina";
            shell.SignIn();
            // Waiting for an error as well as for success lets a refused sign-in reach the failure
            // branch below instead of waiting on.
            yield return Wait.Until(() => shell.Identity is not null || shell.SignInError is not null);
            shell.OpenMaps();
            yield return Wait.Until(() => shell.Cards.Count > 0 || shell.State.CatalogueError is not null);
            if (shell.Identity is null || !shell.Play(TestContent.MapId, online: false))
            {
                // A null error adds nothing to the text, so the message shows whichever step
                // failed. The quit code of 1 is checked only after this message.
                failure = "no map to play: " + shell.SignInError + shell.State.CatalogueError;
                engine.Application.RequestQuit(1);
                yield break;
            }
            yield return Wait.Until(() => engine.Scenes.ActiveSceneName == Consts.GameplayScene && shell.Screen == ShellScreen.InMap);
            yield return Wait.Seconds(2.5f);
            // the first map opens the key overview by itself
            helpTitle = shell.Find("HelpTitle")?.ScreenRect ?? default;
            // Calling Shot alone would run none of it; the loop hands each of its waits on to the
            // engine.
            foreach (var w in Shot("help")) yield return w;
            // The overview is open at this point, so the toggle closes it and leaves the pause
            // card alone in the second picture.
            shell.ToggleHelp();
            shell.Pause();
            // a map played alone holds game time while paused: the wait is the clock's
            yield return Wait.RealSeconds(0.3f);
            // Must be read while the card is up. A missing button leaves the default rectangle,
            // whose zero width fails the check after the run.
            resume = shell.Find("Resume")?.ScreenRect ?? default;
            foreach (var w in Shot("pause")) yield return w;
            shell.Resume();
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
            });
            shell = HostShell.Attach(engine, link.Services, new ShellBackend(game.WebSocketBase, content.Address), Path.Combine(dir, "data"),
                NullLogger.Instance, language: language);
            // The driver sits among the persistent objects because the script has to run on across
            // the change to the gameplay scene.
            engine.Scenes.Persistent.CreateObject("Driver").AddComponent<ScriptDriver>().Script = () => Script(engine);
        });
        link?.Dispose();
        // Done before the assertions, so a failing one does not leave this run's module statics to
        // the next test.
        ModuleStatics.Reset();
        Assert.True(failure is null, failure);
        Assert.Equal(0, code);
        Assert.Equal(["help", "pause"], taken.Keys.ToArray());

        // The help's heading is drawn in the accent colour; the Resume button is green beside its caption.
        Assert.True(helpTitle.Width > 0, "no help heading");
        var help = Png.Load(taken["help"]);
        // Counts strong red and green with little blue: (230, 180, 60) counts, while white fails
        // on blue. More than 40 such pixels are asked for, so a few stray ones do not pass.
        var lit = 0;
        for (var py = (int)helpTitle.Y; py < (int)helpTitle.Bottom; py++)
            for (var px = (int)helpTitle.X; px < (int)helpTitle.Right; px++)
                if (help.At(px, py) is { R: > 200, G: > 150, B: < 120 }) lit++;
        Assert.True(lit > 40, $"only {lit} heading pixels");
        Assert.True(resume.Width > 0, "no Resume button");
        var pause = Png.Load(taken["pause"]);
        // Samples 6 pixels in from the left edge at half height, clear of the caption: a button at
        // (100, 200) and 40 high is read at (106, 220). A colour of (40, 160, 80) would pass, as
        // green leads red by 120 and blue by 80.
        var green = pause.At((int)(resume.X + 6), (int)(resume.Y + resume.Height / 2));
        Assert.True(green.G > green.R + 40 && green.G > green.B + 30, $"Resume should be green, was {green}");
    }
}
