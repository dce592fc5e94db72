namespace Tarnwick.Platform;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// A small synthesiser for effect sounds, run once at start-up. A sound is built from layers: each layer is
/// made (noise, tone or sweep), shaped (envelope, filters, drive, delay) and then mixed into the result:
/// <code>
/// var shot = new Synth(0.4f)
///     .Noise(seed: 3).LowPass(4000, 600).Envelope(0.001f, 0.12f).Mix(0.9f)
///     .Tone(Waveform.Sine, 140, 45).Envelope(0.001f, 0.09f).Mix(0.7f)
///     .Normalize(0.9f).ToClip("rifle");
/// </code>
/// </summary>
public sealed class Synth
{
    private readonly float[] _out;
    private readonly float[] _layer;
    private readonly int _rate;

    public Synth(float seconds, int sampleRate = AudioMixer.SampleRate)
    {
        _rate = sampleRate;
        int n = Math.Max(1, (int)(Math.Clamp(seconds, 0.001f, 30f) * sampleRate));
        _out = new float[n];
        _layer = new float[n];
    }

    public int Length => _out.Length;

    // ------------------------------------------------------------------ sources (replace the layer)

    /// <summary>White noise (or, with <paramref name="brown"/> above 0, noise darkened toward brown).</summary>
    public Synth Noise(int seed = 1, float brown = 0f)
    {
        var rng = new Random(seed);
        float last = 0f, k = Math.Clamp(brown, 0f, 0.999f);
        for (int i = 0; i < _layer.Length; i++)
        {
            float w = (float)(rng.NextDouble() * 2 - 1);
            last = last * k + w * (1f - k);
            _layer[i] = k > 0 ? last * (1f + 3f * k) : w;
        }
        return this;
    }

