/*
 * Checks what the game keeps between launches: the values written on a first launch, the selected
 * weapon of each type, and the names of the keys. Seeding is driven through preloadingscene,
 * either by calling its static method directly or by letting a built scene start, and the results
 * are read back from SaveStore. The game_data tests go through its Instance property inside the
 * test world and check both the stored selections and which object ends up as the single instance.
 * The last test checks the key table itself.
 */
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

public class SavedStateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world, which Dispose then ends.
    /// </summary>
    private readonly TestWorld _tw = TestWorld.Create(21);

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// Takes the cases from the key table, so an entry newly marked FirstRun is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> FirstRunKeys()
    {
        var data = new TheoryData<string>();
        foreach (var k in SaveKeys.All)
            if (k.Seed == SaveKeySeed.FirstRun) data.Add(k.Key);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstRunKeys))]
    public void First_launch_gives_every_seeded_key_its_first_value(string key)
    {
        preloadingscene.SeedFirstRunValues();
        var info = SaveKeys.Find(key)!;
        // Presence is checked before the value, because a missing integer key reads as 0 and would
        // pass for a key whose first value is 0.
        Assert.True(SaveStore.HasKey(key), key + " seeded");
        switch (info.Type)
        {
            case SaveValueType.Int: Assert.Equal(info.IntValue, SaveStore.GetInt(key)); break;
            case SaveValueType.Float: Assert.Equal(info.FloatValue, SaveStore.GetFloat(key)); break;
            default: Assert.Equal(info.StringValue, SaveStore.GetString(key)); break;
        }
    }

    /// <summary>
    /// The keys are literals here, not SaveKeys members, so renaming a stored key makes the test
    /// fail even if table and seeding still agree.
    /// </summary>
    [Fact]
    public void First_launch_edge_values_and_a_zero_star_total()
    {
        preloadingscene.SeedFirstRunValues();
        Assert.Equal(10, SaveStore.GetInt("total_coins"));
        Assert.Equal(1, SaveStore.GetInt("levels_unlocked"));
        Assert.Equal(2, SaveStore.GetInt("air_strike_count"));
        Assert.Equal(3, SaveStore.GetInt("medic_pack_count"));
        Assert.Equal(0.5f, SaveStore.GetFloat("sen_value"));
        Assert.Equal(0.5f, SaveStore.GetFloat("sound_value"));
        Assert.Equal(0.5f, SaveStore.GetFloat("music_value"));
        Assert.Equal(1, SaveStore.GetInt("weapons_unlocked_1"));
        Assert.Equal(-1, SaveStore.GetInt("yes_no_rate_us"));
        int stars = 0;
        foreach (var key in new[] { "stars_value1", "stars_value2", "stars_value3" })
        {
            var digits = SaveStore.GetString(key);
            Assert.Equal(61, digits.Length);
            // Sums the digits at indexes 1 to 30 and skips index 0; subtracting '0' turns a
            // character into its number. Over the three strings that adds 90 digits, and all of
            // them together must give 0.
            for (int i = 1; i <= 30; i++) stars += digits[i] - '0';
        }
        Assert.Equal(0, stars);
    }

    [Fact]
    public void A_later_launch_keeps_progress_but_forces_the_first_weapon_owned()
    {
        preloadingscene.SeedFirstRunValues();
        SaveStore.SetInt("total_coins", 3);
        SaveStore.SetInt("levels_unlocked", 17);
        SaveStore.SetInt("weapons_unlocked_1", 0);
        SaveStore.SetFloat("sound_value", 0.1f);
        GameManager1.sound_volume = 0.1f;
        SaveStore.SetInt("yes_no_rate_us", 1);

        // The second seeding meets keys that already exist. The 500 coins offered must not replace
        // the stored 3, while the first weapon, set to 0 above, must return to 1.
        preloadingscene.SeedFirstRunValues(canShowDirectRateUs: false, defaultCoins: 500);

        Assert.Equal(3, SaveStore.GetInt("total_coins"));
        Assert.Equal(17, SaveStore.GetInt("levels_unlocked"));
        Assert.Equal(1, SaveStore.GetInt("weapons_unlocked_1"));
        Assert.Equal(0.1f, SaveStore.GetFloat("sound_value"));
        Assert.Equal(0.1f, GameManager1.sound_volume);
        Assert.Equal(1, SaveStore.GetInt("yes_no_rate_us"));
    }

    /// <summary>
    /// Each volume is handled on its own. The missing sound key puts 0.5 in the store and over the
    /// 0.9 in the static field; the present music key leaves both sides alone, so they stay at 0.3
    /// and 0.8.
    /// </summary>
    [Fact]
    public void Absent_volumes_are_seeded_into_the_store_and_the_program_values()
    {
        GameManager1.sound_volume = 0.9f;
        GameManager1.music_volume = 0.8f;
        SaveStore.SetFloat("music_value", 0.3f);
        preloadingscene.SeedFirstRunValues(canShowDirectRateUs: true);
        Assert.Equal(0.5f, GameManager1.sound_volume);
        Assert.Equal(0.8f, GameManager1.music_volume);
        Assert.Equal(0.3f, SaveStore.GetFloat("music_value"));
        Assert.Equal(1, SaveStore.GetInt("yes_no_rate_us"));
    }

    /// <summary>
    /// Counts the show calls, so the test can tell one refresh from none or several.
    /// </summary>
    private sealed class CoinLabel : Behaviour, ICounterDisplay
    {
        public int Shown;
        public void show() => Shown++;
    }

    public static TheoryData<bool, bool, int, bool> StartCases => new()
    {
        // testing switch, doNotIncreaseCoins, coins, ignore_country
        { false, false, 10, false },
        { true, false, 999999, true },
        { true, true, 20, true },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_first_scene_seeds_at_start_and_refreshes_the_counters(bool testingSwitch, bool doNotIncrease, int coins, bool ignoreCountry)
    {
        // Both objects are built before the first step, so the label already exists when the start
        // code refreshes the counters.
        var (pre, label) = _tw.Build(() =>
        {
            var o = new SceneObject("preloading");
            var p = o.AddComponent<preloadingscene>(c => c.doNotIncreaseCoins = doNotIncrease);
            return (p, new SceneObject("coins").AddComponent<CoinLabel>());
        });
        if (testingSwitch) pre.MakeTestingModeEnable(); // after wake, before start
        _tw.Step();
        Assert.Equal(coins, SaveStore.GetInt("total_coins"));
        Assert.Equal(ignoreCountry, preloadingscene.ignore_country);
        Assert.Equal(1, label.Shown);
    }

    [Fact]
    public void Selected_weapon_of_a_type_is_seeded_when_first_read()
    {
        var data = _tw.Build(() => game_data.Instance);
        Assert.False(SaveStore.HasKey("Second_weapon_sel_1"));
        Assert.Equal(1, data.get_ist_weapon_no(WeaponTypes.Sniper));
        Assert.Equal(1, SaveStore.GetInt("Second_weapon_sel_1"));
        SaveStore.SetInt("weapon_sel_1", 3);
        Assert.Equal(3, data.get_ist_weapon_no(WeaponTypes.Assault));
        // A type outside the mapped ones reads as 1 and stores nothing, unlike the Sniper read
        // above, which writes its missing key.
        Assert.Equal(1, data.get_ist_weapon_no((WeaponTypes)3));
        Assert.False(SaveStore.HasKey("Gunner_weapon_sel_1"));
    }

    public static TheoryData<int, string?, string?> SetCases => new()
    {
        { 0, "weapon_sel_1", "MyWeapon" },
        { 1, "Second_weapon_sel_1", "Second_MyWeapon" },
        { 2, "Gunner_weapon_sel_1", "Gunner_MyWeapon" },
        { 3, null, null },
        { -1, null, null },
    };

    [Theory]
    [MemberData(nameof(SetCases))]
    public void Setting_a_selected_weapon_stores_it_as_selected_and_equipped(int type, string? selected, string? equipped)
    {
        var data = _tw.Build(() => game_data.Instance);
        data.set_ist_weapon_no(5, (WeaponTypes)type);
        // Checks all six keys, not just the expected pair: type 1 must leave 5 in the two Second_
        // keys and 0 in the other four. With null expectations no key matches, so all six must
        // read 0.
        foreach (var key in new[] { "weapon_sel_1", "Second_weapon_sel_1", "Gunner_weapon_sel_1", "MyWeapon", "Second_MyWeapon", "Gunner_MyWeapon" })
            Assert.Equal(key == selected || key == equipped ? 5 : 0, SaveStore.GetInt(key));
    }

    [Fact]
    public void Two_game_data_objects_are_replaced_by_a_fresh_one()
    {
        var (a, b) = _tw.Build(() =>
        {
            var x = new SceneObject("a").AddComponent<game_data>();
            var y = new SceneObject("b").AddComponent<game_data>();
            // Values other than the default 1 show that the replacement copies nothing from either
            // old object.
            x.ist_damage = 4; y.zoom = 3;
            return (x, y);
        });
        var fresh = _tw.Build(() => game_data.Instance);
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.Equal((1, 1, 1), (fresh.ist_clip_size, fresh.ist_damage, fresh.zoom));
        Assert.Contains(_tw.Logged, e => e.Level == LogLevel.Error && e.Message == "You have more than one game_data in the scene. You only need 1, it's a singleton!");
        // The old objects are checked only after a step has run, and asking for Instance again
        // must return the same replacement, not build another.
        _tw.Step();
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.True(fresh.IsAlive);
        Assert.Same(fresh, _tw.Build(() => game_data.Instance));
        Assert.Equal("game_data", fresh.Object.Name);
    }

    /// <summary>
    /// With exactly one object present, Instance returns that very component and renames its scene
    /// object from "shop data" to "game_data".
    /// </summary>
    [Fact]
    public void A_single_game_data_in_the_scene_is_adopted_and_renamed()
    {
        var only = _tw.Build(() => new SceneObject("shop data").AddComponent<game_data>());
        Assert.Same(only, _tw.Build(() => game_data.Instance));
        Assert.Equal("game_data", only.Object.Name);
    }

    [Fact]
    public void Every_plain_key_of_the_table_is_unique()
    {
        var seen = new HashSet<string>();
        // HashSet.Add returns false for a value it already holds, so the message names the first
        // repeated key.
        foreach (var k in SaveKeys.All) Assert.True(seen.Add(k.Key), "duplicate " + k.Key);
        Assert.Equal("7weapon", SaveKeys.GiftWeapon(7));
        Assert.Equal("weapon_4_stabilityscope", SaveKeys.WeaponPropertyScope(4, SaveKeys.PropertyStability));
        Assert.Equal("3_SkinNum2", SaveKeys.SkinOwned(3, 2));
        Assert.Equal("ChapterUnlock0", SaveKeys.ChapterUnlock(0));
    }
}
