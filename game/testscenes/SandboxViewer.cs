using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using EngineInput = Kraw.Engine.Input.Input;

namespace Kraw.Game.TestScenes;

/// <summary>
/// The sandbox's camera: it follows the player from behind and a little above (V puts it in his
/// eyes and back), and turns him with the look: a drag on the free screen, the look joystick, Q and
/// E, or the mouse once a click or Tab has captured the pointer. Behind him it never goes through a wall: it
/// comes in to what stands between (the thing in the hall, on the layer that queries ignore, is looked past).
/// </summary>
[ExecutionOrder(-10)]
public sealed class SandboxViewer : Component
{
    public Transform? Target;
    public Joystick? Look;
    public float LookSpeed = 15f;
    /// <summary>Degrees a second that Q and E turn.</summary>
    public float KeyTurnSpeed = 110f;
    public float EyeHeight = 1.62f;
    /// <summary>Where the camera sits behind the player's head: metres back and up.</summary>
    public float Distance = 3.2f;
    public float Height = 0.3f;
    /// <summary>Metres to the right of his head, so that he stands aside and the way ahead shows.</summary>
    public float Shoulder = 0.55f;
    public bool FirstPerson;
    /// <summary>Bodies hidden while the camera is in the player's eyes.</summary>
    public MeshRenderer[] Body = [];

    private const float CameraRadius = 0.2f;
    private const float HideBodyCloserThan = 0.9f;

    private float _yaw, _pitch = 9f;
    private float _pulledIn = float.MaxValue;

    public float Yaw => _yaw;

    protected override void Start()
    {
        if (Target != null) _yaw = Angles.ToEuler(Target.Rotation).Y;
        ApplyView();
        Place(snap: true);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        // The mouse turns the view once a click into it or Tab captures the pointer; Escape lets go.
        EngineInput.LockPointer();
        if (EngineInput.GetKeyDown(Key.V))
        {
            FirstPerson = !FirstPerson;
            ApplyView();
        }

        float lx = VirtualInput.GetAxis("Mouse X") + (Look?.Horizontal ?? 0f) * 8f;
        float ly = VirtualInput.GetAxis("Mouse Y") + (Look?.Vertical ?? 0f) * 8f;
        float keys = (EngineInput.GetKey(Key.E) ? 1f : 0f) - (EngineInput.GetKey(Key.Q) ? 1f : 0f);
        _yaw = Angles.Wrap360(_yaw + lx * dt * LookSpeed + keys * KeyTurnSpeed * dt);
        _pitch = Math.Clamp(_pitch - ly * dt * LookSpeed, -70f, 70f);
        // The player faces where the camera looks, so W walks away from it.
        if (Target != null) Target.Rotation = Angles.Euler(0f, _yaw, 0f);
    }

    protected override void AfterFrame() => Place(snap: false);

    /// <summary>Eyes or behind: the camera's place now that the player has moved this frame.</summary>
    private void Place(bool snap)
    {
        if (Target == null) return;
        var rotation = Angles.Euler(_pitch, _yaw, 0f);
        // Where he is drawn, not where the last physics step left him, or the view would stutter.
        var head = Runtime.Poses.DrawnPosition(Target) + new Vector3(0f, EyeHeight, 0f);
        if (FirstPerson)
        {
            ShowBody(false);
            Transform.SetPositionAndRotation(head, rotation);
            return;
        }
        // Behind the head along the view, lifted a little, so that the player stands low in the picture.
        var back = -Vector3.Transform(Vector3.UnitZ, rotation) * Distance + Vector3.Transform(Vector3.UnitX, Angles.Euler(0f, _yaw, 0f)) * Shoulder + new Vector3(0f, Height, 0f);
        float length = back.Length();
        var direction = back / length;
        float room = length;
        if (PhysicsQueries.SphereCast(head, CameraRadius, direction, out var hit, length, triggers: QueryTriggers.Ignore))
            room = MathF.Max(0.2f, hit.Distance - 0.05f);
        // A wall pulls the camera in at once; it eases back out when the way is clear again.
        _pulledIn = snap || room < _pulledIn ? room : Numbers.MoveTowards(_pulledIn, room, 4f * Time.FrameTime);
        // Pressed up against him, the camera would see nothing but his coat.
        ShowBody(_pulledIn > HideBodyCloserThan);
        Transform.SetPositionAndRotation(head + direction * _pulledIn, rotation);
    }

    private void ApplyView() => ShowBody(!FirstPerson);

    private void ShowBody(bool show)
    {
        foreach (var r in Body)
            if (r.Enabled != show) r.Enabled = show;
    }
}
