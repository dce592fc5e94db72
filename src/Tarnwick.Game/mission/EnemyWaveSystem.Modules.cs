using System.Collections;
using System.Globalization;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// The Gunner and Sniper kill accounting, the vehicles' kill reports, the machine-gun waves of the wave flow,
// and what follows the end of a module: the next module by weight, a voice line, a real-time pause and the
// player re-placed, or the level won.
public partial class EnemyWaveSystem
{
    /// <summary>Shown when the level switches to another module; the panel hides itself.</summary>
    public SceneObject? SwitcherPanel;

    /// <summary>The module whose end routine runs or ran last (for the interface and tests).</summary>
    public MissionModule LastEndedModule { get; private set; }

    /// <summary>What the last end routine decided: the next module, or none when the level is complete.</summary>
    public MissionModule NextModule { get; private set; }

    /// <summary>An end routine is waiting out its pause.</summary>
    public bool IsSwitching { get; private set; }

    private bool _assaultEnded, _gunnerEnded, _sniperEnded;

    private bool GameEnded =>
        GameManagerScript is { IsAlive: true, IsGameOver: true } || InGameGuiScript is { IsAlive: true, is_game_ended: true };

    // ------------------------------------------------------------------ Gunner module

    partial void OnGunnerEnemyDied(bool isSniperEnemy)
    {
        TotalGunnerEnemiesInThisLevel -= 1;
        if (TotalGunnerEnemiesInThisLevel > 0)
        {
            var m = CurrentLevel.MachineGunners;
            int cap = m.NumOfPreSpawnEnemies + m.NumOfEnemies;
            if (GunnerEnemiesSpawned >= cap) return;
            var points = StarterScript?.SelectedGunnerSpawningInfo?.EnemiesSpawningPoints;
            var point = points is { Length: > 0 } ? points[World.Random.Range(0, points.Length)] : null;
            if (GunnerEnemy is not null && point is not null)
            {
                GunnerEnemiesSpawned += 1;
                Counted(Scene.Instantiate(GunnerEnemy, point.Position, System.Numerics.Quaternion.Identity));
                return;
            }
            // The soldiers still to come can never be placed: they leave the count, or the module would wait for ever.
            Log.Error("EnemyWaveSystem: no Gunner soldier point or template; the soldiers still to come leave the count");
            TotalGunnerEnemiesInThisLevel -= cap - GunnerEnemiesSpawned;
            GunnerEnemiesSpawned = cap;
            if (TotalGunnerEnemiesInThisLevel > 0) return;
        }
        InGunnerModule = false;
        if (TotalGunnerTanksInThisLevel > 0 || TotalGunnerHumveeInThisLevel > 0 || TotalGunnerHelisInThisLevel > 0) return;
        EndGunnerModule();
    }

    /// <summary>A patrol truck was destroyed (its health passes 0 and reports itself once).</summary>
    public void HumveeKilled(int PrId) => VehicleKilled(VehicleKind.Humvee, PrId);

    /// <summary>A helicopter was destroyed.</summary>
    public void HeliKilled(int PrId) => VehicleKilled(VehicleKind.Heli, PrId);

    /// <summary>A tank was destroyed.</summary>
    public void TankKilled(int PrId) => VehicleKilled(VehicleKind.Tank, PrId);

    private void VehicleKilled(VehicleKind kind, int id)
    {
        // Only the Gunner module counts vehicles; a stray report before it or after its end changes nothing.
        if (!IsMachineGunModuleDone || _gunnerEnded) return;
        ref int left = ref VehiclesLeft(kind);
        left -= 1;
        if (left > 0)
        {
            var spawns = VehicleSpawns(kind);
            if (spawns is { Length: > 0 })
            {
                if ((uint)id >= (uint)spawns.Length) id = 0;
                SpawnVehicle(kind, spawns[id], id);
            }
            else GiveUpVehicles(kind);
            if (left > 0) return;
        }
        if (TotalGunnerHumveeInThisLevel > 0 || TotalGunnerHelisInThisLevel > 0 || TotalGunnerTanksInThisLevel > 0
            || TotalGunnerEnemiesInThisLevel > 0) return;
        InGunnerModule = false;
        EndGunnerModule();
    }

