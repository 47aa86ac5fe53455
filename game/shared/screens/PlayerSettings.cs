using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;

using Kraw.Game.Shared;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The player's settings, kept in the preference store under keys of our own (a "kraw." prefix, so
/// they never meet the game's keys), applied at once when they change and again at every scene
/// load, so they hold across launches. The look sensitivity is the game's own: the menu's slider
/// stores it under "Sens" (a factor, 1 by default) and the levels' look under "Sensitivity" (their
/// look speed, 15 degrees a second per unit by default); the settings screen writes both, and
/// <see cref="LookFactor"/> reads them back, "Sens" first.
/// </summary>
public static class PlayerSettings
{
    public const string Prefix = "kraw.";
    public const string InvertLookKey = "kraw.invertLook", PadLookKey = "kraw.padLook";
    public const string MasterKey = "kraw.masterVolume", MusicKey = "kraw.musicVolume", EffectsKey = "kraw.effectsVolume";
    public const string FullScreenKey = "kraw.fullScreen", FrameCapKey = "kraw.frameCap", VSyncKey = "kraw.vsync";
    public const string FieldOfViewKey = "kraw.fieldOfView", CaptionsKey = "kraw.captions", LanguageKey = "kraw.language";
    public const string QualityKey = "kraw.quality";
    public const string ToneCurveKey = "kraw.toneCurve", FilmEffectsKey = "kraw.filmEffects", BloomKey = "kraw.bloom", BrightnessKey = "kraw.brightness";
    public const string RenderScaleKey = "kraw.renderScale";
    public const string KeepRecordingsKey = "kraw.keepRecordings";
    public const string DevKeysKey = "kraw.devKeys", WindowWidthKey = "kraw.windowWidth", WindowHeightKey = "kraw.windowHeight";
    public const string WindowXKey = "kraw.windowX", WindowYKey = "kraw.windowY";

    /// <summary>The levels' look speed at the default sensitivity, degrees a second per unit of the look axes.</summary>
    public const float DefaultLookSpeed = 15f;
    public const float MinLookFactor = 0.2f, MaxLookFactor = 3f;
    public const float DefaultFieldOfView = 65f, MinFieldOfView = 50f, MaxFieldOfView = 100f;

    /// <summary>The frame-rate caps offered; 0 is uncapped.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];
    /// <summary>The picture's quality levels, cheapest first: what each costs in shadows (a software renderer plays at the default).</summary>
    public static readonly (string Label, ShadowSettings Shadows)[] Qualities = [("quality.low", ShadowSettings.Low), ("quality.medium", ShadowSettings.Medium), ("quality.high", ShadowSettings.High)];
    public const int DefaultQuality = 1;
    /// <summary>The render scales offered for the 3-D view; 0 adapts to hold the frame rate.</summary>
    public static readonly float[] RenderScales = [0f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f];

    /// <summary>The languages offered: automatic (the system's), then the game's own.</summary>
    public static readonly (string Code, string Label)[] LanguageChoices = [("auto", "choice.automatic"), ("en", "kept.language.en"), ("es", "kept.language.es"), ("pt", "kept.language.pt"), ("ko", "language.ko")];

    /// <summary>The look sensitivity as a factor: "Sens" when stored, else "Sensitivity" over the default look speed, else 1.</summary>
    public static float LookFactor(Preferences prefs)
    {
        float factor = prefs.HasKey(PrefKeys.LookFactor) ? prefs.GetFloat(PrefKeys.LookFactor) : prefs.HasKey(PrefKeys.LookSpeed) ? prefs.GetFloat(PrefKeys.LookSpeed) / DefaultLookSpeed : 1f;
        return float.IsFinite(factor) && factor > 0f ? Math.Clamp(factor, MinLookFactor, MaxLookFactor) : 1f;
    }

    /// <summary>The levels' look speed from the stored sensitivity.</summary>
    public static float LookSpeed(Preferences prefs) => LookFactor(prefs) * DefaultLookSpeed;

    /// <summary>Stores a look sensitivity under both of the game's keys, so the menu and the levels agree.</summary>
    public static void SetLookFactor(Preferences prefs, float factor)
    {
        factor = Math.Clamp(factor, MinLookFactor, MaxLookFactor);
        prefs.SetFloat(PrefKeys.LookFactor, factor);
        prefs.SetFloat(PrefKeys.LookSpeed, factor * DefaultLookSpeed);
    }

    public const string LookSmoothingKey = "kraw.lookSmoothing", RunModeKey = "kraw.runToggle", CrouchModeKey = "kraw.crouchHold";
    public const string HeadBobKey = "kraw.headBob", CameraLeanKey = "kraw.cameraLean";
    public const string CaptionSizeKey = "kraw.captionSize", CaptionBackgroundKey = "kraw.captionBackground", OnScreenControlsKey = "kraw.onScreenControls";

    /// <summary>The captions' text sizes offered (small, medium, large), medium by default.</summary>
    public static readonly float[] CaptionSizes = [20f, 24f, 32f];
    public const float DefaultCaptionBackground = 0.7f;

