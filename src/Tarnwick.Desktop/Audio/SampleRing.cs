namespace Tarnwick.Desktop.Audio;

/// <summary>
/// Single-producer, single-consumer ring of interleaved float samples. The main thread writes
/// mixed sound, the audio device thread reads it; neither side locks or allocates. The capacity
/// is a power of two and one slot stays free so that full and empty differ.
/// </summary>
public sealed class SampleRing
{
    private readonly float[] _buffer;
    private readonly int _mask;
    private long _write; // only the producer stores it
    private long _read;  // only the consumer stores it
    private long _underruns;

    public SampleRing(int capacity)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity));
        int size = 1;
        while (size < capacity) size <<= 1;
        _buffer = new float[size];
        _mask = size - 1;
    }

    public int Capacity => _buffer.Length - 1;

    /// <summary>Samples waiting to be read.</summary>
    public int Count => (int)(Volatile.Read(ref _write) - Volatile.Read(ref _read));

    /// <summary>Room left for the producer.</summary>
    public int Free => Capacity - Count;

    /// <summary>Number of reads that found too few samples and padded with silence.</summary>
    public long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>Producer: copies as many samples as fit; returns how many were written.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        long write = _write;
        long read = Volatile.Read(ref _read);
        int free = Capacity - (int)(write - read);
        int count = Math.Min(free, samples.Length);
        for (int i = 0; i < count; i++) _buffer[(int)((write + i) & _mask)] = samples[i];
        Volatile.Write(ref _write, write + count);
        return count;
    }

    /// <summary>Consumer: fills <paramref name="destination"/>; what is missing becomes silence.
    /// Returns the number of real samples read.</summary>
    public int Read(Span<float> destination)
    {
        long read = _read;
        long write = Volatile.Read(ref _write);
        int available = (int)(write - read);
        int count = Math.Min(available, destination.Length);
        for (int i = 0; i < count; i++) destination[i] = _buffer[(int)((read + i) & _mask)];
        if (count < destination.Length)
        {
            destination[count..].Clear();
            if (count < destination.Length) Interlocked.Increment(ref _underruns);
        }
        Volatile.Write(ref _read, read + count);
        return count;
    }
}
