using System.Collections;

namespace Framelink.Platform.Scene;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> uses the list's struct enumerator, so walking
/// the tree every frame allocates nothing (enumerating through the interface would box).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;

    public ListView(List<T> list) => this.list = list;

    public int Count => list.Count;
    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
