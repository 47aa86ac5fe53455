using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// Level two, scene "2": the player wakes in the bedroom of a house at night while "ZarareAR" walks
/// its rounds of the rooms. It sees 14 m ahead in a cone of 50° either side and hears him within
/// 2.5 m whichever way it faces, unless a wall is between them; once it has him, it runs him down at 8.5 m/s and the level is lost.
/// The main door opens with the door button, but it only lets him into the yard.
/// </summary>
public static class LevelTwoScene
{
    public const string Monster = LevelTwoNames.Monster;

    /// <summary>The stalker's sight, walk and reach, as a level designer tunes them.</summary>
    public const float SightAngle = 50f, SightRange = 14f;
    public const float PatrolSpeed = 1.5f, PatrolTurnSpeed = 150f, PatrolPause = 1.8f;
    public const float EyeHeight = 2.1f;
    public const float ReachRadius = 0.9f, HearingRadius = 2.5f;

    public static void Build(Scene scene)
    {
        scene.Environment().Set(ambient: new Color(0.025f, 0.025f, 0.035f), fogColor: new Color(0.01f, 0.01f, 0.016f), fogDensity: 0.09f);

        var house = HouseTwo.Build(scene);
        // The yard's sky, seen through the windows and from the yard.
        LevelKit.NightSky(scene, house.Transform.Find("Moonlight")!.SceneObject.GetComponent<Light>()!, clouds: 0.6f);
        NightSounds.Add(scene, bedVolume: 0.18f, seed: 2, creaks: true);
        PlaceRooms(scene);
        var overlay = Overlay.Build(scene);
        var rig = PlayerPrefab.Build(scene, overlay, HouseTwoLayout.PlayerStart, HouseTwoLayout.PlayerStartYaw);
        var player = rig.Player.AddComponent<LevelTwoPlayer>();
        PlayerTorch.Fit(rig.Camera);
        player.CatchDistance = StalkerAnimations.CatchDistance;

        // The door button shows when he looks at the door and goes once it is pressed.
        var doorButton = overlay.AddButton("DoorButton", "button.open", player, nameof(LevelTwoPlayer.OpenDoor), Key.E);
        var creak = house.Transform.Find(LevelTwoNames.Door)!.SceneObject.AddComponent<AudioSource>();
        creak.SpatialBlend = 1f;
        doorButton.Clicked += () =>
        {
            creak.PlayOneShot(Sounds.DoorOpen);
            doorButton.SceneObject.SetActive(false);
        };
        doorButton.SceneObject.SetActive(false);
        overlay.Canvas.SceneObject.AddComponent<LevelTwoDoorButton>().DoorBtn = doorButton.SceneObject;

        BuildMonster(scene, rig.Player);
    }

    /// <summary>The house's rooms ring small, its corridor longer; the yard is open night among trees.</summary>
    private static void PlaceRooms(Scene scene)
    {
        const float w = HouseTwoLayout.Width, d = HouseTwoLayout.Depth, h = HouseTwoLayout.WallHeight;
        const float south = HouseTwoLayout.CorridorSouth, north = HouseTwoLayout.CorridorNorth;
        Acoustics.Outdoors(scene, RoomAcoustics.Clearing);
        Acoustics.Place(scene, "LivingRoomAcoustics", new Vector3(0f, 0f, 0f), new Vector3(w / 2f, h, south), RoomAcoustics.SmallRoom);
        Acoustics.Place(scene, "BathroomAcoustics", new Vector3(w / 2f, 0f, 0f), new Vector3(w, h, south), RoomAcoustics.SmallRoom);
        Acoustics.Place(scene, "CorridorAcoustics", new Vector3(0f, 0f, south), new Vector3(w, h, north), RoomAcoustics.Corridor);
        Acoustics.Place(scene, "BedroomAcoustics", new Vector3(0f, 0f, north), new Vector3(w / 2f, h, d), RoomAcoustics.SmallRoom);
        Acoustics.Place(scene, "KitchenAcoustics", new Vector3(w / 2f, 0f, north), new Vector3(w, h, d), RoomAcoustics.SmallRoom);
    }

