using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>Blocking: a weapon raised to block instead of aiming takes part of a hit's damage away.</summary>
public partial class WeaponBehavior
{
    /// <summary>Raising the weapon blocks instead of aiming.</summary>
    public bool zoomIsBlock;
    /// <summary>Fraction of a blocked hit's damage removed (0 … 1).</summary>
    public float blockDefenseAmt;
    /// <summary>Minimum cosine between the view direction and the direction to the attacker for a block.</summary>
    public float blockCoverage = 0.6f;
    public bool onlyBlockMelee = true;
    /// <summary>A blocked hit breaks the block (the weapon comes down).</summary>
    public bool hitCancelsBlock;
    public AudioClip? blockSound;
}
