/*
 * Drives the audio mixer by hand and checks its clock, voices, positional sound, sound presets and
 * wave decoding. Most playback tests get a source from a helper that marks the device as attached,
 * so the world does not mix on its own, then play it and read samples from the returned buffer.
 * Mixing is what moves time forward: a test mixes a known number of frames and compares positions,
 * levels or voice counts. The clock test leaves the device unattached on purpose, because it
 * relies on the world mixing while it steps.
 */
using System.Numerics;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Audio;

public class AudioTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create();
    private AudioMixer Mixer => _tw.World.Audio;
    public void Dispose() => _tw.Dispose();

    private static AudioClip Dc(int frames, float level = 0.5f) => new("dc", Enumerable.Repeat(level, frames).ToArray());

    /// <summary>
    /// The default blend of 0 is fully 2D, so position has no effect and a clip comes out at its
    /// own level.
    /// </summary>
    private AudioSource Source(Vector3 position = default, float blend = 0f, AudioClip? clip = null)
    {
        _tw.World.Audio.DeviceAttached = true; // the tests mix by hand
        return _tw.Build(() =>
        {
            var o = new SceneObject("speaker");
            o.Transform.Position = position;
            var s = o.AddComponent<AudioSource>();
            s.SpatialBlend = blend;
            s.Clip = clip;
            return s;
        });
    }

    /// <summary>
    /// A stereo frame is two floats, so frame n sits at 2n (left) and 2n + 1 (right). Each call
    /// also moves the clock and the playing voices on by that many frames.
    /// </summary>
    private float[] MixFrames(int frames) { var b = new float[frames * 2]; Mixer.Mix(b); return b; }

    [Fact]
    public void The_clock_advances_by_frames_mixed_and_headless_by_real_time()
    {
        double start = Mixer.Clock;
        Mixer.Mix(new float[480 * 2]);
        // 480 frames make 0.01 s, which means 48,000 frames per second.
        Assert.Equal(start + 0.01, Mixer.Clock, 9);
        Assert.Equal(Mixer.Clock, AudioMixer.DspTime);

        // Headless, the world mixes the real time that passed — also while game time is stopped.
        _tw.World.Time.TimeScale = 0f;
        double before = Mixer.Clock;
        // 60 steps of 1/60 s give one second of real time, although game time stands still.
        _tw.Step(60, 1f / 60f);
        Assert.Equal(before + 1.0, Mixer.Clock, 3);
        _tw.World.Time.TimeScale = 1f;
    }

    [Fact]
    public void A_scheduled_start_lands_on_the_exact_frame_of_the_audio_clock()
    {
        var s = Source(clip: Dc(10_000));
        s.PlayScheduled(Mixer.Clock + 300.0 / AudioMixer.SampleRate);
        // A source counts as playing from the moment it is scheduled, before any sound is heard.
        Assert.True(s.IsPlaying);
        var buf = MixFrames(1000);
        // Frame 299 is the last silent one and frame 300 the first with sound; an error of one
        // frame either way fails here.
        Assert.Equal(0f, buf[299 * 2]);
        Assert.True(buf[300 * 2] > 0.4f && buf[300 * 2 + 1] > 0.4f);
        // A time in the past starts at once.
        s.PlayScheduled(0);
        Assert.True(MixFrames(10)[0] > 0.4f);
    }

    [Fact]
    public void A_clip_ends_on_its_own_unless_it_loops_and_pitch_changes_its_length()
    {
        var s = Source(clip: Dc(100));
        s.Play();
        MixFrames(99);
        Assert.True(s.IsPlaying);
        // The clip has 100 frames: after 99 it still plays, after 101 it has run out.
        MixFrames(2);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        MixFrames(1000);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);

        s.Loop = false;
        s.Pitch = 2f;
        s.Play();
        // At pitch 2 the 100 frames are used up in 50 output frames, so 51 are enough to pass the
        // end.
        MixFrames(51);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_pause_holds_the_position()
    {
        var s = Source(clip: Dc(1000, 0.2f));
        var shot = Dc(1000, 0.2f);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 0.5f);
        s.Play();
        Assert.Equal(3, Mixer.ActiveVoices);
        // Index 2 is the left sample of the second frame. The one-shots give 0.2 and 0.2 * 0.5,
        // the source's own clip another 0.2, together 0.5.
        Assert.Equal(0.2f + 0.1f + 0.2f, MixFrames(4)[2], 3);
        s.Pause();
        Assert.False(s.IsPlaying);
        // Total silence shows that pausing holds the one-shots too, not just the source's own
        // clip.
        Assert.Equal(0f, MixFrames(4)[2]);
        s.UnPause();
        Assert.True(s.IsPlaying);
        // Stop ends the source's own clip; one-shots play out.
        s.Stop();
        Assert.Equal(0.3f, MixFrames(4)[2], 3);
    }

    [Fact]
    public void A_positional_source_fades_with_distance_and_pans_to_the_listeners_side()
    {
        _tw.Build(() => new SceneObject("ears").AddComponent<AudioListener>());
        var near = Source(new Vector3(5, 0, 0), 1f, Dc(100_000, 0.1f));
        near.Play();
        // 2000 frames give the gains time to settle, so the last frame shows the final left and
        // right levels.
        var a = MixFrames(2000);
        float nearL = a[^2], nearR = a[^1];
        Assert.True(nearR > nearL * 3, "right " + nearR + " left " + nearL);
        // Moved from 5 to 20 units while playing; the next block must pick up the new position
        // without a restart.
        near.Transform.Position = new Vector3(20, 0, 0);
        var b = MixFrames(2000);
        Assert.True(b[^1] < nearR * 0.5f);
        // Fully 2D: distance does not matter and it is centred.
        near.SpatialBlend = 0f;
        var c = MixFrames(2000);
        Assert.Equal(0.1f, c[^1], 3);
        Assert.Equal(c[^2], c[^1], 4);
    }

    [Fact]
    public void Disabling_a_source_silences_it_and_an_inactive_source_does_not_play()
    {
        var s = Source(clip: Dc(10_000));
        s.Play();
        s.PlayOneShot(Dc(10_000));
        // Disabling ends the looping-free main clip and the one-shot alike, so the voice count
        // drops to zero at once.
        s.Enabled = false;
        Assert.Equal(0, Mixer.ActiveVoices);
        s.Play();
        Assert.Equal(0, Mixer.ActiveVoices);
        s.Enabled = true;
        s.Object.SetActive(false);
        s.PlayOneShot(Dc(10));
        Assert.Equal(0, Mixer.ActiveVoices);
    }

    [Fact]
    public void Mixing_and_one_shots_allocate_nothing_in_the_steady_state()
    {
        _tw.Build(() => new SceneObject("ears").AddComponent<AudioListener>());
        var s = Source(new Vector3(3, 0, 4), 0.7f, Dc(48_000, 0.1f));
        var shot = SoundFx.Click();
        s.Loop = true;
        s.Play();
        var buf = new float[1024 * 2];
        // Warm-up with the same pattern as the measured loop, so that one-time allocations are
        // over before counting starts.
        for (int i = 0; i < 200; i++) { if (i % 10 == 0) s.PlayOneShot(shot); Mixer.Mix(buf); }
        // The counter covers this thread alone, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) { if (i % 10 == 0) s.PlayOneShot(shot); Mixer.Mix(buf); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Voices_are_reused_when_all_are_busy()
    {
        var s = Source(clip: Dc(100_000));
        var shot = Dc(100_000);
        for (int i = 0; i < AudioMixer.MaxVoices + 10; i++) s.PlayOneShot(shot);
        Assert.Equal(AudioMixer.MaxVoices, Mixer.ActiveVoices);
        // The pool is full after MaxVoices shots; the ten after that each take over a voice in
        // use, so the count of active voices stays at the maximum.
        Assert.Equal(10, Mixer.VoicesStolen);
        var buf = MixFrames(16);
        // Three voices at 0.5 would already sum to 1.5, so this range holds only if the mixer
        // limits its output.
        Assert.All(buf, x => Assert.InRange(x, -1f, 1f));
    }

    public static TheoryData<string> Presets => new() { "gunshot-light", "gunshot-heavy", "explosion", "click", "dry", "reload", "chime" };

    /// <summary>
    /// The last arm serves "chime" and any name not listed, so a new preset without its own arm
    /// would test the chime instead.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "gunshot-light" => SoundFx.Gunshot(0f),
        "gunshot-heavy" => SoundFx.Gunshot(1f),
        "explosion" => SoundFx.Explosion(),
        "click" => SoundFx.Click(),
        "dry" => SoundFx.DryFire(),
        "reload" => SoundFx.Reload(),
        _ => SoundFx.Chime(),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Synthesised_effects_are_clean_audible_and_end_in_silence(string preset)
    {
        var clip = Make(preset);
        var s = clip.Samples;
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.951f));
        float peak = s.Max(MathF.Abs);
        Assert.True(peak > 0.5f, "peak " + peak);
        Assert.True(MathF.Abs(s[^1]) < 0.01f, "ends with " + s[^1]);
        if (preset != "reload" && preset != "chime")
        {
            int tenth = s.Length / 10;
            // Sums of squares compare energy: the first tenth of the clip must hold more than ten
            // times that of the last tenth.
            double head = s.Take(tenth).Sum(x => x * x), tail = s.Skip(s.Length - tenth).Sum(x => x * x);
            Assert.True(head > tail * 10, "a hit should start loud and decay");
        }
    }

    [Fact]
    public void Wave_files_decode_and_bad_ones_give_no_clip()
    {
        short[] pcm = [0, 16384, -16384, 32767];
        var data = new List<byte>();
        void U32(uint v) => data.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => data.AddRange(BitConverter.GetBytes(v));
        // The RIFF size leaves out its own 8-byte header: 36 bytes of remaining headers plus 8
        // bytes of samples give 44.
        data.AddRange("RIFF"u8.ToArray()); U32((uint)(36 + pcm.Length * 2)); data.AddRange("WAVE"u8.ToArray());
        // A 16-byte format block: PCM, one channel, 22050 Hz, 44100 bytes per second (22050 * 2),
        // 2 bytes per frame, 16 bits per sample.
        data.AddRange("fmt "u8.ToArray()); U32(16); U16(1); U16(1); U32(22050); U32(44100); U16(2); U16(16);
        data.AddRange("data"u8.ToArray()); U32((uint)(pcm.Length * 2));
        foreach (var v in pcm) data.AddRange(BitConverter.GetBytes(v));
        var clip = AudioClip.FromWav("voice", data.ToArray());
        Assert.NotNull(clip);
        Assert.Equal(22050, clip!.Frequency);
        // Samples are divided by 32768, so 16384 becomes 0.5 and the largest value, 32767, stays
        // just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767f / 32768f }, clip.Samples);

        _tw.FailOnException = true;
        Assert.Null(AudioClip.FromWav("junk", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }));
        // The format block's content spans bytes 20 to 35, so 30 bytes end in the middle of it.
        Assert.Null(AudioClip.FromWav("cut", data.Take(30).ToArray()));
        Assert.Contains(_tw.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("junk"));
    }
}
