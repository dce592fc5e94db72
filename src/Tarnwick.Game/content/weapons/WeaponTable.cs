using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Game.Content;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// The player's weapon set, read from <c>content/data/weapons.json</c>.
/// <para>
/// Weapon indices (positions in <c>PlayerWeapons.weaponOrder</c>) of the shipped set:
/// <code>
///  index  weapon                   shop number (global, "weapon_N_..." keys)   type
///   0     Hands                    -                                           empty hands, never fires
///   1     Wren Sidearm             -                                           backup weapon (never dropped, not counted)
///   2     Harrow Carbine           1                                           Assault  (selector: single / burst / auto)
///   3     Bracken Rifle            2                                           Assault
///   4     Cinder Scattergun        3                                           Assault  (8-pellet shotgun, shell-by-shell reload)
///   5     Sedge Marksman           4                                           Sniper   (bolt action, 3 scopes)
///   6     Larkspur Marksman Rifle  5                                           Sniper   (semi-automatic, 3 scopes)
///   7     Ironmoor Heavy Rifle     6                                           Sniper   (anti-materiel, 3 scopes)
///   8     Warden Belt Gun          7                                           Gunner   (belt-fed machine gun)
///   9     Gale Rotary              8                                           Gunner   (rotary barrels)
///  10     Flame Thrower            -                                           the gift weapon toggled by FlameThrougher
///  11     Bulwark Heavy Gun        9                                           Gunner   (heavy machine gun)
///  12     Frag Grenade             -                                           grenade (fire on release), grenadeOrder[0]
///  13     Combat Knife             -                                           melee weapon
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
/// A missing or broken file is reported with its path, every offending entry and the rule it breaks, and
/// the built-in copy of the same table (embedded in the assembly) is used instead, so a mission always has
/// its weapons.
/// </summary>
public sealed class WeaponTable
{
    public const string FileName = "weapons.json";
    public const int UpgradeLevels = 6; // levels 0…5: the shop's rows go from 1 up to at most 5

    /// <summary>Largest weapon file accepted (counted while reading).</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Most weapons a table may hold.</summary>
    public const int MaxWeapons = 32;

    /// <summary>Most pellets one shot may fire: every pellet is a cast and a hit in the same frame.</summary>
    public const int MaxProjectiles = 32;

    /// <summary>The weapon kinds the game knows how to hold, fire and animate.</summary>
    public static readonly string[] Kinds = ["unarmed", "pistol", "assault", "sniper", "machinegun", "flame", "grenade", "melee"];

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
    private static readonly object s_gate = new();

    /// <summary>The table of the running game (read once from the data files, else the built-in copy).</summary>
    public static WeaponTable Default
    {
        get
        {
            lock (s_gate)
                return s_default ??= DataFiles.Load<WeaponTable>(FileName, MaxFileBytes, TryParse, BuiltIn, "weapon data",
                    static line => Platform.Log.Error(line), out _);
        }
    }

    /// <summary>The shipped file next to the executable.</summary>
    public static string DefaultPath() => Path.Combine(AppContext.BaseDirectory, DataFiles.ShippedSubfolder, FileName);

    /// <summary>Loads <paramref name="path"/>; on any fault logs every problem and returns the built-in table.</summary>
    /// <param name="error">Every problem, one a line; null when the file was used.</param>
    public static WeaponTable LoadOrFallback(string path, out string? error)
    {
        var lines = new List<string>();
        var table = DataFiles.LoadOrBuiltIn<WeaponTable>(path, MaxFileBytes, TryParse, BuiltIn, "weapon data", line =>
        {
            lines.Add(line);
            Platform.Log.Error(line);
        }, out _);
        error = lines.Count == 0 ? null : string.Join("\n", lines);
        return table;
    }

    /// <summary>The name messages give the built-in copy.</summary>
    public const string BuiltInSource = "(built-in weapons.json)";

