namespace Kraw.Engine;

/// <summary>The engine's clocks: game time (scaled), run time (unscaled, since launch) and the frame.</summary>
public sealed class Clock
{
    /// <summary>No frame is ever longer than this, however long the machine stalled.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>The fixed length of one physics step in seconds.</summary>
    public float PhysicsStepLength { get; set; } = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time since launch; stands still while the time scale is 0.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Seconds of frames since launch, unscaled; the time of options and the log.</summary>
    public double RunTime { get; internal set; }

    /// <summary>The machine's clock when the run began (a replay's is the recorded run's).</summary>
    public DateTimeOffset StartedAt { get; internal set; } = DateTimeOffset.UtcNow;

    /// <summary>The time of day as the game sees it: the start moved on by run time, so a replay stamps what the play stamped.</summary>
    public DateTimeOffset Now => StartedAt + TimeSpan.FromSeconds(RunTime);

    /// <summary>The game time of the current physics step.</summary>
    public double PhysicsTime { get; internal set; }

    /// <summary>This frame's length in game time (the step length inside a physics step).</summary>
    public float FrameTime => InPhysicsStep ? PhysicsStepLength * (_timeScale > 0f ? 1f : 0f) : ScaledFrameTime;

    internal float ScaledFrameTime;

    /// <summary>This frame's length in run time.</summary>
    public float UnscaledFrameTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    /// <summary>Frames a second that the window paces to; 60 unless a script sets another.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The player's frame-rate cap: null follows <see cref="TargetFrameRate"/>, 0 is uncapped.</summary>
    public int? FrameRateCap { get; set; }

    /// <summary>What the window paces to: the player's cap when he chose one, else the scripts' target.</summary>
    public int PacedFrameRate => FrameRateCap ?? TargetFrameRate;

    internal double PhysicsAccumulator;
}

/// <summary>The running engine's clock, for scripts.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;
    public static float FrameTime => C.FrameTime;
    public static float UnscaledFrameTime => C.UnscaledFrameTime;
    public static float PhysicsStepLength => C.PhysicsStepLength;
    public static float GameTime => (float)C.GameTime;
    public static float RunTime => (float)C.RunTime;
    public static long FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}
