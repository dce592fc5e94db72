using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// The player's weapon set, read from <c>content/data/weapons.json</c>.
/// <para>
/// Weapon indices (positions in <c>PlayerWeapons.weaponOrder</c>) of the shipped set:
/// <code>
///  index  weapon            shop number (global, "weapon_N_..." keys)   type
///   0     Hands             -                                           empty hands, never fires
///   1     P9 Sidearm        -                                           backup weapon (never dropped, not counted)
///   2     AR-15 Ranger      1                                           Assault  (selector: single / burst / auto)
///   3     K-47 Vanguard     2                                           Assault
///   4     M8 Breacher       3                                           Assault  (8-pellet shotgun, shell-by-shell reload)
///   5     SR-7 Marksman     4                                           Sniper   (bolt action, 3 scopes)
///   6     DMR Longbow       5                                           Sniper   (semi-automatic, 3 scopes)
///   7     Kodiak .50        6                                           Sniper   (anti-materiel, 3 scopes)
///   8     M60 Warden        7                                           Gunner   (belt-fed machine gun)
///   9     Tempest Rotary    8                                           Gunner   (rotary barrels)
///  10     Flame Thrower     -                                           the gift weapon toggled by FlameThrougher
///  11     Bulwark HMG       9                                           Gunner   (heavy machine gun)
///  12     Frag Grenade      -                                           grenade (fire on release), grenadeOrder[0]
///  13     Combat Knife      -                                           melee weapon
/// </code>
/// Weapon slots (positions in <c>PlayerWeapons.WeaponOrderNumber</c>, the values stored under
/// "MyWeapon", "Second_MyWeapon" and "Gunner_MyWeapon"): slot n draws shop weapon n for n = 1…9, and
/// slot 0 — the first-run value of "MyWeapon" — draws the first assault weapon, never empty hands:
/// <code>
///  slot   0  1  2  3  4  5  6  7  8  9
///  index  2  2  3  4  5  6  7  8  9  11
/// </code>
/// <c>WeaponInventory[n]</c> (n = 1…9) holds the upgrade tables of shop weapon n and names its weapon index.
/// </para>
/// A missing or broken file is reported with its path and the offending entry, and the built-in copy of
/// the same table (embedded in the assembly) is used instead, so a mission always has its weapons.
/// </summary>
public sealed class WeaponTable
{
    public const string FileName = "weapons.json";
    public const int UpgradeLevels = 6; // levels 0…5: the shop's rows go from 1 up to at most 5

    public int BackupWeapon { get; init; } = 1;
    public int FirstWeapon { get; init; } = 2;
    public int[] Slots { get; init; } = [];
    public int[] Grenades { get; init; } = [];
    public WeaponStats[] Weapons { get; init; } = [];

    /// <summary>The weapon index of shop weapon <paramref name="shopNumber"/> (1…9), or −1.</summary>
    public int IndexOfShopWeapon(int shopNumber)
    {
        foreach (var w in Weapons) if (w.Shop == shopNumber) return w.Index;
        return -1;
    }

    public WeaponStats? ByIndex(int index) => index >= 0 && index < Weapons.Length ? Weapons[index] : null;

    private static WeaponTable? s_default;

    /// <summary>The table of the running game (loaded once from the data directory, else the built-in copy).</summary>
    public static WeaponTable Default => s_default ??= LoadOrFallback(DefaultPath(), out _);

    public static string DefaultPath() => Path.Combine(AppContext.BaseDirectory, "content", "data", FileName);

    /// <summary>Loads <paramref name="path"/>; on any fault logs it and returns the built-in table.</summary>
    public static WeaponTable LoadOrFallback(string path, out string? error)
    {
        error = null;
        try
        {
            if (File.Exists(path)) return Parse(File.ReadAllText(path), path);
            error = path + ": file not found";
        }
        catch (WeaponDataException ex) { error = ex.Message; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = path + ": " + ex.Message; }
        Platform.Log.Error("weapon data: " + error + "; using the built-in weapon table");
        return BuiltIn();
    }

