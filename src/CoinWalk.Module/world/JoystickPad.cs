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

    // A dark base with a light rim and a light handle with a dark rim: one of the two always stands out, on a white
    // plaza as on a dark street.
    public Color BaseColor { get; set; } = new(0.05f, 0.07f, 0.12f, 0.42f);
    public Color HandleColor { get; set; } = new(1f, 1f, 1f, 0.85f);
    static readonly Color darkRim = new(0.02f, 0.03f, 0.06f, 0.75f);
    static readonly Color lightRim = new(1f, 1f, 1f, 0.7f);

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        var r = ScreenRect;
        painter.FillRect(r, Fade(BaseColor, opacity), r.Width / 2f);
        painter.StrokeRect(r, Fade(darkRim, opacity), 4f * scale, r.Width / 2f);
        var inner = new UiRect(r.X + 4f * scale, r.Y + 4f * scale, r.Width - 8f * scale, r.Height - 8f * scale);
        painter.StrokeRect(inner, Fade(lightRim, opacity), 2f * scale, inner.Width / 2f);
        // Keys move the handle too, so the player sees the stick follow WASD.
        var offset = held ? handle : joystick.HandleOffset / WS_playerJoystic.HandleRange * new Vector2(1, -1);
        var reach = (BaseSize - HandleSize) / 2f * scale;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f) + offset * reach;
        var size = HandleSize * scale;
        var knob = new UiRect(centre.X - size / 2f, centre.Y - size / 2f, size, size);
        painter.FillRect(knob, Fade(HandleColor, opacity), size / 2f);
        painter.StrokeRect(knob, Fade(darkRim, opacity), 3f * scale, size / 2f);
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
