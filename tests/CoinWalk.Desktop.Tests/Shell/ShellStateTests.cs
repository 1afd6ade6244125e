/*
 * Drives ShellState directly and checks what it holds about downloads, progress bars, the current
 * screen, chat and the log. Each test builds its own state, and the download tests get theirs from
 * WithMaps, which loads a catalogue first. A download then goes through BeginDownload,
 * DownloadProgress and finally DownloadCompleted or DownloadFailed, while AdvanceBars moves the
 * shown bar separately, by elapsed time.
 */
using CoinWalk.Desktop.Shell;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>The shell's state on its own: no engine, no module, no window.</summary>
public sealed class ShellStateTests
{
    static readonly GuestIdentity lina = new("t", "u1", "Lina", "Zibo");

    static ShellState WithMaps(params int[] ids) => WithCatalogue(new Catalogue(
        ids.Select(id => new MapCard(id, "Map " + id, "", 0, "campaign", "", "{}")).ToList(), null, new Dictionary<string, string>()));

    static ShellState WithCatalogue(Catalogue catalogue)
    {
        var state = new ShellState(new ShellSettings());
        state.CatalogueLoaded(catalogue);
        return state;
    }

    [Fact]
    public void OneDownloadRunsAtATimeAndReportsMoveOnlyTheRunningOne()
    {
        var state = WithMaps(7, 8);
        Assert.Null(state.DownloadProgress("10")); // nothing runs yet
        Assert.True(state.BeginDownload(7));
        Assert.False(state.BeginDownload(8));

        // Reports carry a percentage as text and return the id of the map they moved: "42.5"
        // becomes 0.425 for map 7. Text that is no number returns null and leaves the progress
        // alone.
        Assert.Equal(7, state.DownloadProgress("42.5"));
        Assert.Null(state.DownloadProgress("almost"));
        Assert.Equal(new MapDownload(DownloadState.Downloading, 0.425f, ""), state.DownloadOf(7));
        // A report above 100 is capped, so 250 gives 1 and not 2.5.
        state.DownloadProgress("250");
        Assert.Equal(1f, state.DownloadOf(7).Progress);

        Assert.True(state.DownloadCompleted());
        Assert.False(state.DownloadCompleted()); // the last progress report completes it again
        Assert.Equal((DownloadState.Downloaded, 7, (int?)null), (state.DownloadOf(7).State, state.LastDownloadedMap, state.DownloadingMap));

        Assert.True(state.BeginDownload(8));
        state.DownloadProgress("30");
        state.DownloadFailed("DownloadFromRemote: 500");
        // A failure keeps the progress reached and the message, and frees the slot for another
        // download. Map 7 stays the last one downloaded.
        Assert.Equal(new MapDownload(DownloadState.Failed, 0.3f, "DownloadFromRemote: 500"), state.DownloadOf(8));
        Assert.Null(state.DownloadingMap);
        Assert.Equal(7, state.LastDownloadedMap);
        Assert.Equal(DownloadState.None, state.DownloadOf(9).State);
    }

    [Fact]
    public void BarsFollowTheProgressAtABoundedSpeedAndARetryStartsFromNothing()
    {
        var state = WithMaps(7);
        state.BeginDownload(7);
        // Nothing has been reported yet, so this frame leaves the bar at zero.
        state.AdvanceBars(0.1f);
        state.DownloadProgress("100");
        state.DownloadCompleted();

        // The download is complete, but the bar covers just BarSpeed times 0.1 in this frame;
        // false says that map 7 moved without reaching its end.
        Assert.Equal([(7, false)], state.AdvanceBars(0.1f));
        Assert.Equal(ShellState.BarSpeed * 0.1f, state.ShownProgress(7), 4);
        var frames = new List<List<(int MapId, bool Finished)>>();
        for (var i = 0; i < 10; i++) frames.Add(state.AdvanceBars(0.1f));
        Assert.Equal(1f, state.ShownProgress(7));
        // the end is reported once, in the frame the bar reaches it; then the bar stands still
        Assert.Single(frames.SelectMany(f => f), m => m.Finished);
        Assert.Empty(frames[^1]);

        state.BeginDownload(7);
        state.AdvanceBars(0.1f);
        Assert.Equal(0f, state.ShownProgress(7));
    }

