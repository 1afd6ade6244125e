/*
 * Plays child tweens and callbacks from a list of entries with fixed start times. The building
 * methods place entries and stretch Duration; the inherited Advance then calls Apply, which turns
 * progress back into seconds and passes the step to each entry that has started. A child's length
 * is read when it is added, so its delay must be set before that.
 */
namespace CoinWalk.Engine.Tweens;

/// <summary>Tweens, pauses and callbacks on one timeline: appended items follow each other, joined ones run alongside.</summary>
public sealed class Sequence : Tween
{
    readonly List<Entry> entries = [];
    float cursor;
    float lastStart;
    float position;

    internal Sequence(object? target) : base(0f, target)
    {
        // The base default is OutQuad, which would make the children's time run unevenly.
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        lastStart = cursor;
        entries.Add(new Entry(cursor, tween, null));
        cursor += tween.TotalLength;
        Duration = Math.Max(Duration, cursor);
        return this;
    }

    /// <summary>Runs alongside the last appended item.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        entries.Add(new Entry(lastStart, tween, null));
        Duration = Math.Max(Duration, lastStart + tween.TotalLength);
        // A longer joined item pushes back what follows: append 1 s, join 2 s, and the next append
        // starts at 2 s.
        cursor = Math.Max(cursor, lastStart + tween.TotalLength);
        return this;
    }

    /// <summary>
    /// Leaves the cursor and lastStart alone, so later Append and Join calls ignore the inserted
    /// item.
    /// </summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        entries.Add(new Entry(atSeconds, tween, null));
        Duration = Math.Max(Duration, atSeconds + tween.TotalLength);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastStart = cursor;
        cursor += Math.Max(0f, seconds);
        Duration = Math.Max(Duration, cursor);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        lastStart = cursor;
        entries.Add(new Entry(cursor, null, callback));
        return this;
    }

    protected override void Begin() { }

    protected override void Apply(float eased)
    {
        var target = eased * Duration;
        var delta = target - position;
        position = target;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Done || position < e.Start) continue;
            if (e.Callback is not null)
            {
                // Marked before the call, so a callback that completes this sequence, and so
                // re-enters Apply, does not run twice.
                entries[i] = e with { Done = true };
                e.Callback();
                continue;
            }
            // The first step of an item starts at its own start time, not at the sequence's.
            var step = e.Begun ? delta : position - e.Start;
            // Advance returns false once the item is over. At the sequence's end, FinishItem
            // completes an item that is still active, for example because its summed steps fell
            // just short.
            if (!e.Tween!.Advance(step) || eased >= 1f && FinishItem(e.Tween)) entries[i] = e with { Done = true, Begun = true };
            else entries[i] = e with { Begun = true };
        }
    }

    static bool FinishItem(Tween tween)
    {
        if (tween.IsActive) tween.Kill(complete: true);
        return true;
    }

    /// <summary>
    /// The flag makes TweenRunner skip and then drop the tween, which would otherwise be advanced
    /// twice per frame.
    /// </summary>
    void Adopt(Tween tween)
    {
        if (tween.InSequence) throw new InvalidOperationException("A tween can belong to one sequence only.");
        tween.InSequence = true;
    }

    readonly record struct Entry(float Start, Tween? Tween, Action? Callback, bool Begun = false, bool Done = false);
}
