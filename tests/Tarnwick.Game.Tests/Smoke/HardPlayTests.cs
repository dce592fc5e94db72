using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>
/// The rougher ways to play scene "1": every owned weapon shot dry, every other key of the desktop controls
/// (grenade, melee, fire mode, flashlight, holster, drop, med kit, air strike, use), and very short and very long frames.
/// </summary>
public sealed class HardPlayTests
{
    public static TheoryData<string, int, int> Modules => new()
    {
        // what, level, mode
        { "Assault", 1, 0 },
        { "Sniper post", 7, 0 },
        { "Gunner post", 9, 0 },
        { "team deathmatch (every shop weapon owned)", 30, 1 },
    };

    [Theory]
    [MemberData(nameof(Modules))]
    public void Every_owned_weapon_can_be_shot_dry_and_the_player_can_still_switch_and_fire(string what, int level, int mode)
    {
        using var p = Playthrough.Open(level, mode, seed: level + 40 * mode);
        p.ClickStart();
        p.Run(mode == 1 ? 3.5f : 0.5f); // the loadout panel draws its weapon after 3 s
        var weapons = p.Weapons;
        var owned = new List<int>();
        for (int i = 1; i < weapons.weaponOrder.Length; i++)
            if (weapons.weaponOrder[i].GetComponent<WeaponBehavior>() is { haveWeapon: true, cycleSelect: true, unarmed: false } w
                && !w.IsGernade && !w.isFlameThrougher && w.meleeSwingDelay <= 0f) // the knife never runs dry
                owned.Add(i);
        Assert.NotEmpty(owned);

        foreach (int index in owned)
        {
            var w = weapons.weaponOrder[index].GetComponent<WeaponBehavior>()!;
            // A short magazine and reserve, so the gun runs dry in a few seconds whatever its size.
            w.bulletsLeft = Math.Min(w.bulletsLeft, 8);
            w.ammo = Math.Min(w.ammo, Math.Min(w.bulletsPerClip, 8));
            p.Tw.World.MakeCurrent();
            weapons.StartSelectWeapon(index);
            p.Run(1.2f);
            Assert.Equal(index, weapons.currentWeapon);
            // Hold the trigger and keep tapping until nothing is left (magazines, automatic reloads and all).
            for (int burst = 0; burst < 60 && (w.bulletsLeft > 0 || w.ammo > 0); burst++)
            {
                p.HoldFire(0.8f);
                p.TapFire(2);
                if (w.bulletsLeft == 0 && w.ammo > 0) { p.Press(Key.R); p.Run(w.reloadTime + 0.5f); }
            }
            Assert.True(w.bulletsLeft == 0 && w.ammo == 0, $"{what}: weapon {index} ({w.displayName}) did not run dry: {w.bulletsLeft} / {w.ammo}");
            // Dry fire and a reload with nothing to load do no harm.
            p.TapFire(2);
            p.Press(Key.R);
            p.Run(0.5f);
        }

        // With every gun empty the player can still change weapons and use the others he has (knife, grenade).
        p.Press(Key.Alpha1);
        p.Run(1f);
        p.Wheel(1f); p.Run(1f);
        p.Press(Key.V); p.Run(1f);
        p.Key(Key.G, true); p.Run(0.6f); p.Key(Key.G, false); p.Run(2f);
        Assert.True(p.Playing);

        // Ammunition from outside (a reward, a pickup) makes the drawn gun fire again.
        var last = weapons.weaponOrder[owned[0]].GetComponent<WeaponBehavior>()!;
        last.ammo = 3 * Math.Max(1, last.bulletsPerClip);
        weapons.StartSelectWeapon(owned[0]);
        p.Run(1.2f);
        p.Press(Key.R);
        p.Run(last.reloadTime + 1f);
        Assert.True(p.FireChangesCounter(), $"{what}: weapon {owned[0]} does not fire again after getting ammunition ({p.AmmoReading})");
    }

