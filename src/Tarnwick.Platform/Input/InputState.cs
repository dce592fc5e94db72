using System.Numerics;

namespace Tarnwick.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse acting as one). Positions are in screen pixels, origin bottom-left.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public int TapCount;
}

/// <summary>Keys the game can read. The backend maps the keyboard onto them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Start, Select, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count
}

/// <summary>
/// The input of one frame. The backend (or a test) writes it before the world steps; the world
/// moves it to "previous" at the end of the frame, which is how pressed/released edges are found.
/// Screen coordinates have their origin at the bottom-left corner.
/// </summary>
public sealed class InputState
{
    private const int MaxTouches = 10;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private int _touchCount;

    public Vector2 MousePosition { get; set; }
    /// <summary>Mouse motion this frame in pixels (Y up); while the cursor is captured this is the look drag.</summary>
    public Vector2 MouseDelta { get; set; }
    public float MouseScroll { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>The game asks for a captured, hidden cursor (during play); the backend honours it.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Any key, button or touch went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < _keys.Length; i++) if (_keys[i] && !_prevKeys[i]) return true;
            for (int i = 0; i < 3; i++) if (_mouse[i] && !_prevMouse[i]) return true;
            for (int i = 0; i < _touchCount; i++) if (_touches[i].Phase == TouchPhase.Began) return true;
            return false;
        }
    }

    // --- keys
    public void SetKey(Key key, bool down) { if (key > Key.None && key < Key.Count) _keys[(int)key] = down; }
    public bool GetKey(Key key) => key > Key.None && key < Key.Count && _keys[(int)key];
    public bool GetKeyDown(Key key) => key > Key.None && key < Key.Count && _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(Key key) => key > Key.None && key < Key.Count && !_keys[(int)key] && _prevKeys[(int)key];

    // --- mouse
    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;
    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];

    // --- gamepad
    public void SetPadButton(GamepadButton b, bool down) => _pad[(int)b] = down;
    public bool GetPadButton(GamepadButton b) => _pad[(int)b];
    public bool GetPadButtonDown(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];

    // --- touches
    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => index >= 0 && index < _touchCount ? _touches[index] : default;

    public void ClearTouches() => _touchCount = 0;

    public void AddTouch(in Touch t)
    {
        if (_touchCount < MaxTouches) _touches[_touchCount++] = t;
    }

    public void AddTouch(int fingerId, TouchPhase phase, Vector2 position, Vector2 delta = default) =>
        AddTouch(new Touch { FingerId = fingerId, Phase = phase, Position = position, DeltaPosition = delta, TapCount = 1 });

    /// <summary>Named axes: "Horizontal" and "Vertical" (WASD, arrows, left stick), "Mouse X" and "Mouse Y"
    /// (look drag in pixels scaled by 0.1 and the right stick), "Mouse ScrollWheel".</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp((GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f) + LeftStick.X, -1f, 1f);
            case "Vertical":
                return Math.Clamp((GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f) + LeftStick.Y, -1f, 1f);
            case "Mouse X": return MouseDelta.X * 0.1f + RightStick.X;
            case "Mouse Y": return MouseDelta.Y * 0.1f + RightStick.Y;
            case "Mouse ScrollWheel": return MouseScroll;
            default: return 0f;
        }
    }

    /// <summary>Copies this frame's state to "previous"; mouse motion and scroll are per frame.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        MouseDelta = Vector2.Zero;
        MouseScroll = 0f;
        // Touches that ended are gone; the others stay, stationary, until the backend moves them.
        int w = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[w++] = t;
        }
        _touchCount = w;
    }

    /// <summary>Moves an existing touch (or starts one) — convenient for tests and the mouse-as-touch mapping.</summary>
    public void MoveTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < _touchCount; i++)
        {
            if (_touches[i].FingerId != fingerId) continue;
            _touches[i].DeltaPosition = position - _touches[i].Position;
            _touches[i].Position = position;
            _touches[i].Phase = _touches[i].DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            return;
        }
        AddTouch(fingerId, TouchPhase.Began, position);
    }

    public void EndTouch(int fingerId)
    {
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].FingerId == fingerId) { _touches[i].Phase = TouchPhase.Ended; _touches[i].DeltaPosition = Vector2.Zero; return; }
    }

    public bool HasTouch(int fingerId)
    {
        for (int i = 0; i < _touchCount; i++) if (_touches[i].FingerId == fingerId) return true;
        return false;
    }
}

/// <summary>Static access to the current world's input.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && S.GetMouseButton((MouseButton)b);
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && S.GetMouseButtonDown((MouseButton)b);
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && S.GetMouseButtonUp((MouseButton)b);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
}

/// <summary>Size of the drawing area in pixels.</summary>
public static class Screen
{
    public static int Width => World.Current.ScreenWidth;
    public static int Height => World.Current.ScreenHeight;
}
