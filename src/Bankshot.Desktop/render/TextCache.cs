using System.Numerics;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// The UI's fonts and the text it draws. A label's text is turned into code points and measured once, then
/// drawn from the cache every frame, so steady drawing costs no allocation. The font is loaded large with
/// mipmaps and a trilinear filter, so both big titles and small captions stay smooth.
/// </summary>
internal sealed unsafe class TextCache
{
    public const int LoadSize = 96;
    private const int MaxEntries = 1024;
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu/";

    public sealed class Entry
    {
        public int[][] Lines = [];
        /// <summary>Width of each line at <see cref="LoadSize"/>.</summary>
        public float[] Widths = [];
        public float MaxWidth;
    }

    private readonly Dictionary<string, Entry> _regular = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _bold = new(StringComparer.Ordinal);
    private Font _regularFont;
    private Font _boldFont;
    private bool _ownFonts;

    public bool Loaded { get; private set; }
    public bool UsingSystemFont => _ownFonts;

    public void Load()
    {
        var codepoints = Codepoints();
        string regular = FontFolder + "DejaVuSans.ttf", bold = FontFolder + "DejaVuSans-Bold.ttf";
        if (File.Exists(regular) && File.Exists(bold))
        {
            _regularFont = LoadOne(regular, codepoints);
            _boldFont = LoadOne(bold, codepoints);
            _ownFonts = _regularFont.GlyphCount > 0 && _boldFont.GlyphCount > 0;
        }
        if (!_ownFonts)
        {
            // raylib's own pixel font: ASCII only, so the cache maps anything else to '?'.
            _regularFont = _boldFont = Raylib.GetFontDefault();
        }
        Loaded = true;
    }

    private static Font LoadOne(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0) return font;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Latin-1 plus the punctuation and symbols a game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x20AC, 0x2122, 0x00D7]);
        return list.ToArray();
    }

    public void Unload()
    {
        if (_ownFonts)
        {
            Raylib.UnloadFont(_regularFont);
            Raylib.UnloadFont(_boldFont);
        }
        Loaded = false;
    }

    public Font FontFor(bool bold) => bold ? _boldFont : _regularFont;

    /// <summary>Glyph height at font size 1 is this share of the size (the line advance).</summary>
    public const float LineHeight = 1.15f;

    public static float Spacing(float size) => size * 0.02f;

    public Entry Get(string text, bool bold)
    {
        var map = bold ? _bold : _regular;
        if (map.TryGetValue(text, out var e)) return e;
        if (map.Count >= MaxEntries) map.Clear();
        e = Build(text, FontFor(bold));
        map[text] = e;
        return e;
    }

    private Entry Build(string text, Font font)
    {
        var parts = text.Replace("\r\n", "\n").Split('\n');
        var e = new Entry { Lines = new int[parts.Length][], Widths = new float[parts.Length] };
        for (int i = 0; i < parts.Length; i++)
        {
            var cps = new List<int>(parts[i].Length);
            foreach (var rune in parts[i].EnumerateRunes())
            {
                int cp = rune.Value;
                if (!_ownFonts && cp > 126) cp = '?';
                cps.Add(cp);
            }
            e.Lines[i] = cps.ToArray();
            e.Widths[i] = Measure(font, e.Lines[i], LoadSize);
            e.MaxWidth = MathF.Max(e.MaxWidth, e.Widths[i]);
        }
        return e;
    }

    /// <summary>Width of a line of code points, as raylib lays it out.</summary>
    private static float Measure(Font font, int[] cps, float size)
    {
        if (cps.Length == 0) return 0;
        float scale = size / font.BaseSize;
        float width = 0;
        for (int i = 0; i < cps.Length; i++)
        {
            int g = Raylib.GetGlyphIndex(font, cps[i]);
            var info = font.Glyphs[g];
            width += info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width + info.OffsetX;
        }
        return width * scale + Spacing(size) * (cps.Length - 1);
    }

    public static float WidthAt(Entry e, int line, float size) => e.Widths[line] * size / LoadSize;

    public void DrawLine(int[] cps, bool bold, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        if (cps.Length == 0) return;
        fixed (int* p = cps)
            Raylib.DrawTextCodepoints(FontFor(bold), p, cps.Length, topLeft, size, Spacing(size), color);
    }
}
