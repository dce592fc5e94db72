using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Desktop.Text;

/// <summary>
/// The interface font: one TTF rasterised once into a texture atlas holding Latin (with the
/// Latin-1 and Latin Extended-A letters), Cyrillic, Arabic and the Arabic presentation forms.
/// Glyphs are found through a flat lookup table, so drawing and measuring cost no search and
/// no allocation; a codepoint missing from the atlas draws as '?'.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 48;
    public const string DefaultFontFile = "DejaVuSans.ttf";

    private readonly Font _font;
    private readonly int[] _glyphIndex = new int[0x10000]; // BMP codepoint -> glyph index + 1
    private readonly int _fallback;

    public float LineHeight => _font.BaseSize * 1.2f;
    public bool IsDefaultFont { get; }

    /// <summary>Codepoint ranges the atlas holds.</summary>
    public static int[] Charset()
    {
        var list = new List<int>(1100);
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);       // ASCII
        Range(0xA0, 0xFF);       // Latin-1
        Range(0x100, 0x17F);     // Latin Extended-A
        Range(0x400, 0x45F);     // Cyrillic
        Range(0x490, 0x491);     // Ukrainian ghe
        Range(0x600, 0x6FF);     // Arabic
        Range(0xFB50, 0xFBFF);   // Arabic presentation forms A (Persian letters)
        Range(0xFE70, 0xFEFC);   // Arabic presentation forms B
        Range(0x2010, 0x2027);   // dashes, quotes, bullet, ellipsis
        Range(0x2190, 0x2193);   // arrows
        list.Add(0x20AC);        // euro
        list.Add(0x2713);        // check mark
        return list.ToArray();
    }

    /// <summary>Default location of the shipped font, beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", DefaultFontFile);

    public FontAtlas(string? path = null)
    {
        path ??= DefaultPath;
        var charset = Charset();
        if (File.Exists(path))
        {
            // A few tall Arabic glyphs make raylib warn that they exceed the nominal size; they
            // are packed all the same, so those warnings are kept out of the log.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _font = Raylib.LoadFontEx(path, BaseSize, charset, charset.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (_font.Texture.Id == 0 || _font.GlyphCount == 0)
        {
            // Without the font file the game still shows Latin text with raylib's built-in font.
            Console.Error.WriteLine($"Tarnwick: interface font not found at {path}; using the built-in font.");
            _font = Raylib.GetFontDefault();
            IsDefaultFont = true;
        }
        else
        {
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            int cp = _font.Glyphs[i].Value;
            if ((uint)cp < 0x10000 && _glyphIndex[cp] == 0) _glyphIndex[cp] = i + 1;
        }
        _fallback = _glyphIndex['?'] - 1;
        if (_fallback < 0) _fallback = 0;
    }

    public bool Has(int codepoint) => (uint)codepoint < 0x10000 && _glyphIndex[codepoint] != 0;

    private int IndexOf(int codepoint)
    {
        if ((uint)codepoint < 0x10000)
        {
            int i = _glyphIndex[codepoint];
            if (i != 0) return i - 1;
        }
        return _fallback;
    }

    /// <summary>Advance of one glyph at the given pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\t') return Advance(' ', size) * 4;
        int i = IndexOf(codepoint);
        float scale = size / _font.BaseSize;
        int adv = _font.Glyphs[i].AdvanceX;
        return (adv != 0 ? adv : _font.Recs[i].Width) * scale;
    }

    /// <summary>Width of a run of codepoints at the given pixel size.</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float size)
    {
        float w = 0;
        foreach (int c in codepoints) w += Advance(c, size);
        return w;
    }

    /// <summary>Draws a run of codepoints (visual order) with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<int> codepoints, Vector2 position, float size, Color color)
    {
        float scale = size / _font.BaseSize;
        float x = position.X;
        int pad = _font.GlyphPadding;
        foreach (int c in codepoints)
        {
            int i = IndexOf(c);
            if (c != ' ' && c != '\t' && c != 0xA0)
            {
                var rec = _font.Recs[i];
                var glyph = _font.Glyphs[i];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (glyph.OffsetX - pad) * scale, position.Y + (glyph.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += Advance(c, size);
        }
    }

    public void Dispose()
    {
        if (!IsDefaultFont) Raylib.UnloadFont(_font);
    }
}
