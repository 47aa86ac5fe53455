namespace Kraw.Engine.Rendering;

/// <summary>
/// How the 3-D picture is finished before the interface goes over it: a filmic tone curve (a deeper
/// toe in the shadows, a soft shoulder under white), the film effects (a vignette and a fine grain that
/// moves every frame), a bloom round what is brightest (lamps, lit windows), and the player's
/// brightness (a factor on the light, 1 as the scene was lit). <see cref="Plain"/> finishes nothing.
/// </summary>
public sealed record FilmLook(bool ToneCurve, bool FilmEffects, bool Bloom, float Brightness)
{
    /// <summary>What the game starts with: the curve and the film effects, the bloom left for a faster machine.</summary>
    public static readonly FilmLook Default = new(true, true, false, 1f);
    public static readonly FilmLook Everything = new(true, true, true, 1f);
    public static readonly FilmLook Plain = new(false, false, false, 1f);

    public const float MinBrightness = 0.5f, MaxBrightness = 2f;

    /// <summary>Whether any part changes the picture: the plain look has the finishing pass only encode it for the display.</summary>
    public bool Finishes => ToneCurve || FilmEffects || Bloom || Brightness != 1f;

    /// <summary>How hard the curve is driven: the scene's white (1) lands on the curve's white.</summary>
    public const float CurveExposure = 1f;

    /// <summary>How far up the darks the curve eases in: below it the picture stays near as it was
    /// (only a tenth darker), so the night levels, lit to be read there, keep what they show.</summary>
    public const float ToeEnd = 0.1f;

    /// <summary>
    /// What the finishing pass shows for a linear light in the middle of the picture (where the vignette
    /// darkens nothing and the grain averages out), 0 to 1 as the display is driven: times the
    /// brightness, through the tone curve when it is on, encoded for the display.
    /// </summary>
    public float Shown(float linear)
    {
        float light = MathF.Max(linear, 0f) * Math.Clamp(Brightness, MinBrightness, MaxBrightness);
        if (ToneCurve) light = Curve(light);
        return MathF.Pow(Math.Clamp(light, 0f, 1f), 1f / 2.2f);
    }

    /// <summary>
    /// The tone curve on a linear value (0 to 1 as the scene was drawn): a filmic curve (Narkowicz's
    /// fit of the ACES one) driven by <see cref="CurveExposure"/> and scaled so that 0 stays black and
    /// 1 white, eased in over the darks up to <see cref="ToeEnd"/> from a tenth below the value itself.
    /// </summary>
    public static float Curve(float linear)
    {
        static float Fit(float x) => Math.Clamp(x * (2.51f * x + 0.03f) / (x * (2.43f * x + 0.59f) + 0.14f), 0f, 1f);
        float x = Math.Max(linear, 0f);
        float t = Math.Clamp(x / ToeEnd, 0f, 1f);
        float ease = t * t * (3f - 2f * t);
        return x * 0.9f + (Fit(x * CurveExposure) / Fit(CurveExposure) - x * 0.9f) * ease;
    }
}
