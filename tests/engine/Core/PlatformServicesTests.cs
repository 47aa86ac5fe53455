/*
 * Tests services that need little or no scene: language detection, seeded random numbers, the
 * frame clock and fixed physics steps. Language detection receives its variable lookup as a
 * function, so the machine's own environment plays no part. The clock and physics tests call
 * Runtime.Tick directly with chosen frame lengths.
 */
using Kraw.Engine;

namespace Kraw.Engine.Tests.Core;

public class PlatformServicesTests
{
    [Theory]
    [InlineData("es_ES.UTF-8", SystemLanguage.Spanish)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Other)]
    public void The_system_language_comes_from_the_locale(string lang, SystemLanguage expected)
    {
        Assert.Equal(expected, Languages.Detect(name => name == "LANG" ? lang : null));
    }

    [Fact]
    public void The_game_variable_overrides_the_locale_and_c_locales_fall_through()
    {
        Assert.Equal(SystemLanguage.Korean, Languages.Detect(n => n switch { "KRAW_LANGUAGE" => "ko", "LANG" => "es_ES", _ => null }));
        // "C.UTF-8" names no language, so detection moves on from LC_ALL to LANG and finds pt.
        Assert.Equal(SystemLanguage.Portuguese, Languages.Detect(n => n switch { "LC_ALL" => "C.UTF-8", "LANG" => "pt_PT", _ => null }));
    }

    [Fact]
    public void Random_numbers_repeat_for_a_seed_and_stay_in_range()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 100; i++)
        {
            float x = a.Range(-2f, 3f);
            Assert.Equal(x, b.Range(-2f, 3f));
            Assert.InRange(x, -2f, 3f);
            // For integers the upper bound is excluded: Range(0, 4) gives 0 to 3.
            Assert.InRange(a.Range(0, 4), 0, 3);
            // The result is unused, but b has to make the same draws as a or the two sequences
            // would drift apart.
            b.Range(0, 4);
        }
    }

    [Fact]
    public void Frames_are_never_longer_than_a_third_of_a_second_and_the_time_scale_scales_game_time_only()
    {
        var runtime = new Runtime(new SceneRegistry());
        runtime.Tick(5f);
        Assert.Equal(1f / 3f, runtime.Clock.UnscaledFrameTime, 5);
        runtime.Clock.TimeScale = 0.5f;
        runtime.Tick(0.1f);
        // The first tick of 5 s is cut to 1/3 s at scale 1. The second adds 0.1 × 0.5 = 0.05 to
        // game time but the full 0.1 to run time.
        Assert.Equal(1.0 / 3 + 0.05, runtime.Clock.GameTime, 5);
        Assert.Equal(1.0 / 3 + 0.1, runtime.Clock.RunTime, 5);
        Assert.Equal(60, runtime.Clock.TargetFrameRate);
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Clock.TimeScale = -1);
    }

    [Fact]
    public void Physics_steps_run_at_their_fixed_length_whatever_the_frame_length()
    {
        int steps = 0;
        var scenes = new SceneRegistry();
        scenes.Register("s", s => s.CreateObject("P").AddComponent<TestKit.Probe>().PhysicsStep = p =>
        {
            steps++;
            Assert.Equal(0.02f, Time.FrameTime);
        });
        // With this option a failed assertion inside the PhysicsStep callback reaches the test
        // instead of being logged as a script error.
        var runtime = new Runtime(scenes, new RuntimeOptions { ThrowOnScriptError = true });
        runtime.LoadSceneNow("s");
        runtime.Tick(0.001f); // start
        for (int i = 0; i < 10; i++) runtime.Tick(0.05f); // 0.5 s: 25 steps
        Assert.Equal(25, steps);
    }
}
