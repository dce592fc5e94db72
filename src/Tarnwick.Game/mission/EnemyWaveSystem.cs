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
            var soldier = Scene.Instantiate(template, points[i].Position, System.Numerics.Quaternion.Identity);
            Counted(soldier);
            EnemySpawned.Add(soldier);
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
        var candidates = StarterScript?.SelectedAssaultersSpawningPoints ?? [];
        if (reference is not null)
        {
            FilterByDistance(candidates, reference, CurrentLevelSelected);
            // Nothing inside the distance window (the player stands far from every point, or the window
            // is set wrong): the point nearest the window still brings the next soldier, so the module
            // can always be fought to its end.
            if (SlectedPoints.Count == 0) AddNearestToWindow(candidates, reference, CurrentLevelSelected);
        }
        var points = DrawDistinct(IsForfirstTime ? a.NumOfPreSpawnEnemies : 1);
        SpawnEnemyAt(points, false, false);
        AssaultersEnemiesSpawned += EnemySpawned.Count;
        if (EnemySpawned.Count == 0)
        {
            GiveUpUnplaceable(a.NumOfEnemies + a.NumOfPreSpawnEnemies);
            if (IsForfirstTime && TotalAssaulterEnemiesInThisLevel <= 0) EndAssaulterModule();
        }
    }

    /// <summary>The candidate whose distance to the reference lies closest to the level's window.</summary>
    private void AddNearestToWindow(Transform[] candidates, Transform reference, int k)
    {
        float min = (uint)k < (uint)MinDistEnemiesFromPlayer.Length ? MinDistEnemiesFromPlayer[k] : 0f;
        float max = (uint)k < (uint)MaxDistEnemiesFromPlayer.Length ? MaxDistEnemiesFromPlayer[k] : 0f;
        Transform? best = null;
        float bestGap = float.MaxValue;
        for (int i = 0; i < candidates.Length; i++)
        {
            if (candidates[i] is not { } p) continue;
            float d = System.Numerics.Vector3.Distance(p.Position, reference.Position);
            float gap = d < min ? min - d : max != 0f && d > max ? d - max : 0f;
            if (gap < bestGap) { bestGap = gap; best = p; }
        }
        if (best is not null) SlectedPoints.Add(best);
    }

    /// <summary>
    /// No soldier could be placed (no point, no template): the ones still to come never will, so they
    /// leave the count now; the module then ends with the last soldier that is there.
    /// </summary>
    private void GiveUpUnplaceable(int cap)
    {
        int never = cap - AssaultersEnemiesSpawned;
        if (never <= 0) return;
        Log.Error("EnemyWaveSystem: no Assault soldier could be placed; " + never.ToString(CultureInfo.InvariantCulture) + " leave the count");
        AssaultersEnemiesSpawned = cap;
        TotalAssaulterEnemiesInThisLevel -= never;
    }

    /// <summary>Sniper module: the next sniper wave, all at once, at the drawn layout's points.</summary>
    public void SpawnSniperEnemies_CombinedGamePlay()
    {
        var waves = CurrentLevel.Snipers;
        int w = WaveSpawned;
        if ((uint)w >= (uint)waves.Length)
        {
            // Entered with no wave left (a record the checks reject): the module has nothing to fight.
            if (IsSniperModuleDone) return;
            Log.Error("EnemyWaveSystem: the Sniper module has no wave; it ends at once");
            IsSniperModuleDone = true;
            EndSniperModule();
            return;
        }
        int n = waves[w].NumOfEnemies;
        InSniperModule = true;
        TotalSniperEnemiesInThisWave = n;
        IsSniperModuleDone = true;
        BeginSpawn();
        AddCandidates(StarterScript?.SelectedSniperSpawningInfo?.EnemiesSpawningPoints);
        var points = DrawDistinctExactly(n);
        WaveSpawned = w + 1;
        SpawnEnemyAt(points, true, false);
        // A layout short of points places fewer soldiers; the wave then ends with the last of those.
        if (EnemySpawned.Count < n) TotalSniperEnemiesInThisWave = EnemySpawned.Count;
        if (EnemySpawned.Count == 0)
        {
            // Not one placed (no point, no template): the wave is over before it began.
            Log.Error("EnemyWaveSystem: no sniper soldier could be placed for wave " + (w + 1).ToString(CultureInfo.InvariantCulture));
            SniperWaveCleared();
        }
    }

    /// <summary>Gunner module: the opening group of soldiers and vehicles.</summary>
    public void SpawnGunnerEnemies_CombinedGamePlay(bool IsForFirstTime)
    {
        var m = CurrentLevel.MachineGunners;
        int soldierCap = m.NumOfPreSpawnEnemies + m.NumOfEnemies;
        // Opened once; a level with vehicles but no soldiers opens too.
        if (IsMachineGunModuleDone || (soldierCap > 0 && GunnerEnemiesSpawned >= soldierCap)) return;
        InGunnerModule = true;
        IsMachineGunModuleDone = true;
        BeginSpawn();
        var g = StarterScript?.SelectedGunnerSpawningInfo;
        // A level without Gunner soldiers places none: a soldier outside every count would outlive the
        // module and be counted in the next one.
        if (soldierCap > 0)
        {
            AddCandidates(g?.EnemiesSpawningPoints);
            SpawnEnemyAt(DrawDistinctExactly(m.NumOfPreSpawnEnemies), false, true);
        }
        GunnerEnemiesSpawned = EnemySpawned.Count;
        if (soldierCap > 0 && EnemySpawned.Count == 0)
        {
            // Not one could be placed: none ever will, and the module is fought with the vehicles alone.
            Log.Error("EnemyWaveSystem: no Gunner soldier could be placed; they leave the count");
            GunnerEnemiesSpawned = soldierCap;
            TotalGunnerEnemiesInThisLevel = 0;
        }
        if (LogController.ShowsDebug) Log.Debug("Gunner Enemies   " + m.NumOfPreSpawnHumvees.ToString(CultureInfo.InvariantCulture));
        OpenVehicles(m.NumOfPreSpawnHumvees, g?.HumveeSpawningPoints, VehicleKind.Humvee);
        OpenVehicles(m.NumOfPreSpawnHelies, g?.HeliSpawningPoints, VehicleKind.Heli);
        OpenVehicles(m.NumOfPreSpawnTanks, g?.TankSpawningPoints, VehicleKind.Tank);
        // Nothing to fight at all (a broken record or scene): the module is over at once.
        if (TotalGunnerEnemiesInThisLevel <= 0 && EnemySpawned.Count == 0 && TotalGunnerHumveeInThisLevel <= 0
            && TotalGunnerHelisInThisLevel <= 0 && TotalGunnerTanksInThisLevel <= 0)
        {
            InGunnerModule = false;
            EndGunnerModule();
        }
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
        // None at the start (or no way to place one): those to come would wait for a kill that never
        // comes, so they leave the count.
        if (count <= 0 || spawns is null || spawns.Length == 0 || VehicleTemplate(kind) is null)
        {
            GiveUpVehicles(kind);
            return;
        }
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

    private Template? VehicleTemplate(VehicleKind kind) => kind switch
    {
        VehicleKind.Humvee => Humvee,
        VehicleKind.Heli => Heli,
        _ => Tank,
    };

    /// <summary>The drawn layout's attack point <paramref name="id"/> of a kind (none when the layout lacks it).</summary>
    private Transform? AttackPoint(VehicleKind kind, int id)
    {
        var g = StarterScript?.SelectedGunnerSpawningInfo;
        var set = kind switch
        {
            VehicleKind.Humvee => g?.HumveeAttackingPoints,
            VehicleKind.Heli => g?.HeliAttackingPoints,
            _ => g?.TankAttackingPoints,
        };
        return set is not null && (uint)id < (uint)set.Length ? set[id] : null;
    }

    /// <summary>
    /// Places one vehicle of a kind while its cap allows; returns it. One that cannot be placed (no point, no
    /// template) takes the rest of its kind out of the count, so the module never waits for it.
    /// </summary>
    private SceneObject? PlaceVehicle(VehicleKind kind, Transform? at)
    {
        ref int placed = ref VehiclesPlaced(kind);
        if (placed >= VehicleCap(kind)) return null;
        if (VehicleTemplate(kind) is not { } template || at is null)
        {
            GiveUpVehicles(kind);
            return null;
        }
        placed++;
        return Scene.Instantiate(template, at.Position, at.Rotation);
    }

    /// <summary>Places one light patrol vehicle at <paramref name="PrPos"/> while the kind's cap allows; it drives to attack point <paramref name="PrId"/>.</summary>
    public void SpawnHumvee(Transform? PrPos, int PrId)
    {
        if (PlaceVehicle(VehicleKind.Humvee, PrPos) is not { } v) return;
        if (v.GetComponent<Tarnwick.Game.Hostiles.VehicleDriver>() is { } driver && AttackPoint(VehicleKind.Humvee, PrId) is { } target)
            driver.chaseTarget = target;
        if (LogController.ShowsDebug) Log.Debug("Humvee Spawning");
    }

    /// <summary>Places one helicopter at <paramref name="PrPos"/> while the kind's cap allows; it flies to attack point <paramref name="PrId"/>.</summary>
    public void SpawnHeli(Transform? PrPos, int PrId)
    {
        if (PlaceVehicle(VehicleKind.Heli, PrPos) is not { } v) return;
        if (v.GetComponent<Tarnwick.Game.Hostiles.HeliController>() is { } flight)
        {
            if (AttackPoint(VehicleKind.Heli, PrId) is { } end) flight.EndPOs = end;
            flight.StartMove = true;
        }
    }

    /// <summary>Places one tank at <paramref name="PrPos"/> while the kind's cap allows.</summary>
    public void SpawnTank(Transform? PrPos, int PrId)
    {
        if (PlaceVehicle(VehicleKind.Tank, PrPos) is not { } v) return;
        if (v.GetComponent<Tarnwick.Game.Hostiles.VehicleDriver>() is { } driver && AttackPoint(VehicleKind.Tank, PrId) is { } target)
            driver.chaseTarget = target;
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
        var soldier = Scene.Instantiate(template, point.Position, System.Numerics.Quaternion.Identity);
        Counted(soldier);
        EnemySpawned.Add(soldier);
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