    private static void BuildMonster(Scene scene, SceneObject player)
    {
        var route = scene.CreateObject("PatrolRoute");
        var monster = scene.CreateObject(Monster);
        monster.Tag = Tags.Enemy;
        monster.Transform.Position = HouseTwoLayout.MonsterStart + new Vector3(0f, EyeHeight, 0f);
        monster.Transform.Rotation = Angles.Euler(0f, 180f, 0f);

        // Its origin is its eyes, so that it looks from its head; the figure stands below them.
        var figure = MonsterModel.Build(monster, StalkerAnimations.Figure);
        figure.Transform.LocalPosition = new Vector3(0f, -EyeHeight, 0f);

        var agent = monster.AddComponent<NavAgent>();
        agent.BaseOffset = EyeHeight;
        agent.Acceleration = 12f;
        agent.StoppingDistance = 0.2f;
        var patrol = monster.AddComponent<WaypointPatrol>();
        patrol.MoveSpeed = PatrolSpeed;
        patrol.TurnSpeed = PatrolTurnSpeed;
        patrol.PauseTime = PatrolPause;
        patrol.WalkParameter = ""; // the brain says walk or run; the patrol only says when it stands
        for (int i = 0; i < HouseTwoLayout.PatrolRoute.Length; i++)
        {
            var waypoint = route.CreateChild("Waypoint" + i);
            waypoint.Transform.Position = HouseTwoLayout.PatrolRoute[i];
            patrol.Waypoints.Add(waypoint.Transform);
        }

        var fov = monster.AddComponent<SightCone>();
        var ai = monster.AddComponent<StalkerBrain>();
        fov.Player = player.Transform;
        fov.MaxAngle = SightAngle;
        fov.MaxRadius = SightRange;
        fov.Ai = ai;
        StalkerAnimations.AddController(monster);
        monster.AddComponent<FrameMessage>().Message = LevelTwoMessages.UpdateChecks;
        var voice = monster.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 2f;
        voice.MaxDistance = 24f;
        voice.Pitch = 0.7f; // its roar and scream, slowed into something bigger
        voice.MuffledByWalls = true;
        // Its steps have a pitch and a reach of their own: the player must hear it coming through the house.
        var steps = scene.CreateObject("Steps", monster.Transform).AddComponent<AudioSource>();
        steps.Transform.LocalPosition = new Vector3(0f, 0.2f - EyeHeight, 0f);
        steps.SpatialBlend = 1f;
        steps.MinDistance = 6f;
        steps.MaxDistance = 30f;
        steps.MuffledByWalls = true;
        monster.AddComponent<StalkerSounds>().Steps = steps;
        // Its roar as it takes up the chase and its scream in his face open its jaw with them.
        JawVoice.Attach(monster, StalkerAnimations.Figure, [Sounds.Roar, Sounds.Scream], voice);

        // Its hands: touching him ends the level.
        var reach = Volume(monster, "Reach", new Vector3(0f, 1.2f - EyeHeight, 0.35f), ReachRadius);
        var catcher = reach.AddComponent<TriggerMessage>();
        catcher.Message = LevelTwoMessages.Lose;
        catcher.GO = player;
        catcher.Destroy = true;

        // Its ears: he cannot creep up behind it, but a wall between them keeps him unheard.
        var senses = monster.CreateChild("Senses");
        senses.Transform.LocalPosition = new Vector3(0f, 1f - EyeHeight, 0f);
        var ears = senses.AddComponent<Ears>();
        ears.Listener = player.Transform;
        ears.Radius = HearingRadius;
        ears.GO = monster;
    }

    /// <summary>A trigger sphere that neither sight nor the player's gaze can see.</summary>
    private static SceneObject Volume(SceneObject monster, string name, Vector3 localCentre, float radius)
    {
        var volume = monster.CreateChild(name);
        volume.Layer = Layers.IgnoreRaycast;
        volume.Transform.LocalPosition = localCentre;
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return volume;
    }
}