    /// <summary>The table compiled into the game.</summary>
    public static WeaponTable BuiltIn()
    {
        using var stream = typeof(WeaponTable).Assembly.GetManifestResourceStream("Tarnwick.Game.content.data.weapons.json")
            ?? throw new InvalidOperationException("built-in weapon table missing from the assembly");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), BuiltInSource);
    }

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
    };

    /// <summary>Parses and validates a table; throws <see cref="WeaponDataException"/> naming every fault.</summary>
    public static WeaponTable Parse(string json, string source)
    {
        var problems = new DataProblems(source);
        var table = TryParse(json, problems);
        if (table is null || problems.Any) throw new WeaponDataException(problems.Summary("weapon data"), problems.Lines);
        return table;
    }

    /// <summary>Parses and validates a table; null, with every fault in <paramref name="problems"/>, when it is unusable.</summary>
    public static WeaponTable? TryParse(string json, DataProblems problems)
    {
        WeaponTable? table;
        try { table = JsonSerializer.Deserialize<WeaponTable>(json, s_options); }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? " (line " + (line + 1) + ")" : "";
            problems.Add(ex.Path is { Length: > 0 } p ? p : "", "not valid weapon data" + where + ": " + ex.Message);
            return null;
        }
        if (table is null) { problems.Add("", "the file holds no weapon data"); return null; }
        int before = problems.Count;
        table.Validate(problems);
        return problems.Count > before ? null : table;
    }

    private void Validate(DataProblems p)
    {
        // Every list may have been written as null, and so may every entry in it: nothing below assumes otherwise.
        var weapons = Weapons;
        var shopSeen = new bool[10];
        if (weapons is { Length: <= MaxWeapons })
            for (int i = 0; i < weapons.Length; i++)
            {
                var w = weapons[i];
                if (w is null) { p.Add("weapons[" + i + "]", "is null"); continue; }
                CheckWeapon(w, i, shopSeen, p);
            }

        // The checks of the whole set need a set of a sound size.
        if (!p.Length(weapons, 11, MaxWeapons, "", "weapons")) weapons = null;
        WeaponStats? At(int i) => weapons is not null && i >= 0 && i < weapons.Length ? weapons[i] : null;
        int n = weapons?.Length ?? 0;
        if (weapons is not null)
        {
            for (int s = 1; s <= 9; s++) if (!shopSeen[s]) p.Add("", "shop weapon " + s + " is missing");
            if (At(0) is { Unarmed: false }) p.Add("weapons[0]", "must be the empty hands (\"unarmed\": true)");
            if (At(10) is { IsFlameThrower: false }) p.Add("weapons[10]", "must be the flame thrower (\"isFlameThrower\": true)");
            if (BackupWeapon < 1 || BackupWeapon >= n) p.Add("backupWeapon", BackupWeapon + " is not a weapon index (1…" + (n - 1) + ")");
            if (FirstWeapon < 0 || FirstWeapon >= n) p.Add("firstWeapon", FirstWeapon + " is not a weapon index (0…" + (n - 1) + ")");
        }

        var slots = Slots;
        if (p.Present(slots, "", "slots"))
        {
            if (slots.Length != 10) p.Add("", "\"slots\" must list 10 weapon indices (slot 0 and shop slots 1…9), has " + slots.Length);
            else
                for (int s = 0; s < slots.Length; s++)
                {
                    int idx = slots[s];
                    string at = "slots[" + s + "]";
                    if (idx <= 0 || (weapons is not null && idx >= n)) { p.Add(at, idx + " is not a weapon index (0, empty hands, is not allowed)"); continue; }
                    if (At(idx) is not { } drawn) continue;
                    if (s >= 1 && drawn.Shop != s) p.Add(at, idx + " must draw shop weapon " + s + ", draws \"" + drawn.Name + "\"");
                    if (s == 0 && drawn.Shop != 1) p.Add(at, idx + " must draw the first assault weapon (shop weapon 1)");
                }
        }

        var grenades = Grenades;
        if (p.Length(grenades, 1, 8, "", "grenades"))
            for (int g = 0; g < grenades.Length; g++)
                if (weapons is not null && At(grenades[g]) is not { IsGrenade: true })
                    p.Add("grenades[" + g + "]", grenades[g] + " is not a grenade weapon");
    }

    private static void CheckWeapon(WeaponStats w, int i, bool[] shopSeen, DataProblems p)
    {
        string at = "weapons[" + i + "]" + (string.IsNullOrEmpty(w.Name) ? "" : " (\"" + w.Name + "\")");
        if (w.Index != i) p.Add(at, "index " + w.Index + " is out of order, expected " + i);
        if (p.Present(w.Name, at, "name") && (string.IsNullOrWhiteSpace(w.Name) || w.Name.Length > 40))
            p.Add(at, "\"name\" must be 1 to 40 characters");
        if (p.Present(w.Kind, at, "kind") && Array.IndexOf(Kinds, w.Kind) < 0)
            p.Add(at, "\"kind\" \"" + w.Kind + "\" is none of " + string.Join(", ", Kinds));
        if (p.Present(w.Model, at, "model") && (string.IsNullOrWhiteSpace(w.Model) || w.Model.Length > 32))
            p.Add(at, "\"model\" must be 1 to 32 characters");

        // A weapon that hits for nothing, or only at arm's length, could never end a module.
        p.Range(w.Damage, w.Unarmed ? 0 : 1, 100_000, at, "damage");
        p.Range(w.Range, 0.5f, 5000f, at, "range");
        p.Range(w.Force, 0, 100_000, at, "force");
        p.Range(w.FireRate, 0.01f, 10f, at, "fireRate");
        p.Range(w.ProjectileCount, 1, MaxProjectiles, at, "projectileCount");
        p.Range(w.ProjectilePool, 0, MaxProjectiles, at, "projectilePool");
        p.Range(w.ProjectileForce, 0f, 1000f, at, "projectileForce");
        p.Range(w.ProjRotUp, -1000f, 1000f, at, "projRotUp");
        p.Range(w.ProjRotSide, -1000f, 1000f, at, "projRotSide");
        p.Range(w.FuseTime, 0f, 60f, at, "fuseTime");
        p.Range(w.BurstShots, 1, 20, at, "burstShots");
        p.Range(w.ShotSpread, 0f, 1f, at, "shotSpread");
        p.Range(w.ShotsBeforeRecoil, 0, 1000, at, "shotsBeforeRecoil");
        // Both are divisors of the recoil growth.
        p.Range(w.AimDirRecoilIncrease, 0.1f, 100f, at, "aimDirRecoilIncrease");
        p.Range(w.ViewKickIncrease, 0.1f, 100f, at, "viewKickIncrease");
        p.Range(w.KickUp, -90f, 90f, at, "kickUp");
        p.Range(w.KickSide, -90f, 90f, at, "kickSide");
        p.Range(w.KickRoll, -90f, 90f, at, "kickRoll");
        p.Range(w.ViewClimbUp, -20f, 20f, at, "viewClimbUp");
        p.Range(w.ViewClimbSide, -20f, 20f, at, "viewClimbSide");
        p.Range(w.ViewClimbRight, -20f, 20f, at, "viewClimbRight");
        p.Range(w.MeleeSwingDelay, 0f, 5f, at, "meleeSwingDelay");
        p.Range(w.Ammo, 0, 100_000, at, "ammo");
        p.Range(w.MaxAmmo, 0, 100_000, at, "maxAmmo");
        p.Range(w.BulletsPerClip, 0, 10_000, at, "bulletsPerClip");
        p.Range(w.BulletsToReload, 1, 10_000, at, "bulletsToReload");
        p.Range(w.ReloadTime, 0.05f, 60f, at, "reloadTime");
        p.Range(w.ReloadLastTime, 0f, 60f, at, "reloadLastTime");
        p.Range(w.ReadyTime, 0f, 30f, at, "readyTime");
        p.Range(w.PullTime, 0f, 30f, at, "pullTime");
        p.Range(w.ReleaseTime, 0f, 30f, at, "releaseTime");
        p.Range(w.MaxHoldTime, 0f, 60f, at, "maxHoldTime");
        p.Range(w.ZoomFov, 1f, 120f, at, "zoomFov");
        p.Range(w.Scopes, 0, ViewModels.ScopeTiers, at, "scopes");
        p.Range(w.ShellScale, 0f, 10f, at, "shellScale");
        p.Range(w.ShellEjectDelay, 0f, 10f, at, "shellEjectDelay");
        p.Range(w.BarrelSmokeShots, 0, 1000, at, "barrelSmokeShots");
        if (p.Present(w.Sound, at, "sound"))
        {
            var s = w.Sound;
            p.Range(s.Pitch, 0.1f, 4f, at, "sound.pitch");
            p.Range(s.Body, 0f, 4f, at, "sound.body");
            p.Range(s.Crack, 0f, 4f, at, "sound.crack");
            p.Range(s.Decay, 0f, 5f, at, "sound.decay");
            p.Range(s.Mech, 0f, 4f, at, "sound.mech");
            p.Range(s.Noise, 0f, 4f, at, "sound.noise");
        }

        if (w.Shop == 0) return;
        if (!p.Range(w.Shop, 0, 9, at, "shop")) return;
        if (shopSeen[w.Shop]) p.Add(at, "shop number " + w.Shop + " used twice");
        shopSeen[w.Shop] = true;
        var expectKind = w.Shop <= 3 ? "assault" : w.Shop <= 6 ? "sniper" : "machinegun";
        if (w.Kind != expectKind) p.Add(at, "shop weapon " + w.Shop + " must be of kind \"" + expectKind + "\", is \"" + w.Kind + "\"");
        if (w.Upgrades is null) { p.Add(at, "shop weapon without upgrade tables (\"upgrades\")"); return; }
        CheckLevels(w.Upgrades.ClipSize, "clipSize", 1, 10_000);
        CheckLevels(w.Upgrades.Damage, "damage", 1, 100_000);
        CheckLevels(w.Upgrades.Ammo, "ammo", 0, 100_000);

        void CheckLevels(int[]? levels, string name, int min, int max)
        {
            if (levels is null || levels.Length < UpgradeLevels || levels.Length > 16)
            {
                p.Add(at, "upgrades." + name + " needs " + UpgradeLevels + " levels (0…5), has " + (levels is null ? "none" : levels.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                return;
            }
            for (int l = 0; l < levels.Length; l++)
                if (levels[l] < min || levels[l] > max)
                    p.Add(at, "upgrades." + name + "[" + l + "] = " + levels[l] + (levels[l] < min ? " is below " + min : " is above " + max));
        }
    }
}

/// <summary>A weapon table that cannot be used; <see cref="Problems"/> holds every fault, one a line.</summary>
public sealed class WeaponDataException(string message, IReadOnlyList<string> problems) : Exception(message)
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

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
    public string Model { get; init; } = "rifle_carbine";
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
