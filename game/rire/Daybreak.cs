using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Rire;

/// <summary>
/// The ending's dawn, on each of its scenes (while one is active): the sky brightens from the east
/// over <see cref="seconds"/> of the ending, the sun's low warm light on this object rises with it,
/// the moon fades, the ambient light warms and the fog thins, so the last shot reads as morning. The
/// progress lives in the sky itself, so the second scene carries on where the first left it.
/// </summary>
public sealed class Daybreak : Component
{
    public float seconds = 44f;
    public float nightFog = RireWorld.NightFog, morningFog = 0.009f;
    public float sunIntensity = 1.5f;
    /// <summary>How high the sun stands when the dawn begins and once it is morning, in degrees.</summary>
    public float firstLight = 2f, morningSun = 20f;
    public Color nightAmbient = RireWorld.NightAmbient;
    public Color morningAmbient = new(0.46f, 0.44f, 0.45f);

    private Light _sun = null!;
    // Where the sun rises: the heading its light shines from, as the scene placed it.
    private float _east;

    protected override void Start()
    {
        _sun = GetComponentInChildren<Light>()!;
        _east = Angles.ToEuler(_sun.Transform.Rotation).Y;
        Apply();
    }

    protected override void OnFrame()
    {
        var sky = RenderSettings.Sky;
        if (sky != null) sky.Dawn = MathF.Min(1f, sky.Dawn + Time.FrameTime / MathF.Max(seconds, 0.01f));
        Apply();
    }

    private void Apply()
    {
        var sky = RenderSettings.Sky;
        if (sky == null) return;
        float dawn = sky.Dawn;
        // Light comes up slowly at first, then faster, as a real dawn's does.
        float light = dawn * dawn * (3f - 2f * dawn);
        _sun.Transform.Rotation = Angles.Euler(firstLight + (morningSun - firstLight) * light, _east, 0f);
        sky.SunDirection = -_sun.Transform.Forward;
        _sun.Intensity = sunIntensity * (0.15f + 0.85f * light);
        RenderSettings.AmbientColor = Color.Lerp(nightAmbient, morningAmbient, light);
        RenderSettings.FogDensity = nightFog + (morningFog - nightFog) * light;
        foreach (var other in SceneObject.FindObjectsOfType<Light>())
            if (other != _sun && other.Type == LightType.Directional && other.SceneObject.Name == "Moon") other.Intensity = RireWorld.MoonIntensity * (1f - light);
    }
}