    private ref int VehiclesLeft(VehicleKind kind)
    {
        switch (kind)
        {
            case VehicleKind.Humvee: return ref TotalGunnerHumveeInThisLevel;
            case VehicleKind.Heli: return ref TotalGunnerHelisInThisLevel;
            default: return ref TotalGunnerTanksInThisLevel;
        }
    }

    private ref int VehiclesPlaced(VehicleKind kind)
    {
        switch (kind)
        {
            case VehicleKind.Humvee: return ref HumveeesSpawned;
            case VehicleKind.Heli: return ref HelisSpawned;
            default: return ref TanksSpawned;
        }
    }

    /// <summary>Vehicles of each kind taken out of the count because they can never be placed.</summary>
    private readonly int[] _vehiclesGivenUp = new int[3];

    private int VehicleCap(VehicleKind kind)
    {
        var m = CurrentLevel.MachineGunners;
        int cap = kind switch
        {
            VehicleKind.Humvee => m.NumOfHumvees + m.NumOfPreSpawnHumvees,
            VehicleKind.Heli => m.NumOfHelis + m.NumOfPreSpawnHelies,
            _ => m.NumOfTanks + m.NumOfPreSpawnTanks,
        };
        return cap - _vehiclesGivenUp[(int)kind];
    }

    private Transform[]? VehicleSpawns(VehicleKind kind)
    {
        var g = StarterScript?.SelectedGunnerSpawningInfo;
        return kind switch
        {
            VehicleKind.Humvee => g?.HumveeSpawningPoints,
            VehicleKind.Heli => g?.HeliSpawningPoints,
            _ => g?.TankSpawningPoints,
        };
    }

    /// <summary>
    /// Vehicles of a kind that can never be placed (no template, no spawn point) leave the count, so the
    /// module ends with the ones that are there.
    /// </summary>
    private void GiveUpVehicles(VehicleKind kind)
    {
        int never = VehicleCap(kind) - VehiclesPlaced(kind);
        if (never <= 0) return;
        Log.Error("EnemyWaveSystem: " + kind.ToString() + " cannot be placed; " + never.ToString(CultureInfo.InvariantCulture) + " leave the count");
        _vehiclesGivenUp[(int)kind] += never;
        VehiclesLeft(kind) -= never;
    }

    private void EndGunnerModule()
    {
        if (_gunnerEnded) return;
        _gunnerEnded = true;
        StartRoutine(GunnerModuleEnded(), nameof(GunnerModuleEnded));
    }

    // ------------------------------------------------------------------ Sniper module

    partial void OnSniperEnemyDied(bool isSniperEnemy)
    {
        TotalSniperEnemiesInThisWave -= 1;
        if (TotalSniperEnemiesInThisWave > 0) return;
        SniperWaveCleared();
    }

    /// <summary>The last soldier of a sniper wave is gone: the next wave, or the module's end.</summary>
    private void SniperWaveCleared()
    {
        if (WaveSpawned < CurrentLevel.Snipers.Length)
        {
            SpawnSniperEnemies_CombinedGamePlay();
            return;
        }
        EndSniperModule();
    }

    private void EndSniperModule()
    {
        InSniperModule = false;
        if (_sniperEnded) return;
        _sniperEnded = true;
        StartRoutine(SniperModuleEnded(), nameof(SniperModuleEnded));
    }

    // ------------------------------------------------------------------ Assault module

    partial void OnAssaulterModuleEnded()
    {
        if (_assaultEnded) return;
        _assaultEnded = true;
        StartRoutine(AssaulterModuleEnded(), nameof(AssaulterModuleEnded));
    }

    // ------------------------------------------------------------------ end routines

