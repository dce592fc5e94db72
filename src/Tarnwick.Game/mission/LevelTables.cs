using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Game.Content;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// The level tables of the mission scene, as <see cref="EnemyWaveSystem"/> holds them. Every table is
/// indexed by the level number itself; entry 0 is a placeholder that the level flow never reads.
/// </summary>
public sealed class LevelTables
{
    /// <summary>The campaign table, indexed by the resolved level.</summary>
    public CombinedGamePlayLevels[] CombinedNewGamePlayLevels = [];

    /// <summary>The wave flow's table, indexed by <see cref="GameManager.level_no"/>.</summary>
    public LEVELS[] MyLevels = [];

    /// <summary>Least distance between an assault spawn point and the player, per level.</summary>
    public float[] MinDistEnemiesFromPlayer = [];

    /// <summary>Greatest such distance per level; 0 = no upper bound.</summary>
    public float[] MaxDistEnemiesFromPlayer = [];

    /// <summary>Real-time pause between the end of a module and what follows it.</summary>
    public float TimerDelay = 2.8f;

    /// <summary>Where the tables came from (a file path, or "built-in").</summary>
    public string Source = "built-in";

    /// <summary>Number of playable levels (entries 1 … Count − 1 of the campaign table).</summary>
    public int PlayableLevels => Math.Max(0, CombinedNewGamePlayLevels.Length - 1);
}

/// <summary>A level data file that cannot be used; the message names the file and the entry.</summary>
public sealed class LevelDataException : Exception
{
    public IReadOnlyList<string> Problems { get; }

    public LevelDataException(string message, IReadOnlyList<string> problems, Exception? inner = null)
        : base(message, inner) => Problems = problems;
}

/// <summary>
/// Reads and checks the level tables file (content/data/levels.json). The file holds one entry per
/// level number; each entry carries the campaign record, the spawn-distance limits and the wave-flow
/// record of that level, so a designer edits one level in one place.
/// </summary>
public static class LevelTableLoader
{
    /// <summary>Largest level file accepted; a larger one is refused rather than read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Fewest entries a campaign table may have: the placeholder and five levels, so the fallback
    /// for levels past the end (which draws among the last records) never reaches the placeholder.</summary>
    public const int MinEntries = 6;

