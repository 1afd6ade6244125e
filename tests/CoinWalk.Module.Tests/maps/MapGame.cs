using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Platform;
using CoinWalk.Platform.Http;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.Maps;

/// <summary>The module with the desktop download services and every scene, plus a loopback server for content.</summary>
public sealed class MapGame : IDisposable
{
    readonly IDisposable mediaOwner;

    MapGame(TestGame game, MediaServices media, IDisposable owner, LoopbackHttpServer server)
    {
        Game = game;
        Media = media;
        mediaOwner = owner;
        Server = server;
    }

    public TestGame Game { get; }
    public MediaServices Media { get; }
    public LoopbackHttpServer Server { get; }
    public EventManager Hub => Game.Hub;
    public List<string> OpenedScenes { get; } = [];

    public static MapGame Start(string? dataDir = null, Action<string, Scene>? decorate = null)
    {
        MediaServices? media = null;
        IDisposable? owner = null;
        var game = TestGame.Start(dataDir: dataDir, decorateScenes: decorate, media: dir =>
        {
            (media, owner) = DesktopMediaServices.Create(dir, new HttpOptions());
            return media;
        });
        var map = new MapGame(game, media!, owner!, new LoopbackHttpServer());
        game.Context.Scenes.SceneLoaded += s => map.OpenedScenes.Add(s.Name);
        return map;
    }

    public static string MapJson(string path, int mapId = 3, int campaignId = 11, string icon = "") =>
        "{\"map\":{\"map_name\":\"Town\",\"map_id\":" + mapId + ",\"map_path\":\"" + path + "\"},\"campaign\":{\"campaign_name\":\"C\",\"campaign_id\":" + campaignId + ",\"Campaign_image_path\":\"" + icon + "\"}}";

    /// <summary>Steps frames until the condition holds; a real-time bound keeps a network wait from hanging.</summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            Game.Step();
            // waits for the network between frames; game time still moves one fixed step per frame
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    public IEnumerable<HostEvent> Events(int mark) => Game.Host.EventsSince(mark);

    public void Dispose()
    {
        Game.Dispose();
        mediaOwner.Dispose();
        Server.Dispose();
    }
}
