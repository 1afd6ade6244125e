/*
 * Turns the command line into configuration entries and runs the desktop program with them. Main
 * declares the options and registers them on the root command; Invoke then parses, and on success
 * calls the action, which copies the options the user gave into a key and value list.
 * ShellConfiguration.Build takes that list, and the result of DesktopApp.Run becomes the exit
 * code.
 */
using System.CommandLine;

namespace CoinWalk.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run the game loop without a window (paced to real time)" };
        var quitAfter = new Option<double?>("--quit-after") { Description = "Quit after this many seconds of game time", HelpName = "SECONDS" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window", HelpName = "FILE" };
        // The default of 1 is only described here; without the option no ScreenshotAt entry is
        // made.
        var at = new Option<double?>("--at") { Description = "When to take the screenshot, in seconds of game time (default 1)", HelpName = "SECONDS" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences and caches (default: the user's data folder)", HelpName = "DIR" };
        var width = new Option<int?>("--width") { Description = "Window width in pixels", HelpName = "PIXELS" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels", HelpName = "PIXELS" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw as fast as possible (for measuring frame times)" };
        var server = new Option<string?>("--server") { Description = "Game server address (default: one started inside the program)", HelpName = "URL" };
        var content = new Option<string?>("--content") { Description = "Content service address (default: the sample content, served inside the program)", HelpName = "URL" };
        var host = new Option<string?>("--host") { Description = "\"stdio\": host commands on standard input, host events on standard output (JSON lines)", HelpName = "stdio" };
        var script = new Option<string?>("--script") { Description = "Run a script of host commands and waits (JSON lines)", HelpName = "FILE" };
        var events = new Option<string?>("--events") { Description = "Append every host event to this file (JSON lines)", HelpName = "FILE" };
        var hour = new Option<int?>("--hour") { Description = "The hour of the day (0 to 23) the map skies follow instead of the clock", HelpName = "HOUR" };
        var language = new Option<string?>("--language") { Description = "Language of the shell and the game: en or ar", HelpName = "en|ar" };
        // The match is case-sensitive, so the usual spellings are listed; "eN" is a parse error
        // and the action does not run.
        language.AcceptOnlyFromAmong("en", "ar", "En", "Ar", "EN", "AR");

        // An option is recognised only if it is listed here, so a new one needs its declaration, a
        // place in this list and a Put call below.
        var root = new RootCommand("CoinWalk: walk the city, collect coins.")
        {
            headless, quitAfter, screenshot, at, dataDir, width, height, seed, uncapped, server, content, host, script, events, language, hour,
        };
        root.SetAction(parsed =>
        {
            var given = new List<KeyValuePair<string, string?>>();
            void Put<T>(Option<T> option, string key)
            {
                // Implicit results are defaults the parser filled in, and skipping them keeps the
                // list to what was typed. An explicit 0 or false still counts, since only null is
                // dropped. The invariant culture writes 1.5 with a point whatever the user's
                // locale.
                if (parsed.GetResult(option) is { Implicit: false } && parsed.GetValue(option) is { } v)
                    given.Add(new(key, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));
            }
            Put(headless, "Headless");
            Put(quitAfter, "QuitAfter");
            Put(screenshot, "Screenshot");
            Put(at, "ScreenshotAt");
            Put(dataDir, "DataDir");
            Put(width, "Window:Width");
            Put(height, "Window:Height");
            // A size asked for on the command line wins over the one remembered from the last run.
            if (given.Any(g => g.Key is "Window:Width" or "Window:Height")) given.Add(new("Window:SizeFromCommandLine", "true"));
            Put(seed, "Seed");
            Put(uncapped, "Uncapped");
            Put(server, "Server");
            Put(content, "Content");
            // The colon nests the key in the HostTransport section, which
            // ModuleComposition.Transport binds to HostOptions. The parser accepts --host together
            // with --script; HostOptions.Validate is what reports that pair.
            Put(host, "HostTransport:Host");
            Put(script, "HostTransport:Script");
            Put(events, "HostTransport:Events");
            Put(language, "Language");
            // The range is not checked here: ModuleComposition.Start makes a fixed clock only for
            // 0 to 23, so 24 has no effect on it.
            Put(hour, "Hour");
            // The base directory is the program's own folder, so the result does not depend on
            // where the user started it.
            var configuration = Shell.ShellConfiguration.Build(AppContext.BaseDirectory, given);
            return DesktopApp.Run(configuration);
        });
        return root.Parse(args).Invoke();
    }
}
