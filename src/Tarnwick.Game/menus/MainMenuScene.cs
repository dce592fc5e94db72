/*
 * Builds the main menu as one scene and wires its buttons to a single main_menu_1 component. Build
 * makes the camera and backdrop, then the canvas, the screen stack, the menu object and the
 * loading panel, and then calls one builder per screen. Each builder adds its listeners and puts
 * what it made into a shared MainMenuParts, so the menu must be in there first. Links between
 * screens, the menu's panel fields and the back actions are set once all the screens exist, and
 * the main screen is pushed last. Three small behaviours then run per frame: the drifting camera,
 * the page label and the volume labels.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>What the main menu's builder made (on the menu's object), for tests and tools.</summary>
public sealed class MainMenuParts : Behaviour
{
    /// <summary>
    /// Set by Build before any screen builder runs; those builders read it to attach their
    /// listeners, so it cannot move after them.
    /// </summary>
    public main_menu_1 Menu = null!;
    public ScreenStack Stack = null!;
    /// <summary>
    /// Each of these is null until its own builder has run, so a builder must not reach for another
    /// screen; Build makes such links afterwards.
    /// </summary>
    public UIScreen Main = null!, Modes = null!, Maps = null!, Chapters = null!, Levels = null!, Settings = null!, Languages = null!, RateUs = null!;
    public Button Play = null!, SettingsButton = null!, LanguageButton = null!, Exit = null!, Armoury = null!, Store = null!;
    public Button Campaign = null!, Continue = null!, Tdm = null!;
    /// <summary>
    /// Index = map number, counted from 0 and equal to the index in MapNames, unlike the chapter
    /// and level arrays, which leave entry 0 unused.
    /// </summary>
    public Button[] MapButtons = [];
    /// <summary>Chapter cards, index = chapter (0 unused).</summary>
    public Button?[] ChapterCards = [];
    public ChapterSelection ChapterPage = null!;
    public mission_sel_locking MissionCards = null!;
    public level_next_controller Grid = null!;
    public ScrollView GridScroll = null!;
    /// <summary>
    /// Index = button number in the grid, not level number: with chapter 2 shown, entry 9 stands
    /// for level 9 + 51 = 60. LockedButtons uses the same indices, and of each pair one object is
    /// shown at a time.
    /// </summary>
    public Button?[] LevelButtons = [];
    public Button?[] LockedButtons = [];
    public Slider SoundSlider = null!, MusicSlider = null!;
    public Button RateStay = null!, RateQuit = null!, RateRate = null!, English = null!;
    public loading_text Loading = null!;
    public Text Frontier = null!;
}

/// <summary>Turns the menu's camera slowly about the valley (the backdrop of the menus).</summary>
public sealed class MenuCameraDrift : Behaviour
{
    public Vector3 Pivot;
    /// <summary>
    /// Angle and DegreesPerSecond are in degrees. At 1.2 degrees a second a full circle takes 360 /
    /// 1.2 = 300 seconds.
    /// </summary>
    public float Radius = 150f, Height = 38f, DegreesPerSecond = 1.2f, Angle = 40f;

    protected override void Update()
    {
        // Unscaled time keeps the turn at the same speed whatever the game's time scale is.
        Angle += DegreesPerSecond * Time.UnscaledDeltaTime;
        float a = Angle * MathX.Deg2Rad;
        // Angle 0 puts the camera on the +Z side of the pivot and 90 on the +X side. The starting
        // 40 degrees gives an offset of about (96, 38, 115), and the horizontal distance stays at
        // Radius.
        var eye = Pivot + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = eye;
        // Aims 4 units above the pivot. From 38 up and 150 out that is a downward look of about 13
        // degrees. The position must be set first, since the direction is taken from it.
        Transform.LookAt(Pivot + new Vector3(0f, 4f, 0f));
    }
}

/// <summary>Shows the grid's page as "PAGE n / m" (only when it changes).</summary>
public sealed class PageIndicator : Behaviour
{
    public ScrollView? View;
    public Text? Label;
    /// <summary>
    /// Pages count from 0, so -1 differs from the first page and the first Update fills the label,
    /// which is created empty.
    /// </summary>
    private int _page = -1, _pages = -1;

    protected override void Update()
    {
        if (View is null || Label is null) return;
        int page = View.CurrentPage, pages = View.PageCount;
        if (page == _page && pages == _pages) return;
        _page = page;
        _pages = pages;
        // The view's page is zero-based and the label one-based: page 0 of 3 reads "PAGE 1 / 3".
        Label.Content = "PAGE " + (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The main menu scene "main_menu": the valley turning slowly behind a dark band, the menu's screens (the
/// main menu, the mode and map choices, the chapter page and the level grid, settings, language, the
/// rate-us question of the exit) on one screen stack, and the loading panel on a canvas of its own.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "main_menu";

    /// <summary>Chapters offered on the chapter page.</summary>
    public const int Chapters = 3;

    /// <summary>Level buttons per page of the grid: six across, three down.</summary>
    public const int Columns = 6, Rows = 3;

    /// <summary>
    /// Index = chapter number, with an empty entry for the unused 0. BuildChapters reads entries 1
    /// to Chapters, so raising Chapters without adding a name here throws an index error while the
    /// menu is built.
    /// </summary>
    public static readonly string[] ChapterNames = ["", "THE VALLEY ROAD", "RIDGE LINE", "THE COMPOUND"];
    /// <summary>
    /// The index is the map number passed to TdmMapSelected, so reordering the names changes which
    /// map each card starts. BuildMaps keeps a list of blurbs in the same order.
    /// </summary>
    public static readonly string[] MapNames = ["DUST BOWL", "PINE HOLLOW", "FROST PASS"];

    /// <summary>
    /// The registered scene asks for the valley; a direct call to Build with backdrop false gets a
    /// painted backdrop and a plain sky instead.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, static w => Build(w, backdrop: true));

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The order matters. The menu component and the parts exist before the screen builders, which
    /// read both; the panel references follow once all the screens are made; the main screen is
    /// pushed at the end, when its OnShown listener is already attached and can fill the "next
    /// operation" card.
    /// </summary>
    public static MainMenuParts Build(World world, bool backdrop)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.FarClip = 1200f;
        // Menu code sends messages such as "Click", "LockButton" and "NextPrev" to the main
        // camera's object, so the interface sounds are put on this object and not on the menu's.
        Hostiles.BattleSounds.AddInterfaceSounds(cam);
        if (backdrop)
        {
            var valley = ValleyBuilder.Build();
            // Takes the second environment, or the first when there is just one: 1 % 3 = 1, but 1
            // % 1 = 0. An empty array would throw a division by zero here.
            valley.Environments[1 % valley.Environments.Length].SetActive(true);
            var drift = cam.AddComponent<MenuCameraDrift>();
            // The pivot's height is the terrain height at its own X and Z, so the drift's Height
            // of 38 is measured from the ground there and not from zero.
            drift.Pivot = new Vector3(-20f, ValleyTerrain.Height(-20f, -30f), -30f);
        }
        else world.RenderSettings.SkyTop = world.RenderSettings.SkyHorizon = world.RenderSettings.SkyGround = MenuArt.Night;

        // Sort order 0 lies below the loading panel's 1000, so that panel covers every screen
        // built on this canvas.
        var canvas = k.Canvas("Menu Canvas", 0);
        // Made before the band and the screens, because later children are drawn over earlier
        // ones; further down it would cover them.
        if (!backdrop) MenuArt.PaintedBackdrop(canvas);
        var shade = k.Decor("Band", canvas, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(760, 3000), MenuArt.Band, MenuArt.HorizontalFade);
        // With the pivot on its left edge the band runs 760 units inward from the screen's left
        // side. With a centred pivot half of it, 380 units, would lie off the screen.
        shade.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        var stack = k.Stack(canvas);

        // The menu's object stands outside the canvas, so hiding a screen does not disable the
        // component that the screens' buttons call.
        var menuObj = new SceneObject("main_menu_1");
        var menu = menuObj.AddComponent<main_menu_1>();
        var parts = menuObj.AddComponent<MainMenuParts>();
        parts.Menu = menu;
        parts.Stack = stack;
        menu.Stack = stack;

        var loading = LoadingPanel.Build();
        parts.Loading = loading;
        // This is the loading canvas itself, which stays active to receive messages; just its
        // "Face" child is hidden until a scene loads.
        menu.loading_panel = loading.Object;

        // The builders need nothing from each other, just parts.Menu and the canvas. What one
        // screen must know of another is set below.
        BuildMain(parts, canvas);
        BuildModes(parts, canvas);
        BuildMaps(parts, canvas);
        BuildChapters(parts, canvas);
        BuildLevels(parts, canvas);
        BuildSettings(parts, canvas);
        BuildLanguages(parts, canvas);
        BuildRateUs(parts, canvas);

        // ChapterClicked opens this panel. It cannot be set in BuildChapters, which runs before
        // the level screen exists.
        parts.ChapterPage.LevelSelectionPanel = parts.Levels.Object;
        menu.main_menu_panel = parts.Main.Object;
        menu.mode_selection_panel = parts.Modes.Object;
        menu.map_selection_panel = parts.Maps.Object;
        menu.ChapterSelection = parts.Chapters.Object;
        menu.level_selection_panel = parts.Levels.Object;
        menu.setting_menu_panel = parts.Settings.Object;
        menu.languages_panel = parts.Languages.Object;
        menu.rate_us_panel = parts.RateUs.Object;

        // Every screen but the main menu goes one step back on Esc, B and its back button.
        foreach (var s in new[] { parts.Modes, parts.Maps, parts.Chapters, parts.Levels, parts.Settings })
            s.OnBack.AddListener(menu.GoBack);
        // The two modal screens have their own way back instead of GoBack. For the rate-us
        // question it is the handler of STAY, so Esc there means staying in the game.
        parts.Languages.OnBack.AddListener(menu.OkPressedLanguage);
        parts.RateUs.OnBack.AddListener(menu.rate_us_pressed);
        // The level screen has no fixed first focus, as the button to offer depends on progress;
        // the grid's OnEnable picks it and this listener passes it to the stack. With
        // levels_unlocked at 60, chapter 2 offers button 9 and the finished chapter 1 offers its
        // button 1. Nothing happens when the grid has no button to offer or another screen is on
        // top.
        parts.Levels.OnShown.AddListener(() =>
        {
            if (parts.Grid.FocusButton?.GetComponent<Button>() is { } b && stack.Top == parts.Levels) stack.SetFocus(b);
        });

        // The main menu is the first screen; the menu's start pushes what comes over it.
        stack.Push(parts.Main);
        return parts;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void BuildMain(MainMenuParts p, SceneObject canvas)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var menu = p.Menu;
        var s = p.Main = k.Screen("Main Menu", canvas);
        // This is the bottom of the stack, with nothing under it to go back to; leaving the game
        // goes through EXIT.
        s.CanGoBack = false;
        MenuArt.TitleBlock(s.Object, new Vector2(0f, 1f), new Vector2(84, -60), "VALLEY OPERATIONS");

        var column = new SceneObject("Buttons", s.Object);
        // Anchor and pivot are both at the left, so the buttons start 84 units from the edge. One
        // button of 84, three of 60 and three gaps of 12 take 300 of the 400 units of height.
        column.AddComponent<UIRect>().Anchor(new Vector2(0f, 0.5f), new Vector2(84, -40), new Vector2(380, 400), new Vector2(0f, 0.5f));
        k.Layout(column, LayoutKind.Vertical, TextAnchor.UpperLeft, padding: 0f, spacing: 12f);
        p.Play = MenuArt.BigButton("Play", column, new Vector2(380, 84), "PLAY", "CAMPAIGN  ·  TEAM DEATHMATCH", th.Selected);
        MenuArt.DarkText(p.Play.Object);
        // Relies on BigButton making a child named "Edge" with an Image. The null-forgiving marks
        // check nothing, so renaming that child makes the scene's build throw here.
        p.Play.Object.Transform.Find("Edge")!.Object.GetComponent<Image>()!.Color = MenuArt.Night.WithAlpha(0.6f);
        p.SettingsButton = MenuArt.BigButton("Settings", column, new Vector2(380, 60), "SETTINGS", "");
        p.LanguageButton = MenuArt.BigButton("Language", column, new Vector2(380, 60), "LANGUAGE", "");
        p.Exit = MenuArt.BigButton("Exit", column, new Vector2(380, 60), "EXIT", "");
        p.Play.OnClick.AddListener(menu.play_btn_presssed);
        p.SettingsButton.OnClick.AddListener(menu.setting_btn_pressed);
        p.LanguageButton.OnClick.AddListener(menu.language_change);
        p.Exit.OnClick.AddListener(menu.exit);
        s.FirstFocus = p.Play;

        // The armoury and the store open with a later update: shown, but not pressable.
        var side = new SceneObject("Coming", s.Object);
        side.AddComponent<UIRect>().Anchor(new Vector2(1f, 0f), new Vector2(-60, 60), new Vector2(300, 140), new Vector2(1f, 0f));
        k.Layout(side, LayoutKind.Vertical, TextAnchor.LowerRight, padding: 0f, spacing: 10f);
        p.Armoury = MenuArt.BigButton("Armoury", side, new Vector2(300, 64), "ARMOURY", "COMING SOON");
        p.Store = MenuArt.BigButton("Store", side, new Vector2(300, 64), "SUPPLY STORE", "COMING SOON");
        // These two buttons have no click listener either, so setting Interactable back to true is
        // not enough to make them do anything.
        p.Armoury.Interactable = false;
        p.Store.Interactable = false;

        var card = k.Panel("Frontier", s.Object, new Vector2(1f, 1f), new Vector2(-210, -70), new Vector2(300, 84));
        k.Label("Kicker", card, "NEXT OPERATION", th.SmallSize - 2f, th.Accent, new Vector2(0, 18), new Vector2(270, 24));
        // Left empty here; the OnShown listener below writes the level and chapter.
        p.Frontier = k.Label("Level", card, "", th.HeadingSize - 4f, th.Text, new Vector2(0, -12), new Vector2(270, 36));
        var hint = k.Label("Keys", s.Object, "ARROWS / D-PAD  MOVE   ·   ENTER / A  SELECT   ·   ESC / B  BACK", th.SmallSize - 3f, MenuArt.Muted.WithAlpha(0.8f));
        hint.Object.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0f), new Vector2(84, 34), new Vector2(700, 24), new Vector2(0f, 0.5f));
        hint.Alignment = TextAnchor.MiddleLeft;
        // Read again each time the screen is shown, so the card follows progress made since the
        // scene was built. A missing key counts as level 1, and Math.Max turns a stored zero or
        // negative number into 1 as well.
        s.OnShown.AddListener(() =>
        {
            int L = Math.Max(1, SaveStore.GetInt(SaveKeys.levels_unlocked, 1));
            p.Frontier.Content = "LEVEL " + Num(L) + "  ·  CHAPTER " + Num(GameManager.ChapterOfLevel(L));
        });
    }

    private static void BuildModes(MainMenuParts p, SceneObject canvas)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var menu = p.Menu;
        var s = p.Modes = k.Screen("Modes", canvas);
        // Header returns its back button. It gets the same handler that Build gives the screen's
        // OnBack, but separately, so a change to one must be made to the other.
        MenuArt.Header(s, "CHOOSE YOUR FIGHT", "CAMPAIGN OR TEAM DEATHMATCH").OnClick.AddListener(menu.GoBack);
        var row = new SceneObject("Cards", s.Object);
        // The width is exactly three cards of 350 and two gaps of 30: 1050 + 60 = 1110. A fourth
        // card would need a new size.
        row.AddComponent<UIRect>().Anchor(Centre, new Vector2(0, -20), new Vector2(1110, 300));
        k.Layout(row, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0f, spacing: 30f);
        p.Campaign = Card(row, "CAMPAIGN", "Three chapters of 51 levels: assault, gunner and sniper missions.", th.ButtonColor);
        p.Continue = Card(row, "CONTINUE", "", th.Selected);
        MenuArt.DarkText(p.Continue.Object);
        // Card names its body text "Caption", and it is looked up by that name to be rewritten
        // whenever the screen is shown.
        var contCaption = p.Continue.Object.Transform.Find("Caption")!.Object.GetComponent<Text>()!;
        p.Tdm = Card(row, "TEAM DEATHMATCH", "You and three comrades against theirs. First team to 40 kills wins.", th.ButtonColor);
        p.Campaign.OnClick.AddListener(menu.CompaignClicked);
        p.Continue.OnClick.AddListener(() => menu.ModeSelected(0));
        p.Tdm.OnClick.AddListener(menu.TdmClicked);
        s.FirstFocus = p.Continue;
        s.OnShown.AddListener(() =>
        {
            int L = Math.Max(1, SaveStore.GetInt(SaveKeys.levels_unlocked, 1));
            contCaption.Content = "Straight into your next operation: level " + Num(L) + ".";
        });

        // The campaign's three theatres: a medal each, bright once reached.
        var medals = new SceneObject("Theatres", s.Object);
        medals.AddComponent<UIRect>().Anchor(Centre, new Vector2(0, -215), new Vector2(420, 60));
        k.Layout(medals, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0f, spacing: 18f);
        // Medal k is bright when k <= levels_unlocked / 51 in whole numbers: the first from the
        // start, the second from level 51 and the third from level 102. The component works on
        // exactly three slots, hence the fixed loop.
        var cards = medals.AddComponent<mission_sel_locking>();
        for (int i = 0; i < 3; i++)
        {
            var slot = new SceneObject("Theatre " + (i + 1), medals);
            slot.AddComponent<UIRect>().SizeDelta = new Vector2(120, 44);
            var on = k.Panel("Reached", slot, Centre, Vector2.Zero, new Vector2(120, 44), th.Accent.WithAlpha(0.9f), 22f);
            // The medals just show progress, so they let the pointer through.
            on.GetComponent<Image>()!.RaycastTarget = false;
            k.Label("Label", on, "THEATRE " + new[] { "I", "II", "III" }[i], th.SmallSize - 2f, MenuArt.Night).Outline = null;
            var off = k.Panel("Ahead", slot, Centre, Vector2.Zero, new Vector2(120, 44), MenuArt.Locked, 22f);
            off.GetComponent<Image>()!.RaycastTarget = false;
            k.Label("Label", off, "THEATRE " + new[] { "I", "II", "III" }[i], th.SmallSize - 2f, MenuArt.Muted.WithAlpha(0.5f));
            // Both faces lie on the same spot in the slot, and mission_sel_locking turns one on
            // and the other off. Both arrays must be filled at the same index or the faces would
            // overlap.
            cards.mission_unlocked[i] = on;
            cards.mission_locked[i] = off;
        }
        p.MissionCards = cards;
    }

    /// <summary>
    /// Makes a card without a click listener; the caller adds it. Position and anchor are left at
    /// default because the row's layout places the card. Spaces in the title become underscores in
    /// the object's name: "TEAM DEATHMATCH" is found as "TEAM_DEATHMATCH".
    /// </summary>
    private static Button Card(SceneObject parent, string title, string body, Color color)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var b = k.Button(title.Replace(' ', '_'), parent, default, default, new Vector2(350, 280), title, color, th.HeadingSize);
        b.Object.GetComponent<Image>()!.CornerRadius = th.PanelCornerRadius;
        // Moves the button's own label from the middle to the top of the card, making room for the
        // rule at 38 and the caption around -30.
        b.Object.Transform.Find("Label")!.Object.GetComponent<UIRect>()!.Anchor(Centre, new Vector2(0, 70), new Vector2(320, 50));
        var caption = k.Label("Caption", b.Object, body, th.BodySize - 3f, MenuArt.Muted, new Vector2(0, -30), new Vector2(300, 120));
        caption.Wrap = true;
        k.Decor("Rule", b.Object, Centre, new Vector2(0, 38), new Vector2(60, 4), th.Accent);
        return b;
    }

    private static void BuildMaps(MainMenuParts p, SceneObject canvas)
    {
        var k = MenuArt.Kit;
        var menu = p.Menu;
        var s = p.Maps = k.Screen("Maps", canvas);
        MenuArt.Header(s, "TEAM DEATHMATCH", "PICK THE GROUND").OnClick.AddListener(menu.GoBack);
        var row = new SceneObject("Cards", s.Object);
        row.AddComponent<UIRect>().Anchor(Centre, new Vector2(0, -20), new Vector2(1110, 300));
        k.Layout(row, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0f, spacing: 30f);
        string[] blurbs =
        [
            "Sun-bleached walls and open ground. Long sight lines.",
            "Tall pines and low farmhouses. Fights up close.",
            "Snow at dusk over the ridge. Cold and quiet, until it isn't.",
        ];
        // Blurbs are read with the same index as MapNames, so a map added there without a blurb
        // throws in this loop.
        p.MapButtons = new Button[MapNames.Length];
        for (int i = 0; i < MapNames.Length; i++)
        {
            // The listener needs its own copy. A for loop has one variable shared by all the
            // lambdas, so capturing i would make every card pass its final value, 3.
            int map = i;
            var b = Card(row, MapNames[i], blurbs[i], MenuArt.Kit.Theme.ButtonColor);
            b.OnClick.AddListener(() => menu.TdmMapSelected(map));
            p.MapButtons[i] = b;
        }
        s.FirstFocus = p.MapButtons[0];
    }

    private static void BuildChapters(MainMenuParts p, SceneObject canvas)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var menu = p.Menu;
        var s = p.Chapters = k.Screen("Chapters", canvas);
        MenuArt.Header(s, "CAMPAIGN", "CHOOSE A CHAPTER").OnClick.AddListener(menu.GoBack);
        // Placed on the screen's own object, so its OnEnable checks the locks again whenever the
        // screen becomes active.
        var page = s.Object.AddComponent<ChapterSelection>();
        // With Menu set, a click on a card opens the grid through the menu's ShowPanel. MyPanel
        // serves the other branch, which switches the two panels directly.
        page.Menu = menu;
        page.MyPanel = s.Object;
        var row = new SceneObject("Cards", s.Object);
        row.AddComponent<UIRect>().Anchor(Centre, new Vector2(0, -30), new Vector2(1110, 320));
        k.Layout(row, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0f, spacing: 30f);
        page.ChapterPanels = new SceneObject?[Chapters + 1];
        // ChapterSelection falls back on a card's child 0 as its lock. Here the lock is the last
        // child, so it has to be listed, or another child would be hidden and shown in its place.
        page.ChapterLocks = new SceneObject?[Chapters + 1];
        p.ChapterCards = new Button?[Chapters + 1];
        for (int ch = 1; ch <= Chapters; ch++)
        {
            // A copy per card, for the same reason as in BuildMaps: all the cards would otherwise
            // open chapter 4.
            int chapter = ch;
            var b = k.Button("Chapter " + ch, row, default, default, new Vector2(350, 300), "", th.ButtonColor);
            b.Object.GetComponent<Image>()!.CornerRadius = th.PanelCornerRadius;
            var label = b.Object.Transform.Find("Label")!.Object;
            var lockObj = k.Box("Lock", b.Object, Centre, Vector2.Zero, new Vector2(350, 300), new Color(0.02f, 0.025f, 0.02f, 0.86f));
            lockObj.GetComponent<Image>()!.CornerRadius = th.PanelCornerRadius;
            k.Label("Locked", lockObj, "LOCKED", th.HeadingSize, MenuArt.Muted, new Vector2(0, 20), new Vector2(320, 44));
            // Gives level 51 for chapter 2 and 102 for chapter 3. This agrees with
            // ChapterSelection, which opens chapter 2 once levels_unlocked reaches 52. Chapter 1
            // would read "level 0", but ChapterSelection opens it every time and hides its lock.
            k.Label("Why", lockObj, "CLEAR LEVEL " + Num((ch - 1) * GameManager.LevelsPerChapter) + " TO OPEN", th.SmallSize, th.Accent, new Vector2(0, -24), new Vector2(320, 30));
            // The lock is a button itself because the card under it is not interactable while
            // locked; a press would otherwise get no answer.
            var lockButton = lockObj.AddComponent<Button>();
            k.Style(lockButton);
            lockButton.OnClick.AddListener(menu.LockButtonPressed);
            label.Transform.SetAsLastSibling();
            label.GetComponent<UIRect>()!.Anchor(Centre, new Vector2(0, 96), new Vector2(320, 40));
            label.GetComponent<Text>()!.Content = "CHAPTER " + Num(ch);
            label.GetComponent<Text>()!.Color = th.Accent;
            label.GetComponent<Text>()!.FontSize = th.BodySize;
            k.Label("Name", b.Object, ChapterNames[ch], th.HeadingSize, th.Text, new Vector2(0, 40), new Vector2(320, 60));
            // Chapter 2 reads 52 – 102 and chapter 3 reads 103 – 153.
            k.Label("Levels", b.Object, "LEVELS " + Num((ch - 1) * GameManager.LevelsPerChapter + 1) + " – " + Num(ch * GameManager.LevelsPerChapter), th.SmallSize, MenuArt.Muted, new Vector2(0, -30), new Vector2(320, 30));
            k.Decor("Rule", b.Object, Centre, new Vector2(0, -70), new Vector2(240, 2), th.Accent.WithAlpha(0.5f));
            k.Label("Modules", b.Object, "ASSAULT  ·  GUNNER  ·  SNIPER", th.SmallSize - 3f, MenuArt.Muted.WithAlpha(0.8f), new Vector2(0, -100), new Vector2(320, 26));
            // The overlay is drawn over the card's face, so it is its last child.
            lockObj.Transform.SetAsLastSibling();
            page.ChapterLocks[ch] = lockObj;
            b.OnClick.AddListener(() => page.ChapterClicked(chapter));
            page.ChapterPanels[ch] = b.Object;
            p.ChapterCards[ch] = b;
        }
        p.ChapterPage = page;
        // The first card is a sure choice for the focus, since chapter 1 is open at any progress.
        s.FirstFocus = p.ChapterCards[1];
    }

    /// <summary>
    /// Makes one set of buttons that serves all chapters. The numbers written here are those of
    /// chapter 1; level_next_controller rewrites numbers, looks and heading each time the screen
    /// opens.
    /// </summary>
    private static void BuildLevels(MainMenuParts p, SceneObject canvas)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var menu = p.Menu;
        var s = p.Levels = k.Screen("Levels", canvas);
        var back = MenuArt.Header(s, "", "PICK A LEVEL  ·  SWIPE, WHEEL OR ARROWS FOR MORE");
        back.OnClick.AddListener(menu.GoBack);
        var grid = s.Object.AddComponent<level_next_controller>();
        // The heading is created empty and found by name; the grid writes the chapter and its
        // level range into it.
        grid.ChapterTitle = s.Object.Transform.Find("Heading")!.Object.GetComponent<Text>();

        const float cellW = 118f, cellH = 92f, gap = 12f, pad = 16f;
        // Six cells, five gaps and the padding make 708 + 60 + 32 = 800 wide; three rows make 276
        // + 24 + 32 = 332 high. The view gets the same size, so it shows exactly one page.
        var pageSize = new Vector2(Columns * cellW + (Columns - 1) * gap + 2 * pad, Rows * cellH + (Rows - 1) * gap + 2 * pad);
        var view = k.ScrollView("Grid", s.Object, Centre, new Vector2(0, -30), pageSize, horizontal: true, vertical: false, out var content);
        view.SnapToPages = true;
        view.Object.GetComponent<Image>()!.CornerRadius = th.PanelCornerRadius;
        // No padding and no gaps, so the pages start at exact multiples of 800.
        // LevelSelectionScroll finds a button's page by dividing by the view's width: button 20
        // has its centre at 1005, so it scrolls to 800, the second page. Spacing here would push
        // later pages out of step.
        var pagesRow = k.Layout(content, LayoutKind.Horizontal, padding: 0f, spacing: 0f);
        pagesRow.FitWidth = true;
        p.GridScroll = view;

        int perPage = Columns * Rows;
        int levels = GameManager.LevelsPerChapter;
        // One more entry than there are levels, as index 0 is unused. The grid takes Length - 1 as
        // its number of levels and divides progress by it, so spare entries would shift which
        // levels count as played.
        grid.unlocked_levels = new SceneObject?[levels + 1];
        grid.locked_levels = new SceneObject?[levels + 1];
        p.LevelButtons = new Button?[levels + 1];
        p.LockedButtons = new Button?[levels + 1];
        SceneObject? pageObj = null;
        for (int i = 1; i <= levels; i++)
        {
            // A new page starts at buttons 1, 19 and 37. The third page holds the remaining 15,
            // and the first pass creates a page, so pageObj is set before any cell uses it.
            if ((i - 1) % perPage == 0)
            {
                pageObj = new SceneObject("Page " + Num((i - 1) / perPage + 1), content);
                pageObj.AddComponent<UIRect>().SizeDelta = pageSize;
                var g = k.Layout(pageObj, LayoutKind.Grid, TextAnchor.UpperLeft, padding: pad, spacing: gap);
                g.Columns = Columns;
                g.CellSize = new Vector2(cellW, cellH);
            }
            // The cell holds the button and its locked look on the same spot, so the layout places
            // one object per level. The scroller also measures the button's parent, which has to
            // be this cell.
            var cell = new SceneObject("Cell " + Num(i), pageObj);
            cell.AddComponent<UIRect>().SizeDelta = new Vector2(cellW, cellH);
            LevelCell(p, grid, cell, i);
        }

        var scroller = s.Object.AddComponent<LevelSelectionScroll>();
        scroller.panel = view;
        // The grid calls this when it finds the next level to play; without it the page would open
        // unscrolled even if that level is on a later page.
        grid.LevelScript = scroller;
        p.Grid = grid;

        var prev = k.Button("Previous Page", s.Object, Centre, new Vector2(-pageSize.X / 2 - 50, -30), new Vector2(56, 120), "<", th.ButtonColor, th.TitleSize - 20f);
        var next = k.Button("Next Page", s.Object, Centre, new Vector2(pageSize.X / 2 + 50, -30), new Vector2(56, 120), ">", th.ButtonColor, th.TitleSize - 20f);
        // The page shown is kept by the view, so these buttons work on it and leave the grid's own
        // page counter alone. The page number is passed on without a range check here.
        prev.OnClick.AddListener(() => { view.ScrollToPage(view.CurrentPage - 1); Camera.Main?.Object.SendMessage("NextPrev"); });
        next.OnClick.AddListener(() => { view.ScrollToPage(view.CurrentPage + 1); Camera.Main?.Object.SendMessage("NextPrev"); });
        var indicator = s.Object.AddComponent<PageIndicator>();
        indicator.View = view;
        indicator.Label = k.Label("Page", s.Object, "", th.SmallSize, MenuArt.Muted, new Vector2(0, -pageSize.Y / 2 - 56), new Vector2(300, 28));

        // Legend: what the three looks of a button mean.
        var legend = new SceneObject("Legend", s.Object);
        legend.AddComponent<UIRect>().Anchor(new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(700, 30));
        k.Layout(legend, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0f, spacing: 14f);
        // The colours repeat those LevelCell gives the three looks and must change along with
        // them.
        LegendEntry(legend, th.Selected, "NEXT TO PLAY");
        LegendEntry(legend, th.ButtonColor, "CLEARED");
        LegendEntry(legend, MenuArt.Locked, "LOCKED");
    }

    private static void LegendEntry(SceneObject parent, Color color, string text)
    {
        var k = MenuArt.Kit;
        var e = new SceneObject(text, parent);
        e.AddComponent<UIRect>().SizeDelta = new Vector2(190, 30);
        // The swatch covers 1 to 23 from the left edge of the entry, and the text begins at 36.
        var sw = k.Decor("Swatch", e, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(22, 22), color);
        sw.GetComponent<Image>()!.CornerRadius = 4f;
        k.Label("Text", e, text, MenuArt.Theme.SmallSize - 2f, MenuArt.Muted, new Vector2(16, 0), new Vector2(150, 28), TextAnchor.MiddleLeft);
    }

    // A level's cell: the button (child 0 the played look, child 1 the next-to-play look) and its locked look.
    private static void LevelCell(MainMenuParts p, level_next_controller grid, SceneObject cell, int i)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var menu = p.Menu;
        var o = new SceneObject("Level " + Num(i), cell);
        o.AddComponent<UIRect>().Stretch();
        var img = o.AddComponent<Image>();
        img.Color = th.ButtonColor;
        img.CornerRadius = th.ButtonCornerRadius;
        var handler = o.AddComponent<LevelUnlockedHandler>();
        handler.MyLevel = i;

        // "Played" must be made first and "Next" second, before any other child. The grid switches
        // the looks by child index, so an object added ahead of them would be switched instead.
        var played = k.Holder("Played", o);
        handler.MyText = k.Label("Number", played, Num(i), th.HeadingSize + 2f, th.Text, new Vector2(0, 8), new Vector2(110, 44));
        k.Label("State", played, "CLEARED", th.SmallSize - 5f, MenuArt.Muted.WithAlpha(0.75f), new Vector2(0, -26), new Vector2(110, 20));

        var nextLook = k.Holder("Next", o);
        var glow = nextLook.AddComponent<Image>();
        glow.Color = th.Selected;
        glow.CornerRadius = th.ButtonCornerRadius;
        // The button's own image below catches the pointer, so this layer lets it through.
        glow.RaycastTarget = false;
        handler.LatestLevelText = k.Label("Number", nextLook, Num(i), th.HeadingSize + 4f, MenuArt.Night, new Vector2(0, 8), new Vector2(110, 44));
        handler.LatestLevelText.Outline = null;
        var tag = k.Label("State", nextLook, "PLAY NEXT", th.SmallSize - 4f, MenuArt.Night, new Vector2(0, -26), new Vector2(110, 20));
        tag.Outline = null;
        nextLook.SetActive(false);

        var button = o.AddComponent<Button>();
        k.Style(button);
        // Passes the object and not i, because the level behind a button changes with the chapter:
        // the handler of button 9 holds level 9 in chapter 1 and level 60 in chapter 2.
        button.OnClick.AddListener(() => menu.LevelButtonPressed(o));

        var locked = new SceneObject("Locked " + Num(i), cell);
        locked.AddComponent<UIRect>().Stretch();
        var limg = locked.AddComponent<Image>();
        limg.Color = MenuArt.Locked;
        limg.CornerRadius = th.ButtonCornerRadius;
        // The locked look has a handler of its own, since the grid writes the chapter's level
        // number to each look separately.
        var lh = locked.AddComponent<LevelUnlockedHandler>();
        lh.MyLevel = i;
        lh.MyText = k.Label("Number", locked, Num(i), th.HeadingSize - 4f, MenuArt.Muted.WithAlpha(0.35f), new Vector2(0, 8), new Vector2(110, 40));
        k.Label("State", locked, "LOCKED", th.SmallSize - 5f, MenuArt.Muted.WithAlpha(0.45f), new Vector2(0, -26), new Vector2(110, 20));
        var lb = locked.AddComponent<Button>();
        k.Style(lb);
        lb.OnClick.AddListener(menu.LockButtonPressed);
        // Buttons start as played, with the locked look hidden, until the grid's OnEnable sets the
        // real state.
        locked.SetActive(false);

        grid.unlocked_levels[i] = o;
        grid.locked_levels[i] = locked;
        p.LevelButtons[i] = button;
        p.LockedButtons[i] = lb;
    }

    private static void BuildSettings(MainMenuParts p, SceneObject canvas)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var menu = p.Menu;
        var s = p.Settings = k.Screen("Settings", canvas);
        MenuArt.Header(s, "SETTINGS", "SOUND AND MUSIC").OnClick.AddListener(menu.GoBack);
        var panel = k.Panel("Panel", s.Object, Centre, new Vector2(0, -20), new Vector2(640, 250));
        p.SoundSlider = VolumeRow(panel, "SOUND EFFECTS", 50f, menu.SetSoundVolume);
        p.MusicSlider = VolumeRow(panel, "MUSIC", -50f, menu.SetMusicVolume);
        s.FirstFocus = p.SoundSlider;
        // The sliders take the current volumes each time the screen opens. Setting them without
        // notice keeps this from calling the volume setters again; the labels still follow through
        // SliderValueLabel.
        s.OnShown.AddListener(() =>
        {
            p.SoundSlider.SetValueWithoutNotify(GameManager1.sound_volume);
            p.MusicSlider.SetValueWithoutNotify(GameManager1.music_volume);
        });
    }

    /// <summary>
    /// Builds title, value and slider around height y. The given action receives each value as the
    /// player changes it; 0.35 is shown as "35 %", so the slider is expected to run from 0 to 1.
    /// </summary>
    private static Slider VolumeRow(SceneObject panel, string title, float y, Action<float> set)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        k.Label(title, panel, title, th.BodySize, th.Text, new Vector2(-150, y + 26), new Vector2(280, 30), TextAnchor.MiddleLeft);
        var value = k.Label(title + " Value", panel, "", th.BodySize, th.Accent, new Vector2(230, y + 26), new Vector2(100, 30), TextAnchor.MiddleRight);
        var slider = k.Slider(title + " Slider", panel, Centre, new Vector2(0, y - 8), new Vector2(560, 26));
        // One key step shows as 5 on the percentage label.
        slider.KeyStep = 0.05f;
        slider.OnValueChanged.AddListener(v =>
        {
            set(v);
            value.Content = Num((int)MathF.Round(v * 100f)) + " %";
        });
        // The label follows values set without notice too (each time the screen opens).
        var follow = slider.Object.AddComponent<SliderValueLabel>();
        // Formats with the same rounding as the listener above; if the two differed, the label
        // would change a frame after each move.
        follow.Slider = slider;
        follow.Label = value;
        return slider;
    }

    private static void BuildLanguages(MainMenuParts p, SceneObject canvas)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var menu = p.Menu;
        var s = p.Languages = k.Screen("Languages", canvas, modal: true);
        var box = k.Panel("Panel", s.Object, Centre, Vector2.Zero, new Vector2(520, 260), new Color(0.06f, 0.075f, 0.06f, 0.96f));
        // The strip is placed by its centre, so 3 units down at 6 high puts its top on the panel's
        // edge.
        k.Decor("Accent", box, new Vector2(0.5f, 1f), new Vector2(0, -3), new Vector2(520, 6), th.Accent);
        k.Label("Title", box, "LANGUAGE", th.HeadingSize, th.Text, new Vector2(0, 82), new Vector2(480, 44));
        var english = k.Button("English", box, Centre, new Vector2(0, 10), new Vector2(300, 60), "ENGLISH", th.ButtonColor);
        var highlight = k.Decor("Chosen", english.Object, new Vector2(0f, 0.5f), new Vector2(3, 0), new Vector2(6, 44), th.Accent);
        // It has to come before the label that k.Button already made, or index 0 would give the
        // label.
        highlight.Transform.SetAsFirstSibling(); // child 0: the highlight of a language button
        english.OnClick.AddListener(() => menu.language_selection_panel(1));
        k.Label("Note", box, "The game's texts are in English.", th.SmallSize, MenuArt.Muted, new Vector2(0, -60), new Vector2(480, 30));
        // The one language is listed twice, so index 0 and index 1 both lead to the same button;
        // the click above passes 1.
        menu.LangObjs = [english.Object, english.Object];
        s.FirstFocus = english;
        p.English = english;
    }

    private static void BuildRateUs(MainMenuParts p, SceneObject canvas)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var menu = p.Menu;
        var s = p.RateUs = k.Screen("Rate Us", canvas, modal: true);
        var box = k.Panel("Panel", s.Object, Centre, Vector2.Zero, new Vector2(640, 300), new Color(0.06f, 0.075f, 0.06f, 0.96f));
        k.Decor("Accent", box, new Vector2(0.5f, 1f), new Vector2(0, -3), new Vector2(640, 6), th.Accent);
        k.Label("Title", box, "LEAVING THE FRONT?", th.HeadingSize, th.Text, new Vector2(0, 100), new Vector2(600, 44));
        var body = k.Label("Body", box, "If Tarnwick has earned it, a rating helps more than you think.", th.BodySize - 2f, MenuArt.Muted, new Vector2(0, 40), new Vector2(560, 60));
        body.Wrap = true;
        // Three buttons of 180 at -200, 0 and 200 leave gaps of 20 and fit within the panel's 640.
        p.RateRate = k.Button("Rate", box, Centre, new Vector2(-200, -70), new Vector2(180, 58), "RATE", th.Selected);
        MenuArt.DarkText(p.RateRate.Object);
        p.RateStay = k.Button("Stay", box, Centre, new Vector2(0, -70), new Vector2(180, 58), "STAY");
        p.RateQuit = k.Button("Quit", box, Centre, new Vector2(200, -70), new Vector2(180, 58), "QUIT GAME", th.Danger.WithAlpha(0.9f));
        // Rating takes two steps: the rating itself, then the same call as STAY to leave the
        // question.
        p.RateRate.OnClick.AddListener(() => { menu.rate_us_btn_pressed(); menu.rate_us_pressed(); });
        p.RateStay.OnClick.AddListener(menu.rate_us_pressed);
        p.RateQuit.OnClick.AddListener(menu.close_main_menu_pressed);
        // Enter or A pressed at once stays in the game instead of quitting it.
        s.FirstFocus = p.RateStay;
    }
}

/// <summary>Keeps a slider's percentage label in step with its value.</summary>
public sealed class SliderValueLabel : Behaviour
{
    public Slider? Slider;
    public Text? Label;
    /// <summary>
    /// NaN equals no number, so the first Update writes the label even when the slider stands at 0.
    /// </summary>
    private float _shown = float.NaN;

    protected override void Update()
    {
        // The value is compared each frame because SetValueWithoutNotify raises no event to listen
        // to; the text is rebuilt just when the value differs.
        if (Slider is null || Label is null || Slider.Value == _shown) return;
        _shown = Slider.Value;
        Label.Content = ((int)MathF.Round(_shown * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}
