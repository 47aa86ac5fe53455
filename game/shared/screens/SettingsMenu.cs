using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The settings screen's script (built by <c>SettingsScreen.Build</c>): each control stores its
/// value in the preference store and applies it at once; <see cref="Open"/> puts the screen over
/// whatever is showing (the main menu, the pause menu) and Escape, B or BACK close it.
/// </summary>
public sealed class SettingsMenu : Component
{
    public Slider? Look, PadLook, Master, Music, Effects, FieldOfView, Brightness;
    public SettingChoice? Invert, FullScreen, FrameCap, VSync, RenderScale, Captions, Language, DevKeys, Quality, ToneCurve, FilmEffects, Bloom;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Shows the screen with the stored values; the keyboard and the gamepad move through it.</summary>
    public void Open()
    {
        if (IsOpen) return;
        Refresh();
        SceneObject.SetActive(true);
        Runtime.System<UISystem>().PushModal(SceneObject, Close);
    }

    public void Close()
    {
        if (!IsOpen) return;
        Runtime.TryGetSystem<UISystem>()?.RemoveModal(SceneObject);
        SceneObject.SetActive(false);
    }

    /// <summary>Every control shows what is stored (the window's own full-screen state included).</summary>
    public void Refresh()
    {
        var p = Runtime.Prefs;
        Look?.SetValueWithoutNotify(PlayerSettings.LookFactor(p));
        PadLook?.SetValueWithoutNotify(PlayerSettings.PadLook(p));
        Master?.SetValueWithoutNotify(PlayerSettings.Master(p));
        Music?.SetValueWithoutNotify(PlayerSettings.Music(p));
        Effects?.SetValueWithoutNotify(PlayerSettings.Effects(p));
        FieldOfView?.SetValueWithoutNotify(PlayerSettings.FieldOfView(p));
        Invert?.Show(PlayerSettings.InvertLook(p) ? 1 : 0);
        FullScreen?.Show(Runtime.Window.FullScreen || PlayerSettings.FullScreen(p) ? 1 : 0);
        FrameCap?.Show(Array.IndexOf(PlayerSettings.FrameCaps, PlayerSettings.FrameCap(p)));
        VSync?.Show(PlayerSettings.VSync(p) ? 1 : 0);
        RenderScale?.Show(Array.IndexOf(PlayerSettings.RenderScales, PlayerSettings.RenderScale(p)));
        Captions?.Show(PlayerSettings.Captions(p) ? 1 : 0);
        Language?.Show(Array.FindIndex(PlayerSettings.LanguageChoices, c => c.Code == PlayerSettings.Language(p)));
        DevKeys?.Show(PlayerSettings.DevKeys(p) ? 1 : 0);
        Quality?.Show(PlayerSettings.Quality(p));
        ToneCurve?.Show(PlayerSettings.ToneCurve(p) ? 1 : 0);
        FilmEffects?.Show(PlayerSettings.FilmEffects(p) ? 1 : 0);
        Bloom?.Show(PlayerSettings.Bloom(p) ? 1 : 0);
        Brightness?.SetValueWithoutNotify(PlayerSettings.Brightness(p));
    }

    public void OnLook(float factor)
    {
        PlayerSettings.SetLookFactor(Runtime.Prefs, factor);
        float speed = PlayerSettings.LookSpeed(Runtime.Prefs);
        // The level being played turns at the new speed at once, and its own slider follows.
        foreach (var look in SceneObject.FindObjectsOfType<RotateCamera>()) look.RotationSpeed = speed;
        foreach (var ui in SceneObject.FindObjectsOfType<ScreenOverlay>()) ui.ShowLookSpeed(speed);
        Changed();
    }

