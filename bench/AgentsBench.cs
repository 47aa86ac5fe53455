using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Engine.Navigation;
using Kraw.TestKit;

namespace Kraw.Bench;

/// <summary>A whole frame with five monsters chasing a moving target on the room level: each sets its
/// destination to the target's new position (a fresh path every frame) and walks; over the run they close
/// in on it, as a chase does (target: 0 bytes allocated).</summary>
[MemoryDiagnoser]
public class AgentsBench
{
    private Harness _harness = null!;
    private readonly List<NavAgent> _agents = new();
    private Transform _target = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new Harness(scene =>
        {
            BenchLevel.Rooms(scene);
            scene.CreateObject("Target").Transform.Position = new Vector3(25f, 0f, 25f);
            for (int i = 0; i < 5; i++)
            {
                var monster = scene.CreateObject($"Monster{i}");
                monster.Transform.Position = new Vector3(-25f + i * 2f, 0f, -25f);
                monster.AddComponent<NavAgent>().Speed = 2f;
            }
        });
        _target = _harness.Find("Target").Transform;
        for (int i = 0; i < 5; i++) _agents.Add(_harness.Get<NavAgent>($"Monster{i}"));
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    [Benchmark]
    public void Frame()
    {
        // The target circles inside the far room, so every frame asks for new paths.
        _frame++;
        _target.Position = new Vector3(20f + 5f * MathF.Cos(_frame * 0.01f), 0f, 20f + 5f * MathF.Sin(_frame * 0.01f));
        foreach (var agent in _agents) agent.SetDestination(_target.Position);
        _harness.Runtime.Tick(1f / 60f);
    }
}
