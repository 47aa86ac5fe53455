namespace Kraw.Engine;

/// <summary>
/// Activation and deactivation walks. On an activation, for each newly active object in hierarchy
/// order and each of its components in order: creation (once), then when-enabled. A component
/// whose object is deactivated during its creation is not enabled; the rest of that object waits
/// for its next activation. Start is queued and runs at the start phase of the next frame.
/// </summary>
internal static class Lifecycle
{
    public static void Activate(SceneObject root)
    {
        MarkActive(root);
        Walk(root);

        static void MarkActive(SceneObject o)
        {
            o.ActiveInHierarchyFlag = true;
            foreach (var child in o.Transform.Children)
                if (child.SceneObject.ActiveSelf && !child.SceneObject.Destroyed) MarkActive(child.SceneObject);
        }

        static void Walk(SceneObject o)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (!o.ActiveInHierarchy) return;
                CreateAndEnable(components[i]);
            }
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (!o.ActiveInHierarchy) return;
                var child = children[i].SceneObject;
                if (child.ActiveInHierarchy) Walk(child);
            }
        }
    }

    public static void CreateAndEnable(Component c)
    {
        if (c.Destroyed) return;
        var o = c.SceneObject;
        if (!c.Created)
        {
            c.Created = true;
            Run(c, nameof(Component.OnCreate), static c => c.OnCreate());
        }
        if (c.Enabled && !c.EnabledCalled && o.ActiveInHierarchy && !c.Destroyed) Enable(c);
    }

    public static void Enable(Component c)
    {
        c.EnabledCalled = true;
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            c.Scene.Runtime.QueueStart(c);
        }
        Run(c, nameof(Component.OnEnable), static c => c.OnEnable());
    }

    public static void Disable(Component c)
    {
        c.EnabledCalled = false;
        Run(c, nameof(Component.OnDisable), static c => c.OnDisable());
    }

    public static void Deactivate(SceneObject root)
    {
        var runtime = root.Scene!.Runtime;
        MarkInactive(root);
        Walk(root, runtime);

        static void MarkInactive(SceneObject o)
        {
            o.ActiveInHierarchyFlag = false;
            foreach (var child in o.Transform.Children) MarkInactive(child.SceneObject);
        }

        static void Walk(SceneObject o, Runtime runtime)
        {
            runtime.Sequences.StopAllOn(o);
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.EnabledCalled && !o.ActiveInHierarchyFlag) Disable(c);
            }
            foreach (var child in o.Transform.Children) Walk(child.SceneObject, runtime);
        }
    }

    /// <summary>The end of a component's life: disabled if it was enabled, then destroyed if it was created.</summary>
    public static void Finish(Component c)
    {
        if (c.EnabledCalled) Disable(c);
        if (c.Created) Run(c, nameof(Component.OnDestroyed), static c => c.OnDestroyed());
    }

    /// <summary>
    /// Every hook of a component's life runs through here, under the policy of the frame's hooks: a
    /// script that throws is reported with its component and object (one error line in the game; a
    /// failed test in throw-on-error mode) and its life goes on as if the hook had returned, so one
    /// broken script never leaves the rest of a scene half loaded.
    /// </summary>
    internal static void Run(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (e is not ScriptException) { c.Scene.Runtime.ReportScriptError(c, hook, e); }
    }
}
