using Kraw.Engine;
using Kraw.Engine.Audio;

namespace Kraw.Game.LevelOne;

/// <summary>The house settling: a clip played once on its own source now and then, at random.</summary>
public sealed class AmbientCreaks : Component
{
    public AudioClip? Clip;
    public float MinWait = 4f;
    public float MaxWait = 11f;

    private AudioSource source = null!;
    private float wait;

    protected override void Start()
    {
        source = GetComponent<AudioSource>()!;
        wait = Rand.Range(MinWait, MaxWait);
    }

    protected override void OnFrame()
    {
        wait -= Time.FrameTime;
        if (wait > 0f || Clip == null) return;
        source.PlayOneShot(Clip, Rand.Range(0.5f, 1f));
        wait = Rand.Range(MinWait, MaxWait);
    }
}