    public void OnPadLook(float factor) { Runtime.Prefs.SetFloat(PlayerSettings.PadLookKey, factor); Changed(); }
    public void OnMaster(float volume) { Runtime.Prefs.SetFloat(PlayerSettings.MasterKey, volume); Changed(); }
    public void OnMusic(float volume) { Runtime.Prefs.SetFloat(PlayerSettings.MusicKey, volume); Changed(); }
    public void OnEffects(float volume) { Runtime.Prefs.SetFloat(PlayerSettings.EffectsKey, volume); Changed(); }

    public void OnFieldOfView(float degrees)
    {
        Runtime.Prefs.SetFloat(PlayerSettings.FieldOfViewKey, MathF.Round(degrees));
        if (SceneObject.FindObjectOfType<ScreenOverlay>() != null) PlayerSettings.ApplyFieldOfView(Runtime);
    }

    public void OnInvert(int index) { Runtime.Prefs.SetInt(PlayerSettings.InvertLookKey, index); Changed(); }
    public void OnFullScreen(int index) { Runtime.Prefs.SetInt(PlayerSettings.FullScreenKey, index); Changed(); }
    public void OnFrameCap(int index) { Runtime.Prefs.SetInt(PlayerSettings.FrameCapKey, PlayerSettings.FrameCaps[index]); Changed(); }
    public void OnVSync(int index) { Runtime.Prefs.SetInt(PlayerSettings.VSyncKey, index); Changed(); }
    public void OnRenderScale(int index) { Runtime.Prefs.SetFloat(PlayerSettings.RenderScaleKey, PlayerSettings.RenderScales[index]); Changed(); }
    public void OnCaptions(int index) { Runtime.Prefs.SetInt(PlayerSettings.CaptionsKey, index); Changed(); }
    public void OnLanguage(int index) { Runtime.Prefs.SetString(PlayerSettings.LanguageKey, PlayerSettings.LanguageChoices[index].Code); Changed(); }
    public void OnDevKeys(int index) { Runtime.Prefs.SetInt(PlayerSettings.DevKeysKey, index); Changed(); }
    public void OnQuality(int index) { Runtime.Prefs.SetInt(PlayerSettings.QualityKey, index); Changed(); }
    public void OnToneCurve(int index) { Runtime.Prefs.SetInt(PlayerSettings.ToneCurveKey, index); Changed(); }
    public void OnFilmEffects(int index) { Runtime.Prefs.SetInt(PlayerSettings.FilmEffectsKey, index); Changed(); }
    public void OnBloom(int index) { Runtime.Prefs.SetInt(PlayerSettings.BloomKey, index); Changed(); }
    public void OnBrightness(float factor) { Runtime.Prefs.SetFloat(PlayerSettings.BrightnessKey, factor); Changed(); }

    private void Changed() => PlayerSettings.Apply(Runtime);
}

/// <summary>
/// A setting with a few values on a button: a press shows the next one, Left and Right (or the
/// D-pad) step through them while it has the focus; each change calls <see cref="Changed"/> with
/// the new index.
/// </summary>
public sealed class SettingChoice : Component, IAdjustable
{
    public string[] Labels = [];
    public Text? Label;
    public Action<int>? Changed;

    public int Index { get; private set; }

    public string Current => Labels.Length > 0 ? Labels[Index] : "";

    /// <summary>Shows a value without reporting it.</summary>
    public void Show(int index)
    {
        Index = Labels.Length == 0 ? 0 : Math.Clamp(index, 0, Labels.Length - 1);
        if (Label != null) Label.Value = $"< {Current} >";
    }

    public void Adjust(int direction)
    {
        if (Labels.Length == 0) return;
        Show((Index + Math.Sign(direction) + Labels.Length) % Labels.Length);
        Changed?.Invoke(Index);
    }

    /// <summary>A press of its button: the next value.</summary>
    public void Next() => Adjust(1);
}

/// <summary>On a level's overlay: the player's field of view reaches the level's camera when it starts.</summary>
public sealed class LevelSettings : Component
{
    protected override void Start() => PlayerSettings.ApplyFieldOfView(Runtime);
}
