/*
 * Builds one playable test house from code: a parlour, a hall behind it, a vestibule in front, the
 * player, a follower, a camera and the on-screen interface. Build is the entry point and calls one
 * private builder per part; each builder places its geometry and behaviour components and returns
 * only what later steps must connect. Build then links the parts by setting fields: the door and
 * the flare get the follower, the viewer gets the player, and the interface gets the lamp and the
 * walker. All coordinates share one world frame in metres, with the parlour centred on the origin,
 * the hall towards +z and the vestibule towards -z. Many positions are therefore tied across
 * builders and have to move together.
 */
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
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Kit;

namespace Kraw.Game.TestScenes;

/// <summary>
/// "Sandbox": a dark house at night for engine work. The parlour: a table with a lamp, a candle,
/// moonlight through the window, fog, a figure in the corner, a ball to kick and a crate hung from
/// the ceiling (B drops it). The player, a capsule walked with WASD or the left stick and followed by
/// the camera, goes through the arch into the hall, where a bulb flares as he enters, stairs climb to
/// a gallery, a gentle ramp and a steep one lead to a dais, and a thing behind the wardrobe wakes and
/// follows him about. The parlour's door swings open as he comes near (O opens or shuts it). On screen: a
/// cross-fading sign, a text, two buttons that click, a slider, and both kinds of joystick.
/// </summary>
public static class SandboxScene
{

    /// <summary>Where the player starts: in the parlour, facing the arch to the hall.</summary>
    public static readonly Vector3 PlayerStart = new(-1.7f, 0.02f, -1.4f);

    /// <summary>The arch in the parlour's back wall.</summary>
    public static readonly LevelKit.Gap Arch = new(-2.6f, -0.8f, Top: 2.4f);

    /// <summary>
    /// The hall is taller than the 2.8 m parlour so that the gallery has headroom: 4.2 - 1.75
    /// leaves 2.45 m above its floor. Keep GalleryHeight a whole multiple of the stair rise in
    /// BuildHall, or the top step and the gallery floor will not meet.
    /// </summary>
    public const float HallHeight = 4.2f, HallDepth = 9f, GalleryHeight = 1.75f, DaisHeight = 0.9f;
    /// <summary>
    /// Both are in degrees. BuildHall derives each ramp's length and foot from its angle and
    /// DaisHeight, so either can change and the ramp still ends at the dais's front edge.
    /// </summary>
    public const float GentleSlope = 20f, SteepSlope = 52f;
    public const float DoorAngle = 100f;

    /// <summary>
    /// The order follows the references: the follower needs the player's transform, while the door
    /// and the flare are built earlier and so get the follower afterwards. The interface comes last
    /// because it drives the viewer, the lamp and the walker.
    /// </summary>
    public static void Build(Scene scene)
    {
        scene.Environment().Set(ambient: new Color(0.03f, 0.03f, 0.042f), fogColor: new Color(0.015f, 0.016f, 0.022f), fogDensity: 0.14f);

        var lamp = BuildParlour(scene);
        // The returned crate is dropped because it needs no further wiring: it reads its own key
        // and was given its rope and sound inside the builder.
        BuildCrate(scene);
        var flare = BuildHall(scene);
        var door = BuildVestibule(scene);
        BuildDrawnRooms(scene);
        var (player, walker, body) = BuildPlayer(scene);
        var follower = BuildFollower(scene, player.Transform);
        // When a swing ends, the door bakes the navigation grid again and tells this follower to
        // plan anew. Without the link, the follower would keep its old route until the player had
        // moved far enough to trigger another plan.
        door.Follower = follower;
        // The follower starts with Awake false and does nothing until the flare calls Wake, so
        // without this line it would stand behind the wardrobe for good.
        flare.Wakes = follower;

        // The camera follows the player, and hears for him.
        var viewer = scene.CreateObject("Main Camera");
        viewer.Tag = Camera.MainCameraTag;
        var camera = viewer.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 60f;
        // Empty background gets the fog's own colour, so distant surfaces fade into it without a
        // visible outline. It is read back from the environment, which is why Set has to come
        // first in this method.
        camera.ClearColor = scene.Environment().FogColor;
        viewer.AddComponent<AudioListener>();
        var look = viewer.AddComponent<SandboxViewer>();
        look.Target = player.Transform;
        look.Body = body;

        BuildInterface(scene, look, lamp, walker);
    }

    /// <summary>The parlour, the hall through its arch and the vestibule through its door, for drawing only what can be seen.</summary>
    private static void BuildDrawnRooms(Scene scene)
    {
        var root = scene.CreateObject("Drawn Rooms");
        // Neighbouring boxes share a face in the middle of the wall between them: parlour and hall
        // meet at z = 4.1, parlour and vestibule at z = -4.1. The hall's far limit repeats the 4.2
        // that BuildHall starts from, so a moved hall needs a change here too.
        var rooms = new List<VisibilityRoom>
        {
            LevelKit.DrawnRoom(root, "Parlour", new Vector3(-4.1f, -0.1f, -4.1f), new Vector3(4.1f, 3f, 4.1f)),
            LevelKit.DrawnRoom(root, "Hall", new Vector3(-4.1f, -0.1f, 4.1f), new Vector3(4.1f, HallHeight + 0.2f, 4.2f + HallDepth + 0.2f)),
            LevelKit.DrawnRoom(root, "Vestibule", new Vector3(-1.5f, -0.1f, -6.9f), new Vector3(1.5f, 2.8f, -4.1f)),
        };
        // The openings are given on the same planes where the boxes meet. Arch is the very gap cut
        // into the parlour's wall, so the opening that is seen through and the one that is walked
        // through cannot drift apart.
        LevelKit.Doorways(root, rooms, "Back Wall", 4.1f, [Arch], 0f, 2.8f);
        // This gap is written out by hand and has to match the door in BuildVestibule: -0.55 to
        // 0.55 is its 1.1 width, and 2.1 its height.
        LevelKit.Doorways(root, rooms, "Front Wall", -4.1f, [new LevelKit.Gap(-0.55f, 0.55f, Top: 2.1f)], 0f, 2.8f);
    }

