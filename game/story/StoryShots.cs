using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Figures;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Places;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Story;

/// <summary>
/// The story told before level one, in five shots on two sets. The road set, far off to the east:
/// a back road through dead trees where his car dies, he walks on with a torch towards a light
/// between the trees, and something standing among them watches him pass. The house set, where
/// level one's house stands: the light was its window, and its door is boarded; at the gate he
/// turns, sees what followed him standing in the road, and turns back to the house. Each shot is an
/// object of its own (camera, fade, figures, lights, sound) played by its own controller's clip,
/// named by its number; the first shot's controller lists all five clips. Captions run under them.
/// </summary>
public static class StoryShots
{
    /// <summary>The road set's origin: the road runs along +z from here.</summary>
    public static readonly Vector3 Road = new(300f, 0f, 0f);
    public const float RoadLane = 1.2f;
    /// <summary>Where the car coughs to a stop, along the road.</summary>
    public const float CarStopZ = 4f;
    /// <summary>The house set's ground height and the start of its path (level one's own).</summary>
    public const float Ground = LevelOneHouse.FloorY;
    public static readonly Vector3 Gate = new(0.46f, Ground, -12f);
    public const float WalkSpeed = 1.4f;

    public static readonly float[] ShotLengths = [6f, 7f, 6f, 7f, 8f];

    public static readonly string[] Captions =
    [
        "Forty miles from the nearest town, the engine died.",
        "No signal. Only a light, far off between the trees.",
        "He was not alone on that road.",
        "The light came from the house. Its door was boarded shut.",
        "Whatever had followed him stood in the road. The only way was in.",
    ];

    /// <summary>The table's name of the caption under shot <paramref name="index"/> (from 0); its English is <see cref="Captions"/>.</summary>
    public static string CaptionKey(int index) => $"story.caption{index + 1}";

    public sealed record Shots(AnimationController[] Controllers, ScreenFade[] Fades);

    private static readonly Lazy<Looks> Shared = new(() => new Looks());

    public static Shots Build(Scene scene)
    {
        BuildRoadSet(scene);
        BuildHouseSet(scene);
        var captions = BuildCaptions(scene);

        var clips = new AnimationClip[5];
        var roots = new SceneObject[5];
        var fades = new ScreenFade[5];
        for (int i = 0; i < 5; i++)
        {
            roots[i] = scene.CreateObject("Shot" + (i + 1));
            roots[i].AddComponent<AudioSource>();
            fades[i] = ShotCamera(roots[i]);
        }
        clips[0] = TheCar(roots[0], captions[0]);
        clips[1] = TheWalk(roots[1], captions[1]);
        clips[2] = Watched(roots[2], captions[2]);
        clips[3] = TheHouse(roots[3], captions[3]);
        clips[4] = NoWayBack(roots[4], captions[4]);

        var controllers = new AnimationController[5];
        for (int i = 0; i < 5; i++)
        {
            string number = (i + 1).ToString();
            var anim = roots[i].AddComponent<AnimationController>();
            anim.AddTrigger(number);
            var layer = anim.AddLayer("Base");
            var hold = layer.State("hold", AnimationClip.Build("hold", 1f), loop: true);
            hold.To(layer.State(number, clips[i])).When(number);
            controllers[i] = anim;
            // The first shot is up from the start so that its fade can reveal it; the others wait their turn.
            if (i > 0) roots[i].SetActive(false);
        }
        // Every clip's length is read from the first shot's list.
        var first = controllers[0].Layers[0];
        for (int i = 1; i < 5; i++) first.State((i + 1).ToString(), clips[i]);
        return new Shots(controllers, fades);
    }

    // ---- The shots ------------------------------------------------------------------------------