    public static readonly string DefaultRelativePath = Path.Combine("content", "data", "levels.json");

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 16,
    };

    /// <summary>Name of the level file among the data files.</summary>
    public const string FileName = "levels.json";

    /// <summary>Path of the shipped level file next to the game's assembly.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, DefaultRelativePath);

    /// <summary>Loads and checks a level file; throws <see cref="LevelDataException"/> naming the file, every entry and rule.</summary>
    public static LevelTables Load(string path)
    {
        var problems = new DataProblems(path);
        var tables = DataFiles.TryLoad(path, MaxFileBytes, TryParse, problems);
        if (tables is null) throw Fail(path, problems.Lines);
        return tables;
    }

    /// <summary>Parses and checks level data; <paramref name="source"/> names the file in messages.</summary>
    public static LevelTables Parse(string json, string source)
    {
        var problems = new DataProblems(source);
        var tables = TryParse(json, problems);
        if (tables is null || problems.Any) throw Fail(source, problems.Lines);
        return tables;
    }

    /// <summary>Parses and checks level data; null, with every fault in <paramref name="problems"/>, when it is unusable.</summary>
    public static LevelTables? TryParse(string json, DataProblems problems)
    {
        string source = problems.File;
        LevelFile? file;
        try
        {
            file = JsonSerializer.Deserialize<LevelFile>(json, Options);
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line
                ? $" (line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}, at {ex.Path ?? "$"})"
                : "";
            problems.Add("", $"not a valid level file{where}: {ex.Message}");
            return null;
        }
        if (file is null)
        {
            problems.Add("", "the file holds no level data");
            return null;
        }

        int before = problems.Count;
        var tables = Build(file, source, problems.Lines);
        LevelTableValidator.Validate(tables, problems.Lines);
        return problems.Count > before ? null : tables;
    }

    /// <summary>
    /// Loads the level file, or when it is missing or broken logs every problem through
    /// <paramref name="report"/> and returns <see cref="BuiltInCopy"/>, so a broken file never stops the game.
    /// </summary>
    public static LevelTables LoadOrBuiltIn(string path, Action<string> report) =>
        DataFiles.LoadOrBuiltIn<LevelTables>(path, MaxFileBytes, TryParse, BuiltInCopy, "level data", report, out _);

    /// <summary>
    /// The level tables of this run: the level file among the data files (a designer's copy under the data
    /// directory, else the one next to the executable) when it is sound, else the built-in copy.
    /// </summary>
    public static LevelTables LoadDefault(Action<string> report) =>
        DataFiles.Load<LevelTables>(FileName, MaxFileBytes, TryParse, BuiltInCopy, "level data", report, out _);

    /// <summary>Name of the shipped level file inside the game's assembly.</summary>
    public const string ResourceName = "Tarnwick.Game.content.data.levels.json";

    /// <summary>How messages name the shipped file.</summary>
    public const string ShippedSource = "content/data/levels.json";

    /// <summary>
    /// The shipped level tables (built into the game), or when they cannot be used the built-in fallback,
    /// with every problem reported through <paramref name="report"/>.
    /// </summary>
    public static LevelTables LoadShipped(Action<string> report)
    {
        try
        {
            return ParseShipped();
        }
        catch (LevelDataException ex)
        {
            report(ex.Message);
            report("level data: using the built-in levels instead of " + ShippedSource);
            return BuiltIn();
        }
    }

    /// <summary>The copy of the level file built into the game, or <see cref="BuiltIn"/> should that copy be unusable.</summary>
    public static LevelTables BuiltInCopy()
    {
        var tables = LoadShipped(static line => Log.Error(line));
        tables.Source = "built-in";
        return tables;
    }

    /// <summary>Parses the shipped level tables; throws <see cref="LevelDataException"/> when they break a check.</summary>
    public static LevelTables ParseShipped()
    {
        using var stream = typeof(LevelTableLoader).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
            throw new LevelDataException($"{ShippedSource}: not built into the game", [$"{ShippedSource}: missing"]);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader.ReadToEnd(), ShippedSource);
    }

    internal static LevelDataException Fail(string source, List<string> problems)
    {
        return new LevelDataException(new DataProblems(source, problems).Summary("level data"), problems.ToArray());
    }

    private static LevelTables Build(LevelFile file, string source, List<string> problems)
    {
        var tables = new LevelTables { Source = source, TimerDelay = file.TimerDelay };
        var levels = file.Levels ?? [];
        int n = levels.Length;
        tables.CombinedNewGamePlayLevels = new CombinedGamePlayLevels[n];
        tables.MyLevels = new LEVELS[n];
        tables.MinDistEnemiesFromPlayer = new float[n];
        tables.MaxDistEnemiesFromPlayer = new float[n];
        for (int i = 0; i < n; i++)
        {
            var entry = levels[i];
            if (entry is null)
            {
                problems.Add($"{source}: entry {i} is null");
                tables.CombinedNewGamePlayLevels[i] = new CombinedGamePlayLevels();
                tables.MyLevels[i] = new LEVELS();
                continue;
            }
            tables.CombinedNewGamePlayLevels[i] = entry.Campaign ?? Missing(problems, source, i, "Campaign", new CombinedGamePlayLevels());
            tables.MyLevels[i] = entry.WaveFlow ?? Missing(problems, source, i, "WaveFlow", new LEVELS());
            tables.MinDistEnemiesFromPlayer[i] = entry.MinDistEnemiesFromPlayer;
            tables.MaxDistEnemiesFromPlayer[i] = entry.MaxDistEnemiesFromPlayer;
        }
        return tables;
    }

    private static T Missing<T>(List<string> problems, string source, int i, string what, T fallback)
    {
        problems.Add($"{source}: entry {i}: \"{what}\" is missing");
        return fallback;
    }

    /// <summary>
    /// A small table that always satisfies the checks, used when the shipped file cannot be read:
    /// five short levels that mix the three modules.
    /// </summary>
    public static LevelTables BuiltIn()
    {
        var campaign = new CombinedGamePlayLevels[MinEntries];
        var waves = new LEVELS[MinEntries];
        var min = new float[MinEntries];
        var max = new float[MinEntries];
        campaign[0] = new CombinedGamePlayLevels { Name = "placeholder" };
        waves[0] = new LEVELS();
        for (int i = 1; i < MinEntries; i++)
        {
            campaign[i] = new CombinedGamePlayLevels
            {
                Name = "Built-in " + i.ToString(CultureInfo.InvariantCulture),
                AssaultModuleChance = 0.6f,
                SniperModuleChance = i >= 3 ? 0.3f : 0f,
                MachineGunModuleChance = i >= 4 ? 0.2f : 0f,
                Assaulters = new AssaultWaveInfo { NumOfPreSpawnEnemies = 2 + i / 2, NumOfEnemies = 2 + i },
                Snipers = [new SniperWaveInfo { Name = "Wave 1", NumOfEnemies = 2 }],
                MachineGunners = new MachineGunWaveInfo { NumOfPreSpawnEnemies = 3, NumOfEnemies = 3, NumOfPreSpawnHumvees = 1 },
            };
            waves[i] = new LEVELS
            {
                NumOfWaves = [new Waves { NumOfEnemiesInWave = 3 }, new Waves { NumOfEnemiesInWave = 4 }],
                MachinGunWaves = [new Waves { NumOfEnemiesInWave = 4 }],
            };
            min[i] = 15f;
            max[i] = 90f;
        }
        return new LevelTables
        {
            CombinedNewGamePlayLevels = campaign,
            MyLevels = waves,
            MinDistEnemiesFromPlayer = min,
            MaxDistEnemiesFromPlayer = max,
            Source = "built-in",
        };
    }

    // ---- file shape ----

    internal sealed class LevelFile
    {
        public float TimerDelay = 2.8f;
        public LevelFileEntry?[]? Levels;
    }

    internal sealed class LevelFileEntry
    {
        public CombinedGamePlayLevels? Campaign;
        public float MinDistEnemiesFromPlayer;
        public float MaxDistEnemiesFromPlayer;
        public LEVELS? WaveFlow;
    }
}

