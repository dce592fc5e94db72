#pragma warning disable CS8981 // the component names are part of the game's interface
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>The chapter page: a card per chapter, locked until the chapter's first level is open.</summary>
public sealed class ChapterSelection : Behaviour
{
    /// <summary>One card per chapter, index = chapter number (index 0 not used); child 0 of each is its lock overlay.</summary>
    public SceneObject?[] ChapterPanels = [];
    /// <summary>Lock overlays by chapter when a card draws its overlay elsewhere than as child 0 (over its face).</summary>
    public SceneObject?[] ChapterLocks = [];
    public SceneObject? LevelSelectionPanel;
    public SceneObject? MyPanel;
    public main_menu_1? Menu;

    protected override void OnEnable()
    {
        int L = Math.Max(1, SaveStore.GetInt(SaveKeys.levels_unlocked, 1));
        int c = L / mission_sel_locking.levels_in_mission + (L % mission_sel_locking.levels_in_mission != 0 ? 1 : 0);
        // Keys past the last card open nothing; a damaged "levels_unlocked" must not write millions of them.
        int last = Math.Min(c, Math.Max(1, ChapterPanels.Length));
        for (int i = 0; i <= last; i++) SaveStore.SetInt(SaveKeys.ChapterUnlock(i), 1);
        for (int i = 1; i < ChapterPanels.Length; i++)
        {
            if (ChapterPanels[i] is not { } card) continue;
            bool open = SaveStore.GetInt(SaveKeys.ChapterUnlock(i)) == 1;
            var overlay = i < ChapterLocks.Length ? ChapterLocks[i] : card.Transform.ChildCount > 0 ? card.Transform.GetChild(0).Object : null;
            overlay?.SetActive(!open);
            // A locked card opens nothing; its overlay takes the pointer and the focus and says why.
            if (card.GetComponent<Button>() is { } b) b.Interactable = open;
        }
    }

    /// <summary>A chapter card: that chapter's level grid.</summary>
    public void ChapterClicked(int Pr_Num)
    {
        if (Pr_Num >= 1 && Pr_Num < ChapterPanels.Length && SaveStore.GetInt(SaveKeys.ChapterUnlock(Pr_Num)) != 1)
        {
            Camera.Main?.Object.SendMessage("LockButton");
            return;
        }
        main_menu_1.IsCameDirect = false;
        GameManager.ChapterNum = Pr_Num;
        // The grid goes over the chapter page, so going back from it shows the chapters again.
        if (Menu is not null) Menu.ShowPanel(LevelSelectionPanel);
        else
        {
            MyPanel?.SetActive(false);
            LevelSelectionPanel?.SetActive(true);
        }
        Camera.Main?.Object.SendMessage("Click");
    }
}

/// <summary>The mission cards: card k is open once k whole chapters' worth of levels are open.</summary>
public sealed class mission_sel_locking : Behaviour
{
    /// <summary>Levels in a chapter.</summary>
    public static readonly int levels_in_mission = GameManager.LevelsPerChapter;

    public int levels_unlocked = 1;
    public SceneObject?[] mission_locked = new SceneObject?[3];
    public SceneObject?[] mission_unlocked = new SceneObject?[3];

    protected override void OnEnable()
    {
        levels_unlocked = SaveStore.GetInt(SaveKeys.levels_unlocked, 1);
        for (int k = 0; k < 3; k++)
        {
            bool open = k <= levels_unlocked / levels_in_mission;
            if (k < mission_unlocked.Length) mission_unlocked[k]?.SetActive(open);
            if (k < mission_locked.Length) mission_locked[k]?.SetActive(!open);
            Camera.Main?.Object.SendMessage("Click");
        }
    }
}

/// <summary>A level button's record: the level it stands for and its labels.</summary>
public sealed class LevelUnlockedHandler : Behaviour
{
    public int MyLevel;
    public Text? MyText;
    public Text? LatestLevelText;
}

/// <summary>A level grid's buttons and their locked looks (no behaviour).</summary>
public sealed class level_selection_locking : Behaviour
{
    public SceneObject?[] unlocked_levels = [];
    public SceneObject?[] locked_levels = [];
}

/// <summary>The look of a level button's state, for tests and the painter-free checks.</summary>
public enum LevelButtonLook { Played, Next, Locked }

