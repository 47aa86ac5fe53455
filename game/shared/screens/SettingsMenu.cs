using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The settings screen's script (built by <c>SettingsScreen.Build</c>): each control stores its
/// value in the preference store and applies it at once; <see cref="Open"/> puts the screen over
/// whatever is showing (the main menu, the pause menu) and Escape, B or BACK close it.
/// </summary>
public sealed class SettingsMenu : Component
{
    public Slider? Look, PadLook, Master, Music, Effects, FieldOfView, Brightness;
    public SettingChoice? Invert, FullScreen, FrameCap, VSync, RenderScale, Captions, Language, DevKeys, Quality, ToneCurve, FilmEffects, Bloom, KeepRecordings;
    public SettingChoice? LookSmoothing, RunMode, CrouchMode, OnScreenControls, HeadBob, CameraLean, CaptionSize;
    public Slider? CaptionBackground;
    /// <summary>The CONTROLS page this screen opens.</summary>
    public ControlsMenu? Controls;
    /// <summary>The PICTURE page this screen opens.</summary>
    public PictureMenu? Picture;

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
        Language?.Show(Array.FindIndex(PlayerSettings.LanguageChoices, c => c.Code == (Language.Fixed ? InForce() : PlayerSettings.Language(p))));
        DevKeys?.Show(PlayerSettings.DevKeys(p) ? 1 : 0);
        KeepRecordings?.Show(PlayerSettings.KeepRecordings(p) ? 1 : 0);
        Quality?.Show(PlayerSettings.Quality(p));
        ToneCurve?.Show(PlayerSettings.ToneCurve(p) ? 1 : 0);
        FilmEffects?.Show(PlayerSettings.FilmEffects(p) ? 1 : 0);
        Bloom?.Show(PlayerSettings.Bloom(p) ? 1 : 0);
        Brightness?.SetValueWithoutNotify(PlayerSettings.Brightness(p));
        LookSmoothing?.Show(PlayerSettings.LookSmoothing(p) ? 1 : 0);
        RunMode?.Show(PlayerSettings.RunToggles(p) ? 1 : 0);
        CrouchMode?.Show(PlayerSettings.HoldToCrouch(p) ? 1 : 0);
        OnScreenControls?.Show(PlayerSettings.OnScreenControls(p));
        HeadBob?.Show(PlayerSettings.HeadBob(p) ? 1 : 0);
        CameraLean?.Show(PlayerSettings.CameraLean(p) ? 1 : 0);
        CaptionSize?.Show(PlayerSettings.CaptionSize(p));
        CaptionBackground?.SetValueWithoutNotify(PlayerSettings.CaptionBackground(p));
    }

    public void OpenControls() => Controls?.Open();

    // The code of the language the game speaks now; one it does not offer reads in English.
    private string InForce()
    {
        foreach (var (code, language) in TextTable.Offered) if (language == Runtime.Language) return code;
        return "en";
    }

    public void OpenPicture()
    {
        Refresh();
        Picture?.Open();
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
    // Read when the play ends: nothing to apply now.
    public void OnKeepRecordings(int index) => Runtime.Prefs.SetInt(PlayerSettings.KeepRecordingsKey, index);
    public void OnQuality(int index) { Runtime.Prefs.SetInt(PlayerSettings.QualityKey, index); Changed(); }
    public void OnToneCurve(int index) { Runtime.Prefs.SetInt(PlayerSettings.ToneCurveKey, index); Changed(); }
    public void OnFilmEffects(int index) { Runtime.Prefs.SetInt(PlayerSettings.FilmEffectsKey, index); Changed(); }
    public void OnBloom(int index) { Runtime.Prefs.SetInt(PlayerSettings.BloomKey, index); Changed(); }
    public void OnBrightness(float factor) { Runtime.Prefs.SetFloat(PlayerSettings.BrightnessKey, factor); Changed(); }
    public void OnLookSmoothing(int index) => Runtime.Prefs.SetInt(PlayerSettings.LookSmoothingKey, index);
    public void OnRunMode(int index) => Runtime.Prefs.SetInt(PlayerSettings.RunModeKey, index);
    public void OnCrouchMode(int index) => Runtime.Prefs.SetInt(PlayerSettings.CrouchModeKey, index);
    public void OnOnScreenControls(int index) => Runtime.Prefs.SetInt(PlayerSettings.OnScreenControlsKey, index);
    public void OnHeadBob(int index) => Runtime.Prefs.SetInt(PlayerSettings.HeadBobKey, index);
    public void OnCameraLean(int index) => Runtime.Prefs.SetInt(PlayerSettings.CameraLeanKey, index);
    public void OnCaptionSize(int index) => Runtime.Prefs.SetInt(PlayerSettings.CaptionSizeKey, index);
    public void OnCaptionBackground(float alpha) => Runtime.Prefs.SetFloat(PlayerSettings.CaptionBackgroundKey, alpha);

    private void Changed() => PlayerSettings.Apply(Runtime);
}

