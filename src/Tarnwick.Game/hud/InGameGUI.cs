using Tarnwick.Game.Combat;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>
/// The mission's interface controller: the play canvases, the pause panel, the result panels, the kill
/// board and the head-shot notice, and the buttons that leave the mission. It sits on the same object as
/// <see cref="GameManager"/>. This part holds the set-up, the modes, the automatic-fire toggle, pause and
/// resume and the buttons; the result routine is in the other half.
/// </summary>
public partial class InGameGUI : Behaviour
{
    // ---- canvases and panels ----

    /// <summary>The in-play controls canvas (fire button, joystick, weapon switch and the rest).</summary>
    public SceneObject? GamePlayCanvas;

    /// <summary>The rest of the play HUD that is hidden while paused and at the end (kill board, hints).</summary>
    public SceneObject? GamePLayUiCanvas;

    public SceneObject? InGameCanvas;
    public SceneObject? pause_panel;
    public SceneObject? loading_obj;
    public SceneObject? store_panel;
    public SceneObject? level_fail_panel;
    public SceneObject? ingame_penel;
    public SceneObject? not_enough_panel;
    public SceneObject? AirStrikeEnvImpact;
    public SceneObject? FireButton;
    public SceneObject? Radar;

    // ---- texts ----
    public Text? PlayerDeathsCount;
    public Text? EnemyDeathCount;
    public Image? HeadShotImage;

    // ---- automatic fire ----
    public MakeCrossHairRed? AutoSHootScript;
    public Image? AutoShootImage;
    public Sprite? OnAutoShootSprite;
    public Sprite? OffAutoShootSprite;

    /// <summary>The automatic-fire toggle is on.</summary>
    public bool Active;

    // ---- links ----
    public EnemyWaveSystem? WaveSystem;
    public game_starter? StarterScript;
    public GameManager? manager_script;
    public SceneObject? ads_obj;
    public SceneObject?[] WeaponButtons = [];

    // ---- state ----

    /// <summary>0 playing, 1 paused, 2 game over.</summary>
    public int Mode;
    public int level_no;
    public int player_health = 100;
    public int shield_value;
    public bool can_fire;
    public bool red_cross_hair;
    public float native_width = 1280f;
    public float native_height = 800f;

    /// <summary>Frame of the last pause or resume: the key that made it must not undo it in the same frame.</summary>
    private int _modeFrame = -1;

