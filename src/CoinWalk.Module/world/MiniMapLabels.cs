/*
 * Checks the stored language every frame, but rewrites the captions and rebuilds the legend only
 * when it differs from the one last applied. The widget fields and Online are read just at that
 * moment, so they must be set before the first Update; a later change to them shows only after the
 * language changes. Widgets left null are skipped.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>The minimap's words in the stored language (the host may change it while a map is open) and its legend.</summary>
public sealed class MiniMapLabels : Component
{
    public Label? Title, Help, CornerHint, North;
    public Button? CoinsButton;
    public Panel? Legend;
    public bool Online;

    /// <summary>
    /// Null until the first Update, so that the first comparison fails in either language and the
    /// texts get written.
    /// </summary>
    bool? arabic;
    readonly List<Label> legendLabels = [];

    protected override void Update()
    {
        var ar = MiniMapView.Arabic();
        if (arabic == ar) return;
        arabic = ar;
        if (Title is not null) Title.Text = ar ? "الخريطة" : "Map";
        if (Help is not null) Help.Text = ar ? "اسحب لتحريك الخريطة، والعجلة للتكبير" : "Drag to move · wheel or +/− to zoom · M or Esc closes";
        if (CornerHint is not null) CornerHint.Text = ar ? "انقر لفتح الخريطة" : "Click for the map (M)";
        if (North is not null) North.Text = ar ? "ش" : "N";
        BuildLegend(ar);
    }

    // One label per entry, laid out in reading order: a line mixing Arabic words and symbols would be reordered as one run.
    void BuildLegend(bool ar)
    {
        if (Legend is null) return;
        // The previous language's labels must leave the panel first, or both sets would overlap.
        foreach (var l in legendLabels) l.RemoveFromParent();
        legendLabels.Clear();
        var entries = new List<(string Mark, Color Colour, string Word)>
        {
            ("▲", MiniMapMarkers.Local, ar ? "أنت" : "You"),
            ("●", new Color(1f, 0.82f, 0.12f), ar ? "العملات" : "Coins"),
        };
        if (Online) entries.Add(("▲", MiniMapMarkers.Remote, ar ? "اللاعبون" : "Players"));
        // Entries share the panel's width equally: a half each offline, a third each online.
        var cell = 1f / entries.Count;
        for (var i = 0; i < entries.Count; i++)
        {
            // Arabic fills the slots from the right: of three entries, the first takes slot 2 and
            // the last slot 0.
            var slot = ar ? entries.Count - 1 - i : i;
            var (mark, colour, word) = entries[i];
            var markLabel = Legend.Add(new Label(mark, "LegendMark") { FontSize = 22f, Color = colour, Align = HorizontalAlign.Center, Wrap = false });
            var wordLabel = Legend.Add(new Label(word, "LegendWord") { FontSize = 19f, Align = ar ? HorizontalAlign.Right : HorizontalAlign.Left, Wrap = false });
            var left = slot * cell;
            // Anchors are fractions of the panel. With two entries in English, the second cell
            // starts at 0.5, its mark spans 0.53 to 0.64 and its word 0.65 to 0.99; in Arabic the
            // mark sits to the right of its word.
            markLabel.AnchorMin = new Vector2(ar ? left + cell * 0.72f : left + cell * 0.06f, 0);
            markLabel.AnchorMax = new Vector2(ar ? left + cell * 0.94f : left + cell * 0.28f, 1);
            wordLabel.AnchorMin = new Vector2(ar ? left + cell * 0.04f : left + cell * 0.3f, 0);
            wordLabel.AnchorMax = new Vector2(ar ? left + cell * 0.7f : left + cell * 0.98f, 1);
            foreach (var l in (Label[])[markLabel, wordLabel])
            {
                l.Pivot = new Vector2(0.5f, 0.5f);
                l.Size = Vector2.Zero;
                l.Position = Vector2.Zero;
                legendLabels.Add(l);
            }
        }
    }
}
