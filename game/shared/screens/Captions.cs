using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Shared.Screens;

/// <summary>
/// Names what a source's clips mean where the clip's own name does not say it (a monster that walks
/// with the player's own footstep clip: <c>Keys["footstep"] = "heavyStep"</c>); the player's own
/// footsteps are nothing worth a caption.
/// </summary>
public sealed class CaptionSource : Component
{
    /// <summary>Clip name → caption key ("footstep" → "heavyStep").</summary>
    public Dictionary<string, string> Keys { get; } = new();
}

/// <summary>
/// Captions for the sounds that carry meaning, shown at the bottom of the screen while the sound
/// plays and <see cref="Linger"/> seconds more (a held sound under the pause keeps its caption, and
/// paused time does not wear it out), in the game's language, and naming the
/// direction of a positional sound behind the player ("[heavy steps behind you]"). On unless the
/// player turned them off in the settings.
/// </summary>
public sealed class Captions : Component
{
    public const int MaxLines = 3;

    /// <summary>
    /// Seconds a caption stays after its sound ends: long enough to read a short sound, and to bridge
    /// the gap between one heavy step and the next, so a walking monster's caption does not flicker.
    /// </summary>
    public const float Linger = 0.75f;

    /// <summary>A positional sound whose direction lies this far behind the view (the cosine) counts as behind.</summary>
    public const float BehindCosine = -0.3f;

    public Text? Text;
    /// <summary>The plate behind the text, shown while there is a caption.</summary>
    public SceneObject? Plate;
    /// <summary>What the level shows the player on screen and the captions must not cover; they rise above it.</summary>
    public List<ScreenCue> Cues { get; } = new();

    /// <summary>Window pixels kept between a cue and the captions above it.</summary>
    public const float CueMargin = 12f;

    private Vector2? _plateHome;

    // Room for every voice there may be, so a busy moment does not grow it mid-game.
    private readonly List<SoundingVoice> _sounding = new(AudioSystem.MaxVoices);
    private readonly List<string> _lines = new();
    private readonly List<(string Key, string Line, double Until)> _held = new();
    private string _shown = "";

    /// <summary>What the captions read now, a line each.</summary>
    public IReadOnlyList<string> Lines => _lines;

    // The sounds worth a caption, each by its key; its words are the table's "caption.KEY".
    private static readonly string[] Words =
    [
        "roar", "growl", "scream", "yell", "heavyStep", "doorOpen", "doorSlam", "wood", "stinger", "waveCharge", "waveBlast",
        "trapSnap", "hit", "thud", "whispers",
    ];

    private static readonly HashSet<string> Captioned = new(Words);

    /// <summary>The caption for a clip played by a source, or null when the sound says nothing worth a caption.</summary>
    public static string? For(string key, SystemLanguage language, bool behind)
    {
        if (!Captioned.Contains(key)) return null;
        if (!Made.Value.TryGetValue((key, language, behind), out var line)) line = Made.Value[(key, SystemLanguage.English, behind)];
        return line;
    }

    // Every line made up front, so a frame with a sound to caption allocates nothing, whichever came first.
    private static readonly Lazy<Dictionary<(string, SystemLanguage, bool), string>> Made = new(MakeAll);

    private static Dictionary<(string, SystemLanguage, bool), string> MakeAll()
    {
        var table = GameTexts.Table;
        var made = new Dictionary<(string, SystemLanguage, bool), string>();
        foreach (var (_, language) in TextTable.Offered)
            foreach (var key in Words)
                foreach (bool behind in (ReadOnlySpan<bool>)[false, true])
                    made[(key, language, behind)] = string.Format(table.Get(behind ? "caption.behind" : "kept.caption.plain", language), table.Get("caption." + key, language));
        return made;
    }

    public static IEnumerable<string> CaptionedKeys => Words;

    // One line a sound: heard again (or now from another side), its line is brought up to date.
    private void Hold(string key, string line, double until)
    {
        for (int i = 0; i < _held.Count; i++)
        {
            if (_held[i].Key != key) continue;
            _held[i] = (key, line, Math.Max(until, _held[i].Until));
            return;
        }
        _held.Add((key, line, until));
    }

    // The lines are made once each, so the same lines are the same strings: joining them again every
    // frame (two captions at once) would make a new string a frame for nothing.
    private readonly List<string> _shownLines = new();

    private bool SameAsShown()
    {
        if (_shownLines.Count != _lines.Count) return false;
        for (int i = 0; i < _lines.Count; i++)
            if (!ReferenceEquals(_shownLines[i], _lines[i])) return false;
        return true;
    }

