using System.Numerics;

namespace CoinWalk.Engine.UI;

/// <summary>
/// A screen-space UI layer on a scene object. Its <see cref="Root"/> fills the window; it scales with the window
/// against <see cref="ReferenceResolution"/> (blending width and height by <see cref="MatchWidthOrHeight"/>), so
/// anchored elements follow the window size. Higher <see cref="SortOrder"/> draws on top and is hit first.
/// </summary>
public sealed class Canvas : Component
{
    public Canvas() => Root = new UiElement("Root") { OwnerCanvas = this }.Stretch();

    public UiElement Root { get; private set; }

    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales with the width, 1 with the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public T Add<T>(T element) where T : UiElement => Root.Add(element);

    protected override void OnEnable() => UiSystem.Of(Engine).Register(this);

    protected override void OnDisable() => UiSystem.Of(Engine).Unregister(this);

    protected override Component CloneForInstance()
    {
        // The tree belongs to one canvas; a copied object starts with an empty one.
        var copy = (Canvas)base.CloneForInstance();
        copy.Root = new UiElement("Root") { OwnerCanvas = copy }.Stretch();
        return copy;
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var lw = MathF.Log2(screen.X / reference.X);
        var lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    public void Layout(Vector2 screen, ITextMeasurer measurer)
    {
        ScaleFactor = ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);
        Root.Layout(new UiRect(0, 0, screen.X / ScaleFactor, screen.Y / ScaleFactor), measurer, ScaleFactor);
    }

    public void Draw(IUiPainter painter)
    {
        if (Root.Visible) Root.DrawTree(painter, ScaleFactor, 1f);
    }
}
