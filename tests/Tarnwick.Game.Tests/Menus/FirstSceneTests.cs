using Tarnwick.Game.Content;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

/// <summary>The first scene (consent once, the timed bar) and the road from it into a mission and back.</summary>
public sealed class FirstSceneTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(11);

    public FirstSceneTests()
    {
        _tw.World.MakeCurrent();
        FirstScene.Register(_tw.World);
        _tw.World.Scenes.Register(MainMenuScene.Name, static w => MainMenuScene.Build(w, backdrop: false));
    }

    public void Dispose() => _tw.Dispose();

    private static FirstSceneParts Parts()
    {
        var pre = Scene.FindObjectOfType<preloadingscene>()!;
        return new FirstSceneParts
        {
            Preloading = pre, Bar = pre.loading_panel!.GetComponent<fake_loading>()!, Stack = pre.Stack!,
            Dialog = pre.dialog!.GetComponent<UIScreen>()!,
            Accept = pre.dialog!.Transform.Find("Dialog Panel/Accept")!.Object.GetComponent<Button>()!,
            Decline = pre.dialog!.Transform.Find("Dialog Panel/Decline")!.Object.GetComponent<Button>()!,
        };
    }

    private string Active => _tw.World.Scenes.ActiveName;

    // The mission prepares its ground off the main thread, in real time: frames alone may outrun it on a busy machine.
    private void StepUntilLoaded(string scene, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Active != scene && clock.Elapsed.TotalSeconds < 60)
        {
            _tw.Step();
            Thread.Sleep(1);
        }
        Assert.True(Active == scene, what);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Consent_is_asked_once_and_either_answer_leads_to_the_menu(bool accept, int stored)
    {
        _tw.LoadScene(FirstScene.Name).Step(3);
        var p = Parts();
        Assert.Same(p.Dialog, p.Stack.Top);
        Assert.False(p.Bar.Object.ActiveInHierarchy);
        Assert.Equal(10, SaveStore.GetInt(SaveKeys.total_coins)); // the first-run values are written
        // The question waits: no amount of time passes it.
        _tw.StepSeconds(8f);
        Assert.Equal(FirstScene.Name, Active);
        // Answered with the keyboard: the focus starts on "allow", Tab moves to "no, thanks".
        if (!accept) _tw.Key(Key.Tab, true).Step().Key(Key.Tab, false).Step();
        _tw.Key(Key.Enter, true).Step().Key(Key.Enter, false).Step();
        Assert.Equal(stored, SaveStore.GetInt(SaveKeys.PlayerConsent, -1));
        Assert.True(p.Bar.Object.ActiveInHierarchy);
        _tw.StepUntil(() => Active == MainMenuScene.Name, 600, what: "the main menu");

        // A later start skips the question and goes straight to the bar.
        _tw.LoadScene(FirstScene.Name).Step(3);
        p = Parts();
        Assert.NotSame(p.Dialog, p.Stack.Top);
        Assert.True(p.Bar.Object.ActiveInHierarchy);
        Assert.Equal(stored, SaveStore.GetInt(SaveKeys.PlayerConsent, -1));
    }

    [Fact]
    public void The_bar_fills_in_its_time_and_then_the_menu_is_shown()
    {
        SaveStore.SetInt(SaveKeys.PlayerConsent, 1);
        _tw.LoadScene(FirstScene.Name).Step();
        var p = Parts();
        Assert.Equal(5f, p.Bar.originalTime);
        _tw.StepSeconds(2.5f - 1f / 60f);
        Assert.InRange(p.Bar.buttonToLoad!.FillAmount, 0.45f, 0.55f);
        _tw.StepSeconds(2.4f);
        Assert.Equal(FirstScene.Name, Active);
        _tw.StepSeconds(0.2f);
        Assert.Equal(MainMenuScene.Name, Active);
        Assert.NotNull(Scene.FindObjectOfType<main_menu_1>());
    }

    [Fact]
    public void A_new_player_goes_from_the_first_scene_to_a_level_and_back_to_the_grid_at_the_frontier()
    {
        MissionScene.Register(_tw.World);
        _tw.LoadScene(FirstScene.Name).Step(2);
        Parts().Accept.Press();
        _tw.StepUntil(() => Active == MainMenuScene.Name, 600, what: "the main menu");
        _tw.Step(2);
        var m = Scene.FindObjectOfType<MainMenuParts>()!;
        // First visit: the language comes first, then the main menu.
        Assert.Same(m.Languages, m.Stack.Top);
        m.English.Press();
        _tw.Step(2);
        Assert.Same(m.Main, m.Stack.Top);
        m.Play.Press();
        _tw.Step(2);
        m.Campaign.Press();
        _tw.Step(2);
        m.ChapterCards[1]!.Press();
        _tw.Step(3);
        Assert.Same(m.Levels, m.Stack.Top);
        m.LevelButtons[1]!.Press();
        m.LevelButtons[1]!.Press(); // a second press while loading changes nothing
        StepUntilLoaded(MissionScene.Name, "the mission");
        Assert.Equal(1, GameManager.level_no);
        Assert.Equal(0, GameManager.ModeNum);
        var parts = MissionScene.Last!;
        Assert.NotNull(parts.Starter);

        // The level is won and "next level" pressed: the mission's exit hands "main_menu" to its loading panel.
        SaveStore.SetInt(SaveKeys.levels_unlocked, 2);
        GameManager1.make_weapon_selection = true;
        Assert.NotNull(Scene.FindWithTag(loading_text.PanelTag));
        Scene.FindWithTag(loading_text.PanelTag)!.SendMessage("start_loading", MainMenuScene.Name);
        StepUntilLoaded(MainMenuScene.Name, "back in the menu");
        _tw.Step(3);
        m = Scene.FindObjectOfType<MainMenuParts>()!;
        Assert.Same(m.Levels, m.Stack.Top);
        Assert.Equal(LevelButtonLook.Next, m.Grid.LookOf(2));
        Assert.Equal(2, m.Stack.Focused!.GetComponent<LevelUnlockedHandler>()!.MyLevel);

        // Quitting from the main menu: exit, then quit in the question that follows.
        _tw.Key(Key.Escape, true).Step().Key(Key.Escape, false).Step();
        _tw.Key(Key.Escape, true).Step().Key(Key.Escape, false).Step();
        Assert.Same(m.Main, m.Stack.Top);
        m.Exit.Press();
        _tw.Step();
        Assert.Same(m.RateUs, m.Stack.Top);
        m.RateQuit.Press();
        Assert.True(_tw.World.App.QuitRequested);
    }
}
