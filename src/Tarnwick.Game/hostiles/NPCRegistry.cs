using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// The living soldiers' behaviour components, in the order they registered, on the scene object
/// "NPC Manager". Soldiers register when they first run and leave at death or removal; the registry
/// answers which soldier of the other side is closest.
/// </summary>
public sealed class NPCRegistry : Behaviour
{
    public const string ObjectName = "NPC Manager";

    public readonly List<AI> Npcs = new();

    public void Register(AI npc) { if (!Npcs.Contains(npc)) Npcs.Add(npc); }
    public void Unregister(AI npc) => Npcs.Remove(npc);
    public void RegisterNPC(AI npc) => Register(npc);
    public void UnregisterNPC(AI npc) => Unregister(npc);

    /// <summary>
    /// The closest living soldier <paramref name="seeker"/> fights, within its keep-target range. Soldiers
    /// fight across sides only: the player's companions and the enemy. Enemies never pick one another,
    /// whatever their faction numbers (a hunter is renumbered and must not turn on its own squad).
    /// </summary>
    public AI? FindClosestTarget(AI seeker)
    {
        AI? best = null;
        var from = seeker.Transform.Position;
        float bestD = seeker.attackRangeAmt > 0f ? seeker.attackRangeAmt * seeker.attackRangeAmt : seeker.attackRange * seeker.attackRange;
        bool seekerCompanion = IsCompanion(seeker);
        for (int i = 0; i < Npcs.Count; i++)
        {
            var other = Npcs[i];
            if (ReferenceEquals(other, seeker) || !other.IsActiveAndEnabled) continue;
            if (IsCompanion(other) == seekerCompanion || other.factionNum == seeker.factionNum) continue;
            float d = Vector3.DistanceSquared(other.Transform.Position, from);
            if (d < bestD) { bestD = d; best = other; }
        }
        return best;
    }

    private static bool IsCompanion(AI ai) => ai.CharacterDamageComponent is { IsCompanion: true };
}

/// <summary>Soldiers placed by a spawner of the player controller's kit; the mission places its own and leaves this empty.</summary>
public sealed class NPCSpawner : Behaviour
{
    public readonly List<AI> Spawned = new();

    public void UnregisterSpawnedNPC(AI npc) => Spawned.Remove(npc);
}
