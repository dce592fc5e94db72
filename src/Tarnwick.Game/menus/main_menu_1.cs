#pragma warning disable CS8981 // the component names are part of the game's interface
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>
/// The controller of the main menu scene: switches the menu's panels in answer to its buttons, starts a
/// mission by handing the mission scene's name to the loading panel, keeps the sound and music switches
/// and the language choice, and asks for the settings and exit interstitials. Every handler ends with the
/// named interface sound for the main camera.
/// <para>
/// The panels are screens of one <see cref="ScreenStack"/>: showing a panel brings it on top (going back to
/// it when it is already open under others, so the main menu is always the bottom), hiding the top one goes
/// back. A panel without a screen is simply switched on and off.
/// </para>
/// </summary>
public sealed class main_menu_1 : Behaviour
{
    public SceneObject? StoreWeaponPanel;
    public bool isMusicMute, isSoundMute;
    public SceneObject? main_menu_panel, setting_menu_panel, level_selection_panel, Weapon_Selection, Weapon_Upgrade_panel,
        languages_panel, store_panel, nec_panel, rate_us_panel, loading_panel, ChapterSelection, WeaponStorePanel;
    /// <summary>The mode choice (campaign, team deathmatch) and the map choice of team deathmatch.</summary>
    public SceneObject? mode_selection_panel, map_selection_panel;
    public int level_no;
    public int levels_unlocked = 1;
    public SceneObject? ads_obj;
    public bool once, first_time;
    public int CurrLang = 1;
    /// <summary>One language button per language; child 0 of each is its highlight.</summary>
    public SceneObject[] LangObjs = [];
    /// <summary>The screens of the menu.</summary>
    public ScreenStack? Stack;
    /// <summary>The store page opened by the rate button ("" opens nothing).</summary>
    public string rate_us_link = "";

    public static main_menu_1? instance { get => GameState.Current.MainMenuInstance; set => GameState.Current.MainMenuInstance = value; }

    /// <summary>The menu was reached from a finished mission's next-level button: the level grid opens at the frontier chapter.</summary>
    public static bool IsCameDirect { get => GameState.Current.IsCameDirect; set => GameState.Current.IsCameDirect = value; }

    public static int mission_no { get => GameState.Current.mission_no; set => GameState.Current.mission_no = value; }

    private static readonly string[] ChapterKeys = [SaveKeys.Chap2, SaveKeys.Chap3, SaveKeys.Chap4, SaveKeys.Chap5];
    private static readonly int[] ChapterKeyLevels = [31, 61, 91, 121];

    protected override void Awake()
    {
        IsCameDirect = false;
        SaveStore.SetInt(SaveKeys.WeaponsUnlocked(1), 1);
        SaveStore.SetInt(SaveKeys.WeaponsUnlocked(4), 1);
        SaveStore.SetInt(SaveKeys.WeaponsUnlocked(7), 1);
        if (!SaveStore.HasKey(SaveKeys.LangPrefNew)) SaveStore.SetInt(SaveKeys.LangPrefNew, 1);
        instance = this;
    }

    protected override void Start()
    {
        if (Scene.FindWithTag("ads_obj") is { } host) ads_obj = host;
        isMusicMute = SaveStore.GetString(SaveKeys.Music) == "yes";
        isSoundMute = SaveStore.GetString(SaveKeys.Sound) == "yes";
        GameManager1.isMusicMute = isMusicMute;
        GameManager1.isSoundMute = isSoundMute;
        if (SaveStore.HasKey(SaveKeys.sound_value)) GameManager1.sound_volume = Volume(SaveKeys.sound_value);
        if (SaveStore.HasKey(SaveKeys.music_value)) GameManager1.music_volume = Volume(SaveKeys.music_value);
        ApplyVolumes();
        if (!SaveStore.HasKey(SaveKeys.levels_unlocked)) SaveStore.SetInt(SaveKeys.levels_unlocked, 1);
        levels_unlocked = LevelsUnlocked();

        if (!GameManager1.make_weapon_selection)
        {
            IsCameDirect = false;
            if (!SaveStore.HasKey(SaveKeys.language_selected))
            {
                // First start: the player picks a language before anything else.
                SaveStore.SetInt(SaveKeys.language_selected, 1);
                Highlight(SaveStore.GetInt(SaveKeys.LangPrefNew, 1));
                ShowPanel(languages_panel);
            }
            else
            {
                HidePanel(languages_panel);
                ShowPanel(main_menu_panel);
            }
        }
        else
        {
            // Back from a mission's next-level button: straight to the level grid at the frontier chapter.
            IsCameDirect = true;
            GameManager1.make_weapon_selection = false;
            int L = levels_unlocked;
            for (int i = 0; i < ChapterKeys.Length; i++)
            {
                if (!SaveStore.HasKey(ChapterKeys[i]) && L == ChapterKeyLevels[i])
                {
                    SaveStore.SetInt(ChapterKeys[i], 1);
                    break;
                }
            }
            // The chapter page lies under the grid, so going back from the grid shows the chapters.
            ShowPanel(ChapterSelection);
            ShowPanel(level_selection_panel);
        }
        Application.NeverSleep = true;
        Application.Orientation = ScreenOrientation.AutoRotation;
        Application.TargetFrameRate = 60;
        RefreshCounters();
    }

