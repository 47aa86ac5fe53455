/*
 * Turns the camera from summed pointer and joystick input, then walks it within a box. Start seeds
 * the yaw and pitch from the placed transform; OnFrame accumulates them and rebuilds the rotation,
 * so turns made elsewhere are overwritten.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using EngineInput = Kraw.Engine.Input.Input;

namespace Kraw.Game.Scenes.Sandbox;

/// <summary>
/// The sandbox's free camera: walks with the movement joystick (or the movement keys), looks with a
/// drag on the free screen, the look joystick, or the mouse once Tab has locked the pointer.
/// </summary>
public sealed class SandboxViewer : Component
{
    public Joystick? move;
    public Joystick? look;
    public float speed = 2.2f;
    public float lookSpeed = 15f;
    /// <summary>
    /// Both corners share Y 1.6, which pins the eye height.
    /// </summary>
    public Vector3 roomMin = new(-3.6f, 1.6f, -3.6f);
    public Vector3 roomMax = new(3.6f, 1.6f, 3.6f);

    private float _yaw, _pitch;
    private bool _mouseLook;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        // Wrapped so that a placed pitch of 350 becomes -10 instead of being clamped to 80.
        _pitch = Angles.Wrap180(e.X);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (EngineInput.GetKeyDown(Key.Tab)) _mouseLook = !_mouseLook;
        if (_mouseLook) EngineInput.LockPointer();
        if (_mouseLook && EngineInput.GetKeyDown(Key.Escape)) _mouseLook = false;

        // With the default lookSpeed, a stick value of 1 turns 8 × 15 = 120 degrees a second.
        float lx = VirtualInput.GetAxis("Mouse X") + (look?.Horizontal ?? 0f) * 8f;
        float ly = VirtualInput.GetAxis("Mouse Y") + (look?.Vertical ?? 0f) * 8f;
        _yaw += lx * dt * lookSpeed;
        _pitch = Math.Clamp(_pitch - ly * dt * lookSpeed, -80f, 80f);
        Transform.Rotation = Angles.Euler(_pitch, _yaw, 0f);

        // The keys count only when no joystick is assigned; an idle one still gives zero.
        var d = move?.Direction ?? new Vector2(VirtualInput.GetAxis("Horizontal"), VirtualInput.GetAxis("Vertical"));
        // Yaw alone, so looking down doesn't slow the walk.
        var flatForward = Vector3.Transform(Vector3.UnitZ, Angles.Euler(0f, _yaw, 0f));
        var flatRight = Vector3.Transform(Vector3.UnitX, Angles.Euler(0f, _yaw, 0f));
        var p = Transform.Position + (flatRight * d.X + flatForward * d.Y) * speed * dt;
        Transform.Position = Vector3.Clamp(p, roomMin, roomMax);
    }
}
