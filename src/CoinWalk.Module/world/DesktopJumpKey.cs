using CoinWalk.Engine;
using CoinWalk.Engine.Input;

namespace CoinWalk.Module.World;

/// <summary>Space presses the jump button on a desktop.</summary>
public sealed class DesktopJumpKey : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) PlayerController.inst?.OnJumpButtonClicked();
    }
}
