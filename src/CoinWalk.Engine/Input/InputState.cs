using System.Numerics;
using System.Text;

namespace CoinWalk.Engine.Input;

/// <summary>
/// What the player did this frame. The desktop backend or a test fills it before the frame's updates; the
/// UI consumes the touches it handles so the world behind never sees them.
/// </summary>
public sealed class InputState
{
    readonly List<Touch> touches = [];
    readonly HashSet<int> consumed = [];
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal) { ["Horizontal"] = 0f, ["Vertical"] = 0f };
    // room for a handful of keys from the start: the first key pressed would otherwise grow them inside a frame
    readonly HashSet<Key> held = new(16);
    readonly HashSet<Key> pressed = new(16);
    readonly HashSet<Key> released = new(16);
    readonly HashSet<Key> withheld = new(16);
    readonly StringBuilder typed = new();

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    /// <summary>Pointer (mouse) position in pixels from the top-left corner.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Mouse wheel movement this frame; positive is away from the player (zoom in).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Size of the screen the positions refer to.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Text typed this frame, for focused text fields.</summary>
    public string TypedText => typed.ToString();

    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => pressed.Contains(key);
    public bool GetKeyUp(Key key) => released.Contains(key);

    public Touch GetTouch(int index) => touches[index];

    /// <summary>True when the UI took this finger this frame.</summary>
    public bool IsConsumed(int fingerId) => consumed.Contains(fingerId);

    /// <summary>The UI handled this finger: world code skips it (see <see cref="WorldTouches"/>).</summary>
    public void Consume(int fingerId) => consumed.Add(fingerId);

    /// <summary>Touches the UI did not take (a struct walk: reading them every frame allocates nothing).</summary>
    public WorldTouchList WorldTouches => new(touches, consumed);

    public readonly struct WorldTouchList(List<Touch> touches, HashSet<int> consumed) : IEnumerable<Touch>
    {
        public Enumerator GetEnumerator() => new(touches, consumed);

        IEnumerator<Touch> IEnumerable<Touch>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator(List<Touch> touches, HashSet<int> consumed) : IEnumerator<Touch>
        {
            int index = -1;

            public readonly Touch Current => touches[index];

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                while (++index < touches.Count)
                    if (!consumed.Contains(touches[index].FingerId)) return true;
                return false;
            }

            public void Reset() => index = -1;

            public readonly void Dispose() { }
        }
    }

    // Feeding side: the backend or a test.

    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);

    public void SetKey(Key key, bool down)
    {
        // a withheld key stays up until it is let go: held on through the end of an overlay it is no fresh press
        if (withheld.Contains(key))
        {
            if (!down) withheld.Remove(key);
            return;
        }
        if (down && held.Add(key)) pressed.Add(key);
        else if (!down && held.Remove(key)) released.Add(key);
    }

    /// <summary>
    /// Keeps a key from the world (an overlay has it): neither held nor pressed now, and not again until it has
    /// been released, so a key still down when the overlay closes does not count as a new press.
    /// </summary>
    public void Withhold(Key key)
    {
        // only a key that is down needs keeping up: an idle one would otherwise swallow its next real press
        if (held.Remove(key) | pressed.Remove(key)) withheld.Add(key);
    }

    public void AddTouch(Touch touch) => touches.Add(touch);

    public void ClearTouches() => touches.Clear();

    public void AddTypedText(string text) => typed.Append(text);

    /// <summary>Forgets what lasts one frame only (touches are fed anew each frame); called at the end of each frame.</summary>
    public void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        consumed.Clear();
        typed.Clear();
        touches.Clear();
        ScrollDelta = 0f;
    }
}
