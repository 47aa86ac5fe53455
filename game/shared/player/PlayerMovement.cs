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
    public float walkSpeed = 4f;
    public float runSpeed = 8f;
    public float slideSpeed = 10f;
    public float crouchSpeed = 2f;
    /// <summary>Speed given by a jump request of length 1.</summary>
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    /// <summary>The push down while walking, in units of the speed: it keeps him on slopes and steps going down.</summary>
    public float antiBumpFactor = 0.75f;
    public Vector3 moveDirection;
    public CapsuleMover controller = null!;
    public bool grounded;
    public Vector3 jump;
    private bool forceGravity;
    private float forceTime;

    /// <summary>
    /// Metres the body's centre has moved (up positive) through changes of the capsule's height and not yet been
    /// absorbed by the view (<see cref="EyeLevel"/> takes it, so that crouching or standing up eases the
    /// eyes instead of jerking them).
    /// </summary>
    public float heightShift;

    /// <summary>Seconds left of a forced move.</summary>
    public float ForceTime => forceTime;

    private InterpolatedTransform? smoothing;

    protected override void Start()
    {
        controller = GetComponent<CapsuleMover>()!;
        smoothing = GetComponent<InterpolatedTransform>();
    }

    /// <summary>Ground locomotion: the move input in the body's frame at the walking, running or crouching speed.</summary>
    public void Move(Vector2 input, bool sprint, bool crouching)
    {
        if (forceTime > 0f) return;
        float speed = crouching ? crouchSpeed : sprint ? runSpeed : walkSpeed;
        if (grounded)
        {
            moveDirection = Vector3.Transform(new Vector3(input.X, -antiBumpFactor, input.Y), Transform.Rotation) * speed;
            ApplyJump();
        }
        moveDirection.Y -= gravity * Time.FrameTime;
        MoveAndGround();
    }

    /// <summary>Along a direction at a speed, with gravity scaled by <paramref name="appliedGravity"/> (0: none, and the direction's own rise).</summary>
    public void Move(Vector3 direction, float speed, float appliedGravity)
    {
        if (forceTime > 0f) return;
        var v = direction * speed;
        moveDirection.X = v.X;
        moveDirection.Z = v.Z;
        if (appliedGravity > 0f) moveDirection.Y -= gravity * Time.FrameTime * appliedGravity;
        else moveDirection.Y = v.Y;
        ApplyJump();
        MoveAndGround();
    }

    /// <summary>A jump request, applied by the next move that reaches it.</summary>
    public void Jump(Vector3 dir, float mult) => jump = dir * mult;

    /// <summary>For <paramref name="time"/> seconds the player moves at <paramref name="direction"/> × <paramref name="speed"/> and nothing else moves him.</summary>
    public void ForceMove(Vector3 direction, float speed, float time, bool applyGravity)
    {
        forceGravity = applyGravity;
        forceTime = time;
        moveDirection = direction * speed;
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
        float current = controller.CurrentHeight;
        controller.Height = height;
        if (keepCentre)
        {
            if (height < current) Transform.Position = before;
            else if (Transform.Position.Y > before.Y) controller.Move(new Vector3(0f, before.Y - Transform.Position.Y, 0f));
        }
        Shifted(Transform.Position.Y - before.Y);
    }

    /// <summary>The body's centre moved by a change of the capsule's height: no motion to smooth, and a jump for the eyes to ease.</summary>
    private void Shifted(float dy)
    {
        if (dy == 0f) return;
        heightShift += dy;
        smoothing?.Shift(new Vector3(0f, dy, 0f));
    }

    private void ApplyJump()
    {
        if (jump.LengthSquared() >= 1e-10f)
        {
            var v = jump * jumpSpeed;
            if (v.X != 0f) moveDirection.X = v.X;
            if (v.Y != 0f) moveDirection.Y = v.Y;
            if (v.Z != 0f) moveDirection.Z = v.Z;
        }
        jump = Vector3.Zero;
    }

    private void MoveAndGround()
    {
        float height = controller.CurrentHeight;
        var flags = controller.Move(moveDirection * Time.FrameTime);
        grounded = (flags & CollisionFlags.Below) != 0;
        // Standing up where a ceiling held him crouched finishes on a later move, from the feet.
        float grown = controller.CurrentHeight - height;
        if (grown > 0f) Shifted(grown * 0.5f);
    }

    protected override void OnPhysicsStep()
    {
        if (forceTime <= 0f) return;
        if (forceGravity) moveDirection.Y -= gravity * Time.FrameTime;
        MoveAndGround();
    }

    protected override void OnFrame()
    {
        if (forceTime > 0f) forceTime -= Time.FrameTime;
    }
}