    [Theory]
    [MemberData(nameof(Modules))]
    public void Every_other_key_of_the_desktop_controls_is_safe_in_every_module(string what, int level, int mode)
    {
        using var p = Playthrough.Open(level, mode, seed: level * 3 + mode);
        p.ClickStart();
        p.WaitForWeapon();
        var keys = new[] { Key.G, Key.T, Key.V, Key.B, Key.X, Key.F, Key.L, Key.H, Key.K, Key.M, Key.N, Key.Enter, Key.E, Key.Q, Key.Tab, Key.LeftShift };
        foreach (var k in keys)
        {
            p.Press(k);
            p.Run(0.4f);
            p.TapFire(1);
        }
        // Holding several at once, while moving, looking and firing.
        p.Look(new Vector2(-8f, 4f));
        foreach (var k in new[] { Key.W, Key.D, Key.LeftShift, Key.G, Key.C }) p.Key(k, true);
        p.Mouse(MouseButton.Left, true);
        p.Mouse(MouseButton.Right, true);
        p.Run(1.5f);
        foreach (var k in new[] { Key.W, Key.D, Key.LeftShift, Key.G, Key.C }) p.Key(k, false);
        p.Mouse(MouseButton.Left, false);
        p.Mouse(MouseButton.Right, false);
        p.Look(Vector2.Zero);
        p.Run(2.5f);
        Assert.True(p.Playing, what);
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);

        // Whatever those keys did, a gun can be drawn and fired.
        p.Press(mode == 1 ? Key.Alpha2 : Key.Alpha1);
        p.Run(1.2f);
        p.Press(Key.R);
        p.Run(3f);
        Assert.True(p.FireChangesCounter(), $"{what}: no gun fires after the other keys ({p.AmmoReading}, weapon {p.Weapons.currentWeapon})");
    }

    public static TheoryData<string, float> FrameRates => new()
    {
        { "10 frames a second (the longest frame the engine steps)", 0.1f },
        { "144 frames a second", 1f / 144f },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_mission_plays_at_very_long_and_very_short_frames(string what, float dt)
    {
        using var p = Playthrough.Open(1, 0, seed: 21);
        p.FrameTime = dt;
        p.ClickStart();
        var start = p.Feet;
        p.Walk(Key.W, 1.5f, new Vector2(3f, 0f));
        p.Press(Key.Space);
        p.Run(1.5f);
        Assert.True(Vector3.Distance(start, p.Feet) > 0.5f, $"{what}: the player did not walk");
        Assert.True(p.Parts.Rig.Walker.grounded, $"{what}: the player did not land");
        Assert.True(p.FireChangesCounter(), $"{what}: firing did not change the counter");
    }

    public static TheoryData<string, int> Interruptions => new()
    {
        // what is going on when the game is paused, level
        { "reloading", 1 },
        { "switching weapons", 1 },
        { "zoomed in at the sniper post", 7 },
        { "firing the machine gun", 9 },
        { "in the air after a jump", 1 },
    };

    /// <summary>
    /// The pause stops time (scale 0) whatever is going on; while it is stopped nothing the player presses
    /// changes the game, and when time runs again what was going on finishes and the player plays on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_pause_in_the_middle_of_anything_holds_it_and_play_goes_on_afterwards(string what, int level)
    {
        using var p = Playthrough.Open(level, 0, seed: level * 5 + what.Length);
        p.ClickStart();
        p.WaitForWeapon();
        var weapons = p.Weapons;
        switch (what)
        {
            case "reloading":
                p.HoldFire(0.3f);
                p.Key(Key.R, true); p.Step(); p.Key(Key.R, false); p.Step();
                Assert.True(p.Parts.Rig.Ironsights.reloading, "the reload should have begun");
                break;
            case "switching weapons":
                p.Key(Key.Alpha1, true); p.Step(); p.Key(Key.Alpha1, false); p.Step();
                break;
            case "zoomed in at the sniper post":
                p.Mouse(MouseButton.Right, true); p.Run(0.6f);
                break;
            case "firing the machine gun":
                p.Mouse(MouseButton.Left, true); p.Run(0.3f);
                break;
            case "in the air after a jump":
                p.Key(Key.W, true); p.Key(Key.Space, true); p.Step(); p.Key(Key.Space, false); p.Run(0.1f);
                Assert.False(p.Parts.Rig.Walker.grounded, "the player should be in the air");
                break;
        }

        // Paused: time stands still for two seconds of real frames while the player keeps pressing things.
        p.Tw.World.Time.TimeScale = 0f;
        var heldAt = p.Feet;
        string reading = p.AmmoReading;
        int weapon = weapons.currentWeapon;
        p.Step();
        p.Mouse(MouseButton.Left, true);
        p.Key(Key.Alpha2, true);
        p.Run(1f);
        p.Key(Key.Alpha2, false);
        p.Mouse(MouseButton.Left, false);
        p.Key(Key.R, true); p.Run(1f); p.Key(Key.R, false);
        Assert.True(Vector3.Distance(heldAt, p.Feet) < 0.01f, $"{what}: the player moved while the game was paused");
        Assert.Equal(reading, p.AmmoReading);
        Assert.Equal(weapon, weapons.currentWeapon);

        // Play again: what was going on finishes and the player plays on.
        p.Tw.World.Time.TimeScale = 1f;
        p.Key(Key.W, false);
        p.Mouse(MouseButton.Left, false);
        p.Mouse(MouseButton.Right, false);
        p.Run(5f);
        Assert.False(p.Parts.Rig.Ironsights.reloading, $"{what}: still reloading 5 s after the pause");
        Assert.False(weapons.switching, $"{what}: still switching 5 s after the pause");
        Assert.True(p.Parts.Rig.Walker.grounded, $"{what}: not back on the ground after the pause");
        Assert.True(p.FireChangesCounter(), $"{what}: firing after the pause did not change the counter ({p.AmmoReading})");
    }
}

