using System.Numerics;
using CoinWalk.Module.Multiplayer;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>The module and a second player in one room of the real game server.</summary>
public sealed class OnlineRoomTests
{
    [Fact]
    public async Task TwoPlayersSeeEachOtherAndMovesArriveInOrder()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        await using var bob = await RawPlayer.JoinAsync(server, "Bob");
        using var game = OnlineGame.Open(server.AddressFor("Ann"));

        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer), "the local avatar was not created");
        var ann = game.Client.playerID;
        Assert.Equal("Ann", game.Roster.LocalPlayer!.playerName);

        // Bob learns of Ann and introduces himself, as a client does
        var info = await bob.ExpectAsync("player_info");
        Assert.Equal(ann, info.GetProperty("data").GetProperty("player_id").GetString());
        await bob.AnnounceAsync(new Vector3(3, 0, 4));
        Assert.True(game.PumpUntil(() => game.Remote(bob.Id) is not null), "Bob's avatar did not appear");
        var remote = game.Remote(bob.Id)!;
        Assert.Equal("Bob", remote.playerName);
        Assert.Equal(new Vector3(3, 0, 4), remote.Transform.Position);

        game.Game.Step(); // the avatar's first frame links its motion component
        var motion = remote.photonPlayerController!;
        for (var i = 1; i <= 10; i++) await bob.MoveAsync(new Vector3(3 + i, 0, 4), 90);
        Assert.True(game.PumpUntil(() => motion.AppliedMoves == 10));
        game.Game.RunFor(1);
        Assert.Equal(new Vector3(13, 0, 4), remote.Transform.Position);
        Assert.Equal(90f, remote.Transform.EulerAngles.Y, 0.5f);
        Assert.Single(game.Roster.RemotePlayer);

        // Ann walks: Bob gets her moves, the last one after release says she stopped
        game.Game.Context.Input.SetAxis("Vertical", 1);
        game.PumpFor(0.3);
        game.Game.Context.Input.SetAxis("Vertical", 0);
        game.PumpFor(0.3);
        // a chat line sent after the moves is relayed behind them: once Bob has it, he has every move she sent
        game.Client.Send("""{"_event":"test_mesage","PlayerName":"","PlayerID":"","message":"after the moves"}""");
        await bob.ExpectAsync("test_mesage");
        var moves = bob.ReceivedNamed("on_move").Select(m => m.GetProperty("data")).Where(d => d.GetProperty("player_id").GetString() == ann).ToList();
        Assert.True(moves.Count >= 2, "Ann's moves did not reach Bob");
        var sequences = moves.Select(d => d.GetProperty("sequance").GetInt32()).ToList();
        Assert.Equal(sequences.Order(), sequences);
        Assert.False(moves[^1].GetProperty("isMoving").GetBoolean());
        Assert.Contains(moves, d => d.GetProperty("isMoving").GetBoolean() && d.GetProperty("animation_name").GetString() == "walk_forward");

        // Bob leaves: his avatar plays its leave animation and is gone after it
        await bob.SendAsync(WireJson.Serialize(new DESTROY_PLAYER_EVENT { _event = "on_destroy_player", data = new DESTROY_PLAYER_DATA { player_id = bob.Id } }));
        await bob.CloseAsync();
        Assert.True(game.PumpUntil(() => game.Roster.RemotePlayer.Count == 0));
        Assert.False(remote.IsDestroyed);
        game.Game.RunFor(4.4);
        Assert.True(remote.GameObject.IsDestroyed);
    }

    [Fact]
    public async Task APlayerWhoseConnectionDropsWithoutAGoodbyeLeavesThroughTheServersAnnouncement()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        var bob = await RawPlayer.JoinAsync(server, "Bob");
        using var game = OnlineGame.Open(server.AddressFor("Ann"));
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer));
        await bob.ExpectAsync("player_info");
        await bob.AnnounceAsync(new Vector3(2, 0, 2));
        Assert.True(game.PumpUntil(() => game.Remote(bob.Id) is not null));
        var remote = game.Remote(bob.Id)!;

        await bob.DisposeAsync(); // the socket closes; Bob never sent on_destroy_player
        Assert.True(game.PumpUntil(() => game.Roster.RemotePlayer.Count == 0), "the server did not announce Bob's leave");
        Assert.Empty(game.Roster.dictinary_RemotePlayer);
        game.Game.RunFor(4.4);
        Assert.True(remote.GameObject.IsDestroyed);
        Assert.True(game.Client.isSocketAlive());
    }

    [Fact]
    public async Task SpawnPlacesAreReservedAcrossClients()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        await using var bob = await RawPlayer.JoinAsync(server, "Bob");
        // Bob holds place 0 before Ann arrives: the server tells Ann, whose list marks it taken
        await bob.SendAsync(WireJson.Serialize(new BUFFERED_PLAYER_INFO_EVENT
        {
            _event = "player_session_data",
            data = new BUFFERED_PLAYER_INFO_DATA { player_id = bob.Id, player_name = "Bob", resirvedPosition = new Vector3(0, 0.01f, 0), resirvedPositionIndex = 0, resirvePlace = true },
        }));
        await bob.SendAsync("""{"_event":"ping","data":{"ping":"ping","date_time":1.0}}""");
        await bob.ExpectAsync("pong");

        using var game = OnlineGame.Open(server.AddressFor("Ann"));
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer));
        var places = AvilablePositionsForPlayers.Current!;
        Assert.False(places.AvilablePositions[0].isAvilable);
        Assert.Equal(bob.Id, places.AvilablePositions[0].resirvedBy);

        // Ann reserved a different place and told the room
        var index = game.Roster.GIndex;
        Assert.NotEqual(-1, index);
        Assert.NotEqual(0, index);
        Assert.Equal(game.Client.playerID, places.AvilablePositions[index].resirvedBy);
        var session = await bob.ExpectAsync("player_session_data");
        if (!session.GetProperty("data").GetProperty("resirvePlace").GetBoolean()) session = await bob.ExpectAsync("player_session_data");
        Assert.Equal(index, session.GetProperty("data").GetProperty("resirvedPositionIndex").GetInt32());
        Assert.True(session.GetProperty("data").GetProperty("resirvePlace").GetBoolean());
        // the server's place list (player_session_data_Sync) reserves only; Bob appears when he introduces himself
        Assert.Null(game.Remote(bob.Id));
    }

    [Fact]
    public async Task AfterTheServerRestartsTheClientReconnectsAndTheRoomIsRebuiltWithoutGhosts()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        var bob = await RawPlayer.JoinAsync(server, "Bob");
        using var game = OnlineGame.Open(server.AddressFor("Ann"));
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer));
        await bob.ExpectAsync("player_info");
        await bob.AnnounceAsync(new Vector3(1, 0, 1));
        Assert.True(game.PumpUntil(() => game.Remote(bob.Id) is not null));
        game.Game.RunFor(6); // the ping timer runs from 5 s after the open
        Assert.True(game.Client.IsPingTimerRunning);
        var firstSocket = game.Client.ws;

        await bob.DisposeAsync();
        await server.StopAsync();
        Assert.True(game.PumpUntil(() => !game.Client.isSocketAlive()));
        await server.StartAgainAsync();

        // at most one ping period to notice, then 10 s to the attempt
        game.Game.RunFor(21);
        Assert.True(game.PumpUntil(() => game.Client.isSocketAlive()), "no reconnect");
        Assert.NotSame(firstSocket, game.Client.ws);
        // the socket opens before the server has put Ann in the room; Bob announced before that would reach nobody
        async Task<int> InRoom() => (await server.Server.Game.Rooms.DescribeAsync()).Sum(r => r.players);
        var until = DateTime.UtcNow + LoopbackGameServer.Wait;
        while (await InRoom() < 1 && DateTime.UtcNow < until) game.PumpFor(0.01);
        Assert.Equal(1, await InRoom());
        // nobody else is back: Bob's old avatar is gone, Ann is still there
        Assert.True(game.PumpUntil(() => game.Roster.RemotePlayer.Count == 0));
        Assert.True(game.Roster.HasLocalPlayer);
        Assert.Single(game.Game.Context.Scenes.FindGameObjectsWithTag("MainPlayer"));

        // Bob comes back and is seen once
        await using var bob2 = await RawPlayer.JoinAsync(server, "Bob");
        await bob2.AnnounceAsync(new Vector3(2, 0, 2));
        Assert.True(game.PumpUntil(() => game.Remote(bob2.Id) is not null));
        Assert.Single(game.Roster.RemotePlayer);
        Assert.Single(game.Game.Context.Scenes.FindGameObjectsWithTag("RemotePlayer"));
    }

    [Fact]
    public async Task SendsAreDroppedWhileNotOpenAndDuringTheTutorial()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        await using var bob = await RawPlayer.JoinAsync(server, "Bob");
        using var game = OnlineGame.Open(server.AddressFor("Ann"));
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer));
        await bob.ExpectAsync("player_info");

        game.Game.Hub.Tutorialisopen = true;
        game.Client.Send("""{"_event":"test_mesage","PlayerName":"","PlayerID":"","message":"during tutorial"}""");
        game.Game.Hub.Tutorialisopen = false;
        game.Client.Send("""{"_event":"test_mesage","PlayerName":"","PlayerID":"","message":"after"}""");
        var chat = await bob.ExpectAsync("test_mesage");
        Assert.Equal("after", chat.GetProperty("message").GetString());

        game.Client.ws!.Close(1000);
        Assert.True(game.PumpUntil(() => !game.Client.isSocketAlive()));
        game.Client.Send("""{"_event":"test_mesage","PlayerName":"","PlayerID":"","message":"closed"}""");
        game.Game.Send("isSocketAlive");
        Assert.Equal("False", game.Game.Host.Named("isSocketAlive").Last().Arg);
    }
}
