/*
 * Checks street billboards from the campaign data to the player's tap: which content goes where,
 * how a picture fits its frame, when a billboard counts as seen, when its video plays, and what a
 * tap does. Most tests call BillboardFixture.Open, then move the avatar with Teleport and let game
 * time run, because view time and video checks depend on both. Results are read from host events,
 * the fake video player and the recorded links.
 */
using System.Numerics;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Media;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.Tests.World;
using static CoinWalk.Module.Tests.Collectables.BillboardFixture;

namespace CoinWalk.Module.Tests.Collectables;

public sealed class BillboardTests
{
    /// <summary>
    /// Gives the contents ids 1 to count, all in campaign 101, so an id read from a billboard tells
    /// the content's place in the list.
    /// </summary>
    static string Videos(int count) =>
        AdsList(Campaign(101, "https://example.com/a", [.. Enumerable.Range(0, count).Select(i => new Item(i + 1, "Video", "http://127.0.0.1:1/v" + i + ".mp4"))]));

    /// <summary>
    /// Eight billboards stand on the map, and billboard n gets content n modulo the number of
    /// contents. With 3 contents the fourth billboard starts again at id 1; with 10 the last two
    /// contents are left over.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "1", "2", "3", "1", "2", "3", "1", "2" })]
    [InlineData(10, new[] { "1", "2", "3", "4", "5", "6", "7", "8" })]
    [InlineData(1, new[] { "1", "1", "1", "1", "1", "1", "1", "1" })]
    public void ContentsGoToTheBillboardsInOrderAndRepeat(int contents, string[] ids)
    {
        using var road = Open(Videos(contents), video: new FakeVideoPlatform());
        Assert.Equal(ids, All.Select(b => b.id));
        Assert.All(All, b => Assert.Equal("101", b.AdsMainId));
        // Counts contents and not billboards, so it is 10 even though eight are shown.
        Assert.Equal(contents, BillboardsManager.Instance!.TargetUrls.Count);
    }

    [Fact]
    public void WithoutContentsTheBillboardsStayEmptyAndNoVideoStarts()
    {
        var video = new FakeVideoPlatform();
        using var road = Open(AdsList(Campaign(101, "https://example.com/a", [])), video: video);
        // Longer than the five seconds after which a billboard in view is reported, so the missing
        // report is due to the missing content and not to a short wait.
        road.Game.RunFor(9);
        Assert.Equal(8, All.Count);
        Assert.All(All, b => Assert.Equal("", b.path));
        Assert.Empty(video.Opened);
        Assert.DoesNotContain(road.Game.Host.Events, e => e.Name == "BillboardAdsIsViewed");
    }

    /// <summary>
    /// The frame is 6 by 3. A square picture shrinks to 3 by 3 and a 4:1 picture to 6 by 1.5, so
    /// one side always fills the frame.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.5f, 1f)] // square picture: narrower, full height
    [InlineData(4, 1, 1f, 0.5f)] // wider than the frame: full width, lower
    public void APictureShowsUndistortedInsideItsFrame(int width, int height, float xShare, float yShare)
    {
        // Open is not used here, because the picture has to be on the test server before the ads
        // message that makes the game fetch it.
        using var road = RoadGame.Prepare(addToMap: Billboards(InFront[0]));
        road.Map.Server.Serve("/p.png", Png(width, height));
        road.Context.SetService<Module.Platform.ILinkOpener>(new RecordingLinks());
        // Sent as a bare campaign without the ads_list wrapper. It still ends up in ads_list, so
        // the game takes both forms.
        road.Game.Send("BillboardAds_onAdsRecivedEvent", Campaign(101, "https://example.com/a", [new Item(1, "image", road.Map.Server.Url("/p.png"))]));
        Assert.True(road.Map.StepUntil(() => EventHandler_NetworkManager.Instance is { isDownloadBillboardAdsFinished: true }));
        road.OpenMap();

        var board = Assert.Single(All);
        var surface = board.m_Renderer!;
        var picture = Assert.IsType<Texture2D>(EventHandler_NetworkManager.Instance!.billboardAdsHolder.ads_list[0].billboard[0].texture);
        Assert.Same(picture, surface.Material.MainTexture);
        Assert.Equal(new Vector3(6 * xShare, 3 * yShare, 0.1f), surface.Transform.LocalScale);
    }

    static byte[] Png(int width, int height) => new Content.Generators.Media.Canvas(width, height).ToPng();

    /// <summary>
    /// Measured from the billboard at z -5: near is 9 in front of it, far is 90 away, and behind is
    /// 20 past it and off to the side.
    /// </summary>
    static readonly Vector3 near = new(0, 0.1f, -14), far = new(0, 0.1f, -95), behind = new(30, 0.1f, 15);

