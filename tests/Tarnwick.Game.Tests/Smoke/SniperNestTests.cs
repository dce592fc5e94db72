using Tarnwick.Game.Mission;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>
/// The sniper's nest of the real mission scene: the player cannot leave it and only the rifle reaches its
/// targets, so a rifle shot dry there must be restocked, or the module could never end.
/// </summary>
public sealed class SniperNestTests
{
    public static TheoryData<int, bool> Levels => new()
    {
        // level (the module it opens with), whether a spent gun is restocked where the player stands
        { 7, true },   // the sniper's nest
        { 1, false },  // on foot: there is ammunition to be found and walked to, no crate
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_gun_spent_at_the_sniper_s_nest_is_restocked_from_its_crate(int level, bool restocked)
    {
        using var p = Playthrough.Open(level, 0, seed: 7 + level);
        p.ClickStart();
        p.WaitForWeapon();
        Assert.Equal(restocked, game_starter.IsSniperOn);
        var gun = p.Weapon;
        int issued = gun.ammo;
        Assert.True(issued > 0);
        // Every cartridge spent: the magazine and the reserve.
        gun.ammo = 0;
        gun.bulletsLeft = 0;
        p.Run(1f);
        Assert.Equal(0, gun.ammo + gun.bulletsLeft);

        p.Run(4f);
        if (!restocked)
        {
            Assert.Equal(0, gun.ammo + gun.bulletsLeft);
            return;
        }
        // The crate gave back the reserve the rifle came with, and the rifle reloaded from it by itself.
        Assert.Same(gun, p.Weapon);
        Assert.Equal(issued, gun.ammo + gun.bulletsLeft);
        Assert.True(gun.bulletsLeft > 0, "the rifle should have reloaded from the restocked reserve");
        Assert.Equal(1, p.Parts.WaveSystem.Object.GetComponent<NestAmmoCrate>()!.Restocks);
    }
}