    /// <summary>
    /// Gameplay and multiplayer scenes bring a signed-in player to InMap, and the AR scene keeps
    /// InMap while setting inAr. The EventHandler scene leads Home from InMap but leaves Settings
    /// open, and a signed-out player stays at SignIn.
    /// </summary>
    [Theory]
    [InlineData(true, ShellScreen.Home, Consts.GameplayScene, ShellScreen.InMap, false, false)]
    [InlineData(true, ShellScreen.Maps, Consts.MultiPlayerScene, ShellScreen.InMap, false, true)]
    [InlineData(true, ShellScreen.InMap, Consts.ARCoinScene, ShellScreen.InMap, true, false)]
    [InlineData(true, ShellScreen.InMap, Consts.EventHandlerScene, ShellScreen.Home, false, false)]
    [InlineData(true, ShellScreen.Settings, Consts.EventHandlerScene, ShellScreen.Settings, false, false)]
    [InlineData(false, ShellScreen.SignIn, Consts.GameplayScene, ShellScreen.SignIn, false, false)]
    public void AnOpenedSceneSetsTheScreen(bool signedIn, ShellScreen before, string scene, ShellScreen after, bool inAr, bool online)
    {
        var state = new ShellState(new ShellSettings()) { Identity = signedIn ? lina : null, Screen = before };
        state.SceneOpened(scene);
        Assert.Equal((after, inAr, online), (state.Screen, state.InArScene, state.Online));
    }

    [Fact]
    public void TheChatStaysThroughAnArTripAndGoesWithTheRoom()
    {
        var state = new ShellState(new ShellSettings()) { Identity = lina };
        state.SceneOpened(Consts.MultiPlayerScene);
        for (var i = 0; i < ShellState.MaxChatLines + 2; i++) state.AddChat("Omar", "line " + i);
        Assert.Equal(ShellState.MaxChatLines, state.ChatLines.Count);
        Assert.Equal("line 2", state.ChatLines[0].Text);

        // Going to the AR scene and back must count as the same room, so neither the online flag
        // nor the chat is lost.
        state.SceneOpened(Consts.ARCoinScene);
        state.SceneOpened(Consts.MultiPlayerScene);
        Assert.True(state.Online);
        Assert.Equal(ShellState.MaxChatLines, state.ChatLines.Count);

        state.SceneOpened(Consts.EventHandlerScene);
        Assert.False(state.Online);
        Assert.Empty(state.ChatLines);
    }

    /// <summary>
    /// The JSON form counts when it has a text, which is trimmed; the name may be missing. An
    /// object without text, broken JSON and plain words are shown unchanged with an empty name.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Omar\",\"text\":\" hi \"}", "Omar", "hi")]
    [InlineData("{\"text\":\"no name\"}", "", "no name")]
    [InlineData("plain words", "", "plain words")]
    [InlineData("{\"name\":\"Omar\"}", "", "{\"name\":\"Omar\"}")]
    [InlineData("{", "", "{")]
    public void ChatLinesAreReadFromTheShellsJsonOrTakenAsTheyCame(string arg, string name, string text) =>
        Assert.Equal((name, text), ShellState.ChatOf(arg));

    [Fact]
    public void TheLogKeepsTheNewestLines()
    {
        var state = new ShellState(new ShellSettings());
        for (var i = 0; i < ShellState.MaxLogLines + 5; i++) state.AddLog(new ShellLogLine(false, "E" + i, "", i));
        Assert.Equal(ShellState.MaxLogLines, state.LogLines.Count);
        // The log is newest first, unlike the chat: the last line added, number MaxLogLines + 4,
        // is at index 0.
        Assert.Equal("E" + (ShellState.MaxLogLines + 4), state.LogLines[0].Name);
        Assert.True(state.LogChanged);
    }
}
