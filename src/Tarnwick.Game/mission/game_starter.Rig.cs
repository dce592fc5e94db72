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

// The starting voice line, played on the component's own audio source.
public partial class game_starter
{
    /// <summary>Voice clips; one is played when play begins.</summary>
    public Tarnwick.Platform.AudioClip?[] StartingSounds = [];

    partial void PlayStartingSound()
    {
        if (StartingSounds.Length == 0) return;
        var clip = StartingSounds[World.Random.Range(0, StartingSounds.Length)];
        if (clip is not null) GetComponent<Tarnwick.Platform.AudioSource>()?.PlayOneShot(clip);
    }
}