    /// <summary>Shot 1: the car comes down the road, its engine coughs, it rolls to a stop and its lights die, showing for a moment what stands ahead of it.</summary>
    private static AnimationClip TheCar(SceneObject shot, Text caption)
    {
        Car(shot, lit: true);
        // In the last flicker of the headlights something stands on the verge ahead of the car; then it is dark.
        var glimpse = shot.CreateChild("Monster");
        MonsterModel.Build(glimpse, "Figure");
        var glimpseAt = Road + new Vector3(RoadLane + 0.9f, 0, CarStopZ + 4.6f);
        var away = glimpseAt - new Vector3(0, 12f, 0);
        var lane = Road + new Vector3(RoadLane, 0, 0);
        // From the verge ahead of it: the headlights come on at the camera and die in front of it.
        var camFrom = Road + new Vector3(-3.4f, 1.0f, CarStopZ + 11f);
        var camTo = Road + new Vector3(-3.0f, 1.2f, CarStopZ + 9f);
        var carAt = (double t) => lane + new Vector3(0, 0, t switch { < 2.5 => -34f + 11f * (float)t, < 3.5 => -6.5f + 6f * ((float)t - 2.5f), < 4.3 => -0.5f + 4.5f * ((float)t - 3.5f) / 0.8f, _ => CarStopZ });
        return Clip("1", caption)
            .Position("Car", (0, carAt(0)), (1.25, carAt(1.25)), (2.5, carAt(2.5)), (2.7, carAt(2.7) + new Vector3(0, 0.06f, 0)), (2.9, carAt(2.9)),
                (3.2, carAt(3.2) + new Vector3(0, 0.04f, 0)), (3.5, carAt(3.5)), (4.3, carAt(4.3)), (6, carAt(6)))
            .Position("Camera", (0, camFrom), (6, camTo))
            .Euler("Camera", (0, Look(camFrom, carAt(0) + Vector3.UnitY, 180)), (1.25, Look(Vector3.Lerp(camFrom, camTo, 0.21f), carAt(1.25) + Vector3.UnitY, 180)),
                (2.5, Look(Vector3.Lerp(camFrom, camTo, 0.42f), carAt(2.5) + Vector3.UnitY, 180)), (4.3, Look(Vector3.Lerp(camFrom, camTo, 0.72f), carAt(4.3) + Vector3.UnitY, 180)),
                (6, Look(camTo, carAt(6) + Vector3.UnitY, 180)))
            .Position("Monster", (0, away), (4.58, away), (4.6, glimpseAt), (5.04, glimpseAt), (5.06, away), (6, away))
            .Euler("Monster", (0, new Vector3(0, 200, 0)), (6, new Vector3(0, 200, 0)))
            .Euler("Monster/Figure/" + MonsterModel.Head, (0, MonsterModel.HeadRest), (4.6, MonsterModel.HeadRest), (4.95, MonsterModel.HeadRest + new Vector3(-4, 40, 18)), (6, MonsterModel.HeadRest + new Vector3(-4, 40, 18)))
            .Float("Car/Headlight L", "intensity", StoryCast.LightIntensity, HeadlightsDying)
            .Float("Car/Headlight R", "intensity", StoryCast.LightIntensity, HeadlightsDying)
            .Float("", "engine", MonsterClips.SoundCue(StorySounds.EngineDying, 0.9f), (0, 0f), (2.3, 0f), (2.35, 1f), (6, 1f));
    }

    private static readonly (double, float)[] HeadlightsDying =
        [(0, 3f), (4.5, 3f), (4.6, 0.4f), (4.7, 2.4f), (4.85, 0.3f), (4.95, 1.4f), (5.1, 0f), (6, 0f)];

    /// <summary>Shot 2: from behind the dead car, he walks away up the road with his torch, towards a light far off between the trees.</summary>
    private static AnimationClip TheWalk(SceneObject shot, Text caption)
    {
        Car(shot, lit: false);
        StoryCast.Traveller(shot, "Traveller", walking: true, torch: true, RunnerSounds.Step);
        var far = shot.CreateChild("Far Light");
        far.Transform.Position = Road + new Vector3(7.5f, 2.6f, 34f);
        LevelKit.Piece(far, "Glow", Vector3.Zero, Shared.Value.Ball, Shared.Value.WarmGlow, scale: new Vector3(0.35f));
        var farLight = far.AddComponent<Light>();
        farLight.Color = new Color(1f, 0.7f, 0.4f);
        farLight.Intensity = 2f;
        farLight.Range = 8f;

        var from = Road + new Vector3(RoadLane, 0, CarStopZ + 2.2f);
        var to = from + new Vector3(0, 0, WalkSpeed * 7f);
        // From behind the dead car: its dark shape in the foreground, his torch going away up the road.
        var camFrom = Road + new Vector3(RoadLane - 2.4f, 1.5f, CarStopZ - 4.2f);
        var camTo = Road + new Vector3(RoadLane - 2.1f, 1.7f, CarStopZ - 1.8f);
        return Clip("2", caption)
            .Position("Traveller", (0, from), (7, to))
            .Position("Camera", (0, camFrom), (7, camTo))
            .Euler("Camera", (0, Look(camFrom, from + new Vector3(0, 1.4f, 0), 0)), (3.5, Look(Vector3.Lerp(camFrom, camTo, 0.5f), Vector3.Lerp(from, to, 0.5f) + new Vector3(0, 1.2f, 0), 0)),
                (7, Look(camTo, far.Transform.Position with { Y = 1.6f }, 0)));
    }

