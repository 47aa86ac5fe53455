/*
 * Measures one tick of a runtime holding 1,000 scripted objects. Setup registers a delegate that
 * builds the crowd, loads it by the same name and runs two simulated seconds before Frame is
 * timed. Spinner and Messenger do a little work as ticks pass, while Waiter parks a sequence and a
 * repeating call. The same runtime serves all the measured ticks, so counters and clocks carry on
 * from one to the next.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;

namespace Kraw.Bench;

/// <summary>
/// One frame of a scene of 1,000 objects with three script components each doing trivial work,
/// with sequences waiting, delayed calls pending and a message sent every frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Runtime _runtime = null!;

    public sealed class Spinner : Component
    {
        private float _angle;
        protected internal override void OnFrame() => _angle += Time.FrameTime;
    }

    public sealed class Waiter : Component
    {
        public int Resumed;
        protected internal override void Start()
        {
            // Both delays last 1,000 s, or 60,000 ticks of 1/60 s, so they stay pending throughout
            // the 120 warm-up ticks.
            StartSequence(Loop());
            InvokeRepeating(nameof(Ping), 1000f, 1000f);
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(1000f);
                Resumed++;
            }
        }

        private void Ping() => Resumed++;
    }

    public sealed class Messenger : Component
    {
        public SceneObject? Target;
        private int _count;
        protected internal override void OnPhysicsStep() => _count++;
        protected internal override void AfterFrame()
        {
            // The receiver is named by a string, so renaming Hear means changing this text too.
            if (Target != null) Target.SendMessage("Hear");
        }
        private void Hear() => _count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Crowd", scene =>
        {
            SceneObject? previous = null;
            for (int i = 0; i < 1000; i++)
            {
                var o = scene.CreateObject($"Thing{i}");
                o.AddComponent<Spinner>();
                o.AddComponent<Waiter>();
                var m = o.AddComponent<Messenger>();
                // Thing0 has no predecessor and targets itself; Thing100 targets Thing99. The
                // other 990 keep a null Target.
                if (i % 100 == 0) m.Target = previous ?? o; // ten messages a frame
                previous = o;
            }
        });
        _runtime = new Runtime(scenes, new RuntimeOptions());
        _runtime.LoadSceneNow("Crowd");
        for (int i = 0; i < 120; i++) _runtime.Tick(1f / 60f); // warm: every start ran, every sequence waits
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);
}
