using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The keys and buttons of a map, two columns on a card; a click anywhere closes it.</summary>
static class HelpOverlay
{
    static readonly string[] rows = ["Walk", "Jog", "Jump", "Turn", "Map", "Pause", "Log", "Help"];

    public static void Build(UiElement root, ShellView v)
    {
        // One button over the whole screen: wherever the click lands, it closes the help.
        var dim = root.Add(new Button("", "HelpOverlay") { Color = new Color(0, 0, 0, 0.45f), PressedColor = new Color(0, 0, 0, 0.45f), CornerRadius = 0 });
        dim.Stretch();
        dim.Clicked += v.Shell.ToggleHelp;
        var card = dim.Add(new Panel("HelpCard") { Color = ShellView.CardColor, CornerRadius = 18, BorderColor = ShellView.Accent, BorderWidth = 2, BlocksTouches = false });
        var col = new Column(card, 22, 36);
        col.Add(v.Text(v.T("HelpTitle"), 32, ShellView.Accent, HorizontalAlign.Center, "HelpTitle"), 44, 14);
        foreach (var row in rows)
        {
            var line = col.Add(new UiElement("Help_" + row) { BlocksTouches = false }, 36, 4);
            var key = line.Add(v.Text(v.T("HelpKey" + row), 24, Color.White, v.StartAlign));
            key.BlocksTouches = false;
            key.Wrap = false;
            key.AnchorMin = new Vector2(v.Arabic ? 0.48f : 0f, 0);
            key.AnchorMax = new Vector2(v.Arabic ? 1f : 0.52f, 1);
            key.Size = Vector2.Zero;
            // Online with running on, the stick's indicator calls the fast pace "Run": the help says the same.
            var whatKey = row == "Jog" && v.State.Online && v.State.Settings.Running ? "HelpRun" : "Help" + row;
            var what = line.Add(v.Text(v.T(whatKey), 24, ShellView.Muted, v.StartAlign));
            what.BlocksTouches = false;
            what.Wrap = false;
            what.AnchorMin = new Vector2(v.Arabic ? 0f : 0.56f, 0);
            what.AnchorMax = new Vector2(v.Arabic ? 0.44f : 1f, 1);
            what.Size = Vector2.Zero;
        }
        var close = col.Add(v.Text(v.T("HelpClose"), 18, ShellView.Muted, HorizontalAlign.Center), 22, 0);
        close.BlocksTouches = false;
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(600, col.Bottom + 20));
    }
}
