using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Kraw.Engine.Physics.JConvert;

namespace Kraw.Engine.Physics;

/// <summary>
/// The physics of one runtime, over a Jitter2 world: every enabled collider and body of the running
/// scene, the queries of <see cref="PhysicsQueries"/>, and trigger and collision events. Each physics step it
/// takes the places that scripts gave objects, steps the simulation, writes the bodies' places back to
/// their transforms, finds which trigger pairs overlap and which bodies began to touch, and delivers
/// the events after the step. This file holds the world, its settings, the collision matrix and the
/// step; <c>PhysicsWorld.Registration.cs</c> brings colliders and bodies in and keeps them in sync,
/// <c>PhysicsWorld.Events.cs</c> finds and delivers trigger and collision events, and
/// <c>PhysicsQueries.cs</c> answers rays, sweeps and overlaps.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>A collider that has not moved for this many steps stops being checked before every query.</summary>
    private const int StillStepsBeforeRest = 10;
    /// <summary>A touching pair that no contact reported for this many steps has ended.</summary>
    private const int ContactGraceSteps = 2;
    /// <summary>Resting colliders checked for script moves per step; beyond this a scene is checked over several steps.</summary>
    private const int FullScanLimit = 4096;
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(365);

    private World _world = null!;
    private readonly Filters _filters;
    /// <summary>Every enabled collider of the scene, and those checked every step because they moved lately.</summary>
    private readonly IndexedSet<Collider> _colliders = new(static c => ref c.SystemIndex);
    private readonly IndexedSet<Collider> _mobile = new(static c => ref c.MobileIndex);
    private readonly IndexedSet<Collider> _triggers = new(static c => ref c.TriggerIndex);
    private readonly IndexedSet<Rigidbody> _bodies = new(static rb => ref rb.SystemIndex);
    private readonly uint[] _layerCollides = new uint[Layers.Count];
    private readonly HashSet<long> _ignoredPairs = new();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _stepIndex;
    private int _scanCursor;

    public PhysicsWorld()
    {
        Array.Fill(_layerCollides, uint.MaxValue);
        _filters = new Filters(this);
        CreateWorld();
        InitQueries();
    }

    /// <summary>Physics runs after the components' physics-step hooks and before the other systems.</summary>
    public override int Order => -100;

    /// <summary>Whether queries that are not told otherwise hit trigger volumes (the project's default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = J(value); }
    }

    /// <summary>Enabled colliders in the running scene.</summary>
    public int ColliderCount => _colliders.Count;

    private void CreateWorld()
    {
        _world?.Dispose();
        _world = new World
        {
            BroadPhaseFilter = _filters,
            NarrowPhaseFilter = _filters,
            // Static bodies sleep (thousands of them cost nothing then); bodies of scripts never do, see AddBody.
            AllowDeactivation = true,
            // Our step is 0.02 s; the solver wants at most 1/60 s.
            SubstepCount = 2,
            Gravity = J(_gravity),
        };
    }

    // ---- The collision matrix and ignored pairs -------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch and trigger each other.</summary>
    public bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= Layers.Count || b is < 0 or >= Layers.Count)
            throw new ArgumentOutOfRangeException(a is < 0 or >= Layers.Count ? nameof(a) : nameof(b), "Layers are 0..31.");
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }

    /// <summary>Makes two colliders pass through each other and ignore each other's triggers, for the rest of the scene.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        if (ignore) _ignoredPairs.Add(Key(a, b));
        else _ignoredPairs.Remove(Key(a, b));
    }

    public bool IsIgnored(Collider a, Collider b) => _ignoredPairs.Count != 0 && _ignoredPairs.Contains(Key(a, b));

    private bool Interact(Collider a, Collider b) =>
        LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && !IsIgnored(a, b);

    private static long Key(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    // ---- The step ---------------------------------------------------------------------------------

    protected internal override void PhysicsStep(float stepLength)
    {
        _stepIndex++;
        SyncBodies();
        // Colliders that moved lately are checked every step; the rest in turns (all of them in every step
        // unless the scene is huge), so a resting level costs little and a script's first move is still seen.
        for (int i = _mobile.Count - 1; i >= 0; i--)
        {
            var c = _mobile[i];
            if (SyncCollider(c)) c.StillSteps = 0;
            else if (c is not CapsuleMover && ++c.StillSteps > StillStepsBeforeRest) _mobile.Remove(c);
        }
        int count = _colliders.Count;
        int budget = Math.Min(count, FullScanLimit);
        for (int k = 0; k < budget; k++)
        {
            if (_scanCursor >= count) _scanCursor = 0;
            var c = _colliders[_scanCursor++];
            if (!_mobile.Contains(c) && SyncCollider(c)) AddMobile(c);
        }
        _contactsThisStep.Clear();
        if (stepLength > 0f) _world.Step(stepLength, false);
        WriteBackBodies();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].JBody != null) _bodies[i].SyncedVersion = _bodies[i].Transform.Version;
        UpdateContacts();
        UpdateTriggers();
    }

    protected internal override void AfterPhysicsStep() => Deliver();

    protected internal override void SceneUnloading(Scene scene)
    {
        foreach (var c in _colliders.AsSpan())
        {
            c.World = null;
            c.Body = null;
            c.OwnBody = null;
            c.Shapes?.Clear();
        }
        foreach (var rb in _bodies.AsSpan()) rb.Detach();
        _colliders.Clear();
        _mobile.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _ignoredPairs.Clear();
        _triggerPairs.Clear();
        _contactPairs.Clear();
        _contactsThisStep.Clear();
        _events.Clear();
        _scanCursor = 0;
        CreateWorld();
    }
}
