using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;

using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The parkour player's keys as the controller reads them: the move input, the vertical key newly
/// pressed this frame, and a jump flag that counts a press only after Space has been up for two physics
/// steps since the last jump (held, it jumps again at each landing). It also walks the body's animation.
/// Reads the engine's own keyboard, not the on-screen controls.
/// </summary>
[ExecutionOrder(ParkourOrder.Input)]
public sealed class PlayerInput : Component
{
    public const float Diagonal = 0.7071f;

    private Vector2 previous;
    private Vector2 _down;
    public int JumpTimer;
    public bool JumpPressed;
    private AnimationController? anim;

    /// <summary>The smoothed move input, scaled so that both keys together are about 1 long.</summary>
    public Vector2 MoveInput => Scaled(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));

    /// <summary>The same from the unsmoothed axes.</summary>
    public Vector2 RawMoveInput => Scaled(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));

    /// <summary>Per axis, the raw input if it changed to something other than 0 this frame, else 0.</summary>
    public Vector2 Down => _down;

    public bool IsTouching => MoveInput.X != 0f || MoveInput.Y != 0f;
    /// <summary>Running: while its key is held, or (the player's choice) from one press to the next or until he stops.</summary>
    public bool Run => PlayerSettings.RunToggles(Runtime.Prefs) ? runToggled : Runtime.Input.ActionHeld(Controls.Run);
    public bool Crouch => Runtime.Input.ActionWentDown(Controls.Crouch);
    public bool Crouching => Runtime.Input.ActionHeld(Controls.Crouch);
    /// <summary>The player's choice: crouched only while the key is held, rather than from one press to the next.</summary>
    public bool HoldToCrouch => PlayerSettings.HoldToCrouch(Runtime.Prefs);
    private bool runToggled;

    public bool Jump() => JumpPressed;

    public void ResetJump() => JumpTimer = -1;

    private static Vector2 Scaled(float h, float v)
    {
        float k = h != 0f && v != 0f ? Diagonal : 1f;
        return new Vector2(h * k, v * k);
    }

    protected override void Start()
    {
        Controls.Ensure(Runtime);
        JumpTimer = -1;
        var body = Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0 ? Transform.GetChild(0).GetChild(0) : null;
        anim = body?.SceneObject.GetComponent<AnimationController>();
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.ActionWentDown(Controls.Run)) runToggled = !runToggled;
        if (!IsTouching) runToggled = false;
        _down = Vector2.Zero;
        var r = RawMoveInput;
        if (r.X != previous.X)
        {
            previous.X = r.X;
            if (r.X != 0f) _down.X = r.X;
        }
        if (r.Y != previous.Y)
        {
            previous.Y = r.Y;
            if (r.Y != 0f) _down.Y = r.Y;
        }
        if (anim != null)
        {
            bool touching = IsTouching;
            anim.SetBool(PlayerMoves.Walk, touching);
            anim.SetBool(PlayerMoves.Idle, !touching);
        }
    }

    /// <summary>The jump re-arm, counted in physics steps.</summary>
    protected override void OnPhysicsStep()
    {
        if (!Runtime.Input.ActionHeld(Controls.Jump))
        {
            JumpPressed = false;
            JumpTimer++;
        }
        else if (JumpTimer >= 1)
        {
            JumpPressed = true;
        }
    }
}
