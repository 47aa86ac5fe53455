using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Parkour;

/// <summary>
/// "Parkour": a development course at night for the parkour player. From the start: two low walls
/// to vault (Space at the wall), a low tunnel to slide through (run with Left Shift, then C), the
/// tower's ladder (walk into it holding W; the crooked one beside it is never climbed), a wall run
/// over the pit (jump off the tower into a chute holding W), the landing, and the sheer
/// wall whose ledge the player jumps to, hangs from and climbs (W again) to the last platform. The
/// yard has a low practice ledge and a slope too steep to stand on. A readout in the top left corner
/// shows the movement status and logs each change.
/// </summary>
public static class ParkourScene
{
    public const string ReadoutName = "Status";

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientColor = new Color(0.05f, 0.05f, 0.07f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = new Color(0.012f, 0.014f, 0.022f);
        RenderSettings.FogDensity = 0.035f;

        ParkourCourse.Build(scene);
        Lights(scene);

        var overlay = Overlay.Build(scene);
        var rig = ParkourPrefab.Build(scene, overlay, ParkourCourse.Start, ParkourCourse.StartYaw);
        rig.Camera.ClearColor = RenderSettings.FogColor;
        PlayerTorch.Fit(rig.Camera);

        var text = Widgets.Text(overlay.Canvas, ReadoutName, "", 20f, TextAnchor.MiddleLeft, Overlay.Bone.WithAlpha(0.8f));
        text.Rect.Anchor(new Vector2(0, 1), new Vector2(32, -64), new Vector2(320, 28), new Vector2(0, 0.5f));
        var readout = text.SceneObject.AddComponent<StatusReadout>();
        readout.Controller = rig.Controller;
        readout.Text = text;
    }

    private static void Lights(Scene scene)
    {
        var moon = LevelKit.SkyLight(scene, "Moon", euler: new Vector3(40f, -30f, 0f), Color.FromHex("#6a7cab"), 0.35f);
        LevelKit.NightSky(scene, moon);

        // Work lamps along the line, warm and weak, one at each trick.
        Lamp(scene, "Lamp Vault", new Vector3(ParkourCourse.Line + 2f, 2.6f, 7.5f));
        Lamp(scene, "Lamp Tunnel", new Vector3(ParkourCourse.Line - 2f, 2.6f, ParkourCourse.TunnelFrom - 1f));
        Lamp(scene, "Lamp Ladder", new Vector3(ParkourCourse.Line, 3f, ParkourCourse.TowerSouth - 2.5f));
        Lamp(scene, "Lamp Tower", new Vector3(0f, ParkourCourse.TowerTop + 2.5f, ParkourCourse.TowerNorth - 2f));
        Lamp(scene, "Lamp Pit", new Vector3(0f, ParkourCourse.TowerTop + 1f, (ParkourCourse.PitFrom + ParkourCourse.PitTo) / 2));
        Lamp(scene, "Lamp Landing", new Vector3(0f, ParkourCourse.LandingTop + 2.5f, ParkourCourse.LandingTo - 2.5f));
        Lamp(scene, "Lamp Summit", new Vector3(0f, ParkourCourse.SummitTop + 2.5f, ParkourCourse.SummitTo - 2f));
        Lamp(scene, "Lamp Practice", new Vector3(6f, 3.5f, 10f));
    }

    private static void Lamp(Scene scene, string name, Vector3 position)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = Color.FromHex("#ffb070");
        light.Intensity = 0.9f;
        light.Range = 9f;
    }
}
