using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.UI;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.Runner;

/// <summary>
/// The runner of scene "lol": a 4 s countdown with the joystick hidden, then forward motion at a
/// speed that steps up on the scene's clock, steering by the joystick's sideways deflection, and on a
/// hit the fall, the black cover and a fresh start of the scene.
/// </summary>
public sealed class RunnerControl : Component
{
    public bool HasStarted;
    public bool Lost;
    public bool PlayedAnim;
    public float Speed = 5f;
    public float RotationSpeed = 30f;
    public SceneObject? Blk;
    private Joystick? joystick;
    private CapsuleCollider? body;

    /// <summary>A runner's sweep stops this short of what it meets, so that the contact is the physics' to find as well.</summary>
    private const float Skin = 0.01f;

    protected override void Start()
    {
        body = GetComponent<CapsuleCollider>();
        StartSequence(Countdown());
    }

    private IEnumerator Countdown()
    {
        joystick = SceneObject.FindObjectOfType<Joystick>();
        joystick!.SceneObject.SetActive(false);
        yield return Wait.Seconds(4);
        HasStarted = true;
        joystick.SceneObject.SetActive(true);
        yield return Wait.Seconds(2);
        SpedUp();
        yield return Wait.Seconds(1);
        SpedUp();
        yield return Wait.Seconds(7);
        SpedUp();
        yield return Wait.Seconds(10);
        SpedUp();
    }

    private void SpedUp() => Speed += 1f;

    protected override void OnFrame()
    {
        if (Lost)
        {
            HasStarted = false;
            if (!PlayedAnim)
            {
                StartSequence(Lose());
                PlayedAnim = true;
            }
            return;
        }
        if (HasStarted) Run(Speed * Time.FrameTime);
        Steer(Deflection());
    }

    /// <summary>
    /// Forward by <paramref name="distance"/>, swept: however long the frame, he stops where he meets an
    /// obstacle, and that meeting is the loss, not a place inside it found a step later.
    /// </summary>
    private void Run(float distance)
    {
        var forward = Transform.Forward;
        if (body != null && Sweep(forward, distance + Skin, out var hit) && hit.SceneObject?.Tag == Tags.Enemy)
        {
            Transform.Position += forward * MathF.Max(0f, hit.Distance - Skin);
            Lost = true;
            return;
        }
        Transform.Position += forward * distance;
    }

    private bool Sweep(Vector3 direction, float distance, out RaycastHit hit)
    {
        float half = MathF.Max(0f, body!.Height / 2f - body.Radius);
        var centre = Transform.Position + body.Center;
        var up = new Vector3(0, half, 0);
        // The runner's own capsule is on a layer that queries pass over.
        return PhysicsQueries.CapsuleCast(centre - up, centre + up, body.Radius, direction, out hit, distance);
    }

    private void Steer(float x)
    {
        float yaw = Transform.EulerAngles.Y + x * Time.FrameTime * RotationSpeed;
        Transform.Rotation = Angles.Euler(0f, yaw, 0f);
    }

    /// <summary>
    /// The joystick's sideways deflection (it follows the arrow keys and the gamepad's stick too).
    /// While it is hidden the keys and the stick still reach the runner, so a desktop player can
    /// steer from the first frame as the touch player could.
    /// </summary>
    private float Deflection() =>
        joystick != null && joystick.SceneObject.ActiveInHierarchy ? joystick.Horizontal : VirtualInput.GetAxisRaw("Horizontal");

    private IEnumerator Lose()
    {
        GetComponent<AnimationController>()!.SetTrigger(RunnerMoves.Fall);
        yield return Wait.Seconds(4);
        Blk!.SetActive(true);
        yield return Wait.Seconds(1);
        Runtime.LoadScene(SceneNames.Runner);
    }
}
