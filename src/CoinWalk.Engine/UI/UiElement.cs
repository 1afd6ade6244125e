using System.Numerics;
using CoinWalk.Engine.Tweens;

namespace CoinWalk.Engine.UI;

/// <summary>
/// A node of a canvas's UI tree, placed like a Unity rect transform but with y down: anchors are fractions of the
/// parent's rectangle from its top-left corner, <see cref="Position"/> moves the pivot away from the anchor point,
/// <see cref="Size"/> is added to the anchors' span. Units are the canvas's reference pixels.
/// </summary>
public class UiElement : IFadeable
{
    readonly List<UiElement> children = [];

    public UiElement(string name = "") => Name = name;

    public string Name { get; set; }

    public UiElement? Parent { get; private set; }

    public IReadOnlyList<UiElement> Children => children;

    /// <summary>Hidden elements and their children are neither drawn nor hit.</summary>
    public bool Visible { get; set; } = true;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Multiplies the alpha of this element and its children.</summary>
    public float Opacity { get; set; } = 1f;

    float IFadeable.Alpha
    {
        get => Opacity;
        set => Opacity = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether a touch on this element stops here (and never reaches the world).</summary>
    public bool BlocksTouches { get; set; }

    /// <summary>The rectangle computed by the last layout, in canvas units.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect => Rect.Scaled(Canvas?.ScaleFactor ?? 1f);

    public Canvas? Canvas => Parent?.Canvas ?? OwnerCanvas;

    internal Canvas? OwnerCanvas { get; set; }

    public bool VisibleInHierarchy => Visible && (Parent?.VisibleInHierarchy ?? OwnerCanvas is not null);

    public T Add<T>(T child) where T : UiElement
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child, this) || IsDescendantOf(child)) throw new InvalidOperationException("A UI element cannot contain itself.");
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        return child;
    }

    public void Remove(UiElement child)
    {
        if (children.Remove(child)) child.Parent = null;
    }

    public void RemoveFromParent() => Parent?.Remove(this);

    public void ClearChildren()
    {
        foreach (var c in children) c.Parent = null;
        children.Clear();
    }

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Draws first among its siblings, so the ones added before it cover it.</summary>
    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    public UiElement? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            if (c.Find(name) is { } deeper) return deeper;
        }
        return null;
    }

    bool IsDescendantOf(UiElement other)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    /// <summary>Fills the parent: anchors at its corners, no size of its own, inset by <paramref name="margin"/>.</summary>
    public UiElement Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>Pins the element to a point of the parent (0..1 each way, top-left origin) with a fixed size.</summary>
    public UiElement Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Size = size;
        Position = offset;
        return this;
    }

    /// <summary>Computes this element's rectangle from its parent's, then its children's.</summary>
    public void Layout(UiRect parent, ITextMeasurer measurer, float scale)
    {
        Rect = Resolve(parent);
        OnLayout(measurer, scale);
    }

    /// <summary>Lays the element out in a rectangle its container chose (list rows).</summary>
    internal void LayoutInSlot(UiRect slot, ITextMeasurer measurer, float scale)
    {
        Rect = slot;
        OnLayout(measurer, scale);
    }

    /// <summary>Runs after <see cref="Rect"/> is known: lays out the children (and whatever else depends on the size).</summary>
    protected virtual void OnLayout(ITextMeasurer measurer, float scale) => LayoutChildren(measurer, scale);

    protected void LayoutChildren(ITextMeasurer measurer, float scale)
    {
        foreach (var c in children)
            if (c.Visible) c.Layout(Rect, measurer, scale);
    }

    protected UiRect Resolve(UiRect parent)
    {
        var w = (AnchorMax.X - AnchorMin.X) * parent.Width + Size.X;
        var h = (AnchorMax.Y - AnchorMin.Y) * parent.Height + Size.Y;
        var refX = parent.X + parent.Width * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X);
        var refY = parent.Y + parent.Height * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
        var px = refX + Position.X;
        var py = refY + Position.Y;
        return new UiRect(px - Pivot.X * w, py - Pivot.Y * h, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>Draws this element (children are drawn by the caller, after it).</summary>
    public virtual void Draw(IUiPainter painter, float scale, float opacity) { }

    internal virtual void DrawTree(IUiPainter painter, float scale, float opacity)
    {
        var alpha = opacity * Opacity;
        if (alpha <= 0.001f) return;
        Draw(painter, scale, alpha);
        foreach (var c in children)
            if (c.Visible) c.DrawTree(painter, scale, alpha);
    }

    /// <summary>The deepest element under a point (canvas units) that blocks touches, front-most first.</summary>
    internal virtual UiElement? HitTest(Vector2 point)
    {
        if (!Visible) return null;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i].HitTest(point) is { } hit) return hit;
        return BlocksTouches && Rect.Contains(point) ? this : null;
    }

    public virtual void OnPointerDown(UiPointerEvent e) { }

    public virtual void OnPointerUp(UiPointerEvent e) { }

    /// <summary>Pressed and released on this element.</summary>
    public virtual void OnClick(UiPointerEvent e) { }

    public virtual void OnDrag(UiPointerEvent e) { }

    /// <summary>The mouse wheel turned over this element; true when it used the scroll.</summary>
    public virtual bool OnScroll(float amount) => false;

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>A pointer event in canvas units.</summary>
public readonly record struct UiPointerEvent(int FingerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);
