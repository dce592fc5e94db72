using Tarnwick.Game.Combat;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>Weapon switching: its timing around the scene start, the draw after a drop, and the flame-thrower toggle.</summary>
[Collection(GameStaticsCollection.Name)]
public class SwitchingTests
{
    public static TheoryData<float, bool, bool> SwitchTimes => new()
    {
        // seconds since the scene loaded, drawn in the same frame, change sound
        { 0.5f, true, false },
        { 1.5f, true, true },
        { 2.5f, false, true },
    };

    [Theory]
    [MemberData(nameof(SwitchTimes))]
    public void A_switch_is_immediate_and_silent_only_early_in_the_scene(float sinceLoad, bool immediate, bool sound)
    {
        using var rig = new WeaponRig(settleSeconds: sinceLoad);
        Assert.Equal(2, rig.Weapons.currentWeapon);
        rig.Weapons.aSource!.Stop();

        rig.Weapons.StartSelectWeapon(1);

        Assert.Equal(immediate ? 1 : 2, rig.Weapons.currentWeapon);
        Assert.Equal(!immediate, rig.Weapon(2).Object.ActiveSelf); // the outgoing gun stays up while it is lowered
        Assert.Equal(sound, rig.Weapons.aSource.IsPlaying);
        rig.Step(0.25f);
        Assert.Equal(1, rig.Weapons.currentWeapon);
        Assert.Single(rig.Weapons.weaponOrder, o => o.ActiveSelf);
        Assert.True(rig.Weapons.switching); // firing and reloading wait 0.87 s after any switch
    }

    public static TheoryData<int[], int, int> DropDraws => new()
    {
        // guns owned besides the backup weapon, the one dropped, the one drawn next
        { new[] { 3, 5 }, 3, 5 },  // the next owned index up
        { new[] { 3, 5 }, 5, 3 },  // wrapping round, past the backup weapon
        { new[] { 5 }, 5, 1 },     // nothing counted left: the backup weapon
    };

    [Theory]
    [MemberData(nameof(DropDraws))]
    public void After_a_drop_the_next_owned_gun_is_drawn_and_the_backup_only_when_nothing_else_is_left(int[] owned, int dropped, int drawn)
    {
        using var rig = new WeaponRig();
        foreach (var w in rig.Weapons.weaponBehaviors)
            if (w.weaponNumber > 1) w.haveWeapon = false;
        foreach (var i in owned) rig.Weapon(i).haveWeapon = true;
        var gun = rig.Draw(dropped);
        gun.droppable = true;
        rig.Weapons.UpdateTotalWeapons();
        rig.Step(1f);

        rig.Press(Key.K); // the drop key
        rig.Step(1f);

        Assert.False(gun.haveWeapon);
        Assert.Equal(drawn, rig.Weapons.currentWeapon);
        Assert.Equal(owned.Length - 1, rig.Weapons.totalWeapons);
        Assert.False(rig.Weapons.dropWeapon);
    }

    [Fact]
    public void The_flame_thrower_button_shows_with_the_gift_and_toggles_back_to_the_gun_held_before()
    {
        using var rig = new WeaponRig();
        var flamer = FlameThrougher.instance!;
        SceneObject button = null!;
        rig.T.Build(() => { button = new SceneObject("FlameToggle"); button.SetActive(false); });
        flamer.SwitchBtn = button;
        rig.Draw(3);

        flamer.GiveFlameThrower();
        rig.Step(0.5f);
        Assert.True(button.ActiveSelf);
        Assert.Equal(10, rig.Weapons.currentWeapon);

        // a second gift with the flame thrower already drawn keeps the gun to return to
        flamer.GiveFlameThrower();
        rig.Step(0.5f);
        Assert.Equal(3, flamer.otherGunNum);
        flamer.switchGun();
        rig.Step(0.5f);
        Assert.Equal(3, rig.Weapons.currentWeapon);
        flamer.switchGun();
        rig.Step(0.5f);
        Assert.Equal(10, rig.Weapons.currentWeapon);
    }

    [Fact]
    public void A_death_drops_the_drawn_gun_and_the_respawn_gives_it_back()
    {
        using var rig = new WeaponRig();
        var gun = rig.Draw(3);
        rig.Weapons.UpdateTotalWeapons();
        int counted = rig.Weapons.totalWeapons;

        rig.FpsPlayer.hitPoints = 0f; // killed with no life left, as a deathmatch death leaves the player
        rig.FpsPlayer.MyLifes = 0;
        rig.Step(0.5f);
        Assert.False(gun.haveWeapon);
        Assert.Equal(0, rig.Weapons.currentWeapon);

        rig.FpsPlayer.hitPoints = rig.FpsPlayer.maximumHitPoints; // the respawn revives the player
        rig.Weapons.CallStart();
        rig.Step(0.5f);
        Assert.True(gun.haveWeapon);
        Assert.False(gun.droppable); // as it was before the death
        Assert.Equal(counted, rig.Weapons.totalWeapons);
        rig.Weapons.WeaponButtonPressed(2); // the loadout's slot draws it again
        rig.Step(0.5f);
        Assert.Equal(3, rig.Weapons.currentWeapon);
    }

    private static readonly int[] s_round = [1, 2, 3, 2];

    /// <summary>Draws the sidearm, the rifle, the shotgun and the rifle again, each for a second.</summary>
    private static void SwitchRound(WeaponRig rig)
    {
        foreach (int index in s_round)
        {
            rig.Weapons.StartSelectWeapon(index);
            rig.T.Step(60); // past the 0.87 s of a switch
        }
    }

    /// <summary>
    /// Switching back and forth between two guns, with the name over the ammunition counter following, after one
    /// round of each as a warm-up: no line is logged (diagnostics are off by default) and nothing is allocated.
    /// </summary>
    [Fact]
    public void Switching_weapons_allocates_nothing_once_each_was_drawn()
    {
        using var rig = new WeaponRig();
        Text name = null!;
        rig.T.Build(() =>
        {
            name = new SceneObject("Weapon name").AddComponent<Text>();
            name.Object.AddComponent<Tarnwick.Game.Hud.Weapons.WeaponNameLabel>().Setup(rig.Weapons, name);
        });
        var logged = new List<LogEntry>();
        void Record(LogEntry e) { lock (logged) logged.Add(e); }
        Log.AddSink(Record);
        try
        {
            SwitchRound(rig);
            Assert.Equal(rig.Weapon(2).displayName.ToUpperInvariant(), name.Content);
            logged.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            SwitchRound(rig);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(2, rig.Weapons.currentWeapon);
            Assert.Equal(rig.Weapon(2).displayName.ToUpperInvariant(), name.Content);
            Assert.Empty(logged);
            Assert.True(allocated == 0, allocated + " bytes allocated by four switches");
        }
        finally { Log.RemoveSink(Record); }
    }
}