/// <summary>
/// The checks every level table must pass: the stated invariants, and the data that would leave a
/// mission with no way to end.
/// </summary>
public static class LevelTableValidator
{
    /// <summary>Longest pause between modules accepted.</summary>
    public const float MaxTimerDelay = 30f;

    /// <summary>Most level entries a table may hold.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>Most soldiers one count may ask for (an opening group, the soldiers to come, a wave).</summary>
    public const int MaxSoldiers = 200;

    /// <summary>Most vehicles of one kind one count may ask for.</summary>
    public const int MaxVehicles = 20;

    /// <summary>Most waves one list may hold.</summary>
    public const int MaxWaves = 50;

    /// <summary>Largest spawn distance accepted, in metres: far beyond any layout, so a larger one is a slip.</summary>
    public const float MaxSpawnDistance = 1000f;

    /// <summary>Largest module weight accepted.</summary>
    public const float MaxWeight = 1000f;

    /// <summary>Appends one line per problem; an empty list means the tables are sound.</summary>
    public static void Validate(LevelTables t, List<string> problems)
    {
        string src = t.Source;
        var campaign = t.CombinedNewGamePlayLevels ?? [];
        int n = campaign.Length;

        if (n < LevelTableLoader.MinEntries)
            problems.Add($"{src}: {n} level entries; at least {LevelTableLoader.MinEntries} are needed (entry 0 is a placeholder, then at least 5 levels)");
        if (n > MaxEntries)
        {
            problems.Add($"{src}: {n} level entries; at most {MaxEntries} are allowed");
            return;
        }
        if (!float.IsFinite(t.TimerDelay) || t.TimerDelay < 0f || t.TimerDelay > MaxTimerDelay)
            problems.Add($"{src}: TimerDelay {Fmt(t.TimerDelay)} must lie between 0 and {Fmt(MaxTimerDelay)} seconds");
        if ((t.MinDistEnemiesFromPlayer?.Length ?? 0) < n)
            problems.Add($"{src}: MinDistEnemiesFromPlayer has {t.MinDistEnemiesFromPlayer?.Length ?? 0} entries, fewer than the {n} levels");
        if ((t.MaxDistEnemiesFromPlayer?.Length ?? 0) < n)
            problems.Add($"{src}: MaxDistEnemiesFromPlayer has {t.MaxDistEnemiesFromPlayer?.Length ?? 0} entries, fewer than the {n} levels");
        if ((t.MyLevels?.Length ?? 0) < n)
            problems.Add($"{src}: MyLevels has {t.MyLevels?.Length ?? 0} entries, fewer than the {n} levels");

        for (int i = 1; i < n; i++)
        {
            var level = campaign[i];
            string at = Where(src, i, level);
            if (level is null) { problems.Add(at + "the campaign record is missing"); continue; }
            CheckCampaign(level, at, problems);
            if (t.MinDistEnemiesFromPlayer is { } mins && i < mins.Length && t.MaxDistEnemiesFromPlayer is { } maxs && i < maxs.Length)
                CheckDistances(mins[i], maxs[i], at, problems);
            if (t.MyLevels is { } wave && i < wave.Length)
                CheckWaveFlow(wave[i], at, problems);
        }
    }

