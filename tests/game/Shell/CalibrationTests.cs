/*
 * Follows the brightness calibration image through the shell: on a first launch, on the launch
 * after it, and when reopened from the settings. The tests start the shell through the shared
 * launcher, answer the consent question where it is asked, and step until the image or the menu
 * appears. The image's slider writes the brightness preference, from which the mark, the render
 * film and the settings' own slider must agree, while a separate preference records that the
 * player has finished.
 */
using Kraw.Engine;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Tests.Shell;

/// <summary>The brightness calibration image: before the menu on the first launch only, and again from the PICTURE page.</summary>
public sealed class CalibrationTests : IDisposable
{
    private readonly ShellLaunch _launch = new();

    public void Dispose() => _launch.Dispose();

    [Fact]
    public void A_fresh_preference_file_shows_the_image_before_the_menu_and_waits_for_the_player()
    {
        _launch.Launch(calibrated: false);
        var calibration = _launch.Init.Calibration!;
        _launch.AnswerConsent();
        _launch.StepUntil(() => calibration.IsOpen);
        // Thirty seconds without input show that the image has no timeout and that the start scene
        // waits behind it.
        _launch.Harness.RunSeconds(30f);
        Assert.Equal("Start", _launch.Scene.Name);
        Assert.True(calibration.IsOpen);

        // The mark shows as the finishing pass shows its light: brighter as the slider goes up.
        var prefs = _launch.Harness.Prefs;
        float atOne = calibration.Mark!.Color.R;
        Assert.Equal(FilmLook.Default.Shown(BrightnessCalibration.MarkLight), atOne, 4);
        // No frame is run between this and the assertions below, so the slider must pass its value
        // on to the preference, the mark and the film at once.
        _launch.Harness.Get<Slider>("CalibrationBrightness").Value = 1.6f;
        Assert.Equal(1.6f, prefs.GetFloat(PlayerSettings.BrightnessKey), 3);
        Assert.Equal((FilmLook.Default with { Brightness = 1.6f }).Shown(BrightnessCalibration.MarkLight), calibration.Mark.Color.R, 4);
        // The margin is two steps of an eight-bit colour channel, so the change must be one a
        // screen can show and not a rounding difference.
        Assert.True(calibration.Mark.Color.R > atOne + 2f / 255f, $"the mark went from {atOne * 255:0.0} to only {calibration.Mark.Color.R * 255:0.0}");
        Assert.Equal(1.6f, _launch.Harness.Runtime.System<RenderWorld>().Film.Brightness, 3);
        // Moving the slider stores the brightness but must not count as finishing; that is
        // recorded by DONE.
        Assert.False(prefs.HasKey(PlayerSettings.CalibratedKey));

        _launch.Click("CalibrationDone");
        _launch.StepUntil(() => _launch.Scene.Name == "Menu", maxSeconds: 0.1f);
        Assert.Equal(1, prefs.GetInt(PlayerSettings.CalibratedKey));
        Assert.Equal(1.6f, prefs.GetFloat(PlayerSettings.BrightnessKey), 3);
    }

    [Fact]
    public void Once_the_player_is_done_with_it_the_next_launch_goes_to_the_menu_without_it()
    {
        _launch.Launch(calibrated: false);
        _launch.AnswerConsent();
        _launch.StepUntil(() => _launch.Init.Calibration!.IsOpen);
        // Escape leaves it as DONE does.
        _launch.Init.Calibration!.Close();
        _launch.StepUntil(() => _launch.Scene.Name == "Menu", maxSeconds: 0.1f);

        // The launch again asks for calibrated: false, so what keeps the image away is the
        // preference stored when it was closed in the first launch.
        _launch.Launch(consentStored: true, calibrated: false);
        var calibration = _launch.Init.Calibration!;
        bool shown = false;
        // The |= remembers an opening even if the image closes again, and it ends the wait, so a
        // returning image fails on the message below.
        _launch.StepUntil(() => (shown |= calibration.IsOpen) || _launch.Scene.Name == "Menu");
        Assert.False(shown, "the calibration image came back on a later launch");
        Assert.Equal("Menu", _launch.Scene.Name);
    }

    [Fact]
    public void The_picture_page_shows_it_again_and_its_brightness_slider_follows()
    {
        _launch.Launch(consentStored: true);
        _launch.StepUntil(() => _launch.Scene.Name == "Menu");
        var settings = Hidden<SettingsMenu>(_launch.Scene);
        settings.Open();
        settings.OpenPicture();
        _launch.Harness.Step();
        _launch.Click("Calibrate");
        _launch.Harness.Step();
        var calibration = settings.Calibration!;
        Assert.True(calibration.IsOpen);
        _launch.Harness.Get<Slider>("CalibrationBrightness").Value = 0.7f;
        _launch.Click("CalibrationDone");
        _launch.Harness.Step();

        Assert.False(calibration.IsOpen);
        Assert.True(settings.Picture!.IsOpen, "DONE goes back to the PICTURE page");
        Assert.Equal(0.7f, settings.Brightness!.Value, 3);
        Assert.Equal(0.7f, _launch.Harness.Prefs.GetFloat(PlayerSettings.BrightnessKey), 3);
    }

    /// <summary>
    /// Searches depth first, each object before its children, without asking whether it is active,
    /// so it also finds a menu that is still closed. The first match ends the search; if there is
    /// none it throws, so that callers need no null check.
    /// </summary>
    private static T Hidden<T>(Scene scene) where T : Component
    {
        T? found = null;
        void Visit(Transform t)
        {
            found ??= t.SceneObject.GetComponent<T>();
            for (int i = 0; i < t.ChildCount && found == null; i++) Visit(t.GetChild(i));
        }
        foreach (var root in scene.Roots) if (found == null) Visit(root.Transform);
        return found ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }
}
