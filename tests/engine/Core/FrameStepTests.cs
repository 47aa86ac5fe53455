/*
 * Pins the order in which one frame calls systems and components, by having their hooks write
 * lines to the shared Journal and comparing the whole list. The harness registers the test systems
 * before the scene loads, then steps one frame. In the second test one system claims the input,
 * and the key must then reach neither the input state nor a button.
 */
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Core;

public class FrameStepTests
{
    /// <summary>
    /// Shared by the tests, so each clears it first; xUnit runs the tests of one class one after
    /// another, which keeps their entries apart.
    /// </summary>
    private static readonly List<string> Journal = new();

    private sealed class Stepper : EngineSystem
    {
        public bool Takes;
        public string Label = "";
        protected internal override void FeedInput() => Journal.Add($"{Label}feed {Runtime.Clock.RunTime:0.00}");
        protected internal override bool TakeInput() { Journal.Add($"{Label}take"); return Takes; }
        protected internal override void HandleInput() => Journal.Add($"{Label}handle {Runtime.Clock.GameTime:0.00}");
        protected internal override void PhysicsStep(float stepLength) => Journal.Add($"{Label}physics");
        protected internal override void Update(float frameTime) => Journal.Add($"{Label}update");
        protected internal override void FrameEnded() => Journal.Add($"{Label}end");
    }

    private sealed class Later : EngineSystem
    {
        /// <summary>
        /// Puts this system behind Stepper, so that Stepper is asked for the input first.
        /// </summary>
        public override int Order => 10;
        protected internal override bool TakeInput() { Journal.Add("later take"); return false; }
        protected internal override void HandleInput() => Journal.Add("later handle");
    }

    [Fact]
    public void Each_step_of_the_frame_reaches_the_systems_in_its_place()
    {
        Journal.Clear();
        using var h = new Harness(scene =>
        {
            var probe = scene.CreateObject("Probe").AddComponent<Probe>();
            probe.PhysicsStep = _ => Journal.Add("component physics");
            probe.Frame = _ => Journal.Add("frame");
            probe.After = _ => Journal.Add("after");
        }, options: new HarnessOptions { BeforeLoad = r => r.System<Stepper>() });
        h.Step(1, 0.02f);
        // At feed time the run clock has already moved by 0.02, while the game clock still reads
        // 0.00 at handle time.
        Assert.Equal(
            ["feed 0.02", "take", "handle 0.00", "component physics", "physics", "frame", "update", "after", "end"],
            Journal);
    }

    [Fact]
    public void A_system_that_takes_the_input_has_it_alone()
    {
        Journal.Clear();
        bool clicked = false;
        using var h = new Harness(scene =>
        {
            var canvas = Widgets.Canvas(scene, "Canvas");
            var button = Widgets.Button(canvas, "Go", "GO");
            button.Key = Key.E;
            button.Clicked += () => clicked = true;
        }, options: new HarnessOptions { BeforeLoad = r => { r.System<Stepper>().Takes = true; r.System<Later>(); } });
        h.Press(Key.E);
        h.Step();
        Assert.False(h.Runtime.Input.IsHeld(Key.E));
        Assert.False(clicked);
        // There is no later take: asking stops at the first system that returns true, yet
        // HandleInput still reaches both.
        Assert.Equal(["feed 0.02", "take", "handle 0.00", "later handle", "update", "end"], Journal);
    }
}