    /// <summary>A tone; with a different end frequency it glides there exponentially (a sweep).</summary>
    public Synth Tone(Waveform wave, float frequency, float endFrequency = -1f)
    {
        if (endFrequency <= 0f) endFrequency = frequency;
        frequency = Math.Clamp(frequency, 1f, _rate * 0.45f);
        endFrequency = Math.Clamp(endFrequency, 1f, _rate * 0.45f);
        double phase = 0;
        float ratio = endFrequency / frequency;
        for (int i = 0; i < _layer.Length; i++)
        {
            float t = i / (float)_layer.Length;
            double f = frequency * Math.Pow(ratio, t);
            phase += f / _rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            _layer[i] = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Saw => 2f * p - 1f,
                _ => 1f - 4f * MathF.Abs(p - 0.5f),
            };
        }
        return this;
    }

    /// <summary>Shorthand for a tone gliding from one frequency to another.</summary>
    public Synth Sweep(Waveform wave, float from, float to) => Tone(wave, from, to);

    // ------------------------------------------------------------------ shapers (change the layer)

    /// <summary>Linear attack, then exponential decay with the given time constant.</summary>
    public Synth Envelope(float attack, float decay)
    {
        int a = Math.Max(1, (int)(attack * _rate));
        float tau = MathF.Max(decay, 1e-4f) * _rate;
        for (int i = 0; i < _layer.Length; i++)
        {
            float g = i < a ? i / (float)a : MathF.Exp(-(i - a) / tau);
            _layer[i] *= g;
        }
        return this;
    }

    /// <summary>Attack, decay to a sustain level, hold, release (seconds; the hold fills what is left).</summary>
    public Synth Adsr(float attack, float decay, float sustain, float release)
    {
        int n = _layer.Length;
        int a = (int)(attack * _rate), d = (int)(decay * _rate), r = (int)(release * _rate);
        int relStart = Math.Max(0, n - r);
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = i / (float)Math.Max(1, a);
            else if (i < a + d) g = 1f + (sustain - 1f) * (i - a) / Math.Max(1, d);
            else g = sustain;
            if (i >= relStart) g *= 1f - (i - relStart) / (float)Math.Max(1, r);
            _layer[i] *= g;
        }
        return this;
    }

    /// <summary>One-pole low-pass; the cut-off may glide from <paramref name="cutoff"/> to <paramref name="endCutoff"/>.</summary>
    public Synth LowPass(float cutoff, float endCutoff = -1f)
    {
        if (endCutoff <= 0f) endCutoff = cutoff;
        float y = 0f;
        for (int i = 0; i < _layer.Length; i++)
        {
            float fc = cutoff + (endCutoff - cutoff) * (i / (float)_layer.Length);
            float a = 1f - MathF.Exp(-MathF.Tau * Math.Clamp(fc, 1f, _rate * 0.45f) / _rate);
            y += a * (_layer[i] - y);
            _layer[i] = y;
        }
        return this;
    }

    /// <summary>One-pole high-pass.</summary>
    public Synth HighPass(float cutoff)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * Math.Clamp(cutoff, 1f, _rate * 0.45f) / _rate);
        float low = 0f;
        for (int i = 0; i < _layer.Length; i++)
        {
            low += a * (_layer[i] - low);
            _layer[i] -= low;
        }
        return this;
    }

    /// <summary>Resonant band-pass (biquad) around a centre frequency.</summary>
    public Synth BandPass(float centre, float q = 1f)
    {
        float w = MathF.Tau * Math.Clamp(centre, 1f, _rate * 0.45f) / _rate;
        float alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float b0 = alpha, b2 = -alpha, a0 = 1f + alpha, a1 = -2f * MathF.Cos(w), a2 = 1f - alpha;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < _layer.Length; i++)
        {
            float x = _layer[i];
            float y = (b0 * x + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            _layer[i] = y;
        }
        return this;
    }

    /// <summary>Soft saturation (drive above 1 adds grit).</summary>
    public Synth Drive(float drive)
    {
        float k = MathF.Max(drive, 0.01f);
        float norm = 1f / MathF.Tanh(k);
        for (int i = 0; i < _layer.Length; i++) _layer[i] = MathF.Tanh(_layer[i] * k) * norm;
        return this;
    }

    /// <summary>Moves the layer later by <paramref name="seconds"/> (silence before it).</summary>
    public Synth Delay(float seconds)
    {
        int d = Math.Clamp((int)(seconds * _rate), 0, _layer.Length);
        if (d == 0) return this;
        Array.Copy(_layer, 0, _layer, d, _layer.Length - d);
        Array.Clear(_layer, 0, d);
        return this;
    }

    /// <summary>Keeps only the first <paramref name="seconds"/> of the layer.</summary>
    public Synth Cut(float seconds)
    {
        int n = Math.Clamp((int)(seconds * _rate), 0, _layer.Length);
        Array.Clear(_layer, n, _layer.Length - n);
        return this;
    }

    /// <summary>Adds the layer into the result at <paramref name="level"/>.</summary>
    public Synth Mix(float level = 1f)
    {
        for (int i = 0; i < _out.Length; i++) _out[i] += _layer[i] * level;
        Array.Clear(_layer);
        return this;
    }

    // ------------------------------------------------------------------ result

    /// <summary>Scales the result so its peak is <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < _out.Length; i++) max = MathF.Max(max, MathF.Abs(_out[i]));
        if (max > 1e-6f) { float k = peak / max; for (int i = 0; i < _out.Length; i++) _out[i] *= k; }
        return this;
    }

    /// <summary>A short fade at both ends so the sound starts and stops without a click.</summary>
    public Synth Declick(float seconds = 0.002f)
    {
        int n = Math.Min(_out.Length / 2, Math.Max(1, (int)(seconds * _rate)));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            _out[_out.Length - 1 - i] *= g;
        }
        return this;
    }

    public float[] ToSamples() => (float[])_out.Clone();

    public AudioClip ToClip(string name) => new(name, ToSamples(), 1, _rate);
}

