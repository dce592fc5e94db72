using System.Globalization;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// The mission's enemy controller. This part holds the level tables, resolves the level being played,
/// derives the per-level unit counters and places the opening groups that the mission start asks for.
/// The death accounting, module transitions and the soldiers' group orders are driven by the enemy
/// soldiers' behaviour and damage components.
/// </summary>
public partial class EnemyWaveSystem : Behaviour
{
    // ---- configuration: templates ----
    public Template? EnemyToSpawn;
    public Template? SniperEnemy;
    public Template? GunnerEnemy;
    public Template? EnemyToSpawnTdm;
    public Template? Humvee;
    public Template? Heli;
    public Template? Tank;

    // ---- configuration: level tables (entry n = level n; entry 0 a placeholder) ----
    public CombinedGamePlayLevels[] CombinedNewGamePlayLevels = [];
    public LEVELS[] MyLevels = [];
    public float[] MinDistEnemiesFromPlayer = [];
    public float[] MaxDistEnemiesFromPlayer = [];

    /// <summary>Real-time pause between the end of a module and what follows it.</summary>
    public float TimerDelay = 2.8f;

    /// <summary>True: the campaign flow handles enemy deaths; false: the wave flow and team deathmatch.</summary>
    public bool IsCombinedGamePlay = true;

    // ---- configuration: collaborators ----
    public game_starter? StarterScript;
    public GameManager? GameManagerScript;

    /// <summary>The player object: the distance reference for spawns after a death.</summary>
    public SceneObject? Player;

    // ---- state ----

    /// <summary>Resolved level index into <see cref="CombinedNewGamePlayLevels"/>; 1 until resolved.</summary>
    public int CurrentLevelSelected = 1;

    public readonly List<Transform> SlectedPoints = new();
    public readonly List<Transform> FilteredPoints = new();

    /// <summary>The group placed by the latest spawn operation.</summary>
    public readonly List<SceneObject> EnemySpawned = new();

    public int TotalEnemiesSpawned;
    public int WaveSpawned;
    public int AssaultersEnemiesSpawned;
    public int GunnerEnemiesSpawned;
    public int HumveeesSpawned;
    public int HelisSpawned;
    public int TanksSpawned;

    public bool InAssaulterModule;
    public bool InGunnerModule;
    public bool InSniperModule;
    public bool IsAssaulterModuleDone;
    public bool IsSniperModuleDone;
    public bool IsMachineGunModuleDone;

    public int TotalAssaulterEnemiesInThisLevel;
    public int TotalGunnerEnemiesInThisLevel;
    public int TotalGunnerHumveeInThisLevel;
    public int TotalGunnerHelisInThisLevel;
    public int TotalGunnerTanksInThisLevel;
    public int TotalSniperEnemiesInThisWave;

    public bool MachineGunInstantiated;
    public int MachineGunSelectedNum;
    public int MachineGunWavesSpawned;
    public readonly List<Transform> GunnerEnemyPoints = new();

    // ---- the shipped tables, read once per run ----

    private static LevelTables? s_shipped;
    private static readonly object s_gate = new();

    /// <summary>The level tables of this run's levels.json (the built-in ones if that file is broken).</summary>
    public static LevelTables ShippedTables
    {
        get
        {
            lock (s_gate)
                return s_shipped ??= LevelTableLoader.LoadDefault(static line => Log.Error(line));
        }
    }

    /// <summary>Takes every table from one loaded set.</summary>
    public void UseTables(LevelTables tables)
    {
        CombinedNewGamePlayLevels = tables.CombinedNewGamePlayLevels;
        MyLevels = tables.MyLevels;
        MinDistEnemiesFromPlayer = tables.MinDistEnemiesFromPlayer;
        MaxDistEnemiesFromPlayer = tables.MaxDistEnemiesFromPlayer;
        TimerDelay = tables.TimerDelay;
    }

    /// <summary>Takes every table from <paramref name="tables"/> and resolves the level again in them.</summary>
    public void ReplaceTables(LevelTables tables)
    {
        UseTables(tables);
        _resolved = false;
        EnsureLevelResolved();
    }

    /// <summary>The record of the level being played.</summary>
    public CombinedGamePlayLevels CurrentLevel =>
        (uint)CurrentLevelSelected < (uint)CombinedNewGamePlayLevels.Length ? CombinedNewGamePlayLevels[CurrentLevelSelected] : Empty;

