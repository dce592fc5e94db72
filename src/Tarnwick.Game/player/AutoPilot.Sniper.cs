using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

// The sniper's nest: the pilot lies behind the scope and works the rifle as a patient marksman would. It keeps
// the scope up, takes the nearest soldier in sight (the nearer a rifleman, the better he shoots), turns the view
// onto him through the mouse, waits for the kick of the last shot and the sway of the turn to die away, and only
// then presses the trigger once. It aims at the head where the rifle groups tightly enough at that distance for
// a head shot (one shot fells the man), else at the chest, and at the chest of a man already hit. It reloads when
// the magazine is out, tops it up while no one is in sight, uses the med kit when hurt, never fires a gun that
// does not reach, and with the rifle spent it waits for the nest's crate instead of drawing a gun that cannot
// reach the targets.
public sealed partial class AutoPilot
{
    /// <summary>Scatter at the target (metres, per axis) within which the pilot aims at the head.</summary>
    public const float HeadAimScatter = 0.15f;

    /// <summary>Seconds the scope must be up before the first shot.</summary>
    public const float ScopeSettle = 0.5f;

    /// <summary>Frames the scoped sight must rest on its mark before the trigger goes down.</summary>
    public const int ScopeSteadyFrames = 3;

    /// <summary>Health fraction under which the pilot uses the med kit at the nest.</summary>
    public const float NestMedKitHealth = 0.45f;

    private bool _scopeHead;

    /// <summary>One frame at the sniper's nest (the start panel, pause and end were dealt with by the caller).</summary>
    private void DriveSniper(World world, MissionSceneParts parts, InputState input)
    {
        float now = (float)world.Time.GameTime;
        if (_grenadeDown) { _grenadeDown = false; input.SetKey(Key.G, false); }
        var starter = parts.Starter;
        var eye = parts.Rig.MainCamera.Transform.Position;
        var target = PickTarget(world, eye, out var aimPoint, out bool visible);
        Target = target;

        var weapons = starter.PLayerWeaponScript;
        var weapon = weapons?.CurrentWeaponBehaviorComponent;
        bool ready = weapons is { switching: false } && weapon is { unarmed: false } && !parts.Rig.Ironsights.reloading;

        // The mark on the man: head or chest, whichever the rifle can be trusted with at this distance.
        if (target is not null && visible && weapon is not null)
        {
            float far = Vector3.Distance(eye, aimPoint);
            _scopeHead = WantsHeadShot(weapon, target, far);
            if (PartOf(target, _scopeHead) is { } part)
            {
                var partPoint = part.TransformPoint(part.Object.Name == "Head" ? HeadCentre : ChestCentre);
                if (InSight(eye, partPoint, target)) aimPoint = partPoint;
                else if (_scopeHead && PartOf(target, false) is { } chest)
                {
                    // The head is hidden (behind a crest or a rock): the chest may still show.
                    var chestPoint = chest.TransformPoint(ChestCentre);
                    if (InSight(eye, chestPoint, target)) { aimPoint = chestPoint; _scopeHead = false; }
                }
            }
        }
        float dist = target is null ? float.MaxValue : Vector3.Distance(eye, aimPoint);
        TargetDistance = dist;
        TargetVisible = visible;

        // Turn the view through the mouse; with no one in sight, level it and hold the nest's heading.
        var fwd = parts.Rig.MainCamera.Transform.Forward;
        float yawErr = 0f, pitchErr = 0f;
        if (target is not null)
        {
            var d = aimPoint - eye;
            if (d.LengthSquared() > 1e-4f)
            {
                d = Vector3.Normalize(d);
                yawErr = MathX.Wrap180(Yaw(d) - Yaw(fwd));
                pitchErr = Pitch(d) - Pitch(fwd);
            }
        }
        else pitchErr = -Pitch(fwd);
        AimError = MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);
        Look(world, parts, input, yawErr, pitchErr);

        // The rifle: a gun in hand that does not reach gives way to an owned one that does; a spent rifle waits
        // for the crate; an empty magazine is reloaded, a part-empty one topped up while no one is in sight.
        if (weapons is not null && !weapons.switching && weapon is not null && _frame % 40 == 0
            && (weapon.unarmed || (visible && dist > weapon.range)) && ReachingGun(weapons, weapon, visible ? dist : 0f) is var slot and > 0)
        {
            Hold(input, Key.Alpha0 + slot);
            Switches++;
        }
        else if (ready && weapon!.bulletsLeft <= 0 && weapon.ammo > 0 && _frame % 20 == 0)
        {
            Hold(input, Key.R);
            Reloads++;
        }
        else if (ready && !visible && weapon!.bulletsLeft < weapon.bulletsPerClip && weapon.ammo > 0 && _frame % 30 == 0)
        {
            Hold(input, Key.R);
            Reloads++;
        }

