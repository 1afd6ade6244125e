namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// Queued moves by arrival number, smallest first: a sorted map over a growing list, so queuing a move allocates
/// nothing once the list has grown to the room's rate (numbers arrive in order, so an insert is an append).
/// </summary>
public sealed class MoveQueue
{
    readonly List<KeyValuePair<int, MOVEMENT_EVENT>> items = [];

    public int Count => items.Count;

    /// <summary>Sets the move under a number, replacing one already there.</summary>
    public MOVEMENT_EVENT this[int key]
    {
        get => items[IndexOf(key) is >= 0 and var i ? i : throw new KeyNotFoundException($"no move {key}")].Value;
        set
        {
            var i = IndexOf(key);
            if (i >= 0) items[i] = new(key, value);
            else items.Insert(~i, new(key, value));
        }
    }

    public bool ContainsKey(int key) => IndexOf(key) >= 0;

    public bool Remove(int key, out MOVEMENT_EVENT value)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            value = null!;
            return false;
        }
        value = items[i].Value;
        items.RemoveAt(i);
        return true;
    }

    public void Clear() => items.Clear();

    /// <summary>The index of the key, or the complement of where it would go.</summary>
    int IndexOf(int key)
    {
        // the common case: the newest number goes last
        if (items.Count == 0 || items[^1].Key < key) return ~items.Count;
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var k = items[mid].Key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
