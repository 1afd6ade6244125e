using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;

namespace CoinWalk.Engine.UI;

public enum UiKey
{
    Backspace,
    Enter,
    Escape,
}

/// <summary>
/// The UI of a running engine: the enabled canvases, touch routing and keyboard focus. Input sources hand every
/// pointer event here first; an event the UI takes (a press that began on an element that blocks touches, and
/// the rest of that touch) must not be passed on to the world. Positions are screen pixels.
/// </summary>
public sealed class UiSystem
{
    const float DragThreshold = 10f;

    readonly List<Canvas> canvases = [];
    readonly Dictionary<int, Capture> captures = [];
    EngineContext? engine;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Text metrics; the backend sets its font's, headless runs keep the approximation.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    public TextInput? Focused { get; private set; }

    /// <summary>A text field has the keyboard: typed keys should not also drive the world.</summary>
    public bool WantsKeyboard => Focused is { IsFocused: true } f && f.VisibleInHierarchy;

    // Asked for every frame: the hook's closure lives in its own method so finding the system allocates nothing.
    public static UiSystem Of(EngineContext engine) => engine.GetService<UiSystem>() ?? Create(engine);

    static UiSystem Create(EngineContext engine)
    {
        var ui = new UiSystem { engine = engine };
        engine.SetService(ui);
        engine.Loop.AddHook(FramePhase.Input, () => ui.ProcessInput(engine.Input));
        return ui;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        foreach (var (finger, cap) in captures.ToArray())
            if (ReferenceEquals(cap.Canvas, canvas)) captures.Remove(finger);
        if (Focused?.Canvas == canvas) Focus(null);
    }

    Vector2 ScreenSize => engine?.Input.ScreenSize ?? new Vector2(1280, 720);

