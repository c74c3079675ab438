using System.Collections;

namespace Scrapstorm.Engine;

/// <summary>
/// The children of a transform, read-only. A <c>foreach</c> over it uses the list's own struct enumerator, so
/// walking the hierarchy every frame allocates nothing (an interface-typed list would box its enumerator).
/// </summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;

    internal TransformChildren(List<Transform> list) => _list = list;

    public int Count => _list.Count;
    public Transform this[int index] => _list[index];

    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