    /// <summary>
    /// Returns the table lamp only, the one that the interface's button and slider control. The
    /// candle uses the same component but stays out of their reach.
    /// </summary>
    private static SandboxLamp BuildParlour(Scene scene)
    {
        // An inner size of 8 by 8 puts the wall faces at x and z = ±4, and the ceiling at 2.8. The
        // window, the rope, the hall and the vestibule are all placed from these numbers.
        LevelKit.Room(scene, "Room", new Vector3(8, 2.8f, 8), solid: true, backGap: Arch);

        // The table and its lamp: the warm heart of the room.
        LevelKit.Table(scene, "Table", new Vector3(0.6f, 0, 1.6f), new Vector2(1.4f, 0.8f)).AddBoxCollider(new Vector3(1.4f, 0.78f, 0.8f), new Vector3(0, 0.39f, 0));
        // Things on the table stand on its top at y = 0.78. A piece's position is its centre, so
        // this 0.04 high base sits at 0.8 and the 0.26 high bottle further down at 0.91.
        var lampBase = LevelKit.Piece(scene, "Lamp Base", new Vector3(0.9f, 0.8f, 1.7f), Meshes.Cylinder(0.08f, 0.04f), Palette.Shared.DarkWood);
        LevelKit.Piece(scene, "Lamp Stem", new Vector3(0.9f, 0.98f, 1.7f), Meshes.Cylinder(0.015f, 0.36f), Palette.Shared.DarkWood);
        var shade = LevelKit.Piece(scene, "Lamp Shade", new Vector3(0.9f, 1.2f, 1.7f), Meshes.Cone(0.2f, 0.24f), Palette.Shared.Glow(Color.FromHex("#d9a066"), 0.55f));
        var bulb = LevelKit.Lamp(scene, "Lamp Light", new Vector3(0.9f, 1.12f, 1.7f), Color.FromHex("#ffb36b"), 1.5f, 4.8f);
        var lamp = lampBase.AddComponent<SandboxLamp>();
        lamp.Bulb = bulb;
        lamp.Shade = shade.GetComponent<MeshRenderer>();
        // The flicker is a fraction of the strength, and the lamp's wobble stays within ±1, so at
        // the default 1.5 the light moves between 1.41 and 1.59.
        lamp.Flicker = 0.06f;

        // A candle on the floor by the left wall.
        LevelKit.Piece(scene, "Candle", new Vector3(-3.2f, 0.09f, 2.4f), Meshes.Cylinder(0.035f, 0.18f), new Material(Color.FromHex("#e8dcc0")));
        LevelKit.Piece(scene, "Flame", new Vector3(-3.2f, 0.2f, 2.4f), Meshes.Sphere(0.02f), Palette.Shared.Glow(Color.FromHex("#ffcf7a"), 1.2f), scale: new Vector3(1, 1.8f, 1));
        var candleLight = LevelKit.Lamp(scene, "Candle Light", new Vector3(-3.2f, 0.3f, 2.4f), Color.FromHex("#ff9a4a"), 0.9f, 3.2f);
        // No Shade is set, so only the light wavers while the flame's glow stays constant.
        var candle = candleLight.SceneObject.AddComponent<SandboxLamp>();
        candle.Bulb = candleLight;
        // SandboxLamp writes the light's intensity on every frame, so this value replaces the 0.9
        // given to the light above. With a flicker of 0.25 it ranges from about 0.53 to 0.88.
        candle.Intensity = 0.7f;
        candle.Flicker = 0.25f;

        // Moonlight: a faint cold light over everything, and a beam through the window onto the boards.
        LevelKit.SkyLight(scene, "Moon", euler: new Vector3(35f, 20f, 0f), Color.FromHex("#5d6f9c"), 0.1f);
        var frameWood = Palette.Shared.DarkWood;
        LevelKit.Box(scene, "Window Pane", position: new Vector3(-3.99f, 1.55f, 0.4f), size: new Vector3(0.02f, 1.0f, 0.8f), Palette.Shared.Glow(Color.FromHex("#42506e"), 0.5f));
        LevelKit.Box(scene, "Window Bar", position: new Vector3(-3.96f, 1.55f, 0.4f), size: new Vector3(0.06f, 1.0f, 0.05f), frameWood);
        LevelKit.Box(scene, "Window Sill", position: new Vector3(-3.93f, 1.03f, 0.4f), size: new Vector3(0.14f, 0.05f, 0.9f), frameWood);
        var moonbeam = scene.CreateObject("Moonbeam");
        moonbeam.Transform.Position = new Vector3(-5.6f, 3.4f, 0.2f);
        // The light stands outside the west wall and its aim is chosen to pass through the pane.
        // From x = -5.6 to -1.6 the axis reaches the wall at x = -4 after 0.4 of the way, at y =
        // 3.4 - 0.4 × 3.4 = 2.04 and z = 0.48, just under the pane's top edge at 2.05. Move the
        // window, and both points must follow.
        moonbeam.Transform.LookAt(new Vector3(-1.6f, 0f, 0.9f));
        var spot = moonbeam.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = Color.FromHex("#8fa6e8");
        spot.Intensity = 4f;
        spot.Range = 10f;
        spot.SpotAngle = 26f;
        spot.SpotSoftness = 0.5f;

        // Things in the room, solid where the player would bump into them; the ball rolls when he does.
        LevelKit.Box(scene, "Chair Seat", position: new Vector3(-0.3f, 0.45f, 1.3f), size: new Vector3(0.45f, 0.05f, 0.45f), Palette.Shared.DarkWood, euler: new Vector3(0, 20, 0))
            .AddBoxCollider(new Vector3(0.45f, 0.95f, 0.5f), new Vector3(0f, 0.02f, -0.03f));
        // It has no collider of its own here: the box on the seat is 0.95 high and shifted 0.03
        // backwards to take in the back as well. Both pieces share the 20 degree turn, which keeps
        // them lined up with that box.
        LevelKit.Box(scene, "Chair Back", position: new Vector3(-0.38f, 0.72f, 1.1f), size: new Vector3(0.45f, 0.5f, 0.05f), Palette.Shared.DarkWood, euler: new Vector3(-8, 20, 0));
        var ball = LevelKit.Piece(scene, "Ball", new Vector3(1.8f, 0.18f, 0.4f), Meshes.Sphere(0.18f), new Material(Color.FromHex("#7d1f1a")));
        ball.AddSphereCollider(0.18f);
        ball.AddRigidbody(0.4f).Drag = 0.35f;
        LevelKit.Solid(scene, "Crate", position: new Vector3(3.2f, 0.35f, 3.1f), size: new Vector3(0.7f, 0.7f, 0.7f), Palette.Shared.DarkWood, euler: new Vector3(0, 12, 0));
        LevelKit.Piece(scene, "Figure", new Vector3(-3.0f, 0.925f, 3.2f), Meshes.Capsule(0.24f, 1.85f), Palette.Shared.Cloth(Color.FromHex("#1b1a1e"))).AddCapsuleCollider(0.24f, 1.85f);
        LevelKit.Piece(scene, "Figure Head", new Vector3(-3.0f, 1.95f, 3.2f), Meshes.Sphere(0.16f), Palette.Shared.Cloth(Color.FromHex("#2a2428")));
        LevelKit.Piece(scene, "Eye L", new Vector3(-2.92f, 1.98f, 3.07f), Meshes.Sphere(0.018f), Palette.Shared.Glow(Color.FromHex("#ff2a1a"), 1.5f));
        LevelKit.Piece(scene, "Eye R", new Vector3(-3.06f, 1.98f, 3.05f), Meshes.Sphere(0.018f), Palette.Shared.Glow(Color.FromHex("#ff2a1a"), 1.5f));
        LevelKit.Piece(scene, "Plank", new Vector3(-1.2f, 0.01f, -0.8f), LevelKit.BrokenPlank(), Palette.Shared.DarkWood, euler: new Vector3(0, 35, 0));
        LevelKit.Piece(scene, "Bottle", new Vector3(0.3f, 0.91f, 1.75f), Meshes.Cylinder(0.04f, 0.26f), new Material(new Color(0.2f, 0.35f, 0.25f, 0.55f)));
        return lamp;
    }

