/*
 * Feeds the input mapper from fake devices and checks what arrives in a headless world's input
 * state: touches, captured mouse look, keys and the gamepad. A test fills the fake's sets and
 * fields by hand, calls the mapper's Update with a window height of 720 and reads the input. Where
 * phases or deltas matter over several frames, the world is stepped after the update. Nothing
 * resets the fake between frames, so a held button or a motion stays in force until the test
 * changes it.
 */
using System.Numerics;
using Tarnwick.Desktop.Input;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Tests;

public class InputMapperTests
{
    /// <summary>Devices driven by the test.</summary>
    private sealed class FakeDevices : IInputDevices
    {
        public readonly HashSet<RL.KeyboardKey> Down = new();
        /// <summary>
        /// Not linked to Down: a test that wants a fresh key press fills both sets itself.
        /// </summary>
        public readonly HashSet<RL.KeyboardKey> Pressed = new();
        public readonly HashSet<RL.MouseButton> Mouse = new();
        public readonly HashSet<RL.GamepadButton> Pad = new();
        public readonly Dictionary<RL.GamepadAxis, float> Axes = new();
        public Vector2 Position, Delta;
        public float WheelValue { get; set; }
        public bool Gamepad, Focused = true;
        public bool IsKeyDown(RL.KeyboardKey key) => Down.Contains(key);
        public bool IsKeyPressed(RL.KeyboardKey key) => Pressed.Contains(key);
        public Vector2 MousePosition => Position;
        public Vector2 MouseDelta => Delta;
        public float Wheel => WheelValue;
        public bool IsMouseDown(RL.MouseButton button) => Mouse.Contains(button);
        public bool GamepadAvailable => Gamepad;
        /// <summary>
        /// An axis the test has not set reads as at rest, which is -1 for a trigger and 0 for a
        /// stick. A plain 0 for a trigger would mean half pulled.
        /// </summary>
        public float GamepadAxis(RL.GamepadAxis axis) => Axes.TryGetValue(axis, out var v) ? v : axis is RL.GamepadAxis.LeftTrigger or RL.GamepadAxis.RightTrigger ? -1f : 0f;
        public bool IsGamepadDown(RL.GamepadButton button) => Pad.Contains(button);
        public bool WindowFocused => Focused;
    }

    /// <summary>
    /// The caller owns the returned world and disposes it; the mapper reads the same fake device
    /// object that the test goes on changing.
    /// </summary>
    private static (TestWorld tw, FakeDevices dev, InputMapper map) Make()
    {
        var tw = TestWorld.Create(3);
        var dev = new FakeDevices();
        return (tw, dev, new InputMapper(dev));
    }

    /// <summary>
    /// Runs one frame: the mapper writes the input, the touches are copied into the list, and then
    /// the world steps. Copying has to come before the step, which moves the input on to the next
    /// frame.
    /// </summary>
    private static void Frame(TestWorld tw, FakeDevices dev, InputMapper map, List<Touch>? seen = null)
    {
        map.Update(tw.World.Input, 720);
        if (seen is not null)
            for (int i = 0; i < tw.World.Input.TouchCount; i++) seen.Add(tw.World.Input.GetTouch(i));
        tw.World.Step(1 / 60f);
    }

