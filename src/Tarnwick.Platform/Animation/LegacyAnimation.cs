namespace Tarnwick.Platform;

/// <summary>A named clip of the simple player: its length, looping, and the motion it samples.</summary>
public sealed class LegacyClip
{
    public LegacyClip(string name, float length, bool loop = false, Action<SceneObject, float>? sample = null)
    {
        Name = name;
        Length = length > 0f && float.IsFinite(length) ? length : 1f;
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }
    /// <summary>Length in seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Poses the object for a normalised time (0–1 within the clip).</summary>
    public Action<SceneObject, float>? Sample { get; set; }
}

/// <summary>
/// Simple clip playback: play a clip by name, ask whether it (or anything) is playing, read its
/// length. A non-looping clip stops at its end, posed at its last frame.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly List<LegacyClip> _clips = new();
    private LegacyClip? _playing;
    private float _time;

    /// <summary>The clip <see cref="Play()"/> plays, and that starts on enable when <see cref="PlayAutomatically"/>.</summary>
    public string? DefaultClip { get; set; }
    public bool PlayAutomatically { get; set; }
    public bool UnscaledTime { get; set; }

    public LegacyClip AddClip(string name, float length, bool loop = false, Action<SceneObject, float>? sample = null)
    {
        var clip = new LegacyClip(name, length, loop, sample);
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].Name == name) { _clips[i] = clip; return clip; }
        _clips.Add(clip);
        DefaultClip ??= name;
        return clip;
    }

    public LegacyClip? this[string name]
    {
        get
        {
            for (int i = 0; i < _clips.Count; i++) if (_clips[i].Name == name) return _clips[i];
            return null;
        }
    }

    public IReadOnlyList<LegacyClip> Clips => _clips;
    /// <summary>Whether a clip is playing (that clip, when a name is given).</summary>
    public bool IsPlaying(string? name = null) => _playing != null && (name == null || _playing.Name == name);
    public string? CurrentClip => _playing?.Name;
    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;
    public float NormalizedTime => _playing == null ? 0f : _time / _playing.Length;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => DefaultClip != null && Play(DefaultClip);

    /// <summary>Starts a clip from its beginning; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = this[name];
        if (clip == null) return false;
        _playing = clip;
        _time = 0f;
        Pose(0f);
        return true;
    }

    public void Stop() => _playing = null;

    protected override void OnEnable()
    {
        if (PlayAutomatically) Play();
    }

    protected override void Update()
    {
        var clip = _playing;
        if (clip == null) return;
        float dt = UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        _time += dt * clip.Speed;
        if (_time >= clip.Length)
        {
            if (clip.Loop) _time %= clip.Length;
            else
            {
                _time = clip.Length;
                Pose(1f);
                _playing = null;
                return;
            }
        }
        Pose(_time / clip.Length);
    }

    private void Pose(float normalized)
    {
        var sample = _playing?.Sample;
        if (sample == null) return;
        try { sample(Object, normalized); }
        catch (Exception e) { Log.Exception(e, SafeName + " (LegacyAnimation)." + _playing!.Name); }
    }
}
