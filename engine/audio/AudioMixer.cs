using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kraw.Engine.Audio;

/// <summary>
/// Renders what the audio system plays as interleaved stereo float frames, on demand: each voice
/// is read at its pitch (resampled to the output rate), panned by the source's side of the
/// listener, faded by its distance, summed, and kept within ±1 by a soft limiter. Gain changes,
/// starts, stops and pauses ramp over a few milliseconds so that nothing clicks. Nothing is
/// allocated while rendering.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frames over which a change of gain is spread (about 6 ms).</summary>
    internal const int RampFrames = 256;

    /// <summary>How far the read head may wander from game time before it jumps back to it.</summary>
    internal const double DriftSeconds = 0.15;

    /// <summary>At full side the far ear still hears this share, as a head would let through.</summary>
    private const float FarEarAtSide = 0.3f;

    /// <summary>Above this level the limiter starts to bend the mix.</summary>
    private const float LimiterKnee = 0.8f;

    private readonly AudioSystem _system;
    private int _sampleRate = DefaultSampleRate;

    internal AudioMixer(AudioSystem system) => _system = system;

    /// <summary>Frames a second of the output; the output device sets it before it renders.</summary>
    public int SampleRate
    {
        get => _sampleRate;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "The output needs a sample rate above 0.");
            _sampleRate = value;
        }
    }

    /// <summary>The loudest sample of the last render, before the limiter (1 is full scale).</summary>
    public float LastPeak { get; private set; }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with what plays now.</summary>
    public void Render(Span<float> stereo)
    {
        if ((stereo.Length & 1) != 0) throw new ArgumentException("A stereo buffer holds an even number of samples.", nameof(stereo));
        stereo.Clear();
        int frames = stereo.Length / 2;
        LastPeak = 0f;
        if (frames == 0) return;

        _system.GetListener(out var ear, out var right);
        bool gamePaused = _system.GamePaused;
        float timeScale = _system.TimeScale;
        float master = _system.MasterVolume;
        var voices = _system.Voices;

        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            bool done = MixVoice(v, stereo, frames, ear, right, gamePaused, timeScale, master);
            if (done) _system.Free(i);
        }
        Limit(stereo);
    }

    /// <summary>Mixes one voice into the buffer; true when it is over and may be freed.</summary>
    private bool MixVoice(Voice v, Span<float> stereo, int frames, Vector3 ear, Vector3 right, bool gamePaused, float timeScale, float master)
    {
        var source = v.Source;
        bool held = v.State == VoiceState.Paused || (gamePaused && !source.IgnorePause);
        float targetLeft = 0f, targetRight = 0f;
        if (v.State == VoiceState.Draining)
        {
            // It ended in game time: the tail still plays at the gains it had.
            targetLeft = v.GainLeft;
            targetRight = v.GainRight;
        }
        else if (v.State == VoiceState.Playing && !held)
        {
            Gains(v, ear, right, master * _system.GroupVolume(source.Group), out targetLeft, out targetRight);
        }

        if (v.State == VoiceState.Playing) FollowGameTime(v);

        // A held voice fades out where it is, then keeps its read head for when it goes on.
        if (held && v.GainLeft == 0f && v.GainRight == 0f) return false;
        float speed = source.IgnorePause || held ? 1f : timeScale;
        double step = (double)v.Take.SampleRate / _sampleRate * source.Pitch * speed;

        var data = v.Take.Data;
        int count = data.Length;
        bool loops = v.Active && v.Loops;
        double cursor = v.Cursor;
        // A voice's first frames come at full gain at once: clips begin at silence and their attack is theirs.
        float gl = v.Heard ? v.GainLeft : targetLeft, gr = v.Heard ? v.GainRight : targetRight;
        if (!v.Heard || targetLeft != v.TargetLeft || targetRight != v.TargetRight)
        {
            // A new target: glide to it from where the gains are, over the ramp, across buffers if need be.
            v.TargetLeft = targetLeft;
            v.TargetRight = targetRight;
            v.RampLeft = gl == targetLeft && gr == targetRight ? 0 : RampFrames;
            v.StepLeft = (targetLeft - gl) / RampFrames;
            v.StepRight = (targetRight - gr) / RampFrames;
        }
        float dl = v.StepLeft, dr = v.StepRight;
        int rampLeft = v.RampLeft;
        bool ended = false;

        ref float samples = ref MemoryMarshal.GetArrayDataReference(data);
        ref float output = ref MemoryMarshal.GetReference(stereo);
        int f = 0;
        while (f < frames)
        {
            if (cursor >= count)
            {
                if (loops && count > 0) cursor -= count * Math.Floor(cursor / count);
                else { ended = true; break; }
            }
            // Frames whose read stays short of the last sample need no wrap or end check: the common case.
            int run = cursor < count - 1 ? (int)Math.Min(frames - f, Math.Ceiling((count - 1 - cursor) / step)) : 0;
            if (run <= 0)
            {
                int last = (int)cursor;
                int next = last + 1 < count ? last + 1 : loops ? 0 : last;
                float sample = Lerp(Unsafe.Add(ref samples, last), Unsafe.Add(ref samples, next), (float)(cursor - last));
                Ramp(ref gl, ref gr, ref rampLeft, dl, dr, targetLeft, targetRight);
                Unsafe.Add(ref output, 2 * f) += sample * gl;
                Unsafe.Add(ref output, 2 * f + 1) += sample * gr;
                cursor += step;
                f++;
                continue;
            }
            // Fixed point (32.32) through the run: integer steps carry no rounding and cost less.
            const double One = 4294967296.0;
            long position = (long)(cursor * One), increment = (long)(step * One);
            int lastStart = count - 2;
            for (int end = f + run; f < end; f++)
            {
                // The bound holds even if rounding carried the read head a hair further than planned.
                int i0 = Math.Min((int)(position >> 32), lastStart);
                float frac = (uint)position * (float)(1.0 / One);
                float sample = Lerp(Unsafe.Add(ref samples, i0), Unsafe.Add(ref samples, i0 + 1), frac);
                if (rampLeft > 0) Ramp(ref gl, ref gr, ref rampLeft, dl, dr, targetLeft, targetRight);
                Unsafe.Add(ref output, 2 * f) += sample * gl;
                Unsafe.Add(ref output, 2 * f + 1) += sample * gr;
                position += increment;
            }
            cursor = position / One;
        }

        v.Cursor = cursor;
        v.RampLeft = rampLeft;
        v.GainLeft = ended ? 0f : gl;
        v.GainRight = ended ? 0f : gr;
        v.Heard = true;
        return v.State switch
        {
            VoiceState.Fading => ended || rampLeft == 0,
            VoiceState.Draining => ended,
            _ => false,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Ramp(ref float gl, ref float gr, ref int rampLeft, float dl, float dr, float targetLeft, float targetRight)
    {
        if (rampLeft <= 0) return;
        gl += dl;
        gr += dr;
        if (--rampLeft == 0) { gl = targetLeft; gr = targetRight; }
    }

    /// <summary>Game time owns the position: a read head that ran too far ahead or behind jumps to it.</summary>
    private static void FollowGameTime(Voice v)
    {
        int count = v.Take.SampleCount;
        double wanted = v.Position * v.Take.SampleRate;
        double drift = v.Cursor - wanted;
        if (v.Loops && count > 0)
        {
            drift %= count;
            if (drift > count / 2.0) drift -= count;
            else if (drift < -count / 2.0) drift += count;
        }
        if (Math.Abs(drift) > DriftSeconds * v.Take.SampleRate) v.Cursor = wanted;
    }

    /// <summary>Left and right gains of a voice: volume, distance fade and pan.</summary>
    internal static void Gains(Voice v, Vector3 ear, Vector3 right, float master, out float left, out float rightGain)
    {
        var source = v.Source;
        float volume = source.Mute ? 0f : source.Volume * v.VolumeScale * master;
        float blend = source.SpatialBlend;
        float pan = 0f;
        if (blend > 0f)
        {
            var offset = source.Transform.Position - ear;
            float distance = offset.Length();
            float fade = Attenuation(distance, source.MinDistance, source.MaxDistance, source.Rolloff);
            volume *= 1f + (fade - 1f) * blend;
            if (distance > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset, right) / distance, -1f, 1f) * blend;
        }
        // The near ear hears it all; the far one less and less towards the side.
        float far = MathF.Cos(MathF.Abs(pan) * MathF.Acos(FarEarAtSide));
        left = volume * (pan > 0f ? far : 1f);
        rightGain = volume * (pan < 0f ? far : 1f);
    }

    /// <summary>1 up to the minimum distance, 0 from the maximum on, a curve between.</summary>
    public static float Attenuation(float distance, float min, float max, Rolloff rolloff)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        if (rolloff == Rolloff.Linear) return 1f - (distance - min) / (max - min);
        // Inverse distance, lowered so that it meets 0 at the maximum instead of trailing on.
        float floor = min / max;
        return (min / distance - floor) / (1f - floor);
    }

    private void Limit(Span<float> stereo)
    {
        float peak = 0f;
        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i];
            float a = MathF.Abs(x);
            if (a > peak) peak = a;
            if (a <= LimiterKnee) continue;
            // Soft knee: approaches but never reaches full scale.
            float over = (a - LimiterKnee) / (1f - LimiterKnee);
            stereo[i] = MathF.CopySign(LimiterKnee + (1f - LimiterKnee) * MathF.Tanh(over), x);
        }
        LastPeak = peak;
    }
}
