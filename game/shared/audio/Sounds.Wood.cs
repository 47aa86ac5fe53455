using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

// Footsteps, wood, doors and falls.
public static partial class Sounds
{
    private static AudioClip MakeFootstep()
    {
        var takes = new AudioClip[4];
        for (int k = 0; k < takes.Length; k++)
        {
            uint seed = Seed("footstep", k);
            var random = new SynthRandom(seed);
            var step = Buffer(0.5f);

            // The heel: a low, padded thump.
            var heel = Buffer(0.3f);
            Glide(heel, Waveform.Sine, random.Range(88f, 102f), random.Range(44f, 50f));
            Envelope.Exponential(heel, t60: 0.16f, attack: 0.004f);
            Mix(step, heel, 0.9f, atSeconds: 0.01f);

            // The board answers: a short knock through the floor's own resonances.
            var board = Buffer(0.45f);
            Noise(board.AsSpan(0, Samples(0.025f)), NoiseColor.Pink, seed + 1);
            Filter.Resonate(board, [
                (random.Range(130f, 150f), 8f, 1f),
                (random.Range(245f, 275f), 10f, 0.7f),
                (random.Range(390f, 430f), 12f, 0.45f),
                (random.Range(650f, 720f), 12f, 0.25f)]);
            Envelope.Exponential(board, t60: 0.36f);
            // The hollow under the boards hums on a moment after the foot lands.
            Modes(board, 0f, [(random.Range(125f, 150f), 0.4f, 0.25f), (random.Range(250f, 280f), 0.3f, 0.15f)]);
            MixNormalized(step, board, 0.55f, atSeconds: 0.012f);

            // The sole on the boards, and on two takes a board that gives a little.
            var scuff = Buffer(0.05f);
            Noise(scuff, NoiseColor.Pink, seed + 2, 0.5f);
            Filter.BandPass(scuff, random.Range(1200f, 1800f), 0.8f);
            Envelope.Exponential(scuff, t60: 0.04f, attack: 0.006f);
            MixNormalized(step, scuff, 0.12f, atSeconds: 0.02f);
            if (k % 2 == 1)
            {
                var give = Buffer(0.12f);
                Pulses(give, t => 140f + 300f * t, jitter: 0.3f, seed + 3);
                Filter.Resonate(give, [(850f, 14f, 1f), (1650f, 16f, 0.5f)]);
                Envelope.Swell(give, 0.04f);
                MixNormalized(step, give, 0.1f, atSeconds: 0.08f);
            }

            Filter.LowPass(step, 3800f);
            Fade(step, 0.001f, 0.08f);
            takes[k] = Clip($"footstep{k + 1}", step, peak: 0.7f);
        }
        return AudioClip.WithTakes("footstep", takes);
    }

    /// <summary>
    /// Wood rubbing on wood or nails: a stick-slip click train given the body of a board. The click
    /// rate (the pitch of the creak) follows <paramref name="rateAt"/>.
    /// </summary>
    private static float[] CreakLayer(float seconds, Func<float, float> rateAt, uint seed, ReadOnlySpan<(float, float, float)> body, float jitter = 0.2f)
    {
        var creak = Buffer(seconds);
        Pulses(creak, rateAt, jitter, seed, amplitudeJitter: 0.6f);
        // A little grain between the clicks.
        var grain = Buffer(seconds);
        Noise(grain, NoiseColor.White, seed + 7, 0.04f);
        Mix(creak, grain);
        // Each band rings longer than a click lasts, so that the pulses fuse into a groan.
        Span<(float, float, float)> ringing = stackalloc (float, float, float)[body.Length];
        for (int m = 0; m < body.Length; m++) ringing[m] = (body[m].Item1, body[m].Item2 * 2.5f, body[m].Item3);
        Filter.Resonate(creak, ringing);
        // Wood is dull: the clicks' edges should not hiss.
        Filter.LowPass(creak, 5000f);
        Synth.Normalize(creak, 1f);
        return creak;
    }

