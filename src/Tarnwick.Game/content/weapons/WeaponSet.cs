using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Mission;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// Builds the player's weapon set below the weapon root: one object per entry of the weapon table with its
/// configured <see cref="WeaponBehavior"/>, view-model, animator and sounds, the three audio sources of the
/// root, the shared effects and object pool, and the <see cref="PlayerWeapons"/> lists (weapon order, slots,
/// grenades, upgrade tables). See <see cref="WeaponTable"/> for the index and slot layout.
/// </summary>
public static class WeaponSet
{
    /// <summary>Object-pool entries: 1 grenades, 2 rifle shells, 3 shotgun shells, 4 heavy shells, 5 pistol shells.</summary>
    public const int GrenadePool = 1, ShellPool = 2, ShotgunShellPool = 3, HeavyShellPool = 4, PistolShellPool = 5;

    /// <summary>Layers a player's bullet hits: all but ignored objects, small plants and the player (see <see cref="Layers"/>).</summary>
    public const int BulletMask = Layers.PlayerShotMask;
    public const int ViewModelLayer = Layers.ViewModel;

    /// <summary>
    /// Whether the player carries a weapon into the mission: hands, the backup weapon, grenades and the
    /// knife always; a shop weapon when the shop unlocked it ("weapons_unlocked_N", weapons 1, 4 and 7 from
    /// the first run); every shop weapon in team deathmatch, whose loadouts are its arsenal; the flame
    /// thrower only from its gift.
    /// </summary>
    public static bool OwnedAtStart(WeaponStats w)
    {
        if (w.IsFlameThrower) return false;
        if (w.Shop == 0) return true;
        if (GameManager.ModeNum == 1) return true;
        int unlocked = SaveStore.GetInt("weapons_unlocked_" + w.Shop, w.Shop is 1 or 4 or 7 ? 1 : 0);
        return unlocked == 1;
    }

    /// <summary>Builds the set below <paramref name="weaponRoot"/> and returns its configured inventory.</summary>
    public static PlayerWeapons Build(SceneObject weaponRoot, WeaponTable? table = null, bool withModels = true)
    {
        table ??= WeaponTable.Default;
        var pw = weaponRoot.GetComponent<PlayerWeapons>() ?? weaponRoot.AddComponent<PlayerWeapons>();
        for (int i = 0; i < 3; i++)
        {
            var src = weaponRoot.AddComponent<AudioSource>();
            src.SpatialBlend = 0f;
            src.PlayOnAwake = false;
        }

        EnsureSharedEffects(weaponRoot.World);

        var order = new SceneObject[table.Weapons.Length];
        for (int i = 0; i < table.Weapons.Length; i++)
            order[i] = BuildWeapon(weaponRoot, table.Weapons[i], table.BackupWeapon, withModels);

        pw.weaponOrder = order;
        pw.firstWeapon = table.FirstWeapon;
        pw.backupWeapon = table.BackupWeapon;
        pw.WeaponOrderNumber = (int[])table.Slots.Clone();
        var grenades = new SceneObject[table.Grenades.Length];
        for (int g = 0; g < grenades.Length; g++) grenades[g] = order[table.Grenades[g]];
        pw.grenadeOrder = grenades;

        var inventory = new WeaponInventoryProperties[10];
        inventory[0] = new WeaponInventoryProperties();
        for (int n = 1; n <= 9; n++)
        {
            int idx = table.IndexOfShopWeapon(n);
            var up = table.Weapons[idx].Upgrades!;
            inventory[n] = new WeaponInventoryProperties
            {
                WeaponNumber = idx,
                ClipSize = (int[])up.ClipSize.Clone(),
                DamageList = (int[])up.Damage.Clone(),
                AmmoList = (int[])up.Ammo.Clone(),
            };
        }
        pw.WeaponInventory = inventory;
        pw.changesnd = WeaponSounds.For(table.Weapons[0]).Change;

        var flamer = order[FlameThrougher.FlameThrowerIndex].AddComponent<FlameThrougher>();
        flamer.PlayerWeaponComponent = pw;
        return pw;
    }

    /// <summary>The effects component and the object pool of the scene (one each).</summary>
    public static void EnsureSharedEffects(World world)
    {
        if (WeaponEffects.instance is { IsAlive: true } fx && fx.World == world && WeaponObjectPool.instance is { IsAlive: true } p && p.World == world) return;
        var host = new SceneObject(world, "WeaponFx");
        host.AddComponent<WeaponEffects>();
        var pool = host.AddComponent<WeaponObjectPool>();
        // Cases at their cartridges' true size; a weapon's shell scale grows one up to its own round.
        pool.entries =
        [
            new WeaponObjectPool.Entry(),
            new WeaponObjectPool.Entry { template = Projectiles.Grenade, count = 6 },
            new WeaponObjectPool.Entry { template = Projectiles.Shell(0.0048f, 0.045f, new Color32(196, 150, 60)), count = 40 },                       // intermediate rifle round
            new WeaponObjectPool.Entry { template = Projectiles.Shell(0.0105f, 0.07f, new Color32(170, 30, 25), 0.1f, new Color32(196, 150, 60)), count = 12 }, // shotgun hull, brass head
            new WeaponObjectPool.Entry { template = Projectiles.Shell(0.006f, 0.051f, new Color32(186, 140, 50), 0.1f), count = 30 },                  // full-power rifle round
            new WeaponObjectPool.Entry { template = Projectiles.Shell(0.0049f, 0.019f, new Color32(200, 160, 70)), count = 16 },                       // pistol round
        ];
    }

