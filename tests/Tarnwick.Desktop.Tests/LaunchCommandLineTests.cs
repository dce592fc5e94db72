/*
 * Checks how command lines become launch options: defaults, a line with many options at once,
 * refused lines, the help text and the choice of the first scene. Parse returns a result with
 * ShouldRun, an exit code, errors and options, and prints to the writers it is given. Two tests go
 * past the parser: one looks up the scenes named in the help among those the host registers, the
 * other asks the host which scene a set of options opens.
 */
using Tarnwick.Desktop.Launch;
using Xunit;

namespace Tarnwick.Desktop.Tests;

public class LaunchCommandLineTests
{
    /// <summary>
    /// Throws away what the parser prints; tests that read the help text call
    /// LaunchCommandLine.Parse with a writer of their own.
    /// </summary>
    private static LaunchParse Parse(params string[] args) => LaunchCommandLine.Parse(args, new StringWriter(), new StringWriter());

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var r = Parse();
        Assert.True(r.ShouldRun);
        var o = r.Options!;
        Assert.Null(o.Scene);
        Assert.Null(o.Quality); // the saved setting decides
        Assert.Equal(1280, o.Width);
        Assert.Equal(720, o.Height);
        Assert.False(o.IsScreenshotRun);
        Assert.False(o.Autoplay);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var r = Parse("--scene", "showcase", "--level", "7", "--mode", "tdm", "--seed", "42", "--data-dir", "/tmp/x",
            "--windowed", "--width", "800", "--height", "600", "--screenshot", "out/shot.png", "--frames", "30", "--quality", "high", "--autoplay");
        // The parser's errors serve as the failure message, so an option it refuses is named in
        // the test output.
        Assert.True(r.ShouldRun, string.Join("; ", r.Errors));
        var o = r.Options!;
        Assert.Equal("showcase", o.Scene);
        Assert.Equal(7, o.Level);
        Assert.Equal(LaunchMode.Tdm, o.Mode);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Windowed);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Rendering.RenderQuality.High, o.Quality);
        Assert.True(o.Autoplay);
    }

    /// <summary>
    /// Each row is one command line that must be refused: an unknown word, a number out of range or
    /// not a number, a missing or empty value, an unknown option. In the row with --play and
    /// --screenshot the two values are well formed, and it is the pair that is refused.
    /// </summary>
    public static TheoryData<string[]> BadLines => new()
    {
        new[] { "--mode", "deathmatch" },
        new[] { "--level", "0" },
        new[] { "--level", "seven" },
        new[] { "--width", "10" },
        new[] { "--frames", "0" },
        new[] { "--screenshot" },
        new[] { "--unknown" },
        new[] { "--play", "" },
        new[] { "--play", "a.play", "--screenshot", "b.png" },
        new[] { "--quality", "ultra" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_lines_are_reported_and_do_not_start_the_game(string[] args)
    {
        var r = Parse(args);
        Assert.False(r.ShouldRun);
        Assert.NotEqual(0, r.ExitCode);
        Assert.NotEmpty(r.Errors);
    }

    [Theory]
    [InlineData("", "--data-dir needs a folder path.")]
    [InlineData("   ", "--data-dir needs a folder path.")]
    [InlineData("a\0b", "--data-dir needs a folder path.")]
    public void A_bad_data_folder_is_refused_in_plain_words(string dir, string message)
    {
        var r = Parse("--data-dir", dir);
        Assert.False(r.ShouldRun);
        // Assert.Single also proves that one bad folder gives exactly one error.
        Assert.Equal(message, Assert.Single(r.Errors));
    }

    [Fact]
    public void A_play_script_makes_a_scripted_run()
    {
        // A play script counts as a scripted run but not as a screenshot run, though a script can
        // take pictures itself.
        var o = Parse("--play", "docs/play/walk.play", "--seed", "3").Options!;
        Assert.Equal("docs/play/walk.play", o.Play);
        Assert.True(o.IsScriptedRun);
        Assert.False(o.IsScreenshotRun);
    }

    [Fact]
    public void Every_scene_the_help_names_is_one_the_game_can_open()
    {
        var output = new StringWriter();
        LaunchCommandLine.Parse(["--help"], output, new StringWriter());
        string help = output.ToString();
        // Cuts out the text from the first "--scene" to the end of that line and takes the words
        // in double quotes as scene names, so the help has to keep its names quoted on that line.
        int at = help.IndexOf("--scene", StringComparison.Ordinal);
        string line = help[at..help.IndexOf('\n', at)];
        var named = System.Text.RegularExpressions.Regex.Matches(line, "\"([^\"]+)\"");
        // Without this check the loop below would pass with nothing to look at if the help changed
        // its form.
        Assert.NotEmpty(named);
        using var tw = Tarnwick.Platform.Testing.TestWorld.Create(1);
        // Registering is enough for Exists; no scene is built here.
        DesktopHost.RegisterScenes(tw.World);
        foreach (System.Text.RegularExpressions.Match m in named)
            Assert.True(tw.World.Scenes.Exists(m.Groups[1].Value), $"help offers \"{m.Groups[1].Value}\", which does not exist");
    }

    [Fact]
    public void Help_prints_and_does_not_start_the_game()
    {
        var output = new StringWriter();
        var r = LaunchCommandLine.Parse(["--help"], output, new StringWriter());
        Assert.False(r.ShouldRun);
        // Help does not start the game either, but unlike a bad line it ends with exit code 0.
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--screenshot", output.ToString());
    }

    /// <summary>
    /// Each row gives the arguments and the scene they open. A level alone opens the scene named
    /// "1" (--level 3 does too, so the name is not the level number), a mode alone changes nothing,
    /// and --scene wins when --level is also given.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "preloading")]
    [InlineData(new[] { "--level", "3" }, "1")]
    [InlineData(new[] { "--mode", "tdm" }, "preloading")]
    [InlineData(new[] { "--scene", "valley" }, "valley")]
    [InlineData(new[] { "--scene", "main_menu", "--level", "2" }, "main_menu")]
    public void A_plain_launch_opens_the_first_scene_and_a_level_goes_straight_to_the_mission(string[] args, string scene)
    {
        var r = LaunchCommandLine.Parse(args, new StringWriter(), new StringWriter());
        Assert.Equal(scene, DesktopHost.FirstSceneName(r.Options!));
    }
}
