/*
 * Shows the catalogue as a scrolling list of cards, or one message when there are no cards to
 * show. Build chooses between the two and calls BuildCard per map, which registers the card's bar
 * and status line in v.ProgressWidgets under the map id. UpdateProgress later writes into those
 * widgets and passes the figure on to the loading overlay when that map is opening. Button
 * captions and their enabled state are set in BuildCard alone, so they change only when the screen
 * is rebuilt.
 */
using System.Globalization;
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The catalogue's maps, one card each: picture, campaign, download bar and the play buttons.</summary>
static class MapsScreen
{
    public static void Build(UiElement root, ShellView v)
    {
        var state = v.State;
        var panel = v.Screenful(root, v.T("Maps"), "MapsScreen");
        // An error takes precedence in the wording: if one is set, its message and the reload
        // button appear even while the catalogue is loading. An empty card list without an error
        // gets the loading text.
        if (state.LoadingCatalogue || state.CatalogueError is not null || state.Cards.Count == 0)
        {
            var msg = panel.Add(v.Text(state.CatalogueError is { } e ? v.T("MapsFailed", e) : v.T("LoadingMaps"), 24,
                state.CatalogueError is null ? ShellView.Muted : ShellView.Danger, HorizontalAlign.Center, "MapsMessage"));
            msg.Place(new Vector2(0.5f, 0.4f), new Vector2(900, 80));
            if (state.CatalogueError is not null)
                panel.Add(ShellView.MakeButton("ReloadMaps", v.T("Reload"), v.Shell.LoadCatalogue)).Place(new Vector2(0.5f, 0.55f), new Vector2(220, 52));
            return;
        }
        // ShellView.Rebuild finds this list by its name to restore the scroll offset, so a rename
        // must be made in scrolledLists too.
        var list = panel.Add(new ScrollList("MapList") { Spacing = 12, Padding = 12 });
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 1);
        list.Pivot = new Vector2(0.5f, 0);
        list.Position = new Vector2(0, 80);
        // With the anchors spread over the whole panel, Size is added to the panel's own size. On
        // a 720 unit high panel the list runs from 80, below the heading, to 700, with 40 units
        // free at each side.
        list.Size = new Vector2(-80, -100);
        foreach (var card in state.Cards) list.Add(BuildCard(v, card));
    }

    /// <summary>
    /// Reads the state once and builds the row from it. The ids in widget names keep the names of
    /// different maps' widgets apart.
    /// </summary>
    static UiElement BuildCard(ShellView v, MapCard card)
    {
        var state = v.State;
        var shell = v.Shell;
        var row = new Panel("Card_" + card.MapId)
        {
            Color = ShellView.CardColor,
            CornerRadius = 12,
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(1, 0),
            // narrow: the buttons take a row of their own under the picture and the text
            Size = new Vector2(0, v.Narrow ? 186 : 128),
        };
        var thumbnail = v.Catalogue.Thumbnail(card.MapId);
        var pic = row.Add(new Image("Thumb_" + card.MapId) { PreserveAspect = true, Color = thumbnail is not null ? Color.White : new Color(0.25f, 0.3f, 0.4f) });
        pic.Texture = thumbnail;
        // v.X(0) serves as both anchor and pivot, so the picture hugs the left edge, or the right
        // one in Arabic; the 10 unit inset changes sign with it to keep pointing inwards.
        if (v.Narrow) pic.Place(new Vector2(v.X(0), 0f), new Vector2(170, 108), new Vector2(v.Arabic ? -10 : 10, 10), new Vector2(v.X(0), 0f));
        else pic.Place(new Vector2(v.X(0), 0.5f), new Vector2(170, 108), new Vector2(v.Arabic ? -10 : 10, 0), new Vector2(v.X(0), 0.5f));
        var info = row.Add(new UiElement("Info"));
        info.AnchorMin = new Vector2(0, 0);
        info.AnchorMax = new Vector2(1, v.Narrow ? 0 : 1);
        if (v.Narrow)
        {
            // 200 units for the picture on the start side, the rest for the text; the buttons below
            info.Pivot = new Vector2(0.5f, 0);
            // The shift makes up for the uneven margins. In a row 1000 wide the text is 780 wide
            // and centred at 590, so it spans 200 to 980; in Arabic it spans 20 to 800.
            info.Position = new Vector2(v.Arabic ? -90 : 90, 8);
            info.Size = new Vector2(-200 - 20, 112);
        }
        else
        {
            // 200 units for the picture on the start side, 340 for the buttons on the other.
            info.Position = new Vector2(v.Arabic ? 70 : -70, 0);
            info.Size = new Vector2(-200 - 340, -16);
        }
        var col = new Column(info, 6, 0);
        var title = col.Add(v.Text(card.Name, 26, Color.White), 32, 2);
        title.Wrap = false;
        title.Ellipsis = true;
        // Shared coins win over a campaign name. With neither, the text is empty but the label is
        // still added, so the bar and status sit at the same height on every card.
        var about = card.IsSharedCoins ? v.T("SharedCoins") : card.Campaign.Length > 0 ? v.T("Campaign", card.Campaign) : "";
        var campaign = col.Add(v.Text(about, 18, card.IsSharedCoins ? ShellView.Good : ShellView.Muted), 24, 8);
        campaign.Wrap = false;
        campaign.Ellipsis = true;
        var d = state.DownloadOf(card.MapId);
        var shown = state.ShownProgress(card.MapId);
        var failed = d.State == DownloadState.Failed;
        var bar = col.Add(new ProgressBar("Progress_" + card.MapId) { Value = shown, RightToLeft = v.Arabic }, 14, 6);
        bar.FillColor = failed ? ShellView.Danger : ShellView.Good;
        var status = col.Add(v.Text(StatusText(v, card, d, shown), 17, failed ? ShellView.Danger : ShellView.Muted, null, "Status_" + card.MapId), 24);
        status.Wrap = false;
        status.Ellipsis = true;
        // UpdateProgress finds the widgets here. Rebuild empties the dictionary first, so entries
        // do not outlive the widgets they point to.
        v.ProgressWidgets[card.MapId] = (bar, status);

        var buttons = row.Add(new UiElement("Buttons"));
        if (v.Narrow)
        {
            buttons.AnchorMin = new Vector2(0, 1);
            buttons.AnchorMax = new Vector2(1, 1);
            buttons.Pivot = new Vector2(0.5f, 1);
            buttons.Position = new Vector2(0, -10);
            buttons.Size = new Vector2(-20, 50);
        }
        else buttons.Place(new Vector2(v.X(1), 0.5f), new Vector2(320, 108), new Vector2(v.Arabic ? 10 : -10, 0), new Vector2(v.X(1), 0.5f));
        // Only this row's own download greys its button: the other rows stay usable (a download waits in line).
        var downloading = state.DownloadingMap == card.MapId;
        var queued = state.IsQueued(card.MapId);
        // The download state alone is not enough: until the shown figure reaches 1, the status
        // line still reports downloading, and the button must not say Ready beside it.
        var ready = d.State == DownloadState.Downloaded && shown >= 1f;
        // The order of the arms matters. A failed map that has been queued again skips the first
        // arm and reads Queued, while a failed one outside the queue reads Retry.
        var downloadCaption = d.State switch
        {
            DownloadState.Failed when !queued => v.T("Retry"),
            _ when ready => v.T("Ready"),
            _ when queued => v.T("Queued"),
            _ => v.T("Download"),
        };
        // The name follows the failed state only, so a failed map waiting in the queue keeps its
        // Retry_ name although its caption says Queued.
        var dl = buttons.Add(ShellView.MakeButton((failed ? "Retry_" : "Download_") + card.MapId, downloadCaption, () => shell.Download(card.MapId)));
        dl.Place(new Vector2(0.5f, 0), new Vector2(320, 48), default, new Vector2(0.5f, 0));
        // Third overwrites the anchors, pivot, position and size that Place has just set, so it
        // has to come after it; the same holds for the two play buttons.
        if (v.Narrow) Third(v, dl, 0);
        // A press is accepted only when it could start something new: not while this map is
        // downloading, queued or ready. Treasure hunts cannot be downloaded from here at all.
        dl.Interactable = !downloading && !queued && !ready && !card.IsTreasureHunt;
        var solo = buttons.Add(ShellView.MakeButton("Play_" + card.MapId, v.T("PlaySolo"), () => shell.Play(card.MapId, false), ShellView.Good));
        solo.Place(new Vector2(0, 1), new Vector2(155, 50), default, new Vector2(0, 1));
        if (v.Narrow) Third(v, solo, 1);
        var online = buttons.Add(ShellView.MakeButton("PlayOnline_" + card.MapId, v.T("PlayOnline"), () => shell.Play(card.MapId, true), new Color(0.55f, 0.3f, 0.75f)));
        online.Place(new Vector2(1, 1), new Vector2(155, 50), default, new Vector2(1, 1));
        if (v.Narrow) Third(v, online, 2);
        var playable = !card.IsTreasureHunt;
        // the shared coins come from the room: alone there would be none
        solo.Interactable = playable && !card.IsSharedCoins;
        // Shared coins do not block online play, unlike solo. Neither play button depends on the
        // download, so a map can be started before it is in.
        online.Interactable = playable;
        return row;
    }

    // One of three buttons side by side, in reading order.
    static void Third(ShellView v, Button b, int i)
    {
        // Index 0 starts at 0 and index 2 at 2/3; in Arabic index 0 starts at 2/3 and index 2 at
        // 0, so the first button is the rightmost. Size then takes 8 units off each width, 4 per
        // side, as the gap.
        var left = v.Arabic ? 1f - (i + 1) / 3f : i / 3f;
        b.AnchorMin = new Vector2(left, 0);
        b.AnchorMax = new Vector2(left + 1 / 3f, 1);
        b.Pivot = new Vector2(0.5f, 0.5f);
        b.Position = Vector2.Zero;
        b.Size = new Vector2(-8, 0);
    }

    /// <summary>Writes the map's bar and status line in place, between rebuilds.</summary>
    public static void UpdateProgress(ShellView v, int mapId)
    {
        // A map without registered widgets or without a card is skipped, and the loading overlay
        // is reached only past this check.
        if (!v.ProgressWidgets.TryGetValue(mapId, out var w) || v.State.Card(mapId) is not { } card) return;
        var shown = v.State.ShownProgress(mapId);
        w.Bar.Value = shown;
        w.Status.Text = StatusText(v, card, v.State.DownloadOf(mapId), shown);
        if (v.State.Opening?.MapId == mapId) LoadingOverlay.UpdateProgress(v, shown);
    }

    /// <summary>
    /// Used by both BuildCard and UpdateProgress, so a rebuild and an in-place update word the
    /// status alike. The queue is checked before the download state, so a failed map queued again
    /// shows as queued rather than with its old error.
    /// </summary>
    static string StatusText(ShellView v, MapCard card, MapDownload d, float shown) => d.State switch
    {
        _ when v.State.IsQueued(card.MapId) => v.T("QueuedStatus"),
        DownloadState.Downloading => v.T("Downloading", Percent(shown)),
        DownloadState.Downloaded when shown < 1f => v.T("Downloading", Percent(shown)),
        DownloadState.Downloaded => v.T("Downloaded"),
        DownloadState.Failed => v.T("DownloadFailed", d.Error.Trim()),
        _ => card.IsTreasureHunt ? v.T("NotYet") : "",
    };

    /// <summary>
    /// Rounds down so that 100 appears only once the figure reaches 1: 0.999 gives 99. The
    /// invariant culture keeps the digits independent of the system's language.
    /// </summary>
    internal static string Percent(float p) => ((int)MathF.Floor(p * 100f)).ToString(CultureInfo.InvariantCulture);
}