    private static SceneObject BuildWeapon(SceneObject root, WeaponStats s, int backupIndex, bool withModels)
    {
        var obj = new SceneObject("Weapon " + s.Index + " " + s.Name, root);
        obj.Layer = ViewModelLayer;
        // held at the hip from the start: until the view-model pose first runs (the body is off behind the
        // start panel) a weapon at the root's origin would stand in the eye, its grip a pillar down the view
        obj.Transform.LocalPosition = ViewModels.HipPosition;
        var w = obj.AddComponent<WeaponBehavior>();
        Configure(w, s, s.Index == backupIndex);
        var sounds = WeaponSounds.For(s);
        w.fireSnd = sounds.Shot;
        w.reloadSnd = sounds.Reload;
        w.reloadLastSnd = s.BulletsToReload < s.BulletsPerClip ? sounds.ReloadLast : null;
        w.noammoSnd = sounds.DryFire;
        w.readySnd = sounds.Ready;
        w.meleeSnd = sounds.Melee;
        if (s.IsGrenade) w.pullSnd = sounds.Ready;
        ViewModels.Build(w, s, withModels);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>Copies a table entry into a weapon component.</summary>
    public static void Configure(WeaponBehavior w, WeaponStats s, bool isBackup = false)
    {
        w.displayName = s.Name;
        w.haveWeapon = s.Owned || OwnedAtStart(s);
        w.cycleSelect = s.CycleSelect;
        w.droppable = s.Droppable && !isBackup;
        w.addsToTotalWeaps = s.AddsToTotal && !isBackup;
        w.unarmed = s.Unarmed;
        w.IsGernade = s.IsGrenade;
        w.isFlameThrougher = s.IsFlameThrower;
        w.PistolSprintAnim = s.PistolAnim;
        w.damage = s.Damage;
        w.force = s.Force;
        w.range = s.Range;
        w.fireRate = s.FireRate;
        w.projectileCount = s.ProjectileCount;
        w.projectilePoolIndex = s.ProjectilePool;
        w.projectileForce = s.ProjectileForce;
        w.pullProjectileForce = s.PullProjectileForce;
        w.projRotUp = s.ProjRotUp;
        w.projRotSide = s.ProjRotSide;
        w.fuseTime = s.FuseTime;
        w.semiAuto = s.SemiAuto;
        w.burstFire = s.BurstFire;
        w.burstAndAuto = s.BurstAndAuto;
        w.fireModeSelectable = s.FireModeSelectable;
        w.burstShots = s.BurstShots;
        w.shotSpread = s.ShotSpread;
        w.useRecoilIncrease = s.UseRecoilIncrease;
        w.shotsBeforeRecoil = s.ShotsBeforeRecoil;
        w.aimDirRecoilIncrease = s.AimDirRecoilIncrease;
        w.viewKickIncrease = s.ViewKickIncrease;
        w.useWeaponKick = s.UseWeaponKick;
        w.kickUp = s.KickUp;
        w.kickSide = s.KickSide;
        w.kickRoll = s.KickRoll;
        w.useViewClimb = s.UseViewClimb;
        w.viewClimbUp = s.ViewClimbUp;
        w.viewClimbSide = s.ViewClimbSide;
        w.viewClimbRight = s.ViewClimbRight;
        w.meleeSwingDelay = s.MeleeSwingDelay;
        w.offhandMeleeAttack = s.OffhandMelee;
        w.meleeIfNoAmmo = s.MeleeIfNoAmmo;
        w.ammo = s.Ammo;
        w.maxAmmo = s.MaxAmmo;
        w.bulletsPerClip = s.BulletsPerClip;
        w.bulletsLeft = s.BulletsPerClip;
        w.bulletsToReload = s.BulletsToReload;
        w.doReload = s.DoReload;
        w.reloadTime = s.ReloadTime;
        w.reloadLastTime = s.ReloadLastTime;
        w.readyTime = s.ReadyTime;
        w.fireOnRelease = s.FireOnRelease;
        w.pullTime = s.PullTime;
        w.releaseTime = s.ReleaseTime;
        w.maxHoldTime = s.MaxHoldTime;
        w.zoomFOV = s.ZoomFov;
        w.useTracers = s.UseTracers;
        w.mountable = s.Kind == "machinegun";
        w.spawnShell = s.SpawnShell;
        w.shellScale = new Vector3(s.ShellScale);
        w.shellEjectDelay = s.ShellEjectDelay;
        w.shellRBPoolIndex = s.Kind == "machinegun" ? HeavyShellPool : s.ProjectileCount > 1 ? ShotgunShellPool : s.Kind == "pistol" ? PistolShellPool : ShellPool;
        w.barrelSmokeShots = s.BarrelSmokeShots;
        w.RocketRpg = s.RocketRpg;
        w.useLight = s.Flashlight;
        w.bulletMask = BulletMask;
        w.verticalWeapon = s.Kind is "melee" or "grenade";
        w.shadeWeapon = !s.Unarmed;
        w.silentShots = s.IsGrenade || s.MeleeSwingDelay > 0f;
    }
}
