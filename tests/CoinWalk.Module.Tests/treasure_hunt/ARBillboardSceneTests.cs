/*
 * Follows the AR billboard scene from a tapped billboard on the map to the way back. Campaign data
 * must be received and downloaded before the map opens; the tap then opens the scene, which puts
 * the campaign's pictures and videos on numbered placements. Fake video and link services record
 * what is opened, and marks taken in the host's event list let the test compare the events of each
 * stage in order.
 */
using System.Numerics;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Media;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Collectables;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.TreasureHunt;
using static CoinWalk.Module.Tests.Collectables.BillboardFixture;

namespace CoinWalk.Module.Tests.TreasureHunt;

public sealed class ARBillboardSceneTests
{
    [Fact]
    public void WithoutCampaignsTheCommandOpensNothing()
    {
        // No campaign has been sent, so the command must leave both the event list and the active
        // scene as they were.
        using var g = MapGame.Start();
        var mark = g.Game.Mark;
        g.Game.Send("OpenARBillboardScene");
        g.Game.Step(3);
        Assert.Empty(g.Game.EventNamesSince(mark));
        Assert.Equal(Consts.EventHandlerScene, g.Game.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ATappedBillboardsCampaignFloatsAroundThePlayerAndTheWayBackLeadsToWhereTheAvatarStood()
    {
        var video = new FakeVideoPlatform();
        var links = new RecordingLinks();
        using var road = World.RoadGame.Prepare(ar: true, camera: true, addToMap: Billboards(InFront[0]));
        road.Map.Server.Serve("/m0.png", new Content.Generators.Media.Canvas(32, 18).ToPng());
        road.Context.SetService<Module.Platform.IVideoPlatform>(video);
        road.Context.SetService<Module.Platform.ILinkOpener>(links);
        // The first two numbers end up as localID and placement, so 51 goes to placement 0 and 52
        // to placement 1. 53 asks for placement 1 too and loses to the earlier entry. As the type
        // of 52 is not the exact word, its address is opened as a video.
        Mobis[] mobis =
        [
            new(51, 0, "Image", road.Map.Server.Url("/m0.png")),
            // only the exact word is a picture
            new(52, 1, "image", "http://127.0.0.1:1/m1.mp4"),
            new(53, 1, "Image", "http://127.0.0.1:1/unused.png"),
        ];
        road.Game.Send("BillboardAds_onAdsRecivedEvent", AdsList(Campaign(101, "https://example.com/offer", [new Item(7, "Image", road.Map.Server.Url("/m0.png"))], mobis)));
        Assert.True(road.Map.StepUntil(() => EventHandler_NetworkManager.Instance is { isDownloadBillboardAdsFinished: true }));
        road.OpenMap();
        var stood = new Vector3(3, 0.1f, -14);
        road.Teleport(stood);
        // Read back after the teleport, since the avatar may come to rest at a slightly different
        // point than the one asked for.
        stood = road.Player!.Transform.Position;

        var mark = road.Game.Mark;
        Assert.Single(All).OnTap();
        Assert.True(road.Map.StepUntil(() => BillboardARSceneManager.inst is not null && road.Map.OpenedScenes[^1] == Consts.ARBillboardScene));
        // The viewing time is counted from here, as the steps below already use up part of it.
        var opened = road.Context.Time.Time;
        road.Game.Step(2);
        var surfaces = road.Context.Scenes.FindObjectsOfType<BillboardArScene_AdsObjectController>(includeInactive: true);
        var byPlacement = surfaces.ToDictionary(s => s.placement);
        // The picture arrives by download, some frames after the surface exists.
        Assert.True(road.Map.StepUntil(() => byPlacement[0].surface!.Material.MainTexture is Texture2D));
        Assert.Equal(51, byPlacement[0].localID);
        Assert.Equal("https://example.com/offer", byPlacement[0].action_link);
        Assert.Equal(52, byPlacement[1].localID);
        Assert.Equal("http://127.0.0.1:1/m1.mp4", Assert.Single(video.Opened).Address);
        // Only placements 0 and 1 have content; the slots of the others are switched off.
        Assert.All(surfaces.Where(s => s.placement > 1), s => Assert.False(s.slot!.ActiveSelf));

        // a tap on the picture in front of the phone
        var input = road.Context.Input;
        // The tap has to hit the surface, so its world position is projected to the pixel where
        // the camera shows it.
        var pixel = Camera.Main!.WorldToScreenPoint(byPlacement[0].surface!.Transform.Position, input.ScreenSize);
        input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
        road.Game.Step();
        Assert.Equal(["https://example.com/offer"], links.Opened);

        Assert.DoesNotContain("BillboardAdsIsViewed", road.Game.EventNamesSince(mark));
        // Runs only what is left until 0.1 s past ViewedAfter: if 1 s has gone since the scene
        // opened, it runs 1 s less.
        road.Game.RunFor(BillboardARSceneManager.ViewedAfter + 0.1 - (road.Context.Time.Time - opened));
        // Step counter events depend on the avatar's movement and would disturb the exact order
        // compared below.
        var events = road.Game.Host.EventsSince(mark).Where(e => e.Name is not "PlayerSetpsCounter").ToList();
        Assert.Equal(["GamePlay_onPlayerClickOnBillboardEvent", "GamePlay_onMapClosedEvent", "BillboardAR_onAROpenedEvent",
            "GamePlay_onPlayerClickOnMobisEvent", "BillboardAdsIsViewed"], events.Select(e => e.Name));
        // The tap reports the floating item, 51 as mobis, while the view event reports the
        // campaign's own billboard item, 7.
        Assert.Equal("{\"ads_id\":101,\"type_id\":51,\"type\":\"mobis\",\"content\":\"Image\"}", events[3].Arg);
        Assert.Equal("{\"ads_id\":101,\"type_id\":7,\"type\":\"billboard\",\"content\":\"Image\"}", events[4].Arg);

        var back = road.Game.Mark;
        road.Game.Send("GamePlay_GoBackToMapScene");
        // The player exists before its controller does, and the position is only worth comparing
        // once both are there.
        Assert.True(road.Game.RunUntil(() => road.Player is not null && Module.World.PlayerController.inst is { controller: not null }, 5));
        Assert.Equal("BillboardAR_onCloseEvent", road.Game.EventNamesSince(back).First());
        Assert.True(video.Opened[0].Disposed);
        road.Game.RunFor(0.5);
        // The avatar settles for half a second first, so the distance gets a tolerance of 0.6 and
        // not an exact match.
        Assert.InRange(Vector3.Distance(stood, road.Player!.Transform.Position), 0, 0.6f);
    }
}
