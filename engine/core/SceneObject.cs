namespace Kraw.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, its own active flag, a transform with a parent
/// and ordered children, and components. Objects are made by a scene (<see cref="Scene.CreateObject"/>),
/// as children of another object (<see cref="CreateChild"/>), or by copying a template (<see cref="Instantiate"/>).
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal bool ActiveInHierarchyFlag;
    internal bool Destroyed;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    /// <summary>0 to 31; see <see cref="Layers"/> for the names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} of '{Name}' is outside 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, in a live scene; false once destroyed.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag && !Destroyed;

    public bool IsDestroyed => Destroyed;
    public ComponentList Components => new(_components);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || Destroyed) return;
        _activeSelf = active;
        var scene = Scene;
        if (scene == null || !scene.IsLive) return;
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchyFlag;
        if (!parentActive) return;
        if (active) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    public SceneObject CreateChild(string name)
    {
        var scene = Scene ?? throw new InvalidOperationException($"'{Name}' is not in a scene.");
        var child = new SceneObject(name, scene);
        child.Transform.SetParentUnchecked(Transform);
        scene.MarkStructureChanged();
        if (scene.IsLive && ActiveInHierarchyFlag) Lifecycle.Activate(child);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Attaches a component; on an active object of a live scene it is created and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        if (Destroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        component.OrderInObject = _components.Count;
        _components.Add(component);
        Scene?.MarkStructureChanged();
        if (Scene is { IsLive: true } && ActiveInHierarchyFlag) Lifecycle.CreateAndEnable(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        Scene?.MarkStructureChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) found.Add(t);
        return found.ToArray();
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is { IsLive: true }) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy && o.Scene is { IsLive: true }) return;
            foreach (var c in o._components)
                if (!c.Destroyed && c is T t) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys this object and its descendants at the end of the frame; lookups miss it at once.</summary>
    public void Destroy() => Scene?.Runtime.Destroyer.Destroy(this);

    /// <summary>Destroys this object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(float delay) => Scene?.Runtime.Destroyer.DestroyLater(this, delay);

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component component) => component.Scene.Runtime.Destroyer.Destroy(component);

    /// <summary>
    /// A deep copy of <paramref name="template"/> (its children and components with their field
    /// values) placed under <paramref name="parent"/>, or at the scene's root. References that point
    /// inside the template point to the copies; all others stay as they are.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        TemplateCopier.Copy(template, parent, null);

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        TemplateCopier.Copy(template, parent, (position, rotation));

    internal void OnParentChanged()
    {
        var scene = Scene;
        if (scene == null) return;
        scene.MarkStructureChanged();
        if (!scene.IsLive || Destroyed) return;
        bool shouldBeActive = _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchyFlag);
        if (shouldBeActive && !ActiveInHierarchyFlag) Lifecycle.Activate(this);
        else if (!shouldBeActive && ActiveInHierarchyFlag) Lifecycle.Deactivate(this);
    }

    internal void SetActiveSelfUnchecked(bool active) => _activeSelf = active;

    // ---- Scene-wide lookups on the running scene, for scripts ---------------------------------

    /// <summary>The first active object named <paramref name="name"/> in the running scene, or null.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.Scene.Find(name);

    public static SceneObject? FindWithTag(string tag) => Runtime.Current.Scene.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Runtime.Current.Scene.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.Scene.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : class => Runtime.Current.Scene.FindObjectsOfType<T>();

    public override string ToString() => $"SceneObject({Name})";
}

/// <summary>An object's components, read-only; a <c>foreach</c> over it allocates nothing (its enumerator is the list's own struct).</summary>
public readonly struct ComponentList(List<Component> components) : IReadOnlyList<Component>
{
    public int Count => components.Count;
    public Component this[int index] => components[index];
    public List<Component>.Enumerator GetEnumerator() => components.GetEnumerator();
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => components.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => components.GetEnumerator();
}
