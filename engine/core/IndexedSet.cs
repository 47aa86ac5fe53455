namespace Kraw.Engine;

/// <summary>Where an element of an <see cref="IndexedSet{T}"/> keeps its place in that set (-1 when outside it).</summary>
public delegate ref int SetIndex<T>(T element);

/// <summary>
/// A list of distinct elements, each keeping its own index in the list on itself, so that membership
/// is a look at that index and removal needs no search: <see cref="Remove"/> moves the last element
/// into the gap (constant time, order not kept), <see cref="RemoveKeepingOrder"/> closes the gap
/// (for lists whose order someone sees). Steady use allocates nothing.
/// </summary>
public sealed class IndexedSet<T> where T : class
{
    private readonly SetIndex<T> _index;
    private T[] _items = new T[16];
    private int _count;

    /// <param name="index">The element's field that holds its index in this set; it starts at -1.</param>
    public IndexedSet(SetIndex<T> index) => _index = index;

    public int Count => _count;

    public T this[int i] => i < _count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, _count);

    /// <summary>Whether the element is in this set (an index copied with an object does not count).</summary>
    public bool Contains(T element)
    {
        int i = _index(element);
        return i >= 0 && i < _count && ReferenceEquals(_items[i], element);
    }

    /// <summary>Adds it at the end; false when it is already in.</summary>
    public bool Add(T element)
    {
        if (Contains(element)) return false;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _index(element) = _count;
        _items[_count++] = element;
        return true;
    }

    /// <summary>Takes it out, moving the last element into its place; false when it was not in.</summary>
    public bool Remove(T element)
    {
        if (!Contains(element)) return false;
        ref int index = ref _index(element);
        int last = --_count;
        if (index != last)
        {
            var moved = _items[last];
            _items[index] = moved;
            _index(moved) = index;
        }
        _items[last] = null!;
        index = -1;
        return true;
    }

    /// <summary>Takes it out and closes the gap, so the others keep their order; false when it was not in.</summary>
    public bool RemoveKeepingOrder(T element)
    {
        if (!Contains(element)) return false;
        int index = _index(element);
        _count--;
        for (int i = index; i < _count; i++)
        {
            _items[i] = _items[i + 1];
            _index(_items[i]) = i;
        }
        _items[_count] = null!;
        _index(element) = -1;
        return true;
    }

    /// <summary>Empties the set; every element's index goes back to -1.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            _index(_items[i]) = -1;
            _items[i] = null!;
        }
        _count = 0;
    }
}
