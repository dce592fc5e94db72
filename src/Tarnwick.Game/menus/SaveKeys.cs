using System.Globalization;

namespace Tarnwick.Game.Menus;

/// <summary>Value type a saved key is written and read with.</summary>
public enum SaveValueType
{
    Int,
    Float,
    String,
}

/// <summary>Who gives a key its first value.</summary>
public enum SaveKeySeed
{
    /// <summary>Seeded (written only when absent) by <see cref="preloadingscene.set_player_prefs"/>.</summary>
    FirstRun,
    /// <summary>Written by <see cref="preloadingscene.set_player_prefs"/> on every start of the game.</summary>
    EveryStart,
    /// <summary>Seeded lazily by the component that first reads it.</summary>
    ByReader,
    /// <summary>No first value: a read returns the reader's default.</summary>
    Absent,
}

/// <summary>One saved key: its name (or name pattern), type, first value and meaning.</summary>
public sealed class SaveKeyInfo
{
    /// <summary>The key, or for keys built from pieces a pattern with {n} and {m} for decimal integers.</summary>
    public string Key { get; }
    public SaveValueType Type { get; }
    public SaveKeySeed Seed { get; }

    /// <summary>First value of an int key (or the value its seeding reader or reading default uses).</summary>
    public int IntValue { get; }
    public float FloatValue { get; }
    public string StringValue { get; }

    /// <summary>Whether <see cref="IntValue"/>/<see cref="FloatValue"/>/<see cref="StringValue"/> is meaningful.</summary>
    public bool HasValue { get; }
    public string Meaning { get; }

    public bool IsPattern => Key.Contains('{');

    private SaveKeyInfo(string key, SaveValueType type, SaveKeySeed seed, bool has, int i, float f, string s, string meaning)
    {
        Key = key; Type = type; Seed = seed; HasValue = has; IntValue = i; FloatValue = f; StringValue = s; Meaning = meaning;
    }

    public static SaveKeyInfo Int(string key, SaveKeySeed seed, int value, string meaning) =>
        new(key, SaveValueType.Int, seed, true, value, 0f, "", meaning);

    public static SaveKeyInfo Float(string key, SaveKeySeed seed, float value, string meaning) =>
        new(key, SaveValueType.Float, seed, true, 0, value, "", meaning);

    public static SaveKeyInfo Str(string key, SaveKeySeed seed, string value, string meaning) =>
        new(key, SaveValueType.String, seed, true, 0, 0f, value, meaning);

    public static SaveKeyInfo NoValue(string key, SaveValueType type, string meaning) =>
        new(key, type, SaveKeySeed.Absent, false, 0, 0f, "", meaning);

    public override string ToString() => Key;
}

/// <summary>
/// Every key of the saved state, as constants, plus the builders of the keys made of pieces and
/// <see cref="All"/>, the one table of their types and first values. Keys are case-sensitive and
/// part of the save format: never rename one.
/// </summary>
public static class SaveKeys
{
    // ---- progress and levels ----
    public const string levels_unlocked = "levels_unlocked";
    public const string Chap2 = "Chap2";
    public const string Chap3 = "Chap3";
    public const string Chap4 = "Chap4";
    public const string Chap5 = "Chap5";
    public const string RunningLevel = "RunningLevel";
    public const string stars_value1 = "stars_value1";
    public const string stars_value2 = "stars_value2";
    public const string stars_value3 = "stars_value3";
    public const string level_no_1_fail_count = "level_no_1_fail_count";
    public const string level_no_2_fail_count = "level_no_2_fail_count";
    public const string level_no_3_fail_count = "level_no_3_fail_count";
    public const string level_no_4_fail_count = "level_no_4_fail_count";
    public const string level_no_5_fail_count = "level_no_5_fail_count";
    public const string level_start_count = "level_start_count";
    public const string levels_rampmode_unlocked = "levels_rampmode_unlocked";
    public const string levels_promode_unlocked = "levels_promode_unlocked";
    public const string level_end_total_fps = "level_end_total_fps";
    public const string fake_loading_time_factor = "fake_loading_time_factor";
    public const string tutorial = "tutorial";

    // ---- coins, consumables and armour ----
    public const string total_coins = "total_coins";
    public const string medic_pack_count = "medic_pack_count";
    public const string air_strike_count = "air_strike_count";
    public const string shield_count = "shield_count";
    public const string grenade_count = "grenade_count";
    public const string armour_selected = "armour_selected";
    public const string armour_equipped = "armour_equipped";
    public const string PlayerArmour = "PlayerArmour";

