using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>
/// The game's music, composed here as note lists and rendered once, on first use, into looping clips: a
/// slow menu theme in D minor (pad chords, a bell melody, a soft pulse) and a tense mission loop in E minor
/// (an eighth-note bass ostinato, drums, staccato stabs). Rendered at 22.05 kHz mono; a note that runs past
/// the loop's end wraps to its start, so the loop is seamless.
/// </summary>
public static class MusicLibrary
{
    public const int Rate = 22050;

    private static readonly Lazy<AudioClip> s_menu = new(RenderMenuTheme);
    private static readonly Lazy<AudioClip> s_mission = new(RenderMissionLoop);

    public static AudioClip MenuTheme => s_menu.Value;
    public static AudioClip MissionLoop => s_mission.Value;

    // ------------------------------------------------------------------ composition

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static AudioClip RenderMenuTheme()
    {
        const float bpm = 76f;
        float beat = 60f / bpm;
        int bars = 8;
        var r = new Renderer(bars * 4 * beat);
        // i – VI – III – VII in D minor, twice; the second time ends on the dominant.
        int[][] chords =
        [
            [50, 57, 62, 65], [46, 53, 58, 62], [53, 57, 60, 65], [48, 55, 60, 64],
            [50, 57, 62, 65], [46, 53, 58, 62], [43, 55, 58, 62], [45, 52, 57, 61],
        ];
        for (int bar = 0; bar < bars; bar++)
        {
            float t = bar * 4 * beat;
            foreach (int n in chords[bar]) r.Note(t, 4 * beat, Hz(n), Waveform.Saw, 0.07f, 0.6f, 1.2f, 900f);
            r.Note(t, 4 * beat, Hz(chords[bar][0] - 12), Waveform.Sine, 0.22f, 0.05f, 0.8f, 400f);
            for (int b = 0; b < 4; b++) r.Kick(t + b * beat, 0.18f);
        }
        // The melody: one phrase of quarter and half notes (midi, beats), answered an octave lower.
        (int, float)[] phrase =
        [
            (74, 1), (72, 0.5f), (70, 0.5f), (69, 2), (65, 1), (67, 1), (69, 1.5f), (70, 0.5f), (72, 1), (69, 3),
            (74, 1), (76, 1), (77, 2), (76, 1), (74, 1), (72, 2), (70, 1), (69, 1), (67, 2), (69, 2), (0, 2),
        ];
        float at = 0f;
        foreach (var (n, len) in phrase)
        {
            if (n > 0) r.Note(at, len * beat, Hz(n), Waveform.Triangle, 0.16f, 0.01f, 0.5f, 3000f);
            at += len * beat;
        }
        return r.ToClip("menu_theme", 0.8f);
    }

    private static AudioClip RenderMissionLoop()
    {
        const float bpm = 132f;
        float beat = 60f / bpm;
        int bars = 8;
        var r = new Renderer(bars * 4 * beat);
        int[] roots = [40, 40, 36, 38, 40, 40, 43, 42]; // E E C D E E G F#
        for (int bar = 0; bar < bars; bar++)
        {
            float t = bar * 4 * beat;
            int root = roots[bar];
            // Eighth-note ostinato: root, root, fifth, root, octave, root, flat sixth, fifth.
            int[] steps = [0, 0, 7, 0, 12, 0, 8, 7];
            for (int e = 0; e < 8; e++)
                r.Note(t + e * beat * 0.5f, beat * 0.45f, Hz(root + steps[e]), Waveform.Saw, 0.2f, 0.003f, 0.06f, 700f);
            // Drums: kick on 1 and 3 (and the "and" of 4), snare on 2 and 4, hats on every eighth.
            r.Kick(t, 0.5f);
            r.Kick(t + 2 * beat, 0.5f);
            r.Kick(t + 3.5f * beat, 0.35f);
            r.Snare(t + beat, 0.3f);
            r.Snare(t + 3 * beat, 0.3f);
            for (int e = 0; e < 8; e++) r.Hat(t + e * beat * 0.5f, e % 2 == 0 ? 0.06f : 0.1f, e + bar * 8);
            // Stabs: a minor chord on the off-beat of 2, every other bar a rising second one.
            foreach (int n in new[] { 12, 15, 19 }) r.Note(t + 1.5f * beat, beat * 0.3f, Hz(root + 12 + n), Waveform.Square, 0.03f, 0.002f, 0.05f, 2200f);
            if (bar % 2 == 1)
                foreach (int n in new[] { 13, 17, 20 }) r.Note(t + 3.5f * beat, beat * 0.3f, Hz(root + 12 + n), Waveform.Square, 0.03f, 0.002f, 0.05f, 2200f);
        }
        // A high sustained string line that climbs over the last four bars.
        int[] line = [71, 72, 74, 75];
        for (int i = 0; i < line.Length; i++) r.Note((4 + i) * 4 * beat, 4 * beat, Hz(line[i]), Waveform.Saw, 0.05f, 0.8f, 0.6f, 1800f);
        return r.ToClip("mission_loop", 0.85f);
    }

