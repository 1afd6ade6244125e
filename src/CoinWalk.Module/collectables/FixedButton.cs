using CoinWalk.Engine.UI;

namespace CoinWalk.Module.Collectables;

/// <summary>A button state for controls that act while held: pressed from the press until the release.</summary>
public sealed class FixedButton : Image
{
    public FixedButton(string name = "FixedButton") : base(name) { }

    public bool Pressed { get; private set; }

    public override void OnPointerDown(UiPointerEvent e) => Pressed = true;

    public override void OnPointerUp(UiPointerEvent e) => Pressed = false;
}
