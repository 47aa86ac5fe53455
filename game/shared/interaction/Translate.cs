using Kraw.Engine;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Replaces its text widget's text for Spanish, Portuguese and Korean players; every other language keeps the scene's text.</summary>
public sealed class Translate : Component
{
    private Text _text = null!;
    public string? Spanish;
    public string? Portg;
    public string? Korean;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>()!;
        Apply();
    }

    public void Apply()
    {
        switch (Runtime.Language)
        {
            case SystemLanguage.Spanish: Apply(Spanish, "spanish is empty"); break;
            case SystemLanguage.Portuguese: Apply(Portg, "portg is empty"); break;
            case SystemLanguage.Korean: Apply(Korean, "korean is empty"); break;
        }
    }

    // An empty translation still replaces the text; the line only warns the designer.
    private void Apply(string? translation, string whenEmpty)
    {
        if (string.IsNullOrEmpty(translation)) Log.Info(whenEmpty);
        _text.Value = translation ?? "";
    }
}
