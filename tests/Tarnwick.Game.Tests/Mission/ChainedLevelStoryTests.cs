using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Tests.Smoke;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>
/// A level of all three modules in the mission scene, from the tap to the win: every soldier and vehicle on
/// the field is struck down through its own damage entry point, each module's end shows the switch panel and
/// moves the player on, and the last one wins the level.
/// </summary>
public sealed class ChainedLevelStoryTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void Assault_then_sniper_then_gunner_and_the_level_is_won(int seed)
    {
        // Level 12 weighs Assault 0.5, Sniper 0.3, Gunner 0.2.
        using var p = Playthrough.Open(12, 0, seed);
        var waves = p.Parts.WaveSystem;
        var gui = p.Parts.InGameGui;
        p.ClickStart();
        Assert.True(waves.InAssaulterModule);

        var seen = new List<MissionModule>();
        bool panelSeen = false, sniperPlaced = false, gunnerPlaced = false;
        for (int i = 0; i < 2000 && !gui.is_game_ended; i++)
        {
            p.Run(0.2f);
            var now = waves.InAssaulterModule ? MissionModule.Assault : waves.InSniperModule ? MissionModule.Sniper
                : waves.IsMachineGunModuleDone && !waves.IsSwitching ? MissionModule.Gunner : MissionModule.None;
            if (now != MissionModule.None && (seen.Count == 0 || seen[^1] != now)) seen.Add(now);
            panelSeen |= waves.SwitcherPanel is { ActiveSelf: true };
            sniperPlaced |= waves.InSniperModule && game_starter.IsSniperOn;
            gunnerPlaced |= waves.InGunnerModule && p.Starter.IsGunner;
            if (waves.IsSwitching) continue;
            if (!StrikeSoldier(p)) StrikeVehicle();
        }
        Assert.True(gui.is_game_ended, "the level should end once its last module is cleared; modules seen: " + string.Join(", ", seen));
        Assert.True(gui.game_status, "the level should be won");
        Assert.Equal([MissionModule.Assault, MissionModule.Sniper, MissionModule.Gunner], seen);
        Assert.True(panelSeen, "each switch shows the switch panel");
        Assert.True(sniperPlaced && gunnerPlaced, "the player is placed at each module's post");
        var level = waves.CurrentLevel;
        int soldiers = level.Assaulters.NumOfPreSpawnEnemies + level.Assaulters.NumOfEnemies
            + level.Snipers.Sum(w => Math.Max(1, w.NumOfEnemies))
            + level.MachineGunners.NumOfPreSpawnEnemies + level.MachineGunners.NumOfEnemies;
        Assert.Equal(soldiers, GameManager.soldier_killed + waves.SoldiersCountedOut);
    }

    /// <summary>One living soldier takes a killing chest shot from the player; false when none is left.</summary>
    private static bool StrikeSoldier(Playthrough p)
    {
        var list = new List<CharacterDamage>();
        Scene.FindObjectsOfType(list);
        foreach (var s in list)
        {
            if (!s.IsAlive || s.hitPoints <= 0f || s.IsCompanion) continue;
            var from = p.Parts.Rig.Player.Transform.Position;
            s.ApplyDamage(1000f, Vector3.Normalize(s.Transform.Position - from), from, p.Parts.Rig.Player.Transform, true, false);
            return true;
        }
        return false;
    }

    private static void StrikeVehicle()
    {
        var list = new List<EnemyVehicleHealth>();
        Scene.FindObjectsOfType(list);
        foreach (var v in list)
        {
            if (!v.IsAlive || v.destroyed) continue;
            v.ApplyDamage(100000f);
            return;
        }
    }
}
