using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.TestKit;

namespace Kraw.Bench;

/// <summary>One frame of an animation controller on a 20-bone rig: a walk/run blend on the body layer
/// crossing into an idle, and a head layer over it (target: 0 bytes allocated).</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const int Bones = 20;
    private Harness _harness = null!;
    private AnimationController _controller = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new Harness(scene =>
        {
            var root = scene.CreateObject("Monster");
            var parent = root.Transform;
            var paths = new string[Bones];
            string path = "";
            for (int i = 0; i < Bones; i++)
            {
                parent = parent.SceneObject.CreateChild($"Bone{i}").Transform;
                path = i == 0 ? "Bone0" : $"{path}/Bone{i}";
                paths[i] = path;
            }
            var controller = root.AddComponent<AnimationController>().AddFloat("speed", 0.5f).AddBool("walk", true);
            var body = controller.AddLayer("Body");
            var idle = body.State("idle", Swing("idle", paths, 2f, 5f), loop: true);
            var move = body.State("move", BlendTree.OneD("speed").Add(0f, Swing("walk", paths, 1f, 20f)).Add(1f, Swing("run", paths, 0.6f, 35f)));
            idle.To(move).When("walk").Blend(0.3f);
            move.To(idle).WhenNot("walk").Blend(0.3f);
            controller.AddLayer("Head", 0.5f).State("look", Swing("look", paths[^3..], 3f, 40f), loop: true);
        });
        _controller = _harness.Get<AnimationController>("Monster");
        for (int i = 0; i < 120; i++) Frame();
    }

    /// <summary>Rotation keys on every bone, and a bobbing root bone.</summary>
    private static AnimationClip Swing(string name, string[] paths, float length, float degrees)
    {
        var clip = AnimationClip.Build(name, length);
        for (int i = 0; i < paths.Length; i++)
            clip.Euler(paths[i], (0, Vector3.Zero), (length / 4, new Vector3(degrees, i, 0)), (length * 3 / 4, new Vector3(-degrees, -i, 0)), (length, Vector3.Zero));
        clip.Position(paths[0], (0, Vector3.Zero), (length / 2, new Vector3(0, 0.05f, 0)), (length, Vector3.Zero));
        return clip;
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Walk for a second, idle for a second: steady states and blends both get measured.
        if (++_frame % 60 == 0) _controller.SetBool("walk", !_controller.GetBool("walk"));
        _controller.Evaluate(1f / 60f);
    }
}
