using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>
/// Puts every audio source on its object under the saved volume: an effects adjuster's sources play in the
/// effects group at the sound volume (and are muted while it is 0); a music adjuster's in the music group at
/// two thirds of the music volume. The group carries the saved volume, the source the share of it.
/// </summary>
public sealed class music_sound_on_off : Behaviour
{
    /// <summary>Adjusts music sources rather than effect sources.</summary>
    public bool isMusic;
    public AudioClip? victory_sound;
    public readonly List<AudioSource> AudioSources = new(4);

    /// <summary>A music source plays at the music volume ÷ 1.5.</summary>
    public const float MusicShare = 1f / 1.5f;

    protected override void Awake() => Adjust();
    protected override void Start() => Adjust();
    protected override void OnEnable() => Adjust();

    protected override void Update()
    {
        Adjust();
        if (isMusic) return;
        bool silent = AudioSettings.SoundValue <= 0f;
        for (int i = 0; i < AudioSources.Count; i++) AudioSources[i].Mute = silent;
    }

    private void Adjust()
    {
        Object.GetComponents(AudioSources);
        for (int i = 0; i < AudioSources.Count; i++)
        {
            var s = AudioSources[i];
            s.Group = isMusic ? AudioGroup.Music : AudioGroup.Effects;
            s.Volume = isMusic ? MusicShare : 1f;
        }
    }

    /// <summary>The effective loudness of a source: its volume times its group's (and the master's) gain now.</summary>
    public static float EffectiveVolume(AudioSource s) => s.Mute ? 0f : s.Volume * s.World.Audio.GroupGain(s.Group);

    /// <summary>On a music adjuster: plays the victory tune once over the music.</summary>
    public void stop_ingame_play_vic()
    {
        if (!isMusic || victory_sound is null) return;
        if (AudioSources.Count == 0) Object.GetComponents(AudioSources);
        if (AudioSources.Count > 0) AudioSources[0].PlayOneShot(victory_sound);
    }
}

/// <summary>
/// The mute component of one audio source. The mute flags come from the switches the menus write ("Sound",
/// "Music"), so a new scene keeps the player's choice; "Audio" = "yes" also mutes an effects source at start.
/// Every frame an effects source is muted exactly when sound is switched off and its volume is 0, a music
/// source when music is switched off and its volume is 0.
/// </summary>
public sealed class AudioPause : Behaviour
{
    public bool isMusic;
    private AudioSource? _source;

    protected override void Awake() => Begin();
    protected override void Start() => Begin();

    private void Begin()
    {
        _source ??= GetComponent<AudioSource>();
        GameManager1.isSoundMute = AudioSettings.SoundOff;
        GameManager1.isMusicMute = AudioSettings.MusicOff;
        if (_source is null) return;
        _source.Mute = isMusic
            ? GameManager1.isMusicMute
            : GameManager1.isSoundMute || SaveStore.GetString(SaveKeys.Audio, "") == AudioSettings.Off;
    }

    protected override void Update()
    {
        if (_source is null) return;
        _source.Mute = isMusic
            ? GameManager1.isMusicMute && GameManager1.music_volume <= 0f
            : GameManager1.isSoundMute && GameManager1.sound_volume <= 0f;
    }
}

/// <summary>
/// The music player of a scene: starts its source when it first runs (at 0.3, looping, in the music group)
/// and switches between its two tunes.
/// </summary>
public sealed class ingame_music : Behaviour
{
    public AudioClip? clip1;
    public AudioClip? clip2;
    private AudioSource? _source;

    public AudioSource? Source => _source ??= GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();

    /// <summary>The tune playing: 1 or 2.</summary>
    public int Current { get; private set; } = 1;

    /// <summary>A music player on a new object under <paramref name="parent"/> (or the scene root).</summary>
    public static ingame_music Create(AudioClip? first, AudioClip? second, SceneObject? parent = null)
    {
        var o = new SceneObject("Music", parent);
        var src = o.AddComponent<AudioSource>();
        src.Group = AudioGroup.Music;
        src.Loop = true;
        src.Clip = first;
        var m = o.AddComponent<ingame_music>();
        m.clip1 = first;
        m.clip2 = second;
        return m;
    }

    protected override void Start()
    {
        var s = Source!;
        s.Group = AudioGroup.Music;
        s.Loop = true;
        if (s.Clip is null) s.Clip = clip1;
        s.Play();
        s.Volume = 0.3f;
    }

    public void change_music(int i)
    {
        var s = Source!;
        s.Stop();
        Current = i == 1 ? 1 : 2;
        s.Clip = Current == 1 ? clip1 : clip2;
        s.Play();
    }
}
