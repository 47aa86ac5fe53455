using System.Numerics;

namespace Kraw.Engine;

public enum Space { Self, World }

/// <summary>
/// The place of a scene object: its local pose relative to its parent, the world pose derived
/// from it, and the hierarchy (parent and ordered children). Every scene object has exactly one.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Raised (rarely) when something moves this transform; engine systems such as the
    /// capsule mover use it to notice that scripts placed the object directly.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
    public Transform Root => _parent == null ? this : _parent.Root;
    internal List<Transform> Children => _children;

    public string Name => SceneObject.Name;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inverse); return inverse; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.Euler(value);
    }

    /// <summary>The scale of the object in the world, ignoring any shear from rotated parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Angles.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A local direction in world space (rotation only, unscaled).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A local vector in world space, scaled as the object is.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) =>
        Rotate(Angles.Euler(eulerDegrees), relativeTo);

    public void Rotate(Quaternion delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) =>
        Rotate(Angles.AngleAxis(degrees, axis), relativeTo);

    /// <summary>Rotates about a world axis through a world point, moving the object with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Angles.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point, with the world's up as up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Angles.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Moves this transform under a new parent (null: to the scene's root). By default the world
    /// pose stays as it was; with <paramref name="keepWorldPose"/> false the local pose stays.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented to its own descendant '{parent!.Name}'.");
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var scene = SceneObject.Scene;
        if (_parent != null) _parent._children.Remove(this);
        else scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else scene?.AddRoot(SceneObject);
        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = position; _localRotation = rotation; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(position);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                var parentScale = parent.LossyScale;
                _localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
            }
        }
        Invalidate();
        SceneObject.OnParentChanged();
    }

    /// <summary>Moves this transform to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { SceneObject.Scene?.MoveRoot(SceneObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneObject.Scene?.MarkStructureChanged();
    }

    /// <summary>The descendant at a slash-separated path of names ("Head/Camera"), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Places a new object under a parent without touching lifecycle or poses.</summary>
    internal void SetParentUnchecked(Transform parent)
    {
        SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        parent._children.Add(this);
        Invalidate();
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Invalidate()
    {
        Version++;
        if (_worldDirty) return;
        MarkDirty(this);
    }

    /// <summary>
    /// Sets the local pose for drawing only: the world pose follows, but <see cref="Version"/> stays,
    /// so nothing that watches for placements sees it (the drawn-pose interpolation sets and restores it).
    /// </summary>
    internal void SetDrawnPose(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = localRotation;
        MarkDirtyQuietly(this);
    }

    private static void MarkDirtyQuietly(Transform t)
    {
        t._worldDirty = true;
        foreach (var child in t._children) MarkDirtyQuietly(child);
    }

    private static void MarkDirty(Transform t)
    {
        t._worldDirty = true;
        foreach (var child in t._children)
        {
            child.Version++;
            if (!child._worldDirty) MarkDirty(child);
        }
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    public override string ToString() => $"Transform({Name})";
}