    private static void CheckCampaign(CombinedGamePlayLevels level, string at, List<string> problems)
    {
        float a = level.AssaultModuleChance, s = level.SniperModuleChance, g = level.MachineGunModuleChance;
        bool weightsOk = true;
        weightsOk &= Weight(a, "AssaultModuleChance", at, problems);
        weightsOk &= Weight(s, "SniperModuleChance", at, problems);
        weightsOk &= Weight(g, "MachineGunModuleChance", at, problems);
        if (weightsOk && ModuleChoice.Opening(a, s, g) == MissionModule.None)
            problems.Add(at + $"the greatest module weight is shared (Assault {Fmt(a)}, Sniper {Fmt(s)}, Gunner {Fmt(g)}): no module would open and the mission could not end");

        var assault = level.Assaulters;
        if (assault is null) problems.Add(at + "Assaulters is missing");
        else
        {
            Count(assault.NumOfEnemies, MaxSoldiers, "Assaulters.NumOfEnemies", at, problems);
            Count(assault.NumOfPreSpawnEnemies, MaxSoldiers, "Assaulters.NumOfPreSpawnEnemies", at, problems);
            if (a > 0 && assault.NumOfEnemies + assault.NumOfPreSpawnEnemies <= 0)
                problems.Add(at + "the Assault module has a weight but no soldiers");
        }

        var snipers = level.Snipers;
        if (snipers is null) problems.Add(at + "Snipers is missing");
        else if (snipers.Length > MaxWaves) problems.Add(at + $"Snipers holds {snipers.Length} waves; at most {MaxWaves} are allowed");
        else
        {
            for (int w = 0; w < snipers.Length; w++)
            {
                if (snipers[w] is null) { problems.Add(at + $"sniper wave {w} is missing"); continue; }
                if (snipers[w].NumOfEnemies < 1)
                    problems.Add(at + $"sniper wave {w} has {snipers[w].NumOfEnemies} soldiers; every wave needs at least 1");
                else Count(snipers[w].NumOfEnemies, MaxSoldiers, $"sniper wave {w}: NumOfEnemies", at, problems);
            }
            if (s > 0 && snipers.Length == 0)
                problems.Add(at + "the Sniper module has a weight but no waves");
        }

        var m = level.MachineGunners;
        if (m is null) problems.Add(at + "MachineGunners is missing");
        else
        {
            Count(m.NumOfEnemies, MaxSoldiers, "MachineGunners.NumOfEnemies", at, problems);
            Count(m.NumOfHumvees, MaxVehicles, "MachineGunners.NumOfHumvees", at, problems);
            Count(m.NumOfTanks, MaxVehicles, "MachineGunners.NumOfTanks", at, problems);
            Count(m.NumOfHelis, MaxVehicles, "MachineGunners.NumOfHelis", at, problems);
            Count(m.NumOfPreSpawnEnemies, MaxSoldiers, "MachineGunners.NumOfPreSpawnEnemies", at, problems);
            Count(m.NumOfPreSpawnHumvees, MaxVehicles, "MachineGunners.NumOfPreSpawnHumvees", at, problems);
            Count(m.NumOfPreSpawnHelies, MaxVehicles, "MachineGunners.NumOfPreSpawnHelies", at, problems);
            Count(m.NumOfPreSpawnTanks, MaxVehicles, "MachineGunners.NumOfPreSpawnTanks", at, problems);
            if (g > 0)
            {
                int all = m.NumOfEnemies + m.NumOfHumvees + m.NumOfTanks + m.NumOfHelis
                        + m.NumOfPreSpawnEnemies + m.NumOfPreSpawnHumvees + m.NumOfPreSpawnHelies + m.NumOfPreSpawnTanks;
                if (all <= 0) problems.Add(at + "the Gunner module has a weight but no soldiers or vehicles");
                // Replacement vehicles only come when one of the kind is destroyed, so a kind with units to
                // come but none placed at the start would keep its counter above 0 for ever.
                VehicleKind(m.NumOfHumvees, m.NumOfPreSpawnHumvees, "humvees", at, problems);
                VehicleKind(m.NumOfHelis, m.NumOfPreSpawnHelies, "helicopters", at, problems);
                VehicleKind(m.NumOfTanks, m.NumOfPreSpawnTanks, "tanks", at, problems);
            }
        }
    }

    private static void VehicleKind(int later, int opening, string kind, string at, List<string> problems)
    {
        if (later > 0 && opening <= 0)
            problems.Add(at + $"{later} {kind} are to come but none is placed when the Gunner module begins, so none would ever arrive and the module could not end");
    }