    private static readonly CombinedGamePlayLevels Empty = new() { Name = "none" };

    private bool _resolved;

    protected override void OnEnable()
    {
        EnsureLevelResolved();
        MachineGunInstantiated = false;
    }

    protected override void OnDisable() => _resolved = false;

    /// <summary>
    /// Resolves the level once per enable. The mission start calls it too, so the level is known before the
    /// player is placed whichever of the two components is enabled first.
    /// </summary>
    public void EnsureLevelResolved()
    {
        if (_resolved) return;
        _resolved = true;
        if (CombinedNewGamePlayLevels.Length == 0) UseTables(ShippedTables);
        CurrentLevelSelected = ResolveLevel(GameManager.level_no, CombinedNewGamePlayLevels.Length, World.Random);
        if (LogController.ShowsDebug)
            Log.Debug(CurrentLevelSelected.ToString(CultureInfo.InvariantCulture) + "      current level selected");
    }

    // ---- voice lines of the module switches (played on the component's own audio source) ----

    /// <summary>One of the lines that greet the player at the sniper position after a switch.</summary>
    public void PlayAfterSniperSound() => PlaySwitchLine(SwitchLine.AfterSniper);

    /// <summary>One of the lines that greet the player at the machine gun after a switch.</summary>
    public void PlayAfterGunnerSound() => PlaySwitchLine(SwitchLine.AfterGunner);

    public void PlayBeforeSniperSound() => PlaySwitchLine(SwitchLine.BeforeSniper);
    public void PlayBeforeGunnerSound() => PlaySwitchLine(SwitchLine.BeforeGunner);

    protected internal enum SwitchLine { BeforeGunner, AfterGunner, BeforeSniper, AfterSniper }

    /// <summary>Plays one clip of a switch-line array; the audio half of this class implements it.</summary>
    partial void PlaySwitchLine(SwitchLine line);

    protected override void Start() => DeriveTotals();

    /// <summary>
    /// The campaign record for a level number: the level itself while the table holds it, otherwise one
    /// of the records n − 5 … n − 2 at random (never the last one). A level number below 1 plays level 1.
    /// </summary>
    public static int ResolveLevel(int levelNo, int recordCount, RandomSource random)
    {
        if (levelNo < 1) levelNo = 1;
        if (levelNo < recordCount) return levelNo;
        int low = Math.Max(1, recordCount - 5);
        int high = Math.Max(low + 1, recordCount - 1);
        return random.Range(low, high);
    }

    /// <summary>Sets the remaining-unit counters from the current record.</summary>
    public void DeriveTotals()
    {
        var totals = new LevelTotals(CurrentLevel);
        TotalAssaulterEnemiesInThisLevel = totals.TotalAssaulterEnemiesInThisLevel;
        TotalGunnerEnemiesInThisLevel = totals.TotalGunnerEnemiesInThisLevel;
        TotalGunnerHumveeInThisLevel = totals.TotalGunnerHumveeInThisLevel;
        TotalGunnerHelisInThisLevel = totals.TotalGunnerHelisInThisLevel;
        TotalGunnerTanksInThisLevel = totals.TotalGunnerTanksInThisLevel;
    }

    // ------------------------------------------------------------------ shared spawning machinery

    /// <summary>Places one soldier at each point, in order, and makes them the latest group.</summary>
    public void SpawnEnemyAt(List<Transform> points, bool IsSniper, bool IsGunner)
    {
        var template = IsSniper && !IsGunner ? SniperEnemy : IsGunner && !IsSniper ? GunnerEnemy : EnemyToSpawn;
        for (int i = 0; i < points.Count; i++)
        {
            if (template is null || points[i] is null) continue;
            EnemySpawned.Add(Scene.Instantiate(template, points[i].Position, System.Numerics.Quaternion.Identity));
        }
        if (LogController.ShowsDebug)
            Log.Debug("TotalEnemiesSpawned  ---------------------   " + TotalEnemiesSpawned.ToString(CultureInfo.InvariantCulture));
        TotalEnemiesSpawned = EnemySpawned.Count;
    }

