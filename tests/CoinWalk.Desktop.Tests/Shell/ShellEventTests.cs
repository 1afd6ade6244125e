/*
 * Sends random host events to a running shell through CallMethod and checks what its log, energy
 * and wallet make of them. One test draws known names from HostShell.EventNames with arguments
 * from the args generator, the other draws strings that KnowsEvent rejects. Each test keeps a
 * single shell for its whole sample, so state carries over from one event to the next, and
 * sampling stays on one thread because that shell is shared.
 */
using CoinWalk.Desktop.Shell;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Tests.Support;
using CsCheck;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>Random arguments thrown at every host event the shell knows, and names it does not know.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellEventTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-shell-events-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Mixes free text, control characters, hand-picked edge values and plain integers. 2147483648
    /// is one past the largest int and "{" is cut-off JSON. The last generator uses one string as
    /// both key and raw value: "7" gives {"7":7}, which parses, while an empty string gives {"":},
    /// which does not.
    /// </summary>
    static readonly Gen<string> args = Gen.OneOf(
        Gen.String,
        Gen.String[Gen.Char[(char)0, (char)31], 0, 40],
        Gen.OneOf<string>("", "0", "-1", "87", "2147483648", "1e3", "NaN", "null", "[]", "{}", "{", "\"x\"",
            "{\"steps\":\"12\"}", "{\"steps\":\"-4\"}", "{\"id\":4,\"location\":\"2\"}", "{\"name\":\"Omar\",\"text\":\"hi\"}",
            "[1,2,3]", "coin", "billboard"),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String.Select(s => "{\"" + s + "\":" + s + "}"));

    ShellRun Start(RecordingLog log) => ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"), log);

    [Fact]
    public void EveryEventSurvivesAnyArgument()
    {
        var log = new RecordingLog();
        using var run = Start(log);
        var names = HostShell.EventNames.ToArray();
        // Both bounds are inclusive, hence Length - 1. A chance of 0 steps a frame and 1 refuses
        // an open dialog; the other eight values do neither, so several events can pile up between
        // two frames.
        Gen.Select(Gen.Int[0, names.Length - 1], args, Gen.Int[0, 9]).Sample((i, arg, chance) =>
        {
            var energy = run.Shell.Energy;
            run.Shell.CallMethod(new HostEvent(names[i], arg, 0, 0)); // never throws: that would fail the sample
            // The first line that is not a command has to be the event just sent, with its name
            // and argument unchanged.
            var logged = run.Shell.LogLines.First(l => !l.IsCommand);
            Assert.Equal((names[i], arg), (logged.Name, logged.Arg));
            if (names[i] != "UpdateEnergyValueByOneDegree") Assert.Equal(energy, run.Shell.Energy);
            // now and then a frame: the module runs what the shell answered, the screen follows
            if (chance == 0) run.Host.Step();
            if (chance == 1 && run.Shell.Dialog is not null) run.Shell.Answer(false);
        }, iter: 1500, threads: 1);

        Assert.DoesNotContain(log.Errors, e => e.Contains("unknown host event", StringComparison.Ordinal));
        var wallet = run.Shell.Wallet;
        Assert.True(wallet.Coins >= 0 && wallet.Clues >= 0 && wallet.Ads >= 0 && wallet.Steps >= 0 && wallet.RaceCatches >= 0, wallet.ToString());
        run.Host.Step(3);
    }

    [Fact]
    public void UnknownNamesAreOneErrorEachAndChangeNothing()
    {
        var log = new RecordingLog();
        using var run = Start(log);
        run.Host.Step();
        Gen.String.Where(s => !HostShell.KnowsEvent(s)).Sample(name =>
        {
            // The mark limits the check to lines written for this name, so Single fails on silence
            // as well as on a second line.
            var mark = log.Mark;
            var before = (run.Shell.Screen, run.Shell.Dialog, run.Shell.Toast, run.Shell.Energy, run.Shell.Wallet);
            run.Shell.CallMethod(new HostEvent(name, "x", 0, 0));
            var line = Assert.Single(log.Since(mark));
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Equal(before, (run.Shell.Screen, run.Shell.Dialog, run.Shell.Toast, run.Shell.Energy, run.Shell.Wallet));
        }, iter: 300, threads: 1);
    }
}
