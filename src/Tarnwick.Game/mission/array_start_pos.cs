#pragma warning disable CS8981 // the component names are part of the game's interface
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// Optional level start marker: puts the player at the level's start position when it is created and,
/// in an escape mission, brings in the escorts one per frame once asked to.
/// </summary>
public class array_start_pos : Behaviour
{
    /// <summary>Where the object tagged "Player" starts.</summary>
    public Transform? player_start_pos;

    public bool is_escape_mission;

    /// <summary>Template of an escort.</summary>
    public Template? gentle_man;

    /// <summary>Positions the escorts appear at, in order (used again from the first when there are more escorts than positions).</summary>
    public Transform[] gentle_man_pos_escape_mission = [];

    /// <summary>How many escorts the mission brings in.</summary>
    public int spwan_gentle_man_escape_mission;

    /// <summary>Escorts placed so far.</summary>
    public int gentle_men_spawned;

    private bool _spawning;

    protected override void Awake()
    {
        if (player_start_pos is not null && Scene.FindWithTag("Player") is { } player)
            player.Transform.Position = player_start_pos.Position;
    }

    /// <summary>Starts bringing in the escorts of an escape mission.</summary>
    public void spawn_gentle_man()
    {
        if (is_escape_mission) _spawning = true;
    }

    protected override void Update()
    {
        if (!_spawning) return;
        if (gentle_men_spawned >= spwan_gentle_man_escape_mission || gentle_man is null || gentle_man_pos_escape_mission.Length == 0)
        {
            _spawning = false;
            return;
        }
        var at = gentle_man_pos_escape_mission[gentle_men_spawned % gentle_man_pos_escape_mission.Length];
        if (at is not null) Scene.Instantiate(gentle_man, at.Position, System.Numerics.Quaternion.Identity);
        gentle_men_spawned++;
    }
}
