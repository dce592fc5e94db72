using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwick.Desktop.Audio;

/// <summary>
/// The sound card end of the game's mixer: one float stereo stream whose device callback reads
/// from a lock-free ring that the main thread fills each frame. The callback runs on the audio
/// thread while raylib holds its audio lock, so it only copies samples: no raylib call, no lock,
/// no allocation. Without a sound device the game runs silent and says so once.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Frames kept queued ahead of the device (about 70 ms).</summary>
    public const int TargetLatencyFrames = 3400;

    private static SampleRing? s_ring; // read by the device callback
    private readonly SampleRing _ring;
    private AudioStream _stream;
    private bool _deviceOpen;

    public bool Ready { get; }
    public string Status { get; }

    private AudioOutput(bool ready, string status, SampleRing ring)
    {
        Ready = ready;
        Status = status;
        _ring = ring;
    }

    public SampleRing Ring => _ring;

    /// <summary>Opens the device and the stream; never throws. <paramref name="log"/> gets one line.</summary>
    public static AudioOutput Open(Action<string> log, bool tryDevice = true)
    {
        var ring = new SampleRing(16384);
        if (!tryDevice)
        {
            log("Sound: output disabled; the game runs silent.");
            return new AudioOutput(false, "disabled", ring);
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log("Sound: no audio device found; the game runs silent.");
                return new AudioOutput(false, "no device", ring);
            }
            var output = new AudioOutput(true, "playing", ring) { _deviceOpen = true };
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            output._stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
            if (!Raylib.IsAudioStreamValid(output._stream))
            {
                log("Sound: the audio stream could not be opened; the game runs silent.");
                Raylib.CloseAudioDevice();
                return new AudioOutput(false, "no stream", ring);
            }
            s_ring = ring;
            Raylib.SetAudioStreamCallback(output._stream, &Fill);
            Raylib.PlayAudioStream(output._stream);
            log($"Sound: {SampleRate} Hz stereo output open.");
            return output;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            log("Sound: audio output unavailable (" + ex.GetType().Name + "); the game runs silent.");
            return new AudioOutput(false, "unavailable", ring);
        }
    }

    /// <summary>Frames the main thread should mix now to keep the device fed.</summary>
    public int FramesWanted
    {
        get
        {
            int queued = _ring.Count / Channels;
            int want = TargetLatencyFrames - queued;
            int room = _ring.Free / Channels;
            return Math.Clamp(want, 0, room);
        }
    }

    /// <summary>Queues interleaved stereo samples for the device.</summary>
    public void Submit(ReadOnlySpan<float> interleaved)
    {
        if (Ready) _ring.Write(interleaved);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * Channels);
        var ring = s_ring;
        if (ring is null) span.Clear();
        else ring.Read(span);
    }

    public void Dispose()
    {
        if (!_deviceOpen) return;
        _deviceOpen = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_ring = null;
        Raylib.CloseAudioDevice();
    }
}
