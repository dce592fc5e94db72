using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

/// <summary>The menu's settings: the volume sliders and the stored switches reach the saves and the mixer.</summary>
public sealed class MenuSettingsTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(9);

    public void Dispose() => _tw.Dispose();

    private MainMenuParts Open()
    {
        _tw.World.MakeCurrent();
        SaveStore.SetInt(SaveKeys.language_selected, 1);
        _tw.LoadScene(MainMenuScene.Name, static w => MainMenuScene.Build(w, backdrop: false)).Step(2);
        return Scene.FindObjectOfType<MainMenuParts>()!;
    }

    [Fact]
    public void The_volume_sliders_store_their_values_and_set_the_mixer_groups()
    {
        var m = Open();
        // The button opens the whole settings over the menu; Esc comes back to it.
        m.SettingsButton.Press();
        _tw.Step(2);
        Assert.NotNull(m.Stack.Top!.GetComponent<Tarnwick.Game.Menus.Settings.SettingsScreen>());
        _tw.Key(Key.Escape, true).Step().Key(Key.Escape, false).Step(2);
        Assert.Null(m.Stack.Top!.GetComponent<Tarnwick.Game.Menus.Settings.SettingsScreen>());
        // The menu's own volume panel keeps working where it is shown.
        m.Menu.ShowPanel(m.Settings.Object);
        _tw.Step(2);
        Assert.Same(m.Settings, m.Stack.Top);
        Assert.Same(m.SoundSlider, m.Stack.Focused);
        // Right arrow: one step of 5 % up from the first-run 50 %.
        _tw.Key(Key.Right, true).Step().Key(Key.Right, false).Step();
        Assert.Equal(0.55f, SaveStore.GetFloat(SaveKeys.sound_value), 3);
        Assert.Equal(0.55f, GameManager1.sound_volume, 3);
        Assert.Equal(0.55f, _tw.World.Audio.GetGroupVolume(AudioGroup.Effects), 3);
        Assert.Equal(0.55f, _tw.World.Audio.GetGroupVolume(AudioGroup.Interface), 3);
        m.MusicSlider.Value = 0.2f;
        Assert.Equal(0.2f, SaveStore.GetFloat(SaveKeys.music_value), 3);
        Assert.Equal(0.2f, _tw.World.Audio.GetGroupVolume(AudioGroup.Music), 3);
        m.MusicSlider.Value = float.NaN;
        Assert.True(float.IsFinite(SaveStore.GetFloat(SaveKeys.music_value)));
    }

    [Theory]
    [InlineData("yes", "no", true, false)]
    [InlineData("no", "yes", false, true)]
    public void Stored_values_are_applied_when_the_menu_starts(string soundMuted, string musicMuted, bool soundMute, bool musicMute)
    {
        _tw.World.MakeCurrent();
        SaveStore.SetFloat(SaveKeys.sound_value, 0.3f);
        SaveStore.SetFloat(SaveKeys.music_value, 7f); // out of range in a damaged save
        SaveStore.SetString(SaveKeys.Sound, soundMuted);
        SaveStore.SetString(SaveKeys.Music, musicMuted);
        SaveStore.SetInt(SaveKeys.WeaponsUnlocked(4), 0);
        var m = Open();
        Assert.Equal(0.3f, GameManager1.sound_volume, 3);
        Assert.Equal(1f, GameManager1.music_volume, 3);
        Assert.Equal(soundMute, _tw.World.Audio.IsGroupMuted(AudioGroup.Effects));
        Assert.Equal(musicMute, _tw.World.Audio.IsGroupMuted(AudioGroup.Music));
        Assert.Equal(soundMute, m.Menu.isSoundMute);
        // Every menu visit owns the three starting weapons again.
        Assert.Equal(1, SaveStore.GetInt(SaveKeys.WeaponsUnlocked(4)));
    }
}
