using Kraw.Engine;
using Kraw.Game.Shared;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Screens;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Menu;

/// <summary>
/// Shows which advertising answer the player gave: the chosen one of ALLOW and REFUSE stands out
/// in blood red with its label marked, the other keeps the plain face. Before any answer both are plain.
/// </summary>
public sealed class ConsentMarks : Component
{
    public Button? Allow, Refuse;
    private string? _shown;
    private SystemLanguage? _language;

    /// <summary>"1" (allowed), "0" (refused) or "" (not asked yet), as stored under "gdpr".</summary>
    public string Chosen => Runtime.Prefs.HasKey(PrefKeys.Consent) ? Runtime.Prefs.GetString(PrefKeys.Consent) : "";

    protected override void AfterFrame()
    {
        var chosen = Chosen;
        if (chosen == _shown && _language == Runtime.Language) return;
        (_shown, _language) = (chosen, Runtime.Language);
        Mark(Allow, GameTexts.Table.Get("menu.allow", Runtime.Language), chosen == "1");
        Mark(Refuse, GameTexts.Table.Get("menu.refuse", Runtime.Language), chosen == "0");
    }

    private static void Mark(Button? button, string label, bool chosen)
    {
        if (button == null) return;
        button.GetComponent<Image>()!.Color = chosen ? ShellLook.Blood : ShellLook.ButtonFace;
        button.GetComponentInChildren<Text>()!.Value = chosen ? $"> {label} <" : label;
    }
}
