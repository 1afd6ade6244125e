using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// The tutorial's map: a small button that opens a full-screen plan of the tutorial park (the coins left and the
/// player's arrow), a zoom-in and a close button. The tutorial listens to its open, zoom-in and close.
/// </summary>
public sealed class Tuturial_MiniMapController : Component
{
    public const float MinZoom = 1f, MaxZoom = 3f;

    public Button? Control;
    public UiElement? FullScreen;

    /// <summary>What stays over the open map, in this order (the hints, their arrows and Skip).</summary>
    public List<UiElement> AboveMap = [];
    public Button? ZoomInButton, CloseButton;
    /// <summary>Half the side of the square of ground the plan shows at zoom 1 (metres).</summary>
    public float WorldHalfSize = 30f;
    public float Zoom { get; private set; } = MinZoom;
    public bool IsFullScreen { get; private set; }

    public event Action? Opened, ZoomedIn, Closed;

    protected override void Start()
    {
        if (Control is not null) Control.Clicked += Open;
        if (ZoomInButton is not null) ZoomInButton.Clicked += ZoomIn;
        if (CloseButton is not null) CloseButton.Clicked += Close;
        if (FullScreen is not null) FullScreen.Visible = false;
    }

    public void Open()
    {
        if (IsFullScreen) return;
        IsFullScreen = true;
        if (FullScreen is not null)
        {
            FullScreen.Visible = true;
            FullScreen.SetAsLastSibling();
            foreach (var e in AboveMap) e.SetAsLastSibling();
        }
        Opened?.Invoke();
    }

    public void ZoomIn()
    {
        if (!IsFullScreen) return;
        Zoom = Math.Min(MaxZoom, Zoom * 1.5f);
        ZoomedIn?.Invoke();
    }

    public void Close()
    {
        if (!IsFullScreen) return;
        IsFullScreen = false;
        Zoom = MinZoom;
        if (FullScreen is not null) FullScreen.Visible = false;
        Closed?.Invoke();
    }

    protected override void Update()
    {
        // the wheel zooms too, as a pinch would on a phone
        if (IsFullScreen && Input.ScrollDelta > 0) ZoomIn();
    }
}

/// <summary>The plan drawn on the tutorial's full-screen map: grass, the path, the coins still there, the player.</summary>
public sealed class TutorialPlan(Tuturial_MiniMapController map) : UiElement("TutorialPlan")
{
    static readonly Color grass = new(0.45f, 0.68f, 0.36f), path = new(0.86f, 0.8f, 0.66f), coin = new(1f, 0.8f, 0.15f), player = new(0.15f, 0.45f, 0.95f),
        tree = new(0.2f, 0.45f, 0.22f), hedge = new(0.13f, 0.33f, 0.16f);

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        var r = ScreenRect;
        painter.FillRect(r, grass with { A = opacity }, 12f * scale);
        var engine = map.Engine;
        var centre = engine.Scenes.FindWithTag("MainPlayer")?.Transform.Position ?? Vector3.Zero;
        var half = map.WorldHalfSize / map.Zoom;
        var side = MathF.Min(r.Width, r.Height);
        var k = side / (2 * half);
        Vector2 ToScreen(Vector3 p) => new(r.X + r.Width / 2 + (p.X - centre.X) * k, r.Y + r.Height / 2 - (p.Z - centre.Z) * k);
        painter.PushClip(r);
        Strip(new Vector3(-2, 0, -23), new Vector3(2, 0, 53));
        Strip(new Vector3(-38, 0, 18.5f), new Vector3(38, 0, 21.5f));
        void Strip(Vector3 from, Vector3 to)
        {
            var a = ToScreen(from);
            var b = ToScreen(to);
            painter.FillRect(new UiRect(a.X, b.Y, b.X - a.X, a.Y - b.Y), path with { A = opacity });
        }
        foreach (var o in engine.Scenes.ActiveScene.Objects)
        {
            if (o.Name is "Leaves" or "Hedge")
            {
                var p = o.Transform.Position;
                var size = o.Transform.LocalScale;
                var lo = ToScreen(p - size / 2);
                var hi = ToScreen(p + size / 2);
                var round = o.Name == "Leaves" ? (hi.X - lo.X) / 2 : 0;
                painter.FillRect(new UiRect(lo.X, hi.Y, hi.X - lo.X, lo.Y - hi.Y), (o.Name == "Leaves" ? tree : hedge) with { A = opacity }, round);
                continue;
            }
            if (o.GetComponent<CoinTutorialTrigger>() is { isTriggeredBefore: false })
            {
                var c = ToScreen(o.Transform.Position);
                var s = 10f * scale * map.Zoom;
                painter.FillRect(new UiRect(c.X - s, c.Y - s, 2 * s, 2 * s), coin with { A = opacity }, s);
            }
        }
        var me = ToScreen(centre);
        var m = 12f * scale;
        painter.FillRect(new UiRect(me.X - m, me.Y - m, 2 * m, 2 * m), player with { A = opacity }, m);
        painter.StrokeRect(new UiRect(me.X - m, me.Y - m, 2 * m, 2 * m), Color.White with { A = opacity }, 3f * scale, m);
        painter.PopClip();
    }
}
