using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Mission;

public partial class MovePlayerAndCamera
{
    /// <summary>The rig's look controller, restarted at every post placement.</summary>
    public SmoothMouseLook? LookController;

    partial void ResetLook(float yaw, float pitch) => LookController?.ResetTo(yaw, pitch);
}
