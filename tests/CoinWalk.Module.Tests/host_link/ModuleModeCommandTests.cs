/*
 * Sends SetModuleMode to a started game and checks the hub's mode and the errors logged since. One
 * theory covers accepted names, the other arguments that must leave the configured mode as it was.
 * Both queue the command and step one frame, because it takes effect when the frame handles it.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Module.Tests.HostLink;

/// <summary>The desktop's own command that switches the module between playing alone and online.</summary>
public sealed class ModuleModeCommandTests
{
    /// <summary>
    /// Letter case and surrounding spaces are ignored, and naming the mode already set is no error.
    /// </summary>
    [Theory]
    [InlineData(Mode.Offline, "Online", Mode.Online)]
    [InlineData(Mode.Online, "Offline", Mode.Offline)]
    [InlineData(Mode.Offline, " online ", Mode.Online)]
    [InlineData(Mode.Online, "Online", Mode.Online)]
    public void TheCommandSetsTheMode(Mode configured, string arg, Mode expected)
    {
        using var game = TestGame.Start(settings: new HostLinkSettings { Mode = configured });
        var log = game.Log.Mark;
        game.Queue("SetModuleMode", arg);
        game.Step();
        Assert.Equal(expected, game.Hub.mode);
        Assert.Equal(expected == Mode.Online, game.Hub.isOnlineMode());
        Assert.DoesNotContain(game.Log.Since(log), l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// "0" has to be refused although .NET enum parsing accepts numeric text, so only the names
    /// count.
    /// </summary>
    [Theory]
    [InlineData(Mode.Offline, "")]
    [InlineData(Mode.Online, "0")]
    [InlineData(Mode.Offline, "Onlinee")]
    [InlineData(Mode.Online, "true")]
    [InlineData(Mode.Offline, "{\"token\":\"c0ffee00c0ffee00\"}")]
    public void ABadArgumentIsOneErrorAndKeepsTheMode(Mode configured, string arg)
    {
        using var game = TestGame.Start(settings: new HostLinkSettings { Mode = configured });
        var log = game.Log.Mark;
        game.Queue("SetModuleMode", arg);
        game.Step();
        Assert.Equal(configured, game.Hub.mode);
        var line = Assert.Single(game.Log.Since(log), l => l.Level == LogLevel.Error);
        Assert.Contains("SetModuleMode", line.Message, StringComparison.Ordinal);
        // The error names the command but must not echo the argument, which may be a session text
        // with a token.
        Assert.DoesNotContain("c0ffee", line.Message, StringComparison.Ordinal);
    }
}
