using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// The air strike's kills: each soldier it kills explodes here, and the strike button comes back 4.5 s
// after the latest explosion, or when the aircraft leaves having killed no one.
public partial class EnemyWaveSystem
{
    /// <summary>The player's weapon effects (kept for the scene's wiring; the blast itself is drawn by <see cref="StrikeBlasts"/>).</summary>
    public WeaponEffects? WeaponEffectScript;
    public AudioSource? ExploisionSource;
    public AudioClip? ExploisionSound;

    /// <summary>The pooled explosion drawn at each air-strike kill.</summary>
    public StrikeExplosions? StrikeBlasts;

    public const float AirStrikeDelay = 4.5f;

    /// <summary>A soldier killed by the air strike explodes at <paramref name="position"/>.</summary>
    public void ExplosionEffect(Vector3 position)
    {
        CameraShake.ShakeMain();
        StrikeBlasts?.Play(position);
        if (ExploisionSource is not null && ExploisionSound is not null) ExploisionSource.PlayOneShot(ExploisionSound);
        CancelInvoke(nameof(AllowAirStrike));
        Invoke(nameof(AllowAirStrike), AirStrikeDelay);
    }

    public void AllowAirStrike()
    {
        if (InGameGuiScript is { } gui) gui.AirStrikePressed = false;
    }

    /// <summary>The aircraft has gone: a strike that left no explosion behind frees the button now.</summary>
    public void AirStrikeOver()
    {
        if (!IsInvoking(nameof(AllowAirStrike))) AllowAirStrike();
    }
}
