using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.TestScenes;

/// <summary>
/// The testbed's director: answers the hall's trigger and the whisper, offers the door button while
/// the player looks at the door from close by, and swings the door open.
/// </summary>
public sealed class TestbedManager : Component
{
    public Transform gaze = null!;
    public SceneObject door = null!;
    public Button doorBtn = null!;
    public SceneObject whisper = null!;
    public AudioSource sfx = null!;
    public Text hint = null!;

    private UI ui = null!;
    private bool opened;

    /// <summary>How many times each message came, for a look from the tests.</summary>
    public int entered, left, whispers, opens;

    protected override void Start()
    {
        ui = SceneObject.FindObjectOfType<UI>()!;
        doorBtn.SceneObject.SetActive(false);
        // The testbed shows the bar at a wounded value, to see both of its parts.
        ui.HealthChange(70f);
    }

    protected override void OnFrame()
    {
        bool atDoor = !opened && Tools.Interactable(gaze) && Tools.Openable;
        if (doorBtn.SceneObject.ActiveSelf != atDoor) doorBtn.SceneObject.SetActive(atDoor);
    }

    private void Entered()
    {
        entered++;
        hint.Value = "Something moved at the end of the hall.";
        ui.FlashWhite();
        whisper.SetActive(true);
    }

    private void Left()
    {
        left++;
        hint.Value = "";
    }

    private void Whisper()
    {
        whispers++;
        sfx.PlayOneShot(Sounds.Breath);
    }

    public IEnumerator OpenDoor()
    {
        if (opened) yield break;
        opened = true;
        opens++;
        sfx.PlayOneShot(Sounds.DoorOpen);
        var hinge = door.Transform.Position + door.Transform.Right * (-(Corridor.DoorWidth - 0.04f) / 2f);
        var closed = door.Transform.Rotation;
        var offset = door.Transform.Position - hinge;
        for (float t = 0f; t < 1.2f; t += Time.FrameTime)
        {
            float angle = -100f * Ease(t / 1.2f);
            var turn = Angles.AngleAxis(angle, System.Numerics.Vector3.UnitY);
            door.Transform.SetPositionAndRotation(hinge + System.Numerics.Vector3.Transform(offset, turn), turn * closed);
            yield return null;
        }
    }

    private static float Ease(float x) => 1f - (1f - x) * (1f - x);
}