    /// <summary>Shot 3: over the shoulder of the thing among the trees, its head turning to follow the torch passing on the road.</summary>
    private static AnimationClip Watched(SceneObject shot, Text caption)
    {
        var monster = shot.CreateChild("Monster");
        monster.Transform.Position = Road + new Vector3(9.5f, 0, 40f);
        monster.Transform.Rotation = Angles.Euler(0, -100, 0);
        MonsterModel.Build(monster, "Figure");
        var glint = shot.CreateChild("Moon Glint");
        glint.Transform.Position = Road + new Vector3(10.5f, 4.2f, 38.5f);
        var light = glint.AddComponent<Light>();
        light.Color = new Color(0.55f, 0.62f, 0.85f);
        light.Intensity = 1.1f;
        light.Range = 5f;
        StoryCast.Traveller(shot, "Traveller", walking: true, torch: true);

        var from = Road + new Vector3(RoadLane, 0, 33f);
        var to = from + new Vector3(0, 0, WalkSpeed * 6f);
        var camFrom = Road + new Vector3(13.6f, 2.9f, 42.8f);
        var camTo = Road + new Vector3(12.1f, 2.75f, 41.6f);
        const string head = "Monster/Figure/" + MonsterModel.Head;
        const string neck = "Monster/Figure/" + MonsterModel.Neck;
        return Clip("3", caption)
            .Position("Traveller", (0, from), (6, to))
            .Position("Camera", (0, camFrom), (6, camTo))
            .Euler("Camera", (0, Look(camFrom, Road + new Vector3(RoadLane, 1f, 37f), -90)), (6, Look(camTo, Road + new Vector3(RoadLane, 1.1f, 40f), -90)))
            .Euler(neck, (0, MonsterModel.NeckRest), (6, MonsterModel.NeckRest + new Vector3(6, 0, 0)))
            .Euler(head, (0, MonsterModel.HeadRest + new Vector3(0, -30, 0)), (2, MonsterModel.HeadRest + new Vector3(2, -16, 6)), (3.2, MonsterModel.HeadRest + new Vector3(2, -14, 24)),
                (4.4, MonsterModel.HeadRest + new Vector3(4, 4, 28)), (6, MonsterModel.HeadRest + new Vector3(4, 14, 20)))
            .Euler("Monster/Figure/" + MonsterModel.ShoulderL, (0, MonsterModel.ShoulderLRest), (3, MonsterModel.ShoulderLRest + new Vector3(-12, 0, -6)), (6, MonsterModel.ShoulderLRest + new Vector3(-18, 0, -10)))
            .Euler("Monster/Figure/" + MonsterModel.ElbowL, (0, MonsterModel.ElbowRest), (3.4, MonsterModel.ElbowRest + new Vector3(-20, 0, 0)), (6, MonsterModel.ElbowRest + new Vector3(-26, 0, 0)))
            .Float("", "breath", MonsterClips.SoundCue(Sounds.Breath, 0.7f), (0, 0f), (1.4, 0f), (1.45, 1f), (6, 1f));
    }

