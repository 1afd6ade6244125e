/*
 * Fills the screen with an opaque panel while State.Opening is set. Build lays out the picture,
 * name, bar and status line, hands the last two to the ShellView and fills them through
 * UpdateProgress. Later progress arrives from MapsScreen.UpdateProgress, which calls the same
 * method for the map being opened, so the bar moves without a rebuild. ShellView.Rebuild clears
 * both references before it builds anything again.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>While a map opens: its picture, its name, the download's bar and what is happening now.</summary>
static class LoadingOverlay
{
    public static void Build(UiElement root, ShellView v, MapOpening opening)
    {
        var state = v.State;
        var card = state.Card(opening.MapId);
        var dim = root.Add(new Panel("LoadingScreen") { Color = new Color(0.03f, 0.04f, 0.07f, 1f), CornerRadius = 0 });
        dim.Stretch();
        var box = dim.Add(new UiElement("LoadingBox"));
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 500));
        var col = new Column(box, 0, 0);
        var picture = col.Add(new Image("LoadingPicture") { PreserveAspect = true, BlocksTouches = false }, 320, 18);
        picture.Texture = card is null ? null : v.Catalogue.Thumbnail(card.MapId);
        picture.Color = picture.Texture is null ? new Color(0.18f, 0.22f, 0.3f) : Color.White;
        var name = col.Add(v.Text(card?.Name ?? "", 32, ShellView.Accent, HorizontalAlign.Center, "LoadingName"), 44, 12);
        name.Wrap = false;
        name.Ellipsis = true;
        var bar = col.Add(new ProgressBar("LoadingBar") { FillColor = ShellView.Good, RightToLeft = v.Arabic }, 16, 10);
        var status = col.Add(v.Text("", 22, ShellView.Muted, HorizontalAlign.Center, "LoadingStatus"), 30);
        status.Wrap = false;
        v.LoadingBar = bar;
        v.LoadingStatus = status;
        // Must follow the two assignments above: UpdateProgress returns early while either widget
        // is null, which would leave the status line blank.
        UpdateProgress(v, state.ShownProgress(opening.MapId));
    }

    /// <summary>The bar follows the map's download; once it is in, the map is being opened.</summary>
    public static void UpdateProgress(ShellView v, float shown)
    {
        if (v.LoadingBar is not { } bar || v.LoadingStatus is not { } status || v.State.Opening is not { } opening) return;
        var d = v.State.DownloadOf(opening.MapId);
        // A finished download still counts as loading while the shown figure is below 1. With
        // Downloaded and shown 0.5 the bar stands at 0.5 and the text says 50; at 1 the bar is
        // full and the text turns to Opening.
        var loading = v.State.DownloadingMap == opening.MapId || (d.State == DownloadState.Downloaded && shown < 1f);
        // Waiting is tested first, so the bar stays empty until the opening stops waiting,
        // whatever figure was passed in.
        bar.Value = opening.Waiting ? 0f : loading ? shown : 1f;
        status.Text = opening.Waiting ? v.T("WaitingForDownload") : loading ? v.T("Downloading", MapsScreen.Percent(shown)) : v.T("Opening");
    }
}