    /// <summary>The crate on its rope under the parlour's ceiling: a body held still until B lets it fall.</summary>
    private static SandboxCrate BuildCrate(Scene scene)
    {
        // The crate's underside hangs at 2.15 - 0.25 = 1.9, a little above the 1.8 m player, so he
        // can walk beneath it.
        const float size = 0.5f;
        var hang = new Vector3(0.9f, 2.15f, -0.3f);
        // The rope fills the space from the crate's top at 2.4 to the ceiling at 2.8: length 0.4,
        // centre 2.6. It belongs to the scene and not to the crate, so it does not move with the
        // falling body; the crate hides and shows it instead.
        var rope = LevelKit.Piece(scene, "Rope", new Vector3(hang.X, (2.8f + hang.Y + size / 2) / 2, hang.Z), Meshes.Cylinder(0.012f, 2.8f - hang.Y - size / 2), new Material(Color.FromHex("#6e6048"), "rope"));
        var box = LevelKit.Solid(scene, "Falling Crate", position: hang, size: new Vector3(size, size, size), Palette.Shared.DarkWood, euler: new Vector3(0, 25, 0));
        // The band is 0.01 wider than the crate, so it stands out 0.005 on each side; at equal
        // size the two surfaces would coincide and flicker.
        LevelKit.Box(box, "Band", position: Vector3.Zero, size: new Vector3(size + 0.01f, 0.06f, size + 0.01f), new Material(Color.FromHex("#4a4a48"), "iron band"));
        var body = box.AddRigidbody(8f);
        // SandboxCrate reads this flag as "hanging". Left dynamic, the crate would fall as soon as
        // the scene runs, and the first press of B would hang it up instead of dropping it.
        body.IsKinematic = true;
        var sound = box.AddComponent<AudioSource>();
        sound.SpatialBlend = 1f;
        var crate = box.AddComponent<SandboxCrate>();
        crate.Rope = rope;
        crate.Sound = sound;
        return crate;
    }

