using System.Numerics;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.UI;

public class ScreenStackTests
{
    private static readonly UIKit Kit = new(UITheme.BuiltIn());

    /// <summary>
    /// Three screens: a menu (a column of Play, Settings and Quit), the settings (a volume slider over a row of
    /// Music and Reset), and a modal "sure?" (Yes and No) that Reset opens. Settings opens the settings.
    /// </summary>
    private sealed class Fixture
    {
        public ScreenStack Stack = null!;
        public UIScreen Menu = null!, Settings = null!, Confirm = null!;
        public Slider Volume = null!;
        public int Quits, Yes;
    }

    private static Fixture Build(TestWorld tw)
    {
        var f = new Fixture();
        tw.Build(() =>
        {
            var canvas = Kit.Canvas("canvas", 1);
            f.Stack = Kit.Stack(canvas);
            var centre = new Vector2(0.5f, 0.5f);

            f.Menu = Kit.Screen("menu", canvas);
            f.Menu.CanGoBack = false;
            var play = Kit.Button("Play", f.Menu.Object, centre, new Vector2(0, 100), new Vector2(240, 60), "PLAY");
            var settings = Kit.Button("Settings", f.Menu.Object, centre, new Vector2(0, 0), new Vector2(240, 60), "SETTINGS");
            var quit = Kit.Button("Quit", f.Menu.Object, centre, new Vector2(0, -100), new Vector2(240, 60), "QUIT");
            quit.OnClick.AddListener(() => f.Quits++);
            f.Menu.FirstFocus = play;

            f.Settings = Kit.Screen("settings", canvas);
            f.Volume = Kit.Slider("Volume", f.Settings.Object, centre, new Vector2(0, 100), new Vector2(300, 36));
            f.Volume.SetValueWithoutNotify(0.5f);
            Kit.Button("Music", f.Settings.Object, centre, new Vector2(-130, -20), new Vector2(200, 60), "MUSIC");
            var reset = Kit.Button("Reset", f.Settings.Object, centre, new Vector2(130, -20), new Vector2(200, 60), "RESET");

            f.Confirm = Kit.Screen("confirm", canvas, modal: true);
            var yes = Kit.Button("Yes", f.Confirm.Object, centre, new Vector2(-90, 0), new Vector2(160, 60), "YES");
            Kit.Button("No", f.Confirm.Object, centre, new Vector2(90, 0), new Vector2(160, 60), "NO");
            yes.OnClick.AddListener(() => f.Yes++);

            settings.OnClick.AddListener(() => f.Stack.Push(f.Settings));
            reset.OnClick.AddListener(() => f.Stack.Push(f.Confirm));
            f.Stack.Push(f.Menu);
        });
        tw.Step();
        return f;
    }

    private enum Act { Up, Down, Left, Right, Press, Back }

    private static void Do(TestWorld tw, Act act, bool pad)
    {
        var (key, button) = act switch
        {
            Act.Up => (Key.Up, GamepadButton.DpadUp),
            Act.Down => (Key.Down, GamepadButton.DpadDown),
            Act.Left => (Key.Left, GamepadButton.DpadLeft),
            Act.Right => (Key.Right, GamepadButton.DpadRight),
            Act.Press => (Key.Enter, GamepadButton.South),
            _ => (Key.Escape, GamepadButton.East),
        };
        if (pad) tw.Input.SetPadButton(button, true); else tw.Key(key, true);
        tw.Step();
        if (pad) tw.Input.SetPadButton(button, false); else tw.Key(key, false);
        tw.Step();
    }

    private static string Focus(Fixture f) => f.Stack.Focused?.Object.Name ?? "none";

