/*
 * Checks that one dawn runs on across two Daybreak components, the second taking up the progress
 * of the first. A small scene gets a sky, a moon and two shots with a sun each, only one shot
 * being active at a time. The test plays half the dawn in the first shot, swaps the shots, plays
 * the rest, and reads the outcome from RenderSettings and the lights.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using Kraw.Game.Rire;

namespace Kraw.Game.Tests.Levels;

/// <summary>The Rire level's dawn: over the ending the sky, the sun, the ambient light and the fog turn from night to morning.</summary>
public class DaybreakTests
{
    [Fact]
    public void Over_its_seconds_the_night_turns_to_morning_and_a_second_scene_carries_on()
    {
        Daybreak? first = null, second = null;
        Light? moon = null;
        using var h = new Harness(scene =>
        {
            scene.Environment().Sky = new Sky();
            var moonObject = scene.CreateObject("Moon");
            moon = moonObject.AddComponent<Light>();
            moon.Type = LightType.Directional;
            foreach (var name in new[] { "End", "Final" })
            {
                var shot = scene.CreateObject(name);
                var sun = shot.CreateChild("Dawn");
                sun.Transform.Rotation = Angles.Euler(12f, -70f, 0f);
                sun.AddComponent<Light>().Type = LightType.Directional;
                var daybreak = shot.AddComponent<Daybreak>();
                daybreak.seconds = 40f;
                // The second shot waits inactive, so until the swap the first alone moves the
                // dawn.
                if (name == "End") first = daybreak; else { second = daybreak; shot.SetActive(false); }
            }
        });
        var sky = RenderSettings.Sky!;
        h.RunSeconds(20f);
        // 20 s of the 40 s is 0.5, with 0.02 to spare either way.
        Assert.InRange(sky.Dawn, 0.48f, 0.52f);
        float fogMidway = RenderSettings.FogDensity;
        Assert.InRange(fogMidway, first!.morningFog, first.nightFog);
        // The sun rises in the east, low: opposite its light's direction.
        Assert.True(sky.SunDirection.X > 0.8f && sky.SunDirection.Y > 0.05f && sky.SunDirection.Y < 0.3f, $"the sun is towards {sky.SunDirection}");

        first.SceneObject.SetActive(false);
        second!.SceneObject.SetActive(true);
        // 20 s and 20.5 s make 40.5 s, just past the dawn's 40 s. A second shot starting from
        // night would stand near 0.51 here and fail the exact 1 below.
        h.RunSeconds(20.5f);
        Assert.Equal(1f, sky.Dawn);
        Assert.Equal(second.morningFog, RenderSettings.FogDensity, 4);
        Assert.Equal(second.morningAmbient, RenderSettings.AmbientColor);
        Assert.Equal(0f, moon!.Intensity, 4);
        var sun = second.SceneObject.GetComponentInChildren<Light>()!;
        Assert.Equal(second.sunIntensity, sun.Intensity, 4);
        // Risen to its morning height, still in the east.
        Assert.Equal(MathF.Sin(second.morningSun * Angles.Deg2Rad), sky.SunDirection.Y, 3);
        Assert.True(sky.SunDirection.X > 0.8f, $"the sun is towards {sky.SunDirection}");
    }
}
