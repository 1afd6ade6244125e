using System.Numerics;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// Mouse, keyboard and wheel into the engine's input: the left button is finger 0, WASD and the arrow keys
/// are the "Horizontal" and "Vertical" axes (not while a text field has the keyboard), the wheel is the scroll.
/// A game pad joins in through <see cref="GamepadMapping"/>.
/// </summary>
sealed class RaylibInput
{
    public RaylibInput(IGamepadSource? gamepad = null)
    {
        this.gamepad = gamepad ?? new RaylibGamepad();
        // made once: a method group handed over every frame is a new delegate every frame
        keyHeld = KeyDown;
    }

    static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();
    static readonly Dictionary<Key, KeyboardKey> rayKeys = keyMap.ToDictionary(k => k.Key, k => k.Raylib);
    readonly IGamepadSource gamepad;
    readonly Func<Key, bool> keyHeld;
    readonly HashSet<KeyboardKey> tapped = [];
    Vector2 lastMouse;
    bool mouseDown;

    public void Poll(InputState input, UiSystem ui)
    {
        input.ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        input.PointerPosition = mouse;
        input.ScrollDelta = Raylib_cs.Raylib.GetMouseWheelMove();

        var down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        // The frame's state hides a press and release both made since the last frame: the counted edges show them.
        var (presses, releases) = MouseButtonHook.Take();
        if (down && !mouseDown) input.AddTouch(new Touch(0, TouchPhase.Began, mouse, Vector2.Zero));
        else if (down && releases > 0 && presses > 0)
        {
            // released and pressed again between frames (a quick second click)
            input.AddTouch(new Touch(0, TouchPhase.Ended, mouse, mouse - lastMouse));
            input.AddTouch(new Touch(0, TouchPhase.Began, mouse, Vector2.Zero));
        }
        else if (down) input.AddTouch(new Touch(0, mouse == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved, mouse, mouse - lastMouse));
        else if (mouseDown) input.AddTouch(new Touch(0, TouchPhase.Ended, mouse, mouse - lastMouse));
        else if (presses > 0)
        {
            // a whole click between two frames
            input.AddTouch(new Touch(0, TouchPhase.Began, mouse, Vector2.Zero));
            input.AddTouch(new Touch(0, TouchPhase.Ended, mouse, Vector2.Zero));
        }
        mouseDown = down;
        lastMouse = mouse;

        // raylib queues every key press: one pressed and released since the last frame is down for this frame
        tapped.Clear();
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        foreach (var (key, rl) in keyMap)
            if (!GamepadMapping.IsPadKey(key)) input.SetKey(key, KeyDown(rl));
        var pad = gamepad.Read();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            input.AddTypedText(char.ConvertFromUtf32(c));

        if (ui.WantsKeyboard)
        {
            // the field has the keys; the pad's buttons still count, its sticks do not walk
            GamepadMapping.Apply(pad with { LeftStick = Vector2.Zero }, input, Vector2.Zero, keyHeld);
            // A held Backspace keeps deleting; Ctrl+V pastes into the field.
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) ui.PressKey(UiKey.Backspace);
            var ctrl = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl);
            if (ctrl && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.V) && Raylib_cs.Raylib.GetClipboardText_() is { Length: > 0 } pasted)
                input.AddTypedText(pasted.Replace('\n', ' ').Replace('\r', ' '));
            return;
        }
        float h = 0, v = 0;
        if (Held(KeyboardKey.D) || Held(KeyboardKey.Right)) h += 1;
        if (Held(KeyboardKey.A) || Held(KeyboardKey.Left)) h -= 1;
        if (Held(KeyboardKey.W) || Held(KeyboardKey.Up)) v += 1;
        if (Held(KeyboardKey.S) || Held(KeyboardKey.Down)) v -= 1;
        // Keys alone walk; with Shift they push the stick all the way (a slow run), like a thumb on a phone.
        var gain = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift) ? 1f : 0.5f;
        GamepadMapping.Apply(pad, input, new Vector2(h, v) * gain, keyHeld);
    }

    bool KeyDown(KeyboardKey k) => Raylib_cs.Raylib.IsKeyDown(k) || tapped.Contains(k);

    bool KeyDown(Key key) => rayKeys.TryGetValue(key, out var k) && KeyDown(k);

    static bool Held(KeyboardKey k) => Raylib_cs.Raylib.IsKeyDown(k);

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Pause, KeyboardKey.Pause),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Equal, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus), (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadSubtract, KeyboardKey.KpSubtract),
        ]);
        return [.. map];
    }
}
