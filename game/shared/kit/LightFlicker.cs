using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Kit;

/// <summary>
/// A failing bulb: its light (and its glass's glow, when given) wavers a little all the time and now
/// and then cuts out for a moment.
/// </summary>
public sealed class LightFlicker : Component
{
    /// <summary>How much it wavers, as a share of its full strength.</summary>
    public float Waver = 0.15f;
    public float MinDarkWait = 2f;
    public float MaxDarkWait = 9f;
    public MeshRenderer? Glass;

    private Light light = null!;
    private float full;
    private Color glow;
    private float darkIn;
    private float darkFor;
    private float target = 1f, level = 1f, nextChange;

    protected override void Start()
    {
        light = GetComponent<Light>()!;
        full = light.Intensity;
        if (Glass != null) glow = Glass.Material!.Emission;
        darkIn = Rand.Range(MinDarkWait, MaxDarkWait);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        nextChange -= dt;
        if (nextChange <= 0f)
        {
            target = 1f - Rand.Range(0f, Waver);
            nextChange = Rand.Range(0.05f, 0.2f);
        }
        level = Numbers.MoveTowards(level, target, dt * 3f);

        darkIn -= dt;
        if (darkIn <= 0f && darkFor <= 0f) darkFor = Rand.Range(0.05f, 0.25f);
        float k = level;
        if (darkFor > 0f)
        {
            k *= 0.08f;
            darkFor -= dt;
            if (darkFor <= 0f) darkIn = Rand.Range(MinDarkWait, MaxDarkWait);
        }
        light.Intensity = full * k;
        if (Glass != null) Glass.Material!.Emission = glow * k;
    }
}
