using System.Numerics;

namespace Kraw.Engine;

/// <summary>
/// Draws what moves in physics steps at a pose interpolated between its last two steps, so that
/// motion is as smooth as the display whatever its rate, while scripts always see the real
/// transforms. The rule: every object with a capsule mover or a rigid body is interpolated (they
/// join and leave as those components are enabled and disabled), any other object that scripts
/// move in physics steps can join with <see cref="Track"/>. Nothing else writes a drawn pose: the
/// real transforms are only ever set by scripts and the physics, once.
/// <para>
/// Each physics step records the object's local pose before the step and after it; the draw shows
/// the blend of the two by how far the frame has come into the next step, plus whatever frame code
/// changed since the step (a turn of the head, a placement), which therefore shows at once. A jump
/// of more than <see cref="TeleportDistance"/> within one step is a placement, not motion: it is
/// not blended.
/// </para>
/// </summary>
public sealed class DrawnPoses
{
    public const float TeleportDistance = 1.5f;

    private sealed class Entry
    {
        public required Transform Transform;
        public int Owners;
        public bool Stepped;
        public Vector3 Before, After, Real;
        public Quaternion BeforeRotation, AfterRotation, RealRotation;
        public bool Applied;
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<Transform, Entry> _byTransform = new();
    private readonly Func<float> _blend;

    /// <param name="blend">How far the frame has come into the next physics step, 0..1.</param>
    internal DrawnPoses(Func<float> blend) => _blend = blend;

    /// <summary>How far the frame has come into the next physics step: 0 at a step, 1 a whole step on.</summary>
    public float Blend => Math.Clamp(_blend(), 0f, 1f);

    /// <summary>How many objects are interpolated now.</summary>
    public int Count => _entries.Count;

    /// <summary>Interpolates <paramref name="transform"/>'s drawn pose; each call needs its own <see cref="Untrack"/>.</summary>
    public void Track(Transform transform)
    {
        if (_byTransform.TryGetValue(transform, out var entry)) { entry.Owners++; return; }
        entry = new Entry { Transform = transform, Owners = 1 };
        _byTransform[transform] = entry;
        _entries.Add(entry);
    }

    public void Untrack(Transform transform)
    {
        if (!_byTransform.TryGetValue(transform, out var entry) || --entry.Owners > 0) return;
        _byTransform.Remove(transform);
        _entries.Remove(entry);
    }

    public bool IsTracked(Transform transform) => _byTransform.ContainsKey(transform);

    /// <summary>Starts <paramref name="transform"/>'s records afresh from where it is: nothing is blended until its next step.</summary>
    public void Forget(Transform transform)
    {
        if (!_byTransform.TryGetValue(transform, out var e)) return;
        e.Before = e.After = transform.LocalPosition;
        e.BeforeRotation = e.AfterRotation = transform.LocalRotation;
    }

    /// <summary>Moves <paramref name="transform"/>'s records with it by <paramref name="delta"/> (in its parent's space): a change that is no motion to blend.</summary>
    public void Shift(Transform transform, Vector3 delta)
    {
        if (!_byTransform.TryGetValue(transform, out var e)) return;
        e.Before += delta;
        e.After += delta;
    }

    /// <summary>Where <paramref name="transform"/> stood (in its parent's space) before and after its latest physics step; where it is when it has had none.</summary>
    public (Vector3 Before, Vector3 After) StepPositions(Transform transform) =>
        _byTransform.TryGetValue(transform, out var e) && e.Stepped ? (e.Before, e.After) : (transform.LocalPosition, transform.LocalPosition);

    /// <summary>
    /// Where <paramref name="transform"/> will be drawn this frame (its world position), for what
    /// follows it in frame code, such as a camera behind a player: following the real position would
    /// bring back the stutter. An object that is not interpolated is drawn where it is.
    /// </summary>
    public Vector3 DrawnPosition(Transform transform)
    {
        if (!_byTransform.TryGetValue(transform, out var e) || !e.Stepped) return transform.Position;
        var local = transform.LocalPosition + (Vector3.Lerp(e.Before, e.After, Math.Clamp(_blend(), 0f, 1f)) - e.After);
        return transform.Parent is { } parent ? parent.TransformPoint(local) : local;
    }

    internal void Clear()
    {
        _entries.Clear();
        _byTransform.Clear();
    }

    /// <summary>At the start of a physics step: the pose the step starts from (with any placement since the last one).</summary>
    internal void BeforeStep()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Before = e.Transform.LocalPosition;
            e.BeforeRotation = e.Transform.LocalRotation;
        }
    }

    /// <summary>At the end of a physics step, after its events: the pose it ended at.</summary>
    internal void AfterStep()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.After = e.Transform.LocalPosition;
            e.AfterRotation = e.Transform.LocalRotation;
            if (Vector3.DistanceSquared(e.Before, e.After) > TeleportDistance * TeleportDistance)
            {
                e.Before = e.After;
                e.BeforeRotation = e.AfterRotation;
            }
            e.Stepped = true;
        }
    }

    /// <summary>Puts every interpolated object at its drawn pose.</summary>
    internal void ApplyForDraw()
    {
        float blend = Math.Clamp(_blend(), 0f, 1f);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Applied = false;
            var t = e.Transform;
            if (!e.Stepped) continue;
            e.Real = t.LocalPosition;
            e.RealRotation = t.LocalRotation;
            // What frame code did since the step shows at once, on top of the blended step.
            var position = e.Real + (Vector3.Lerp(e.Before, e.After, blend) - e.After);
            var rotation = Quaternion.Slerp(e.BeforeRotation, e.AfterRotation, blend) * Quaternion.Inverse(e.AfterRotation) * e.RealRotation;
            t.SetDrawnPose(position, rotation);
            e.Applied = true;
        }
    }

    /// <summary>Gives every object its real pose back once the frame is drawn.</summary>
    internal void RestoreAfterDraw()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Applied) continue;
            e.Transform.SetDrawnPose(e.Real, e.RealRotation);
            e.Applied = false;
        }
    }
}
