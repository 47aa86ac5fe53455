using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kraw.Engine.Audio;

/// <summary>
/// Renders what the audio system plays as interleaved stereo float frames, on demand: each voice
/// is read at its pitch (resampled to the output rate), panned by the source's side of the
/// listener, faded by its distance and muffled when a wall stands between, summed, and kept under
/// full scale by the <see cref="Limiter"/>. Beds (ambience, drones) duck while a scare sounds.
/// Gain changes, starts, stops and pauses ramp over a few milliseconds so that nothing clicks.
/// Nothing is allocated while rendering.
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

    /// <summary>What is left of a bed while a scare sounds (about −10 dB).</summary>
    public const float DuckedBedGain = 0.32f;
    private const float DuckAttackSeconds = 0.08f;
    private const float DuckReleaseSeconds = 1.2f;

    /// <summary>A wall between: the sound keeps its weight and loses its edge, and some of its level.</summary>
    public const float MuffledCutoffHz = 1600f;
    public const float MuffledGain = 0.8f;
    private const float MuffleSeconds = 0.08f;

    private readonly AudioSystem _system;
    private readonly float[] _ahead = new float[2 * MasterLimiter.AttackFrames];
    private int _sampleRate = DefaultSampleRate;
    private float _duck = 1f;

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

    /// <summary>The gain the beds are mixed at now: 1, or lower while a scare sounds.</summary>
    public float BedGain => _duck;

    public MasterLimiter Limiter { get; } = new();

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with what plays now.</summary>
    public void Render(Span<float> stereo)
    {
        if ((stereo.Length & 1) != 0) throw new ArgumentException("A stereo buffer holds an even number of samples.", nameof(stereo));
        stereo.Clear();
        int frames = stereo.Length / 2;
        LastPeak = 0f;
        if (frames == 0) return;

        _system.GetListener(out var ear, out var right);
        var mix = new MixState(ear, right, _system.GamePaused, _system.TimeScale, _system.MasterVolume, _sampleRate);
        var voices = _system.Voices;
        Duck(voices, frames);

        // Whether the voices together could reach the ceiling at all; if not, the limiter has nothing to do.
        float bound = 0f;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            bound += v.Take.Peak * Math.Max(Math.Max(v.GainLeft, v.GainRight), Math.Max(v.TargetLeft, v.TargetRight) + 1e-3f) * 1.05f;
            if (MixVoice(v, stereo, frames, mix, commit: true)) _system.Free(i);
        }
        for (int i = 0; i < stereo.Length; i++) LastPeak = Math.Max(LastPeak, Math.Abs(stereo[i]));

        var ahead = _ahead.AsSpan(0, 0);
        if (bound > MasterLimiter.Ceiling || Limiter.Gain < 1f || LastPeak > MasterLimiter.Ceiling)
        {
            // The frames that follow, as they stand now: read, not played, so no voice moves on.
            ahead = _ahead.AsSpan();
            ahead.Clear();
            for (int i = voices.Count - 1; i >= 0; i--) MixVoice(voices[i], ahead, MasterLimiter.AttackFrames, mix, commit: false);
        }
        Limiter.Process(stereo, ahead, _sampleRate, LastPeak);
    }

    private readonly record struct MixState(Vector3 Ear, Vector3 Right, bool GamePaused, float TimeScale, float Master, int SampleRate);

    /// <summary>Beds go down while any scare is heard, quickly, and come back slowly after it.</summary>
    private void Duck(List<Voice> voices, int frames)
    {
        bool scare = false;
        for (int i = 0; i < voices.Count && !scare; i++)
        {
            var v = voices[i];
            scare = v.Clip.Role == AudioRole.Scare && v.State is VoiceState.Playing or VoiceState.Draining
                && Math.Max(v.TargetLeft, v.TargetRight) > 0.02f;
        }
        float target = scare ? DuckedBedGain : 1f;
        float seconds = scare ? DuckAttackSeconds : DuckReleaseSeconds;
        _duck = target + (_duck - target) * MathF.Exp(-frames / (seconds * _sampleRate));
        if (Math.Abs(_duck - target) < 1e-3f) _duck = target;
    }

    /// <summary>
    /// Mixes one voice into the buffer; true when it is over and may be freed. Without
    /// <paramref name="commit"/> the voice is only read: its position, gains and filter stay as they were.
    /// </summary>
    private bool MixVoice(Voice v, Span<float> stereo, int frames, in MixState mix, bool commit)
    {
        var source = v.Source;
        bool held = v.State == VoiceState.Paused || (mix.GamePaused && !source.IgnorePause);
        float targetLeft = 0f, targetRight = 0f;
        if (v.State == VoiceState.Draining)
        {
            // It ended in game time: the tail still plays at the gains it had.
            targetLeft = v.GainLeft;
            targetRight = v.GainRight;
        }
        else if (v.State == VoiceState.Playing && !held)
        {
            Gains(v, mix.Ear, mix.Right, mix.Master * _system.GroupVolume(source.Group) * (v.Clip.Role == AudioRole.Bed ? _duck : 1f), out targetLeft, out targetRight);
        }

        if (commit && v.State == VoiceState.Playing) FollowGameTime(v);

        // A held voice fades out where it is, then keeps its read head for when it goes on.
        if (held && v.GainLeft == 0f && v.GainRight == 0f) return false;
        float speed = source.IgnorePause || held ? 1f : mix.TimeScale;
        double step = (double)v.Take.SampleRate / mix.SampleRate * source.Pitch * speed;

        var data = v.Take.Data;
        int count = data.Length;
        bool loops = v.Active && v.Loops;
        double cursor = v.Cursor;
        // A voice's first frames come at full gain at once: clips begin at silence and their attack is theirs.
        float gl = v.Heard ? v.GainLeft : targetLeft, gr = v.Heard ? v.GainRight : targetRight;
        float dl = v.StepLeft, dr = v.StepRight;
        int rampLeft = v.RampLeft;
        if (!v.Heard || targetLeft != v.TargetLeft || targetRight != v.TargetRight)
        {
            // A new target: glide to it from where the gains are, over the ramp, across buffers if need be.
            rampLeft = gl == targetLeft && gr == targetRight ? 0 : RampFrames;
            dl = (targetLeft - gl) / RampFrames;
            dr = (targetRight - gr) / RampFrames;
            if (commit)
            {
                v.TargetLeft = targetLeft;
                v.TargetRight = targetRight;
                v.StepLeft = dl;
                v.StepRight = dr;
            }
        }

        // Behind a wall the voice is low-passed; the filter glides in and out so that nothing clicks.
        float muffle = v.Muffle;
        float muffleEnd = v.MuffleTarget + (muffle - v.MuffleTarget) * MathF.Exp(-frames / (MuffleSeconds * mix.SampleRate));
        if (Math.Abs(muffleEnd - v.MuffleTarget) < 1e-3f) muffleEnd = v.MuffleTarget;
        bool filtered = muffle > 0f || muffleEnd > 0f;
        float muffleStep = (muffleEnd - muffle) / frames;
        float pole = 1f - MathF.Exp(-2f * MathF.PI * MuffledCutoffHz / mix.SampleRate);
        float low = v.LowPass;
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
                if (filtered) Muffle(ref sample, ref low, ref muffle, pole, muffleStep);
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
            var gains = new RunGains(gl, gr, rampLeft, dl, dr, targetLeft, targetRight);
            if (filtered) MixRunMuffled(ref samples, ref output, f, f + run, ref position, increment, lastStart, ref gains, ref low, ref muffle, pole, muffleStep);
            else MixRun(ref samples, ref output, f, f + run, ref position, increment, lastStart, ref gains);
            f += run;
            (gl, gr, rampLeft) = (gains.Left, gains.Right, gains.RampLeft);
            cursor = position / One;
        }

        if (!commit) return false;
        v.Cursor = cursor;
        v.RampLeft = rampLeft;
        v.GainLeft = ended ? 0f : gl;
        v.GainRight = ended ? 0f : gr;
        v.Muffle = muffleEnd;
        v.LowPass = filtered ? low : 0f;
        v.Heard = true;
        return v.State switch
        {
            VoiceState.Fading => ended || rampLeft == 0,
            VoiceState.Draining => ended,
            _ => false,
        };
    }

    /// <summary>A voice's gains through one run of frames, and the glide they are on.</summary>
    private struct RunGains(float left, float right, int rampLeft, float stepLeft, float stepRight, float targetLeft, float targetRight)
    {
        public float Left = left, Right = right;
        public int RampLeft = rampLeft;
        public readonly float StepLeft = stepLeft, StepRight = stepRight, TargetLeft = targetLeft, TargetRight = targetRight;
    }

    // The hot loops, each in a method of its own so that its few values stay in registers.
    // Fixed point (32.32) through the run: integer steps carry no rounding and cost less; the
    // bound holds even if rounding carried the read head a hair further than planned.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MixRun(ref float samples, ref float output, int f, int end, ref long position, long increment, int lastStart, ref RunGains g)
    {
        const double One = 4294967296.0;
        long p = position;
        float gl = g.Left, gr = g.Right;
        int rampLeft = g.RampLeft;
        for (; f < end; f++)
        {
            int i0 = Math.Min((int)(p >> 32), lastStart);
            float frac = (uint)p * (float)(1.0 / One);
            float sample = Lerp(Unsafe.Add(ref samples, i0), Unsafe.Add(ref samples, i0 + 1), frac);
            if (rampLeft > 0) Ramp(ref gl, ref gr, ref rampLeft, g.StepLeft, g.StepRight, g.TargetLeft, g.TargetRight);
            Unsafe.Add(ref output, 2 * f) += sample * gl;
            Unsafe.Add(ref output, 2 * f + 1) += sample * gr;
            p += increment;
        }
        position = p;
        (g.Left, g.Right, g.RampLeft) = (gl, gr, rampLeft);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MixRunMuffled(ref float samples, ref float output, int f, int end, ref long position, long increment, int lastStart, ref RunGains g,
        ref float low, ref float muffle, float pole, float muffleStep)
    {
        const double One = 4294967296.0;
        long p = position;
        float gl = g.Left, gr = g.Right, lp = low, m = muffle;
        int rampLeft = g.RampLeft;
        for (; f < end; f++)
        {
            int i0 = Math.Min((int)(p >> 32), lastStart);
            float frac = (uint)p * (float)(1.0 / One);
            float sample = Lerp(Unsafe.Add(ref samples, i0), Unsafe.Add(ref samples, i0 + 1), frac);
            Muffle(ref sample, ref lp, ref m, pole, muffleStep);
            if (rampLeft > 0) Ramp(ref gl, ref gr, ref rampLeft, g.StepLeft, g.StepRight, g.TargetLeft, g.TargetRight);
            Unsafe.Add(ref output, 2 * f) += sample * gl;
            Unsafe.Add(ref output, 2 * f + 1) += sample * gr;
            p += increment;
        }
        position = p;
        (low, muffle) = (lp, m);
        (g.Left, g.Right, g.RampLeft) = (gl, gr, rampLeft);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Muffle(ref float sample, ref float low, ref float muffle, float pole, float step)
    {
        low += pole * (sample - low);
        sample += muffle * (low - sample);
        muffle += step;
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
        float volume = source.Mute ? 0f : source.Volume * v.VolumeScale * master * (1f + (MuffledGain - 1f) * v.MuffleTarget);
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
}
