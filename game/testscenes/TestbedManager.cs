using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.TestScenes;

/// <summary>
/// The testbed's director: answers the hall's trigger and the whisper, offers the door button while
/// the player looks at the door from close by, and swings the door open.
/// </summary>
public sealed class TestbedManager : Component
{
    public Transform Eye = null!;
    public SceneObject Door = null!;
    public Button DoorBtn = null!;
    public SceneObject WhisperObject = null!;
    public AudioSource Sfx = null!;
    public Text Hint = null!;

    private ScreenOverlay ui = null!;
    private bool opened;
    // The hint shown, by its name in the table, and the language it was shown in.
    private string? hintKey;
    private SystemLanguage hintLanguage;

    /// <summary>How many times each message came, for a look from the tests.</summary>
    public int EnteredCount, LeftCount, WhisperCount, OpenCount;

    protected override void Start()
    {
        ui = SceneObject.FindObjectOfType<ScreenOverlay>()!;
        DoorBtn.SceneObject.SetActive(false);
        // The testbed shows the bar at a wounded value, to see both of its parts.
        ui.HealthChange(70f);
    }

    protected override void OnFrame()
    {
        if (hintKey != null && hintLanguage != Runtime.Language) ShowHint(hintKey);
        bool atDoor = !opened && Gaze.Interactable(Eye, out var seen) && seen.Openable;
        if (DoorBtn.SceneObject.ActiveSelf != atDoor) DoorBtn.SceneObject.SetActive(atDoor);
    }

    private void Entered()
    {
        EnteredCount++;
        ShowHint("testbed.moved");
        ui.FlashWhite();
        WhisperObject.SetActive(true);
    }

    private void Left()
    {
        LeftCount++;
        hintKey = null;
        Hint.Value = "";
    }

    private void ShowHint(string key)
    {
        hintKey = key;
        hintLanguage = Runtime.Language;
        Hint.Value = GameTexts.Table.Get(key, Runtime.Language);
    }

    private void Whisper()
    {
        WhisperCount++;
        Sfx.PlayOneShot(Sounds.Breath);
    }

    public IEnumerator OpenDoor()
    {
        if (opened) yield break;
        opened = true;
        OpenCount++;
        Sfx.PlayOneShot(Sounds.DoorOpen);
        var hinge = Door.Transform.Position + Door.Transform.Right * (-(Corridor.DoorWidth - 0.04f) / 2f);
        var closed = Door.Transform.Rotation;
        var offset = Door.Transform.Position - hinge;
        for (float t = 0f; t < 1.2f; t += Time.FrameTime)
        {
            float angle = -100f * Ease(t / 1.2f);
            var turn = Angles.AngleAxis(angle, System.Numerics.Vector3.UnitY);
            Door.Transform.SetPositionAndRotation(hinge + System.Numerics.Vector3.Transform(offset, turn), turn * closed);
            yield return null;
        }
    }

    private static float Ease(float x) => 1f - (1f - x) * (1f - x);
}
