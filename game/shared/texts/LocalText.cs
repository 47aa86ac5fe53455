using Kraw.Engine;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Texts;

/// <summary>
/// Keeps its text widget on the table's text named <see cref="Key"/> in the game's language, so a
/// change of language in the settings shows at once on what is already on screen.
/// </summary>
public sealed class LocalText : Component
{
    public string Key = "";
    private Text? _text;
    private SystemLanguage? _shown;

    protected override void OnCreate() => _text = GetComponent<Text>();

    protected override void OnEnable()
    {
        if (_shown != Runtime.Language) Show();
    }

    protected override void AfterFrame()
    {
        if (_shown != Runtime.Language) Show();
    }

    /// <summary>Puts the text in the game's language on the widget now.</summary>
    public void Show()
    {
        _text ??= GetComponent<Text>();
        if (_text == null) return;
        _shown = Runtime.Language;
        _text.Value = GameTexts.Table.Get(Key, Runtime.Language);
    }
}

public static class LocalTexts
{
    /// <summary>Makes <paramref name="text"/> show the table's text named <paramref name="key"/>, now and after every change of language.</summary>
    public static Text Local(this Text text, string key)
    {
        var local = text.SceneObject.GetComponent<LocalText>() ?? text.SceneObject.AddComponent<LocalText>();
        local.Key = key;
        local.Show();
        return text;
    }

    /// <summary>The same for a button's label.</summary>
    public static Button Local(this Button button, string key)
    {
        button.SceneObject.GetComponentInChildren<Text>()!.Local(key);
        return button;
    }
}
