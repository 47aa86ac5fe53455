using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// The parkour player's body sounds, from how he moves: a step for every stride on the ground or
/// along a wall he runs, a rung for every half metre climbed, the push of each jump and, after a
/// fall, the landing (louder the harder he comes down).
/// </summary>
public sealed class PlayerSounds : Component
{
    public const float RungSpacing = 0.5f;
    /// <summary>Falls slower than this (m/s) land without a sound of their own: a step covers them.</summary>
    public const float SoftLanding = 4f;
    public const float JumpRise = 4f;

    public AudioSource Source = null!;
    public AudioClip Step = null!, Jump = null!, Land = null!, Rung = null!;
    private PlayerMovement movement = null!;
    private PlayerController controller = null!;
    private float stride;
    private float climbed;
    private bool wasGrounded = true;
    private float lastVertical;
    private float fallSpeed;
    private Vector3 last;

    /// <summary>Metres of stride for a step at a given speed: longer strides when running.</summary>
    public static float StrideAt(float speed) => 1.1f + 0.15f * speed;

    protected override void Start()
    {
        movement = GetComponent<PlayerMovement>()!;
        controller = GetComponent<PlayerController>()!;
        last = Transform.Position;
    }

    protected override void OnFrame()
    {
        var here = Transform.Position;
        var moved = here - last;
        last = here;
        float vertical = movement.MoveDirection.Y;
        bool grounded = movement.Grounded;

        if (vertical >= JumpRise && vertical - lastVertical > JumpRise) Source.PlayOneShot(Jump);
        if (!grounded) fallSpeed = MathF.Max(fallSpeed, -vertical);
        if (grounded && !wasGrounded && fallSpeed > SoftLanding)
        {
            Source.PlayOneShot(Land, Math.Clamp(fallSpeed / 12f, 0.4f, 1f));
            stride = 0f;
        }
        if (grounded) fallSpeed = 0f;

        var status = controller.Status;
        float along = new Vector2(moved.X, moved.Z).Length();
        bool onFoot = grounded && status is Status.Idle or Status.Moving or Status.Crouching;
        if (onFoot || status == Status.WallRunning)
        {
            stride += along;
            float speed = Time.FrameTime > 0f ? along / Time.FrameTime : 0f;
            if (stride >= StrideAt(speed))
            {
                stride = 0f;
                Source.PlayOneShot(Step, status == Status.Crouching ? 0.5f : 1f);
            }
        }
        if (status == Status.ClimbingLadder)
        {
            climbed += MathF.Abs(moved.Y);
            if (climbed >= RungSpacing)
            {
                climbed = 0f;
                Source.PlayOneShot(Rung);
            }
        }
        wasGrounded = grounded;
        lastVertical = vertical;
    }
}
