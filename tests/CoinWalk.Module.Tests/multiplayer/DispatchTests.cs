/*
 * Checks what the client does with each kind of room message: which avatars the roster gets, who
 * holds which spawn place, what reaches the host and what is dropped. Tests build an OfflineRoom,
 * feed it JSON and look at room.Roster, room.Places, room.Client and the game's log and host
 * events. Effects of Receive are read straight after the call, whereas messages given to Arrive
 * are followed by a game step before anything is checked. The own player id is "me" unless a test
 * passes ownId; an empty one leaves the identity to on_connect.
 */
using System.Diagnostics;
using System.Numerics;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>
/// Odd spellings in the messages, such as resirvedPositionIndex and test_mesage, are the names the
/// client matches; correcting them here would make the tests send something else.
/// </summary>
public sealed class DispatchTests
{
    /// <summary>
    /// Heights above 0.21 and below 2 are put on the ground, and so are negative ones: 1.999
    /// becomes 0 and -3 becomes 0, while 0.2, 2 and 2.5 stay. Both limits themselves are kept.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(0.2100001f, 0f)]
    [InlineData(0.21f, 0.21f)] // as a double the float 0.21 is just below 0.21
    [InlineData(1.999f, 0f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(2f, 2f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(-3f, 0f)]
    public void ASessionRecordMakesTheAvatarAtItsCorrectedHeight(float height, float expected)
    {
        using var room = new OfflineRoom();
        room.Receive(OfflineRoom.Session("p2", new Vector3(4, height, 5)));
        var view = room.Roster.FindRemote("p2")!;
        Assert.Equal(new Vector3(4, expected, 5), view.Transform.Position);
        Assert.Equal(90f, view.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void SpawnPlacesFollowTheRoomsReservations()
    {
        using var room = new OfflineRoom();
        // A session record does two things at once: it makes the avatar and, with reserve set,
        // books the place for that player.
        room.Receive(OfflineRoom.Session("p2", Vector3.Zero, index: 3, reserve: true));
        Assert.Equal("p2", room.Places.AvilablePositions[3].resirvedBy);
        // a place already taken stays with its holder
        room.Receive("{\"_event\":\"player_session_data_Sync\",\"data\":{\"player_id\":\"p3\",\"resirvedPositionIndex\":3,\"resirvePlace\":true}}");
        Assert.Equal("p2", room.Places.AvilablePositions[3].resirvedBy);
        // Sync releases without making an avatar; index -1 changes nothing
        room.Receive("{\"_event\":\"player_session_data_Sync\",\"data\":{\"player_id\":\"p3\",\"resirvedPositionIndex\":-1,\"resirvePlace\":true}}");
        room.Receive("{\"_event\":\"player_session_data_Sync\",\"data\":{\"player_id\":\"p2\",\"resirvedPositionIndex\":3,\"resirvePlace\":false}}");
        // Everything is free after p2's release, so p3's request with index -1 booked nothing
        // although it asked to reserve.
        Assert.True(room.Places.AvilablePositions.All(p => p.isAvilable));
        Assert.Null(room.Roster.FindRemote("p3"));
        // player_info of the own id reserves but makes no avatar; an index past the list is ignored
        room.Receive(OfflineRoom.Info("me", Vector3.One, index: 5));
        room.Receive(OfflineRoom.Info("p4", Vector3.One, index: 99));
        // The own id is booked at 5 without an avatar, while p4 gets its avatar although its index
        // 99 points at no place: the booking and the avatar are handled apart.
        Assert.Equal("me", room.Places.AvilablePositions[5].resirvedBy);
        Assert.Null(room.Roster.FindRemote("me"));
        Assert.NotNull(room.Roster.FindRemote("p4"));
    }

    [Fact]
    public void PlayersWithTheSameRandomSequenceDrawDifferentSpawnPlaces()
    {
        // every program starts from the same seed; the draw differs by player id
        var drawn = new List<int>();
        foreach (var id in new[] { "g_2b19d3297a7a175f", "g_411e85b10b5dd21d" })
        {
            // The room is disposed at the end of each pass, so the two clients never live side by
            // side; some of their state, such as WSClient.isConnected, is static.
            using var room = new OfflineRoom(ownId: id, places: 600);
            // This is the first draw in a fresh room, so nothing but the player id tells the two
            // draws apart.
            drawn.Add(room.Places.GetAvilablePosition()!.PositionIndex);
        }
        Assert.NotEqual(drawn[0], drawn[1]);
    }

    [Fact]
    public void TheLocalAvatarTakesAPlaceTheRoomLeftFreeEvenWhenTheTakenOnesArriveBehindOnConnect()
    {
        // With no id of its own the room has no local avatar to place until on_connect names the
        // player.
        using var room = new OfflineRoom(ownId: "");
        // as the server sends a join: on_connect, then every place held in the room
        var join = new List<string> { "{\"_event\":\"on_connect\",\"data\":{\"user_id\":\"u1\",\"user_name\":\"Ann\",\"avatar\":\"Zibo\"}}" };
        for (var i = 0; i < 8; i++)
            join.Add("{\"_event\":\"player_session_data_Sync\",\"data\":{\"player_id\":\"p" + i + "\",\"resirvedPositionIndex\":" + i + ",\"resirvePlace\":true}}");
        // All nine messages come in one batch. An avatar placed while on_connect is handled would
        // choose before places 0 to 7 are booked, and could take one of them.
        room.Arrive([.. join]);
        room.Game.Step(3);
        Assert.True(room.Roster.HasLocalPlayer);
        // Places 0 to 7 are held by p0 to p7; the avatar lands on 8 and books it under the id from
        // on_connect.
        Assert.Equal(8, room.Roster.GIndex);
        Assert.Equal("u1", room.Places.AvilablePositions[8].resirvedBy);
    }

    [Fact]
    public void OnAConnectionTheLocalAvatarWaitsForThePongToItsJoinPingHoweverLateThePlacesArrive()
    {
        // With answerPings off the join's ping stays open, so the test decides when the pong
        // comes.
        using var room = new OfflineRoom(ownId: "u1", connect: true, answerPings: false);
        Assert.Single(room.Socket.Named("ping"));
        // Passing frames alone must not create the avatar.
        room.Game.Step(5);
        Assert.False(room.Roster.HasLocalPlayer);
        // The bookings do not release the avatar either; only the pong further down does. By then
        // the eight places are known, so the avatar ends on 8.
        room.Arrive([.. Enumerable.Range(0, 8).Select(i => "{\"_event\":\"player_session_data_Sync\",\"data\":{\"player_id\":\"p" + i + "\",\"resirvedPositionIndex\":" + i + ",\"resirvePlace\":true}}")]);
        room.Game.Step(2);
        Assert.False(room.Roster.HasLocalPlayer);
        room.Arrive("{\"_event\":\"pong\",\"data\":{\"ping\":\"ping\",\"date_time\":1.0}}");
        room.Game.Step(2);
        Assert.True(room.Roster.HasLocalPlayer);
        Assert.Equal(8, room.Roster.GIndex);
    }

    [Fact]
    public void AServerThatNeverAnswersTheJoinPingStillGetsTheLocalAvatarAfterTheLimit()
    {
        using var room = new OfflineRoom(ownId: "u1", connect: true, answerPings: false);
        room.Game.ExpectError("no pong to the join's ping");
        // Half a second short of the limit there is no avatar; the next second ends half a second
        // past it. The fallback logs an error, hence the expectation above.
        room.Game.RunFor(WSClient.JoinPongLimitSeconds - 0.5);
        Assert.False(room.Roster.HasLocalPlayer);
        room.Game.RunFor(1);
        Assert.True(room.Roster.HasLocalPlayer);
    }

    [Fact]
    public void ThePlaceholderIdIsIgnoredAndAnnouncementsNeverDuplicateAnAvatar()
    {
        using var room = new OfflineRoom();
        // Both messages would normally book place 2 and make an avatar; for the placeholder id
        // neither may happen.
        room.Receive(OfflineRoom.Info(WSClient.IgnoredPlayerId, Vector3.One, index: 2));
        room.Receive(OfflineRoom.Session(WSClient.IgnoredPlayerId, Vector3.One, index: 2, reserve: true));
        // An on_connect that carries the placeholder must neither mark the client as connected nor
        // replace its id "me".
        room.Receive("{\"_event\":\"on_connect\",\"data\":{\"user_id\":\"id_1234567\",\"user_name\":\"x\",\"avatar\":\"Zibo\"}}");
        Assert.Empty(room.Roster.RemotePlayer);
        Assert.True(room.Places.AvilablePositions[2].isAvilable);
        Assert.False(WSClient.isConnected);
        Assert.Equal("me", room.Client.playerID);

        // the same player announced three ways: one avatar, moved and turned to the last player_info
        room.Receive(OfflineRoom.Info("p2", new Vector3(1, 0, 1)));
        room.Receive(OfflineRoom.Session("p2", new Vector3(2, 0, 2)));
        room.Receive("{\"_event\":\"send_local_player_data\",\"data\":{\"player_id\":\"p2\",\"instantiated_position\":{\"x\":9,\"y\":0,\"z\":9}}}");
        room.Receive(OfflineRoom.Info("p2", new Vector3(3, 0, 3)));
        // Gives the move and the turn from the last message time to finish before they are read.
        room.Game.RunFor(0.5);
        // The roster keeps remote players in a list and in a dictionary; both must hold the one
        // entry.
        Assert.Single(room.Roster.RemotePlayer);
        Assert.Single(room.Roster.dictinary_RemotePlayer);
        var view = room.Roster.FindRemote("p2")!;
        Assert.Equal(new Vector3(3, 0, 3), view.Transform.Position);
        // A session record leaves an avatar at 90 degrees, as the first test shows, so 180 can
        // only come from a later message.
        Assert.Equal(180f, view.Transform.EulerAngles.Y, 0.5f);
        // an echo of this client's own session record makes no avatar of itself
        room.Receive(OfflineRoom.Session("me", Vector3.One));
        Assert.Null(room.Roster.FindRemote("me"));
    }

    [Fact]
    public void WhileTheSceneKindIsOtherEveryMessageIsIgnored()
    {
        using var room = new OfflineRoom();
        // Set after the room is built, so the room itself starts normally and just the messages
        // below meet the other scene kind.
        room.Game.Hub.sceneType = SceneType.Other;
        // Events up to here are left out, so the check below sees just what these messages caused.
        var mark = room.Game.Mark;
        room.Receive(OfflineRoom.Info("p2", Vector3.One, index: 1));
        room.Receive("{\"_event\":\"pong\",\"data\":{\"ping\":\"ping\",\"date_time\":1.0}}");
        room.Receive("{\"_event\":\"chat_event\",\"data\":\"hello\"}");
        room.Receive("{\"_event\":\"on_connect\",\"data\":{\"user_id\":\"u9\",\"user_name\":\"x\",\"avatar\":\"Zibo\"}}");
        // Each check answers one message: no avatar and no booking from player_info, no ping text
        // from the pong, no host event from the chat and no new id from on_connect.
        Assert.Empty(room.Roster.RemotePlayer);
        Assert.True(room.Places.AvilablePositions[1].isAvilable);
        Assert.Equal("", room.Game.Hub.PingText);
        Assert.Empty(room.Game.Host.EventsSince(mark));
        Assert.Equal("me", room.Client.playerID);
    }

    [Fact]
    public void InboundEventsAffectOnlyWhatTheyName()
    {
        using var room = new OfflineRoom();
        var view = room.AddRemote("p2", new Vector3(1, 0, 1));
        var mark = room.Game.Mark;

        // With withAnimation true the position is unchanged right after the message; the same
        // message with false moves the avatar at once, and its height -1 is corrected to 0.
        room.Receive("{\"_event\":\"on_reposition\",\"data\":{\"player_id\":\"p2\",\"newPosition\":{\"x\":5,\"y\":1,\"z\":5},\"withAnimation\":true}}");
        Assert.Equal(new Vector3(1, 0, 1), view.Transform.Position);
        room.Receive("{\"_event\":\"on_reposition\",\"data\":{\"player_id\":\"p2\",\"newPosition\":{\"x\":5,\"y\":-1,\"z\":5},\"withAnimation\":false}}");
        Assert.Equal(new Vector3(5, 0, 5), view.Transform.Position);
        room.Game.RunFor(0.2); // its 0.1 s settling tween

        // The quaternion (0, 1, 0, 0) is a half turn about Y, hence 180 degrees, and it is applied
        // at once.
        room.Receive("{\"_event\":\"starting_position\",\"data\":{\"player_id\":\"p2\",\"player_position\":{\"x\":7,\"y\":0,\"z\":7},\"player_rotation\":{\"x\":0,\"y\":1,\"z\":0,\"w\":0}}}");
        Assert.Equal(new Vector3(7, 0, 7), view.Transform.Position);
        Assert.Equal(180f, view.Transform.EulerAngles.Y, 0.5f);

        // Here y and w are both 0.7071068, the sine and cosine of 45 degrees, which makes a turn
        // of 90. Panning is given time to play before the angle is read.
        room.Receive("{\"_event\":\"panning\",\"data\":{\"player_id\":\"p2\",\"player_rotation\":{\"x\":0,\"y\":0.7071068,\"z\":0,\"w\":0.7071068}}}");
        room.Game.RunFor(0.5);
        Assert.Equal(90f, view.Transform.EulerAngles.Y, 0.5f);

        // The data is a string that happens to hold JSON. The host must get that string as it is,
        // with just the outer escaping removed.
        room.Receive("{\"_event\":\"chat_event\",\"data\":\"{\\\"m\\\":1}\"}");
        Assert.Equal("{\"m\":1}", room.Game.Host.EventsSince(mark).Single(e => e.Name == "OnReceivedChatMessage").Arg);

        // Puts the test in the place of the chat panel to see the parsed line. This event carries
        // its fields beside _event and not under data.
        room.Client.ChatMessageReceived = m => room.Game.Hub.chat_message = m.PlayerName + ":" + m.message;
        room.Receive("{\"_event\":\"test_mesage\",\"PlayerName\":\"Bob\",\"PlayerID\":\"p2\",\"message\":\"hi\"}");
        Assert.Equal("Bob:hi", room.Game.Hub.chat_message);

        // recognised and discarded, or for other ids: nothing changes
        foreach (var e in new[] { "catch_coin", "view_billboard", "solve_clue", "clue_meter", "add_new_coin", "kill_room", "collectables_locations" })
            room.Receive("{\"_event\":\"" + e + "\",\"data\":{}}");
        room.Receive("{\"_event\":\"on_destroy_player\",\"data\":{\"player_id\":\"nobody\"}}");
        room.Receive(OfflineRoom.Move("nobody", new Vector3(50, 0, 50)));
        // Five seconds give a queued move or a delayed removal time to show itself before the
        // avatar is checked.
        room.Game.RunFor(5);
        Assert.Same(view, room.Roster.FindRemote("p2"));
        Assert.False(view.IsDestroyed);
        Assert.Equal(new Vector3(7, 0, 7), view.Transform.Position);
    }

    [Fact]
    public void AMessageWithTwoEventKeysOrAnUnreadableNameIsLoggedAndDropped()
    {
        using var room = new OfflineRoom();
        room.Game.ExpectError("ProcessParseRecivedData ");
        var view = room.AddRemote("p2", new Vector3(1, 0, 1));
        var mark = room.Game.Mark;

        var smuggled = OfflineRoom.Info("p9", Vector3.One);
        // Cuts off the closing brace and adds a second _event. Whether the first or the last key
        // won, the message would act under one of its names, so it has to be dropped whole.
        room.Receive(smuggled[..^1] + ",\"_event\":\"chat_event\"}");
        room.Receive("{\"_event\":\"on_destroy_player\",\"data\":{\"player_id\":\"p2\"},\"_event\":\"emoji\"}");
        room.Receive(OfflineRoom.Move("p2", new Vector3(9, 0, 9))[..^1] + ",\"\\u005fevent\":\"emoji\"}");
        // A lone half of a surrogate pair is no valid text, so the name cannot be read. In the
        // next message it sits in another key, and that message is dropped too although its _event
        // is readable.
        room.Receive("{\"_event\":\"\\ud800\"}");
        room.Receive("{\"\\udc00\":1,\"_event\":\"kill_room\"}");
        room.Game.RunFor(1);

        Assert.Null(room.Roster.FindRemote("p9"));
        Assert.Same(view, room.Roster.FindRemote("p2"));
        Assert.False(view.IsDestroyed);
        Assert.Equal(new Vector3(1, 0, 1), view.Transform.Position);
        Assert.Empty(room.Game.Host.EventsSince(mark));
        // Three messages above have a doubled key and two have unreadable text, and each is logged
        // under its own reason.
        Assert.Equal(3, room.Game.Log.Errors.Count(e => e.Contains("two _event keys", StringComparison.Ordinal)));
        Assert.Equal(2, room.Game.Log.Errors.Count(e => e.Contains("cannot be read", StringComparison.Ordinal)));
    }

    [Fact]
    public void APongShowsTheRoundTripInWholeMilliseconds()
    {
        using var room = new OfflineRoom();
        // Pretends the ping left 42.7 ms ago. The text may say 42 if the value is cut, or 43 if it
        // is rounded or a little time passes before the pong is handled.
        var sent = room.Client.ClockMilliseconds() - 42.7f;
        // The invariant culture keeps the decimal point a point; a comma from the machine's own
        // culture would break the JSON.
        room.Receive("{\"_event\":\"pong\",\"data\":{\"ping\":\"ping\",\"date_time\":" + sent.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "}}");
        Assert.Matches("^4[23] ms$", room.Game.Hub.PingText);
    }

    [Fact]
    public void ThePingAndNameTagsSitOnTheMapsCanvasNotOnAHostCanvasKeptAcrossScenes()
    {
        // Adds a second canvas that belongs to the host, so the client has a wrong one it could
        // pick.
        using var room = new OfflineRoom(hostCanvas: true);
        room.AddRemote("p2", new Vector3(1, 0, 1));
        room.Game.Step(2);
        Assert.Empty(room.HostCanvas!.Root.Children);
        var map = MultiplayerScene.MapCanvas(room.Roster.GameObject)!;
        Assert.NotSame(room.HostCanvas, map);
        Assert.NotNull(map.Root.Find("Ping"));
        Assert.Contains(map.Root.Find(MultiplayerScene.AvatarLabelsName)!.Children, e => e.Name.StartsWith("Name ", StringComparison.Ordinal));
        // drawn before the controls, so a crowd's tags never cover the joystick or the jump button
        var order = map.Root.Children.Select(e => e.Name).ToList();
        // IndexOf gives -1 for a name that is not there, so a missing control fails this check as
        // well. The tags' layer itself was found just above.
        Assert.All(new[] { "Joystick", "JumpButton", "JogIndicator" },
            control => Assert.True(order.IndexOf(MultiplayerScene.AvatarLabelsName) < order.IndexOf(control), control + " comes after the tags"));
    }

    [Fact]
    public void AMoveInTheFrameItsAvatarWasMadeIsDroppedLaterOnesQueue()
    {
        using var room = new OfflineRoom();
        // Both messages are handled in the same step, so the move meets an avatar made moments
        // before.
        room.Arrive(OfflineRoom.Info("p2", Vector3.Zero), OfflineRoom.Move("p2", new Vector3(9, 0, 9)));
        room.Game.Step();
        var motion = room.Roster.FindRemote("p2")!.GetComponent<WS_PhotonPlayerController>()!;
        // The move to (9, 0, 9) was not queued. The next one comes a frame later and brings the
        // count to 1.
        Assert.Equal(0, motion.positionSequence);
        room.Arrive(OfflineRoom.Move("p2", new Vector3(2, 0, 2)));
        room.Game.Step();
        Assert.Equal(1, motion.positionSequence);
    }

    [Fact]
    public void BadMessagesAreLoggedAndNeverStopTheOnesBehindThem()
    {
        using var room = new OfflineRoom();
        room.Game.ExpectError("ProcessParseRecivedData ");
        var view = room.AddRemote("p2", Vector3.Zero);
        // The junk covers broken JSON, wrong types, missing or null data, an unknown event, a
        // message with no event and strings of 1,048,576 characters. The number 1e39 is valid JSON
        // but lies beyond the largest float, about 3.4e38.
        var junk = new[]
        {
            "not json", "", "[1,2,3]", "{\"_event\":", "{\"_event\":\"on_move\",\"data\":{\"player_position\":\"north\"}}",
            "{\"_event\":\"on_move\",\"data\":null}", "{\"_event\":\"player_info\"}", "{\"_event\":\"player_info\",\"data\":{\"resirved_position_index\":\"x\"}}",
            "{\"_event\":\"on_move\",\"data\":{\"player_id\":\"p2\",\"player_position\":{\"x\":1e39,\"y\":0,\"z\":0}}}",
            "{\"_event\":\"no_such_event\"}", "{\"data\":{}}", "{\"_event\":\"on_connect\",\"data\":{\"user_id\":7}}",
            "{\"_event\":\"on_move\",\"data\":{\"player_id\":\"p2\",\"x\":\"" + new string('a', 1 << 20) + "\"}}",
            "{\"_event\":\"test_mesage\",\"message\":\"" + new string('b', 1 << 20) + "\"}",
        };
        room.Arrive(junk);
        room.Client.ProcessParseRecivedData(null); // a binary message has no text
        // A good move behind all the junk; reaching its target shows that the queue went on
        // working.
        room.Arrive(OfflineRoom.Move("p2", new Vector3(3, 0, 3)));
        room.Game.RunFor(1);
        Assert.Equal(new Vector3(3, 0, 3), view.Transform.Position);
        // None of the bad player_info messages made a second avatar.
        Assert.Single(room.Roster.RemotePlayer);
        Assert.Contains(room.Game.Log.Errors, e => e.StartsWith("ProcessParseRecivedData", StringComparison.Ordinal));
    }

    [Fact]
    public void AFloodOfTenThousandMovesIsQueuedInOneFrameAndDrainsOnePerPhysicsStep()
    {
        using var room = new OfflineRoom();
        room.Game.ExpectError("Generate Random collectables");
        var view = room.AddRemote("p2", Vector3.Zero);
        // The moves lie 0.01 apart along X, so the last of the 10,000 ends at 100.
        var moves = Enumerable.Range(1, 10_000).Select(i => OfflineRoom.Move("p2", new Vector3(i * 0.01f, 0, 0))).ToArray();
        room.Arrive(moves);
        // The time is printed at the end and not checked, so a slow machine does not fail the
        // test.
        var clock = Stopwatch.StartNew();
        room.Game.Step();
        clock.Stop();
        var motion = view.photonPlayerController!;
        Assert.Equal(10_000, motion.positionSequence);
        // Queuing is done in the one frame, but moves are applied by physics steps, of which a
        // single frame runs few.
        Assert.InRange(motion.AppliedMoves, 0, 2);
        // No message may be left for later frames: the whole flood was taken off the main thread's
        // queue in this step.
        Assert.Equal(0, MainThreadWorker.wkr!.PendingJobs);
        // about 200 s of physics steps later the last one has been applied
        room.Game.RunFor(201);
        // 10,000 moves in about 200 s are 50 a second, one for each step of 0.02 s. The extra
        // second leaves room for the last ones.
        Assert.Equal(10_000, motion.AppliedMoves);
        Assert.Equal(100f, view.Transform.Position.X, 0.01f);
        Console.WriteLine($"frame that queued 10,000 moves: {clock.Elapsed.TotalMilliseconds:0.0} ms");
    }

    [Fact]
    public void OnConnectSetsTheIdentityAndAFreshConnectionClearsOldAvatars()
    {
        using var room = new OfflineRoom(ownId: "");
        // An avatar from before the connection; on_connect has to clear it, as its player may not
        // be in the new room.
        room.AddRemote("ghost", Vector3.One);
        room.Receive("{\"_event\":\"on_connect\",\"data\":{\"user_id\":\"u1\",\"user_name\":\"Ann\",\"avatar\":\"Pim\"}}");
        Assert.True(WSClient.isConnected);
        Assert.Equal(("u1", "Ann", "Pim"), (room.Client.playerID, room.Client.playerName, room.Client.avatar_name));
        Assert.Empty(room.Roster.RemotePlayer);
        // the swapper had no local avatar: the hub re-creates it (a frame later, after the room's places), named as the server says
        Assert.False(room.Roster.HasLocalPlayer);
        room.Game.Step();
        Assert.True(room.Roster.HasLocalPlayer);
        Assert.Equal("u1", room.Roster.LocalPlayer!.playerID);
        Assert.Equal("Ann", room.Roster.LocalPlayer.playerName);
        // The lookup by tag is made one frame after the avatar appears in the roster.
        room.Game.Step();
        Assert.NotNull(room.Game.Context.Scenes.FindWithTag("MainPlayer"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SharedCoinRoomEventsAreHandledOnlyOnTheSharedCoinMap(bool sharedCoinMap)
    {
        using var room = new OfflineRoom();
        room.Game.Hub.isEgyptMapActive = sharedCoinMap;
        // Kept so that the other branch can show that the list object was not even replaced.
        var before = room.Client.collectables_data;
        var mark = room.Game.Mark;

        // Starts the list with 4, 5 and 6. The collision takes out 4, the first removal takes 5,
        // and index 99 matches nothing, which leaves 6.
        room.Receive("{\"_event\":\"collectables_locations\",\"data\":{\"collectables\":[{\"index\":4},{\"index\":5},{\"index\":6}]}}");
        var list = room.Client.collectables_data;
        room.Receive("{\"_event\":\"collectable_collision\",\"data\":{\"index\":4,\"camp_id\":2,\"camp_name\":\"Wave\"}}");
        room.Receive("{\"_event\":\"collectable_remove\",\"data\":{\"index\":5}}");
        room.Receive("{\"_event\":\"collectable_remove\",\"data\":{\"index\":99}}");
        room.Receive("{\"_event\":\"kill_room\"}");

        // Only the two names under test are kept, in the order they were raised; other host events
        // do not matter here.
        var events = room.Game.EventNamesSince(mark).Where(n => n is "EgyptGamePlay_onPlayerCatchCoin" or "RoomKilled_GoBackToParkScene").ToList();
        if (sharedCoinMap)
        {
            Assert.Equal([6], list.collectables.Select(c => c.index));
            Assert.Equal(["EgyptGamePlay_onPlayerCatchCoin", "RoomKilled_GoBackToParkScene"], events);
            // The collision message has no camp_logo, and the JSON kept for the host carries an
            // empty one in its place.
            Assert.Equal("{\"camp_id\":2,\"camp_name\":\"Wave\",\"camp_logo\":\"\"}", room.Client.egypt_catch_json);
        }
        else
        {
            // On other maps the messages leave no trace: the same list, no events and no stored
            // catch.
            Assert.Same(before, list);
            Assert.Empty(events);
            Assert.Equal("", room.Client.egypt_catch_json);
        }
    }

    [Fact]
    public void EmojiAndAvatarChangesReachOnlyTheNamedRemoteAvatar()
    {
        using var room = new OfflineRoom();
        var p2 = room.AddRemote("p2", Vector3.Zero);
        var p3 = room.AddRemote("p3", Vector3.One);
        var shown = new List<(WS_PlayerView, string)>();
        // Records the avatar and address handed on by the client, so no picture has to be loaded.
        room.Client.EmojiReceived = (view, url) => shown.Add((view, url));

        room.Receive("{\"_event\":\"emoji\",\"data\":{\"player_id\":\"p2\",\"emoji_url\":\"http://127.0.0.1/e/1.png\"}}");
        room.Receive("{\"_event\":\"change_avatar\",\"data\":{\"player_id\":\"p3\",\"avatar_name\":\"Melek\"}}");

        Assert.Equal([(p2, "http://127.0.0.1/e/1.png")], shown);
        // The message says Melek but p3 ends up as Biker, so the name is translated on the way and
        // is not stored as sent. The other avatar keeps Zibo.
        Assert.Equal(("Zibo", "Biker"), (p2.avatar_name, p3.avatar_name));
    }

    [Fact]
    public void OnCloseIsOnlyLoggedAndKnownNamesWithoutAHandlerChangeNothing()
    {
        using var room = new OfflineRoom();
        room.Game.ExpectError(" Scocket closed from Server ***************************** on_close event");
        var view = room.AddRemote("p2", new Vector3(1, 0, 1));
        var mark = room.Game.Log.Mark;
        // These names are known to the client but have no handler, so they must not even log an
        // error; the list of errors below would show it.
        foreach (var e in new[] { "ping", "get_custom_user", "missing_player_data" })
            room.Receive("{\"_event\":\"" + e + "\",\"data\":{\"player_id\":\"p2\"}}");
        room.Receive("{\"_event\":\"on_close\"}");

        var errors = room.Game.Log.Since(mark).Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
        // The comparison is with the whole list, so it fails on a second error as well as on a
        // missing one. The leading space belongs to the logged text.
        Assert.Equal([" Scocket closed from Server ***************************** on_close event"], errors);
        Assert.Same(view, room.Roster.FindRemote("p2"));
        Assert.Equal(new Vector3(1, 0, 1), view.Transform.Position);
        Assert.Equal("", room.Game.Hub.PingText);
        Assert.Equal("me", room.Client.playerID);
    }
}
