/*
 * Turns a string into positioned runs of glyph codepoints that a font atlas can draw. Build shapes
 * the text once into a scratch list, BreakLines chooses where each line ends, and AddLine puts the
 * line in visual order, copies it into Glyphs and measures it. Best fit repeats the last two steps
 * at smaller sizes. The scratch lists are shared by the layouts of a thread, while the results
 * belong to the instance.
 */
using Tarnwick.Desktop.Text;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Ui;

/// <summary>
/// One text laid out for drawing: shaped (Arabic joining), broken into lines that fit a width
/// (at spaces, or anywhere in a word longer than the line), each line in visual order. Built
/// when the text, its size or its box changes; drawing reuses it with no allocation.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// One flat buffer for all lines: line i starts at LineStart[i] and runs for LineLength[i].
    /// Entries from LineCount on are leftovers, as the arrays grow but aren't cleared.
    /// </summary>
    public int[] Glyphs = new int[64];
    public int[] LineStart = new int[4];
    public int[] LineLength = new int[4];
    public float[] LineWidth = new float[4];
    public int LineCount;
    public float Size;

    // Cache key
    public int Version = -1;
    /// <summary>
    /// Build doesn't touch the key; InterfacePainter.LayoutFor compares it and fills it in after
    /// building.
    /// </summary>
    public float KeyWidth = -1, KeySize = -1, KeyHeight = -1;
    public bool KeyRtl, KeyWrap, KeyBestFit;
    public int LastUsedFrame;

    [ThreadStatic] private static List<int>? t_shaped;
    [ThreadStatic] private static List<int>? t_line;
    /// <summary>
    /// Created on first use in each thread, because an initialiser on a ThreadStatic field runs for
    /// one thread only.
    /// </summary>
    private static List<int> Shaped => t_shaped ??= new List<int>(256);
    private static List<int> LineBuffer => t_line ??= new List<int>(128);

    public float Height(FontAtlas font) => LineCount * font.LineHeight * (Size / FontAtlas.BaseSize);

    /// <summary>Lays out <paramref name="text"/> at <paramref name="size"/> pixels; with best fit, shrinks until it fits the box.</summary>
    public void Build(FontAtlas font, string text, float size, float maxWidth, float maxHeight, bool wrap, bool bestFit, bool rightToLeft)
    {
        Shaped.Clear();
        ArabicShaper.Shape(text.AsSpan(), Shaped);
        size = MathF.Max(1f, size);
        if (bestFit && maxHeight > 0)
        {
            // Each try is 8 percent smaller: 20, 18.4, about 16.9. Half a pixel of overflow is
            // tolerated, and size 4 is accepted even if the text still doesn't fit.
            for (int guard = 0; guard < 40; guard++)
            {
                BreakLines(font, size, maxWidth, wrap, rightToLeft);
                bool fitsWidth = true;
                for (int l = 0; l < LineCount; l++) if (LineWidth[l] > maxWidth + 0.5f) fitsWidth = false;
                if (Height(font) <= maxHeight + 0.5f && fitsWidth) break;
                size *= 0.92f;
                if (size < 4f) { size = 4f; BreakLines(font, size, maxWidth, wrap, rightToLeft); break; }
            }
        }
        else BreakLines(font, size, maxWidth, wrap, rightToLeft);
    }

    private void BreakLines(FontAtlas font, float size, float maxWidth, bool wrap, bool rightToLeft)
    {
        Size = size;
        LineCount = 0;
        int glyphCount = 0;
        int n = Shaped.Count;
        int start = 0;
        // The test includes n so that empty text, or text ending in a newline, still gets its
        // empty last line.
        while (start <= n)
        {
            // One paragraph: up to the next newline.
            int end = start;
            while (end < n && Shaped[end] != '\n') end++;
            int pos = start;
            if (pos == end) AddLine(font, size, start, start, rightToLeft, ref glyphCount);
            while (pos < end)
            {
                int lineEnd = end;
                if (wrap && maxWidth > 0)
                {
                    float w = 0;
                    int lastSpace = -1;
                    int k = pos;
                    for (; k < end; k++)
                    {
                        int c = Shaped[k];
                        float adv = font.Advance(c, size);
                        // The k > pos test puts at least one glyph on each line; without it, a
                        // glyph wider than the line would stop pos from advancing.
                        if (w + adv > maxWidth && k > pos)
                        {
                            if (c == ' ') { lineEnd = k; break; }
                            // With room for five equal glyphs, "ab cde" overflows at the e and
                            // breaks at the space, giving "ab" and "cde". Without a space after
                            // pos, the word itself is cut.
                            lineEnd = lastSpace > pos ? lastSpace : k;
                            break;
                        }
                        if (c == ' ') lastSpace = k;
                        w += adv;
                    }
                    if (k == end) lineEnd = end;
                }
                AddLine(font, size, pos, lineEnd, rightToLeft, ref glyphCount);
                pos = lineEnd;
                while (pos < end && Shaped[pos] == ' ') pos++; // the break swallows its spaces
            }
            start = end + 1;
        }
    }

    private void AddLine(FontAtlas font, float size, int from, int to, bool rightToLeft, ref int glyphCount)
    {
        LineBuffer.Clear();
        for (int i = from; i < to; i++) LineBuffer.Add(Shaped[i]);
        // Reordering has to follow line breaking, which works in reading order.
        if (rightToLeft || BidiOrder.HasRightToLeft(LineBuffer)) BidiOrder.ToVisual(LineBuffer, rightToLeft ? true : null);
        if (LineCount == LineStart.Length)
        {
            Array.Resize(ref LineStart, LineCount * 2);
            Array.Resize(ref LineLength, LineCount * 2);
            Array.Resize(ref LineWidth, LineCount * 2);
        }
        // Doubles, or jumps straight to the need if that is larger: from 64, a need of 150 gives
        // 150.
        if (glyphCount + LineBuffer.Count > Glyphs.Length) Array.Resize(ref Glyphs, Math.Max(Glyphs.Length * 2, glyphCount + LineBuffer.Count));
        LineStart[LineCount] = glyphCount;
        LineLength[LineCount] = LineBuffer.Count;
        for (int i = 0; i < LineBuffer.Count; i++) Glyphs[glyphCount + i] = LineBuffer[i];
        LineWidth[LineCount] = font.Measure(Glyphs.AsSpan(glyphCount, LineBuffer.Count), size);
        glyphCount += LineBuffer.Count;
        LineCount++;
    }

    /// <summary>
    /// A view into Glyphs, good only until the next Build overwrites or replaces the buffer.
    /// </summary>
    public ReadOnlySpan<int> Line(int i) => Glyphs.AsSpan(LineStart[i], LineLength[i]);
}
