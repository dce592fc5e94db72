/*
 * Loads the whole mission scene, starts the game and taps real screen positions, so that the HUD
 * buttons, panels and PlayerWeapons are checked together. Start prepares the world and hands it to
 * the test, which disposes it; TapOn turns a scene object into a tap. Results are read from the
 * weapon state and from the slot saved under MyWeapon.
 */
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>The weapon-switch panel and the team-deathmatch loadout in the mission scene "1", driven by taps.</summary>
public sealed class MissionSwitchPanelTests
{
    private static (TestWorld tw, MissionSceneParts parts, PlayerWeapons weapons) Start(int mode, float afterStart)
    {
        var tw = TestWorld.Create(3);
        // The mode is set before the scene loads: 0 is used for the switch panel, 1 for the
        // deathmatch loadout.
        GameManager.ModeNum = mode;
        MissionScene.Register(tw.World);
        tw.LoadScene(MissionScene.Name);
        var parts = MissionScene.Last!;
        tw.Step(2);
        parts.Starter.start_the_game();
        tw.StepSeconds(afterStart);
        return (tw, parts, parts.Starter.PLayerWeaponScript!);
    }

    /// <summary>
    /// The target needs a UIRect, whose centre is tapped; the two steps let the interface handle
    /// the tap before the caller checks anything.
    /// </summary>
    private static void TapOn(TestWorld tw, SceneObject target)
    {
        tw.Tap(target.GetComponent<UIRect>()!.GetScreenRect().Center);
        tw.Step(2);
    }

    [Fact]
    public void The_switch_button_opens_the_panel_its_countdown_closes_it_and_a_weapon_button_draws_its_slot()
    {
        var (tw, parts, weapons) = Start(0, 3f);
        using var _ = tw;
        SaveStore.SetInt("TutFirstLevel", 1);
        var content = Scene.Find("WeaponPanel")!.Transform.Find("Content")!.Object;

        TapOn(tw, parts.Hud.WeaponSwitch.Object);
        Assert.True(weapons.IsWeaponSwitchPanelIsOn);
        Assert.True(content.ActiveInHierarchy);
        Assert.True(weapons.IsWeponPanelOn);
        tw.StepSeconds(5.2f); // the first countdown runs 5 s
        Assert.False(weapons.IsWeaponSwitchPanelIsOn);
        Assert.Equal(3f, weapons.Timer);

        TapOn(tw, parts.Hud.WeaponSwitch.Object);
        tw.StepSeconds(0.5f); // the panel slides in
        var sniperSlot = content.Transform.Find("Slot 4")!.Object; // shop weapon 4, owned from the first run
        Assert.True(sniperSlot.ActiveInHierarchy);
        // Kept to show that a weapon button leaves the stepping slot alone.
        int stepping = weapons.currentWeaponEquiped;
        TapOn(tw, sniperSlot);
        tw.StepSeconds(0.5f);
        Assert.Equal(weapons.WeaponOrderNumber[4], weapons.currentWeapon);
        Assert.Equal(4, SaveStore.GetInt("MyWeapon", -1));
        Assert.Equal(stepping, weapons.currentWeaponEquiped);
        Assert.False(weapons.IsWeaponSwitchPanelIsOn);
    }

    [Theory]
    [InlineData(-1, 1)] // no choice made: the first loadout, weapon slot 1
    [InlineData(1, 2)]  // the second loadout button tapped: weapon slot 2
    public void The_deathmatch_loadout_protects_the_player_then_draws_the_chosen_slot(int tapped, int slot)
    {
        // Half a second after the start, the three-second protection is still running.
        var (tw, parts, weapons) = Start(1, 0.5f);
        using var _ = tw;
        var panel = Scene.Find("LoadOutPanel")!;
        var loadout = panel.GetComponent<LodoutHandler>()!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.False(loadout.PlayerCanGetDamage);
        // Buttons are named from 1 but counted from 0, so tapped 1 means "LoadOut 2". It stores 1
        // and draws slot 2; without a tap, 0 is stored and slot 1 drawn.
        if (tapped >= 0) TapOn(tw, panel.Transform.Find("LoadOut " + (tapped + 1))!.Object);
        Assert.Equal(Math.Max(tapped, 0), SaveStore.GetInt("SelectedLoadOut", -1));

        // The 400 steps are an upper limit, so a panel that stays open fails the test instead of
        // looping on.
        tw.StepUntil(() => !panel.ActiveSelf, 400, what: "the loadout panel closes");
        Assert.True(loadout.PlayerCanGetDamage);
        tw.StepSeconds(0.5f);
        Assert.Equal(slot, SaveStore.GetInt("MyWeapon", -1));
        Assert.Equal(weapons.WeaponOrderNumber[slot], weapons.currentWeapon);
    }
}
