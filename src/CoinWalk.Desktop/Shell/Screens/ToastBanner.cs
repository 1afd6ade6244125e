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
        // a button (the crash report's folder) stands at the end side, the text beside it
        var button = v.State.ToastButton;
        const float buttonWidth = 170f;
        var textWidth = button is null ? width - 24 : width - 24 - buttonWidth - 12;
        // as tall as its text: a longer message wraps onto a second or third line
        var height = MathF.Max(v.TextHeight(text, 22, textWidth) + 20, button is null ? 0 : 64);
        var box = root.Add(new Panel("Toast") { Color = new Color(0, 0, 0, 0.8f), CornerRadius = 12, BlocksTouches = false });
        // In a map the bottom belongs to the joystick and the chat: toasts come just under the top bar.
        if (v.State.Screen == ShellScreen.InMap) box.Place(new Vector2(0.5f, 0f), new Vector2(width, height), new Vector2(0, v.Narrow ? 124 : 72), new Vector2(0.5f, 0f));
        else box.Place(new Vector2(0.5f, 1f), new Vector2(width, height), new Vector2(0, -40));
        var label = box.Add(v.Text(text, 22, ShellView.Accent, HorizontalAlign.Center, "ToastText"));
        label.Stretch(10);
        if (button is null) return;
        label.Size -= new Vector2(buttonWidth + 12, 0);
        label.Position = new Vector2(v.Arabic ? (buttonWidth + 12) / 2 : -(buttonWidth + 12) / 2, 0);
        var b = box.Add(ShellView.MakeButton("ToastButton", v.T(button), v.Shell.ToastPressed, ShellView.Plain));
        b.Place(new Vector2(v.X(1), 0.5f), new Vector2(buttonWidth, 44), new Vector2(v.Arabic ? 10 : -10, 0), new Vector2(v.X(1), 0.5f));
    }
}
