namespace Kraw.Engine.Audio;

internal enum VoiceState { Playing, Paused, Fading, Draining }

/// <summary>
/// One sound being played by a source: its main clip or a one-shot. Game time moves
/// <see cref="Position"/>; the mixer reads at <see cref="Cursor"/>, which follows it.
/// </summary>
internal sealed class Voice
{
    public AudioSource Source = null!;
    /// <summary>The clip asked for (what the play record names).</summary>
    public AudioClip Clip = null!;
    /// <summary>The take being heard.</summary>
    public AudioClip Take = null!;
    public bool OneShot;
    public float VolumeScale = 1f;
    /// <summary>How far a bed has come in, 0 to 1: a bed rises into the scene instead of standing there at once.</summary>
    public float Entry = 1f;
    public VoiceState State;

    /// <summary>Seconds into the take, in game time times pitch.</summary>
    public double Position;
    /// <summary>The mixer's read head, in samples of the take.</summary>
    public double Cursor;
    /// <summary>The gains the mixer used last, so that changes ramp instead of clicking.</summary>
    public float GainLeft, GainRight;
    /// <summary>The gains being glided to, the change a frame, and the frames of the glide left.</summary>
    public float TargetLeft, TargetRight, StepLeft, StepRight;
    public int RampLeft;
    public bool Heard;
    /// <summary>Seconds of run time left before an ended voice is freed whether or not a mixer read its tail.</summary>
    public float Linger;
    /// <summary>How muffled the voice is heard (0 open, 1 behind a wall), and where it is going.</summary>
    public float Muffle, MuffleTarget;
    /// <summary>Each ear of a spatial voice: its low-pass's pole and state, and how late it hears (samples of the take).</summary>
    public float PoleLeft, PoleRight, LowLeft, LowRight, DelayLeft, DelayRight;
    /// <summary>Run time of the next look for a wall between the voice and the ears.</summary>
    public double NextWallCheck;

    public bool Active => State is VoiceState.Playing or VoiceState.Paused;
    public bool Loops => !OneShot && Source.Loop;

    public void Reset()
    {
        Source = null!;
        Clip = null!;
        Take = null!;
        OneShot = false;
        VolumeScale = 1f;
        Entry = 1f;
        Position = 0;
        Cursor = 0;
        GainLeft = GainRight = 0f;
        TargetLeft = TargetRight = StepLeft = StepRight = 0f;
        RampLeft = 0;
        Heard = false;
        Linger = 0f;
        Muffle = MuffleTarget = 0f;
        PoleLeft = PoleRight = LowLeft = LowRight = DelayLeft = DelayRight = 0f;
        NextWallCheck = 0;
    }
}
