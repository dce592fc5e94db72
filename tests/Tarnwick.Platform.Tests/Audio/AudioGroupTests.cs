/*
 * Checks that volume and mute settings, for single groups and for the master, show up in the mixed
 * samples. A test builds two constant-level sources, changes settings on the mixer, plays a source
 * and reads the level from a buffer it mixes itself. The theory plays music and then effects, so a
 * setting is judged by what it does to both groups. xUnit creates a new instance for each test
 * case, so a case starts with its own world.
 */
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Audio;

public class AudioGroupTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create();
    private AudioMixer Mixer => _tw.World.Audio;
    public void Dispose() => _tw.Dispose();

    // Two looping 2D sources at 0.2: music and effects, each on its own so the output level shows which sounds.
    private (AudioSource music, AudioSource effects) TwoSources()
    {
        Mixer.DeviceAttached = true;
        return _tw.Build(() =>
        {
            AudioSource Make(string name, AudioGroup group)
            {
                var s = new SceneObject(name).AddComponent<AudioSource>();
                // A constant signal makes the gain readable from a single sample: 0.2 at half
                // volume comes out as 0.1.
                s.Clip = new AudioClip(name, Enumerable.Repeat(0.2f, 4800).ToArray());
                s.Loop = true;
                s.Group = group;
                return s;
            }
            return (Make("music", AudioGroup.Music), Make("effects", AudioGroup.Effects));
        });
    }

    // The level of the last frame of a block long enough for the gain ramp to settle.
    private float Level()
    {
        var b = new float[960 * 2];
        Mixer.Mix(b);
        Mixer.Mix(b);
        // Samples are interleaved left and right, so ^2 is the left sample of the last frame.
        return b[^2];
    }

    /// <summary>
    /// Gains multiply: master 0.5 and music 0.5 turn 0.2 into 0.05. Clamping takes 7 to 1 and -1 to
    /// 0, hence 0.2 and 0.
    /// </summary>
    public static TheoryData<string, Action<AudioMixer>, float, float> Settings => new()
    {
        // what is set, the setting, level with music alone, level with effects alone
        { "nothing", _ => { }, 0.2f, 0.2f },
        { "music at half", m => m.SetGroupVolume(AudioGroup.Music, 0.5f), 0.1f, 0.2f },
        { "music muted", m => m.SetGroupMute(AudioGroup.Music, true), 0f, 0.2f },
        { "effects muted", m => m.SetGroupMute(AudioGroup.Effects, true), 0.2f, 0f },
        { "master at half", m => m.SetGroupVolume(AudioGroup.Master, 0.5f), 0.1f, 0.1f },
        { "master muted", m => m.SetGroupMute(AudioGroup.Master, true), 0f, 0f },
        { "master half, music half", m => { m.MasterVolume = 0.5f; m.SetGroupVolume(AudioGroup.Music, 0.5f); }, 0.05f, 0.1f },
        { "out-of-range volumes are clamped", m => { m.SetGroupVolume(AudioGroup.Music, 7f); m.SetGroupVolume(AudioGroup.Effects, -1f); }, 0.2f, 0f },
        { "NaN leaves the volume as it was", m => { m.SetGroupVolume(AudioGroup.Music, 0.5f); m.SetGroupVolume(AudioGroup.Music, float.NaN); }, 0.1f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Group_volumes_and_mutes_reach_the_output(string what, Action<AudioMixer> set, float musicLevel, float effectsLevel)
    {
        var (music, effects) = TwoSources();
        set(Mixer);
        music.Play();
        Assert.True(Math.Abs(Level() - musicLevel) < 1e-3f, what + ": music alone at " + Level());
        // Music must stop first, or its level would add to that of the effects.
        music.Stop();
        effects.Play();
        Assert.True(Math.Abs(Level() - effectsLevel) < 1e-3f, what + ": effects alone at " + Level());
    }

    [Fact]
    public void Unmuting_brings_back_the_volume_the_group_had()
    {
        var (music, _) = TwoSources();
        Mixer.SetGroupVolume(AudioGroup.Music, 0.25f);
        Mixer.SetGroupMute(AudioGroup.Music, true);
        music.Play();
        Assert.Equal(0f, Level(), 4);
        Mixer.SetGroupMute(AudioGroup.Music, false);
        Assert.Equal(0.05f, Level(), 3);
        Assert.Equal(0.25f, Mixer.GetGroupVolume(AudioGroup.Music));
    }
}
