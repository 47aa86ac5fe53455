using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>
/// A sky drawn behind everything instead of the camera's flat colour: a gradient from the horizon to
/// the zenith, a moon with its glow, stars, slow clouds, and a dawn that brightens it from the side of
/// the sun (<see cref="Dawn"/> from 0, night, to 1, morning). Colours are written as artists see them.
/// While <see cref="FogFollowsHorizon"/> (the default) the fog takes the sky's colour at the horizon,
/// so the far hills melt into it. Set on a scene's environment: <c>scene.Environment().Sky = new Sky { ... }</c>.
/// </summary>
public sealed class Sky
{
    public Color Zenith { get; set; } = new(0.006f, 0.008f, 0.018f);
    public Color Horizon { get; set; } = new(0.03f, 0.036f, 0.055f);
    /// <summary>Towards the moon (normalised when drawn).</summary>
    public Vector3 MoonDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, 0.5f, 0.6f));
    public Color MoonColor { get; set; } = new(0.85f, 0.88f, 0.95f);
    /// <summary>The moon's angular radius, in degrees.</summary>
    public float MoonSize { get; set; } = 1.6f;
    /// <summary>How bright the halo round the moon is (0: none).</summary>
    public float MoonGlow { get; set; } = 0.35f;
    /// <summary>How many stars show, 0 to 1.</summary>
    public float Stars { get; set; } = 0.6f;
    /// <summary>How much of the sky the clouds cover, 0 to 1.</summary>
    public float Clouds { get; set; } = 0.45f;
    public Color CloudColor { get; set; } = new(0.05f, 0.055f, 0.07f);
    /// <summary>Metres a second the clouds drift, along x and z of a layer a kilometre up.</summary>
    public Vector2 Wind { get; set; } = new(6f, 2f);

    /// <summary>0 at night, 1 once morning has come: the sky, the moon and the stars blend towards the dawn's.</summary>
    public float Dawn { get; set; }
    /// <summary>Towards the rising sun.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(1f, 0.15f, 0.2f));
    public Color DawnZenith { get; set; } = new(0.42f, 0.56f, 0.76f);
    public Color DawnHorizon { get; set; } = new(0.95f, 0.74f, 0.56f);
    public Color SunColor { get; set; } = new(1f, 0.78f, 0.5f);

    public bool FogFollowsHorizon { get; set; } = true;

    /// <summary>The colour at the horizon now, away from the sun: what the fog takes.</summary>
    public Color HorizonNow => Color.Lerp(Horizon, DawnHorizon * 0.8f, Numbers.Clamp01(Dawn));
}
