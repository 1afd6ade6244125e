/*
 * Drives the multiplayer socket client inside an OfflineRoom, which keeps the sockets it hands out
 * in Sockets.Made together with the messages sent on them. A test starts with the room connected
 * or not, moves engine time forward with Step and RunFor, and then reads the sockets, message
 * times, host events or log lines. The waits follow from two intervals: ping ticks at 5, 15, 25 s
 * after the open, and a reconnect 10 s after the tick that notices a dropped socket. ExpectError
 * has to name an error line before the step that logs it, because a logged error otherwise fails
 * the run.
 */
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Tests.Multiplayer;

public sealed class WSClientTests
{
    [Fact]
    public void ASecondClientRemovesItselfAndTheFirstKeepsTheConnection()
    {
        using var room = new OfflineRoom(connect: true);
        var first = room.Client;
        // The copy is gone only after a step has run, so the asserts wait for one; the first
        // client must still be the shared inst and keep its live socket.
        var copy = room.Game.Context.Scenes.ActiveScene.CreateObject("WSClient").AddComponent<WSClient>();
        room.Game.Step();
        Assert.Same(first, WSClient.inst);
        Assert.True(copy.GameObject.IsDestroyed);
        Assert.True(first.isSocketAlive());
    }

    [Fact]
    public void PingsStartFiveSecondsAfterTheOpenComeEveryTenAndSurviveAReconnect()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.ExpectError("Generate Random collectables");
        room.Game.ExpectError("2OnSocketClosed ws://127.0.0.1:1/?auth=***");
        var opened = room.Game.Context.Time.Time;
        // Timer pings fall at 5, 15 and 25 s, so 26 s holds three of them, and the answer to
        // on_connect makes four.
        room.Game.RunFor(26);
        var pings = room.Sockets.Made.SelectMany(s => s.Sent).Where(s => s.Message.GetProperty("_event").GetString() == "ping").ToList();
        // the first answers on_connect (its pong says the room's places are in); the timer's follow
        Assert.Equal(4, pings.Count);
        Assert.True(pings[0].Time <= opened);
        // Without the on_connect answer, pings[0] is the timer's first ping and the intervals can
        // be measured from it.
        pings.RemoveAt(0);
        Assert.InRange(pings[0].Time - opened, 4.9, 5.2);
        Assert.InRange(pings[1].Time - pings[0].Time, 9.9, 10.1);
        Assert.Equal("ping", pings[0].Message.GetProperty("data").GetProperty("ping").GetString());

