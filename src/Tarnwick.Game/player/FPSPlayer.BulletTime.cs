using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// Slow-motion time after a kill: game time eases down to <see cref="bulletTimeSpeed"/> for the duration and
/// back up to 1. The way back always ends at exactly 1 with the physics step restored, and a slow motion cut
/// short by a death, a disabled player or a stopped routine still comes back: no mission is left running slow.
/// </summary>
public partial class FPSPlayer
{
    public bool allowBulletTime = true;
    public bool bulletTimeActive;
    /// <summary>Time scale of slow motion.</summary>
    public float bulletTimeSpeed = 0.35f;
    /// <summary>Walking speed factor while slow motion is on (at most 1).</summary>
    public float sloMoMoveSpeed = 0.8f;
    /// <summary>The physics step at normal speed.</summary>
    public float initialFixedTime = 0.02f;

    /// <summary>Game time at which the running slow motion ends, whatever happens to its routine.</summary>
    private float _bulletTimeEnd = -1f;
    /// <summary>This component has moved the time scale away from 1 and owes the way back.</summary>
    private bool _slowedTime;
    private bool _enterFxPlayed, _exitFxPlayed = true;

    /// <summary>Keeps slow motion on for <paramref name="duration"/> seconds of game time (ends at once while one runs).</summary>
    public IEnumerator ActivateBulletTime(float duration)
    {
        if (bulletTimeActive) yield break;
        if (!float.IsFinite(duration) || duration <= 0f) yield break;
        bulletTimeActive = true;
        float start = Time.GameTime;
        _bulletTimeEnd = start + duration;
        while (Time.GameTime - start < duration) yield return Wait.Seconds(0.1f);
        bulletTimeActive = false;
    }

    private void StepBulletTime()
    {
        if (!allowBulletTime) return;
        float scale = Time.TimeScale;
        if (scale <= 0f) return; // paused: the pause owns the time scale
        // A routine stopped before its end (or never run to its end) does not keep slow motion on.
        if (bulletTimeActive && _bulletTimeEnd >= 0f && Time.GameTime > _bulletTimeEnd + 0.1f) bulletTimeActive = false;

        World.Current.Time.FixedDeltaTime = initialFixedTime * scale;
        if (otherfx is not null) otherfx.Pitch = scale;
        float step = 3f * Time.UnscaledDeltaTime;
        if (bulletTimeActive && hitPoints >= 1f)
        {
            if (!_enterFxPlayed) { if (enterBulletTimeFx is not null) otherfx?.PlayOneShot(enterBulletTimeFx); _enterFxPlayed = true; _exitFxPlayed = false; }
            _slowedTime = true;
            if (FPSWalkerComponent is { } w) w.speedMult = MathF.Min(1f, sloMoMoveSpeed);
            Time.TimeScale = MathX.MoveTowards(scale, bulletTimeSpeed, step);
        }
        else
        {
            if (!_exitFxPlayed)
            {
                if (exitBulletTimeFx is not null) otherfx?.PlayOneShot(exitBulletTimeFx);
                _exitFxPlayed = true;
                _enterFxPlayed = false;
                if (FPSWalkerComponent is { } w) w.speedMult = 1f;
            }
            if (_slowedTime) EaseBackToNormalTime(scale, step);
        }
    }

    private void EaseBackToNormalTime(float scale, float step)
    {
        float next = MathX.MoveTowards(scale, 1f, step);
        if (MathF.Abs(next - 1f) <= 0.05f) RestoreNormalTime();
        else Time.TimeScale = next;
    }

    /// <summary>Game time back to exactly 1 and the physics step to its normal length.</summary>
    private void RestoreNormalTime()
    {
        Time.TimeScale = 1f;
        World.Current.Time.FixedDeltaTime = initialFixedTime;
        if (otherfx is not null) otherfx.Pitch = 1f;
        if (FPSWalkerComponent is { } w) w.speedMult = 1f;
        _slowedTime = false;
    }

    /// <summary>A player switched off mid slow motion (death replay, scene change) gives normal time back at once.</summary>
    private void EndBulletTimeOnDisable()
    {
        bulletTimeActive = false;
        _bulletTimeEnd = -1f;
        if (_slowedTime && Time.TimeScale > 0f) RestoreNormalTime();
        else if (_slowedTime) { World.Current.Time.FixedDeltaTime = initialFixedTime; _slowedTime = false; }
        _enterFxPlayed = false;
        _exitFxPlayed = true;
    }
}
