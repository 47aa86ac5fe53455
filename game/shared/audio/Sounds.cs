using Kraw.Engine.Audio;
using static Kraw.Engine.Audio.Synth;

namespace Kraw.Game.Shared.Audio;

/// <summary>
/// The game's sounds, made from the synthesis kit the first time each is asked for and kept for
/// the life of the process. Scene builders give them to sources (<c>source.Clip = Sounds.Footstep</c>)
/// and to the clip fields of the level scripts; <see cref="Get"/> finds one by its name.
/// Every sound is the same on every run.
/// </summary>
public static partial class Sounds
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
        ["heavyStep"] = MakeHeavyStep,
        ["roar"] = MakeRoar,
        ["scream"] = MakeScream,
        ["yell"] = MakeYell,
        ["growl"] = MakeGrowl,
        ["breath"] = MakeBreath,
        ["heartbeat"] = MakeHeartbeat,
        ["drone"] = MakeDrone,
        ["theme"] = MakeTheme,
        ["nightAmbience"] = MakeNightAmbience,
        ["gust"] = MakeGust,
        ["crickets"] = MakeCrickets,
        ["whoosh"] = MakeWhoosh,
        ["hit"] = MakeHit,
        ["trapSnap"] = MakeTrapSnap,
        ["waveCharge"] = MakeWaveCharge,
        ["waveBlast"] = MakeWaveBlast,
        ["uiClick"] = MakeUiClick,
        ["torchClick"] = MakeTorchClick,
        ["stinger"] = MakeStinger,
        ["runnerStep"] = RunnerSounds.MakeStep,
        ["runnerFall"] = RunnerSounds.MakeFall,
        ["storyAmbient"] = StorySounds.MakeAmbient,
        ["engineDying"] = StorySounds.MakeEngineDying,
        ["JS"] = RireSounds.MakeJumpScare,
        ["dSound"] = RireSounds.MakeBranchCrack,
        ["chirpin"] = RireSounds.MakeDawnChorus,
        ["krawStep"] = RireSounds.MakeKrawStep,
    };

    /// <summary>What the mix makes of a sound: the beds duck while a scare sounds.</summary>
    private static readonly Dictionary<string, AudioRole> Roles = new()
    {
        ["nightAmbience"] = AudioRole.Bed,
        ["drone"] = AudioRole.Bed,
        ["storyAmbient"] = AudioRole.Bed,
        ["stinger"] = AudioRole.Scare,
        ["JS"] = AudioRole.Scare,
        ["roar"] = AudioRole.Scare,
        ["scream"] = AudioRole.Scare,
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> Library =
        Makers.Keys.Concat(ParkourSounds.Makers.Keys).ToDictionary(name => name, name => new Lazy<AudioClip>(() => Make(name), LazyThreadSafetyMode.ExecutionAndPublication));

    // Made once a run, and read back from the user's cache while the recipe stays the same.
    private static AudioClip Make(string name)
    {
        var maker = Makers.TryGetValue(name, out var make) ? make : ParkourSounds.Makers[name];
        var clip = ClipCache.Shared.GetOrMake(name, ClipCache.VersionOf(maker), maker);
        clip.Role = Roles.GetValueOrDefault(name);
        return clip;
    }

    /// <summary>The sounds meant to loop: they join without a click.</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string> { "heartbeat", "drone", "theme", "nightAmbience", "storyAmbient", "chirpin" };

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
    /// <summary>The stalker's heavy step on the boards, in three takes.</summary>
    public static AudioClip HeavyStep => Get("heavyStep");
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
    /// <summary>The night's bed of wind; loops. Gusts, crickets and creaks go over it (<see cref="NightSounds"/>).</summary>
    public static AudioClip NightAmbience => Get("nightAmbience");
    public static AudioClip Gust => Get("gust");
    public static AudioClip Crickets => Get("crickets");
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
    /// <summary>A torch's thumb switch: the slider's scrape and its click home, in a plastic case.</summary>
    public static AudioClip TorchClick => Get("torchClick");
    /// <summary>A horror sting for a scare.</summary>
    public static AudioClip Stinger => Get("stinger");

    /// <summary>Makes a sound afresh, bypassing the cache (tests compare it with the kept one).</summary>
    internal static AudioClip MakeAgain(string name) => Make(name);

    /// <summary>A fixed seed from a sound's name (string hashes change between runs).</summary>
    internal static uint Seed(string name, int take = 0)
    {
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return (hash ^ (uint)take) * 16777619;
    }
}
