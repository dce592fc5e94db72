#pragma warning disable CS8981 // the component names are part of the game's interface
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>A coin or item counter on screen that can redraw itself from the saved state.</summary>
public interface ICounterDisplay
{
    void show();
}

/// <summary>
/// The first scene's component that gives the saved state its first-run values at every start of the
/// game (a key is written only when absent, except "weapons_unlocked_1", forced to 1).
/// </summary>
public partial class preloadingscene : Behaviour
{
    /// <summary>The scene the first scene loads and releases.</summary>
    public const string MenuSceneName = "main_menu";

    /// <summary>First value of "total_coins" unless the testing switch changes <see cref="default_coins"/>.</summary>
    public const int DefaultCoins = 10;

    /// <summary>First value of "total_coins".</summary>
    public int default_coins = DefaultCoins;

    /// <summary>Configured: the first value of "yes_no_rate_us" is 1 when set, −1 otherwise.</summary>
    public bool can_show_direct_rate_us;

    /// <summary>Copied into <see cref="ignore_country"/> at start.</summary>
    public bool can_ignour_country;

    /// <summary>Configured: the testing switch gives 20 coins instead of 999999.</summary>
    public bool doNotIncreaseCoins;

    /// <summary>Read by the release-date latch.</summary>
    public static bool ignore_country { get => GameState.Current.ignore_country; set => GameState.Current.ignore_country = value; }

    private readonly List<ICounterDisplay> _displays = new();

    protected override void Awake()
    {
        default_coins = DefaultCoins;
        can_ignour_country = false;
    }

    protected override void Start()
    {
        // The question waits for an answer only once: a stored answer goes straight to the loading bar.
        if (SaveStore.HasKey(SaveKeys.PlayerConsent))
        {
            HideDialog();
            consent_taken();
        }
        else ShowDialog();
        ignore_country = can_ignour_country;
        set_player_prefs();
        // The main menu is built in the background while the question is open and the bar fills; it is
        // shown only once both are done (now_start).
        asyncOperation = World.Scenes.LoadAsync(MenuSceneName);
        if (asyncOperation is not null) asyncOperation.AllowActivation = false;
        _released = false;
    }

    /// <summary>Testing switch: ignore the country and start with plenty of coins (only before the component starts).</summary>
    public void MakeTestingModeEnable()
    {
        can_ignour_country = true;
        default_coins = doNotIncreaseCoins ? 20 : 999999;
    }

    /// <summary>Writes the first-run values, then refreshes every coin and item counter on screen.</summary>
    public void set_player_prefs()
    {
        SeedFirstRunValues(can_show_direct_rate_us, default_coins);
        Scene.FindObjectsOfType(_displays);
        for (int i = 0; i < _displays.Count; i++) _displays[i].show();
        _displays.Clear();
    }

    private static readonly string[] FailCounts =
    [
        SaveKeys.level_no_1_fail_count, SaveKeys.level_no_2_fail_count, SaveKeys.level_no_3_fail_count,
        SaveKeys.level_no_4_fail_count, SaveKeys.level_no_5_fail_count,
    ];

    /// <summary>
    /// The first-run values of the saved state, in their order. Runs at every start of the game, from the
    /// first scene (or from the executable before the first scene while that scene is not built).
    /// </summary>
    public static void SeedFirstRunValues(bool canShowDirectRateUs = false, int defaultCoins = DefaultCoins)
    {
        foreach (var key in FailCounts) SeedInt(key, 1);
        SeedString(SaveKeys.stars_value1, SaveKeys.EmptyStars);
        SeedString(SaveKeys.stars_value2, SaveKeys.EmptyStars);
        SeedString(SaveKeys.stars_value3, SaveKeys.EmptyStars);
        SeedInt(SaveKeys.tutorial, 0);
        SaveStore.SetInt(SaveKeys.WeaponsUnlocked(1), 1);
        SeedInt(SaveKeys.Admob_ad_count, 1);
        SeedInt(SaveKeys.Vexa_ad_count, 1);
        SeedInt(SaveKeys.Home_ad_count, 1);
        SeedInt(SaveKeys.Reward_ad_count, 1);
        SeedInt(SaveKeys.level_start_count, 1);
        SeedInt(SaveKeys.consent, -1);
        SeedString(SaveKeys.which_country, "");
        SeedFloat(SaveKeys.fake_loading_time_factor, 6f);
        SeedInt(SaveKeys.total_coins, defaultCoins);
        SeedFloat(SaveKeys.level_end_total_fps, 60f);
        SeedInt(SaveKeys.levels_unlocked, 1);
        SeedInt(SaveKeys.levels_rampmode_unlocked, 1);
        SeedInt(SaveKeys.levels_promode_unlocked, 1);
        SeedInt(SaveKeys.air_strike_count, 2);
        SeedInt(SaveKeys.medic_pack_count, 3);
        SeedInt(SaveKeys.yes_no_rate_us, canShowDirectRateUs ? 1 : -1);
        if (!SaveStore.HasKey(SaveKeys.sound_value))
        {
            SaveStore.SetFloat(SaveKeys.sound_value, 0.5f);
            GameManager1.sound_volume = 0.5f;
        }
        if (!SaveStore.HasKey(SaveKeys.music_value))
        {
            SaveStore.SetFloat(SaveKeys.music_value, 0.5f);
            GameManager1.music_volume = 0.5f;
        }
        SeedInt(SaveKeys.grenade_count, 2);
        SeedInt(SaveKeys.tut, 0);
        SeedInt(SaveKeys.rate_us_pressed, 0);
        SeedFloat(SaveKeys.sen_value, 0.5f);
    }

    private static void SeedInt(string key, int value) { if (!SaveStore.HasKey(key)) SaveStore.SetInt(key, value); }
    private static void SeedFloat(string key, float value) { if (!SaveStore.HasKey(key)) SaveStore.SetFloat(key, value); }
    private static void SeedString(string key, string value) { if (!SaveStore.HasKey(key)) SaveStore.SetString(key, value); }
}