    /// <summary>The hall through the arch: the flaring bulb, the stairs and gallery, the ramps and dais, the wardrobe.</summary>
    private static SandboxFlare BuildHall(Scene scene)
    {
        // The hall's floor begins at z0, 0.2 past the parlour's inner wall face at z = 4, and runs
        // to z0 + HallDepth = 13.2, with its middle zc at 8.7. BuildDrawnRooms repeats the 4.2 as
        // a literal.
        float z0 = 4.2f, zc = z0 + HallDepth / 2, h = HallHeight, t = 0.2f;
        var root = scene.CreateObject("Hall");
        var walls = Palette.Shared.Repeated(Palette.Shared.Plaster, new Vector2(HallDepth / 2f, h / 2f));
        var boards = Palette.Shared.Repeated(Palette.Shared.Floorboards, new Vector2(4, 4.5f));
        // The visible plane ends at the walls, but its collider reaches 0.2 further all round,
        // from z = 4.0 to 13.4. That carries the player across the threshold under the arch, where
        // the plane does not reach. The collider is lowered by half its thickness so that its top
        // is at y = 0.
        LevelKit.Piece(root, "Floor", new Vector3(0, 0, zc), Meshes.Plane(8, HallDepth, 16), boards)
            .AddBoxCollider(new Vector3(8.4f, t, HallDepth + 0.4f), new Vector3(0, -t / 2, 0));
        LevelKit.Solid(root, "Ceiling", position: new Vector3(0, h + t / 2, zc), size: new Vector3(8.4f, t, HallDepth + 0.2f), Palette.Shared.Plaster);
        LevelKit.Solid(root, "West Wall", position: new Vector3(-4f - t / 2, h / 2, zc), size: new Vector3(t, h, HallDepth), walls);
        LevelKit.Solid(root, "East Wall", position: new Vector3(4f + t / 2, h / 2, zc), size: new Vector3(t, h, HallDepth), walls);
        LevelKit.Solid(root, "North Wall", position: new Vector3(0, h / 2, z0 + HallDepth + t / 2), size: new Vector3(8.4f, h, t), Palette.Shared.Plaster);
        // Below 2.8 the parlour's back wall already closes this side of the hall, so only the
        // strip above it is built: 1.4 high, centred at y = 3.5.
        LevelKit.Solid(root, "Upper South Wall", position: new Vector3(0, 2.8f + (h - 2.8f) / 2, 4.1f), size: new Vector3(8.4f, h - 2.8f, t), Palette.Shared.Plaster);
        LevelKit.Box(scene, "Hall Window", position: new Vector3(3.99f, 2.3f, 6.2f), size: new Vector3(0.02f, 1.3f, 0.9f), Palette.Shared.Glow(Color.FromHex("#3c4966"), 0.5f));
        LevelKit.Box(scene, "Hall Window Bar", position: new Vector3(3.97f, 2.3f, 6.2f), size: new Vector3(0.05f, 1.3f, 0.05f), Palette.Shared.DarkWood);

        // Stairs up the west wall to a gallery along the back.
        float stairX = -3.2f, stairWidth = 1.5f, rise = 0.25f, tread = 0.32f;
        // 1.75 / 0.25 gives 7 steps. Rounding guards against a float quotient just under a whole
        // number, which a plain cast would cut to 6. It does not mend an uneven height: 1.85 would
        // still give 7 steps and end 0.1 short of the gallery.
        int steps = (int)MathF.Round(GalleryHeight / rise);
        var stairFoot = new Vector3(stairX, 0, 4.9f);
        LevelKit.Stairs(scene, "Stairs", stairFoot, steps, rise, tread, stairWidth);
        // The gallery starts where the last tread ends: 4.9 + 7 × 0.32 = 7.14. More steps or
        // deeper treads therefore push its front back and make it shallower.
        float galleryFront = stairFoot.Z + steps * tread, galleryEdge = -0.6f;
        var galleryFloor = Palette.Shared.Repeated(Palette.Shared.Floorboards, new Vector2(2, 3));
        // A full block from the hall floor up to GalleryHeight, not a slab on posts, so there is
        // no space to walk under it. It spans x = -4 to -0.6 and z = 7.14 to 13.2.
        LevelKit.Solid(root, "Gallery", position: new Vector3((galleryEdge - 4f) / 2, GalleryHeight / 2, (galleryFront + z0 + HallDepth) / 2), size: new Vector3(galleryEdge + 4f, GalleryHeight, z0 + HallDepth - galleryFront), galleryFloor);
        float stairSide = stairX + stairWidth / 2 + 0.03f;
        // The rail follows the slope of the stairs, from one rise above the floor at the foot to
        // the gallery's level at its front.
        LevelKit.Railing(scene, "Stair Rail", new Vector3(stairSide, rise, stairFoot.Z + 0.1f), new Vector3(stairSide, GalleryHeight, galleryFront));
        // It begins at the stairs' outer side, x = -2.42, and not at the wall, which leaves the
        // head of the stairs open. It ends where the side rail begins, so the two close the
        // corner.
        LevelKit.Railing(scene, "Gallery Rail", new Vector3(stairSide, GalleryHeight, galleryFront + 0.05f), new Vector3(galleryEdge - 0.05f, GalleryHeight, galleryFront + 0.05f));
        LevelKit.Railing(scene, "Gallery Side Rail", new Vector3(galleryEdge - 0.05f, GalleryHeight, galleryFront + 0.05f), new Vector3(galleryEdge - 0.05f, GalleryHeight, z0 + HallDepth - 0.1f));
        LevelKit.Table(scene, "Gallery Table", new Vector3(-3.3f, GalleryHeight, 11.6f), new Vector2(0.6f, 0.5f), 0.7f);
        LevelKit.Piece(scene, "Gallery Candle", new Vector3(-3.3f, GalleryHeight + 0.77f, 11.6f), Meshes.Cylinder(0.03f, 0.14f), new Material(Color.FromHex("#e8dcc0")));
        LevelKit.Piece(scene, "Gallery Flame", new Vector3(-3.3f, GalleryHeight + 0.86f, 11.6f), Meshes.Sphere(0.018f), Palette.Shared.Glow(Color.FromHex("#ffcf7a"), 1.2f), scale: new Vector3(1, 1.8f, 1));
        var galleryLight = LevelKit.Lamp(scene, "Gallery Light", new Vector3(-3.3f, GalleryHeight + 0.95f, 11.6f), Color.FromHex("#ff9a4a"), 0.8f, 4f);
        var galleryCandle = galleryLight.SceneObject.AddComponent<SandboxLamp>();
        galleryCandle.Bulb = galleryLight;
        galleryCandle.Intensity = 0.8f;
        galleryCandle.Flicker = 0.2f;

        // A dais in the east corner, a gentle ramp up to it and one too steep to climb.
        float daisFront = 10.4f;
        LevelKit.Solid(root, "Dais", position: new Vector3(2.8f, DaisHeight / 2, (daisFront + z0 + HallDepth) / 2), size: new Vector3(2.4f, DaisHeight, z0 + HallDepth - daisFront), galleryFloor);
        // Each ramp is the long side of a right triangle whose height is the dais: length = height
        // / sin(angle). That gives about 2.63 m at 20 degrees and 1.14 m at 52.
        float gentleLength = DaisHeight / MathF.Sin(GentleSlope * Angles.Deg2Rad), steepLength = DaisHeight / MathF.Sin(SteepSlope * Angles.Deg2Rad);
        // The foot lies height / tan(angle) before the dais, about 2.47 m for this ramp, so that
        // the upper end arrives at z = 10.4. The steep one below starts only 0.70 m before it. At
        // 1.1 wide each, centred at 3.4 and 2.2, they lie side by side with 0.1 between them.
        LevelKit.Ramp(scene, "Gentle Ramp", new Vector3(3.4f, 0, daisFront - DaisHeight / MathF.Tan(GentleSlope * Angles.Deg2Rad)), 1.1f, gentleLength, GentleSlope);
        LevelKit.Ramp(scene, "Steep Ramp", new Vector3(2.2f, 0, daisFront - DaisHeight / MathF.Tan(SteepSlope * Angles.Deg2Rad)), 1.1f, steepLength, SteepSlope,
            new Material(Color.FromHex("#4a3424"), "steep boards") { Texture = Surfaces.Planks() });
        LevelKit.Solid(scene, "Chest", position: new Vector3(3.1f, DaisHeight + 0.25f, 12.5f), size: new Vector3(0.9f, 0.5f, 0.5f), Palette.Shared.DarkWood, euler: new Vector3(0, -8, 0));

        // The wardrobe across the middle: what the thing in the hall has to walk round.
        LevelKit.Wardrobe(scene, "Wardrobe", new Vector3(0.9f, 0, 8.0f), new Vector3(2.6f, 2.0f, 0.7f));

        // The bare bulb past the arch, and the volume in the arch that makes it flare.
        var bulbPlace = new Vector3(Arch.Middle + 0.3f, 3.1f, 5.3f);
        // The cord is 1.05 long around y = 3.68, so it runs from 3.155 to just above the ceiling
        // at 4.2. The stretched glass reaches up to 3.165, and the small overlaps at both ends
        // hide any gap.
        LevelKit.Piece(scene, "Bulb Cord", new Vector3(bulbPlace.X, (h + bulbPlace.Y) / 2 + 0.03f, bulbPlace.Z), Meshes.Cylinder(0.006f, h - bulbPlace.Y - 0.05f), new Material(Color.FromHex("#1a1a1a"), "cord"));
        var glass = LevelKit.Piece(scene, "Bulb Glass", bulbPlace, Meshes.Sphere(0.05f), Palette.Shared.Glow(Color.FromHex("#ffe2b0"), 1.4f), scale: new Vector3(1, 1.3f, 1));
        // The 0.45 here equals the flare's default Rest. SandboxFlare sets the light to Rest when
        // it starts, so to change the resting glow, change Rest; this number alone would be
        // overwritten.
        var bulb = LevelKit.Lamp(scene, "Hall Bulb", bulbPlace - new Vector3(0, 0.1f, 0), Color.FromHex("#ffd9a0"), 0.45f, 6.5f);
        // The box is as wide as the arch, reaches from the floor to its 2.4 top and is 1 m deep,
        // from z = 3.6 to 4.6. It sticks out on both sides of the wall, so the flare begins as the
        // player steps into the arch, and coming back from the hall sets it off again.
        var zone = scene.CreateTriggerBox("Arch Trigger", new Vector3(Arch.Middle, 1.2f, 4.1f), new Vector3(Arch.Width, 2.4f, 1.0f));
        var flare = zone.AddComponent<SandboxFlare>();
        flare.Bulb = bulb;
        flare.Glass = glass.GetComponent<MeshRenderer>();
        var buzz = zone.AddComponent<AudioSource>();
        buzz.SpatialBlend = 1f;
        flare.Sound = buzz;
        return flare;
    }

