using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// Ends missions and owns the program-wide values. This part holds the per-mission resets that run as
/// the mission scene comes up.
/// </summary>
public partial class GameManager : Behaviour
{
    public EnemyWaveSystem? WaveSystem;

    /// <summary>Set at the end of a team deathmatch; false at enable.</summary>
    public bool GameEndedStopShooting;

    /// <summary>Outcome for the message path: true won, false lost.</summary>
    public bool is_game_status;

    /// <summary>The message path has run.</summary>
    public bool game_end_called;

    public bool is_game_ended_or_not;
    public bool is_game_end;
    public bool once;

    /// <summary>Steps of the death-replay flight.</summary>
    public float frames = 20f;

    /// <summary>Death-replay progress.</summary>
    public float time_Fac = 0.1f;

    protected override void Awake() => game_end_bool = false;

    protected override void OnEnable()
    {
        GameEndedStopShooting = false;
        SensitivityNew = 2f;
        SoldiersKilledByPlayerTDM = 0;
        soldier_killed = 0;
        player_killed = 0;
    }

    protected override void Start()
    {
        soldier_killed = 0;
        player_killed = 0;
        SoldiersKilledByPlayerTDM = 0;
        head_shot_count = 0;
        once = false;
        is_game_ended_or_not = false;
        is_game_end = false;
    }
}

/// <summary>Reads the saved mute switches into the program-wide audio flags when it is created.</summary>
public partial class GameManager1 : Behaviour
{
    protected override void Awake()
    {
        isMusicMute = SaveStore.GetString(Menus.SaveKeys.Music, "no") == "yes";
        isSoundMute = SaveStore.GetString(Menus.SaveKeys.Sound, "no") == "yes";
    }
}
