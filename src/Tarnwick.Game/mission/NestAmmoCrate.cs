using Tarnwick.Game.Combat;
using Tarnwick.Game.Menus;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// The ammunition crate at the sniper's nest. The player cannot leave the nest and its targets fall only to the
/// nest's rifle (the weapon of the saved sniper slot), so a rifle spent there would leave the module without an
/// end: once the rifle has been empty (magazine and reserve) at the nest for <see cref="RestockDelay"/> seconds (the
/// time it takes to take fresh magazines out of the crate) its reserve is filled back up to the most it has held in
/// this mission, at least one magazine. The rifle then reloads as it always does. Nothing happens outside the Sniper module.
/// </summary>
public sealed class NestAmmoCrate : Behaviour
{
    /// <summary>Seconds the rifle must be empty before the crate restocks it.</summary>
    public float RestockDelay = 2.5f;

    /// <summary>The player's weapons (found on the player when not set).</summary>
    public PlayerWeapons? Weapons;

    /// <summary>Restocks given so far in this mission (for the interface and tests).</summary>
    public int Restocks;

    private WeaponBehavior? _rifle;
    private int _issued;
    private float _emptySince = -1f;

    /// <summary>The nest's rifle (the weapon of the saved sniper slot), once the player's weapons are up.</summary>
    public WeaponBehavior? Rifle => _rifle;

    protected override void Update()
    {
        // The rifle is known from the start of the mission, so that rounds spent on it before the nest (on foot)
        // do not shrink what the crate hands out.
        if (_rifle is null)
        {
            _rifle = NestRifle(Weapons ??= FindWeapons());
            if (_rifle is null) return;
        }
        var rifle = _rifle;
        if (rifle.ammo > _issued) _issued = rifle.ammo;
        if (!game_starter.IsSniperOn || rifle.ammo > 0 || rifle.bulletsLeft > 0) { _emptySince = -1f; return; }

        float now = Time.GameTime;
        if (_emptySince < 0f) { _emptySince = now; return; }
        if (now - _emptySince < RestockDelay) return;
        rifle.ammo = Math.Min(Math.Max(_issued, rifle.bulletsPerClip), Math.Max(rifle.maxAmmo, 0));
        _emptySince = -1f;
        Restocks++;
        if (Services.LogController.can_show_logs) Log.Info("nest crate: " + rifle.Object.Name + " restocked with " + rifle.ammo);
    }

    /// <summary>The weapon of the saved sniper slot, when it is a gun fed from magazines.</summary>
    private static WeaponBehavior? NestRifle(PlayerWeapons? weapons)
    {
        if (weapons is null) return null;
        int slot = SaveStore.GetInt(SaveKeys.Second_MyWeapon, 4);
        var order = weapons.WeaponOrderNumber;
        int index = slot >= 0 && slot < order.Length ? order[slot] : -1;
        if (index < 0 || index >= weapons.weaponOrder.Length) return null;
        var w = weapons.weaponOrder[index]?.GetComponent<WeaponBehavior>();
        return w is { unarmed: false, doReload: true, IsGernade: false, isFlameThrougher: false, bulletsPerClip: > 0 } && !w.IsMeleeWeapon ? w : null;
    }

    private static PlayerWeapons? FindWeapons() =>
        Player.FPSPlayer.instance?.Object.GetComponentInChildren<PlayerWeapons>(true);
}
