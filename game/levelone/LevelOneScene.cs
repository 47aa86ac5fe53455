using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Places;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Shared;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.LevelOne;

/// <summary>
/// Scene "1", level one. The player comes up a dirt path at night to a lone house whose front door
/// is boarded; at the door the tutorial has him pull the two planks off; inside, something leans out
/// of a side room once he looks at it; in the back room it takes him. The director "Manager" is made
/// last, so that everything it looks up at creation is already active.
/// </summary>
public static class LevelOneScene
{

    // Trigger volumes, in the world: at the front door, just inside it, and in the back room's doorway.
    public static readonly Vector3 SpotTriggerCentre = new(0.46f, 4f, -4.55f), SpotTriggerSize = new(3.2f, 2f, 1.9f);
    public static readonly Vector3 DoveTriggerCentre = new(0.5f, 4f, -1.9f), DoveTriggerSize = new(3.2f, 2f, 1.2f);
    public static readonly Vector3 KidnapTriggerCentre = new(0.5f, 4f, 6.9f), KidnapTriggerSize = new(4f, 2f, 1.1f);
    /// <summary>
    /// Where the monster stands in the side room, facing the hall: behind the doorway's near jamb
    /// (the side nearer the front door), where no one in the hall before the doorway can see it.
    /// </summary>
    public static readonly Vector3 MonsterPosition = new(3f, LevelOneHouse.FloorY, 1.8f);
    public const float MonsterYaw = -90f;
    /// <summary>Where its show takes it, from <see cref="MonsterPosition"/> in its own frame: a step to its right, to the jamb.</summary>
    public static readonly Vector3 MonsterReach = new(0.5f, 0f, 0.25f);
    /// <summary>What the player must see for the show to begin: its face's place as it leans out.</summary>
    public static readonly Vector3 LookTarget = new(2.3f, 4.5f, 3.05f);
    /// <summary>How far from the player the kidnapper waits in its room before it springs.</summary>
    public const float KidnapperDistance = 3f;

    public static void Register(SceneRegistry scenes) => scenes.Register(SceneNames.LevelOne, Build);

    public static void Build(Scene scene)
    {
        Night(scene);
        LevelOneHouse.BuildGrounds(scene);
        var house = LevelOneHouse.BuildHouse(scene).Transform;
        // The bulbs are dying.
        Flicker(house.Find("Rooms/HallBulb")!, house.Find("Rooms/HallBulb/Glass")!, 0.2f);
        Flicker(house.Find("Porch/PorchLamp/LampLight")!, house.Find("Porch/PorchLamp/Cage")!, 0.1f);

        var door = LevelOneHouse.BuildFrontDoor(scene, LevelOneNames.FrontDoor);
        door.Transform.Find("DoorPanel")!.SceneObject.Tag = Tags.Door;
        door.AddComponent<ClipPlayer>().AddClip(TutorialRig.FrontDoor(LevelOneNames.FrontDoor));

        // The nailed planks as the player finds them; at the door they give way to the ones he pulls off.
        LevelOneHouse.BuildPlank(scene, LevelOneNames.NailedPlank1, 0.78f, 7f);
        LevelOneHouse.BuildPlank(scene, LevelOneNames.NailedPlank2, 1.42f, -5f);
        RemovablePlank(scene, LevelOneNames.Plank1, 1, 1.42f, -5f);
        RemovablePlank(scene, LevelOneNames.Plank2, 2, 0.78f, 7f);

        var monster = Monster(scene);
        var target = scene.CreateObject("DoveTarget");
        target.Transform.Position = LookTarget;
        KidnapRoom(scene);

        var sfx = scene.CreateObject(LevelOneNames.Sfx);
        sfx.AddComponent<AudioSource>().Volume = 0.9f;
        Sound(scene);

        Trigger(scene, "SpotTrigger", SpotTriggerCentre, SpotTriggerSize, LevelOneMessages.OnSpot);
        // The show and the kidnapping happen once: their triggers go with their first message.
        Trigger(scene, "DoveTrigger", DoveTriggerCentre, DoveTriggerSize, LevelOneMessages.Dove, once: true);
        Trigger(scene, "KidnapTrigger", KidnapTriggerCentre, KidnapTriggerSize, LevelOneMessages.Dove2, once: true);

        var canvas = LevelOneCanvas.Build(scene);
        var overlay = Overlay.Build(scene);
        // The start canvas shows first: the overlay's fade waits, clear, until the level begins.
        overlay.Fade.DisplayAlpha = 0f;
        overlay.Hint.Value = "";
        var plank1 = PlankButton(overlay, "Plank1", new Vector2(0, -20));
        var plank2 = PlankButton(overlay, "Plank2", new Vector2(0, 60));
        var hint = Widgets.Text(overlay.Canvas, "PlankHint", "", 24f, TextAnchor.MiddleCenter, Overlay.Bone);
        BoundText.Local(hint, "levelOne.plankHint");
        hint.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(700, 40));
        hint.SceneObject.AddComponent<FadeInUI>();
        hint.SceneObject.SetActive(false);
        var openDoor = overlay.AddButton("OpenDoor", "button.open", overlay.UI, nameof(LevelOneDirector.OpenDoor), Key.E);
        openDoor.SceneObject.SetActive(false);

