/*
 * Builds the list of treasure hunts, or a single message when there is none to show. Build makes
 * one card per offer through BuildCard, which combines the clue progress, the state of the map's
 * download and the buttons that start a download or a game. Each card with a map leaves its
 * progress bar and status label in v.ProgressWidgets under the map's id, so they can be found
 * again after the build. StatusText and the download button both go by the shown progress as well
 * as the download state.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The catalogue's treasure hunts, one card each: the clues solved, the map's download bar and the play buttons.</summary>
static class HuntsScreen
{
    public static void Build(UiElement root, ShellView v)
    {
        var state = v.State;
        var panel = v.Screenful(root, v.T("Hunts"), "HuntsScreen");
        if (state.LoadingCatalogue || state.CatalogueError is not null || state.Hunt.Offers.Count == 0)
        {
            // An error comes before loading, and loading before an empty list, so a failed
            // catalogue is never reported as having no hunts.
            var text = state.CatalogueError is { } e ? v.T("MapsFailed", e) : state.LoadingCatalogue ? v.T("LoadingMaps") : v.T("NoHunts");
            panel.Add(v.Text(text, 24, state.CatalogueError is null ? ShellView.Muted : ShellView.Danger, HorizontalAlign.Center, "HuntsMessage"))
                .Place(new Vector2(0.5f, 0.4f), new Vector2(900, 80));
            return;
        }
        var list = panel.Add(new ScrollList("HuntList") { Spacing = 12, Padding = 12 });
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 1);
        list.Pivot = new Vector2(0.5f, 0);
        list.Position = new Vector2(0, 80);
        // Relative to the panel: 40 free on either side, 80 above for the heading and 20 below.
        list.Size = new Vector2(-80, -100);
        foreach (var hunt in state.Hunt.Offers) list.Add(BuildCard(v, hunt));
    }

    /// <summary>
    /// Words the download's state to match the bar. A finished download whose bar is still short of
    /// 1 goes on reading as downloading, which is why the guarded case stands first. The percentage
    /// is rounded down: 0.999 reads 99.
    /// </summary>
    static string StatusText(ShellView v, MapDownload d, float shown) => d.State switch
    {
        DownloadState.Downloading => v.T("Downloading", (int)MathF.Floor(shown * 100f)),
        DownloadState.Downloaded when shown < 1f => v.T("Downloading", (int)MathF.Floor(shown * 100f)),
        DownloadState.Downloaded => v.T("Downloaded"),
        DownloadState.Failed => v.T("DownloadFailed", d.Error.Trim()),
        _ => v.T("HuntNotDownloaded"),
    };

    static UiElement BuildCard(ShellView v, HuntOffer hunt)
    {
        var state = v.State;
        var shell = v.Shell;
        var row = new Panel("Hunt_" + hunt.Id)
        {
            Color = ShellView.CardColor,
            CornerRadius = 12,
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(1, 0),
            Size = new Vector2(0, 128),
        };
        var thumbnail = hunt.Map is { } m ? v.Catalogue.Thumbnail(m.MapId) : null;
        var pic = row.Add(new Image("HuntThumb_" + hunt.Id) { PreserveAspect = true, Color = thumbnail is not null ? Color.White : new Color(0.35f, 0.3f, 0.2f) });
        pic.Texture = thumbnail;
        pic.Place(new Vector2(v.X(0), 0.5f), new Vector2(170, 108), new Vector2(v.Arabic ? -10 : 10, 0), new Vector2(v.X(0), 0.5f));
        var info = row.Add(new UiElement("Info"));
        info.AnchorMin = new Vector2(0, 0);
        info.AnchorMax = new Vector2(1, 1);
        info.Position = new Vector2(v.Arabic ? 70 : -70, 0);
        // Keeps 200 free on the picture's side and 340 on the buttons' side. The shift of 70 is
        // half the difference between the two.
        info.Size = new Vector2(-200 - 340, -16);
        var col = new Column(info, 6, 0);
        col.Add(v.Text(hunt.Name, 26, Color.White), 32, 2);
        var solved = shell.SolvedClues(hunt.Id);
        // The check for more than 0 keeps a hunt without clues, 0 of 0, from being coloured as
        // completed.
        col.Add(v.Text(v.T("HuntProgress", solved, hunt.Clues.Count), 18, solved >= hunt.Clues.Count && solved > 0 ? ShellView.Good : ShellView.Accent, null, "HuntSolved_" + hunt.Id), 24, 8);

        var buttons = row.Add(new UiElement("Buttons"));
        buttons.Place(new Vector2(v.X(1), 0.5f), new Vector2(320, 108), new Vector2(v.Arabic ? 10 : -10, 0), new Vector2(v.X(1), 0.5f));
        // A hunt without a map gets a notice in place of the bar and an empty button area, and
        // registers no progress widgets.
        if (hunt.Map is not { } map)
        {
            col.Add(v.Text(v.T("HuntNoMap"), 17, ShellView.Danger), 24);
            return row;
        }
        var d = state.DownloadOf(map.MapId);
        var shown = state.ShownProgress(map.MapId);
        var failed = d.State == DownloadState.Failed;
        var bar = col.Add(new ProgressBar("Progress_" + map.MapId) { Value = shown, RightToLeft = v.Arabic }, 14, 6);
        bar.FillColor = failed ? ShellView.Danger : ShellView.Good;
        var status = col.Add(v.Text(StatusText(v, d, shown), 17, failed ? ShellView.Danger : ShellView.Muted, null, "Status_" + map.MapId), 24);
        status.Wrap = false;
        v.ProgressWidgets[map.MapId] = (bar, status);

        var busy = state.DownloadingMap is not null;
        // Waits for the bar as well as the download, so the button does not say Ready while the
        // status still shows a percentage.
        var ready = d.State == DownloadState.Downloaded && shown >= 1f;
        var dl = buttons.Add(ShellView.MakeButton((failed ? "HuntRetry_" : "HuntDownload_") + hunt.Id,
            failed ? v.T("Retry") : ready ? v.T("Ready") : v.T("Download"), () => shell.DownloadHunt(hunt.Id)));
        dl.Place(new Vector2(0.5f, 0), new Vector2(320, 48), default, new Vector2(0.5f, 0));
        // A download of any map blocks this button on all cards. After a failure it is enabled
        // again as Retry once nothing is downloading.
        dl.Interactable = !busy && !ready;
        // Play does not require a finished download. It is blocked only while a different map is
        // downloading: with map A under way, A's hunts can be started and B's cannot.
        var playable = !busy || state.DownloadingMap == map.MapId;
        var solo = buttons.Add(ShellView.MakeButton("HuntPlay_" + hunt.Id, v.T("PlaySolo"), () => shell.PlayHunt(hunt.Id, false), ShellView.Good));
        solo.Place(new Vector2(0, 1), new Vector2(155, 50), default, new Vector2(0, 1));
        var online = buttons.Add(ShellView.MakeButton("HuntPlayOnline_" + hunt.Id, v.T("PlayOnline"), () => shell.PlayHunt(hunt.Id, true), new Color(0.55f, 0.3f, 0.75f)));
        online.Place(new Vector2(1, 1), new Vector2(155, 50), default, new Vector2(1, 1));
        solo.Interactable = playable;
        online.Interactable = playable;
        return row;
    }
}
