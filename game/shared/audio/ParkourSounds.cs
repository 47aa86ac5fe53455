using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

/// <summary>
/// The parkour player's own sounds: steps on stone and grit, the push of a jump, the landing, and a
/// rung of an iron ladder. <see cref="Sounds.Get"/> finds them by name with the rest.
/// </summary>
public static class ParkourSounds
{
    internal static readonly Dictionary<string, Func<AudioClip>> Makers = new()
    {
        ["parkourStep"] = MakeStep,
        ["parkourJump"] = MakeJump,
        ["parkourLand"] = MakeLand,
        ["ladderRung"] = MakeRung,
    };

    /// <summary>A step on stone and grit, in four takes.</summary>
    public static AudioClip Step => Sounds.Get("parkourStep");
    /// <summary>The push off and the coat's rush of a jump.</summary>
    public static AudioClip Jump => Sounds.Get("parkourJump");
    /// <summary>Both feet coming down hard.</summary>
    public static AudioClip Land => Sounds.Get("parkourLand");
    /// <summary>A hand or boot on an iron rung.</summary>
    public static AudioClip Rung => Sounds.Get("ladderRung");

    private static AudioClip MakeStep()
    {
        var takes = new AudioClip[4];
        for (int k = 0; k < takes.Length; k++)
        {
            uint seed = Sounds.Seed("parkourStep", k);
            var random = new SynthRandom(seed);
            var step = Buffer(0.3f);

            // The heel on stone: a short, dry knock.
            var heel = Buffer(0.12f);
            Glide(heel, Waveform.Sine, random.Range(120f, 140f), random.Range(60f, 70f));
            Envelope.Exponential(heel, t60: 0.06f, attack: 0.002f);
            Mix(step, heel, 0.7f, atSeconds: 0.005f);

            // Grit under the sole: a crunch of bright noise that rolls off.
            var grit = Buffer(0.16f);
            Noise(grit, NoiseColor.White, seed + 1);
            Filter.BandPass(grit, random.Range(2400f, 3400f), 0.7f);
            Envelope.Exponential(grit, t60: 0.09f, attack: 0.004f);
            MixNormalized(step, grit, 0.35f, atSeconds: 0.012f);

            // The toe a moment after the heel.
            var toe = Buffer(0.08f);
            Noise(toe, NoiseColor.Pink, seed + 2);
            Filter.BandPass(toe, random.Range(700f, 900f), 1.2f);
            Envelope.Exponential(toe, t60: 0.05f, attack: 0.003f);
            MixNormalized(step, toe, 0.3f, atSeconds: random.Range(0.05f, 0.07f));

            Filter.LowPass(step, 6000f);
            Fade(step, 0.001f, 0.05f);
            takes[k] = Clip($"parkourStep{k + 1}", step, peak: 0.6f);
        }
        return AudioClip.WithTakes("parkourStep", takes);
    }

    private static AudioClip MakeJump()
    {
        uint seed = Sounds.Seed("parkourJump");
        var sound = Buffer(0.45f);

        // Both soles scraping off the ground.
        var scrape = Buffer(0.09f);
        Noise(scrape, NoiseColor.White, seed);
        Filter.BandPass(scrape, 1800f, 0.6f);
        Envelope.Exponential(scrape, t60: 0.07f, attack: 0.004f);
        MixNormalized(sound, scrape, 0.45f);

        // The coat through the air: a swell of low noise.
        var rush = Buffer(0.4f);
        Noise(rush, NoiseColor.Brown, seed + 1);
        Filter.Sweep(rush, FilterKind.BandPass, t => 300f + 900f * t / 0.4f, q: 0.8f);
        Envelope.Swell(rush, 0.12f);
        MixNormalized(sound, rush, 0.5f, atSeconds: 0.02f);

        // A short breath out.
        var breath = Buffer(0.18f);
        Noise(breath, NoiseColor.Pink, seed + 2);
        Filter.BandPass(breath, 1100f, 1.5f);
        Envelope.Swell(breath, 0.03f);
        MixNormalized(sound, breath, 0.18f, atSeconds: 0.01f);

        Fade(sound, 0.002f, 0.1f);
        return Clip("parkourJump", sound, peak: 0.55f);
    }

    private static AudioClip MakeLand()
    {
        uint seed = Sounds.Seed("parkourLand");
        var sound = Buffer(0.7f);

        // The body's weight: a deep thump.
        var thump = Thump(0.4f, 95f, 42f, t60: 0.22f, attack: 0.003f);
        Mix(sound, thump, 1f);

        // Two soles slapping stone a few milliseconds apart.
        for (int foot = 0; foot < 2; foot++)
        {
            var slap = Buffer(0.1f);
            Noise(slap, NoiseColor.Pink, seed + 1 + (uint)foot);
            Filter.BandPass(slap, 900f + 300f * foot, 0.9f);
            Envelope.Exponential(slap, t60: 0.06f, attack: 0.002f);
            MixNormalized(sound, slap, 0.45f, atSeconds: 0.004f + 0.018f * foot);
        }

        // Grit skidding under the weight.
        var grit = Buffer(0.25f);
        Noise(grit, NoiseColor.White, seed + 4);
        Filter.BandPass(grit, 3000f, 0.6f);
        Envelope.Exponential(grit, t60: 0.16f, attack: 0.01f);
        MixNormalized(sound, grit, 0.2f, atSeconds: 0.02f);

        Filter.LowPass(sound, 5000f);
        Fade(sound, 0.001f, 0.15f);
        return Clip("parkourLand", sound, peak: 0.8f);
    }

    private static AudioClip MakeRung()
    {
        uint seed = Sounds.Seed("ladderRung");
        var sound = Buffer(0.6f);
        var strike = Buffer(0.01f);
        Noise(strike, NoiseColor.White, seed);
        Mix(sound, strike, 0.6f);
        // A hollow iron bar: a few inharmonic modes that ring briefly.
        Modes(sound, 0.0f, [(410f, 0.25f, 1f), (1130f, 0.18f, 0.5f), (2210f, 0.12f, 0.3f), (3650f, 0.08f, 0.15f)]);
        Filter.LowPass(sound, 7000f);
        Fade(sound, 0.001f, 0.2f);
        return Clip("ladderRung", sound, peak: 0.45f);
    }
}
