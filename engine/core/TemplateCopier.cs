/*
 * Clones a template hierarchy in passes that share one map from each original to its copy. Copy
 * has CopyTree build the objects recursively and clone their components, then Remap redirects
 * references through the finished map, and OnCopied runs once every component is remapped. Only
 * after that is the root placed under its parent or among the scene's roots, and activated if its
 * surroundings are live.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Kraw.Engine;

/// <summary>
/// Deep copies of a template object: every object and component of the hierarchy is copied with its
/// field values; a reference to an object, transform or component inside the template is replaced
/// by the reference to its copy (also inside arrays and lists); everything else is shared.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It runs no constructor or field
    /// initializer, so a clone starts out sharing its arrays and lists with the original.
    /// </summary>
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Copy(SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var scene = parent?.SceneObject.Scene ?? template.Scene ?? Runtime.Current.Scene;
        // Keyed by identity, so a component that overrides Equals cannot be mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Copy, Component Original)>();
        var root = CopyTree(template, scene, map, copies);

        // Needs the complete map, since a component may refer to an object copied after it.
        foreach (var (copy, _) in copies) Remap(copy, map);
        foreach (var (copy, original) in copies) copy.OnCopied(original);

        // Place it, then bring it to life if it is active.
        var worldPosition = pose?.Position ?? template.Transform.Position;
        var worldRotation = pose?.Rotation ?? template.Transform.Rotation;
        // Under a parent and without a pose, the root keeps the local pose and scale that CopyTree
        // gave it.
        if (parent != null)
        {
            root.Transform.SetParentUnchecked(parent);
            if (pose.HasValue) root.Transform.SetPositionAndRotation(worldPosition, worldRotation);
        }
        else
        {
            scene.AddRoot(root);
            // A root inherits no scale, so the template's world scale is baked in: local scale 2
            // under a parent of scale 3 becomes 6.
            root.Transform.LocalScale = template.Transform.LossyScale;
            root.Transform.SetPositionAndRotation(worldPosition, worldRotation);
        }
        scene.MarkStructureChanged();
        if (scene.IsLive && root.ActiveSelf && (parent == null || parent.SceneObject.ActiveInHierarchy))
            Lifecycle.Activate(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject original, Scene scene, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var copy = new SceneObject(original.Name, scene) { Tag = original.Tag, Layer = original.Layer };
        copy.SetActiveSelfUnchecked(original.ActiveSelf);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var c in original.Components)
        {
            // Destroyed components get no map entry, so a reference to one still points at the
            // original.
            if (c.Destroyed) continue;
            var clone = (Component)CloneMethod.Invoke(c, null)!;
            // Must precede AddComponent, because the clone still carries the original's owner and
            // lifecycle flags.
            ResetLifecycle(clone);
            ClearNotCopied(clone);
            map[c] = clone;
            copies.Add((clone, c));
            copy.AddComponent(clone);
        }
        foreach (var child in original.Transform.Children)
        {
            if (child.SceneObject.Destroyed) continue;
            var childCopy = CopyTree(child.SceneObject, scene, map, copies);
            childCopy.Transform.SetParentUnchecked(copy.Transform);
        }
        return copy;
    }

    private static void ResetLifecycle(Component c)
    {
        // The field is found by its name as a string; renaming it in Component makes this line
        // throw.
        typeof(Component).GetField("_sceneObject", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(c, null);
        c.Created = false;
        c.EnabledCalled = false;
        c.Started = false;
        c.StartQueued = false;
        c.Destroyed = false;
    }

    private static void ClearNotCopied(Component c)
    {
        // Marked fields become default or null, not their initializer's value.
        foreach (var f in Fields(c.GetType()))
            if (f.IsDefined(typeof(NotCopiedAttribute)))
                f.SetValue(c, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            // Structs are skipped whole, so a reference held inside one keeps pointing into the
            // template.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.IsInitOnly && f.DeclaringType == typeof(Component)) continue;
            var value = f.GetValue(c);
            if (value == null) continue;
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(c, mapped); continue; }
            // The array is cloned before any element is replaced, which leaves the template's own
            // array untouched.
            if (value is Array array && IsReferenceType(array.GetType().GetElementType()!))
            {
                var fresh = (Array)array.Clone();
                for (int i = 0; i < fresh.Length; i++)
                    if (fresh.GetValue(i) is { } item && map.TryGetValue(item, out var m)) fresh.SetValue(m, i);
                f.SetValue(c, fresh);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                     && IsReferenceType(value.GetType().GetGenericArguments()[0]))
            {
                var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                // Order and nulls are kept: [inside, null, outside] becomes [copy of inside, null,
                // outside].
                foreach (var item in list) fresh.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(c, fresh);
            }
        }
    }

    /// <summary>
    /// Element types whose arrays and lists are duplicated; a collection of any other type, an
    /// interface included, stays shared with the template.
    /// </summary>
    private static bool IsReferenceType(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(object);

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Reflection omits a base class's private fields, so each level is read separately,
            // stopping before Component, whose own fields are left to ResetLifecycle.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
