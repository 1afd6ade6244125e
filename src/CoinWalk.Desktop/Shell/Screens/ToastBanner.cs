using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The short message over any screen.</summary>
static class ToastBanner
{
    public static void Build(UiElement root, ShellView v)
    {
        var text = v.State.Toast ?? "";
        var width = MathF.Min(780f, v.Units.X - 40f);
        // as tall as its text: a longer message wraps onto a second or third line
        var height = v.TextHeight(text, 22, width - 24) + 20;
        var box = root.Add(new Panel("Toast") { Color = new Color(0, 0, 0, 0.8f), CornerRadius = 12, BlocksTouches = false });
        // In a map the bottom belongs to the joystick and the chat: toasts come just under the top bar.
        if (v.State.Screen == ShellScreen.InMap) box.Place(new Vector2(0.5f, 0f), new Vector2(width, height), new Vector2(0, v.Narrow ? 124 : 72), new Vector2(0.5f, 0f));
        else box.Place(new Vector2(0.5f, 1f), new Vector2(width, height), new Vector2(0, -40));
        box.Add(v.Text(text, 22, ShellView.Accent, HorizontalAlign.Center, "ToastText")).Stretch(10);
    }
}
