namespace Kraw.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The running scene's ambient light and fog: one per runtime, back to its defaults whenever a scene
/// unloads. Scene builders set it through <c>scene.Environment()</c>, scripts through the
/// <see cref="RenderSettings"/> facade; both reach this one object.
/// </summary>
public sealed class RenderEnvironment
{
    public static readonly Color DefaultAmbient = new(0.2f, 0.2f, 0.22f);
    private static readonly Color DefaultFogColor = new(0.02f, 0.02f, 0.03f);

    public Color AmbientColor { get; set; } = DefaultAmbient;
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = DefaultFogColor;
    public float FogDensity { get; set; } = 0.05f;
    public float FogStart { get; set; }
    public float FogEnd { get; set; } = 50f;
    /// <summary>The sky drawn behind everything, or null for the cameras' flat colours.</summary>
    public Sky? Sky { get; set; }

    /// <summary>Ambient light and fog at once, as a scene builder sets them (fog on, exponential-squared unless told).</summary>
    public void Set(Color ambient, Color fogColor, float fogDensity, FogMode fogMode = FogMode.ExponentialSquared)
    {
        AmbientColor = ambient;
        Fog = true;
        FogMode = fogMode;
        FogColor = fogColor;
        FogDensity = fogDensity;
    }

    internal void Reset()
    {
        AmbientColor = DefaultAmbient;
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = DefaultFogColor;
        FogDensity = 0.05f;
        FogStart = 0f;
        FogEnd = 50f;
        Sky = null;
    }
}

/// <summary>The running scene's ambient light and fog, for the game's scripts.</summary>
public static class RenderSettings
{
    private static RenderEnvironment E => Runtime.Current.System<RenderWorld>().Environment;
    public static Color AmbientColor { get => E.AmbientColor; set => E.AmbientColor = value; }
    public static bool Fog { get => E.Fog; set => E.Fog = value; }
    public static FogMode FogMode { get => E.FogMode; set => E.FogMode = value; }
    public static Color FogColor { get => E.FogColor; set => E.FogColor = value; }
    public static float FogDensity { get => E.FogDensity; set => E.FogDensity = value; }
    public static float FogStart { get => E.FogStart; set => E.FogStart = value; }
    public static float FogEnd { get => E.FogEnd; set => E.FogEnd = value; }
    public static Sky? Sky { get => E.Sky; set => E.Sky = value; }
}

public static class SceneRendering
{
    /// <summary>The ambient light and fog of the runtime this scene belongs to.</summary>
    public static RenderEnvironment Environment(this Scene scene) => scene.Runtime.System<RenderWorld>().Environment;
}
