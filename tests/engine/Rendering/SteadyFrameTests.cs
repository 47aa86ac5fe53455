/*
 * Checks that a warmed-up engine frame puts nothing on the managed heap. The one test fills a
 * scene with boxes, lights and widgets, then repeats the same three steps per frame: the runtime
 * tick, the render world's frame and the interface's draw list. The first 200 frames go uncounted;
 * the next 100 must add zero bytes.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Rendering;

[Collection(Kraw.Engine.Tests.AllocationCollection.Name)]
public class SteadyFrameTests
{
    [Fact]
    public void A_steady_frame_with_meshes_lights_and_an_interface_allocates_nothing()
    {
        using var h = new Harness(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            var mesh = Meshes.Cube();
            var material = new Material(Color.Gray);
            for (int i = 0; i < 50; i++)
            {
                var o = scene.CreateObject($"Box {i}");
                // Integer division starts a new row after ten boxes: box 37 sits at (2, 0, 7).
                o.Transform.Position = new Vector3(i % 10 - 5, 0, 4 + i / 10);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = material;
            }
            for (int i = 0; i < 4; i++) scene.CreateObject($"Lamp {i}").AddComponent<Light>();
            var canvas = Widgets.Canvas(scene);
            Widgets.Button(canvas, "Button", "Press");
            Widgets.Slider(canvas, "Slider", 0, 1, 0.5f);
            Widgets.Joystick(canvas, "Move", JoystickKind.Fixed).FollowMovementKeys = true;
            Widgets.Joystick(canvas, "Look", JoystickKind.Dynamic);
            Widgets.Text(canvas, "Text", "Kraw");
            Widgets.FullScreenFade(scene, "Fade", Color.Black, 0.5f);
        });
        var world = h.Runtime.System<RenderWorld>();
        var ui = h.Runtime.System<UISystem>();
        void Frame()
        {
            h.Runtime.Tick(1f / 60f);
            world.BuildFrame(1280, 720);
            ui.BuildDrawList();
        }
        for (int i = 0; i < 200; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        // The counter covers this thread only, and it is read before Assert.Equal runs, so the
        // assertion's own allocations stay out of the difference.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
