using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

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

    /// <summary>Path of the shipped level file next to the game's assembly.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, DefaultRelativePath);

    /// <summary>Loads and checks a level file; throws <see cref="LevelDataException"/> naming the file and entry.</summary>
    public static LevelTables Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new LevelDataException($"{path}: level file not found", [$"{path}: level file not found"]);
            if (info.Length > MaxFileBytes)
                throw new LevelDataException($"{path}: level file is {info.Length} bytes, more than {MaxFileBytes}", [$"{path}: too large"]);
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (IOException ex)
        {
            throw new LevelDataException($"{path}: cannot read level file: {ex.Message}", [$"{path}: unreadable"], ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new LevelDataException($"{path}: cannot read level file: {ex.Message}", [$"{path}: unreadable"], ex);
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks level data; <paramref name="source"/> names the file in messages.</summary>
    public static LevelTables Parse(string json, string source)
    {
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
            string msg = $"{source}: not a valid level file{where}: {ex.Message}";
            throw new LevelDataException(msg, [msg], ex);
        }
        if (file is null)
        {
            string msg = $"{source}: the file holds no level data";
            throw new LevelDataException(msg, [msg]);
        }

        var problems = new List<string>();
        var tables = Build(file, source, problems);
        LevelTableValidator.Validate(tables, problems);
        if (problems.Count > 0) throw Fail(source, problems);
        return tables;
    }

    /// <summary>
    /// Loads the level file, or when it is missing or broken logs every problem through
    /// <paramref name="report"/> and returns <see cref="BuiltIn"/>, so a broken file never stops the game.
    /// </summary>
    public static LevelTables LoadOrBuiltIn(string path, Action<string> report)
    {
        try
        {
            return Load(path);
        }
        catch (LevelDataException ex)
        {
            report(ex.Message);
            report("level data: using the built-in levels instead of " + path);
            return BuiltIn();
        }
    }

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
        var sb = new StringBuilder();
        sb.Append(source).Append(": ").Append(problems.Count.ToString(CultureInfo.InvariantCulture))
          .Append(problems.Count == 1 ? " problem in the level data" : " problems in the level data");
        int shown = Math.Min(problems.Count, 20);
        for (int i = 0; i < shown; i++) sb.Append('\n').Append("  ").Append(problems[i]);
        if (shown < problems.Count) sb.Append("\n  … and ").Append((problems.Count - shown).ToString(CultureInfo.InvariantCulture)).Append(" more");
        return new LevelDataException(sb.ToString(), problems.ToArray());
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

    /// <summary>Appends one line per problem; an empty list means the tables are sound.</summary>
    public static void Validate(LevelTables t, List<string> problems)
    {
        string src = t.Source;
        var campaign = t.CombinedNewGamePlayLevels ?? [];
        int n = campaign.Length;

        if (n < LevelTableLoader.MinEntries)
            problems.Add($"{src}: {n} level entries; at least {LevelTableLoader.MinEntries} are needed (entry 0 is a placeholder, then at least 5 levels)");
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
            NonNegative(assault.NumOfEnemies, "Assaulters.NumOfEnemies", at, problems);
            NonNegative(assault.NumOfPreSpawnEnemies, "Assaulters.NumOfPreSpawnEnemies", at, problems);
            if (a > 0 && assault.NumOfEnemies + assault.NumOfPreSpawnEnemies <= 0)
                problems.Add(at + "the Assault module has a weight but no soldiers");
        }

        var snipers = level.Snipers;
        if (snipers is null) problems.Add(at + "Snipers is missing");
        else
        {
            for (int w = 0; w < snipers.Length; w++)
            {
                if (snipers[w] is null) { problems.Add(at + $"sniper wave {w} is missing"); continue; }
                if (snipers[w].NumOfEnemies < 1)
                    problems.Add(at + $"sniper wave {w} has {snipers[w].NumOfEnemies} soldiers; every wave needs at least 1");
            }
            if (s > 0 && snipers.Length == 0)
                problems.Add(at + "the Sniper module has a weight but no waves");
        }

        var m = level.MachineGunners;
        if (m is null) problems.Add(at + "MachineGunners is missing");
        else
        {
            NonNegative(m.NumOfEnemies, "MachineGunners.NumOfEnemies", at, problems);
            NonNegative(m.NumOfHumvees, "MachineGunners.NumOfHumvees", at, problems);
            NonNegative(m.NumOfTanks, "MachineGunners.NumOfTanks", at, problems);
            NonNegative(m.NumOfHelis, "MachineGunners.NumOfHelis", at, problems);
            NonNegative(m.NumOfPreSpawnEnemies, "MachineGunners.NumOfPreSpawnEnemies", at, problems);
            NonNegative(m.NumOfPreSpawnHumvees, "MachineGunners.NumOfPreSpawnHumvees", at, problems);
            NonNegative(m.NumOfPreSpawnHelies, "MachineGunners.NumOfPreSpawnHelies", at, problems);
            NonNegative(m.NumOfPreSpawnTanks, "MachineGunners.NumOfPreSpawnTanks", at, problems);
            if (g > 0)
            {
                int all = m.NumOfEnemies + m.NumOfHumvees + m.NumOfTanks + m.NumOfHelis
                        + m.NumOfPreSpawnEnemies + m.NumOfPreSpawnHumvees + m.NumOfPreSpawnHelies + m.NumOfPreSpawnTanks;
                if (all <= 0) problems.Add(at + "the Gunner module has a weight but no soldiers or vehicles");
                // The module's opening returns before placing anything, vehicles included, when no soldier is
                // due, so vehicles alone would never appear and their counters would never reach 0.
                else if (m.NumOfEnemies + m.NumOfPreSpawnEnemies <= 0)
                    problems.Add(at + "the Gunner module has vehicles but no soldiers; its opening would place nothing, not even the vehicles, and the module could not end");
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
        if (!float.IsFinite(min) || min < 0f)
            problems.Add(at + $"MinDistEnemiesFromPlayer {Fmt(min)} must be a distance of 0 or more");
        if (!float.IsFinite(max) || max < 0f)
            problems.Add(at + $"MaxDistEnemiesFromPlayer {Fmt(max)} must be a distance of 0 or more (0 = no upper bound)");
        else if (max != 0f && max < min)
            problems.Add(at + $"MaxDistEnemiesFromPlayer {Fmt(max)} is below MinDistEnemiesFromPlayer {Fmt(min)}: no spawn point could pass");
    }

    private static void CheckWaveFlow(LEVELS? w, string at, List<string> problems)
    {
        if (w is null) { problems.Add(at + "the wave-flow record is missing"); return; }
        if (w.NumOfWaves is null || w.NumOfWaves.Length == 0)
            problems.Add(at + "the wave flow needs at least one foot wave (NumOfWaves)");
        else
            for (int k = 0; k < w.NumOfWaves.Length; k++)
            {
                var wave = w.NumOfWaves[k];
                if (wave is null) { problems.Add(at + $"foot wave {k} is missing"); continue; }
                if (wave.NumOfEnemiesInWave < 1) problems.Add(at + $"foot wave {k} has {wave.NumOfEnemiesInWave} soldiers; at least 1 is needed");
                if (wave.NumOfSniperEnemies < 0) problems.Add(at + $"foot wave {k} has a negative sniper count");
            }
        if (w.MachinGunWaves is null)
            problems.Add(at + "MachinGunWaves is missing");
        else
            for (int k = 0; k < w.MachinGunWaves.Length; k++)
            {
                var wave = w.MachinGunWaves[k];
                if (wave is null) { problems.Add(at + $"machine-gun wave {k} is missing"); continue; }
                if (wave.NumOfEnemiesInWave < 1) problems.Add(at + $"machine-gun wave {k} has {wave.NumOfEnemiesInWave} soldiers; at least 1 is needed");
                if (wave.NumOfSniperEnemies < 0) problems.Add(at + $"machine-gun wave {k} has a negative sniper count");
            }
    }

    private static bool Weight(float w, string name, string at, List<string> problems)
    {
        if (float.IsFinite(w) && w >= 0f) return true;
        problems.Add(at + $"{name} {Fmt(w)} must be a weight of 0 or more");
        return false;
    }

    private static void NonNegative(int v, string name, string at, List<string> problems)
    {
        if (v < 0) problems.Add(at + $"{name} is {v}; counts cannot be negative");
    }

    internal static string Where(string src, int i, CombinedGamePlayLevels? level)
    {
        string name = level is null || string.IsNullOrEmpty(level.Name) ? "" : $" (\"{level.Name}\")";
        return $"{src}: entry {i}{name}: ";
    }

    internal static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
