/*
 * Runs the built game in its own process with a play script and judges it by its pictures, exit
 * code and output. The first test plays one script twice, compares the button label's white pixels
 * before and after a click, and then compares the two runs byte for byte. The second gives a
 * broken script and expects a refusal before the display is needed. Both work in a temporary
 * folder that they delete at the end.
 */
using Tarnwick.Desktop.Showcase;
using Xunit;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Tests;

/// <summary>The game run with --play: a script clicks the showcase button in the window and takes pictures.</summary>
public class PlayRunTests
{
    /// <summary>
    /// Counts the pixels whose three channels are all above 200 in a rectangle measured from the
    /// top left; x1 and y1 lie just outside it. The size is checked first because the callers'
    /// coordinates are meant for a 1280 by 720 picture.
    /// </summary>
    private static int WhitePixels(string path, int x0, int y0, int x1, int y1)
    {
        var image = RL.Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width == 1280 && image.Height == 720, "picture size " + image.Width + "x" + image.Height);
            int n = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = RL.Raylib.GetImageColor(image, x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
            return n;
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_script_clicks_through_the_input_mapping_and_replays_to_the_same_pictures()
    {
        VirtualScreen.Ensure();
        string dir = GameProcess.TempDir("tw-play");
        try
        {
            // The layout measures y from the bottom, while the script's point command and the
            // picture's rows count from the top, so y is taken from 720.
            var (bx, by) = ((int)ShowcaseScene.Layout.ButtonCenter.X, 720 - (int)ShowcaseScene.Layout.ButtonCenter.Y);
            string script = Path.Combine(dir, "click.play");
            File.WriteAllText(script, $"""
                # the button's label reads "Fire!" until it is clicked
                wait 20
                screenshot {dir}/run/before
                point {bx} {by}
                click
                wait 5
                screenshot {dir}/run/after
                """);
            string[] Run(string name)
            {
                // Each run gets a data folder of its own, so nothing the first run saves can
                // change the second.
                var (code, output) = GameProcess.Run(["--scene", "showcase", "--seed", "1", "--windowed", "--play", script, "--data-dir", Path.Combine(dir, "data-" + name)]);
                Assert.True(code == 0, "exit code " + code + ": " + output);
                string run = Path.Combine(dir, name);
                // The script writes to the same "run" folder both times. Renaming it after each
                // run keeps the first pictures from being overwritten, which would leave the
                // comparison with one set.
                Directory.Move(Path.Combine(dir, "run"), run);
                return [Path.Combine(run, "before.png"), Path.Combine(run, "after.png")];
            }
            var first = Run("first");
            var second = Run("second");

            // "Clicked 1" has more white ink than "Fire!": the click reached the button's listener.
            int before = WhitePixels(first[0], bx - 120, by - 30, bx + 120, by + 30);
            int after = WhitePixels(first[1], bx - 120, by - 30, bx + 120, by + 30);
            // The floor of 50 rules out a label that was not drawn; with 100 white pixels before
            // the click, more than 130 are needed after it.
            Assert.True(before > 50 && after > before * 1.3, $"label ink {before} before the click, {after} after");

            // The same script and seed draw the same frames.
            for (int i = 0; i < 2; i++)
                Assert.True(File.ReadAllBytes(first[i]).AsSpan().SequenceEqual(File.ReadAllBytes(second[i])), "replay differs: " + Path.GetFileName(first[i]));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_bad_script_is_refused_with_its_line_numbers_before_any_window_opens()
    {
        string dir = GameProcess.TempDir("tw-badplay");
        try
        {
            string script = Path.Combine(dir, "bad.play");
            File.WriteAllText(script, "wait 10\njump\nwait 10\nscreenshot a.jpg\n");
            // No display at all: the script is read before the window would open.
            var (code, output) = GameProcess.Run(["--play", script, "--data-dir", dir], new Dictionary<string, string?> { ["DISPLAY"] = null });
            // Exit code 2 marks the refusal; the missing message about the display, checked below,
            // shows that the script was rejected first.
            Assert.Equal(2, code);
            Assert.Contains(script + ":2: unknown command \"jump\"", output);
            Assert.Contains(script + ":4: screenshots are PNG files", output);
            Assert.DoesNotContain("cannot open the display", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
