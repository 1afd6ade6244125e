using System.Numerics;
using CoinWalk.Engine.Input;

namespace CoinWalk.Engine.Tests.Input;

public sealed class GamepadMappingTests
{
    // left stick, right stick, keyboard axes → movement and look axes
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> Axes => new()
    {
        { new(0.1f, -0.15f), new(0.19f, 0.2f), Vector2.Zero, Vector2.Zero, Vector2.Zero }, // resting sticks: dead zone
        { new(0f, 1f), Vector2.Zero, Vector2.Zero, new(0f, 1f), Vector2.Zero }, // full push forward
        { new(0f, 0.6f), Vector2.Zero, Vector2.Zero, new(0f, 0.5f), Vector2.Zero }, // rescaled past the zone
        { new(-1f, -1f), new(-1f, 0.6f), Vector2.Zero, new(-1f, -1f), new(-1f, 0.5f) },
        { new(0f, 0.6f), Vector2.Zero, new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero }, // Shift+W beats half a stick
        { new(0f, -1f), Vector2.Zero, new(0f, 0.5f), new(0f, -1f), Vector2.Zero }, // a full stick back beats W
        { new(2f, 0f), Vector2.Zero, Vector2.Zero, new(1f, 0f), Vector2.Zero }, // never past a full push
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void SticksPassTheDeadZoneAndTheLargerPushWins(Vector2 left, Vector2 right, Vector2 keys, Vector2 move, Vector2 look)
    {
        var input = new InputState();
        GamepadMapping.Apply(new GamepadState(true, left, right, GamepadButtons.None), input, keys);
        Assert.InRange(Vector2.Distance(move, new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"))), 0f, 1e-5f);
        Assert.InRange(Vector2.Distance(look, new Vector2(input.GetAxis(GamepadMapping.LookHorizontal), input.GetAxis(GamepadMapping.LookVertical))), 0f, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0.9f, false, false)]
    [InlineData(0f, 0.95f, false, true)] // the jog zone: Shift, as the keyboard jogs
    [InlineData(-1f, 0f, false, true)]
    [InlineData(0f, 0.5f, true, true)] // the keyboard's own Shift stays
    public void AFullPushHoldsShift(float x, float y, bool keyboardShift, bool shift)
    {
        var input = new InputState();
        GamepadMapping.Apply(new GamepadState(true, new Vector2(x, y), Vector2.Zero, GamepadButtons.None), input,
            keyboardHeld: k => keyboardShift && k == Key.LeftShift);
        Assert.Equal(shift, input.GetKey(Key.LeftShift));
    }

    [Fact]
    public void AnUnpluggedPadGivesNothingButTheKeyboard()
    {
        var input = new InputState();
        GamepadMapping.Apply(new GamepadState(false, Vector2.One, Vector2.One, GamepadButtons.A), input, new Vector2(0, 0.5f));
        Assert.Equal((0f, 0.5f, 0f, false), (input.GetAxis("Horizontal"), input.GetAxis("Vertical"), input.GetAxis(GamepadMapping.LookHorizontal), input.GetKey(Key.Space)));
    }

    [Theory]
    [InlineData(GamepadButtons.A, Key.Space)]
    [InlineData(GamepadButtons.B, Key.Escape)]
    [InlineData(GamepadButtons.Start, Key.Pause)]
    [InlineData(GamepadButtons.DPadDown, Key.Down)]
    [InlineData(GamepadButtons.DPadLeft, Key.Left)]
    public void AButtonIsItsKeyAndHoldingItPressesOnce(GamepadButtons button, Key key)
    {
        var input = new InputState();
        var pad = new GamepadState(true, Vector2.Zero, Vector2.Zero, button);
        GamepadMapping.Apply(pad, input);
        Assert.True(input.GetKeyDown(key));
        Assert.All(GamepadMapping.Buttons.Where(b => b.Key != key), b => Assert.False(input.GetKey(b.Key)));
        input.EndFrame();
        // still held, and the keyboard's key is down as well: no second press
        GamepadMapping.Apply(pad, input, keyboardHeld: k => k == key);
        Assert.True(input.GetKey(key) && !input.GetKeyDown(key));
        input.EndFrame();
        // the button let go while the key stays held: still one press
        GamepadMapping.Apply(default, input, keyboardHeld: k => k == key);
        Assert.True(input.GetKey(key) && !input.GetKeyDown(key));
        input.EndFrame();
        GamepadMapping.Apply(default, input);
        Assert.True(input.GetKeyUp(key));
    }
}
