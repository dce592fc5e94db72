/*
 * Passes one saved number between slider, save store and walker: a slider change is clamped and
 * stored, then set_value reads it back, shows it and calls AdjustSpeed.
 */
using Tarnwick.Game.Menus;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>The player-speed slider: stores "PlayerSen" (0…1) and has the movement re-read it.</summary>
public sealed class PlayerSpeedSlider : Behaviour
{
    public Slider? sen_slider;
    public FPSRigidBodyWalker? PlayerWalker;

    private bool _setting;

    protected override void Awake()
    {
        sen_slider ??= GetComponent<Slider>();
        sen_slider?.OnValueChanged.AddListener(_ => OnSliderChange());
    }

    protected override void OnEnable()
    {
        sen_slider ??= GetComponent<Slider>();
        set_value();
    }

    public void set_value()
    {
        float v = 0.5f;
        if (SaveStore.HasKey(SaveKeys.PlayerSen))
        {
            v = SaveStore.GetFloat(SaveKeys.PlayerSen, 0.5f);
            // NaN would pass through Math.Clamp unchanged, so it is replaced first.
            if (!float.IsFinite(v)) v = 0.5f;
            v = Math.Clamp(v, 0f, 1f);
        }
        else SaveStore.SetFloat(SaveKeys.PlayerSen, 0.5f);
        // If setting Value raises OnValueChanged, the flag makes the nested OnSliderChange return
        // instead of storing the value and calling set_value again.
        _setting = true;
        try { if (sen_slider is not null) sen_slider.Value = v; }
        finally { _setting = false; }
        PlayerWalker?.AdjustSpeed();
    }

    public void OnSliderChange()
    {
        if (_setting || sen_slider is null) return;
        SaveStore.SetFloat(SaveKeys.PlayerSen, Math.Clamp(sen_slider.Value, 0f, 1f));
        set_value();
    }
}
