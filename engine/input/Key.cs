namespace Kraw.Engine.Input;

/// <summary>Keyboard keys the game and the options know by name (any case: "space", "W", "leftshift", "1").</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Escape, Enter, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public static class KeyNames
{
    /// <summary>Parses a key name as the options write it: a letter, a digit, or a name such as Space, Escape, LeftShift, Up.</summary>
    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (t.Length == 1 && char.IsAsciiDigit(t[0])) { key = Key.D0 + (t[0] - '0'); return true; }
        if (t.Equals("esc", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        if (t.Equals("return", StringComparison.OrdinalIgnoreCase)) { key = Key.Enter; return true; }
        if (t.Equals("shift", StringComparison.OrdinalIgnoreCase)) { key = Key.LeftShift; return true; }
        if (t.Equals("ctrl", StringComparison.OrdinalIgnoreCase) || t.Equals("control", StringComparison.OrdinalIgnoreCase)) { key = Key.LeftControl; return true; }
        return Enum.TryParse(t, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(t, out _);
    }
}
