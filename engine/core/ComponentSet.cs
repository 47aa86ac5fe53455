namespace Kraw.Engine;

/// <summary>
/// The components an engine system works through every frame, in the order they joined. Iterating it
/// sees the snapshot taken when it last changed, so components may join or leave while the system
/// runs them; the snapshot is remade only on a change, so a steady frame allocates nothing.
/// </summary>
internal sealed class ComponentSet<T> where T : Component
{
    private readonly IndexedSet<T> _items = new(static c => ref c.SystemIndex);
    private T[] _snapshot = [];
    private bool _changed;

    public int Count => _items.Count;

    public void Add(T component)
    {
        if (_items.Add(component)) _changed = true;
    }

    public void Remove(T component)
    {
        if (_items.RemoveKeepingOrder(component)) _changed = true;
    }

    public void Clear()
    {
        _items.Clear();
        _snapshot = [];
        _changed = false;
    }

    public ReadOnlySpan<T> Snapshot
    {
        get
        {
            if (_changed)
            {
                _snapshot = _items.AsSpan().ToArray();
                _changed = false;
            }
            return _snapshot;
        }
    }
}
