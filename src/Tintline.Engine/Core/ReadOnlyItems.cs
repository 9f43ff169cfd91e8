using System.Collections;

namespace Tintline.Engine.Core;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> does not allocate: the list's own struct enumerator is
/// handed out, where an <see cref="IReadOnlyList{T}"/> would box one on every loop of every frame.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    readonly List<T> items;

    internal ReadOnlyItems(List<T> items) => this.items = items;

    public int Count => items.Count;
    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    /// <summary>A copy, for loops whose body may change the list.</summary>
    public T[] ToArray() => items.ToArray();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
