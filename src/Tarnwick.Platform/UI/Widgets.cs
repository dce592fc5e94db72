using System.Numerics;

namespace Tarnwick.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum ImageType { Simple, Filled }

/// <summary>Something drawn on a canvas; with <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public UIRect Rect => Object.GetComponent<UIRect>() ?? Object.AddComponent<UIRect>();
}

/// <summary>A sprite or a plain colour block, optionally filled partially (bars, radial timers).</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 starts at the left/bottom/top (radial: from the top, clockwise); 1 from the right/top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    public bool PreserveAspect { get; set; }
    /// <summary>Corner rounding in canvas units for plain colour blocks.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize() { if (Sprite is not null) Rect.SizeDelta = new Vector2(Sprite.Width, Sprite.Height); }
}

/// <summary>A label. Right-to-left text is shaped and ordered by the painter.</summary>
public sealed class Text : Graphic
{
    private string _content = "";
    public string Content { get => _content; set { if (!ReferenceEquals(_content, value) && _content != value) { _content = value ?? ""; Version++; } } }
    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RightToLeft { get; set; }
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public Color? Outline { get; set; }
    /// <summary>Bumped whenever the content changes (the painter caches shaped glyphs by it).</summary>
    public int Version { get; private set; }

    public Text() { RaycastTarget = false; }
}

/// <summary>Pointer data handed to interface handlers. Positions are screen pixels, origin bottom-left.</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
/// <summary>Told when the finger that was dragging lifts (after its pointer-up, before any click).</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>A list of listeners called in order; one that throws is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "interface listener"); }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception e) { Log.Exception(e, "interface listener"); }
        }
    }
}

/// <summary>Base of pressable widgets: interactable flag and press/hover tint of a target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }
    /// <summary>Holds the keyboard and gamepad focus of its screen (set by the <see cref="ScreenStack"/>).</summary>
    public bool IsFocused { get; internal set; }
    /// <summary>The frame drawn around the control while it has the focus.</summary>
    public Color FocusColor { get; set; } = new(0.98f, 0.86f, 0.42f, 1f);
    public float FocusWidth { get; set; } = 3f;

    /// <summary>The tint the painter multiplies into the target graphic.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered || IsFocused ? HighlightedColor : NormalColor;

    /// <summary>What Enter or the gamepad's A does to the focused control.</summary>
    public virtual void Submit() { }

    protected override void Awake() => TargetGraphic ??= Object.GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsPressed = true;
        // A control pressed with the pointer takes its screen's focus, so the keys go on from there.
        if (GetComponentInParent<UIScreen>() is { Stack: { } stack } screen && stack.Top == screen) stack.SetFocus(this);
    }
    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;
    public void OnPointerEnter(PointerEvent e) => IsHovered = true;
    public void OnPointerExit(PointerEvent e) { IsHovered = false; }
    protected override void OnDisable() { IsPressed = false; IsHovered = false; IsFocused = false; }
}

/// <summary>Calls its listeners when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Presses the button as a click would (keyboard shortcuts, tests).</summary>
    public void Press() { if (Interactable && IsActiveAndEnabled) OnClick.Invoke(); }

    public override void Submit() => Press();
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging across its rectangle.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Vertical { get; set; }
    public Color TrackColor { get; set; } = new(0.15f, 0.15f, 0.15f, 0.85f);
    public Color FillColor { get; set; } = new(0.85f, 0.7f, 0.25f, 1f);
    public Color HandleColor { get; set; } = Color.White;
    public UIEvent<float> OnValueChanged { get; } = new();
    /// <summary>How far one press of an arrow key moves the focused slider, as a fraction of its range.</summary>
    public float KeyStep { get; set; } = 0.1f;

    /// <summary>Moves the value by <paramref name="steps"/> key steps (whole numbers move at least one).</summary>
    public void Step(int steps)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        float d = (MaxValue - MinValue) * KeyStep * steps;
        if (WholeNumbers && MathF.Abs(d) < 1f) d = MathF.Sign(steps);
        Value = _value + d;
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the value without calling listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue => MaxValue - MinValue <= 0f ? 0f : (_value - MinValue) / (MaxValue - MinValue);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = MinValue;
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); if (Interactable) SetFromScreen(e.Position); }
    public void OnDrag(PointerEvent e) { if (Interactable) SetFromScreen(e.Position); }

    private void SetFromScreen(Vector2 screen)
    {
        var r = Object.GetComponent<UIRect>()?.GetScreenRect() ?? default;
        float t = Vertical ? (r.Height <= 0 ? 0 : (screen.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width);
        Value = MinValue + Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue);
    }
}

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    public Graphic? Checkmark { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; if (Checkmark is not null) Checkmark.Enabled = value; OnValueChanged.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool v) { _isOn = v; if (Checkmark is not null) Checkmark.Enabled = v; }

    public void OnPointerClick(PointerEvent e) => Submit();

    public override void Submit() { if (Interactable && IsActiveAndEnabled) IsOn = !IsOn; }
}