    /// <summary>Shot 4: he walks up the path to the gate under the lit window he saw from the road; the porch light stutters; the camera rises over him to the boarded door.</summary>
    private static AnimationClip TheHouse(SceneObject shot, Text caption)
    {
        StoryCast.Traveller(shot, "Traveller", walking: true, torch: true, RunnerSounds.Step);
        var window = shot.CreateChild("House Light");
        window.Transform.Position = new Vector3(2.4f, Ground + 1.8f, LevelOneHouse.DoorZ - 0.6f);
        var light = window.AddComponent<Light>();
        light.Color = new Color(1f, 0.72f, 0.42f);
        light.Intensity = 1.6f;
        light.Range = 5f;

        var from = Gate - new Vector3(0, 0, WalkSpeed * 7f);
        var camFrom = Gate + new Vector3(1.1f, 0.8f, -14.5f);
        var camTo = Gate + new Vector3(-1.4f, 3.2f, -12f);
        var door = new Vector3(0.46f, Ground + 1.4f, LevelOneHouse.DoorZ);
        return Clip("4", caption)
            .Position("Traveller", (0, from), (7, Gate))
            .Position("Camera", (0, camFrom), (7, camTo))
            .Euler("Camera", (0, Look(camFrom, from + new Vector3(0, 1.5f, 3f), 0)), (7, Look(camTo, door, 0)))
            .Float("House Light", "intensity", StoryCast.LightIntensity, (0, 1.6f), (3, 1.6f), (3.1, 0.3f), (3.2, 1.2f), (3.35, 0.4f), (3.5, 1.6f), (7, 1.6f));
    }

    /// <summary>Shot 5: at the foot of the path he looks back: it stands in the road behind him, its head tipping over. He turns back to the house.</summary>
    private static AnimationClip NoWayBack(SceneObject shot, Text caption)
    {
        var stand = LevelOneHouse.PathStart + new Vector3(0, 0, 2f);
        var traveller = StoryCast.Traveller(shot, "Traveller", walking: false, torch: true);
        traveller.Transform.Position = stand;
        var monster = shot.CreateChild("Monster");
        monster.Transform.Position = new Vector3(0.1f, Ground, -29f);
        MonsterModel.Build(monster, "Figure");
        var red = shot.CreateChild("Red Light");
        red.Transform.Position = new Vector3(0.5f, Ground + 3.2f, -27.4f);
        var light = red.AddComponent<Light>();
        light.Color = new Color(0.7f, 0.12f, 0.08f);
        light.Intensity = 1.4f;
        light.Range = 5f;

        var face = stand + new Vector3(0, 1.6f, 0);
        var camFront = stand + new Vector3(0.9f, 1.75f, 2.3f);
        var camShoulder = stand + new Vector3(0.45f, 1.8f, 0.7f);
        var beast = new Vector3(0.1f, Ground + 2.1f, -29f);
        const string body = "Traveller/Figure";
        const string head = "Traveller/Figure/" + RireModel.Head;
        const string mHead = "Monster/Figure/" + MonsterModel.Head;
        const string mJaw = "Monster/Figure/" + MonsterModel.Jaw;
        return Clip("5", caption)
            .Position("Camera", (0, camFront), (2.6, camFront), (4.4, camShoulder), (5.3, camShoulder), (6.2, camFront + new Vector3(-0.3f, 0, -0.9f)), (8, camFront + new Vector3(-0.3f, 0, -1.2f)))
            .Euler("Camera", (0, Look(camFront, face, 180)), (2.6, Look(camFront, face, 180)), (4.4, Look(camShoulder, beast, 180)), (5.3, Look(camShoulder, beast, 180)),
                (6.2, Look(camFront + new Vector3(-0.3f, 0, -0.9f), face, 180)), (8, Look(camFront + new Vector3(-0.3f, 0, -1.2f), face, 180)))
            .Euler(body, (0, Vector3.Zero), (1.8, Vector3.Zero), (3.2, new Vector3(0, 150, 0)), (5.2, new Vector3(0, 150, 0)), (5.9, new Vector3(0, 4, 0)), (8, Vector3.Zero))
            .Euler(head, (0, RireModel.HeadRest), (1.6, RireModel.HeadRest + new Vector3(0, 30, 0)), (3.2, RireModel.HeadRest + new Vector3(-6, 20, 0)), (5.2, RireModel.HeadRest + new Vector3(-6, 20, 0)),
                (5.9, RireModel.HeadRest + new Vector3(-10, 0, 0)), (8, RireModel.HeadRest + new Vector3(-12, 0, 0)))
            .Euler(mHead, (0, MonsterModel.HeadRest), (3.6, MonsterModel.HeadRest), (4.4, MonsterModel.HeadRest + new Vector3(-6, 0, 38)), (5.3, MonsterModel.HeadRest + new Vector3(-8, 0, 52)))
            .Euler(mJaw, (0, new Vector3(8, 0, 0)), (4.2, new Vector3(8, 0, 0)), (4.7, new Vector3(38, 0, 0)), (8, new Vector3(34, 0, 0)))
            .Float("", "growl", MonsterClips.SoundCue(Sounds.Growl, 0.8f), (0, 0f), (4.1, 0f), (4.15, 1f), (8, 1f))
            .Float("", "sting", MonsterClips.SoundCue(Sounds.Stinger, 0.9f), (0, 0f), (4.4, 0f), (4.45, 1f), (8, 1f));
    }

