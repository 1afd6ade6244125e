/*
 * Checks the minimap arrows and the energy panel around an online avatar, using an OfflineRoom
 * that adds remote players and feeds in messages directly. Each test first runs frames until the
 * avatar it needs exists, then drives the controllers through their static instances and compares
 * what they show.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.Multiplayer;

public sealed class OnlineMiniMapTests
{
    [Fact]
    public void OtherPlayersGetTheirOwnArrowsWhichTheEyeButtonHidesAndShows()
    {
        using var room = new OfflineRoom(connect: true, hostCanvas: true);
        Assert.True(room.Game.RunUntil(() => WS_PlayerController.inst?.PlayerPointer is not null, 5), "the local avatar has no minimap arrow");
        var map = MiniMapUIController.inst!;
        Assert.True(map.isAllPlayerDataRecived);
        Assert.Equal(MiniMapMarkers.Layer, room.Controller.PlayerPointer!.Layer);

        var remote = room.AddRemote("r1", new Vector3(8, 0, 8));
        room.Game.Step(31);
        // Searches afresh on each call, and Single also fails the test if the remote player has no
        // arrow or more than one.
        GameObject Arrow() => remote.Transform.Children.Select(c => c.GameObject).Single(c => c.Name == MiniMapMarkers.PointerName);
        Assert.Equal(MiniMapMarkers.Layer, Arrow().Layer);
        Assert.True(Arrow().ActiveSelf);
        // The other player's arrow must not share the local arrow's material.
        Assert.NotSame(room.Controller.PlayerPointer!.GetComponent<Engine.Rendering.MeshRenderer>()!.Material,
            Arrow().GetComponent<Engine.Rendering.MeshRenderer>()!.Material);

        map.ShowHideAllPlayerPointers();
        Assert.False(Arrow().ActiveSelf);
        // While the arrows are hidden, HideEye is the visible button and ShowEye is not.
        Assert.False(map.ShowEye!.Visible);
        Assert.True(map.HideEye!.Visible);
        // a player who arrives while the eye is shut stays hidden too
        var second = room.AddRemote("r2", new Vector3(-8, 0, 8));
        room.Game.Step(31);
        Assert.False(second.Transform.Children.Single(c => c.GameObject.Name == MiniMapMarkers.PointerName).GameObject.ActiveSelf);
        map.ShowHideAllPlayerPointers();
        Assert.True(Arrow().ActiveSelf);

        // the full map opens over the online avatar, which stands idle, and the room goes on under it
        room.Controller.Transform.Position = new Vector3(20, 0, -12);
        map.OpenMiniMap();
        // The full map is placed over the avatar in X and Z; its height is not compared.
        Assert.Equal((20f, -12f), (map.FullScreen_MiniMap!.Transform.Position.X, map.FullScreen_MiniMap.Transform.Position.Z));
        // This move arrives while the full map is open. The test only needs it to be processed
        // without an exception, as the resulting position is not checked.
        room.Receive(OfflineRoom.Move("r1", new Vector3(10, 0, 9)));
        room.Game.Step(10);
        map.CloseMiniMap();
        Assert.False(MiniMapUIController.isFullScreenMiniMapIsOpen);
    }

    [Fact]
    public void TheEnergyPanelFollowsTheOnlineAvatarsMetresAndItsReset()
    {
        using var room = new OfflineRoom(connect: true, hostCanvas: true);
        Assert.True(room.Game.RunUntil(() => WS_PlayerController.inst is not null && EnergyPanelController.inst is not null, 5));
        var panel = EnergyPanelController.inst!;
        room.Controller.distanceInMeter = 250;
        room.Game.Step();
        Assert.Equal(("95.00", "250.00"), (panel.energySliderValue!.Text, panel.distanceValue!.Text));
        // Setting the energy from the host also restarts the distance: the panel shows 60.00 and
        // 0.00, so the 250 metres walked before are not charged against the new value.
        room.Game.Send("SetPlayerEnergy", "60");
        room.Game.Step();
        Assert.Equal(("60.00", "0.00"), (panel.energySliderValue.Text, panel.distanceValue.Text));
    }
}
