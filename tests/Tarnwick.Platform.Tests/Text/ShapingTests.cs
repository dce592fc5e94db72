
/*
 * Checks text preparation against fixed expectations: ArabicShaper replaces letters by their
 * joined forms, BidiOrder.ToVisual reorders code points for drawing, and BidiOrder.Display does
 * both in that order. Arabic and Hebrew are written as escapes or hex code points, since an editor
 * would itself join and reorder the letters and hide the difference being tested.
 */
using Xunit;

namespace Tarnwick.Platform.Tests.Text;

public class ArabicShaperTests
{
    private static string Hex(string s)
    {
        var parts = new List<string>();
        foreach (var c in Codepoints.From(s)) parts.Add(c.ToString("X4"));
        return string.Join(" ", parts);
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        // text, expected presentation forms (logical order), what it shows
        { "\u0628", "FE8F", "a lone letter is isolated" },
        { "\u0628\u0628\u0628", "FE91 FE92 FE90", "initial, medial, final" },
        { "\u0627\u0628", "FE8D FE8F", "alef never joins forward, so beh after it is isolated" },
        { "\u0628\u0627", "FE91 FE8E", "beh joins the alef after it; alef takes its final form" },
        { "\u0644\u0627", "FEFB", "lam-alef becomes one isolated ligature" },
        { "\u0628\u0644\u0627", "FE91 FEFC", "lam-alef after a joining letter is final" },
        { "\u0644\u0623", "FEF7", "lam with hamza-alef ligature" },
        { "\u0628\u064E\u0628", "FE91 064E FE90", "a vowel mark between letters does not break the join" },
        { "\u0621\u0628", "FE80 FE8F", "hamza never joins" },
        { "\u0628 \u0628", "FE8F 0020 FE8F", "a space breaks the join" },
        { "abc", "0061 0062 0063", "Latin passes through" },
        { "\uFE91\uFE90", "FE91 FE90", "already shaped text is left alone" },
        { "\u0645\u0631\u062D\u0628\u0627", "FEE3 FEAE FEA3 FE92 FE8E", "marhaba" },
        { "\u067E\u0627", "FB58 FE8E", "Persian peh joins like beh" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_letters_into_their_contextual_forms(string text, string expected, string because)
    {
        // Assert.True is used so that the failure message can carry the reason for the case beside
        // the forms that came out.
        Assert.True(Hex(ArabicShaper.Shape(text)) == expected, $"{because}: got {Hex(ArabicShaper.Shape(text))}");
    }

    [Fact]
    public void Shaping_twice_changes_nothing()
    {
        // Joined forms must pass through unchanged, or text shaped by one caller and shaped again
        // by Display would be altered.
        string once = ArabicShaper.Shape("\u0627\u0644\u0639\u0631\u0628\u064A\u0629");
        Assert.Equal(once, ArabicShaper.Shape(once));
    }
}

public class BidiOrderTests
{
    /// <summary>
    /// A null direction is taken from the text, so a leading Hebrew letter makes the line run from
    /// the right. Latin words and numbers keep their inner order and only change place. In the
    /// bracket row the four characters are reversed and each bracket is mirrored too, so an opening
    /// bracket still stands on the left.
    /// </summary>
    public static TheoryData<string, bool?, string> Cases => new()
    {
        // logical text (R = a right-to-left letter stand-in), paragraph direction, visual result
        { "abc def", null, "abc def" },
        { "\u05D0\u05D1\u05D2", null, "\u05D2\u05D1\u05D0" },
        { "\u05D0\u05D1 \u05D2\u05D3", null, "\u05D3\u05D2 \u05D1\u05D0" },
        { "\u05D0\u05D1 abc \u05D2", null, "\u05D2 abc \u05D1\u05D0" },
        { "\u05D0\u05D1 123", null, "123 \u05D1\u05D0" },
        { "abc \u05D0\u05D1 def", null, "abc \u05D1\u05D0 def" },
        { "\u05D0(\u05D1)", null, "(\u05D1)\u05D0" },
        { "abc", true, "abc" },
        { "Level 12", true, "Level 12" },
        { "\u05D0 ", null, " \u05D0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Orders_runs_for_display(string logical, bool? rtl, string visual)
    {
        var cps = Codepoints.From(logical);
        // ToVisual changes the list in place, so cps holds display order from here on.
        BidiOrder.ToVisual(cps, rtl);
        Assert.Equal(visual, Codepoints.ToString(cps));
    }

    /// <summary>
    /// Shaping has to come first because joining depends on a letter's neighbours in logical order;
    /// if reversed first, lam and alef would no longer form their ligature.
    /// </summary>
    [Fact]
    public void Arabic_word_is_shaped_then_drawn_right_to_left()
    {
        // "lam-alef + meem" : shaped logical FEFB FEE1 -> visual reversed
        string shown = BidiOrder.Display("\u0644\u0627 \u0645");
        Assert.Equal("\uFEE1 \uFEFB", shown);
    }

    [Fact]
    public void Numbers_inside_arabic_keep_reading_left_to_right()
    {
        string shown = BidiOrder.Display("\u0645 25");
        Assert.Equal("25 \uFEE1", shown);
    }
}

public class GameTextTests
{
    [Fact]
    public void Text_handed_out_by_game_code_is_shaped_and_plain_text_is_not_copied()
    {
        // What a language table returns for Arabic: joined presentation forms, still in logical order,
        // so the painter only has to break and order lines.
        Assert.Equal("\uFEE3\uFEAE\uFEA3\uFE92\uFE8E 5", ArabicShaper.Shape("\u0645\u0631\u062D\u0628\u0627 5"));
        const string latin = "LEVEL 5";
        // Assert.Same compares references: text with nothing to shape must come back as the very
        // same string.
        Assert.Same(latin, ArabicShaper.Shape(latin));
        Assert.Equal("", ArabicShaper.Shape(null!));
    }
}
