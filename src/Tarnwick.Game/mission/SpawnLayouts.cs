using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// Environments and the alternative layouts of the three modules. The mission scene's builder makes
// the point objects and fills these records into game_starter's configuration arrays. A point is a
// scene object of which only the position and rotation are read, so the arrays hold its transform.

/// <summary>The spawn points of one environment variant, parallel to <c>game_starter.Environments</c>.</summary>
public sealed class Env
{
    /// <summary>Machine-gun posts of the wave flow; all inactive until one is switched on.</summary>
    public SceneObject?[] Gunners = [];

    /// <summary>Where the wave flow places the player and its foot soldiers.</summary>
    public Transform[] SpawiningPoints = [];

    /// <summary>Points for the wave flow's sniper soldiers.</summary>
    public Transform[] SniperSpawningPoints = [];

    /// <summary>Team deathmatch points of the player's team: 0 the player, 1–3 the companions.</summary>
    public Transform[] SpawiningPointsPlayerTdm = [];

    /// <summary>Team deathmatch enemy points.</summary>
    public Transform[] SpawningPointsEnemyTdm = [];

    /// <summary>Team deathmatch enemy sniper points.</summary>
    public Transform[] SpawningPointsSniperEnemyTdm = [];

    /// <summary>Points for explosive barrels (copied at mission start; the mission flow does not read them).</summary>
    public Transform[] ExploisionBarrelSpawningPoints = [];

    /// <summary>Whether the wave flow may place sniper soldiers in this environment.</summary>
    public bool ifScniperAllowed;
}

/// <summary>A layout of the Assault module.</summary>
public sealed class AssaultSpawningInfo
{
    public string Name = "";

    /// <summary>Used both for the player's start and, filtered by distance, for the module's soldiers.</summary>
    public Transform[] EnemiesSpawningPoints = [];
}

/// <summary>A layout of the Sniper module.</summary>
public sealed class SniperSpawningInfo
{
    public string Name = "";

    /// <summary>The sniper's firing position.</summary>
    public Transform? PlayerSpawningPoint;

    /// <summary>Where the module's soldiers appear.</summary>
    public Transform[] EnemiesSpawningPoints = [];
}

/// <summary>
/// A layout of the Gunner module. Each spawning array is paired by index with the attacking array of
/// the same vehicle kind: a vehicle placed at spawn point i drives or flies to attack point i.
/// </summary>
public sealed class GunnerSpawningInfo
{
    public string Name = "";

    /// <summary>The machine-gun position.</summary>
    public Transform? PlayerSpawningPoint;

    public Transform[] EnemiesSpawningPoints = [];
    public Transform[] HumveeSpawningPoints = [];
    public Transform[] HumveeAttackingPoints = [];
    public Transform[] HeliSpawningPoints = [];
    public Transform[] HeliAttackingPoints = [];
    public Transform[] TankSpawningPoints = [];
    public Transform[] TankAttackingPoints = [];
}
