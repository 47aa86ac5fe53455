using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Game.LevelTwo;

namespace Kraw.Bench;

/// <summary>
/// One sight test of a monster with 10, 100 or 1,000 colliders within its range (clutter to its sides
/// and behind it, and the player in the open in front): one overlap query, the scan of what it
/// reports, and the angle and the ray on the player's collider when it is among the first 200.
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
        // With 1,000 colliders the player's comes after the 200 examined, so he is not seen there.
        Console.WriteLine($"// {CollidersInRange} colliders in range: the player is {(SightCone.InFOV(_looker, _target, 60f, 15f) ? "seen" : "not seen")}");
    }

    [Benchmark]
    public bool InFov() => SightCone.InFOV(_looker, _target, 60f, 15f);
}
