/*
 * Checks how a JSON theme is validated and what happens to a file with faults in it. The table
 * feeds single faults to UITheme.Parse, which adds its findings to the caller's list. The second
 * test goes through real files and UITheme.LoadOrBuiltIn, where problems end up in the log and the
 * caller gets a theme in either case.
 */
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.UI;

public class ThemeTests
{
    /// <summary>
    /// Channels are counted from 0 in the messages, so the third value is channel 2 and alpha is
    /// channel 3.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        // a theme file, the problem it must be reported with
        { """{ "fonts": { "title": 1e9 } }""", "theme.json: fonts.title: 1000000000 is not within 6…200" },
        { """{ "fonts": { "body": "big" } }""", "theme.json: fonts.body: must be a number" },
        { """{ "spacing": { "gap": -4 } }""", "theme.json: spacing.gap: -4 is not within 0…200" },
        { """{ "colors": { "accent": [1, 0.5] } }""", "theme.json: colors.accent: must be a colour [r, g, b] or [r, g, b, a]" },
        { """{ "colors": { "accent": [1, 0.5, "x"] } }""", "theme.json: colors.accent: channel 2 must be a number" },
        { """{ "colors": { "panel": [0.1, 0.1, 0.1, 1.5] } }""", "theme.json: colors.panel: channel 3 = 1.5 is not within 0…1" },
        { """{ "colors": { "sparkle": [1, 1, 1] } }""", "theme.json: colors.sparkle: unknown entry" },
        { """{ "colours": { "accent": [1, 1, 1] } }""", "theme.json: colours.accent: unknown section" },
        { """{ "fonts": 12 }""", "theme.json: fonts: must be an object" },
        { """[1, 2]""", "theme.json: the document must be an object of sections" },
        { """{ "fonts": { "title": 40, """, "theme.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named_with_file_entry_and_rule(string json, string problem)
    {
        var problems = new List<string>();
        UITheme.Parse(json, "theme.json", problems);
        // One fault must give one entry, with no follow-on complaints about the same value.
        Assert.Single(problems);
        // Only the beginning is compared, which leaves room for further detail after it.
        Assert.StartsWith(problem, problems[0]);
    }

    [Fact]
    public void Every_problem_is_reported_at_once_and_a_faulty_file_gives_the_built_in_theme()
    {
        using var tw = TestWorld.Create();
        string path = Path.Combine(tw.DataDirectory, "theme.json");
        // Title and accent are valid here, while body, text and width are each wrong. The text
        // colour has three channels out of range but counts as one problem, which gives the total
        // of 3 expected below.
        File.WriteAllText(path, """
            { "fonts": { "title": 48, "body": 0 },
              "colors": { "accent": [0, 1, 0], "text": [2, 2, 2] },
              "focus": { "width": "wide" } }
            """);
        var theme = UITheme.LoadOrBuiltIn(path);
        Assert.Equal(UITheme.BuiltIn().TitleSize, theme.TitleSize); // the good entries are not half-applied
        Assert.Equal(UITheme.BuiltIn().Accent, theme.Accent);
        var errors = tw.Logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, e => e.Contains("fonts.body"));
        Assert.Contains(errors, e => e.Contains("colors.text"));
        Assert.Contains(errors, e => e.Contains("focus.width"));
        Assert.Contains(errors, e => e.Contains("3 problem(s)") && e.Contains(path));

        // A good file sets what it names and leaves the rest built in.
        File.WriteAllText(path, """{ "fonts": { "title": 48 }, "colors": { "accent": [0, 1, 0] } }""");
        theme = UITheme.LoadOrBuiltIn(path);
        Assert.Equal(48f, theme.TitleSize);
        Assert.Equal(new Color(0, 1, 0, 1), theme.Accent);
        Assert.Equal(UITheme.BuiltIn().BodySize, theme.BodySize);

        // A path with no file behind it also yields the built-in theme.
        Assert.Equal(UITheme.BuiltIn().TitleSize, UITheme.LoadOrBuiltIn(Path.Combine(tw.DataDirectory, "missing.json")).TitleSize);
    }
}
