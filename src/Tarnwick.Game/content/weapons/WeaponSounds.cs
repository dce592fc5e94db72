using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// Synthesised weapon sounds, made once at start-up from each weapon's sound parameters: the shot (a
/// pitched crack over a low body thump and a noisy tail), the reload (magazine out, in, bolt), the last
/// cartridge of a tube reload, the dry-fire click (also the fire-mode selector and flashlight click), the
/// ready sound and the melee swish. Deterministic: the same parameters give the same samples.
/// </summary>
public static class WeaponSounds
{
    public const int SampleRate = 48000;

    public sealed record Set(AudioClip Shot, AudioClip Reload, AudioClip ReloadLast, AudioClip DryFire, AudioClip Ready, AudioClip Melee, AudioClip Change);

    private static readonly Dictionary<string, Set> s_cache = new();

    /// <summary>The sounds of one weapon, cached by name.</summary>
    public static Set For(WeaponStats w)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(w.Name, out var set)) return set;
            int seed = StableHash(w.Name);
            var s = w.Sound;
            set = new Set(
                Clip(w.Name + " shot", Shot(s, seed)),
                Clip(w.Name + " reload", Reload(s, seed + 1, false, w.ReloadTime, w.BulletsToReload < w.BulletsPerClip)),
                Clip(w.Name + " reload last", Reload(s, seed + 2, true, w.ReloadLastTime, true)),
                Clip(w.Name + " dry", Click(s.Mech, seed + 3, 0.6f)),
                Clip(w.Name + " ready", Ready(s, seed + 4)),
                Clip(w.Name + " swish", Swish(s, seed + 5)),
                Clip("weapon change", Ready(new WeaponSound { Mech = 1f, Pitch = 1f }, 99)));
            s_cache[w.Name] = set;
            return set;
        }
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, 1, SampleRate);

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }

    /// <summary>A small deterministic noise source.</summary>
    private struct Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u + 1u;
        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state & 0xffffff) / (float)0x800000 - 1f;
        }
    }

    public static float[] Shot(WeaponSound s, int seed)
    {
        if (s.Body <= 0f && s.Crack <= 0f && s.Noise <= 0f) return new float[SampleRate / 50];
        float decay = Math.Clamp(s.Decay, 0.03f, 1.2f);
        int n = (int)(SampleRate * (decay * 3.2f + 0.05f));
        var buf = new float[n];
        var rng = new Noise(seed);
        float pitch = Math.Clamp(s.Pitch, 0.3f, 3f);
        float lp = 0f, lp2 = 0f, hpPrev = 0f, hpOut = 0f;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float white = rng.Next();
            // body: a falling sine thump
            float f = (55f + 90f * pitch) * (1f + 1.5f * MathF.Exp(-t * 40f));
            phase += 2 * Math.PI * f / SampleRate;
            float body = (float)Math.Sin(phase) * MathF.Exp(-t / (decay * 0.45f)) * s.Body;
            // crack: high-passed noise, very short
            hpOut = 0.92f * (hpOut + white - hpPrev); hpPrev = white;
            float crack = hpOut * MathF.Exp(-t / (0.012f / pitch + 0.004f)) * s.Crack;
            // tail: low-passed noise, the room and the muzzle blast
            float k = Math.Clamp(0.05f + 0.15f * pitch, 0.02f, 0.6f);
            lp += k * (white - lp); lp2 += k * (lp - lp2);
            float tail = lp2 * 2.2f * MathF.Exp(-t / decay) * (0.6f + s.Noise);
            // flame: a steady roar instead of a bang
            float roar = s.Noise > 0.5f && s.Crack <= 0.01f ? lp * (1f - MathF.Exp(-t * 60f)) * MathF.Exp(-t / decay) : 0f;
            float attack = MathF.Min(1f, t * SampleRate / 24f);
            buf[i] = SoftClip((body + crack + tail + roar) * attack * 0.8f);
        }
        return buf;
    }

    public static float[] Click(float mech, int seed, float level)
    {
        int n = SampleRate / 14;
        var buf = new float[n];
        var rng = new Noise(seed);
        float f = 1800f * Math.Clamp(mech, 0.4f, 2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float ring = MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 180f);
            float tick = rng.Next() * MathF.Exp(-t * 900f);
            float second = t > 0.025f ? MathF.Sin(2 * MathF.PI * f * 1.4f * t) * MathF.Exp(-(t - 0.025f) * 240f) * 0.5f : 0f;
            buf[i] = SoftClip((ring * 0.5f + tick + second) * level);
        }
        return buf;
    }

    /// <summary>
    /// The reload: a magazine comes out, goes in and the bolt is worked, at the moments the view-model shows
    /// them over the weapon's <paramref name="reloadTime"/> (out early, in at three fifths, the bolt at four
    /// fifths); a weapon loaded cartridge by cartridge has one push per cartridge inside its load time, and
    /// its last cartridge a push and a pump.
    /// </summary>
    public static float[] Reload(WeaponSound s, int seed, bool last, float reloadTime = 1.2f, bool cartridge = false)
    {
        float time = Math.Clamp(reloadTime, 0.3f, 6f);
        float[] at = last ? [0.05f, 0.4f * time, 0.6f * time]
            : cartridge ? [0.1f * time, 0.45f * time]
            : [0.12f * time, 0.6f * time, 0.8f * time];
        float len = at[^1] + 0.2f;
        var buf = new float[(int)(SampleRate * len)];
        for (int e = 0; e < at.Length; e++)
        {
            var click = Click(s.Mech * (0.8f + 0.25f * e), seed + e * 7, e == at.Length - 1 ? 0.9f : 0.6f);
            int start = (int)(at[e] * SampleRate);
            for (int i = 0; i < click.Length && start + i < buf.Length; i++) buf[start + i] += click[i];
        }
        var rng = new Noise(seed + 100);
        float lp = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            lp += 0.02f * (rng.Next() - lp);
            buf[i] = SoftClip(buf[i] + lp * 0.15f);
        }
        return buf;
    }

    public static float[] Ready(WeaponSound s, int seed)
    {
        var a = Click(s.Mech * 0.7f, seed, 0.45f);
        var b = Click(s.Mech * 1.1f, seed + 1, 0.55f);
        int gap = SampleRate / 8;
        var buf = new float[gap + b.Length];
        Array.Copy(a, buf, a.Length);
        for (int i = 0; i < b.Length; i++) buf[gap + i] += b[i];
        return buf;
    }

    public static float[] Swish(WeaponSound s, int seed)
    {
        int n = (int)(SampleRate * 0.28f);
        var buf = new float[n];
        var rng = new Noise(seed);
        float lp = 0f, bp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float env = MathF.Sin(MathF.PI * t);
            float cutoff = 0.05f + 0.25f * env * Math.Clamp(s.Pitch, 0.5f, 2f) * 0.6f;
            float w = rng.Next();
            lp += cutoff * (w - lp);
            bp += cutoff * (lp - bp);
            buf[i] = SoftClip((lp - bp) * env * 2.5f);
        }
        return buf;
    }

    private static float SoftClip(float x) => x / (1f + MathF.Abs(x));
}