    // The lines shown together are joined once per set: a monster that growls between its steps
    // brings the same two lines back again and again.
    private readonly Dictionary<(string?, string?, string?), string> _joined = new();

    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    private string Joined()
    {
        if (_lines.Count == 0) return "";
        // In one order whatever came first, so that the same set is the same text.
        if (_lines.Count > 1) _lines.Sort(Ordinal);
        var key = (_lines[0], _lines.Count > 1 ? _lines[1] : null, _lines.Count > 2 ? _lines[2] : null);
        if (!_joined.TryGetValue(key, out var joined)) _joined[key] = joined = string.Join("\n", _lines);
        return joined;
    }

    /// <summary>Every line in the game's language made before play, so the first growl of a level makes no string.</summary>
    protected override void Start()
    {
        foreach (var key in Words)
        {
            For(key, Runtime.Language, behind: false);
            For(key, Runtime.Language, behind: true);
        }
    }

    private static bool Behind(AudioSource source, Transform? ears)
    {
        if (ears == null || source.SpatialBlend <= 0.5f) return false;
        var away = source.Transform.Position - ears.Position;
        away.Y = 0f;
        var forward = ears.Forward with { Y = 0f };
        if (away.LengthSquared() <= 0.25f || forward.LengthSquared() <= 1e-6f) return false;
        return Vector3.Dot(Vector3.Normalize(away), Vector3.Normalize(forward)) < BehindCosine;
    }

    protected override void AfterFrame()
    {
        double now = Runtime.Clock.GameTime;
        if (!PlayerSettings.Captions(Runtime.Prefs)) _held.Clear();
        else
        {
            var audio = Runtime.TryGetSystem<AudioSystem>();
            audio?.GetSounding(_sounding);
            var ears = audio?.ListenerTransform ?? Kraw.Engine.Rendering.Camera.Main?.Transform;
            for (int i = 0; i < _sounding.Count; i++)
            {
                var voice = _sounding[i];
                if (voice.Source.Mute) continue;
                string key = voice.Clip.Name;
                if (voice.Source.GetComponent<CaptionSource>() is { } named)
                    key = named.Keys.TryGetValue(key, out var renamed) ? renamed : key;
                else if (key == "footstep") continue;
                var line = For(key, Runtime.Language, Behind(voice.Source, ears));
                if (line != null) Hold(key, line, now + Linger);
            }
        }
        _lines.Clear();
        for (int i = _held.Count - 1; i >= 0; i--)
            if (_held[i].Until < now) _held.RemoveAt(i);
        for (int i = Math.Max(0, _held.Count - MaxLines); i < _held.Count; i++) _lines.Add(_held[i].Line);
        if (Text == null) return;
        ApplyLook();
        if (SameAsShown())
        {
            KeepClearOfCues();
            return;
        }
        _shownLines.Clear();
        _shownLines.AddRange(_lines);
        string shown = Joined();
        if (shown == _shown) return;
        _shown = shown;
        Text.Value = shown;
        (Plate ?? Text.SceneObject).SetActive(shown.Length > 0);
        FitPlate();
        KeepClearOfCues();
    }

    private float _size = -1f, _background = -1f;

    // The player's caption size and the plate's opacity, as the settings say now.
    private void ApplyLook()
    {
        var prefs = Runtime.Prefs;
        float size = PlayerSettings.CaptionSizes[PlayerSettings.CaptionSize(prefs)];
        float background = PlayerSettings.CaptionBackground(prefs);
        if (size == _size && background == _background) return;
        _size = size;
        _background = background;
        Text!.FontSize = size;
        if (Plate?.GetComponent<Image>() is { } plate) plate.Color = plate.Color.WithAlpha(background);
        FitPlate();
    }

    // The plate fits the lines it carries, at the text's size.
    private void FitPlate()
    {
        if (Plate?.GetComponent<RectTransform>() is not { } rect) return;
        float line = (Text?.FontSize ?? 24f) * 1.33f;
        rect.SizeDelta = new Vector2(MathF.Max(720f, 30f * line), 16f + line * Math.Max(1, _lines.Count));
    }

    /// <summary>The plate stands at its home at the foot of the screen unless a cue is drawn there; then it sits above the cue.</summary>
    private void KeepClearOfCues()
    {
        if (Cues.Count == 0 || Plate == null || !Plate.ActiveInHierarchy || Plate.GetComponent<RectTransform>() is not { } rect) return;
        _plateHome ??= rect.AnchoredPosition;
        rect.AnchoredPosition = _plateHome.Value;
        var plate = rect.ScreenRect;
        float lift = 0f;
        foreach (var cue in Cues)
        {
            if (!cue.TryGetScreenBox(out var box)) continue;
            bool overlaps = plate.X < box.X + box.Width && box.X < plate.X + plate.Width && plate.Y < box.Y + box.Height + CueMargin && box.Y < plate.Y + plate.Height + CueMargin;
            if (overlaps) lift = MathF.Max(lift, plate.Y + plate.Height - box.Y + CueMargin);
        }
        if (lift <= 0f) return;
        float scale = SceneObject.GetComponent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        rect.AnchoredPosition = _plateHome.Value + new Vector2(0f, lift / scale);
    }
}
