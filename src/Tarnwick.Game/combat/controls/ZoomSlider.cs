using Tarnwick.Game.Menus;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The Sniper module's zoom slider: 0 is the widest scope (30°), 1 the narrowest (5°). A player who has not
/// finished the tutorial starts zoomed in close (0.85, 8.75°).
/// </summary>
public sealed class ZoomSlider : Behaviour
{
    public WeaponBehavior?[] MySnipers = [];

    public const float WideFov = 30f;
    public const float FovPerUnit = -25f;
    public const float TutorialValue = 0.85f;

    private Slider? _slider;

    protected override void Awake()
    {
        _slider = GetComponent<Slider>();
        _slider?.OnValueChanged.AddListener(_ => OnValueChange());
    }

    protected override void OnEnable()
    {
        SetFov(WideFov);
        _slider ??= GetComponent<Slider>();
        if (_slider is null) return;
        if (SaveStore.HasKey(SaveKeys.CombinedGameplayTut)) _slider.Value = 0f;
        else
        {
            _slider.Value = TutorialValue;
            SetFov(TutorialValue * FovPerUnit + WideFov);
        }
    }

    public void OnValueChange()
    {
        if (_slider is null) return;
        SetFov(Math.Clamp(_slider.Value, 0f, 1f) * FovPerUnit + WideFov);
    }

    private void SetFov(float fov)
    {
        for (int i = 0; i < MySnipers.Length; i++)
            if (MySnipers[i] is { } w) w.zoomFOV = fov;
    }
}
