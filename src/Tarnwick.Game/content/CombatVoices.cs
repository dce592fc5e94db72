using Tarnwick.Platform;

namespace Tarnwick.Game.Content;

/// <summary>
/// The cries of battle: soldiers' death cries and the player's pain and death, spoken once by a speech
/// synthesiser (tools/voices/make_cries.sh) and shipped as WAVE files under content/audio/voices/cries; and
/// the short effects synthesised at start-up (the head-shot crack, a body falling, slow motion in and out).
/// A missing or broken file is logged once and leaves that sound silent.
/// </summary>
public static class CombatVoices
{
    public const string Folder = "content/audio/voices/cries";
    private static readonly object Gate = new();
    private static AudioClip[]? s_deathCries;
    private static AudioClip? s_painLittle, s_painBig, s_playerDie, s_headShot, s_bodyFall, s_slowIn, s_slowOut;
    private static bool s_loaded;

    /// <summary>Where the voice files are looked for (the game's own folder; tests may point elsewhere).</summary>
    public static string Directory { get; set; } = Path.Combine(AppContext.BaseDirectory, Folder);

    public static AudioClip[] DeathCries { get { Load(); return s_deathCries!; } }
    public static AudioClip? PainLittle { get { Load(); return s_painLittle; } }
    public static AudioClip? PainBig { get { Load(); return s_painBig; } }
    public static AudioClip? PlayerDie { get { Load(); return s_playerDie; } }
    public static AudioClip HeadShot { get { Load(); return s_headShot!; } }
    public static AudioClip BodyFall { get { Load(); return s_bodyFall!; } }
    public static AudioClip SlowIn { get { Load(); return s_slowIn!; } }
    public static AudioClip SlowOut { get { Load(); return s_slowOut!; } }

    private static void Load()
    {
        if (s_loaded) return;
        lock (Gate)
        {
            if (s_loaded) return;
            s_deathCries = ReadCries(Directory);
            s_painLittle = Read(Directory, "pain_little");
            s_painBig = Read(Directory, "pain_big");
            s_playerDie = Read(Directory, "player_die");
            s_headShot = new Synth(0.22f).Noise(11).BandPass(2600f, 2f).Envelope(0.001f, 0.05f).Mix(0.8f)
                .Tone(Waveform.Sine, 180f, 60f).Envelope(0.002f, 0.14f).Mix(0.7f).Normalize(0.85f).Declick().ToClip("head shot");
            s_bodyFall = new Synth(0.45f).Noise(5, 0.85f).LowPass(420f, 120f).Envelope(0.004f, 0.28f).Mix(1f)
                .Tone(Waveform.Sine, 70f, 38f).Envelope(0.003f, 0.3f).Mix(0.6f).Normalize(0.8f).Declick().ToClip("body fall");
            s_slowIn = new Synth(0.6f).Noise(3, 0.6f).LowPass(1800f, 250f).Adsr(0.05f, 0.2f, 0.4f, 0.3f).Mix(0.7f)
                .Tone(Waveform.Sine, 220f, 90f).Envelope(0.02f, 0.5f).Mix(0.4f).Normalize(0.6f).Declick().ToClip("slow motion in");
            s_slowOut = new Synth(0.5f).Noise(4, 0.6f).LowPass(300f, 1800f).Adsr(0.05f, 0.2f, 0.4f, 0.2f).Mix(0.7f)
                .Tone(Waveform.Sine, 90f, 220f).Envelope(0.02f, 0.4f).Mix(0.4f).Normalize(0.6f).Declick().ToClip("slow motion out");
            s_loaded = true;
        }
    }

    /// <summary>The death cries found in <paramref name="directory"/> (death_1 … death_5); unusable ones are left out.</summary>
    internal static AudioClip[] ReadCries(string directory)
    {
        var cries = new List<AudioClip>(5);
        for (int i = 1; i <= 5; i++)
            if (Read(directory, "death_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } c) cries.Add(c);
        return cries.ToArray();
    }

    private static AudioClip? Read(string directory, string name)
    {
        var clip = AudioClip.FromFile(Path.Combine(directory, name + ".wav"));
        // A clip of no length or a runaway one is no voice line.
        if (clip is not null && (clip.Length <= 0.01f || clip.Length > 10f))
        {
            Log.Warn("audio: " + name + " has an unusable length (" + clip.Length + " s); left silent");
            return null;
        }
        return clip;
    }
}