        var rig = PlayerPrefab.Build(scene, overlay, LevelOneHouse.PathStart);
        TutorialRig.AddMoves(rig);
        var waist = rig.Player.CreateChild(LevelOnePlayer.WaistName);
        waist.Transform.LocalPosition = new Vector3(0, PlayerPrefab.Height / 2f, 0);
        var tut = rig.Player.AddComponent<LevelOnePlayer>();
        tut.HeadAnim = rig.HeadAnim;
        tut.BodyAnim = rig.BodyAnim;
        tut.Targ = target.Transform;
        tut.OpenDorBttn = openDoor.SceneObject;

        var manager = scene.CreateObject(LevelOneNames.Manager);
        var gm1 = manager.AddComponent<LevelOneDirector>();
        gm1.Wood = Sounds.Wood;
        gm1.WoodDrop = Sounds.WoodDrop;
        gm1.DoorOpen = Sounds.DoorOpen;
        gm1.DoorButton = plank1.SceneObject;
        gm1.DoorButton2 = plank2.SceneObject;
        gm1.TBttn = hint.SceneObject;
        gm1.CanvasUI = canvas.Root;
        gm1.Multi_txt = canvas.MultiText;
        gm1.Multi_btn = canvas.MultiButton;
        gm1.CoinT = canvas.Coins;
        gm1.DoveTarget = monster.Transform;