    private static AudioClip MakeWood()
    {
        uint seed = Seed("wood");
        var wander = Wander(seed, 6f);
        var sound = Buffer(1.0f);

        // The plank bends: the creak climbs as the nails give.
        var creak = CreakLayer(0.85f, t => 30f + 110f * t + 25f * wander(t), seed,
            [(480f, 7f, 1f), (930f, 9f, 0.8f), (1700f, 11f, 0.5f), (2900f, 12f, 0.25f)]);
        Shape(creak, t => Envelope.SwellAt(t, 0.55f, 0.85f) * (0.75f + 0.25f * wander(t * 3f)));
        Mix(sound, creak, 1f, atSeconds: 0.02f);

        // A nail squeals out of the wood.
        var squeal = Buffer(0.3f);
        Tone(squeal, Waveform.Saw, t => 760f + 320f * t / 0.3f + 25f * MathF.Sin(2f * MathF.PI * 9f * t));
        Filter.BandPass(squeal, 1500f, 3f);
        Envelope.Swell(squeal, 0.2f);
        MixNormalized(sound, squeal, 0.2f, atSeconds: 0.55f);

        // It comes free with a crack.
        var crack = Buffer(0.15f);
        Noise(crack.AsSpan(0, Samples(0.012f)), NoiseColor.White, seed + 1);
        Filter.HighPass(crack, 700f);
        Modes(crack, 0f, [(310f, 0.12f, 0.5f), (760f, 0.1f, 0.35f), (1350f, 0.07f, 0.2f)]);
        MixNormalized(sound, crack, 0.7f, atSeconds: 0.84f);

        Fade(sound, 0.002f, 0.04f);
        return Clip("wood", sound, peak: 0.85f);
    }

    /// <summary>A plank striking boards: a knock through its modes and a dull thump under it.</summary>
    private static float[] PlankImpact(uint seed, float pitch, float seconds = 0.6f)
    {
        var impact = Buffer(seconds);
        Noise(impact.AsSpan(0, Samples(0.008f)), NoiseColor.Pink, seed, 0.8f);
        Filter.LowPass(impact, 3000f);
        Modes(impact, 0f, [
            (118f * pitch, 0.35f, 0.6f), (247f * pitch, 0.3f, 0.5f), (412f * pitch, 0.24f, 0.35f),
            (633f * pitch, 0.18f, 0.25f), (975f * pitch, 0.12f, 0.15f)]);
        var thump = Thump(0.3f, 75f * pitch, 45f, t60: 0.2f, attack: 0.002f);
        Mix(impact, thump, 0.6f);
        return impact;
    }

    private static AudioClip MakeWoodDrop()
    {
        uint seed = Seed("woodDrop");
        var sound = Buffer(1.3f);
        Mix(sound, PlankImpact(seed, 1f), 1f, atSeconds: 0.02f);
        // The other end lands, then it rattles to rest.
        Mix(sound, PlankImpact(seed + 1, 1.07f), 0.5f, atSeconds: 0.2f);
        float[] rattles = [0.33f, 0.4f, 0.45f, 0.49f];
        for (int i = 0; i < rattles.Length; i++)
            Mix(sound, PlankImpact(seed + 2 + (uint)i, 1.12f + 0.03f * i, 0.3f), 0.22f - 0.04f * i, atSeconds: rattles[i]);
        Fade(sound, 0.001f, 0.1f);
        return Clip("woodDrop", sound, peak: 0.9f);
    }

