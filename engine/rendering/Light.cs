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

    protected internal override void OnEnable() => Runtime.System<RenderWorld>().Add(this);
    protected internal override void OnDisable() => Runtime.TryGetSystem<RenderWorld>()?.Remove(this);
}
