/*
 * Polls raylib's pad slots from 0 upwards and turns the first available one into a GamepadState:
 * with pads in slots 1 and 3, slot 1 is read. Nothing is kept between calls, so each Read decides
 * anew which pad counts.
 */
using System.Numerics;
using CoinWalk.Engine.Input;
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

/// <summary>The first pad raylib has this frame (so one plugged in mid-game is picked up), as a pad state.</summary>
sealed class RaylibGamepad : IGamepadSource
{
    const int MaxPads = 4;

    public GamepadState Read()
    {
        for (var i = 0; i < MaxPads; i++)
        {
            if (!Raylib_cs.Raylib.IsGamepadAvailable(i)) continue;
            // raylib's stick y grows downwards; the state's grows upwards
            var left = new Vector2(Axis(i, GamepadAxis.LeftX), -Axis(i, GamepadAxis.LeftY));
            // Negated like the left stick, so pushing up gives a positive Y on both.
            var right = new Vector2(Axis(i, GamepadAxis.RightX), -Axis(i, GamepadAxis.RightY));
            // Flags are or-ed together, so buttons held at the same time are reported together.
            var buttons = GamepadButtons.None;
            if (Down(i, GamepadButton.RightFaceDown)) buttons |= GamepadButtons.A;
            if (Down(i, GamepadButton.RightFaceRight)) buttons |= GamepadButtons.B;
            if (Down(i, GamepadButton.MiddleRight)) buttons |= GamepadButtons.Start;
            if (Down(i, GamepadButton.LeftFaceUp)) buttons |= GamepadButtons.DPadUp;
            if (Down(i, GamepadButton.LeftFaceDown)) buttons |= GamepadButtons.DPadDown;
            if (Down(i, GamepadButton.LeftFaceLeft)) buttons |= GamepadButtons.DPadLeft;
            if (Down(i, GamepadButton.LeftFaceRight)) buttons |= GamepadButtons.DPadRight;
            return new GamepadState(true, left, right, buttons);
        }
        // No slot had a pad: the caller gets the type's default value, not an exception.
        return default;
    }

    static float Axis(int pad, GamepadAxis axis) => Raylib_cs.Raylib.GetGamepadAxisMovement(pad, axis);

    static bool Down(int pad, GamepadButton button) => Raylib_cs.Raylib.IsGamepadButtonDown(pad, button);
}
