using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>
/// The look of an on/off switch: when its key ("Music" for a music switch, else "Sound") is "yes" (switched
/// off) it shows <see cref="off"/> and <see cref="OffBg"/>, otherwise <see cref="on"/> and <see cref="OnBg"/>.
/// </summary>
public sealed class sprite_switch : Behaviour
{
    public SceneObject? OnBg, OffBg;
    public SceneObject? on, off;
    public bool isMusic;

    private string Key => isMusic ? SaveKeys.Music : SaveKeys.Sound;

    /// <summary>Switched off: the key is "yes".</summary>
    public bool IsOff => SaveStore.GetString(Key, AudioSettings.On) == AudioSettings.Off;

    protected override void Awake() => Show();
    protected override void OnEnable() => Show();

    /// <summary>Shows the state of the key.</summary>
    public void Show()
    {
        bool isOff = IsOff;
        on?.SetActive(!isOff);
        off?.SetActive(isOff);
        OnBg?.SetActive(!isOff);
        OffBg?.SetActive(isOff);
    }

    /// <summary>The music switch changed: show it and set the music volume to 0 (off) or 1 (on).</summary>
    public void sprite_swap()
    {
        isMusic = true;
        Show();
        AudioSettings.StoreVolume(SaveKeys.music_value, IsOff ? 0f : 1f);
    }

    /// <summary>The sound switch changed: show it and set the sound volume to 0 (off) or 1 (on).</summary>
    public void sprite_swap2()
    {
        isMusic = false;
        Show();
        AudioSettings.StoreVolume(SaveKeys.sound_value, IsOff ? 0f : 1f);
    }
}