    private static void CheckDistances(float min, float max, string at, List<string> problems)
    {
        bool minOk = float.IsFinite(min) && min >= 0f && min <= MaxSpawnDistance;
        if (!minOk)
            problems.Add(at + $"MinDistEnemiesFromPlayer {Fmt(min)} must be a distance from 0 to {Fmt(MaxSpawnDistance)} m");
        if (!float.IsFinite(max) || max < 0f || max > MaxSpawnDistance)
            problems.Add(at + $"MaxDistEnemiesFromPlayer {Fmt(max)} must be a distance from 0 to {Fmt(MaxSpawnDistance)} m (0 = no upper bound)");
        else if (max != 0f && max <= MissionConfigValidator.OwnPointRadius)
            problems.Add(at + $"MaxDistEnemiesFromPlayer {Fmt(max)} leaves no spawn point but the player's own start point (0 = no upper bound)");
        else if (minOk && max != 0f && max < min)
            problems.Add(at + $"MaxDistEnemiesFromPlayer {Fmt(max)} is below MinDistEnemiesFromPlayer {Fmt(min)}: no spawn point could pass");
    }

    private static void CheckWaveFlow(LEVELS? w, string at, List<string> problems)
    {
        if (w is null) { problems.Add(at + "the wave-flow record is missing"); return; }
        if (w.NumOfWaves is null || w.NumOfWaves.Length == 0)
            problems.Add(at + "the wave flow needs at least one foot wave (NumOfWaves)");
        else if (w.NumOfWaves.Length > MaxWaves)
            problems.Add(at + $"NumOfWaves holds {w.NumOfWaves.Length} waves; at most {MaxWaves} are allowed");
        else
            for (int k = 0; k < w.NumOfWaves.Length; k++)
            {
                var wave = w.NumOfWaves[k];
                if (wave is null) { problems.Add(at + $"foot wave {k} is missing"); continue; }
                if (wave.NumOfEnemiesInWave < 1) problems.Add(at + $"foot wave {k} has {wave.NumOfEnemiesInWave} soldiers; at least 1 is needed");
                else Count(wave.NumOfEnemiesInWave, MaxSoldiers, $"foot wave {k}: NumOfEnemiesInWave", at, problems);
                if (wave.NumOfSniperEnemies < 0) problems.Add(at + $"foot wave {k} has a negative sniper count");
                else Count(wave.NumOfSniperEnemies, MaxSoldiers, $"foot wave {k}: NumOfSniperEnemies", at, problems);
            }
        if (w.MachinGunWaves is null)
            problems.Add(at + "MachinGunWaves is missing");
        else if (w.MachinGunWaves.Length > MaxWaves)
            problems.Add(at + $"MachinGunWaves holds {w.MachinGunWaves.Length} waves; at most {MaxWaves} are allowed");
        else
            for (int k = 0; k < w.MachinGunWaves.Length; k++)
            {
                var wave = w.MachinGunWaves[k];
                if (wave is null) { problems.Add(at + $"machine-gun wave {k} is missing"); continue; }
                if (wave.NumOfEnemiesInWave < 1) problems.Add(at + $"machine-gun wave {k} has {wave.NumOfEnemiesInWave} soldiers; at least 1 is needed");
                else Count(wave.NumOfEnemiesInWave, MaxSoldiers, $"machine-gun wave {k}: NumOfEnemiesInWave", at, problems);
                if (wave.NumOfSniperEnemies < 0) problems.Add(at + $"machine-gun wave {k} has a negative sniper count");
                else Count(wave.NumOfSniperEnemies, MaxSoldiers, $"machine-gun wave {k}: NumOfSniperEnemies", at, problems);
            }
    }

    private static bool Weight(float w, string name, string at, List<string> problems)
    {
        if (float.IsFinite(w) && w >= 0f && w <= MaxWeight) return true;
        problems.Add(at + $"{name} {Fmt(w)} must be a weight of 0 or more (at most {Fmt(MaxWeight)})");
        return false;
    }

    private static void Count(int v, int max, string name, string at, List<string> problems)
    {
        if (v < 0) problems.Add(at + $"{name} is {v}; counts cannot be negative");
        else if (v > max) problems.Add(at + $"{name} is {v}; at most {max} are allowed");
    }

    internal static string Where(string src, int i, CombinedGamePlayLevels? level)
    {
        string name = level is null || string.IsNullOrEmpty(level.Name) ? "" : $" (\"{level.Name}\")";
        return $"{src}: entry {i}{name}: ";
    }

    internal static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
