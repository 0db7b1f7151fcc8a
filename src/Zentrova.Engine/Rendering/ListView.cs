using System.Collections;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// A read-only view of a list that a renderer walks every frame: <c>foreach</c> over it uses the list's
/// own struct enumerator, where one over <see cref="IReadOnlyList{T}"/> would allocate one per walk.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
