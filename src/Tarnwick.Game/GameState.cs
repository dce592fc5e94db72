using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game;

/// <summary>
/// The game's program-wide values and instance registries, held by the world being stepped. Callers keep
/// using the static names (<c>GameManager.level_no</c>, <c>FPSPlayer.instance</c>, <c>MissionScene.Last</c>,
/// ...), which forward here, the way <see cref="Time"/> resolves to the current world's clocks. A new world
/// starts with the values of a fresh run, so two worlds (two tests) never see each other's values.
/// </summary>
public sealed class GameState
{
    /// <summary>The state of the world being stepped on this thread.</summary>
    public static GameState Current => World.Current.GameState<GameState>();

    public static GameState Of(World world) => world.GameState<GameState>();

    // GameManager
    public int level_no = 1;
    public int ModeNum;
    public int ChapterNum = 1;
    public int MapSelected;
    public int EnemiesTdm = 40;
    public int SoldiersKilledByPlayerTDM;
    public int soldier_killed;
    public int player_killed;
    public int head_shot_count;
    public bool game_end_bool;
    public int weapon_upgrade_no;
    public float SensitivityNew = 2f;
    public float PlayerSpeed = 19f;

    // GameManager1
    public bool isMusicMute;
    public bool isSoundMute;
    public float music_volume = 0.5f;
    public float sound_volume = 0.5f;
    public float PLayerSen = 0.5f;
    public bool make_weapon_selection;

    // InGameGUI
    public int rate_us_iterator = 1;
    public bool IsGiftShown;

    // game_starter
    public bool IsSniperOn;
    public bool _heli_work_started;

    // LogController
    public bool can_show_logs = true;
    public bool server_down;

    // preloadingscene
    public bool ignore_country;

    // main_menu_1
    public Menus.main_menu_1? MainMenuInstance;
    public bool IsCameDirect;
    public int mission_no;

    // look and aim
    public float sensitivityAmt = 4f;
    public bool CanCalledOnce;
    public bool AutoAImAllowed = true;
    public bool disableAuto_shoot = true;

    // MissileMovement: the boom of the current air strike has played
    public bool MissileBoomPlayed;

    // instance registries
    public WeaponEffects? WeaponEffects;
    public FlameThrougher? FlameThrougher;
    public WeaponObjectPool? WeaponObjectPool;
    public FPSPlayer? FPSPlayer;
    public MissionSceneParts? LastMissionScene;
    internal ExplosionEffects? ExplosionEffects;
    internal DebrisEffects? DebrisEffects;

    /// <summary>Explosions set off so far in this world.</summary>
    public int Explosions;

    private readonly Dictionary<Type, Behaviour> _singletons = new();

    /// <summary>The one component of a kind the game keeps in this world (see <c>Singleton</c>), or null.</summary>
    public T? Singleton<T>() where T : Behaviour => _singletons.TryGetValue(typeof(T), out var b) ? (T)b : null;

    public void SetSingleton<T>(T? instance) where T : Behaviour
    {
        if (instance is null) _singletons.Remove(typeof(T));
        else _singletons[typeof(T)] = instance;
    }
}
