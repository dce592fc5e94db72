namespace Tarnwick.Game;

/// <summary>
/// The layers of the game's scenes and the cast masks built from them, in one table: a cast names what it
/// leaves out instead of spelling out bits, and moving a layer is one edit.
/// </summary>
public static class Layers
{
    /// <summary>Ground, structures and props; bullets and feet collide with it.</summary>
    public const int World = 0;

    /// <summary>Breakable props.</summary>
    public const int Breakable = 1;

    /// <summary>Objects no cast should see (shell cases, helper triggers); the engine's casts without a mask skip it.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Small plants without colliders (grass, shrubs): the camera stops drawing them early.</summary>
    public const int SmallPlants = 8;

    /// <summary>The player's body and the view-model in the player's hands.</summary>
    public const int Player = 11;

    /// <summary>The view-model shares the player's layer, so the player's own casts never stop on it.</summary>
    public const int ViewModel = Player;

    /// <summary>Enemy soldiers.</summary>
    public const int Soldiers = 13;

    /// <summary>Water surfaces: the cast behind water leaves this layer out.</summary>
    public const int Water = 18;

    /// <summary>The player's second collision layer (the lean collider); enemy fire hits it and layer 11.</summary>
    public const int PlayerLean = 20;

    /// <summary>The bit of <paramref name="layer"/> in a mask.</summary>
    public static int Bit(int layer) => 1 << layer;

    /// <summary><paramref name="mask"/> without <paramref name="layer"/>.</summary>
    public static int Without(int mask, int layer) => mask & ~(1 << layer);

    /// <summary>What a player's bullet, melee strike and tracer hit: all but ignored objects, small plants and the player.</summary>
    public const int PlayerShotMask = ~((1 << IgnoreRaycast) | (1 << SmallPlants) | (1 << Player));

    /// <summary>What the crosshair ray sees: all but ignored objects.</summary>
    public const int CrosshairMask = ~(1 << IgnoreRaycast);

    /// <summary>What a soldier's eye ray and a companion's shot see: all but ignored objects and small plants.</summary>
    public const int SoldierSightMask = ~((1 << IgnoreRaycast) | (1 << SmallPlants));

    /// <summary>What an enemy soldier's shot hits: its sight mask without the other soldiers (enemy fire passes through its own side).</summary>
    public const int EnemyShotMask = SoldierSightMask & ~(1 << Soldiers);

    /// <summary>What the player's body collides with: all but its own layers and ignored objects.</summary>
    public const int PlayerBodyMask = ~((1 << Player) | (1 << IgnoreRaycast) | (1 << PlayerLean));
}