        canvas.Start.Bind(gm1, nameof(LevelOneDirector.LoadLvl));
        canvas.AdButton.Bind(gm1, nameof(LevelOneDirector.AdBttn));
        canvas.Video.Bind(gm1, nameof(LevelOneDirector.Vid));
        plank1.Bind(gm1, nameof(LevelOneDirector.CheckList));
        plank2.Bind(gm1, nameof(LevelOneDirector.CheckList));
        openDoor.Bind(gm1, nameof(LevelOneDirector.OpenDoor));
    }

    /// <summary>A moonless night: little light, thick fog the colour of the sky.</summary>
    private static void Night(Scene scene)
    {
        scene.Environment().Set(ambient: new Color(0.04f, 0.045f, 0.065f), fogColor: new Color(0.02f, 0.024f, 0.036f), fogDensity: 0.06f);
        var moon = LevelKit.SkyLight(scene, "Moon", euler: new Vector3(38f, -35f, 0f), new Color(0.42f, 0.5f, 0.7f), 0.3f);
        LevelKit.NightSky(scene, moon, clouds: 0.55f);
    }

    private static void Flicker(Transform light, Transform glass, float waver)
    {
        var flicker = light.SceneObject.AddComponent<LightFlicker>();
        flicker.Glass = glass.SceneObject.GetComponent<MeshRenderer>();
        flicker.Waver = waver;
    }

    private static void RemovablePlank(Scene scene, string name, int order, float height, float tilt)
    {
        var plank = LevelOneHouse.BuildPlank(scene, name, height, tilt);
        var clips = plank.AddComponent<ClipPlayer>();
        clips.AddClip(TutorialRig.PlankFall(FallingPlank.FallClip, plank.Transform.LocalPosition, plank.Transform.LocalRotation));
        plank.AddComponent<FallingPlank>().Order = order;
    }

    private static SceneObject Monster(Scene scene)
    {
        var monster = scene.CreateObject(LevelOneNames.Monster);
        monster.Transform.Position = MonsterPosition;
        monster.Transform.Rotation = Angles.Euler(0f, MonsterYaw, 0f);
        MonsterModel.Build(monster, "Figure");
        var anim = monster.AddComponent<AnimationController>();
        var layer = anim.AddLayer("Base");
        var lurk = layer.State("Lurk", MonsterClips.Lurk("Lurk", "Figure"), loop: true);
        // It rasps as its head tips over.
        var showClip = MonsterClips.LeanOut(ShowMoves.Show, "Figure", MonsterReach, toItsRight: true)
            .Float("", "growl", MonsterClips.SoundCue(Sounds.Growl, 0.8f), (0, 0f), (0.6, 0f), (0.65, 1f), (2.2, 1f));
        var show = layer.State(ShowMoves.Show, showClip);
        show.To(lurk);
        var voice = monster.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 2f;
        voice.MaxDistance = 18f;
        JawVoice.Attach(monster, "Figure", [Sounds.Growl]);
        return monster;
    }

    private static void KidnapRoom(Scene scene)
    {
        var room = scene.CreateObject(LevelOneNames.Kidnapper);
        room.Transform.Position = LevelOneHouse.KidnapRoom;
        LevelOneHouse.BuildKidnapRoom(room);
        MonsterModel.Build(room, "Kidnapper");
        var anim = room.AddComponent<AnimationController>();
        var layer = anim.AddLayer("Base");
        layer.State("Wait", MonsterClips.Crouch("Wait", "Kidnapper", KidnapperDistance), loop: true);
        // A sting as it springs, and its roar in his face.
        var lunge = MonsterClips.Lunge(KidnapMoves.Kidnap, "Kidnapper", KidnapperDistance)
            .Float("", "sting", MonsterClips.SoundCue(Sounds.Stinger), (0, 0f), (0.05, 1f), (1.6, 1f))
            .Float("", "roar", MonsterClips.SoundCue(Sounds.Roar), (0, 0f), (0.45, 0f), (0.5, 1f), (1.6, 1f));
        layer.State(KidnapMoves.Kidnap, lunge);
        room.AddComponent<AudioSource>().Volume = 1f;
        JawVoice.Attach(room, "Kidnapper", [Sounds.Roar]);
    }

    /// <summary>Wind and crickets outside, a low hum in the house, and the house settling now and then.</summary>
    private static void Sound(Scene scene)
    {
        NightSounds.Add(scene, bedVolume: 0.45f, seed: 1);
        // The woods round the house ring as a clearing; inside, its hall rings as a corridor; the room he is taken to is small.
        Acoustics.Outdoors(scene, RoomAcoustics.Clearing);
        Acoustics.Place(scene, "HouseAcoustics", new Vector3(LevelOneHouse.WestX, LevelOneHouse.FloorY, LevelOneHouse.DoorZ),
            new Vector3(LevelOneHouse.EastX, LevelOneHouse.WallTop, LevelOneHouse.BackZ), RoomAcoustics.Corridor);
        Acoustics.Place(scene, "KidnapRoomAcoustics", LevelOneHouse.KidnapRoom - new Vector3(4f, 1f, 4f), LevelOneHouse.KidnapRoom + new Vector3(4f, 4f, 4f), RoomAcoustics.SmallRoom);

        var hum = scene.CreateObject("HouseHum");
        hum.Transform.Position = new Vector3(0.5f, 4.5f, 3f);
        var drone = hum.AddComponent<AudioSource>();
        drone.Clip = Sounds.Drone;
        drone.Group = AudioGroup.Music;
        drone.Loop = true;
        drone.Volume = 0.5f;
        drone.SpatialBlend = 1f;
        drone.MinDistance = 3f;
        drone.MaxDistance = 16f;
        drone.PlayOnStart = true;

        foreach (var (name, position) in new[] { ("CreaksHall", new Vector3(-0.5f, 5f, 2f)), ("CreaksPorch", new Vector3(2.5f, 4.5f, -4f)), ("CreaksBack", new Vector3(-2f, 5f, 8f)) })
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = position;
            var source = o.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.MinDistance = 2f;
            source.MaxDistance = 20f;
            source.Volume = 0.7f;
            o.AddComponent<AmbientCreaks>().Clip = Sounds.Creak;
        }
    }

    private static void Trigger(Scene scene, string name, Vector3 centre, Vector3 size, string message, bool once = false)
    {
        var o = scene.CreateTriggerBox(name, centre, size);
        // Out of the way of the player's gaze: the door and the monster's target are looked at through them.
        o.Layer = Layers.IgnoreRaycast;
        var trigger = o.AddComponent<TriggerMessage>();
        trigger.Message = message;
        trigger.Destroy = once;
    }

    private static Button PlankButton(Overlay overlay, string name, Vector2 position)
    {
        var button = Widgets.Button(overlay.Canvas, name, "");
        BoundText.Local(button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!, language => Overlay.ButtonTemplate(GameTexts.Table.Get("levelOne.pull", language), Controls.Use));
        button.Key = Key.E;
        button.PadButton = GamepadButton.South;
        button.Navigable = false;
        var image = button.GetComponent<Image>()!;
        image.Color = Overlay.Soot;
        image.Rect.Anchor(new Vector2(0.5f, 0.5f), position, new Vector2(200, 56));
        var text = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        text.Color = Overlay.Bone;
        var rim = Widgets.Image(image, "Rim", Overlay.Blood.WithAlpha(0.85f), ImageShape.Frame);
        rim.RingWidth = 2f;
        rim.Roundness = 0.35f;
        rim.RaycastTarget = false;
        rim.Rect.Stretch(-4, -4, -4, -4);
        button.SceneObject.SetActive(false);
        return button;
    }
}
