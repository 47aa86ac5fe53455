using System.Text;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.UI;

using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// The game's actions, each with its default key (or mouse button) and pad button, added to the
/// engine's own (walking and the pause) in the player's bindings; and the texts that name a bound
/// key: a template's "{jump}" reads as the jump's key, "{jump.pad}" as its pad button.
/// </summary>
public static class Controls
{
    public const string Run = "run", Jump = "jump", Crouch = "crouch", Use = "use", Strike = "strike", Trap = "trap", PutAway = "putAway", Torch = "torch";

    /// <summary>Adds the game's actions to the runtime's bindings (once) and reads what the player stored.</summary>
    public static void Apply(Runtime runtime)
    {
        Ensure(runtime);
        runtime.Input.Bindings.Load(runtime.Prefs);
    }

    /// <summary>The game's actions are in the runtime's bindings, with the player's stored keys the first time.</summary>
    public static void Ensure(Runtime runtime)
    {
        var b = runtime.Input.Bindings;
        if (!b.Has(Run))
        {
            b.Define(Run, new Press(Key.LeftShift), GamepadButton.LeftShoulder);
            b.Define(Jump, new Press(Key.Space), GamepadButton.RightShoulder);
            b.Define(Crouch, new Press(Key.C), GamepadButton.DPadDown);
            b.Define(Use, new Press(Key.E), GamepadButton.South);
            b.Define(Strike, Press.Of(MouseButton.Left), GamepadButton.North);
            b.Define(Trap, new Press(Key.T), GamepadButton.East);
            b.Define(PutAway, new Press(Key.Q), GamepadButton.West);
            b.Define(Torch, new Press(Key.F), GamepadButton.DPadUp);
            b.Load(runtime.Prefs);
        }
    }

    /// <summary>A press as a label names it in <paramref name="language"/>: "E", "Space", "Shift", "Mouse" (the left button) in English.</summary>
    public static string Name(Press press, SystemLanguage language) => press.Mouse switch
    {
        MouseButton.Left => Say("kept.key.mouse", language),
        MouseButton.Right => Say("kept.key.rightMouse", language),
        MouseButton.Middle => Say("kept.key.middleMouse", language),
        _ => press.Key switch
        {
            Key.None => "-",
            >= Key.A and <= Key.Z or >= Key.F1 and <= Key.F12 => press.Key.ToString(),
            >= Key.D0 and <= Key.D9 => ((int)(press.Key - Key.D0)).ToString(),
            // A key with a name is called what the player's keyboard calls it.
            _ => Say("kept.key." + KeyTextName(press.Key), language),
        },
    };

    private static string KeyTextName(Key key) => key switch
    {
        Key.LeftShift => "shift", Key.RightShift => "rightShift", Key.LeftControl => "ctrl", Key.RightControl => "rightCtrl",
        Key.LeftAlt => "alt", Key.RightAlt => "rightAlt",
        _ => char.ToLowerInvariant(key.ToString()[0]) + key.ToString()[1..],
    };

    /// <summary>A pad button by the common layout's letters; the D-pad's directions in <paramref name="language"/>.</summary>
    public static string PadName(GamepadButton? b, SystemLanguage language) => b switch
    {
        null => "-",
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => Say("kept.pad.leftShoulder", language), GamepadButton.RightShoulder => Say("kept.pad.rightShoulder", language),
        GamepadButton.Start => Say("kept.pad.start", language), GamepadButton.Back => Say("kept.pad.back", language),
        GamepadButton.DPadUp => Say("pad.dpadUp", language), GamepadButton.DPadDown => Say("pad.dpadDown", language),
        GamepadButton.DPadLeft => Say("pad.dpadLeft", language), GamepadButton.DPadRight => Say("pad.dpadRight", language),
        { } other => other.ToString(),
    };

    private static string Say(string key, SystemLanguage language) => GameTexts.Table.Get(key, language);

    /// <summary>The template with every "{action}" and "{action.pad}" replaced by what is bound now, named in <paramref name="language"/>.</summary>
    public static string Fill(string template, InputBindings bindings, SystemLanguage language)
    {
        if (!template.Contains('{')) return template;
        var text = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i), close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0) { text.Append(template, i, template.Length - i); break; }
            text.Append(template, i, open - i);
            var token = template.Substring(open + 1, close - open - 1);
            bool pad = token.EndsWith(".pad", StringComparison.Ordinal);
            var id = pad ? token[..^4] : token;
            if (bindings.Has(id)) text.Append(pad ? PadName(bindings[id].Pad, language) : Name(bindings[id].Press, language));
            else text.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return text.ToString();
    }
}

/// <summary>A text that names bound keys: it is filled again whenever the player changes a binding.</summary>
public sealed class BoundText : Component
{
    public Text Text = null!;
    public string Template = "";
    /// <summary>Makes the template in the game's language; called again only when the language changes.</summary>
    public Func<SystemLanguage, string>? TemplateIn;
    private int _version = -1;
    private string _template = "";
    private SystemLanguage? _language, _filledIn;

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (TemplateIn != null && _language != Runtime.Language)
        {
            _language = Runtime.Language;
            Template = TemplateIn(Runtime.Language);
        }
        var bindings = Runtime.Input.Bindings;
        if (bindings.Version == _version && _template == Template && _filledIn == Runtime.Language) return;
        _version = bindings.Version;
        _template = Template;
        _filledIn = Runtime.Language;
        Text.Value = Controls.Fill(Template, bindings, Runtime.Language);
    }

    /// <summary>Puts a bound text on <paramref name="text"/>'s object whose template is the table's text named <paramref name="key"/>, in the game's language.</summary>
    public static BoundText Local(Text text, string key) => Local(text, language => GameTexts.Table.Get(key, language));

    /// <summary>Puts a bound text on <paramref name="text"/>'s object whose template follows the game's language.</summary>
    public static BoundText Local(Text text, Func<SystemLanguage, string> template)
    {
        var bound = text.SceneObject.AddComponent<BoundText>();
        bound.Text = text;
        bound.TemplateIn = template;
        bound.Refresh();
        return bound;
    }

    /// <summary>Puts a bound text on <paramref name="text"/>'s object, filled at once.</summary>
    public static BoundText On(Text text, string template)
    {
        var bound = text.SceneObject.AddComponent<BoundText>();
        bound.Text = text;
        bound.Template = template;
        bound.Refresh();
        return bound;
    }
}
