using CoinWalk.Engine;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Ambient;

/// <summary>Diagnostic log lines of the screen's size and of an interface element's.</summary>
public sealed class ScreenResTest : Component
{
    public UiElement? rect;

    public void ScreenRes()
    {
        var size = Engine.Input.ScreenSize;
        ModuleLog.Info("width " + (int)size.X + " //height " + (int)size.Y);
    }

    public void ButtonRes()
    {
        var r = rect?.Rect ?? default;
        ModuleLog.Info("width " + r.Width + " //height " + r.Height);
    }
}