    public static bool LookSmoothing(Preferences p) => !p.HasKey(LookSmoothingKey) || p.GetInt(LookSmoothingKey) != 0;
    public static bool RunToggles(Preferences p) => p.GetInt(RunModeKey) != 0;
    public static bool HoldToCrouch(Preferences p) => p.GetInt(CrouchModeKey) != 0;
    public static bool HeadBob(Preferences p) => !p.HasKey(HeadBobKey) || p.GetInt(HeadBobKey) != 0;
    public static bool CameraLean(Preferences p) => !p.HasKey(CameraLeanKey) || p.GetInt(CameraLeanKey) != 0;
    public static int CaptionSize(Preferences p) => p.HasKey(CaptionSizeKey) ? Math.Clamp(p.GetInt(CaptionSizeKey), 0, CaptionSizes.Length - 1) : 1;
    public static float CaptionBackground(Preferences p) => Stored(p, CaptionBackgroundKey, DefaultCaptionBackground, 0f, 1f);
    /// <summary>0 automatic (shown once the screen is touched), 1 always, 2 never.</summary>
    public static int OnScreenControls(Preferences p) => Math.Clamp(p.GetInt(OnScreenControlsKey), 0, 2);

    public static bool InvertLook(Preferences p) => p.GetInt(InvertLookKey) != 0;
    public static float PadLook(Preferences p) => Stored(p, PadLookKey, 1f, 0.25f, 3f);
    public static float Master(Preferences p) => Stored(p, MasterKey, 1f, 0f, 1f);
    public static float Music(Preferences p) => Stored(p, MusicKey, 1f, 0f, 1f);
    public static float Effects(Preferences p) => Stored(p, EffectsKey, 1f, 0f, 1f);
    public static bool FullScreen(Preferences p) => p.GetInt(FullScreenKey) != 0;
    public static bool VSync(Preferences p) => p.GetInt(VSyncKey) != 0;
    public static float FieldOfView(Preferences p) => Stored(p, FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
    public static bool Captions(Preferences p) => !p.HasKey(CaptionsKey) || p.GetInt(CaptionsKey) != 0;
    public static bool DevKeys(Preferences p) => p.GetInt(DevKeysKey) != 0;
    /// <summary>"Keep a recording of the last play": the recordings folder keeps the last plays (off until chosen).</summary>
    public static bool KeepRecordings(Preferences p) => p.GetInt(KeepRecordingsKey) != 0;

    public static bool ToneCurve(Preferences p) => !p.HasKey(ToneCurveKey) || p.GetInt(ToneCurveKey) != 0;
    public static bool FilmEffects(Preferences p) => !p.HasKey(FilmEffectsKey) || p.GetInt(FilmEffectsKey) != 0;
    /// <summary>Off until the player turns it on: its two extra passes are what a software renderer can least spare.</summary>
    public static bool Bloom(Preferences p) => p.HasKey(BloomKey) && p.GetInt(BloomKey) != 0;
    public static float Brightness(Preferences p) => Stored(p, BrightnessKey, 1f, FilmLook.MinBrightness, FilmLook.MaxBrightness);

    /// <summary>The finishing of the picture as the player set it.</summary>
    public static FilmLook Film(Preferences p) => new(ToneCurve(p), FilmEffects(p), Bloom(p), Brightness(p));

    /// <summary>The stored quality level (0 low, 1 medium, 2 high); medium when none or an unknown one is stored.</summary>
    public static int Quality(Preferences p)
    {
        if (!p.HasKey(QualityKey)) return DefaultQuality;
        int level = p.GetInt(QualityKey);
        return level >= 0 && level < Qualities.Length ? level : DefaultQuality;
    }

    /// <summary>The stored cap (30, 60, 120, 144, or 0 for none); 60, the game's own pace, when none was chosen.</summary>
    public static int FrameCap(Preferences p)
    {
        if (!p.HasKey(FrameCapKey)) return 60;
        int cap = p.GetInt(FrameCapKey);
        return Array.IndexOf(FrameCaps, cap) >= 0 ? cap : 60;
    }

    /// <summary>The stored render scale (one of <see cref="RenderScales"/>); 0, adapting, when none was chosen.</summary>
    public static float RenderScale(Preferences p)
    {
        float stored = p.GetFloat(RenderScaleKey);
        foreach (var s in RenderScales) if (Math.Abs(s - stored) < 0.001f) return s;
        return 0f;
    }

    /// <summary>"auto" or a language code of the game.</summary>
    public static string Language(Preferences p)
    {
        var code = p.GetString(LanguageKey);
        foreach (var (c, _) in LanguageChoices) if (c == code) return c;
        return "auto";
    }

    private static float Stored(Preferences p, string key, float fallback, float min, float max)
    {
        if (!p.HasKey(key)) return fallback;
        float v = p.GetFloat(key);
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
    }

    /// <summary>Everything that is not a scene's own: input, sound, window, pace, language, development keys, the picture's quality.</summary>
    public static void Apply(Runtime runtime)
    {
        var p = runtime.Prefs;
        var input = runtime.Input;
        input.LookSensitivity = LookFactor(p);
        input.InvertLook = InvertLook(p);
        input.PadLookSensitivity = PadLook(p);
        var audio = runtime.System<AudioSystem>();
        audio.MasterVolume = Master(p);
        audio.MusicVolume = Music(p);
        audio.EffectsVolume = Effects(p);
        if (runtime.Window.FullScreen != FullScreen(p)) runtime.Window.FullScreen = FullScreen(p);
        if (runtime.Window.VSync != VSync(p)) runtime.Window.VSync = VSync(p);
        // Until the player chooses a cap the window keeps the pace the game's scripts set.
        runtime.Clock.FrameRateCap = p.HasKey(FrameCapKey) ? FrameCap(p) : null;
        float? scale = RenderScale(p) is var s && s > 0 ? s : null;
        if (runtime.RenderScale.Fixed != scale) runtime.RenderScale.Fixed = scale;
        // A --language of the launch holds for that run.
        if (runtime.Options.Language == null)
        {
            var code = Language(p);
            runtime.Language = code == "auto" ? runtime.SystemLanguage : Languages.FromCode(code);
        }
        runtime.DevKeys = runtime.Options.DevKeys || DevKeys(p);
        runtime.System<RenderWorld>().Shadows = Qualities[Quality(p)].Shadows;
        runtime.System<RenderWorld>().Film = Film(p);
        Controls.Apply(runtime);
    }

    /// <summary>The scene's main camera takes the field of view (levels only; the shell's cameras are framed by hand).</summary>
    public static void ApplyFieldOfView(Runtime runtime)
    {
        var camera = Camera.Main;
        if (camera != null) camera.FieldOfView = FieldOfView(runtime.Prefs);
    }


    /// <summary>The window's title for a scene, in <paramref name="language"/>: the game's name, and where the player is.</summary>
    public static string WindowTitle(string scene, SystemLanguage language)
    {
        string? place = scene switch
        {
            SceneNames.Start => null,
            SceneNames.Menu => "title.menu",
            SceneNames.LevelOne => "title.levelOne",
            SceneNames.LevelTwo => "title.levelTwo",
            SceneNames.Rire => "title.rire",
            SceneNames.Runner => "title.runner",
            SceneNames.Story => "title.story",
            SceneNames.Trailer => "title.trailer",
            SceneNames.Parkour => "title.parkour",
            _ => "",
        };
        var name = Texts.GameTexts.Table.Get("kept.windowTitle", language);
        return place switch
        {
            null => name,
            // The test scenes are named as the options name them.
            "" => name + " · " + scene,
            _ => name + " · " + Texts.GameTexts.Table.Get(place, language),
        };
    }

    /// <summary>
    /// The window remembers its size and full-screen state: the stored ones are given back now, and
    /// every change (a drag of its edge, F11) is stored in the next frame.
    /// </summary>
    public static void RememberWindow(Runtime runtime)
    {
        var p = runtime.Prefs;
        var window = runtime.Window;
        int width = p.GetInt(WindowWidthKey), height = p.GetInt(WindowHeightKey);
        if (width >= 320 && height >= 180 && width <= 16384 && height <= 16384) window.Resize(width, height);
        // The place is kept for the window, so leaving full screen (or the next launch) puts it back there.
        if (p.HasKey(WindowXKey) && p.HasKey(WindowYKey))
        {
            int x = p.GetInt(WindowXKey), y = p.GetInt(WindowYKey);
            if (Math.Abs(x) <= 16384 && Math.Abs(y) <= 16384) window.Position = (x, y);
        }
        if (FullScreen(p)) window.FullScreen = true;
        runtime.SceneLoaded += scene => window.Title = WindowTitle(scene.Name, runtime.Language);
        if (runtime.TryGetSystem<WindowMemory>() == null) runtime.AddSystem(new WindowMemory());
    }

    /// <summary>Stores the window's size and full-screen state whenever they change, in the engine systems' step.</summary>
    private sealed class WindowMemory : EngineSystem
    {
        private SystemLanguage? _titled;

        protected override void Update(float frameTime)
        {
            var w = Runtime.Window;
            // A change of language in the settings renames the window too.
            if (_titled != Runtime.Language)
            {
                _titled = Runtime.Language;
                if (Runtime.Scene.Name.Length > 0) w.Title = WindowTitle(Runtime.Scene.Name, Runtime.Language);
            }
            var prefs = Runtime.Prefs;
            if (w.FullScreen != FullScreen(prefs)) prefs.SetInt(FullScreenKey, w.FullScreen ? 1 : 0);
            if (w.FullScreen) return;
            if (prefs.GetInt(WindowWidthKey) != w.Width) prefs.SetInt(WindowWidthKey, w.Width);
            if (prefs.GetInt(WindowHeightKey) != w.Height) prefs.SetInt(WindowHeightKey, w.Height);
            var (x, y) = w.Position;
            if (!prefs.HasKey(WindowXKey) || prefs.GetInt(WindowXKey) != x) prefs.SetInt(WindowXKey, x);
            if (!prefs.HasKey(WindowYKey) || prefs.GetInt(WindowYKey) != y) prefs.SetInt(WindowYKey, y);
        }
    }
}