/// <summary>
/// The module placements as the module switches of a combined level call them in the middle of play (with
/// IsFirst false), in every order, while the player is firing, zoomed or reloading.
/// </summary>
public sealed class ModulePlacementSmokeTests
{
    public static TheoryData<string, int> Chains => new()
    {
        // placements after the opening (A Assault, S Sniper, G Gunner), seed
        { "SGA", 12 },
        { "GSA", 13 },
        { "AGS", 14 },
        { "SAGSA", 15 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Module_switches_in_the_middle_of_play_leave_the_player_armed_at_the_new_post(string chain, int seed)
    {
        using var p = Playthrough.Open(12, 0, seed);
        p.ClickStart();
        p.WaitForWeapon();
        int step = 0;
        foreach (char module in chain)
        {
            // Caught in the middle of something.
            switch (step++ % 3)
            {
                case 0: p.Mouse(MouseButton.Left, true); p.Run(0.3f); break;
                case 1: p.Mouse(MouseButton.Right, true); p.Run(0.5f); break;
                case 2: p.HoldFire(0.3f); p.Key(Key.R, true); p.Step(); p.Key(Key.R, false); break;
            }
            var st = p.Starter;
            p.Tw.World.MakeCurrent();
            // A module ends with its last soldier down: none of the opening module's soldiers (they hunt the
            // player and gather where he stood) may stand on the post he is put at next.
            var soldiers = new List<Tarnwick.Game.Hostiles.AI>();
            Scene.FindObjectsOfType(soldiers);
            foreach (var soldier in soldiers) SceneObject.Destroy(soldier.Object);
            string key;
            switch (module)
            {
                case 'A': st.SpawnPlayerForAssault(false); key = "MyWeapon"; break;
                case 'S': st.SpawnPlayerForSniper(false); key = "Second_MyWeapon"; break;
                default: st.SpawnPlayerForGunner(false); key = "Gunner_MyWeapon"; break;
            }
            p.Mouse(MouseButton.Left, false);
            p.Mouse(MouseButton.Right, false);
            p.Run(2.5f);

            Assert.Equal(module == 'A', st.IsAssault);
            Assert.Equal(module == 'S', game_starter.IsSniperOn);
            Assert.Equal(module == 'G', st.IsGunner);
            var post = module switch
            {
                'A' => st.AssaulterPlayerSpawnedPoint!.Position,
                'S' => st.SelectedSniperSpawningInfo!.PlayerSpawningPoint!.Position,
                _ => st.SelectedGunnerSpawningInfo!.PlayerSpawningPoint!.Position,
            };
            var feet = p.Feet;
            Assert.True(Vector2.Distance(new Vector2(post.X, post.Z), new Vector2(feet.X, feet.Z)) < 0.6f, $"{chain} → {module}: the player stands at {feet}, not at the post {post}");
            var weapons = p.Weapons;
            Assert.Equal(weapons.WeaponOrderNumber[Math.Clamp(SaveStore.GetInt(key), 0, weapons.WeaponOrderNumber.Length - 1)], weapons.currentWeapon);
            Assert.False(p.Parts.Rig.Player.zoomed, $"{chain} → {module}: still zoomed after the switch with the zoom let go");
            Assert.True(p.Parts.Hud.AllCrossHairs[module switch { 'A' => 0, 'S' => 1, _ => 2 }].ActiveSelf || p.Parts.Rig.Player.zoomed,
                $"{chain} → {module}: the module's crosshair is not shown");

            p.Walk(Key.W, 0.6f, new Vector2(4f, 0f));
            var after = p.Feet;
            float moved = Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(after.X, after.Z));
            if (module == 'A') Assert.True(moved > 0.3f, $"{chain} → {module}: the player cannot walk after the switch");
            else Assert.True(moved < 0.3f, $"{chain} → {module}: the player walked off the post");
            Assert.True(p.FireChangesCounter(), $"{chain} → {module}: firing did not change the counter ({p.AmmoReading})");
        }
    }
}

/// <summary>With the cursor freed during play, every on-screen control can be clicked, as on a touch screen.</summary>
public sealed class OnScreenControlsSmokeTests
{
    private static void Clickables(SceneObject root, List<SceneObject> into)
    {
        if (!root.ActiveInHierarchy) return;
        if (root.GetComponent<UIRect>() is not null
            && (root.GetComponent<Button>() is not null || root.GetComponent<Hud.HoldButton>() is not null || root.GetComponent<Hud.PressButton>() is not null || root.GetComponent<Hud.TouchJoystick>() is not null))
            into.Add(root);
        for (int i = 0; i < root.Transform.ChildCount; i++) Clickables(root.Transform.GetChild(i).Object, into);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 0)]
    [InlineData(9, 0)]
    [InlineData(25, 1)]
    public void Every_shown_control_clicked_with_a_free_cursor_keeps_the_game_playing(int level, int mode)
    {
        using var p = Playthrough.Open(level, mode, seed: level + mode * 100);
        p.ClickStart();
        p.Run(mode == 1 ? 3.5f : 1f);
        p.FreeCursor();
        Assert.False(p.Input.CursorLocked);

        // Twice round: the first round opens panels (the weapon switch) whose buttons the second round clicks.
        for (int round = 0; round < 2; round++)
        {
            var controls = new List<SceneObject>();
            Clickables(p.Parts.Hud.GamePlayCanvas, controls);
            Clickables(p.Parts.Hud.HudCanvas, controls);
            Assert.NotEmpty(controls);
            foreach (var c in controls)
            {
                if (!c.ActiveInHierarchy) continue;
                var centre = c.GetComponent<UIRect>()!.GetScreenRect().Center;
                if (p.Input.CursorLocked) { p.FreeCursor(); p.Run(0.1f); }
                p.Click(centre);
                p.Run(0.4f);
                if (p.Tw.World.Time.TimeScale == 0f) p.Resume();
            }
        }
        p.Run(5f); // any panel countdown runs out
        p.Resume();
        Assert.Equal(1f, p.Tw.World.Time.TimeScale);
        Assert.True(p.Playing);
        p.Press(mode == 1 ? Key.Alpha2 : Key.Alpha1);
        p.Run(1.2f);
        p.Press(Key.R);
        p.Run(3f);
        Assert.True(p.FireChangesCounter(), $"level {level}: firing after the on-screen controls did not change the counter ({p.AmmoReading})");
    }
}
