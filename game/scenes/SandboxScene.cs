/*
 * Assembles a walkable test scene wholly in code: Build sets the fog and ambient light, has one
 * helper build each area or actor, and then joins up the parts that need each other. The helpers
 * return the components that later steps wire together, so their order matters: the follower needs
 * the player's transform, and the interface needs the camera, the lamp and the walker. Nothing
 * here runs per frame; behaviour belongs to the Sandbox components whose fields are filled in. The
 * areas share one set of world coordinates in metres, with the parlour around the origin, the hall
 * from z = 4.2 northward and the vestibule from z = -4.2 southward, so moving a wall in one helper
 * can open a gap in another.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.Game.Content;
using Kraw.Game.Scenes.Sandbox;

namespace Kraw.Game.Scenes;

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
    public const string Name = "Sandbox";

    /// <summary>Where the player starts: in the parlour, facing the arch to the hall.</summary>
    public static readonly Vector3 PlayerStart = new(-1.7f, 0.02f, -1.4f);

    /// <summary>The arch in the parlour's back wall.</summary>
    public static readonly RoomKit.Opening Arch = new(-1.7f, 1.8f, 2.4f);

    /// <summary>
    /// GalleryHeight has to stay a whole multiple of the 0.25 stair rise in BuildHall (1.75 / 0.25
    /// = 7 steps), or the top step will not meet the gallery floor. HallHeight has to stay above
    /// the parlour's 2.8, since the wall over the parlour takes the difference as its height.
    /// </summary>
    public const float HallHeight = 4.2f, HallDepth = 9f, GalleryHeight = 1.75f, DaisHeight = 0.9f;
    /// <summary>
    /// Both slopes are in degrees. BuildHall works out each ramp's length and foot from its slope
    /// and DaisHeight, so a change here moves the ramp's foot while its top stays at the dais.
    /// </summary>
    public const float GentleSlope = 20f, SteepSlope = 52f;
    public const float DoorAngle = 100f;

    /// <summary>
    /// The door and the flare are built before the follower exists, so their references to it are
    /// filled in afterwards. The fog colour has to be set before the camera copies it.
    /// </summary>
    public static void Build(Scene scene)
    {
        RenderSettings.AmbientColor = new Color(0.03f, 0.03f, 0.042f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = new Color(0.015f, 0.016f, 0.022f);
        // Exponential-squared fog leaves exp(-(density × distance)²) of a surface's own colour:
        // about 0.29 across the parlour's 8 m, and under 0.001 at 20 m.
        RenderSettings.FogDensity = 0.14f;

        var lamp = BuildParlour(scene);
        BuildCrate(scene);
        var flare = BuildHall(scene);
        var door = BuildVestibule(scene);
        // The third value holds the renderers of the player's body, scarf and lantern frame, which
        // go to the viewer below. The flame is not among them.
        var (player, walker, body) = BuildPlayer(scene);
        var follower = BuildFollower(scene, player.Transform);
        door.follower = follower;
        flare.wakes = follower;

        // The camera follows the player, and hears for him.
        var viewer = scene.CreateObject("Main Camera");
        viewer.Tag = Camera.MainCameraTag;
        var camera = viewer.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.05f;
        // The fog has swallowed everything long before 60 m, so the far plane never shows as a
        // visible cut.
        camera.FarClipPlane = 60f;
        // Empty background is cleared to the fog's colour, so that distant surfaces fade into it
        // without an outline. This copies the value once; a later change of fog colour has to be
        // made here too.
        camera.ClearColor = RenderSettings.FogColor;
        viewer.AddComponent<AudioListener>();
        var look = viewer.AddComponent<SandboxViewer>();
        look.target = player.Transform;
        look.body = body;

        // This comes last because it needs all three components, and because it writes the two
        // joysticks back into the walker and the viewer.
        BuildInterface(scene, look, lamp, walker);
    }

    /// <summary>
    /// Furnishes the parlour, whose inner walls stand at x = ±4, and returns the table lamp's
    /// component, the one that the button and the slider act on. The candle has a SandboxLamp of
    /// its own that stays out of their reach.
    /// </summary>
    private static SandboxLamp BuildParlour(Scene scene)
    {
        // The height of 2.8 is written out again in BuildCrate, for the rope, and in BuildHall,
        // for the wall above the arch. Change all three together.
        RoomKit.Room(scene, "Room", new Vector3(8, 2.8f, 8), solid: true, backOpening: Arch);

        // The table and its lamp: the warm heart of the room.
        RoomKit.Table(scene, "Table", new Vector3(0.6f, 0, 1.6f), new Vector2(1.4f, 0.8f)).AddBoxCollider(new Vector3(1.4f, 0.78f, 0.8f), new Vector3(0, 0.39f, 0));
        // Pieces are placed by their middle. The table's collider tops out at 0.78, so this 0.04
        // high base at y = 0.8 rests on it, as does the 0.26 high bottle at 0.91.
        var lampBase = RoomKit.Piece(scene, "Lamp Base", Meshes.Cylinder(0.08f, 0.04f), RoomKit.DarkWood(), new Vector3(0.9f, 0.8f, 1.7f));
        RoomKit.Piece(scene, "Lamp Stem", Meshes.Cylinder(0.015f, 0.36f), RoomKit.DarkWood(), new Vector3(0.9f, 0.98f, 1.7f));
        var shade = RoomKit.Piece(scene, "Lamp Shade", Meshes.Cone(0.2f, 0.24f), RoomKit.Glow(Color.FromHex("#d9a066"), 0.55f), new Vector3(0.9f, 1.2f, 1.7f));
        var bulb = RoomKit.Lamp(scene, "Lamp Light", new Vector3(0.9f, 1.12f, 1.7f), Color.FromHex("#ffb36b"), 1.5f, 4.8f);
        // No intensity is set here, unlike for the candles, so the component keeps its own
        // default. The interface reads that value as the slider's starting point, so it should lie
        // within the slider's 0 to 3.
        var lamp = lampBase.AddComponent<SandboxLamp>();
        lamp.bulb = bulb;
        lamp.shade = shade.GetComponent<MeshRenderer>();
        lamp.flicker = 0.06f;

        // A candle on the floor by the left wall.
        RoomKit.Piece(scene, "Candle", Meshes.Cylinder(0.035f, 0.18f), new Material(Color.FromHex("#e8dcc0")), new Vector3(-3.2f, 0.09f, 2.4f));
        // Stretched 1.8 times, the 0.02 sphere reaches 0.036 up and down from y = 0.2. Its lower
        // end at 0.164 is sunk into the candle, whose top is at 0.18, so no gap shows.
        RoomKit.Piece(scene, "Flame", Meshes.Sphere(0.02f), RoomKit.Glow(Color.FromHex("#ffcf7a"), 1.2f), new Vector3(-3.2f, 0.2f, 2.4f), new Vector3(1, 1.8f, 1));
        var candleLight = RoomKit.Lamp(scene, "Candle Light", new Vector3(-3.2f, 0.3f, 2.4f), Color.FromHex("#ff9a4a"), 0.9f, 3.2f);
        var candle = candleLight.SceneObject.AddComponent<SandboxLamp>();
        // Only the light is handed over. The flame piece is not, so its glow is separate from the
        // flicker.
        candle.bulb = candleLight;
        candle.intensity = 0.7f;
        candle.flicker = 0.25f;

        // Moonlight: a faint cold light over everything, and a beam through the window onto the boards.
        var moon = scene.CreateObject("Moon");
        moon.Transform.Rotation = Angles.Euler(35f, 20f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = Color.FromHex("#5d6f9c");
        moonLight.Intensity = 0.1f;
        var frameWood = RoomKit.DarkWood();
        // The window is a glowing slab laid against the inner face of the wall at x = -4, not a
        // hole in it. The bar and the sill reach further into the room, so they stand out in front
        // of it.
        RoomKit.Piece(scene, "Window Pane", Meshes.Box(new Vector3(0.02f, 1.0f, 0.8f)), RoomKit.Glow(Color.FromHex("#42506e"), 0.5f), new Vector3(-3.99f, 1.55f, 0.4f));
        RoomKit.Piece(scene, "Window Bar", Meshes.Box(new Vector3(0.06f, 1.0f, 0.05f)), frameWood, new Vector3(-3.96f, 1.55f, 0.4f));
        RoomKit.Piece(scene, "Window Sill", Meshes.Box(new Vector3(0.14f, 0.05f, 0.9f)), frameWood, new Vector3(-3.93f, 1.03f, 0.4f));
        var moonbeam = scene.CreateObject("Moonbeam");
        moonbeam.Transform.Position = new Vector3(-5.6f, 3.4f, 0.2f);
        // LookAt aims from the current position, so the position has to be set first. The line
        // from x = -5.6 crosses the wall at x = -4 at y = 2.04 and z = 0.48, just inside the
        // pane's top edge at 2.05; moving either end can take the beam off the window.
        moonbeam.Transform.LookAt(new Vector3(-1.6f, 0f, 0.9f));
        var spot = moonbeam.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = Color.FromHex("#8fa6e8");
        spot.Intensity = 4f;
        spot.Range = 10f;
        spot.SpotAngle = 26f;
        spot.SpotSoftness = 0.5f;

        // Things in the room, solid where the player would bump into them; the ball rolls when he does.
        RoomKit.Piece(scene, "Chair Seat", Meshes.Box(new Vector3(0.45f, 0.05f, 0.45f)), RoomKit.DarkWood(), new Vector3(-0.3f, 0.45f, 1.3f), euler: new Vector3(0, 20, 0))
            .AddBoxCollider(new Vector3(0.45f, 0.95f, 0.5f), new Vector3(0f, 0.02f, -0.03f));
        // The back gets no collider of its own: the seat's box is 0.95 high around y = 0.47, so it
        // reaches about 0.945 and stands for the whole chair.
        RoomKit.Piece(scene, "Chair Back", Meshes.Box(new Vector3(0.45f, 0.5f, 0.05f)), RoomKit.DarkWood(), new Vector3(-0.38f, 0.72f, 1.1f), euler: new Vector3(-8, 20, 0));
        var ball = RoomKit.Piece(scene, "Ball", Meshes.Sphere(0.18f), new Material(Color.FromHex("#7d1f1a")), new Vector3(1.8f, 0.18f, 0.4f));
        ball.AddSphereCollider(0.18f);
        // The drag wears down the ball's speed after a kick, so that it comes to rest instead of
        // rolling on from wall to wall.
        ball.AddRigidbody(0.4f).Drag = 0.35f;
        RoomKit.Block(scene, "Crate", new Vector3(0.7f, 0.7f, 0.7f), RoomKit.DarkWood(), new Vector3(3.2f, 0.35f, 3.1f), euler: new Vector3(0, 12, 0));
        RoomKit.Piece(scene, "Figure", Meshes.Capsule(0.24f, 1.85f), RoomKit.Cloth(Color.FromHex("#1b1a1e")), new Vector3(-3.0f, 0.925f, 3.2f)).AddCapsuleCollider(0.24f, 1.85f);
        RoomKit.Piece(scene, "Figure Head", Meshes.Sphere(0.16f), RoomKit.Cloth(Color.FromHex("#2a2428")), new Vector3(-3.0f, 1.95f, 3.2f));
        // The eyes are placed in world coordinates and are not children of the head. Their centres
        // lie about 0.16 from its centre, which is its radius, so they sit half sunk in its
        // surface. If the figure moves, its body, head and both eyes have to move by the same
        // amount.
        RoomKit.Piece(scene, "Eye L", Meshes.Sphere(0.018f), RoomKit.Glow(Color.FromHex("#ff2a1a"), 1.5f), new Vector3(-2.92f, 1.98f, 3.07f));
        RoomKit.Piece(scene, "Eye R", Meshes.Sphere(0.018f), RoomKit.Glow(Color.FromHex("#ff2a1a"), 1.5f), new Vector3(-3.06f, 1.98f, 3.05f));
        RoomKit.Piece(scene, "Plank", RoomKit.BrokenPlank(), RoomKit.DarkWood(), new Vector3(-1.2f, 0.01f, -0.8f), euler: new Vector3(0, 35, 0));
        RoomKit.Piece(scene, "Bottle", Meshes.Cylinder(0.04f, 0.26f), new Material(new Color(0.2f, 0.35f, 0.25f, 0.55f)), new Vector3(0.3f, 0.91f, 1.75f));
        return lamp;
    }

    /// <summary>The crate on its rope under the parlour's ceiling: a body held still until B lets it fall.</summary>
    private static SandboxCrate BuildCrate(Scene scene)
    {
        const float size = 0.5f;
        var hang = new Vector3(0.9f, 2.15f, -0.3f);
        // The rope fills the space between the crate's top and the ceiling: 2.8 - 2.15 - 0.25 =
        // 0.4 long, with its middle at (2.8 + 2.15 + 0.25) / 2 = 2.6, so it runs from 2.4 to 2.8.
        var rope = RoomKit.Piece(scene, "Rope", Meshes.Cylinder(0.012f, 2.8f - hang.Y - size / 2), new Material(Color.FromHex("#6e6048"), "rope"), new Vector3(hang.X, (2.8f + hang.Y + size / 2) / 2, hang.Z));
        var box = RoomKit.Block(scene, "Falling Crate", new Vector3(size, size, size), RoomKit.DarkWood(), hang, euler: new Vector3(0, 25, 0));
        // As a child of the box the band falls and turns with it. It is 0.01 wider than the crate,
        // so it stands 0.005 proud on each side and the two surfaces do not flicker through each
        // other.
        RoomKit.Piece(scene, "Band", Meshes.Box(new Vector3(size + 0.01f, 0.06f, size + 0.01f)), new Material(Color.FromHex("#4a4a48"), "iron band"), Vector3.Zero, parent: box.Transform);
        var body = box.AddRigidbody(8f);
        // A kinematic body ignores gravity and pushes, which is what keeps the crate in the air;
        // the rope is only for show.
        body.IsKinematic = true;
        var sound = box.AddComponent<AudioSource>();
        sound.SpatialBlend = 1f;
        var crate = box.AddComponent<SandboxCrate>();
        // The rope is not a child of the box, so it does not move with the crate. The component
        // needs this reference to do anything with it.
        crate.rope = rope;
        crate.sound = sound;
        return crate;
    }

    /// <summary>The hall through the arch: the flaring bulb, the stairs and gallery, the ramps and dais, the wardrobe.</summary>
    private static SandboxFlare BuildHall(Scene scene)
    {
        // The hall runs from z0 = 4.2, the far face of the parlour's back wall, to 13.2, with its
        // middle at zc = 8.7. Walls are t thick and set outside that space, so the inside measures
        // a full 8 by 9.
        float z0 = 4.2f, zc = z0 + HallDepth / 2, h = HallHeight, t = 0.2f;
        var root = scene.CreateObject("Hall");
        var walls = RoomKit.Plaster();
        // The two long walls share this material. Halving their size gives 4.5 by 2.1 repeats, one
        // every 2 m, and the floor's 4 by 4.5 over 8 by 9 comes to the same 2 m.
        walls.TextureScale = new Vector2(HallDepth / 2f, h / 2f);
        var boards = RoomKit.Floorboards();
        boards.TextureScale = new Vector2(4, 4.5f);
        // The collider is a slab whose top is level with the floor. It reaches 0.2 beyond the hall
        // on each side, so it also covers z = 4.0 to 4.2 and gives the player ground to stand on
        // within the arch.
        RoomKit.Piece(scene, "Floor", Meshes.Plane(8, HallDepth, 16), boards, new Vector3(0, 0, zc), parent: root.Transform)
            .AddBoxCollider(new Vector3(8.4f, t, HallDepth + 0.4f), new Vector3(0, -t / 2, 0));
        RoomKit.Block(scene, "Ceiling", new Vector3(8.4f, t, HallDepth + 0.2f), RoomKit.Plaster(), new Vector3(0, h + t / 2, zc), parent: root.Transform);
        RoomKit.Block(scene, "West Wall", new Vector3(t, h, HallDepth), walls, new Vector3(-4f - t / 2, h / 2, zc), parent: root.Transform);
        RoomKit.Block(scene, "East Wall", new Vector3(t, h, HallDepth), walls, new Vector3(4f + t / 2, h / 2, zc), parent: root.Transform);
        RoomKit.Block(scene, "North Wall", new Vector3(8.4f, h, t), RoomKit.Plaster(), new Vector3(0, h / 2, z0 + HallDepth + t / 2), parent: root.Transform);
        // The hall is higher than the parlour, so this 1.4 high piece closes the gap above the
        // parlour's back wall, from 2.8 to 4.2, in the same plane at z = 4.1.
        RoomKit.Block(scene, "Upper South Wall", new Vector3(8.4f, h - 2.8f, t), RoomKit.Plaster(), new Vector3(0, 2.8f + (h - 2.8f) / 2, 4.1f), parent: root.Transform);
        RoomKit.Piece(scene, "Hall Window", Meshes.Box(new Vector3(0.02f, 1.3f, 0.9f)), RoomKit.Glow(Color.FromHex("#3c4966"), 0.5f), new Vector3(3.99f, 2.3f, 6.2f));
        RoomKit.Piece(scene, "Hall Window Bar", Meshes.Box(new Vector3(0.05f, 1.3f, 0.05f)), RoomKit.DarkWood(), new Vector3(3.97f, 2.3f, 6.2f));

        // Stairs up the west wall to a gallery along the back.
        float stairX = -3.2f, stairWidth = 1.5f, rise = 0.25f, tread = 0.32f;
        // Rounding guards against a quotient that falls a hair below the whole number, which a
        // plain cast would cut to one step too few.
        int steps = (int)MathF.Round(GalleryHeight / rise);
        var stairFoot = new Vector3(stairX, 0, 4.9f);
        RoomKit.Stairs(scene, "Stairs", stairFoot, steps, rise, tread, stairWidth);
        // The gallery begins where the last tread ends: 4.9 + 7 × 0.32 = 7.14. Changing the tread
        // or the rise therefore moves the gallery's front edge as well.
        float galleryFront = stairFoot.Z + steps * tread, galleryEdge = -0.6f;
        var galleryFloor = RoomKit.Floorboards();
        galleryFloor.TextureScale = new Vector2(2, 3);
        // The gallery is one solid block from the floor up, x from -4 to -0.6 and z from 7.14 to
        // 13.2, so there is no room to walk beneath it.
        RoomKit.Block(scene, "Gallery", new Vector3(galleryEdge + 4f, GalleryHeight, z0 + HallDepth - galleryFront), galleryFloor,
            new Vector3((galleryEdge - 4f) / 2, GalleryHeight / 2, (galleryFront + z0 + HallDepth) / 2), parent: root.Transform);
        float stairSide = stairX + stairWidth / 2 + 0.03f;
        RoomKit.Railing(scene, "Stair Rail", new Vector3(stairSide, rise, stairFoot.Z + 0.1f), new Vector3(stairSide, GalleryHeight, galleryFront));
        // This rail starts at the stairs' open side, x = -2.42, and not at the wall, which leaves
        // the head of the stairs free to walk through.
        RoomKit.Railing(scene, "Gallery Rail", new Vector3(stairSide, GalleryHeight, galleryFront + 0.05f), new Vector3(galleryEdge - 0.05f, GalleryHeight, galleryFront + 0.05f));
        RoomKit.Railing(scene, "Gallery Side Rail", new Vector3(galleryEdge - 0.05f, GalleryHeight, galleryFront + 0.05f), new Vector3(galleryEdge - 0.05f, GalleryHeight, z0 + HallDepth - 0.1f));
        RoomKit.Table(scene, "Gallery Table", new Vector3(-3.3f, GalleryHeight, 11.6f), new Vector2(0.6f, 0.5f), 0.7f);
        RoomKit.Piece(scene, "Gallery Candle", Meshes.Cylinder(0.03f, 0.14f), new Material(Color.FromHex("#e8dcc0")), new Vector3(-3.3f, GalleryHeight + 0.77f, 11.6f));
        RoomKit.Piece(scene, "Gallery Flame", Meshes.Sphere(0.018f), RoomKit.Glow(Color.FromHex("#ffcf7a"), 1.2f), new Vector3(-3.3f, GalleryHeight + 0.86f, 11.6f), new Vector3(1, 1.8f, 1));
        var galleryLight = RoomKit.Lamp(scene, "Gallery Light", new Vector3(-3.3f, GalleryHeight + 0.95f, 11.6f), Color.FromHex("#ff9a4a"), 0.8f, 4f);
        var galleryCandle = galleryLight.SceneObject.AddComponent<SandboxLamp>();
        galleryCandle.bulb = galleryLight;
        galleryCandle.intensity = 0.8f;
        galleryCandle.flicker = 0.2f;

        // A dais in the east corner, a gentle ramp up to it and one too steep to climb.
        float daisFront = 10.4f;
        // The dais spans x from 1.6 to 4.0. The ramps, each 1.1 wide and centred on 3.4 and 2.2,
        // fit side by side along its front with 0.1 between them.
        RoomKit.Block(scene, "Dais", new Vector3(2.4f, DaisHeight, z0 + HallDepth - daisFront), galleryFloor, new Vector3(2.8f, DaisHeight / 2, (daisFront + z0 + HallDepth) / 2), parent: root.Transform);
        // The boards' length is height over sine: 0.9 / sin 20° is about 2.63, and 0.9 / sin 52°
        // about 1.14. The feet below use height over tangent, the run along the floor: about 2.47
        // and 0.70 back from the dais front at 10.4.
        float gentleLength = DaisHeight / MathF.Sin(GentleSlope * Angles.Deg2Rad), steepLength = DaisHeight / MathF.Sin(SteepSlope * Angles.Deg2Rad);
        RoomKit.Ramp(scene, "Gentle Ramp", new Vector3(3.4f, 0, daisFront - DaisHeight / MathF.Tan(GentleSlope * Angles.Deg2Rad)), 1.1f, gentleLength, GentleSlope);
        RoomKit.Ramp(scene, "Steep Ramp", new Vector3(2.2f, 0, daisFront - DaisHeight / MathF.Tan(SteepSlope * Angles.Deg2Rad)), 1.1f, steepLength, SteepSlope,
            new Material(Color.FromHex("#4a3424"), "steep boards") { Texture = RoomKit.Planks() });
        RoomKit.Block(scene, "Chest", new Vector3(0.9f, 0.5f, 0.5f), RoomKit.DarkWood(), new Vector3(3.1f, DaisHeight + 0.25f, 12.5f), euler: new Vector3(0, -8, 0));

        // The wardrobe across the middle: what the thing in the hall has to walk round.
        RoomKit.Wardrobe(scene, "Wardrobe", new Vector3(0.9f, 0, 8.0f), new Vector3(2.6f, 2.0f, 0.7f));

        // The bare bulb past the arch, and the volume in the arch that makes it flare.
        var bulbPlace = new Vector3(Arch.Offset + 0.3f, 3.1f, 5.3f);
        // The cord is 1.05 long around y = 3.68, from 3.155 to 4.205, so its ends are hidden just
        // inside the glass and the ceiling.
        RoomKit.Piece(scene, "Bulb Cord", Meshes.Cylinder(0.006f, h - bulbPlace.Y - 0.05f), new Material(Color.FromHex("#1a1a1a"), "cord"), new Vector3(bulbPlace.X, (h + bulbPlace.Y) / 2 + 0.03f, bulbPlace.Z));
        var glass = RoomKit.Piece(scene, "Bulb Glass", Meshes.Sphere(0.05f), RoomKit.Glow(Color.FromHex("#ffe2b0"), 1.4f), bulbPlace, new Vector3(1, 1.3f, 1));
        // The light hangs 0.1 below the middle of the glass, whose lower end is only 0.065 down,
        // so the source lies outside the glass.
        var bulb = RoomKit.Lamp(scene, "Hall Bulb", bulbPlace - new Vector3(0, 0.1f, 0), Color.FromHex("#ffd9a0"), 0.45f, 6.5f);
        // The volume reaches 0.5 to either side of the wall's middle at z = 4.1, so it is entered
        // from the parlour and from the hall alike. Offset and width follow Arch, but the 2.4
        // height and the 1.2 centre are written out and have to be kept in step with it.
        var zone = scene.CreateTriggerBox("Arch Trigger", new Vector3(Arch.Offset, 1.2f, 4.1f), new Vector3(Arch.Width, 2.4f, 1.0f));
        var flare = zone.AddComponent<SandboxFlare>();
        flare.bulb = bulb;
        flare.glass = glass.GetComponent<MeshRenderer>();
        var buzz = zone.AddComponent<AudioSource>();
        buzz.SpatialBlend = 1f;
        flare.sound = buzz;
        return flare;
    }

    /// <summary>The small room beyond the parlour's doorway, behind the door that opens.</summary>
    private static SandboxDoor BuildVestibule(Scene scene)
    {
        // The vestibule starts behind the parlour's front wall at z1 = -4.2 and runs to -6.8, with
        // zc = -5.5 in the middle and x within ±1.4.
        float z1 = -4.2f, depth = 2.6f, zc = z1 - depth / 2, w = 2.8f, h = 2.6f, t = 0.2f;
        var root = scene.CreateObject("Vestibule");
        var boards = RoomKit.Floorboards();
        boards.TextureScale = new Vector2(1.4f, 1.3f);
        // The collider reaches from z = -7.0 to -4.0, past the visible boards, so there is solid
        // ground under the doorway between the two rooms.
        RoomKit.Piece(scene, "Floor", Meshes.Plane(w, depth, 6), boards, new Vector3(0, 0, zc), parent: root.Transform)
            .AddBoxCollider(new Vector3(w + 2 * t, t, depth + 2 * t), new Vector3(0, -t / 2, 0));
        RoomKit.Block(scene, "Ceiling", new Vector3(w + 2 * t, t, depth + t), RoomKit.Plaster(), new Vector3(0, h + t / 2, zc), parent: root.Transform);
        RoomKit.Block(scene, "West Wall", new Vector3(t, h, depth), RoomKit.Plaster(), new Vector3(-w / 2 - t / 2, h / 2, zc), parent: root.Transform);
        RoomKit.Block(scene, "East Wall", new Vector3(t, h, depth), RoomKit.Plaster(), new Vector3(w / 2 + t / 2, h / 2, zc), parent: root.Transform);
        RoomKit.Block(scene, "South Wall", new Vector3(w + 2 * t, h, t), RoomKit.Plaster(), new Vector3(0, h / 2, z1 - depth - t / 2), parent: root.Transform);
        // The house's front door, shut for the night, moonlight in its pane.
        float front = z1 - depth + 0.02f;
        RoomKit.Piece(scene, "Front Door", Meshes.Box(new Vector3(1.0f, 2.05f, 0.05f)), RoomKit.DarkWood(), new Vector3(0, 1.025f, front));
        RoomKit.Piece(scene, "Front Door Pane", Meshes.Box(new Vector3(0.4f, 0.5f, 0.02f)), RoomKit.Glow(Color.FromHex("#42506e"), 0.6f), new Vector3(0, 1.55f, front + 0.03f));
        var porchMoon = scene.CreateObject("Porch Moonlight");
        porchMoon.Transform.Position = new Vector3(0, 2.1f, front + 0.1f);
        // The beam falls from above the front door through the inner doorway to the parlour floor
        // at z = -3.7, about 3.65 away and so within its range of 5.
        porchMoon.Transform.LookAt(new Vector3(0, 0, z1 + 0.5f));
        var moonlight = porchMoon.AddComponent<Light>();
        moonlight.Type = LightType.Spot;
        moonlight.Color = Color.FromHex("#8fa6e8");
        moonlight.Intensity = 1.6f;
        moonlight.Range = 5f;
        moonlight.SpotAngle = 80f;
        moonlight.SpotSoftness = 0.7f;
        RoomKit.Piece(scene, "Coat Hook", Meshes.Cylinder(0.015f, 1.7f), RoomKit.DarkWood(), new Vector3(1.1f, 0.85f, z1 - 0.4f));
        RoomKit.Piece(scene, "Coat", Meshes.Capsule(0.17f, 0.9f), RoomKit.Cloth(Color.FromHex("#2b2622")), new Vector3(1.1f, 1.2f, z1 - 0.52f));

        var doorObject = RoomKit.HingedDoor(scene, "Door", new Vector3(0, 0, -4.1f), 1.1f, 2.1f);
        // The trigger is centred on the door and reaches 1.7 to either side, from z = -5.8 to
        // -2.4, so an approach from the vestibule counts as well as one from the parlour.
        doorObject.AddBoxCollider(new Vector3(2.2f, 2.2f, 3.4f), new Vector3(0, 1.1f, 0), isTrigger: true);
        var (closed, opening, closing) = SandboxDoor.Clips(DoorAngle);
        var anim = doorObject.AddComponent<AnimationController>();
        var layer = anim.AddLayer("Door");
        // Only the closed state loops; the two movements run once. There is no separate open
        // state. The state names are SandboxDoor's own constants, so renaming one there keeps both
        // sides in agreement.
        layer.State(SandboxDoor.Closed, closed, loop: true);
        layer.State(SandboxDoor.Opening, opening);
        layer.State(SandboxDoor.Closing, closing);
        var sound = doorObject.AddComponent<AudioSource>();
        sound.SpatialBlend = 1f;
        var door = doorObject.AddComponent<SandboxDoor>();
        door.anim = anim;
        door.sound = sound;
        return door;
    }

    /// <summary>The player: a capsule with a lantern, his feet at the object's origin.</summary>
    private static (SceneObject Player, SandboxWalker Walker, MeshRenderer[] Body) BuildPlayer(Scene scene)
    {
        const float height = 1.8f, radius = 0.32f;
        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        // The start shares the arch's x of -1.7, so walking straight ahead leads through it, and
        // lies 0.02 above the floor so that the capsule does not begin inside it.
        player.Transform.Position = PlayerStart;
        var mover = player.AddCapsuleMover(height, radius);
        // The object's origin is at the feet, so the capsule's centre has to be raised by half its
        // height; at zero it would be half buried in the floor.
        mover.Center = new Vector3(0, height / 2, 0);
        // This has to stay above the stairs' rise of 0.25, or the player could no longer walk up
        // to the gallery.
        mover.StepOffset = 0.32f;
        var coat = RoomKit.Cloth(Color.FromHex("#6a5646"));
        // A faint glow of his own keeps him readable from behind, where his lantern does not reach.
        coat.Emission = Color.FromHex("#120e0b");
        var body = RoomKit.Piece(scene, "Body", Meshes.Capsule(radius, height), coat, new Vector3(0, height / 2, 0), parent: player.Transform);
        var collar = RoomKit.Piece(scene, "Scarf", Meshes.Cylinder(radius * 0.9f, 0.1f), RoomKit.Cloth(Color.FromHex("#5a2420")), new Vector3(0, 1.45f, 0), parent: player.Transform);
        // The lantern hangs about 0.40 from the player's axis, outside the mover's radius of 0.32,
        // so it can dip into a wall. That is why the light below is a child of the player and not
        // of the lantern.
        var lantern = player.CreateChild("Lantern");
        lantern.Transform.LocalPosition = new Vector3(0.36f, 0.95f, 0.18f);
        var can = RoomKit.Piece(scene, "Lantern Frame", Meshes.Cylinder(0.05f, 0.16f), new Material(Color.FromHex("#2d2a26"), "iron"), Vector3.Zero, parent: lantern.Transform);
        RoomKit.Piece(scene, "Lantern Flame", Meshes.Sphere(0.03f), RoomKit.Glow(Color.FromHex("#ffc070"), 1.5f), new Vector3(0, 0.01f, 0), new Vector3(1, 1.5f, 1), parent: lantern.Transform);
        // The light itself sits within the capsule's radius, so that it never ends inside a wall he leans on.
        RoomKit.Lamp(scene, "Lantern Light", new Vector3(0.1f, 1.25f, 0.25f), Color.FromHex("#ffb36b"), 0.8f, 4.5f, player.Transform);
        var feet = player.AddComponent<AudioSource>();
        feet.Clip = Sounds.Footstep;
        feet.Volume = 0.5f;
        feet.SpatialBlend = 0.5f;
        var walker = player.AddComponent<SandboxWalker>();
        walker.footsteps = feet;
        return (player, walker, [body.GetComponent<MeshRenderer>()!, collar.GetComponent<MeshRenderer>()!, can.GetComponent<MeshRenderer>()!]);
    }

    /// <summary>The thing behind the wardrobe: a tall dark shape with pale eyes that walks after the player.</summary>
    private static SandboxFollower BuildFollower(Scene scene, Transform player)
    {
        var follower = scene.CreateObject("Follower");
        // The camera looks past it rather than pulling in to its back.
        follower.Layer = Layers.IgnoreRaycast;
        // Seen from the arch, this is behind the wardrobe, whose back is at z = 8.35. The half
        // turn on the next line makes it face the arch, since its eyes are on its local +z side.
        follower.Transform.Position = new Vector3(0.9f, 0, 9.3f);
        follower.Transform.Rotation = Angles.Euler(0, 180, 0);
        var shroud = RoomKit.Cloth(Color.FromHex("#141317"));
        RoomKit.Piece(scene, "Shroud", Meshes.Capsule(0.27f, 1.7f), shroud, new Vector3(0, 0.85f, 0), parent: follower.Transform);
        RoomKit.Piece(scene, "Hood", Meshes.Sphere(0.2f), shroud, new Vector3(0, 1.78f, 0.02f), parent: follower.Transform);
        RoomKit.Piece(scene, "Face", Meshes.Sphere(0.12f), new Material(Color.FromHex("#8a8f96"), "pale face") { Emission = Color.FromHex("#2a3038") }, new Vector3(0, 1.76f, 0.11f), new Vector3(1, 1.2f, 0.6f), parent: follower.Transform);
        RoomKit.Piece(scene, "Eye L", Meshes.Sphere(0.02f), RoomKit.Glow(Color.FromHex("#cfe6ff"), 2f), new Vector3(-0.045f, 1.79f, 0.18f), parent: follower.Transform);
        RoomKit.Piece(scene, "Eye R", Meshes.Sphere(0.02f), RoomKit.Glow(Color.FromHex("#cfe6ff"), 2f), new Vector3(0.045f, 1.79f, 0.18f), parent: follower.Transform);
        RoomKit.Lamp(scene, "Follower Glow", new Vector3(0, 1.5f, 0.5f), Color.FromHex("#7086b8"), 0.9f, 2.6f, follower.Transform);
        // Solid to the player, but a moving body, so the walkable grid does not count it as a wall.
        follower.AddCapsuleCollider(0.28f, 1.8f, new Vector3(0, 0.9f, 0));
        // Kinematic, so that the agent alone moves it and the player cannot shove it out of the
        // way.
        follower.AddRigidbody(60f).IsKinematic = true;
        var agent = follower.AddComponent<NavAgent>();
        agent.Speed = 1.5f;
        agent.AngularSpeed = 240f;
        agent.Acceleration = 6f;
        // The distance is between centres: less the two radii, 0.28 and 0.32, about 1.2 of clear
        // space remains between it and the player. Braking from 1.5 at 6 takes only about 0.19.
        agent.StoppingDistance = 1.8f;
        var follow = follower.AddComponent<SandboxFollower>();
        follow.target = player;
        return follow;
    }

    /// <summary>
    /// Builds the overlay and ties it to the scene. The panel component is added first, because the
    /// buttons need it as a target, but its references to the sign, the status line, the stick and
    /// the blackout are filled in at the end, once those exist.
    /// </summary>
    private static void BuildInterface(Scene scene, SandboxViewer viewer, SandboxLamp lamp, SandboxWalker walker)
    {
        var canvas = Ui.Canvas(scene, "Overlay");
        var panel = canvas.SceneObject.AddComponent<SandboxPanel>();
        var clicks = canvas.SceneObject.AddComponent<AudioSource>();
        // Button clicks are still heard while the game's sound is paused.
        clicks.IgnorePause = true;
        panel.clicks = clicks;
        panel.walker = walker;

        var title = Ui.Text(canvas, "Title", "KRAW · sandbox", 30f, TextAnchor.UpperLeft);
        title.Bold = true;
        // The arguments are anchor, position, size and pivot. Y points up, so a negative offset
        // goes down from the top edge: the title takes 26 to 70, and the keys panel starts below
        // it at 76.
        title.Rect.Anchor(new Vector2(0, 1), new Vector2(32, -26), new Vector2(600, 44), new Vector2(0, 1));
        var keys = Ui.Image(canvas, "Keys Panel", Ui.PanelColor, ImageShape.Rounded);
        keys.Roundness = 0.12f;
        keys.Rect.Anchor(new Vector2(0, 1), new Vector2(28, -76), new Vector2(408, 132), new Vector2(0, 1));
        // Only L and F are bound in this method, on the buttons below. The other keys are read
        // elsewhere, so a change there has to be copied into this text by hand.
        var keyText = Ui.Text(keys, "Keys",
            "W A S D or the left stick: walk · Space: jump\n" +
            "Q E, a drag, the right-hand stick: turn · click or Tab: mouse\n" +
            "B: drop the crate, again to hang it back\n" +
            "O: open or shut the door (it opens as you come near)\n" +
            "V: the player's eyes or behind him · L: lamp · F: fade",
            14.5f, TextAnchor.UpperLeft, new Color(0.8f, 0.77f, 0.7f, 0.92f));
        keyText.Rect.Stretch(14, 10, 12, 8);
        var hint = Ui.Text(canvas, "Hint", "Through the arch: stairs to a gallery, a gentle ramp and one too steep, and something that follows you · F11: full screen",
            17f, TextAnchor.UpperLeft, new Color(0.75f, 0.72f, 0.66f, 0.85f));
        hint.Alignment = TextAnchor.LowerCenter;
        hint.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(560, 48), new Vector2(0.5f, 0));

        var sign = Ui.Image(canvas, "Sign", new Color(0.35f, 0.05f, 0.04f, 0.85f), ImageShape.Rounded);
        sign.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(300, 48), new Vector2(0.5f, 1));
        var signText = Ui.Text(sign, "Text", "DON'T LOOK BEHIND YOU", 20f);
        signText.Bold = true;
        signText.Rect.Stretch();

        var side = Ui.Image(canvas, "Side Panel", Ui.PanelColor, ImageShape.Rounded);
        side.Roundness = 0.12f;
        side.Rect.Anchor(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(360, 196), new Vector2(1, 1));
        // The button acts on the lamp through a method name; nameof makes a rename show up when
        // compiling. The click sound is a separate handler on Clicked.
        var lampButton = Ui.Button(side, "Lamp Button", "Lamp on / off", lamp, nameof(SandboxLamp.Switch));
        lampButton.Key = Key.L;
        lampButton.Clicked += panel.Click;
        // The two buttons, 152 wide and centred at -84 and 84, leave 16 between them and 20 at
        // each side of the 360 wide panel.
        lampButton.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(-84, -18), new Vector2(152, 50), new Vector2(0.5f, 1));
        lampButton.SceneObject.GetComponentInChildren<Text>()!.FontSize = 18f;
        var fadeButton = Ui.Button(side, "Fade Button", "Fade", panel, nameof(SandboxPanel.FadeOutAndIn));
        fadeButton.Key = Key.F;
        fadeButton.Clicked += panel.Click;
        fadeButton.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(84, -18), new Vector2(152, 50), new Vector2(0.5f, 1));
        fadeButton.SceneObject.GetComponentInChildren<Text>()!.FontSize = 18f;
        var label = Ui.Text(side, "Slider Label", "Lamp strength", 17f, TextAnchor.MiddleLeft);
        // Measured up from the panel's bottom, the rows do not overlap: status 8 to 32, slider 42
        // to 70, this label 82 to 110, buttons 128 to 178 of 196.
        label.Rect.Anchor(new Vector2(0, 0), new Vector2(22, 96), new Vector2(300, 28), new Vector2(0, 0.5f));
        // The starting value is read from the lamp once, here, so a change made to the lamp's
        // strength by other code does not move the handle by this call.
        var slider = Ui.Slider(side, "Lamp Slider", 0f, 3f, lamp.intensity, lamp, nameof(SandboxLamp.SetStrength));
        slider.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(316, 28), new Vector2(0.5f, 0.5f));
        var status = Ui.Text(side, "Status", "", 15f, TextAnchor.MiddleCenter, new Color(0.7f, 0.68f, 0.62f, 0.8f));
        status.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(320, 24), new Vector2(0.5f, 0.5f));

        var move = Ui.Joystick(canvas, "Move Stick", JoystickKind.Fixed, 200f);
        // Only this stick follows the movement keys; the look stick is left without them, so that
        // walking does not also turn the view.
        move.FollowMovementKeys = true;
        move.HorizontalAxis = "Horizontal";
        move.VerticalAxis = "Vertical";
        move.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200), new Vector2(0.5f, 0.5f));

        var lookArea = Ui.Joystick(canvas, "Look Stick", JoystickKind.Dynamic, 180f);
        var area = lookArea.SceneObject.GetComponent<RectTransform>()!;
        area.AnchorMin = new Vector2(0.62f, 0f);
        area.AnchorMax = new Vector2(1f, 0.5f);
        // With the anchors apart, the size is counted relative to the area between them, so zero
        // makes the touch area exactly the right-hand 38 percent of the lower half, at any screen
        // size.
        area.SizeDelta = Vector2.Zero;
        lookArea.Background!.AnchoredPosition = Vector2.Zero;

        walker.move = move;
        viewer.look = lookArea;

        // The cover starts fully opaque, so the scene opens in black until its alpha is lowered.
        // The panel is given it for that, and for the Fade button.
        var blackout = Ui.FullScreenFade(scene, "Blackout", Color.Black, startAlpha: 1f);
        panel.blackout = blackout;
        panel.sign = sign;
        panel.status = status;
        panel.move = move;
    }
}
