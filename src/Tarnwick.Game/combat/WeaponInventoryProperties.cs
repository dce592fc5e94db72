namespace Tarnwick.Game.Combat;

/// <summary>Upgrade tables of one shop weapon (element n of <c>PlayerWeapons.WeaponInventory</c> is shop weapon n).</summary>
public sealed class WeaponInventoryProperties
{
    /// <summary>The weapon index it describes.</summary>
    public int WeaponNumber;
    /// <summary>Reserve ammunition per "_stability" upgrade level.</summary>
    public int[] AmmoList = [];
    /// <summary>Damage per shot per "_damage" upgrade level.</summary>
    public int[] DamageList = [];
    /// <summary>Magazine size per "_clipsize" upgrade level.</summary>
    public int[] ClipSize = [];
}
