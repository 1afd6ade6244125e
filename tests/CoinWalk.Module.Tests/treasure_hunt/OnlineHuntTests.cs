/*
 * Plays one online hunt from both ends: Bob is a bare client on a loopback server, Ann a whole
 * game joined to the same room. HuntMap builds the hunt's objects and is handed to
 * OnlineGame.Open, and PumpUntil then runs Ann's game until a network effect shows or time is up.
 * The steps lean on each other: both avatars must exist before RepositionPlayer is sent, because
 * the result is read from Ann's avatar and from the on_reposition message Bob receives.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Multiplayer;
using CoinWalk.Module.TreasureHunt;

namespace CoinWalk.Module.Tests.TreasureHunt;

public sealed class OnlineHuntTests
{
    /// <summary>
    /// Serves twice: as the start point given to the map controller and as the centre of the square
    /// in which the announced target must lie.
    /// </summary>
    static readonly Vector3 start = new(10, 0, -10);

    // The hunt's own objects on the online test floor: its map controller with a start point, and the hunt's scene objects.
    static void HuntMap(Scene scene)
    {
        var point = scene.CreateObject("StartingPoint");
        point.Transform.Position = start;
        var building = scene.CreateObject("ClueBuilding_0");
        building.Transform.Position = new Vector3(40, 0, 0);
        building.AddComponent<BoxCollider>().Size = new Vector3(6, 8, 6);
        var map = scene.CreateObject("TreasureHuntMap");
        var controller = map.AddComponent<TreasureHuntMapController>();
        controller.StartingPoint = point;
        controller.ClueBuildingsTargets = [building];
        map.AddComponent<GenerateTreasureHuntClueObject>();
        TreasureHuntScenes.DecorateMap(scene);
    }

    [Fact]
    public async Task PlayersOfAHuntSeeEachOtherAndARepositionedAvatarTellsTheRoomWhereItStands()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        await using var bob = await RawPlayer.JoinAsync(server, "Bob");
        using var game = OnlineGame.Open(server.AddressFor("Ann"), HuntMap, Consts.TreasureHuntMultiPlayerScene);
        game.Game.Hub.sceneType = SceneType.TreasureHuntGameplay;
        game.Game.AllowError("DeletePlayerPosition");
        // Both conditions are awaited because the static inst is used below without a null check.
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer && WS_PlayerController.inst is not null), "the local avatar was not created");

        await bob.ExpectAsync("player_info");
        await bob.AnnounceAsync(new Vector3(3, 0, 4));
        Assert.True(game.PumpUntil(() => game.Remote(bob.Id) is not null), "Bob's avatar did not appear");

        var ann = WS_PlayerController.inst!;
        // This is 20 from the start in X and 40 in Z, so standing at the target later can only
        // come from the reposition.
        ann.Transform.Position = new Vector3(30, 0.1f, 30);
        game.Game.Step(2);
        game.Game.Send("RepositionPlayer");
        // Stopping the avatar and hiding its name are checked before the game is pumped again, so
        // they must not wait for the room's answer.
        Assert.True(WS_PlayerController.IsStop);
        var tag = ann.GetComponent<WS_NameLabel>()!;
        Assert.False(tag.Shown);
        Assert.True(game.PumpUntil(() => bob.ReceivedNamed("on_reposition").Any(), 15), "the room did not hear of the move");
        var moved = bob.ReceivedNamed("on_reposition").First();
        var data = moved.GetProperty("data");
        var target = new Vector3(data.GetProperty("newPosition").GetProperty("x").GetSingle(), data.GetProperty("newPosition").GetProperty("y").GetSingle(),
            data.GetProperty("newPosition").GetProperty("z").GetSingle());
        Assert.False(data.GetProperty("withAnimation").GetBoolean());
        Assert.Equal(game.Client.playerID, data.GetProperty("player_id").GetString());
        // The target may lie up to 4 from the start on each axis: with the start at (10, 0, -10),
        // X from 6 to 14 and Z from -14 to -6. Only the height is exact.
        Assert.InRange(target.X, start.X - 4, start.X + 4);
        Assert.InRange(target.Z, start.Z - 4, start.Z + 4);
        Assert.Equal(0.75f, target.Y);
        // Ann's own avatar must stand on the very target that Bob was told, not just somewhere
        // near the start.
        Assert.True(StartEndAnimation.StandsAt(ann.Transform.Position, target));
        Assert.False(game.Game.Hub.RepositionStarted);
        // the arrival frees the avatar and shows its name again
        game.Game.RunFor(3.4);
        Assert.False(WS_PlayerController.IsStop);
        Assert.True(tag.Shown);
    }
}
