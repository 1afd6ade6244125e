using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>Over a paused map: Resume, Settings and Back to park on a dimmed world.</summary>
static class PauseOverlay
{
    public static void Build(UiElement root, ShellView v)
    {
        var shell = v.Shell;
        // The dimmed backdrop takes every touch, so neither the joystick nor a turn drag reaches the world.
        var dim = root.Add(new Panel("PauseBackdrop") { Color = new Color(0, 0, 0, 0.55f) });
        dim.Stretch();
        var card = dim.Add(new Panel("PauseCard") { Color = ShellView.CardColor, CornerRadius = 18, BorderColor = ShellView.Accent, BorderWidth = 2 });
        var col = new Column(card, 24, 36);
        col.Add(v.Text(v.T("Paused"), 36, ShellView.Accent, HorizontalAlign.Center, "PauseTitle"), 48, 18);
        col.Add(ShellView.MakeButton("Resume", v.T("Resume"), shell.Resume, ShellView.Good), 56, 12);
        col.Add(ShellView.MakeButton("PauseSettings", v.T("Settings"), shell.OpenSettings, ShellView.Plain), 52, 12);
        col.Add(ShellView.MakeButton("PauseBackToPark", v.T("BackToPark"), shell.BackToPark, ShellView.Danger), 52, 10);
        col.Add(v.Text(v.T("PauseHint"), 18, ShellView.Muted, HorizontalAlign.Center), 24, 0);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(420, col.Bottom + 20));
    }
}
