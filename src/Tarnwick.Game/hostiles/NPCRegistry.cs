namespace Tarnwick.Game.Hostiles;

/// <summary>The living enemy soldiers' behaviour components, in the order they registered.</summary>
public sealed class NPCRegistry : Tarnwick.Platform.Behaviour
{
    public readonly List<AI> Npcs = new();

    public void Register(AI npc) { if (!Npcs.Contains(npc)) Npcs.Add(npc); }
    public void Unregister(AI npc) => Npcs.Remove(npc);
}
