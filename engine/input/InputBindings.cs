using Kraw.Engine.Services;

namespace Kraw.Engine.Input;

/// <summary>What presses an action: a keyboard key or a mouse button (one of the two), or nothing.</summary>
public readonly record struct Press(Key Key, MouseButton? Mouse = null)
{
    public static readonly Press None = new(Key.None);
    public static Press Of(MouseButton button) => new(Key.None, button);
    public bool IsNone => Key == Key.None && Mouse == null;

    /// <summary>As it is stored and shown on a label: "Space", "E", "MouseLeft".</summary>
    public override string ToString() => Mouse is { } m ? "Mouse" + m : Key == Key.None ? "" : Key.ToString();

    public static bool TryParse(string? text, out Press press)
    {
        press = None;
        if (string.IsNullOrEmpty(text)) return false;
        if (text.StartsWith("Mouse", StringComparison.Ordinal) && Enum.TryParse<MouseButton>(text[5..], out var m) && Enum.IsDefined(m))
        {
            press = Of(m);
            return true;
        }
        if (!Enum.TryParse<Key>(text, out var key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(text, out _)) return false;
        press = new Press(key);
        return true;
    }
}

/// <summary>
/// The player's bindings: each action (walk forward, jump, the levels' buttons, pause...) has a
/// press (a key or a mouse button) and a pad button. Scripts keep asking for an action's default
/// key (Space for the jump, E for a level's button) and the engine answers with what the player
/// bound to it, so the whole game follows a rebinding at once. A press or pad button given to an
/// action is taken from whichever action had it, which gets the first's old one instead: a key never
/// does two things. The engine's own actions (walking, pause) are here from the start; the game adds
/// its own with <see cref="Define"/>.
/// </summary>
public sealed class InputBindings
{
    public const string Forward = "forward", Back = "back", Left = "left", Right = "right", Pause = "pause";
    public const string PressKeyPrefix = "kraw.bind.", PadKeyPrefix = "kraw.pad.";

    public sealed class Action
    {
        internal Action(string id, Press defaultPress, GamepadButton? defaultPad)
        {
            Id = id;
            DefaultPress = defaultPress;
            DefaultPad = defaultPad;
            Press = defaultPress;
            Pad = defaultPad;
        }

        public string Id { get; }
        /// <summary>The key scripts ask for; also the press it has until the player changes it.</summary>
        public Press DefaultPress { get; }
        public GamepadButton? DefaultPad { get; }
        public Press Press { get; internal set; }
        public GamepadButton? Pad { get; internal set; }
    }

    private readonly List<Action> _actions = new();
    private readonly Dictionary<string, Action> _byId = new();
    private readonly Action?[] _byDefaultKey = new Action?[Enum.GetValues<Key>().Length];
    private readonly Action?[] _byDefaultPad = new Action?[Enum.GetValues<GamepadButton>().Length];
    private readonly Action?[] _byKey = new Action?[Enum.GetValues<Key>().Length];
    private readonly Action?[] _byPad = new Action?[Enum.GetValues<GamepadButton>().Length];

    public InputBindings()
    {
        Define(Forward, new Press(Key.W), null);
        Define(Back, new Press(Key.S), null);
        Define(Left, new Press(Key.A), null);
        Define(Right, new Press(Key.D), null);
        Define(Pause, new Press(Key.Escape), GamepadButton.Start);
    }

    /// <summary>Grows by one at every change, so labels that show a binding know when to look again.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Action> Actions => _actions;

    public Action this[string id] => _byId.TryGetValue(id, out var a) ? a : throw new ArgumentException($"There is no input action '{id}'.", nameof(id));

    public bool Has(string id) => _byId.ContainsKey(id);

    /// <summary>Adds an action with its default press and pad button (once; a second call keeps the first).</summary>
    public Action Define(string id, Press defaultPress, GamepadButton? defaultPad)
    {
        if (_byId.TryGetValue(id, out var known)) return known;
        var action = new Action(id, defaultPress, defaultPad);
        _actions.Add(action);
        _byId[id] = action;
        if (defaultPress.Mouse == null && defaultPress.Key != Key.None) _byDefaultKey[(int)defaultPress.Key] = action;
        if (defaultPad is { } pad) _byDefaultPad[(int)pad] = action;
        Index();
        Version++;
        return action;
    }

    /// <summary>What answers when a script asks for <paramref name="key"/>: the bound press of the action whose key it is, nothing if the key now belongs to another action, else the key itself.</summary>
    public Press Resolve(Key key)
    {
        if (_byDefaultKey[(int)key] is { } action) return action.Press;
        return _byKey[(int)key] != null ? Press.None : new Press(key);
    }

    /// <summary>The same for a pad button.</summary>
    public GamepadButton? Resolve(GamepadButton button)
    {
        if (_byDefaultPad[(int)button] is { } action) return action.Pad;
        return _byPad[(int)button] != null ? null : button;
    }

    /// <summary>Gives <paramref name="press"/> to the action, swapping with the action that had it.</summary>
    public void Bind(string id, Press press)
    {
        var action = this[id];
        if (action.Press == press) return;
        foreach (var other in _actions)
            if (other != action && other.Press == press) other.Press = action.Press;
        action.Press = press;
        Changed();
    }

    /// <summary>Gives <paramref name="pad"/> to the action, swapping with the action that had it.</summary>
    public void BindPad(string id, GamepadButton? pad)
    {
        var action = this[id];
        if (action.Pad == pad) return;
        if (pad != null)
            foreach (var other in _actions)
                if (other != action && other.Pad == pad) other.Pad = action.Pad;
        action.Pad = pad;
        Changed();
    }

    public void ResetAll()
    {
        foreach (var a in _actions) { a.Press = a.DefaultPress; a.Pad = a.DefaultPad; }
        Changed();
    }

    /// <summary>Reads the stored bindings (absent or unreadable ones are the defaults); two actions stored with one press keep the defaults.</summary>
    public void Load(Preferences prefs)
    {
        foreach (var a in _actions)
        {
            a.Press = Press.TryParse(prefs.GetString(PressKeyPrefix + a.Id), out var p) ? p : a.DefaultPress;
            var pad = prefs.GetString(PadKeyPrefix + a.Id);
            a.Pad = pad == "None" ? null : Enum.TryParse<GamepadButton>(pad, out var b) && Enum.IsDefined(b) ? b : a.DefaultPad;
        }
        bool doubled = _actions.GroupBy(a => a.Press).Any(g => !g.Key.IsNone && g.Count() > 1)
            || _actions.Where(a => a.Pad != null).GroupBy(a => a.Pad).Any(g => g.Count() > 1);
        if (doubled) foreach (var a in _actions) { a.Press = a.DefaultPress; a.Pad = a.DefaultPad; }
        Changed();
    }

    /// <summary>Stores every binding that differs from its default, and forgets the others.</summary>
    public void Save(Preferences prefs)
    {
        foreach (var a in _actions)
        {
            if (a.Press == a.DefaultPress) prefs.DeleteKey(PressKeyPrefix + a.Id);
            else prefs.SetString(PressKeyPrefix + a.Id, a.Press.ToString());
            if (a.Pad == a.DefaultPad) prefs.DeleteKey(PadKeyPrefix + a.Id);
            else prefs.SetString(PadKeyPrefix + a.Id, a.Pad?.ToString() ?? "None");
        }
    }

    private void Changed()
    {
        Index();
        Version++;
    }

    private void Index()
    {
        Array.Clear(_byKey);
        Array.Clear(_byPad);
        foreach (var a in _actions)
        {
            if (a.Press.Mouse == null && a.Press.Key != Key.None) _byKey[(int)a.Press.Key] = a;
            if (a.Pad is { } pad) _byPad[(int)pad] = a;
        }
    }
}
