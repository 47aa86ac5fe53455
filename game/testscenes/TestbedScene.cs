using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.TestScenes;

/// <summary>
/// "Testbed": a dim hall for working on the shared pieces. The player and the overlay; halfway down,
/// a trigger that tells the "Manager" the player came in and went out; a whisper woken by it; a lamp
/// that comes on four seconds in; a key that lights up when looked at; the door at the end, opened
/// with the button that shows while the player looks at it, onto a small room; a frame-rate text and
/// a translated text.
/// </summary>
public static class TestbedScene
{
    public const float Length = 14f;
    /// <summary>The table's name of the note at the top of the screen.</summary>
    public const string NoteKey = "testbed.note";

    public static void Build(Scene scene)
    {
        scene.Environment().Set(ambient: new Color(0.025f, 0.025f, 0.035f), fogColor: new Color(0.01f, 0.01f, 0.015f), fogDensity: 0.12f);

        Corridor.Build(scene, "Hall", Length);
        Corridor.EndRoom(scene, "Back Room", Length, 3.5f);
        // Behind the door: a chair turned to the far wall, under a red glow.
        LevelKit.Box(scene, "Chair Seat", position: new Vector3(0.3f, 0.45f, Length + 2.6f), size: new Vector3(0.45f, 0.05f, 0.45f), Palette.Shared.DarkWood)
            .AddBoxCollider(new Vector3(0.45f, 0.95f, 0.5f), new Vector3(0f, 0.02f, -0.03f));
        LevelKit.Box(scene, "Chair Back", position: new Vector3(0.3f, 0.72f, Length + 2.38f), size: new Vector3(0.45f, 0.5f, 0.05f), Palette.Shared.DarkWood, euler: new Vector3(-8, 0, 0));
        LevelKit.Lamp(scene, "Red Glow", new Vector3(0f, 2.2f, Length + 2.5f), Color.FromHex("#a0201a"), 0.7f, 3.5f);
        var door = Corridor.Door(scene, "MainDoor", Length);
        door.Tag = Tags.Door;

        // A weak bulb near the start, a cold one by the door, and the lamp that comes on late.
        LevelKit.Lamp(scene, "Bulb", new Vector3(0.6f, 2.4f, 2.5f), Color.FromHex("#ffb070"), 0.6f, 5f);
        LevelKit.Lamp(scene, "Door Light", new Vector3(-0.5f, 2.3f, Length - 1.2f), Color.FromHex("#7f93c9"), 0.6f, 4f);
        var lamp = LevelKit.Lamp(scene, "Late Lamp", new Vector3(-0.9f, 0.25f, 11.5f), Color.FromHex("#ff8c40"), 1.2f, 3.5f);
        LevelKit.Piece(lamp.SceneObject, "Late Flame", Vector3.Zero, Meshes.Sphere(0.025f), Palette.Shared.Glow(Color.FromHex("#ffcf7a"), 1.4f), scale: new Vector3(1, 1.7f, 1));
        lamp.SceneObject.SetActive(false);

        // The key hangs on a string from the ceiling halfway down, at eye height; the player walks through it.
        var key = scene.CreateObject("Key");
        key.Transform.Position = new Vector3(0f, 1.6f, 6.5f);
        key.Transform.Rotation = Angles.Euler(0f, 35f, 8f);
        Outline.Item(key, Meshes.Box(new Vector3(0.09f, 0.26f, 0.035f)), Color.FromHex("#8a7448"), new Vector3(0.3f, 0.36f, 0.3f));
        LevelKit.Piece(scene, "String", new Vector3(0f, 2.215f, 6.5f), Meshes.Cylinder(0.004f, 0.97f), new Material(Color.FromHex("#4a4236")));

        var overlay = Overlay.Build(scene, showHealthBar: true);
        var rig = PlayerPrefab.Build(scene, overlay, new Vector3(0f, 0.02f, 1f));
        key.AddComponent<IgnoreCollisions>().CollisionsToIgnore.Add(rig.Mover);

        var fps = Widgets.Text(overlay.MainPanel.GetComponent<RectTransform>()!, "FPS", "", 16f, TextAnchor.UpperLeft, Overlay.Bone.WithAlpha(0.55f));
        fps.Rect.Anchor(new Vector2(0, 1), new Vector2(32, -80), new Vector2(120, 22), new Vector2(0, 1));
        fps.SceneObject.AddComponent<FrameRateText>();
        var note = Widgets.Text(overlay.MainPanel.GetComponent<RectTransform>()!, "Note", "Find the key. Open the door.", 22f, TextAnchor.UpperCenter, Overlay.Bone);
        note.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(700, 32), new Vector2(0.5f, 1));
        // The translation component shows its words at creation; the table keeps it on them after a change of language.
        var translate = note.SceneObject.AddComponent<Translate>();
        translate.Spanish = GameTexts.Table.Get(NoteKey, SystemLanguage.Spanish);
        translate.Portg = GameTexts.Table.Get(NoteKey, SystemLanguage.Portuguese);
        translate.Korean = GameTexts.Table.Get(NoteKey, SystemLanguage.Korean);
        note.Local(NoteKey);
        note.SceneObject.AddComponent<FadeInUI>().WaitB4FadeIn = 1f;

        var manager = scene.CreateObject(TriggerMessage.DefaultReceiver);
        manager.AddComponent<Outliner>();
        var sfx = manager.AddComponent<AudioSource>();
        var director = manager.AddComponent<TestbedManager>();
        director.Eye = rig.Camera.Transform;
        director.Door = door;
        director.Sfx = sfx;
        director.Hint = overlay.Hint;
        director.DoorBtn = overlay.AddButton("DoorBtn", "testbed.open", director, nameof(TestbedManager.OpenDoor), Key.E);

        var trigger = scene.CreateTriggerBox("HallTrigger", new Vector3(0f, 1.2f, 9f), new Vector3(2.4f, 2.4f, 1f));
        var message = trigger.AddComponent<TriggerMessage>();
        message.Message = TestbedMessages.Entered;
        message.MessageLeave = TestbedMessages.Left;

        var whisper = scene.CreateObject("Whisper");
        var awake = whisper.AddComponent<MessageOnActivate>();
        awake.OffOnGameStart = true;
        awake.MSG = TestbedMessages.Whisper;
        awake.GO = manager;
        director.WhisperObject = whisper;

        var timer = scene.CreateObject("LampTimer");
        var later = timer.AddComponent<SetActiveAfterTime>();
        later.Sec = 4f;
        later.GO = lamp.SceneObject;
    }
}
