using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Kit;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Story;

/// <summary>
/// "Story": the cutscene of how the player came to the boarded house, five shots that lead into
/// level one. Reached from the menu's "STORY" control on its second panel.
/// </summary>
public static class StoryScene
{
    /// <summary>The menu's control that leads here, on its second panel.</summary>
    public const string ControlName = "Story";

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientColor = new Color(0.04f, 0.04f, 0.055f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = new Color(0.018f, 0.02f, 0.03f);
        RenderSettings.FogDensity = 0.045f;
        var moon = LevelKit.SkyLight(scene, "Moon", euler: new Vector3(32f, -35f, 0f), new Color(0.5f, 0.56f, 0.78f), 0.22f);
        LevelKit.NightSky(scene, moon, clouds: 0.5f);

        var shots = StoryShots.Build(scene);
        var director = scene.CreateObject("Cutscene");
        director.AddComponent<AudioSource>();
        var cutscene = director.AddComponent<Cutscene>();
        (cutscene.One, cutscene.Two, cutscene.Thr, cutscene.Fo, cutscene.Five) =
            (shots.Controllers[0], shots.Controllers[1], shots.Controllers[2], shots.Controllers[3], shots.Controllers[4]);
        (cutscene.Fade, cutscene.Fade2, cutscene.Fade3, cutscene.Fade4, cutscene.Fade5) =
            (shots.Fades[0], shots.Fades[1], shots.Fades[2], shots.Fades[3], shots.Fades[4]);
        cutscene.Ambient = StorySounds.Ambient;
        // A road in the open night: little comes back, late and dull.
        Acoustics.Outdoors(scene, RoomAcoustics.Road);

        // Escape pauses the story as it pauses a level.
        PauseScreen.Build(scene, SettingsScreen.Build(scene));
    }
}