/// <summary>
/// The level grid of one chapter: which of its buttons are played, which is the next to play and which are
/// still locked, rebuilt each time the grid opens from "levels_unlocked" and the chapter shown (the clicked
/// one, or the frontier chapter after a mission).
/// </summary>
public sealed class level_next_controller : Behaviour
{
    public int level_no;
    public int count;
    public int TotalPanels;
    public int LevelsInPanel;
    public float panel_no;
    public Vector2 LastMousePos, firstPressPos, secondPressPos, currentSwipe;
    /// <summary>The level buttons, index = button number (0 not used); child 0 = the played look, child 1 = the next-to-play look.</summary>
    public SceneObject?[] unlocked_levels = [];
    /// <summary>The locked look of each button, same indices.</summary>
    public SceneObject?[] locked_levels = [];
    public LevelSelectionScroll? LevelScript;
    /// <summary>The chapter's heading.</summary>
    public Text? ChapterTitle;

    /// <summary>The button the grid offers first (the next to play, or the chapter's first).</summary>
    public SceneObject? FocusButton { get; private set; }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        int P = LevelsInPanel = Math.Max(1, unlocked_levels.Length - 1);
        int L = Math.Max(1, SaveStore.GetInt(SaveKeys.levels_unlocked, 1));
        const int perChapter = 51;
        if (main_menu_1.IsCameDirect) GameManager.ChapterNum = L / P + (L % perChapter != 0 ? 1 : 0);
        level_reset_values(L);
        int F = L / P, R = L % P, C = Math.Max(1, GameManager.ChapterNum);
        if (LogController.ShowsDebug) Log.Debug(Num(F) + " " + Num(R) + " " + Num(C));
        if (ChapterTitle is not null) ChapterTitle.Content = "CHAPTER " + Num(C) + "  ·  LEVELS " + Num((C - 1) * perChapter + 1) + "–" + Num(C * perChapter);
        FocusButton = null;
        for (int i = 1; i <= P && i < unlocked_levels.Length; i++)
        {
            if (unlocked_levels[i] is not { } button) continue;
            var handler = button.GetComponent<LevelUnlockedHandler>();
            int level = i + (C - 1) * perChapter;
            if (handler is not null) handler.MyLevel = level;
            var locked = i < locked_levels.Length ? locked_levels[i] : null;
            LevelButtonLook look;
            if (C <= F) look = LevelButtonLook.Played;                  // a finished chapter
            else if (C == F + 1) look = i < R ? LevelButtonLook.Played : i == R ? LevelButtonLook.Next : LevelButtonLook.Locked;
            else look = LevelButtonLook.Locked;                          // beyond the frontier chapter: nothing open
            SetLook(button, locked, handler, look, level);
            if (look == LevelButtonLook.Next)
            {
                FocusButton = button;
                LevelScript?.StartScrolling(button);
            }
        }
        // A finished chapter has no next-to-play button: offer the frontier level when it is in this chapter, else its first.
        int frontier = L - (C - 1) * perChapter;
        if (FocusButton is null && frontier >= 1 && frontier < unlocked_levels.Length && unlocked_levels[frontier] is { ActiveSelf: true } at) FocusButton = at;
        if (FocusButton is null && unlocked_levels.Length > 1 && unlocked_levels[1] is { } first && first.ActiveSelf) FocusButton = first;
    }

    private static void SetLook(SceneObject button, SceneObject? locked, LevelUnlockedHandler? handler, LevelButtonLook look, int level)
    {
        string n = Num(level);
        if (look == LevelButtonLook.Locked)
        {
            button.SetActive(false);
            if (locked is not null)
            {
                locked.SetActive(true);
                if (locked.GetComponent<LevelUnlockedHandler>() is { } lh) { lh.MyLevel = level; if (lh.MyText is not null) lh.MyText.Content = n; }
            }
            return;
        }
        var t = button.Transform;
        if (t.ChildCount > 1)
        {
            t.GetChild(0).Object.SetActive(look == LevelButtonLook.Played);
            t.GetChild(1).Object.SetActive(look == LevelButtonLook.Next);
        }
        button.SetActive(true);
        if (handler is not null)
        {
            if (handler.MyText is not null) handler.MyText.Content = n;
            if (handler.LatestLevelText is not null) handler.LatestLevelText.Content = n;
        }
        locked?.SetActive(false);
    }

    /// <summary>How a level button looks now, from its objects.</summary>
    public LevelButtonLook LookOf(int button)
    {
        var b = unlocked_levels[button];
        if (b is null || !b.ActiveSelf) return LevelButtonLook.Locked;
        return b.Transform.ChildCount > 1 && b.Transform.GetChild(1).Object.ActiveSelf ? LevelButtonLook.Next : LevelButtonLook.Played;
    }

    private void level_reset_values(int L)
    {
        int P = LevelsInPanel = Math.Max(1, unlocked_levels.Length - 1);
        TotalPanels = Math.Max(1, 51 / P);
        level_no = L;
        panel_no = L / (float)P;
        if (panel_no <= 1f) count = 1;
        else
        {
            for (int k = 1; k <= TotalPanels; k++)
                if (k - 1 < panel_no && panel_no <= k) { count = k; break; }
            if (count > TotalPanels) count = 1;
        }
    }

    public void next_btn_click()
    {
        count = count + 1 > TotalPanels ? 1 : count + 1;
        Camera.Main?.Object.SendMessage("Click");
    }

    public void pre_btn_click()
    {
        count = count - 1 < 1 ? TotalPanels : count - 1;
        Camera.Main?.Object.SendMessage("Click");
    }

    public void level_reset()
    {
        level_reset_values(Math.Max(1, SaveStore.GetInt(SaveKeys.levels_unlocked, 1)));
        Camera.Main?.Object.SendMessage("Click");
    }

    public void EffectStart() { }
    public void off_panels() { }

    /// <summary>A horizontal swipe of the first touch turns the page counter (the scroll view does the visible paging).</summary>
    public void Swipe()
    {
        var input = World.Input;
        if (input.TouchCount == 0) return;
        var t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began) firstPressPos = t.Position;
        if (t.Phase != TouchPhase.Ended) return;
        secondPressPos = t.Position;
        currentSwipe = secondPressPos - firstPressPos;
        if (currentSwipe.LengthSquared() < 1e-6f) return;
        var d = Vector2.Normalize(currentSwipe);
        if (MathF.Abs(d.Y) >= 0.5f) return;
        if (d.X > 0.5f) { if (LogController.ShowsDebug) Log.Debug("left swipe"); pre_btn_click(); }
        else if (d.X < -0.5f) { if (LogController.ShowsDebug) Log.Debug("right swipe"); next_btn_click(); }
    }
}

