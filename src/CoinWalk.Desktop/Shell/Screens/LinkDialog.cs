/*
 * Shows a link in a box over a dimmed screen, with one button to copy it and one to close. The box
 * is a child of the backdrop, so removing the backdrop removes the whole dialog.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>A campaign's link that the desktop could not open itself, to copy into a browser.</summary>
static class LinkDialog
{
    public static void Build(UiElement root, ShellView v, string link)
    {
        // The backdrop has no click handler, so a click beside the box calls neither button's
        // action.
        var dim = root.Add(new Panel("LinkBackdrop") { Color = new Color(0, 0, 0, 0.55f) });
        dim.Stretch();
        var box = dim.Add(new Panel("LinkDialog") { Color = ShellView.CardColor, CornerRadius = 16, BorderColor = ShellView.Accent, BorderWidth = 2 });
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(680, 260));
        var col = new Column(box, 28, 32);
        col.Add(v.Text(v.T("LinkTitle"), 28, Color.White, HorizontalAlign.Center, "LinkTitle"), 44, 12);
        // the link is shown left to right in both languages
        col.Add(v.Text(link, 20, ShellView.Accent, HorizontalAlign.Center, "LinkText"), 40, 28);
        var buttons = col.Add(new UiElement("LinkButtons"), 56);
        // CopyLink takes no argument: the shell copies the link it holds itself, not the text
        // passed to Build.
        var copy = buttons.Add(ShellView.MakeButton("CopyLink", v.T("CopyLink"), v.Shell.CopyLink, ShellView.Good));
        copy.Place(new Vector2(v.X(0), 0), new Vector2(280, 56));
        var close = buttons.Add(ShellView.MakeButton("CloseLink", v.T("CloseLink"), v.Shell.CloseLink, ShellView.Danger));
        close.Place(new Vector2(v.X(1), 0), new Vector2(280, 56));
    }
}