    public IEnumerator AssaulterModuleEnded() => ModuleEnded(MissionModule.Assault);
    public IEnumerator GunnerModuleEnded() => ModuleEnded(MissionModule.Gunner);
    public IEnumerator SniperModuleEnded() => ModuleEnded(MissionModule.Sniper);

    /// <summary>The module that follows <paramref name="ended"/>, by the same rule the start panel shows.</summary>
    public MissionModule DecideNext(MissionModule ended)
    {
        var level = CurrentLevel;
        return ModuleChoice.Next(ended, level.AssaultModuleChance, level.SniperModuleChance, level.MachineGunModuleChance,
            IsAssaulterModuleDone, IsSniperModuleDone, IsMachineGunModuleDone);
    }

    private IEnumerator ModuleEnded(MissionModule ended)
    {
        var next = DecideNext(ended);
        LastEndedModule = ended;
        NextModule = next;
        IsSwitching = true;
        if (next == MissionModule.Sniper) PlayBeforeSniperSound();
        else if (next == MissionModule.Gunner) PlayBeforeGunnerSound();

        // Real time: the pause screen does not hold the switch.
        yield return Wait.Realtime(TimerDelay);
        IsSwitching = false;

        // The player died (or the mission was otherwise ended) meanwhile: nothing more is placed.
        if (GameEnded) yield break;
        if (next == MissionModule.None)
        {
            if (LogController.ShowsDebug) Log.Debug("---------------------------LEVEL COMPLETE-------------------------------");
            (GameManagerScript?.Object ?? Object).SendMessage("CallGameWon");
            yield break;
        }
        SwitcherPanel?.SetActive(true);
        VehicleWreck.ClearAll();
        var starter = StarterScript;
        if (starter is null)
        {
            Log.Error("EnemyWaveSystem: no mission start to place the player for the next module; the level is won");
            (GameManagerScript?.Object ?? Object).SendMessage("CallGameWon");
            yield break;
        }
        switch (next)
        {
            case MissionModule.Sniper: starter.SpawnPlayerForSniper(false); break;
            case MissionModule.Gunner: starter.SpawnPlayerForGunner(false); break;
            default: starter.SpawnPlayerForAssault(false); break;
        }
    }

    // ------------------------------------------------------------------ wave flow: machine-gun waves

    partial void OnMachineGunWaveCleared() => SpawnMachineGunEnemiesNew();

    /// <summary>The wave flow's next machine-gun wave at the post's points; after the last one the level is won.</summary>
    public void SpawnMachineGunEnemiesNew()
    {
        if (TotalEnemiesSpawned > 0) return;
        int level = GameManager.level_no;
        var waves = (uint)level < (uint)MyLevels.Length ? MyLevels[level].MachinGunWaves : [];
        if (MachineGunWavesSpawned >= waves.Length)
        {
            if (GameEnded) return;
            (GameManagerScript?.Object ?? Object).SendMessage("CallGameWon");
            return;
        }
        int n = waves[MachineGunWavesSpawned].NumOfEnemiesInWave;
        TotalEnemiesSpawned = n;
        BeginSpawn();
        for (int i = 0; i < GunnerEnemyPoints.Count; i++) if (GunnerEnemyPoints[i] is not null) SlectedPoints.Add(GunnerEnemyPoints[i]);
        var points = DrawDistinctExactly(n);
        if (LogController.ShowsDebug && FilteredPoints.Count > 0)
            Log.Debug("machine gun wave point " + SlectedPoints.IndexOf(FilteredPoints[0]).ToString(CultureInfo.InvariantCulture));
        SpawnEnemyAt(points, false, false);
        MakeEneiesAllowAttack();
        MachineGunWavesSpawned += 1;
        GetComponent<AudioSource>()?.Play();
        // Nothing could be placed: the wave is over at once rather than never.
        if (TotalEnemiesSpawned <= 0) SpawnMachineGunEnemiesNew();
    }
}
