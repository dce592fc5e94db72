using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Props;

/// <summary>
/// Makes, while a scene is built, the effects its fight will need: the blast's fireball and smoke, the
/// debris of breaking props and each rocket weapon's pooled rocket. Made in the frame that first needed
/// them instead, they cost that frame tens to hundreds of kilobytes.
/// </summary>
public static class BattleEffects
{
    public static void Prepare(PlayerWeapons? weapons)
    {
        ExplosionEffects.Prepare();
        DebrisEffects.Prepare();
        if (weapons is null) return;
        foreach (var o in weapons.weaponOrder)
            o?.GetComponent<WeaponBehavior>()?.PrepareEffects();
    }
}
