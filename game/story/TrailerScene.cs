using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Story;

/// <summary>
/// "Trailer": a set for recording footage. Out of black the clearing shows the monster waiting; 3 s
/// in it lunges into the camera, and 9 s later the screen goes black. Space sets it lunging again,
/// R drops the lantern hanging between them.
/// </summary>
public static class TrailerScene
{

    public static void Build(Scene scene)
    {
        ShellLook.Clearing(scene, TrailerSet.Eye, TrailerSet.Eye + new Vector3(0, -0.1f, 4f), fogDensity: 0.07f);
        scene.CreateStaticBox("Ground Collider", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The director starts before the overlay, so the overlay's own opening (out of black) is the one that shows.
        var director = scene.CreateObject("Trailer").AddComponent<TrailerDirector>();
        director.Kraw = TrailerSet.Monster(scene);
        director.R = TrailerSet.Lantern(scene);
        var overlay = Overlay.Build(scene);
        // Footage without a player: none of the player's controls on screen.
        overlay.Controls.SetActive(false);
        overlay.MainPanel.SetActive(false);
        director.Ui = overlay.UI;

        var wind = scene.CreateObject("Ambience").AddComponent<AudioSource>();
        wind.Clip = Sounds.NightAmbience;
        wind.Loop = true;
        wind.Volume = 0.4f;
        wind.PlayOnStart = true;
    }
}
