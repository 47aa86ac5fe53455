/*
 * Lays out and draws the interface's texts. Draw asks LayoutFor for the lines of a text, which
 * reuses the stored layout or picks a font, wraps and measures again; it then places each line by
 * the text's alignment. Lines are stored as zero-terminated UTF-8, ready to hand to Raylib without
 * converting strings each frame. Fonts are loaded as textures, so an OpenGL context must exist
 * from construction to Dispose.
 */
using System.Numerics;
using System.Text;
using Kraw.Engine.UI;
using Raylib_cs;
using EngineColor = Kraw.Engine.Rendering.Color;

namespace Kraw.Desktop;

/// <summary>
/// Draws interface texts with a TrueType font found on the system: DejaVu Sans (regular and bold)
/// for the Latin-1 range, a Korean font with the Hangul syllables for texts that need them (loaded
/// the first time one is drawn), and Raylib's own font when none is installed. Wrapped lines are kept
/// per text until its string, size or width changes, so steady frames allocate nothing.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled to each text's size when drawn.
    /// </summary>
    private const int BaseSize = 64;
    /// <summary>
    /// Smaller than the Latin size: the Korean set has over eleven thousand glyphs, and the font
    /// texture grows with the square of this number.
    /// </summary>
    private const int HangulBaseSize = 40;

    /// <summary>
    /// Tried in order, and the first file that exists wins. FindFont searches the font folders when
    /// none does.
    /// </summary>
    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:/Windows/Fonts/DejaVuSans.ttf",
    ];

    private static readonly string[] KoreanPaths =
    [
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
        "C:/Windows/Fonts/malgun.ttf",
    ];

    private readonly Font _regular, _bold;
    /// <summary>
    /// False when the fonts are Raylib's default, which is not ours to unload.
    /// </summary>
    private readonly bool _ownFonts;
    private Font? _hangul, _hangulBold;
    /// <summary>
    /// Set at the first attempt, found or not, so a system without a Korean font is searched once
    /// and not at each new layout.
    /// </summary>
    private bool _hangulTried;
    /// <summary>
    /// Keyed by the object itself, so two texts with equal content keep separate layouts. Entries
    /// hold their Text alive until Clear.
    /// </summary>
    private readonly Dictionary<Text, Layout> _layouts = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The first fields record what the layout was made from; Lines and Widths are the result and
    /// run in step, one width per line.
    /// </summary>
    private sealed class Layout
    {
        public string Value = "";
        public float Size, Width;
        public bool Bold, Wrap;
        public Font Font;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
    }

    public TextDrawer()
    {
        var regularPath = FirstExisting(RegularPaths) ?? FindFont("DejaVuSans.ttf");
        if (regularPath != null)
        {
            _regular = Load(regularPath, BaseSize, Latin1());
            // The bold file is looked for beside the regular one; without it, bold texts use the
            // regular font.
            var boldPath = Path.Combine(Path.GetDirectoryName(regularPath)!, "DejaVuSans-Bold.ttf");
            _bold = File.Exists(boldPath) ? Load(boldPath, BaseSize, Latin1()) : _regular;
            _ownFonts = true;
        }
        else
        {
            _regular = _bold = Raylib.GetFontDefault();
        }
    }

    public void Clear() => _layouts.Clear();

    public void Draw(Text text, Engine.UI.Rect rect, EngineColor color, float scale)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        float size = MathF.Max(1f, text.FontSize * scale);
        var layout = LayoutFor(text, size, rect.Width);
        float spacing = size * 0.01f;
        float lineHeight = size * text.LineSpacing;
        // The last line adds its own size, not a full line height. Three lines of size 20 with
        // spacing 1.2 make 24 × 2 + 20 = 68.
        float blockHeight = layout.Lines.Count == 0 ? 0 : lineHeight * (layout.Lines.Count - 1) + size;
        // Reads the alignment as a 3 by 3 grid counted row by row: 5 is column 2, row 1, so right
        // and middle. The enum's order must keep to this.
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockHeight) / 2, _ => rect.Y + rect.Height - blockHeight };
        var tint = RaylibRenderer.ToRaylib(color);
        // The shadow follows the text's alpha, so both fade together; at full alpha it is 150 of
        // 255.
        var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 150));
        float offset = MathF.Max(1f, size * 0.05f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.X + rect.Width - w };
            // Whole pixels keep the glyphs sharp. y itself stays unrounded, so the rounding
            // doesn't add up over many lines.
            var position = new Vector2(MathF.Round(x), MathF.Round(y));
            fixed (byte* line = layout.Lines[i])
            {
                if (text.Shadow) Raylib.DrawTextEx(layout.Font, (sbyte*)line, position + new Vector2(offset, offset), size, spacing, shadow);
                Raylib.DrawTextEx(layout.Font, (sbyte*)line, position, size, spacing, tint);
            }
            y += lineHeight;
        }
    }

    private Layout LayoutFor(Text text, float size, float width)
    {
        // Compares what decides the line breaks and widths. Colour, alignment, shadow and line
        // spacing may change without a new layout, since Draw applies them itself. A new property
        // that affects measuring must be added here.
        if (_layouts.TryGetValue(text, out var layout) && layout.Value == text.Value && layout.Size == size
            && layout.Width == width && layout.Bold == text.Bold && layout.Wrap == text.Wrap) return layout;
        layout ??= new Layout();
        _layouts[text] = layout;
        layout.Value = text.Value;
        layout.Size = size;
        layout.Width = width;
        layout.Bold = text.Bold;
        layout.Wrap = text.Wrap;
        // Must be set before any line is added, because wrapping and AddLine measure with it.
        layout.Font = FontFor(text.Value, text.Bold);
        layout.Lines.Clear();
        layout.Widths.Clear();
        // Must match the spacing in Draw, or the measured widths won't fit what is drawn.
        float spacing = size * 0.01f;
        foreach (var paragraph in text.Value.Replace("\r", "").Split('\n'))
        {
            if (!text.Wrap) { AddLine(layout, paragraph, size, spacing); continue; }
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                string attempt = line.Length == 0 ? word : line + " " + word;
                // Words are added while the line fits. A word too wide by itself gets its own line
                // and sticks out, since an empty line is not broken.
                if (line.Length > 0 && Measure(layout.Font, attempt, size, spacing) > width)
                {
                    AddLine(layout, line.ToString(), size, spacing);
                    line.Clear().Append(word);
                }
                else line.Clear().Append(attempt);
            }
            // Adds the last line of the paragraph, and for an empty paragraph an empty line, so
            // blank lines keep their height.
            AddLine(layout, line.ToString(), size, spacing);
        }
        return layout;
    }

    private static void AddLine(Layout layout, string line, float size, float spacing)
    {
        // The extra byte stays zero and ends the string for Raylib: "é" takes two bytes, so three
        // are stored.
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        layout.Lines.Add(bytes);
        layout.Widths.Add(Measure(layout.Font, line, size, spacing));
    }

    private static float Measure(Font font, string s, float size, float spacing) =>
        s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, spacing).X;

    private Font FontFor(string value, bool bold)
    {
        // One Hangul character moves the whole text to the Korean font, as a layout has a single
        // font. If none is installed, the usual font is used.
        foreach (var ch in value)
            if (ch is >= '\uAC00' and <= '\uD7A3' or >= '\u3130' and <= '\u318F')
                return Hangul(bold) ?? (bold ? _bold : _regular);
        return bold ? _bold : _regular;
    }

    private Font? Hangul(bool bold)
    {
        if (!_hangulTried)
        {
            _hangulTried = true;
            var path = FirstExisting(KoreanPaths) ?? FindFont("NanumGothic.ttf");
            if (path == null) return null;
            // Latin characters are loaded as well, so mixed texts can be drawn from this one font.
            var points = new List<int>(Latin1());
            for (int c = 0x3131; c <= 0x318E; c++) points.Add(c);
            for (int c = 0xAC00; c <= 0xD7A3; c++) points.Add(c);
            var codepoints = points.ToArray();
            _hangul = Load(path, HangulBaseSize, codepoints);
            // Looks for the name with "Bold" added, such as NanumGothicBold.ttf beside
            // NanumGothic.ttf, and else shares the regular font.
            var boldPath = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "Bold.ttf");
            _hangulBold = File.Exists(boldPath) ? Load(boldPath, HangulBaseSize, codepoints) : _hangul;
        }
        return bold ? _hangulBold : _hangul;
    }

    private static int[] Latin1()
    {
        var points = new List<int>();
        // Printable ASCII and the upper half of Latin-1, without the control codes between them,
        // then some dashes, quotes and signs: 95 + 96 + 9 = 200 glyphs. A character outside the
        // list has no glyph of its own in the font.
        for (int c = 32; c <= 126; c++) points.Add(c);
        for (int c = 160; c <= 255; c++) points.Add(c);
        points.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022]);
        return points.ToArray();
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // The mipmaps must exist before trilinear filtering is set; they keep text smooth when
        // drawn well below its base size.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static string? FirstExisting(string[] paths) => paths.FirstOrDefault(File.Exists);

    private static string? FindFont(string fileName)
    {
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") })
        {
            if (!Directory.Exists(root)) continue;
            // A folder that can't be read ends the search of this root, and the next one is tried.
            try
            {
                var found = Directory.EnumerateFiles(root, fileName, SearchOption.AllDirectories).FirstOrDefault();
                if (found != null) return found;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public void Dispose()
    {
        if (_ownFonts)
        {
            Raylib.UnloadFont(_regular);
            // Bold may be the very same font as regular; comparing texture ids avoids unloading it
            // twice. The Korean pair below is treated alike.
            if (_bold.Texture.Id != _regular.Texture.Id) Raylib.UnloadFont(_bold);
        }
        if (_hangul is { } h) Raylib.UnloadFont(h);
        if (_hangulBold is { } hb && hb.Texture.Id != _hangul?.Texture.Id) Raylib.UnloadFont(hb);
    }
}
