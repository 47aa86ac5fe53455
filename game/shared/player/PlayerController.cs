using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The parkour controller. Every frame it runs a fixed sequence of checks that read the input and
/// the mover and probe the world against four layer masks, and sets <see cref="Status"/>: on foot,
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

    public Status Status = Status.Idle;
    public int VaultLayer;
    public int LedgeLayer;
    public int LadderLayer;
    public int WallrunLayer;
    public SceneObject VaultHelper = null!;
    /// <summary>The direction to run along the wall (horizontal, along its surface).</summary>
    public Vector3 WallNormal;
    /// <summary>The ladder's surface normal reversed: from the player into the ladder.</summary>
    public Vector3 LadderNormal;
    /// <summary>The point the player pulls up to when climbing a ledge.</summary>
    public Vector3 PushFrom;
    public Vector3 SlideDir;
    /// <summary>The point on top of the obstacle being vaulted.</summary>
    public Vector3 VaultOver;
    public Vector3 VaultDir;
    public PlayerMovement Movement = null!;
    public PlayerInput PlayerInput = null!;
    public AnimateLean? AnimateLean;
    public bool CanInteract;
    public bool CanGrabLedge;
    /// <summary>True for a slide the player started, false for sliding down a slope too steep to stand on.</summary>
    public bool ControlledSlide;
    public float RayDistance;
    public float SlideLimit;
    public float SlideTime;
    public float Radius;
    public float Height;
    public float Halfradius;
    public float Halfheight;
    /// <summary>The side of the wall being run along: 1 right, -1 left.</summary>
    public int WallDir = 1;

    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector3 LedgeReach = Vector3.Normalize(new Vector3(0f, -0.5f, 1f));

    private Vector3 P => Transform.Position;
    private Vector3 F => Transform.Forward;
    private Vector3 R => Transform.Right;
    private Vector3 U => Transform.Up;
    private Vector2 Input2 => PlayerInput.MoveInput;
    private bool Grounded => Movement.Grounded;
    private float VerticalVelocity => Movement.MoveDirection.Y;
    private bool Shift => PlayerInput.Run;

    // ---- Start ------------------------------------------------------------------------------------

    protected override void Start()
    {
        CreateVaultHelper();
        PlayerInput = GetComponent<PlayerInput>()!;
        Movement = GetComponent<PlayerMovement>()!;
        AnimateLean = GetComponentInChildren<AnimateLean>();
        var capsule = Movement.Controller ?? GetComponent<CapsuleMover>()!;
        SlideLimit = capsule.SlopeLimit - 0.1f;
        Radius = capsule.Radius;
        Height = capsule.Height;
        Halfradius = Radius * 0.5f;
        Halfheight = Height * 0.5f;
        RayDistance = Height * 0.5f + Radius + 0.1f;
    }

    public void CreateVaultHelper() => VaultHelper = Scene.CreateObject(VaultHelperName);

    public void SetVaultHelper()
    {
        VaultHelper.Transform.Position = VaultOver;
        VaultHelper.Transform.Rotation = Angles.LookRotation(VaultDir, Up);
    }

    // ---- Probes -----------------------------------------------------------------------------------

    /// <summary>Whether something of <paramref name="layer"/> is within <paramref name="dis"/> ahead, from the waist down.</summary>
    public bool HasObjectInfront(float dis, int layer)
    {
        var a = P + F * 0.25f;
        var b = a - U * Halfheight;
        return Touches(a, b, 0.25f, F, dis, layer);
    }

    /// <summary>Whether a wall to run along is right beside the player on side <paramref name="dir"/> (1 right, -1 left).</summary>
    public bool HasWallToSide(int dir)
    {
        var c = P + R * (0.25f * dir);
        return Touches(c + U * Radius, c - U * Radius, 0.25f, R * dir, 0.05f, WallrunLayer);
    }

    /// <summary>
    /// A capsule sweep that only asks whether anything was met. These probes start within the
    /// player's own reach, so what the capsule already touches where it starts counts too (a sweep
    /// alone does not see what it starts in).
    /// </summary>
    private static bool Touches(Vector3 a, Vector3 b, float r, Vector3 direction, float distance, int layer) =>
        layer != 0 && (PhysicsQueries.CheckCapsule(a, b, r, layer) || PhysicsQueries.CapsuleCast(a, b, r, direction, distance, layer));

    public bool CanSlide() =>
        Grounded && Input2.Length() > MinInput && Shift && SlideTime <= 0f && Status != Status.Sliding;

    public void Crouch()
    {
        Movement.SetHeight(Halfheight, keepCentre: false);
        Status = Status.Crouching;
    }

    public void Uncrouch()
    {
        Movement.SetHeight(Height, keepCentre: false);
        Status = Status.Moving;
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
        if (CanInteract && Status is Status.GrabbedLedge or Status.ClimbingLedge or Status.Vaulting) CanInteract = false;
        else if (!CanInteract && (Grounded || VerticalVelocity < 0f)) CanInteract = true;
    }

    private void MovingStatus()
    {
        if (Status is Status.Idle or Status.Moving)
            Status = Input2.Length() > MinInput ? Status.Moving : Status.Idle;
    }

    private void Sliding()
    {
        if (PlayerInput.Crouch && CanSlide())
        {
            SlideDir = F;
            Movement.SetHeight(Halfheight, keepCentre: false);
            SlideTime = 1f;
            ControlledSlide = true;
        }
        if (SlideTime > 0f)
        {
            Status = Status.Sliding;
            SlideTime -= Time.FrameTime;
        }
        if (PhysicsQueries.Raycast(P, Down, out var hit, RayDistance)
            && Angles.Between(hit.Normal, Up) > SlideLimit && VerticalVelocity < 0f)
        {
            var n = Vector3.Normalize(hit.Normal);
            var v = new Vector3(n.X, -n.Y, n.Z);
            SlideDir = Vector3.Normalize(v - n * Vector3.Dot(v, n));
            Status = Status.Sliding;
            ControlledSlide = false;
        }
    }

    private void Crouching()
    {
        if (!Grounded || Status is not (Status.Idle or Status.Moving or Status.Crouching)) return;
        if (PlayerInput.HoldToCrouch)
        {
            // Crouched for as long as the key is held, and up again as soon as it is let go.
            if (PlayerInput.Crouching && Status != Status.Crouching) Crouch();
            else if (!PlayerInput.Crouching && Status == Status.Crouching) Uncrouch();
            return;
        }
        if (!PlayerInput.Crouch) return;
        if (Status == Status.Crouching) Uncrouch();
        else Crouch();
    }

    private void WallRun()
    {
        if (!CanInteract || Grounded || VerticalVelocity >= 0f) return;
        int dir;
        if (HasWallToSide(1)) dir = 1;
        else if (HasWallToSide(-1)) dir = -1;
        else return;
        var side = R * dir;
        if (PhysicsQueries.Raycast(P + side * Radius, side, out var hit, Halfradius, WallrunLayer))
        {
            WallDir = dir;
            WallNormal = Vector3.Cross(hit.Normal, Up) * -WallDir;
            Status = Status.WallRunning;
        }
    }

    private void Ladder()
    {
        if (!CanInteract) return;
        float reach = Radius + 0.125f;
        var r = R * Halfradius;
        if (!PhysicsQueries.Raycast(P + r, F, reach, LadderLayer)) return;
        if (!PhysicsQueries.Raycast(P - r, F, reach, LadderLayer)) return;
        if (!PhysicsQueries.Raycast(P, F, out var hit, reach, LadderLayer)) return;
        if (!Vectors.Same(hit.Normal, hit.Transform!.Forward)) return;
        LadderNormal = -hit.Normal;
        if (HasObjectInfront(0.05f, LadderLayer) && Input2.Y > MinInput)
        {
            Status = Status.ClimbingLadder;
            CanInteract = false;
        }
    }

    private void Ledge()
    {
        if (Grounded || VerticalVelocity > 0f) CanGrabLedge = true;
        if (Status == Status.ClimbingLedge) return;
        if (CanGrabLedge && !Grounded && VerticalVelocity < 0f) LedgeGrab();
        if (Status != Status.GrabbedLedge) return;
        CanGrabLedge = false;
        float pressed = PlayerInput.Down.Y;
        if (pressed == -1f) Status = Status.Moving;
        else if (pressed == 1f) Status = Status.ClimbingLedge;
    }

    /// <summary>A ledge within reach ahead and below the chest, with room above it for the body.</summary>
    private void LedgeGrab()
    {
        var rotation = Transform.Rotation;
        var d = Vector3.Transform(LedgeReach, rotation);
        var c = P + Up * (Height / 3f) + F * (Radius / 2f);
        float reach = Radius + 0.125f;
        var side = R * (Radius / 2f);
        if (!PhysicsQueries.Raycast(c + side, d, reach, LedgeLayer)) return;
        if (!PhysicsQueries.Raycast(c - side, d, reach, LedgeLayer)) return;
        if (!PhysicsQueries.Raycast(c, d, out var hit, reach, LedgeLayer)) return;
        float y = Transform.InverseTransformPoint(hit.Point).Y;
        PushFrom = P + Vector3.Transform(new Vector3(0f, y, 1f), rotation);
        var above = P + Vector3.Transform(new Vector3(0f, y, 2f * Radius), rotation);
        if (!PhysicsQueries.SphereCast(above, Radius, Up, out _, Height - Radius))
        {
            Status = Status.GrabbedLedge;
            CanInteract = false;
        }
    }

    private void Vault()
    {
        if (Status == Status.Vaulting) return;
        TryVault();
    }

    /// <summary>Starts a vault when the jump flag is set with a low obstacle right ahead and room above it.</summary>
    private bool TryVault()
    {
        float dis = 0.05f + Movement.Controller.Velocity.Length() * 0.0625f;
        if (!HasObjectInfront(dis, VaultLayer) || !PlayerInput.JumpPressed) return false;
        if (!PhysicsQueries.SphereCast(P + F * (Radius - 0.25f), 0.25f, F, out var face, dis, VaultLayer)) return false;
        if (!PhysicsQueries.SphereCast(face.Point + Up * Halfheight, Radius, Down, out var top, Halfheight - Radius, VaultLayer)) return false;
        if (PhysicsQueries.SphereCast(top.Point + Up * Radius, Radius, Up, out _, Height - Radius)) return false;
        VaultOver = top.Point;
        VaultDir = F;
        SetVaultHelper();
        Status = Status.Vaulting;
        CanInteract = false;
        Movement.SetHeight(Radius, keepCentre: true);
        return true;
    }

    private void Lean()
    {
        if (AnimateLean == null) return;
        AnimateLean.SetLean(Status switch
        {
            Status.Sliding when ControlledSlide => new Vector2(0f, -1f),
            Status.WallRunning => new Vector2(WallDir, 0f),
            Status.GrabbedLedge or Status.Vaulting => new Vector2(0f, 1f),
            _ => Vector2.Zero,
        });
    }

    // ---- Every physics step -----------------------------------------------------------------------

    protected override void OnPhysicsStep() => RunMode();

    /// <summary>The physics step's mode for the current status.</summary>
    internal void RunMode()
    {
        switch (Status)
        {
            case Status.Sliding: SlideMode(); break;
            case Status.ClimbingLadder: LadderMode(); break;
            case Status.WallRunning: WallRunMode(); break;
            case Status.GrabbedLedge: HangingMode(); break;
            case Status.ClimbingLedge: LedgeClimbMode(); break;
            case Status.Vaulting: VaultMode(); break;
            default: DefaultMode(); break;
        }
    }

    private void JumpOff(Vector3 dir, float mult)
    {
        Movement.Jump(dir, mult);
        PlayerInput.ResetJump();
    }

    private void DefaultMode()
    {
        if (Shift && Status == Status.Crouching) Uncrouch();
        Movement.Move(Input2, Shift, Status == Status.Crouching);
        if (Movement.Grounded && PlayerInput.JumpPressed)
        {
            // A press at a low wall vaults over it, whether or not a frame's checks ran since the
            // press: with several physics steps to a frame the jump would otherwise lift the player
            // past the wall's top before the frame's vault check saw the press.
            if (TryVault()) return;
            if (Status == Status.Crouching) Uncrouch();
            JumpOff(Up, 1f);
        }
    }

    private void SlideMode()
    {
        if (Movement.Grounded && PlayerInput.JumpPressed)
        {
            if (ControlledSlide) SlideDir = F;
            JumpOff(SlideDir + Up, 1f);
            SlideTime = 0f;
        }
        Movement.Move(SlideDir, Movement.SlideSpeed, 1f);
        if (SlideTime <= 0f)
        {
            if (PlayerInput.Crouching) Crouch();
            else Uncrouch();
        }
    }

    private void LadderMode()
    {
        var input = Input2;
        var side = Vector3.Normalize(Vector3.Cross(Up, LadderNormal)) * input.X;
        float climb = input.Y * Movement.WalkSpeed;
        bool leave = climb < -MinInput && Movement.Grounded;
        if (PlayerInput.JumpPressed)
        {
            JumpOff(Vector3.Normalize(-LadderNormal + Up * 2f), 1f);
            Status = Status.Moving;
        }
        if (!leave && HasObjectInfront(0.05f, LadderLayer))
        {
            Movement.Move(new Vector3(side.X, climb, side.Z), 1f, 0f);
        }
        else
        {
            Status = Status.Moving;
            Movement.ForceMove(new Vector3(LadderNormal.X, 0.25f, LadderNormal.Z), Movement.WalkSpeed, 0.25f, true);
        }
    }

    private void WallRunMode()
    {
        float f = Input2.Y > 0f ? Input2.Y : 0f;
        var move = WallNormal * f;
        if (PlayerInput.JumpPressed)
        {
            var dir = Vector3.Normalize(Up * (f + 0.5f) + WallNormal * (2f * f) + R * (-WallDir * 1.25f));
            JumpOff(dir, f + 0.5f);
            Status = Status.Moving;
        }
        if (!HasWallToSide(WallDir) || Movement.Grounded) Status = Status.Moving;
        Movement.Move(move, Movement.RunSpeed, (1f - f) + f * 0.25f);
    }

    private void HangingMode()
    {
        if (PlayerInput.JumpPressed)
        {
            JumpOff(Vector3.Normalize(Up - F), 1f);
            Status = Status.Moving;
        }
        Movement.Move(Vector3.Zero, 0f, 0f);
    }

    private void LedgeClimbMode()
    {
        var d = PushFrom - P;
        var dir = Vector3.Normalize(Vector3.Cross(d, Vector3.Normalize(Vector3.Cross(Up, d))));
        Movement.Move(dir, Movement.WalkSpeed, 0f);
        if (new Vector2(d.X, d.Z).Length() < 0.125f) Status = Status.Idle;
    }

    private void VaultMode()
    {
        float z = VaultHelper.Transform.InverseTransformPoint(P).Z;
        var dir = Vector3.Normalize(VaultDir + Up * ((Radius - z) * Height));
        if (z > Halfheight)
        {
            Movement.SetHeight(Height, keepCentre: true);
            Status = Status.Moving;
        }
        Movement.Move(dir, Movement.RunSpeed, 0f);
    }
}
