using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// A circular zoom dial driven by touch: a drag down from the first touch-down point fills it (0 at that
/// point, 100 at the bottom edge of the screen) and turns its knob; the dial spans 155°.
/// </summary>
public sealed class radial_slider_zoom : Behaviour, IPointerDownHandler
{
    public Image? _bar;
    public Transform? button;
    public float _value;
    public bool can_save_value;
    public int slider_finger_id = -1;
    public float start_pos_val;
    public float final_change;
    public bool touch_start;
    public SceneObject? player_obj;

    public const float SpanDegrees = 155f;

    protected override void Start() => player_obj = Scene.FindWithTag("Player");

    public void OnPointerDown(PointerEvent e)
    {
        can_save_value = true;
        // The finger that pressed the dial is the one to follow, even when the press reaches the dial a frame late.
        if (slider_finger_id == -1) Follow(e.FingerId, e.Position.Y);
    }

    private void Follow(int fingerId, float height)
    {
        slider_finger_id = fingerId;
        if (!touch_start)
        {
            start_pos_val = height;
            touch_start = true;
        }
        player_obj?.SendMessage("do_not_move", fingerId);
    }

    protected override void Update()
    {
        if (!can_save_value) return;
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && slider_finger_id == -1)
            {
                Follow(t.FingerId, t.Position.Y);
                continue;
            }
            if (t.FingerId != slider_finger_id) continue;
            if (t.Phase == TouchPhase.Moved) Drag(t.Position.Y);
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) Release();
        }
    }

    protected override void LateUpdate()
    {
        if (can_save_value && World.Input.TouchCount == 0) Release();
    }

    /// <summary>The followed finger at <paramref name="height"/>; a reference at the bottom edge has no way down and changes nothing.</summary>
    public void Drag(float height)
    {
        final_change = start_pos_val - height;
        if (!(start_pos_val > 0f) || !float.IsFinite(height)) return;
        _value = 100f * (start_pos_val - height) / start_pos_val;
        value_change(_value);
        Scene.FindWithTag("gun")?.SendMessage("fov_radial_slider_value", _value);
    }

    private void Release()
    {
        can_save_value = false;
        slider_finger_id = -1;
        player_obj?.SendMessage("now_move");
    }

    public void value_change(float v)
    {
        if (!(v >= 0f) || v >= 100f) return;
        float fill = v / 100f * SpanDegrees / 360f;
        if (_bar is not null) _bar.FillAmount = fill;
        if (button is not null) button.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -360f * fill * MathF.PI / 180f);
    }

    public void not_move_at_this_id(int id) { }
}
