using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>
/// The on-screen stick in the lower left corner: pressing and dragging it drives <see cref="WS_playerJoystic"/>
/// (the mouse is finger 0 on a desktop). The handle follows the finger within the base's radius.
/// </summary>
public sealed class JoystickPad : UiElement
{
    const float BaseSize = 220f;
    const float HandleSize = 96f;

    readonly WS_playerJoystic joystick;
    Vector2 handle;
    bool held;

    public JoystickPad(WS_playerJoystic joystick) : base("Joystick")
    {
        this.joystick = joystick;
        BlocksTouches = true;
        AnchorMin = AnchorMax = new Vector2(0, 1);
        Pivot = new Vector2(0, 1);
        Position = new Vector2(36, -36);
        Size = new Vector2(BaseSize, BaseSize);
    }

    public Color BaseColor { get; set; } = new(1f, 1f, 1f, 0.22f);
    public Color HandleColor { get; set; } = new(1f, 1f, 1f, 0.75f);

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        var r = ScreenRect;
        painter.FillRect(r, Fade(BaseColor, opacity), r.Width / 2f);
        painter.StrokeRect(r, Fade(new Color(1f, 1f, 1f, 0.5f), opacity), 2f * scale, r.Width / 2f);
        // Keys move the handle too, so the player sees the stick follow WASD.
        var offset = held ? handle : joystick.HandleOffset / WS_playerJoystic.HandleRange * new Vector2(1, -1);
        var reach = (BaseSize - HandleSize) / 2f * scale;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f) + offset * reach;
        var size = HandleSize * scale;
        painter.FillRect(new UiRect(centre.X - size / 2f, centre.Y - size / 2f, size, size), Fade(HandleColor, opacity), size / 2f);
    }

    public override void OnPointerDown(UiPointerEvent e)
    {
        held = true;
        Follow(e.Position);
        joystick.Press();
    }

    public override void OnDrag(UiPointerEvent e)
    {
        Follow(e.Position);
        joystick.Drag();
    }

    public override void OnPointerUp(UiPointerEvent e)
    {
        held = false;
        handle = Vector2.Zero;
        joystick.SetInput(0, 0, Vector2.Zero);
        joystick.Release();
    }

    static Color Fade(Color c, float opacity) => new(c.R, c.G, c.B, c.A * opacity);

    /// <param name="point">Where the finger is, in canvas units like the pointer events (not pixels).</param>
    void Follow(Vector2 point)
    {
        var r = Rect;
        var radius = r.Width / 2f;
        var d = (point - new Vector2(r.X + radius, r.Y + radius)) / Math.Max(radius, 1f);
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        handle = d;
        // Screen y grows downwards; the stick's vertical input grows upwards.
        joystick.SetInput(d.X, -d.Y, new Vector2(d.X, -d.Y) * WS_playerJoystic.HandleRange);
    }
}
