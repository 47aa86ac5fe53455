/*
 * Checks that ticks with WaitForAnswers set allocate no managed memory on the calling thread when
 * no request is under way, by reading the thread's allocation counter before and after 100 of
 * them.
 */
using Kraw.Engine.Services;

namespace Kraw.Engine.Tests.Services;

[Collection(Kraw.Engine.Tests.AllocationCollection.Name)]
public class HeadlessWaitTests
{
    [Fact]
    public void A_headless_frame_that_waits_for_answers_allocates_nothing_once_none_are_running()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        var scenes = new SceneRegistry();
        scenes.Register("Empty", _ => { });
        var runtime = new Runtime(scenes);
        using var services = GameServices.Start(runtime, GameSettings.Defaults, folder, fetchAtStart: false);
        services.WaitForAnswers = true;
        runtime.LoadSceneNow("Empty");
        // What is allocated just once, in the first frames, is spent here and stays out of the
        // measured span.
        for (int i = 0; i < 120; i++) runtime.Tick(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) runtime.Tick(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
