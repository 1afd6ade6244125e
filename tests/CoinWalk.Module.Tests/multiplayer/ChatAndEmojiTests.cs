/*
 * Checks the chat panel, its emoji lines and the emoji bubbles over avatars against an
 * OfflineRoom, with no game server behind it. Receive feeds the client one JSON message, and
 * room.Socket.Named lists what the client sent under an event name. The panel is reached through
 * the static WS_ChatSystemManager.inst, which exists only while a scene with the panel is loaded,
 * so tests fetch it after the room or scene is up. Slides and bubble times are played out with
 * Game.RunFor; pictures loaded over HTTP need StepUntil, which waits in real time.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>The map's chat panel, its emoji lines and the emoji bubbles over avatars.</summary>
public sealed class ChatAndEmojiTests
{
    static string Line(string name, string message) =>
        "{\"_event\":\"test_mesage\",\"PlayerName\":\"" + name + "\",\"PlayerID\":\"p2\",\"message\":\"" + message + "\"}";

    /// <summary>
    /// The badge is the element around the number, so it is the parent's visibility that counts and
    /// not the text's.
    /// </summary>
    static bool BadgeShown(WS_ChatSystemManager chat) => chat.RecivedMessagesText!.Parent!.Visible;

    [Fact]
    public void LinesThatComeDuringAnArSceneWaitForTheMapsPanelAndALeftRoomsLinesAreForgotten()
    {
        using var room = new OfflineRoom(connect: true, mapCanvas: true);
        room.Game.Context.Scenes.Register(Consts.ARCoinScene, _ => { });

        room.Game.Context.Scenes.Load(Consts.ARCoinScene);
        room.Game.Step(2);
        // With no panel to show them, the next two lines have to wait in the client.
        Assert.Null(WS_ChatSystemManager.inst);
        room.Receive(Line("Bob", "one"));
        room.Receive(Line("Bob", "two"));
        Assert.Equal(2, room.Client.WaitingChatLines);

        room.Game.Context.Scenes.Load(Consts.MultiPlayerScene);
        room.Game.Step(2);
        var chat = WS_ChatSystemManager.inst!;
        // The map's new panel takes the waiting lines in the order they came and counts them as
        // unread, which empties the client's queue.
        Assert.Equal(["one", "two"], chat.Lines.Select(l => l.MessageContent!.Text));
        Assert.Equal((2, true), (chat.numberOfUnreadMessages, BadgeShown(chat)));
        Assert.Equal(0, room.Client.WaitingChatLines);

        // only the newest wait; back in the park the room's lines are gone
        room.Game.Context.Scenes.Load(Consts.ARCoinScene);
        room.Game.Step(2);
        // Five lines more than the queue holds: its length must stop at the limit.
        for (var i = 0; i < WSClient.MaxWaitingChatLines + 5; i++) room.Receive(Line("Bob", "n" + i));
        Assert.Equal(WSClient.MaxWaitingChatLines, room.Client.WaitingChatLines);
        room.Game.Context.Scenes.Load(Consts.EventHandlerScene);
        room.Game.Step(2);
        Assert.Equal(0, room.Client.WaitingChatLines);
    }

    [Fact]
    public void LinesReceivedWhileThePanelIsHiddenRaiseTheBadgeAndOpeningEitherPanelClearsIt()
    {
        using var room = new OfflineRoom(connect: true, mapCanvas: true);
        var chat = WS_ChatSystemManager.inst!;
        Assert.False(BadgeShown(chat));

        room.Receive(Line("Bob", "hi"));
        room.Receive(Line("Bob", "are you there?"));
        Assert.Equal((2, "2", true), (chat.numberOfUnreadMessages, chat.RecivedMessagesText!.Text, BadgeShown(chat)));
        var last = chat.Lines.Last();
        Assert.Equal(("Bob", "are you there?"), (last.PlayerName.Text, last.MessageContent!.Text));
        Assert.Equal(WS_ChatSystemManager.ReceivedNameColour, last.PlayerName.Color);

        // Opening clears the count at once, while IsChatPanelIn turns true only after the slide. A
        // line that comes in between must already count as read, so the unread rule cannot rest on
        // IsChatPanelIn.
        chat.ShowHideChatPanel();
        Assert.Equal((0, "0", false), (chat.numberOfUnreadMessages, chat.RecivedMessagesText.Text, BadgeShown(chat)));
        Assert.False(chat.IsChatPanelIn); // set when the slide ends
        room.Receive(Line("Bob", "good"));
        Assert.Equal(0, chat.numberOfUnreadMessages);
        room.Game.RunFor(1.1);
        Assert.True(chat.IsChatPanelIn);

        // This call closes the panel, and the next line counts as unread straight away, without
        // waiting for the slide out.
        chat.ShowHideChatPanel();
        room.Receive(Line("Bob", "bye"));
        Assert.Equal(1, chat.numberOfUnreadMessages);
        chat.ShowHideEmojiPanel();
        Assert.Equal((0, false), (chat.numberOfUnreadMessages, BadgeShown(chat)));
        // a line with nothing left once cleaned is no line
        room.Receive(Line("Bob", "\\u0007\\u202E  "));
        // The four are "hi", "are you there?", "good" and "bye"; the fifth message added none.
        Assert.Equal(4, chat.Lines.Count());
    }

    [Fact]
    public void ASentLineIsCleanedBoundedAndNeverLoggedAndAnEmptyInputSendsNothing()
    {
        using var room = new OfflineRoom(connect: true, mapCanvas: true);
        var chat = WS_ChatSystemManager.inst!;
        chat.InputText!.Text = "   ";
        chat.SendDataToOhterUsers();
        Assert.Empty(room.Socket.Named("test_mesage"));

        var words = "my secret \u0007words " + new string('z', 300);
        // The input's own limit is raised out of the way, so the cut to 200 must come from
        // sending.
        chat.InputText.MaxLength = 1000;
        chat.InputText.Text = words;
        chat.SendDataToOhterUsers();

        var sent = Assert.Single(room.Socket.Named("test_mesage")).GetProperty("message").GetString()!;
        // The text has 317 characters, 316 without the control character. Exactly 200 shows that
        // cleaning comes before cutting; the other way round would leave 199.
        Assert.Equal(200, sent.Length);
        Assert.StartsWith("my secret words zzz", sent);
        Assert.Equal("", chat.InputText.Text);
        var own = chat.Lines.Last();
        // The own line is added by the sending itself; no message came back from the room.
        Assert.Equal(("(me)", sent), (own.PlayerName.Text, own.MessageContent!.Text));
        Assert.Equal(WS_ChatSystemManager.OwnNameColour, own.PlayerName.Color);
        room.Receive(Line("Bob", "the other secret"));
        // The sent and the received line both hold the word "secret", so one search covers both
        // directions.
        Assert.DoesNotContain(room.Game.Log.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void EmojiLinesShowThePictureOfTheEmojiOfThatName()
    {
        using var room = new OfflineRoom(connect: true, mapCanvas: true);
        var chat = WS_ChatSystemManager.inst!;
        // Finds the panel's button of that name and its picture; Single fails the test if the
        // button has no image or more than one.
        Texture? Picture(string name) => ((Button)chat.EmojiPanel!.Find(name)!).Children.OfType<Image>().Single().Texture;
        chat.ShowHideEmojiPanel();
        room.Game.RunFor(1.1);
        Assert.True(chat.IsEmojiPanelIn);

        // An emoji travels as an ordinary chat line whose message is the emoji's name. Sending
        // also closes the panel: IsEmojiShown drops at once, IsEmojiPanelIn after the slide.
        chat.SendEmojiMessageToOhterUsers("Emoji (3)");
        Assert.Equal("Emoji (3)", room.Socket.Named("test_mesage").Single().GetProperty("message").GetString());
        Assert.False(chat.IsEmojiShown);
        room.Game.RunFor(1.1);
        Assert.False(chat.IsEmojiPanelIn);
        room.Receive(Line("Bob", "Emoji (5)"));
        room.Receive(Line("Bob", "Emoji (99)"));

        var lines = chat.Lines.ToList();
        // Without this check two missing pictures would pass the comparison below, as null is the
        // same as null.
        Assert.NotNull(Picture("Emoji (3)"));
        Assert.Same(Picture("Emoji (3)"), lines[0].EmojiImage!.Texture);
        Assert.Same(Picture("Emoji (5)"), lines[1].EmojiImage!.Texture);
        // no emoji of that name: the words stay words
        Assert.Equal("Emoji (99)", lines[2].MessageContent!.Text);
        Assert.Null(lines[2].EmojiImage);
    }

    /// <summary>
    /// Dots, slashes and the like are dropped and not replaced, so the parts run together: "a-b/c"
    /// becomes "abc", and "_up.png" ends as "_uppng".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8090/Media/emoji/emoji_09_thumbs_up.png", "http1270018090Mediaemojiemoji_09_thumbs_uppng")]
    [InlineData("https://cdn.example/a-b/c?d=e&f#g", "httpscdnexampleabcdefg")]
    [InlineData("", "")]
    public void TheEmojiNameOfAnAddressKeepsOnlyLettersDigitsAndUnderscores(string address, string name) =>
        Assert.Equal(name, RecivedEmoji.EmojiNameOf(address));

    [Fact]
    public void ABubbleStaysFiveSecondsAfterTheLastEmojiAndTheNameComesBack()
    {
        using var room = new OfflineRoom(connect: true, mapCanvas: true);
        var view = room.AddRemote("p2", new Vector3(2, 0, 2));
        var bubble = view.GetComponent<RecivedEmoji>()!;
        var name = view.GetComponent<WS_NameLabel>()!;
        var picture = Sprite.Whole(Texture2D.FromPixels(1, 1, [255, 200, 0, 255]));

        bubble.SetTexture(picture, "first");
        Assert.True(bubble.IsShown);
        Assert.False(name.Shown);
        room.Game.RunFor(3);
        bubble.SetTexture(picture, "second");
        // The second emoji came at 3 s, so this is 7.5 s: past the first one's end at 5 s, before
        // the second one's at 8 s. The 0.6 s below reach 8.1 s.
        room.Game.RunFor(4.5);
        Assert.True(bubble.IsShown, "the second emoji went before its 5 s");
        Assert.Equal("second", bubble.emojiName);
        room.Game.RunFor(0.6);
        Assert.False(bubble.IsShown);
        Assert.True(name.Shown);
    }

    [Fact]
    public void EmojiComeThroughTheImageCacheAndABadAddressShowsNothing()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/emoji/party.png", TestData.TinyPng());
        using var room = new OfflineRoom(connect: true, mapCanvas: true, media: true);
        room.Game.Step(2);
        var view = room.AddRemote("p2", new Vector3(2, 0, 2));
        var bubble = view.GetComponent<RecivedEmoji>()!;
        string Emoji(string id, string url) => "{\"_event\":\"emoji\",\"data\":{\"player_id\":\"" + id + "\",\"emoji_url\":\"" + url + "\"}}";

        // an address that fails, one that is not http and one for nobody: nothing shows, nothing is fetched from disk
        room.Game.ExpectError("RecivedEmoji an emoji address that is not an http address was ignored");
        room.Receive(Emoji("p2", server.Url("/emoji/missing.png")));
        room.Receive(Emoji("p2", "file:///etc/passwd"));
        room.Receive(Emoji("nobody", server.Url("/emoji/party.png")));
        room.Game.RunFor(0.5);
        Assert.False(bubble.IsShown);

        room.Receive(Emoji("p2", server.Url("/emoji/party.png")));
        Assert.True(StepUntil(room, () => bubble.IsShown));
        Assert.Equal(RecivedEmoji.EmojiNameOf(server.Url("/emoji/party.png")), bubble.emojiName);
        // The address had also come for "nobody", yet the server was asked for the picture just
        // once.
        Assert.Equal(1, server.Hits("/emoji/party.png"));

        // the host's emoji: sent at once with the own id, shown over the own avatar once loaded
        var local = room.Roster.LocalPlayer!.GetComponent<RecivedEmoji>()!;
        room.Game.Send("SendEmojiImage", server.Url("/emoji/party.png"));
        var sent = Assert.Single(room.Socket.Named("emoji")).GetProperty("data");
        Assert.Equal(("me", server.Url("/emoji/party.png")), (sent.GetProperty("player_id").GetString(), sent.GetProperty("emoji_url").GetString()));
        Assert.True(StepUntil(room, () => local.IsShown));
        room.Game.ExpectError("SendEmojiImage an emoji address that is not an http address was ignored");
        room.Game.Send("SendEmojiImage", "javascript:alert(1)");
        // Still the one message from before: the refused address was not sent to the room.
        Assert.Single(room.Socket.Named("emoji"));
    }

    /// <summary>
    /// Steps the game until the condition holds or 10 s of real time pass. The short sleep lets the
    /// loopback request make progress between frames, and the condition is read once more at the
    /// end so that success in the last frame counts.
    /// </summary>
    static bool StepUntil(OfflineRoom room, Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition() && DateTime.UtcNow < until)
        {
            room.Game.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
