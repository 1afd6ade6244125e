/*
 * Drives the shell through four screens in a real window, in English and then Arabic, and checks
 * the screenshots afterwards. The Script routine runs inside the window's frame loop; for each
 * screen its Take helper records where the watched elements stand and asks for a picture, storing
 * both in the taken dictionary. Once the window has closed, the test reads that dictionary, with
 * Inside checking an element's place and Count its pixels. Nothing is asserted inside the script:
 * a failed start is passed out through the failure variable and the exit code.
 */
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Desktop.Hosting;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module;
using CoinWalk.Module.Shared;
using CoinWalk.Server.Hosting;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>
/// Home, Maps, a map's view and Settings in a real window at the sizes players use, in English then Arabic: the
/// screenshots are checked for the text, pictures and controls they must show (and kept for a person to look at).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShellLayoutScreenshotTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-layout-shots-").FullName;
    /// <summary>
    /// Lies beside the test binaries and not in the temporary folder, so Dispose leaves the
    /// pictures in place.
    /// </summary>
    static readonly string shots = Path.Combine(AppContext.BaseDirectory, "shell-screenshots");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Pairs a picture with the element rectangles measured just before it was requested, so pixels
    /// can be looked up by element name.
    /// </summary>
    sealed record Shot(string Path, Dictionary<string, UiRect> Rects);

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(600, 800)]
    public async Task EveryScreenShowsItsContentInEnglishAndArabic(int width, int height)
    {
        WindowCollection.RequireDisplay();
        Directory.CreateDirectory(shots);
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(dir, "server"), Loggers = NullLoggerFactory.Instance });
        using var content = new TestContent(bundle: CityMapGenerator.Generate(MapThemes.All[0]).Bundle);
        // The size is fixed so that rectangles and pixels keep matching, and QuitAfterSeconds ends
        // the run if the script gets stuck in a wait.
        var window = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, QuitAfterSeconds = 80, Resizable = false });
        DesktopHostLink? link = null;
        HostShell? shell = null;
        var taken = new Dictionary<string, Shot>();
        string? failure = null;
        // An element has to be listed here before Inside can find it. No single screen shows them
        // all, so missing names are simply left out of a shot.
        string[] watched = ["HelloText", "WalletText", "MapsButton", "Card_7", "Thumb_7", "Play_7", "Joystick", "JumpButton", "StepsText", "BackToPark", "SettingsList", "AdvancedButton", "LanguageArabic", "Toggle_Sounds"];

        IEnumerator<Wait?> Script(EngineContext engine)
        {
            IEnumerable<Wait?> Take(string name)
            {
                // past the screen's fade-in
                yield return Wait.Seconds(0.4f);
                // Searches each canvas and keeps only elements that are really visible, parents
                // included. An element that is hidden therefore fails later as "not shown".
                var rects = new Dictionary<string, UiRect>();
                foreach (var n in watched)
                    foreach (var c in UiSystem.Of(engine).Canvases)
                        if (c.Root.Find(n) is { VisibleInHierarchy: true } e) rects[n] = e.ScreenRect;
                var path = Path.Combine(shots, $"layout-{name}-{width}x{height}.png");
                // The folder outlives a run, so an old picture of the same name could otherwise
                // pass for a new one.
                File.Delete(path);
                window.RequestScreenshot(path);
                // The request is only queued here; the frames let the picture be taken before the
                // script moves on to another screen.
                for (var i = 0; i < 3; i++) yield return Wait.Frame;
                taken[name] = new Shot(path, rects);
            }
            yield return Wait.Seconds(0.3f);
            // At 36 characters the name is a hard case for the greeting, which must still fit
            // inside the window.
            shell!.NameInput = "Alexandria-Constantinople-Persepolis";
            shell.SignIn();
            // Waits for success or an error, so a failed sign-in is reported with its reason and
            // does not run into the time limit.
            yield return Wait.Until(() => shell.Identity is not null || shell.SignInError is not null);
            shell.OpenMaps();
            yield return Wait.Until(() => shell.Cards.Count > 0 || shell.State.CatalogueError is not null);
            if (shell.Identity is null || shell.Cards.Count == 0)
            {
                failure = "no maps: " + shell.SignInError + shell.State.CatalogueError;
                engine.Application.RequestQuit(1);
                yield break;
            }
            shell.Settings.HelpShown = true;
            // the first sign-in offers the tutorial over Home; this run is about the screens behind it
            if (shell.State.TutorialOfferOpen) shell.DeclineTutorial();
            foreach (var language in new[] { "en", "ar" })
            {
                shell.SetLanguage(language == "ar");
                // Returns to Home from Maps in the first round and from Settings in the second.
                shell.Back();
                foreach (var w in Take("home-" + language)) yield return w;
                shell.OpenMaps();
                yield return Wait.Seconds(1f); // the thumbnails
                foreach (var w in Take("maps-" + language)) yield return w;
                shell.Play(TestContent.MapId, online: false);
                yield return Wait.Until(() => engine.Scenes.ActiveSceneName == Consts.GameplayScene && shell.Screen == ShellScreen.InMap);
                yield return Wait.Seconds(2f);
                foreach (var w in Take("map-" + language)) yield return w;
                shell.BackToPark();
                yield return Wait.Until(() => engine.Scenes.ActiveSceneName == Consts.EventHandlerScene && shell.Screen == ShellScreen.Home);
                shell.OpenSettings();
                foreach (var w in Take("settings-" + language)) yield return w;
            }
            engine.Application.RequestQuit(0);
        }

        // Run blocks until the script requests a quit and returns that quit's code, so everything
        // below works on finished results.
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
            shell = HostShell.Attach(engine, link.Services, new ShellBackend(game.WebSocketBase, content.Address), Path.Combine(dir, "data"), NullLogger.Instance);
            // The script changes scenes, so its driver sits among the persistent objects; in an
            // ordinary scene it would go when that scene is unloaded.
            engine.Scenes.Persistent.CreateObject("Driver").AddComponent<ScriptDriver>().Script = () => Script(engine);
        });
        // Cleans up before the first assertion, so a failing check does not leave the module's
        // static state to the next test.
        link?.Dispose();
        ModuleStatics.Reset();
        // Checked before the exit code because its text gives the reason, where the code would
        // only say 1.
        Assert.True(failure is null, failure);
        Assert.Equal(0, code);
        // Four screens in two languages make 8 shots; fewer means the script stopped early.
        Assert.Equal(8, taken.Count);

        foreach (var language in new[] { "en", "ar" })
        {
            var arabic = language == "ar";
            var tag = $"{width}x{height} {language}";

            var home = taken["home-" + language];
            var homeShot = Png.Load(home.Path);
            // The rectangles are used as pixel positions without scaling, which only holds if the
            // picture is exactly the window's size.
            Assert.Equal((width, height), (homeShot.Width, homeShot.Height));
            // the greeting in the accent colour, on one line, on the reading side
            var hello = Inside(home, "HelloText", width, height, tag);
            Assert.True(Count(homeShot, hello, p => p is { R: > 200, G: > 150, B: < 120 }) > 30, $"{tag}: no greeting drawn");
            // English needs the greeting's left edge in the left half, Arabic its right edge
            // beyond the middle. In an 800 wide window, a 300 wide greeting must start right of x
            // = 100 in Arabic.
            Assert.True(arabic ? hello.X > width / 2f - hello.Width : hello.X < width / 2f, $"{tag}: the greeting is on the wrong side");
            Assert.True(Count(homeShot, Inside(home, "WalletText", width, height, tag), p => p.R > 200 && p.G > 200 && p.B > 200) > 50, $"{tag}: no wallet figures");
            Inside(home, "MapsButton", width, height, tag);

            var maps = taken["maps-" + language];
            var mapsShot = Png.Load(maps.Path);
            Inside(maps, "Play_7", width, height, tag);
            var thumb = Inside(maps, "Thumb_7", width, height, tag);
            // the test catalogue's picture is plain red
            Assert.True(Count(mapsShot, thumb, p => p is { R: > 200, G: < 60, B: < 60 }) > thumb.Width * thumb.Height / 4, $"{tag}: the map's picture is missing");

            // the stick and the jump button stand out from the ground: dark and light pixels in each
            var map = taken["map-" + language];
            var mapShot = Png.Load(map.Path);
            foreach (var control in new[] { "Joystick", "JumpButton" })
            {
                var r = Inside(map, control, width, height, tag);
                // The three channels add up to 765 at most. Below 150 counts as dark and above 600
                // as light, and a control needs more than 20 pixels of each, so it shows on any
                // ground colour.
                Assert.True(Count(mapShot, r, p => p.R + p.G + p.B < 150) > 20 && Count(mapShot, r, p => p.R + p.G + p.B > 600) > 20,
                    $"{tag}: the {control} lacks contrast");
            }
            Inside(map, "StepsText", width, height, tag);
            Inside(map, "BackToPark", width, height, tag);

            var settings = taken["settings-" + language];
            var settingsShot = Png.Load(settings.Path);
            Inside(settings, "LanguageArabic", width, height, tag);
            var sounds = Inside(settings, "Toggle_Sounds", width, height, tag);
            Assert.True(Count(settingsShot, sounds, p => p.R > 200 && p.G > 200 && p.B > 200) > 30, $"{tag}: the sound switch is not drawn");
        }
    }

    /// <summary>
    /// Fails when the element was not visible in the shot or reaches past the window, and otherwise
    /// returns its rectangle for the pixel checks. One pixel of slack on each side allows for
    /// rounding.
    /// </summary>
    static UiRect Inside(Shot shot, string name, int width, int height, string tag)
    {
        Assert.True(shot.Rects.TryGetValue(name, out var r), $"{tag}: {name} is not shown in {Path.GetFileName(shot.Path)}");
        Assert.True(r.X >= -1 && r.Y >= -1 && r.Right <= width + 1 && r.Bottom <= height + 1, $"{tag}: {name} {r} is cut by the window");
        return r;
    }

    /// <summary>
    /// Counts the pixels in the rectangle that pass the test. Edges are cut to whole numbers and
    /// kept within the picture, with right and bottom excluded: X 10.6 to 20.9 covers columns 10 to
    /// 19. A rectangle wholly outside gives 0.
    /// </summary>
    static int Count(Png png, UiRect r, Func<(int R, int G, int B), bool> keep)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)r.Y); y < Math.Min(png.Height, (int)r.Bottom); y++)
            for (var x = Math.Max(0, (int)r.X); x < Math.Min(png.Width, (int)r.Right); x++)
            {
                var p = png.At(x, y);
                if (keep(p)) n++;
            }
        return n;
    }
}
