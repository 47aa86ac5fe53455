using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.UI;
using EngineInput = Kraw.Engine.Input.Input;

namespace Kraw.Game.TestScenes;

/// <summary>
/// Walks the sandbox's player every frame: the movement joystick (or the movement keys) moves him
/// along where he faces, gravity pulls him down, Space jumps while he stands on something, and a
/// footstep sounds about every half second while he walks on the ground.
/// </summary>
[ExecutionOrder(0)]
public sealed class SandboxWalker : Component
{
    public Joystick? Move;
    public AudioSource? Footsteps;
    /// <summary>Metres a second at full deflection.</summary>
    public float Speed = 2.6f;
    /// <summary>How quickly he gets up to speed and stops again, metres a second each second.</summary>
    public float Acceleration = 14f;
    public float Gravity = 14f;
    public float JumpSpeed = 4.6f;
    public float StepInterval = 0.48f;

    /// <summary>While grounded he is pressed onto the floor at this speed, so that he follows stairs and slopes down instead of skipping off them.</summary>
    private const float StickDown = 2.5f;

    private CapsuleMover _mover = null!;
    private Vector3 _walk;
    private float _vertical;
    private float _stepTimer;

    /// <summary>Metres a second of the walk along the ground (not the fall).</summary>
    public float GroundSpeed => new Vector2(_walk.X, _walk.Z).Length();
    public bool IsGrounded => _mover.IsGrounded;

    protected override void Start() => _mover = GetComponent<CapsuleMover>()!;

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f) return;

        // 1. The wanted walk, along the player's own forward and right.
        var d = Move?.Direction ?? new Vector2(VirtualInput.GetAxis("Horizontal"), VirtualInput.GetAxis("Vertical"));
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        var wanted = (Flat(Transform.Right) * d.X + Flat(Transform.Forward) * d.Y) * Speed;
        _walk = Vectors.MoveTowards(_walk, wanted, Acceleration * dt);

        // 2. Gravity, a jump off the ground, and a head bumping a ceiling.
        if (_mover.IsGrounded)
        {
            _vertical = -StickDown;
            if (EngineInput.GetKeyDown(Key.Space)) _vertical = JumpSpeed;
        }
        else _vertical -= Gravity * dt;

        // 3. One move; what it touched tells the next frame whether he stands.
        var flags = _mover.Move((_walk + new Vector3(0f, _vertical, 0f)) * dt);
        if ((flags & CollisionFlags.Above) != 0 && _vertical > 0f) _vertical = 0f;

        // 4. Steps on the boards.
        if (_mover.IsGrounded && GroundSpeed > 0.6f)
        {
            _stepTimer -= dt;
            if (_stepTimer <= 0f)
            {
                Footsteps?.Play();
                _stepTimer = StepInterval * Speed / MathF.Max(GroundSpeed, Speed * 0.5f);
            }
        }
        else _stepTimer = 0.12f;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }
}
