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
    /// <summary>The beds' fall is quick: within 1 dB of its depth 0.1 s after the scare begins.</summary>
    public const float DuckAttackSeconds = 0.03f;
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

    /// <summary>The room the listener stands in: its reverberation, fed by the scene's sounds.</summary>
    public RoomReverb Reverb { get; } = new();

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with what plays now.</summary>
    public void Render(Span<float> stereo)
    {
        if ((stereo.Length & 1) != 0) throw new ArgumentException("A stereo buffer holds an even number of samples.", nameof(stereo));
        stereo.Clear();
        int frames = stereo.Length / 2;
        LastPeak = 0f;
        if (frames == 0) return;
        if (_send.Length < frames) _send = new float[Math.Max(frames, 2 * _send.Length)];
        var send = _send.AsSpan(0, frames);
        send.Clear();

        _system.GetListener(out var ear, out var right, out var forward);
        var mix = new MixState(ear, right, forward, _system.GamePaused, _system.TimeScale, _system.MasterVolume, _sampleRate);
        var voices = _system.Voices;
        Duck(voices, frames);

        // Whether the voices together could reach the ceiling at all (between samples too); if not, the limiter has nothing to do.
        float bound = Reverb.RecentPeak * 1.5f;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            bound += v.Take.TruePeak * Math.Max(Math.Max(v.GainLeft, v.GainRight), Math.Max(v.TargetLeft, v.TargetRight) + 1e-3f) * 1.05f;
            if (MixVoice(v, stereo, send, frames, mix, commit: true)) _system.Free(i);
        }
        Reverb.Process(send, stereo, _system.Acoustics, _sampleRate);
        for (int i = 0; i < stereo.Length; i++) LastPeak = Math.Max(LastPeak, Math.Abs(stereo[i]));

        var ahead = _ahead.AsSpan(0, 0);
        if (bound > MasterLimiter.Ceiling || Limiter.Gain < 1f || LastPeak > MasterLimiter.QuietLevel)
        {
            // The frames that follow, as they stand now: read, not played, so no voice moves on.
            ahead = _ahead.AsSpan();
            ahead.Clear();
            var nowhere = _aheadSend.AsSpan();
            for (int i = voices.Count - 1; i >= 0; i--) MixVoice(voices[i], ahead, nowhere, MasterLimiter.AttackFrames, mix, commit: false);
        }
        Limiter.Process(stereo, ahead, _sampleRate, LastPeak);
    }

    private float[] _send = new float[2048];
    private readonly float[] _aheadSend = new float[MasterLimiter.AttackFrames];

    private readonly record struct MixState(Vector3 Ear, Vector3 Right, Vector3 Forward, bool GamePaused, float TimeScale, float Master, int SampleRate);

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
    /// Mixes one voice into the buffer, and what the room hears of it into <paramref name="send"/>;
    /// true when it is over and may be freed. Without <paramref name="commit"/> the voice is only read:
    /// its position, gains and filters stay as they were.
    /// </summary>
    private bool MixVoice(Voice v, Span<float> stereo, Span<float> send, int frames, in MixState mix, bool commit)
    {
        var source = v.Source;
        bool held = v.State == VoiceState.Paused || (mix.GamePaused && !source.IgnorePause);
        float targetLeft = 0f, targetRight = 0f;
        var place = default(Placement);
        bool spatial = source.SpatialBlend > 0f;
        if (v.State == VoiceState.Draining)
        {
            // It ended in game time: the tail still plays at the gains it had.
            targetLeft = v.GainLeft;
            targetRight = v.GainRight;
        }
        else if (v.State == VoiceState.Playing && !held)
        {
            float master = mix.Master * _system.GroupVolume(source.Group) * (v.Clip.Role == AudioRole.Bed ? _duck : 1f);
            Gains(v, mix.Ear, mix.Right, mix.Forward, master, out targetLeft, out targetRight, out place);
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
        // A voice's first frames come at full gain at once (clips begin at silence and their attack is
        // theirs), unless it starts inside its clip or is a bed: those glide in, so no scene begins with a click.
        bool glideIn = !v.Heard && (cursor > 0.0005 * v.Take.SampleRate || v.Clip.Role == AudioRole.Bed);
        float gl = v.Heard ? v.GainLeft : glideIn ? 0f : targetLeft, gr = v.Heard ? v.GainRight : glideIn ? 0f : targetRight;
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

        // Where the voice stands shapes its tone: each ear low-passed by distance, by the head and by
        // what lies behind, walls muffling it, the far ear a little late. The filters glide over the
        // buffer from where they were so that nothing clicks.
        var ears = default(EarFilters);
        float muffleEnd = 0f;
        if (spatial)
        {
            muffleEnd = v.MuffleTarget + (v.Muffle - v.MuffleTarget) * MathF.Exp(-frames / (MuffleSeconds * mix.SampleRate));
            if (Math.Abs(muffleEnd - v.MuffleTarget) < 1e-3f) muffleEnd = v.MuffleTarget;
            if (v.State is VoiceState.Playing && !held)
            {
                float muffled = MathF.Log(MuffledCutoffHz);
                float nearLog = place.NearLogCutoff, farLog = place.FarLogCutoff;
                if (nearLog > muffled) nearLog += (muffled - nearLog) * muffleEnd;
                if (farLog > muffled) farLog += (muffled - farLog) * muffleEnd;
                float nearPole = Pole(nearLog, mix.SampleRate), farPole = Pole(farLog, mix.SampleRate);
                float poleLeft = place.Pan > 0f ? farPole : nearPole, poleRight = place.Pan > 0f ? nearPole : farPole;
                float delay = place.DelaySeconds * v.Take.SampleRate;
                float delayLeft = place.Pan > 0f ? delay : 0f, delayRight = place.Pan < 0f ? delay : 0f;
                if (!v.Heard)
                {
                    v.PoleLeft = poleLeft;
                    v.PoleRight = poleRight;
                    v.DelayLeft = delayLeft;
                    v.DelayRight = delayRight;
                    int first = Math.Clamp((int)cursor, 0, Math.Max(0, count - 1));
                    v.LowLeft = v.LowRight = count > 0 ? data[first] : 0f;
                }
                ears = new EarFilters(v.PoleLeft, v.PoleRight, (poleLeft - v.PoleLeft) / frames, (poleRight - v.PoleRight) / frames,
                    v.DelayLeft, v.DelayRight, (delayLeft - v.DelayLeft) / frames, (delayRight - v.DelayRight) / frames, v.LowLeft, v.LowRight);
            }
            else
            {
                // Fading, draining or held: the ears stay as they were set.
                ears = new EarFilters(v.PoleLeft, v.PoleRight, 0f, 0f, v.DelayLeft, v.DelayRight, 0f, 0f, v.LowLeft, v.LowRight);
            }
        }
        float sendScale = SendsToRoom(v) ? 0.5f : 0f;
        bool ended = false;

        ref float samples = ref MemoryMarshal.GetArrayDataReference(data);
        ref float output = ref MemoryMarshal.GetReference(stereo);
        ref float room = ref MemoryMarshal.GetReference(send);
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
                float left = sample, right = sample;
                if (spatial) ears.Hear(ref left, ref right);
                Ramp(ref gl, ref gr, ref rampLeft, dl, dr, targetLeft, targetRight);
                Unsafe.Add(ref output, 2 * f) += left * gl;
                Unsafe.Add(ref output, 2 * f + 1) += right * gr;
                Unsafe.Add(ref room, f) += (left * gl + right * gr) * sendScale;
                cursor += step;
                f++;
                continue;
            }
            // Fixed point (32.32) through the run: integer steps carry no rounding and cost less.
            const double One = 4294967296.0;
            long position = (long)(cursor * One), increment = (long)(step * One);
            int lastStart = count - 2;
            var gains = new RunGains(gl, gr, rampLeft, dl, dr, targetLeft, targetRight, sendScale);
            if (spatial) MixRunSpatial(ref samples, ref output, ref room, f, f + run, ref position, increment, lastStart, ref gains, ref ears);
            else MixRun(ref samples, ref output, ref room, f, f + run, ref position, increment, lastStart, ref gains);
            f += run;
            (gl, gr, rampLeft) = (gains.Left, gains.Right, gains.RampLeft);
            cursor = position / One;
        }

        if (!commit) return false;
        v.Cursor = cursor;
        v.RampLeft = rampLeft;
        v.GainLeft = ended ? 0f : gl;
        v.GainRight = ended ? 0f : gr;
        if (spatial)
        {
            v.Muffle = muffleEnd;
            (v.PoleLeft, v.PoleRight, v.DelayLeft, v.DelayRight, v.LowLeft, v.LowRight) =
                (ears.PoleLeft, ears.PoleRight, ears.DelayLeft, ears.DelayRight, ears.LowLeft, ears.LowRight);
        }
        v.Heard = true;
        return v.State switch
        {
            VoiceState.Fading => ended || rampLeft == 0,
            VoiceState.Draining => ended,
            _ => false,
        };
    }

    /// <summary>What the room of the place rings with: the scene's sounds, not its music, its beds or its interface.</summary>
    private static bool SendsToRoom(Voice v) =>
        v.Source.Group != AudioGroup.Music && !v.Source.IgnorePause && v.Clip.Role != AudioRole.Bed && v.Source.ReverbSend;

    private static float Pole(float logCutoff, int rate) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Exp(logCutoff) / rate);

    /// <summary>
    /// The two ears of a spatial voice through one buffer: each a one-pole low-pass whose pole glides
    /// from frame to frame, and a delay (in samples of the take) at which it reads the clip.
    /// </summary>
    private struct EarFilters(float poleLeft, float poleRight, float poleStepLeft, float poleStepRight,
        float delayLeft, float delayRight, float delayStepLeft, float delayStepRight, float lowLeft, float lowRight)
    {
        public float PoleLeft = poleLeft, PoleRight = poleRight, DelayLeft = delayLeft, DelayRight = delayRight, LowLeft = lowLeft, LowRight = lowRight;
        public readonly float PoleStepLeft = poleStepLeft, PoleStepRight = poleStepRight, DelayStepLeft = delayStepLeft, DelayStepRight = delayStepRight;

        /// <summary>One frame outside the fast runs: the delay is not read here (a frame at a clip's end or wrap).</summary>
        public void Hear(ref float left, ref float right)
        {
            LowLeft += PoleLeft * (left - LowLeft);
            LowRight += PoleRight * (right - LowRight);
            left = LowLeft;
            right = LowRight;
            PoleLeft += PoleStepLeft;
            PoleRight += PoleStepRight;
            DelayLeft += DelayStepLeft;
            DelayRight += DelayStepRight;
        }
    }

    /// <summary>A voice's gains through one run of frames, the glide they are on, and its share sent to the room.</summary>
    private struct RunGains(float left, float right, int rampLeft, float stepLeft, float stepRight, float targetLeft, float targetRight, float send)
    {
        public float Left = left, Right = right;
        public int RampLeft = rampLeft;
        public readonly float StepLeft = stepLeft, StepRight = stepRight, TargetLeft = targetLeft, TargetRight = targetRight, Send = send;
    }

    // The hot loops, each in a method of its own so that its few values stay in registers.
    // Fixed point (32.32) through the run: integer steps carry no rounding and cost less; the
    // bound holds even if rounding carried the read head a hair further than planned.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MixRun(ref float samples, ref float output, ref float room, int f, int end, ref long position, long increment, int lastStart, ref RunGains g)
    {
        const double One = 4294967296.0;
        long p = position;
        float gl = g.Left, gr = g.Right, send = g.Send;
        int rampLeft = g.RampLeft;
        for (; f < end; f++)
        {
            int i0 = Math.Min((int)(p >> 32), lastStart);
            float frac = (uint)p * (float)(1.0 / One);
            float sample = Lerp(Unsafe.Add(ref samples, i0), Unsafe.Add(ref samples, i0 + 1), frac);
            if (rampLeft > 0) Ramp(ref gl, ref gr, ref rampLeft, g.StepLeft, g.StepRight, g.TargetLeft, g.TargetRight);
            Unsafe.Add(ref output, 2 * f) += sample * gl;
            Unsafe.Add(ref output, 2 * f + 1) += sample * gr;
            Unsafe.Add(ref room, f) += sample * (gl + gr) * send;
            p += increment;
        }
        position = p;
        (g.Left, g.Right, g.RampLeft) = (gl, gr, rampLeft);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MixRunSpatial(ref float samples, ref float output, ref float room, int f, int end, ref long position, long increment, int lastStart,
        ref RunGains g, ref EarFilters ears)
    {
        const double One = 4294967296.0;
        long p = position;
        float gl = g.Left, gr = g.Right, send = g.Send;
        float lowL = ears.LowLeft, lowR = ears.LowRight, poleL = ears.PoleLeft, poleR = ears.PoleRight;
        // The delays in the read head's fixed point, so each frame only adds.
        long delayL = (long)(ears.DelayLeft * One), delayR = (long)(ears.DelayRight * One);
        long delayStepL = (long)(ears.DelayStepLeft * One), delayStepR = (long)(ears.DelayStepRight * One);
        float poleStepL = ears.PoleStepLeft, poleStepR = ears.PoleStepRight;
        int rampLeft = g.RampLeft;
        for (; f < end; f++)
        {
            // The far ear reads the clip a little earlier: it hears the same sound later (never before the clip's start).
            long pl = p - delayL, pr = p - delayR;
            pl &= ~(pl >> 63);
            pr &= ~(pr >> 63);
            int il = Math.Min((int)(pl >> 32), lastStart), ir = Math.Min((int)(pr >> 32), lastStart);
            float left = Lerp(Unsafe.Add(ref samples, il), Unsafe.Add(ref samples, il + 1), (uint)pl * (float)(1.0 / One));
            float right = Lerp(Unsafe.Add(ref samples, ir), Unsafe.Add(ref samples, ir + 1), (uint)pr * (float)(1.0 / One));
            lowL += poleL * (left - lowL);
            lowR += poleR * (right - lowR);
            if (rampLeft > 0) Ramp(ref gl, ref gr, ref rampLeft, g.StepLeft, g.StepRight, g.TargetLeft, g.TargetRight);
            float outL = lowL * gl, outR = lowR * gr;
            Unsafe.Add(ref output, 2 * f) += outL;
            Unsafe.Add(ref output, 2 * f + 1) += outR;
            Unsafe.Add(ref room, f) += (outL + outR) * send;
            poleL += poleStepL;
            poleR += poleStepR;
            delayL += delayStepL;
            delayR += delayStepR;
            p += increment;
        }
        position = p;
        (ears.LowLeft, ears.LowRight, ears.PoleLeft, ears.PoleRight) = (lowL, lowR, poleL, poleR);
        (ears.DelayLeft, ears.DelayRight) = ((float)(delayL / One), (float)(delayR / One));
        (g.Left, g.Right, g.RampLeft) = (gl, gr, rampLeft);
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

    /// <summary>Where a spatial voice is heard from: its pan, the cutoffs of the near and far ears (logarithms of Hz), the far ear's delay.</summary>
    internal readonly record struct Placement(float Pan, float NearLogCutoff, float FarLogCutoff, float DelaySeconds);

    /// <summary>Left and right gains of a voice: volume, distance fade and pan; and where it is heard from.</summary>
    internal static void Gains(Voice v, Vector3 ear, Vector3 right, Vector3 forward, float master, out float left, out float rightGain, out Placement place)
    {
        var source = v.Source;
        float volume = source.Mute ? 0f : source.Volume * v.VolumeScale * v.Entry * master * (1f + (MuffledGain - 1f) * v.MuffleTarget);
        float blend = source.SpatialBlend;
        float pan = 0f;
        place = new Placement(0f, OpenLogCutoff, OpenLogCutoff, 0f);
        if (blend > 0f)
        {
            var offset = source.Transform.Position - ear;
            float distance = offset.Length();
            float fade = Attenuation(distance, source.MinDistance, source.MaxDistance, source.Rolloff);
            volume *= 1f + (fade - 1f) * blend;
            if (distance > 1e-4f)
            {
                pan = Math.Clamp(Vector3.Dot(offset, right) / distance, -1f, 1f) * blend;
                float behind = Math.Max(0f, -Vector3.Dot(offset, forward) / distance) * blend;
                // Air takes the top off with distance; behind the head the pinnae take some more; the far ear is in the head's shadow.
                float near = OpenLogCutoff - distance * blend / AirMetresPerNeper + behind * (BehindLogCutoff - OpenLogCutoff);
                float far = near + MathF.Abs(pan) * (ShadowLogCutoff - OpenLogCutoff);
                place = new Placement(pan, near, Math.Min(near, far), MathF.Abs(pan) * HeadDelaySeconds);
            }
        }
        // The near ear hears it all; the far one less and less towards the side.
        float farGain = MathF.Cos(MathF.Abs(pan) * MathF.Acos(FarEarAtSide));
        left = volume * (pan > 0f ? farGain : 1f);
        rightGain = volume * (pan < 0f ? farGain : 1f);
    }

    /// <summary>A spatial voice close in front: a low-pass so high it passes everything (60 kHz).</summary>
    private static readonly float OpenLogCutoff = MathF.Log(60000f);
    /// <summary>Straight behind, the ear's own shape dulls a sound to about this cutoff (5 kHz), more with distance.</summary>
    private static readonly float BehindLogCutoff = MathF.Log(5000f);
    /// <summary>At full side the far ear, in the head's shadow, hears up to about 8 kHz.</summary>
    private static readonly float ShadowLogCutoff = MathF.Log(8000f);
    /// <summary>The air's absorption: the cutoff falls by e every this many metres (60 kHz close, 8 kHz at 20 m).</summary>
    private const float AirMetresPerNeper = 10f;
    /// <summary>How much later the far ear hears a sound at full side (a head's width of travel).</summary>
    public const float HeadDelaySeconds = 0.00066f;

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