    /// <summary>The table compiled into the game.</summary>
    public static WeaponTable BuiltIn()
    {
        using var stream = typeof(WeaponTable).Assembly.GetManifestResourceStream("Tarnwick.Game.content.data.weapons.json")
            ?? throw new InvalidOperationException("built-in weapon table missing from the assembly");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), "(built-in weapons.json)");
    }

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Parses and validates a table; throws <see cref="WeaponDataException"/> naming the fault.</summary>
    public static WeaponTable Parse(string json, string source)
    {
        WeaponTable? table;
        try { table = JsonSerializer.Deserialize<WeaponTable>(json, s_options); }
        catch (JsonException ex)
        {
            throw new WeaponDataException(source + ": " + (ex.Path is { Length: > 0 } p ? p + ": " : "") + ex.Message);
        }
        if (table is null) throw new WeaponDataException(source + ": empty document");
        table.Validate(source);
        return table;
    }

    private void Validate(string source)
    {
        void Fail(string what) => throw new WeaponDataException(source + ": " + what);
        if (Weapons.Length < 11) Fail("needs at least 11 weapons (empty hands at 0 … flame thrower at 10), has " + Weapons.Length);
        var shopSeen = new bool[10];
        for (int i = 0; i < Weapons.Length; i++)
        {
            var w = Weapons[i];
            string at = "weapons[" + i + "] (\"" + w.Name + "\")";
            if (w.Index != i) Fail(at + ": index " + w.Index + " is out of order, expected " + i);
            if (string.IsNullOrWhiteSpace(w.Name)) Fail(at + ": has no name");
            if (w.FireRate <= 0) Fail(at + ": fireRate must be above 0");
            if (w.BulletsPerClip < 0 || w.Ammo < 0 || w.MaxAmmo < 0) Fail(at + ": negative ammunition");
            if (w.ProjectileCount < 0) Fail(at + ": projectileCount must not be negative");
            if (w.ReloadTime <= 0) Fail(at + ": reloadTime must be above 0");
            if (w.Shop != 0)
            {
                if (w.Shop < 1 || w.Shop > 9) Fail(at + ": shop number " + w.Shop + " outside 1…9");
                if (shopSeen[w.Shop]) Fail(at + ": shop number " + w.Shop + " used twice");
                shopSeen[w.Shop] = true;
                var expectKind = w.Shop <= 3 ? "assault" : w.Shop <= 6 ? "sniper" : "machinegun";
                if (w.Kind != expectKind) Fail(at + ": shop weapon " + w.Shop + " must be of kind \"" + expectKind + "\", is \"" + w.Kind + "\"");
                if (w.Upgrades is null) Fail(at + ": shop weapon without upgrade tables");
                else
                {
                    CheckLevels(at, "clipSize", w.Upgrades.ClipSize, 1);
                    CheckLevels(at, "damage", w.Upgrades.Damage, 0);
                    CheckLevels(at, "ammo", w.Upgrades.Ammo, 0);
                }
            }
        }
        for (int n = 1; n <= 9; n++) if (!shopSeen[n]) Fail("shop weapon " + n + " is missing");
        if (!Weapons[0].Unarmed) Fail("weapons[0] must be the empty hands (\"unarmed\": true)");
        if (!Weapons[10].IsFlameThrower) Fail("weapons[10] must be the flame thrower (\"isFlameThrower\": true)");
        if (BackupWeapon < 1 || BackupWeapon >= Weapons.Length) Fail("backupWeapon " + BackupWeapon + " is not a weapon index");
        if (FirstWeapon < 0 || FirstWeapon >= Weapons.Length) Fail("firstWeapon " + FirstWeapon + " is not a weapon index");
        if (Slots.Length != 10) Fail("slots must list 10 weapon indices (slot 0 and shop slots 1…9), has " + Slots.Length);
        for (int s = 0; s < Slots.Length; s++)
        {
            int idx = Slots[s];
            if (idx <= 0 || idx >= Weapons.Length) Fail("slots[" + s + "] = " + idx + " is not a weapon index (0, empty hands, is not allowed)");
            if (s >= 1 && Weapons[idx].Shop != s) Fail("slots[" + s + "] = " + idx + " must draw shop weapon " + s + ", draws \"" + Weapons[idx].Name + "\"");
        }
        if (Weapons[Slots[0]].Shop != 1) Fail("slots[0] must draw the first assault weapon (shop weapon 1)");
        if (Grenades.Length == 0) Fail("at least one grenade is needed");
        foreach (var g in Grenades)
            if (g < 0 || g >= Weapons.Length || !Weapons[g].IsGrenade) Fail("grenades lists " + g + ", which is not a grenade weapon");

        void CheckLevels(string at, string name, int[]? levels, int min)
        {
            if (levels is null || levels.Length < UpgradeLevels) Fail(at + ": upgrades." + name + " needs " + UpgradeLevels + " levels (0…5), has " + (levels?.Length ?? 0));
            else for (int l = 0; l < levels.Length; l++)
                    if (levels[l] < min) Fail(at + ": upgrades." + name + "[" + l + "] = " + levels[l] + " is below " + min);
        }
    }
}