    /// <summary>What every reader of "PlayerArmour" takes while it is absent: the player's hit points at spawn.</summary>
    public const float PlayerArmourDefault = 400f;
    public const string saved_missiles = "saved_missiles";
    public const string MedKitUsed = "MedKitUsed";

    // ---- weapons ----
    public const string weapon_sel_1 = "weapon_sel_1";
    public const string Second_weapon_sel_1 = "Second_weapon_sel_1";
    public const string Gunner_weapon_sel_1 = "Gunner_weapon_sel_1";
    public const string MyWeapon = "MyWeapon";
    public const string Second_MyWeapon = "Second_MyWeapon";
    public const string Gunner_MyWeapon = "Gunner_MyWeapon";
    public const string current_weapon = "current_weapon";
    public const string Second_current_weapon = "Second_current_weapon";
    public const string Gunner_current_weapon = "Gunner_current_weapon";
    public const string SelectedLoadOut = "SelectedLoadOut";
    public const string test_weapon_no = "test_weapon_no";

    // ---- settings and language ----
    public const string sound_value = "sound_value";
    public const string music_value = "music_value";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Audio = "Audio";
    public const string sen_value = "sen_value";
    public const string PlayerSen = "PlayerSen";
    public const string AutoShoot = "AutoShoot";
    public const string AutoAim = "AutoAim";
    public const string language_selected = "language_selected";
    public const string SelLang = "SelLang";
    public const string LangPrefNew = "LangPrefNew";
    public const string LangNum = "LangNum";
    public const string render_quality = "render_quality";

    // ---- desktop settings ----
    public const string fov = "fov";
    public const string mouse_sensitivity = "mouse_sensitivity";
    public const string invert_mouse = "invert_mouse";
    public const string pad_enabled = "pad_enabled";
    public const string pad_sensitivity = "pad_sensitivity";
    public const string invert_pad = "invert_pad";
    public const string pad_deadzone = "pad_deadzone";
    public const string window_mode = "window_mode";
    public const string resolution = "resolution";
    /// <summary>Drawing quality: 0 low, 1 medium, 2 high.</summary>
    public const string quality = "quality";

    // ---- tutorials and first-play flags ----
    public const string tut = "tut";
    public const string TutFirstLevel = "TutFirstLevel";
    public const string TutSecondLevel = "TutSecondLevel";
    public const string CombinedGameplayTut = "CombinedGameplayTut";
    public const string Playing_first_time = "Playing_first_time";
    public const string video_watched = "video_watched";
    public const string my_custom_level_fail_tut_purchase = "my_custom_level_fail_tut_purchase";
    public const string PlayerLives = "PlayerLives";
    public const string GameType = "Game Type";

    // ---- advertising, country and consent ----
    public const string PlayerConsent = "PlayerConsent";
    public const string consent = "consent";
    public const string is_russia = "is_russia";
    public const string country_code = "country_code";
    public const string which_country = "which_country";
    public const string dev_rel = "dev_rel";
    public const string yes_no_rate_us = "yes_no_rate_us";
    public const string rate_us_pressed = "rate_us_pressed";
    public const string Admob_ad_count = "Admob_ad_count";
    public const string Vexa_ad_count = "Vexa_ad_count";
    public const string Home_ad_count = "Home_ad_count";
    public const string Reward_ad_count = "Reward_ad_count";

    /// <summary>Length of each star string: one digit per level, position 0 unused.</summary>
    public const int StarStringLength = 61;

    /// <summary>The first value of the star strings: 61 × "0".</summary>
    public static readonly string EmptyStars = new('0', StarStringLength);

    // ---- keys built from pieces (n, m: decimal integers without leading zeros) ----

    private const int CachedNumbers = 256;
    private static readonly string?[] _giftWeapon = new string?[CachedNumbers];
    private static readonly string?[] _weaponsUnlocked = new string?[CachedNumbers];

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"ChapterUnlock" + n: 1 = chapter n is open.</summary>
    public static string ChapterUnlock(int n) => "ChapterUnlock" + Num(n);

    /// <summary>"weapons_unlocked_" + n: 1 = weapon n is owned.</summary>
    public static string WeaponsUnlocked(int n)
    {
        if ((uint)n < CachedNumbers) return _weaponsUnlocked[n] ??= "weapons_unlocked_" + Num(n);
        return "weapons_unlocked_" + Num(n);
    }

    /// <summary>n + "weapon": presence = the gift weapon of level n was granted.</summary>
    public static string GiftWeapon(int n)
    {
        if ((uint)n < CachedNumbers) return _giftWeapon[n] ??= Num(n) + "weapon";
        return Num(n) + "weapon";
    }

