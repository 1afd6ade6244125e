/*
 * Checks what happens to stored data and to the running hub when the module starts, resumes,
 * pauses, loses focus or quits. A test seeds the store or changes the cached tree, triggers the
 * event by a host command or through the game's context, then compares store, tree and log. The
 * tree in game.Prefs is the live copy and the text under Consts.PlayerCachedData the stored one,
 * so much depends on which of them overwrites the other. Seeding happens before the start because
 * the version check runs during it and may wipe the store.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.HostLink;

public sealed class LifecycleTests
{
    /// <summary>
    /// Fills both keys that a wipe deletes and keys that it must keep. Version 0 writes no version
    /// key, so the start finds none.
    /// </summary>
    static void SeedAll(IPreferenceStore s, int version)
    {
        if (version > 0) s.SetInt(Consts.ModuleVersionNumber, version);
        s.SetString(Consts.PlayerCachedData, "{\"gameplay\":{\"maps\":[{\"map_id\":9}]}}");
        s.SetString(Consts.IsARPermitionEnabled, "true");
        s.SetInt(Consts.GamePlay_EditedNumberOfCatches, 3);
        s.SetInt(Consts.GamePlay_NumberOfCatches, 100);
        s.SetInt(Consts.TreasureHuntMapAssetVersion, 2);
        s.SetInt(Consts.MapAssetVersion, 4);
        s.SetString(Consts.FirstTimePlayerCachedData, "x");
        s.SetString(Consts.FistTime, "false");
        s.SetInt(Consts.QualitySettingPreference, 2);
        s.SetString(Consts.Language, "Ar");
        s.SetString(Consts.GamePlay_CharachterName, "Pim");
    }

    /// <summary>
    /// The cases surround 32, the module's own number: a missing version and 31 are older and cause
    /// a wipe, while 32 and 33 leave the data alone.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(31, true)]
    [InlineData(32, false)]
    [InlineData(33, false)]
    public void VersionCheckWipesOnlyForANewerModule(int stored, bool wiped)
    {
        using var game = TestGame.Start(seedStore: s => SeedAll(s, stored));
        // An older or missing number is raised to 32, but a stored 33 stays 33, so an older module
        // never lowers it.
        Assert.Equal(Math.Max(stored, 32), game.Store.GetInt(Consts.ModuleVersionNumber));
        Assert.Equal(wiped ? 0 : 4, game.Store.GetInt(Consts.MapAssetVersion));
        Assert.Equal(wiped, game.Prefs.prefs_PlayerCachedData.gameplay.maps.Count == 0);
        // The hub's own copy has to agree with the store after the check: 0 after a wipe,
        // otherwise the seeded 4.
        Assert.Equal(wiped ? 0 : 4, game.Hub.assetVersion);
    }

    [Fact]
    public void WipeDeletesTheListedKeysAndKeepsTheRest()
    {
        // Seeding the current version keeps the start from wiping, so the deletions below come
        // from the command alone.
        using var game = TestGame.Start(seedStore: s => SeedAll(s, 32));
        game.Send("ClearCashedData");
        foreach (var key in new[] { Consts.IsARPermitionEnabled, Consts.GamePlay_EditedNumberOfCatches, Consts.GamePlay_NumberOfCatches,
                     Consts.TreasureHuntMapAssetVersion, Consts.MapAssetVersion, Consts.FirstTimePlayerCachedData, Consts.PlayerCachedData })
            Assert.False(game.Store.HasKey(key), key);
        Assert.Equal("false", game.Store.GetString(Consts.FistTime));
        Assert.Equal(2, game.Store.GetInt(Consts.QualitySettingPreference));
        Assert.Equal("Ar", game.Store.GetString(Consts.Language));
        Assert.Equal("Pim", game.Store.GetString(Consts.GamePlay_CharachterName));
        // The live tree must be emptied along with the store, or the next save would write the
        // wiped maps back.
        Assert.Empty(game.Prefs.prefs_PlayerCachedData.gameplay.maps);
        Assert.Contains("******************************* DeleteAllCachedData", game.Log.Errors);
    }

    [Fact]
    public void ResumeRefreshesTheSkyClosesAStuckMinimapOnceMoreAfterTwoSecondsAndPauseAndResumeDressTheAvatar()
    {
        using var game = TestGame.Start();
        var calls = new List<string>();
        var minimapOpen = true;
        // The first close finds 1 and throws, the second finds 0 and succeeds, so the minimap
        // closes only if it is tried again.
        var minimapFailures = 1;
        var skyFails = false;
        game.Context.SetService(new HubLinks
        {
            ChangeSkyboxEnvironment = () =>
            {
                if (skyFails) throw new InvalidOperationException("no sky");
                calls.Add("sky");
                return true;
            },
            IsFullScreenMiniMapOpen = () => minimapOpen,
            CloseMiniMap = () =>
            {
                calls.Add("minimap");
                if (minimapFailures-- > 0) throw new InvalidOperationException("busy");
                minimapOpen = false;
                return true;
            },
            LeaveSelfieScreens = () => calls.Add("selfie"),
            ChangeAvatarMaterials = () => calls.Add("materials"),
        });
        // The failed close is logged and does not stop the resume: the selfie and material steps
        // still follow it.
        game.ExpectError("OnResume ==== MiniMapUIController busy");
        game.Send("OnResume");
        Assert.Equal(["sky", "minimap", "selfie", "materials"], calls);
        Assert.Contains("******************* OnResume True", game.Log.Lines.Select(l => l.Message));
        // 1.8 seconds is just short of the retry at two seconds, and the further 0.4 passes it.
        game.RunFor(1.8);
        Assert.True(minimapOpen);
        game.RunFor(0.4);
        Assert.False(minimapOpen);

        calls.Clear();
        // A failing sky must not stop the later steps either, but it suppresses the success line.
        // The minimap is closed by now, so no close call is expected.
        skyFails = true;
        game.ExpectError("ChangeSkyboxEnvironment no sky");
        // Skipping the lines logged so far keeps the success line of the first resume out of the
        // check.
        var logged = game.Log.Lines.Count;
        game.Send("OnResume");
        Assert.Equal(["selfie", "materials"], calls);
        Assert.DoesNotContain(game.Log.Lines.Skip(logged), l => l.Message.Contains("OnResume True", StringComparison.Ordinal));

        calls.Clear();
        // Pausing dresses the avatar again but touches neither sky, minimap nor selfie screens.
        game.Context.Application.SetPaused(true);
        Assert.Equal(["materials"], calls);
    }

    [Fact]
    public void PauseWithMapsSaves()
    {
        using var game = TestGame.Start();
        game.Prefs.prefs_PlayerCachedData.gameplay.maps.Add(new Map_GamePlay { map_id = 4 });
        game.Context.Application.SetPaused(true);
        Assert.Equal(HostLinkJson.Serialize(game.Prefs.prefs_PlayerCachedData), game.Store.GetString(Consts.PlayerCachedData));
    }

    [Fact]
    public void PauseWithAnEmptyTreeReloadsInsteadOfWriting()
    {
        using var game = TestGame.Start();
        const string stored = "{\"gameplay\":{\"maps\":[{\"map_id\":8}]}}";
        game.Store.SetString(Consts.PlayerCachedData, stored);
        // With no gameplay maps in the live tree, losing focus reads the store instead of saving.
        // Writing here would replace the stored map 8 with an empty tree.
        game.Context.Application.SetFocus(false);
        Assert.Equal(stored, game.Store.GetString(Consts.PlayerCachedData));
        Assert.Equal(8, Assert.Single(game.Prefs.prefs_PlayerCachedData.gameplay.maps).map_id);
    }

    [Theory]
    [InlineData("OnPause")]
    [InlineData("OnQuit")]
    [InlineData("SaveCachedPreferanceData")]
    public void SavingCommands(string command)
    {
        using var game = TestGame.Start();
        game.Prefs.prefs_PlayerCachedData.gameplay.maps.Add(new Map_GamePlay { map_id = 4 });
        game.Send(command);
        Assert.Contains("\"map_id\":4", game.Store.GetString(Consts.PlayerCachedData), StringComparison.Ordinal);
    }

    [Fact]
    public void QuitSavesTheTree()
    {
        using var game = TestGame.Start();
        game.ExpectError("******************* DestroyLocalPlayer ***************");
        game.Prefs.prefs_PlayerCachedData.gameplay.maps.Add(new Map_GamePlay { map_id = 6 });
        // This quit comes from the game loop, not from the host's OnQuit command, and has to save
        // as well.
        game.Context.Loop.NotifyQuit();
        Assert.Contains("\"map_id\":6", game.Store.GetString(Consts.PlayerCachedData), StringComparison.Ordinal);
    }

    [Fact]
    public void OnGameDestroyedOfflineDoesNothing()
    {
        using var game = TestGame.Start();
        // Both marks are taken after the start, so its own log lines and events do not count.
        var mark = game.Log.Mark;
        var events = game.Mark;
        game.Send("OnGameDestroyed");
        Assert.Empty(game.Log.Since(mark));
        Assert.Equal(events, game.Mark);
    }

    [Fact]
    public void AVersionThatIsNotDigitsStopsCreation()
    {
        // The dots are removed before the text is read as a number, so "3.2b" becomes "32b" and
        // fails where "3.2" would give 32. Creation stops there, so the start does not wait for
        // the park.
        using var game = TestGame.Start(settings: new HostLinkSettings { VersionNumber = "3.2b" }, untilParkReady: false,
            expectErrors: ["isModuleVersionUpdated The input string '32b' was not in a correct format."]);
        // The flag is still unset, which shows that creation ended before the hub was made to
        // outlive scene changes.
        Assert.False(game.Hub.GameObject.DontDestroyOnLoad);
        Assert.Contains(game.Log.Errors, e => e.StartsWith("isModuleVersionUpdated", StringComparison.Ordinal));
    }
}
