/*
 * Throws generated arguments at the command dispatcher to check that bad input is refused without
 * side effects. One game serves a whole test, so state left by earlier commands carries over into
 * later samples. Each sample marks the event list and the log, sends one command, then compares
 * against the marks. Two helper predicates decide whether an argument counts as malformed for the
 * commands that demand a JSON object or a decimal number.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using CsCheck;

namespace CoinWalk.Module.Tests.HostLink;

/// <summary>Random arguments thrown at every command name: nothing escapes, stored data stays readable.</summary>
public sealed class CommandFuzzTests
{
    /// <summary>
    /// For these names, text that is not a JSON object must cause no event and one error line.
    /// TimedRaceAR_OpenScene would break that rule, as it answers even non-JSON text with a finish
    /// event when AR is unsupported.
    /// </summary>
    static readonly string[] jsonCommands =
        ["AuthData", "Gameplay_DownloadMap", "Gameplay_OpenScene", "Gameplay_OpenMultiplayerScene", "SetPlayerServerSteps",
         "TreasureHunt_SolveClue", "TimedRaceAR_SetObject"];

    static readonly string[] decimalCommands =
        ["SetPlayerEnergy", "RegenerateCoins", "PassClue", "TreasureHunt_OpenMapScene", "TreasureHunt_OpenMultiplayerMapScene"];

    static readonly string huge = new('x', 1 << 20);
    /// <summary>
    /// Planted in two of the fixed arguments so that the log search at the end has a known value to
    /// look for.
    /// </summary>
    const string Token = "c0ffee00c0ffee00c0ffee00c0ffee00";

    /// <summary>
    /// Besides random text, the fixed values sit on edges: 2147483648 is one above the largest int,
    /// and 1e3 is a number but not a plain integer. The last generator uses the same text as quoted
    /// name and bare value, so 1 gives a valid object while a letter gives a broken one.
    /// </summary>
    static readonly Gen<string> args = Gen.OneOf(
        Gen.String,
        Gen.String[Gen.Char[(char)0, (char)31], 0, 40],
        Gen.OneOf<string>("", "true", "TRUE", "false", "0", "-1", "2147483648", "1e3", "null", "[]", "{}", "{", "\"x\"",
            "{\"map\":{\"map_id\":\"x\"}}", "{\"map\":{\"map_id\":3,\"map_path\":\"p\"},\"campaign\":{\"campaign_id\":4}}",
            "{\"token\":\"" + Token + "\",\"room\":5}", "{\"token\":\"" + Token + "\",\"base_url_type\":\"2\"}",
            "{\"treasurehunt_id\":\"1\",\"clue_location\":\"x\"}", "{\"steps\":\"a\"}", "{\"reward\":1.5}", "\u0000\u0001{",
            huge),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String.Select(s => "{\"" + s + "\":" + s + "}"));

    [Fact]
    public void EveryCommandSurvivesAnyArgument()
    {
        using var game = TestGame.Start(settings: new HostLinkSettings { Servers = new ServerAddresses { Live = "wss://live" } });
        // random arguments provoke the module's own error lines; a component that throws still fails the test
        game.Engine.AllowErrors("the module's error lines", e => e.Exception is null);
        var names = EventManager.CommandNames.ToArray();
        // A single thread is required because the samples share one game and compare its marks;
        // parallel samples would see one another's events and log lines.
        Gen.Select(Gen.Int[0, names.Length - 1], args, Gen.Int[0, 9]).Sample((i, arg, stepChance) =>
        {
            var name = names[i];
            var events = game.Mark;
            var log = game.Log.Mark;
            game.Send(name, arg); // never throws: Invoke would fail the sample

            // after a wipe the key is absent, which loads as a fresh tree
            var stored = game.Store.GetString(Consts.PlayerCachedData);
            if (stored.Length > 0) HostLinkJson.Parse<PlayerPrefs_PlayerCachedData>(stored);
            // Only text that fails to parse as the required kind is judged here. A valid object
            // with wrong fields skips these checks.
            if (!IsValidJsonObject(arg) && jsonCommands.Contains(name) || !IsDecimal(arg) && decimalCommands.Contains(name))
            {
                Assert.Equal(events, game.Mark);
                // EnableDebugMood with a random word may have switched all logging off
                if (CoinWalk.Module.Platform.ModuleLog.Current.Enabled)
                    Assert.Single(game.Log.Since(log), l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);
            }
            // Steps a frame after about one command in ten, so several commands often pile up
            // within the same frame.
            if (stepChance == 0) game.Step();
        }, iter: 3000, threads: 1);

        // SocketStatus and the clue list's null-place error echo the very text they are given; the check is for the
        // session token the module keeps
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal)
            && !l.Message.StartsWith("******************* SocketStatus ", StringComparison.Ordinal)
            && !l.Message.StartsWith("callSocketStatus ==> parameter", StringComparison.Ordinal)
            && !l.Message.StartsWith("callNullError_TreasureHuntLocation ==> parameter", StringComparison.Ordinal));
        game.Step(3);
    }

    [Fact]
    public void UnknownNamesAreOneErrorEach()
    {
        using var game = TestGame.Start();
        game.ExpectError("Unknown host command ");
        // Real command names are filtered out, so each remaining name must produce exactly one log
        // line, at error level.
        Gen.String.Where(s => !EventManager.IsCommand(s)).Sample(name =>
        {
            var log = game.Log.Mark;
            game.Send(name, "x");
            var line = Assert.Single(game.Log.Since(log));
            Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, line.Level);
        }, iter: 500, threads: 1);
    }

    /// <summary>
    /// Integer style accepts a sign and surrounding spaces but no exponent, and values outside the
    /// int range fail.
    /// </summary>
    static bool IsDecimal(string s) => int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _);

    static bool IsValidJsonObject(string s)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(s);
            // Arrays and null parse without error but are not objects, so they count as invalid
            // too.
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
