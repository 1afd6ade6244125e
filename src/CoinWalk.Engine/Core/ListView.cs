using System.Collections;

namespace CoinWalk.Engine;

/// <summary>
/// A read-only view of an engine list (a transform's children, an object's components) whose <c>foreach</c> takes
/// the list's own struct enumerator, so walking a tree every frame allocates nothing; through the interface every
/// walk would box one.
/// </summary>
public readonly struct ListView<T>(List<T> items) : IReadOnlyList<T>
{
    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
