using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Content;

/// <summary>
/// The game's sounds, made from the synthesis kit the first time each is asked for and kept for
/// the life of the process. Scene builders give them to sources (<c>source.Clip = Sounds.Footstep</c>)
/// and to the clip fields of the level scripts; <see cref="Get"/> finds one by its name.
/// Every sound is the same on every run.
/// </summary>
public static class Sounds
{
    private static readonly Dictionary<string, Func<AudioClip>> Makers = new()
    {
        ["footstep"] = MakeFootstep,
        ["wood"] = MakeWood,
        ["woodDrop"] = MakeWoodDrop,
        ["doorOpen"] = MakeDoorOpen,
        ["doorSlam"] = MakeDoorSlam,
        ["creak"] = MakeCreak,
        ["thud"] = MakeThud,
        ["roar"] = MakeRoar,
        ["scream"] = MakeScream,
        ["yell"] = MakeYell,
        ["growl"] = MakeGrowl,
        ["breath"] = MakeBreath,
        ["heartbeat"] = MakeHeartbeat,
        ["drone"] = MakeDrone,
        ["theme"] = MakeTheme,
        ["nightAmbience"] = MakeNightAmbience,
        ["whoosh"] = MakeWhoosh,
        ["hit"] = MakeHit,
        ["trapSnap"] = MakeTrapSnap,
        ["waveCharge"] = MakeWaveCharge,
        ["waveBlast"] = MakeWaveBlast,
        ["uiClick"] = MakeUiClick,
        ["stinger"] = MakeStinger,
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> Library =
        Makers.Concat(ParkourSounds.Makers).ToDictionary(m => m.Key, m => new Lazy<AudioClip>(m.Value, LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>The sounds meant to loop: they join without a click.</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string> { "heartbeat", "drone", "theme", "nightAmbience" };

    public static IEnumerable<string> Names => Library.Keys;

    /// <summary>The sound of that name (case-sensitive).</summary>
    public static AudioClip Get(string name) =>
        Library.TryGetValue(name, out var clip)
            ? clip.Value
            : throw new KeyNotFoundException($"There is no sound named '{name}'; the sounds are: {string.Join(", ", Library.Keys)}.");

    /// <summary>
    /// Makes every sound now (about a second in all) instead of on first use, so that no scene
    /// stalls when it first asks for a long bed. Safe to run on another thread.
    /// </summary>
    public static void Preload()
    {
        foreach (var clip in Library.Values) _ = clip.Value;
    }

    /// <summary>A soft, heavy step on a wooden floor, in four takes.</summary>
    public static AudioClip Footstep => Get("footstep");
    /// <summary>A plank creaking as it is pried off its nails.</summary>
    public static AudioClip Wood => Get("wood");
    /// <summary>A plank falling on the porch boards.</summary>
    public static AudioClip WoodDrop => Get("woodDrop");
    /// <summary>An old door creaking open.</summary>
    public static AudioClip DoorOpen => Get("doorOpen");
    public static AudioClip DoorSlam => Get("doorSlam");
    /// <summary>The house settling, in three takes.</summary>
    public static AudioClip Creak => Get("creak");
    /// <summary>A heavy body hitting the floor.</summary>
    public static AudioClip Thud => Get("thud");
    /// <summary>The monster's deep roar.</summary>
    public static AudioClip Roar => Get("roar");
    public static AudioClip Scream => Get("scream");
    /// <summary>The player's yell when he is caught.</summary>
    public static AudioClip Yell => Get("yell");
    public static AudioClip Growl => Get("growl");
    /// <summary>Frightened breathing: one breath in and out.</summary>
    public static AudioClip Breath => Get("breath");
    /// <summary>One heartbeat at 75 a minute; loops.</summary>
    public static AudioClip Heartbeat => Get("heartbeat");
    /// <summary>A dark ambient bed; loops.</summary>
    public static AudioClip Drone => Get("drone");
    /// <summary>The hunt's music: a slow, uneasy pulse over the drone; loops.</summary>
    public static AudioClip Theme => Get("theme");
    /// <summary>Wind and crickets; loops.</summary>
    public static AudioClip NightAmbience => Get("nightAmbience");
    /// <summary>A bat swung through the air.</summary>
    public static AudioClip Whoosh => Get("whoosh");
    /// <summary>A bat striking flesh.</summary>
    public static AudioClip Hit => Get("hit");
    /// <summary>A bear trap snapping shut.</summary>
    public static AudioClip TrapSnap => Get("trapSnap");
    /// <summary>The monster's wave gathering.</summary>
    public static AudioClip WaveCharge => Get("waveCharge");
    /// <summary>The wave bursting.</summary>
    public static AudioClip WaveBlast => Get("waveBlast");
    public static AudioClip UiClick => Get("uiClick");
    /// <summary>A horror sting for a scare.</summary>
    public static AudioClip Stinger => Get("stinger");

    /// <summary>Makes a sound afresh, bypassing the cache (tests compare it with the kept one).</summary>
    internal static AudioClip MakeAgain(string name) => Makers.TryGetValue(name, out var make) ? make() : ParkourSounds.Makers[name]();

    // ---- Footsteps, wood and doors -------------------------------------------------------------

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
            var board = Buffer(0.35f);
            Noise(board.AsSpan(0, Samples(0.025f)), NoiseColor.Pink, seed + 1);
            Filter.Resonate(board, [
                (random.Range(130f, 150f), 8f, 1f),
                (random.Range(245f, 275f), 10f, 0.7f),
                (random.Range(390f, 430f), 12f, 0.45f),
                (random.Range(650f, 720f), 12f, 0.25f)]);
            Envelope.Exponential(board, t60: 0.22f);
            Synth.Normalize(board, 1f);
            Mix(step, board, 0.55f, atSeconds: 0.012f);

            // The sole on the boards, and on two takes a board that gives a little.
            var scuff = Buffer(0.05f);
            Noise(scuff, NoiseColor.Pink, seed + 2, 0.5f);
            Filter.BandPass(scuff, random.Range(1200f, 1800f), 0.8f);
            Envelope.Exponential(scuff, t60: 0.04f, attack: 0.006f);
            Synth.Normalize(scuff, 1f);
            Mix(step, scuff, 0.12f, atSeconds: 0.02f);
            if (k % 2 == 1)
            {
                var give = Buffer(0.12f);
                Pulses(give, t => 140f + 300f * t, jitter: 0.3f, seed + 3);
                Filter.Resonate(give, [(850f, 14f, 1f), (1650f, 16f, 0.5f)]);
                Envelope.Swell(give, 0.04f);
                Synth.Normalize(give, 1f);
                Mix(step, give, 0.1f, atSeconds: 0.08f);
            }

            Filter.LowPass(step, 3800f);
            Room.Reverb(step, size: 0.3f, damping: 0.6f, wet: 0.12f);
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
        Synth.Normalize(squeal, 1f);
        Mix(sound, squeal, 0.2f, atSeconds: 0.55f);

        // It comes free with a crack.
        var crack = Buffer(0.15f);
        Noise(crack.AsSpan(0, Samples(0.012f)), NoiseColor.White, seed + 1);
        Filter.HighPass(crack, 700f);
        Modes(crack, 0f, [(310f, 0.12f, 0.5f), (760f, 0.1f, 0.35f), (1350f, 0.07f, 0.2f)]);
        Synth.Normalize(crack, 1f);
        Mix(sound, crack, 0.7f, atSeconds: 0.84f);

        Room.Reverb(sound, size: 0.35f, damping: 0.5f, wet: 0.12f);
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
        var thump = Buffer(0.3f);
        Glide(thump, Waveform.Sine, 75f * pitch, 45f);
        Envelope.Exponential(thump, t60: 0.2f, attack: 0.002f);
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
        Room.Reverb(sound, size: 0.4f, damping: 0.5f, wet: 0.15f);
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
        Synth.Normalize(latch, 1f);
        Mix(sound, latch, 0.25f, atSeconds: 0.01f);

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
        Synth.Normalize(hinge, 1f);
        Mix(sound, hinge, 0.12f, atSeconds: 0.7f);

        Room.Reverb(sound, size: 0.55f, damping: 0.45f, wet: 0.22f);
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
        var boom = Buffer(0.6f);
        Glide(boom, Waveform.Sine, 62f, 34f);
        Envelope.Exponential(boom, t60: 0.4f, attack: 0.002f);
        Mix(slam, boom, 1f);
        Mix(sound, slam, 1f, atSeconds: 0.01f);
        // The latch and the frame rattle.
        foreach (var (at, gain) in new[] { (0.085f, 0.25f), (0.13f, 0.15f), (0.16f, 0.08f) })
        {
            var rattle = Buffer(0.08f);
            Noise(rattle.AsSpan(0, Samples(0.002f)), NoiseColor.White, seed + (uint)(at * 1000f));
            Modes(rattle, 0f, [(3100f, 0.04f, 0.4f), (1900f, 0.05f, 0.3f)]);
            Mix(sound, rattle, gain, atSeconds: at);
        }
        Room.Reverb(sound, size: 0.7f, damping: 0.4f, wet: 0.3f);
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
        var body = Buffer(0.6f);
        Glide(body, Waveform.Sine, 82f, 40f);
        Envelope.Exponential(body, t60: 0.35f, attack: 0.003f);
        Mix(sound, body, 1f, atSeconds: 0.01f);
        var floor = Buffer(0.4f);
        Noise(floor.AsSpan(0, Samples(0.03f)), NoiseColor.Brown, seed, 2f);
        Filter.Resonate(floor, [(110f, 4f, 1f), (190f, 5f, 0.6f), (330f, 6f, 0.3f)]);
        Envelope.Exponential(floor, t60: 0.3f);
        Mix(sound, floor, 1.2f, atSeconds: 0.01f);
        Filter.LowPass(sound, 1200f);
        Room.Reverb(sound, size: 0.5f, damping: 0.6f, wet: 0.2f);
        Fade(sound, 0.001f, 0.15f);
        return Clip("thud", sound, peak: 0.9f);
    }

    // ---- Voices ----------------------------------------------------------------------------------

    /// <summary>
    /// A throat: a buzzing source at the pitch <paramref name="hzAt"/> with rasp, shaped by
    /// formants (hz, q, gain) and roughened by saturation.
    /// </summary>
    private static float[] Voice(float seconds, Func<float, float> hzAt, uint seed, ReadOnlySpan<(float, float, float)> formants,
        float rasp, float sub, float drive)
    {
        var source = Buffer(seconds);
        Tone(source, Waveform.Saw, hzAt, 0.6f);
        if (sub > 0f) Tone(source, Waveform.Square, t => hzAt(t) * 0.5f, sub);
        var breath = Buffer(seconds);
        Noise(breath, NoiseColor.Pink, seed, rasp);
        // The rasp follows the glottis: louder on each pulse.
        for (int i = 0; i < breath.Length; i++) breath[i] *= 0.4f + MathF.Abs(source[i]);
        Mix(source, breath);
        Saturate(source, drive);
        var shaped = (float[])source.Clone();
        Filter.Resonate(shaped, formants);
        // Keep some of the chest under the formants.
        Filter.LowPass(source, hzAt(seconds * 0.5f) * 3f);
        Mix(shaped, source, 0.35f);
        return shaped;
    }

    private static AudioClip MakeRoar()
    {
        uint seed = Seed("roar");
        var wobble = Wander(seed, 7f);
        var drift = Wander(seed + 1, 1.2f);
        const float length = 2.6f;
        float Pitch(float t) => (t < 0.45f ? 52f + 30f * t / 0.45f : 82f - 30f * Math.Max(0f, t - 1.6f) / 1.0f) + 6f * drift(t) + 3f * wobble(t);
        var roar = Voice(length, Pitch, seed, [(320f, 3f, 1f), (720f, 4f, 0.8f), (1250f, 5f, 0.45f), (2600f, 6f, 0.2f)],
            rasp: 0.7f, sub: 0.5f, drive: 3f);
        // A rough flutter in the throat.
        Shape(roar, t => (0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 23f * t + 2f * wobble(t))) * Envelope.AdsrAt(t, 0.25f, 0.4f, 0.8f, 0.9f, length - 0.9f));
        Filter.LowPass(roar, 4500f);
        var sound = Buffer(length + 1.2f);
        Mix(sound, roar, 1f, atSeconds: 0.01f);
        Room.Reverb(sound, size: 0.8f, damping: 0.5f, wet: 0.3f);
        Fade(sound, 0.002f, 0.3f);
        return Clip("roar", sound, peak: 0.95f);
    }

    private static AudioClip MakeScream()
    {
        uint seed = Seed("scream");
        var drift = Wander(seed, 3f);
        const float length = 1.9f;
        float Pitch(float t)
        {
            float contour = t < 0.25f ? 540f + 260f * t / 0.25f : t < 1.3f ? 800f - 80f * (t - 0.25f) : 716f - 300f * (t - 1.3f) / 0.6f;
            return contour * (1f + 0.035f * MathF.Sin(2f * MathF.PI * 6.5f * t) + 0.03f * drift(t));
        }
        var scream = Voice(length, Pitch, seed, [(900f, 5f, 1f), (1650f, 6f, 0.8f), (2900f, 7f, 0.5f), (3900f, 8f, 0.3f)],
            rasp: 0.45f, sub: 0f, drive: 2f);
        Shape(scream, t => Envelope.AdsrAt(t, 0.05f, 0.3f, 0.8f, 0.5f, length - 0.5f));
        var sound = Buffer(length + 0.9f);
        Mix(sound, scream, 1f, atSeconds: 0.01f);
        Room.Reverb(sound, size: 0.6f, damping: 0.4f, wet: 0.25f);
        Fade(sound, 0.002f, 0.25f);
        return Clip("scream", sound, peak: 0.9f);
    }

    private static AudioClip MakeYell()
    {
        uint seed = Seed("yell");
        var drift = Wander(seed, 4f);
        const float length = 1.3f;
        float Pitch(float t) => (t < 0.15f ? 230f + 120f * t / 0.15f : 350f - 110f * (t - 0.15f) / 1.15f) * (1f + 0.04f * drift(t));
        var yell = Voice(length, Pitch, seed, [(700f, 5f, 1f), (1200f, 6f, 0.7f), (2500f, 7f, 0.35f)], rasp: 0.5f, sub: 0f, drive: 2.5f);
        Shape(yell, t => Envelope.AdsrAt(t, 0.04f, 0.2f, 0.75f, 0.45f, length - 0.45f));
        var sound = Buffer(length + 0.7f);
        Mix(sound, yell, 1f, atSeconds: 0.01f);
        Room.Reverb(sound, size: 0.5f, damping: 0.5f, wet: 0.2f);
        Fade(sound, 0.002f, 0.2f);
        return Clip("yell", sound, peak: 0.9f);
    }

    private static AudioClip MakeGrowl()
    {
        uint seed = Seed("growl");
        var drift = Wander(seed, 2f);
        const float length = 1.8f;
        var growl = Voice(length, t => 50f + 8f * drift(t), seed, [(260f, 3f, 1f), (600f, 4f, 0.6f), (1100f, 5f, 0.3f)],
            rasp: 0.6f, sub: 0.6f, drive: 3.5f);
        // The rattle of a growl: a fast, uneven flutter.
        var flutter = Wander(seed + 1, 18f);
        Shape(growl, t => (0.55f + 0.45f * flutter(t)) * Envelope.SwellAt(t, 0.6f, length));
        Filter.LowPass(growl, 1800f);
        var sound = Buffer(length + 0.6f);
        Mix(sound, growl, 1f, atSeconds: 0.01f);
        Room.Reverb(sound, size: 0.5f, damping: 0.6f, wet: 0.2f);
        Fade(sound, 0.002f, 0.2f);
        return Clip("growl", sound, peak: 0.85f);
    }

    private static AudioClip MakeBreath()
    {
        uint seed = Seed("breath");
        var sound = Buffer(2.4f);
        var tremble = Wander(seed, 9f);

        var inhale = Buffer(0.9f);
        Noise(inhale, NoiseColor.Pink, seed + 1);
        Filter.Sweep(inhale, FilterKind.BandPass, 900f, 1500f, q: 1.2f);
        Shape(inhale, t => Envelope.SwellAt(t, 0.55f, 0.9f) * (0.85f + 0.15f * tremble(t)));
        Mix(sound, inhale, 0.7f, atSeconds: 0.05f);

        var exhale = Buffer(1.1f);
        Noise(exhale, NoiseColor.Pink, seed + 2);
        Filter.Sweep(exhale, FilterKind.BandPass, 1150f, 650f, q: 0.9f);
        Shape(exhale, t => Envelope.SwellAt(t, 0.2f, 1.1f) * (0.8f + 0.2f * tremble(t + 5f)));
        Mix(sound, exhale, 1f, atSeconds: 1.15f);

        Filter.LowPass(sound, 5000f);
        Fade(sound, 0.01f, 0.05f);
        return Clip("breath", sound, peak: 0.5f);
    }

    private static AudioClip MakeHeartbeat()
    {
        // One beat of 0.8 s (75 a minute): "lub", then "dub", then rest; silence at both ends.
        var sound = Buffer(0.8f);
        foreach (var (at, from, to, t60, gain) in new[] { (0.01f, 58f, 38f, 0.16f, 1f), (0.29f, 72f, 46f, 0.11f, 0.7f) })
        {
            var beat = Buffer(0.3f);
            Glide(beat, Waveform.Sine, from, to);
            // The chest's knock, so that small speakers carry it too.
            var knock = Buffer(0.3f);
            Glide(knock, Waveform.Sine, from * 2.2f, to * 2.2f, 0.5f);
            Envelope.Exponential(knock, t60 * 0.6f, attack: 0.004f);
            Mix(beat, knock);
            Noise(beat.AsSpan(0, Samples(0.015f)), NoiseColor.Brown, Seed("heartbeat", (int)(at * 100f)), 0.6f);
            Envelope.Exponential(beat, t60, attack: 0.006f);
            Mix(sound, beat, gain, atSeconds: at);
        }
        Filter.LowPass(sound, 420f);
        Fade(sound, 0.005f, 0.15f);
        return Clip("heartbeat", sound, peak: 0.9f, loop: true);
    }

    // ---- Beds and music ------------------------------------------------------------------------

    private static AudioClip MakeDrone()
    {
        uint seed = Seed("drone");
        const float loop = 16f, crossfade = 2f;
        var take = Buffer(loop + crossfade);
        var open = Wander(seed, 0.15f);

        // Low strings a minor second apart, beating slowly against each other.
        var low = Buffer(loop + crossfade);
        Tone(low, Waveform.Saw, 41.2f, 0.5f);
        Tone(low, Waveform.Saw, 41.55f, 0.45f, phase: 0.3f);
        Tone(low, Waveform.Saw, 43.65f, 0.2f, phase: 0.6f);
        Tone(low, Waveform.Saw, 61.7f, 0.25f, phase: 0.1f);
        Filter.Sweep(low, FilterKind.LowPass, t => 260f + 180f * open(t), q: 1.4f);
        Mix(take, low);

        // Air moving in a large empty space.
        var air = Buffer(loop + crossfade);
        Noise(air, NoiseColor.Brown, seed + 1, 1.5f);
        Filter.LowPass(air, 400f);
        var swell = Wander(seed + 2, 0.25f);
        Shape(air, t => 0.6f + 0.4f * swell(t));
        Mix(take, air, 0.6f);

        // A thin, high pair of tones that comes and goes.
        var high = Buffer(loop + crossfade);
        Tone(high, Waveform.Sine, 1318.5f, 0.5f);
        Tone(high, Waveform.Sine, 1324f, 0.5f);
        var ghost = Wander(seed + 3, 0.2f);
        Shape(high, t => Math.Max(0f, ghost(t)));
        Mix(take, high, 0.035f);

        return Clip("drone", Loop(take, loop, crossfade), peak: 0.6f, loop: true);
    }

    private static AudioClip MakeTheme()
    {
        // A slow heartbeat-like pulse in the low strings over the drone, with a falling figure.
        uint seed = Seed("theme");
        const float loop = 16f, crossfade = 1.5f, beat = 0.8f;
        var take = Buffer(loop + crossfade);
        var open = Wander(seed, 0.2f);

        var bed = Buffer(loop + crossfade);
        Tone(bed, Waveform.Saw, 55f, 0.4f);
        Tone(bed, Waveform.Saw, 55.3f, 0.4f, phase: 0.5f);
        Tone(bed, Waveform.Saw, 82.4f, 0.15f, phase: 0.2f);
        Filter.Sweep(bed, FilterKind.LowPass, t => 300f + 150f * open(t), q: 1.2f);
        Mix(take, bed, 0.5f);

        // Low pulses on every beat, accented on the first of four.
        for (int i = 0; i * beat < loop + crossfade; i++)
        {
            var pulse = Buffer(0.6f);
            Glide(pulse, Waveform.Sine, 70f, 48f);
            Envelope.Exponential(pulse, t60: 0.35f, attack: 0.008f);
            Mix(take, pulse, i % 4 == 0 ? 0.9f : 0.5f, atSeconds: i * beat);
        }

        // A bowed figure falling by half steps, one note every two bars.
        float[] notes = [311.1f, 293.7f, 277.2f, 261.6f];
        for (int n = 0; n < notes.Length; n++)
        {
            var note = Buffer(3.6f);
            float hz = notes[n];
            Tone(note, Waveform.Saw, t => hz * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 5f * t)), 0.5f);
            Tone(note, Waveform.Saw, t => hz * 1.004f, 0.4f, phase: 0.4f);
            Filter.LowPass(note, 1400f, 0.9f);
            Shape(note, t => Envelope.SwellAt(t, 1.2f, 3.6f));
            Mix(take, note, 0.22f, atSeconds: 0.2f + n * 4f);
        }
        var withRoom = (float[])take.Clone();
        Room.Reverb(withRoom, size: 0.85f, damping: 0.5f, wet: 0.35f);
        return Clip("theme", Loop(withRoom, loop, crossfade), peak: 0.7f, loop: true);
    }

    private static AudioClip MakeNightAmbience()
    {
        uint seed = Seed("nightAmbience");
        const float loop = 20f, crossfade = 2.5f;
        var take = Buffer(loop + crossfade);

        // Wind through trees: a broad band that wanders, swelling in gusts.
        var wind = Buffer(loop + crossfade);
        Noise(wind, NoiseColor.Pink, seed, 1f);
        Noise(wind, NoiseColor.Brown, seed + 1, 1f);
        var band = Wander(seed + 2, 0.3f);
        Filter.Sweep(wind, FilterKind.BandPass, t => 480f + 260f * band(t), q: 0.7f);
        var gust = Wander(seed + 3, 0.12f);
        Shape(wind, t => 0.55f + 0.45f * gust(t));
        Mix(take, wind);

        // A thin whistle in the strongest gusts.
        var whistle = Buffer(loop + crossfade);
        Noise(whistle, NoiseColor.White, seed + 4, 1f);
        Filter.Sweep(whistle, FilterKind.BandPass, t => 1500f + 300f * band(t * 1.3f), q: 8f);
        Shape(whistle, t => Math.Max(0f, gust(t) - 0.3f));
        Mix(take, whistle, 0.25f);

        // Leaves stirring in the gusts.
        var leaves = Buffer(loop + crossfade);
        Noise(leaves, NoiseColor.Pink, seed + 6, 1f);
        Filter.HighPass(leaves, 2200f);
        Filter.LowPass(leaves, 7000f);
        var stir = Wander(seed + 7, 0.5f);
        Shape(leaves, t => Math.Max(0f, 0.6f * gust(t) + 0.4f * stir(t)));
        Mix(take, leaves, 0.12f);

        var night = Loop(take, loop, crossfade);
        Synth.Normalize(night, 0.4f);
        AddCrickets(night, seed + 5);
        return Clip("nightAmbience", night, peak: 0.55f, loop: true);
    }

    /// <summary>
    /// Crickets in chirps of a few pulses of a high tone. They are laid out on the loop itself,
    /// wrapping round its end, so that they repeat seamlessly with it.
    /// </summary>
    private static void AddCrickets(float[] loop, uint seed)
    {
        var random = new SynthRandom(seed);
        int n = loop.Length;
        // Pitch, pulses a chirp, chirp period, level (the farther ones quieter).
        (float Hz, int Pulses, float Period, float Level)[] crickets =
        [
            (4650f, 3, 0.625f, 0.08f),
            (4300f, 4, 0.8f, 0.05f),
            (4950f, 2, 0.5f, 0.03f),
        ];
        foreach (var (hz, pulses, period, level) in crickets)
        {
            float offset = random.Range(0.05f, period);
            for (float chirp = offset; chirp < 20f - 0.1f; chirp += period)
            {
                // Some chirps are skipped, as crickets pause.
                if (random.Next01() < 0.2f) continue;
                float gain = level * random.Range(0.7f, 1f);
                for (int p = 0; p < pulses; p++)
                {
                    int start = Samples(chirp + p * 0.028f);
                    int length = Samples(0.018f);
                    float w = 2f * MathF.PI * hz / Rate;
                    for (int i = 0; i < length; i++)
                    {
                        float envelope = MathF.Sin(MathF.PI * i / length);
                        loop[(start + i) % n] += MathF.Sin(w * i) * envelope * envelope * gain;
                    }
                }
            }
        }
    }

    // ---- The fight -------------------------------------------------------------------------------

    private static AudioClip MakeWhoosh()
    {
        uint seed = Seed("whoosh");
        var sound = Buffer(0.45f);
        Noise(sound, NoiseColor.Pink, seed, 1f);
        Noise(sound, NoiseColor.White, seed + 1, 0.3f);
        // The band rises with the bat's speed and falls as it passes.
        Filter.Sweep(sound, FilterKind.BandPass, t => 350f + 1700f * Envelope.SwellAt(t, 0.19f, 0.45f), q: 1.6f);
        Shape(sound, t => Envelope.SwellAt(t, 0.2f, 0.45f));
        Fade(sound, 0.002f, 0.02f);
        return Clip("whoosh", sound, peak: 0.75f);
    }

    private static AudioClip MakeHit()
    {
        uint seed = Seed("hit");
        var sound = Buffer(0.5f);
        var thump = Buffer(0.3f);
        Glide(thump, Waveform.Sine, 115f, 50f);
        Envelope.Exponential(thump, t60: 0.16f, attack: 0.001f);
        Mix(sound, thump, 1f, atSeconds: 0.005f);
        // The slap of the blow.
        var slap = Buffer(0.12f);
        Noise(slap.AsSpan(0, Samples(0.025f)), NoiseColor.White, seed, 1f);
        Filter.BandPass(slap, 950f, 0.8f);
        Envelope.Exponential(slap, t60: 0.08f);
        Mix(sound, slap, 0.9f, atSeconds: 0.005f);
        // A crunch underneath.
        var crunch = Buffer(0.05f);
        Pulses(crunch, _ => 250f, jitter: 0.6f, seed + 1);
        Filter.Resonate(crunch, [(1800f, 6f, 1f), (3200f, 8f, 0.5f)]);
        Envelope.Exponential(crunch, t60: 0.04f);
        Synth.Normalize(crunch, 1f);
        Mix(sound, crunch, 0.25f, atSeconds: 0.008f);
        Saturate(sound, 1.5f);
        Room.Reverb(sound, size: 0.3f, damping: 0.5f, wet: 0.1f);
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
        Tone(spring, Waveform.Sine, t => 185f * (1f + 0.05f * MathF.Sin(2f * MathF.PI * 24f * t)), 1f);
        Envelope.Exponential(spring, t60: 0.5f);
        Mix(jaws, spring, 0.15f);
        var knock = Buffer(0.2f);
        Glide(knock, Waveform.Sine, 95f, 60f);
        Envelope.Exponential(knock, t60: 0.15f, attack: 0.001f);
        Mix(jaws, knock, 0.5f);
        Mix(sound, jaws, 1f, atSeconds: 0.03f);
        Room.Reverb(sound, size: 0.3f, damping: 0.3f, wet: 0.1f);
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
        Synth.Normalize(noise, 1f);
        Mix(sound, noise, 0.25f);
        Filter.Sweep(sound, FilterKind.LowPass, 300f, 5000f, q: 2f);
        double phase = 0;
        Shape(sound, t =>
        {
            // The pulse quickens from 4 to 24 a second.
            phase += (4f + 20f * t / length) / Rate;
            return (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * (float)phase)) * MathF.Pow(t / length, 1.5f);
        });
        Saturate(sound, 1.5f);
        Fade(sound, 0.002f, 0.03f);
        return Clip("waveCharge", sound, peak: 0.85f);
    }

    private static AudioClip MakeWaveBlast()
    {
        uint seed = Seed("waveBlast");
        var sound = Buffer(2.4f);
        var boom = Buffer(1.6f);
        Glide(boom, Waveform.Sine, 62f, 28f);
        Envelope.Exponential(boom, t60: 1.2f, attack: 0.004f);
        Mix(sound, boom, 1f, atSeconds: 0.005f);
        var burst = Buffer(1.8f);
        Noise(burst, NoiseColor.White, seed, 0.6f);
        Noise(burst, NoiseColor.Brown, seed + 1, 1f);
        Filter.Sweep(burst, FilterKind.LowPass, 6000f, 150f, q: 0.8f);
        Envelope.Exponential(burst, t60: 1.5f, attack: 0.003f);
        Mix(sound, burst, 0.9f, atSeconds: 0.005f);
        var crackle = Buffer(0.8f);
        Pulses(crackle, t => 120f * (1f - t), jitter: 0.9f, seed + 2);
        Filter.HighPass(crackle, 1500f);
        Envelope.Exponential(crackle, t60: 0.6f);
        Synth.Normalize(crackle, 1f);
        Mix(sound, crackle, 0.2f, atSeconds: 0.02f);
        Saturate(sound, 1.3f);
        Room.Reverb(sound, size: 0.85f, damping: 0.5f, wet: 0.3f);
        Fade(sound, 0.001f, 0.3f);
        return Clip("waveBlast", sound, peak: 0.95f);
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
        var boom = Buffer(1.6f);
        Glide(boom, Waveform.Sine, 52f, 31f);
        Envelope.Exponential(boom, t60: 1.1f, attack: 0.003f);
        Mix(sound, boom, 0.9f, atSeconds: 0.005f);

        var cluster = Buffer(2.2f);
        foreach (var (hz, gain) in new[] { (110f, 0.5f), (116.5f, 0.45f), (155.6f, 0.35f), (233.1f, 0.25f) })
            Tone(cluster, Waveform.Saw, hz, gain);
        Filter.Sweep(cluster, FilterKind.LowPass, t => 3500f * Envelope.ExponentialAt(t, 1.5f) + 300f, q: 1.2f);
        Envelope.Exponential(cluster, t60: 2f, attack: 0.01f);
        Mix(sound, cluster, 0.5f, atSeconds: 0.005f);

        var shriek = Buffer(2.4f);
        var shake = Wander(seed, 8f);
        Tone(shriek, Waveform.Saw, t => 1760f * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 7f * t) + 0.01f * shake(t)), 0.5f);
        Tone(shriek, Waveform.Saw, t => 1864.7f * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 6.3f * t + 1f)), 0.5f);
        Filter.BandPass(shriek, 2400f, 1.5f);
        Envelope.Exponential(shriek, t60: 2.2f, attack: 0.02f);
        Mix(sound, shriek, 0.35f, atSeconds: 0.01f);

        Saturate(sound, 1.3f);
        Room.Reverb(sound, size: 0.85f, damping: 0.45f, wet: 0.35f);
        Fade(sound, 0.001f, 0.4f);
        return Clip("stinger", sound, peak: 0.95f);
    }

    /// <summary>A fixed seed from a sound's name (string hashes change between runs).</summary>
    private static uint Seed(string name, int take = 0)
    {
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return (hash ^ (uint)take) * 16777619;
    }
}