    private static AudioClip MakeDoorOpen()
    {
        uint seed = Seed("doorOpen");
        var wander = Wander(seed, 1.6f);
        var sound = Buffer(2.6f);

        // The latch lets go.
        var latch = Buffer(0.1f);
        Noise(latch.AsSpan(0, Samples(0.003f)), NoiseColor.White, seed + 1);
        Modes(latch, 0f, [(2450f, 0.05f, 0.4f), (3900f, 0.03f, 0.2f)]);
        MixNormalized(sound, latch, 0.25f, atSeconds: 0.01f);

        // The hinges groan, slow at first, rising and falling as the door swings.
        var groan = CreakLayer(2.2f, t => 38f + 45f * t + 28f * wander(t), seed + 2,
            [(230f, 5f, 1f), (520f, 7f, 0.8f), (1150f, 9f, 0.5f), (2300f, 10f, 0.25f)], jitter: 0.12f);
        Shape(groan, t => Envelope.SwellAt(t, 0.9f, 2.2f) * (0.7f + 0.3f * wander(t * 2.5f)));
        Mix(sound, groan, 1f, atSeconds: 0.1f);

        // A dry hinge sings above it for a moment.
        var hinge = Buffer(1.1f);
        Tone(hinge, Waveform.Saw, t => 880f + 140f * wander(t + 3f) + 12f * MathF.Sin(2f * MathF.PI * 6f * t));
        Filter.BandPass(hinge, 1800f, 4f);
        Envelope.Swell(hinge, 0.5f);
        MixNormalized(sound, hinge, 0.12f, atSeconds: 0.7f);

        Fade(sound, 0.001f, 0.15f);
        return Clip("doorOpen", sound, peak: 0.85f);
    }

    private static AudioClip MakeDoorSlam()
    {
        uint seed = Seed("doorSlam");
        var sound = Buffer(1.8f);
        var slam = Buffer(1.2f);
        Noise(slam.AsSpan(0, Samples(0.02f)), NoiseColor.Pink, seed);
        Filter.LowPass(slam, 2500f);
        Modes(slam, 0f, [(88f, 0.5f, 0.6f), (176f, 0.4f, 0.45f), (305f, 0.3f, 0.3f), (515f, 0.2f, 0.2f)]);
        var boom = Thump(0.6f, 62f, 34f, t60: 0.4f, attack: 0.002f);
        Mix(slam, boom, 1f);
        // The heavy door's panel knocks against its frame.
        var knock = Knock(0.5f, seed + 7, [(160f, 4f, 0.8f), (290f, 5f, 1f), (470f, 5f, 0.7f), (760f, 6f, 0.4f)], t60: 0.3f, burstSeconds: 0.02f);
        Mix(slam, knock, 1.3f);
        Mix(sound, slam, 1f, atSeconds: 0.01f);
        // The latch and the frame rattle.
        foreach (var (at, gain) in new[] { (0.085f, 0.25f), (0.13f, 0.15f), (0.16f, 0.08f) })
        {
            var rattle = Buffer(0.08f);
            Noise(rattle.AsSpan(0, Samples(0.002f)), NoiseColor.White, seed + (uint)(at * 1000f));
            Modes(rattle, 0f, [(3100f, 0.04f, 0.4f), (1900f, 0.05f, 0.3f)]);
            Mix(sound, rattle, gain, atSeconds: at);
        }
        Fade(sound, 0.001f, 0.2f);
        return Clip("doorSlam", sound, peak: 0.95f);
    }

    private static AudioClip MakeCreak()
    {
        (float Seconds, float From, float To, float[] Body)[] shapes =
        [
            (0.7f, 35f, 90f, [300f, 700f, 1400f]),
            (1.0f, 60f, 25f, [180f, 420f, 950f]),
            (0.55f, 50f, 140f, [380f, 860f, 1900f]),
        ];
        var takes = new AudioClip[shapes.Length];
        for (int k = 0; k < shapes.Length; k++)
        {
            var (seconds, from, to, body) = shapes[k];
            uint seed = Seed("creak", k);
            var wander = Wander(seed, 5f);
            var sound = Buffer(seconds + 0.9f);
            var creak = CreakLayer(seconds, t => from + (to - from) * t / seconds + 12f * wander(t), seed,
                [(body[0], 6f, 1f), (body[1], 8f, 0.7f), (body[2], 10f, 0.4f)], jitter: 0.25f);
            Shape(creak, t => Envelope.SwellAt(t, seconds * 0.4f, seconds));
            Mix(sound, creak, 1f, atSeconds: 0.01f);
            // Heard from another room.
            Filter.LowPass(sound, 2500f);
            Room.Reverb(sound, size: 0.75f, damping: 0.55f, wet: 0.35f);
            Fade(sound, 0.001f, 0.2f);
            takes[k] = Clip($"creak{k + 1}", sound, peak: 0.6f);
        }
        return AudioClip.WithTakes("creak", takes);
    }

