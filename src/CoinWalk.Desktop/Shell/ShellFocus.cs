using System.Numerics;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell;

/// <summary>
/// The focus of the shell's screens for a pad and the keyboard: the arrow keys (the pad's d-pad) and Tab move it
/// between buttons, switches, fields and list rows in reading order (right to left in Arabic), Space (A) or Enter
/// uses the focused one. A ring shows it once a player has moved it; a touch or click hides the ring again.
/// Screens are rebuilt at any moment, so the focus is kept by element name.
/// </summary>
public sealed class ShellFocus
{
    /// <summary>A held direction repeats after this long, then every <see cref="RepeatEvery"/>.</summary>
    public const double RepeatAfter = 0.4, RepeatEvery = 0.12;

    static readonly Key[] directions = [Key.Up, Key.Down, Key.Left, Key.Right];

    readonly Panel ring = new("FocusRing")
    {
        Color = Color.Clear,
        // white: the shell's yellow already marks what is chosen (the avatar picked, a card's edge)
        BorderColor = Color.White,
        BorderWidth = 4,
        CornerRadius = 10,
        BlocksTouches = false,
    };

    // the focused name in each scope (the screen or the card over it), so closing a card brings the focus back
    readonly Dictionary<string, string> remembered = [];
    Key repeatKey;
    double repeatAt;

    /// <summary>The focused element's name; empty when nothing has the focus.</summary>
    public string FocusedName { get; private set; } = "";

    /// <summary>Whether the ring is shown (the player moves the focus, not the pointer).</summary>
    public bool RingShown { get; private set; }

    /// <summary>The focused element, if it is on screen.</summary>
    public UiElement? Focused(UiElement root) => FocusedName.Length == 0 ? null : Focusables(root, false).FirstOrDefault(e => e.Name == FocusedName);

    /// <summary>Puts the ring back after a rebuild of the screens (late in the frame, before they are drawn).</summary>
    public void Refresh(UiSystem ui, UiElement root)
    {
        if (!RingShown) return;
        ui.Layout();
        Place(root, Focused(root));
    }

