using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The parkour look: the look axes, scaled and smoothed, pitch the camera and turn the body left and
/// right (or the camera itself, without a body), within <see cref="ClampInDegrees"/>. The accumulated
/// angles are kept apart from the transforms, so the view never drifts or turns over.
/// </summary>
public sealed class CameraMovement : Component
{
    private Vector2 _mouseAbsolute;
    private Vector2 _smoothMouse;
    /// <summary>The body that is turned left and right; optional.</summary>
    public SceneObject? CharacterBody;
    /// <summary>Total range of yaw (x) and pitch (y) in degrees; 360 or more means no limit.</summary>
    public Vector2 ClampInDegrees = new(360f, 180f);
    public Vector2 Sensitivity = new(2f, 2f);
    public Vector2 Smoothing = new(3f, 3f);
    /// <summary>The camera's starting local orientation as Euler angles (x, y); taken at start.</summary>
    public Vector2 TargetDirection;
    /// <summary>The body's starting local orientation as Euler angles (x, y); taken at start.</summary>
    public Vector2 TargetCharacterDirection;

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
        TargetDirection = new Vector2(euler.X, euler.Y);
        if (CharacterBody != null)
        {
            var body = CharacterBody.Transform.LocalEulerAngles;
            TargetCharacterDirection = new Vector2(body.X, body.Y);
        }
    }

    /// <summary>The frames the smoothing is counted in: a sixtieth of a second each, whatever the frame rate.</summary>
    public const float SmoothingFrame = 1f / 60f;

    /// <summary>
    /// The share of the way to the new step covered in a frame of <paramref name="dt"/>: 1 / smoothing
    /// in a sixtieth of a second, compounded for longer or shorter frames, so the lag lasts as long at
    /// 30 as at 144 frames a second. Whatever the factor, the smoothed steps add up to the raw ones.
    /// </summary>
    public static float SmoothingFactor(float smoothing, float dt)
    {
        if (smoothing <= 1f) return 1f;
        return 1f - MathF.Pow(1f - 1f / smoothing, dt / SmoothingFrame);
    }

    protected override void OnFrame()
    {
        Input.LockPointer();
        var targetOrientation = Angles.Euler(TargetDirection.X, TargetDirection.Y, 0f);
        var targetCharacterOrientation = Angles.Euler(TargetCharacterDirection.X, TargetCharacterDirection.Y, 0f);

        var step = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * Sensitivity * Smoothing;
        if (PlayerSettings.LookSmoothing(Runtime.Prefs))
        {
            float dt = Time.UnscaledFrameTime;
            _smoothMouse.X = Numbers.Lerp(_smoothMouse.X, step.X, SmoothingFactor(Smoothing.X, dt));
            _smoothMouse.Y = Numbers.Lerp(_smoothMouse.Y, step.Y, SmoothingFactor(Smoothing.Y, dt));
        }
        else _smoothMouse = step; // the mouse's counts, with no lag
        _mouseAbsolute += _smoothMouse;

        if (ClampInDegrees.X < 360f) _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -ClampInDegrees.X * 0.5f, ClampInDegrees.X * 0.5f);
        if (ClampInDegrees.Y < 360f) _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -ClampInDegrees.Y * 0.5f, ClampInDegrees.Y * 0.5f);

        var right = Vector3.Transform(Vector3.UnitX, targetOrientation);
        var camera = Angles.AngleAxis(-_mouseAbsolute.Y, right) * targetOrientation;
        Transform.LocalRotation = camera;

        if (CharacterBody != null)
        {
            CharacterBody.Transform.LocalRotation = Angles.AngleAxis(_mouseAbsolute.X, Vector3.UnitY) * targetCharacterOrientation;
        }
        else
        {
            var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(camera));
            Transform.LocalRotation = camera * Angles.AngleAxis(_mouseAbsolute.X, up);
        }
    }
}
