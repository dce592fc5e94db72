namespace Tarnwick.Platform;

/// <summary>
/// Right-to-left ordering of one line of text: a compact form of the bidirectional algorithm
/// that covers what interface labels need — Arabic or Hebrew runs, embedded Latin words and
/// numbers (which keep reading left to right), neutral spaces and punctuation taking the
/// direction of their surroundings, and mirrored brackets inside right-to-left runs.
/// Input is in logical order; output is in visual (left-to-right drawing) order.
/// </summary>
public static class BidiOrder
{
    private enum Kind : byte { L, R, EN, AN, WS, ON }

    [ThreadStatic] private static List<byte>? t_levels;
    [ThreadStatic] private static List<Kind>? t_kinds;
    private static List<byte> Levels => t_levels ??= new List<byte>(64);
    private static List<Kind> Kinds => t_kinds ??= new List<Kind>(64);

    private static Kind KindOf(int c)
    {
        if (c >= '0' && c <= '9') return Kind.EN;
        if ((c >= 0x0660 && c <= 0x0669) || (c >= 0x06F0 && c <= 0x06F9)) return Kind.AN;
        if (c == ' ' || c == '\t' || c == 0x00A0) return Kind.WS;
        if ((c >= 0x0590 && c <= 0x08FF) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF))
        {
            // Arabic marks and tatweel stay with their letter: treat them as right-to-left.
            return Kind.R;
        }
        if (c < 128) return char.IsAsciiLetter((char)c) ? Kind.L : Kind.ON;
        if (c <= 0xFFFF && char.IsLetter((char)c)) return Kind.L;
        return c > 0xFFFF ? Kind.L : Kind.ON;
    }

    /// <summary>True when the codepoints hold any right-to-left letter.</summary>
    public static bool HasRightToLeft(List<int> cps)
    {
        foreach (int c in cps)
            if (KindOf(c) == Kind.R) return true;
        return false;
    }

    /// <summary>
    /// Reorders <paramref name="cps"/> in place from logical to visual order.
    /// <paramref name="rightToLeft"/> null picks the paragraph direction from the first strong letter.
    /// </summary>
    public static void ToVisual(List<int> cps, bool? rightToLeft = null)
    {
        int n = cps.Count;
        if (n == 0) return;
        Kinds.Clear();
        for (int i = 0; i < n; i++) Kinds.Add(KindOf(cps[i]));

        bool rtl = rightToLeft ?? FirstStrongIsRtl();
        if (!rtl && !AnyRtl()) return; // plain left-to-right text: nothing to do
        byte para = rtl ? (byte)1 : (byte)0;

        // Numbers after a right-to-left letter behave as Arabic numbers, after a Latin one as Latin.
        Kind lastStrong = rtl ? Kind.R : Kind.L;
        for (int i = 0; i < n; i++)
        {
            var k = Kinds[i];
            if (k is Kind.L or Kind.R) lastStrong = k;
            else if (k == Kind.EN) Kinds[i] = lastStrong == Kind.R ? Kind.AN : Kind.L;
        }

        // Neutrals take the direction of both neighbours when they agree, else the paragraph's.
        Kind paraKind = rtl ? Kind.R : Kind.L;
        for (int i = 0; i < n; i++)
        {
            if (Kinds[i] is not (Kind.WS or Kind.ON)) continue;
            int end = i;
            while (end < n && Kinds[end] is Kind.WS or Kind.ON) end++;
            Kind before = i == 0 ? paraKind : Strong(Kinds[i - 1]);
            Kind after = end == n ? paraKind : Strong(Kinds[end]);
            Kind resolved = before == after ? before : paraKind;
            for (int k = i; k < end; k++) Kinds[k] = resolved;
            i = end - 1;
        }

        // Embedding levels: right-to-left letters odd, numbers always read left to right.
        Levels.Clear();
        byte maxLevel = 0;
        for (int i = 0; i < n; i++)
        {
            byte level = Kinds[i] switch
            {
                Kind.L => para,
                Kind.R => 1,
                _ => 2,
            };
            if (Kinds[i] == Kind.L && para == 1) level = 2;
            Levels.Add(level);
            if (level > maxLevel) maxLevel = level;
        }
        // Trailing whitespace sits at the paragraph level.
        for (int i = n - 1; i >= 0 && KindOf(cps[i]) == Kind.WS; i--) Levels[i] = para;

        // Mirror brackets that end up in right-to-left runs.
        for (int i = 0; i < n; i++)
            if ((Levels[i] & 1) == 1) cps[i] = Mirror(cps[i]);

        // Reverse every run at or above each level, from the highest level down to 1.
        for (int level = maxLevel; level >= 1; level--)
        {
            int i = 0;
            while (i < n)
            {
                if (Levels[i] < level) { i++; continue; }
                int start = i;
                while (i < n && Levels[i] >= level) i++;
                Reverse(cps, start, i - 1);
                ReverseLevels(start, i - 1);
            }
        }
    }

    // Beside neutrals, numbers count as right-to-left.
    private static Kind Strong(Kind k) => k is Kind.EN or Kind.AN ? Kind.R : k;

    private static bool FirstStrongIsRtl()
    {
        foreach (var k in Kinds)
        {
            if (k == Kind.L) return false;
            if (k == Kind.R) return true;
        }
        return false;
    }

    private static bool AnyRtl()
    {
        foreach (var k in Kinds)
            if (k is Kind.R or Kind.AN) return true;
        return false;
    }

    private static int Mirror(int c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{',
        '<' => '>', '>' => '<', 0x00AB => 0x00BB, 0x00BB => 0x00AB,
        _ => c,
    };

    private static void Reverse(List<int> cps, int a, int b)
    {
        while (a < b)
        {
            (cps[a], cps[b]) = (cps[b], cps[a]);
            a++; b--;
        }
    }

    private static void ReverseLevels(int a, int b)
    {
        while (a < b)
        {
            (Levels[a], Levels[b]) = (Levels[b], Levels[a]);
            a++; b--;
        }
    }

    /// <summary>Shapes and orders a string for display (cold code and tests).</summary>
    public static string Display(string logical, bool? rightToLeft = null)
    {
        var cps = new List<int>(logical.Length);
        ArabicShaper.Shape(logical.AsSpan(), cps);
        ToVisual(cps, rightToLeft);
        return Codepoints.ToString(cps);
    }
}
