#pragma warning disable CS8981 // the component names are part of the game's interface
using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// Team deathmatch after a death: the player's respawn at a team point and a fallen companion's replacement,
// until the player's side has suffered the match's number of deaths.
public partial class game_starter
{
    /// <summary>Seconds between the end of the death replay and the respawn.</summary>
    public const float RespawnDelay = 2f;

    /// <summary>Seconds after the respawn until the controls and the crosshair come back.</summary>
    public const float CanvasDelay = 3f;

    /// <summary>The player's control canvas, hidden by the death replay and shown again by <see cref="OnCanvas"/>.</summary>
    public SceneObject? PlayerCanvas;

    private bool MatchOver => ingameguiScript is { is_game_ended: true };

    /// <summary>The player's side has lost its last life: the enemies stop and the mission is lost.</summary>
    private void LoseMatch(bool hideSoldiers)
    {
        WaveSystem?.StopAllEnemies();
        ingameguiScript?.game_is_ended(false);
        if (hideSoldiers) WaveSystem?.MakeAllEnemies(false);
    }

    /// <summary>A death on the player's side is called on the wave controller's voice.</summary>
    private void PlayDeadSound()
    {
        if (WaveSystem is { VocalAudio: { } voice, DeadSound: { } clip }) voice.PlayOneShot(clip);
    }

    /// <summary>After the death replay: counts the death, then puts the player back at a team point after a wait.</summary>
    public IEnumerator RespawPlayer()
    {
        if (MatchOver) yield break;
        GameManager.player_killed += 1;
        PlayDeadSound();
        if (GameManager.player_killed >= GameManager.EnemiesTdm)
        {
            LoseMatch(true);
            yield break;
        }
        ingameguiScript?.UpdateDeathCounts();
        yield return Wait.Seconds(RespawnDelay);
        // The match may have ended during the wait (the last companion fell, or the team won).
        if (MatchOver) yield break;

        var team = SpawningPointsPlayersTdm;
        if (team.Length > 0)
        {
            int a = World.Random.Range(0, team.Length);
            if (team[a] is { } point && Player is not null) Player.Transform.Position = point.Position;
            PlayerSpawnedPoint = a;
        }
        ResetFpsPlayer();
        FpsPlayer?.SendMessage("CallStart");
        if (Look is { } look) look.Enabled = true;
        PLayerWeaponScript?.CallStart();
        OffCrossHairs();
        CancelInvoke(nameof(OnCanvas));
        Invoke(nameof(OnCanvas), CanvasDelay);
        LoadOutPanel?.SetActive(true);
    }

    /// <summary>A companion fell: the death counts for the team, and a new companion joins while the match goes on.</summary>
    public void CompanionDiedTdm()
    {
        if (MatchOver) return;
        GameManager.player_killed += 1;
        ingameguiScript?.UpdateDeathCounts();
        PlayDeadSound();
        if (GameManager.player_killed < GameManager.EnemiesTdm)
        {
            var team = SpawningPointsPlayersTdm;
            if (PlayersTdm is not null && team.Length > 0 && team[World.Random.Range(0, team.Length)] is { } p)
                Scene.Instantiate(PlayersTdm, p.Position, p.Rotation);
            return;
        }
        Log.Info("  ----------------   LevelFailed   --------------------");
        LoseMatch(false);
    }

    /// <summary>The controls and the module's crosshair come back after a respawn.</summary>
    public void OnCanvas()
    {
        if (MatchOver) return;
        (PlayerCanvas ?? ingameguiScript?.GamePlayCanvas)?.SetActive(true);
        OnCrossHairs();
    }
}