    private static AudioClip MakeThud()
    {
        uint seed = Seed("thud");
        var sound = Buffer(1.0f);
        var body = Thump(0.6f, 82f, 40f, t60: 0.35f, attack: 0.003f);
        Mix(sound, body, 0.35f, atSeconds: 0.01f);
        var floor = Buffer(0.4f);
        Noise(floor.AsSpan(0, Samples(0.03f)), NoiseColor.Brown, seed, 2f);
        Filter.Resonate(floor, [(110f, 4f, 1f), (190f, 5f, 0.6f), (330f, 6f, 0.3f)]);
        Envelope.Exponential(floor, t60: 0.3f);
        Mix(sound, floor, 0.5f, atSeconds: 0.01f);
        // The boards' knock: what a laptop's speakers can play of a body falling.
        var knock = Knock(0.4f, seed + 1, [(380f, 4f, 1f), (620f, 5f, 0.9f), (1050f, 5f, 0.6f), (1700f, 6f, 0.35f)], t60: 0.22f, burstSeconds: 0.02f);
        Mix(sound, knock, 1.6f, atSeconds: 0.012f);
        Filter.LowPass(sound, 3200f);
        Fade(sound, 0.001f, 0.15f);
        return Clip("thud", sound, peak: 0.9f);
    }

    /// <summary>
    /// The stalker's step: a heavy foot on old boards, heard through the house. Its thump carries
    /// the weight; its knock (0.5 to 3 kHz, the boards and the joists answering) is what tells a
    /// player, on any speaker and through a wall, that it is coming and where. Three takes.
    /// </summary>
    private static AudioClip MakeHeavyStep()
    {
        var takes = new AudioClip[3];
        for (int k = 0; k < takes.Length; k++)
        {
            uint seed = Seed("heavyStep", k);
            var random = new SynthRandom(seed);
            var step = Buffer(0.6f);
            var heel = Thump(0.35f, random.Range(70f, 80f), random.Range(38f, 44f), t60: 0.18f, attack: 0.003f);
            Mix(step, heel, 0.5f, atSeconds: 0.002f);
            var boards = Knock(0.45f, seed + 1, [
                (random.Range(560f, 640f), 5f, 1f), (random.Range(980f, 1100f), 6f, 0.9f),
                (random.Range(1650f, 1850f), 7f, 0.6f), (random.Range(2600f, 2900f), 8f, 0.35f)], t60: 0.3f, burstSeconds: 0.02f);
            Mix(step, boards, 1.3f, atSeconds: 0.004f);
            // The weight rolls onto the front of the foot: a second, smaller knock.
            Mix(step, boards, 0.5f, atSeconds: random.Range(0.05f, 0.07f));
            var joist = Knock(0.4f, seed + 2, [(190f, 6f, 1f), (330f, 7f, 0.6f)], t60: 0.25f);
            Mix(step, joist, 0.45f, atSeconds: 0.004f);
            // The board gives a little under the weight.
            var give = Buffer(0.16f);
            Pulses(give, t => 90f + 260f * t, jitter: 0.3f, seed + 3);
            Filter.Resonate(give, [(700f, 12f, 1f), (1400f, 14f, 0.5f)]);
            Envelope.Swell(give, 0.05f);
            MixNormalized(step, give, 0.15f, atSeconds: 0.06f);
            Saturate(step, 2.5f);
            Fade(step, 0.001f, 0.06f);
            takes[k] = Clip($"heavyStep{k + 1}", step, peak: 0.95f);
        }
        return AudioClip.WithTakes("heavyStep", takes);
    }
}
