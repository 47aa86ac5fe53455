using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Services;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The touch look: a drag (or the locked mouse) turns the body left and right and pitches the head
/// pivot up and down. One frame's pitch step is limited to 45 degrees, and the view stops just short of
/// straight up or down instead of turning over. The look speed starts from the player's stored choice.
/// </summary>
public sealed class RotateCamera : Component
{
    public const float MaxPitchStep = 45f;
    /// <summary>How far up or down the view goes.</summary>
    public const float MaxPitch = 89f;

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

        // The turn is about the world's up axis and the pitch about the head's own right axis, each
        // kept on its own: turning in the head's frame would tip the pitch by an amount that depends
        // on the frame rate. Like the old Euler read-back, the pitch stops just short of vertical.
        float yaw = Angles.ToEuler(t_.Rotation).Y + yawStep;
        float pitch = Math.Clamp(Angles.Wrap180(Angles.ToEuler(OriginTransform.Rotation).X) - pitchStep, -MaxPitch, MaxPitch);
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
        Prefs.SetFloat(PrefKeys.LookSpeed, x);
    }
}
