using System.Numerics;

namespace CoinWalk.Engine.Input;

[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1,
    B = 2,
    Start = 4,
    DPadUp = 8,
    DPadDown = 16,
    DPadLeft = 32,
    DPadRight = 64,
}

/// <summary>
/// One frame of a game pad as the backend read it: sticks in -1..1 with up and right positive, and the
/// buttons held. A default value is "no pad".
/// </summary>
public readonly record struct GamepadState(bool Connected, Vector2 LeftStick, Vector2 RightStick, GamepadButtons Buttons)
{
    public bool Holds(GamepadButtons button) => Connected && (Buttons & button) == button;
}

/// <summary>The one place a pad's frame comes from: the raylib reader on a desktop, a fake in tests.</summary>
public interface IGamepadSource
{
    GamepadState Read();
}
