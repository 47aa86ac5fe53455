using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using Kraw.Game.Shared;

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

    protected override void Start() => StartSequence(Countdown());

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
        if (HasStarted) Transform.Position += Transform.Forward * (Speed * Time.FrameTime);
        Steer(Deflection());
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
        GetComponent<AnimationController>()!.SetTrigger("l");
        yield return Wait.Seconds(4);
        Blk!.SetActive(true);
        yield return Wait.Seconds(1);
        Runtime.LoadScene(SceneNames.Runner);
    }
}
