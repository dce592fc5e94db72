using System.Numerics;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>
/// The on-screen joystick: a ring and a knob. Pressing inside the ring and dragging moves the knob;
/// its offset from the centre, as a fraction of the ring's radius, is the movement direction.
/// </summary>
public sealed class TouchJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public TouchControls? Controls;
    public UIRect? Knob;
    /// <summary>Offsets smaller than this fraction of the radius count as none.</summary>
    public float DeadZone = 0.12f;

    private int _finger = int.MinValue;

    public void OnPointerDown(PointerEvent e) { _finger = e.FingerId; Apply(e.Position); }

    public void OnDrag(PointerEvent e) { if (e.FingerId == _finger) Apply(e.Position); }

    public void OnPointerUp(PointerEvent e) { if (e.FingerId == _finger) Release(); }

    protected override void OnDisable() => Release();

    private void Release()
    {
        _finger = int.MinValue;
        if (Controls is not null) Controls.Move = Vector2.Zero;
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
    }

    private void Apply(Vector2 screen)
    {
        var rect = Object.GetComponent<UIRect>();
        if (rect is null) return;
        var r = rect.GetScreenRect();
        float radius = MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
        var offset = (screen - r.Center) / radius;
        if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
        var move = offset.Length() < DeadZone ? Vector2.Zero : offset;
        if (Controls is not null) Controls.Move = move;
        if (Knob is not null)
        {
            float k = rect.GetCanvas()?.ScaleFactor ?? 1f;
            Knob.AnchoredPosition = offset * radius / k;
        }
    }
}

/// <summary>A button that is held (the fire button): down while a finger presses it.</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action<bool>? Changed;
    public bool Held { get; private set; }

    public void OnPointerDown(PointerEvent e) { Held = true; Changed?.Invoke(true); }
    public void OnPointerUp(PointerEvent e) { Held = false; Changed?.Invoke(false); }

    protected override void OnDisable()
    {
        if (!Held) return;
        Held = false;
        Changed?.Invoke(false);
    }
}

/// <summary>A button that acts the moment it is pressed (jump, crouch, zoom), not on release.</summary>
public sealed class PressButton : Behaviour, IPointerDownHandler
{
    public Action? Pressed;

    public void OnPointerDown(PointerEvent e) => Pressed?.Invoke();
}

/// <summary>A drag area: finger motion over it turns the view (the sniper and machine-gun track pad).</summary>
public sealed class LookDragArea : Behaviour, IPointerDownHandler, IDragHandler
{
    public TouchControls? Controls;

    public void OnPointerDown(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (Controls is not null) Controls.LookDrag += e.Delta;
    }
}

/// <summary>Pulses a graphic's alpha (the "tap to start" line).</summary>
public sealed class PulseAlpha : Behaviour
{
    public Graphic? Target;
    public float Speed = 2.4f;
    public float Min = 0.35f;

    protected override void Update()
    {
        if (Target is null) return;
        float a = Min + (1f - Min) * (0.5f + 0.5f * MathF.Sin((float)Time.RealTime * Speed));
        Target.Color = Target.Color.WithAlpha(a);
    }
}

/// <summary>
/// Esc (or the gamepad's start button) presses the on-screen pause button while the play controls are up,
/// also when the thumb controls are hidden for mouse play.
/// </summary>
public sealed class PauseKey : Behaviour
{
    public Button? PauseButton;

    protected override void Update()
    {
        var input = World.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetPadButtonDown(GamepadButton.Start)) return;
        if (World.Time.TimeScale <= 0f) return;
        if (PauseButton is { IsAlive: true, Interactable: true } b) b.OnClick.Invoke();
    }
}

/// <summary>
/// Draws the thumb controls for touch play only. While the cursor is captured (mouse play) they are not
/// drawn and the key hints are; they come back when a touch (or a click of the free cursor) lands where
/// one of them sits, during play. The click on the start panel is not such a touch: it starts the level
/// and the cursor is captured. Undrawn controls still take touches, so the touch that brings them back
/// already acts, and the modules keep switching each control on and off as before.
/// </summary>
public sealed class TouchPresence : Behaviour
{
    /// <summary>The holder of the thumb controls.</summary>
    public SceneObject? ThumbControls;