    /// <summary>The small room beyond the parlour's doorway, behind the door that opens.</summary>
    private static SandboxDoor BuildVestibule(Scene scene)
    {
        // Depth is counted towards -z here: the room runs from z1 = -4.2 to -6.8, with its middle
        // at -5.5. This is why depth is subtracted where BuildHall adds it.
        float z1 = -4.2f, depth = 2.6f, zc = z1 - depth / 2, w = 2.8f, h = 2.6f, t = 0.2f;
        var root = scene.CreateObject("Vestibule");
        var boards = Palette.Shared.Repeated(Palette.Shared.Floorboards, new Vector2(1.4f, 1.3f));
        LevelKit.Piece(root, "Floor", new Vector3(0, 0, zc), Meshes.Plane(w, depth, 6), boards)
            .AddBoxCollider(new Vector3(w + 2 * t, t, depth + 2 * t), new Vector3(0, -t / 2, 0));
        LevelKit.Solid(root, "Ceiling", position: new Vector3(0, h + t / 2, zc), size: new Vector3(w + 2 * t, t, depth + t), Palette.Shared.Plaster);
        LevelKit.Solid(root, "West Wall", position: new Vector3(-w / 2 - t / 2, h / 2, zc), size: new Vector3(t, h, depth), Palette.Shared.Plaster);
        LevelKit.Solid(root, "East Wall", position: new Vector3(w / 2 + t / 2, h / 2, zc), size: new Vector3(t, h, depth), Palette.Shared.Plaster);
        LevelKit.Solid(root, "South Wall", position: new Vector3(0, h / 2, z1 - depth - t / 2), size: new Vector3(w + 2 * t, h, t), Palette.Shared.Plaster);
        // The house's front door, shut for the night, moonlight in its pane.
        float front = z1 - depth + 0.02f;
        LevelKit.Box(scene, "Front Door", position: new Vector3(0, 1.025f, front), size: new Vector3(1.0f, 2.05f, 0.05f), Palette.Shared.DarkWood);
        LevelKit.Box(scene, "Front Door Pane", position: new Vector3(0, 1.55f, front + 0.03f), size: new Vector3(0.4f, 0.5f, 0.02f), Palette.Shared.Glow(Color.FromHex("#42506e"), 0.6f));
        var porchMoon = scene.CreateObject("Porch Moonlight");
        porchMoon.Transform.Position = new Vector3(0, 2.1f, front + 0.1f);
        // The beam is aimed at the floor 0.5 beyond z1, at z = -3.7, which is inside the parlour.
        // Its axis goes through the doorway at a height of about 0.28, so the light points into
        // the parlour through the open door.
        porchMoon.Transform.LookAt(new Vector3(0, 0, z1 + 0.5f));
        var moonlight = porchMoon.AddComponent<Light>();
        moonlight.Type = LightType.Spot;
        moonlight.Color = Color.FromHex("#8fa6e8");
        moonlight.Intensity = 1.6f;
        moonlight.Range = 5f;
        moonlight.SpotAngle = 80f;
        moonlight.SpotSoftness = 0.7f;
        LevelKit.Piece(scene, "Coat Hook", new Vector3(1.1f, 0.85f, z1 - 0.4f), Meshes.Cylinder(0.015f, 1.7f), Palette.Shared.DarkWood);
        LevelKit.Piece(scene, "Coat", new Vector3(1.1f, 1.2f, z1 - 0.52f), Meshes.Capsule(0.17f, 0.9f), Palette.Shared.Cloth(Color.FromHex("#2b2622")));

        var doorObject = LevelKit.HingedDoor(scene, "Door", new Vector3(0, 0, -4.1f), 1.1f, 2.1f);
        // The trigger is on the same object as SandboxDoor, which handles its enter event. It
        // reaches 1.7 m to each side of the door, from z = -5.8 to -2.4, so the door opens from
        // either room. Only entering counts: shut with O while the player stands inside, it stays
        // shut until he leaves and comes back.
        doorObject.AddBoxCollider(new Vector3(2.2f, 2.2f, 3.4f), new Vector3(0, 1.1f, 0), isTrigger: true);
        var (closed, opening, closing) = SandboxDoor.Clips(DoorAngle);
        var anim = doorObject.AddComponent<AnimationController>();
        var layer = anim.AddLayer("Door");
        // The states must carry SandboxDoor's own names, because it plays them and recognises a
        // half-finished swing by name. The shut pose loops and so can hold indefinitely. The two
        // swings are left without looping, since the door waits for their normalized time to reach
        // 1 before it counts as settled.
        layer.State(SandboxDoor.Closed, closed, loop: true);
        layer.State(SandboxDoor.Opening, opening);
        layer.State(SandboxDoor.Closing, closing);
        var sound = doorObject.AddComponent<AudioSource>();
        sound.SpatialBlend = 1f;
        var door = doorObject.AddComponent<SandboxDoor>();
        door.Anim = anim;
        door.Sound = sound;
        return door;
    }