        // dropped: the next tick schedules a reconnect 10 s later; the new connection keeps the one timer
        room.Socket.Drop();
        // The drop comes at 26 s, the tick at 35 s notices it and the reconnect follows at 45 s,
        // inside this run's end at 47 s.
        room.Game.RunFor(21);
        Assert.Equal(2, room.Sockets.Made.Count);
        Assert.True(room.Client.isSocketAlive());
        var before = room.Sockets.Made.SelectMany(s => s.Sent).Count(s => s.Message.GetProperty("_event").GetString() == "ping");
        // From 47 s to 77 s the ticks at 55, 65 and 75 s give three pings; a second timer started
        // by the reconnect would add more.
        room.Game.RunFor(30);
        var after = room.Sockets.Made.SelectMany(s => s.Sent).Count(s => s.Message.GetProperty("_event").GetString() == "ping");
        Assert.Equal(3, after - before);
    }

    [Fact]
    public void AMultiplayerSceneClearsTheGuardASinglePlayerSceneLeftSet()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.ExpectError("2OnSocketClosed ws://127.0.0.1:1/?auth=***");
        room.Game.ExpectError("Generate Random collectables");
        room.Game.Context.Scenes.Load(Consts.EventHandlerScene);
        room.Game.Step(2);
        // Set after the scene load and before the next one, so that only opening the multiplayer
        // scene can clear it.
        room.Client.isGameDestroyed = true; // as the single-player map scene leaves it when it closes
        room.Game.Context.Scenes.Load(Consts.MultiPlayerScene);
        room.Game.Step(2);
        Assert.False(room.Client.isGameDestroyed);
        room.Socket.Drop();
        // At worst a tick comes 10 s after the drop and the reconnect 10 s after that, so 21 s is
        // enough.
        room.Game.RunFor(21);
        Assert.Equal(2, room.Sockets.Made.Count);
        Assert.True(room.Client.isSocketAlive());
    }

    [Fact]
    public void NoReconnectWhileTheGameIsDestroyedOrInTheParkScene()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.ExpectError("2OnSocketClosed ws://127.0.0.1:1/?auth=***");
        room.Game.ExpectError("Generate Random collectables");
        room.Client.isGameDestroyed = true;
        room.Socket.Drop();
        // Twice the longest wait from a drop to a reconnect, so a single socket shows that the
        // flag held it back.
        room.Game.RunFor(40);
        Assert.Single(room.Sockets.Made);

        room.Game.Context.Scenes.Load(Consts.EventHandlerScene);
        room.Game.RunFor(11); // attempts scheduled before the scene change have run out
        // With the flag cleared, the park scene alone has to prevent the reconnect.
        room.Client.isGameDestroyed = false;
        room.Game.RunFor(40);
        Assert.Single(room.Sockets.Made);
    }

    [Fact]
    public void AFailedFirstConnectionIsNotRetriedUntilTheNextMapOpening()
    {
        using var room = new OfflineRoom();
        room.Game.ExpectError("Generate Random collectables");
        room.Sockets.Refuse = true;
        EventManager.ConnectionUrl = "ws://127.0.0.1:1/?auth=x";
        room.Client.StartMultiPlayerConnection();
        room.Game.RunFor(40);
        Assert.Single(room.Sockets.Made);
        // Reconnects are scheduled from ping ticks, so a connection that never opened, and so
        // started no timer, gets no second attempt.
        Assert.False(room.Client.IsPingTimerRunning);
        room.Game.Send("isSocketAlive");
        Assert.Equal("False", room.Game.Host.Named("isSocketAlive").Last().Arg);
    }

    [Fact]
    public void TheLocalAvatarIsRecreatedAtTheFourthPingWithoutIt()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.ExpectError("Generate Random collectables");
        room.Game.RunFor(1.5); // the scene's start-up check has seen the avatar and ended
        GameObject.Destroy(room.Roster.LocalPlayer!.GameObject);
        room.Game.Step();
        Assert.False(room.Roster.HasLocalPlayer);
        // Together with the 1.5 s above this ends near 26 s, after the ticks at 5, 15 and 25 s;
        // the next 10 s take in the fourth at 35 s.
        room.Game.RunFor(3.5 + 20 + 1); // ticks 1 to 3
        Assert.False(room.Roster.HasLocalPlayer);
        room.Game.RunFor(10);
        Assert.True(room.Roster.HasLocalPlayer);
    }

    [Fact]
    public void DisconnectSaysGoodbyeClosesNormallyAndTheTokenIsNeverLogged()
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.ExpectError("******************* DestroyLocalPlayer ***************me");
        room.Game.RunFor(1);
        // Held in a local so that the asserts after the teardown read the socket that was closed.
        var socket = room.Socket;
        room.Game.Send("GamePlay_GoBackToParkScene");
        var bye = socket.Named("on_destroy_player").Single();
        Assert.Equal("me", bye.GetProperty("data").GetProperty("player_id").GetString());
        Assert.Equal(1000, socket.CloseCode);
        // The last movement sent has to be idle, so that the avatar is not left running for the
        // others.
        Assert.Equal("idle", socket.Named("on_move").Last().GetProperty("data").GetProperty("animation_name").GetString());
        Assert.Contains(room.Game.Log.Lines, l => l.Message.Contains("StartMultiPlayerConnection", StringComparison.Ordinal));
        // the own normal closure is logged with its line, as information: no error at a normal teardown
        Assert.Contains(room.Game.Log.Lines, l => l.Message.Contains("2OnSocketClosed", StringComparison.Ordinal) && l.Message.Contains("auth=***", StringComparison.Ordinal)
            && l.Message.EndsWith("Data : 1000", StringComparison.Ordinal) && l.Level == Microsoft.Extensions.Logging.LogLevel.Information);
        Assert.DoesNotContain(room.Game.Log.Lines, l => l.Message.Contains("SECRET-TOKEN", StringComparison.Ordinal));
        Assert.False(socket.HasHandlers);
    }

    [Fact]
    public void OpeningAMultiplayerMapStartsTheConnectionOrReattachesToAnOpenOne()
    {
        using var room = new OfflineRoom();
        EventManager.ConnectionUrl = "ws://127.0.0.1:1/?auth=x";
        room.Game.Hub.ConnectOrReattachSocket();
        Assert.Single(room.Sockets.Made);
        Assert.True(room.Sockets.Last.MinimumTls12);
        // The second call finds the socket open and must make no new one, hence still a single
        // entry in Made.
        room.Game.Hub.ConnectOrReattachSocket();
        Assert.Single(room.Sockets.Made);
        room.Game.Send("isSocketAlive");
        Assert.Equal("True", room.Game.Host.Named("isSocketAlive").Last().Arg);
    }
}
