using System.Numerics;

namespace Tarnwick.Platform;

public enum AudioRolloff { Logarithmic, Linear }

/// <summary>
/// Plays clips into the world's mixer: its own clip (<see cref="Play"/>, <see cref="PlayScheduled"/>, looping,
/// pause) and any number of overlapping one-shots (<see cref="PlayOneShot"/>). Volume and pitch apply to both;
/// <see cref="SpatialBlend"/> moves it from 2D (0) to 3D (1), where loudness falls with distance to the
/// <see cref="AudioListener"/> between <see cref="MinDistance"/> and <see cref="MaxDistance"/> and the sound
/// pans to the listener's side. Disabling or destroying the source silences it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f, _pitch = 1f, _blend, _pan;
    private float _minDistance = 1f, _maxDistance = 500f;

    public AudioClip? Clip { get; set; }
    /// <summary>The mixer group whose volume and mute this source follows (effects unless told otherwise).</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;
    public float Volume { get => _volume; set => _volume = Sanitize(value, 0f, 1f, 1f); }
    /// <summary>Playback speed (1 normal); 0 holds the sound still.</summary>
    public float Pitch { get => _pitch; set => _pitch = Sanitize(value, 0f, 3f, 1f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>0 plain stereo, 1 fully positional.</summary>
    public float SpatialBlend { get => _blend; set => _blend = Sanitize(value, 0f, 1f, 0f); }
    /// <summary>-1 left to 1 right (2D part only).</summary>
    public float PanStereo { get => _pan; set => _pan = Sanitize(value, -1f, 1f, 0f); }
    public float MinDistance { get => _minDistance; set => _minDistance = Sanitize(value, 0.01f, 100000f, 1f); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Sanitize(value, 0.02f, 100000f, 500f); }
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    private static float Sanitize(float v, float min, float max, float fallback) => float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);

    private AudioMixer Mixer => World.Audio;

    /// <summary>True while its own clip is sounding (or waiting for its scheduled start), not paused.</summary>
    public bool IsPlaying => IsAlive && Mixer.IsSounding(this, mainOnly: true);

    /// <summary>True while anything of this source sounds: its own clip or any one-shot, not paused.</summary>
    public bool IsSoundingAny => IsAlive && Mixer.IsSounding(this, mainOnly: false);

    /// <summary>Playback position of its own clip, in seconds.</summary>
    public float Time
    {
        get => Mixer.MainVoice(this) is { Clip: { } c } v ? (float)(v.Position / c.Frequency) : 0f;
        set { if (Mixer.MainVoice(this) is { Clip: { } c } v) v.Position = Math.Clamp(value, 0f, c.Length) * c.Frequency; }
    }

    /// <summary>Plays its clip from the start now (a playing clip restarts).</summary>
    public void Play() => PlayAt(Mixer.FramesMixed);

    /// <summary>Plays its clip when the audio clock reaches <paramref name="dspTime"/> seconds (at once if that is past).</summary>
    public void PlayScheduled(double dspTime)
    {
        long frame = double.IsNaN(dspTime) ? 0 : (long)Math.Round(Math.Min(dspTime, 1e9) * AudioMixer.SampleRate);
        PlayAt(Math.Max(frame, Mixer.FramesMixed));
    }

    private void PlayAt(long frame)
    {
        if (!CanSound()) return;
        if (Clip is null) return;
        var mixer = Mixer;
        mixer.StopVoices(this, mainOnly: true);
        mixer.StartVoice(this, Clip, main: true, frame, 1f);
    }

    /// <summary>Plays a clip once over whatever else the source plays, at its volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanSound()) return;
        Mixer.StartVoice(this, clip, main: false, Mixer.FramesMixed, Sanitize(volumeScale, 0f, 4f, 1f));
    }

    /// <summary>Stops its own clip (one-shots play out).</summary>
    public void Stop() { if (IsAlive) Mixer.StopVoices(this, mainOnly: true); }

    public void Pause() { if (IsAlive) Mixer.PauseVoices(this, true); }
    public void UnPause() { if (IsAlive) Mixer.PauseVoices(this, false); }

    /// <summary>An inactive or disabled source does not play.</summary>
    private bool CanSound() => IsActiveAndEnabled;

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        if (Object.World.HasAudio) Mixer.StopVoices(this, mainOnly: false);
    }

    /// <summary>Left and right gains for the current block (volume, mute, 2D pan, distance and side).</summary>
    internal void ComputeGains(Vector3 listenerPos, Vector3 listenerRight, bool haveListener, out float left, out float right)
    {
        if (Mute || _volume <= 0f) { left = right = 0f; return; }
        // 2D part: constant-power pan.
        float pan2d = _pan;
        float gain = _volume;
        float pan = pan2d;
        if (_blend > 0f && haveListener)
        {
            var d = Transform.Position - listenerPos;
            float dist = d.Length();
            float att = Attenuation(dist);
            float side = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d / dist, listenerRight), -1f, 1f) : 0f;
            gain *= 1f + (att - 1f) * _blend;
            pan = pan2d + (side * 0.8f - pan2d) * _blend;
        }
        float angle = (pan + 1f) * MathF.PI * 0.25f;
        // Scaled so a centred sound keeps full level on both sides.
        left = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        right = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
    }

    /// <summary>Loudness factor at a distance from the listener (1 inside the minimum distance).</summary>
    public float Attenuation(float distance)
    {
        float min = _minDistance, max = MathF.Max(_maxDistance, min + 0.01f);
        if (distance <= min) return 1f;
        if (Rolloff == AudioRolloff.Linear) return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / MathF.Min(distance, max);
    }
}

/// <summary>The ears of the scene, usually on the main camera. The last enabled listener hears.</summary>
public sealed class AudioListener : Behaviour
{
    private float _volume = 1f;
    /// <summary>Overall volume of what this listener hears, 0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f); }
    protected override void OnEnable() => World.Audio.AddListener(this);
    protected override void OnDisable() => World.Audio.RemoveListener(this);
}

public sealed partial class World
{
    internal bool HasAudio => _audio is not null;
}