    /// <summary>Keeps the candidates whose distance to <paramref name="reference"/> suits level <paramref name="k"/>.</summary>
    public void FilterByDistance(Transform[] candidates, Transform reference, int k)
    {
        if ((uint)k >= (uint)MinDistEnemiesFromPlayer.Length || (uint)k >= (uint)MaxDistEnemiesFromPlayer.Length) return;
        float min = MinDistEnemiesFromPlayer[k], max = MaxDistEnemiesFromPlayer[k];
        var origin = reference.Position;
        for (int i = 0; i < candidates.Length; i++)
        {
            var p = candidates[i];
            if (p is null) continue;
            float d = System.Numerics.Vector3.Distance(p.Position, origin);
            if (max != 0f ? d >= min && d <= max : d >= min) SlectedPoints.Add(p);
        }
    }

    /// <summary>
    /// Draws <paramref name="n"/> distinct points of <see cref="SlectedPoints"/> into <see cref="FilteredPoints"/>
    /// and returns the list the spawn uses: all candidates when there are fewer than n, the drawn points
    /// otherwise (one point for n of 0 or 1). No candidate: an empty list.
    /// </summary>
    public List<Transform> DrawDistinct(int n)
    {
        int c = SlectedPoints.Count;
        if (c == 0) return FilteredPoints;
        FilteredPoints.Add(SlectedPoints[World.Random.Range(0, c)]);
        if (c < n) return SlectedPoints;
        for (int i = 1; i < n; i++)
        {
            Transform p;
            do p = SlectedPoints[World.Random.Range(0, c)];
            while (FilteredPoints.Contains(p));
            FilteredPoints.Add(p);
        }
        return FilteredPoints;
    }

    private void BeginSpawn()
    {
        SlectedPoints.Clear();
        FilteredPoints.Clear();
        EnemySpawned.Clear();
    }

    private void AddCandidates(Transform[]? points)
    {
        if (points is null) return;
        for (int i = 0; i < points.Length; i++) if (points[i] is not null) SlectedPoints.Add(points[i]);
    }

    // ------------------------------------------------------------------ module openings

    /// <summary>Assault module: the opening group around the player's start, or one soldier after a death.</summary>
    public void SpawnAssaulterEnemies_CombinedGamePlay(Transform? reference, bool IsForfirstTime)
    {
        var a = CurrentLevel.Assaulters;
        if (AssaultersEnemiesSpawned >= a.NumOfEnemies + a.NumOfPreSpawnEnemies) return;
        InAssaulterModule = true;
        IsAssaulterModuleDone = true;
        BeginSpawn();
        if (reference is null || StarterScript is null) return;
        FilterByDistance(StarterScript.SelectedAssaultersSpawningPoints, reference, CurrentLevelSelected);
        var points = DrawDistinct(IsForfirstTime ? a.NumOfPreSpawnEnemies : 1);
        SpawnEnemyAt(points, false, false);
        AssaultersEnemiesSpawned += points.Count;
    }

    /// <summary>Sniper module: the next sniper wave, all at once, at the drawn layout's points.</summary>
    public void SpawnSniperEnemies_CombinedGamePlay()
    {
        var waves = CurrentLevel.Snipers;
        int w = WaveSpawned;
        if ((uint)w >= (uint)waves.Length) return;
        int n = waves[w].NumOfEnemies;
        InSniperModule = true;
        TotalSniperEnemiesInThisWave = n;
        IsSniperModuleDone = true;
        BeginSpawn();
        AddCandidates(StarterScript?.SelectedSniperSpawningInfo?.EnemiesSpawningPoints);
        var points = DrawDistinctExactly(n);
        // A layout short of points places fewer soldiers; the wave then ends with the last of those.
        if (points.Count < n) TotalSniperEnemiesInThisWave = points.Count;
        WaveSpawned = w + 1;
        SpawnEnemyAt(points, true, false);
    }

