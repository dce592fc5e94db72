#pragma warning disable CS8981 // the component names are part of the game's interface
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Mission;

// The mission start's calls into the player rig's look controller.
public partial class game_starter
{
    /// <summary>The rig's look controller (the camera mover's, when not set here).</summary>
    public SmoothMouseLook? MouseLookScript;

    private SmoothMouseLook? Look => MouseLookScript ?? MovePLayerAndCameraScript?.LookController;

    partial void ResetGunnerLookTutorial()
    {
        if (Look is { } look) look.IsDoneForGunner = false;
    }

    partial void ReleaseLookOnce() => SmoothMouseLook.CanCalledOnce = false;
}
