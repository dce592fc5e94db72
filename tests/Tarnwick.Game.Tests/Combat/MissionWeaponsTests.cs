using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>The weapons in the mission scene "1": armed at the start, firing, counted on the HUD.</summary>
public sealed class MissionWeaponsTests
{
    [Fact]
    public void The_mission_arms_the_player_with_the_saved_assault_weapon_and_the_counter_follows_the_shots()
    {
        using var tw = TestWorld.Create(3);
        MissionScene.Register(tw.World);
        tw.LoadScene(MissionScene.Name);
        var parts = MissionScene.Last!;
        tw.Step(2);
        parts.Starter.start_the_game();
        tw.StepSeconds(3f);
        var weapons = parts.Starter.PLayerWeaponScript!;
        Assert.Equal(weapons.WeaponOrderNumber[SaveStore.GetInt("MyWeapon")], weapons.currentWeapon);
        var w = weapons.CurrentWeaponBehaviorComponent!;
        Assert.False(w.unarmed);
        int before = w.bulletsLeft;
        tw.Input.CursorLocked = true; // play captures the cursor; the left button then fires
        tw.Mouse(MouseButton.Left, true).StepSeconds(0.5f);
        tw.Mouse(MouseButton.Left, false).Step(2);
        Assert.InRange(before - w.bulletsLeft, 4, 7); // the AR-15 at 0.095 s a shot
        var ammo = parts.Rig.Player.ammoUiObj!.GetComponent<Tarnwick.Game.Hud.Weapons.AmmoText>()!;
        Assert.Equal(w.bulletsLeft, ammo.ammoGui);
        Assert.Equal(w.ammo, ammo.ammoGui2);

        // the environments' oil drums go up when shot
        var barrels = new List<Tarnwick.Game.Content.Props.ExplosiveObject>();
        Scene.FindObjectsOfType(barrels);
        Assert.NotEmpty(barrels);
        barrels[0].ApplyDamage(100f);
        Assert.True(barrels[0].exploded);
    }
}
