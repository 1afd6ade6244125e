/*
 * Checks the cut scene that starts when the avatar enters a billboard's zone: the main camera
 * gives way to a look camera, the avatar is held, and after eight seconds it may move again. Open
 * builds a road with two billboards and one video campaign, whose name decides whether a cut scene
 * starts at all. PlayerDataHolder keeps the look camera, the last zone touched and the static flag
 * for being in a zone, and the tests read these beside the host events counted from a mark.
 */
using System.Numerics;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Tests.Collectables;
using CoinWalk.Module.World;
using static CoinWalk.Module.Tests.Collectables.BillboardFixture;

namespace CoinWalk.Module.Tests.World;

public sealed class CutSceneTests
{
    // the first fixture billboard's zone lies 3 in front of it; the second billboard's zone is 8 to the side
    static readonly Vector3 inFirstZone = new(0, 0.1f, -8.5f), inSecondZone = new(8, 0.1f, -8.5f), away = new(0, 0.1f, -30);

    /// <summary>
    /// The name is the only thing the tests vary: with an empty one, the same single campaign must
    /// not start a cut scene.
    /// </summary>
    static RoadGame Open(string name = "Sponsor") =>
        BillboardFixture.Open(AdsList(Campaign(101, "https://example.com/a", [new Item(7, "Video", "http://127.0.0.1:1/v.mp4")], name: name)),
            places: [InFront[0], InFront[1]], video: new FakeVideoPlatform());

    [Fact]
    public void WalkingIntoAZoneShowsTheBillboardUntilThePlayerMovesAfterEightSeconds()
    {
        using var road = Open();
        var main = road.Context.Scenes.FindWithTag("MainCamera")!;
        var mark = road.Game.Mark;
        road.Teleport(inFirstZone);
        road.Game.Step(2);

        var look = PlayerDataHolder.inst!.Camera_Look_Billboards!;
        Assert.Contains("OnBillboardCameraOpened", road.Game.EventNamesSince(mark));
        Assert.True(look.ActiveSelf);
        Assert.False(main.ActiveSelf);
        Assert.False(road.Context.Scenes.FindWithTag("JoysticController") is { ActiveSelf: true });
        Assert.True(PlayerController.IsStop);

        // the glide ends at the billboard's camera place, looking at its picture
        road.Game.RunFor(4.2);
        var anchor = All[0].GetComponent<Module.Collectables.BillboardHolderPositions>()!;
        Assert.InRange(Vector3.Distance(look.Transform.Position, anchor.Collider_forCamera!.Position), 0, 0.01f);
        var facing = look.Transform.Forward;
        var toPicture = Vector3.Normalize(anchor.Collider_forLook!.Position - look.Transform.Position);
        // A dot product above 0.99 between unit vectors allows about 8 degrees of error.
        Assert.True(Vector3.Dot(facing, toPicture) > 0.99f, "the look camera does not face the billboard");

        // With the 4.2 s above this makes 8.2 s, just past the eight seconds for which the avatar
        // is held.
        road.Game.RunFor(4);
        Assert.Contains("OnBillboardCameraClosed", road.Game.EventNamesSince(mark));
        Assert.False(PlayerController.IsStop);
        // standing still keeps the billboard in view
        road.Game.RunFor(2);
        Assert.True(look.ActiveSelf);
        Assert.False(main.ActiveSelf);

        // The closed event has already gone out by now, but the cameras only swap back once the
        // avatar really moves.
        road.Context.Input.SetAxis("Vertical", -1);
        road.Game.RunFor(0.3);
        road.Context.Input.SetAxis("Vertical", 0);
        Assert.False(look.ActiveSelf);
        Assert.True(main.ActiveSelf);
        Assert.Single(road.Game.Host.EventsSince(mark), e => e.Name == "OnBillboardCameraOpened");
    }

    [Fact]
    public void ASecondZoneWithinTenOnlyChangesTheRememberedZoneAndLeavingFreesTheNext()
    {
        using var road = Open();
        var mark = road.Game.Mark;
        road.Teleport(inFirstZone);
        road.Game.Step(2);
        // The position is set directly, within the first cut scene, so the avatar passes from one
        // zone to the other without walking.
        road.Player!.Transform.Position = inSecondZone;
        road.Game.Step(3);
        Assert.Single(road.Game.Host.EventsSince(mark), e => e.Name == "OnBillboardCameraOpened");
        // The remembered object is the zone, a child of its billboard, so its parent tells which
        // billboard was touched last.
        Assert.Equal(All[1].Transform, PlayerDataHolder.inst!.collidedObjecct!.Transform.Parent);

        // Waits out the eight seconds, so that the jump away falls after the hold and can clear
        // the zone flag.
        road.Game.RunFor(8.2);
        road.Teleport(away);
        road.Game.Step(2);
        Assert.False(PlayerDataHolder.isCollideWithBillboard);
        road.Teleport(inFirstZone);
        road.Game.Step(2);
        // Both openings come from the first zone, before and after leaving; the second zone added
        // none.
        Assert.Equal(2, road.Game.Host.EventsSince(mark).Count(e => e.Name == "OnBillboardCameraOpened"));
    }

    [Fact]
    public void ASingleUnnamedCampaignStartsNoCutScene()
    {
        using var road = Open(name: "");
        var mark = road.Game.Mark;
        road.Teleport(inFirstZone);
        road.Game.Step(2);
        Assert.DoesNotContain("OnBillboardCameraOpened", road.Game.EventNamesSince(mark));
        Assert.False(PlayerDataHolder.inst!.Camera_Look_Billboards!.ActiveSelf);
    }
}
