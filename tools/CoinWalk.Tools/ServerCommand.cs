/*
 * Defines the server command, which gathers settings from a JSON file, environment variables and
 * command-line options and runs a ServerHost with them until shutdown. The sources are applied in
 * that order, so a later one overrides an earlier one where both set the same value. Expected
 * start-up failures such as bad settings or an unusable address end in a short message and exit
 * code 1 instead of a stack trace.
 */
using System.CommandLine;
using CoinWalk.Server.Game;
using CoinWalk.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Tools;

/// <summary>`coinwalk server`: the game server and content service alone.</summary>
public static class ServerCommand
{
    public static Command Create()
    {
        var urls = new Option<string[]>("--urls")
        {
            Description = "addresses to listen on (';' separates several)",
            DefaultValueFactory = _ => ["http://127.0.0.1:8090"],
            AllowMultipleArgumentsPerToken = true,
        };
        var content = new Option<DirectoryInfo?>("--content") { Description = "content folder to serve (with catalogue.json)" };
        var data = new Option<DirectoryInfo?>("--data-dir") { Description = "folder for the signing key (made on first run)" };
        var config = new Option<FileInfo?>("--config") { Description = "JSON settings file (section \"Game\")" };
        var guest = new Option<string>("--guest")
        {
            Description = "guest token endpoint: auto (the Game:GuestTokens setting, else on when bound to loopback), on or off",
            DefaultValueFactory = _ => "auto",
        };
        // Other values are rejected while parsing, so the switch in the action can treat whatever
        // is left as auto.
        guest.AcceptOnlyFromAmong("auto", "on", "off");
        var testIds = new Option<bool>("--allow-test-identities") { Description = "let test=1 connections name themselves" };
        var verbose = new Option<bool>("--verbose") { Description = "log every join and leave" };
        var publicUrl = new Option<string?>("--public-url") { Description = "address players reach the content at (default: the first --urls address)" };

        var command = new Command("server", "game server and content service (settings: --config file or COINWALK_Game__* variables)")
        {
            urls, content, data, config, guest, testIds, verbose, publicUrl,
        };
        command.SetAction(async (parse, cancel) =>
        {
            var builder = new ConfigurationBuilder();
            // A file that is named must exist; without --config only the environment is read.
            if (parse.GetValue(config) is { } file) builder.AddJsonFile(file.FullName, optional: false);
            // Added after the file so that variables win. The prefix is removed and a double
            // underscore separates sections, so COINWALK_Game__AdminKey sets Game:AdminKey.
            builder.AddEnvironmentVariables("COINWALK_");
            var settings = builder.Build();
            // Binding gives null when there is no Game section at all, and the defaults apply
            // then.
            var game = settings.GetSection("Game").Get<GameServerOptions>() ?? new GameServerOptions();
            // The switch can only turn this on; leaving it out keeps whatever the settings say.
            if (parse.GetValue(testIds)) game.AllowTestIdentities = true;
            if (parse.GetValue(publicUrl) is { Length: > 0 } pub) game.PublicBaseAddress = pub;

            var list = parse.GetValue(urls)!.SelectMany(u => u.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList();
            // The fallback lies under the user's local application data, so the signing key is
            // found again on the next run from the same account.
            var dataDir = parse.GetValue(data)?.FullName
                ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "coinwalk", "server");
            // Applies to the CoinWalk.Server categories only; Microsoft categories stay at
            // warnings, and the rest log from information up.
            var level = parse.GetValue(verbose) ? LogLevel.Information : LogLevel.Warning;
            // GuestTokens has three states: on and off override the settings, while auto passes
            // the configured value, or null when there is none.
            var options = new ServerHostOptions
            {
                Urls = list,
                ContentFolder = parse.GetValue(content)?.FullName,
                DataFolder = dataDir,
                // --guest auto leaves it to a Game:GuestTokens setting when there is one, else to the bind address.
                GuestTokens = parse.GetValue(guest) switch
                {
                    "on" => true,
                    "off" => false,
                    _ => settings.GetSection("Game").GetValue<bool?>("GuestTokens"),
                },
                Game = game,
                StartRoomsInBackground = true,
                ConfigureLogging = b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
                    .SetMinimumLevel(LogLevel.Information)
                    .AddFilter("Microsoft", LogLevel.Warning)
                    .AddFilter("CoinWalk.Server", level),
            };
            try
            {
                // Disposed when the block is left, whether by normal shutdown or by an exception
                // during start.
                await using var host = ServerHost.Create(options);
                await host.StartAsync(cancel);
                // The addresses are read after the start and come from the host, not from the
                // option list.
                foreach (var a in host.Addresses)
                    Console.WriteLine($"coinwalk server: listening on {a} (game ws://{a.Authority}/ and ws://{a.Authority}/eg, guest tokens {(host.Game.Options.GuestTokens ? "on" : "off")})");
                await host.WaitForShutdownAsync(cancel);
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                // Goes to standard error, apart from the listening lines on standard output.
                // Exception types outside the filter are not handled here.
                Console.Error.WriteLine("coinwalk server: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