    static string OneVideo(int campaign = 101, string link = "https://example.com/a", Mobis[]? mobis = null) =>
        AdsList(Campaign(campaign, link, [new Item(7, "Video", "http://127.0.0.1:1/v.mp4")], mobis));

    /// <summary>
    /// The two stays of 3 and 4 seconds add up to 7, yet nothing is reported, as the wait starts
    /// over on leaving. The extra 1.5 seconds bring the second stay to 5.5 and the report comes.
    /// </summary>
    [Fact]
    public void ABillboardInViewForFiveSecondsIsReportedSeenOnceAndLeavingStartsTheWaitOver()
    {
        using var road = Open(OneVideo(), places: [InFront[0]], video: new FakeVideoPlatform());
        // Moves away first, so time in view since the map opened does not count towards the five
        // seconds.
        road.Teleport(far);
        road.Game.RunFor(3);
        var mark = road.Game.Mark;
        road.Teleport(near);
        road.Game.RunFor(3);
        road.Teleport(far);
        road.Game.RunFor(1);
        road.Teleport(near);
        road.Game.RunFor(4);
        Assert.DoesNotContain("BillboardAdsIsViewed", road.Game.EventNamesSince(mark));
        road.Game.RunFor(1.5);
        var seen = Assert.Single(road.Game.Host.EventsSince(mark), e => e.Name == "BillboardAdsIsViewed");
        // ads_id is the campaign's id and type_id that of the content shown, both written as
        // numbers.
        Assert.Equal("{\"ads_id\":101,\"type_id\":7,\"type\":\"billboard\",\"content\":\"Video\"}", seen.Arg);
        // Long enough for a second full wait, which must not send a second report.
        road.Game.RunFor(8);
        Assert.Single(road.Game.Host.EventsSince(mark), e => e.Name == "BillboardAdsIsViewed");
    }

    [Fact]
    public void AVideoPlaysNearAndInViewAndPausesWhereItStoppedWhenTheAvatarTurnsAway()
    {
        var video = new FakeVideoPlatform();
        using var road = Open(OneVideo(), places: [InFront[0]], video: video);
        road.Teleport(near);
        road.Game.RunFor(8.5);
        var playing = Assert.Single(video.Opened);
        Assert.Equal("http://127.0.0.1:1/v.mp4", playing.Address);
        Assert.False(playing.IsPaused);
        var surface = Assert.Single(All).m_Renderer!;
        Assert.Same(playing.Texture, surface.Material.MainTexture);

        // past it, with the billboard behind the camera: paused at the next check, and resumed, not restarted, when
        // it is seen again
        road.Teleport(behind);
        // The view is checked at intervals and not on every frame, so up to 3 seconds are allowed
        // before the pause.
        road.Game.RunUntil(() => playing.IsPaused, 3);
        Assert.True(playing.IsPaused);
        var stoppedAt = playing.Position;
        road.Game.RunFor(1);
        Assert.Equal(stoppedAt, playing.Position);
        road.Teleport(near);
        Assert.True(road.Game.RunUntil(() => !playing.IsPaused, 3));
        Assert.Single(video.Opened);
        // The run stops at the first frame found playing, so little play time is added. A restart
        // from zero would fall below the lower bound.
        Assert.InRange(playing.Position, stoppedAt, stoppedAt + 0.1);
    }

    /// <summary>
    /// The failure must not be tried again: after ten seconds in view there is one log line and one
    /// opened video, which has been disposed, and the surface keeps the texture it had before.
    /// </summary>
    [Fact]
    public void ABrokenVideoLogsOneLineAndKeepsTheBillboardsPicture()
    {
        var video = new FakeVideoPlatform { FailWith = "404 Not Found" };
        using var road = Open(OneVideo(), places: [InFront[0]], video: video);
        road.Game.ExpectError("video http://127.0.0.1:1/v.mp4 cannot be played: 404 Not Found");
        var surface = Assert.Single(All).m_Renderer!;
        var before = surface.Material.MainTexture;
        road.Teleport(near);
        road.Game.RunFor(10);
        Assert.Single(road.Game.Log.Errors, e => e.Contains("cannot be played", StringComparison.Ordinal));
        Assert.Same(before, surface.Material.MainTexture);
        Assert.True(Assert.Single(video.Opened).Disposed);
    }

    /// <summary>
    /// A campaign needs an entry here for a tap to lead to the AR scene; the path is not loaded by
    /// these tests.
    /// </summary>
    static readonly Mobis[] oneMobis = [new Mobis(55, 0, "Image", "http://127.0.0.1:1/m.png")];

    /// <summary>A touch on the middle of the billboard's surface, through the map's tap raycaster.</summary>
    static void Tap(RoadGame road, GamePlay_BillboardObjectController board)
    {
        var input = road.Context.Input;
        // The pixel is worked out from the main camera's present view, so the avatar must already
        // be standing where the tap should happen.
        var pixel = Camera.Main!.WorldToScreenPoint(board.m_Renderer!.Transform.Position, input.ScreenSize);
        input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
        road.Game.Step();
    }

