using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Game.Threats;

namespace Kraw.Bench;

/// <summary>
/// One sight test of a monster with 10, 100 or 1,000 colliders within its range; the player stands
/// in the open in front of it, so the test ends with one angle and one ray on his collider.
/// </summary>
[MemoryDiagnoser]
public class FovBench
{
    private Runtime _runtime = null!;
    private Transform _looker = null!;
    private Transform _target = null!;

    [Params(10, 100, 1000)]
    public int CollidersInRange;

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Sight", scene =>
        {
            _looker = scene.CreateObject("Monster").Transform;
            _looker.Position = new Vector3(0f, 1f, 0f);
            var target = scene.CreateObject("Player");
            target.Transform.Position = new Vector3(0f, 1f, 6f);
            target.AddComponent<CapsuleCollider>();
            _target = target.Transform;
            // Clutter to the sides and behind, inside the range but off the line of sight.
            var random = new Random(7);
            for (int i = 0; i < CollidersInRange - 1; i++)
            {
                var clutter = scene.CreateObject($"Clutter{i}");
                float angle = 100f + (float)random.NextDouble() * 160f;
                float distance = 1f + (float)random.NextDouble() * 12f;
                var direction = Vector3.Transform(Vector3.UnitZ, Angles.Euler(0f, angle, 0f));
                clutter.Transform.Position = _looker.Position + direction * distance + new Vector3(0f, (float)random.NextDouble() * 2f - 1f, 0f);
                clutter.AddComponent<SphereCollider>().Radius = 0.2f;
            }
        });
        _runtime = new Runtime(scenes);
        _runtime.LoadSceneNow("Sight");
        _runtime.Tick(1f / 60f);
        if (!FOVDetection.inFOV(_looker, _target, 60f, 15f)) throw new InvalidOperationException("The fixture's player should be in sight.");
    }

    [Benchmark]
    public bool InFov() => FOVDetection.inFOV(_looker, _target, 60f, 15f);
}
