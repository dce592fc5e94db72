using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

// Perception, the attack routine and the shot cycle.
public partial class AI
{
    private const float Tick = 0.3f;
    // One per thread (worlds may step side by side), emptied after each use so no hit outlives its scene.
    [ThreadStatic] private static RaycastHit[]? t_hits;

    private enum ShotPhase { None, Raise, Recover }
    private ShotPhase _shot;
    private float _shotAt;

    /// <summary>Height of the player's eyes above his body's centre, as soldiers aim at it.</summary>
    private float PlayerEyeHeight => 0.25f * (FPSWalker?.Height ?? 1.8f);

    private void TargetPlayer()
    {
        target = playerTransform;
        TargetAIComponent = null;
        targetEyeHeight = PlayerEyeHeight;
    }

    private bool TargetIsPlayer => target is not null && playerTransform is not null && target == playerTransform;

    private Vector3 TargetEye() => target is null ? Transform.Position : target.Position + Vector3.UnitY * targetEyeHeight;

    private Vector3 Eye => Transform.Position + Vector3.UnitY * eyeHeight;

    private void DropTarget()
    {
        target = null;
        TargetAIComponent = null;
        targetVisible = false;
        heardPlayer = heardTarget = false;
        AmAttacking = false;
    }

    /// <summary>
    /// Sight and hearing: drops a target that is gone, hears the player's shots, and tests the eye ray.
    /// A soldier that is not yet alerted cannot see a player behind it.
    /// </summary>
    internal void Perceive(float now)
    {
        targetVisible = false;
        playerIsBehind = false;
        if (now - spawnTime < 1f) return;

        if (target is not null && (!target.Object.IsAlive || !target.Object.ActiveInHierarchy
            || (TargetAIComponent is not null && !TargetAIComponent.Enabled)))
            DropTarget();

        bool alerted = _mode == SoldierMode.Attack || damaged || heardPlayer;
        if (!alerted && !huntPlayer && playerTransform is not null && HeardPlayerShot(now))
        {
            TargetPlayer();
            heardPlayer = true;
            timeout = now + 6f;
            _lastKnown = TargetEye();
        }

        if (huntPlayer && playerTransform is not null && !TargetIsPlayer) TargetPlayer();
        // With nothing to fight yet, an enemy looks out for the player within its keep-target range.
        bool lookingOut = false;
        if (target is null)
        {
            if (CharacterDamageComponent is { IsCompanion: true } || playerTransform is null || playerObj is not { ActiveInHierarchy: true }) return;
            if (Vector3.DistanceSquared(playerTransform.Position, Transform.Position) > attackRangeAmt * attackRangeAmt) return;
            TargetPlayer();
            lookingOut = true;
        }

        var eye = Eye;
        var goal = TargetEye();
        if (!alerted && TargetIsPlayer)
        {
            var f = Transform.Forward;
            var to = goal - eye;
            f.Y = 0f; to.Y = 0f;
            if (f.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(to)) < -0.45f)
            {
                playerIsBehind = true;
                if (lookingOut) target = null;
                return;
            }
        }
        targetVisible = CanSee(eye, goal, target!);
        if (targetVisible) _lastKnown = goal;
        // Seen both ways: its chest, not just its eyes over a wreck or a wall, is open to the player's gun.
        // The line is also cast from the player's side, from the muzzle of the gun he mans (his shots leave there, ahead
        // of and below his eye) or else from his eye: a soldier who stands inside a wreck's hull sees out of it, for a
        // ray does not meet a box from within, while every shot at him meets the hull.
        var chest = Transform.Position + Vector3.UnitY * ChestHeight;
        if (targetVisible && TargetIsPlayer && CanSee(chest, goal, target!) && PlayerSees(chest, goal)) _lastSawPlayer = now;
        else if (lookingOut) target = null;
    }

    /// <summary>
    /// An enemy that has not seen the player for <see cref="hiddenLimit"/> seconds while he holds a fixed post (the gun
    /// post or the sniper's position) and cannot come to it.
    /// </summary>
    private const float ChestHeight = 1.2f;

    /// <summary>Metres a soldier that cannot be seen moves toward the player at a time.</summary>
    public const float CloseInStep = 14f;

    /// <summary>
    /// Runs a stretch toward the player over the walkable ground (the post itself may stand where no path leads), a new
    /// stretch once this one is walked or after a while.
    /// </summary>
    private void CloseIn(float now)
    {
        if (!_closingIn) closedIn++;
        if (!_closingIn || now > _closeUntil || FlatDistance(Transform.Position, _closeGoal) < pickNextDestDist)
        {
            var here = Transform.Position;
            var to = playerTransform!.Position - here;
            to.Y = 0f;
            float len = to.Length();
            var goal = len > 1e-3f ? here + to / len * MathF.Min(CloseInStep, MathF.Max(0f, len - 3f)) : here;
            if (agent is not null && NavigationWorld.For(World).GridFor(agent.Kind) is { } grid && grid.FindNearestCell(goal, 12f, 30f, out int cell))
                goal = grid.CellCenter(cell);
            _closeGoal = goal;
            _closeUntil = now + 10f;
        }
        _closingIn = true;
        speedAmt = runSpeed;
        TravelToPoint(_closeGoal);
    }

    private bool HiddenTooLong(float now)
    {
        if (hiddenLimit <= 0f || now - _lastSawPlayer < hiddenLimit || huntPlayer) return false;
        if (CharacterDamageComponent is { IsCompanion: true } || playerTransform is null || playerObj is not { ActiveInHierarchy: true }) return false;
        if (!_starterLooked) { _starterLooked = true; _starter = Scene.FindObjectOfType<Mission.game_starter>(); }
        return _starter is { IsGunner: true } || Mission.game_starter.IsSniperOn;
    }

    /// <summary>The player fired an unsilenced shot within the last 2 s, close enough to be heard.</summary>
    private bool HeardPlayerShot(float now)
    {
        if (playerObj is not { ActiveInHierarchy: true } || playerTransform is null) return false;
        var w = PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        if (w is null || w.silentShots) return false;
        if (!(now - w.shootStartTime < 2f) || w.shootStartTime > now) return false;
        return Vector3.Distance(playerTransform.Position, Transform.Position) < listenRange;
    }

    /// <summary>The eye ray reaches the target (its body or one of its parts) before anything else.</summary>
    private bool CanSee(Vector3 eye, Vector3 goal, Transform who)
    {
        var d = goal - eye;
        float dist = d.Length();
        if (dist < 1e-3f) return true;
        d /= dist;
        int mask = searchMask;
        // Other soldiers do not hide the player: only a soldier target is looked for on their layer.
        if (TargetAIComponent is null) mask &= ~(1 << Combat.WeaponBehavior.SoldierLayer);
        var hits = t_hits ??= new RaycastHit[32];
        int n = Physics.RaycastAll(eye, d, hits, dist + 0.6f, mask, QueryTriggerInteraction.Ignore);
        float best = float.MaxValue;
        Transform? first = null;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c is null || IsOwn(c)) continue;
            if (hits[i].Distance < best) { best = hits[i].Distance; first = c.Transform; }
        }
        Array.Clear(hits, 0, n);
        return first is not null && first.IsChildOf(who);
    }

    /// <summary>
    /// Nothing but this soldier stands on the line from the player's shooting point (the muzzle of the gun he mans, else
    /// <paramref name="goal"/>, his eye) to <paramref name="chest"/>.
    /// </summary>
    private bool PlayerSees(Vector3 chest, Vector3 goal)
    {
        if (playerTransform is null) return true;
        var gun = PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent?.mount is { Manned: true } m ? m : null;
        var from = gun?.MuzzlePosition ?? goal;
        var d = chest - from;
        float dist = d.Length();
        if (dist < 1e-3f) return true;
        d /= dist;
        var hits = t_hits ??= new RaycastHit[32];
        int n = Physics.RaycastAll(from, d, hits, dist, searchMask & ~(1 << Combat.WeaponBehavior.SoldierLayer), QueryTriggerInteraction.Ignore);
        bool clear = true;
        for (int i = 0; i < n && clear; i++)
        {
            var c = hits[i].Collider;
            if (c is null || IsOwn(c) || c.Transform.IsChildOf(playerTransform) || gun is not null && c.Transform.IsChildOf(gun.Transform)) continue;
            clear = false;
        }
        Array.Clear(hits, 0, n);
        return clear;
    }

    internal bool IsOwn(Collider c)
    {
        for (int i = 0; i < colliders.Count; i++) if (ReferenceEquals(colliders[i], c)) return true;
        return false;
    }

    // ------------------------------------------------------------------ attack

    private void BeginAttack(SoldierMode returnTo)
    {
        _returnMode = returnTo;
        _mode = SoldierMode.Attack;
        _alertPlayed = false;
        _nextTaunt = Time.GameTime + tauntDelay;
        // The first tick comes at once.
        _nextThink = Time.GameTime;
    }

    private void EndAttack(float now)
    {
        DropTarget();
        StopMoving();
        speedAmt = walkSpeed;
        timeout = 0f;
        _mode = _returnMode == SoldierMode.Attack ? SoldierMode.StandWatch : _returnMode;
        if (_mode == SoldierMode.Patrol && waypointGroup is null) _mode = SoldierMode.StandWatch;
        _nextThink = now + Tick;
    }

    private void AttackTick(float now)
    {
        if (Time.TimeSinceLevelLoad < 1f) { _nextThink = now + 1f; return; }
        if (huntPlayer && playerTransform is not null && !TargetIsPlayer) TargetPlayer();
        if (target is null || (TargetAIComponent is not null && !TargetAIComponent.Enabled && !huntPlayer))
        {
            EndAttack(now);
            return;
        }
        Taunt(now);

        if (!huntPlayer)
        {
            UpdateRange(now);
            if (heardPlayer || heardTarget) SearchTarget(_lastKnown);
            if (Vector3.Distance(target.Position, Transform.Position) > attackRangeAmt)
            {
                speedAmt = walkSpeed;
                EndAttack(now);
                return;
            }
        }
        else
        {
            speedAmt = runSpeed;
            TravelToPoint(target.Position);
        }

        Perceive(now);
        if (target is null) { EndAttack(now); return; }
        var eye = TargetEye();

        if (!targetVisible)
        {
            AmAttacking = false;
            if (!huntPlayer && attackFinished)
            {
                if (now > timeout) { EndAttack(now); return; }
                speedAmt = runSpeed;
                TravelToPoint(_lastKnown);
            }
            return;
        }

        timeout = now + 6f;
        if (TargetIsPlayer && HiddenTooLong(now))
        {
            // Only its eyes clear the cover: it moves on until the player can see it too.
            CloseIn(now);
            return;
        }
        if (_closingIn && now - _lastSawPlayer < Tick * 2f)
        {
            _closingIn = false;
            startPosition = Transform.Position;
        }
        float dist = Vector3.Distance(target.Position, Transform.Position);
        bool inRange = dist < shootRange;
        if (inRange)
        {
            RotateTowards(eye, 20f, 2f, true);
            StopMoving();
        }
        else if (!huntPlayer)
        {
            speedAmt = runSpeed;
            TravelToPoint(target.Position);
        }
        if (inRange && YawOffTo(eye) <= shootAngle)
        {
            if (attackFinished) StartShotCycle(now);
            else StopMoving();
        }
    }

    /// <summary>Pursues the place where the target was last noticed.</summary>
    public void SearchTarget(Vector3 position)
    {
        if (targetVisible) return;
        speedAmt = runSpeed;
        TravelToPoint(position);
    }

    private void Taunt(float now)
    {
        if (PlayerDied || vocalFx is null) return;
        if (!_alertPlayed)
        {
            _alertPlayed = true;
            if (alertSnds.Length > 0 && alertSnds[World.Random.Range(0, alertSnds.Length)] is { } alert)
            {
                vocalFx.Pitch = 1f;
                vocalFx.PlayOneShot(alert, alertVol);
                _nextTaunt = now + tauntDelay;
                return;
            }
        }
        if (now < _nextTaunt) return;
        _nextTaunt = now + tauntDelay;
        if (tauntSnds.Length == 0 || World.Random.Range(0f, 1f) > tauntChance) return;
        if (tauntSnds[World.Random.Range(0, tauntSnds.Length)] is not { } clip) return;
        vocalFx.Pitch = World.Random.Range(0.94f, 1f);
        vocalFx.PlayOneShot(clip, tauntVol);
    }

    // ------------------------------------------------------------------ shot cycle

    private void StartShotCycle(float now)
    {
        isenemyfound = true;
        if (!IsAllowToAttack) return;
        AmAttacking = true;
        attackFinished = false;
        StopMoving();
        AnimatorComponent?.SetInteger("AnimState", 3);
        AnimatorComponent?.SetTrigger("Attack");
        _shot = ShotPhase.Raise;
        _shotAt = now + delayShootTime;
    }

    private void StepShotCycle(float now)
    {
        if (_shot == ShotPhase.None || now < _shotAt) return;
        if (_shot == ShotPhase.Raise)
        {
            NPCAttackComponent?.Fire();
            if (cancelTauntOnAttack) vocalFx?.Stop();
            attackTime = now + 2f;
            _shot = ShotPhase.Recover;
            _shotAt = now + delayShootTime + World.Random.Range(shotDuration, shotDuration + 0.75f);
            return;
        }
        _shot = ShotPhase.None;
        attackFinished = true;
        AnimatorComponent?.SetInteger("AnimState", 0);
        _nextThink = now + Tick;
    }
}