    /// <summary>The player: a capsule with a lantern, his feet at the object's origin.</summary>
    private static (SceneObject Player, SandboxWalker Walker, MeshRenderer[] Body) BuildPlayer(Scene scene)
    {
        const float height = 1.8f, radius = 0.32f;
        var player = scene.CreateObject("Player");
        player.Tag = Tags.Player;
        player.Transform.Position = PlayerStart;
        var mover = player.AddCapsuleMover(height, radius);
        // Raising the capsule by half its height puts the feet at the object's origin. The panel
        // depends on this when it shows the object's y as the height of the feet.
        mover.Center = new Vector3(0, height / 2, 0);
        // This must stay above the stairs' 0.25 rise, or the steps would become walls to him.
        mover.StepOffset = 0.32f;
        // A faint glow of his own keeps him readable from behind, where his lantern does not reach.
        var coat = new Material(Palette.Shared.Cloth(Color.FromHex("#6a5646"))) { Emission = Color.FromHex("#120e0b") };
        var body = LevelKit.Piece(player, "Body", new Vector3(0, height / 2, 0), Meshes.Capsule(radius, height), coat);
        var collar = LevelKit.Piece(player, "Scarf", new Vector3(0, 1.45f, 0), Meshes.Cylinder(radius * 0.9f, 0.1f), Palette.Shared.Cloth(Color.FromHex("#5a2420")));
        var lantern = player.CreateChild("Lantern");
        lantern.Transform.LocalPosition = new Vector3(0.36f, 0.95f, 0.18f);
        var can = LevelKit.Piece(lantern, "Lantern Frame", Vector3.Zero, Meshes.Cylinder(0.05f, 0.16f), new Material(Color.FromHex("#2d2a26"), "iron"));
        LevelKit.Piece(lantern, "Lantern Flame", new Vector3(0, 0.01f, 0), Meshes.Sphere(0.03f), Palette.Shared.Glow(Color.FromHex("#ffc070"), 1.5f), scale: new Vector3(1, 1.5f, 1));
        // The light itself sits within the capsule's radius, so that it never ends inside a wall he leans on.
        LevelKit.Lamp(player, "Lantern Light", new Vector3(0.1f, 1.25f, 0.25f), Color.FromHex("#ffb36b"), 0.8f, 4.5f);
        var feet = player.AddComponent<AudioSource>();
        feet.Clip = Sounds.Footstep;
        feet.Volume = 0.5f;
        feet.SpatialBlend = 0.5f;
        var walker = player.AddComponent<SandboxWalker>();
        walker.Footsteps = feet;
        // Build hands these renderers to the viewer as the player's body. A piece added to the
        // player later is not among them unless it is listed here; the lantern's flame, for one,
        // is not.
        return (player, walker, [body.GetComponent<MeshRenderer>()!, collar.GetComponent<MeshRenderer>()!, can.GetComponent<MeshRenderer>()!]);
    }

