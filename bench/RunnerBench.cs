using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Game;
using Kraw.TestKit;
using Kraw.Game.Runner;
using Kraw.Game.Shared;

namespace Kraw.Bench;

/// <summary>
/// One frame of the runner at full speed, 30 s into a run: his scripts, the road laid out ahead
/// of him (rows and trees handed on as he passes them), the figure's run, physics, the screen.
/// His collider is off, so that he runs on through the rows instead of falling at the first.
/// </summary>
[MemoryDiagnoser]
public class RunnerBench
{
    private Harness _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new Harness(GameScenes.Create(), SceneNames.Runner);
        _run.Step();
        _run.Get<CapsuleCollider>(RunnerScene.RunnerName).Enabled = false;
        _run.RunSeconds(30f);
        if (_run.Get<RunnerControl>(RunnerScene.RunnerName).Speed != 9f) throw new InvalidOperationException("the runner is not at full speed");
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public void FrameAtFullSpeed() => _run.Runtime.Tick(1f / 60f);
}
