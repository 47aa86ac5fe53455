/*
 * Splits destruction into an immediate mark and a deferred finish. Destroy flags its target,
 * cancels its pending work and queues it; Flush then turns due timed requests into ordinary ones,
 * finishes queued components, and lastly finishes and detaches queued objects. Clear forgets all
 * three queues without finishing anything.
 */
namespace Kraw.Engine;

/// <summary>
/// Destruction takes effect at the end of the frame; the object leaves lookups, stops its sequences
/// and delayed calls, and stops receiving hooks at once.
/// </summary>
internal sealed class Destroyer
{
    private readonly Runtime _runtime;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<(SceneObject Target, double Due)> _later = new();

    public Destroyer(Runtime runtime) => _runtime = runtime;

    public void Destroy(SceneObject o)
    {
        if (o.Destroyed) return;
        Mark(o);
        _objects.Add(o);
        o.Scene?.MarkStructureChanged();

        // Flags the whole subtree but leaves queueing to the caller, so a later Destroy on a
        // descendant returns early and only the top object is detached.
        void Mark(SceneObject x)
        {
            x.Destroyed = true;
            _runtime.Sequences.StopAllOn(x);
            foreach (var c in x.Components)
            {
                c.Destroyed = true;
                _runtime.DelayedCalls.Cancel(c, null);
            }
            foreach (var child in x.Transform.Children) Mark(child.SceneObject);
        }
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        _runtime.Sequences.StopAll(c);
        _runtime.DelayedCalls.Cancel(c, null);
        _components.Add(c);
        c.Scene.MarkStructureChanged();
    }

    /// <summary>
    /// The target stays untouched until a Flush finds it due; the delay counts game time, so it
    /// stands still while the time scale is 0.
    /// </summary>
    public void DestroyLater(SceneObject o, float delay) => _later.Add((o, _runtime.Clock.GameTime + delay));

    /// <summary>The end of the frame: finish what was destroyed, children before the object itself is detached.</summary>
    public void Flush()
    {
        double now = _runtime.Clock.GameTime;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _later.Count - 1; i >= 0; i--)
        {
            if (now >= _later[i].Due - 1e-9)
            {
                Destroy(_later[i].Target);
                _later.RemoveAt(i);
            }
        }
        if (_components.Count > 0)
        {
            // Works on a copy because finishing a component may queue more; those wait for the
            // next Flush.
            var components = _components.ToArray();
            _components.Clear();
            foreach (var c in components)
            {
                if (!c.IsAttached) continue;
                Lifecycle.Finish(c);
                c.SceneObject.RemoveComponent(c);
            }
        }
        // Repeats until the queue is empty, so objects queued while others are being finished go
        // in this same Flush.
        while (_objects.Count > 0)
        {
            var objects = _objects.ToArray();
            _objects.Clear();
            foreach (var o in objects)
            {
                Finish(o);
                var scene = o.Scene;
                if (o.Transform.Parent != null) o.Transform.Parent.Children.Remove(o.Transform);
                else scene?.RemoveRoot(o);
                scene?.MarkStructureChanged();
            }
        }
    }

    /// <summary>
    /// Finishes an object's own components before descending to its children.
    /// </summary>
    private static void Finish(SceneObject o)
    {
        o.ActiveInHierarchyFlag = false;
        foreach (var c in o.Components) Lifecycle.Finish(c);
        foreach (var child in o.Transform.Children) Finish(child.SceneObject);
    }

    public void Clear()
    {
        _objects.Clear();
        _components.Clear();
        _later.Clear();
    }
}
