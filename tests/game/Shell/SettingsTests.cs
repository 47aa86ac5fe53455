/*
 * Tests the settings screen and the preferences behind it, from the player's change through the
 * stored key to the engine state that follows. A test builds a headless launch on a scene
 * registry, finds the settings menu, drives its controls or the input, steps frames and compares
 * the runtime with what was expected. Tests of persistence run two launches in turn on one
 * temporary preference file; the first must be disposed before the second starts. Others seed the
 * preferences in BeforeLoad, because the scene reads its starting values while it loads.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Shared.Shell;

namespace Kraw.Game.Tests.Shell;

/// <summary>The settings screen: every setting stored under its own key, applied at once, and back on the next launch.</summary>
public class SettingsTests
{
    /// <summary>
    /// Registers a single scene holding just a floor, the overlay and the player, so the tests can
    /// launch a level without loading one of the game's own.
    /// </summary>
    private static SceneRegistry OneLevel()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Level", scene =>
        {
            scene.CreateStaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var overlay = Overlay.Build(scene);
            PlayerPrefab.Build(scene, overlay, new Vector3(0, 0.02f, 0));
        });
        return scenes;
    }

    /// <summary>A launch of the level on the preference file <paramref name="prefs"/>; the system's language is English.</summary>
    private static Harness Launch(string prefs) => new(OneLevel(), "Level", new HarnessOptions { PrefsPath = prefs, Language = null });

    /// <summary>The one component of a type in the scene, active or not (the settings screen waits hidden).</summary>
    private static T Hidden<T>(Scene scene) where T : Component
    {
        // Shared with the local function below. The walk visits a parent before its children and
        // stops at the first match, so with several components of the type the earliest in that
        // order is returned.
        T? found = null;
        void Visit(Transform t)
        {
            found ??= t.SceneObject.GetComponent<T>();
            for (int i = 0; i < t.ChildCount && found == null; i++) Visit(t.GetChild(i));
        }
        foreach (var root in scene.Roots) if (found == null) Visit(root.Transform);
        return found ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }

    /// <summary>
    /// The GUID gives each call its own folder, so launches of different tests share no stored
    /// values. The path is returned without creating anything; the callers delete the whole folder,
    /// not just the file.
    /// </summary>
    private static string TempPrefs() => Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"), "prefs.json");

    /// <summary>
    /// Each changed value must differ from the one a launch without preferences starts with, since
    /// the test checks that first. Values are compared as objects, so the last column must have the
    /// getter's own type: 30f for the rotation speed but 30 for the frame rate. A sensitivity of 2
    /// gives 30 because the level turns at 15 for each unit. An unset fixed render scale reads as
    /// 0, which matches neither expected scale.
    /// </summary>
    public static TheoryData<string, Action<SettingsMenu>, string, Func<Runtime, object>, object> Rows => new()
    {
        // control, how the player changes it, the key it is stored under, what it changes, the changed value
        { "LookSensitivity", m => m.Look!.Value = 2f, "Sens", r => r.Scene.FindObjectOfType<RotateCamera>()!.RotationSpeed, 30f },
        { "InvertLook", m => m.Invert!.Next(), PlayerSettings.InvertLookKey, r => r.Input.InvertLook, true },
        { "PadLook", m => m.PadLook!.Value = 2f, PlayerSettings.PadLookKey, r => r.Input.PadLookSensitivity, 2f },
        { "MasterVolume", m => m.Master!.Value = 0.5f, PlayerSettings.MasterKey, r => r.System<AudioSystem>().MasterVolume, 0.5f },
        { "MusicVolume", m => m.Music!.Value = 0.25f, PlayerSettings.MusicKey, r => r.System<AudioSystem>().MusicVolume, 0.25f },
        { "EffectsVolume", m => m.Effects!.Value = 0.75f, PlayerSettings.EffectsKey, r => r.System<AudioSystem>().EffectsVolume, 0.75f },
        { "FullScreen", m => m.FullScreen!.Next(), PlayerSettings.FullScreenKey, r => r.Window.FullScreen, true },
        { "FrameCap", m => m.FrameCap!.Adjust(-1), PlayerSettings.FrameCapKey, r => r.Clock.PacedFrameRate, 30 },
        { "VSync", m => m.VSync!.Next(), PlayerSettings.VSyncKey, r => r.Window.VSync, true },
        { "RenderScale", m => m.RenderScale!.Adjust(-1), PlayerSettings.RenderScaleKey, r => r.RenderScale.Fixed ?? 0f, 1f },
        { "RenderScale", m => { m.RenderScale!.Next(); m.RenderScale.Next(); }, PlayerSettings.RenderScaleKey, r => r.RenderScale.Fixed ?? 0f, 0.6f },
        { "FieldOfView", m => m.FieldOfView!.Value = 80f, PlayerSettings.FieldOfViewKey, r => Camera.Main!.FieldOfView, 80f },
        { "Captions", m => m.Captions!.Next(), PlayerSettings.CaptionsKey, r => PlayerSettings.Captions(r.Prefs), false },
        { "Language", m => m.Language!.Adjust(-1), PlayerSettings.LanguageKey, r => r.Language, SystemLanguage.Korean },
        { "Language", m => { m.Language!.Next(); m.Language.Next(); }, PlayerSettings.LanguageKey, r => r.Language, SystemLanguage.Spanish },
        { "DevKeys", m => m.DevKeys!.Next(), PlayerSettings.DevKeysKey, r => r.DevKeys, true },
    };

    /// <summary>
    /// Runs every row through two launches: the first changes the setting, the second makes no
    /// change and so can get the value only from the preference file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_setting_is_stored_applied_at_once_and_read_back_on_the_next_launch(string control, Action<SettingsMenu> change, string key, Func<Runtime, object> applied, object expected)
    {
        var prefs = TempPrefs();
        try
        {
            // The block form disposes the first launch here, before the second one opens the same
            // file.
            using (var h = Launch(prefs))
            {
                h.Step(3);
                var settings = Hidden<SettingsMenu>(h.Scene);
                settings.Open();
                h.Step();
                Assert.NotNull(h.Scene.Find(control));
                // Without this check a row whose expected value equals the starting value would
                // pass even if the control did nothing.
                Assert.NotEqual(expected, applied(h.Runtime));
                change(settings);
                // No frame has run since the change, so the control has to write its key within
                // the call itself. The effect on the engine is given one frame.
                Assert.True(h.Prefs.HasKey(key), $"{key} is stored");
                // Keys must carry the settings prefix; "Sens" is the one exception, being a key
                // the game itself reads.
                Assert.True(key == "Sens" || key.StartsWith(PlayerSettings.Prefix), "the game's own keys are left alone");
                h.Step();
                Assert.Equal(expected, applied(h.Runtime));
            }
            using (var next = Launch(prefs))
            {
                next.Step(3);
                Assert.Equal(expected, applied(next.Runtime));
            }
        }
        finally { Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true); }
    }

    [Fact]
    public void The_look_sensitivity_is_stored_under_both_of_the_games_keys_and_the_menu_slider_starts_from_it()
    {
        // The value is stored before the menu scene loads, so both the menu's slider and the
        // settings slider have to pick it up as their starting value.
        using var h = new Harness(GameScenes.Create(), "Menu", new HarnessOptions { BeforeLoad = r => r.Prefs.SetFloat("Sens", 1.8f) });
        Assert.Equal(1.8f, h.Get<Slider>("Sensitivity").Value, 3);
        var settings = Hidden<SettingsMenu>(h.Scene);
        settings.Open();
        Assert.Equal(1.8f, settings.Look!.Value, 3);
        // One change writes two keys in different units: "Sens" holds the slider's 0.6,
        // "Sensitivity" the turning speed, 0.6 × 15 = 9.
        settings.Look.Value = 0.6f;
        Assert.Equal(0.6f, h.Prefs.GetFloat("Sens"), 3);
        Assert.Equal(9f, h.Prefs.GetFloat("Sensitivity"), 3);
    }

    /// <summary>
    /// "Sens" is a factor on the base speed of 15, while "Sensitivity" is the speed itself. With
    /// neither the speed is 15; with both, 0.5 × 15 = 7.5 wins over the stored 24.
    /// </summary>
    [Theory]
    [InlineData(null, null, 15f)]
    [InlineData(2f, null, 30f)]
    [InlineData(null, 24f, 24f)]
    [InlineData(0.5f, 24f, 7.5f)] // the menu's choice, the later one in the store's order of writers, wins
    public void The_levels_look_speed_starts_from_the_stored_sensitivity(float? sens, float? sensitivity, float speed)
    {
        using var h = new Harness(OneLevel(), "Level", new HarnessOptions
        {
            BeforeLoad = r =>
            {
                // A null leaves the key out of the store altogether, which is a different case
                // from storing 0.
                if (sens is { } s) r.Prefs.SetFloat("Sens", s);
                if (sensitivity is { } v) r.Prefs.SetFloat("Sensitivity", v);
            },
        });
        h.Step();
        Assert.Equal(speed, h.Scene.FindObjectOfType<RotateCamera>()!.RotationSpeed, 3);
        Assert.Equal(speed, h.Get<Slider>("LookSpeed").Value, 3);
    }

    [Theory]
    [InlineData("ConsentYes", "> ALLOW <", "REFUSE")]
    [InlineData("ConsentNo", "ALLOW", "> REFUSE <")]
    public void Allow_and_refuse_show_which_answer_was_given(string press, string allow, string refuse)
    {
        // The services start without embedded services, advertisements or a fetch, so nothing but
        // the click can alter the buttons. The fresh folder keeps an earlier answer from being
        // found.
        using var h = new Harness(GameScenes.Create(), "Menu", new HarnessOptions
        {
            BeforeLoad = runtime => Kraw.Engine.Services.GameServices.Start(runtime, Kraw.Game.Shared.Shell.GameDefaults.Settings with { EmbeddedServices = false, Ads = Kraw.Engine.Services.AdFill.Off },
                Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N")), fetchAtStart: false),
        });
        h.Step();
        // Before any answer the label is plain, so the arrows checked below come from the click.
        Assert.Equal("ALLOW", h.Get<Button>("ConsentYes").GetComponentInChildren<Text>()!.Value);
        h.Get<Button>(press).Click();
        h.Step();
        Assert.Equal(allow, h.Get<Button>("ConsentYes").GetComponentInChildren<Text>()!.Value);
        Assert.Equal(refuse, h.Get<Button>("ConsentNo").GetComponentInChildren<Text>()!.Value);
        Assert.Equal(ShellLook.Blood, h.Get<Image>(press).Color);
    }

    [Fact]
    public void The_window_remembers_its_size_and_full_screen_state()
    {
        var prefs = TempPrefs();
        try
        {
            using (var h = Launch(prefs))
            {
                // Comes before the changes, so that the resize and the full-screen switch happen
                // while the window is being remembered.
                PlayerSettings.RememberWindow(h.Runtime);
                h.Runtime.Window.Resize(1600, 900);
                h.Step();
                // Full screen goes on a frame after the resize; the second launch must still get
                // the windowed 1600 by 900 back along with the full-screen state.
                h.Runtime.Window.FullScreen = true;
                h.Step();
            }
            using var next = Launch(prefs);
            // Turned off by hand first, so the true asserted below can come only from the stored
            // state that RememberWindow applies.
            next.Runtime.Window.FullScreen = false;
            PlayerSettings.RememberWindow(next.Runtime);
            Assert.Equal((1600, 900), (next.Runtime.Window.Width, next.Runtime.Window.Height));
            Assert.True(next.Runtime.Window.FullScreen);
        }
        finally { Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true); }
    }

    [Fact]
    public void The_main_menu_is_navigated_by_keyboard_and_by_gamepad_into_the_settings_and_back()
    {
        using var h = new Harness(GameScenes.Create(), "Menu");
        h.RunSeconds(3.5f); // the arrival's advertisement closes itself
        var ui = h.Runtime.System<UISystem>();
        Assert.Null(ui.Focused); // a mouse player sees no focus until he uses the keys
        h.Tap(Key.Down);
        h.Step();
        Assert.Equal("Play", ui.Focused!.Name);
        // Up from the top wraps round to the last control, QUIT; once more, SETTINGS beside it.
        h.Tap(Key.Up);
        h.Step();
        Assert.Equal("Quit", ui.Focused!.Name);
        h.Tap(Key.Up);
        h.Step();
        Assert.Equal("MenuSettings", ui.Focused!.Name);
        h.Tap(Key.Enter);
        h.Step();
        var settings = h.Get<SettingsMenu>(SettingsScreen.CanvasName);
        Assert.True(settings.IsOpen);
        // Down to the invert switch, and Right turns it on.
        h.Input.GamepadPresent = true;
        // Press and release each get a frame of their own, so the pad gives one complete push and
        // the focus moves by one control.
        h.Input.Press(GamepadButton.DPadDown);
        h.Step();
        h.Input.Release(GamepadButton.DPadDown);
        h.Step();
        Assert.Equal("InvertLook", ui.Focused!.Name);
        h.Tap(Key.Right);
        h.Step();
        // A switch is stored as an integer, 1 for on, and the label has to follow in the same
        // step.
        Assert.Equal(1, h.Prefs.GetInt(PlayerSettings.InvertLookKey));
        Assert.Equal("< ON >", h.Get<Button>("InvertLook").GetComponentInChildren<Text>()!.Value);
        h.Tap(Key.Escape);
        h.Step();
        Assert.False(settings.IsOpen);
        Assert.Equal("MenuSettings", ui.Focused!.Name); // back where it opened
        Assert.True(h.Find("Focus").ActiveInHierarchy, "the focus is drawn");
    }
}
