using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The short message over any screen.</summary>
static class ToastBanner
{
    public static void Build(UiElement root, ShellView v)
    {
        var box = root.Add(new Panel("Toast") { Color = new Color(0, 0, 0, 0.75f), CornerRadius = 12, BlocksTouches = false });
        // In a map the bottom belongs to the joystick and the chat: toasts come just under the top bar.
        if (v.State.Screen == ShellScreen.InMap) box.Place(new Vector2(0.5f, 0f), new Vector2(780, 56), new Vector2(0, 72), new Vector2(0.5f, 0f));
        else box.Place(new Vector2(0.5f, 1f), new Vector2(780, 56), new Vector2(0, -40));
        box.Add(v.Text(v.State.Toast ?? "", 24, ShellView.Accent, HorizontalAlign.Center)).Stretch(8);
    }
}
