using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The parkour controller. Every frame it runs a fixed sequence of checks that read the input and
/// the mover and probe the world against four layer masks, and sets <see cref="status"/>: on foot,
/// crouching, sliding, on a ladder, running along a wall, hanging from a ledge, pulling up over it or
/// vaulting. Every physics step it moves the player as that status calls for, through
/// <see cref="PlayerMovement"/>. It measures from the body's centre: the capsule mover's centre is the
/// object's own position.
/// </summary>
[ExecutionOrder(ParkourOrder.Controller)]
public sealed class PlayerController : Component
{
    public const string VaultHelperName = "(IGNORE) Vault Helper";
    public const float MinInput = 0.02f;

    public Status status = Status.idle;
    public int vaultLayer;
    public int ledgeLayer;
    public int ladderLayer;
    public int wallrunLayer;
    public SceneObject vaultHelper = null!;
    /// <summary>The direction to run along the wall (horizontal, along its surface).</summary>
    public Vector3 wallNormal;
    /// <summary>The ladder's surface normal reversed: from the player into the ladder.</summary>
    public Vector3 ladderNormal;
    /// <summary>The point the player pulls up to when climbing a ledge.</summary>
    public Vector3 pushFrom;
    public Vector3 slideDir;
    /// <summary>The point on top of the obstacle being vaulted.</summary>
    public Vector3 vaultOver;
    public Vector3 vaultDir;
    public PlayerMovement movement = null!;
    public PlayerInput playerInput = null!;
    public AnimateLean? animateLean;
    public bool canInteract;
    public bool canGrabLedge;
    /// <summary>True for a slide the player started, false for sliding down a slope too steep to stand on.</summary>
    public bool controlledSlide;
    public float rayDistance;
    public float slideLimit;
    public float slideTime;
    public float radius;
    public float height;
    public float halfradius;
    public float halfheight;
    /// <summary>The side of the wall being run along: 1 right, -1 left.</summary>
    public int wallDir = 1;

    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector3 LedgeReach = Vector3.Normalize(new Vector3(0f, -0.5f, 1f));

    private Vector3 P => Transform.Position;
    private Vector3 F => Transform.Forward;
    private Vector3 R => Transform.Right;
    private Vector3 U => Transform.Up;
    private Vector2 Input2 => playerInput.input;
    private bool Grounded => movement.grounded;
    private float VerticalVelocity => movement.moveDirection.Y;
    private static bool Shift => Input.GetKey(Key.LeftShift);

    // ---- Start ------------------------------------------------------------------------------------

    protected override void Start()
    {
        CreateVaultHelper();
        playerInput = GetComponent<PlayerInput>()!;
        movement = GetComponent<PlayerMovement>()!;
        animateLean = GetComponentInChildren<AnimateLean>();
        var capsule = movement.controller ?? GetComponent<CapsuleMover>()!;
        slideLimit = capsule.SlopeLimit - 0.1f;
        radius = capsule.Radius;
        height = capsule.Height;
        halfradius = radius * 0.5f;
        halfheight = height * 0.5f;
        rayDistance = height * 0.5f + radius + 0.1f;
    }

    public void CreateVaultHelper() => vaultHelper = Scene.CreateObject(VaultHelperName);

    public void SetVaultHelper()
    {
        vaultHelper.Transform.Position = vaultOver;
        vaultHelper.Transform.Rotation = Angles.LookRotation(vaultDir, Up);
    }

    // ---- Probes -----------------------------------------------------------------------------------

    /// <summary>Whether something of <paramref name="layer"/> is within <paramref name="dis"/> ahead, from the waist down.</summary>
    public bool hasObjectInfront(float dis, int layer)
    {
        var a = P + F * 0.25f;
        var b = a - U * halfheight;
        return Touches(a, b, 0.25f, F, dis, layer);
    }

    /// <summary>Whether a wall to run along is right beside the player on side <paramref name="dir"/> (1 right, -1 left).</summary>
    public bool hasWallToSide(int dir)
    {
        var c = P + R * (0.25f * dir);
        return Touches(c + U * radius, c - U * radius, 0.25f, R * dir, 0.05f, wallrunLayer);
    }

    /// <summary>
    /// A capsule sweep that only asks whether anything was met. These probes start within the
    /// player's own reach, so what the capsule already touches where it starts counts too (a sweep
    /// alone does not see what it starts in).
    /// </summary>
    private static bool Touches(Vector3 a, Vector3 b, float r, Vector3 direction, float distance, int layer) =>
        layer != 0 && (Physics.CheckCapsule(a, b, r, layer) || Physics.CapsuleCast(a, b, r, direction, distance, layer));

    public bool canSlide() =>
        Grounded && Input2.Length() > MinInput && Shift && slideTime <= 0f && status != Status.sliding;

    public void Crouch()
    {
        movement.SetHeight(halfheight, keepCentre: false);
        status = Status.crouching;
    }

    public void Uncrouch()
    {
        movement.SetHeight(height, keepCentre: false);
        status = Status.moving;
    }