    /// <summary>Gunner module: the opening group of soldiers and vehicles.</summary>
    public void SpawnGunnerEnemies_CombinedGamePlay(bool IsForFirstTime)
    {
        var m = CurrentLevel.MachineGunners;
        if (GunnerEnemiesSpawned >= m.NumOfPreSpawnEnemies + m.NumOfEnemies) return;
        InGunnerModule = true;
        IsMachineGunModuleDone = true;
        BeginSpawn();
        var g = StarterScript?.SelectedGunnerSpawningInfo;
        AddCandidates(g?.EnemiesSpawningPoints);
        var points = DrawDistinctExactly(m.NumOfPreSpawnEnemies);
        GunnerEnemiesSpawned = points.Count;
        SpawnEnemyAt(points, false, true);
        if (LogController.ShowsDebug) Log.Debug("Gunner Enemies   " + m.NumOfPreSpawnHumvees.ToString(CultureInfo.InvariantCulture));
        if (g is null) return;
        OpenVehicles(m.NumOfPreSpawnHumvees, g.HumveeSpawningPoints, VehicleKind.Humvee);
        OpenVehicles(m.NumOfPreSpawnHelies, g.HeliSpawningPoints, VehicleKind.Heli);
        OpenVehicles(m.NumOfPreSpawnTanks, g.TankSpawningPoints, VehicleKind.Tank);
    }

    /// <summary>
    /// Draws n distinct points from all candidates (no fallback to fewer: the layout must hold n, which the
    /// level check guarantees). Should a scene break that, the draw stops at the candidates there are
    /// instead of redrawing for ever.
    /// </summary>
    private List<Transform> DrawDistinctExactly(int n)
    {
        int c = SlectedPoints.Count;
        if (c == 0) return FilteredPoints;
        if (c < n)
        {
            Log.Error($"EnemyWaveSystem: {n} points asked for but the layout holds {c}; placing {c}");
            n = c;
        }
        return DrawDistinct(Math.Max(n, 1));
    }

    private enum VehicleKind { Humvee, Heli, Tank }

    private void OpenVehicles(int count, Transform[]? spawns, VehicleKind kind)
    {
        if (count <= 0 || spawns is null || spawns.Length == 0) return;
        int first = World.Random.Range(0, spawns.Length);
        SpawnVehicle(kind, spawns[first], first);
        for (int requested = 1; requested < count; requested++)
        {
            int h = first;
            if (spawns.Length > 1)
                while (h == first) h = World.Random.Range(0, spawns.Length);
            SpawnVehicle(kind, spawns[h], h);
        }
    }

    private void SpawnVehicle(VehicleKind kind, Transform? at, int id)
    {
        switch (kind)
        {
            case VehicleKind.Humvee: SpawnHumvee(at, id); break;
            case VehicleKind.Heli: SpawnHeli(at, id); break;
            default: SpawnTank(at, id); break;
        }
    }

    /// <summary>Places one light patrol vehicle at <paramref name="PrPos"/> while the kind's cap allows.</summary>
    public void SpawnHumvee(Transform? PrPos, int PrId)
    {
        var m = CurrentLevel.MachineGunners;
        if (HumveeesSpawned >= m.NumOfHumvees + m.NumOfPreSpawnHumvees) return;
        if (Humvee is not null && PrPos is not null) Scene.Instantiate(Humvee, PrPos.Position, PrPos.Rotation);
        if (LogController.ShowsDebug) Log.Debug("Humvee Spawning");
        HumveeesSpawned++;
    }

    /// <summary>Places one helicopter at <paramref name="PrPos"/> while the kind's cap allows.</summary>
    public void SpawnHeli(Transform? PrPos, int PrId)
    {
        var m = CurrentLevel.MachineGunners;
        if (HelisSpawned >= m.NumOfHelis + m.NumOfPreSpawnHelies) return;
        if (Heli is not null && PrPos is not null) Scene.Instantiate(Heli, PrPos.Position, PrPos.Rotation);
        HelisSpawned++;
    }

    /// <summary>Places one tank at <paramref name="PrPos"/> while the kind's cap allows.</summary>
    public void SpawnTank(Transform? PrPos, int PrId)
    {
        var m = CurrentLevel.MachineGunners;
        if (TanksSpawned >= m.NumOfTanks + m.NumOfPreSpawnTanks) return;
        if (Tank is not null && PrPos is not null) Scene.Instantiate(Tank, PrPos.Position, PrPos.Rotation);
        TanksSpawned++;
    }

    // ------------------------------------------------------------------ wave flow and team deathmatch