    /// <summary>
    /// Without AR the link opens, even if the campaign has mobis. With AR the camera permission
    /// decides between asking for it and opening the scene, and a campaign without mobis stops
    /// after reporting the click.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, new[] { "GamePlay_onPlayerClickOnBillboardEvent", "PlayerSetpsCounter" }, true, Consts.GameplayScene)]
    [InlineData(true, false, true, new[] { "GamePlay_onPlayerClickOnBillboardEvent", "RequestCameraPermission" }, false, Consts.GameplayScene)]
    // the last step report is the map scene's own as it closes
    [InlineData(true, true, true, new[] { "GamePlay_onPlayerClickOnBillboardEvent", "GamePlay_onMapClosedEvent", "PlayerSetpsCounter", "BillboardAR_onAROpenedEvent" }, false, Consts.ARBillboardScene)]
    [InlineData(true, true, false, new[] { "GamePlay_onPlayerClickOnBillboardEvent" }, false, Consts.GameplayScene)]
    public void ATapReportsTheClickThenOpensTheLinkOrTheArScene(bool ar, bool camera, bool withMobis, string[] events, bool linkOpened, string scene)
    {
        var links = new RecordingLinks();
        using var road = Open(OneVideo(mobis: withMobis ? oneMobis : null), places: [InFront[0]], ar: ar, camera: camera,
            video: new FakeVideoPlatform(), links: links);
        road.Teleport(near);
        var mark = road.Game.Mark;
        Tap(road, Assert.Single(All));
        // The tap itself already ran one frame. These two give the scene change time to finish
        // before the active scene is read.
        road.Game.Step(2);

        // The seen report depends on how long the billboard has been in view and not on the tap,
        // so it is left out of the comparison.
        var sent = road.Game.Host.EventsSince(mark).Where(e => e.Name != "BillboardAdsIsViewed").ToList();
        Assert.Equal(events, sent.Select(e => e.Name));
        Assert.Equal("{\"ads_id\":101,\"type_id\":7,\"type\":\"billboard\",\"content\":\"Video\"}", sent[0].Arg);
        // The campaign id is stored on every tap in these cases, whether or not the AR scene
        // opens.
        Assert.Equal(101, road.Game.Store.GetInt(Consts.ClickOnAdsID));
        if (events.Contains("RequestCameraPermission")) Assert.Equal("billboard", sent[1].Arg);
        if (!ar) Assert.Contains("ClickOnBillboard", sent[1].Arg, StringComparison.Ordinal);
        Assert.Equal(linkOpened ? ["https://example.com/a"] : [], links.Opened);
        Assert.Equal(scene, road.Context.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The tap is remembered while the player is asked: once the host sends the grant, the AR scene
    /// opens without a second tap.
    /// </summary>
    [Fact]
    public void TheCameraGrantAfterATapOpensTheArScene()
    {
        using var road = Open(OneVideo(mobis: oneMobis), places: [InFront[0]], ar: true, video: new FakeVideoPlatform());
        road.Teleport(near);
        Tap(road, Assert.Single(All));
        road.Game.Send("GetThePermissionSccessfully");
        road.Game.Step(2);
        Assert.Equal(Consts.ARBillboardScene, road.Context.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The limit itself still counts: 65 is accepted and 65.01 is not.
    /// </summary>
    [Theory]
    [InlineData(65f, true)]
    [InlineData(65.01f, false)]
    public void ATapCountsFromSixtyFiveAway(float distance, bool counts)
    {
        using var road = Open(OneVideo(), places: [InFront[0]], video: new FakeVideoPlatform());
        var board = Assert.Single(All);
        var mark = road.Game.Mark;
        road.Player!.Transform.Position = board.Transform.Position + new Vector3(0, 0, -distance);
        // Called directly and not through a touch, so that distance alone decides and the ray's
        // reach plays no part.
        board.OnTap();
        Assert.Equal(counts, road.Game.EventNamesSince(mark).Contains("GamePlay_onPlayerClickOnBillboardEvent"));
    }

    /// <summary>
    /// Open leaves AR off by default, so the tap takes the path that opens the link. The refusal
    /// has to happen before the link opener is called, which is why its list stays empty.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/a")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    public void LinksOtherThanWebLinksAreRefused(string link)
    {
        var links = new RecordingLinks();
        using var road = Open(OneVideo(link: link), places: [InFront[0]], video: new FakeVideoPlatform(), links: links);
        // Announced before the tap that causes it. The text holds the refused link as it was
        // written in the campaign.
        road.Game.ExpectError("OpenURL refused \"" + link + "\"");
        road.Teleport(near);
        Tap(road, Assert.Single(All));
        Assert.Empty(links.Opened);
    }
}

