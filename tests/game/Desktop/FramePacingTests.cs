/*
 * Checks FramePacer against a simulated clock, so timing is exact and no real time passes.
 * AverageRate alternates simulated work with Wait and returns frames per second; the other tests
 * drive the pacer directly. Wait returns the length of the frame in seconds.
 */
using Kraw.Desktop;

namespace Kraw.Game.Tests.Desktop;

public class FramePacingTests
{
    /// <summary>
    /// A wall clock that only moves when told: each frame's work takes a fixed time, and every sleep
    /// wakes late by the system's slack, as a desktop's timer does.
    /// </summary>
    private sealed class FakeClock(double wakeLate) : IPacingClock
    {
        public double Now { get; private set; }
        public void Sleep(double seconds) => Now += seconds + wakeLate;
        /// <summary>
        /// Each spin moves time by 20 microseconds; without that, a loop spinning until a deadline
        /// would not end.
        /// </summary>
        public void Spin() => Now += 0.00002;
        public void Work(double seconds) => Now += seconds;
    }

    private static double AverageRate(int cap, double work, double wakeLate, int frames = 2000, Func<int, double>? workOf = null)
    {
        var clock = new FakeClock(wakeLate);
        var pacer = new FramePacer(clock);
        // The first Wait comes before the start is noted, so the measured time covers only
        // complete frames.
        pacer.Wait(cap);
        double start = clock.Now, total = 0;
        for (int i = 0; i < frames; i++)
        {
            clock.Work(workOf?.Invoke(i) ?? work);
            total += pacer.Wait(cap);
        }
        Assert.Equal(clock.Now - start, total, 3); // the lengths handed to the engine add up to the wall time
        return frames / (clock.Now - start);
    }

    [Theory]
    [InlineData(30, 0.006, 0.0010)]
    [InlineData(60, 0.006, 0.0010)]
    [InlineData(120, 0.006, 0.0010)]
    [InlineData(144, 0.006, 0.0005)]
    [InlineData(144, 0.006, 0.0)]
    [InlineData(144, 0.002, 0.0030)]
    public void Where_the_frame_fits_the_average_rate_is_the_cap(int cap, double work, double wakeLate)
    {
        Assert.Equal(cap, AverageRate(cap, work, wakeLate), cap * 0.002);
    }

    [Fact]
    public void A_frame_longer_than_the_cap_allows_runs_as_fast_as_it_can()
    {
        // 10 ms of work exceeds the 6.9 ms that 144 frames a second allow, so the rate is 1/0.010,
        // or 100.
        Assert.Equal(1 / 0.010, AverageRate(144, 0.010, 0.001), 0.5);
    }

    [Fact]
    public void A_hitch_is_not_made_up_by_a_burst_of_short_frames()
    {
        var clock = new FakeClock(0.001);
        var pacer = new FramePacer(clock);
        pacer.Wait(60);
        for (int i = 0; i < 10; i++) { clock.Work(0.004); pacer.Wait(60); }
        clock.Work(0.25); // a scene load
        pacer.Wait(60);
        for (int i = 0; i < 20; i++)
        {
            clock.Work(0.004);
            // A pacer catching up on the 250 ms would return frames near 4 ms, far below the lower
            // bound of about 16.2 ms.
            Assert.InRange(pacer.Wait(60), 1.0 / 60 - 0.0005, 1.0 / 60 + 0.002);
        }
    }

    [Fact]
    public void Uncapped_frames_do_not_wait()
    {
        var clock = new FakeClock(0.001);
        var pacer = new FramePacer(clock);
        pacer.Wait(0);
        clock.Work(0.003);
        // A cap of 0 means none: a single sleep would add at least the clock's 1 ms of lateness.
        Assert.Equal(0.003, pacer.Wait(0), 6);
    }
}
