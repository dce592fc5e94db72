/*
 * Lays out short labels with the real font and compares the resulting lines, size and extents.
 * WithText makes a temporary label on the window thread, hands it to the test body and removes it
 * again; Lines turns a layout into one string for comparison. Box widths are measured from the
 * font itself, so the expected breaks do not depend on exact glyph sizes.
 */
using Tarnwick.Desktop.Text;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Desktop.Tests;

/// <summary>Line breaking and fitting of labels (the font atlas needs the window's GL context).</summary>
[Collection("window")]
public sealed class TextLayoutWindowTests(WindowSession session)
{
    /// <summary>
    /// Joins the lines with a bar, so each break shows in the expected string; test texts must not
    /// contain a bar themselves.
    /// </summary>
    private static string Lines(Ui.TextLayout layout)
    {
        var parts = new List<string>();
        for (int i = 0; i < layout.LineCount; i++) parts.Add(Codepoints.ToString(new List<int>(layout.Line(i).ToArray())));
        return string.Join("|", parts);
    }

    private T WithText<T>(Func<DesktopHost, Platform.Text, T> body) => session.Run(host =>
    {
        host.World.MakeCurrent();
        SceneObject o;
        Platform.Text t;
        using (host.World.BeginBuild())
        {
            o = new SceneObject("Layout Probe");
            t = o.AddComponent<Platform.Text>();
        }
        // The window is shared, so the probe is destroyed even when the body throws, and a frame
        // runs afterwards without it.
        try { return body(host, t); }
        finally { SceneObject.Destroy(o); host.Frame(DesktopHost.FixedFrameStep); }
    });

    [WindowFact]
    public void Words_wrap_at_spaces_and_newlines_start_new_lines()
    {
        var lines = WithText((host, t) =>
        {
            // The wider of the two expected lines plus 4 units: both fit, but a third word does
            // not.
            float width = MathF.Max(host.Font.Measure(Codepoints.From("alpha beta").ToArray(), 24),
                host.Font.Measure(Codepoints.From("gamma delta").ToArray(), 24)) + 4;
            t.Content = "alpha beta gamma delta\nepsilon";
            return Lines(host.Painter.LayoutFor(t, 24, width, 500));
        });
        Assert.Equal("alpha beta|gamma delta|epsilon", lines);
    }

    [WindowFact]
    public void A_word_longer_than_the_line_is_broken_inside_and_nothing_is_lost()
    {
        var lines = WithText((host, t) =>
        {
            // Room for five letters and one unit more, so twelve letters split 5, 5 and 2.
            float width = host.Font.Measure(Codepoints.From("mmmmm").ToArray(), 24) + 1;
            t.Content = "mmmmmmmmmmmm";
            return Lines(host.Painter.LayoutFor(t, 24, width, 500));
        });
        Assert.Equal("mmmmm|mmmmm|mm", lines);
    }

    [WindowFact]
    public void Best_fit_shrinks_the_text_until_it_fits_its_box()
    {
        var (size, height, width, widest) = WithText((host, t) =>
        {
            t.Content = "A rather long sentence that cannot fit at this size";
            t.BestFit = true;
            var layout = host.Painter.LayoutFor(t, 48, 300, 60);
            float w = 0;
            for (int i = 0; i < layout.LineCount; i++) w = MathF.Max(w, layout.LineWidth[i]);
            // Size is the font size the layout settled on, which may be below the 48 asked for.
            return (layout.Size, layout.Height(host.Font), 300f, w);
        });
        Assert.True(size < 48, "not shrunk: " + size);
        Assert.True(height <= 60.5f && widest <= width + 0.5f, $"size {size}: {widest}x{height} does not fit 300x60");
    }

    [WindowFact]
    public void Right_to_left_labels_are_shaped_and_reversed_per_line()
    {
        var lines = WithText((host, t) =>
        {
            // Lam and alef join into the single ligature U+FEFB, and the lone meem becomes U+FEE1.
            // Reversing the line then puts the meem first.
            t.Content = "\u0644\u0627 \u0645";
            t.RightToLeft = true;
            return Lines(host.Painter.LayoutFor(t, 24, 1000, 100));
        });
        Assert.Equal("\uFEE1 \uFEFB", lines);
    }
}
