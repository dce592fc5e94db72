namespace Tarnwick.Game.Combat;

/// <summary>
/// The arithmetic of shots and reloads, kept apart from the component so each rule reads in one place:
/// spray radius and its growth over a string of shots, view-climb growth, and the cartridge moves of
/// magazine and cartridge-by-cartridge reloads.
/// </summary>
public static class WeaponMath
{
    /// <summary>Base spray radius before crouching: zoom narrows it (more for a selectable gun in single shot).</summary>
    public static float BaseSpread(float shotSpread, bool zoomed, bool meleeWeapon, bool singleShotSelected)
    {
        if (zoomed && !meleeWeapon) return singleShotSelected ? shotSpread / 5f : shotSpread / 3f;
        return singleShotSelected ? shotSpread * 0.5f : shotSpread;
    }

    /// <summary>
    /// Growth of spray (divisor <c>aimDirRecoilIncrease</c>) or view climb (divisor <c>viewKickIncrease</c>)
    /// with the shots already fired in the current string. The first <c>shotsBeforeRecoil</c> + 1 shots use 1.2.
    /// </summary>
    public static float RecoilGrowth(bool useRecoilIncrease, int bulletsJustFired, int shotsBeforeRecoil, float divisor)
    {
        if (!useRecoilIncrease) return 1f;
        if (bulletsJustFired > shotsBeforeRecoil)
            return MathF.Pow(bulletsJustFired - shotsBeforeRecoil + 1, 1.2f / divisor);
        return 1.2f;
    }

    /// <summary>A whole-magazine transfer from the reserve: fills the magazine as far as the reserve allows.</summary>
    public static void MagazineReload(ref int bulletsLeft, ref int ammo, int bulletsPerClip)
    {
        int needed = bulletsPerClip - bulletsLeft;
        if (needed <= 0) return;
        if (ammo < needed) { bulletsLeft += ammo; ammo = 0; }
        else { ammo -= needed; bulletsLeft = bulletsPerClip; }
    }

    /// <summary>
    /// One load step of a cartridge-by-cartridge reload of <paramref name="load"/> cartridges.
    /// Returns the cartridges that were missing before the step.
    /// </summary>
    public static int CartridgeLoad(ref int bulletsLeft, ref int ammo, ref int bulletsReloaded, int bulletsPerClip, int load)
    {
        int needed = bulletsPerClip - bulletsLeft;
        if (needed <= 0) return needed;
        if (needed < load)
        {
            if (ammo < needed) { bulletsLeft += ammo; ammo = 0; }
            else { bulletsLeft = bulletsPerClip; ammo -= needed; bulletsReloaded += load; }
        }
        else
        {
            if (ammo < load) { bulletsLeft += ammo; ammo = 0; }
            else { ammo -= load; bulletsLeft += load; bulletsReloaded += load; }
        }
        return needed;
    }

    /// <summary>Rounds to the nearest integer with halves to even (0.5 → 0, 1.5 → 2), as the HUD logic counts hit points.</summary>
    public static int RoundHitPoints(float hitPoints) => (int)MathF.Round(hitPoints, MidpointRounding.ToEven);

    /// <summary>Angle difference wrapped to (−180, 180].</summary>
    public static float WrapAngle(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
