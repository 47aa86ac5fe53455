using Kraw.Engine;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// Keeps the view steady when the body's capsule changes height: crouching drops the body's centre
/// and standing up lifts it at once, and this eases the eyes (the object it sits on, under the body)
/// after it over <see cref="EaseSeconds"/> instead of jerking them.
/// </summary>
public sealed class EyeLevel : Component
{
    /// <summary>Seconds in which about two thirds of a height change has reached the eyes.</summary>
    public const float EaseSeconds = 0.09f;

    public PlayerMovement Movement = null!;
    /// <summary>The eyes' place above the body's centre at rest.</summary>
    public float Rest;
    private float offset;

    /// <summary>Metres the eyes still lag behind their place at rest.</summary>
    public float Offset => offset;

    protected override void AfterFrame()
    {
        offset -= Movement.HeightShift;
        Movement.HeightShift = 0f;
        offset *= MathF.Exp(-Time.FrameTime / EaseSeconds);
        if (MathF.Abs(offset) < 1e-4f) offset = 0f;
        var local = Transform.LocalPosition;
        local.Y = Rest + offset;
        Transform.LocalPosition = local;
    }
}
