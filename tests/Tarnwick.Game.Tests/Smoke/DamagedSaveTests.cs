/*
 * Starts missions from spoiled saves and plays them far enough to show that the player is armed,
 * can walk and can fire. One path writes bad values under the save keys through Damage while
 * Playthrough.Open prepares the save; the other overwrites the stored files with random bytes and
 * reopens the store. In both, the spoiling happens inside the prepareSave callback, and the checks
 * then go through ordinary player input.
 */
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>
/// The mission starts and plays whatever a damaged or hand-edited save holds: values out of range and values
/// of the wrong kind under every key the mission reads, and level numbers the table does not know.
/// </summary>
public sealed class DamagedSaveTests
{
    /// <summary>Garbage for the keys the mission reads: weapon slots, upgrade levels, unlocks, settings, tutorial flags.</summary>
    private static void Damage(int variant)
    {
        // Variant 0 takes the top of the int range and variant 1 the bottom, so "huge" is a
        // negative number in variant 1.
        int huge = variant == 0 ? int.MaxValue : int.MinValue;
        SaveStore.SetInt("MyWeapon", variant == 0 ? -7 : huge);
        SaveStore.SetInt("Second_MyWeapon", huge);
        // Text under a slot key that is otherwise a number tests the wrong kind of value, not just
        // a wrong size.
        SaveStore.SetString("Gunner_MyWeapon", "seven");
        SaveStore.SetInt("SelectedLoadOut", variant == 0 ? -4 : 99);
        // NaN fails every ordered comparison, so a plain less-than or greater-than limit lets it
        // through; 1e30 is finite but far out of range.
        SaveStore.SetFloat("PlayerSen", variant == 0 ? float.NaN : 1e30f);
        SaveStore.SetString("AutoAim", "on");
        SaveStore.SetFloat("TutFirstLevel", 0.5f);
        // Variant 0 does not write this key.
        if (variant == 1) SaveStore.SetString("CombinedGameplayTut", "done");
        for (int n = 1; n <= 9; n++)
        {
            string w = "weapon_" + n;
            // Odd weapons get a small negative and even ones the extreme: weapon 3 gets -3, weapon
            // 4 gets huge.
            SaveStore.SetInt(w + "_clipsize", n % 2 == 0 ? huge : -n);
            SaveStore.SetInt(w + "_damage", 1000 + n);
            SaveStore.SetFloat(w + "_stability", 2.5f);
            SaveStore.SetInt(w + "_stabilityscope", n % 2 == 0 ? -1 : 77);
            // Multiples of three get -1 and the rest 7, so neither value is a plain 0 or 1 flag.
            SaveStore.SetInt("weapons_unlocked_" + n, n % 3 == 0 ? -1 : 7);
            SaveStore.SetString(n + "weapon", "yes");
        }
        SaveStore.SetInt("levels_unlocked", variant == 0 ? -5 : 100000);
        SaveStore.SetInt("coins", huge);
        SaveStore.SetInt("Music", 3);
        SaveStore.SetFloat("Sound", -1f);
        SaveStore.SetString("music_value", "loud");
        SaveStore.SetInt("sound_value", huge);
    }

    /// <summary>
    /// The text only labels failure messages. Five rows use level numbers outside the table; 7, 9
    /// and 12 are ordinary levels where the damage alone is tested.
    /// </summary>
    public static TheoryData<string, int, int, int> Saves => new()
    {
        // what, level number, mode, damage variant
        { "negative slots, level 0", 0, 0, 0 },
        { "huge slots, negative level", -3, 0, 1 },
        { "huge level number", int.MaxValue, 0, 0 },
        { "first level past the table", 103, 0, 1 },
        { "Sniper opening", 7, 0, 1 },
        { "Gunner opening", 9, 0, 0 },
        { "team deathmatch, bad loadout", 12, 1, 0 },
        { "team deathmatch, huge level", int.MinValue, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_damaged_save_still_starts_and_plays(string what, int level, int mode, int variant)
    {
        // The seed depends on variant and mode only, giving 5, 6, 12 or 13, so a failing row can
        // be repeated.
        using var p = Playthrough.Open(level, mode, seed: variant * 7 + mode + 5, prepareSave: _ => Damage(variant));
        var levels = p.Parts.WaveSystem.CombinedNewGamePlayLevels;
        // Whatever level was asked for, the selected one must be a usable index; entry 0 is not
        // accepted.
        Assert.InRange(p.Parts.WaveSystem.CurrentLevelSelected, 1, levels.Length - 1);
        Assert.NotEqual(MissionModule.None, p.Starter.OpeningModule);
        Assert.DoesNotContain(p.Tw.Logged, e => e.Message.StartsWith("mission configuration:", StringComparison.Ordinal));

        p.ClickStart();
        p.WaitForWeapon();
        Assert.False(p.Weapon.unarmed, $"{what}: the player holds no weapon ({p.Weapons.currentWeapon})");
        Assert.True(p.Weapon.bulletsPerClip > 0 && p.Weapon.bulletsLeft > 0, $"{what}: the drawn weapon has an empty magazine table entry");
        float speed = p.Parts.Rig.Walker.WalkSpeed;
        // Infinity would pass the test for a positive speed, so finiteness is checked too.
        Assert.True(float.IsFinite(speed) && speed > 0f, $"{what}: walking speed {speed}");

        p.Walk(Key.W, 1f, new System.Numerics.Vector2(4f, 1f));
        Assert.True(p.FireChangesCounter(), $"{what}: firing did not change the counter ({p.AmmoReading})");
        p.Press(Key.R);
        p.Run(2.5f);
        // Tries all nine number keys, whatever the damaged unlock values say about the weapons
        // behind them.
        for (int n = 1; n <= 9; n++) { p.Press(Key.Alpha0 + n); p.Run(0.2f); }
        p.Wheel(1f); p.Run(0.3f);
        p.HoldFire(0.5f);
        Assert.True(p.Playing);
    }

    [Fact]
    public void A_save_file_of_garbage_bytes_still_starts_and_plays_the_mission()
    {
        using var p = Playthrough.Open(4, 0, seed: 11, prepareSave: tw =>
        {
            SaveStore.SetInt("MyWeapon", 2);
            SaveStore.SetInt("CombinedGameplayTut", 1);
            // Flushing and waiting put the files on disk first; a write still pending could
            // otherwise replace the garbage with good data.
            Assert.True(SaveStore.Flush());
            tw.World.Store.WaitForWrites();
            var rng = new Random(5);
            int garbled = 0;
            foreach (var file in Directory.GetFiles(tw.DataDirectory))
            {
                var bytes = File.ReadAllBytes(file);
                // Fills the whole array, so each file keeps its length and only its content is
                // lost.
                rng.NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                garbled++;
            }
            // Without a file to garble the test would pass on an intact save.
            Assert.True(garbled > 0);
            // Reopening makes the store load the garbled files instead of going on with the values
            // it held.
            tw.ReopenStore();
        });
        p.ClickStart();
        p.WaitForWeapon();
        Assert.False(p.Weapon.unarmed);
        Assert.True(p.FireChangesCounter(), $"firing did not change the counter ({p.AmmoReading})");
    }
}
