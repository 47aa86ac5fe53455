using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.TestKit;

namespace Kraw.Bench;

/// <summary>Queries among many static colliders: a ray and an overlap sphere, per query.</summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private Harness _harness = null!;
    private PhysicsWorld _world = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private readonly Collider[] _buffer = new Collider[32];
    private int _next;

    [Params(200, 2000, 20000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        // Boxes scattered over a square whose side grows with the count, so the density stays that of a furnished level.
        float side = MathF.Sqrt(Colliders) * 4f;
        var random = new Random(7);
        _harness = new Harness(scene =>
        {
            for (int i = 0; i < Colliders; i++)
            {
                var position = new Vector3((float)random.NextDouble() * side, (float)random.NextDouble() * 3f, (float)random.NextDouble() * side);
                var size = new Vector3(0.3f + (float)random.NextDouble(), 0.3f + (float)random.NextDouble() * 2f, 0.3f + (float)random.NextDouble());
                scene.CreateStaticBox($"Box{i}", position, size, new Vector3(0, (float)random.NextDouble() * 360f, 0));
            }
        });
        _harness.Step(60); // steady state: the freshly loaded colliders have settled
        _world = _harness.Runtime.System<PhysicsWorld>();
        _origins = new Vector3[256];
        _directions = new Vector3[256];
        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = new Vector3((float)random.NextDouble() * side, 1.6f, (float)random.NextDouble() * side);
            float yaw = (float)random.NextDouble() * MathF.Tau;
            _directions[i] = new Vector3(MathF.Sin(yaw), -0.1f, MathF.Cos(yaw)) * 3f;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    /// <summary>The player's look ray: 3 m ahead, default layers.</summary>
    [Benchmark]
    public bool Ray()
    {
        int i = _next++ & 255;
        return PhysicsQueries.Raycast(_origins[i], _directions[i], out _, 3f);
    }

    /// <summary>One physics step of the whole world (every collider checked for moves, the simulation, triggers).</summary>
    [Benchmark]
    public void Step() => _world.PhysicsStep(0.02f);

    /// <summary>A monster's sight check: everything within 6 m into a buffer of 32.</summary>
    [Benchmark]
    public int OverlapSphere()
    {
        int i = _next++ & 255;
        return PhysicsQueries.OverlapSphere(_origins[i], 6f, _buffer);
    }
}

/// <summary>One capsule-mover move (a physics step of walking) in a furnished room with stairs and a slope.</summary>
[MemoryDiagnoser]
public class PhysicsMoverBench
{
    private Harness _harness = null!;
    private CapsuleMover _mover = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new Harness(scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            scene.CreateStaticBox("North", new Vector3(0, 1.5f, 10), new Vector3(20, 3, 0.2f));
            scene.CreateStaticBox("South", new Vector3(0, 1.5f, -10), new Vector3(20, 3, 0.2f));
            scene.CreateStaticBox("East", new Vector3(10, 1.5f, 0), new Vector3(0.2f, 3, 20));
            scene.CreateStaticBox("West", new Vector3(-10, 1.5f, 0), new Vector3(0.2f, 3, 20));
            var random = new Random(3);
            for (int i = 0; i < 40; i++)
            {
                var p = new Vector3(-9 + 18 * (float)random.NextDouble(), 0.4f, -9 + 18 * (float)random.NextDouble());
                if (MathF.Abs(p.X) < 2.5f && MathF.Abs(p.Z) < 2.5f) continue; // keep the walkway clear
                scene.CreateStaticBox($"Furniture{i}", p, new Vector3(0.6f, 0.8f, 0.6f), new Vector3(0, random.Next(360), 0));
            }
            scene.CreateStairs("Stairs", new Vector3(-1, 0, 1.2f), 4, 0.2f, 0.3f, 2f);
            scene.CreateRamp("Ramp", new Vector3(1.5f, 0, -2f), 1.5f, 3f, 20f);
            var player = scene.CreateObject("Player");
            player.Transform.Position = new Vector3(0, 1.02f, 0);
            player.AddCapsuleMover();
        });
        _mover = _harness.Get<CapsuleMover>("Player");
        _harness.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    /// <summary>Walks towards the stairs and back, pressed to the ground, one 0.02 s step per call.</summary>
    [Benchmark]
    public CollisionFlags Move()
    {
        int t = _tick++;
        float direction = (t / 60 & 1) == 0 ? 1f : -1f;
        var flags = _mover.Move(new Vector3(0.02f * direction, -0.07f, 0.08f * direction));
        if ((t & 1023) == 0) _mover.Transform.Position = new Vector3(0, 1.02f, 0); // never wander off
        return flags;
    }
}
