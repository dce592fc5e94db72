using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Soldiers;

/// <summary>
/// The soldiers' taunts and alert calls, read once from content/audio/voices/soldiers (alert_N.wav, taunt_N.wav). A
/// missing folder or an unreadable file is logged and left out: the soldiers are then silent, never broken.
/// </summary>
public sealed class SoldierVoices
{
    public AudioClip?[] Alerts { get; }
    public AudioClip?[] Taunts { get; }

    private SoldierVoices(AudioClip?[] alerts, AudioClip?[] taunts) { Alerts = alerts; Taunts = taunts; }

    public static readonly SoldierVoices Silent = new([], []);

    private static SoldierVoices? s_shipped;
    private static readonly object s_gate = new();

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "audio", "voices", "soldiers");

    public static SoldierVoices Shipped
    {
        get { lock (s_gate) return s_shipped ??= Load(DefaultFolder); }
    }

    /// <summary>Reads every alert and taunt file of a folder, in name order.</summary>
    public static SoldierVoices Load(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                Log.Warn("voices: " + folder + " is missing; soldiers stay silent");
                return Silent;
            }
            return new SoldierVoices(Read(folder, "alert_"), Read(folder, "taunt_"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("voices: " + folder + " cannot be read (" + e.Message + "); soldiers stay silent");
            return Silent;
        }
    }

    private static AudioClip?[] Read(string folder, string prefix)
    {
        var files = Directory.GetFiles(folder, prefix + "*.wav");
        Array.Sort(files, StringComparer.Ordinal);
        var clips = new List<AudioClip?>(files.Length);
        foreach (var f in files)
            if (AudioClip.FromFile(f) is { Length: > 0f } clip) clips.Add(clip);
        return clips.ToArray();
    }
}
