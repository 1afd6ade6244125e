/*
 * Builds the offer card on a dimmed backdrop; its two buttons call the shell's StartTutorial or
 * DeclineTutorial, and nothing here takes the card down.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The tutorial's offer over Home after the first sign-in.</summary>
static class TutorialOffer
{
    public static void Build(UiElement root, ShellView v)
    {
        var dim = root.Add(new Panel("TutorialOfferBackdrop") { Color = new Color(0, 0, 0, 0.55f) });
        // Filling the canvas lets ShellFocus.Scope pick this backdrop, so arrow keys and Tab stay
        // on the card's two buttons.
        dim.Stretch();
        var box = dim.Add(new Panel("TutorialOffer") { Color = ShellView.CardColor, CornerRadius = 16, BorderColor = ShellView.Accent, BorderWidth = 2 });
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(620, 260));
        var col = new Column(box, 28, 32);
        col.Add(v.Text(v.T("TutorialOffer"), 26, Color.White, HorizontalAlign.Center, "TutorialOfferText"), 100, 20);
        var buttons = col.Add(new UiElement("TutorialOfferButtons"), 56);
        var start = buttons.Add(ShellView.MakeButton("TutorialStart", v.T("TutorialStart"), v.Shell.StartTutorial, ShellView.Good));
        // Both buttons together take 540 of the card's 620 units, leaving 80 for side padding and
        // the gap; wider ones could overlap.
        start.Place(new Vector2(v.X(0), 0), new Vector2(270, 56));
        var later = buttons.Add(ShellView.MakeButton("TutorialLater", v.T("TutorialLater"), v.Shell.DeclineTutorial, ShellView.Plain));
        later.Place(new Vector2(v.X(1), 0), new Vector2(270, 56));
    }
}
