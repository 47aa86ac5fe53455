using Kraw.Engine;
using Kraw.Engine.Audio;

namespace Kraw.Game.Rire;

/// <summary>
/// The monster growls now and then while it hunts: a take of the growl every few seconds at uneven
/// times, from its own voice, so the player can find it by ear and never learns a loop. Quiet while
/// it is held in a trap (its wind-up speaks then), once the player is lost, and once it is dead.
/// </summary>
public sealed class HuntingGrowls : Component
{
    public float MinInterval = 3.5f, MaxInterval = 7.5f;

    private Attacker attacker = null!;
    private AudioSource voice = null!;
    private Health health = null!;
    private float due;
    // Its own generator, so that its growls do not shift the game's random numbers.
    private SynthRandom random = new(0x6A0Bu);

    protected override void Start()
    {
        attacker = GetComponent<Attacker>()!;
        voice = GetComponent<AudioSource>()!;
        health = GetComponent<Health>()!;
        // The first soon after the hunt begins: it announces itself.
        due = random.Range(1f, 2.5f);
    }

    protected override void OnFrame()
    {
        if (!attacker.Activated || attacker.InBearTrap || attacker.IsPlayerLost || health.Died || voice.Clip == null) return;
        due -= Time.FrameTime;
        if (due > 0f) return;
        voice.PlayOneShot(voice.Clip);
        due = Next();
    }

    private float Next() => random.Range(MinInterval, MaxInterval);
}
