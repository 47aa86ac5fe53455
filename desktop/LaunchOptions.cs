using System.Globalization;
using Kraw.Engine;
using Kraw.Engine.Input;

namespace Kraw.Desktop;

/// <summary>At run time <see cref="Time"/>, press the button on the active object named <see cref="Name"/>.</summary>
public readonly record struct TimedClick(string Name, double Time);

/// <summary>At run time <see cref="Time"/>, press <see cref="Key"/> and hold it for <see cref="Hold"/> seconds (one frame when 0).</summary>
public readonly record struct TimedKey(Key Key, string Text, double Time, double Hold);

/// <summary>Every <see cref="Period"/> seconds while the object named <see cref="Name"/> is active, log its position.</summary>
public readonly record struct Watch(string Name, double Period);

/// <summary>At run time <see cref="Time"/>, save a PNG of the window to <see cref="Path"/>.</summary>
public readonly record struct TimedScreenshot(string Path, double Time);

/// <summary>What the executable was asked to do.</summary>
public sealed class LaunchOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public float FrameTime { get; init; } = 1f / 60f;
    public double? Seconds { get; init; }
    /// <summary>The preference file; without <c>--prefs</c>, the one in the user's data folder once the launch has found it.</summary>
    public string? PrefsPath { get; internal set; }
    /// <summary>Lines the launch had to say before the log began (a preference file moved from an old folder).</summary>
    internal List<string> StartNotes { get; } = new();
    public string? SettingsPath { get; init; }
    public bool Log { get; init; }
    public bool DebugDraw { get; init; }
    public int? Seed { get; init; }
    public string? Language { get; init; }
    /// <summary>Log the frame report once a second (<c>--stats</c>).</summary>
    public bool Stats { get; init; }
    /// <summary>The development keys answer (<c>--dev</c>).</summary>
    public bool Dev { get; init; }
    /// <summary>Where the run's whole mix is written as a WAV file (--audio-out).</summary>
    public string? AudioOut { get; init; }
    public IReadOnlyList<TimedClick> Clicks { get; init; } = [];
    public IReadOnlyList<TimedKey> Keys { get; init; } = [];
    public IReadOnlyList<Watch> Watches { get; init; } = [];
    public IReadOnlyList<TimedScreenshot> Screenshots { get; init; } = [];
}

/// <summary>
/// What a numeric option accepts, and the words that say so: the one place for every option's
/// bounds and for the messages a value outside them gives.
/// </summary>
public sealed record NumberRule(double Min, double Max, string Words, bool Whole = false)
{
    /// <summary>The shortest frame a headless run may take; shorter ones would only spin.</summary>
    public const float MinFrameTime = 1e-4f;

    /// <summary>A frame's length in seconds: no shorter than <see cref="MinFrameTime"/>, no longer than the engine's longest frame.</summary>
    public static readonly NumberRule FrameTime = new(MinFrameTime, Clock.MaxFrameTime, "a frame length from 0.0001 to 1/3 of a second");

    /// <summary>A run time in seconds.</summary>
    public static readonly NumberRule Seconds = new(0, double.MaxValue, "a time of 0 seconds or more");

    /// <summary>Any whole number that fits in 32 bits.</summary>
    public static readonly NumberRule AnyWhole = new(int.MinValue, int.MaxValue, $"a whole number from {int.MinValue} to {int.MaxValue}", Whole: true);

    /// <summary>Reads <paramref name="text"/>; <paramref name="error"/> says what is wrong with it, for a line that starts with the option's name.</summary>
    public bool TryParse(string text, out double value, out string error)
    {
        error = "";
        var style = Whole ? NumberStyles.Integer : NumberStyles.Float;
        if (!double.TryParse(text, style, CultureInfo.InvariantCulture, out value))
        {
            error = $"'{text}' is not {(Whole ? "a whole number" : "a number")}";
            return false;
        }
        if (!double.IsFinite(value) || value < Min || value > Max)
        {
            error = $"{text} is not {Words}";
            return false;
        }
        return true;
    }
}

/// <summary>Parsers for the timed option values: <c>NAME@T</c>, <c>KEY@T[+HOLD]</c>, <c>NAME[@PERIOD]</c>.</summary>
public static class OptionValues
{
    public static bool TryParseSeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && double.IsFinite(seconds);

    /// <summary>Splits "THING@T" at its last '@'; the time must be a non-negative number of seconds. <paramref name="form"/> is what the message says the value should look like.</summary>
    public static bool TrySplitTimed(string text, out string thing, out double time, out string error, string form = "NAME@SECONDS")
    {
        thing = ""; time = 0; error = "";
        int at = text.LastIndexOf('@');
        if (at <= 0 || at == text.Length - 1) { error = $"'{text}' is not of the form {form}"; return false; }
        thing = text[..at];
        if (!TryParseSeconds(text[(at + 1)..], out time)) { error = $"'{text[(at + 1)..]}' in '{text}' is not a time in seconds"; return false; }
        return true;
    }

    public static bool TryParseClick(string text, out TimedClick click, out string error)
    {
        click = default;
        if (!TrySplitTimed(text, out var name, out var time, out error)) return false;
        click = new TimedClick(name, time);
        return true;
    }

    public static bool TryParseKey(string text, out TimedKey key, out string error)
    {
        key = default; error = "";
        double hold = 0;
        int plus = text.LastIndexOf('+');
        int at = text.LastIndexOf('@');
        var timed = text;
        if (plus > at && at > 0)
        {
            if (!TryParseSeconds(text[(plus + 1)..], out hold)) { error = $"'{text[(plus + 1)..]}' in '{text}' is not a hold time in seconds"; return false; }
            timed = text[..plus];
        }
        if (!TrySplitTimed(timed, out var name, out var time, out error, "KEY@SECONDS[+HOLD]"))
        {
            // A bad time is named as --click names it; only a value without its parts gets the form.
            if (error.Contains("is not of the form", StringComparison.Ordinal)) error = $"'{text}' is not of the form KEY@SECONDS[+HOLD]";
            return false;
        }
        if (!KeyNames.TryParse(name, out var k)) { error = $"'{name}' is not a key (a letter, a digit, Space, Escape, LeftShift, Up...)"; return false; }
        key = new TimedKey(k, name, time, hold);
        return true;
    }

    public static bool TryParseWatch(string text, out Watch watch, out string error)
    {
        watch = default; error = "";
        int at = text.LastIndexOf('@');
        if (at < 0)
        {
            if (text.Length == 0) { error = "a watch needs an object name"; return false; }
            watch = new Watch(text, 1);
            return true;
        }
        if (!TrySplitTimed(text, out var name, out var period, out error)) return false;
        if (period <= 0) { error = $"the watch period in '{text}' must be above 0"; return false; }
        watch = new Watch(name, period);
        return true;
    }

    public static bool TryParseScreenshot(string text, out TimedScreenshot shot, out string error)
    {
        shot = default;
        if (!TrySplitTimed(text, out var path, out var time, out error, "PATH@SECONDS")) return false;
        shot = new TimedScreenshot(path, time);
        return true;
    }
}
