using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>
/// A volume slider with plus and minus buttons, kept in a saved key: shown, it reads the key (storing 0.5 when
/// absent) onto the slider and into the program-wide volume; a change stores the value clamped to 0–1; the
/// buttons step it by 0.1.
/// </summary>
public abstract class VolumeSlider : Behaviour
{
    public Slider? sen_slider;

    protected abstract string Key { get; }
    protected abstract void SetProgramVolume(float v);

    protected override void Awake()
    {
        sen_slider ??= GetComponent<Slider>();
        sen_slider?.OnValueChanged.AddListener(_ => on_slider_change());
    }

    protected override void OnEnable() => set_value();
    protected override void Start() => set_value();

    public void set_value()
    {
        float v;
        if (SaveStore.HasKey(Key))
        {
            v = AudioSettings.ReadVolume(Key);
            // A damaged value is put right in the store as well.
            if (SaveStore.GetFloat(Key) != v) SaveStore.SetFloat(Key, v);
        }
        else
        {
            v = AudioSettings.DefaultVolume;
            SaveStore.SetFloat(Key, v);
        }
        sen_slider?.SetValueWithoutNotify(v);
        SetProgramVolume(v);
        AudioSettings.Apply();
    }

    public void on_slider_change()
    {
        if (sen_slider is null) return;
        AudioSettings.StoreVolume(Key, sen_slider.Value);
        set_value();
    }

    public void on_slider_Add() => StepBy(0.1f);
    public void on_slider_Sub() => StepBy(-0.1f);

    private void StepBy(float d)
    {
        Camera.Main?.Object.SendMessage("Click");
        float from = sen_slider?.Value ?? AudioSettings.ReadVolume(Key);
        // Rounded to the step so 0.3 + 0.1 is stored as 0.4, not 0.40000004.
        AudioSettings.StoreVolume(Key, MathF.Round((from + d) * 1000f) / 1000f);
        set_value();
    }
}

/// <summary>The music volume slider ("music_value").</summary>
public sealed class music_value : VolumeSlider
{
    protected override string Key => SaveKeys.music_value;
    protected override void SetProgramVolume(float v) => GameManager1.music_volume = v;
}

/// <summary>The effects volume slider ("sound_value").</summary>
public sealed class sound_value : VolumeSlider
{
    protected override string Key => SaveKeys.sound_value;
    protected override void SetProgramVolume(float v) => GameManager1.sound_volume = v;
}
