/*
 * Plays short scenes on a WeaponRig and checks what the look, the crosshair and the lock-on
 * setting leave behind. A test builds its objects, sets the fields that select a situation,
 * advances simulated time with Step, and then reads colours, hit counts, view angles, stored
 * values or active flags. Some of that state is static, such as game_starter.IsSniperOn and
 * SaveStore, so the tests set the stored keys they depend on before acting. The angle helpers work
 * in degrees taken from the view's forward vector.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>
/// Aim assistance around the look: the crosshair over helicopters, the look after a lock-on, the lock-on
/// setting, and the tutorial step of the first look.
/// </summary>
public class AimAssistTests
{
    /// <summary>
    /// Thresholds let a shade close to red pass, while the low green limit rules out white and
    /// yellow.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.9f && c.G < 0.2f;

    /// <summary>
    /// The cases separate colour from firing: the sniper module suppresses both, while the tutorial
    /// panel and the grenade suppress only the shot.
    /// </summary>
    public static TheoryData<string, bool, bool> HelicopterCases => new()
    {
        // situation, crosshair red, shot automatically
        { "assault module", true, true },
        { "sniper module", false, false },
        { "tutorial panel", true, false },
        { "grenade drawn", true, false },
    };

    [Theory]
    [MemberData(nameof(HelicopterCases))]
    public void A_helicopter_under_the_crosshair_follows_the_soldier_rule(string situation, bool red, bool shot)
    {
        using var rig = new WeaponRig();
        rig.Draw(situation == "grenade drawn" ? 12 : 2);
        var hull = rig.Box(15f, size: new Vector3(3f, 2f, 1f));
        rig.Add<heli_controller>(hull);
        var health = rig.Add<hi_EnemyVehicleHealth>(hull);
        if (situation == "sniper module") game_starter.IsSniperOn = true;
        if (situation == "tutorial panel") rig.T.Build(() => new SceneObject("Tutorial").AddComponent<disable_auto_shoot>());
        // Allowed in all four cases, so a missing shot comes from the situation and not from this
        // switch.
        rig.CrossHair.IsAutoShootAllowed = true;
        rig.Step(0.5f);
        Assert.Equal(red, IsRed(rig.MainCrossHair.Color));
        Assert.Equal(shot, health.hits > 0);
    }

    /// <summary>
    /// For a unit vector, Y is the sine of the pitch, so 0.5 gives 30° upward. The clamp matters
    /// when rounding pushes Y just past 1, where Asin would return NaN.
    /// </summary>
    private static float PitchUp(Transform t) => MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;

    /// <summary>
    /// Zero lies along +Z and positive angles turn toward +X, so a forward vector with equal X and
    /// Z gives 45°.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * MathX.Rad2Deg;

    /// <summary>
    /// The pixels are sent again on each frame, so 12 frames of 100 make 1200 in all.
    /// </summary>
    private static void Drag(WeaponRig rig, Vector2 pixels, int frames = 1)
    {
        for (int i = 0; i < frames; i++) rig.T.MouseMove(pixels).Step();
        rig.Step(1f); // the view eases to rest
    }

    public static TheoryData<float, float> LockHeights => new()
    {
        // height of the enemy 20 m ahead, vertical look angle before the lock
        { 0f, 0f },
        { 20f, 0f },
        { 0f, 20f },
        { 20f, -15f },
    };

    /// <summary>
    /// Runs in three stages that build on each other: the lock, a small drag measured from the
    /// locked angles, and a long drag measured from where the small one ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(LockHeights))]
    public void After_a_lock_on_the_look_goes_on_from_the_locked_direction_within_its_limits(float height, float lookedUp)
    {
        using var rig = new WeaponRig();
        NPCRegistry registry = null!;
        AI enemy = null!;
        rig.T.Build(() =>
        {
            registry = new SceneObject("Registry").AddComponent<NPCRegistry>();
            var o = new SceneObject("Enemy");
            o.Transform.Position = new Vector3(8f, height, 20f);
            enemy = o.AddComponent<AI>();
        });
        registry.Register(enemy);
        rig.Look.EnemiesListInGame = registry;
        rig.Look.CrossHairScript = rig.CrossHair;
        // Inverts degrees = pixels × 0.05 × sensitivityAmt. The later drag, where 10 pixels give
        // 2°, implies a factor of 0.2, so 20° takes 100 pixels and -15° takes -75.
        if (lookedUp != 0f) Drag(rig, new Vector2(0f, lookedUp / (0.05f * SmoothMouseLook.sensitivityAmt)));
        Assert.Equal(lookedUp, PitchUp(rig.Look.Transform), 0);

        rig.Look.StartRoutine(rig.Look.LockEnemy());
        rig.Step(0.6f);
        var t = rig.Look.Transform;
        float lockedPitch = PitchUp(t), lockedYaw = Yaw(t);
        // The expected target is 1.8 above the enemy's origin, seen from the view's position after
        // the lock.
        var aim = Vector3.Normalize(enemy.Transform.Position + new Vector3(0f, 1.8f, 0f) - t.Position);
        Assert.True(MathX.Angle(t.Forward, aim) < 1f);
        // The stored vertical angle must agree with where the view really points, or the next drag
        // would continue from another pitch.
        Assert.Equal(lockedPitch, rig.Look.inputY, 0);

        // a small drag moves the view by that much, from where the lock left it
        Drag(rig, new Vector2(10f, 10f)); // 2° each way
        Assert.Equal(lockedPitch + 2f, PitchUp(t), 0);
        Assert.Equal(lockedYaw + 2f, Yaw(t), 0);

        // and a long drag upward stops at the limit instead of turning the view over
        Drag(rig, new Vector2(0f, 100f), 12);
        // At 0.2° per pixel the drag asks for 240°, far beyond the 85° limit. It has no sideways
        // part, so the yaw must stay as the small drag left it.
        Assert.Equal(85f, PitchUp(t), 0);
        Assert.Equal(lockedYaw + 2f, Yaw(t), 0);
    }

    /// <summary>
    /// Sits on the camera object and counts from before the toggle is activated. The final count of
    /// 1 therefore means that AutoAimClicked caused one click and activation caused none.
    /// </summary>
    private sealed class ClickCounter : Behaviour
    {
        public int clicks;
        public void Click() => clicks++;
    }

    [Theory]
    [InlineData(null, true)] // first run: stored as on
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_lock_on_setting_reads_and_flips_AutoAim(int? stored, bool on)
    {
        using var rig = new WeaponRig();
        // The null case removes the key, which differs from storing 0: an absent setting must come
        // out as on, a stored 0 as off.
        if (stored is { } v) SaveStore.SetInt("AutoAim", v);
        else SaveStore.DeleteKey("AutoAim");
        var clicks = rig.Add<ClickCounter>(rig.CameraObj);
        AutoAimHandler handler = null!;
        SceneObject onFace = null!, offFace = null!;
        rig.T.Build(() =>
        {
            var toggle = new SceneObject("AutoAimToggle");
            // Kept inactive until ON and OFF are assigned, so the handler already has both faces
            // when SetActive(true) brings it to life.
            toggle.SetActive(false);
            onFace = new SceneObject("ON", toggle);
            offFace = new SceneObject("OFF", toggle);
            handler = toggle.AddComponent<AutoAimHandler>();
            handler.ON = onFace;
            handler.OFF = offFace;
        });
        handler.Object.SetActive(true);
        // The default of -1 tells a missing key from a stored 0, so this also proves that the
        // first run writes the setting.
        Assert.Equal(on ? 1 : 0, SaveStore.GetInt("AutoAim", -1));
        Assert.Equal(on, AutoAimHandler.AutoAImAllowed);
        Assert.Equal(on, onFace.ActiveSelf);
        Assert.Equal(!on, offFace.ActiveSelf);

        handler.AutoAimClicked();
        Assert.Equal(on ? 0 : 1, SaveStore.GetInt("AutoAim", -1));
        Assert.Equal(!on, AutoAimHandler.AutoAImAllowed);
        Assert.Equal(!on, onFace.ActiveSelf);
        Assert.Equal(on, offFace.ActiveSelf);
        Assert.Equal(1, clicks.clicks);
    }

    [Theory]
    [InlineData("assault")]
    [InlineData("gunner")]
    [InlineData("sniper")]
    public void The_first_look_of_a_module_performs_its_one_tutorial_step(string module)
    {
        using var rig = new WeaponRig();
        SaveStore.DeleteKey("CombinedGameplayTut");
        var look = rig.Look;
        SceneObject moveHint = null!, afterMove = null!, gunnerHint = null!, afterGunner = null!, afterSniper = null!;
        rig.T.Build(() =>
        {
            moveHint = new SceneObject("move hint");
            afterMove = new SceneObject("after move");
            gunnerHint = new SceneObject("gunner hint");
            afterGunner = new SceneObject("after gunner");
            afterSniper = new SceneObject("after sniper");
        });
        // These start hidden and the hints start visible, so a later change in either can be put
        // down to a tutorial step.
        foreach (var o in new[] { afterMove, afterGunner, afterSniper }) o.SetActive(false);
        look.ThingsToOffAfterMoveTut = [moveHint];
        look.ThingsToOnAfterMoveTut = [afterMove];
        look.ThingsToOffAfterGunnerTut = [gunnerHint];
        look.ThingsToOnAfterGunnerTut = [afterGunner];
        look.ThingsToOnAfterMoveTutSniper = [afterSniper];
        // The assault case changes nothing here and relies on the rig's starting state.
        if (module != "assault")
        {
            look.IsDOneForAssault = true; // the opening module's step is behind the player
            rig.Starter.IsAssault = false;
            if (module == "gunner") rig.Starter.IsGunner = true;
            else game_starter.IsSniperOn = true;
        }
        // Cleared first, so that finding it true at the end shows the sniper step set it.
        rig.Starter.CanCheckEnemyReaching = false;

        // Moves three times, so a step that set off another module's step on a later movement
        // would be caught.
        for (int i = 0; i < 3; i++) rig.T.MouseMove(new Vector2(5f, 0f)).Step();

        // Only the assault case earns this flag through the look; the other two set it beforehand
        // and check that it stays.
        Assert.True(look.IsDOneForAssault);
        Assert.Equal(module == "gunner", look.IsDoneForGunner);
        Assert.Equal(module == "sniper", look.IsDoneForSniper);
        Assert.Equal(module == "assault", afterMove.ActiveSelf);
        Assert.Equal(module == "gunner", afterGunner.ActiveSelf);
        Assert.Equal(module != "gunner", gunnerHint.ActiveSelf);
        Assert.Equal(module == "sniper", afterSniper.ActiveSelf);
        Assert.Equal(module == "gunner", moveHint.ActiveSelf); // hidden by the Assault and the Sniper steps
        Assert.Equal(module == "sniper", rig.Starter.CanCheckEnemyReaching);
    }
}
