using Kraw.Engine.Rendering;

namespace Kraw.Engine.Tests.Rendering;

public class RenderScaleTests
{
    private const int Rate = 60;
    private const double Period = 1.0 / Rate;

    /// <summary>
    /// A frame on a fake clock: a fixed part plus a part in proportion to the pixels (the square of
    /// the scale), in shares of the period, with a repeatable jitter of ±<paramref name="noise"/>.
    /// </summary>
    private sealed class FakeFrames(double fixedShare, double pixelShare, double noise, int seed = 7)
    {
        private readonly Random _random = new(seed);
        public double Fixed = fixedShare, Pixels = pixelShare;

        public double Cost(float scale) =>
            (Fixed + Pixels * scale * scale) * Period * (1 + noise * (2 * _random.NextDouble() - 1));
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of the fake clock; the scale after each frame, with its time.</summary>
    private static List<(double Time, float Scale)> Run(RenderScale scale, FakeFrames frames, double seconds, double start = 0)
    {
        var trace = new List<(double, float)>();
        double time = start;
        while (time < start + seconds)
        {
            double cost = frames.Cost(scale.Current);
            double length = Math.Max(Period, cost);
            scale.Observe(cost, Rate, length);
            time += length;
            trace.Add((time, scale.Current));
        }
        return trace;
    }

    private static int Reversals(IEnumerable<float> scales)
    {
        int reversals = 0, direction = 0;
        float last = float.NaN;
        foreach (var s in scales)
        {
            if (!float.IsNaN(last) && s != last)
            {
                int d = Math.Sign(s - last);
                if (direction != 0 && d != direction) reversals++;
                direction = d;
            }
            last = s;
        }
        return reversals;
    }

    // fixed share, pixel share at scale 1 before the step, after it, jitter
    [Theory]
    [InlineData(0.1, 0.5, 1.4, 0.0)]   // the frame grows heavy: a view full of lamps
    [InlineData(0.1, 0.5, 1.4, 0.15)]  // the same on a busy machine
    [InlineData(0.3, 0.4, 0.9, 0.1)]   // much of the frame does not shrink with the pixels
    [InlineData(0.05, 1.6, 0.5, 0.1)]  // the frame grows light again: back up to where it fits
    [InlineData(0.1, 2.0, 3.0, 0.1)]   // heavier still: down to the floor of the scale
    [InlineData(0.05, 1.0, 0.3, 0.0)]  // so light the scale climbs back to one
    public void SettlesWithinTwoSecondsOfAStepAndNeverSwingsBack(double fixedShare, double before, double after, double noise)
    {
        var scale = new RenderScale();
        var frames = new FakeFrames(fixedShare, before, noise);
        Run(scale, frames, 10);
        frames.Pixels = after;
        var trace = Run(scale, frames, 12, start: 10);

        float settled = trace[^1].Scale;
        var afterTwo = trace.Where(t => t.Time >= 12).Select(t => t.Scale).Distinct().ToList();
        Assert.Equal([settled], afterTwo);
        Assert.Equal(0, Reversals(trace.Select(t => t.Scale)));
        // Where it settled the frame fits: in the band, or at an end of the scale.
        double load = (fixedShare + after * settled * settled);
        if (settled > RenderScale.Min) Assert.True(load <= RenderScale.High * (1 + noise), $"load {load:0.00} at scale {settled}");
        if (settled < RenderScale.Max) Assert.True(load >= RenderScale.Low * (1 - noise), $"load {load:0.00} at scale {settled}");
    }

    // fixed share, pixel share at scale 1, jitter: frames a lower scale hardly makes cheaper (a screen
    // full of interface, the engine's own work)
    [Theory]
    [InlineData(1.5, 0.05, 0.0)]
    [InlineData(1.5, 0.05, 0.15)]
    [InlineData(1.1, 0.1, 0.1)]
    public void WhereALowerScaleIsNoFasterItStepsBackUpOnceAndStaysForTheScene(double fixedShare, double pixels, double noise)
    {
        var scale = new RenderScale();
        var frames = new FakeFrames(fixedShare, pixels, noise);
        var trace = Run(scale, frames, 20);
        Assert.True(trace.Min(t => t.Scale) < RenderScale.Max, "it never tried a lower scale");
        Assert.All(trace.Where(t => t.Time >= 2), t => Assert.Equal(RenderScale.Max, t.Scale));
        Assert.True(Reversals(trace.Select(t => t.Scale)) <= 1);

        // A scene bound by its pixels again: the lesson is forgotten and the scale goes down.
        scale.SceneChanged();
        var pixelBound = new FakeFrames(0.1, 2.0, noise);
        var next = Run(scale, pixelBound, 4, start: 20);
        Assert.True(next[^1].Scale < 0.75f, $"stayed at {next[^1].Scale}");
    }

    [Fact]
    public void AFrameThatFitsKeepsItsScaleDespiteJitter()
    {
        var scale = new RenderScale();
        var frames = new FakeFrames(0.1, 1.2, 0.2);
        Run(scale, frames, 4);
        float rested = scale.Current;
        var trace = Run(scale, frames, 60, start: 4);
        Assert.All(trace, t => Assert.Equal(rested, t.Scale));
        Assert.InRange(rested, 0.7f, 0.85f);
    }

    [Fact]
    public void OneLongFrameMovesNothing()
    {
        var scale = new RenderScale();
        var frames = new FakeFrames(0.1, 0.5, 0);
        Run(scale, frames, 2);
        // A scene load: a third of a second in one frame.
        scale.Observe(0.33, Rate, 0.33);
        Run(scale, frames, 2, start: 2.33);
        Assert.Equal(1f, scale.Current);
    }

    [Theory]
    [InlineData(0.7f, 0.7f)]
    [InlineData(0.2f, RenderScale.Min)]
    [InlineData(3f, RenderScale.Max)]
    public void AFixedScaleHoldsWhateverTheFramesCost(float chosen, float expected)
    {
        var scale = new RenderScale { Fixed = chosen };
        Run(scale, new FakeFrames(0.1, 3, 0), 5);
        Assert.Equal(expected, scale.Current);
        Assert.False(scale.Adaptive);
        scale.Fixed = null;
        Assert.True(scale.Adaptive);
    }

    [Fact]
    public void UncappedHoldsSixtyFramesASecond()
    {
        var scale = new RenderScale();
        // 20 ms of work a frame, run as fast as it goes: too slow for 60.
        for (int i = 0; i < 200; i++) scale.Observe(0.020 * scale.Current * scale.Current, 0, 0.020 * scale.Current * scale.Current);
        Assert.InRange(0.020 * scale.Current * scale.Current * RenderScale.UncappedHold, RenderScale.Low, RenderScale.High);
    }
}
