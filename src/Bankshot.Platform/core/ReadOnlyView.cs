using System.Collections;

namespace Bankshot.Platform;

/// <summary>
/// A read-only view of an engine list. Walking it with foreach uses the list's own struct enumerator, so the
/// frame loop's many walks over children, components and scene roots allocate nothing.
/// </summary>
public readonly struct ReadOnlyView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ReadOnlyView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    public bool Contains(T item) => _list.Contains(item);
    public int IndexOf(T item) => _list.IndexOf(item);
    public T[] ToArray() => _list.ToArray();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
