using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Services;

namespace Kraw.Game.Player;

/// <summary>
/// The touch look: a drag (or the locked mouse) turns the body left and right and pitches the head
/// pivot up and down. One frame's pitch step is limited to 45 degrees; the pivot's pitch is read back
/// as an Euler angle each frame, which keeps the view from turning over past straight up or down.
/// </summary>
public sealed class RotateCamera : Component
{
    public const float MaxPitchStep = 45f;

    /// <summary>Degrees a second for each unit of the look axes.</summary>
    public float RotationSpeed = 15f;
    /// <summary>The head pivot that carries the view.</summary>
    public Transform OriginTransform = null!;
    private float rotationY;
    private Transform t_ = null!;

    protected override void OnCreate() => t_ = Transform;

    protected override void OnFrame()
    {
        float lx = VirtualInput.GetAxis("Mouse X");
        float ly = VirtualInput.GetAxis("Mouse Y");
        rotationY = ly * Time.FrameTime * RotationSpeed;
        float yawStep = lx * Time.FrameTime * RotationSpeed;
        float pitchStep = Math.Clamp(rotationY, -MaxPitchStep, MaxPitchStep);

        t_.Rotate(Vector3.UnitY, yawStep, Space.Self);
        OriginTransform.Rotation *= Angles.Euler(-pitchStep, yawStep, 0f);

        float yaw = Angles.ToEuler(t_.Rotation).Y;
        float pitch = Angles.ToEuler(OriginTransform.Rotation).X;
        t_.Rotation = Angles.Euler(0f, yaw, 0f);
        OriginTransform.Rotation = Angles.Euler(pitch, yaw, 0f);
    }

    /// <summary>Faces the body along yaw <paramref name="YVal"/> and levels the head facing the world's forward axis.</summary>
    public void Reset(float YVal)
    {
        t_.Rotation = Angles.Euler(0f, YVal, 0f);
        OriginTransform.Rotation = Quaternion.Identity;
    }

    /// <summary>Bound to a sensitivity control: the new look speed, stored under "Sensitivity".</summary>
    public void SpeedChange(float x)
    {
        RotationSpeed = x;
        Prefs.SetFloat("Sensitivity", x);
    }
}
