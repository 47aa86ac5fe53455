using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;
using static Kraw.Game.Rire.RireLayout;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Rire;

/// <summary>
/// "Zuve1", the Rire level: a trail down from a ridge into a forest clearing at night, an abandoned
/// house at its far end, and the monster "Kraw" waiting on the porch. Walking into the clearing wakes
/// it (the tree falls across the way back); it walks at the player and grabs him within 6 m. He sets
/// bear traps in its path, strikes it with his bat while it is held, and keeps out of the way of the
/// wave it fires from the trap. Ten strikes kill it, and the ending plays at dawn.
/// </summary>
public static class RireScene
{
    public const string Monster = "Kraw";
    public const float MonsterRadius = 0.4f, MonsterHeight = 2.6f;

    /// <summary>Where the grabbed player's view hangs before the monster's face, in the monster's own axes.</summary>
    public static readonly Vector3 GrabbedView = new(-0.11f, 2.37f, 1.05f);

    public static void Build(Scene scene)
    {
        RireWorld.Build(scene);
        // The night is there from the first moment: no stretch of the level is silent.
        NightSounds.Add(scene, bedVolume: 0.3f, seed: 5);
        PlaceRooms(scene);
        var overlay = Overlay.Build(scene);
        var player = BuildPlayer(scene, overlay, out var camera);
        var marker = RireKit.AimMarker(scene);
        var wave = RireKit.WaveTemplate(scene);
        var kraw = BuildMonster(scene, marker, wave, camera);
        var trap = RireKit.PlacedTrap(scene);
        player.GetComponent<RirePlayer>()!.Trap_ = trap;

        var sfx = scene.CreateObject(RireNames.Sfx).AddComponent<AudioSource>();
        // The grab's scare is captioned as a sting.
        sfx.SceneObject.AddComponent<CaptionSource>().Keys["JS"] = "stinger";
        // Its roar in the intro sounds from the scene's effects; its growls and its death cry from its own voice.
        JawVoice.Attach(kraw, RireMonsterFigure.FigureName, [Sounds.Roar, Sounds.Growl, Sounds.Scream], kraw.GetComponent<AudioSource>()!, sfx);
        MainDoor(scene);
        var opening = RireCutscenes.Opening(scene);
        opening.AddComponent<HideWhileActive>().Target = overlay.MainPanel;
        var (standing, falling, blocker) = RireCutscenes.FallingTree(scene, RireDirector.FallenTreeEuler);
        _ = opening; _ = standing; _ = falling; _ = blocker;
        IntroTrigger(scene);
        var end = RireCutscenes.EndScene(scene);
        // The fight is over: the ending has no health bar.
        var noBar = end.AddComponent<HideWhileActive>();
        noBar.Target = overlay.HealthBar;
        noBar.Restore = false;
        var final = RireCutscenes.FinalScene(scene);

        Controls(overlay, player.GetComponent<RirePlayer>()!);
        var buttonPanel = ButtonPanel(overlay);
        _ = buttonPanel;
        MainPanel(overlay);

        // The director comes last, so that everything it looks up is there and active.
        var manager = scene.CreateObject(TriggerMessage.DefaultReceiver);
        var music = manager.AddComponent<AudioSource>();
        music.Loop = true;
        var director = manager.AddComponent<RireDirector>();
        director.EndAnim = end;
        director.VuvarFinish = final;
        director.Theme = Sounds.Theme;
        director.RoarClip = Sounds.Roar;
        director.YellClip = Sounds.Yell;
        director.JS = RireSounds.JumpScare;
        director.BranchCrackClip = RireSounds.BranchCrack;
        director.Chirpin = RireSounds.DawnChorus;
        _ = kraw;
    }

    /// <summary>The clearing rings long and soft among its trees; the house and the shed are small rooms.</summary>
    private static void PlaceRooms(Scene scene)
    {
        Acoustics.Outdoors(scene, RoomAcoustics.Clearing);
        var floor = RireLayout.PorchHeight;
        Acoustics.Place(scene, "HouseAcoustics", new Vector3(RireLayout.HouseWest, floor, RireLayout.TrailZ - RireLayout.HouseWidth / 2f),
            new Vector3(RireLayout.HouseWest + RireLayout.HouseDepth, floor + RireLayout.HouseWallHeight, RireLayout.TrailZ + RireLayout.HouseWidth / 2f), RoomAcoustics.SmallRoom);
        Acoustics.Place(scene, "ShedAcoustics", RireLayout.ShedCentre - RireLayout.ShedSize / 2f, RireLayout.ShedCentre + RireLayout.ShedSize / 2f + new Vector3(0f, 1f, 0f), RoomAcoustics.SmallRoom);
    }