    // Each step: what is done, then the focused control and the top screen.
    private static readonly (Act act, string focus, string top)[] Walk =
    [
        (Act.Down, "Settings", "menu"),
        (Act.Down, "Quit", "menu"),
        (Act.Down, "Quit", "menu"),          // nothing further down: the focus stays
        (Act.Up, "Settings", "menu"),
        (Act.Press, "Volume", "settings"),   // the new screen starts on its first control
        (Act.Right, "Volume", "settings"),   // a slider takes left and right itself
        (Act.Down, "Music", "settings"),     // nearest below, leaning to neither side: the left one comes first
        (Act.Right, "Reset", "settings"),
        (Act.Press, "Yes", "confirm"),       // the modal screen opens over the settings
        (Act.Right, "No", "confirm"),
        (Act.Up, "No", "confirm"),           // the slider under the modal is out of reach
        (Act.Back, "Reset", "settings"),     // back: the focus is where it was
        (Act.Back, "Settings", "menu"),
        (Act.Back, "Settings", "menu"),      // the first screen cannot be left
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_and_focus_go_through_three_screens_with_keys_or_gamepad(bool pad)
    {
        using var tw = TestWorld.Create();
        var f = Build(tw);
        Assert.Equal("Play", Focus(f));
        foreach (var (act, focus, top) in Walk)
        {
            Do(tw, act, pad);
            Assert.True(Focus(f) == focus && f.Stack.Top!.Object.Name == top,
                act + ": expected " + focus + " on " + top + ", got " + Focus(f) + " on " + f.Stack.Top!.Object.Name);
        }
        Assert.Equal(0.6f, f.Volume.Value, 3);
        Assert.Equal(1, f.Stack.Count);
        // Screens under a full screen are hidden; the one under a modal stays in view.
        Assert.False(f.Settings.Object.ActiveSelf);
        Assert.True(f.Stack.Focused!.IsFocused);
    }

    [Fact]
    public void Tab_goes_round_the_controls_in_order_and_shift_tab_back()
    {
        using var tw = TestWorld.Create();
        var f = Build(tw);
        void Tab(bool shift)
        {
            if (shift) tw.Key(Key.LeftShift, true);
            tw.Key(Key.Tab, true).Step();
            tw.Key(Key.Tab, false).Key(Key.LeftShift, false).Step();
        }
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { Tab(false); seen.Add(Focus(f)); }
        Tab(true);
        seen.Add(Focus(f));
        Assert.Equal(["Settings", "Quit", "Play", "Settings", "Play"], seen);
        // A control pressed with the pointer takes the focus; the keys go on from it.
        tw.Tap(new Vector2(640, 360 - 100));
        Assert.Equal("Quit", Focus(f));
        Do(tw, Act.Up, pad: false);
        Assert.Equal("Settings", Focus(f));
        Tab(true);
        Tab(true);
        Assert.Equal("Quit", Focus(f));
        f.Quits = 0;
        // A control that is switched off is skipped.
        f.Menu.Object.Transform.Find("Settings")!.Object.GetComponent<Button>()!.Interactable = false;
        Tab(false);
        Assert.Equal("Play", Focus(f));
        Tab(false);
        Assert.Equal("Quit", Focus(f));
        Do(tw, Act.Press, pad: false);
        Assert.Equal(1, f.Quits);
    }

    [Fact]
    public void A_modal_screen_blocks_the_pointer_from_the_screen_under_it()
    {
        using var tw = TestWorld.Create();
        var f = Build(tw);
        f.Stack.Push(f.Settings);
        f.Stack.Push(f.Confirm);
        tw.Step();
        Assert.True(f.Settings.Object.ActiveInHierarchy);
        float before = f.Volume.Value;
        tw.Tap(new Vector2(640 + 140, 360 + 100)); // on the volume slider, under the backdrop
        Assert.Equal(before, f.Volume.Value);
        tw.Tap(new Vector2(640 - 90, 360)); // on Yes
        Assert.Equal(1, f.Yes);
        // A back listener replaces leaving.
        int backs = 0;
        f.Confirm.OnBack.AddListener(() => backs++);
        Do(tw, Act.Back, pad: true);
        Assert.Equal((1, "confirm"), (backs, f.Stack.Top!.Object.Name));
    }

    [Fact]
    public void A_screen_destroyed_while_on_the_stack_gives_the_screen_under_it_back()
    {
        using var tw = TestWorld.Create();
        var f = Build(tw);
        f.Stack.Push(f.Settings);
        tw.Step();
        SceneObject.Destroy(f.Settings.Object);
        tw.Step(2);
        Assert.Same(f.Menu, f.Stack.Top);
        Assert.True(f.Menu.Object.ActiveSelf);
        Assert.Equal("Play", Focus(f)); // where the menu's focus was when the settings covered it
    }
}
