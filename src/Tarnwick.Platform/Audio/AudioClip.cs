using System.Buffers.Binary;

namespace Tarnwick.Platform;

/// <summary>A sound: PCM float samples (interleaved when stereo) at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; set; }
    /// <summary>Samples per second of one channel.</summary>
    public int Frequency { get; }
    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }
    /// <summary>Interleaved samples in [-1, 1].</summary>
    public float[] Samples { get; }
    /// <summary>Number of sample frames (samples per channel).</summary>
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency <= 0 ? 0f : SampleFrames / (float)Frequency;

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        if (samples.Length % channels != 0) Array.Resize(ref samples, samples.Length - samples.Length % channels);
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public override string ToString() => Name + " (" + Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";

    /// <summary>
    /// Reads a RIFF/WAVE file (PCM 8/16/24/32-bit or 32-bit float, mono or stereo). Returns null with a log line
    /// when the data is not such a file; the game then goes on without the sound.
    /// </summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data)
    {
        string? error = TryReadWav(data, out var samples, out int channels, out int rate);
        if (error is not null)
        {
            Log.Warn("audio: " + name + " is not a usable WAVE file: " + error);
            return null;
        }
        return new AudioClip(name, samples!, channels, rate);
    }

    /// <summary>Reads a WAVE file from disk (voice lines the game ships); null with a log line when it is missing or unusable.</summary>
    /// <remarks>Read through <see cref="IO.BoundedFile"/>: only a regular file, at most <paramref name="maxBytes"/> counted while reading.</remarks>
    public static AudioClip? FromFile(string path, long maxBytes = 64L * 1024 * 1024)
    {
        if (IO.BoundedFile.ReadBytes(path, maxBytes, out var bytes, out var detail) != IO.BoundedReadResult.Ok)
        {
            Log.Warn("audio: " + path + " " + detail);
            return null;
        }
        // Faults are reported with the path; the clip is known by its file name.
        var clip = FromWav(path, bytes);
        if (clip is not null) clip.Name = Path.GetFileNameWithoutExtension(path);
        return clip;
    }

    private static string? TryReadWav(ReadOnlySpan<byte> d, out float[]? samples, out int channels, out int rate)
    {
        samples = null; channels = 0; rate = 0;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return "no RIFF/WAVE header";
        int format = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        int p = 12;
        while (p + 8 <= d.Length)
        {
            var id = d.Slice(p, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d[(p + 4)..]);
            p += 8;
            long available = d.Length - p;
            int len = (int)Math.Min(size, (uint)Math.Max(0, available));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) return "format chunk too short";
                format = BinaryPrimitives.ReadUInt16LittleEndian(d[p..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d[(p + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(p + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d[(p + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d[(p + 14)..]);
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d[(p + 24)..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = d.Slice(p, len);
                haveData = true;
            }
            p += len + (len & 1);
            if (haveFmt && haveData) break;
        }
        if (!haveFmt) return "no format chunk";
        if (!haveData) return "no data chunk";
        if (channels is not (1 or 2)) return channels + " channels (mono or stereo only)";
        if (rate is < 1000 or > 384000) return "sample rate " + rate;
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32)) return "encoding " + format + " with " + bits + " bits is not supported";
        int bytesPer = bits / 8;
        if (blockAlign != bytesPer * channels) return "inconsistent block size";
        int count = pcm.Length / bytesPer;
        count -= count % channels;
        var s = new float[count];
        for (int i = 0; i < count; i++)
        {
            var b = pcm.Slice(i * bytesPer, bytesPer);
            s[i] = bits switch
            {
                8 => (b[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                24 => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
                _ => isFloat ? Clean(BinaryPrimitives.ReadSingleLittleEndian(b)) : BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        samples = s;
        return null;
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
