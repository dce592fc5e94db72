namespace Tarnwick.Game.Mission;

// The level records of the campaign and of the older wave flow. They are plain value records:
// authored in content/data/levels.json, loaded once and never changed at run time. Field order
// is part of the format and matches the order designers see in the data file.

/// <summary>One level of the campaign: the weights of the three modules and the enemies of each.</summary>
public sealed class CombinedGamePlayLevels
{
    /// <summary>Label for the author; not read by the game.</summary>
    public string Name = "";

    /// <summary>Weight of the Assault module (0 = not played).</summary>
    public float AssaultModuleChance;

    /// <summary>Weight of the Sniper module (0 = not played).</summary>
    public float SniperModuleChance;

    /// <summary>Weight of the Gunner (machine gun) module (0 = not played).</summary>
    public float MachineGunModuleChance;

    /// <summary>Enemy counts of the Assault module.</summary>
    public AssaultWaveInfo Assaulters = new();

    /// <summary>The Sniper module's waves, in order.</summary>
    public SniperWaveInfo[] Snipers = [];

    /// <summary>Enemy and vehicle counts of the Gunner module.</summary>
    public MachineGunWaveInfo MachineGunners = new();
}

/// <summary>Enemy counts of an Assault module.</summary>
public sealed class AssaultWaveInfo
{
    /// <summary>Soldiers that come one at a time after the opening group.</summary>
    public int NumOfEnemies;

    /// <summary>Soldiers placed together when the module begins.</summary>
    public int NumOfPreSpawnEnemies;
}

/// <summary>One wave of a Sniper module: all its soldiers are placed at once.</summary>
public sealed class SniperWaveInfo
{
    public string Name = "";
    public int NumOfEnemies;
}

/// <summary>Enemy and vehicle counts of a Gunner module.</summary>
public sealed class MachineGunWaveInfo
{
    // Units that arrive one by one as earlier ones fall.
    public int NumOfEnemies;
    public int NumOfHumvees;
    public int NumOfTanks;
    public int NumOfHelis;

    // Units placed when the module begins.
    public int NumOfPreSpawnEnemies;
    public int NumOfPreSpawnHumvees;
    public int NumOfPreSpawnHelies;
    public int NumOfPreSpawnTanks;
}

/// <summary>One level of the wave flow: foot waves, then the machine-gun waves that follow.</summary>
public sealed class LEVELS
{
    public Waves[] NumOfWaves = [];
    public Waves[] MachinGunWaves = [];
}

/// <summary>One wave of the wave flow.</summary>
public sealed class Waves
{
    /// <summary>Soldiers of the wave.</summary>
    public int NumOfEnemiesInWave;

    /// <summary>Extra sniper soldiers, placed only where the environment allows snipers.</summary>
    public int NumOfSniperEnemies;
}

/// <summary>
/// The remaining-unit counters a campaign level starts with; the modules count them down.
/// </summary>
public readonly struct LevelTotals
{
    public readonly int TotalAssaulterEnemiesInThisLevel;
    public readonly int TotalGunnerEnemiesInThisLevel;
    public readonly int TotalGunnerHumveeInThisLevel;
    public readonly int TotalGunnerHelisInThisLevel;
    public readonly int TotalGunnerTanksInThisLevel;

    public LevelTotals(CombinedGamePlayLevels level)
    {
        var a = level.Assaulters;
        var m = level.MachineGunners;
        TotalAssaulterEnemiesInThisLevel = a.NumOfEnemies + a.NumOfPreSpawnEnemies;
        TotalGunnerEnemiesInThisLevel = m.NumOfEnemies + m.NumOfPreSpawnEnemies;
        TotalGunnerHumveeInThisLevel = m.NumOfHumvees + m.NumOfPreSpawnHumvees;
        TotalGunnerHelisInThisLevel = m.NumOfHelis + m.NumOfPreSpawnHelies;
        TotalGunnerTanksInThisLevel = m.NumOfTanks + m.NumOfPreSpawnTanks;
    }
}

/// <summary>The three modules of a campaign level.</summary>
public enum MissionModule
{
    /// <summary>No module: the greatest weight is shared (or every weight is 0).</summary>
    None,
    Assault,
    Sniper,
    Gunner,
}

/// <summary>The weight comparisons that pick the modules of a level.</summary>
public static class ModuleChoice
{
    /// <summary>
    /// The module a level opens with: the one whose weight is strictly greater than both others.
    /// A shared greatest weight opens nothing.
    /// </summary>
    public static MissionModule Opening(CombinedGamePlayLevels level) =>
        Opening(level.AssaultModuleChance, level.SniperModuleChance, level.MachineGunModuleChance);

    public static MissionModule Opening(float a, float s, float g)
    {
        if (a > s && a > g) return MissionModule.Assault;
        if (s > a && s > g) return MissionModule.Sniper;
        if (g > a && g > s) return MissionModule.Gunner;
        return MissionModule.None;
    }

    /// <summary>
    /// The modules a level is fought in, in order: the opening one, then each <see cref="Next"/> gives while
    /// modules are left. Writes at most three into <paramref name="order"/> and returns how many.
    /// </summary>
    public static int Sequence(CombinedGamePlayLevels level, Span<MissionModule> order) =>
        Sequence(level.AssaultModuleChance, level.SniperModuleChance, level.MachineGunModuleChance, order);

    public static int Sequence(float a, float s, float g, Span<MissionModule> order)
    {
        bool assaultDone = false, sniperDone = false, gunnerDone = false;
        int n = 0;
        // A module's done flag is set when it begins, so each module comes at most once.
        for (var m = Opening(a, s, g); m != MissionModule.None && n < order.Length; m = Next(m, a, s, g, assaultDone, sniperDone, gunnerDone))
        {
            order[n++] = m;
            if (m == MissionModule.Assault) assaultDone = true;
            else if (m == MissionModule.Sniper) sniperDone = true;
            else gunnerDone = true;
        }
        return n;
    }

    /// <summary>
    /// The module that follows the one just ended, given which modules have been started already;
    /// <see cref="MissionModule.None"/> means the level is complete.
    /// </summary>
    public static MissionModule Next(MissionModule ended, float a, float s, float g,
        bool assaultDone, bool sniperDone, bool gunnerDone)
    {
        MissionModule first, second;
        float w1, w2;
        bool d1, d2;
        switch (ended)
        {
            case MissionModule.Assault: first = MissionModule.Sniper; w1 = s; d1 = sniperDone; second = MissionModule.Gunner; w2 = g; d2 = gunnerDone; break;
            case MissionModule.Gunner: first = MissionModule.Assault; w1 = a; d1 = assaultDone; second = MissionModule.Sniper; w2 = s; d2 = sniperDone; break;
            case MissionModule.Sniper: first = MissionModule.Assault; w1 = a; d1 = assaultDone; second = MissionModule.Gunner; w2 = g; d2 = gunnerDone; break;
            default: return MissionModule.None;
        }
        if (d1 && d2) return MissionModule.None;
        if (d1) return w2 > 0 ? second : MissionModule.None;
        if (d2) return w1 > 0 ? first : MissionModule.None;
        if (w1 > w2) return w1 != 0 ? first : MissionModule.None;
        if (w2 > w1) return w2 != 0 ? second : MissionModule.None;
        return MissionModule.None;
    }
}