    /// <summary>The thing behind the wardrobe: a tall dark shape with pale eyes that walks after the player.</summary>
    private static SandboxFollower BuildFollower(Scene scene, Transform player)
    {
        var follower = scene.CreateObject("Follower");
        // The camera looks past it rather than pulling in to its back.
        follower.Layer = Layers.IgnoreRaycast;
        // This is behind the wardrobe as seen from the arch, and the half turn below makes it face
        // back towards the arch.
        follower.Transform.Position = new Vector3(0.9f, 0, 9.3f);
        follower.Transform.Rotation = Angles.Euler(0, 180, 0);
        var shroud = Palette.Shared.Cloth(Color.FromHex("#141317"));
        LevelKit.Piece(follower, "Shroud", new Vector3(0, 0.85f, 0), Meshes.Capsule(0.27f, 1.7f), shroud);
        LevelKit.Piece(follower, "Hood", new Vector3(0, 1.78f, 0.02f), Meshes.Sphere(0.2f), shroud);
        LevelKit.Piece(follower, "Face", new Vector3(0, 1.76f, 0.11f), Meshes.Sphere(0.12f), new Material(Color.FromHex("#8a8f96"), "pale face") { Emission = Color.FromHex("#2a3038") }, scale: new Vector3(1, 1.2f, 0.6f));
        LevelKit.Piece(follower, "Eye L", new Vector3(-0.045f, 1.79f, 0.18f), Meshes.Sphere(0.02f), Palette.Shared.Glow(Color.FromHex("#cfe6ff"), 2f));
        LevelKit.Piece(follower, "Eye R", new Vector3(0.045f, 1.79f, 0.18f), Meshes.Sphere(0.02f), Palette.Shared.Glow(Color.FromHex("#cfe6ff"), 2f));
        LevelKit.Lamp(follower, "Follower Glow", new Vector3(0, 1.5f, 0.5f), Color.FromHex("#7086b8"), 0.9f, 2.6f);
        // Solid to the player, but a moving body, so the walkable grid does not count it as a wall.
        follower.AddCapsuleCollider(0.28f, 1.8f, new Vector3(0, 0.9f, 0));
        follower.AddRigidbody(60f).IsKinematic = true;
        var agent = follower.AddComponent<NavAgent>();
        agent.Speed = 1.5f;
        // Degrees per second. SandboxFollower uses the same value when it turns on the spot to
        // face the player.
        agent.AngularSpeed = 240f;
        agent.Acceleration = 6f;
        // Measured between centres, it leaves well over a metre of air between the two capsules.
        // SandboxFollower adds 0.2 to it, so within 2.0 m it starts turning to face him.
        agent.StoppingDistance = 1.8f;
        var follow = follower.AddComponent<SandboxFollower>();
        follow.Target = player;
        return follow;
    }