    // ------------------------------------------------------------------ rendering

    private sealed class Renderer(float seconds)
    {
        private readonly float[] _buf = new float[Math.Max(1, (int)(seconds * Rate))];
        private uint _noise = 0x12345678;

        // One note: a waveform with a linear attack and release, through a one-pole low-pass.
        public void Note(float start, float length, float freq, Waveform wave, float amp, float attack, float release, float cutoff)
        {
            int n = _buf.Length;
            int s0 = (int)(start * Rate);
            int len = (int)((length + release) * Rate);
            int a = Math.Max(1, (int)(attack * Rate));
            int hold = (int)(length * Rate);
            int rel = Math.Max(1, (int)(release * Rate));
            float k = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);
            float y = 0f, phase = 0f, step = freq / Rate;
            for (int i = 0; i < len; i++)
            {
                phase += step;
                if (phase >= 1f) phase -= 1f;
                float x = wave switch
                {
                    Waveform.Sine => MathF.Sin(phase * MathF.Tau),
                    Waveform.Square => phase < 0.5f ? 1f : -1f,
                    Waveform.Saw => 2f * phase - 1f,
                    _ => 1f - 4f * MathF.Abs(phase - 0.5f),
                };
                y += k * (x - y);
                float env = i < a ? i / (float)a : 1f;
                if (i > hold) env *= MathF.Max(0f, 1f - (i - hold) / (float)rel);
                _buf[(s0 + i) % n] += y * env * amp;
            }
        }

        public void Kick(float start, float amp)
        {
            int n = _buf.Length, s0 = (int)(start * Rate), len = (int)(0.35f * Rate);
            float phase = 0f;
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                phase += (45f + 80f * MathF.Exp(-t * 30f)) / Rate;
                _buf[(s0 + i) % n] += MathF.Sin(phase * MathF.Tau) * MathF.Exp(-t * 9f) * amp;
            }
        }

        public void Snare(float start, float amp)
        {
            int n = _buf.Length, s0 = (int)(start * Rate), len = (int)(0.22f * Rate);
            float low = 0f;
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                float w = NextNoise();
                low += 0.3f * (w - low);
                float body = MathF.Sin(t * 190f * MathF.Tau) * MathF.Exp(-t * 30f) * 0.5f;
                _buf[(s0 + i) % n] += ((w - low) * MathF.Exp(-t * 18f) + body) * amp;
            }
        }

        public void Hat(float start, float amp, int seed)
        {
            int n = _buf.Length, s0 = (int)(start * Rate), len = (int)(0.05f * Rate);
            _noise ^= (uint)(seed * 2654435761u) | 1u;
            float low = 0f;
            for (int i = 0; i < len; i++)
            {
                float w = NextNoise();
                low += 0.6f * (w - low);
                _buf[(s0 + i) % n] += (w - low) * MathF.Exp(-i / (float)Rate * 70f) * amp;
            }
        }

        private float NextNoise()
        {
            _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
            return (_noise & 0xFFFFFF) / (float)0x800000 - 1f;
        }

        public AudioClip ToClip(string name, float peak)
        {
            float max = 0f;
            for (int i = 0; i < _buf.Length; i++) max = MathF.Max(max, MathF.Abs(_buf[i]));
            if (max > 1e-6f) { float g = peak / max; for (int i = 0; i < _buf.Length; i++) _buf[i] *= g; }
            return new AudioClip(name, _buf, 1, Rate);
        }
    }
}