        // The scope (a toggle on the right button) stays up while the rifle is ready.
        var player = parts.Rig.Player;
        bool wantZoom = ready && target is not null;
        bool rightDown = false;
        if (wantZoom != player.zoomed && now - _lastZoomPress > 0.3f) { rightDown = true; _lastZoomPress = now; }
        input.SetMouseButton(MouseButton.Right, rightDown);
        if (!player.zoomed) _zoomedSince = now;

        // Through the scope the sight must rest on the mark, and the gun (which trails the view on a turn and
        // jumps with the kick) must point at it too: within a fraction of the mark's size at that distance.
        float half = _scopeHead ? 0.09f : 0.16f;
        float onMark = MathF.Max(0.01f, MathX.Rad2Deg * MathF.Atan2(half, MathF.Max(dist, 1f)));
        _steadyFrames = AimError < onMark ? _steadyFrames + 1 : 0;
        bool gunOn = weapon is not null && target is not null && AngleDeg(weapon.Transform.Forward, aimPoint - eye) < onMark;
        bool settled = player.zoomed && now - _zoomedSince > ScopeSettle && _steadyFrames >= ScopeSteadyFrames;
        bool shoot = target is not null && visible && ready && settled && gunOn && weapon!.bulletsLeft > 0 && dist <= weapon.range;
        // One press per shot: the bolt must cycle between them, so the trigger comes up on the next frame.
        bool down = shoot && !_fireDown;
        if (down) Triggers++;
        SetFire(input, down);

        // The med kit when hurt.
        if (player.hitPoints > 0f && player.hitPoints < player.maximumHitPoints * NestMedKitHealth && _frame % 60 == 0) Hold(input, Key.M);
    }

    /// <summary>The head when the rifle's scoped scatter at <paramref name="dist"/> fits it and the man is unhurt; else the chest.</summary>
    private static bool WantsHeadShot(WeaponBehavior weapon, SceneObject target, float dist)
    {
        float scatter = WeaponMath.BaseSpread(weapon.shotSpread, true, false, weapon.fireModeSelectable && weapon.semiAuto) * dist;
        if (scatter > HeadAimScatter) return false;
        // A man a chest shot is sure to fell is taken at the chest (the bigger mark) unless the head is as sure.
        if (target.GetComponent<AI>()?.CharacterDamageComponent is { } cd && cd.hitPoints <= weapon.damage * SoldierDamageKit.ChestMultiplier)
            return scatter < HeadAimScatter * 0.5f;
        return true;
    }

    /// <summary>The number key (1–9) of an owned, loaded gun that reaches <paramref name="dist"/>, preferring the longest reach; 0 when none.</summary>
    private static int ReachingGun(PlayerWeapons weapons, WeaponBehavior inHand, float dist)
    {
        int best = 0;
        float bestRange = inHand.unarmed || inHand.bulletsLeft + inHand.ammo <= 0 ? 0f : inHand.range;
        int n = Math.Min(9, Math.Min(weapons.weaponOrder.Length - 1, weapons.weaponBehaviors.Length - 1));
        for (int i = 1; i <= n; i++)
        {
            var w = weapons.weaponBehaviors[i];
            if (w is null || ReferenceEquals(w, inHand) || !w.haveWeapon || w.unarmed || w.IsMeleeWeapon || w.bulletsLeft + w.ammo <= 0) continue;
            if (w.range >= dist && w.range > bestRange) { best = i; bestRange = w.range; }
        }
        return best;
    }

    /// <summary>Mouse motion that turns the view a fraction of the way toward the mark (the look smooths the rest).</summary>
    private static void Look(World world, MissionSceneParts parts, InputState input, float yawErr, float pitchErr)
    {
        float degPerPixel = parts.Rig.Input.mouseLookScale * SmoothMouseLook.sensitivityAmt * MathF.Max(world.Time.TimeScale, 0.05f);
        if (!(degPerPixel > 1e-5f) || !float.IsFinite(degPerPixel)) return;
        float tx = Math.Clamp(yawErr * AimGain, -MaxTurnPerFrame, MaxTurnPerFrame);
        float ty = Math.Clamp(pitchErr * AimGain, -MaxTurnPerFrame, MaxTurnPerFrame);
        if (parts.Rig.Look.invertVerticalLook) ty = -ty;
        input.MouseDelta = new Vector2(tx / degPerPixel, ty / degPerPixel);
    }
}
