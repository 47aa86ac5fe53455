using System.Collections;

namespace Kraw.Engine;

/// <summary>
/// Named operations: a message or a delayed call names an operation of a component by its exact
/// name (public or private, no arguments). An operation that returns a routine is started as a
/// timed sequence on the receiving component.
/// </summary>
public static class Messages
{
    /// <summary>Runs the named operation on one component. Returns false when it has no such operation.</summary>
    public static bool Call(Component component, string name)
    {
        var op = NamedOperations.Find(component.GetType(), name);
        if (op == null) return false;
        if (op(component, null) is IEnumerator routine) component.StartSequence(routine);
        return true;
    }

    /// <summary>Whether some script component of the object (enabled or not) has an operation of that name.</summary>
    public static bool Answers(SceneObject receiver, string name)
    {
        foreach (var c in receiver.Components)
            if (!c.Destroyed && NamedOperations.Find(c.GetType(), name) != null) return true;
        return false;
    }

    /// <summary>Whether components of the type have an operation of that name, public or private, with no parameter.</summary>
    public static bool Answers(Type type, string name) => NamedOperations.Find(type, name) != null;

    /// <summary>
    /// Sends a named message to every script component of an active object. When none answers,
    /// one line goes to the debug log and nothing else happens.
    /// </summary>
    public static void Send(SceneObject? receiver, string name)
    {
        var runtime = receiver?.Scene?.Runtime ?? Runtime.Current;
        if (receiver == null || !receiver.ActiveInHierarchy)
        {
            runtime.Log.Warning($"message '{name}' has no receiver{(receiver == null ? "" : $" ('{receiver.Name}' is inactive)")}");
            return;
        }
        bool answered = false;
        var components = receiver.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            var op = NamedOperations.Find(c.GetType(), name);
            if (op == null) continue;
            answered = true;
            NamedOperations.Run(op, c, null, name, runtime);
        }
        if (!answered) runtime.Log.Warning($"message '{name}' to '{receiver.Name}' has no receiver");
    }
}

public static class SceneObjectMessages
{
    /// <summary>Sends a named message to this object's script components.</summary>
    public static void SendMessage(this SceneObject receiver, string name) => Messages.Send(receiver, name);

    public static void SendMessage(this Component receiver, string name) => Messages.Send(receiver.SceneObject, name);
}

/// <summary>Delayed calls of named operations, once or repeating, in game time.</summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Owner;
        public string Name;
        public Func<Component, object?, object?> Operation;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly Runtime _runtime;

    internal DelayedCalls(Runtime runtime) => _runtime = runtime;

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string name, float delay, float period)
    {
        var op = NamedOperations.Find(owner.GetType(), name);
        if (op == null)
        {
            _runtime.Log.Warning($"delayed call '{name}' on '{owner.Name}': {owner.GetType().Name} has no such operation");
            return;
        }
        _entries.Add(new Entry { Owner = owner, Name = name, Operation = op, Due = _runtime.Clock.GameTime + Math.Max(0f, delay), Period = period });
    }

    internal void Cancel(Component owner, string? name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && (name == null || span[i].Name == name)) span[i].Cancelled = true;
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Clear() => _entries.Clear();

    internal void RunDue()
    {
        double now = _runtime.Clock.GameTime;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Owner.Destroyed || now < e.Due - 1e-9) continue;
            if (e.Period > 0f)
            {
                e.Due += e.Period;
                _entries[i] = e;
            }
            else
            {
                e.Cancelled = true;
                _entries[i] = e;
            }
            NamedOperations.Run(e.Operation, e.Owner, null, e.Name, _runtime);
        }
        _entries.RemoveAll(static e => e.Cancelled || e.Owner.Destroyed);
    }
}
