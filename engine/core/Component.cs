using System.Collections;
using System.Reflection;
using Kraw.Engine.Physics;

namespace Kraw.Engine;

/// <summary>
/// Something attached to a scene object: a script of the game or a part of the engine (renderer,
/// collider, audio source...). The engine calls these hooks, in this order of a component's life:
///
///   OnCreate        once, when its object is first active in a live scene (or when added to one)
///   OnEnable        after OnCreate, and whenever it or its object becomes active and enabled again
///   Start           once, before its first frame (at the start phase of the next frame)
///   OnPhysicsStep   every physics step of 0.02 s, while enabled
///   OnFrame         every frame, while enabled
///   AfterFrame      every frame after the engine systems ran, while enabled
///   OnDisable       when it or its object stops being active and enabled
///   OnDestroyed     when it or its object is destroyed (at the end of the frame), or the scene unloads
///
/// and OnTriggerEnter, OnTriggerExit and OnCollisionEnter after a physics step, from the physics world.
/// The order of one frame is written once, in <see cref="Runtime.Tick"/>. Every hook is under one
/// policy: one that throws writes an error line naming the component and its object, and the rest of
/// the scene (and this component's life) goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;
    internal int OrderInObject;
    /// <summary>Its place in the set of the engine system that runs it (see <see cref="IndexedSet{T}"/>).</summary>
    [NotCopied] internal int SystemIndex = -1;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"'{Name}' is not in a scene.");
    public Runtime Runtime => Scene.Runtime;
    internal bool IsAttached => _sceneObject != null;

    /// <summary>Whether this component does its work. Disabling it never stops its sequences.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject == null || !Created || Destroyed) return;
            if (value && _sceneObject.ActiveInHierarchy) Lifecycle.Enable(this);
            else if (!value && EnabledCalled) Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, created and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && EnabledCalled && !Destroyed;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void AfterFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Called on the copy after a template copy, once references are remapped and before the
    /// copy is created; engine components drop per-instance state here.</summary>
    protected internal virtual void OnCopied(Component original) { }

    // ---- Convenience for scripts -------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component owns.</summary>
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    /// <summary>Runs the named operation of this component once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) => Runtime.DelayedCalls.Schedule(this, operation, delay, -1f);

    /// <summary>Runs the named operation after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), "A repeating call needs a period above 0.");
        Runtime.DelayedCalls.Schedule(this, operation, delay, period);
    }

    public void CancelInvoke() => Runtime.DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string operation) => Runtime.DelayedCalls.Cancel(this, operation);
    public bool IsInvoking(string operation) => Runtime.DelayedCalls.IsPending(this, operation);

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{GetType().Name}({_sceneObject.Name})";
}

/// <summary>Components of a type with a lower order run earlier within each phase (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>A field that a template copy leaves at its default value in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class HookInfo
{
    private static readonly Dictionary<Type, HookInfo> Cache = new();

    public bool PhysicsStep, Frame, AfterFrame;
    public int Order;

    public static HookInfo For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var info)) return info;
            info = new HookInfo
            {
                PhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep)),
                Frame = Overrides(type, nameof(Component.OnFrame)),
                AfterFrame = Overrides(type, nameof(Component.AfterFrame)),
                Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
            };
            Cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
