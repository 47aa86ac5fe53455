using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Game;
using Kraw.TestKit;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared;

namespace Kraw.Bench;

/// <summary>What the player's gaze costs a frame in the testbed hall: the shared ray queries, and a whole frame with the player, the overlay and the outliner.</summary>
[MemoryDiagnoser]
public class GazeBench
{
    private Harness _harness = null!;
    private Transform _eye = null!;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new Harness(GameScenes.Create(), SceneNames.Testbed);
        _harness.Step(30);
        // Two and a half metres before the hanging key, so the queries hit something.
        _harness.Find("Player").Transform.Position = new Vector3(0f, 0.02f, 3.8f);
        _harness.Step(5);
        _eye = _harness.Find("Main Camera").Transform;
        if (!Gaze.Outlineable(_eye)) throw new InvalidOperationException("the key is not ahead of the eye");
    }

    [Benchmark]
    public bool Interactable() => Gaze.Interactable(_eye);

    /// <summary>The outliner's share of a frame: one query that hands back the hover border it met.</summary>
    [Benchmark]
    public OnHoverBorder? OutlineableThenDetected() => Gaze.Outlineable(_eye, out var border) ? border : null;

    [Benchmark]
    public bool PlayeractableRay() => Gaze.Ray(_eye, 3f, true);

    [Benchmark]
    public void TestbedFrame() => _harness.Runtime.Tick(1f / 60f);
}
