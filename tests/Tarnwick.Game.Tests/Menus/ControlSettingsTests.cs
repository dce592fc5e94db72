/*
 * Checks how key bindings, mouse, gamepad and display settings are stored, validated on reading
 * and felt in the player's input. Changes go through the current PlayerSettings, and the Read
 * helper then feeds one frame of keys to an InputControl so that its fields can be compared. Tests
 * of damaged or persisted values instead call PlayerSettings.Read, which builds the settings from
 * what SaveStore holds. A bad saved value falls back to its default, whereas a refused change
 * leaves the present value alone.
 */
using System.Numerics;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Menus.Settings;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

public class ControlSettingsTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(51);

    public void Dispose() => _tw.Dispose();

    private InputControl Control() => _tw.Build(() => new SceneObject("player").AddComponent<InputControl>());

    /// <summary>
    /// Looked up again on each use, so a test relies on Current giving back the settings it changed
    /// a line earlier.
    /// </summary>
    private PlayerSettings Settings => _tw.Build(() => PlayerSettings.Current);

    // One frame of input read by the player's input component: keys held (pressed this frame, nothing before).
    private InputControl Read(InputControl c, params Key[] held)
    {
        _tw.World.MakeCurrent();
        // Releases the keys left down by an earlier call, so that after Read(c, Key.I) a call with
        // Key.W has W alone held and a key counts as newly pressed.
        for (int k = 1; k < (int)Key.Count; k++) _tw.Input.SetKey((Key)k, false);
        foreach (var k in held) _tw.Input.SetKey(k, true);
        c.Read(_tw.World);
        return c;
    }

    [Fact]
    public void A_rebound_action_answers_its_new_key_and_not_its_old_one()
    {
        var c = Control();
        Assert.Equal(BindRefusal.None, Settings.Keys.Bind(GameAction.Forward, 0, Key.I));
        Assert.Equal(1f, Read(c, Key.I).moveY);
        Assert.Equal(0f, Read(c, Key.W).moveY);
        Assert.Equal(1f, Read(c, Key.Up).moveY); // the second key still works
        Settings.Keys.Bind(GameAction.Reload, 1, Key.P);
        Assert.True(Read(c, Key.P).reloadPress);
        Assert.True(Read(c, Key.R).reloadPress);
    }

    [Fact]
    public void Two_actions_on_one_key_are_named_as_a_conflict_until_one_moves()
    {
        var keys = Settings.Keys;
        var c = Control();
        keys.Bind(GameAction.Forward, 0, Key.E);
        var found = new List<(GameAction, int)>();
        keys.ConflictsOf(GameAction.Forward, 0, found);
        Assert.Equal([(GameAction.NextWeapon, 0)], found);
        // A conflict is seen from both sides, though only Forward was rebound.
        Assert.True(keys.HasConflict(GameAction.NextWeapon, 0));
        Read(c, Key.E);
        Assert.Equal((1f, true), (c.moveY, c.selectNextPress)); // both still work: the player decides
        keys.Bind(GameAction.NextWeapon, 0, Key.O);
        Assert.False(keys.HasConflict(GameAction.Forward, 0));
        Assert.False(keys.HasConflict(GameAction.NextWeapon, 0));
        // The list still holds the entry found above, so the empty result also shows that
        // ConflictsOf clears it before filling.
        keys.ConflictsOf(GameAction.Jump, 1, found); // an empty slot conflicts with nothing
        Assert.Empty(found);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F11)]
    [InlineData(Key.Tab)]
    [InlineData(Key.Alpha1)]
    [InlineData(Key.Alpha9)]
    public void Keys_kept_for_the_game_cannot_be_bound(Key key)
    {
        var keys = Settings.Keys;
        Assert.Equal(BindRefusal.Reserved, keys.Bind(GameAction.Jump, 0, key));
        Assert.Equal(Key.Space, keys.Get(GameAction.Jump, 0));
        // A refused binding must leave no trace in the store either, or the reserved key would
        // come back on the next read.
        Assert.False(SaveStore.HasKey(KeyBindings.SaveKeyFor(GameAction.Jump, 0)));
    }

    /// <summary>
    /// An empty name is a slot left unbound on purpose, so it gives no warning. "5", "W, A" and
    /// "Count" are there because .NET's enum parsing accepts numbers, comma lists and any member
    /// name, so parsing alone would let them through. "Escape" is a real key but a reserved one.
    /// </summary>
    public static TheoryData<string, Key, bool> SavedNames() => new()
    {
        { "I", Key.I, false },
        { "", Key.None, false },
        { "Banana", Key.W, true },
        { "5", Key.W, true },
        { "Escape", Key.W, true },
        { "W, A", Key.W, true },
        { "Count", Key.W, true },
    };

    [Theory]
    [MemberData(nameof(SavedNames))]
    public void A_saved_binding_is_read_back_and_a_damaged_one_gives_the_default(string saved, Key read, bool warned)
    {
        SaveStore.SetString(KeyBindings.SaveKeyFor(GameAction.Forward, 0), saved);
        var p = _tw.Build(PlayerSettings.Read);
        Assert.Equal(read, p.Keys.Get(GameAction.Forward, 0));
        // The warning names the saved entry, where slots count from 1: slot 0 of Forward is
        // "bind_forward_1".
        Assert.Equal(warned, _tw.Logged.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("bind_forward_1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bindings_survive_a_restart_and_reset_puts_the_defaults_back()
    {
        Settings.Keys.Bind(GameAction.Crouch, 0, Key.LeftControl);
        // Unbinding has to be saved as a choice of its own; treated as missing, it would come back
        // as the default RightShift.
        Settings.Keys.Bind(GameAction.Sprint, 1, Key.None);
        _tw.ReopenStore();
        var p = _tw.Build(PlayerSettings.Read);
        Assert.Equal((Key.LeftControl, Key.None), (p.Keys.Get(GameAction.Crouch, 0), p.Keys.Get(GameAction.Sprint, 1)));
        p.Keys.ResetAll();
        Assert.Equal((Key.C, Key.RightShift), (p.Keys.Get(GameAction.Crouch, 0), p.Keys.Get(GameAction.Sprint, 1)));
        // Reset removes the saved entry instead of writing the default into it.
        Assert.False(SaveStore.HasKey(KeyBindings.SaveKeyFor(GameAction.Crouch, 0)));
    }

    /// <summary>
    /// A movement of 10 at sensitivity 1 turns by 0.5, which is 0.05 per unit; at 0.5 it turns by
    /// 0.25. Inversion flips the vertical axis only.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f, 0.5f)]
    [InlineData(2f, false, 1f, 1f)]
    [InlineData(0.5f, true, 0.25f, -0.25f)]
    public void Mouse_look_follows_the_saved_sensitivity_and_inversion(float sensitivity, bool invert, float lookX, float lookY)
    {
        Settings.SetMouseSensitivity(sensitivity);
        Settings.SetInvertMouse(invert);
        var c = Control();
        Read(c); // the first frame after the capture is dropped
        _tw.Input.MouseDelta = new Vector2(10f, 10f);
        Read(c);
        Assert.Equal((lookX, lookY), (c.lookX, c.lookY));
    }

    [Fact]
    public void A_switched_off_gamepad_neither_moves_nor_turns_the_player()
    {
        var c = Control();
        _tw.Input.LeftStick = new Vector2(0, 1);
        _tw.Input.RightStick = new Vector2(1, 0);
        Settings.SetInvertPad(true);
        _tw.Input.RightStick = new Vector2(0, 1);
        // Tuple items are evaluated from left to right, so Read has run before c.lookY is taken.
        Assert.Equal((1f, -2.5f), (Read(c).moveY, c.lookY));
        Settings.SetPadEnabled(false);
        // Both sticks are still pushed, so the zeros can come only from the switch.
        Assert.Equal((0f, 0f), (Read(c).moveY, c.lookY));
    }

    /// <summary>
    /// Unlike volumes, these are not clamped to the nearest limit: a field of view of 500 reads as
    /// the default, not as the maximum.
    /// </summary>
    public static TheoryData<string, float, string> DamagedSettings() => new()
    {
        { SaveKeys.fov, 500f, "fov" },
        { SaveKeys.fov, float.NaN, "fov" },
        { SaveKeys.mouse_sensitivity, -1f, "mouse" },
        { SaveKeys.pad_deadzone, float.PositiveInfinity, "deadzone" },
    };

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void A_saved_setting_out_of_range_reads_as_its_default(string key, float saved, string which)
    {
        SaveStore.SetFloat(key, saved);
        // These three are damaged in every row, so each value must fall back by itself whatever
        // happens to the others.
        SaveStore.SetInt(SaveKeys.window_mode, 9);
        SaveStore.SetInt(SaveKeys.quality, -1);
        SaveStore.SetString(SaveKeys.resolution, "99999x1");
        var p = _tw.Build(PlayerSettings.Read);
        float value = which switch { "fov" => p.FieldOfView, "mouse" => p.MouseSensitivity, _ => p.PadDeadZone };
        float fallback = which switch { "fov" => PlayerSettings.DefaultFov, "mouse" => 1f, _ => PlayerSettings.DefaultDeadZone };
        Assert.Equal(fallback, value);
        Assert.Equal((WindowMode.Windowed, PlayerSettings.QualityHigh, 1280, 720), (p.WindowMode, p.Quality, p.WindowWidth, p.WindowHeight));
    }

    [Fact]
    public void Window_and_quality_changes_are_saved_and_tell_the_desktop()
    {
        var p = Settings;
        int v = p.DisplayVersion;
        p.SetWindowMode(WindowMode.Borderless);
        p.SetResolution(1600, 900);
        p.SetQuality(PlayerSettings.QualityLow);
        p.SetResolution(10, 10); // refused
        // Four calls were made but the 10 by 10 size was refused, so the version rises by three
        // and the store keeps 1600x900.
        Assert.Equal(v + 3, p.DisplayVersion);
        Assert.Equal((2, "1600x900", 0), (SaveStore.GetInt(SaveKeys.window_mode), SaveStore.GetString(SaveKeys.resolution), SaveStore.GetInt(SaveKeys.quality)));
    }
}
