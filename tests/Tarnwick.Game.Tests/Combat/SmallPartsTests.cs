/*
 * Drives three small weapon components in a simulated world and checks the state they leave after
 * a set number of frames or a direct call. The damage test gets a drawn weapon from WeaponRig,
 * while the magazine tests build bare objects in a TestWorld. Components are added and wired
 * inside Build, and only then are frames stepped or methods called.
 */
using Tarnwick.Game.Combat;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class SmallPartsTests
{
    [Fact]
    public void The_damage_overrider_holds_the_damage_every_thirty_frames_and_stands_down_without_a_weapon()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        var over = rig.Add<WeaponDamageOverrider>(ar.Object);
        ar.damage = 24;
        // Stops just short of the thirty-frame interval, so the 24 written above must still stand;
        // the two further frames cross it and the damage becomes 400.
        rig.Frames(29);
        Assert.Equal(24, ar.damage);
        rig.Frames(2);
        Assert.Equal(400, ar.damage);

        var lone = rig.Add<WeaponDamageOverrider>(rig.Box(5f));
        Assert.False(lone.Enabled);
        Assert.Contains(rig.T.Logged, e => e.Message == "WeaponDamageOverrider: No WeaponBehavior found on Target. Disabling script.");
    }

    [Theory]
    // shown level, earlier level → bullets 1…4 active, fired effect
    [InlineData(2, 0, "1100", false)]
    [InlineData(4, 2, "1111", false)]
    [InlineData(1, 3, "1000", true)]
    public void The_magazine_display_shows_one_bullet_per_level(int level, int before, string active, bool fired)
    {
        using var tw = TestWorld.Create(2);
        clip_size_manager m = null!;
        SceneObject effect = null!;
        var bullets = new SceneObject[5];
        tw.Build(() =>
        {
            for (int j = 0; j < bullets.Length; j++) bullets[j] = new SceneObject("bullet " + j);
            effect = new SceneObject("fired");
            effect.SetActive(false);
            var o = new SceneObject("clip");
            m = o.AddComponent<clip_size_manager>();
            m.bullets = bullets;
            m.fired_bullet_anim = effect;
            // Supplies the earlier level while the frame below runs, before set_bullet_active
            // receives the new one. Going from 3 to 1 shows the effect; rising from 2 to 4 leaves
            // it hidden.
            m.levelSource = () => before;
        });
        tw.Step(1);
        m.set_bullet_active(level);
        var seen = "";
        // Starts at 1, so character j - 1 stands for bullet j: level 2 reads "1100".
        for (int j = 1; j < bullets.Length; j++) seen += bullets[j].ActiveSelf ? "1" : "0";
        Assert.Equal(active, seen);
        Assert.True(bullets[0].ActiveSelf); // entry 0 is left as configured
        Assert.Equal(fired, effect.ActiveSelf);
    }

    [Fact]
    public void The_dummy_magazine_swaps_with_the_real_one()
    {
        using var tw = TestWorld.Create(2);
        DummyMagHadler h = null!;
        SceneObject mag = null!, dummy = null!;
        tw.Build(() =>
        {
            mag = new SceneObject("mag");
            dummy = new SceneObject("dummy");
            h = new SceneObject("model").AddComponent<DummyMagHadler>();
            h.MyMag = mag;
            h.MyDummyMag = dummy;
        });
        h.OnDummyMag();
        Assert.True(dummy.ActiveSelf);
        Assert.False(mag.ActiveSelf);
        // Runs from the state OnDummyMag left, so both objects have to flip back.
        h.OffDummyMag();
        Assert.False(dummy.ActiveSelf);
        Assert.True(mag.ActiveSelf);
    }
}