    /// <summary>
    /// Routes this frame's touches, wheel and typing: what the UI takes is consumed, so world code reading
    /// <see cref="InputState.WorldTouches"/> never sees it. Runs in the input phase, after the backend filled the input.
    /// </summary>
    public void ProcessInput(InputState input)
    {
        if (canvases.Count == 0 && captures.Count == 0 && Focused is null) return;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var taken = t.Phase switch
            {
                TouchPhase.Began => PointerDown(t.FingerId, t.Position),
                TouchPhase.Moved or TouchPhase.Stationary => PointerMove(t.FingerId, t.Position),
                TouchPhase.Ended => PointerUp(t.FingerId, t.Position),
                _ => PointerCancel(t.FingerId),
            };
            if (taken) input.Consume(t.FingerId);
        }
        if (input.ScrollDelta != 0f && Scroll(input.PointerPosition, input.ScrollDelta)) input.ScrollDelta = 0f;
        if (!WantsKeyboard) return;
        var typed = input.TypedText;
        if (typed.Length > 0) TypeText(typed);
        if (input.GetKeyDown(Key.Backspace)) PressKey(UiKey.Backspace);
        if (input.GetKeyDown(Key.Enter)) PressKey(UiKey.Enter);
        if (input.GetKeyDown(Key.Escape)) PressKey(UiKey.Escape);
    }

    /// <summary>The touch was cancelled by the system: release without a click.</summary>
    public bool PointerCancel(int fingerId)
    {
        if (!captures.Remove(fingerId, out var cap)) return false;
        cap.Target.OnPointerUp(new UiPointerEvent(fingerId, cap.Last, Vector2.Zero, cap.Press));
        return true;
    }

    /// <summary>Lays out every canvas for the current screen size.</summary>
    public void Layout()
    {
        SortCanvases();
        var size = ScreenSize;
        foreach (var c in canvases) c.Layout(size, Measurer);
    }

    // Lowest sort order first (drawn first, hit last); equal orders keep the order they were enabled in.
    void SortCanvases()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    public void Draw(IUiPainter painter)
    {
        Layout();
        foreach (var c in canvases) c.Draw(painter);
    }

    /// <summary>The front-most element under a screen point that blocks touches, if any.</summary>
    public UiElement? HitTest(Vector2 screen)
    {
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.Root.HitTest(screen / c.ScaleFactor) is { } hit) return hit;
        }
        return null;
    }

    public bool IsPointerOverUi(Vector2 screen)
    {
        Layout();
        return HitTest(screen) is not null;
    }

    /// <summary>True while a touch that began on the UI is still down.</summary>
    public bool IsCaptured(int fingerId) => captures.ContainsKey(fingerId);

    /// <summary>A finger went down; true when the UI takes it.</summary>
    public bool PointerDown(int fingerId, Vector2 screen)
    {
        Layout();
        var hit = HitTest(screen);
        if (hit is null)
        {
            Focus(null);
            return false;
        }
        if (Focused is not null && !ReferenceEquals(hit, Focused) && !IsInside(hit, Focused)) Focus(null);
        var canvas = hit.Canvas!;
        var local = screen / canvas.ScaleFactor;
        captures[fingerId] = new Capture(hit, canvas, local, local);
        hit.OnPointerDown(new UiPointerEvent(fingerId, local, Vector2.Zero, local));
        return true;
    }

    /// <summary>A finger moved; true when it belongs to the UI.</summary>
    public bool PointerMove(int fingerId, Vector2 screen)
    {
        if (!captures.TryGetValue(fingerId, out var cap)) return false;
        var local = screen / cap.Canvas.ScaleFactor;
        var delta = local - cap.Last;
        cap.Last = local;
        if (!cap.Dragging && Vector2.Distance(local, cap.Press) * cap.Canvas.ScaleFactor > DragThreshold)
        {
            cap.Dragging = true;
            // A drag that starts on a row of a list scrolls the list instead of pressing the row.
            if (FindScrollList(cap.Target) is { } list && !ReferenceEquals(list, cap.Target))
            {
                cap.Target.OnPointerUp(new UiPointerEvent(fingerId, local, delta, cap.Press));
                cap.Target = list;
            }
        }
        if (delta != Vector2.Zero) cap.Target.OnDrag(new UiPointerEvent(fingerId, local, delta, cap.Press));
        return true;
    }

    /// <summary>A finger lifted; true when it belonged to the UI. A release over the pressed element is a click.</summary>
    public bool PointerUp(int fingerId, Vector2 screen)
    {
        if (!captures.Remove(fingerId, out var cap)) return false;
        var local = screen / cap.Canvas.ScaleFactor;
        var e = new UiPointerEvent(fingerId, local, local - cap.Last, cap.Press);
        cap.Target.OnPointerUp(e);
        Layout();
        if (!cap.Dragging || cap.Target is not ScrollList)
        {
            var over = HitTest(screen);
            if (over is not null && (ReferenceEquals(over, cap.Target) || IsInside(over, cap.Target)) && cap.Target.VisibleInHierarchy)
                cap.Target.OnClick(e);
        }
        return true;
    }

    /// <summary>The wheel turned (notches, positive away from the user); true when a list under the pointer scrolled.</summary>
    public bool Scroll(Vector2 screen, float amount)
    {
        Layout();
        for (var e = HitTest(screen); e is not null; e = e.Parent)
            if (e.OnScroll(amount)) return true;
        return false;
    }

    public void Focus(TextInput? input)
    {
        if (ReferenceEquals(Focused, input)) return;
        if (Focused is not null) Focused.IsFocused = false;
        Focused = input;
        if (input is not null) input.IsFocused = true;
    }

    /// <summary>Characters typed on the keyboard go to the focused field; true when one took them.</summary>
    public bool TypeText(string text)
    {
        if (!WantsKeyboard) return false;
        Focused!.Type(text);
        return true;
    }

    public bool PressKey(UiKey key)
    {
        if (!WantsKeyboard) return false;
        var f = Focused!;
        switch (key)
        {
            case UiKey.Backspace: f.Backspace(); break;
            case UiKey.Enter: f.Submit(); break;
            case UiKey.Escape: Focus(null); break;
        }
        return true;
    }

    /// <summary>Taps the centre of an element as a finger would (tests and scripted runs).</summary>
    public void Tap(UiElement element, int fingerId = 0)
    {
        Layout();
        var at = element.ScreenRect.Center;
        PointerDown(fingerId, at);
        PointerUp(fingerId, at);
    }

    static bool IsInside(UiElement e, UiElement ancestor)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    static ScrollList? FindScrollList(UiElement e)
    {
        for (UiElement? p = e; p is not null; p = p.Parent)
            if (p is ScrollList s) return s;
        return null;
    }

    sealed class Capture(UiElement target, Canvas canvas, Vector2 press, Vector2 last)
    {
        public UiElement Target = target;
        public readonly Canvas Canvas = canvas;
        public readonly Vector2 Press = press;
        public Vector2 Last = last;
        public bool Dragging;
    }
}