    /// <summary>A shot's clip of its length, with its caption fading in after the reveal and out before the cover.</summary>
    private static AnimationClip Clip(string number, Text caption)
    {
        float length = ShotLengths[int.Parse(number) - 1];
        return AnimationClip.Build(number, length)
            .Float("", "caption", StoryCast.Opacity(caption), (0, 0f), (0.8, 0f), (1.6, 1f), (length - 1.6, 1f), (length - 1.05, 0f), (length, 0f));
    }

    /// <summary>Pitch and yaw of a camera at <paramref name="from"/> looking at <paramref name="to"/>, the yaw taken within half a turn of <paramref name="nearYaw"/>.</summary>
    private static Vector3 Look(Vector3 from, Vector3 to, float nearYaw)
    {
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg;
        while (yaw - nearYaw > 180f) yaw -= 360f;
        while (yaw - nearYaw < -180f) yaw += 360f;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Angles.Rad2Deg;
        return new Vector3(pitch, yaw, 0);
    }

    // ---- Sets, cameras, captions ------------------------------------------------------------------

    /// <summary>The shot's camera and the fade that reveals and covers its picture (covered until the shot begins).</summary>
    private static ScreenFade ShotCamera(SceneObject shot)
    {
        var eye = shot.CreateChild("Camera");
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 48f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 120f;
        camera.ClearColor = RenderSettings.FogColor;
        var fade = eye.AddComponent<ScreenFade>();
        fade.FadeUpDuration = 1f;
        fade.FadeDownDuration = 1f;
        fade.StartCovered = true;
        return fade;
    }

