using System.Collections;

namespace Lumikin.Platform;

/// <summary>
/// A read-only view of a list, for the children and components of an object. A foreach over it
/// uses its struct enumerator, so walking the tree every frame allocates nothing (a foreach over
/// an interface would box an enumerator for every object on every walk).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;
    internal ListView(List<T> list) { this.list = list; }

    public int Count => list.Count;
    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
