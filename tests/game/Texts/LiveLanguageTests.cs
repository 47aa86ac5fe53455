/*
 * Checks that words the game writes while running come out in the player's language: captions, key
 * and pad names, the window title, posters and an error from the desktop program. The scene tests
 * build a Harness through Scene, set Runtime.Language on it and step before reading the texts
 * again. Expected words come from Say, which reads the game's own table, or are spelled out as
 * literals. The last test starts the program as a separate process instead.
 */
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.UI;
using Kraw.Game.Shared;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Shared.Texts;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Texts;

/// <summary>The texts the code writes as it runs (a count, a status, a bound key) follow a change of language at once.</summary>
public sealed class LiveLanguageTests
{
    private static string Say(string key, SystemLanguage language) => GameTexts.Table.Get(key, language);

    private static Harness Scene(string name, SystemLanguage language)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        return new Harness(scenes, name, new HarnessOptions { Language = language });
    }

    public static TheoryData<string, string, string> Running => new()
    {
        { SceneNames.Runner, "Steer Hint", "runner.steer" },
        { SceneNames.Runner, "Distance", "kept.runner.distance" },
        { SceneNames.Runner, "Callout", "runner.ready" },
        { SceneNames.Parkour, "Status", "parkour.idle" },
        { SceneNames.Story, "Caption1", "story.caption1" },
        { SceneNames.Testbed, "Note", "testbed.note" },
    };

    [Theory]
    [MemberData(nameof(Running))]
    public void A_text_on_screen_is_rewritten_in_the_new_language_the_frame_after_the_change(string scene, string name, string key)
    {
        using var h = Scene(scene, SystemLanguage.English);
        h.Step(3);
        // The same Text is held for the whole test, so a change of language has to rewrite it in
        // place; First throws when the scene has no text on an object of that name.
        var text = h.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Text>(true)).First(t => t.SceneObject.Name == name);
        // Key names are filled in first and the number after, so {0} has to survive Controls.Fill.
        // After three steps runner.ready is expected with 4 and the others with 0; Replace leaves
        // a text without {0} as it is.
        string Expected(SystemLanguage language) =>
            Controls.Fill(Say(key, language), h.Runtime.Input.Bindings, language).Replace("{0}", key == "runner.ready" ? "4" : "0");
        Assert.Equal(Expected(SystemLanguage.English), text.Value);

        // One step per change, so a text that catches up a frame late fails. Korean follows
        // Spanish, so the second change does not start from English.
        foreach (var language in new[] { SystemLanguage.Spanish, SystemLanguage.Korean })
        {
            h.Runtime.Language = language;
            h.Step();
            Assert.Equal(Expected(language), text.Value);
        }
    }

    /// <summary>
    /// Some names differ by language, as Shift and Mayús do, while Escape stays Esc in Spanish. A
    /// digit key loses the D of its enum name: D7 reads 7.
    /// </summary>
    [Theory]
    [InlineData(Key.LeftShift, SystemLanguage.English, "Shift")]
    [InlineData(Key.LeftShift, SystemLanguage.Spanish, "Mayús")]
    [InlineData(Key.Space, SystemLanguage.Portuguese, "Espaço")]
    [InlineData(Key.Up, SystemLanguage.Korean, "위쪽 화살표")]
    [InlineData(Key.Escape, SystemLanguage.Spanish, "Esc")]
    [InlineData(Key.E, SystemLanguage.Korean, "E")]
    [InlineData(Key.D7, SystemLanguage.Spanish, "7")]
    [InlineData(Key.F11, SystemLanguage.Portuguese, "F11")]
    public void A_key_is_called_what_the_player_s_keyboard_calls_it(Key key, SystemLanguage language, string name) =>
        Assert.Equal(name, Controls.Name(new Press(key), language));

    [Theory]
    [InlineData(GamepadButton.DPadUp, SystemLanguage.Spanish, "Cruceta arriba")]
    [InlineData(GamepadButton.DPadDown, SystemLanguage.Korean, "십자키 아래")]
    [InlineData(GamepadButton.South, SystemLanguage.Korean, "A")]
    [InlineData(GamepadButton.LeftShoulder, SystemLanguage.Portuguese, "LB")]
    public void A_pad_button_keeps_its_letters_and_its_d_pad_directions_are_said_in_the_language(GamepadButton button, SystemLanguage language, string name) =>
        Assert.Equal(name, Controls.PadName(button, language));

    [Fact]
    public void The_controls_page_names_the_keys_in_the_language_chosen_on_the_settings_screen()
    {
        using var h = Scene(SceneNames.Menu, SystemLanguage.English);
        h.Step();
        h.Runtime.Language = SystemLanguage.Spanish;
        h.Get<Button>("MenuSettings").Click();
        h.RunSeconds(1f);
        h.Get<Button>("ControlsPage").Click();
        h.Step(2);

        // Texts on hidden pages are left out. The asserts below compare whole strings, so
        // DoesNotContain fails on a text that is exactly Shift, not on a longer one holding the
        // word.
        var keys = h.Scene.FindObjectsOfType<Text>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Value).ToArray();
        Assert.Contains("Mayús", keys);
        Assert.Contains("Clic izquierdo", keys);
        Assert.Contains("Cruceta arriba", keys);
        Assert.DoesNotContain("Shift", keys);
    }

    [Fact]
    public void The_window_s_title_names_the_place_in_the_player_s_language_and_follows_a_change()
    {
        using var h = Scene(SceneNames.Start, SystemLanguage.Spanish);
        PlayerSettings.RememberWindow(h.Runtime);
        h.Runtime.LoadSceneNow(SceneNames.Menu);
        h.Step();
        Assert.Equal("Kraw · Menú principal", h.Runtime.Window.Title);

        h.Runtime.Language = SystemLanguage.Korean;
        h.Step();
        Assert.Equal("Kraw · 메인 메뉴", h.Runtime.Window.Title);
        Assert.Equal("Kraw · Level one", PlayerSettings.WindowTitle(SceneNames.LevelOne, SystemLanguage.English));
        // The start scene adds no place to the title, so the separator goes too.
        Assert.Equal("Kraw", PlayerSettings.WindowTitle(SceneNames.Start, SystemLanguage.Korean));
    }

    [Fact]
    public void The_posters_and_their_card_s_words_are_the_table_s_in_each_language_and_English_is_the_game_s_own()
    {
        Assert.Equal(["RIRE", "THE BOARDED DOOR", "NIGHT TWO", "RUN"], GamePosters.All.Select(p => p.Title));
        Assert.Equal("She waits where the trees fall. Bring a bat.", GamePosters.All[0].Tagline);
        // Same, not Equal: asking twice for a language must give back the very same object, not a
        // new list with equal posters.
        Assert.Same(GamePosters.In(SystemLanguage.Korean), GamePosters.In(SystemLanguage.Korean));
        Assert.Equal(["리레", "판자로 막힌 문", "두 번째 밤", "달려라"], GamePosters.In(SystemLanguage.Korean).Select(p => p.Title));
        Assert.Equal(GamePosters.All.Select(p => p.Level), GamePosters.In(SystemLanguage.Spanish).Select(p => p.Level));
        Assert.Equal("Cerrar en {0}", GamePosters.WordsIn(SystemLanguage.Spanish).CloseIn);
        Assert.Equal(Engine.Services.AdCardWords.English, GamePosters.WordsIn(SystemLanguage.English));
    }

    [Fact]
    public void The_story_s_captions_in_the_code_are_the_table_s_English()
    {
        // Caption i must equal the English text under CaptionKey(i). The code's captions bound the
        // loop, so a surplus caption in the table goes unnoticed.
        for (int i = 0; i < Story.StoryShots.Captions.Length; i++)
            Assert.Equal(Story.StoryShots.Captions[i], Say(Story.StoryShots.CaptionKey(i), SystemLanguage.English));
    }

    [Fact]
    public void Without_a_display_the_executable_says_so_in_the_launch_language()
    {
        var prefs = OptionsRun.FreshPrefs();
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Kraw.Desktop.dll"), "--scene", "Menu", "--seconds", "0.1", "--language", "ko", "--prefs", prefs })
                info.ArgumentList.Add(argument);
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            using var process = System.Diagnostics.Process.Start(info)!;
            // Standard output is drained in the background while standard error is read; otherwise
            // a child that filled the output pipe would block, and ReadToEnd would wait for it for
            // ever.
            _ = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();

            Assert.Equal(1, process.ExitCode);
            // Trim drops the line ending; apart from that, the notice has to be all that was
            // written to standard error.
            Assert.Equal("kraw: " + Say("notice.noDisplay", SystemLanguage.Korean), error.Trim());
        }
        finally { OptionsRun.Forget(prefs); }
    }
}
