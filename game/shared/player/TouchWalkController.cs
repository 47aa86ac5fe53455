using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The touch walk of levels one and two: every physics step the player walks on the ground from the
/// movement joystick and falls by gravity through the capsule mover; every frame a footstep plays
/// about every 0.6 s while he counts as walking. The fall velocity is never reset: the floor holds
/// the player up, and the first step off an edge drops him at once.
/// </summary>
public sealed class TouchWalkController : Component
{
    public const float StepInterval = 0.6f;

    private Vector3 veloc;
    private readonly float gravity = -9.81f;
    /// <summary>The body's controller with bools "walk" and "idle"; may be absent.</summary>
    public AnimationController? BodyAnim;
    private float walkTimer;
    public bool Walking;
    private AudioSource a_source = null!;
    public Joystick MoveFJ = null!;
    /// <summary>Metres a second at full deflection.</summary>
    public float ForwardSpeed = 4f;
    private Transform t_ = null!;
    private CapsuleMover character = null!;
    /// <summary>False stops the player at once; the level scripts set it.</summary>
    public bool CanWalk = true;

    /// <summary>The fall velocity, metres a second (only its vertical part ever changes).</summary>
    public Vector3 FallVelocity => veloc;

    protected override void Start()
    {
        CanWalk = true;
        t_ = Transform;
        character = GetComponent<CapsuleMover>()!;
        a_source = GetComponent<AudioSource>()!;
    }

    protected override void OnPhysicsStep()
    {
        if (!CanWalk)
        {
            SetBody(walk: false, idle: false);
            return;
        }
        var d = MoveFJ.Direction;
        // Any deflection walks. A keyboard's diagonals are exactly diagonal, so they must count too.
        if (d != Vector2.Zero)
        {
            Walking = true;
            SetBody(walk: true, idle: false);
        }
        else
        {
            SetBody(walk: false, idle: true);
            Walking = false;
        }
        float step = Time.FrameTime;
        character.Move((t_.Right * d.X + t_.Forward * d.Y) * ForwardSpeed * step);
        veloc.Y += gravity * step;
        character.Move(veloc * step);
    }

    private void SetBody(bool walk, bool idle)
    {
        if (BodyAnim == null) return;
        BodyAnim.SetBool(PlayerMoves.Walk, walk);
        BodyAnim.SetBool(PlayerMoves.Idle, idle);
    }

    protected override void OnFrame()
    {
        if (Walking)
        {
            if (walkTimer <= 0f)
            {
                a_source.Play();
                walkTimer = StepInterval;
            }
            else walkTimer -= Time.FrameTime;
        }
        else if (walkTimer != 0f) walkTimer = 0f;
    }
}
