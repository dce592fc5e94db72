/*
 * Drives a drawn weapon through WeaponRig, frame by frame, and checks what zooming, the crosshair
 * and the lock-on do. Tests set player state or press keys, run a few frames so that the
 * components react, then read the result. Several switches, such as the Sniper module flag, the
 * sensitivity and the automatic aim permission, are static, so they are reached through their
 * types and not through the rig. LockOnTests adds a registry of enemies for the view to turn to,
 * and also covers which weapon parts are drawn behind a scope.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class ZoomAndCrosshairTests
{
    [Theory]
    [InlineData(5, true, 0.5f, 1.5f)]    // a scoped rifle
    [InlineData(2, false, 2f, 2f)]       // no scope models: the setting stays as it was
    public void A_scoped_weapon_sets_the_look_sensitivity_while_zoomed_and_unzoomed(int index, bool scoped, float zoomed, float unzoomed)
    {
        // The rig owns the test world and is disposed when the test ends, including after a failed
        // assertion.
        using var rig = new WeaponRig();
        var w = rig.Draw(index);
        Assert.Equal(scoped, w.MyScopes.Length > 0);
        // Starts from 2, which neither scoped value equals. A scoped weapon must overwrite it with
        // 0.5 and then 1.5; a weapon without scopes must leave it at 2 both times.
        GameManager.SensitivityNew = 2f;
        rig.FpsPlayer.zoomed = true;
        rig.Frames(2);
        Assert.Equal(zoomed, GameManager.SensitivityNew);
        rig.FpsPlayer.zoomed = false;
        rig.Frames(2);
        Assert.Equal(unzoomed, GameManager.SensitivityNew);
    }

    [Theory]
    [InlineData(0.5f, true)]   // rounds to 0: dead for the crosshair
    [InlineData(1.5f, false)]  // rounds to 2: alive
    public void Hit_points_are_rounded_half_to_even_for_the_crosshairs(float hp, bool hidden)
    {
        using var rig = new WeaponRig();
        rig.Draw(2);
        rig.AssaultCrossHair.SetActive(!hidden);
        rig.FpsPlayer.hitPoints = hp;
        rig.Frames(3);
        Assert.Equal(!hidden, rig.AssaultCrossHair.ActiveSelf);
    }

    [Fact]
    public void The_sniper_overlay_shows_only_while_zoomed_in_the_sniper_module()
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(5);
        SceneObject overlay = null!;
        // Scene objects are created inside Build. The overlay starts hidden, so finding it active
        // later means the weapon switched it on.
        rig.T.Build(() => { overlay = new SceneObject("Scope overlay"); overlay.SetActive(false); });
        w.MyScopeImageObj = overlay;
        rig.FpsPlayer.zoomed = true;
        rig.Frames(2);
        Assert.False(overlay.ActiveSelf); // Assault module: no overlay
        // The player is already zoomed here, so the module flag alone must bring the overlay up on
        // the following frames.
        game_starter.IsSniperOn = true;
        rig.Frames(2);
        Assert.True(overlay.ActiveSelf);
        Assert.True(w.IsScopeOn);
        Assert.True(rig.Starter.CanCheckEnemyReaching); // the sniper tutorial's scope step
        rig.FpsPlayer.zoomed = false;
        rig.Frames(2);
        Assert.False(overlay.ActiveSelf);

        // leaving the Sniper module while zoomed takes the overlay down too
        rig.FpsPlayer.zoomed = true;
        rig.Frames(2);
        Assert.True(overlay.ActiveSelf);
        // Both flags drop before the next frame runs, so the weapon never sees an unzoomed frame
        // inside the Sniper module. Hiding the overlay must not depend on that module still being
        // active.
        game_starter.IsSniperOn = false;
        rig.FpsPlayer.zoomed = false;
        rig.Frames(2);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void Right_button_zooms_and_a_reload_drops_the_zoom()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        // Press and release fall in separate frames. The zoom is expected to outlast the release,
        // so the button toggles it and does not have to be held.
        rig.T.Mouse(MouseButton.Right, true);
        rig.Frames(1);
        rig.T.Mouse(MouseButton.Right, false);
        rig.Frames(1);
        Assert.True(rig.FpsPlayer.zoomed);
        ar.bulletsLeft = 10;
        // The right button is already up, so the reload itself has to end the zoom.
        rig.Press(Key.R);
        Assert.False(rig.FpsPlayer.zoomed);
    }

    [Fact]
    public void Automatic_zoom_comes_up_with_the_first_shot_and_drops_on_release()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        ar.IsAutoZoomAllowed = true;
        // The zoom button is not touched in this test. Holding fire alone must raise the zoom, and
        // letting go must lower it.
        rig.Fire(true);
        rig.Frames(3);
        Assert.True(rig.FpsPlayer.zoomed);
        rig.Fire(false);
        rig.Frames(2);
        Assert.False(rig.FpsPlayer.zoomed);
    }

    /// <summary>
    /// Tests red and green only; blue and alpha are ignored, so a tinted or half transparent red
    /// still counts.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.9f && c.G < 0.2f;

    [Fact]
    public void An_enemy_under_the_crosshair_turns_it_red_and_automatic_fire_shoots_it()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        var soldier = rig.Soldier(12f);
        // Gives the crosshair time to find the soldier before automatic fire is allowed. The
        // colour is thereby shown to work on its own, with no shot fired.
        rig.Frames(2);
        Assert.True(IsRed(rig.MainCrossHair.Color));
        Assert.Equal(0, soldier.hits); // automatic fire is off
        rig.CrossHair.IsAutoShootAllowed = true;
        rig.Step(0.5f);
        Assert.True(soldier.hits > 0);
    }

    /// <summary>
    /// One reason per case, each enough to hold fire. They differ in colour: the tutorial panel and
    /// the grenade still turn the crosshair red, while a companion or the Sniper module leaves it
    /// unchanged.
    /// </summary>
    public static TheoryData<string> NoAutoFire => new() { "companion", "sniper module", "tutorial panel", "grenade" };

    [Theory]
    [MemberData(nameof(NoAutoFire))]
    public void Automatic_fire_leaves_soldiers_alone(string why)
    {
        using var rig = new WeaponRig();
        // Weapon 12 is the grenade; the other cases use the carbine at index 2.
        rig.Draw(why == "grenade" ? 12 : 2);
        var soldier = rig.Soldier(12f, companion: why == "companion");
        if (why == "sniper module") game_starter.IsSniperOn = true;
        if (why == "tutorial panel") rig.T.Build(() => new SceneObject("Tutorial").AddComponent<disable_auto_shoot>());
        rig.CrossHair.IsAutoShootAllowed = true;
        rig.Step(0.5f);
        Assert.Equal(0, soldier.hits);
        Assert.Equal(why is "tutorial panel" or "grenade", IsRed(rig.MainCrossHair.Color));
    }

    /// <summary>
    /// Sets the two conditions that keep automatic fire off soldiers, the tutorial panel and the
    /// Sniper module, at the same time. A vehicle must be shot and marked red in spite of both.
    /// </summary>
    [Fact]
    public void A_humvee_is_shot_automatically_even_with_a_tutorial_panel_up()
    {
        using var rig = new WeaponRig();
        rig.Draw(2);
        // The box supplies something for the crosshair to hit, and the two components added to it
        // make it a vehicle that counts hits.
        var hull = rig.Box(15f, size: new Vector3(3, 2, 1));
        rig.Add<VehicleController>(hull);
        var health = rig.Add<EnemyVehicleHealth>(hull);
        rig.T.Build(() => new SceneObject("Tutorial").AddComponent<disable_auto_shoot>());
        game_starter.IsSniperOn = true;
        rig.CrossHair.IsAutoShootAllowed = true;
        rig.Step(0.5f);
        Assert.True(health.hits > 0);
        Assert.True(IsRed(rig.MainCrossHair.Color));
    }

    [Fact]
    public void The_ammunition_counter_shows_magazine_and_reserve()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        // Fires first, so the counter has to follow a changing magazine and not just show its
        // starting value.
        rig.HoldFire(0.3f);
        rig.Frames(1);
        // The same object carries two readings: AmmoText gives magazine and reserve, Text the
        // magazine alone.
        var text = rig.FpsPlayer.ammoUiObj!.GetComponent<Tarnwick.Game.Hud.Weapons.AmmoText>()!;
        Assert.Equal(ar.bulletsLeft + " / " + ar.ammo, text.Reading);
        Assert.Equal(ar.bulletsLeft.ToString(), rig.FpsPlayer.ammoUiObj.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Checks the flag and the light component together after switching on, since the two could
    /// drift apart.
    /// </summary>
    [Fact]
    public void The_flashlight_key_toggles_the_sidearm_light()
    {
        using var rig = new WeaponRig();
        var pistol = rig.Draw(1);
        Assert.False(pistol.spot!.Enabled);
        rig.Press(Key.L);
        Assert.True(pistol.lightOn);
        Assert.True(pistol.spot.Enabled);
        rig.Press(Key.L);
        Assert.False(pistol.spot.Enabled);
    }
}

public class LockOnTests
{
    /// <summary>
    /// Builds a rig whose view knows the registry and the crosshair, both of which must be set
    /// before LockEnemy is started. The rig is returned undisposed, so the caller takes ownership
    /// with a using declaration.
    /// </summary>
    private static (WeaponRig rig, NPCRegistry registry) Range()
    {
        var rig = new WeaponRig();
        NPCRegistry registry = null!;
        rig.T.Build(() => registry = new SceneObject("Registry").AddComponent<NPCRegistry>());
        rig.Look.EnemiesListInGame = registry;
        rig.Look.CrossHairScript = rig.CrossHair;
        return (rig, registry);
    }

    /// <summary>
    /// Registration is a separate step after the object is built, and the order of calls decides
    /// which enemy is the first one. The enemy gets no collider here, so it does not stand in for a
    /// soldier under the crosshair.
    /// </summary>
    private static AI Enemy(WeaponRig rig, NPCRegistry registry, Vector3 at)
    {
        AI ai = null!;
        rig.T.Build(() =>
        {
            var o = new SceneObject("Enemy");
            o.Transform.Position = at;
            ai = o.AddComponent<AI>();
        });
        registry.Register(ai);
        return ai;
    }

    /// <summary>
    /// Angle between the view's forward direction and the line to the point; 0 means looking
    /// straight at it. The point must differ from the view's own position, or there is no direction
    /// to normalize.
    /// </summary>
    private static float AngleTo(WeaponRig rig, Vector3 point)
    {
        var t = rig.Look.Transform;
        return MathX.Angle(t.Forward, Vector3.Normalize(point - t.Position));
    }

    /// <summary>
    /// The height aimed at depends on how many enemies are registered: 1.8 above the position for a
    /// single one, 1.5 when there are three.
    /// </summary>
    [Theory]
    [InlineData(1, 1.8f)]
    [InlineData(3, 1.5f)]
    public void The_lock_on_turns_to_the_first_registered_enemy(int enemies, float raise)
    {
        var (rig, registry) = Range();
        using var _ = rig;
        var first = new Vector3(20f, 0f, 10f);
        Enemy(rig, registry, first);
        // The others stand on the opposite side, at x = -20, so turning to a wrong one misses the
        // angle limit by far.
        for (int i = 1; i < enemies; i++) Enemy(rig, registry, new Vector3(-20f, 0f, 5f * i));
        rig.Look.StartRoutine(rig.Look.LockEnemy());
        rig.Step(0.6f);
        Assert.True(AngleTo(rig, first + new Vector3(0, raise, 0)) < 1f);
        // Runs well past the turn to show that nothing swings the view back once the routine has
        // finished.
        rig.Step(1f); // and the view stays there
        Assert.True(AngleTo(rig, first + new Vector3(0, raise, 0)) < 1f);
        Assert.Equal(0f, rig.Look.rotationX);
    }

    /// <summary>
    /// Each case breaks one condition and keeps the others, so the view standing still can be
    /// traced to that condition.
    /// </summary>
    [Theory]
    [InlineData("enemy under the crosshair")]
    [InlineData("lock-on switched off")]
    [InlineData("no enemy registered")]
    public void The_lock_on_does_nothing(string why)
    {
        var (rig, registry) = Range();
        using var _ = rig;
        if (why != "no enemy registered") Enemy(rig, registry, new Vector3(20f, 0f, 10f));
        if (why == "enemy under the crosshair") rig.Soldier(12f);
        if (why == "lock-on switched off") AutoAimHandler.AutoAImAllowed = false;
        // The crosshair needs frames to notice the soldier before the routine asks about it. The
        // rotation is stored only after them.
        rig.Frames(2);
        var before = rig.Look.Transform.Rotation;
        rig.Look.StartRoutine(rig.Look.LockEnemy());
        rig.Step(0.6f);
        Assert.True(MathX.Angle(before, rig.Look.Transform.Rotation) < 0.5f);
    }
    /// <summary>Renderers of a weapon's view model that would be drawn this frame (the flash among them).</summary>
    private static List<string> DrawnParts(WeaponBehavior w)
    {
        var all = new List<MeshRenderer>();
        w.Object.GetComponentsInChildren(all, true);
        var drawn = new List<string>();
        foreach (var r in all)
            if (r.IsActiveAndEnabled) drawn.Add(r.Object.Name);
        return drawn;
    }

    [Theory]
    [InlineData(5, true)]    // bolt-action rifle: through its scope
    [InlineData(7, true)]    // heavy rifle
    [InlineData(2, false)]   // carbine: over its iron sights, the gun stays in view
    public void Looking_through_a_scope_hides_the_rifle_and_its_flash(int index, bool scoped)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(index);
        rig.FpsPlayer.zoomed = true;
        rig.Frames(2);
        rig.Fire(true);
        // The list of drawn parts is taken from this moment, so a flash left visible through the
        // scope would appear in it and fail the scoped cases.
        rig.Frames(2); // the shot's flash is lit
        rig.Fire(false);
        var zoomed = DrawnParts(w);
        if (scoped) Assert.True(zoomed.Count == 0, w.displayName + " shows " + string.Join(", ", zoomed) + " through its scope");
        else Assert.Contains("Model", zoomed);

        // Unzooming must bring the model back; otherwise a rifle would stay invisible after its
        // first look through the scope.
        rig.FpsPlayer.zoomed = false;
        rig.Frames(2);
        Assert.Contains("Model", DrawnParts(w));
    }

    [Fact]
    public void A_rifle_put_away_while_scoped_comes_back_drawn_and_leaves_no_lens_up()
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(5);
        SceneObject lens = null!;
        rig.T.Build(() => { lens = new SceneObject("Lens"); lens.SetActive(false); });
        w.MyScopeThings = [lens];
        // The test never clears zoomed itself. Changing weapons has to undo the scoped state, or
        // the lens would stay up over the carbine and the rifle would return with its mesh hidden.
        rig.FpsPlayer.zoomed = true;
        rig.Frames(2);
        Assert.True(lens.ActiveSelf);
        Assert.False(w.weaponMesh!.ActiveSelf);

        rig.Draw(2);
        Assert.False(lens.ActiveSelf);
        rig.Draw(5);
        rig.Frames(2);
        Assert.True(w.weaponMesh.ActiveSelf);
        Assert.Contains("Model", DrawnParts(w));
    }
}
