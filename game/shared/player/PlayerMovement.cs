using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The parkour player's low-level mover: it owns his velocity, applies gravity, the walking, running
/// and crouching speeds, a push down while on the ground, pending jumps and timed forced moves, and
/// moves the capsule once per physics step through whichever move the controller calls. After every
/// move it records whether the capsule touched something below.
/// </summary>
[ExecutionOrder(ParkourOrder.Mover)]
public sealed class PlayerMovement : Component
{
    public float WalkSpeed = 4f;
    public float RunSpeed = 8f;
    public float SlideSpeed = 10f;
    public float CrouchSpeed = 2f;
    /// <summary>Speed given by a jump request of length 1.</summary>
    public float JumpSpeed = 8f;
    public float Gravity = 20f;
    /// <summary>The push down while walking, in units of the speed: it keeps him on slopes and steps going down.</summary>
    public float AntiBumpFactor = 0.75f;
    public Vector3 MoveDirection;
    public CapsuleMover Controller = null!;
    public bool Grounded;
    public Vector3 JumpVelocity;
    private bool forceGravity;
    private float forceTime;

    /// <summary>
    /// Metres the body's centre has moved (up positive) through changes of the capsule's height and not yet been
    /// absorbed by the view (<see cref="EyeLevel"/> takes it, so that crouching or standing up eases the
    /// eyes instead of jerking them).
    /// </summary>
    public float HeightShift;

    /// <summary>Seconds left of a forced move.</summary>
    public float ForceTime => forceTime;

    private InterpolatedTransform? smoothing;

    protected override void Start()
    {
        Controller = GetComponent<CapsuleMover>()!;
        smoothing = GetComponent<InterpolatedTransform>();
    }

    /// <summary>Ground locomotion: the move input in the body's frame at the walking, running or crouching speed.</summary>
    public void Move(Vector2 input, bool sprint, bool crouching)
    {
        if (forceTime > 0f) return;
        float speed = crouching ? CrouchSpeed : sprint ? RunSpeed : WalkSpeed;
        if (Grounded)
        {
            MoveDirection = Vector3.Transform(new Vector3(input.X, -AntiBumpFactor, input.Y), Transform.Rotation) * speed;
            ApplyJump();
        }
        MoveDirection.Y -= Gravity * Time.FrameTime;
        MoveAndGround();
    }

    /// <summary>Along a direction at a speed, with gravity scaled by <paramref name="appliedGravity"/> (0: none, and the direction's own rise).</summary>
    public void Move(Vector3 direction, float speed, float appliedGravity)
    {
        if (forceTime > 0f) return;
        var v = direction * speed;
        MoveDirection.X = v.X;
        MoveDirection.Z = v.Z;
        if (appliedGravity > 0f) MoveDirection.Y -= Gravity * Time.FrameTime * appliedGravity;
        else MoveDirection.Y = v.Y;
        ApplyJump();
        MoveAndGround();
    }

    /// <summary>A jump request, applied by the next move that reaches it.</summary>
    public void Jump(Vector3 dir, float mult) => JumpVelocity = dir * mult;

    /// <summary>For <paramref name="time"/> seconds the player moves at <paramref name="direction"/> × <paramref name="speed"/> and nothing else moves him.</summary>
    public void ForceMove(Vector3 direction, float speed, float time, bool applyGravity)
    {
        forceGravity = applyGravity;
        forceTime = time;
        MoveDirection = direction * speed;
    }

    /// <summary>
    /// Sets the capsule's height. With <paramref name="keepCentre"/> the capsule changes about the body's
    /// middle (a vault: the legs tuck up to pass over the obstacle and stretch down again after it, as
    /// far as the ground below allows); without, its bottom stays put (a crouch stays on the ground,
    /// standing up grows as far as there is room above).
    /// </summary>
    public void SetHeight(float height, bool keepCentre)
    {
        var before = Transform.Position;
        float current = Controller.CurrentHeight;
        Controller.Height = height;
        if (keepCentre)
        {
            if (height < current) Transform.Position = before;
            else if (Transform.Position.Y > before.Y) Controller.Move(new Vector3(0f, before.Y - Transform.Position.Y, 0f));
        }
        Shifted(Transform.Position.Y - before.Y);
    }

    /// <summary>The body's centre moved by a change of the capsule's height: no motion to smooth, and a jump for the eyes to ease.</summary>
    private void Shifted(float dy)
    {
        if (dy == 0f) return;
        HeightShift += dy;
        smoothing?.Shift(new Vector3(0f, dy, 0f));
    }

    private void ApplyJump()
    {
        if (JumpVelocity.LengthSquared() >= 1e-10f)
        {
            // Ground too steep to stand on gives no jump up it: he springs off along its face's normal, away from it.
            if (Controller.OnSteepGround && JumpVelocity.Y > 0f) JumpVelocity = Controller.GroundNormal * JumpVelocity.Length();
            var v = JumpVelocity * JumpSpeed;
            if (v.X != 0f) MoveDirection.X = v.X;
            if (v.Y != 0f) MoveDirection.Y = v.Y;
            if (v.Z != 0f) MoveDirection.Z = v.Z;
        }
        JumpVelocity = Vector3.Zero;
    }

    private void MoveAndGround()
    {
        float height = Controller.CurrentHeight;
        var flags = Controller.Move(MoveDirection * Time.FrameTime);
        Grounded = (flags & CollisionFlags.Below) != 0;
        // Standing up where a ceiling held him crouched finishes on a later move, from the feet.
        float grown = Controller.CurrentHeight - height;
        if (grown > 0f) Shifted(grown * 0.5f);
    }

    protected override void OnPhysicsStep()
    {
        if (forceTime <= 0f) return;
        if (forceGravity) MoveDirection.Y -= Gravity * Time.FrameTime;
        MoveAndGround();
    }

    protected override void OnFrame()
    {
        if (forceTime > 0f) forceTime -= Time.FrameTime;
    }
}
