/*
 * Builds the fight and interface sounds entirely from synthesis: no recording is read. Each method
 * works alone, calling no other method here and keeping no field. It allocates buffers sized in
 * seconds, shapes each layer on its own with filters and envelopes, mixes the layers at offsets in
 * seconds, and ends with a fade and a named clip at a set peak. Order matters: a filter or
 * saturation touches only what is already in its buffer, so moving a mix past one changes the
 * sound.
 */
using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

// The fight: the bat, the traps, the wave, and the interface.
public static partial class Sounds
{
    private static AudioClip MakeWhoosh()
    {
        uint seed = Seed("whoosh");
        var sound = Buffer(0.45f);
        Noise(sound, NoiseColor.Pink, seed, 1f);
        // Both noises go into the same buffer before the sweep, so one moving band shapes them
        // together. The second takes seed + 1 so that it does not repeat the first one's random
        // sequence.
        Noise(sound, NoiseColor.White, seed + 1, 0.3f);
        // The band rises with the bat's speed and falls as it passes.
        Filter.Sweep(sound, FilterKind.BandPass, t => 350f + 1700f * Envelope.SwellAt(t, 0.19f, 0.45f), q: 1.6f);
        // Loudness peaks at 0.2 s, just after the band's own peak at 0.19 s, so the whoosh is
        // loudest as its pitch starts to fall.
        Shape(sound, t => Envelope.SwellAt(t, 0.2f, 0.45f));
        Fade(sound, 0.002f, 0.02f);
        return Clip("whoosh", sound, peak: 0.75f);
    }

    private static AudioClip MakeHit()
    {
        uint seed = Seed("hit");
        var sound = Buffer(0.5f);
        var thump = Thump(0.3f, 115f, 50f, t60: 0.16f, attack: 0.001f);
        Mix(sound, thump, 0.3f, atSeconds: 0.005f);
        // The body's knock under the blow: what a laptop plays of its weight.
        var flesh = Knock(0.25f, seed + 2, [(320f, 3f, 1f), (560f, 4f, 0.8f), (900f, 4f, 0.5f)], t60: 0.12f, burstSeconds: 0.01f);
        Mix(sound, flesh, 0.8f, atSeconds: 0.005f);
        // The slap of the blow.
        var slap = Buffer(0.12f);
        // Only the first 25 ms hold noise. The rest of the buffer stays silent so that the
        // band-pass has room to ring out under the envelope.
        Noise(slap.AsSpan(0, Samples(0.025f)), NoiseColor.White, seed, 1f);
        Filter.BandPass(slap, 950f, 0.8f);
        Envelope.Exponential(slap, t60: 0.08f);
        MixNormalized(sound, slap, 0.9f, atSeconds: 0.005f);
        // A crunch underneath.
        var crunch = Buffer(0.05f);
        Pulses(crunch, _ => 250f, jitter: 0.6f, seed + 1);
        Filter.Resonate(crunch, [(1800f, 6f, 1f), (3200f, 8f, 0.5f)]);
        Envelope.Exponential(crunch, t60: 0.04f);
        MixNormalized(sound, crunch, 0.25f, atSeconds: 0.008f);
        // Saturating after the last mix drives all the layers together, which binds them into one
        // blow; done per layer, they would stay separate.
        Saturate(sound, 1.5f);
        Fade(sound, 0.001f, 0.05f);
        return Clip("hit", sound, peak: 0.9f);
    }

    private static AudioClip MakeTrapSnap()
    {
        uint seed = Seed("trapSnap");
        var sound = Buffer(0.9f);
        // The trigger clicks, then the jaws clack together and the steel rings.
        var click = Buffer(0.01f);
        Noise(click.AsSpan(0, Samples(0.002f)), NoiseColor.White, seed, 1f);
        Filter.HighPass(click, 3000f);
        Mix(sound, click, 0.6f, atSeconds: 0.002f);
        var jaws = Buffer(0.8f);
        Noise(jaws.AsSpan(0, Samples(0.01f)), NoiseColor.White, seed + 1, 1f);
        Filter.BandPass(jaws, 1500f, 1f);
        Modes(jaws, 0f, [(1230f, 0.4f, 0.35f), (2870f, 0.3f, 0.25f), (4350f, 0.2f, 0.18f), (5920f, 0.15f, 0.1f)]);
        var spring = Buffer(0.6f);
        // The pitch wavers 5% either way 24 times a second, between about 176 and 194 Hz, as a
        // shaken spring does.
        Tone(spring, Waveform.Sine, t => 185f * (1f + 0.05f * MathF.Sin(2f * MathF.PI * 24f * t)), 1f);
        Envelope.Exponential(spring, t60: 0.5f);
        Mix(jaws, spring, 0.15f);
        var knock = Thump(0.2f, 95f, 60f, t60: 0.15f, attack: 0.001f);
        Mix(jaws, knock, 0.5f);
        // The spring and knock are already inside the jaws' buffer, so this one offset moves the
        // whole clack, 28 ms after the click. It ends at 0.83 s, within the 0.9 s sound.
        Mix(sound, jaws, 1f, atSeconds: 0.03f);
        Fade(sound, 0.001f, 0.1f);
        return Clip("trapSnap", sound, peak: 0.9f);
    }