/// <summary>Ready-made effect sounds from the synthesiser (made once, at start-up).</summary>
public static class SoundFx
{
    /// <summary>A gunshot: a noise crack over a low thump. <paramref name="weight"/> 0 light (pistol) to 1 heavy (machine gun, sniper).</summary>
    public static AudioClip Gunshot(float weight = 0.5f, int seed = 1, string name = "gunshot")
    {
        weight = Math.Clamp(weight, 0f, 1f);
        float len = 0.25f + 0.45f * weight;
        return new Synth(len)
            .Noise(seed).LowPass(9000 - 4000 * weight, 500).Envelope(0.0005f, 0.03f + 0.05f * weight).Drive(2f).Mix(1f)
            .Noise(seed + 1, 0.9f).LowPass(1200).Envelope(0.002f, 0.08f + 0.15f * weight).Mix(0.6f + 0.3f * weight)
            .Tone(Waveform.Sine, 160 - 60 * weight, 40).Envelope(0.001f, 0.05f + 0.08f * weight).Mix(0.8f)
            .Normalize(0.95f).Declick().ToClip(name);
    }

    /// <summary>An explosion: a long rumble with a sharp front.</summary>
    public static AudioClip Explosion(int seed = 7, string name = "explosion") =>
        new Synth(2.2f)
            .Noise(seed).LowPass(6000, 300).Envelope(0.001f, 0.08f).Drive(3f).Mix(0.9f)
            .Noise(seed + 1, 0.97f).LowPass(500, 120).Envelope(0.01f, 0.7f).Drive(1.5f).Mix(1f)
            .Tone(Waveform.Sine, 70, 28).Envelope(0.003f, 0.4f).Mix(0.8f)
            .Normalize(0.95f).Declick(0.02f).ToClip(name);

    /// <summary>An interface click.</summary>
    public static AudioClip Click(string name = "click") =>
        new Synth(0.05f)
            .Tone(Waveform.Square, 1800, 900).Envelope(0.0003f, 0.006f).LowPass(6000).Mix(0.6f)
            .Noise(11).HighPass(3000).Envelope(0.0002f, 0.003f).Mix(0.4f)
            .Normalize(0.7f).Declick().ToClip(name);

    /// <summary>The dry click of an empty weapon.</summary>
    public static AudioClip DryFire(string name = "dry_fire") =>
        new Synth(0.08f)
            .Noise(21).BandPass(3500, 3f).Envelope(0.0002f, 0.008f).Mix(1f)
            .Tone(Waveform.Triangle, 600, 300).Envelope(0.0005f, 0.01f).Mix(0.3f)
            .Normalize(0.6f).Declick().ToClip(name);

    /// <summary>A reload: magazine out, magazine in, bolt slide and catch.</summary>
    public static AudioClip Reload(float seconds = 1.2f, string name = "reload")
    {
        seconds = Math.Clamp(seconds, 0.4f, 4f);
        return new Synth(seconds)
            .Noise(31).BandPass(2500, 4f).Envelope(0.0005f, 0.015f).Mix(0.8f)
            .Noise(32).BandPass(1800, 3f).Envelope(0.0005f, 0.02f).Delay(seconds * 0.45f).Mix(1f)
            .Noise(33, 0.5f).BandPass(1200, 1.5f).Adsr(0.02f, 0.05f, 0.6f, 0.04f).Cut(0.12f).Delay(seconds * 0.7f).Mix(0.5f)
            .Noise(34).BandPass(3000, 5f).Envelope(0.0003f, 0.012f).Delay(seconds * 0.85f).Mix(1f)
            .Normalize(0.8f).Declick().ToClip(name);
    }

    /// <summary>A short ascending tone for rewards and purchases.</summary>
    public static AudioClip Chime(string name = "chime") =>
        new Synth(0.5f)
            .Tone(Waveform.Sine, 880).Envelope(0.005f, 0.15f).Mix(0.6f)
            .Tone(Waveform.Sine, 1320).Envelope(0.005f, 0.2f).Delay(0.08f).Mix(0.5f)
            .Normalize(0.6f).Declick().ToClip(name);
}