    /// <summary>Wave flow: the next foot wave around <paramref name="reference"/>.</summary>
    public void CheckDistanceAndSpawnEnemyNew(Transform? reference)
    {
        int level = GameManager.level_no;
        if ((uint)level >= (uint)MyLevels.Length || StarterScript is null || reference is null) return;
        var waves = MyLevels[level].NumOfWaves;
        if ((uint)WaveSpawned >= (uint)waves.Length) return;
        var w = waves[WaveSpawned];
        BeginSpawn();
        FilterByDistance(StarterScript.SpawningPoints, reference, level);
        SpawnEnemyAt(DrawDistinct(w.NumOfEnemiesInWave), false, false);
        if (StarterScript.SnipersAllowed && w.NumOfSniperEnemies > 0)
        {
            SlectedPoints.Clear();
            FilteredPoints.Clear();
            AddCandidates(StarterScript.SniperSpawningPoints);
            SpawnEnemyAt(DrawDistinct(w.NumOfSniperEnemies), true, false);
        }
        if (WaveSpawned > 0) MakeEneiesAllowAttack();
        WaveSpawned++;
    }

    /// <summary>Team deathmatch: the opening group of four enemies.</summary>
    public void SpawnEnemyNewTdm()
    {
        if (StarterScript is null) return;
        var enemyPoints = StarterScript.SpawningPointsEnemyTdm;
        BeginSpawn();
        if (enemyPoints.Length == 0) return;
        var first = enemyPoints[World.Random.Range(0, enemyPoints.Length)];
        FilteredPoints.Add(first);
        Place(EnemyToSpawnTdm, first);
        int soldiers = 1;
        var sniperPoints = StarterScript.SpawningPointsSniperEnemyTdm;
        if (StarterScript.SnipersAllowed && sniperPoints.Length > 0)
        {
            Place(SniperEnemy, sniperPoints[World.Random.Range(0, sniperPoints.Length)]);
            soldiers++;
        }
        while (soldiers < 4 && FilteredPoints.Count < enemyPoints.Length)
        {
            Transform p;
            do p = enemyPoints[World.Random.Range(0, enemyPoints.Length)];
            while (FilteredPoints.Contains(p));
            FilteredPoints.Add(p);
            Place(EnemyToSpawnTdm, p);
            soldiers++;
        }
        TotalEnemiesSpawned = 4;
    }

    private void Place(Template? template, Transform? point)
    {
        if (template is null || point is null) return;
        EnemySpawned.Add(Scene.Instantiate(template, point.Position, System.Numerics.Quaternion.Identity));
    }

    // ------------------------------------------------------------------ group orders
    // These act on the soldiers of the latest spawn (EnemySpawned); the orders themselves are carried out
    // by the soldiers' behaviour component through its partial half of this class.

    public void MakeEneiesAllowAttack() => ForEachSoldier(SoldierOrder.AllowAttackAndHunt);
    public void StopAllEnemies() => ForEachSoldier(SoldierOrder.Stop);
    public void StopAllEnemiesAllowAtack() => ForEachSoldier(SoldierOrder.WithdrawAttack);
    public void StartAllEnemies() => ForEachSoldier(SoldierOrder.AllowAttack);

    /// <summary>The first half of the latest group (rounded up) hunts the player.</summary>
    public void StartAllEnemiesHuntPlayer()
    {
        int count = EnemySpawned.Count;
        for (int i = 0; i < count; i++)
            if ((float)i / count < 0.5f && EnemySpawned[i] is { IsAlive: true } s) ApplyOrder(s, SoldierOrder.Hunt);
    }

    public void MakeAllEnemies(bool status)
    {
        for (int i = 0; i < EnemySpawned.Count; i++)
            if (EnemySpawned[i] is { IsAlive: true } s) s.SetActive(status);
    }

    private void ForEachSoldier(SoldierOrder order)
    {
        for (int i = 0; i < EnemySpawned.Count; i++)
            if (EnemySpawned[i] is { IsAlive: true } s) ApplyOrder(s, order);
    }

    /// <summary>Orders a group operation gives one soldier.</summary>
    protected internal enum SoldierOrder { AllowAttackAndHunt, Stop, WithdrawAttack, AllowAttack, Hunt }

    /// <summary>Applies an order to one soldier; the soldier behaviour's half of this class implements it.</summary>
    partial void ApplySoldierOrder(SceneObject soldier, SoldierOrder order);

    private void ApplyOrder(SceneObject soldier, SoldierOrder order) => ApplySoldierOrder(soldier, order);
}
