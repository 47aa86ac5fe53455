using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The parkour look: the look axes, scaled and smoothed, pitch the camera and turn the body left and
/// right (or the camera itself, without a body), within <see cref="clampInDegrees"/>. The accumulated
/// angles are kept apart from the transforms, so the view never drifts or turns over.
/// </summary>
public sealed class CameraMovement : Component
{
    private Vector2 _mouseAbsolute;
    private Vector2 _smoothMouse;
    /// <summary>The body that is turned left and right; optional.</summary>
    public SceneObject? characterBody;
    /// <summary>Total range of yaw (x) and pitch (y) in degrees; 360 or more means no limit.</summary>
    public Vector2 clampInDegrees = new(360f, 180f);
    public Vector2 sensitivity = new(2f, 2f);
    public Vector2 smoothing = new(3f, 3f);
    /// <summary>The camera's starting local orientation as Euler angles (x, y); taken at start.</summary>
    public Vector2 targetDirection;
    /// <summary>The body's starting local orientation as Euler angles (x, y); taken at start.</summary>
    public Vector2 targetCharacterDirection;

    /// <summary>The accumulated look angles in degrees: x yaw, y pitch (up positive).</summary>
    public Vector2 MouseAbsolute => _mouseAbsolute;

    /// <summary>Forgets the accumulated look: the view returns to the starting directions (a level placing the player).</summary>
    public void ResetLook()
    {
        _mouseAbsolute = Vector2.Zero;
        _smoothMouse = Vector2.Zero;
    }

    protected override void Start()
    {
        var euler = Transform.LocalEulerAngles;
        targetDirection = new Vector2(euler.X, euler.Y);
        if (characterBody != null)
        {
            var body = characterBody.Transform.LocalEulerAngles;
            targetCharacterDirection = new Vector2(body.X, body.Y);
        }
    }

    protected override void OnFrame()
    {
        Input.LockPointer();
        var targetOrientation = Angles.Euler(targetDirection.X, targetDirection.Y, 0f);
        var targetCharacterOrientation = Angles.Euler(targetCharacterDirection.X, targetCharacterDirection.Y, 0f);

        var step = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * sensitivity * smoothing;
        _smoothMouse.X = Numbers.Lerp(_smoothMouse.X, step.X, 1f / smoothing.X);
        _smoothMouse.Y = Numbers.Lerp(_smoothMouse.Y, step.Y, 1f / smoothing.Y);
        _mouseAbsolute += _smoothMouse;

        if (clampInDegrees.X < 360f) _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        var right = Vector3.Transform(Vector3.UnitX, targetOrientation);
        var camera = Angles.AngleAxis(-_mouseAbsolute.Y, right) * targetOrientation;
        Transform.LocalRotation = camera;

        if (characterBody != null)
        {
            characterBody.Transform.LocalRotation = Angles.AngleAxis(_mouseAbsolute.X, Vector3.UnitY) * targetCharacterOrientation;
        }
        else
        {
            var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(camera));
            Transform.LocalRotation = camera * Angles.AngleAxis(_mouseAbsolute.X, up);
        }
    }
}
