/*
 * Checks the player's torch in two settings: the real game scenes, to see which of them fit one,
 * and a bare scene holding only a camera, to exercise switching and light. The bare scene comes
 * from Fixture, which hands back a harness that the caller must dispose. The tests drive input
 * through the harness, step frames and then read the torch's own state, its click source and its
 * beam.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.TestKit;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Tests.Player;

/// <summary>The player's torch: where it is fitted, how it is switched, how it comes on.</summary>
public class PlayerTorchTests
{
    public static TheoryData<string, bool> Levels => new()
    {
        { SceneNames.LevelTwo, true },
        { SceneNames.Rire, true },
        { SceneNames.Parkour, true },
        { SceneNames.LevelOne, false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_dark_levels_give_the_player_a_torch_that_starts_off(string scene, bool fitted)
    {
        using var h = new Harness(GameScenes.Create(), scene);
        h.Step();
        // The Rire level's player waits inactive under its opening cutscene.
        var torch = h.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<PlayerTorch>(includeInactive: true)).SingleOrDefault();
        // SingleOrDefault gives null where no torch is fitted and throws if a scene holds two, so
        // this also checks that there is at most one.
        Assert.Equal(fitted, torch != null);
        if (torch == null) return;
        Assert.False(torch.IsOn);
        Assert.Equal(Camera.MainCameraTag, torch.Transform.Parent!.SceneObject.Tag);
        Assert.True(torch.beam.Shadows && torch.beam.Type == LightType.Spot);
    }

    private static (Harness, PlayerTorch) Fixture()
    {
        // Filled inside the scene callback below, so it is null until the harness has built the
        // scene.
        PlayerTorch? torch = null;
        var h = new Harness(scene =>
        {
            var eye = scene.CreateObject("Camera");
            eye.Tag = Camera.MainCameraTag;
            torch = PlayerTorch.Fit(eye.AddComponent<Camera>());
        });
        // The controls are ensured before the first step, so the key and pad presses of the tests
        // have bindings to go through.
        Kraw.Game.Shared.Screens.Controls.Ensure(h.Runtime);
        h.Step();
        return (h, torch!);
    }

    [Fact]
    public void F_or_up_on_the_d_pad_switches_it_with_a_click()
    {
        var (h, torch) = Fixture();
        using var _ = h;
        h.Tap(Key.F);
        Assert.True(torch.IsOn);
        Assert.Equal(1, torch.click!.OneShotsPlaying);
        h.Step(10);
        // The pad button is held across one step so that a frame sees it down; the torch was on,
        // so this press turns it off.
        h.Input.Press(GamepadButton.DPadUp);
        h.Step();
        h.Input.Release(GamepadButton.DPadUp);
        h.Step();
        Assert.False(torch.IsOn);
        h.Tap(Key.G);
        Assert.False(torch.IsOn);
    }

    [Fact]
    public void Switched_on_it_stutters_for_a_moment_then_burns_steady()
    {
        var (h, torch) = Fixture();
        using var _ = h;
        h.Tap(Key.F);
        var levels = new List<float>();
        // Each level is read before its step, so the first sample is the beam as the key tap left
        // it.
        for (int i = 0; i < 40; i++) { levels.Add(torch.beam.Intensity); h.Step(); }
        float full = torch.intensity;
        // A dip below half during the first half second, steady at full after it.
        Assert.Contains(levels.Take(27), l => l < full * 0.5f);
        // Samples 27 to 29 are checked by neither assertion, which leaves a margin between the
        // stutter and the steady light.
        Assert.All(levels.Skip(30), l => Assert.Equal(full, l, 4));
    }
}
