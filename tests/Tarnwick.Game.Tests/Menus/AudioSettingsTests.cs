/*
 * Checks that saved volumes and mute switches reach what depends on them: the menu sliders, the
 * static values on GameManager1 and the mixer groups. A test that needs a saved value writes it to
 * SaveStore before building the component that reads it, then compares the results. The one sound
 * setting stands for the Effects, Voice and Interface groups, while music has a group of its own.
 * The last two tests cover the in-game music player and the samples of the shipped loops.
 */
using Tarnwick.Game.Menus;
using Tarnwick.Game.Menus.Settings;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

public class AudioSettingsTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(41);

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// The slider reference is set inside the same Build callback, because the damaged-volume test
    /// asserts as soon as this returns, without a step: the saved volume must have been read and
    /// shown by then.
    /// </summary>
    private T SliderWith<T>() where T : VolumeSlider, new() => _tw.Build(() =>
    {
        var o = new SceneObject("slider");
        var s = o.AddComponent<Slider>();
        var v = o.AddComponent<T>();
        v.sen_slider = s;
        return v;
    });

    [Fact]
    public void A_fresh_install_reads_and_stores_half_volume_on_both_sliders_and_their_groups()
    {
        var music = SliderWith<music_value>();
        var sound = SliderWith<sound_value>();
        _tw.Step();
        Assert.Equal((0.5f, 0.5f), (SaveStore.GetFloat(SaveKeys.music_value), SaveStore.GetFloat(SaveKeys.sound_value)));
        Assert.Equal((0.5f, 0.5f), (music.sen_slider!.Value, sound.sen_slider!.Value));
        Assert.Equal((0.5f, 0.5f), (GameManager1.music_volume, GameManager1.sound_volume));
        var mixer = _tw.World.Audio;
        Assert.Equal(0.5f, mixer.GetGroupVolume(AudioGroup.Music));
        foreach (var g in new[] { AudioGroup.Effects, AudioGroup.Voice, AudioGroup.Interface }) Assert.Equal(0.5f, mixer.GetGroupVolume(g));
    }

    /// <summary>
    /// A step that would overshoot stops at the limit: 0.95 + 0.1 gives 1, not 1.05, and 0.05 − 0.1
    /// gives 0. The 0.3 row is a plain step, and the last row presses plus when already at the top.
    /// </summary>
    public static TheoryData<bool, float, int, float> Steps() => new()
    {
        // music?, stored, button (+1 plus, −1 minus), stored after
        { true, 0.95f, 1, 1f },
        { true, 0.05f, -1, 0f },
        { false, 0.95f, 1, 1f },
        { false, 0.05f, -1, 0f },
        { false, 0.3f, 1, 0.4f },
        { true, 1f, 1, 1f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Plus_and_minus_step_by_a_tenth_inside_0_to_1_and_reach_the_mixer(bool music, float stored, int button, float after)
    {
        string key = music ? SaveKeys.music_value : SaveKeys.sound_value;
        SaveStore.SetFloat(key, stored);
        VolumeSlider slider = music ? SliderWith<music_value>() : SliderWith<sound_value>();
        _tw.Build(() => { if (button > 0) slider.on_slider_Add(); else slider.on_slider_Sub(); });
        // Compared to four decimals, since adding 0.1 in single precision need not land exactly on
        // the literal.
        Assert.Equal(after, SaveStore.GetFloat(key), 4);
        Assert.Equal(after, slider.sen_slider!.Value, 4);
        Assert.Equal(after, _tw.World.Audio.GetGroupVolume(music ? AudioGroup.Music : AudioGroup.Effects), 4);
    }

    /// <summary>
    /// Values that are not finite have no nearest limit, so they become the default of 0.5; finite
    /// ones are clamped, 7 to 1 and −2 to 0.
    /// </summary>
    public static TheoryData<float, float> DamagedVolumes() => new()
    {
        { float.NaN, 0.5f }, { float.PositiveInfinity, 0.5f }, { 7f, 1f }, { -2f, 0f },
    };

    [Theory]
    [MemberData(nameof(DamagedVolumes))]
    public void A_damaged_saved_volume_is_read_checked_and_put_right(float saved, float read)
    {
        SaveStore.SetFloat(SaveKeys.sound_value, saved);
        var s = SliderWith<sound_value>();
        Assert.Equal(read, s.sen_slider!.Value);
        // The store must hold the mended value too, so that the damaged one is not met again on
        // the next read.
        Assert.Equal(read, SaveStore.GetFloat(SaveKeys.sound_value));
        Assert.Equal(read, _tw.World.Audio.GetGroupVolume(AudioGroup.Effects));
    }

    [Theory]
    [InlineData(true, 0.9f, 0.6f)]
    [InlineData(false, 0.9f, 0.9f)]
    [InlineData(false, 0f, 0f)]
    public void An_adjusted_source_plays_at_its_share_of_the_saved_volume(bool isMusic, float saved, float heard)
    {
        SaveStore.SetFloat(isMusic ? SaveKeys.music_value : SaveKeys.sound_value, saved);
        // No slider is built here to load the saved value, so it is applied by hand before the
        // source exists.
        AudioSettings.Apply();
        var source = _tw.Build(() =>
        {
            var o = new SceneObject("speaker");
            var src = o.AddComponent<AudioSource>();
            o.AddComponent<music_sound_on_off>().isMusic = isMusic;
            return src;
        });
        _tw.Step();
        // For music the test sets nothing but isMusic, so the group has to follow from that flag.
        Assert.Equal(isMusic ? AudioGroup.Music : AudioGroup.Effects, source.Group);
        Assert.Equal(heard, music_sound_on_off.EffectiveVolume(source), 4);
    }

    /// <summary>
    /// Of these values only "yes" mutes: a missing value and "no" both leave the groups audible,
    /// and the two switches act independently.
    /// </summary>
    public static TheoryData<string?, string?, bool, bool> Switches() => new()
    {
        // "Music", "Sound" as the menu left them → music muted, sound muted
        { null, null, false, false },
        { "yes", null, true, false },
        { null, "yes", false, true },
        { "yes", "yes", true, true },
        { "no", "no", false, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_scene_load_keeps_the_mute_switches_the_menu_wrote(string? music, string? sound, bool musicMuted, bool soundMuted)
    {
        if (music is not null) SaveStore.SetString(SaveKeys.Music, music);
        if (sound is not null) SaveStore.SetString(SaveKeys.Sound, sound);
        AudioSettings.Apply();
        // The next scene has a mute component on an effects source and one on a music source.
        _tw.LoadScene("next", _ =>
        {
            var fx = new SceneObject("fx");
            fx.AddComponent<AudioSource>();
            fx.AddComponent<AudioPause>();
            var mu = new SceneObject("music");
            mu.AddComponent<AudioSource>().Group = AudioGroup.Music;
            mu.AddComponent<AudioPause>().isMusic = true;
        });
        // Two frames let the new scene's mute components run before the check; if their start
        // reset a switch, the "yes" rows would fail here.
        _tw.Step(2);
        Assert.Equal((musicMuted, soundMuted), (GameManager1.isMusicMute, GameManager1.isSoundMute));
        var mixer = _tw.World.Audio;
        Assert.Equal(musicMuted, mixer.IsGroupMuted(AudioGroup.Music));
        foreach (var g in new[] { AudioGroup.Effects, AudioGroup.Voice, AudioGroup.Interface }) Assert.Equal(soundMuted, mixer.IsGroupMuted(g));
    }

    [Fact]
    public void The_music_player_starts_its_first_tune_and_switches_to_the_second()
    {
        var a = new AudioClip("a", new float[4800]);
        var b = new AudioClip("b", new float[4800]);
        var player = _tw.Build(() => ingame_music.Create(a, b));
        _tw.Step();
        var src = player.Source!;
        Assert.True(src.IsPlaying);
        Assert.Equal((a, 0.3f, true, AudioGroup.Music), (src.Clip, src.Volume, src.Loop, src.Group));
        // Tunes are numbered from 1, so 2 picks b and 1 goes back to a.
        player.change_music(2);
        Assert.Same(b, src.Clip);
        Assert.True(src.IsPlaying);
        player.change_music(1);
        Assert.Same(a, src.Clip);
    }

    [Fact]
    public void The_shipped_music_loops_are_audible_finite_and_seamless()
    {
        foreach (var clip in new[] { MusicLibrary.MenuTheme, MusicLibrary.MissionLoop })
        {
            Assert.InRange(clip.Length, 8f, 40f);
            float peak = 0f;
            // Keeps the largest absolute sample, so a loop swinging between −0.7 and 0.6 peaks at
            // 0.7. The range below then asks for at least half of full scale and nothing beyond
            // it.
            foreach (float s in clip.Samples) { Assert.True(float.IsFinite(s)); peak = MathF.Max(peak, MathF.Abs(s)); }
            Assert.InRange(peak, 0.5f, 1f);
            // No jump where the loop joins its start.
            Assert.True(MathF.Abs(clip.Samples[^1] - clip.Samples[0]) < 0.2f, clip.Name);
        }
    }
}
