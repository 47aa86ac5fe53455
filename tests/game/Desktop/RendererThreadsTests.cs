using Kraw.Desktop;

namespace Kraw.Game.Tests.Desktop;

public class RendererThreadsTests
{
    [Theory]
    // cores, load average, threads
    [InlineData(15, 0.3, 15)]   // an idle machine: every core, as llvmpipe would take itself
    [InlineData(15, 4.2, 11)]   // the idle cores
    [InlineData(15, 84.0, 8)]   // a machine far busier than its cores: half of them, never fewer
    [InlineData(4, 1.0, 3)]
    [InlineData(4, 9.0, 2)]
    [InlineData(1, 3.0, 1)]
    [InlineData(3, -1.0, 3)]    // a load the system could not say reads as none
    public void The_renderer_takes_the_idle_cores_and_never_fewer_than_half(int cores, double load, int threads) =>
        Assert.Equal(threads, RendererThreads.For(cores, load));
}
