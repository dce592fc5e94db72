/*
 * Drives the settings screen through simulated key taps and button presses in a headless test
 * world, then checks the results on the screen, the screen stack, the saved settings and the audio
 * groups. xUnit creates a new instance of the class for each test, so the constructor loads a
 * fresh scene and Dispose tears its world down. Work that touches scene objects mostly goes
 * through the world's Build call, and time moves on only when a test steps the world.
 */
using Tarnwick.Game.Menus;
using Tarnwick.Game.Menus.Language;
using Tarnwick.Game.Menus.Settings;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

/// <summary>The settings screen in the scene that shows it: opening, pages, binding keys, switches, language.</summary>
public class SettingsScreenTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(61);
    private readonly SettingsScreen _screen;
    private readonly ScreenStack _stack;

    /// <summary>
    /// The scene must be loaded and stepped before the lookups, because both fields come from
    /// searching the live scene. Two steps let the scene settle with the settings screen already
    /// open.
    /// </summary>
    public SettingsScreenTests()
    {
        _tw.LoadScene(SettingsScene.Name, SettingsScene.Build);
        _tw.Step(2);
        _screen = _tw.Build(() => Scene.FindObjectOfType<SettingsScreen>()!);
        _stack = _tw.Build(() => Scene.FindObjectOfType<ScreenStack>()!);
    }

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// Holds the key for one step and releases it in the next, so the game sees a full press and a
    /// later tap of the same key counts as a new one.
    /// </summary>
    private void TapKey(Key key)
    {
        _tw.Key(key, true).Step();
        _tw.Key(key, false).Step();
    }

    private void Press(Button b) => _tw.Build(b.Press);

    [Fact]
    public void The_scene_opens_the_settings_on_top_of_its_stack_and_back_leaves_them()
    {
        Assert.Same(_screen.Object.GetComponent<UIScreen>(), _stack.Top);
        // The counter proves that Closed is raised exactly once for one Escape, not merely that it
        // is raised.
        int closed = 0;
        _screen.Closed.AddListener(() => closed++);
        TapKey(Key.Escape);
        Assert.NotSame(_screen.Object.GetComponent<UIScreen>(), _stack.Top);
        Assert.Equal(1, closed);
        // Opened again from the same stack it is the same screen, on top again.
        var again = _tw.Build(() => SettingsScreen.Open(_stack, SettingsPage.Display));
        Assert.Same(_screen, again);
        Assert.Equal(SettingsPage.Display, again.Page);
        Assert.Same(_screen.Object.GetComponent<UIScreen>(), _stack.Top);
    }

    [Fact]
    public void A_key_button_binds_the_next_key_pressed_and_shows_the_conflict()
    {
        Press(_screen.Tab(SettingsPage.Keys)!);
        Press(_screen.KeyButton(GameAction.Forward, 0)!);
        Assert.True(_screen.Capturing);
        // E already belongs to Next weapon. The new binding is still stored, and the clash is only
        // reported in the status line.
        TapKey(Key.E);
        Assert.False(_screen.Capturing);
        Assert.Equal(Key.E, _tw.Build(() => PlayerSettings.Current.Keys.Get(GameAction.Forward, 0)));
        Assert.Equal("E is also bound to: Next weapon", _screen.KeyStatus);
    }

    [Fact]
    public void Esc_while_binding_cancels_the_binding_and_keeps_the_screen()
    {
        Press(_screen.Tab(SettingsPage.Keys)!);
        Press(_screen.KeyButton(GameAction.Jump, 0)!);
        // The same key closes the screen when nothing is being bound. During a capture it must be
        // used up by the cancel, so the screen stays on top and Jump keeps Space.
        TapKey(Key.Escape);
        Assert.False(_screen.Capturing);
        Assert.Same(_screen.Object.GetComponent<UIScreen>(), _stack.Top);
        Assert.Equal(Key.Space, _tw.Build(() => PlayerSettings.Current.Keys.Get(GameAction.Jump, 0)));
    }

    /// <summary>
    /// Jump starts on Space. Backspace leaves it with no key, 4 is refused so Space stays, and
    /// Enter is accepted although Use has it too.
    /// </summary>
    [Theory]
    [InlineData(Key.Backspace, Key.None, "No conflicts")]
    [InlineData(Key.Alpha4, Key.Space, "4 is kept for weapons 1–9")]
    [InlineData(Key.Enter, Key.Enter, "Enter is also bound to: Use")]
    public void Backspace_clears_a_kept_key_is_refused_and_Enter_can_be_bound(Key pressed, Key bound, string status)
    {
        Press(_screen.Tab(SettingsPage.Keys)!);
        Press(_screen.KeyButton(GameAction.Jump, 0)!);
        TapKey(pressed);
        Assert.Equal(bound, _tw.Build(() => PlayerSettings.Current.Keys.Get(GameAction.Jump, 0)));
        Assert.Equal(status, _screen.KeyStatus);
        // Backspace and Enter must not also act as menu input while a key is being captured, so
        // the screen has to be on top still.
        Assert.Same(_screen.Object.GetComponent<UIScreen>(), _stack.Top);
    }

    [Fact]
    public void The_music_switch_writes_the_menu_key_and_silences_the_music_group()
    {
        var sw = _tw.Build(() =>
        {
            var all = new List<sprite_switch>();
            // Inactive objects are included so that the switch is found whichever page is showing.
            _screen.Object.GetComponentsInChildren(all, includeInactive: true);
            return all.First(s => s.isMusic).GetComponent<Button>()!;
        });
        Press(sw);
        // The stored "yes" means the music is off: it goes with a volume of 0 and a muted group.
        // Pressing again stores "no" and 1.
        Assert.Equal("yes", SaveStore.GetString(SaveKeys.Music));
        Assert.Equal(0f, SaveStore.GetFloat(SaveKeys.music_value));
        Assert.True(_tw.World.Audio.IsGroupMuted(AudioGroup.Music));
        Assert.False(_tw.World.Audio.IsGroupMuted(AudioGroup.Effects));
        Press(sw);
        Assert.Equal(("no", 1f), (SaveStore.GetString(SaveKeys.Music), SaveStore.GetFloat(SaveKeys.music_value)));
        Assert.False(_tw.World.Audio.IsGroupMuted(AudioGroup.Music));
    }

    [Fact]
    public void Choosing_Arabic_rebuilds_the_screen_in_Arabic_and_mirrored()
    {
        // Signed distance between the tab centres: below zero means Audio lies left of Language.
        // The tabs are fetched anew on each call, so the second measurement uses the tabs present
        // after the rebuild.
        float AudioMinusLanguage() => _tw.Build(() =>
            _screen.Tab(SettingsPage.Audio)!.Object.GetComponent<UIRect>()!.GetCanvasRect().Center.X
            - _screen.Tab(SettingsPage.Language)!.Object.GetComponent<UIRect>()!.GetCanvasRect().Center.X);
        Assert.True(AudioMinusLanguage() < 0f); // English: the first tab on the left
        Press(_screen.Tab(SettingsPage.Language)!);
        var arabic = _tw.Build(() =>
        {
            var all = new List<Button>();
            _screen.Object.GetComponentsInChildren(all, includeInactive: true);
            return all.First(b => b.Object.Name == "Language ar");
        });
        Press(arabic);
        // The rebuild is given two steps before the new tabs and title are read.
        _tw.Step(2);
        Assert.Equal(LanguageCatalog.Arabic, SaveStore.GetInt(SaveKeys.language_selected));
        Assert.Equal(LanguageCatalog.Arabic, SaveStore.GetInt(SaveKeys.SelLang));
        Assert.True(AudioMinusLanguage() > 0f); // mirrored: the first tab on the right
        var title = _tw.Build(() =>
        {
            var texts = new List<Text>();
            _screen.Object.GetComponentsInChildren(texts);
            return texts.First(t => t.Object.Name == "Title" && t.IsActiveAndEnabled);
        });
        // The label holds text already shaped for display, so the expected string must pass
        // through the same shaper before the two are compared.
        Assert.Equal(ArabicShaper.Shape("الإعدادات"), title.Content);
        Assert.True(title.RightToLeft);
        // The rebuild must return to the page the player was on.
        Assert.Equal(SettingsPage.Language, _screen.Page);
    }
}