/// <summary>
/// Scrolls the level grid to a button in 20 frames (the grid's pages slide sideways), and gives the
/// scroll back to the player's drag at once.
/// </summary>
public sealed class LevelSelectionScroll : Behaviour
{
    public enum ScrollType { HORIZONTAL = 0, VERTICAL = 1 }

    public ScrollType Scroll_Type = ScrollType.HORIZONTAL;
    public float frames = 20f;
    /// <summary>The scroll view of the grid (the scrolled panel is its content).</summary>
    public ScrollView? panel;
    public Vector2 OriginalPos_PanelObj, InitalPos, DestPos;
    public bool start;
    public float distance;
    public float time_Fac = 0.1f;

    private SceneObject? _target;

    protected override void OnEnable() { if (panel is not null) OriginalPos_PanelObj = panel.Offset; }

    protected override void OnDisable()
    {
        start = false;
        if (panel is not null) panel.Offset = OriginalPos_PanelObj;
    }

    public void StartScrolling(SceneObject Level)
    {
        _target = Level;
        StopRoutine("Scroll");
        StartRoutine(Scroll(), "Scroll");
    }

    /// <summary>The player drags the grid: any scroll in progress stops.</summary>
    public void StartDrag() => start = false;

    private IEnumerator Scroll()
    {
        if (LogController.ShowsDebug && _target is not null) Log.Debug(_target.Name);
        yield return Wait.NextFrame;
        if (panel is null || _target is null || panel.Content is null) yield break;
        time_Fac = 1f / MathF.Max(1f, frames);
        // The grid may not have been laid out yet (a page opened between frames): lay it out now.
        panel.Content.Object.GetComponent<LayoutGroup>()?.Rebuild();
        var content = panel.Content.GetCanvasRect();
        var cell = (_target.Transform.Parent?.Object ?? _target).GetComponent<UIRect>()?.GetCanvasRect() ?? default;
        var view = panel.ViewSize;
        InitalPos = panel.Offset;
        if (Scroll_Type == ScrollType.HORIZONTAL)
        {
            float left = cell.X - content.X + cell.Width * 0.5f;
            float page = MathF.Max(1f, view.X);
            DestPos = new Vector2(MathF.Floor(left / page) * page, InitalPos.Y);
        }
        else
        {
            float top = content.YMax - cell.YMax + cell.Height * 0.5f;
            float page = MathF.Max(1f, view.Y);
            DestPos = new Vector2(InitalPos.X, MathF.Floor(top / page) * page);
        }
        distance = Vector2.Distance(InitalPos, DestPos);
        start = true;
    }

    protected override void Update()
    {
        if (!start || panel is null) return;
        if (time_Fac > 1f)
        {
            // Twenty steps of 1/20 add up to a hair over 1 and would stop one step short: end on the target.
            panel.Offset = DestPos;
            start = false;
            return;
        }
        panel.Offset = Vector2.Lerp(InitalPos, DestPos, Math.Clamp(time_Fac, 0f, 1f));
        time_Fac += 1f / MathF.Max(1f, frames);
    }
}
