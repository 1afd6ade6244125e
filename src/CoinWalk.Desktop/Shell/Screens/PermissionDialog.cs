/*
 * Asks for a permission in a box over a dimmed backdrop stretched across the root. Both buttons
 * report through Shell.Answer, which receives only yes or no. The remember choice travels
 * separately: the toggle writes it to the state as soon as it changes, so it is in place before a
 * button is pressed and survives a rebuild of the dialog.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The camera or storage question over any screen, with the choice to remember the answer.</summary>
static class PermissionDialog
{
    public static void Build(UiElement root, ShellView v, string kind)
    {
        var state = v.State;
        var dim = root.Add(new Panel("DialogBackdrop") { Color = new Color(0, 0, 0, 0.55f) });
        dim.Stretch();
        var box = dim.Add(new Panel("PermissionDialog") { Color = ShellView.CardColor, CornerRadius = 16, BorderColor = ShellView.Accent, BorderWidth = 2 });
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 280));
        var col = new Column(box, 28, 32);
        // Only the exact kind "storage" selects the storage question; any other value asks about
        // the camera.
        col.Add(v.Text(v.T(kind == "storage" ? "StorageAsk" : "CameraAsk"), 30, Color.White, HorizontalAlign.Center, "DialogQuestion"), 80, 12);
        var remember = col.Add(new Toggle(v.T("Remember"), state.RememberAnswer, "RememberToggle"), 40, 24);
        remember.Caption.FontSize = 20;
        remember.BoxOnRight = v.Arabic;
        remember.Caption.Align = v.StartAlign;
        remember.ValueChanged += on => state.RememberAnswer = on;
        var buttons = col.Add(new UiElement("DialogButtons"), 56);
        var allow = buttons.Add(ShellView.MakeButton("Allow", v.T("Allow"), () => v.Shell.Answer(true), ShellView.Good));
        // Allow takes the side where reading starts and Deny the other, so they swap in Arabic.
        allow.Place(new Vector2(v.X(0), 0), new Vector2(250, 56));
        var deny = buttons.Add(ShellView.MakeButton("Deny", v.T("Deny"), () => v.Shell.Answer(false), ShellView.Danger));
        deny.Place(new Vector2(v.X(1), 0), new Vector2(250, 56));
    }
}
