namespace Kraw.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light: directional (the moon; shines along its object's forward axis), point (a bulb; reaches
/// <see cref="Range"/> metres) or spot (a torch; a cone of <see cref="SpotAngle"/> degrees along forward).
/// </summary>
public sealed class Light : Component
{

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Metres beyond which a point or spot light gives nothing.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>The full opening angle of a spot light's cone in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    /// <summary>The part of the cone (0..1 of its angle) lit at full strength; the rest fades to the rim.</summary>
    public float SpotSoftness { get; set; } = 0.25f;
    /// <summary>
    /// Whether a directional or spot light casts shadows (a shadow map of its own while it lights the
    /// view, as many as <see cref="ShadowSettings.MaxShadowedLights"/> allows, directional lights first).
    /// </summary>
    public bool Shadows { get; set; }
    /// <summary>
    /// Whether a point light stops at the walls round it: it lights only the box between the first
    /// wall-sized static colliders along the six axes from it (the room it hangs in).
    /// </summary>
    public bool StopsAtWalls { get; set; } = true;

    // The room last found round the lamp, and where the lamp stood then.
    internal System.Numerics.Vector3 RoomFoundAt = new(float.NaN);
    internal float RoomFoundFor;
    internal System.Numerics.Vector3 RoomMin = new(float.NegativeInfinity), RoomMax = new(float.PositiveInfinity);

    protected internal override void OnEnable() => Runtime.System<RenderWorld>().Add(this);
    protected internal override void OnDisable() => Runtime.TryGetSystem<RenderWorld>()?.Remove(this);
}
