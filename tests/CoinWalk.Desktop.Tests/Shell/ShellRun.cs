using System.Diagnostics;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Records;
using CoinWalk.Desktop.Hosting;
using CoinWalk.Desktop.Shell;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.UI;
using CoinWalk.Module;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>The module and the shell in a headless engine on a data folder, as the program composes them.</summary>
sealed class ShellRun : IDisposable
{
    ShellRun(HeadlessHost host, DesktopHostLink link, HostShell shell)
    {
        Host = host;
        Link = link;
        Shell = shell;
    }

    public HeadlessHost Host { get; }
    public DesktopHostLink Link { get; }
    public HostShell Shell { get; }
    public UiSystem Ui => UiSystem.Of(Host.Context);

    public static ShellRun Start(string dataDir, string gameServer, Uri content, Microsoft.Extensions.Logging.ILogger? shellLog = null,
        Action<HeadlessHost>? beforeStart = null, ShellNotice? notice = null, bool helpSeen = true, bool tutorialOffered = true)
    {
        var host = new HeadlessHost(seed: 3);
        ModuleNotices.AllowNormalPlay(host);
        beforeStart?.Invoke(host);
        var link = DesktopHostLink.Start(host.Context, new DesktopHostLinkOptions
        {
            BuiltIn = TestBuiltIn.Content,
            DataDir = dataDir,
            Settings = Settings(gameServer),
            Logger = NullLogger.Instance,
            Errors = TextWriter.Null,
            // never a real browser: links go to the shell's dialog, as on a desktop without xdg-open
            LinkOpener = "",
        });
        var shell = HostShell.Attach(host.Context, link.Services, new ShellBackend(gameServer, content), dataDir, shellLog ?? NullLogger.Instance,
            notice: notice ?? link.StartNotice);
        // The key overview opens by itself at a first map; most tests are about something else.
        if (helpSeen) shell.Settings.HelpShown = true;
        // So does the tutorial's offer at the first sign-in.
        if (tutorialOffered) shell.Settings.TutorialOffered = true;
        link.LinkOpener.Show = shell.ShowLink;
        host.Step(10);
        return new ShellRun(host, link, shell);
    }

    // The program's own host link settings, with this run's game server in the addresses.
    static HostLinkSettings Settings(string gameServer)
    {
        var s = ModuleComposition.Settings(DesktopSettings.BuildConfiguration(AppContext.BaseDirectory, []), gameServer);
        s.EnableLogging = false;
        return s;
    }

    /// <summary>Steps frames until the condition holds, waiting for the network between frames (bounded in real time).</summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Taps the shell's element of that name as the mouse would, then runs a frame.</summary>
    public void Tap(string name)
    {
        var e = Shell.Find(name) ?? throw new InvalidOperationException($"no element '{name}' on {Shell.Screen}");
        ScrollIntoView(e);
        Ui.Tap(e);
        Host.Step();
    }

    // A person scrolls a list until what they want to press is in view.
    void ScrollIntoView(UiElement e)
    {
        Ui.Layout();
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p is not ScrollList list) continue;
            if (e.Rect.Y < list.Rect.Y || e.Rect.Bottom > list.Rect.Bottom)
            {
                list.ScrollOffset += e.Rect.Y - list.Rect.Y - list.Padding;
                Ui.Layout();
            }
            return;
        }
    }

    public void Press(CoinWalk.Engine.Input.Key key)
    {
        Host.Context.Input.SetKey(key, true);
        Host.Step();
        Host.Context.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>The module sends a host event (what its scenes do when the player acts).</summary>
    public void ModuleSends(string name, string arg)
    {
        EventManager.inst!.CallNativeMethod(name, arg);
        Host.Step();
    }

    /// <summary>Commands the shell sent, oldest first.</summary>
    public List<(string Name, string Arg)> Commands() =>
        Shell.LogLines.Where(l => l.IsCommand).Reverse().Select(l => (l.Name, l.Arg)).ToList();

    public List<string> EventNames() => Shell.LogLines.Where(l => !l.IsCommand).Reverse().Select(l => l.Name).ToList();

    public void Dispose()
    {
        foreach (var o in Host.Context.Scenes.Persistent.Objects.ToArray()) CoinWalk.Engine.GameObject.Destroy(o);
        Host.Step();
        Link.Dispose();
        try
        {
            Host.Dispose();
        }
        finally
        {
            ModuleStatics.Reset();
        }
    }
}

/// <summary>A content service on loopback: catalogue.json with one campaign map and one treasure hunt, and the map's bundle.</summary>
sealed class TestContent : IDisposable
{
    public const int MapId = 7;

    /// <param name="moreMaps">Further campaign maps after the two (ids 100 and up, sharing the harbour's bundle), for a list that scrolls.</param>
    public TestContent(int padding = 200_000, byte[]? bundle = null, Action<CatalogueBuilder>? more = null, int moreMaps = 0)
    {
        Server = new LoopbackHttpServer();
        Bundle = Server.Serve("/maps/harbour.cwbundle", new TestRoute { Body = bundle ?? TestData.MapBundle("harbour", padding) });
        var catalogue = new CatalogueBuilder();
        catalogue.Maps.Add(new CatalogueMap
        {
            theme = "harbour",
            kind = "campaign",
            display_name = "Harbour",
            thumbnail = Server.Url("/pictures/harbour.png"),
            gameplay = new CoinWalk.Content.Format.Records.GameplayJSON
            {
                map = new GameplayMap { map_name = "Harbour", map_id = MapId, map_path = Server.Url("/maps/harbour.cwbundle") },
                campaign = new GameplayCampaign { campaign_name = "Sea Salt", campaign_id = 70 },
            },
        });
        catalogue.Maps.Add(new CatalogueMap
        {
            theme = "isle",
            kind = "treasure_hunt",
            display_name = "Isle",
            gameplay = new CoinWalk.Content.Format.Records.GameplayJSON { map = new GameplayMap { map_name = "Isle", map_id = 8, map_path = Server.Url("/maps/isle.cwbundle") } },
        });
        for (var i = 0; i < moreMaps; i++)
            catalogue.Maps.Add(new CatalogueMap
            {
                theme = "harbour",
                kind = "campaign",
                display_name = "Harbour " + (i + 2),
                gameplay = new CoinWalk.Content.Format.Records.GameplayJSON
                {
                    map = new GameplayMap { map_name = "Harbour " + (i + 2), map_id = 100 + i, map_path = Server.Url("/maps/harbour.cwbundle") },
                    campaign = new GameplayCampaign { campaign_name = "Sea Salt", campaign_id = 70 },
                },
            });
        catalogue.TimedRaces.Add(new TimedRaceJSON { modelType = "Coin", reward = 3 });
        catalogue.TimedRaces.Add(new TimedRaceJSON { modelType = "Smiley", reward = 0 });
        catalogue.SetSection("media", new System.Text.Json.Nodes.JsonObject { ["emoji"] = new System.Text.Json.Nodes.JsonArray(Server.Url("/emoji/party.png")) });
        more?.Invoke(catalogue);
        Server.Serve("/catalogue.json", catalogue.ToBytes());
        Server.Serve("/pictures/harbour.png", TestData.TinyPng());
        Server.Serve("/emoji/party.png", TestData.TinyPng());
    }

    public LoopbackHttpServer Server { get; }
    public TestRoute Bundle { get; set; }
    public Uri Address => new(Server.Url("/"));

    public void Dispose() => Server.Dispose();
}