    private static void Car(SceneObject shot, bool lit)
    {
        var look = Shared.Value;
        var car = shot.CreateChild("Car");
        car.Transform.Position = Road + new Vector3(RoadLane, 0, CarStopZ);
        var scene = shot.Scene!;
        LevelKit.Piece(car, "Body", new Vector3(0, 0.55f, 0), look.Cube, look.Paint, scale: new Vector3(1.7f, 0.6f, 4.1f));
        LevelKit.Piece(car, "Cabin", new Vector3(0, 1.1f, -0.3f), look.Cube, look.Paint, scale: new Vector3(1.5f, 0.52f, 2.1f));
        LevelKit.Piece(car, "Windscreen", new Vector3(0, 1.1f, 0.76f), look.Cube, look.Glass, scale: new Vector3(1.4f, 0.45f, 0.04f), euler: new Vector3(-28, 0, 0));
        for (int i = 0; i < 4; i++)
            LevelKit.Piece(car, "Wheel" + i, new Vector3(i % 2 == 0 ? -0.82f : 0.82f, 0.32f, i < 2 ? 1.3f : -1.3f), look.Wheel, look.Tyre, scale: new Vector3(0.64f, 0.2f, 0.64f), euler: new Vector3(0, 0, 90));
        for (int side = -1; side <= 1; side += 2)
        {
            LevelKit.Piece(car, side < 0 ? "Lamp L" : "Lamp R", new Vector3(side * 0.58f, 0.62f, 2.06f), look.Ball, lit ? look.Lamp : look.DeadLamp, scale: new Vector3(0.26f, 0.18f, 0.06f));
            LevelKit.Piece(car, side < 0 ? "Tail L" : "Tail R", new Vector3(side * 0.62f, 0.7f, -2.06f), look.Ball, look.Tail, scale: new Vector3(0.22f, 0.12f, 0.05f));
            if (!lit) continue;
            var beam = car.CreateChild(side < 0 ? "Headlight L" : "Headlight R");
            beam.Transform.LocalPosition = new Vector3(side * 0.58f, 0.65f, 2.1f);
            beam.Transform.LocalRotation = Angles.Euler(6, 0, 0);
            var light = beam.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.93f, 0.78f);
            light.Intensity = 3f;
            light.Range = 30f;
            light.SpotAngle = 40f;
            light.Shadows = true;
        }
    }

    /// <summary>The back road: asphalt between dead trees on both verges, thicker wood on the east side where it stands.</summary>
    private static void BuildRoadSet(Scene scene)
    {
        var road = RunnerRoad.Surface(scene, fenced: false);
        road.Name = "Story Road";
        road.Transform.Position = Road + new Vector3(0, 0, 40f);
        for (int i = -8; i < 22; i++)
            for (int side = -1; side <= 1; side += 2)
                RunnerRoad.Tree(scene, $"Road Tree {i}{(side < 0 ? "L" : "R")}", 500 + 2 * i + side).Transform.Position = Road + RunnerRoadLayout.TreeAt(i, side);
        var random = new Random(61);
        for (int i = 0; i < 16; i++)
        {
            var at = Road + new Vector3(8.5f + (float)random.NextDouble() * 9f, 0, 30f + (float)random.NextDouble() * 22f);
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(Road.X + 9.5f, 40f)) < 1.6f) continue; // room for what stands there
            // On the rising ground of the wood, its roots a little into it.
            var onRoad = at - road.Transform.Position;
            RunnerRoad.Tree(scene, "Wood Tree " + i, 700 + i).Transform.Position = at + new Vector3(0f, RunnerRoad.VergeHeight(onRoad.X, onRoad.Z) - 0.05f, 0f);
        }
    }

    /// <summary>Level one's house at its own place: the grounds, the house, its door and the two planks across it.</summary>
    private static void BuildHouseSet(Scene scene)
    {
        LevelOneHouse.BuildGrounds(scene);
        LevelOneHouse.BuildHouse(scene);
        LevelOneHouse.BuildFrontDoor(scene, "FrontDoor");
        LevelOneHouse.BuildPlank(scene, "Plank Low", 0.78f, 7f);
        LevelOneHouse.BuildPlank(scene, "Plank High", 1.42f, -5f);
    }

    private static Text[] BuildCaptions(Scene scene)
    {
        var canvas = Widgets.Canvas(scene, "Captions", sortOrder: 10);
        var texts = new Text[Captions.Length];
        for (int i = 0; i < Captions.Length; i++)
        {
            var text = Widgets.Text(canvas, "Caption" + (i + 1), Captions[i], 30f, TextAnchor.MiddleCenter, ShellLook.Bone).Local(CaptionKey(i));
            text.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1180, 50), new Vector2(0.5f, 0));
            text.DisplayAlpha = 0f;
            texts[i] = text;
        }
        return texts;
    }

    private sealed class Looks
    {
        public readonly Mesh Cube = Meshes.Cube();
        public readonly Mesh Ball = Meshes.Sphere(0.5f, 12, 8);
        public readonly Mesh Wheel = Meshes.Cylinder(0.5f, 1f, 14);
        public readonly Material Paint = new(new Color(0.42f, 0.16f, 0.12f), "car paint") { Texture = Texture.Noise(64, Color.White, 0.2f, 62, "paint") };
        public readonly Material Glass = new(new Color(0.05f, 0.06f, 0.08f), "car glass");
        public readonly Material Tyre = new(new Color(0.05f, 0.05f, 0.05f), "tyre");
        public readonly Material Lamp = new(new Color(1f, 0.95f, 0.8f), "headlamp") { Emission = new Color(1f, 0.95f, 0.8f) };
        public readonly Material DeadLamp = new(new Color(0.35f, 0.35f, 0.33f), "dead headlamp");
        public readonly Material Tail = new(new Color(0.5f, 0.05f, 0.04f), "tail lamp") { Emission = new Color(0.35f, 0.03f, 0.02f) };
        public readonly Material WarmGlow = new(new Color(1f, 0.75f, 0.45f), "far light") { Emission = new Color(1f, 0.7f, 0.4f) };
    }
}
