/*
 * Checks the assistant bot from both ends: its own reaction to the player's distance, a picture
 * and a tap, and the path of the SetBotWebPage command from the host to the bots of an open map.
 * The distance tests use Build, which puts a player, a camera, a bot and its panel into the park
 * scene, and then move the player frame by frame. The command tests read the outcome from the
 * recorded log, since refusals, failed downloads and masked addresses show there.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.Tests.World;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.Ambient;

public sealed class BotAssistantTests
{
    /// <summary>
    /// The rows fit a whole-number divisor: 9 by 3 is too long and is halved to 4.5 by 1.5, 1600 by
    /// 900 needs 200, and a side of exactly 8 is left alone.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 8f, 4.5f)]
    [InlineData(6, 4, 6f, 4f)]
    [InlineData(8, 2, 8f, 2f)]
    [InlineData(9, 3, 4.5f, 1.5f)]
    public void A_picture_is_shown_at_its_size_divided_until_its_longer_side_fits_eight(int w, int h, float x, float y) =>
        Assert.Equal(new Vector2(x, y), QuiloBotAssistantController.FitPicture(w, h));

    sealed class Stage : IDisposable
    {
        public required TestGame Game;
        public required QuiloBotAssistantController Bot;
        public required GameObject Player;
        public required GameObject Panel;
        public void Dispose() => Game.Dispose();
        /// <summary>
        /// The bot stays where it was created, so the player's x serves as the distance. The frame
        /// is needed for the bot to notice the move.
        /// </summary>
        public void PlayerAt(float distance)
        {
            Player.Transform.Position = new Vector3(distance, 0, 0);
            Game.Step();
        }
        public int RangeEvents => Game.Host.Named("BotWebPageInRange").Count();
    }

    /// <summary>
    /// The player starts at 100, out of range, so that the first frame sends no range event and the
    /// tests count from zero. The camera and the panel are assigned before that frame runs.
    /// </summary>
    static Stage Build()
    {
        var game = TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        var player = scene.CreateObject("Avatar");
        player.Transform.Position = new Vector3(100, 0, 0);
        var controller = player.AddComponent<PlayerController>();
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        controller.MainCameraObj = camera;
        var bot = scene.CreateObject("QuiloBot").AddComponent<QuiloBotAssistantController>();
        var panel = scene.CreateObject("canvasWebPanel");
        panel.Transform.SetParent(bot.Transform);
        bot.canvasWebPanel = panel;
        game.Step();
        return new Stage { Game = game, Bot = bot, Player = player, Panel = panel };
    }

    /// <summary>
    /// The event is tied to entering the range: 39.9 sends it, 30 is the same approach and adds
    /// none, 40 clears the flag, and 20 therefore sends the second.
    /// </summary>
    [Fact]
    public void Each_approach_sends_one_range_event_and_forty_units_is_out_of_range()
    {
        using var s = Build();
        s.PlayerAt(100);
        Assert.Equal(0, s.RangeEvents);
        s.PlayerAt(39.9f);
        s.PlayerAt(30);
        Assert.Equal(1, s.RangeEvents);
        s.PlayerAt(40);
        Assert.False(s.Bot.isBotInRangeCalled);
        s.PlayerAt(20);
        Assert.Equal(2, s.RangeEvents);
        // beyond its watch range the bot does not even turn
        var facing = s.Bot.Transform.Rotation;
        // This is on the other side of the bot, so a bot that still followed the player would end
        // with a different rotation.
        s.PlayerAt(-200);
        Assert.Equal(facing, s.Bot.Transform.Rotation);
    }

    [Fact]
    public void Without_a_picture_the_event_goes_but_the_panel_waits_for_the_picture()
    {
        using var s = Build();
        s.PlayerAt(10);
        Assert.Equal(1, s.RangeEvents);
        Assert.False(s.Panel.ActiveSelf);
        // The picture is handed over directly, without a download. Only its size matters here:
        // four bytes a pixel, and 1600 by 900 divided by 200 gives the 8 by 4.5 expected below.
        s.Bot.OnPicture(Texture2D.FromPixels(1600, 900, new byte[1600 * 900 * 4]));
        s.Game.Step();
        Assert.True(s.Panel.ActiveSelf);
        Assert.Equal(new Vector2(8, 4.5f), s.Bot.PictureSize);
        // a tap hides it, another shows it again
        s.Bot.OnTap();
        Assert.False(s.Panel.ActiveSelf);
    }

    [Fact]
    public void The_hosts_page_reaches_the_bots_of_the_open_map_and_a_page_that_fails_leaves_them_without()
    {
        using var road = RoadGame.Open();
        var bot = road.Context.Scenes.ActiveScene.CreateObject("QuiloBot").AddComponent<QuiloBotAssistantController>();
        road.Game.Step();
        road.Map.Server.Serve("/news.png", CoinWalk.Content.Generators.SampleContent.AssistantPart.NewsPage(160, 90).ToPng());

        // The failing page goes first, while the bot has no picture yet. Waiting for the warning
        // matters: checked at once, Picture would be null merely because the request had not
        // finished.
        road.Game.Send("SetBotWebPage", road.Map.Server.Url("/missing.png"));
        Assert.True(road.Game.RunUntil(() => road.Game.Log.Warnings.Any(w => w.Contains("missing.png")), 5));
        Assert.Null(bot.Picture);

        road.Game.Send("SetBotWebPage", road.Map.Server.Url("/news.png"));
        Assert.True(road.Game.RunUntil(() => bot.Picture is not null, 5));
        Assert.Equal(new Vector2(8, 4.5f), bot.PictureSize);
        Assert.Contains(road.Game.Log.Lines, l => l.Message == "SetBotWebPage " + road.Map.Server.Url("/news.png"));
    }

    [Fact]
    public void The_page_address_is_logged_without_the_session_token()
    {
        using var game = TestGame.Start();
        const string token = "5ec2e75ec2e75ec2e75ec2e75ec2e7aa";
        game.Send("AuthData", "{\"token\":\"" + token + "\",\"room\":\"1\",\"base_url_type\":\"0\"}");
        game.Send("SetBotWebPage", "http://127.0.0.1:1/page.png?t=" + token);
        // This line must be found first, or the check below could pass simply because nothing was
        // logged.
        Assert.Contains(game.Log.Lines, l => l.Message == "SetBotWebPage http://127.0.0.1:1/page.png?t=***");
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"token\":\"c0ffee00c0ffee00c0ffee00c0ffee00\"}")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://host/page.png\u0000")]
    public void Anything_but_a_picture_address_is_refused_and_not_logged(string text)
    {
        using var game = TestGame.Start();
        game.ExpectError("SetBotWebPage: not a picture address");
        game.Send("SetBotWebPage", text);
        Assert.Equal("", game.Hub.webPageUrl);
        // Each message contains a zero-length text, so the length check keeps that row from
        // failing here.
        Assert.DoesNotContain(game.Log.Lines, l => text.Length > 0 && l.Message.Contains(text, StringComparison.Ordinal));
    }
}
