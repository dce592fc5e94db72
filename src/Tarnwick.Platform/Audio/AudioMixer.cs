using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The software mixer of one world. It mixes every playing voice into interleaved stereo float frames and owns
/// the audio clock: <see cref="Clock"/> (and the static <see cref="DspTime"/>) advances by the frames mixed, so
/// it runs at the sound card's pace, apart from game time. With an output device the backend calls
/// <see cref="Mix"/>; headless, the world mixes into a scratch buffer each frame by the real time that passed,
/// so sounds still start, end and keep the clock going. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer : IWorldSystem
{
    public const int SampleRate = 48000;
    public const int MaxVoices = 96;

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _scratch = new float[SampleRate / 5 * 2];
    private readonly List<AudioListener> _listeners = new(2);
    private long _framesMixed;
    private double _headlessDebt;
    private int _stolen;

    public AudioMixer()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    /// <summary>The audio clock of the current world, in seconds.</summary>
    public static double DspTime => World.Current.Audio.Clock;

    /// <summary>The audio clock in seconds: frames mixed so far ÷ sample rate.</summary>
    public double Clock => _framesMixed / (double)SampleRate;

    /// <summary>Frames mixed so far.</summary>
    public long FramesMixed => _framesMixed;

    /// <summary>Set by the backend when a sound card pulls the mix; the world then stops mixing by real time.</summary>
    public bool DeviceAttached { get; set; }

    /// <summary>Overall volume, 0 to 1 (the master group's volume).</summary>
    public float MasterVolume { get => _groupVolume[(int)AudioGroup.Master]; set => SetGroupVolume(AudioGroup.Master, value); }

    private readonly float[] _groupVolume = [1f, 1f, 1f, 1f, 1f];
    private readonly bool[] _groupMute = new bool[AudioGroups.Count];
    private readonly float[] _groupGain = new float[AudioGroups.Count];

    /// <summary>Sets a group's volume (0 to 1; anything else is clamped, NaN leaves it as it was).</summary>
    public void SetGroupVolume(AudioGroup group, float volume)
    {
        if (!AudioGroups.IsValid(group) || float.IsNaN(volume)) return;
        _groupVolume[(int)group] = Math.Clamp(volume, 0f, 1f);
    }

    public float GetGroupVolume(AudioGroup group) => AudioGroups.IsValid(group) ? _groupVolume[(int)group] : 0f;

    /// <summary>Mutes or unmutes a group; its volume is kept for when it is unmuted. Muting the master mutes all.</summary>
    public void SetGroupMute(AudioGroup group, bool muted)
    {
        if (AudioGroups.IsValid(group)) _groupMute[(int)group] = muted;
    }

    public bool IsGroupMuted(AudioGroup group) => AudioGroups.IsValid(group) && _groupMute[(int)group];

    /// <summary>What a sound of this group is multiplied by now: its group's and the master's volume, 0 when either is muted.</summary>
    public float GroupGain(AudioGroup group)
    {
        if (!AudioGroups.IsValid(group)) group = AudioGroup.Effects;
        float master = _groupMute[(int)AudioGroup.Master] ? 0f : _groupVolume[(int)AudioGroup.Master];
        if (group == AudioGroup.Master) return master;
        return _groupMute[(int)group] ? 0f : master * _groupVolume[(int)group];
    }

    /// <summary>Silences the output (the clock goes on).</summary>
    public bool Paused { get; set; }

    /// <summary>Voices sounding or waiting for their scheduled start.</summary>
    public int ActiveVoices
    {
        get { int n = 0; for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active) n++; return n; }
    }

    /// <summary>How many voices were cut short because all were busy.</summary>
    public int VoicesStolen => _stolen;

    internal AudioListener? Listener
    {
        get
        {
            for (int i = _listeners.Count - 1; i >= 0; i--) if (_listeners[i].IsActiveAndEnabled) return _listeners[i];
            return null;
        }
    }

    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    // ------------------------------------------------------------------ voices

    internal sealed class Voice
    {
        public bool Active;
        public bool IsMain;        // the source's own clip (Play/PlayScheduled), not a one-shot
        public bool Paused;
        public AudioSource? Source;
        public AudioClip? Clip;
        public double Position;     // in clip frames
        public long StartFrame;     // output frame at which it starts sounding
        public float VolumeScale;
        public float LastLeft, LastRight;
        public bool HasLast;
        public long Serial;

        public void Clear()
        {
            Active = false; IsMain = false; Paused = false; Source = null; Clip = null; Position = 0; StartFrame = 0;
            VolumeScale = 1f; HasLast = false;
        }
    }

    private long _serial;

    internal Voice? StartVoice(AudioSource source, AudioClip clip, bool main, long startFrame, float volumeScale)
    {
        Voice? free = null;
        for (int i = 0; i < _voices.Length; i++)
            if (!_voices[i].Active) { free = _voices[i]; break; }
        if (free is null)
        {
            // All busy: take over the oldest one-shot (the oldest voice if none).
            Voice? oldest = null;
            for (int i = 0; i < _voices.Length; i++)
            {
                var v = _voices[i];
                if (oldest is null || (!v.IsMain && oldest.IsMain) || (v.IsMain == oldest.IsMain && v.Serial < oldest.Serial)) oldest = v;
            }
            free = oldest!;
            free.Clear();
            _stolen++;
        }
        free.Active = true;
        free.IsMain = main;
        free.Source = source;
        free.Clip = clip;
        free.Position = 0;
        free.StartFrame = startFrame;
        free.VolumeScale = volumeScale;
        free.Serial = ++_serial;
        return free;
    }

    internal void StopVoices(AudioSource source, bool mainOnly)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Active && v.Source == source && (!mainOnly || v.IsMain)) v.Clear();
        }
    }

    internal void PauseVoices(AudioSource source, bool paused)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Active && v.Source == source) v.Paused = paused;
        }
    }

    internal bool IsSounding(AudioSource source, bool mainOnly)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Active && v.Source == source && (!mainOnly || v.IsMain) && !v.Paused) return true;
        }
        return false;
    }

    internal Voice? MainVoice(AudioSource source)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Active && v.IsMain && v.Source == source) return v;
        }
        return null;
    }

    /// <summary>
    /// The clips <paramref name="source"/> is sounding or about to start (its own clip and its one-shots), each
    /// with the volume scale it was started at, oldest first, into <paramref name="results"/>.
    /// </summary>
    public void GetSounding(AudioSource source, List<(AudioClip Clip, float VolumeScale)> results)
    {
        results.Clear();
        for (long serial = 0, next; ; serial = next)
        {
            // oldest first: the next larger serial each round (few voices per source, so this stays cheap)
            next = long.MaxValue;
            Voice? pick = null;
            for (int i = 0; i < _voices.Length; i++)
            {
                var v = _voices[i];
                if (v.Active && v.Source == source && v.Clip is not null && v.Serial > serial && v.Serial < next) { next = v.Serial; pick = v; }
            }
            if (pick is null) return;
            results.Add((pick.Clip!, pick.VolumeScale));
        }
    }

    /// <summary>Stops everything (scene change, shutdown).</summary>
    public void StopAll()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i].Clear();
    }

    // ------------------------------------------------------------------ mixing

    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> stereo frames into <paramref name="output"/> (overwriting it) and
    /// advances the clock by them. Returns the number of frames written. Call on the main thread.
    /// </summary>
    public int Mix(Span<float> output)
    {
        int frames = output.Length / 2;
        output = output[..(frames * 2)];
        output.Clear();
        if (frames == 0) return 0;
        long blockStart = _framesMixed;
        var listener = Listener;
        Vector3 lPos = Vector3.Zero, lRight = Vector3.UnitX;
        float listenerVolume = 1f;
        if (listener is not null)
        {
            lPos = listener.Transform.Position;
            lRight = listener.Transform.Right;
            listenerVolume = listener.Volume;
        }
        float master = Paused ? 0f : listenerVolume;
        for (int g = 0; g < _groupGain.Length; g++) _groupGain[g] = GroupGain((AudioGroup)g);

        for (int vi = 0; vi < _voices.Length; vi++)
        {
            var v = _voices[vi];
            if (!v.Active || v.Paused) continue;
            var src = v.Source;
            var clip = v.Clip;
            if (src is null || clip is null || !src.IsAlive) { v.Clear(); continue; }
            if (v.IsMain && !ReferenceEquals(src.Clip, clip)) { v.Clear(); continue; } // the clip was changed: the old one stops

            // Gains for this block, ramped from the last block's to avoid clicks.
            src.ComputeGains(lPos, lRight, listener is not null, out float gl, out float gr);
            float group = _groupGain[AudioGroups.IsValid(src.Group) ? (int)src.Group : (int)AudioGroup.Effects];
            gl *= master * group * v.VolumeScale;
            gr *= master * group * v.VolumeScale;
            if (!v.HasLast) { v.LastLeft = gl; v.LastRight = gr; v.HasLast = true; }

            int first = 0;
            if (v.StartFrame > blockStart)
            {
                long wait = v.StartFrame - blockStart;
                if (wait >= frames) continue;
                first = (int)wait;
            }
            double step = Math.Max(0f, src.Pitch) * clip.Frequency / (double)SampleRate;
            bool loop = v.IsMain && src.Loop;
            int clipFrames = clip.SampleFrames;
            if (clipFrames == 0) { v.Clear(); continue; }
            var samples = clip.Samples;
            bool stereo = clip.Channels == 2;
            double pos = v.Position;
            float l0 = v.LastLeft, r0 = v.LastRight;
            float invN = 1f / Math.Max(1, frames - first);
            bool ended = false;
            for (int f = first; f < frames; f++)
            {
                if (pos >= clipFrames)
                {
                    if (!loop) { ended = true; break; }
                    pos %= clipFrames;
                }
                int i0 = (int)pos;
                float t = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= clipFrames) i1 = loop ? 0 : i0;
                float a, b;
                if (stereo)
                {
                    float al = samples[i0 * 2], ar = samples[i0 * 2 + 1];
                    float bl = samples[i1 * 2], br = samples[i1 * 2 + 1];
                    a = al + (bl - al) * t;
                    b = ar + (br - ar) * t;
                }
                else
                {
                    float s0 = samples[i0], s1 = samples[i1];
                    a = b = s0 + (s1 - s0) * t;
                }
                float k = (f - first + 1) * invN;
                float gL = l0 + (gl - l0) * k, gR = r0 + (gr - r0) * k;
                output[f * 2] += a * gL;
                output[f * 2 + 1] += b * gR;
                pos += step;
            }
            v.Position = pos;
            v.LastLeft = gl; v.LastRight = gr;
            if (ended) v.Clear();
        }

        // Keep the sum inside [-1, 1] with a soft knee instead of hard clipping.
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float ax = MathF.Abs(x);
            if (ax > 0.8f) x = MathF.CopySign(0.8f + 0.2f * MathF.Tanh((ax - 0.8f) / 0.2f), x);
            else if (float.IsNaN(x)) x = 0f;
            output[i] = x;
        }
        _framesMixed += frames;
        return frames;
    }

    /// <summary>Headless: mixes (and discards) the real time that passed, so the clock and playback go on.</summary>
    void IWorldSystem.AfterLateUpdate(World world)
    {
        if (DeviceAttached) { _headlessDebt = 0; return; }
        _headlessDebt += world.Time.UnscaledDeltaTime * (double)SampleRate;
        int frames = (int)_headlessDebt;
        if (frames <= 0) return;
        _headlessDebt -= frames;
        int chunk = _scratch.Length / 2;
        while (frames > 0)
        {
            int n = Math.Min(frames, chunk);
            Mix(_scratch.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    void IWorldSystem.SceneUnloading(World world)
    {
        // Sources of the old scene are destroyed; their voices go with them (persistent ones keep theirs).
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Active && (v.Source is null || !v.Source.Object.IsPersistent)) v.Clear();
        }
    }
}

public sealed partial class World
{
    private AudioMixer? _audio;

    /// <summary>The software mixer and audio clock of this world.</summary>
    public AudioMixer Audio
    {
        get
        {
            if (_audio is null) { _audio = new AudioMixer(); AddSystem(_audio); }
            return _audio;
        }
    }

    partial void ShutdownAudio() => _audio?.StopAll();
}