    // ---- The player -------------------------------------------------------------------------------

    private static SceneObject BuildPlayer(Scene scene, Overlay overlay, out Transform camera)
    {
        var feet = RireDirector.PlayerStart - new Vector3(0f, ParkourPrefab.CentreHeight, 0f);
        var rig = ParkourPrefab.Build(scene, overlay, feet, PlayerStartYaw);
        var player = rig.Player;
        // His own children after the head, in the order his script takes them: the held trap, the swing.
        RireKit.ArmAndBat(rig);
        // The held trap lies lit at the foot of the view, where the captions would be: they rise above it.
        overlay.Captions.Cues.Add(RireKit.HeldTrap(player).AddComponent<ScreenCue>());
        PlayerTorch.Fit(rig.Camera);
        var whoosh = player.CreateChild("Swing").AddComponent<AudioSource>();
        whoosh.Clip = Sounds.Whoosh;
        player.AddComponent<RirePlayer>();
        player.AddComponent<FreezeWithControls>();
        camera = rig.Camera.Transform;
        return player;
    }

    private static void Controls(Overlay overlay, RirePlayer player)
    {
        // The keyboard's Y swings the bat, so the pad's Y does too: no label offers a Y that does something else.
        overlay.AddButton("Attack", "rire.strike", player, nameof(RirePlayer.Strike), action: Shared.Screens.Controls.Strike);
        var putAway = overlay.AddButton("PutAway", "rire.putAway", player, nameof(RirePlayer.SetAwayTrap), Key.Q);
        var place = overlay.AddButton(RireNames.PlaceT, "rire.setIt", player, nameof(RirePlayer.PlaceTrap), Key.E);
        var trap = overlay.AddButton("Trap", "rire.trap", player, nameof(RirePlayer.SetTrap), Key.T);
        // The set-it control is there only while a trap is in his hands.
        place.SceneObject.SetActive(false);
        trap.Clicked += () => place.SceneObject.SetActive(player.HeldTrap.ActiveSelf);
        place.Clicked += () => place.SceneObject.SetActive(false);
        putAway.Clicked += () => place.SceneObject.SetActive(false);
    }

