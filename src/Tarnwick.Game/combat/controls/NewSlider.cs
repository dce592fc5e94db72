/*
 * Keeps a whole step count as the shared state: Start and OnEnable derive it from the slider, and
 * the buttons change it, then Show writes it to bar and slider.
 */
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>A stepped bar with plus and minus buttons that drives a slider in six steps (seven states, 0 to 6 sixths).</summary>
public sealed class NewSlider : Behaviour
{
    public Image? progressBar;
    public Slider? slider;
    public int count;

    public const float StepSize = 0.1666667f;
    public const int Steps = 6;

    protected override void Start() => Read();
    protected override void OnEnable() => Read();

    private void Read()
    {
        float v = slider?.Value ?? 0f;
        if (!float.IsFinite(v)) v = 0f;
        // Rounds to the nearest step: 0.4 / 0.1666667 is about 2.4, so count becomes 2; the clamp
        // bounds out-of-range slider values.
        count = Math.Clamp((int)MathF.Round(v / StepSize, MidpointRounding.ToEven), 0, Steps);
        // Only the bar snaps to the step here; the slider's value stays unrounded.
        if (progressBar is not null) progressBar.FillAmount = count * StepSize;
    }

    public void add()
    {
        Camera.Main?.Object.SendMessage("Click");
        if (count <= Steps - 1) count++;
        Show();
    }

    public void Sub()
    {
        Camera.Main?.Object.SendMessage("Click");
        if (count > 0) count--;
        Show();
    }

    private void Show()
    {
        float fill = count * StepSize;
        if (progressBar is not null) progressBar.FillAmount = fill;
        if (slider is not null) slider.Value = fill;
    }
}
