using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

// At a manned mounted gun: the pilot chooses what threatens it most, lays the gun on it through the mouse,
// fires strings that keep the barrel short of overheating, reloads while the barrel cools, takes belts from the
// post's boxes, takes a med kit and calls the air strike when the soldiers or a helicopter press.
public sealed partial class AutoPilot
{
    /// <summary>
    /// The trigger is let go at this barrel heat and pulled again once it has fallen to the lower mark. The barrel gains
    /// heat about as fast as it sheds it, so the share of time firing is the same at any band; a cool band keeps the
    /// spread (which widens with heat) tight.
    /// </summary>
    public const float GunnerHeatStop = 0.6f, GunnerHeatResume = 0.25f;

    /// <summary>Seconds the view runs behind where it is sent (the look eases); moving targets are led by this much.</summary>
    public const float GunnerLead = 0.08f;

    /// <summary>A new target must be this much more pressing (its score this share of the current one's) to be taken.</summary>
    public const float GunnerSwitchShare = 0.65f;

    private bool _gunCooling;
    private float _lastPostStrike = -100f, _gunScan;
    private SceneObject? _gunTarget;
    private Vector3 _gunTargetLast;
    private bool _gunTargetSeen;

    /// <summary>The mounted gun the player works, if any.</summary>
    private static MountedGun? MannedGun(MissionSceneParts parts)
    {
        var mounts = parts.Mounts;
        for (int i = 0; i < mounts.Length; i++)
            if (mounts[i] is { Manned: true } m) return m;
        return null;
    }

    /// <summary>Drives one frame at a manned mounted gun; false when no gun is manned (the general code runs then).</summary>
    private bool DriveGunner(World world, MissionSceneParts parts, InputState input, float now, float dt)
    {
        var gun = MannedGun(parts);
        if (gun is null) return false;
        var starter = parts.Starter;
        var weapons = starter.PLayerWeaponScript;
        var weapon = gun.Weapon;
        var rig = parts.Rig.CameraRig.Transform;
        var eye = rig.Position;

        var target = GunnerTarget(world, eye, gun.MuzzlePosition, dt, out var aim, out float radius);
        Target = target;
        TargetVisible = target is not null;
        float dist = target is null ? float.MaxValue : Vector3.Distance(eye, aim);
        TargetDistance = dist;

        // Lay the gun: the look's own angles are set to the target's through the mouse (the view eases after them).
        var look = parts.Rig.Look;
        var fwd = rig.Forward;
        float dx, dy;
        if (target is not null)
        {
            var local = Vector3.Transform(Vector3.Normalize(aim - eye), Quaternion.Inverse(look.originalRotation));
            dx = MathX.Wrap180(Yaw(local) - (look.rotationX + look.recoilX));
            dy = Math.Clamp(Pitch(local), gun.MinPitch, gun.MaxPitch) - (look.rotationY + look.recoilY);
        }
        else
        {
            // Nothing in sight: level the gun and sweep slowly across the post's field.
            dx = 1.2f;
            dy = -(look.rotationY + look.recoilY);
        }
        float err = target is null ? 180f : AngleDeg(fwd, aim - eye);
        AimError = err;
        var settings = Menus.Settings.PlayerSettings.Current;
        float degPerPixel = parts.Rig.Input.mouseLookScale * settings.MouseSensitivity * SmoothMouseLook.sensitivityAmt * MathF.Max(world.Time.TimeScale, 0.05f);
        if (degPerPixel > 1e-5f && float.IsFinite(degPerPixel))
        {
            float tx = Math.Clamp(dx, -MaxTurnPerFrame * 2f, MaxTurnPerFrame * 2f);
            float ty = Math.Clamp(dy, -MaxTurnPerFrame * 2f, MaxTurnPerFrame * 2f);
            if (look.invertVerticalLook) ty = -ty;
            if (settings.InvertMouse) ty = -ty;
            input.MouseDelta = new Vector2(tx / degPerPixel, ty / degPerPixel);
        }
        input.SetMouseButton(MouseButton.Right, false);

        // The barrel: let go near full heat, pull again once it has cooled to the lower mark.
        if (gun.Overheated || gun.Heat >= GunnerHeatStop) _gunCooling = true;
        else if (_gunCooling && gun.Heat <= GunnerHeatResume) _gunCooling = false;

        bool ready = weapons is { switching: false } && weapon is { unarmed: false } && !parts.Rig.Ironsights.reloading;
        // The view rests on the target: within its size, or the cross-hair shows an enemy under it.
        float within = MathF.Max(0.2f, MathX.Rad2Deg * MathF.Atan2(radius, MathF.Max(dist, 1f)));
        bool red = look.CrossHairScript is { enemyUnderCrosshair: true };
        bool onTarget = target is not null && (err < within || (red && err < within * 2f));
        bool shoot = onTarget && ready && !_gunCooling && weapon!.bulletsLeft > 0 && dist < weapon.range + 20f;
        if (shoot && !_fireDown) Triggers++;
        SetFire(input, shoot);

        // Reload an empty belt at once, a low one while nothing is in sight or while the barrel cools.
        if (ready && weapon!.ammo > 0 && _frame % 20 == 0
            && (weapon.bulletsLeft <= 0 || (weapon.bulletsLeft < weapon.bulletsPerClip * 0.35f && (target is null || _gunCooling))))
        {
            SetFire(input, false);
            Hold(input, Key.R);
            Reloads++;
        }
        // A low reserve takes a belt from the post's boxes (the use key).
        else if (weapon is not null && weapon.ammo < weapon.bulletsPerClip && _frame % 30 == 0) Hold(input, Key.Enter);
        // A spent gun gives way to a loaded one (at the post it is then fired by hand).
        else if (weapons is { switching: false } && weapon is not null && weapon.bulletsLeft <= 0 && weapon.ammo <= 0 && _frame % 40 == 0)
        {
            int loaded = BetterReach(weapons, weapon, dist);
            Hold(input, loaded > 0 ? Key.Alpha0 + loaded : Key.E);
            Switches++;
        }

        var player = parts.Rig.Player;
        if (player.hitPoints > 0f && player.hitPoints < player.maximumHitPoints * 0.4f && _frame % 45 == 0) Hold(input, Key.M);

        // The air strike clears every soldier and helicopter: called when they press.
        if (now - _lastPostStrike > 12f && _frame % 15 == 0 && parts.InGameGui.total_air_strikes > 0 && !parts.InGameGui.AirStrikePressed
            && StrikeWorthIt(player))
        {
            Hold(input, Key.N);
            _lastPostStrike = now;
        }
        return true;
    }

