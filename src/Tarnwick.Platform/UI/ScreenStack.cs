using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// One screen of a <see cref="ScreenStack"/>: a menu, a panel, a dialog. A modal screen leaves the screen
/// under it in view but takes every pointer and key: the stack lays a backdrop under it that catches the
/// pointer, and focus moves only among the top screen's controls.
/// </summary>
public sealed class UIScreen : Behaviour
{
    public bool Modal { get; set; }
    /// <summary>Esc and the gamepad's B leave this screen (a root menu would say no).</summary>
    public bool CanGoBack { get; set; } = true;
    /// <summary>Called instead of leaving when Esc or B is pressed on this screen, if it has listeners.</summary>
    public UIEvent OnBack { get; } = new();
    /// <summary>Called each time the screen comes on top (pushed, or uncovered by a pop).</summary>
    public UIEvent OnShown { get; } = new();
    /// <summary>The control focused when the screen first comes on top (else its first control).</summary>
    public Selectable? FirstFocus { get; set; }
    public ScreenStack? Stack { get; internal set; }
    internal Selectable? LastFocus;
}

/// <summary>
/// A stack of screens on one canvas. <see cref="Push"/> puts a screen on top (a full screen hides the ones
/// under it, a modal one covers them with its backdrop), <see cref="Pop"/> or Esc or the gamepad's B goes
/// back, never past the first screen. Keys and the gamepad move a focus over the top screen's controls:
/// Tab and Shift+Tab in order, the arrows and the d-pad to the nearest control that way; Enter or A presses
/// the focused control, and left and right move a focused slider. Each screen remembers its focus for when
/// it is uncovered again.
/// </summary>
public sealed class ScreenStack : Behaviour
{
    private readonly List<UIScreen> _screens = new(8);
    private readonly List<Selectable> _controls = new(32);
    private Selectable? _focused;
    private bool _focusPending;

    public int Count => _screens.Count;
    public UIScreen? Top => _screens.Count > 0 ? _screens[^1] : null;
    public Selectable? Focused => _focused is { IsAlive: true } f ? f : null;
    public UIScreen this[int index] => _screens[index];

    /// <summary>Puts a screen on top. It becomes a child of the stack's object; a screen already in the stack moves to the top.</summary>
    public void Push(UIScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (Top is { } below) below.LastFocus = Focused;
        _screens.Remove(screen);
        if (screen.Transform.Parent != Transform) screen.Transform.SetParent(Transform, false);
        screen.Transform.SetAsLastSibling();
        screen.Stack = this;
        if (screen.Modal) EnsureBackdrop(screen);
        _screens.Add(screen);
        Refresh();
    }

    /// <summary>Leaves the top screen for the one under it; false (and nothing changes) at the first screen.</summary>
    public bool Pop()
    {
        if (_screens.Count <= 1) return false;
        var top = _screens[^1];
        _screens.RemoveAt(_screens.Count - 1);
        top.LastFocus = null;
        SetFocus(null);
        top.Object.SetActive(false);
        Refresh();
        return true;
    }

    /// <summary>What Esc and B do: the top screen's own back action if it has one, else leaving it if allowed.</summary>
    public bool Back()
    {
        var top = Top;
        if (top is null) return false;
        if (top.OnBack.ListenerCount > 0) { top.OnBack.Invoke(); return true; }
        return top.CanGoBack && Pop();
    }

    // Shows the top screen and what shows through it (the screens under modal ones), hides the rest, and
    // gives the top screen its focus.
    private void Refresh()
    {
        bool visible = true;
        for (int i = _screens.Count - 1; i >= 0; i--)
        {
            var s = _screens[i];
            if (s.Object.ActiveSelf != visible) s.Object.SetActive(visible);
            if (!s.Modal) visible = false;
        }
        var top = Top;
        if (top is null) return;
        FocusTop(top);
        top.OnShown.Invoke();
    }