    /// <summary>Properties of a weapon's upgrade rows.</summary>
    public const string PropertyDamage = "damage";
    public const string PropertyClipSize = "clipsize";
    public const string PropertyStability = "stability";

    /// <summary>"weapon_" + n + "_" + property: upgrade level of a property of weapon n.</summary>
    public static string WeaponProperty(int n, string property) => "weapon_" + Num(n) + "_" + property;

    /// <summary>"weapon_" + n + "_" + property + "scope": scope tier derived from a property's level.</summary>
    public static string WeaponPropertyScope(int n, string property) => "weapon_" + Num(n) + "_" + property + "scope";

    /// <summary>"Secondary_weapon_" + n + suffix (suffix "_clipsize", "_damage", "_stability"); never written.</summary>
    public static string SecondaryWeapon(int n, string suffix) => "Secondary_weapon_" + Num(n) + suffix;

    /// <summary>"Gunner_weapon_" + n + suffix; never written.</summary>
    public static string GunnerWeapon(int n, string suffix) => "Gunner_weapon_" + Num(n) + suffix;

    /// <summary>"weapon_" + n + "_skin": the skin applied to weapon n.</summary>
    public static string WeaponSkin(int n) => "weapon_" + Num(n) + "_skin";

    /// <summary>n + "_SkinNum" + m: 1 = skin m of weapon n is owned.</summary>
    public static string SkinOwned(int n, int m) => Num(n) + "_SkinNum" + Num(m);

    /// <summary>n + "VideoAds": reward videos watched toward unlocking weapon n.</summary>
    public static string VideoAds(int n) => Num(n) + "VideoAds";

    /// <summary>
    /// The table of every saved key. <see cref="SaveKeySeed.FirstRun"/> and <see cref="SaveKeySeed.EveryStart"/>
    /// entries are exactly what <see cref="preloadingscene.set_player_prefs"/> writes; a value on a
    /// <see cref="SaveKeySeed.ByReader"/> entry is what its reader seeds or reads as default.
    /// </summary>
    public static readonly IReadOnlyList<SaveKeyInfo> All = BuildTable();

