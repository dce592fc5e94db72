using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>
/// The saved sound settings and the mixer: the music group follows "music_value" and the "Music" switch, the
/// effects, voice and interface groups follow "sound_value" and the "Sound" switch. The switches are the keys
/// the menus write, so loading a scene never undoes the player's mute. Values read from the store are checked:
/// a volume that is not a finite number reads as 0.5, anything else is clamped to 0–1.
/// </summary>
public static class AudioSettings
{
    public const float DefaultVolume = 0.5f;
    public const string Off = "yes";
    public const string On = "no";

    /// <summary>The music switch is off ("Music" is "yes"); an absent key counts as on.</summary>
    public static bool MusicOff => SaveStore.GetString(SaveKeys.Music, On) == Off;

    /// <summary>The sound switch is off ("Sound" is "yes").</summary>
    public static bool SoundOff => SaveStore.GetString(SaveKeys.Sound, On) == Off;

    public static float MusicValue => ReadVolume(SaveKeys.music_value);
    public static float SoundValue => ReadVolume(SaveKeys.sound_value);

    /// <summary>A saved volume, checked: absent or not finite gives 0.5, others are clamped to 0–1.</summary>
    public static float ReadVolume(string key)
    {
        if (!SaveStore.HasKey(key)) return DefaultVolume;
        float v = SaveStore.GetFloat(key, DefaultVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
    }

    /// <summary>Stores a volume clamped to 0–1 (a value that is not a number is refused) and applies it.</summary>
    public static void StoreVolume(string key, float value)
    {
        if (float.IsNaN(value)) return;
        SaveStore.SetFloat(key, Math.Clamp(value, 0f, 1f));
        Apply();
    }

    /// <summary>Sets a switch ("Music" or "Sound"): off stores "yes", on stores "no"; then applies it.</summary>
    public static void SetSwitch(string key, bool off)
    {
        SaveStore.SetString(key, off ? Off : On);
        Apply();
    }

    /// <summary>Copies the saved settings into the program-wide audio values and the mixer's groups.</summary>
    public static void Apply()
    {
        bool musicOff = MusicOff, soundOff = SoundOff;
        float music = MusicValue, sound = SoundValue;
        GameManager1.isMusicMute = musicOff;
        GameManager1.isSoundMute = soundOff;
        GameManager1.music_volume = music;
        GameManager1.sound_volume = sound;
        var mixer = World.Current.Audio;
        mixer.SetGroupVolume(AudioGroup.Music, music);
        mixer.SetGroupMute(AudioGroup.Music, musicOff);
        mixer.SetGroupVolume(AudioGroup.Effects, sound);
        mixer.SetGroupMute(AudioGroup.Effects, soundOff);
        mixer.SetGroupVolume(AudioGroup.Voice, sound);
        mixer.SetGroupMute(AudioGroup.Voice, soundOff);
        mixer.SetGroupVolume(AudioGroup.Interface, sound);
        mixer.SetGroupMute(AudioGroup.Interface, soundOff);
    }
}
