/*
 * Pins down the weapon data and the arithmetic that uses it. WeaponTableTests reads the shipped
 * JSON, checks its layout, then damages copies of it to see that the strict parser names each
 * fault and that the fallback loader returns the built-in table with an error text. It also
 * measures the sniper rifles against the distances in the valley layouts. WeaponMathTests feeds
 * plain numbers to the WeaponMath functions for recoil, spread, reloading and hit point rounding.
 */
using System.Text.Json.Nodes;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Soldiers;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Content.Weapons;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class WeaponTableTests
{
    /// <summary>
    /// Reads the file anew on each call, so a test that edits its parsed copy leaves nothing behind
    /// for the next one.
    /// </summary>
    private static string ShippedJson() => File.ReadAllText(WeaponTable.DefaultPath());

    [Fact]
    public void Shipped_table_has_the_documented_index_and_slot_layout()
    {
        var t = WeaponTable.Parse(ShippedJson(), "weapons.json");
        Assert.True(t.Weapons[0].Unarmed);
        Assert.Equal(1, t.BackupWeapon);
        Assert.True(t.Weapons[10].IsFlameThrower);
        Assert.NotEmpty(t.Grenades);
        Assert.Contains(t.Weapons, w => w.MeleeSwingDelay > 0f);
        // slot n draws shop weapon n, slot 0 the first assault weapon
        Assert.Equal(1, t.Weapons[t.Slots[0]].Shop);
        // Slots hold weapon indexes, not shop numbers, so each lookup goes through the weapon to
        // reach its shop number.
        for (int n = 1; n <= 9; n++) Assert.Equal(n, t.Weapons[t.Slots[n]].Shop);
        string[] kinds = ["assault", "assault", "assault", "sniper", "sniper", "sniper", "machinegun", "machinegun", "machinegun"];
        // Shop numbers start at 1 and the array at 0, hence n - 1: shop weapon 4 is checked
        // against kinds[3], the first sniper.
        for (int n = 1; n <= 9; n++) Assert.Equal(kinds[n - 1], t.Weapons[t.IndexOfShopWeapon(n)].Kind);
    }

    [Fact]
    public void Shop_weapons_feel_different()
    {
        var t = WeaponTable.Parse(ShippedJson(), "weapons.json");
        // Tuples compare by value, so Add returns false only when rate, magazine, damage and model
        // all match an earlier weapon. Sharing one or two of them is allowed.
        var seen = new HashSet<(float, int, int, string)>();
        for (int n = 1; n <= 9; n++)
        {
            var w = t.Weapons[t.IndexOfShopWeapon(n)];
            Assert.True(seen.Add((w.FireRate, w.BulletsPerClip, w.Damage, w.Model)), w.Name + " duplicates another weapon");
        }
    }

    [Fact]
    public void Built_in_copy_matches_the_shipped_file()
    {
        var a = WeaponTable.Parse(ShippedJson(), "weapons.json");
        var b = WeaponTable.BuiltIn();
        // Weapons are compared by count, slots entry by entry. A weapon added to the JSON file
        // therefore has to be added to the built-in copy as well.
        Assert.Equal(a.Weapons.Length, b.Weapons.Length);
        Assert.Equal(a.Slots, b.Slots);
    }

    /// <summary>
    /// Each row holds a label for the failure text, an edit that damages the parsed JSON, and a
    /// piece of text the error must contain. The edits address weapons by index and some expected
    /// texts quote weapon names, so reordering or renaming weapons in the shipped file means
    /// updating rows here. The literal 1e39 is valid JSON but exceeds the largest float, about
    /// 3.4e38, which is why it is expected to read as Infinity.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Breakages => new()
    {
        { "index out of order", j => W(j, 3)["index"] = 7, "index 7 is out of order" },
        { "slot draws empty hands", j => j["slots"]![0] = 0, "slots[0]: 0 is not a weapon index" },
        { "slot draws the wrong shop weapon", j => j["slots"]![4] = 6, "must draw shop weapon 4" },
        { "short upgrade table", j => W(j, 2)["upgrades"]!["damage"] = new JsonArray(1, 2), "upgrades.damage needs 6 levels" },
        { "zero magazine upgrade", j => W(j, 2)["upgrades"]!["clipSize"]![3] = 0, "clipSize[3] = 0 is below 1" },
        { "sniper in an assault place", j => W(j, 2)["kind"] = "sniper", "shop weapon 1 must be of kind \"assault\"" },
        { "no flame thrower", j => W(j, 10)["isFlameThrower"] = false, "weapons[10]: must be the flame thrower" },
        { "unknown field", j => W(j, 1)["fireRat"] = 0.1, "fireRat" },
        { "zero fire rate", j => W(j, 8)["fireRate"] = 0, "weapons[8] (\"Warden Belt Gun\"): \"fireRate\" is 0" },
        { "grenade list names a gun", j => j["grenades"]![0] = 2, "grenades[0]: 2 is not a grenade weapon" },
        // Nulls, which used to escape the loader as a crash.
        { "null slots", j => j["slots"] = null, "weapons.json: \"slots\" is missing or null" },
        { "null grenades", j => j["grenades"] = null, "\"grenades\" is missing or null" },
        { "null weapon list", j => j["weapons"] = null, "\"weapons\" is missing or null" },
        { "null weapon", j => j["weapons"]![3] = null, "weapons[3]: is null" },
        { "null model", j => W(j, 5)["model"] = null, "weapons[5] (\"Sedge Marksman\"): \"model\" is missing or null" },
        { "null name", j => W(j, 4)["name"] = null, "weapons[4]: \"name\" is missing or null" },
        { "null sound", j => W(j, 2)["sound"] = null, "\"sound\" is missing or null" },
        { "null upgrade table", j => W(j, 6)["upgrades"]!["damage"] = null, "upgrades.damage needs 6 levels (0…5), has none" },
        { "unknown kind", j => W(j, 13)["kind"] = "laser", "\"kind\" \"laser\" is none of" },
        // Numbers out of range, not only of the wrong sign.
        { "fire interval that reads as infinity", j => W(j, 2)["fireRate"] = JsonNode.Parse("1e39"), "\"fireRate\" is Infinity; it must be a finite number" },
        { "pellets that freeze the first shot", j => W(j, 4)["projectileCount"] = 50_000_000, "\"projectileCount\" is 50000000; it must be a whole number from 1 to 32" },
        { "more scopes than scope models", j => W(j, 5)["scopes"] = 4, "\"scopes\" is 4; it must be a whole number from 0 to 3" },
        { "zero damage", j => W(j, 9)["damage"] = 0, "weapons[9] (\"Gale Rotary\"): \"damage\" is 0" },
        { "zero range", j => W(j, 11)["range"] = 0, "\"range\" is 0" },
        { "zero upgraded damage", j => W(j, 3)["upgrades"]!["damage"]![2] = 0, "upgrades.damage[2] = 0 is below 1" },
        { "recoil divisor of zero", j => W(j, 3)["aimDirRecoilIncrease"] = 0, "\"aimDirRecoilIncrease\" is 0" },
        { "magazine too large", j => W(j, 8)["bulletsPerClip"] = 1_000_000, "\"bulletsPerClip\" is 1000000" },
        { "sound pitch out of range", j => W(j, 1)["sound"]!["pitch"] = -2, "\"sound.pitch\" is -2" },
        { "shop number out of range", j => W(j, 13)["shop"] = 12, "\"shop\" is 12" },
    };

    /// <summary>
    /// Returns the live node inside the tree, not a copy, so assigning to its fields changes the
    /// document that is later serialized.
    /// </summary>
    private static JsonObject W(JsonObject j, int i) => j["weapons"]![i]!.AsObject();

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Broken_entries_are_named(string what, Action<JsonObject> breakIt, string expected)
    {
        // A fresh tree for each row keeps the damage to one fault, so the expected text can only
        // come from that edit.
        var j = JsonNode.Parse(ShippedJson())!.AsObject();
        breakIt(j);
        // The edited tree goes back to text first, so Parse meets the fault just as it would in a
        // file.
        var ex = Assert.Throws<WeaponDataException>(() => WeaponTable.Parse(j.ToJsonString(), "weapons.json"));
        // The name passed to Parse becomes the prefix of a problem, which tells a designer which
        // file to open.
        Assert.Contains(ex.Problems, p => p.StartsWith("weapons.json: ", StringComparison.Ordinal));
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), what + ": " + ex.Message);
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        // Three unrelated faults, two inside weapons and one at the top level. A parser that
        // stopped at its first problem would fail the checks on the others and on the count of 3
        // in the message.
        var j = JsonNode.Parse(ShippedJson())!.AsObject();
        W(j, 2)["fireRate"] = -1;
        W(j, 7)["model"] = null;
        j["slots"] = null;
        var ex = Assert.Throws<WeaponDataException>(() => WeaponTable.Parse(j.ToJsonString(), "weapons.json"));
        Assert.Contains(ex.Problems, p => p.Contains("weapons[2]") && p.Contains("fireRate"));
        Assert.Contains(ex.Problems, p => p.Contains("weapons[7]") && p.Contains("model"));
        Assert.Contains(ex.Problems, p => p.StartsWith("weapons.json: \"slots\" is missing", StringComparison.Ordinal));
        Assert.StartsWith("weapons.json: 3 problems in the weapon data", ex.Message);
    }

    /// <summary>
    /// These texts are whole files, from an object with null lists to a wrong root type, a bare
    /// null and an empty file. They go through LoadOrFallback, which must hand back a usable table
    /// and describe the problem in its out parameter instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{ \"slots\": null }")]
    [InlineData("{ \"weapons\": [ null ], \"slots\": [], \"grenades\": null }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_file_of_nulls_or_the_wrong_shape_falls_back_instead_of_crashing(string json)
    {
        var dir = Directory.CreateTempSubdirectory("tarnwick-weapons");
        try
        {
            var path = Path.Combine(dir.FullName, WeaponTable.FileName);
            File.WriteAllText(path, json);
            var t = WeaponTable.LoadOrFallback(path, out var error);
            // The built-in table has 14 weapons, indexes 0 to 13. The count shows that the
            // fallback came back and not a partly read file.
            Assert.Equal(14, t.Weapons.Length);
            Assert.NotNull(error);
            Assert.Contains(path + ": ", error);
            Assert.Contains("using the built-in copy", error);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_broken_file_falls_back_to_the_built_in_table()
    {
        // A random name keeps parallel or repeated runs from meeting each other's file in the
        // shared temporary folder.
        var path = Path.Combine(Path.GetTempPath(), "tarnwick-weapons-" + Guid.NewGuid().ToString("N") + ".json");
        // The text stops in the middle of an object, so this is a syntax error and not a wrong
        // value in well-formed JSON.
        File.WriteAllText(path, "{ \"weapons\": [ { \"index\": 0, ");
        try
        {
            var t = WeaponTable.LoadOrFallback(path, out var error);
            Assert.NotNull(error);
            Assert.Contains(path, error);
            Assert.Equal(14, t.Weapons.Length);
        }
        finally { File.Delete(path); }
        // The finally block has just deleted the file, so the same path now covers the missing
        // file case.
        var missing = WeaponTable.LoadOrFallback(path, out var missingError);
        Assert.NotNull(missingError);
        Assert.Contains("not found", missingError);
        Assert.NotEmpty(missing.Weapons);
    }

    /// <summary>
    /// Takes the rifles from the shipped file, so a new weapon of kind sniper is tested without
    /// touching this class. The name identifies the row and is looked up again with Single, so two
    /// weapons sharing a name would make that lookup throw.
    /// </summary>
    public static TheoryData<string> SniperRifles()
    {
        var data = new TheoryData<string>();
        foreach (var w in WeaponTable.Parse(ShippedJson(), "weapons.json").Weapons)
            if (w.Kind == "sniper") data.Add(w.Name);
        return data;
    }

    /// <summary>
    /// The sniper's nest places its soldiers up to a quarter of a kilometre off and leaves the player nothing but
    /// the rifle: every sniper rifle must reach the farthest of them and, scoped and held still, keep its shots on
    /// a soldier's chest there (a rifle that scatters over metres turns the nest into a lottery).
    /// </summary>
    [Theory]
    [MemberData(nameof(SniperRifles))]
    public void A_sniper_rifle_reaches_the_farthest_nest_target_and_groups_on_a_chest_there(string name)
    {
        var w = WeaponTable.Parse(ShippedJson(), "weapons.json").Weapons.Single(x => x.Name == name);
        // Farthest distance over all nests, measured from the player's eye to a point 1.3 above
        // each enemy's position.
        float far = 0f;
        foreach (var nest in ValleyLayouts.Sniper)
        {
            var eye = nest.Player.Position + System.Numerics.Vector3.UnitY * ValleyLayouts.EyeHeight;
            foreach (var p in nest.Enemies) far = MathF.Max(far, System.Numerics.Vector3.Distance(eye, p.Position + System.Numerics.Vector3.UnitY * 1.3f));
        }
        // Guards the checks below. With no enemies in the layouts far would stay 0, and both range
        // and scatter would pass without proving anything.
        Assert.InRange(far, 150f, 1000f);
        Assert.True(w.Range >= far, $"{name} reaches {w.Range} m; the farthest nest target is {far:0} m away");
        var chest = SoldierBody.RagdollParts.Single(p => p.Name == "Chest");
        // Spread acts as sideways offset per metre, so multiplying by distance gives metres: a
        // scoped spread of 0.001 at 250 m scatters 0.25 m. The single shot bonus is counted only
        // for a weapon that can switch modes and is also semi-automatic.
        float scatter = WeaponMath.BaseSpread(w.ShotSpread, zoomed: true, meleeWeapon: false, singleShotSelected: w.FireModeSelectable && w.SemiAuto) * far;
        // The scatter is an offset from the point of aim, so it is held to half of the chest's
        // narrower side.
        Assert.True(scatter <= MathF.Min(chest.Size.X, chest.Size.Y) * 0.5f,
            $"{name} scoped scatters {scatter:0.00} m at {far:0} m, wider than a chest ({chest.Size.X} x {chest.Size.Y} m)");
    }
}

/// <summary>
/// These functions work on plain values and need no world or rig, so each row can be checked by
/// hand.
/// </summary>
public class WeaponMathTests
{
    /// <summary>
    /// Growth is 1 when recoil is not used and 1.2 up to the threshold. Past it the base is fired -
    /// before + 1 and the exponent 1.2 / divisor: 8 fired with a threshold of 4 gives 5^(1.2/1.75),
    /// about 3.015. Results are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 4, 2f, 1f)]
    [InlineData(true, 0, 4, 2f, 1.2f)]
    [InlineData(true, 4, 4, 2f, 1.2f)]      // the first five shots of a string
    [InlineData(true, 5, 4, 2f, 1.5157166f)] // the sixth: 2^(1.2/2)
    [InlineData(true, 8, 4, 1.75f, 3.0150f)] // view climb divisor: 5^(1.2/1.75)
    public void Recoil_growth(bool use, int fired, int before, float divisor, float expected) =>
        Assert.Equal(expected, WeaponMath.RecoilGrowth(use, fired, before, divisor), 3);

    /// <summary>
    /// Zoomed single shot has its own divisor of 5; it does not stack the other two factors.
    /// Stacking would give 0.03 / 3 × 0.5 = 0.005, and the row expects 0.006.
    /// </summary>
    [Theory]
    [InlineData(0.03f, false, false, false, 0.03f)]
    [InlineData(0.03f, true, false, false, 0.01f)]     // zoomed: / 3
    [InlineData(0.03f, true, false, true, 0.006f)]     // zoomed, selectable gun in single shot: / 5
    [InlineData(0.03f, false, false, true, 0.015f)]    // single shot unzoomed: × 0.5
    [InlineData(0.03f, true, true, false, 0.03f)]      // a melee weapon ignores zoom
    public void Base_spread(float spread, bool zoomed, bool melee, bool single, float expected) =>
        Assert.Equal(expected, WeaponMath.BaseSpread(spread, zoomed, melee, single), 5);

    /// <summary>
    /// Moves the smaller of the free space and the reserve. With 3 of 30 loaded, 27 fit: a reserve
    /// of 10 runs dry at 13 loaded, while a reserve of 100 fills the magazine and keeps 73.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 30, 13, 0)]
    [InlineData(3, 100, 30, 30, 73)]
    [InlineData(30, 10, 30, 30, 10)]
    [InlineData(0, 0, 30, 0, 0)]
    public void Magazine_reload(int left, int reserve, int clip, int expectLeft, int expectReserve)
    {
        // left and reserve are passed by reference and overwritten, so the assertion below reads
        // the results from the parameters.
        WeaponMath.MagazineReload(ref left, ref reserve, clip);
        Assert.Equal((expectLeft, expectReserve), (left, reserve));
    }

    /// <summary>
    /// Rounds moved are limited by the free space and by the reserve. The reloaded counter follows
    /// a different rule: it rises by the whole load even when only one round fits (3 to 5 in the
    /// second row), and stays put when the reserve is shorter than the load or the magazine is
    /// full.
    /// </summary>
    [Theory]
    // left, reserve, reloaded, clip, load → left, reserve, reloaded
    [InlineData(2, 10, 0, 7, 1, 3, 9, 1)]
    [InlineData(6, 10, 3, 7, 2, 7, 9, 5)]   // one missing, load of 2: fills to the top
    [InlineData(2, 1, 0, 7, 2, 3, 0, 0)]    // reserve shorter than a load
    [InlineData(7, 10, 4, 7, 1, 7, 10, 4)]  // full: nothing moves
    public void Cartridge_load(int left, int reserve, int reloaded, int clip, int load, int eLeft, int eReserve, int eReloaded)
    {
        WeaponMath.CartridgeLoad(ref left, ref reserve, ref reloaded, clip, load);
        Assert.Equal((eLeft, eReserve, eReloaded), (left, reserve, reloaded));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both give 2, and a soldier left with 0.5
    /// counts as having 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.4f, 0)]
    public void Hit_points_round_half_to_even(float hp, int expected) => Assert.Equal(expected, WeaponMath.RoundHitPoints(hp));
}
