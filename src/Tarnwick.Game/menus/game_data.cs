#pragma warning disable CS8981 // the component names are part of the game's interface
namespace Tarnwick.Game.Menus;

/// <summary>The three weapon types; each has its own selected and equipped weapon.</summary>
public enum WeaponTypes
{
    Assault = 0,
    Sniper = 1,
    Gunner = 2,
}

/// <summary>
/// Translates the selected weapon of each type to and from its saved keys, and carries the upgrade
/// levels of the weapon shown in the shop. One instance for the whole run.
/// </summary>
public sealed class game_data : Singleton<game_data>
{
    /// <summary>Clip-size upgrade level of the weapon shown in the shop.</summary>
    public int ist_clip_size = 1;

    /// <summary>Damage upgrade level of that weapon.</summary>
    public int ist_damage = 1;

    /// <summary>Stability upgrade level of that weapon.</summary>
    public int zoom = 1;

    public static game_data Instance
    {
        get => mInstance;
        set => _mInstance = value;
    }

    /// <summary>The saved "selected" key of a type, or null for a value outside the three types.</summary>
    public static string? SelectedKey(WeaponTypes type) => type switch
    {
        WeaponTypes.Assault => SaveKeys.weapon_sel_1,
        WeaponTypes.Sniper => SaveKeys.Second_weapon_sel_1,
        WeaponTypes.Gunner => SaveKeys.Gunner_weapon_sel_1,
        _ => null,
    };

    /// <summary>The saved "equipped" key of a type, or null for a value outside the three types.</summary>
    public static string? EquippedKey(WeaponTypes type) => type switch
    {
        WeaponTypes.Assault => SaveKeys.MyWeapon,
        WeaponTypes.Sniper => SaveKeys.Second_MyWeapon,
        WeaponTypes.Gunner => SaveKeys.Gunner_MyWeapon,
        _ => null,
    };

    /// <summary>The selected weapon number of a type (seeding 1 when absent); 1 for any other type value.</summary>
    public int get_ist_weapon_no(WeaponTypes MyWeapon)
    {
        if (SelectedKey(MyWeapon) is not { } key) return 1;
        if (!Tarnwick.Platform.SaveStore.HasKey(key)) Tarnwick.Platform.SaveStore.SetInt(key, 1);
        return Tarnwick.Platform.SaveStore.GetInt(key);
    }

    /// <summary>Stores the weapon as the type's selected and then its equipped weapon; any other type value does nothing.</summary>
    public void set_ist_weapon_no(int weapon_number, WeaponTypes MyWeapon)
    {
        if (SelectedKey(MyWeapon) is not { } selected || EquippedKey(MyWeapon) is not { } equipped) return;
        Tarnwick.Platform.SaveStore.SetInt(selected, weapon_number);
        Tarnwick.Platform.SaveStore.SetInt(equipped, weapon_number);
    }
}
