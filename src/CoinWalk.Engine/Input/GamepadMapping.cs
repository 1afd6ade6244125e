using System.Numerics;

namespace CoinWalk.Engine.Input;

/// <summary>
/// A pad's frame into the input the world reads: the left stick is the movement axes, the right stick the
/// look axes, and the buttons stand for keys (A = Space, B = Escape, Start = Pause, the d-pad = the arrow keys,
/// which move the menus' focus; the avatar walks with the stick and the keyboard's axes). A full push holds Shift,
/// as the keyboard's jog does, so the joystick gets the same push for it.
/// </summary>
public static class GamepadMapping
{
    public const string LookHorizontal = "LookHorizontal";
    public const string LookVertical = "LookVertical";

    /// <summary>Sticks rest a little off centre: pushes below this read as zero.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>From this push on (after the dead zone) the stick is in the jog zone.</summary>
    public const float JogPush = 0.9f;

    public static readonly (GamepadButtons Button, Key Key)[] Buttons =
    [
        (GamepadButtons.A, Key.Space),
        (GamepadButtons.B, Key.Escape),
        (GamepadButtons.Start, Key.Pause),
        (GamepadButtons.DPadUp, Key.Up),
        (GamepadButtons.DPadDown, Key.Down),
        (GamepadButtons.DPadLeft, Key.Left),
        (GamepadButtons.DPadRight, Key.Right),
    ];

    /// <summary>Whether the backend leaves this key to <see cref="Apply"/> (a button may hold it too).</summary>
    public static bool IsPadKey(Key key)
    {
        if (key == Key.LeftShift) return true;
        // a loop, not a lambda: this runs for every key every frame, and a capturing lambda allocates each time
        foreach (var (_, k) in Buttons)
            if (k == key) return true;
        return false;
    }

    /// <summary>Zero inside the dead zone, then rescaled so the edge of the zone is 0 and a full push is 1.</summary>
    public static float Axis(float raw)
    {
        var size = MathF.Abs(raw);
        if (size <= DeadZone) return 0f;
        return MathF.Sign(raw) * MathF.Min(1f, (size - DeadZone) / (1f - DeadZone));
    }

    /// <summary>
    /// Writes the pad's frame into the input, together with what the keyboard gave: on each movement axis the
    /// larger push wins, and a key is held when either its key or its button is.
    /// </summary>
    public static void Apply(in GamepadState pad, InputState input, Vector2 keyAxes = default, Func<Key, bool>? keyboardHeld = null)
    {
        var left = pad.Connected ? pad.LeftStick : Vector2.Zero;
        var right = pad.Connected ? pad.RightStick : Vector2.Zero;
        var stick = new Vector2(Axis(left.X), Axis(left.Y));
        input.SetAxis("Horizontal", Larger(keyAxes.X, stick.X));
        input.SetAxis("Vertical", Larger(keyAxes.Y, stick.Y));
        var jog = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) >= JogPush;
        input.SetKey(Key.LeftShift, jog || keyboardHeld?.Invoke(Key.LeftShift) == true);
        input.SetAxis(LookHorizontal, Axis(right.X));
        input.SetAxis(LookVertical, Axis(right.Y));
        foreach (var (button, key) in Buttons)
            input.SetKey(key, pad.Holds(button) || keyboardHeld?.Invoke(key) == true);
    }

    static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