    private int _soldiersUp, _helisUp;

    /// <summary>Four soldiers or more, or a helicopter, or three soldiers while health is below two thirds.</summary>
    private bool StrikeWorthIt(FPSPlayer player) =>
        _soldiersUp >= 4 || _helisUp > 0 || (_soldiersUp >= 3 && player.hitPoints < player.maximumHitPoints * 0.67f);

    /// <summary>
    /// The enemy to lay the gun on: of those in sight (of the eye and of the muzzle, which sits lower), the most pressing
    /// (see <see cref="GunnerAim"/>), kept until it falls or a clearly more pressing one shows.
    /// </summary>
    private SceneObject? GunnerTarget(World world, Vector3 eye, Vector3 muzzle, float dt, out Vector3 aim, out float radius)
    {
        _gunMuzzle = muzzle;
        _registry ??= Scene.FindObjectOfType<NPCRegistry>();
        _vehicleScan -= dt;
        if (_vehicleScan <= 0f)
        {
            _vehicleScan = 0.5f;
            Scene.FindObjectsOfType(_vehicles);
        }
        aim = default;
        radius = 0.3f;

        // The one held: still alive and in sight?
        float keepScore = float.MaxValue;
        if (_gunTarget is not null && GunnerAim(_gunTarget, eye, true, out var keepAim, out float keepRadius, out float keepWeight) && InSight(eye, keepAim, _gunTarget) && InSight(muzzle, keepAim, _gunTarget))
        {
            keepScore = Vector3.Distance(eye, keepAim) * keepWeight;
            aim = keepAim;
            radius = keepRadius;
        }
        else _gunTarget = null;

        _gunScan -= dt;
        if (_gunTarget is null || _gunScan <= 0f)
        {
            _gunScan = 0.2f;
            SceneObject? best = null;
            Vector3 bestAim = default;
            float bestScore = float.MaxValue, bestRadius = 0.3f;
            int soldiers = 0, helis = 0;
            int count = Candidates();
            for (int i = 0; i < count; i++)
            {
                var o = Candidate(i, out _, out _);
                if (o is null) continue;
                if (!GunnerAim(o, eye, false, out var p, out float r, out float w)) continue;
                float d = Vector3.Distance(eye, p);
                if (d > SightRange) continue;
                if (o.GetComponent<EnemyVehicleHealth>() is { } veh) { if (veh.Type == EnemyVehicleHealth.VehicleType.Heli) helis++; }
                else if (d < 150f) soldiers++;
                float score = d * w;
                if (score >= bestScore || ReferenceEquals(o, _gunTarget) || !InSight(eye, p, o) || !InSight(muzzle, p, o)) continue;
                best = o; bestAim = p; bestScore = score; bestRadius = r;
            }
            _soldiersUp = soldiers;
            _helisUp = helis;
            if (best is not null && (_gunTarget is null || bestScore < keepScore * GunnerSwitchShare))
            {
                _gunTarget = best;
                aim = bestAim;
                radius = bestRadius;
                _gunTargetSeen = false;
            }
        }

        if (_gunTarget is null) return null;
        // Lead a moving target by the view's lag.
        var at = _gunTarget.Transform.Position;
        if (_gunTargetSeen && dt > 0f) aim += (at - _gunTargetLast) / dt * GunnerLead;
        _gunTargetLast = at;
        _gunTargetSeen = true;
        return _gunTarget;
    }