    private static AudioClip MakeWaveCharge()
    {
        uint seed = Seed("waveCharge");
        const float length = 2.6f;
        var sound = Buffer(length);
        // A hum that rises, pulses faster and opens up as it gathers.
        Glide(sound, Waveform.Saw, 70f, 420f, 0.5f);
        Glide(sound, Waveform.Sine, 140f, 840f, 0.4f);
        var noise = Buffer(length);
        Pulses(noise, t => 20f + 200f * t, jitter: 0.8f, seed, 0.6f);
        Filter.HighPass(noise, 2500f);
        MixNormalized(sound, noise, 0.25f);
        Filter.Sweep(sound, FilterKind.LowPass, 300f, 5000f, q: 2f);
        double phase = 0;
        // This function carries state: each call advances the phase by one sample, so it must run
        // once per sample, in order. Adding up the rate is what makes it end at 24 a second;
        // multiplying the changing rate by t inside the sine would reach 44.
        Shape(sound, t =>
        {
            // The pulse quickens from 4 to 24 a second.
            phase += (4f + 20f * t / length) / Rate;
            // A low murmur, then in its last second it rises hard to the moment the wave leaves.
            float rise = t < length - 1f ? 0.18f * t / (length - 1f) : 0.18f + 0.82f * MathF.Pow(t - (length - 1f), 2f);
            // The pulse swings between 0.2 and 1, so it never cuts to silence. Both branches of
            // the rise give 0.18 at 1.6 s, so there is no jump where they meet, and it reaches 1
            // at 2.6 s.
            return (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * (float)phase)) * rise;
        });
        Saturate(sound, 1.5f);
        Fade(sound, 0.002f, 0.03f);
        return Clip("waveCharge", sound, peak: 0.85f);
    }

    private static AudioClip MakeWaveBlast()
    {
        uint seed = Seed("waveBlast");
        var sound = Buffer(2.4f);
        var boom = Thump(1.6f, 62f, 28f, t60: 1.2f, attack: 0.004f);
        Mix(sound, boom, 0.35f, atSeconds: 0.005f);
        // The blast's crack against the ground and walls, which small speakers can carry.
        var knock = Knock(0.9f, seed + 4, [(170f, 3f, 1f), (330f, 4f, 0.9f), (600f, 4f, 0.7f), (950f, 5f, 0.4f)], t60: 0.6f, burstSeconds: 0.05f);
        Mix(sound, knock, 1.8f, atSeconds: 0.005f);
        var burst = Buffer(1.8f);
        Noise(burst, NoiseColor.White, seed, 0.6f);
        Noise(burst, NoiseColor.Pink, seed + 1, 1f);
        Filter.Sweep(burst, FilterKind.LowPass, 6000f, 400f, q: 0.8f);
        // With the low-pass closing to 400 Hz, this leaves the burst's tail a band of about 250 to
        // 400 Hz and keeps it off the boom's lowest notes.
        Filter.HighPass(burst, 250f);
        Envelope.Exponential(burst, t60: 1.5f, attack: 0.003f);
        Mix(sound, burst, 0.9f, atSeconds: 0.005f);
        var crackle = Buffer(0.8f);
        // The rate falls from 120 a second to 24 at the buffer's end, 0.8 s. A buffer longer than
        // 1 s would take it below zero.
        Pulses(crackle, t => 120f * (1f - t), jitter: 0.9f, seed + 2);
        Filter.HighPass(crackle, 1500f);
        Envelope.Exponential(crackle, t60: 0.6f);
        MixNormalized(sound, crackle, 0.4f, atSeconds: 0.02f);
        Saturate(sound, 1.3f);
        Fade(sound, 0.001f, 0.3f);
        return Clip("waveBlast", sound, peak: 0.95f);
    }

    private static AudioClip MakeTorchClick()
    {
        uint seed = Seed("torchClick");
        var sound = Buffer(0.12f);
        // The slider's short scrape, then the contact snapping home and the hollow case ringing.
        var scrape = Buffer(0.03f);
        Noise(scrape, NoiseColor.Pink, seed, 0.25f);
        Filter.BandPass(scrape, 2400f, 1.5f);
        Envelope.Exponential(scrape, t60: 0.02f, attack: 0.004f);
        Mix(sound, scrape);
        var snap = Buffer(0.01f);
        Noise(snap.AsSpan(0, Samples(0.0015f)), NoiseColor.White, seed + 1, 1f);
        Filter.HighPass(snap, 2500f);
        Mix(sound, snap, 0.8f, atSeconds: 0.022f);
        var body = Buffer(0.09f);
        Modes(body, 0f, [(1650f, 0.03f, 0.5f), (3100f, 0.02f, 0.3f), (760f, 0.04f, 0.3f)]);
        // Same offset as the snap, so case and contact sound as one event, while the 30 ms scrape
        // is still dying away.
        Mix(sound, body, 0.5f, atSeconds: 0.022f);
        Fade(sound, 0.0005f, 0.02f);
        return Clip("torchClick", sound, peak: 0.55f);
    }

    private static AudioClip MakeUiClick()
    {
        var sound = Buffer(0.06f);
        var tick = Buffer(0.06f);
        Tone(tick, Waveform.Sine, 2100f, 0.7f);
        Envelope.Exponential(tick, t60: 0.02f, attack: 0.0005f);
        Mix(sound, tick);
        var body = Buffer(0.06f);
        Tone(body, Waveform.Sine, 1250f, 0.5f);
        // The lower tone decays more slowly than the tick, so the click starts bright and ends
        // duller.
        Envelope.Exponential(body, t60: 0.035f, attack: 0.0005f);
        Mix(sound, body);
        Fade(sound, 0.0005f, 0.01f);
        return Clip("uiClick", sound, peak: 0.5f);
    }

    private static AudioClip MakeStinger()
    {
        uint seed = Seed("stinger");
        var sound = Buffer(3.2f);
        // A low hit under a dissonant brass cluster and a shriek of high strings.
        var boom = Thump(1.6f, 52f, 31f, t60: 1.1f, attack: 0.003f);
        Mix(sound, boom, 0.35f, atSeconds: 0.005f);

        var cluster = Buffer(2.2f);
        // 110 and 116.5 Hz lie a semitone apart and beat about 6.5 times a second; 155.6 is a
        // tritone above 110, and 233.1 doubles 116.5.
        foreach (var (hz, gain) in new[] { (110f, 0.5f), (116.5f, 0.45f), (155.6f, 0.35f), (233.1f, 0.25f) })
            Tone(cluster, Waveform.Saw, hz, gain);
        // The added 300 Hz is a floor: as the envelope dies, the cutoff settles there instead of
        // sinking to zero.
        Filter.Sweep(cluster, FilterKind.LowPass, t => 3500f * Envelope.ExponentialAt(t, 1.5f) + 300f, q: 1.2f);
        Envelope.Exponential(cluster, t60: 2f, attack: 0.01f);
        Mix(sound, cluster, 0.5f, atSeconds: 0.005f);

        var shriek = Buffer(2.4f);
        var shake = Wander(seed, 8f);
        Tone(shriek, Waveform.Saw, t => 1760f * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 7f * t) + 0.01f * shake(t)), 0.5f);
        // A semitone above the first string, with a slower vibrato (6.3 against 7 a second) and a
        // shifted start, so the two drift in and out of step about every 1.4 s.
        Tone(shriek, Waveform.Saw, t => 1864.7f * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 6.3f * t + 1f)), 0.5f);
        Filter.BandPass(shriek, 2400f, 1.5f);
        Envelope.Exponential(shriek, t60: 2.2f, attack: 0.02f);
        Mix(sound, shriek, 0.6f, atSeconds: 0.01f);

        Saturate(sound, 1.3f);
        // The reverb follows the saturation so that its tail is not distorted, and precedes the
        // fade so that the tail ends in silence. The layers stop by about 2.4 s, leaving some 0.8
        // s for it to ring.
        Room.Reverb(sound, size: 0.85f, damping: 0.45f, wet: 0.35f);
        Fade(sound, 0.001f, 0.4f);
        return Clip("stinger", sound, peak: 0.95f);
    }
}
