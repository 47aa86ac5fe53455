using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Game.LevelTwo;
using Kraw.Game.Shared.Figures;
using Kraw.TestKit;

namespace Kraw.Bench;

/// <summary>
/// What a figure's skin costs each frame: the monster posed by level two's grab (its 45 bones, two
/// per vertex at its joints), and Rire at rest, posed on the CPU as the renderer's world does before
/// culling (target: well under a millisecond each, 0 bytes allocated).
/// </summary>
[MemoryDiagnoser]
public class SkinBench
{
    private Harness _harness = null!;
    private SkinnedMeshRenderer _monster = null!, _rire = null!;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new Harness(scene =>
        {
            var monster = scene.CreateObject("Monster");
            MonsterModel.Build(monster, StalkerAnimations.Figure);
            RireModel.Build(scene.CreateObject("Rire"));
        });
        var animated = _harness.Find("Monster").Transform;
        foreach (var track in StalkerAnimations.GrabClip.Tracks)
            if (animated.Find(track.Path) is { } t && track.Rotation.Count > 0) t.LocalRotation = track.Rotation.Sample(1f);
        _monster = _harness.Find("Monster").GetComponentInChildren<SkinnedMeshRenderer>()!;
        _rire = _harness.Find("Rire").GetComponentInChildren<SkinnedMeshRenderer>()!;
        _monster.Pose();
        _rire.Pose();
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    [Benchmark]
    public void PoseMonster() => _monster.Pose();

    [Benchmark]
    public void PoseRire() => _rire.Pose();
}