    /// <summary>The soldiers' attack and hunt orders as they stood when the pause froze them.</summary>
    private readonly SoldierOrders _heldOrders = new();

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        UpdateDeathCounts();
        ReadAutoShootSetting();
        Mode = 0;
        player_health = 100;
        World.App.NeverSleep = true;
        World.App.Orientation = ScreenOrientation.AutoRotation;
        if (Scene.FindWithTag("HudCanvas") is { } hud && hud.GetComponent<RadarHolder>() is { Radar: { } radar })
        {
            Radar = radar;
            radar.SetActive(true);
        }
    }

    protected override void Start()
    {
        AirStrikeEnvImpact?.SetActive(false);
        level_no = GameManager.level_no;
        manager_script ??= GetComponent<GameManager>();
        if (Scene.FindWithTag("ads_obj") is { } host) ads_obj = host;
        can_fire = false;
        red_cross_hair = false;
        if (!SaveStore.HasKey(SaveKeys.video_watched)) SaveStore.SetInt(SaveKeys.video_watched, 0);
        player_health = 100;
        shield_value = 0;
        World.App.Orientation = ScreenOrientation.AutoRotation;
        UpdateDeathCounts();
        ResultStart();
    }

    protected override void LateUpdate()
    {
        // A weapon drawn late (a loadout timer running out) shows the play HUD again: the pause panel and the
        // result screens keep it hidden.
        if ((Mode == 1 || is_game_ended) && GamePLayUiCanvas is { ActiveSelf: true } ui) ui.SetActive(false);
        // Once the mission is over the result screens are clicked: a click on the view does not take the cursor.
        if (is_game_ended && World.Input.CursorLocked) FreeCursor();
    }

    private void FreeCursor()
    {
        if (StarterScript?.FpsPlayer?.GetComponent<Player.InputControl>() is { } input) input.cursorReleased = true;
        World.Input.CursorLocked = false;
    }

    // ------------------------------------------------------------------ automatic fire

    private void ReadAutoShootSetting()
    {
        if (!SaveStore.HasKey(SaveKeys.AutoShoot))
        {
            SetAutoShoot(true);
            SaveStore.SetInt(SaveKeys.AutoShoot, 1);
            Active = true;
            SetAutoShootSprite(OnAutoShootSprite);
        }
        else if (SaveStore.GetInt(SaveKeys.AutoShoot) != 0)
        {
            SetAutoShoot(true);
            Active = true;
            SetAutoShootSprite(OnAutoShootSprite);
        }
        else
        {
            SetAutoShoot(false);
            Active = false;
            SetAutoShootSprite(OffAutoShootSprite);
        }
        FireButton?.SetActive(true);
    }

    /// <summary>The automatic-fire button: flips the setting and saves it.</summary>
    public void AutoShootButtonPressed()
    {
        bool was = Active;
        if (was)
        {
            SetAutoShoot(false);
            SaveStore.SetInt(SaveKeys.AutoShoot, 0);
        }
        else
        {
            SaveStore.SetInt(SaveKeys.AutoShoot, 1);
            SetAutoShoot(true);
        }
        Active = !was;
        FireButton?.SetActive(true);
        SetAutoShootSprite(was ? OffAutoShootSprite : OnAutoShootSprite);
        Click("Click");
    }

    private void SetAutoShoot(bool allowed)
    {
        if (AutoSHootScript is not null) AutoSHootScript.IsAutoShootAllowed = allowed;
    }

    private void SetAutoShootSprite(Sprite? sprite)
    {
        if (AutoShootImage is not null) AutoShootImage.Sprite = sprite;
    }

    // ------------------------------------------------------------------ pause and resume

    /// <summary>Whether the pause can open now: in play, after the start panel, with no result on screen.</summary>
    public bool CanPause => Mode == 0 && !is_game_ended && StarterScript is not { once_called: false };

    /// <summary>The pause button (and Esc): freezes the soldiers and the clock and shows the pause panel.</summary>
    public void paused_btn_pressed()
    {
        if (!CanPause || _modeFrame == Time.FrameCount) return;
        _modeFrame = Time.FrameCount;
        SetAutoShoot(false);
        if (ads_obj is { IsAlive: true } host) host.GetComponent<AdManager>()?.ShowInterstitial(INTERSTITIALTYPE.PauseInterstitial, true);
        GamePlayCanvas?.SetActive(false);
        GamePLayUiCanvas?.SetActive(false);
        // The pause freezes every soldier; resume gives each one back exactly the orders it had.
        _heldOrders.Hold(World);
        WaveSystem?.StopAllEnemies();
        _heldOrders.Freeze();
        ShowPanel(pause_panel, true);
        Time.TimeScale = 0f;
        Mode = 1;
        Click("PlayPauseClick");
    }

    /// <summary>The resume button (and Esc on the pause panel).</summary>
    public void resume_pressed()
    {
        if (Mode != 1 || _modeFrame == Time.FrameCount) return;
        _modeFrame = Time.FrameCount;
        Time.TimeScale = 1f;
        Mode = 0;
        ShowPanel(pause_panel, false);
        _heldOrders.Restore();
        SetAutoShoot(Active);
        GamePlayCanvas?.SetActive(true);
        GamePLayUiCanvas?.SetActive(true);
        Click("Click");
    }

    // ------------------------------------------------------------------ leaving the mission

    public void restart_btn_pressed()
    {
        Time.TimeScale = 1f;
        Load(null);
        Click("Click");
        SaveStore.SetInt(SaveKeys.Playing_first_time, 0);
    }

    public void home_btn_pressed()
    {
        Time.TimeScale = 1f;
        Load(MainMenuScene);
        Click("Click");
        SaveStore.SetInt(SaveKeys.Playing_first_time, 0);
    }

    public void next_button_pressed()
    {
        Time.TimeScale = 1f;
        level_no += 1;
        GameManager.level_no = level_no;
        GameManager.ChapterNum = GameManager.ChapterOfLevel(level_no);
        GameManager1.make_weapon_selection = true;
        Load(MainMenuScene);
        Click("Click");
    }

    public const string MainMenuScene = "main_menu";

    /// <summary>
    /// Leaves the mission: to <paramref name="scene"/>, or (null) the mission again. A game without that scene
    /// plays the mission again, at the level now set, so "next level" still moves on. The loading panel is
    /// shown while the scene builds.
    /// </summary>
    private void Load(string? scene)
    {
        loading_obj?.SetActive(true);
        if (scene is not null && World.Scenes.Exists(scene)) World.Scenes.LoadImmediate(scene);
        else World.Scenes.ReloadCurrent();
    }

    public void rate_us_pressed()
    {
        SaveStore.SetInt(SaveKeys.rate_us_pressed, 1);
        Click("Click");
    }

    public void open_more_games() { }

    public void buy_button_pressed()
    {
        store_panel?.SetActive(true);
        ShowPanel(level_fail_panel, false);
        Click("play_click_sound");
    }

    public void coins_add_pressed() => not_enough_panel?.SetActive(true);

    public void start_play()
    {
        Time.TimeScale = 1f;
        World.Scenes.ReloadCurrent();
    }

    // ------------------------------------------------------------------ kill board, head shots, loadout

    /// <summary>The kill board: kills of the player's side, and deaths on it.</summary>
    public void UpdateDeathCounts()
    {
        if (PlayerDeathsCount is not null) PlayerDeathsCount.Content = Numbers.Of(GameManager.soldier_killed);
        if (EnemyDeathCount is not null) EnemyDeathCount.Content = Numbers.Of(GameManager.player_killed);
    }

    /// <summary>Shows the head-shot notice again from its start, for 3 seconds.</summary>
    public void PlayHeadShot()
    {
        if (HeadShotImage is null) return;
        var o = HeadShotImage.Object;
        o.SetActive(false);
        HeadShotImage.Enabled = true;
        o.SetActive(true);
        CancelInvoke(nameof(OffHeadShot));
        Invoke(nameof(OffHeadShot), 3f);
    }

    public void OffHeadShot() => HeadShotImage?.Object.SetActive(false);

    /// <summary>Shows the weapon button of the chosen loadout only.</summary>
    public void UpdateLoadOutGui()
    {
        for (int i = 0; i < WeaponButtons.Length; i++) WeaponButtons[i]?.SetActive(false);
        int chosen = SaveStore.GetInt(SaveKeys.SelectedLoadOut, 0);
        if ((uint)chosen < (uint)WeaponButtons.Length) WeaponButtons[chosen]?.SetActive(true);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Interface sounds go to the main camera, with no receiver required.</summary>
    private static void Click(string message) => Camera.Main?.Object.SendMessage(message);

    /// <summary>Shows or hides a panel; a panel that is a screen of a stack is pushed on it or popped off it.</summary>
    public static void ShowPanel(SceneObject? panel, bool show)
    {
        if (panel is null || !panel.IsAlive) return;
        var screen = panel.GetComponent<UIScreen>();
        var stack = screen?.Stack ?? panel.Transform.Parent?.Object.GetComponent<ScreenStack>();
        if (screen is null || stack is null)
        {
            panel.SetActive(show);
            return;
        }
        if (show)
        {
            if (stack.Top != screen) stack.Push(screen);
            return;
        }
        if (stack.Top == screen) stack.Pop();
        else panel.SetActive(false);
    }
}

/// <summary>Marks the HUD canvas's radar object, which the interface controller shows when it is created.</summary>
public sealed class RadarHolder : Component
{
    public SceneObject? Radar;
}

/// <summary>Small integers as text without allocating once seen (the kill board changes on every kill).</summary>
internal static class Numbers
{
    private static readonly string[] s_cache = new string[1000];

    public static string Of(int n)
    {
        if ((uint)n >= (uint)s_cache.Length) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s_cache[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
