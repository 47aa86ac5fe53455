using System.Diagnostics;

namespace Kraw.Desktop;

/// <summary>The wall clock the pacing reads and sleeps on; tests give it a clock of their own.</summary>
internal interface IPacingClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
    /// <summary>Sleeps about that long; the system may wake the thread later.</summary>
    void Sleep(double seconds);
    /// <summary>Lets a few microseconds pass while the thread waits without sleeping.</summary>
    void Spin();
}

/// <summary>
/// Frames due against a schedule at the target rate: each frame is due one period after the one
/// before was due, not after it ended, so a sleep that wakes late is made up by the next frame and
/// the average rate is the target whenever a frame fits in its period. A frame later than a whole
/// period (a hitch, a scene load, a frame that does not fit) starts the schedule again from now, so
/// no burst of short frames follows it.
/// </summary>
internal sealed class FramePacer(IPacingClock clock)
{
    /// <summary>Sleeping is left this long before the due time; the rest is waited awake, as sleeps wake late.</summary>
    public const double SleepMargin = 0.002;

    private double _lastFrame = double.NaN, _due;

    /// <summary>
    /// Waits until the next frame is due at <paramref name="targetFrameRate"/> frames a second (0 or
    /// less: no waiting) and returns the length of the frame that just ended in seconds.
    /// </summary>
    public float Wait(int targetFrameRate)
    {
        double period = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        double now = clock.Now;
        if (double.IsNaN(_lastFrame))
        {
            _lastFrame = _due = now;
            return (float)(period > 0 ? period : 1.0 / 60);
        }
        _due += period;
        if (now - _due > period) _due = now;
        double left;
        while ((left = _due - (now = clock.Now)) > SleepMargin) clock.Sleep(left - SleepMargin);
        while ((now = clock.Now) < _due) clock.Spin();
        float length = (float)(now - _lastFrame);
        _lastFrame = now;
        return length;
    }
}

/// <summary>The process's monotonic clock and the thread's own sleep.</summary>
internal sealed class SystemPacingClock : IPacingClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
    public void Sleep(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
    public void Spin() => Thread.SpinWait(64);
}
