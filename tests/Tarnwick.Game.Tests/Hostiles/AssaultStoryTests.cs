using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Tests.Smoke;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

/// <summary>
/// The first Assault level in the mission scene, from the tap to the last kill: the opening group waits
/// out the first mission's 8 seconds, then hunts the player down, finds him and shoots him; each soldier
/// that attacks is shot dead (as the player's bullets strike a body part), replacements come from the
/// layout, and the module is over with the last of them.
/// </summary>
public sealed class AssaultStoryTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(21)]
    public void An_assault_level_from_the_tap_to_the_last_kill(int seed)
    {
        using var p = Playthrough.Open(1, 0, seed);
        var waves = p.Parts.WaveSystem;
        var player = p.Parts.Rig.Player;
        player.invulnerable = false; // this run is about being shot
        p.ClickStart();
        int total = waves.TotalAssaulterEnemiesInThisLevel;
        Assert.True(total > 0);
        Assert.True(waves.InAssaulterModule);
        var group = Soldiers();
        Assert.NotEmpty(group);

        // The first mission holds its soldiers for 8 seconds: they may look, but nobody fires or hunts.
        p.Run(4f);
        Assert.All(Soldiers(), s => Assert.False(s.IsAllowToAttack || s.huntPlayer));
        Assert.Equal(0, Shots(Soldiers()));
        var startDistance = Soldiers().Average(s => Vector3.Distance(s.Transform.Position, p.Feet));

        p.Run(4.6f);
        Assert.All(Soldiers(), s => Assert.True(s.IsAllowToAttack && s.huntPlayer));

        // Released, they close in, find him and hit him.
        float health = player.hitPoints;
        bool hit = false;
        for (int i = 0; i < 60 && !hit; i++)
        {
            p.Run(0.5f);
            hit = player.hitPoints < health && Soldiers().Any(s => s.NPCAttackComponent!.shotsAtPlayer > 0);
        }
        Assert.True(hit, "released soldiers should find the player and hit him within half a minute");
        Assert.True(Soldiers().Average(s => Vector3.Distance(s.Transform.Position, p.Feet)) < startDistance, "the soldiers should have closed in");
        Assert.Contains(Soldiers(), s => s.isenemyfound && s.Mode == SoldierMode.Attack);

        // The player shoots down every soldier that attacks him, until the module is over.
        int killed = 0;
        for (int i = 0; i < 600 && waves.InAssaulterModule; i++)
        {
            p.Run(0.25f);
            foreach (var s in Soldiers())
            {
                if (!s.AmAttacking) continue;
                var chest = s.Transform.FindDeep("Chest")!.Object.GetComponent<LocationDamage>()!;
                var from = player.Transform.Position;
                chest.ApplyDamage(200f, Vector3.Normalize(s.Transform.Position - from), from, player.Transform, true, false);
                killed++;
                break;
            }
        }
        Assert.False(waves.InAssaulterModule, $"the module should be over after {total} kills ({killed} made, {GameManager.soldier_killed} counted)");
        Assert.True(waves.AssaulterModuleOver);
        Assert.Equal(total, killed);
        Assert.Equal(total, GameManager.soldier_killed);
        Assert.Empty(Soldiers());
        Assert.True(player.hitPoints > 0f, "the player should live through the level he won");
    }

    private static List<AI> Soldiers()
    {
        var list = new List<AI>();
        Scene.FindObjectsOfType(list);
        list.RemoveAll(a => !a.Enabled);
        return list;
    }

    private static int Shots(List<AI> soldiers) => soldiers.Sum(s => s.NPCAttackComponent?.totalShots ?? 0);
}
