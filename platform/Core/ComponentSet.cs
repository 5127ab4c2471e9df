namespace Tetherlight.Platform;

/// <summary>
/// A set of components kept in insertion order with O(1) add and remove; systems keep one per kind
/// (renderers, cameras, audio sources) through <see cref="Scene.Registry{T}"/>. Removal swaps the
/// last element into the hole, so the order is stable only until something is removed.
/// </summary>
public sealed class ComponentSet<T> where T : Component
{
    private readonly List<T> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

    public int Count => items.Count;
    public T this[int i] => items[i];

    public bool Add(T c)
    {
        if (index.ContainsKey(c)) return false;
        index[c] = items.Count;
        items.Add(c);
        return true;
    }

    public bool Remove(T c)
    {
        if (!index.Remove(c, out int i)) return false;
        int last = items.Count - 1;
        if (i != last)
        {
            var moved = items[last];
            items[i] = moved;
            index[moved] = i;
        }
        items.RemoveAt(last);
        return true;
    }

    public bool Contains(T c) => index.ContainsKey(c);

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
}
