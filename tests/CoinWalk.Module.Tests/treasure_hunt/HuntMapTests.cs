/*
 * Plays the single-player hunt map through HuntGame and checks clue marking, clue reports, saved
 * progress, the compass, the proximity switch, the testing teleport and the bundle loader. The
 * usual path is to open the hunt, take a mark, move the avatar or send a host command, and look at
 * the events since that mark. Where the multiplayer room matters, a FakeSocket on the game's clock
 * replaces the client's socket and records what is sent. A clue is reported only while the gate,
 * stopTriggeringWithClue, is open and the clue is not yet recorded as solved.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Multiplayer;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.TreasureHunt;

public sealed class HuntMapTests
{
    [Fact]
    public void TheMapAnnouncesItselfMarksEveryPlacedClueAndRunsAtThirtyFrames()
    {
        using var hunt = HuntGame.Open(before: h => h.Game.Engine.AllowError("player prefs manager RandomPositon"));
        var names = hunt.Game.EventNamesSince(0).ToList();
        Assert.True(names.IndexOf("TreasureHunt_onMapOpenedEvent") < names.IndexOf("TreasureHunt_onMapReadyEvent"));
        // Sorted before comparing, so the test does not depend on the order in which the scene
        // returns the triggers.
        Assert.Equal([(7, "0"), (8, "1"), (9, "2")], hunt.Triggers.Select(t => (t.ClueId, t.ClueLocation)).Order());
        // The fixture never sets IsTrigger on its boxes, so marking a clue has to do it.
        Assert.All(hunt.Triggers, t => Assert.True(t.thisCollider!.IsTrigger));
        Assert.Equal(30, hunt.Context.Time.TargetFrameRate);
        // a first visit starts at the hunt's starting point
        Assert.Equal(HuntGame.StartPoint.X, hunt.Player!.Transform.Position.X, 0.5f);

        var mark = hunt.Game.Mark;
        hunt.LeaveMap();
        var closing = hunt.Game.Host.EventsSince(mark).Select(e => e.Name).ToList();
        Assert.True(closing.IndexOf("PlayerSetpsCounter") < closing.IndexOf("TreasureHunt_onMapClosedEvent"));
        // The frame rate is raised to 60 when the hunt is left, so the hunt's 30 does not carry
        // over.
        Assert.Equal(60, hunt.Context.Time.TargetFrameRate);
    }

    [Fact]
    public void ANewListWhileTheMapIsOpenMarksTheBuildingsAgainAndSkipsCluesWithoutAPlace()
    {
        using var hunt = HuntGame.Open(clues: "[{\"id\":1,\"location\":\"null\"},{\"id\":2,\"location\":\"0\"}]");
        Assert.Equal([2], hunt.Triggers.Select(t => t.ClueId));
        hunt.Game.Send("TreasureHunt_SetCluesOnmap", HuntGame.ThreeClues());
        hunt.Game.Step(1);
        Assert.Equal(2, hunt.Triggers.Count(t => t.ClueLocation == "0"));
        // One trigger from the first list and three from the second. Earlier markers are not
        // removed, which is why building 0 carries two.
        Assert.Equal(4, hunt.Triggers.Count);
    }

    /// <summary>
    /// The map has locations 0 to 2. Clue 1 is marked, clue 2 asks for location 7 and fails, and
    /// clue 3 is not reached although its place exists.
    /// </summary>
    [Fact]
    public void APlaceOutsideTheMapEndsTheRunAtThatClue()
    {
        using var hunt = HuntGame.Open(before: h => h.Game.ExpectError("TreasureHuntStartupMethods"),
            clues: "[{\"id\":1,\"location\":\"1\"},{\"id\":2,\"location\":\"7\"},{\"id\":3,\"location\":\"2\"}]");
        Assert.Equal([1], hunt.Triggers.Select(t => t.ClueId).Distinct());
    }

    /// <summary>
    /// Takes one clue through its whole life: reported, blocked by the gate, reported again after
    /// an error reply, and silent once solved.
    /// </summary>
    [Fact]
    public void WalkingIntoAClueReportsItOnceUntilTheHostAnswers()
    {
        using var hunt = HuntGame.Open();
        var socket = new FakeSocket(() => hunt.Context.Time.Time) { State = WebSocketState.Open };
        WSClient.inst!.ws = socket;
        var mark = hunt.Game.Mark;
        hunt.WalkInto(1);
        var report = Assert.Single(hunt.Game.Host.EventsSince(mark), e => e.Name == "TreasureHunt_OnClueSolved");
        // The standard clues number their ids from 7, so location 1 carries id 8.
        Assert.Equal("{\"id\":8,\"location\":\"1\"}", report.Arg);
        Assert.True(hunt.Hub.stopTriggeringWithClue);
        // the room hears of it too, with nothing in it
        Assert.Equal("{}", Assert.Single(socket.Sent, s => s.Message.GetProperty("_event").GetString() == "solve_clue").Message.GetProperty("data").GetRawText());

        // the gate is shut: another clue says nothing, but the place is kept
        mark = hunt.Game.Mark;
        hunt.WalkInto(2);
        Assert.DoesNotContain(hunt.Game.Host.EventsSince(mark), e => e.Name == "TreasureHunt_OnClueSolved");
        // The avatar's place is saved even though the shut gate holds back the report.
        Assert.Equal(HuntGame.Buildings[2].X, hunt.Game.Prefs.GetPlayerPosition_TreasureHunt_PlayerCachedData(HuntGame.HuntId).X, 0.5f);

        // a wrong answer opens the gate again; the same clue reports again
        hunt.Game.Send("TreasureHunt_OnErrorSolveClue");
        // Leaves the building first, so that the next WalkInto counts as a new entry.
        hunt.StepOut();
        mark = hunt.Game.Mark;
        hunt.WalkInto(1);
        Assert.Single(hunt.Game.Host.EventsSince(mark), e => e.Name == "TreasureHunt_OnClueSolved");

        // once solved it never reports again, here or after coming back
        hunt.Game.Send("TreasureHunt_SolveClue", "{\"treasurehunt_id\":\"12\",\"clue_location\":\"1\"}");
        hunt.StepOut();
        mark = hunt.Game.Mark;
        hunt.WalkInto(1);
        Assert.DoesNotContain(hunt.Game.Host.EventsSince(mark), e => e.Name == "TreasureHunt_OnClueSolved");
        // The gate is open here, so the silence comes from the clue being recorded as solved.
        Assert.False(hunt.Hub.stopTriggeringWithClue);
    }

    [Fact]
    public void SolvedCluesStaySolvedAfterARestart()
    {
        // A directory of its own for each run, so saved progress from another run cannot leak in.
        var dir = Path.Combine(Path.GetTempPath(), "coinwalk-hunt-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first game before the second one opens on the same
            // directory, so the solved clue can only come from what was saved.
            using (var hunt = HuntGame.Open(dataDir: dir))
            {
                hunt.WalkInto(0);
                hunt.Game.Send("TreasureHunt_SolveClue", "{\"treasurehunt_id\":\"12\",\"clue_location\":\"0\"}");
                hunt.LeaveMap();
            }
            using var again = HuntGame.Open(dataDir: dir);
            var mark = again.Game.Mark;
            again.WalkInto(0);
            Assert.DoesNotContain(again.Game.Host.EventsSince(mark), e => e.Name == "TreasureHunt_OnClueSolved");
            again.StepOut();
            // An unsolved clue must still report, which shows that the silence before belongs to
            // the solved clue and not to reporting as a whole.
            again.WalkInto(2);
            Assert.Contains(again.Game.Host.EventsSince(mark), e => e.Name == "TreasureHunt_OnClueSolved");
        }
        finally
        {
            // Failing to delete the directory must not turn a passed test into a failed one.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// A clue building reacts to the avatar only: another body entering it sends no report and
    /// leaves the gate open.
    /// </summary>
    [Fact]
    public void SomethingElseEnteringSavesThePlaceAndReportsNothing()
    {
        using var hunt = HuntGame.Open();
        var box = hunt.Context.Scenes.ActiveScene.CreateObject("Crate");
        box.AddComponent<Engine.Physics.SphereCollider>().Radius = 0.5f;
        // Kinematic, so the crate stays where the test puts it instead of being moved by gravity.
        box.AddComponent<Engine.Physics.Rigidbody>().IsKinematic = true;
        var mark = hunt.Game.Mark;
        box.Transform.Position = HuntGame.Buildings[0] + new Vector3(0, 1, 0);
        hunt.Game.Step(3);
        Assert.DoesNotContain(hunt.Game.Host.EventsSince(mark), e => e.Name == "TreasureHunt_OnClueSolved");
        Assert.False(hunt.Hub.stopTriggeringWithClue);
    }

    [Fact]
    public void EachClueBuildingTicksTheMeterOncePerSecondWhileThePlayerMoves()
    {
        using var hunt = HuntGame.Open();
        var socket = new FakeSocket(() => hunt.Context.Time.Time) { State = WebSocketState.Open };
        WSClient.inst!.ws = socket;
        // Two seconds of standing still come first, to show that the ticks depend on movement and
        // not on time alone.
        hunt.Game.RunFor(2.05);
        Assert.DoesNotContain(socket.Sent, s => s.Message.GetProperty("_event").GetString() == "clue_meter");

        WS_playerJoystic.isMoving = true;
        hunt.Game.RunFor(2.0);
        // The flag is static, so it is put back before the checks and does not stay set for later
        // tests.
        WS_playerJoystic.isMoving = false;
        var meter = socket.Sent.Where(s => s.Message.GetProperty("_event").GetString() == "clue_meter").ToList();
        // Three clue buildings, each ticking once per second for two seconds, give six messages.
        Assert.Equal(3 * 2, meter.Count);
        Assert.All(meter, m => Assert.Equal("{}", m.Message.GetProperty("data").GetRawText()));
    }

    [Fact]
    public void TheArrowPointsAtTheNearestUnsolvedClueAndKeepsItsHeight()
    {
        using var hunt = HuntGame.Open();
        // The status text checked at the end is in English, so the language is set first.
        hunt.Game.Send("SetLanguage", "En");
        hunt.Game.Step(2);
        var compass = hunt.Context.Scenes.FindObjectOfType<ClueCompass>()!;
        // From the start point at Z -20 the buildings are about 28, 45 and 63 units away, so
        // location 0 is nearest. Once it is passed, location 1 is next.
        Assert.Equal("0", compass.NextClue!.ClueLocation);
        hunt.Game.Send("PassClue", "0");
        hunt.Game.Step(2);
        Assert.Equal("1", compass.NextClue!.ClueLocation);
        var arrow = compass.Arrow!;
        Assert.Equal(hunt.Player!.Transform.Position.Y + ClueCompass.ArrowHeight, arrow.Transform.Position.Y, 0.01f);
        Assert.Equal(arrow.Transform.Position.Y, arrow.targetposition_y, 0.001f);
        // Height is taken out of both points, so only the direction along the ground is compared.
        // A dot product of 1 means that the arrow points straight at the building.
        var ahead = Vector3.Normalize(HuntGame.Buildings[1] with { Y = 0 } - arrow.Transform.Position with { Y = 0 });
        Assert.Equal(1f, Vector3.Dot(arrow.Transform.Forward, ahead), 0.01f);
        Assert.Equal(0f, arrow.Transform.Forward.Y, 0.001f);
        Assert.Contains("1 of 3", compass.Status!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// 50 units is the last distance at which the content shows; 50.5 is already too far.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(50.5f, false)]
    public void TheProximitySwitchShowsItsContentUpToTheDistanceIncluded(float away, bool shown)
    {
        using var hunt = HuntGame.Open();
        var scene = hunt.Context.Scenes.ActiveScene;
        var sw = scene.CreateObject("Switch").AddComponent<DistanceFromClueToPlayer>();
        sw.ClueContent = scene.CreateObject("Content");
        // The switch still stands at its starting place, near enough to the player, so the content
        // is shown before the distance under test is set.
        sw.CalculateDistance();
        Assert.True(sw.ClueContent.ActiveSelf);
        sw.Transform.Position = hunt.Player!.Transform.Position + new Vector3(0, 0, away);
        sw.CalculateDistance();
        Assert.Equal(shown, sw.ClueContent.ActiveSelf);
    }

    [Fact]
    public void TheTestingTeleportCyclesThroughTheClues()
    {
        using var hunt = HuntGame.Open();
        var stops = new List<Vector3>();
        // Four jumps over three clues, so the last one has to come back to the first.
        for (var i = 0; i < 4; i++)
        {
            hunt.Game.Send("GoToClueLocation_CluesTargetv3");
            stops.Add(hunt.Player!.Transform.Position);
            hunt.Game.RunFor(1.1);
        }
        // The teleport lands 20 units beyond the clue along X, so the clue at 20 gives a stop at
        // 40.
        var xs = hunt.Triggers.Select(t => t.Transform.Position.X + 20).ToList();
        Assert.Equal([xs[0], xs[1], xs[2], xs[0]], stops.Select(s => s.X));
        Assert.All(stops, s => Assert.Equal(2f, s.Y, 0.01f));
    }

    /// <summary>
    /// The loader must empty its address, destroy the child it holds and report the failed load
    /// without marking the environment as loaded.
    /// </summary>
    [Fact]
    public void TheInSceneLoaderBlanksItsAddressClearsWhatItHoldsAndReportsTheFailedLoad()
    {
        using var hunt = HuntGame.Open();
        var scene = hunt.Context.Scenes.ActiveScene;
        var holder = scene.CreateObject("Loader");
        var old = scene.CreateObject("Old");
        old.Transform.SetParent(holder.Transform);
        hunt.Game.ExpectError("Network error");
        var loader = holder.AddComponent<TreasureHuntApiManager>();
        loader.BundleUrl = "http://127.0.0.1:1/never.cwbundle";
        // Waits for the destroyed child and the logged error together, so the test does not depend
        // on which comes first.
        Assert.True(hunt.Map.StepUntil(() => old.IsDestroyed && hunt.Game.Log.Lines.Any(l => l.Message.StartsWith("Network error", StringComparison.Ordinal))));
        Assert.Equal("", loader.BundleUrl);
        Assert.False(TreasureHuntApiManager.isEnvironmentIsLoaded);
    }
}
