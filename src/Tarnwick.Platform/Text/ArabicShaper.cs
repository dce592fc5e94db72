namespace Tarnwick.Platform;

/// <summary>
/// Contextual joining of Arabic letters: every letter of U+0621–U+064A (and the common Persian
/// additions) is replaced by its isolated, final, initial or medial presentation form, and
/// lam followed by an alef becomes one lam-alef ligature. Works in logical order; text that is
/// already shaped (presentation forms) passes through unchanged, so shaping twice is harmless.
/// Game code that hands out display text (the language tables) shapes it here; the painter only
/// breaks lines and orders each one for drawing.
/// </summary>
public static class ArabicShaper
{
    // Joining kind of a letter: how it connects to its neighbours.
    private enum Joining : byte { None, Right, Dual, Causing, Transparent }

    private readonly struct Forms(int isolated, int final, int initial, int medial)
    {
        public readonly int Isolated = isolated, Final = final, Initial = initial, Medial = medial;
    }

    private static readonly Dictionary<int, Forms> LetterForms = BuildForms();
    [ThreadStatic] private static List<int>? t_scratch;
    private static List<int> Scratch => t_scratch ??= new List<int>(64);

    private static Dictionary<int, Forms> BuildForms()
    {
        var d = new Dictionary<int, Forms>();
        void Right(int letter, int iso) => d[letter] = new Forms(iso, iso + 1, 0, 0);
        void Dual(int letter, int iso) => d[letter] = new Forms(iso, iso + 1, iso + 2, iso + 3);

        d[0x0621] = new Forms(0xFE80, 0, 0, 0); // hamza: never joins
        Right(0x0622, 0xFE81); Right(0x0623, 0xFE83); Right(0x0624, 0xFE85); Right(0x0625, 0xFE87);
        Dual(0x0626, 0xFE89); Right(0x0627, 0xFE8D); Dual(0x0628, 0xFE8F); Right(0x0629, 0xFE93);
        Dual(0x062A, 0xFE95); Dual(0x062B, 0xFE99); Dual(0x062C, 0xFE9D); Dual(0x062D, 0xFEA1);
        Dual(0x062E, 0xFEA5); Right(0x062F, 0xFEA9); Right(0x0630, 0xFEAB); Right(0x0631, 0xFEAD);
        Right(0x0632, 0xFEAF); Dual(0x0633, 0xFEB1); Dual(0x0634, 0xFEB5); Dual(0x0635, 0xFEB9);
        Dual(0x0636, 0xFEBD); Dual(0x0637, 0xFEC1); Dual(0x0638, 0xFEC5); Dual(0x0639, 0xFEC9);
        Dual(0x063A, 0xFECD); Dual(0x0641, 0xFED1); Dual(0x0642, 0xFED5); Dual(0x0643, 0xFED9);
        Dual(0x0644, 0xFEDD); Dual(0x0645, 0xFEE1); Dual(0x0646, 0xFEE5); Dual(0x0647, 0xFEE9);
        Right(0x0648, 0xFEED); Right(0x0649, 0xFEEF); Dual(0x064A, 0xFEF1);
        // Persian additions (presentation forms A)
        Dual(0x067E, 0xFB56); Dual(0x0686, 0xFB7A); Right(0x0698, 0xFB8A); Dual(0x06A9, 0xFB8E);
        Dual(0x06AF, 0xFB92); Dual(0x06CC, 0xFBFC);
        return d;
    }

    private static Joining JoiningOf(int c)
    {
        if (c == 0x0640) return Joining.Causing; // tatweel
        if ((c >= 0x064B && c <= 0x065F) || c == 0x0670 || (c >= 0x06D6 && c <= 0x06ED)) return Joining.Transparent;
        if (LetterForms.TryGetValue(c, out var f))
        {
            if (f.Final == 0) return Joining.None;
            return f.Initial == 0 ? Joining.Right : Joining.Dual;
        }
        return Joining.None;
    }

    /// <summary>True when the text holds any letter this shaper would change.</summary>
    public static bool NeedsShaping(ReadOnlySpan<char> text)
    {
        foreach (char ch in text)
            if (ch >= 0x0621 && ch <= 0x06FF) return true;
        return false;
    }

    /// <summary>Shapes <paramref name="text"/> (logical order) into <paramref name="output"/> as
    /// codepoints, still in logical order. Returns the number of codepoints written.</summary>
    public static int Shape(ReadOnlySpan<char> text, List<int> output)
    {
        output.Clear();
        // Decode to codepoints first so surrogate pairs stay whole.
        var cps = Scratch;
        cps.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cps.Add(char.ConvertToUtf32(ch, text[i + 1]));
                i++;
            }
            else cps.Add(ch);
        }

        for (int i = 0; i < cps.Count; i++)
        {
            int c = cps[i];
            var kind = JoiningOf(c);
            if (kind is Joining.Transparent or Joining.Causing || !LetterForms.TryGetValue(c, out var forms))
            {
                output.Add(c);
                continue;
            }
            if (kind == Joining.None)
            {
                output.Add(forms.Isolated);
                continue;
            }

            bool joinsBefore = PreviousJoinsForward(cps, i);

            // Lam followed by an alef (transparent marks between them allowed) forms a ligature.
            if (c == 0x0644)
            {
                int next = NextNonTransparent(cps, i);
                if (next >= 0)
                {
                    int lig = LamAlef(cps[next]);
                    if (lig != 0)
                    {
                        output.Add(joinsBefore ? lig + 1 : lig);
                        for (int k = i + 1; k < next; k++) output.Add(cps[k]); // keep the marks
                        i = next;
                        continue;
                    }
                }
            }

            bool joinsAfter = kind == Joining.Dual && NextJoinsBackward(cps, i);
            int shaped = (joinsBefore, joinsAfter) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            };
            output.Add(shaped);
        }
        return output.Count;
    }

    /// <summary>The text with its Arabic letters in their contextual forms (logical order); text with no
    /// Arabic letter comes back as the same string, without a copy.</summary>
    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !NeedsShaping(text)) return text ?? "";
        var list = new List<int>(text.Length);
        Shape(text.AsSpan(), list);
        return Codepoints.ToString(list);
    }

    private static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };

    private static int NextNonTransparent(List<int> cps, int i)
    {
        for (int k = i + 1; k < cps.Count; k++)
            if (JoiningOf(cps[k]) != Joining.Transparent) return k;
        return -1;
    }

    // Does the letter before position i (skipping marks) connect toward i?
    private static bool PreviousJoinsForward(List<int> cps, int i)
    {
        for (int k = i - 1; k >= 0; k--)
        {
            var j = JoiningOf(cps[k]);
            if (j == Joining.Transparent) continue;
            return j is Joining.Dual or Joining.Causing;
        }
        return false;
    }

    // Does the letter after position i (skipping marks) accept a connection from i?
    private static bool NextJoinsBackward(List<int> cps, int i)
    {
        for (int k = i + 1; k < cps.Count; k++)
        {
            var j = JoiningOf(cps[k]);
            if (j == Joining.Transparent) continue;
            return j is Joining.Dual or Joining.Right or Joining.Causing;
        }
        return false;
    }
}

/// <summary>Small helpers between strings and codepoint lists.</summary>
public static class Codepoints
{
    public static string ToString(List<int> cps)
    {
        var sb = new System.Text.StringBuilder(cps.Count);
        foreach (int c in cps) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    public static List<int> From(string s)
    {
        var list = new List<int>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                list.Add(char.ConvertToUtf32(s[i], s[i + 1]));
                i++;
            }
            else list.Add(s[i]);
        }
        return list;
    }
}
