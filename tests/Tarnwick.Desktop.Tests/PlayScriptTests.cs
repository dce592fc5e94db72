/*
 * Covers play scripts at two levels. The parsing tests turn text into steps, or into errors that
 * carry a line number, and compare them with what is expected. The replay tests run a parsed
 * script through scripted devices and the real input mapper into a headless world and note what
 * the game would see in each frame. There a wait or a screenshot takes up frames, while key,
 * pointer and wheel commands take effect in the frame that follows them in the script.
 */
using System.Numerics;
using Tarnwick.Desktop.Input;
using Tarnwick.Desktop.Launch;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Tests;

/// <summary>Play scripts: what each line means, which lines are refused, and a replay through the input mapping.</summary>
public class PlayScriptTests
{
    /// <summary>
    /// Parses a single line that must be good and must give exactly one step; the parser's errors
    /// become the failure message.
    /// </summary>
    private static PlayStep One(string line)
    {
        var (script, errors) = PlayScript.Parse(line);
        Assert.True(script is not null, string.Join("; ", errors));
        return Assert.Single(script.Steps);
    }

    /// <summary>
    /// The number after the operation is the script line, 1 in every row. The rows also fix the
    /// defaults and the leniency: letter case and outer spaces do not matter, click means the left
    /// button, a move without a count takes 1 frame, and .png is added when the name lacks it,
    /// while "a.PNG" stays as written.
    /// </summary>
    public static TheoryData<string, PlayStep> GoodLines => new()
    {
        { "wait 30", new PlayStep(PlayOp.Wait, 1) { Frames = 30 } },
        { "  down w   # forward", new PlayStep(PlayOp.Down, 1) { Key = RL.KeyboardKey.W } },
        { "up LeftShift", new PlayStep(PlayOp.Up, 1) { Key = RL.KeyboardKey.LeftShift } },
        { "tap 3", new PlayStep(PlayOp.Tap, 1) { Key = RL.KeyboardKey.Three } },
        { "tap esc", new PlayStep(PlayOp.Tap, 1) { Key = RL.KeyboardKey.Escape } },
        { "down MouseRight", new PlayStep(PlayOp.Down, 1) { IsMouse = true, Button = RL.MouseButton.Right } },
        { "click", new PlayStep(PlayOp.Tap, 1) { IsMouse = true, Button = RL.MouseButton.Left } },
        { "click middle", new PlayStep(PlayOp.Tap, 1) { IsMouse = true, Button = RL.MouseButton.Middle } },
        { "move -40 12.5 10", new PlayStep(PlayOp.Move, 1) { X = -40, Y = 12.5f, Frames = 10 } },
        { "move 5 0", new PlayStep(PlayOp.Move, 1) { X = 5, Frames = 1 } },
        { "point 640 360", new PlayStep(PlayOp.Point, 1) { X = 640, Y = 360 } },
        { "wheel -1", new PlayStep(PlayOp.Wheel, 1) { X = -1 } },
        { "screenshot shots/fire", new PlayStep(PlayOp.Screenshot, 1) { Path = "shots/fire.png" } },
        { "SCREENSHOT a.PNG", new PlayStep(PlayOp.Screenshot, 1) { Path = "a.PNG" } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Each_command_reads_as_documented(string line, PlayStep expected) => Assert.Equal(expected, One(line));

    /// <summary>
    /// The second value is a part of the expected message. Numbers are checked for form and range,
    /// so NaN, Infinity and 1e9 are refused as well, and "down 12" fails because 12 names no key,
    /// although a single digit such as 3 does.
    /// </summary>
    [Theory]
    [InlineData("jump", "unknown command")]
    [InlineData("wait", "wait takes one number")]
    [InlineData("wait 0", "from 1 to")]
    [InlineData("wait -5", "from 1 to")]
    [InlineData("wait 2.5", "whole number")]
    [InlineData("wait 99999999999", "from 1 to")]
    [InlineData("down", "one key")]
    [InlineData("down Kp9x", "not a key the game reads")]
    [InlineData("down F13", "not a key the game reads")]
    [InlineData("down 12", "not a key the game reads")]
    [InlineData("click both", "not a mouse button")]
    [InlineData("move 1", "move takes")]
    [InlineData("move NaN 0", "two numbers")]
    [InlineData("move 1e9 0", "two numbers")]
    [InlineData("move 1 1 0", "1 to")]
    [InlineData("point -1 5", "pixel positions")]
    [InlineData("wheel Infinity", "wheel takes")]
    [InlineData("screenshot a.jpg", "PNG files")]
    [InlineData("screenshot", "one file name")]
    [InlineData("screenshot my shot", "one file name")]
    public void A_bad_line_is_refused_with_its_line_number(string line, string reason)
    {
        // The bad line is the fourth: the comment and the blank line before it give no steps but
        // still count as lines, so the error must say 4.
        var (script, errors) = PlayScript.Parse("# a comment\n\nwait 1\n" + line + "\nwait 1\n", "t.play");
        Assert.Null(script);
        var e = Assert.Single(errors);
        Assert.StartsWith("t.play:4: ", e);
        Assert.Contains(reason, e);
    }

    [Fact]
    public void Every_bad_line_is_reported_at_once()
    {
        // Windows line ends must neither spoil the good second line nor shift the count. With no
        // name passed in, the errors are headed "play script".
        var (script, errors) = PlayScript.Parse("wait x\r\ndown W\r\nfly\r\n");
        Assert.Null(script);
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("play script:1: ", errors[0]);
        Assert.StartsWith("play script:3: ", errors[1]);
    }

    [Fact]
    public void A_missing_file_is_an_error_not_an_exception()
    {
        // The new GUID in the name makes sure that no such file exists.
        var (script, errors) = PlayScript.Load(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".play"));
        Assert.Null(script);
        Assert.Contains("cannot read the play script", Assert.Single(errors));
    }

    /// <summary>Replays a script through the real input mapping into a headless world, one frame at a time.</summary>
    private static List<T> Replay<T>(string text, Func<InputState, ScriptedDevices, T> observe, bool captured = false)
    {
        var (script, errors) = PlayScript.Parse(text);
        Assert.True(script is not null, string.Join("; ", errors));
        using var tw = TestWorld.Create(3);
        var dev = new ScriptedDevices(script, new Vector2(640, 360));
        var map = new InputMapper(dev);
        var input = tw.World.Input;
        var seen = new List<T>();
        // BeginFrame moves the script on and returns false once it is over. It has to run before
        // the mapper, which reads the devices for this frame.
        while (dev.BeginFrame())
        {
            // Set again in every frame, so the capture asked for holds through the whole replay.
            input.CursorLocked = captured;
            map.Update(input, 720);
            // Observed after the mapping and before the step, while the input still belongs to
            // this frame.
            seen.Add(observe(input, dev));
            tw.World.Step(DesktopHost.FixedFrameStep);
            // Turns a script that does not end into a failed test instead of an endless loop.
            Assert.True(seen.Count < 1000, "the script never ended");
        }
        return seen;
    }

    [Fact]
    public void Keys_clicks_and_screenshots_land_on_their_frames_and_the_script_ends_after_its_last_line()
    {
        // Frames 0 to 2 are the first wait, with W down. The release of W, the tap, the point and
        // the click take no frames of their own and land on frame 3, the first of the second wait.
        // Picture "a" takes frame 5; the press of E follows it and so shows in frame 6, with
        // picture "b".
        var frames = Replay("down W\nwait 3\nup W\ntap Escape\npoint 100 20\nclick\nwait 2\nscreenshot a\ndown E\nscreenshot b",
            (s, d) => (w: s.GetKey(Key.W), e: s.GetKey(Key.E), esc: s.GetKeyDown(Key.Escape), touch: s.TouchCount > 0 ? s.GetTouch(0).Phase : (TouchPhase?)null,
                       pos: s.MousePosition, shot: d.Screenshot));
        Assert.Equal(7, frames.Count); // 3 + 2 waited frames, then one frame for each picture
        Assert.Equal(new[] { true, true, true, false, false, false, false }, frames.ConvertAll(f => f.w));
        Assert.Equal(new[] { false, false, false, true, false, false, false }, frames.ConvertAll(f => f.esc));
        // A free pointer's click is finger 0, at the pointer, y measured from the bottom.
        Assert.Equal(TouchPhase.Began, frames[3].touch);
        // A click presses in one frame and releases in the next, so the touch begins in frame 3,
        // ends in frame 4 and is gone in frame 5.
        Assert.Equal(TouchPhase.Ended, frames[4].touch);
        Assert.Null(frames[5].touch);
        Assert.Equal(new Vector2(100, 700), frames[3].pos);
        // A picture shows what came before it: the key pressed after "a" is down only in "b".
        Assert.Equal(new string?[] { null, null, null, null, null, "a.png", "b.png" }, frames.ConvertAll(f => f.shot));
        Assert.Equal(new[] { false, false, false, false, false, false, true }, frames.ConvertAll(f => f.e));
    }

    [Fact]
    public void A_move_is_spread_over_its_frames_and_looks_only_while_the_cursor_is_captured()
    {
        // The first wait uses up frame 0, whose motion is dropped because the capture happens
        // there. The move and the wheel take no frames themselves and start together in frame 1,
        // within the wait of 5, giving 1 + 5 = 6 frames. A move of 30 and -12 over 3 frames is 10
        // and -4 a frame, and turning y over makes it (10, 4).
        var looks = Replay("wait 1\nmove 30 -12 3\nwheel 1\nwait 5", (s, _) => (s.MouseDelta, s.MouseScroll), captured: true);
        Assert.Equal(6, looks.Count);
        Assert.Equal(Vector2.Zero, looks[0].MouseDelta); // the frame the cursor was captured
        for (int i = 1; i <= 3; i++) Assert.Equal(new Vector2(10, 4), looks[i].MouseDelta); // right and up, engine y-up
        Assert.Equal(Vector2.Zero, looks[4].MouseDelta);
        Assert.Equal(new[] { 0f, 1f, 0f, 0f, 0f, 0f }, looks.ConvertAll(l => l.MouseScroll));

        // The same move with a free cursor: it shifts the pointer, but no look motion may reach
        // the game.
        var free = Replay("move 30 -12 3\nwait 3", (s, _) => s.MouseDelta);
        Assert.All(free, d => Assert.Equal(Vector2.Zero, d));
    }

    [Fact]
    public void A_mouse_button_held_while_captured_is_the_fire_button_not_a_touch()
    {
        // The first wait lets the capture take hold before the button goes down. The button is
        // then held in frames 1 and 2 and is up in frame 3, the last of 1 + 2 + 1 = 4 frames.
        var frames = Replay("wait 1\ndown MouseLeft\nwait 2\nup MouseLeft\nwait 1",
            (s, _) => (fire: s.GetMouseButton(Platform.MouseButton.Left), touches: s.TouchCount), captured: true);
        Assert.Equal(new[] { false, true, true, false }, frames.ConvertAll(f => f.fire));
        Assert.All(frames, f => Assert.Equal(0, f.touches));
    }
}
