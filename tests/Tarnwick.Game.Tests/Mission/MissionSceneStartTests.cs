/*
 * Runs the mission start from scene load to the first second or so of play, once for each module.
 * FirstLevels finds a shipped level for each, and the test loads scene "1" at that level, checks
 * the waiting state and the player's placement, taps the start button and checks that control
 * passes to the player. The level number is static and must be set before the load.
 */
using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;
using SceneOne = Tarnwick.Game.Content.MissionScene;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>The mission start driven through the real mission scene "1".</summary>
public sealed class MissionSceneStartTests
{
    /// <summary>The first shipped level that opens with each module.</summary>
    public static TheoryData<MissionModule, int> FirstLevels()
    {
        // Taken from the shipped table and not from fixed numbers, so the rows follow the data.
        // Index 0 is skipped, and each module gives at most one row.
        var levels = LevelTableLoader.ParseShipped().CombinedNewGamePlayLevels;
        var data = new TheoryData<MissionModule, int>();
        foreach (var module in new[] { MissionModule.Assault, MissionModule.Sniper, MissionModule.Gunner })
            for (int i = 1; i < levels.Length; i++)
                if (ModuleChoice.Opening(levels[i]) == module) { data.Add(module, i); break; }
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void The_scene_opens_a_level_at_its_module_and_waits_for_the_tap(MissionModule module, int level)
    {
        using var tw = TestWorld.Create(level * 7);
        GameManager.level_no = level;
        SceneOne.Register(tw.World);
        tw.LoadScene(SceneOne.Name);
        tw.Step(5);
        var parts = SceneOne.Last!;
        var st = parts.Starter;

        Assert.Equal(level, parts.WaveSystem.CurrentLevelSelected);
        Assert.Equal(module, st.OpeningModule);
        Assert.True(parts.Rig.Root.ActiveSelf);
        // The rig root is already active and placed while the first-person part beneath it stays
        // off until the tap.
        Assert.False(parts.Rig.FpsPlayer.ActiveSelf);
        Assert.False(parts.Hud.GamePlayCanvas.ActiveSelf);
        Assert.True(parts.Hud.start_panel.ActiveInHierarchy);
        Assert.DoesNotContain(tw.Logged, e => e.Message.StartsWith("mission configuration:", StringComparison.Ordinal));

        // Vector3 is a struct, so this keeps the position from before the tap for the drift check
        // at the end.
        var root = parts.Rig.Root.Transform.Position;
        var look = parts.Rig.Look;
        var mover = parts.MovePlayerAndCamera;
        switch (module)
        {
            case MissionModule.Assault:
                Assert.True(st.IsAssault);
                Assert.Equal(st.AssaulterPlayerSpawnedPoint!.Position, root);
                break;
            case MissionModule.Sniper:
                Assert.True(game_starter.IsSniperOn);
                Assert.Equal(st.SelectedSniperSpawningInfo!.PlayerSpawningPoint!.Position, root);
                // The expected yaw is worked out from the layout the mover drew, so the check
                // holds whichever layout the seed picks.
                Assert.Equal(MovePlayerAndCamera.PlacementYaw("Sniper", mover.SelectedSniper, 0, 90f), look.rotationX);
                break;
            case MissionModule.Gunner:
                Assert.True(st.IsGunner);
                Assert.Equal(st.SelectedGunnerSpawningInfo!.PlayerSpawningPoint!.Position, root);
                Assert.Equal(MovePlayerAndCamera.PlacementYaw("Gunner", 0, mover.SelectedGunner, 90f), look.rotationX);
                break;
        }
        // Only the two fixed posts are held to a level view without recoil; assault is left out.
        if (module != MissionModule.Assault)
        {
            Assert.Equal(0f, look.rotationY);
            Assert.Equal((0f, 0f), (look.recoilX, look.recoilY));
        }

        parts.Hud.StartButton.OnClick.Invoke();
        tw.Step(2);
        Assert.True(st.once_called);
        Assert.True(parts.Rig.FpsPlayer.ActiveSelf);
        Assert.True(parts.Hud.GamePlayCanvas.ActiveSelf);
        Assert.False(parts.Hud.start_panel.ActiveSelf);
        Assert.True(game_starter._heli_work_started);
        // Without input the player stays where the mission put him (physics settles him on the ground).
        tw.Step(60);
        var now = parts.Rig.Root.Transform.Position;
        // Sideways drift is measured without Y and kept under 0.5, while height may change by up
        // to 1.5 as the player settles.
        Assert.True(Vector2.Distance(new Vector2(root.X, root.Z), new Vector2(now.X, now.Z)) < 0.5f, $"moved from {root} to {now}");
        Assert.True(MathF.Abs(now.Y - root.Y) < 1.5f, $"fell from {root} to {now}");
    }
}