    /// <summary>What a mouse player reads instead (the key hints).</summary>
    public SceneObject? MouseHints;

    /// <summary>The tap-to-start panel: touches on it do not count.</summary>
    public SceneObject? StartPanel;

    /// <summary>A touch has been seen since the cursor was last captured.</summary>
    public bool TouchMode { get; private set; }

    /// <summary>The thumb controls are drawn now.</summary>
    public bool Shown { get; private set; } = true;

    private readonly List<Graphic> _graphics = new(64);
    private readonly List<Color> _colors = new(64);
    private readonly List<Color?> _outlines = new(64);

    protected override void Start()
    {
        Gather();
        Apply();
    }

    /// <summary>Takes the thumb controls' pictures and texts with their colours (again after controls were added).</summary>
    public void Gather()
    {
        if (!Shown) SetDrawn(true);
        _graphics.Clear();
        _colors.Clear();
        _outlines.Clear();
        ThumbControls?.GetComponentsInChildren(_graphics, includeInactive: true);
        for (int i = 0; i < _graphics.Count; i++)
        {
            _colors.Add(_graphics[i].Color);
            _outlines.Add(_graphics[i] is Text t ? t.Outline : null);
        }
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.CursorLocked) TouchMode = false;
        else if (!TouchMode && InPlay() && BeganOverControl(input)) TouchMode = true;
        Apply();
    }

    private bool InPlay() => World.Time.TimeScale > 0f && StartPanel is not { ActiveInHierarchy: true };

    private bool BeganOverControl(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && Covers(t.Position)) return true;
        }
        return false;
    }

    /// <summary>Whether a screen point lies on one of the thumb controls that the module shows.</summary>
    public bool Covers(System.Numerics.Vector2 screen)
    {
        if (ThumbControls is null) return false;
        var t = ThumbControls.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.GetComponent<UIRect>() is not { } r) continue;
            if (r.GetScreenRect().Contains(screen)) return true;
        }
        return false;
    }

    private void Apply()
    {
        bool show = TouchMode && !World.Input.CursorLocked;
        if (show != Shown) SetDrawn(show);
        if (MouseHints is { } hints && hints.ActiveSelf == show) hints.SetActive(!show);
    }

    private void SetDrawn(bool drawn)
    {
        Shown = drawn;
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (!g.IsAlive) continue;
            g.Color = drawn ? _colors[i] : _colors[i].WithAlpha(0f);
            if (g is Text t && _outlines[i] is { } o) t.Outline = drawn ? o : o.WithAlpha(0f);
        }
    }

    /// <summary>The presence on the scene's play canvas, if any.</summary>
    public static TouchPresence? Of(World world) => Scene.FindObjectOfType<TouchPresence>();
}

/// <summary>Names the modules the level will be fought in, in their order, by the rule the mission moves on by.</summary>
public sealed class StartPanelInfo : Behaviour
{
    public Text? Subtitle;
    public Tarnwick.Game.Mission.EnemyWaveSystem? WaveSystem;

    protected override void Start()
    {
        if (Subtitle is null || WaveSystem is null || Tarnwick.Game.Mission.GameManager.ModeNum == 1) return;
        Span<Tarnwick.Game.Mission.MissionModule> order = stackalloc Tarnwick.Game.Mission.MissionModule[3];
        int count = Tarnwick.Game.Mission.ModuleChoice.Sequence(WaveSystem.CurrentLevel, order);
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = order[i].ToString().ToUpperInvariant();
        string chapter = "CHAPTER " + Tarnwick.Game.Mission.GameManager.ChapterNum;
        Subtitle.Content = names.Length == 0 ? chapter : chapter + "   \u00b7   " + string.Join("  \u2192  ", names);
    }
}