    // Gives the top screen its remembered, first or first-found control; while it is still being built
    // (nothing is enabled yet) this waits for the stack's next step.
    private void FocusTop(UIScreen top)
    {
        var focus = top.LastFocus is { IsAlive: true } last && Focusable(last) ? last : null;
        focus ??= top.FirstFocus is { IsAlive: true } first && Focusable(first) ? first : null;
        if (focus is null)
        {
            Gather(top);
            focus = _controls.Count > 0 ? _controls[0] : null;
        }
        _focusPending = focus is null;
        SetFocus(focus);
    }

    private static void EnsureBackdrop(UIScreen screen)
    {
        // The backdrop is the screen's own picture: stretched over the canvas, first under its controls.
        var rect = screen.Object.GetComponent<UIRect>() ?? screen.Object.AddComponent<UIRect>();
        if (screen.Object.GetComponent<Graphic>() is not null) return;
        rect.Stretch();
        var img = screen.Object.AddComponent<Image>();
        img.Color = new Color(0f, 0f, 0f, 0.45f);
    }

    /// <summary>Moves the focus to a control (null clears it); a control inside a scroll view is scrolled into view.</summary>
    public void SetFocus(Selectable? control)
    {
        if (_focused is { IsAlive: true } old) old.IsFocused = false;
        _focused = control;
        if (control is null) return;
        control.IsFocused = true;
        if (Top is { } top) top.LastFocus = control;
        var rect = control.Object.GetComponent<UIRect>();
        var scroll = control.Object.Transform.Parent?.Object.GetComponentInParent<ScrollView>();
        if (rect is not null && scroll is not null) scroll.Reveal(rect);
    }

    private static bool Focusable(Selectable s) => s.IsAlive && s.Interactable && s.IsActiveAndEnabled;

    private void Gather(UIScreen screen)
    {
        _controls.Clear();
        screen.Object.GetComponentsInChildren(_controls);
        for (int i = _controls.Count - 1; i >= 0; i--)
            if (!Focusable(_controls[i])) _controls.RemoveAt(i);
    }

    protected override void Update()
    {
        // A screen destroyed by its owner leaves the stack; the one under it comes back.
        bool lost = false;
        for (int i = _screens.Count - 1; i >= 0; i--)
            if (!_screens[i].IsAlive) { _screens.RemoveAt(i); lost = true; }
        if (lost) Refresh();
        var top = Top;
        if (top is null) return;
        if (_focusPending) FocusTop(top);
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(GamepadButton.East)) { Back(); return; }

        bool tab = input.GetKeyDown(Key.Tab);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(GamepadButton.DpadUp)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(GamepadButton.DpadDown)) dir = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        bool submit = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(GamepadButton.South);
        if (!tab && dir == Vector2.Zero && !submit) return;

        var focused = Focused;
        if (focused is not null && (!Focusable(focused) || !focused.Transform.IsChildOf(top.Transform))) focused = null;
        if (focused is null)
        {
            // The first key only shows where the focus is.
            Gather(top);
            if (_controls.Count > 0) SetFocus(top.FirstFocus is { } f && Focusable(f) ? f : _controls[0]);
            return;
        }
        if (submit) { focused.Submit(); return; }
        if (dir.Y == 0 && focused is Slider slider) { slider.Step(dir.X > 0 ? 1 : -1); return; }

        Gather(top);
        if (tab)
        {
            int i = _controls.IndexOf(focused);
            int n = _controls.Count;
            if (n > 0) SetFocus(_controls[((i < 0 ? 0 : i) + (shift ? n - 1 : 1)) % n]);
            return;
        }
        var next = Nearest(focused, dir);
        if (next is not null) SetFocus(next);
    }

    // The control whose centre lies most nearly in the direction from the focused one's centre: distance along
    // the direction counts once, distance across it twice, and controls behind or beside are skipped.
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var origin = CentreOf(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (c == from) continue;
            var d = CentreOf(c) - origin;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along <= 1f || across > along * 2.5f + 1f) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private static Vector2 CentreOf(Selectable s) => s.Object.GetComponent<UIRect>()?.GetCanvasRect().Center ?? Vector2.Zero;
}