    private static SaveKeyInfo[] BuildTable()
    {
        const SaveKeySeed F = SaveKeySeed.FirstRun, R = SaveKeySeed.ByReader;
        return
        [
            // progress and levels
            SaveKeyInfo.Int(levels_unlocked, F, 1, "highest level number the player may start"),
            SaveKeyInfo.NoValue("ChapterUnlock{n}", SaveValueType.Int, "1 = chapter n is open"),
            SaveKeyInfo.NoValue(Chap2, SaveValueType.Int, "presence: chapter 2 reached through next-level"),
            SaveKeyInfo.NoValue(Chap3, SaveValueType.Int, "presence: chapter 3 reached through next-level"),
            SaveKeyInfo.NoValue(Chap4, SaveValueType.Int, "presence: chapter 4 reached through next-level"),
            SaveKeyInfo.NoValue(Chap5, SaveValueType.Int, "presence: chapter 5 reached through next-level"),
            SaveKeyInfo.Int(RunningLevel, R, 1, "1 + number of won levels (read with default 1)"),
            SaveKeyInfo.Str(stars_value1, F, EmptyStars, "one star digit per level"),
            SaveKeyInfo.Str(stars_value2, F, EmptyStars, "one star digit per level"),
            SaveKeyInfo.Str(stars_value3, F, EmptyStars, "one star digit per level"),
            SaveKeyInfo.Int(level_no_1_fail_count, F, 1, "not read"),
            SaveKeyInfo.Int(level_no_2_fail_count, F, 1, "not read"),
            SaveKeyInfo.Int(level_no_3_fail_count, F, 1, "not read"),
            SaveKeyInfo.Int(level_no_4_fail_count, F, 1, "not read"),
            SaveKeyInfo.Int(level_no_5_fail_count, F, 1, "not read"),
            SaveKeyInfo.Int(level_start_count, F, 1, "not read"),
            SaveKeyInfo.Int(levels_rampmode_unlocked, F, 1, "not read"),
            SaveKeyInfo.Int(levels_promode_unlocked, F, 1, "not read"),
            SaveKeyInfo.Float(level_end_total_fps, F, 60f, "not read"),
            SaveKeyInfo.Float(fake_loading_time_factor, F, 6f, "not read"),
            SaveKeyInfo.Int(tutorial, F, 0, "not read"),

            // coins, consumables and armour
            SaveKeyInfo.Int(total_coins, F, preloadingscene.DefaultCoins, "the player's coins (first value: default_coins)"),
            SaveKeyInfo.Int(medic_pack_count, F, 3, "med kits held"),
            SaveKeyInfo.Int(air_strike_count, F, 2, "air strikes held"),
            SaveKeyInfo.Int(shield_count, R, 0, "shields held (seeded by the consumables)"),
            SaveKeyInfo.Int(grenade_count, F, 2, "not read"),
            SaveKeyInfo.NoValue(armour_selected, SaveValueType.Int, "armour purchase state (seeded by the item store)"),
            SaveKeyInfo.NoValue(armour_equipped, SaveValueType.Int, "armour purchase state (seeded by the item store)"),
            SaveKeyInfo.Float(PlayerArmour, R, PlayerArmourDefault, "the player's hit points at spawn (every reader's default 400); +10 % each time RunningLevel becomes a multiple of 6"),
            SaveKeyInfo.Int(saved_missiles, R, 0, "rockets carried over between missions"),
            SaveKeyInfo.NoValue(MedKitUsed, SaveValueType.Int, "presence: a med kit has been used"),

            // weapons
            SaveKeyInfo.Int("weapons_unlocked_{n}", SaveKeySeed.EveryStart, 1, "1 = weapon n is owned; n = 1 forced to 1 at every start"),
            SaveKeyInfo.Int(weapon_sel_1, R, 1, "selected Assault weapon (seeded by game_data)"),
            SaveKeyInfo.Int(Second_weapon_sel_1, R, 1, "selected Sniper weapon (seeded by game_data)"),
            SaveKeyInfo.Int(Gunner_weapon_sel_1, R, 1, "selected Gunner weapon (seeded by game_data)"),
            SaveKeyInfo.Int(MyWeapon, R, 0, "Assault weapon slot a mission starts with (seeded by the inventory)"),
            SaveKeyInfo.Int(Second_MyWeapon, R, 4, "Sniper weapon slot (seeded by the mission start)"),
            SaveKeyInfo.Int(Gunner_MyWeapon, R, 7, "Gunner weapon slot (seeded by the mission start)"),
            SaveKeyInfo.NoValue(current_weapon, SaveValueType.Int, "last Assault weapon bought or shown; not read"),
            SaveKeyInfo.NoValue(Second_current_weapon, SaveValueType.Int, "last Sniper weapon bought or shown; not read"),
            SaveKeyInfo.NoValue(Gunner_current_weapon, SaveValueType.Int, "last Gunner weapon bought or shown; not read"),
            SaveKeyInfo.NoValue("weapon_{n}_{property}", SaveValueType.Int, "upgrade level (seeded by the shop's upgrade rows)"),
            SaveKeyInfo.NoValue("weapon_{n}_{property}scope", SaveValueType.Int, "scope tier of a property"),
            SaveKeyInfo.Int("Secondary_weapon_{n}{suffix}", R, 0, "never written; reads give 0"),
            SaveKeyInfo.Int("Gunner_weapon_{n}{suffix}", R, 0, "never written; reads give 0"),
            SaveKeyInfo.Int("weapon_{n}_skin", R, 0, "skin applied to weapon n"),
            SaveKeyInfo.Int("{n}_SkinNum{m}", R, 1, "1 = skin m of weapon n is owned (skin 1 seeded by the shop)"),
            SaveKeyInfo.Int("{n}VideoAds", R, 0, "reward videos watched toward weapon n"),
            SaveKeyInfo.NoValue("{n}weapon", SaveValueType.Int, "presence: the gift weapon of level n was granted"),
            SaveKeyInfo.Int(SelectedLoadOut, R, 0, "chosen loadout"),
            SaveKeyInfo.NoValue(test_weapon_no, SaveValueType.Int, "weapon chosen for a test drive; not read"),

            // settings and language
            SaveKeyInfo.Float(sound_value, F, 0.5f, "sound-effect volume 0–1"),
            SaveKeyInfo.Float(music_value, F, 0.5f, "music volume 0–1"),
            SaveKeyInfo.NoValue(Sound, SaveValueType.String, "\"yes\" = sound muted; absent = audible"),
            SaveKeyInfo.NoValue(Music, SaveValueType.String, "\"yes\" = music muted; absent = audible"),
            SaveKeyInfo.NoValue(Audio, SaveValueType.String, "\"yes\" would mute; never written"),
            SaveKeyInfo.Float(sen_value, F, 0.5f, "look sensitivity 0.1–2.0"),
            SaveKeyInfo.Float(PlayerSen, R, 0.5f, "movement speed setting 0–1 (seeded by the sensitivity controls)"),
            SaveKeyInfo.Int(AutoShoot, R, 1, "1 = automatic fire on"),
            SaveKeyInfo.Int(AutoAim, R, 1, "1 = aim assist on"),
            SaveKeyInfo.Int(language_selected, R, 1, "chosen language index"),
            SaveKeyInfo.Int(SelLang, R, 1, "chosen language page"),
            SaveKeyInfo.Int(LangPrefNew, R, 1, "highlighted language button"),
            SaveKeyInfo.Int(LangNum, R, 1, "language chosen with the settings arrows (read with default 1)"),
            SaveKeyInfo.NoValue(render_quality, SaveValueType.String, "\"low\", \"medium\" or \"high\" (absent: medium); read by the desktop before its window opens, written by --quality"),

            // desktop settings (read with these defaults; written by the settings screen)
            SaveKeyInfo.Float(fov, R, 62f, "field of view when not zoomed, 50–100 degrees"),
            SaveKeyInfo.Float(mouse_sensitivity, R, 1f, "mouse look speed factor 0.1–3"),
            SaveKeyInfo.Int(invert_mouse, R, 0, "1 = moving the mouse up looks down"),
            SaveKeyInfo.Int(pad_enabled, R, 1, "1 = the gamepad is read"),
            SaveKeyInfo.Float(pad_sensitivity, R, 1f, "stick look speed factor 0.1–3"),
            SaveKeyInfo.Int(invert_pad, R, 0, "1 = pushing the stick up looks down"),
            SaveKeyInfo.Float(pad_deadzone, R, 0.18f, "stick dead zone 0.05–0.5"),
            SaveKeyInfo.Int(window_mode, R, 0, "0 windowed, 1 full screen, 2 borderless"),
            SaveKeyInfo.Str(resolution, R, "1280x720", "window size in windowed mode, WIDTHxHEIGHT"),
            SaveKeyInfo.Int(quality, R, 2, "drawing quality 0 low, 1 medium, 2 high"),
            SaveKeyInfo.Str("bind_{action}_{slot}", R, "", "key name bound to an action's first or second slot; \"\" = none; absent = default"),

            // tutorials and first-play flags
            SaveKeyInfo.Int(tut, F, 0, "step of the early sniper tutorial"),
            SaveKeyInfo.NoValue(TutFirstLevel, SaveValueType.Int, "presence: first-level tutorial done (stored at every mission start)"),
            SaveKeyInfo.NoValue(TutSecondLevel, SaveValueType.Int, "presence: second-level tutorial done (stored at every mission start)"),
            SaveKeyInfo.NoValue(CombinedGameplayTut, SaveValueType.Int, "presence: the combined-gameplay tutorial is done"),
            SaveKeyInfo.NoValue(Playing_first_time, SaveValueType.Int, "set to 0 at a mission's end; not read"),
            SaveKeyInfo.Int(video_watched, R, 0, "not read (seeded by the HUD)"),
            SaveKeyInfo.Int(my_custom_level_fail_tut_purchase, R, 0, "never written; reads give 0"),
            SaveKeyInfo.Int(PlayerLives, R, 1, "lives of the player (set when the player wakes)"),
            SaveKeyInfo.NoValue(GameType, SaveValueType.Int, "never written; read by the player's health at spawn"),

            // advertising, country and consent
            SaveKeyInfo.NoValue(PlayerConsent, SaveValueType.Int, "presence: consent answered; 1 accepted, 0 declined"),
            SaveKeyInfo.Int(consent, F, -1, "not read"),
            SaveKeyInfo.Int(is_russia, R, 0, "1 once the detected country was RU"),
            SaveKeyInfo.NoValue(country_code, SaveValueType.Int, "detected country status"),
            SaveKeyInfo.Str(which_country, F, "", "compared by the release-date latch"),
            SaveKeyInfo.Int(dev_rel, R, 0, "1 once the release date has passed"),
            SaveKeyInfo.Int(yes_no_rate_us, F, -1, "1 = the rating prompt may be offered; first value 1 when can_show_direct_rate_us is set, else −1"),
            SaveKeyInfo.Int(rate_us_pressed, F, 0, "1 once a rate button was pressed"),
            SaveKeyInfo.Int(Admob_ad_count, F, 1, "not read"),
            SaveKeyInfo.Int(Vexa_ad_count, F, 1, "not read"),
            SaveKeyInfo.Int(Home_ad_count, F, 1, "not read"),
            SaveKeyInfo.Int(Reward_ad_count, F, 1, "not read"),
        ];
    }

    /// <summary>The table entry of a plain (not pattern) key, or null.</summary>
    public static SaveKeyInfo? Find(string key)
    {
        var all = All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Key == key) return all[i];
        return null;
    }
}
