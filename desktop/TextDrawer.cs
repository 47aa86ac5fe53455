using System.Numerics;
using System.Text;
using Kraw.Engine.UI;
using Raylib_cs;
using EngineColor = Kraw.Engine.Rendering.Color;

namespace Kraw.Desktop;

/// <summary>
/// Puts interface texts into the interface's batch with a TrueType font found on the system: DejaVu
/// Sans (regular and bold, packed into one texture with a white patch for the shapes) for the Latin-1
/// range, a Korean font with the Hangul syllables for texts that need them (loaded the first time one
/// is drawn), and Raylib's own font when none is installed. Wrapped lines are kept per text until its
/// string, size or width changes, and its glyph quads until it moves as well, so steady frames only
/// copy them and allocate nothing.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private const int BaseSize = 64;
    private const int HangulBaseSize = 40;
    // Empty texels round each glyph: twice Raylib's own, so that a shadowed glyph's quad, grown by the
    // shadow's offset (up to 6.4 texels at 10 pixels high), still reads only its own glyph.
    private const int GlyphPadding = 8;

    // A player's release brings its fonts beside the executable (in the bundle's Resources on a Mac),
    // so Windows and macOS, which have neither face, draw the same letters as Linux.
    private static readonly string[] ShippedFolders =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts"),
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "fonts")),
    ];

    private static readonly string[] RegularPaths =
    [
        .. ShippedFolders.Select(f => Path.Combine(f, "DejaVuSans.ttf")),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:/Windows/Fonts/DejaVuSans.ttf",
    ];

    private static readonly string[] KoreanPaths =
    [
        .. ShippedFolders.Select(f => Path.Combine(f, "NanumGothic.ttf")),
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
        "C:/Windows/Fonts/malgun.ttf",
    ];

    private readonly Font _regular, _bold;
    private readonly bool _ownFonts;
    private readonly int _glyphCount;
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

    private sealed class Layout
    {
        public string Value = "";
        // The size asked for, and the size drawn (smaller when a text that shrinks to fit would be too wide).
        public float Requested, Size, Width, Room;
        public bool Bold, Wrap, Shrink;
        public Font Font;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
        // The glyphs' quads where the text was last placed, and the end of each line's run among them.
        public bool Placed;
        public float X, Y, Height, LineSpacing;
        public TextAnchor Alignment;
        public readonly List<GlyphQuad> Glyphs = new();
        public readonly List<int> LineEnds = new();
        public float Left, Top, Right, Bottom;
        // The block of lines as laid out (each line's advance, the block's line height), in window pixels.
        public float BoxLeft, BoxTop, BoxRight, BoxBottom;
    }

    private readonly record struct GlyphQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

    public TextDrawer()
    {
        var regularPath = FirstExisting(RegularPaths) ?? FindFont("DejaVuSans.ttf");
        if (regularPath != null)
        {
            var boldPath = Path.Combine(Path.GetDirectoryName(regularPath)!, "DejaVuSans-Bold.ttf");
            Rectangle white;
            (_regular, _bold, _glyphCount, white) = LoadPair(regularPath, File.Exists(boldPath) ? boldPath : null, BaseSize, Latin1());
            _ownFonts = true;
            (ShapesTexture, White) = (_regular.Texture, white);
        }
        else
        {
            // Raylib's own font holds a white texel that its shapes are drawn with.
            _regular = _bold = Raylib.GetFontDefault();
            (ShapesTexture, White) = (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
        }
    }

    /// <summary>
    /// The texture of the Latin faces, which also holds the white patch that the interface's shapes
    /// are drawn with, so that panels and the texts on them are one draw.
    /// </summary>
    public Texture2D ShapesTexture { get; }

    /// <summary>The white patch in <see cref="ShapesTexture"/>, in pixels.</summary>
    public Rectangle White { get; }

    /// <summary>
    /// Both faces' glyphs packed into one texture, with a white patch below them; each face keeps its
    /// own glyphs and rectangles. Bold is regular when the bold face is missing.
    /// </summary>
    private static (Font Regular, Font Bold, int GlyphCount, Rectangle White) LoadPair(string regularPath, string? boldPath, int size, int[] codepoints)
    {
        int count = codepoints.Length, faces = boldPath != null ? 2 : 1;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(faces * count * sizeof(GlyphInfo)));
        for (int face = 0; face < faces; face++)
        {
            var loaded = LoadGlyphs(face == 0 ? regularPath : boldPath!, size, codepoints);
            Buffer.MemoryCopy(loaded, glyphs + face * count, count * sizeof(GlyphInfo), count * sizeof(GlyphInfo));
            Raylib.MemFree(loaded); // its glyph images now belong to the joined array
        }
        Rectangle* packed;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &packed, faces * count, size, GlyphPadding, 0);
        var recs = packed;
        // The patch sits a gap below the lowest glyph, so that no mipmap of a glyph's edge reaches it.
        int top = atlas.Height + 8;
        Raylib.ImageResizeCanvas(&atlas, atlas.Width, top + 8, 0, 0, Color.Blank);
        Raylib.ImageDrawRectangle(&atlas, 0, top, 8, 8, Color.White);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Font Face(int face) => new()
        {
            BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture,
            Glyphs = glyphs + face * count, Recs = recs + face * count,
        };
        return (Face(0), Face(faces - 1), faces * count, new Rectangle(0, top, 8, 8));
    }

    private static GlyphInfo* LoadGlyphs(string path, int size, int[] codepoints)
    {
        var data = File.ReadAllBytes(path);
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            return Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
    }

    public void Clear() => _layouts.Clear();

    /// <summary>The face, size and wrapped lines (with their widths) that a text was last drawn with, if it was.</summary>
    internal (Font Font, IReadOnlyList<string> Lines, IReadOnlyList<float> Widths, float Size)? LaidOut(Text text) =>
        _layouts.TryGetValue(text, out var layout) ? (layout.Font, layout.Lines, layout.Widths, layout.Size) : null;

    /// <summary>Where a text's glyphs were last drawn, in window pixels, if it was.</summary>
    internal Engine.UI.Rect? DrawnBox(Text text) =>
        _layouts.TryGetValue(text, out var layout) && layout.Placed && layout.Glyphs.Count > 0
            ? new Engine.UI.Rect(layout.Left, layout.Top, layout.Right - layout.Left, layout.Bottom - layout.Top) : null;

    /// <summary>Where a text's block of lines was last laid out, in window pixels (its lines' widths, the block's height), if it was drawn.</summary>
    internal Engine.UI.Rect? TextBox(Text text) =>
        _layouts.TryGetValue(text, out var layout) && layout.Placed && layout.Lines.Count > 0
            ? new Engine.UI.Rect(layout.BoxLeft, layout.BoxTop, layout.BoxRight - layout.BoxLeft, layout.BoxBottom - layout.BoxTop) : null;

    /// <summary>The letters of a text's last layout that its face has no glyph for (drawn as the face's stand-in), none when every one is there.</summary>
    internal string MissingGlyphs(Text text)
    {
        if (!_layouts.TryGetValue(text, out var layout)) return "";
        var missing = new StringBuilder();
        foreach (var line in layout.Lines)
            foreach (var rune in line.EnumerateRunes())
                if (rune.Value > ' ' && layout.Font.Glyphs[Raylib.GetGlyphIndex(layout.Font, rune.Value)].Value != rune.Value) missing.Append(rune.ToString());
        return missing.ToString();
    }

    /// <summary>Puts a text's glyphs into the batch: one quad a glyph (two with its shadow), kept from the last frame while the text stays put.</summary>
    public void Draw(InterfaceBatch batch, Text text, Engine.UI.Rect rect, EngineColor color, float scale, float screenWidth, float screenHeight)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        float size = MathF.Max(1f, text.FontSize * scale);
        var layout = LayoutFor(text, size, rect.Width, rect.Height);
        Place(layout, text, rect);
        float offset = text.Shadow ? MathF.Max(1f, size * 0.05f) : 0f;
        if (layout.Glyphs.Count == 0 || layout.Right + offset < 0 || layout.Left > screenWidth
            || layout.Bottom + offset < 0 || layout.Top > screenHeight) return;
        var tint = RaylibRenderer.ToRaylib(color);
        byte shadow = (byte)(color.A * 150);
        var font = layout.Font;
        // The shadow fits in a glyph's quad where the padding round the glyphs holds its offset
        // (Raylib's own font has none): otherwise it is a quad of its own, under the line's glyphs.
        bool inQuad = text.Shadow && offset * font.BaseSize / size <= 2 * font.GlyphPadding - 1;
        bool apart = text.Shadow && !inQuad;
        batch.Reserve(layout.Glyphs.Count * (apart ? 2 : 1), font.Texture.Id);
        int first = 0;
        for (int line = 0; line < layout.LineEnds.Count; line++)
        {
            int end = layout.LineEnds[line];
            if (apart) Emit(batch, layout.Glyphs, first, end, offset, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, shadow));
            if (!inQuad) Emit(batch, layout.Glyphs, first, end, 0f, tint);
            else
                for (int i = first; i < end; i++)
                {
                    // The quad grows by the shadow's offset to the right and down to hold it; its
                    // texture rectangle grows alike, into the empty padding between the glyphs.
                    var g = layout.Glyphs[i];
                    float du = offset * (g.U1 - g.U0) / (g.X1 - g.X0), dv = offset * (g.V1 - g.V0) / (g.Y1 - g.Y0);
                    float x1 = g.X1 + offset, y1 = g.Y1 + offset;
                    batch.Quad(new(g.X0, g.Y0), new(g.X0, y1), new(x1, y1), new(x1, g.Y0), new(g.U0, g.V0), new(g.U1 + du, g.V1 + dv), tint,
                        new Vector3(du, dv, shadow / 255f));
                }
            first = end;
        }
    }

    private static void Emit(InterfaceBatch batch, List<GlyphQuad> glyphs, int first, int end, float offset, Raylib_cs.Color color)
    {
        for (int i = first; i < end; i++)
        {
            var g = glyphs[i];
            float x0 = g.X0 + offset, y0 = g.Y0 + offset, x1 = g.X1 + offset, y1 = g.Y1 + offset;
            batch.Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), new(g.U0, g.V0), new(g.U1, g.V1), color);
        }
    }

    /// <summary>Lays the glyphs of the text's lines out in its rectangle, unless they already lie there.</summary>
    private static void Place(Layout layout, Text text, Engine.UI.Rect rect)
    {
        if (layout.Placed && layout.X == rect.X && layout.Y == rect.Y && layout.Height == rect.Height
            && layout.Alignment == text.Alignment && layout.LineSpacing == text.LineSpacing) return;
        layout.Placed = true;
        layout.X = rect.X;
        layout.Y = rect.Y;
        layout.Height = rect.Height;
        layout.Alignment = text.Alignment;
        layout.LineSpacing = text.LineSpacing;
        layout.Glyphs.Clear();
        layout.LineEnds.Clear();
        layout.Left = layout.Top = layout.BoxLeft = float.MaxValue;
        layout.Right = layout.Bottom = layout.BoxRight = float.MinValue;

        float size = layout.Size;
        float spacing = size * 0.01f;
        float lineHeight = size * text.LineSpacing;
        float blockHeight = layout.Lines.Count == 0 ? 0 : lineHeight * (layout.Lines.Count - 1) + size;
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockHeight) / 2, _ => rect.Y + rect.Height - blockHeight };
        layout.BoxTop = MathF.Round(y);
        layout.BoxBottom = layout.BoxTop + blockHeight;
        var font = layout.Font;
        float scale = size / font.BaseSize;
        float padding = font.GlyphPadding;
        float textureWidth = font.Texture.Width, textureHeight = font.Texture.Height;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.X + rect.Width - w };
            // Each line starts on a whole pixel; its glyphs then advance as Raylib's own text drawing does.
            float penX = MathF.Round(x), penY = MathF.Round(y);
            if (w > 0)
            {
                layout.BoxLeft = MathF.Min(layout.BoxLeft, penX);
                layout.BoxRight = MathF.Max(layout.BoxRight, penX + w);
            }
            foreach (var rune in layout.Lines[i].EnumerateRunes())
            {
                int index = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var source = font.Recs[index];
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    float x0 = penX + (glyph.OffsetX - padding) * scale, y0 = penY + (glyph.OffsetY - padding) * scale;
                    float x1 = x0 + (source.Width + 2 * padding) * scale, y1 = y0 + (source.Height + 2 * padding) * scale;
                    layout.Glyphs.Add(new GlyphQuad(x0, y0, x1, y1,
                        (source.X - padding) / textureWidth, (source.Y - padding) / textureHeight,
                        (source.X + source.Width + padding) / textureWidth, (source.Y + source.Height + padding) / textureHeight));
                    layout.Left = MathF.Min(layout.Left, x0);
                    layout.Top = MathF.Min(layout.Top, y0);
                    layout.Right = MathF.Max(layout.Right, x1);
                    layout.Bottom = MathF.Max(layout.Bottom, y1);
                }
                penX += (glyph.AdvanceX == 0 ? source.Width : glyph.AdvanceX) * scale + spacing;
            }
            layout.LineEnds.Add(layout.Glyphs.Count);
            y += lineHeight;
        }
    }

    /// <summary>
    /// The text's lines at the largest size up to the one asked for at which they fit the rectangle:
    /// a line that is kept whole (no wrapping, or shrink to fit) no wider than it, and the whole block,
    /// wrapped where wrapping is allowed, no taller; so no text runs past the space laid out for it in
    /// a language whose words are longer than the English.
    /// </summary>
    private Layout LayoutFor(Text text, float size, float width, float height)
    {
        if (_layouts.TryGetValue(text, out var layout) && layout.Value == text.Value && layout.Requested == size
            && layout.Width == width && layout.Room == height && layout.Bold == text.Bold && layout.Wrap == text.Wrap && layout.Shrink == text.ShrinkToFit) return layout;
        layout ??= new Layout();
        _layouts[text] = layout;
        layout.Value = text.Value;
        layout.Requested = size;
        layout.Width = width;
        layout.Room = height;
        layout.Bold = text.Bold;
        layout.Wrap = text.Wrap;
        layout.Shrink = text.ShrinkToFit;
        layout.Font = FontFor(text.Value, text.Bold);
        layout.Placed = false;
        bool whole = !text.Wrap || text.ShrinkToFit;
        // A word longer than the line is kept whole too: the size comes down until it fits.
        size = Fitted(layout.Font, whole ? text.Value : text.Value.Replace(' ', '\n'), size, width);
        for (int attempt = 0; ; attempt++)
        {
            LayOutLines(layout, text, size, width, whole);
            float block = size * (text.LineSpacing * (layout.Lines.Count - 1) + 1);
            if (height <= 0f || block <= height + 0.5f || size <= 1f || attempt == 12) break;
            // Fewer, wider lines as it shrinks: a step towards the height that would fit, and again if need be.
            size = MathF.Max(1f, MathF.Floor(size * MathF.Min(0.95f, MathF.Sqrt(height / block))));
        }
        return layout;
    }

    private static void LayOutLines(Layout layout, Text text, float size, float width, bool whole)
    {
        layout.Size = size;
        layout.Lines.Clear();
        layout.Widths.Clear();
        float spacing = size * 0.01f;
        foreach (var paragraph in text.Value.Replace("\r", "").Split('\n'))
        {
            if (whole) { AddLine(layout, paragraph, size, spacing); continue; }
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                string attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(layout.Font, attempt, size, spacing) > width)
                {
                    AddLine(layout, line.ToString(), size, spacing);
                    line.Clear().Append(word);
                }
                else line.Clear().Append(attempt);
            }
            AddLine(layout, line.ToString(), size, spacing);
        }
    }

    private static void AddLine(Layout layout, string line, float size, float spacing)
    {
        layout.Lines.Add(line);
        layout.Widths.Add(Measure(layout.Font, line, size, spacing));
    }

    /// <summary>The largest size up to <paramref name="size"/> at which every line of the text is no wider than <paramref name="width"/>.</summary>
    private static float Fitted(Font font, string value, float size, float width)
    {
        foreach (var line in value.Replace("\r", "").Split('\n'))
            for (int i = 0; i < 8; i++)
            {
                float measured = Measure(font, line, size, size * 0.01f);
                if (measured <= width || size <= 1f) break;
                // Glyphs do not scale quite linearly (whole-pixel pens): a step below the ratio, and again if need be.
                size = MathF.Max(1f, MathF.Floor(size * width / measured * 0.98f));
            }
        return size;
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
            Raylib.UnloadTexture(_regular.Texture);
            Raylib.UnloadFontData(_regular.Glyphs, _glyphCount);
            Raylib.MemFree(_regular.Recs);
        }
        if (_hangul is { } h) Raylib.UnloadFont(h);
        if (_hangulBold is { } hb && hb.Texture.Id != _hangul?.Texture.Id) Raylib.UnloadFont(hb);
    }
}