    /// <summary>
    /// Lays out the overlay and connects its controls. The panel component is added first, since
    /// the buttons need it as a target, and its remaining fields are filled at the end, once their
    /// widgets exist.
    /// </summary>
    private static void BuildInterface(Scene scene, SandboxViewer viewer, SandboxLamp lamp, SandboxWalker walker)
    {
        var canvas = Widgets.Canvas(scene, "Overlay");
        var panel = canvas.SceneObject.AddComponent<SandboxPanel>();
        var clicks = canvas.SceneObject.AddComponent<AudioSource>();
        clicks.IgnorePause = true;
        panel.Clicks = clicks;
        panel.Walker = walker;

        var title = Widgets.Text(canvas, "Title", "KRAW · sandbox", 30f, TextAnchor.UpperLeft);
        title.Bold = true;
        // The arguments are the anchor point, the offset, the size and the pivot. With anchor and
        // pivot both at the top left, a negative y moves down: the title covers 26 to 70 below the
        // top edge, and the keys panel starts at 76.
        title.Rect.Anchor(new Vector2(0, 1), new Vector2(32, -26), new Vector2(600, 44), new Vector2(0, 1));
        var keys = Widgets.Image(canvas, "Keys Panel", Widgets.PanelColor, ImageShape.Rounded);
        keys.Roundness = 0.12f;
        keys.Rect.Anchor(new Vector2(0, 1), new Vector2(28, -76), new Vector2(408, 132), new Vector2(0, 1));
        var keyText = Widgets.Text(keys, "Keys",
            "W A S D or the left stick: walk · Space: jump\n" +
            "Q E, a drag, the right-hand stick: turn · click or Tab: mouse\n" +
            "B: drop the crate, again to hang it back\n" +
            "O: open or shut the door (it opens as you come near)\n" +
            "V: the player's eyes or behind him · L: lamp · F: fade",
            14.5f, TextAnchor.UpperLeft, new Color(0.8f, 0.77f, 0.7f, 0.92f));
        keyText.Rect.Stretch(14, 10, 12, 8);
        var hint = Widgets.Text(canvas, "Hint", "Through the arch: stairs to a gallery, a gentle ramp and one too steep, and something that follows you · F11: full screen",
            17f, TextAnchor.UpperLeft, new Color(0.75f, 0.72f, 0.66f, 0.85f));
        hint.Alignment = TextAnchor.LowerCenter;
        hint.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(560, 48), new Vector2(0.5f, 0));

        var sign = Widgets.Image(canvas, "Sign", new Color(0.35f, 0.05f, 0.04f, 0.85f), ImageShape.Rounded);
        sign.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(300, 48), new Vector2(0.5f, 1));
        var signText = Widgets.Text(sign, "Text", "DON'T LOOK BEHIND YOU", 20f);
        signText.Bold = true;
        signText.Rect.Stretch();

        var side = Widgets.Image(canvas, "Side Panel", Widgets.PanelColor, ImageShape.Rounded);
        side.Roundness = 0.12f;
        side.Rect.Anchor(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(360, 196), new Vector2(1, 1));
        // The button calls its target by method name. Using nameof turns a rename into a compile
        // error, but a changed parameter list would still compile. The click sound is hooked up
        // separately through Clicked, so it plays whatever the target does.
        var lampButton = Widgets.Button(side, "Lamp Button", "Lamp on / off", lamp, nameof(SandboxLamp.Switch));
        lampButton.Key = Key.L;
        lampButton.Clicked += panel.Click;
        lampButton.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(-84, -18), new Vector2(152, 50), new Vector2(0.5f, 1));
        lampButton.SceneObject.GetComponentInChildren<Text>()!.FontSize = 18f;
        var fadeButton = Widgets.Button(side, "Fade Button", "Fade", panel, nameof(SandboxPanel.FadeOutAndIn));
        fadeButton.Key = Key.F;
        fadeButton.Clicked += panel.Click;
        fadeButton.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(84, -18), new Vector2(152, 50), new Vector2(0.5f, 1));
        fadeButton.SceneObject.GetComponentInChildren<Text>()!.FontSize = 18f;
        // The panel's 196 height is shared out in bands, measured from its bottom: status 8 to 32,
        // slider 42 to 70, this label 82 to 110, buttons 128 to 178. A taller row needs the others
        // moved.
        var label = Widgets.Text(side, "Slider Label", "Lamp strength", 17f, TextAnchor.MiddleLeft);
        label.Rect.Anchor(new Vector2(0, 0), new Vector2(22, 96), new Vector2(300, 28), new Vector2(0, 0.5f));
        // Starting from the lamp's own strength keeps the handle and the light in agreement. While
        // the lamp is off the slider still stores a new strength, which shows once it is switched
        // on.
        var slider = Widgets.Slider(side, "Lamp Slider", 0f, 3f, lamp.Intensity, lamp, nameof(SandboxLamp.SetStrength));
        slider.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(316, 28), new Vector2(0.5f, 0.5f));
        var status = Widgets.Text(side, "Status", "", 15f, TextAnchor.MiddleCenter, new Color(0.7f, 0.68f, 0.62f, 0.8f));
        status.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(320, 24), new Vector2(0.5f, 0.5f));

        var move = Widgets.Joystick(canvas, "Move Stick", JoystickKind.Fixed, 200f);
        move.FollowMovementKeys = true;
        move.HorizontalAxis = "Horizontal";
        move.VerticalAxis = "Vertical";
        move.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200), new Vector2(0.5f, 0.5f));

        var lookArea = Widgets.Joystick(canvas, "Look Stick", JoystickKind.Dynamic, 180f);
        var area = lookArea.SceneObject.GetComponent<RectTransform>()!;
        area.AnchorMin = new Vector2(0.62f, 0f);
        area.AnchorMax = new Vector2(1f, 0.5f);
        // With the anchors spread apart, the size is an addition to the area between them. Zero
        // makes the touch area exactly the right 38 percent of the canvas's width and the lower
        // half of its height.
        area.SizeDelta = Vector2.Zero;
        lookArea.Background!.AnchoredPosition = Vector2.Zero;

        walker.Move = move;
        viewer.Look = lookArea;

        // It starts opaque, so the scene is already hidden before the panel first runs. The
        // panel's Start then fades it out over a second.
        var blackout = Widgets.FullScreenFade(scene, "Blackout", Color.Black, startAlpha: 1f);
        panel.Blackout = blackout;
        // Start begins the breathing fades only if a sign is set, so this has to be assigned
        // before the panel starts.
        panel.Sign = sign;
        panel.Status = status;
        panel.Move = move;
    }
}
