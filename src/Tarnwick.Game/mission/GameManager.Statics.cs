namespace Tarnwick.Game.Mission;

/// <summary>
/// Program-wide values of the mission: they live for the whole run, survive scene loads and are not
/// saved. The menus write the level and mode before loading the mission scene; the mission resets
/// its per-mission counters at every start. The values belong to the running world (<see cref="GameState"/>),
/// so a new world starts with those of a fresh run.
/// </summary>
public partial class GameManager
{
    /// <summary>Number of the level to play, counted from 1.</summary>
    public static int level_no { get => GameState.Current.level_no; set => GameState.Current.level_no = value; }

    /// <summary>Play mode: 0 campaign, 1 team deathmatch.</summary>
    public static int ModeNum { get => GameState.Current.ModeNum; set => GameState.Current.ModeNum = value; }

    /// <summary>Chapter chosen in chapter selection.</summary>
    public static int ChapterNum { get => GameState.Current.ChapterNum; set => GameState.Current.ChapterNum = value; }

    /// <summary>Map chosen in the main menu.</summary>
    public static int MapSelected { get => GameState.Current.MapSelected; set => GameState.Current.MapSelected = value; }

    /// <summary>Team deathmatch target: kills a team needs, and deaths the player's team may suffer.</summary>
    public static int EnemiesTdm { get => GameState.Current.EnemiesTdm; set => GameState.Current.EnemiesTdm = value; }

    /// <summary>Team deathmatch kills made by the player himself.</summary>
    public static int SoldiersKilledByPlayerTDM { get => GameState.Current.SoldiersKilledByPlayerTDM; set => GameState.Current.SoldiersKilledByPlayerTDM = value; }

    /// <summary>Enemy soldiers killed in the current mission, all modes.</summary>
    public static int soldier_killed { get => GameState.Current.soldier_killed; set => GameState.Current.soldier_killed = value; }

    /// <summary>Deaths on the player's side in the current mission.</summary>
    public static int player_killed { get => GameState.Current.player_killed; set => GameState.Current.player_killed = value; }

    /// <summary>Head shots scored by the player in the current mission.</summary>
    public static int head_shot_count { get => GameState.Current.head_shot_count; set => GameState.Current.head_shot_count = value; }

    /// <summary>Set when the game is declared won or lost through the end operations.</summary>
    public static bool game_end_bool { get => GameState.Current.game_end_bool; set => GameState.Current.game_end_bool = value; }

    /// <summary>Weapon shown in the upgrade screen.</summary>
    public static int weapon_upgrade_no { get => GameState.Current.weapon_upgrade_no; set => GameState.Current.weapon_upgrade_no = value; }

    /// <summary>Look sensitivity.</summary>
    public static float SensitivityNew { get => GameState.Current.SensitivityNew; set => GameState.Current.SensitivityNew = value; }

    /// <summary>Movement speed value read by the player's walking component.</summary>
    public static float PlayerSpeed { get => GameState.Current.PlayerSpeed; set => GameState.Current.PlayerSpeed = value; }

    /// <summary>Levels in one chapter: chapter c holds the level numbers (c − 1) × 51 + 1 … c × 51.</summary>
    public const int LevelsPerChapter = 51;

    /// <summary>
    /// The chapter a level number belongs to (level 52 is the first of chapter 2): what chapter selection
    /// leaves in <see cref="ChapterNum"/> when a level is opened from its grid. A level number below 1 counts
    /// as level 1. Whatever sets <see cref="level_no"/> without going through chapter selection (a launch
    /// straight into the mission scene) sets <see cref="ChapterNum"/> from this.
    /// </summary>
    public static int ChapterOfLevel(int level) => level < 1 ? 1 : (level - 1) / LevelsPerChapter + 1;

    /// <summary>The position of a level number inside its chapter, 1 … 51 (level 52 is level 1 of chapter 2).</summary>
    public static int LevelInChapter(int level) => level < 1 ? 1 : (level - 1) % LevelsPerChapter + 1;

    /// <summary>Puts every program-wide value back to its value at program start (tests, a fresh run).</summary>
    public static void ResetProgramValues()
    {
        level_no = 1;
        ModeNum = 0;
        ChapterNum = 1;
        MapSelected = 0;
        EnemiesTdm = 40;
        SoldiersKilledByPlayerTDM = 0;
        soldier_killed = 0;
        player_killed = 0;
        head_shot_count = 0;
        game_end_bool = false;
        weapon_upgrade_no = 0;
        SensitivityNew = 2f;
        PlayerSpeed = 19f;
    }

    /// <summary>The per-mission counters go back to 0 and the sensitivity to 2 at every mission start.</summary>
    public static void ResetMissionCounters()
    {
        soldier_killed = 0;
        player_killed = 0;
        SoldiersKilledByPlayerTDM = 0;
        head_shot_count = 0;
        SensitivityNew = 2f;
    }
}

/// <summary>Program-wide audio flags and the main menu's "open the level selection next" flag.</summary>
public partial class GameManager1
{
    public static bool isMusicMute { get => GameState.Current.isMusicMute; set => GameState.Current.isMusicMute = value; }
    public static bool isSoundMute { get => GameState.Current.isSoundMute; set => GameState.Current.isSoundMute = value; }
    public static float music_volume { get => GameState.Current.music_volume; set => GameState.Current.music_volume = value; }
    public static float sound_volume { get => GameState.Current.sound_volume; set => GameState.Current.sound_volume = value; }
    public static float PLayerSen { get => GameState.Current.PLayerSen; set => GameState.Current.PLayerSen = value; }

    /// <summary>The main menu should open the level selection at the frontier chapter when shown next.</summary>
    public static bool make_weapon_selection { get => GameState.Current.make_weapon_selection; set => GameState.Current.make_weapon_selection = value; }

    public static void ResetProgramValues()
    {
        isMusicMute = false;
        isSoundMute = false;
        music_volume = 0.5f;
        sound_volume = 0.5f;
        PLayerSen = 0.5f;
        make_weapon_selection = false;
    }
}
