using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>Space presses the jump button on a desktop (not while a text field has the keyboard).</summary>
public sealed class DesktopJumpKey : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space) && !UiSystem.Of(Engine).WantsKeyboard) PlayerController.inst?.OnJumpButtonClicked();
    }
}