/// <summary>
/// A setting with a few values on a button: a press shows the next one, Left and Right (or the
/// D-pad) step through them while it has the focus; each change calls <see cref="Changed"/> with
/// the new index.
/// </summary>
public sealed class SettingChoice : Component, IAdjustable
{
    /// <summary>Its values: a name of a text of the table shows that text in the game's language, anything else (a number) as it is.</summary>
    public string[] Labels = [];
    public Text? Label;
    public Action<int>? Changed;
    /// <summary>Shows a value that cannot be changed here.</summary>
    public bool Fixed;
    private SystemLanguage? _language;

    public int Index { get; private set; }

    /// <summary>The value shown, in the game's language.</summary>
    public string Current => Labels.Length > 0 ? Said(Labels[Index]) : "";

    private string Said(string label) => GameTexts.Table.Knows(label) ? GameTexts.Table.Get(label, Runtime.Language) : label;

    /// <summary>Shows a value without reporting it.</summary>
    public void Show(int index)
    {
        Index = Labels.Length == 0 ? 0 : Math.Clamp(index, 0, Labels.Length - 1);
        _language = Runtime.Language;
        if (Label != null) Label.Value = $"< {Current} >";
    }

    protected override void AfterFrame()
    {
        if (_language != Runtime.Language) Show(Index);
    }

    public void Adjust(int direction)
    {
        if (Labels.Length == 0 || Fixed) return;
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

/// <summary>
/// The CONTROLS page's script: each row shows its action's key and pad button; choosing one waits
/// for the next press (the press is the page's, no control sees it; Escape leaves the binding as it
/// was), gives it to the action, swapping with whichever action had it, and stores the bindings at once.
/// </summary>
public sealed class ControlsMenu : Component
{
    public sealed record Row(string Action, Text Key, Text Pad);

    public Row[] Rows = [];
    private Row? _waiting;
    private bool _waitingForPad;

    public bool IsOpen => SceneObject.ActiveSelf;
    /// <summary>The action whose press the page waits for, or null.</summary>
    public string? Waiting => _waiting?.Action;

    public void Open()
    {
        if (IsOpen) return;
        Controls.Apply(Runtime);
        (Runtime.TryGetSystem<PressCapture>() ?? Runtime.AddSystem(new PressCapture())).Page = this;
        Refresh();
        SceneObject.SetActive(true);
        Runtime.System<UISystem>().PushModal(SceneObject, Close);
    }

    public void Close()
    {
        if (!IsOpen) return;
        _waiting = null;
        Runtime.TryGetSystem<UISystem>()?.RemoveModal(SceneObject);
        SceneObject.SetActive(false);
    }

    public void WaitForPress(Row row, bool pad)
    {
        _waiting = row;
        _waitingForPad = pad;
        Refresh();
    }

    public void ResetAll()
    {
        _waiting = null;
        var bindings = Runtime.Input.Bindings;
        bindings.ResetAll();
        bindings.Save(Runtime.Prefs);
        Refresh();
    }

    /// <summary>Called with the frame's input before anything else sees it; true when the page took it.</summary>
    internal bool TakePress()
    {
        if (_waiting is not { } row || !IsOpen) return false;
        var input = Runtime.Input;
        var bindings = input.Bindings;
        if (_waitingForPad)
        {
            if (input.TryGetNewPress(out var key) && key.Key == Kraw.Engine.Input.Key.Escape) _waiting = null;
            else if (input.TryGetNewPadPress(out var button)) { bindings.BindPad(row.Action, button); _waiting = null; }
            else return true;
        }
        else if (input.TryGetNewPress(out var press))
        {
            if (press.Key != Kraw.Engine.Input.Key.Escape) bindings.Bind(row.Action, press);
            _waiting = null;
        }
        else return true;
        bindings.Save(Runtime.Prefs);
        Refresh();
        return true;
    }

    private void Refresh()
    {
        var bindings = Runtime.Input.Bindings;
        foreach (var row in Rows)
        {
            var action = bindings[row.Action];
            row.Key.Value = row == _waiting && !_waitingForPad ? GameTexts.Table.Get(SettingsScreen.WaitingForKey, Runtime.Language) : Controls.Name(action.Press, Runtime.Language);
            row.Pad.Value = row == _waiting && _waitingForPad ? GameTexts.Table.Get(SettingsScreen.WaitingForPad, Runtime.Language) : Controls.PadName(action.Pad, Runtime.Language);
        }
    }

    /// <summary>Takes the whole frame's input while the page waits for a press, so the press binds and does nothing else.</summary>
    private sealed class PressCapture : EngineSystem
    {
        public ControlsMenu? Page;

        protected override bool TakeInput() => Page is { IsActiveAndEnabled: true } page && page.TakePress();
    }
}

/// <summary>The PICTURE page of the settings: its rows are the settings screen's own (they store through it); Escape, B or BACK close it.</summary>
public sealed class PictureMenu : Component
{
    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        SceneObject.SetActive(true);
        Runtime.System<UISystem>().PushModal(SceneObject, Close);
    }

    public void Close()
    {
        if (!IsOpen) return;
        Runtime.TryGetSystem<UISystem>()?.RemoveModal(SceneObject);
        SceneObject.SetActive(false);
    }
}