    /// <summary>
    /// Reads this frame's keys and moves or uses the focus. <paramref name="active"/> is false while the world has
    /// the keys (a map with nothing over it). Returns the keys it used, which the caller keeps from the world.
    /// </summary>
    public List<Key> Process(InputState input, UiSystem ui, UiElement root, bool worldHasKeys, bool arabic, double now)
    {
        var used = new List<Key>();
        foreach (var t in input.Touches)
            if (t.Phase == TouchPhase.Began) RingShown = false;
        var asked = input.GetKeyDown(Key.Tab) || directions.Any(input.GetKeyDown);
        if (!RingShown && !asked)
        {
            ring.Visible = false;
            return used;
        }
        var scope = Scope(root);
        // over a map only a card (the pause, a question) takes the keys; the bare map walks with them
        if (worldHasKeys && scope == root)
        {
            ring.Visible = false;
            return used;
        }
        ui.Layout();
        var typing = ui.WantsKeyboard;
        var items = Focusables(scope, arabic);
        var current = items.FirstOrDefault(e => e.Name == FocusedName);
        // a press that comes with a new screen shows where the ring lands, it does not move it on yet
        var landed = false;
        if (current is null && RingShown)
        {
            landed = true;
            // the screen changed under a ring: the scope's last focus, else its first element
            current = remembered.TryGetValue(scope.Name, out var name) ? items.FirstOrDefault(e => e.Name == name) : null;
            current ??= Landing(scope, items);
            FocusedName = current?.Name ?? "";
        }

        var move = Direction(input, now, arabic);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) move = shift ? Move.Previous : Move.Next;
        if (move != Move.None && items.Count > 0)
        {
            var next = (!RingShown || landed) && current is not null ? current : Step(items, current, move, scope);
            RingShown = true;
            if (next is not null && !ReferenceEquals(next, current) && typing) ui.Focus(null);
            current = next;
            FocusedName = current?.Name ?? "";
            if (current is not null) ScrollIntoView(current, ui);
            used.AddRange(directions.Where(input.GetKeyDown));
            if (input.GetKeyDown(Key.Tab)) used.Add(Key.Tab);
        }
        if (current is not null && RingShown && !typing)
        {
            var accept = input.GetKeyDown(Key.Space) ? Key.Space : input.GetKeyDown(Key.Enter) ? Key.Enter : Key.None;
            if (accept != Key.None)
            {
                used.Add(accept);
                Use(current, ui);
            }
        }
        if (FocusedName.Length > 0) remembered[scope.Name] = FocusedName;
        Place(root, RingShown ? current : null);
        return used;
    }

    /// <summary>Puts the ring around the focused element (after a rebuild cleared it from the canvas).</summary>
    public void Place(UiElement root, UiElement? around)
    {
        if (around is null || !around.VisibleInHierarchy || !InView(around))
        {
            ring.Visible = false;
            return;
        }
        if (ring.Parent != root || root.Children[^1] != ring) root.Add(ring);
        var r = around.Rect;
        var origin = root.Rect;
        ring.Visible = true;
        ring.CornerRadius = around is Panel p ? p.CornerRadius + 3 : 6;
        ring.Place(Vector2.Zero, new Vector2(r.Width + 8, r.Height + 8), new Vector2(r.X - origin.X - 4, r.Y - origin.Y - 4), Vector2.Zero);
    }

    enum Move { None, Up, Down, Next, Previous }

    Move Direction(InputState input, double now, bool arabic)
    {
        foreach (var key in directions)
        {
            if (input.GetKeyDown(key))
            {
                repeatKey = key;
                repeatAt = now + RepeatAfter;
                return Of(key, arabic);
            }
        }
        if (repeatKey != Key.None && input.GetKey(repeatKey))
        {
            if (now < repeatAt) return Move.None;
            repeatAt = now + RepeatEvery;
            return Of(repeatKey, arabic);
        }
        repeatKey = Key.None;
        return Move.None;
    }

    // Left and right follow the reading direction: in Arabic the next element is to the left.
    static Move Of(Key key, bool arabic) => key switch
    {
        Key.Up => Move.Up,
        Key.Down => Move.Down,
        Key.Right => arabic ? Move.Previous : Move.Next,
        _ => arabic ? Move.Next : Move.Previous,
    };

    // Where the ring lands on a screen it has not been on: the screen's own panel first (not a corner list beside
    // it), and not its Back button, which B already is.
    static UiElement? Landing(UiElement scope, List<UiElement> items)
    {
        var main = scope.Children.Count > 0 ? scope.Children[0] : scope;
        return items.FirstOrDefault(e => e.Name != "BackButton" && IsIn(e, main)) ?? items.FirstOrDefault(e => e.Name != "BackButton") ?? items.FirstOrDefault();
    }

    static bool IsIn(UiElement e, UiElement ancestor)
    {
        for (UiElement? p = e; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    static UiElement? Step(List<UiElement> items, UiElement? current, Move move, UiElement scope)
    {
        if (current is null) return Landing(scope, items);
        var i = items.IndexOf(current);
        switch (move)
        {
            case Move.Next: return items[(i + 1) % items.Count];
            case Move.Previous: return items[(i - 1 + items.Count) % items.Count];
        }
        // up and down: the nearest element of the row above or below
        var rows = Rows(items);
        var row = rows.FindIndex(r => r.Contains(current));
        var target = move == Move.Down ? row + 1 : row - 1;
        if (target < 0 || target >= rows.Count) return current;
        var x = current.Rect.Center.X;
        return rows[target].MinBy(e => MathF.Abs(e.Rect.Center.X - x));
    }

    /// <summary>The front card (a full-screen backdrop over the screen) when one is open, else the whole canvas.</summary>
    static UiElement Scope(UiElement root)
    {
        for (var i = root.Children.Count - 1; i > 0; i--)
        {
            var c = root.Children[i];
            if (c.Visible && c.BlocksTouches && c.AnchorMin == Vector2.Zero && c.AnchorMax == Vector2.One) return c;
        }
        return root;
    }

    /// <summary>What the focus can land on under <paramref name="scope"/>, in reading order.</summary>
    public static List<UiElement> Focusables(UiElement scope, bool arabic)
    {
        var found = new List<UiElement>();
        Collect(scope, found);
        // reading order: rows from the top (a list's rows together, where the list stands), each row from the start side
        var ordered = new List<UiElement>();
        foreach (var row in Rows(found))
            ordered.AddRange(arabic ? row.OrderByDescending(e => e.Rect.Center.X) : row.OrderBy(e => e.Rect.Center.X));
        return ordered;
    }

    static void Collect(UiElement e, List<UiElement> found)
    {
        if (!e.Visible) return;
        if (e.Name.Length > 0 && e.Name != "FocusRing" && e.Rect.Width > 0 && e.Rect.Height > 0 && e switch
        {
            Button b => b.Interactable,
            Toggle t => t.Interactable,
            TextInput f => f.Interactable,
            _ => false,
        })
            found.Add(e);
        foreach (var c in e.Children) Collect(c, found);
    }

    // Rows of elements side by side; a scrolled list's rows sort by where the list starts, so whatever stands
    // under the list comes after all of its rows.
    static List<List<UiElement>> Rows(List<UiElement> items)
    {
        var sorted = items.OrderBy(e => List(e)?.Rect.Y ?? e.Rect.Center.Y).ThenBy(e => e.Rect.Center.Y).ToList();
        var rows = new List<List<UiElement>>();
        foreach (var e in sorted)
        {
            var last = rows.Count > 0 ? rows[^1] : null;
            var head = last?[0];
            if (head is not null && List(head) == List(e)
                && MathF.Abs(head.Rect.Center.Y - e.Rect.Center.Y) < MathF.Min(head.Rect.Height, e.Rect.Height) / 2f)
                last!.Add(e);
            else rows.Add([e]);
        }
        return rows;
    }

    static ScrollList? List(UiElement e)
    {
        ScrollList? outer = null;
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (p is ScrollList s) outer = s;
        return outer;
    }

    static bool InView(UiElement e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (p is ScrollList s && (e.Rect.Y < s.Rect.Y - 1 || e.Rect.Bottom > s.Rect.Bottom + 1)) return false;
        return true;
    }

    static void ScrollIntoView(UiElement e, UiSystem ui)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p is not ScrollList list) continue;
            var margin = list.Padding;
            if (e.Rect.Y < list.Rect.Y + margin) list.ScrollOffset -= list.Rect.Y + margin - e.Rect.Y;
            else if (e.Rect.Bottom > list.Rect.Bottom - margin) list.ScrollOffset += e.Rect.Bottom - (list.Rect.Bottom - margin);
            ui.Layout();
        }
    }

    static void Use(UiElement e, UiSystem ui)
    {
        switch (e)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case TextInput f: ui.Focus(f); break;
        }
    }
}
