using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.TestScenes;

/// <summary>A lamp of the sandbox: its light flickers like a failing bulb or a candle; a button switches it, a slider sets its strength.</summary>
public sealed class SandboxLamp : Component
{
    public Light? Bulb;
    public MeshRenderer? Shade;
    public float Intensity = 1.5f;
    public float Flicker = 0.12f;
    public bool On = true;

    private Color _glow;

    protected override void Start()
    {
        if (Shade?.Material is { } m) _glow = m.Emission;
    }

    protected override void OnFrame()
    {
        if (Bulb == null) return;
        float t = Time.GameTime;
        // A few sines of unrelated periods read as an unsteady flame and repeat the same in every run.
        float wobble = MathF.Sin(t * 7.3f) * 0.5f + MathF.Sin(t * 13.1f + 1.7f) * 0.3f + MathF.Sin(t * 29.7f + 0.4f) * 0.2f;
        Bulb.Intensity = On ? Intensity * (1f + Flicker * wobble) : 0f;
        if (Shade?.Material is { } m) m.Emission = On ? _glow * (0.9f + Flicker * wobble) : Color.Black;
    }

    /// <summary>The lamp button.</summary>
    public void Switch()
    {
        On = !On;
        Log.Info($"sandbox: lamp {(On ? "on" : "off")}");
    }

    /// <summary>The lamp slider.</summary>
    public void SetStrength(float value) => Intensity = value;
}