    // Points of a vehicle's box to try, in its own space (a share of the half-size): the middle, then higher and to
    // the ends, for a hull half behind a crest shows its turret or its roof.
    private static readonly Vector3[] s_vehiclePoints =
    [
        new(0f, 0f, 0f), new(0f, 0.6f, 0f), new(0f, 0.85f, 0.45f), new(0f, 0.85f, -0.45f), new(0.5f, 0.6f, 0f), new(-0.5f, 0.6f, 0f),
    ];

    private Vector3 _gunMuzzle;
    private static readonly float[] s_soldierHeights = [1.3f, 1.62f, 0.9f, 0.45f];

    /// <summary>The first point of the vehicle's box that the eye and the muzzle both see (the middle when none is).</summary>
    private Vector3 VehiclePoint(SceneObject o, BoxCollider box, Vector3 eye, out bool gunOnly)
    {
        gunOnly = false;
        var t = o.Transform;
        var half = box.Size * 0.5f;
        for (int i = 0; i < s_vehiclePoints.Length; i++)
        {
            var p = t.TransformPoint(box.Center + s_vehiclePoints[i] * half);
            if (InSight(eye, p, o) && InSight(_gunMuzzle, p, o)) return p;
        }
        // A roof gun over the cover that hides the hull.
        if (o.GetComponentInChildren<VehiclePart>() is { } part && part.GetComponent<BoxCollider>() is { } mount)
        {
            var p = part.Transform.TransformPoint(mount.Center);
            if (InSight(eye, p, o) && InSight(_gunMuzzle, p, o)) { gunOnly = true; return p; }
        }
        return t.TransformPoint(box.Center);
    }

    /// <summary>Where to lay the gun on <paramref name="o"/>, how big it is there, and how pressing it is (a factor on distance).</summary>
    private bool GunnerAim(SceneObject o, Vector3 eye, bool precise, out Vector3 aim, out float radius, out float weight)
    {
        aim = default;
        radius = 0.3f;
        weight = 1f;
        if (!o.IsAlive || !o.ActiveInHierarchy) return false;
        if (o.GetComponent<EnemyVehicleHealth>() is { } v)
        {
            if (v.destroyed || v.hitPoints <= 0f) return false;
            bool gunOnly = false;
            aim = o.GetComponent<BoxCollider>() is { } box ? VehiclePoint(o, box, eye, out gunOnly) : o.Transform.Position + VehicleAim;
            // The soldiers hurt most and fall fastest: a vehicle comes after the soldiers nearer than a few times its
            // distance, the helicopter (its turret hits hard once it has arrived) before the truck, the tank last.
            bool firing = o.GetComponentInChildren<enemy_weapon_controller>() is { can_fire: true }
                          || o.GetComponentInChildren<hi_bl_Turret>() is { IsActiveAndEnabled: true };
            radius = v.Type == EnemyVehicleHealth.VehicleType.Heli ? 1f : 0.8f;
            weight = !firing ? 3.5f : v.Type switch
            {
                EnemyVehicleHealth.VehicleType.Heli => 1.4f,
                EnemyVehicleHealth.VehicleType.Humvee => 2f,
                _ => 2.6f,
            };
            // Only its roof gun shows: a small mark that takes many strings, after what is in the open.
            if (gunOnly) { radius = 0.4f; weight *= 1.6f; }
            return true;
        }
        if (o.GetComponent<AI>() is not { } ai || !ai.IsActiveAndEnabled || ai.CharacterDamageComponent is not { hitPoints: > 0f } cd || cd.IsCompanion) return false;
        // The chest as he stands, else whatever of him shows over his cover: head, hips.
        aim = o.Transform.Position + SoldierAim;
        for (int i = 0; i < s_soldierHeights.Length; i++)
        {
            var p = o.Transform.Position + new Vector3(0f, s_soldierHeights[i], 0f);
            if (InSight(eye, p, o) && InSight(_gunMuzzle, p, o)) { aim = p; break; }
        }
        float d = Vector3.Distance(eye, aim);
        // The chest as he stands, crouches or lies; the head when close.
        if (precise && PartOf(o, d < 20f) is { } part)
        {
            var p = part.TransformPoint(part.Object.Name == "Head" ? HeadCentre : ChestCentre);
            if (InSight(eye, p, o)) aim = p;
        }
        radius = d < 20f ? 0.14f : 0.28f;
        weight = 1f;
        return true;
    }
}