    // ---- Every frame ------------------------------------------------------------------------------

    protected override void OnFrame() => RunChecks();

    /// <summary>The frame's checks, in their order.</summary>
    internal void RunChecks()
    {
        InteractionGate();
        MovingStatus();
        Sliding();
        Crouching();
        WallRun();
        Ladder();
        Ledge();
        Vault();
        Lean();
    }

    private void InteractionGate()
    {
        if (canInteract && status is Status.grabbedLedge or Status.climbingLedge or Status.vaulting) canInteract = false;
        else if (!canInteract && (Grounded || VerticalVelocity < 0f)) canInteract = true;
    }

    private void MovingStatus()
    {
        if (status is Status.idle or Status.moving)
            status = Input2.Length() > MinInput ? Status.moving : Status.idle;
    }

    private void Sliding()
    {
        if (playerInput.crouch && canSlide())
        {
            slideDir = F;
            movement.SetHeight(halfheight, keepCentre: false);
            slideTime = 1f;
            controlledSlide = true;
        }
        if (slideTime > 0f)
        {
            status = Status.sliding;
            slideTime -= Time.FrameTime;
        }
        if (Physics.Raycast(P, Down, out var hit, rayDistance)
            && Angles.Between(hit.Normal, Up) > slideLimit && VerticalVelocity < 0f)
        {
            var n = Vector3.Normalize(hit.Normal);
            var v = new Vector3(n.X, -n.Y, n.Z);
            slideDir = Vector3.Normalize(v - n * Vector3.Dot(v, n));
            status = Status.sliding;
            controlledSlide = false;
        }
    }

    private void Crouching()
    {
        if (!Grounded || status is not (Status.idle or Status.moving or Status.crouching) || !playerInput.crouch) return;
        if (status == Status.crouching) Uncrouch();
        else Crouch();
    }

    private void WallRun()
    {
        if (!canInteract || Grounded || VerticalVelocity >= 0f) return;
        int dir;
        if (hasWallToSide(1)) dir = 1;
        else if (hasWallToSide(-1)) dir = -1;
        else return;
        var side = R * dir;
        if (Physics.Raycast(P + side * radius, side, out var hit, halfradius, wallrunLayer))
        {
            wallDir = dir;
            wallNormal = Vector3.Cross(hit.Normal, Up) * -wallDir;
            status = Status.wallRunning;
        }
    }

    private void Ladder()
    {
        if (!canInteract) return;
        float reach = radius + 0.125f;
        var r = R * halfradius;
        if (!Physics.Raycast(P + r, F, reach, ladderLayer)) return;
        if (!Physics.Raycast(P - r, F, reach, ladderLayer)) return;
        if (!Physics.Raycast(P, F, out var hit, reach, ladderLayer)) return;
        if (!Vectors.Same(hit.Normal, hit.Transform!.Forward)) return;
        ladderNormal = -hit.Normal;
        if (hasObjectInfront(0.05f, ladderLayer) && Input2.Y > MinInput)
        {
            status = Status.climbingLadder;
            canInteract = false;
        }
    }

    private void Ledge()
    {
        if (Grounded || VerticalVelocity > 0f) canGrabLedge = true;
        if (status == Status.climbingLedge) return;
        if (canGrabLedge && !Grounded && VerticalVelocity < 0f) LedgeGrab();
        if (status != Status.grabbedLedge) return;
        canGrabLedge = false;
        float pressed = playerInput.down.Y;
        if (pressed == -1f) status = Status.moving;
        else if (pressed == 1f) status = Status.climbingLedge;
    }

    /// <summary>A ledge within reach ahead and below the chest, with room above it for the body.</summary>
    private void LedgeGrab()
    {
        var rotation = Transform.Rotation;
        var d = Vector3.Transform(LedgeReach, rotation);
        var c = P + Up * (height / 3f) + F * (radius / 2f);
        float reach = radius + 0.125f;
        var side = R * (radius / 2f);
        if (!Physics.Raycast(c + side, d, reach, ledgeLayer)) return;
        if (!Physics.Raycast(c - side, d, reach, ledgeLayer)) return;
        if (!Physics.Raycast(c, d, out var hit, reach, ledgeLayer)) return;
        float y = Transform.InverseTransformPoint(hit.Point).Y;
        pushFrom = P + Vector3.Transform(new Vector3(0f, y, 1f), rotation);
        var above = P + Vector3.Transform(new Vector3(0f, y, 2f * radius), rotation);
        if (!Physics.SphereCast(above, radius, Up, out _, height - radius))
        {
            status = Status.grabbedLedge;
            canInteract = false;
        }
    }

    private void Vault()
    {
        if (status == Status.vaulting) return;
        TryVault();
    }