    [Fact]
    public void The_left_button_is_finger_zero_through_began_moved_and_ended_with_y_up()
    {
        var (tw, dev, map) = Make();
        using var _ = tw;
        var seen = new List<Touch>();
        dev.Position = new Vector2(100, 20);
        dev.Mouse.Add(RL.MouseButton.Left);
        Frame(tw, dev, map, seen);
        dev.Position = new Vector2(130, 40);
        Frame(tw, dev, map, seen);
        // The pointer has not moved since the last frame, so this one yields Stationary.
        Frame(tw, dev, map, seen);
        dev.Mouse.Clear();
        Frame(tw, dev, map, seen);
        // With the button already up, this frame must add no touch: five frames give four phases.
        Frame(tw, dev, map, seen);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, seen.ConvertAll(t => t.Phase));
        Assert.All(seen, t => Assert.Equal(InputMapper.MouseFinger, t.FingerId));
        Assert.Equal(new Vector2(100, 700), seen[0].Position); // window y 20 from the top is 700 from the bottom
        // The pointer went from 100 to 130 across and from 720 - 20 = 700 to 720 - 40 = 680 in
        // height, which makes (30, -20).
        Assert.Equal(new Vector2(30, -20), seen[1].DeltaPosition);
    }

    [Fact]
    public void While_captured_the_mouse_looks_instead_of_touching_and_esc_frees_it()
    {
        var (tw, dev, map) = Make();
        using var _ = tw;
        var input = tw.World.Input;
        // Setting the lock is the game's request; the mapper takes it up at its next Update and
        // reports it through Captured and CaptureChanged.
        input.CursorLocked = true;
        dev.Delta = new Vector2(50, 50);
        map.Update(input, 720);
        Assert.True(map.Captured && map.CaptureChanged);
        Assert.Equal(Vector2.Zero, input.MouseDelta); // the first motion after capturing can jump: dropped
        tw.World.Step(1 / 60f);

        // The second captured frame lets motion through with y turned over: 3 down in the window
        // becomes -3.
        dev.Delta = new Vector2(4, 3);
        dev.Mouse.Add(RL.MouseButton.Left);
        map.Update(input, 720);
        Assert.Equal(new Vector2(4, -3), input.MouseDelta);
        Assert.Equal(0, input.TouchCount);
        Assert.True(input.GetMouseButton(Platform.MouseButton.Left)); // fire
        tw.World.Step(1 / 60f);

        dev.Pressed.Add(RL.KeyboardKey.Escape);
        dev.Down.Add(RL.KeyboardKey.Escape);
        map.Update(input, 720);
        Assert.False(input.CursorLocked);
        Assert.False(map.Captured);
        Assert.True(input.GetKey(Key.Escape)); // the game sees its pause key too
        // The device still reports a motion of (4, 3), yet none may reach the game in the frame
        // that frees the cursor.
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }

    [Fact]
    public void Losing_focus_frees_the_cursor()
    {
        var (tw, dev, map) = Make();
        using var _ = tw;
        tw.World.Input.CursorLocked = true;
        // The first update captures the cursor, so the second one has something to give up when
        // the focus is gone.
        map.Update(tw.World.Input, 720);
        Assert.True(map.Captured);
        dev.Focused = false;
        map.Update(tw.World.Input, 720);
        Assert.False(map.Captured);
        Assert.False(tw.World.Input.CursorLocked);
    }

    /// <summary>
    /// Pairs of a raylib key and the engine key it must arrive as. The keypad 3 is expected as
    /// Alpha3, a digit key.
    /// </summary>
    public static TheoryData<RL.KeyboardKey, Key> KeyCases => new()
    {
        { RL.KeyboardKey.W, Key.W }, { RL.KeyboardKey.Space, Key.Space }, { RL.KeyboardKey.C, Key.C },
        { RL.KeyboardKey.LeftShift, Key.LeftShift }, { RL.KeyboardKey.R, Key.R }, { RL.KeyboardKey.Nine, Key.Alpha9 },
        { RL.KeyboardKey.Kp3, Key.Alpha3 }, { RL.KeyboardKey.G, Key.G }, { RL.KeyboardKey.M, Key.M }, { RL.KeyboardKey.B, Key.B },
        { RL.KeyboardKey.Q, Key.Q }, { RL.KeyboardKey.E, Key.E },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keyboard_keys_drive_the_game_keys(RL.KeyboardKey from, Key to)
    {
        var (tw, dev, map) = Make();
        using var _ = tw;
        dev.Down.Add(from);
        map.Update(tw.World.Input, 720);
        Assert.True(tw.World.Input.GetKey(to));
        // A single update from an empty state has to give both the held state and the press of
        // that frame.
        Assert.True(tw.World.Input.GetKeyDown(to));
    }

    [Fact]
    public void The_gamepad_arrives_as_buttons_sticks_and_triggers_without_pressing_keys()
    {
        var (tw, dev, map) = Make();
        using var _ = tw;
        var input = tw.World.Input;
        dev.Gamepad = true;
        dev.Pad.Add(RL.GamepadButton.RightFaceDown);   // A
        dev.Pad.Add(RL.GamepadButton.LeftFaceDown);    // d-pad down
        dev.Axes[RL.GamepadAxis.RightTrigger] = 1f;   // fully pulled
        dev.Axes[RL.GamepadAxis.LeftY] = -1f;         // stick forward (raylib: up is negative)
        dev.Axes[RL.GamepadAxis.RightX] = 0.1f;       // inside the dead zone
        // One update is enough for the checks below. The triggers go from raylib's -1 to 1 onto 0
        // to 1: the right one at 1 reads 1, the left one, not set and so at -1, reads 0.
        map.Update(input, 720);
        Assert.True(input.GamepadConnected);
        Assert.True(input.GetPadButton(Platform.GamepadButton.South));
        Assert.True(input.GetPadButton(Platform.GamepadButton.DpadDown));
        Assert.Equal(1f, input.RightTrigger, 3);
        Assert.Equal(0f, input.LeftTrigger, 3);       // at rest
        Assert.Equal(1f, input.GetAxis("Vertical"), 3);
        Assert.Equal(Vector2.Zero, input.RightStick);
        // The game binds pad and keys itself: no key or mouse button is pressed for it, no touch made.
        for (var k = Key.A; k < Key.Count; k++) Assert.False(input.GetKey(k), k.ToString());
        Assert.False(input.GetMouseButton(Platform.MouseButton.Left));
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// The length is compared to two decimals. An input of 0.1 falls inside the zone and gives 0,
    /// and 1 stays 1; 0.59 gives 0.5 because the range beyond the zone is stretched to start from
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.59f, 0f, 0.5f)]
    public void The_stick_dead_zone_is_radial_and_rescaled(float x, float y, float expectedLength)
    {
        Assert.Equal(expectedLength, InputMapper.DeadZone(new Vector2(x, y)).Length(), 2);
    }
}
