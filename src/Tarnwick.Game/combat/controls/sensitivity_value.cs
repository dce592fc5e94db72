using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The look-sensitivity slider (0…1) with plus and minus buttons: it stores "sen_value" (0.1…2, twice the
/// slider) and applies it to the look controller.
/// </summary>
public sealed class sensitivity_value : Behaviour
{
    public Slider? sen_slider;

    public const float Min = 0.1f, Max = 2f, Step = 0.1f;

    protected override void Awake() => sen_slider?.OnValueChanged.AddListener(_ => on_slider_change());

    protected override void OnEnable() => set_value();
    protected override void Start() => set_value();

    private bool _setting;

    public void set_value()
    {
        if (!SaveStore.HasKey(SaveKeys.sen_value)) SaveStore.SetFloat(SaveKeys.sen_value, 1f);
        float v = Saved();
        _setting = true;
        try { if (sen_slider is not null) sen_slider.Value = v * 0.5f; }
        finally { _setting = false; }
        Apply(v);
    }

    public void on_slider_change()
    {
        if (_setting || sen_slider is null) return;
        SaveStore.SetFloat(SaveKeys.sen_value, Math.Clamp(2f * sen_slider.Value, Min, Max));
        set_value();
    }

    public void on_slider_Add() => StepBy(Step);
    public void on_slider_Sub() => StepBy(-Step);

    private void StepBy(float d)
    {
        Camera.Main?.Object.SendMessage("Click");
        float slider = sen_slider?.Value ?? Saved() * 0.5f;
        SaveStore.SetFloat(SaveKeys.sen_value, Math.Clamp(2f * slider + d, Min, Max));
        set_value();
    }

    /// <summary>The saved sensitivity, 1 when absent, damaged values brought into range.</summary>
    public static float Saved()
    {
        float v = SaveStore.GetFloat(SaveKeys.sen_value, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, Min, Max) : 1f;
    }

    /// <summary>Gives the look controller the sensitivity <paramref name="v"/>.</summary>
    public static void Apply(float v)
    {
        GameManager.SensitivityNew = v;
        SmoothMouseLook.sensitivityAmt = 2f * v;
    }
}

/// <summary>Applies the saved look sensitivity when the mission starts, whether or not its slider is ever shown.</summary>
public sealed class SavedLookSensitivity : Behaviour
{
    protected override void Start()
    {
        if (SaveStore.HasKey(SaveKeys.sen_value)) sensitivity_value.Apply(sensitivity_value.Saved());
    }
}
