using Kraw.Engine;
using Kraw.Engine.Audio;

namespace Kraw.Game.LevelOne;

/// <summary>The house settling: a clip played once on its own source now and then, at random.</summary>
public sealed class AmbientCreaks : Component
{
    public AudioClip? clip;
    public float minWait = 4f;
    public float maxWait = 11f;

    private AudioSource source = null!;
    private float wait;

    protected override void Start()
    {
        source = GetComponent<AudioSource>()!;
        wait = Rand.Range(minWait, maxWait);
    }

    protected override void OnFrame()
    {
        wait -= Time.FrameTime;
        if (wait > 0f || clip == null) return;
        source.PlayOneShot(clip, Rand.Range(0.5f, 1f));
        wait = Rand.Range(minWait, maxWait);
    }
}