    // "levels_unlocked" as stored, never below 1 (a damaged save must not open a level grid of level 0).
    private static int LevelsUnlocked() => Math.Max(1, SaveStore.GetInt(SaveKeys.levels_unlocked, 1));

    // A stored volume read back in range (a damaged value falls back to the first-run 0.5).
    private static float Volume(string key)
    {
        float v = SaveStore.GetFloat(key, 0.5f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
    }

    private readonly List<ICounterDisplay> _displays = new();

    private void RefreshCounters()
    {
        Scene.FindObjectsOfType(_displays);
        for (int i = 0; i < _displays.Count; i++) _displays[i].show();
        _displays.Clear();
    }

    // ------------------------------------------------------------------ panels

    /// <summary>The panel is on screen (the top screen, or under a modal one).</summary>
    public static bool IsShown(SceneObject? panel) => panel is not null && panel.ActiveInHierarchy;

    /// <summary>Brings a panel on top: back to it when it is open under others, else over the current one.</summary>
    public void ShowPanel(SceneObject? panel)
    {
        if (panel is null) return;
        if (Stack is null || panel.GetComponent<UIScreen>() is not { } screen) { panel.SetActive(true); return; }
        for (int i = 0; i < Stack.Count; i++)
        {
            if (Stack[i] != screen) continue;
            while (Stack.Top != screen && Stack.Pop()) { }
            return;
        }
        Stack.Push(screen);
    }

    /// <summary>Closes a panel that is on top (the one under it comes back); others are left as they are.</summary>
    public void HidePanel(SceneObject? panel)
    {
        if (panel is null) return;
        if (Stack is null || panel.GetComponent<UIScreen>() is not { } screen) { panel.SetActive(false); return; }
        if (Stack.Top == screen) Stack.Pop();
    }

    private static void Fx(string message) => Camera.Main?.Object.SendMessage(message);

    /// <summary>What Esc, B and a screen's back button do on every panel but the main menu: one step back.</summary>
    public void GoBack()
    {
        Stack?.Pop();
        Fx("play_back_sound");
    }

    // ------------------------------------------------------------------ navigation

    public void play_btn_presssed()
    {
        HidePanel(main_menu_panel);
        ShowPanel(mode_selection_panel ?? level_selection_panel);
        Fx("Click");
    }

    /// <summary>The campaign: its chapter page, from which a chapter opens its level grid.</summary>
    public void CompaignClicked()
    {
        HidePanel(main_menu_panel);
        ShowPanel(ChapterSelection ?? level_selection_panel);
        Fx("PlayChapterClick");
    }

    /// <summary>Team deathmatch: the map choice.</summary>
    public void TdmClicked()
    {
        ShowPanel(map_selection_panel);
        Fx("Click");
    }

    public void BackOfChapterSelection()
    {
        ShowPanel(main_menu_panel);
        HidePanel(ChapterSelection);
        Fx("play_back_sound");
    }

    public void back_of_level_selection_pressed()
    {
        HidePanel(level_selection_panel);
        ShowPanel(main_menu_panel);
        Fx("play_back_sound");
    }

    public void BackOfModeSelection() => back_of_level_selection_pressed();

    public void back_of_Map_selection_pressed()
    {
        ShowPanel(main_menu_panel);
        Fx("play_back_sound");
    }

    public void setting_btn_pressed()
    {
        // The whole settings (sound, keys, mouse and pad, display, language) open over the menu when the
        // panels are on a screen stack; the plain volume panel is the fallback without one.
        if (Stack is not null) Settings.SettingsScreen.Open(Stack);
        else
        {
            HidePanel(main_menu_panel);
            ShowPanel(setting_menu_panel);
        }
        show_ad_with_date_checker(INTERSTITIALTYPE.SettingsInterstitial);
        Fx("Click");
    }

    public void back_of_setting_pressed()
    {
        HidePanel(setting_menu_panel);
        ShowPanel(main_menu_panel);
        Fx("play_back_sound");
    }

    public void exit()
    {
        HidePanel(main_menu_panel);
        Fx("Click");
        show_ad_with_date_checker(INTERSTITIALTYPE.ExitInterstitial);
        ShowPanel(rate_us_panel);
    }

    public void show_pop_up() => ShowPanel(rate_us_panel);

    public void share_close_main_menu_pressed()
    {
        Fx("Click");
        Application.Quit();
    }

    // The rate-us panel of the exit: rate, leave, or stay.
    public void rate_us_pressed()
    {
        Fx("Click");
        HidePanel(rate_us_panel);
        ShowPanel(main_menu_panel);
    }

    public void close_main_menu_pressed()
    {
        Fx("Click");
        Application.Quit();
    }

    // ------------------------------------------------------------------ starting a mission

    /// <summary>The loading panel runs a load: a second press starts nothing.</summary>
    public bool IsLoading => loading_panel?.GetComponent<loading_text>() is { IsLoading: true };

    private void StartMission()
    {
        if (loading_panel is null) { Log.Error("main menu: no loading panel; the mission cannot be loaded"); return; }
        loading_panel.SetActive(true);
        loading_panel.SendMessage("start_loading", MissionScene);
    }

    private const string MissionScene = "1";

    public void level_btn_pressed(int n)
    {
        level_no = n;
        GameManager.level_no = n;
        Fx("Click");
    }

    public void level_PLay_btn_pressed()
    {
        if (IsLoading) return;
        if (LogController.ShowsDebug) Log.Debug("GameManager.level_no" + GameManager.level_no);
        HidePanel(level_selection_panel);
        StartMission();
        Fx("Click");
    }

    /// <summary>A level button of the grid: plays the campaign level the button stands for.</summary>
    public void LevelButtonPressed(SceneObject button)
    {
        if (IsLoading) return;
        if (button.GetComponent<LevelUnlockedHandler>() is not { } handler) return;
        // A level beyond the frontier is never started, whatever the button says.
        if (handler.MyLevel < 1 || handler.MyLevel > LevelsUnlocked()) { LockButtonPressed(); return; }
        level_no = handler.MyLevel;
        if (LogController.ShowsDebug) Log.Debug(" ------------      " + level_no);
        GameManager.level_no = level_no;
        // A level of the grid is a campaign level, whatever mode was played before.
        GameManager.ModeNum = 0;
        GameManager.ChapterNum = GameManager.ChapterOfLevel(level_no);
        level_selection_panel?.GetComponent<level_next_controller>()?.EffectStart();
        StartMission();
        Fx("PlayLastClick");
    }

    public void LockButtonPressed() => Fx("LockButton");

    public void ModeSelected(int mode)
    {
        if (IsLoading) return;
        GameManager.ModeNum = mode;
        HidePanel(level_selection_panel);
        if (mode == 0)
        {
            level_no = GameManager.level_no = LevelsUnlocked();
            GameManager.ChapterNum = GameManager.ChapterOfLevel(level_no);
        }
        StartMission();
        Fx("Click");
    }

    public void MapSelected(int map)
    {
        if (IsLoading) return;
        GameManager.MapSelected = map;
        level_no = GameManager.level_no = LevelsUnlocked();
        // The loading panel is a scene object of its own: hiding the menu's object never hides it.
        if (Object != loading_panel && (loading_panel is null || !loading_panel.Transform.IsChildOf(Transform))) Object.SetActive(false);
        StartMission();
        Fx("Click");
    }

    /// <summary>A map of the team deathmatch: that mode on that map.</summary>
    public void TdmMapSelected(int map)
    {
        if (IsLoading) return;
        GameManager.ModeNum = 1;
        MapSelected(map);
    }

    // ------------------------------------------------------------------ panels over others

    public void store_open(int n)
    {
        ShowPanel(store_panel);
        Fx("Click");
    }

    public void nec_open()
    {
        ShowPanel(nec_panel);
        Fx("Click");
    }

    public void AresenalClicked() => Fx("PlayWeaponClick");

    public void StoreClicked() => Fx("Click");

    // ------------------------------------------------------------------ sound and music

    public void music_clicked(SceneObject sender)
    {
        Fx("Click");
        isMusicMute = !isMusicMute;
        SaveStore.SetString(SaveKeys.Music, isMusicMute ? "yes" : "no");
        GameManager1.isMusicMute = isMusicMute;
        ApplyVolumes();
        sender.SendMessage("sprite_swap");
    }

    public void sound_clicked(SceneObject sender)
    {
        if (isSoundMute) Fx("Click");
        isSoundMute = !isSoundMute;
        SaveStore.SetString(SaveKeys.Sound, isSoundMute ? "yes" : "no");
        GameManager1.isSoundMute = isSoundMute;
        ApplyVolumes();
        sender.SendMessage("sprite_swap2");
        Fx("Click");
    }

    public void MusicEnable()
    {
        SaveStore.SetFloat(SaveKeys.music_value, 1f);
        Fx("Click");
        isMusicMute = false;
        SaveStore.SetString(SaveKeys.Music, "no");
        GameManager1.isMusicMute = false;
        ApplyVolumes();
    }

    public void MusicDisable()
    {
        SaveStore.SetFloat(SaveKeys.music_value, 0f);
        Fx("Click");
        isMusicMute = true;
        SaveStore.SetString(SaveKeys.Music, "yes");
        GameManager1.isMusicMute = true;
        ApplyVolumes();
    }

    public void SoundEnable()
    {
        Fx("Click");
        isSoundMute = false;
        SaveStore.SetString(SaveKeys.Sound, "no");
        SaveStore.SetFloat(SaveKeys.sound_value, 1f);
        GameManager1.isSoundMute = false;
        ApplyVolumes();
    }

    public void SounDisable()
    {
        SaveStore.SetFloat(SaveKeys.sound_value, 0f);
        isSoundMute = true;
        SaveStore.SetString(SaveKeys.Sound, "yes");
        GameManager1.isSoundMute = true;
        ApplyVolumes();
        Fx("Click");
    }

    /// <summary>The settings' volume sliders: stored and applied at once.</summary>
    public void SetSoundVolume(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
        SaveStore.SetFloat(SaveKeys.sound_value, v);
        GameManager1.sound_volume = v;
        ApplyVolumes();
    }

    public void SetMusicVolume(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
        SaveStore.SetFloat(SaveKeys.music_value, v);
        GameManager1.music_volume = v;
        ApplyVolumes();
    }

    /// <summary>The volumes and mute switches reach the mixer's groups (sound: effects, voices and clicks; music).</summary>
    public static void ApplyVolumes()
    {
        var mixer = World.Current.Audio;
        float sound = GameManager1.sound_volume, music = GameManager1.music_volume;
        mixer.SetGroupVolume(AudioGroup.Effects, sound);
        mixer.SetGroupVolume(AudioGroup.Voice, sound);
        mixer.SetGroupVolume(AudioGroup.Interface, sound);
        mixer.SetGroupVolume(AudioGroup.Music, music);
        mixer.SetGroupMute(AudioGroup.Effects, GameManager1.isSoundMute);
        mixer.SetGroupMute(AudioGroup.Voice, GameManager1.isSoundMute);
        mixer.SetGroupMute(AudioGroup.Interface, GameManager1.isSoundMute);
        mixer.SetGroupMute(AudioGroup.Music, GameManager1.isMusicMute);
    }

    // ------------------------------------------------------------------ language

    private void Highlight(int n)
    {
        for (int i = 0; i < LangObjs.Length; i++)
            if (LangObjs[i] is { } o && o.Transform.ChildCount > 0) o.Transform.GetChild(0).Object.SetActive(i == n);
    }

    public void language_change()
    {
        if (Stack is not null)
        {
            // One language system: the settings' language page lists every shipped table.
            Settings.SettingsScreen.Open(Stack, Settings.SettingsPage.Language);
            Fx("Click");
            return;
        }
        Highlight(SaveStore.GetInt(SaveKeys.LangPrefNew, 1));
        ShowPanel(languages_panel);
        HidePanel(main_menu_panel);
        Fx("Click");
    }

    public void language_has_been_changed(int n)
    {
        SaveStore.SetInt(SaveKeys.LangPrefNew, n);
        SaveStore.SetInt(SaveKeys.SelLang, n);
        Highlight(n);
        HidePanel(languages_panel);
        ShowPanel(main_menu_panel);
        Fx("Click");
    }

    public void language_selection_panel(int n)
    {
        SaveStore.SetInt(SaveKeys.language_selected, n);
        HidePanel(languages_panel);
        ShowPanel(main_menu_panel);
        Fx("Click");
    }

    public void OkPressedLanguage()
    {
        HidePanel(languages_panel);
        ShowPanel(main_menu_panel);
        Fx("Click");
    }

    // ------------------------------------------------------------------ outside links

    public void rate_us_btn_pressed()
    {
        if (rate_us_link.Length > 0) Application.OpenURL(rate_us_link);
        SaveStore.SetInt(SaveKeys.rate_us_pressed, 1);
        Fx("Click");
    }

    public void fb_btn() { }
    public void Show_Banner() { }
    public void Hide_Banner() { }

    public void show_ad_with_date_checker(INTERSTITIALTYPE Pr_InitType)
    {
        if (ads_obj is { IsAlive: true } host) host.GetComponent<AdManager>()?.ShowInterstitial(Pr_InitType, true);
    }

    public void show_ad_without_date_checker(INTERSTITIALTYPE Pr_InitType)
    {
        if (ads_obj is { IsAlive: true } host) host.GetComponent<AdManager>()?.ShowInterstitial(Pr_InitType, false);
    }
}
