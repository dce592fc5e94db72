using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

/// <summary>The chapter page and the level grid of the main menu, stepped in a headless world.</summary>
public sealed class LevelSelectionTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(5);

    public void Dispose() => _tw.Dispose();

    private MainMenuParts OpenMenu(int levelsUnlocked, bool fromMission = false)
    {
        _tw.World.MakeCurrent();
        SaveStore.SetInt(SaveKeys.levels_unlocked, levelsUnlocked);
        SaveStore.SetInt(SaveKeys.language_selected, 1);
        GameManager1.make_weapon_selection = fromMission;
        // A stand-in for the mission scene: the grid's buttons hand it to the loading panel.
        if (!_tw.World.Scenes.Exists("1")) _tw.World.Scenes.Register("1", static w => { });
        _tw.LoadScene(MainMenuScene.Name, static w => MainMenuScene.Build(w, backdrop: false));
        _tw.Step(3);
        return Scene.FindObjectOfType<MainMenuParts>()!;
    }

    private void OpenChapter(MainMenuParts m, int chapter)
    {
        m.Menu.ShowPanel(m.Chapters.Object);
        _tw.Step(2);
        if (m.ChapterCards[chapter]!.Interactable) m.ChapterPage.ChapterClicked(chapter);
        else
        {
            // A locked card opens nothing; the grid of such a chapter is reached only by setting it.
            GameManager.ChapterNum = chapter;
            m.Menu.ShowPanel(m.Levels.Object);
        }
        _tw.Step(3);
    }

    // Looks of buttons 1 … 51 as a string: P played, N next, L locked.
    private static string Looks(level_next_controller grid)
    {
        var c = new char[51];
        for (int i = 1; i <= 51; i++)
            c[i - 1] = grid.LookOf(i) switch { LevelButtonLook.Played => 'P', LevelButtonLook.Next => 'N', _ => 'L' };
        return new string(c);
    }

    private static string Pattern(int played, bool next, int total = 51) =>
        new string('P', played) + (next ? "N" : "") + new string('L', total - played - (next ? 1 : 0));

    public static TheoryData<int, int, string, int> Grids() => new()
    {
        // L, chapter shown, looks of buttons 1 … 51, level of the next-to-play button (0: none)
        { 1, 1, Pattern(0, true), 1 },
        { 51, 1, Pattern(51, false), 0 },          // a full chapter counts as finished
        { 60, 1, Pattern(51, false), 0 },
        { 60, 2, Pattern(8, true), 60 },
        { 52, 2, Pattern(0, true), 52 },
        { 1, 2, Pattern(0, false), 0 },            // a chapter beyond the frontier opens nothing
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_grid_shows_played_next_and_locked_buttons_of_the_chapter(int L, int chapter, string looks, int nextLevel)
    {
        var m = OpenMenu(L);
        OpenChapter(m, chapter);
        Assert.Same(m.Levels, m.Stack.Top);
        Assert.Equal(chapter, GameManager.ChapterNum);
        Assert.Equal(looks, Looks(m.Grid));
        for (int i = 1; i <= 51; i++)
        {
            Assert.Equal(m.Grid.LookOf(i) != LevelButtonLook.Locked, m.Grid.unlocked_levels[i]!.ActiveSelf);
            Assert.Equal(m.Grid.LookOf(i) == LevelButtonLook.Locked, m.Grid.locked_levels[i]!.ActiveSelf);
            Assert.Equal(i + (chapter - 1) * 51, m.Grid.unlocked_levels[i]!.GetComponent<LevelUnlockedHandler>()!.MyLevel);
        }
        if (nextLevel > 0)
        {
            var focused = m.Stack.Focused!.Object;
            Assert.Equal(nextLevel, focused.GetComponent<LevelUnlockedHandler>()!.MyLevel);
            Assert.Equal(nextLevel.ToString(), focused.GetComponent<LevelUnlockedHandler>()!.LatestLevelText!.Content);
        }
    }

    [Fact]
    public void The_grid_scrolls_to_the_page_of_the_next_level_in_twenty_frames()
    {
        var m = OpenMenu(45); // button 45: the third page of 18
        OpenChapter(m, 1);
        _tw.Step(25);
        Assert.Equal(2, m.GridScroll.CurrentPage);
        Assert.Equal(2 * m.GridScroll.ViewSize.X, m.GridScroll.Offset.X, 1f);
        Assert.False(m.Grid.LevelScript!.start);
    }

    public static TheoryData<int, int, int> Chapters() => new()
    {
        // L, chapters open on the chapter page, theatres open on the mode page
        { 1, 1, 1 },
        { 50, 1, 1 },
        { 51, 1, 2 },
        { 52, 2, 2 },
        { 102, 2, 3 },
        { 103, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void Chapters_open_as_their_first_level_opens_and_theatres_with_each_full_chapter(int L, int openChapters, int openTheatres)
    {
        var m = OpenMenu(L);
        m.Menu.ShowPanel(m.Chapters.Object);
        _tw.Step(2);
        for (int ch = 1; ch <= MainMenuScene.Chapters; ch++)
        {
            bool open = ch <= openChapters;
            Assert.Equal(open, m.ChapterCards[ch]!.Interactable);
            Assert.Equal(!open, m.ChapterPage.ChapterLocks[ch]!.ActiveSelf);
        }
        int c = (L + 50) / 51;
        for (int i = 0; i <= c; i++) Assert.Equal(1, SaveStore.GetInt(SaveKeys.ChapterUnlock(i)));
        Assert.False(SaveStore.HasKey(SaveKeys.ChapterUnlock(c + 1)));

        m.Menu.ShowPanel(m.Modes.Object);
        _tw.Step(2);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(k < openTheatres, m.MissionCards.mission_unlocked[k]!.ActiveSelf);
            Assert.Equal(k >= openTheatres, m.MissionCards.mission_locked[k]!.ActiveSelf);
        }
    }

    private void Pad(GamepadButton b)
    {
        _tw.Input.SetPadButton(b, true);
        _tw.Step();
        _tw.Input.SetPadButton(b, false);
        _tw.Step();
    }

    [Fact]
    public void The_gamepad_walks_from_the_main_menu_to_the_level_grid_and_back()
    {
        var m = OpenMenu(3);
        Assert.Same(m.Play, m.Stack.Focused);
        Pad(GamepadButton.South);
        Assert.Same(m.Modes, m.Stack.Top);
        Assert.Same(m.Continue, m.Stack.Focused);
        Pad(GamepadButton.DpadLeft);
        Assert.Same(m.Campaign, m.Stack.Focused);
        Pad(GamepadButton.South);
        Assert.Same(m.Chapters, m.Stack.Top);
        Pad(GamepadButton.South);
        _tw.Step(2);
        Assert.Same(m.Levels, m.Stack.Top);
        Assert.Same(m.LevelButtons[3], m.Stack.Focused);
        Pad(GamepadButton.DpadLeft);
        Assert.Same(m.LevelButtons[2], m.Stack.Focused);
        Pad(GamepadButton.East);
        Assert.Same(m.Chapters, m.Stack.Top);
        Pad(GamepadButton.East);
        Pad(GamepadButton.East);
        Assert.Same(m.Main, m.Stack.Top);
        Pad(GamepadButton.East); // the main menu is the bottom: nothing further back
        Assert.Same(m.Main, m.Stack.Top);
    }

    [Theory]
    [InlineData(int.MaxValue, 3)]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    public void A_damaged_progress_value_still_opens_the_chapters_at_once(int stored, int openChapters)
    {
        var m = OpenMenu(stored);
        m.Menu.ShowPanel(m.Chapters.Object);
        _tw.Step(2);
        for (int ch = 1; ch <= MainMenuScene.Chapters; ch++) Assert.Equal(ch <= openChapters, m.ChapterCards[ch]!.Interactable);
        OpenChapter(m, openChapters);
        Assert.Same(m.Levels, m.Stack.Top);
    }

    [Fact]
    public void A_locked_chapter_card_or_level_button_starts_nothing()
    {
        var m = OpenMenu(1);
        m.Menu.ShowPanel(m.Chapters.Object);
        _tw.Step(2);
        m.ChapterPage.ChapterClicked(2);
        _tw.Step(2);
        Assert.Same(m.Chapters, m.Stack.Top);
        // Even a button that claims a level beyond the frontier does not start it.
        OpenChapter(m, 1);
        var button = m.Grid.unlocked_levels[5]!;
        button.GetComponent<LevelUnlockedHandler>()!.MyLevel = 5;
        m.Menu.LevelButtonPressed(button);
        _tw.Step(3);
        Assert.False(m.Loading.IsLoading);
    }

    [Fact]
    public void A_click_beside_the_grid_does_not_press_a_button_scrolled_out_of_view()
    {
        var m = OpenMenu(60);
        OpenChapter(m, 1);
        _tw.Step(25);
        Assert.Equal(0, m.GridScroll.CurrentPage);
        // Level 19, first of the second page, lies to the right of the view, hidden; the click lands there.
        var hidden = m.LevelButtons[19]!.Object.GetComponent<UIRect>()!.GetScreenRect();
        var view = m.GridScroll.Object.GetComponent<UIRect>()!.GetScreenRect();
        Assert.True(hidden.X > view.XMax - 1f);
        _tw.Tap(hidden.Center);
        _tw.Step(3);
        Assert.False(m.Loading.IsLoading);
        // Inside the view the same kind of click plays the level it shows.
        _tw.Tap(m.LevelButtons[2]!.Object.GetComponent<UIRect>()!.GetScreenRect().Center);
        _tw.Step(3);
        Assert.True(m.Loading.IsLoading);
        Assert.Equal(2, GameManager.level_no);
    }

    public static TheoryData<int, string?, int> Arrivals() => new()
    {
        // L on arrival from a mission's next-level button, the chapter key it stores, the chapter shown
        { 2, null, 1 },
        { 51, null, 1 },                           // the chapter's last level: all shown played, the focus on 51
        { 31, SaveKeys.Chap2, 1 },
        { 52, null, 2 },
        { 61, SaveKeys.Chap3, 2 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Back_from_a_mission_the_grid_opens_at_the_frontier_chapter(int L, string? key, int chapter)
    {
        var m = OpenMenu(L, fromMission: true);
        Assert.False(GameManager1.make_weapon_selection);
        Assert.True(main_menu_1.IsCameDirect);
        Assert.Same(m.Levels, m.Stack.Top);
        Assert.Equal(chapter, GameManager.ChapterNum);
        foreach (var k in new[] { SaveKeys.Chap2, SaveKeys.Chap3, SaveKeys.Chap4, SaveKeys.Chap5 })
            Assert.Equal(k == key, SaveStore.HasKey(k));
        Assert.Equal(L, m.Stack.Focused!.GetComponent<LevelUnlockedHandler>()!.MyLevel);
        // Esc goes back to the chapter page, then to the main menu.
        _tw.Key(Key.Escape, true).Step().Key(Key.Escape, false).Step();
        Assert.Same(m.Chapters, m.Stack.Top);
        _tw.Key(Key.Escape, true).Step().Key(Key.Escape, false).Step();
        Assert.Same(m.Main, m.Stack.Top);
    }
}