    /// <summary>Starts a vault when the jump flag is set with a low obstacle right ahead and room above it.</summary>
    private bool TryVault()
    {
        float dis = 0.05f + movement.controller.Velocity.Length() * 0.0625f;
        if (!hasObjectInfront(dis, vaultLayer) || !playerInput.jump) return false;
        if (!Physics.SphereCast(P + F * (radius - 0.25f), 0.25f, F, out var face, dis, vaultLayer)) return false;
        if (!Physics.SphereCast(face.Point + Up * halfheight, radius, Down, out var top, halfheight - radius, vaultLayer)) return false;
        if (Physics.SphereCast(top.Point + Up * radius, radius, Up, out _, height - radius)) return false;
        vaultOver = top.Point;
        vaultDir = F;
        SetVaultHelper();
        status = Status.vaulting;
        canInteract = false;
        movement.SetHeight(radius, keepCentre: true);
        return true;
    }

    private void Lean()
    {
        if (animateLean == null) return;
        animateLean.SetLean(status switch
        {
            Status.sliding when controlledSlide => new Vector2(0f, -1f),
            Status.wallRunning => new Vector2(wallDir, 0f),
            Status.grabbedLedge or Status.vaulting => new Vector2(0f, 1f),
            _ => Vector2.Zero,
        });
    }

    // ---- Every physics step -----------------------------------------------------------------------

    protected override void OnPhysicsStep() => RunMode();

    /// <summary>The physics step's mode for the current status.</summary>
    internal void RunMode()
    {
        switch (status)
        {
            case Status.sliding: SlideMode(); break;
            case Status.climbingLadder: LadderMode(); break;
            case Status.wallRunning: WallRunMode(); break;
            case Status.grabbedLedge: HangingMode(); break;
            case Status.climbingLedge: LedgeClimbMode(); break;
            case Status.vaulting: VaultMode(); break;
            default: DefaultMode(); break;
        }
    }

    private void JumpOff(Vector3 dir, float mult)
    {
        movement.Jump(dir, mult);
        playerInput.ResetJump();
    }

    private void DefaultMode()
    {
        if (Shift && status == Status.crouching) Uncrouch();
        movement.Move(Input2, Shift, status == Status.crouching);
        if (movement.grounded && playerInput.jump)
        {
            // A press at a low wall vaults over it, whether or not a frame's checks ran since the
            // press: with several physics steps to a frame the jump would otherwise lift the player
            // past the wall's top before the frame's vault check saw the press.
            if (TryVault()) return;
            if (status == Status.crouching) Uncrouch();
            JumpOff(Up, 1f);
        }
    }

    private void SlideMode()
    {
        if (movement.grounded && playerInput.jump)
        {
            if (controlledSlide) slideDir = F;
            JumpOff(slideDir + Up, 1f);
            slideTime = 0f;
        }
        movement.Move(slideDir, movement.slideSpeed, 1f);
        if (slideTime <= 0f)
        {
            if (playerInput.crouching) Crouch();
            else Uncrouch();
        }
    }

    private void LadderMode()
    {
        var input = Input2;
        var side = Vector3.Normalize(Vector3.Cross(Up, ladderNormal)) * input.X;
        float climb = input.Y * movement.walkSpeed;
        bool leave = climb < -MinInput && movement.grounded;
        if (playerInput.jump)
        {
            JumpOff(Vector3.Normalize(-ladderNormal + Up * 2f), 1f);
            status = Status.moving;
        }
        if (!leave && hasObjectInfront(0.05f, ladderLayer))
        {
            movement.Move(new Vector3(side.X, climb, side.Z), 1f, 0f);
        }
        else
        {
            status = Status.moving;
            movement.ForceMove(new Vector3(ladderNormal.X, 0.25f, ladderNormal.Z), movement.walkSpeed, 0.25f, true);
        }
    }

    private void WallRunMode()
    {
        float f = Input2.Y > 0f ? Input2.Y : 0f;
        var move = wallNormal * f;
        if (playerInput.jump)
        {
            var dir = Vector3.Normalize(Up * (f + 0.5f) + wallNormal * (2f * f) + R * (-wallDir * 1.25f));
            JumpOff(dir, f + 0.5f);
            status = Status.moving;
        }
        if (!hasWallToSide(wallDir) || movement.grounded) status = Status.moving;
        movement.Move(move, movement.runSpeed, (1f - f) + f * 0.25f);
    }

    private void HangingMode()
    {
        if (playerInput.jump)
        {
            JumpOff(Vector3.Normalize(Up - F), 1f);
            status = Status.moving;
        }
        movement.Move(Vector3.Zero, 0f, 0f);
    }

    private void LedgeClimbMode()
    {
        var d = pushFrom - P;
        var dir = Vector3.Normalize(Vector3.Cross(d, Vector3.Normalize(Vector3.Cross(Up, d))));
        movement.Move(dir, movement.walkSpeed, 0f);
        if (new Vector2(d.X, d.Z).Length() < 0.125f) status = Status.idle;
    }

    private void VaultMode()
    {
        float z = vaultHelper.Transform.InverseTransformPoint(P).Z;
        var dir = Vector3.Normalize(vaultDir + Up * ((radius - z) * height));
        if (z > halfheight)
        {
            movement.SetHeight(height, keepCentre: true);
            status = Status.moving;
        }
        movement.Move(dir, movement.runSpeed, 0f);
    }
}
