using System.Collections;

namespace Ninefold.Engine.Scene;

/// <summary>
/// A read-only view of a list kept by the scene (an object's children or components, the roots). A
/// <c>foreach</c> over it uses the list's own enumerator, so walking a tree every frame allocates nothing;
/// through the interface (LINQ, a variable typed IReadOnlyList) it behaves as any read-only list.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