    /// <summary>How to play, shown once, ten seconds into the first visit; a key or a click puts it away.</summary>
    private static SceneObject ButtonPanel(Overlay overlay)
    {
        var panel = ShellLook.Panel(overlay.Canvas, RireNames.ButtonPanel, new Vector2(0, 40), new Vector2(620, 330));
        var title = Widgets.Text(panel, "Title", "THE CLEARING", 34f, TextAnchor.MiddleCenter, Overlay.Blood).Local("rire.cardTitle");
        title.Bold = true;
        title.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(560, 44));
        string[] lines = ["rire.card1", "rire.card2", "rire.card3", "rire.card4", "rire.card5"];
        for (int i = 0; i < lines.Length; i++)
        {
            var line = Widgets.Text(panel, "Line" + i, "", 19f, TextAnchor.MiddleCenter, Overlay.Bone);
            line.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -90 - i * 30), new Vector2(580, 28));
            BoundText.Local(line, lines[i]);
        }
        var ok = Widgets.Button(panel, "GotIt", "GOT IT  [Enter]").Local("rire.gotIt");
        ShellLook.Style(ok, new Vector2(220, 48), 18f);
        ok.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(220, 48), new Vector2(0.5f, 0));
        ok.Key = Key.Enter;
        ok.Clicked += () => panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<HideAfter>().Seconds = 15f;
        return panel.SceneObject;
    }

    /// <summary>
    /// The overlay's main panel as the director uses it: child 3 the end card (hidden until the ending),
    /// children 6 and 7 the objective and the key line, which the ending hides.
    /// </summary>
    private static void MainPanel(Overlay overlay)
    {
        var panel = overlay.MainPanel.GetComponent<RectTransform>()!;
        var endCard = Widgets.Rect(panel, "EndCard");
        endCard.Stretch();
        var morning = Widgets.Text(endCard, "Title", "MORNING", 72f, TextAnchor.MiddleCenter, Overlay.Bone).Local("rire.morning");
        morning.Bold = true;
        morning.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 90));
        var line = Widgets.Text(endCard, "Line", "It will not walk these woods again.", 26f, TextAnchor.MiddleCenter, Overlay.Bone.WithAlpha(0.8f)).Local("rire.morningLine");
        line.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(900, 40));
        endCard.SceneObject.SetActive(false);
        var status = Widgets.Text(panel, "Status", "", 22f, TextAnchor.MiddleCenter, Overlay.Bone);
        status.Rect.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(900, 36), new Vector2(0.5f, 0.5f));
        var objective = Widgets.Text(panel, "Objective", "Trap it. Strike it while it is held.", 18f, TextAnchor.MiddleLeft, Overlay.Bone.WithAlpha(0.75f)).Local("rire.objective");
        objective.Rect.Anchor(new Vector2(0, 1), new Vector2(32, -92), new Vector2(520, 26), new Vector2(0, 0.5f));
        var keys = Widgets.Text(panel, "Keys", "", 16f, TextAnchor.MiddleCenter, Overlay.Bone.WithAlpha(0.5f));
        BoundText.Local(keys, "rire.keys");
        keys.Rect.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(900, 24), new Vector2(0.5f, 0.5f));

        endCard.Transform.SetSiblingIndex(3);
        status.Transform.SetSiblingIndex(5);
        objective.Transform.SetSiblingIndex(6);
        keys.Transform.SetSiblingIndex(7);
        overlay.Canvas.SceneObject.AddComponent<MonsterHints>().Status = status;
        overlay.UI.PlayPieces.AddRange([status.SceneObject, objective.SceneObject, keys.SceneObject]);
    }

    // ---- The monster -------------------------------------------------------------------------------

    private static SceneObject BuildMonster(Scene scene, SceneObject marker, SceneObject wave, Transform playerCamera)
    {
        var kraw = scene.CreateObject(Monster);
        kraw.Tag = Tags.Kraw;
        kraw.Transform.Position = MonsterStart;
        kraw.Transform.Rotation = Angles.Euler(0f, MonsterStartYaw, 0f);

        // Children in the order the scripts take them: 3 is where its waves come from.
        var anim = RireMonsterFigure.Build(kraw, RireSounds.KrawStep);
        var hurt = kraw.CreateChild("Hurt").AddComponent<AudioSource>();
        hurt.Clip = Sounds.Hit;
        hurt.SpatialBlend = 1f;
        var lights = kraw.CreateChild("Lights");
        // Its pale face catches a cold light and a red glow rises from below it, so it reads in the dark.
        LevelKit.Lamp(lights, "FaceLight", new Vector3(0.2f, 2.9f, 1.1f), new Color(0.75f, 0.78f, 0.85f), 1.3f, 4f);
        LevelKit.Lamp(lights, "UnderLight", new Vector3(0f, 0.4f, 0.8f), new Color(0.7f, 0.08f, 0.05f), 1.6f, 5f);
        var shootSpot = kraw.CreateChild("ShootSpot");
        shootSpot.Transform.LocalPosition = new Vector3(0f, 1.7f, 0.8f);
        HandSpot(kraw, playerCamera);
        var introCam = kraw.CreateChild("IntroCam");
        // Out on the porch, looking in through the door at it rising from its crouch.
        introCam.Transform.LocalPosition = new Vector3(-0.4f, 1.2f, 4.6f);
        introCam.Transform.LocalRotation = RireCutscenes.Look(introCam.Transform.LocalPosition, new Vector3(0f, 2.05f, 0f));
        var cam = introCam.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 120f;
        cam.Depth = 4f;
        var cut = introCam.AddComponent<CutsceneCamera>();
        cut.Anim = anim;
        cut.State = RireMonsterFigure.IntroState;

        var agent = kraw.AddComponent<NavAgent>();
        agent.Speed = MonsterSpeed;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 240f;
        agent.StoppingDistance = 0.2f;
        var body = kraw.AddCapsuleCollider(MonsterRadius, MonsterHeight, new Vector3(0f, MonsterHeight / 2f, 0f));
        _ = body;
        kraw.AddRigidbody(80f).IsKinematic = true;

        var voice = kraw.AddComponent<AudioSource>();
        voice.Clip = Sounds.Growl;
        // A growl now and then while it hunts, a take of its own each time, never a loop.
        kraw.AddComponent<HuntingGrowls>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 3f;
        voice.MaxDistance = 40f;
        // Its steps are captioned as heavy steps.
        var captions = kraw.AddComponent<CaptionSource>();
        foreach (var take in new[] { "krawStep", "krawStep0", "krawStep1", "krawStep2" }) captions.Keys[take] = "heavyStep";
        var health = kraw.AddComponent<Health>();
        health.Aud = hurt;
        health.DieSound = Sounds.Scream;
        var attacker = kraw.AddComponent<Attacker>();
        attacker.Target = marker.Transform;
        attacker.Wave = wave.Transform;
        attacker.WindUp = Sounds.WaveCharge;
        return kraw;
    }

    /// <summary>
    /// "HandSpot", the monster's hand that holds a grabbed player: its "HandAdjust" lifts him from its reach
    /// to its face, and it is turned so that his view, once he is held at his own turn in it, looks the
    /// monster in the face.
    /// </summary>
    private static void HandSpot(SceneObject kraw, Transform playerCamera)
    {
        var hand = kraw.CreateChild(RireNames.HandSpot);
        var player = playerCamera.Root;
        var eye = player.InverseTransformPoint(playerCamera.Position);
        var facing = Angles.Euler(0f, 180f, 0f) * Quaternion.Inverse(Angles.Euler(RirePlayer.HeldEuler));
        var lifted = GrabbedView - Vector3.Transform(eye, Angles.Euler(0f, 180f, 0f));
        var reach = lifted + new Vector3(0.25f, -0.45f, 0.5f);
        hand.Transform.LocalPosition = lifted;
        hand.Transform.LocalRotation = facing;
        var shake = Angles.Euler(2.5f, -3f, 4f);
        var clip = AnimationClip.Build("HandAdjust", 3.7f)
            .Position("", (0, reach), (0.5, reach + new Vector3(0f, 0.15f, -0.1f)), (1.2, lifted + new Vector3(0f, -0.03f, 0.04f)), (1.5, lifted), (2.4, lifted + new Vector3(0f, 0.02f, 0f)), (3.7, lifted))
            .Rotation("", (0, facing * shake), (0.4, facing * Quaternion.Inverse(shake)), (1.2, facing * shake), (1.5, facing), (2.6, facing * Angles.Euler(0f, 0f, 1.5f)), (3.7, facing));
        var anim = hand.AddComponent<AnimationController>();
        var layer = anim.AddLayer("Base");
        layer.State("still", AnimationClip.Build("still", 1f).Position("", (0, lifted)).Rotation("", (0, facing)), loop: true);
        layer.State("HandAdjust", clip);
    }

    // ---- The scene's own pieces ---------------------------------------------------------------------

    /// <summary>The house's door, hanging open on its hinge: shown when the opening is over.</summary>
    private static void MainDoor(Scene scene)
    {
        var door = scene.CreateObject(RireNames.MainDoor);
        door.Transform.Position = new Vector3(HouseWest, PorchHeight, TrailZ - DoorWidth / 2f);
        // Swung in against the front room's wall, out of the monster's way.
        door.Transform.Rotation = Angles.Euler(0f, 80f, 0f);
        LevelKit.Solid(door, "Leaf", new Vector3(0f, DoorHeight / 2f, DoorWidth / 2f - 0.05f), new Vector3(0.06f, DoorHeight - 0.05f, DoorWidth - 0.1f), RireWorld.Materials.Door);
    }

    /// <summary>The line across the clearing that wakes the monster, once, from the trail or from the loop.</summary>
    private static void IntroTrigger(Scene scene)
    {
        var trigger = scene.CreateTriggerBox("IntroTrigger", new Vector3(IntroLineX, 1.5f, (ClearingSouth + ClearingNorth) / 2f), new Vector3(1f, 3f, ClearingNorth - ClearingSouth));
        trigger.Layer = Layers.IgnoreRaycast;
        var message = trigger.AddComponent<TriggerMessage>();
        message.Message = RireMessages.KrawIntro;
        message.Destroy = true;
    }
}
