/*
 * Checks the controls that set zoom, look sensitivity and speed, mostly one at a time in a scene
 * holding a single object. On builds that object with a Slider and the control under test, and
 * each test then wires the control's fields, drives it and compares its state with SaveStore or
 * the values the game reads. Saved values must be written before On is called, since a control may
 * read them as it starts. One test opens the real mission instead, to see the saved sensitivity
 * applied with no slider there.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Tests.Smoke;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Support;

/// <summary>The zoom slider and dial, the look-sensitivity and speed sliders, the stepped bar, and their saved values.</summary>
public sealed class ZoomAndSensitivityTests
{
    /// <summary>
    /// The Slider and whatever the callback adds are in place before the control itself, so it can
    /// find them when it starts. One step is run before it is returned.
    /// </summary>
    private static T On<T>(TestWorld tw, Action<SceneObject>? before = null) where T : Behaviour, new()
    {
        T c = null!;
        tw.LoadScene("controls", _ =>
        {
            var o = new SceneObject("Control");
            o.AddComponent<Slider>();
            before?.Invoke(o);
            c = o.AddComponent<T>();
        });
        tw.Step();
        return c;
    }

    /// <summary>
    /// The slider shows half the value, so 1.4 appears as 0.7. The value is kept between 0.1 and 2,
    /// which is why a slider at 0 is pushed back to 0.05.
    /// </summary>
    public static TheoryData<string, float?, string, float, float> SensitivityCases() => new()
    {
        // what, saved "sen_value" (null: none), action, slider after, saved after (look speed is twice it)
        { "first run: slider at 0.5, value 1", null, "", 0.5f, 1f },
        { "a saved value shows at half", 1.4f, "", 0.7f, 1.4f },
        { "plus at the top stays at 2", 2f, "add", 1f, 2f },
        { "minus at the bottom gives 0.1", null, "slider0 sub", 0.05f, 0.1f },
        { "the slider moved to 0.3", null, "slider0.3", 0.3f, 0.6f },
        { "the slider at 0 keeps the floor of 0.1", null, "slider0", 0.05f, 0.1f },
        { "a damaged saved value is brought into range", float.NaN, "", 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(SensitivityCases))]
    public void The_sensitivity_slider(string what, float? saved, string actions, float slider, float value)
    {
        using var tw = TestWorld.Create(1);
        if (saved is { } s) SaveStore.SetFloat(SaveKeys.sen_value, s);
        var c = On<sensitivity_value>(tw, o => { });
        c.sen_slider = c.GetComponent<Slider>();
        // The slider field is filled only after On has started the component, so the saved value
        // is loaded again by hand.
        c.set_value();
        foreach (var a in actions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (a == "add") c.on_slider_Add();
            else if (a == "sub") c.on_slider_Sub();
            else
            {
                // The text after the word slider is the position to set: "slider0.3" gives 0.3.
                // The change handler is then called directly.
                c.sen_slider!.Value = float.Parse(a["slider".Length..], System.Globalization.CultureInfo.InvariantCulture);
                c.on_slider_change();
            }
        }
        Assert.Equal(slider, c.sen_slider!.Value, 3);
        Assert.True(MathF.Abs(value - sensitivity_value.Saved()) < 1e-4f, what);
        Assert.Equal(value, GameManager.SensitivityNew, 4);
        Assert.Equal(2f * value, SmoothMouseLook.sensitivityAmt, 4);
    }

    [Fact]
    public void The_saved_sensitivity_turns_the_view_from_the_mission_start_with_no_slider_shown()
    {
        using var p = Playthrough.Open(1, 0, 5, _ => SaveStore.SetFloat(SaveKeys.sen_value, 0.3f));
        p.ClickStart();
        p.Run(0.5f);
        Assert.Equal(0.3f, GameManager.SensitivityNew, 4);
        Assert.Equal(0.6f, SmoothMouseLook.sensitivityAmt, 4);
        // With no such control in the scene, the values above must have been applied by the
        // mission itself.
        Assert.Null(Scene.FindObjectOfType<sensitivity_value>());
    }

    /// <summary>
    /// The field of view falls by 25 degrees over the slider's length: 30 - 25 × 0.85 = 8.75.
    /// </summary>
    public static TheoryData<bool, float, float> ZoomCases() => new()
    {
        // tutorial done, slider at start, scope field of view at start
        { false, 0.85f, 8.75f },
        { true, 0f, 30f },
    };

    [Theory]
    [MemberData(nameof(ZoomCases))]
    public void The_zoom_slider_starts_by_the_tutorial_and_spans_30_to_5_degrees(bool tutorialDone, float start, float fov)
    {
        using var tw = TestWorld.Create(1);
        if (tutorialDone) SaveStore.SetInt(SaveKeys.CombinedGameplayTut, 1);
        WeaponBehavior a = null!, b = null!;
        var zoom = On<ZoomSlider>(tw, o =>
        {
            a = new SceneObject("Scope A").AddComponent<WeaponBehavior>();
            b = new SceneObject("Scope B").AddComponent<WeaponBehavior>();
        });
        // The slider is handed its weapons as the scene wires it, then shown.
        zoom.Object.SetActive(false);
        // The empty last slot must be skipped without stopping the two real weapons from being
        // set.
        zoom.MySnipers = [a, b, null];
        zoom.Object.SetActive(true);
        var slider = zoom.GetComponent<Slider>()!;
        Assert.Equal(start, slider.Value, 4);
        Assert.Equal(fov, a.zoomFOV, 3);
        Assert.Equal(fov, b.zoomFOV, 3);
        // Only the slider is changed; the weapons have to follow without any other call.
        slider.Value = 1f;
        Assert.Equal(5f, a.zoomFOV, 3);
        slider.Value = 0f;
        Assert.Equal(30f, b.zoomFOV, 3);
    }

    /// <summary>
    /// The steps run from 0 to 6, and presses beyond either end change nothing. A start of 0.5 is
    /// step 3, so add, sub, sub goes 4, 3, 2.
    /// </summary>
    public static TheoryData<float, string, int> StepCases() => new()
    {
        // slider at start, presses, step after
        { 0.25f, "", 1 },
        { 1f, "", 6 },
        { 1f, "add add", 6 },
        { 0f, "sub", 0 },
        { 0.5f, "add sub sub", 2 },
        { 0f, "add add add add add add add", 6 },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void The_stepped_bar_has_seven_states(float start, string presses, int step)
    {
        using var tw = TestWorld.Create(1);
        var bar = On<NewSlider>(tw, o =>
        {
            o.GetComponent<Slider>()!.Value = start;
            new SceneObject("Bar", o).AddComponent<Image>();
        });
        bar.slider = bar.GetComponent<Slider>();
        bar.progressBar = bar.Object.Transform.Find("Bar")!.Object.GetComponent<Image>();
        // Switching the object off and on runs its enabling code again, now that the slider and
        // the image are assigned.
        bar.Object.SetActive(false);
        bar.Object.SetActive(true);
        foreach (var p in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (p == "add") bar.add(); else bar.Sub();
        Assert.Equal(step, bar.count);
        Assert.Equal(step * NewSlider.StepSize, bar.progressBar!.FillAmount, 4);
        // Without a press the slider may still lie between two steps, as 0.25 may, so it is
        // compared only after one.
        if (presses.Length > 0) Assert.Equal(step * NewSlider.StepSize, bar.slider!.Value, 4);
    }

    /// <summary>
    /// The value is the distance dragged down as a percentage of the touch-down height: (400 - 100)
    /// / 400 gives 75. The full dial covers 155 of 360 degrees of fill. A value of -25 or 100 is
    /// still stored, but the fill stays where the previous drag left it.
    /// </summary>
    public static TheoryData<string, float, float[], float, float> DialCases() => new()
    {
        // what, touch-down height, heights dragged through, dial value after, fill after
        { "400 down to 100 is 75", 400f, [100f], 75f, 75f / 100f * 155f / 360f },
        { "above the touch-down point is ignored", 400f, [200f, 500f], -25f, 50f / 100f * 155f / 360f },
        { "down to the bottom edge reaches 100, which is ignored", 400f, [100f, 0f], 100f, 75f / 100f * 155f / 360f },
        { "a touch-down on the bottom edge changes nothing", 0f, [0f, -5f], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(DialCases))]
    public void The_zoom_dial(string what, float down, float[] drags, float value, float fill)
    {
        using var tw = TestWorld.Create(1);
        var dial = On<radial_slider_zoom>(tw, o => new SceneObject("Knob", o));
        dial._bar = dial.Object.AddComponent<Image>();
        dial._bar.FillAmount = 0f;
        dial.button = dial.Object.Transform.Find("Knob");
        var input = tw.World.Input;
        input.AddTouch(3, TouchPhase.Began, new Vector2(300f, down));
        // The pointer event carries the same finger number as the touch, which is how the dial
        // knows which touch to follow.
        dial.OnPointerDown(new PointerEvent(3, new Vector2(300f, down), Vector2.Zero, new Vector2(300f, down)));
        tw.Step();
        foreach (var h in drags)
        {
            input.ClearTouches();
            input.AddTouch(3, TouchPhase.Moved, new Vector2(300f, h));
            tw.Step();
        }
        // A touch-down height of 0 would be a division by zero, so the value must stay a real
        // number.
        Assert.True(float.IsFinite(dial._value), what);
        Assert.Equal(value, dial._value, 3);
        Assert.Equal(fill, dial._bar.FillAmount, 4);
        var knob = MathX.ToEuler(dial.button!.LocalRotation).Z;
        // The knob turns backwards by the filled angle, 116.25 degrees at 75. Both sides are
        // wrapped because the same rotation can be read back as a different angle.
        Assert.Equal(MathX.Wrap180(-360f * fill), MathX.Wrap180(knob), 1);

        // Lifting the finger stops following it.
        input.ClearTouches();
        tw.Step();
        Assert.False(dial.can_save_value);
        Assert.Equal(-1, dial.slider_finger_id);
    }

    /// <summary>
    /// The first row shows that the default of 0.5 is written to the store even if the slider is
    /// never touched.
    /// </summary>
    public static TheoryData<float?, float, float> SpeedCases() => new()
    {
        // saved "PlayerSen" (null: none), slider moved to (NaN: not moved), saved after
        { null, float.NaN, 0.5f },
        { 0.8f, float.NaN, 0.8f },
        { null, 0.2f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void The_speed_slider_stores_its_value(float? saved, float moveTo, float after)
    {
        using var tw = TestWorld.Create(1);
        if (saved is { } s) SaveStore.SetFloat(SaveKeys.PlayerSen, s);
        var c = On<PlayerSpeedSlider>(tw);
        // NaN is not equal to itself, so it has to be tested with IsNaN.
        if (!float.IsNaN(moveTo)) c.GetComponent<Slider>()!.Value = moveTo;
        Assert.Equal(after, SaveStore.GetFloat(SaveKeys.PlayerSen, -1f), 4);
        Assert.Equal(after, c.GetComponent<Slider>()!.Value, 4);
    }
}
