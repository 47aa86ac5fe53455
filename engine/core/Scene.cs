namespace Kraw.Engine;

/// <summary>
/// The objects of one loaded scene. A scene is built by its builder while not yet live; once live,
/// its active objects are created and enabled, and everything added later joins the lifecycle at once.
/// Lookups by name, type and tag find active objects only.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private int _structureVersion = 1;
    private int _orderVersion;
    private Component[] _physicsStep = [];
    private Component[] _frame = [];
    private Component[] _afterFrame = [];
    private int _physicsCount, _frameCount, _afterCount;

    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }
    public Runtime Runtime { get; }
    public bool IsLive { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>A new empty object at the scene's root.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent != null) return parent.SceneObject.CreateChild(name);
        var o = new SceneObject(name, this);
        _roots.Add(o);
        MarkStructureChanged();
        if (IsLive) Lifecycle.Activate(o);
        return o;
    }

    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        Runtime.MissedLookup("object", name);
        return null;

        static SceneObject? FindIn(SceneObject o, string name)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.Name == name) return o;
            foreach (var child in o.Transform.Children)
            {
                var found = FindIn(child.SceneObject, name);
                if (found != null) return found;
            }
            return null;
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        var first = FirstWithTag(tag);
        if (first == null) Runtime.MissedLookup("tag", tag);
        return first;
    }

    /// <summary>The engine's own search by tag, for what a scene may well lack (a tagged camera); misses are not reported.</summary>
    internal SceneObject? FirstWithTag(string tag)
    {
        SceneObject? first = null;
        Visit(o => { if (first == null && o.Tag == tag) first = o; });
        return first;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        Visit(o => { if (o.Tag == tag) found.Add(o); });
        return found.ToArray();
    }

    /// <summary>The first enabled component of the type on an active object, in hierarchy order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        T? first = null;
        Visit(o =>
        {
            if (first != null) return;
            foreach (var c in o.Components)
                if (c is T t && !c.Destroyed) { first = t; return; }
        });
        return first;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        Visit(o =>
        {
            foreach (var c in o.Components)
                if (c is T t && !c.Destroyed) found.Add(t);
        });
        return found.ToArray();
    }

    /// <summary>Every active object, depth first in hierarchy order.</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        for (int i = 0; i < _roots.Count; i++) VisitIn(_roots[i], visitor);

        static void VisitIn(SceneObject o, Action<SceneObject> visitor)
        {
            if (!o.ActiveInHierarchy) return;
            visitor(o);
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++) VisitIn(children[i].SceneObject, visitor);
        }
    }

    /// <summary>Every object, active or not, depth first in hierarchy order.</summary>
    public void VisitAll(Action<SceneObject> visitor)
    {
        for (int i = 0; i < _roots.Count; i++) VisitIn(_roots[i], visitor);

        static void VisitIn(SceneObject o, Action<SceneObject> visitor)
        {
            visitor(o);
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++) VisitIn(children[i].SceneObject, visitor);
        }
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); MarkStructureChanged(); }
    internal void RemoveRoot(SceneObject o) { if (_roots.Remove(o)) MarkStructureChanged(); }
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        MarkStructureChanged();
    }

    internal void MarkStructureChanged() => _structureVersion++;

    // ---- Hook lists in execution order ----------------------------------------------------------

    internal ReadOnlySpan<Component> PhysicsStepHooks { get { RefreshOrder(); return _physicsStep.AsSpan(0, _physicsCount); } }
    internal ReadOnlySpan<Component> FrameHooks { get { RefreshOrder(); return _frame.AsSpan(0, _frameCount); } }
    internal ReadOnlySpan<Component> AfterFrameHooks { get { RefreshOrder(); return _afterFrame.AsSpan(0, _afterCount); } }

    private void RefreshOrder()
    {
        // The rebuild is a method of its own: its closure would otherwise be allocated on every call.
        if (_orderVersion != _structureVersion) RebuildOrder();
    }

    private void RebuildOrder()
    {
        _orderVersion = _structureVersion;
        var physics = new List<Component>();
        var frame = new List<Component>();
        var after = new List<Component>();
        VisitAll(o =>
        {
            foreach (var c in o.Components)
            {
                if (c.Destroyed) continue;
                var hooks = HookInfo.For(c.GetType());
                if (hooks.PhysicsStep) physics.Add(c);
                if (hooks.Frame) frame.Add(c);
                if (hooks.AfterFrame) after.Add(c);
            }
        });
        // Fresh arrays each time: a phase that is iterating the old one keeps a consistent snapshot.
        _physicsStep = Sorted(physics, out _physicsCount);
        _frame = Sorted(frame, out _frameCount);
        _afterFrame = Sorted(after, out _afterCount);
    }

    private static Component[] Sorted(List<Component> list, out int count)
    {
        count = list.Count;
        var array = list.ToArray();
        var keys = new int[array.Length];
        bool any = false;
        for (int i = 0; i < array.Length; i++)
        {
            keys[i] = HookInfo.For(array[i].GetType()).Order;
            any |= keys[i] != 0;
        }
        if (any)
        {
            // A stable sort: equal orders keep hierarchy order.
            var indexed = array.Select((c, i) => (c, i, keys[i])).OrderBy(x => x.Item3).ThenBy(x => x.i).Select(x => x.c).ToArray();
            return indexed;
        }
        return array;
    }

    public override string ToString() => $"Scene({Name})";
}
