using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>The collider that stands for the player while leaning: hits on it hurt the player.</summary>
public sealed class LeanColliderDamage : Behaviour
{
    public FPSPlayer? FPSPlayerComponent;

    public void ApplyDamage(float damage) => (FPSPlayerComponent ?? FPSPlayer.instance)?.ApplyDamage(damage, null, false);
}
