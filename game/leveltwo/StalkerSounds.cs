using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Navigation;
using Kraw.Game.Shared.Audio;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// What the player hears of a stalker: its heavy steps while it moves (so he can tell where it is
/// through the walls), quicker and louder once it runs, a roar when it takes up the chase and a
/// scream when it grabs him (its patrol is switched off then). Sits beside the <see cref="StalkerBrain"/>;
/// the steps play from <see cref="Steps"/> (its feet), the voice from the object's own source.
/// </summary>
public sealed class StalkerSounds : Component
{
    public float WalkStepInterval = 0.62f;
    public float RunStepInterval = 0.3f;
    public float WalkStepVolume = 0.9f;
    /// <summary>Where its steps sound from; its own source when none is given.</summary>
    public AudioSource? Steps;

    private AudioSource source = null!;
    private NavAgent agent = null!;
    private WaypointPatrol patrol = null!;
    private StalkerBrain ai = null!;
    private float stepTimer;
    private bool roared;
    private bool screamed;

    protected override void Start()
    {
        source = GetComponent<AudioSource>()!;
        Steps ??= source;
        agent = GetComponent<NavAgent>()!;
        patrol = GetComponent<WaypointPatrol>()!;
        ai = GetComponent<StalkerBrain>()!;
    }

    protected override void OnFrame()
    {
        if (screamed) return;
        if (!patrol.Enabled)
        {
            source.PlayOneShot(Sounds.Scream);
            screamed = true;
            return;
        }
        if (!roared && ai.Pursuing)
        {
            source.PlayOneShot(Sounds.Roar);
            roared = true;
        }
        if (!agent.Enabled || agent.Velocity.LengthSquared() < 0.04f)
        {
            stepTimer = 0f;
            return;
        }
        stepTimer -= Time.FrameTime;
        if (stepTimer > 0f) return;
        Steps!.PlayOneShot(Sounds.HeavyStep, ai.Pursuing ? 1f : WalkStepVolume);
        stepTimer = ai.Pursuing ? RunStepInterval : WalkStepInterval;
    }
}