public sealed class WeaponDataException(string message) : Exception(message);

/// <summary>Upgrade tables of one shop weapon: one entry per upgrade level (0…5).</summary>
public sealed class WeaponUpgrades
{
    public int[] ClipSize { get; init; } = [];
    public int[] Damage { get; init; } = [];
    public int[] Ammo { get; init; } = [];
}

/// <summary>Synthesis parameters of a weapon's shot, reload and dry-fire sounds.</summary>
public sealed class WeaponSound
{
    public float Pitch { get; init; } = 1f;
    public float Body { get; init; } = 0.7f;
    public float Crack { get; init; } = 0.8f;
    public float Decay { get; init; } = 0.2f;
    public float Mech { get; init; } = 1f;
    public float Noise { get; init; }
}

/// <summary>One weapon's configuration. Defaults are those of a new <c>WeaponBehavior</c>.</summary>
public sealed class WeaponStats
{
    public int Index { get; init; }
    public int Shop { get; init; }
    public string Name { get; init; } = "";
    public string Kind { get; init; } = "assault";
    public string Model { get; init; } = "rifle_ar";
    public bool Unarmed { get; init; }
    public bool Owned { get; init; }
    public bool CycleSelect { get; init; } = true;
    /// <summary>
    /// Whether the drop key throws the weapon away. The missions have no weapon pickups, so a dropped gun
    /// could never come back (nor be drawn by the next module); weapons stay in hand unless an entry says
    /// otherwise. The death drop marks the weapon droppable itself.
    /// </summary>
    public bool Droppable { get; init; }
    public bool AddsToTotal { get; init; } = true;
    public bool IsGrenade { get; init; }
    public bool IsFlameThrower { get; init; }
    public bool PistolAnim { get; init; }
    public int Damage { get; init; } = 10;
    public int Force { get; init; } = 200;
    public float Range { get; init; } = 100f;
    public float FireRate { get; init; } = 0.097f;
    public int ProjectileCount { get; init; } = 1;
    public int ProjectilePool { get; init; }
    public float ProjectileForce { get; init; }
    public bool PullProjectileForce { get; init; }
    public float ProjRotUp { get; init; }
    public float ProjRotSide { get; init; }
    public float FuseTime { get; init; } = 2f;
    public bool SemiAuto { get; init; }
    public bool BurstFire { get; init; }
    public bool BurstAndAuto { get; init; }
    public bool FireModeSelectable { get; init; }
    public int BurstShots { get; init; } = 3;
    public float ShotSpread { get; init; }
    public bool UseRecoilIncrease { get; init; }
    public int ShotsBeforeRecoil { get; init; } = 4;
    public float AimDirRecoilIncrease { get; init; } = 2f;
    public float ViewKickIncrease { get; init; } = 1.75f;
    public bool UseWeaponKick { get; init; } = true;
    public float KickUp { get; init; } = 7f;
    public float KickSide { get; init; } = 2f;
    public float KickRoll { get; init; } = 15f;
    public bool UseViewClimb { get; init; }
    public float ViewClimbUp { get; init; } = 1f;
    public float ViewClimbSide { get; init; } = 1f;
    public float ViewClimbRight { get; init; } = 0.75f;
    public float MeleeSwingDelay { get; init; }
    public bool OffhandMelee { get; init; }
    public bool MeleeIfNoAmmo { get; init; }
    public int Ammo { get; init; } = 150;
    public int MaxAmmo { get; init; } = 9999;
    public int BulletsPerClip { get; init; } = 30;
    public int BulletsToReload { get; init; } = 50;
    public bool DoReload { get; init; } = true;
    public float ReloadTime { get; init; } = 1.75f;
    public float ReloadLastTime { get; init; } = 1.2f;
    public float ReadyTime { get; init; } = 0.6f;
    public bool FireOnRelease { get; init; }
    public float PullTime { get; init; } = 0.5f;
    public float ReleaseTime { get; init; } = 0.5f;
    public float MaxHoldTime { get; init; } = 3f;
    public float ZoomFov { get; init; } = 45f;
    public int Scopes { get; init; }
    public bool UseTracers { get; init; } = true;
    public bool SpawnShell { get; init; }
    public float ShellScale { get; init; } = 1f;
    public float ShellEjectDelay { get; init; }
    public int BarrelSmokeShots { get; init; }
    public bool RotatingBarrels { get; init; }
    public bool Flashlight { get; init; }
    public bool RocketRpg { get; init; }
    public WeaponSound Sound { get; init; } = new();
    public WeaponUpgrades? Upgrades { get; init; }
}
