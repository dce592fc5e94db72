using Tarnwick.Game.Content;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// The radio voice lines the game ships ("content/audio/voices/commentary/NAME.wav" beside the executable, made by
/// tools/voices/make_voices.sh). Each file is read once; a missing or damaged file is reported in one line
/// with its path and reason, and that line stays silent (its clip is null) while the game goes on.
/// </summary>
public sealed class VoiceLines
{
    /// <summary>Folder beside the executable that holds the shipped voice lines.</summary>
    public static readonly string ShippedSubfolder = Path.Combine("content", "audio", "voices", "commentary");

    /// <summary>Longest line the game accepts: the commentary queue waits a line's whole length.</summary>
    public const float MaxSeconds = 12f;

    private const long MaxBytes = 4L * 1024 * 1024;

    /// <summary>Every line the game speaks, by file name (without ".wav").</summary>
    public static readonly string[] Names =
    [
        "mans_left_0", "mans_left_1", "mans_left_2", "mans_left_3", "mans_left_4", "mans_left_5",
        "dont_waste_bullet_1", "dont_waste_bullet_2", "golden_bullet_1", "golden_bullet_2",
        "kill_them_all_1", "kill_them_all_2", "mission_accom_1", "mission_accom_2",
        "you_are_spotted_1", "you_are_spotted_2", "generic_mission_fail_1", "generic_mission_fail_2",
        "wave_sounds_1", "wave_sounds_2", "wave_sounds_3", "enemy_die_sound_1", "enemy_die_sound_2",
        "head_shot", "looser", "open_fire", "random_military_sound", "request_air_support", "shoot_for_head",
        "try_again", "try_some_time", "under_heavy_fire", "you_are_notgood", "you_not_forjob", "spotted_sound",
        "request_air_strike", "player_killed_1", "player_killed_2",
        "health_75", "health_50", "health_25", "health_15",
    ];

    private static readonly Lazy<VoiceLines> s_shipped = new(() => Load(Path.Combine(DataFiles.ExecutableDirectory, ShippedSubfolder)));

    /// <summary>The lines shipped with the game, read on first use.</summary>
    public static VoiceLines Shipped => s_shipped.Value;

    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    /// <summary>The folder the lines were read from.</summary>
    public string Folder { get; }

    /// <summary>How many of <see cref="Names"/> could not be read.</summary>
    public int Missing { get; private set; }

    private VoiceLines(string folder) => Folder = folder;

    /// <summary>Reads every line of <see cref="Names"/> from <paramref name="folder"/>; never throws.</summary>
    public static VoiceLines Load(string folder)
    {
        var lines = new VoiceLines(folder);
        if (!Directory.Exists(folder))
        {
            // One line for the lot, not one per file.
            Log.Warn("audio: voice folder " + folder + " is missing; the radio commentary stays silent");
            foreach (var name in Names) lines._clips[name] = null;
            lines.Missing = Names.Length;
            return lines;
        }
        foreach (var name in Names)
        {
            var clip = Read(Path.Combine(folder, name + ".wav"), name);
            lines._clips[name] = clip;
            if (clip is null) lines.Missing++;
        }
        return lines;
    }

    /// <summary>One line by file name; null when it is unknown, missing or damaged.</summary>
    public AudioClip? this[string name] => _clips.GetValueOrDefault(name);

    /// <summary>Several lines by file name, in order (missing ones are null).</summary>
    public AudioClip?[] Set(params string[] names)
    {
        var set = new AudioClip?[names.Length];
        for (int i = 0; i < names.Length; i++) set[i] = this[names[i]];
        return set;
    }

    private static AudioClip? Read(string path, string name)
    {
        // The reader names the file and the fault in its own line.
        var clip = AudioClip.FromFile(path, MaxBytes);
        if (clip is null) return null;
        if (clip.SampleFrames == 0 || !(clip.Length <= MaxSeconds))
        {
            Log.Warn("audio: voice line " + path + " lasts " + clip.Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
                + " s (expected up to " + MaxSeconds + " s); it stays silent");
            return null;
        }
        clip.Name = name;
        return clip;
    }
}
