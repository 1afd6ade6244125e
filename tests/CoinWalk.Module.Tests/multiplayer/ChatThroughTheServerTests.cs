using System.Numerics;
using CoinWalk.Module.Multiplayer;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>Chat, emoji and the selfie pose between the module and a second player through the real game server.</summary>
public sealed class ChatThroughTheServerTests
{
    [Fact]
    public async Task ChatLinesEmojiAndTheSelfiePoseGoBothWays()
    {
        using var pictures = new LoopbackHttpServer();
        pictures.Serve("/emoji/party.png", TestData.TinyPng());
        var emoji = pictures.Url("/emoji/party.png");
        await using var server = await LoopbackGameServer.StartAsync();
        await using var bob = await RawPlayer.JoinAsync(server, "Bob");
        using var game = OnlineGame.Open(server.AddressFor("Ann"), mapCanvas: true);
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer));
        var ann = game.Client.playerID;
        await bob.ExpectAsync("player_info");
        await bob.AnnounceAsync(new Vector3(3, 0, 4));
        Assert.True(game.PumpUntil(() => game.Remote(bob.Id) is not null));
        game.Game.Step();
        var remote = game.Remote(bob.Id)!;
        var chat = WS_ChatSystemManager.inst!;

        // Ann says a line: Bob gets it in her name
        chat.InputText!.Text = "hello Bob";
        chat.SendDataToOhterUsers();
        var line = await bob.ExpectAsync("test_mesage");
        Assert.Equal(("Ann", "hello Bob"), (line.GetProperty("PlayerName").GetString(), line.GetProperty("message").GetString()));

        // Bob answers with markup and a control character: Ann reads plain words, and her badge counts it
        await bob.SendAsync("""{"_event":"test_mesage","PlayerName":"Mallory","message":"hi <b>Ann</b>\u0000"}""");
        Assert.True(game.PumpUntil(() => chat.numberOfUnreadMessages == 1));
        var got = chat.Lines.Last();
        Assert.Equal(("Bob", "hi <b>Ann</b>"), (got.PlayerName.Text, got.MessageContent!.Text));

        // Bob's emoji floats over his avatar on Ann's screen
        await bob.SendAsync("{\"_event\":\"emoji\",\"data\":{\"player_id\":\"" + bob.Id + "\",\"emoji_url\":\"" + emoji + "\"}}");
        var bubble = remote.GetComponent<RecivedEmoji>()!;
        Assert.True(game.PumpUntil(() => bubble.IsShown), "Bob's emoji did not show over his avatar");

        // and Ann's reaches Bob with her id
        game.Game.Send("SendEmojiImage", emoji);
        var hers = (await bob.ExpectAsync("emoji")).GetProperty("data");
        Assert.Equal((ann, emoji), (hers.GetProperty("player_id").GetString(), hers.GetProperty("emoji_url").GetString()));

        // the selfie pose: Bob is told of Ann's, and Ann sees Bob's phone go up
        game.Game.Hub.isStroagePermissionGranted = true;
        game.Game.Send("StartSelfieAnimation");
        var pose = (await bob.ExpectAsync("on_animation_clicked")).GetProperty("data");
        Assert.Equal((ann, "selfie", true), (pose.GetProperty("player_id").GetString(), pose.GetProperty("animation_name").GetString(), pose.GetProperty("isEnabled").GetBoolean()));
        await bob.SendAsync("{\"_event\":\"on_animation_clicked\",\"data\":{\"player_id\":\"" + bob.Id + "\",\"animation_name\":\"selfie\",\"isEnabled\":true}}");
        var phone = remote.GetComponent<SelfiePhone>()!;
        Assert.True(game.PumpUntil(() => phone.Phone is { ActiveSelf: true }), "Bob's selfie phone did not show");
    }
}
