using System.Numerics;
using Tarnwick.Platform;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Input;

/// <summary>What the mapper reads from the devices each frame (raylib in the game, a script in tests).</summary>
internal interface IInputDevices
{
    bool IsKeyDown(RL.KeyboardKey key);
    bool IsKeyPressed(RL.KeyboardKey key);
    Vector2 MousePosition { get; }   // window pixels, origin top-left
    Vector2 MouseDelta { get; }
    float Wheel { get; }
    bool IsMouseDown(RL.MouseButton button);
    bool GamepadAvailable { get; }
    float GamepadAxis(RL.GamepadAxis axis);
    bool IsGamepadDown(RL.GamepadButton button);
    bool WindowFocused { get; }
}

internal sealed class RaylibDevices : IInputDevices
{
    public bool IsKeyDown(RL.KeyboardKey key) => RL.Raylib.IsKeyDown(key);
    public bool IsKeyPressed(RL.KeyboardKey key) => RL.Raylib.IsKeyPressed(key);
    public Vector2 MousePosition => RL.Raylib.GetMousePosition();
    public Vector2 MouseDelta => RL.Raylib.GetMouseDelta();
    public float Wheel => RL.Raylib.GetMouseWheelMove();
    public bool IsMouseDown(RL.MouseButton button) => RL.Raylib.IsMouseButtonDown(button);
    public bool GamepadAvailable => RL.Raylib.IsGamepadAvailable(0);
    public float GamepadAxis(RL.GamepadAxis axis) => RL.Raylib.GetGamepadAxisMovement(0, axis);
    public bool IsGamepadDown(RL.GamepadButton button) => RL.Raylib.IsGamepadButtonDown(0, button);
    public bool WindowFocused => RL.Raylib.IsWindowFocused();
}

/// <summary>
/// Fills the engine's input state from mouse, keyboard and gamepad. While the cursor is free the
/// left button acts as finger 0 (began, moved, stationary, ended at the pointer), so on-screen
/// controls work with the mouse; while the game holds the cursor captured, mouse motion is the
/// look drag instead. Esc frees the cursor (the game sees Esc as its pause key too), and so does
/// losing focus. The gamepad's buttons, sticks (radial dead zone) and triggers (0 at rest) are
/// passed as they are; the game's own input layer binds them beside the keys.
/// </summary>
internal sealed class InputMapper
{
    public const int MouseFinger = 0;
    private const float DefaultDeadZone = 0.18f;

    /// <summary>Radius of the sticks' dead zone (the player's setting; 0.05–0.5).</summary>
    public float StickDeadZone { get => _deadZone; set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 0.5f) : DefaultDeadZone; }
    private float _deadZone = DefaultDeadZone;

    /// <summary>A gamepad switched off in the settings reads as none.</summary>
    public bool PadEnabled { get; set; } = true;

    /// <summary>Keyboard keys and the engine keys they drive.</summary>
    public static readonly (RL.KeyboardKey From, Key To)[] KeyBindings = BuildKeys();

    private static readonly (RL.GamepadButton From, Platform.GamepadButton To)[] PadButtons =
    [
        (RL.GamepadButton.RightFaceDown, Platform.GamepadButton.South),
        (RL.GamepadButton.RightFaceRight, Platform.GamepadButton.East),
        (RL.GamepadButton.RightFaceLeft, Platform.GamepadButton.West),
        (RL.GamepadButton.RightFaceUp, Platform.GamepadButton.North),
        (RL.GamepadButton.LeftTrigger1, Platform.GamepadButton.LeftBumper),
        (RL.GamepadButton.RightTrigger1, Platform.GamepadButton.RightBumper),
        (RL.GamepadButton.MiddleRight, Platform.GamepadButton.Start),
        (RL.GamepadButton.MiddleLeft, Platform.GamepadButton.Select),
        (RL.GamepadButton.LeftThumb, Platform.GamepadButton.LeftStick),
        (RL.GamepadButton.RightThumb, Platform.GamepadButton.RightStick),
        (RL.GamepadButton.LeftFaceUp, Platform.GamepadButton.DpadUp),
        (RL.GamepadButton.LeftFaceDown, Platform.GamepadButton.DpadDown),
        (RL.GamepadButton.LeftFaceLeft, Platform.GamepadButton.DpadLeft),
        (RL.GamepadButton.LeftFaceRight, Platform.GamepadButton.DpadRight),
    ];

    private static (RL.KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(RL.KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((RL.KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((RL.KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((RL.KeyboardKey.Kp0 + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((RL.KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((RL.KeyboardKey.Space, Key.Space));
        list.Add((RL.KeyboardKey.Escape, Key.Escape));
        list.Add((RL.KeyboardKey.Enter, Key.Enter));
        list.Add((RL.KeyboardKey.KpEnter, Key.Enter));
        list.Add((RL.KeyboardKey.Tab, Key.Tab));
        list.Add((RL.KeyboardKey.Backspace, Key.Backspace));
        list.Add((RL.KeyboardKey.LeftShift, Key.LeftShift));
        list.Add((RL.KeyboardKey.RightShift, Key.RightShift));
        list.Add((RL.KeyboardKey.LeftControl, Key.LeftControl));
        list.Add((RL.KeyboardKey.RightControl, Key.RightControl));
        list.Add((RL.KeyboardKey.LeftAlt, Key.LeftAlt));
        list.Add((RL.KeyboardKey.RightAlt, Key.RightAlt));
        list.Add((RL.KeyboardKey.Up, Key.Up));
        list.Add((RL.KeyboardKey.Down, Key.Down));
        list.Add((RL.KeyboardKey.Left, Key.Left));
        list.Add((RL.KeyboardKey.Right, Key.Right));
        return list.ToArray();
    }

    private readonly IInputDevices _dev;
    private readonly bool[] _keyScratch = new bool[(int)Key.Count];
    private bool _touchDown;
    private bool _captured;
    private bool _dropNextDelta;

    public InputMapper(IInputDevices devices) => _dev = devices;

    /// <summary>True while the cursor is captured for looking around.</summary>
    public bool Captured => _captured;

    /// <summary>Set when the capture state changed this frame; the host hides or shows the cursor.</summary>
    public bool CaptureChanged { get; private set; }

    /// <summary>Reads the devices into <paramref name="input"/> for the coming frame.</summary>
    public void Update(InputState input, int screenHeight)
    {
        CaptureChanged = false;
        bool focused = _dev.WindowFocused;

        // Esc and lost focus free the cursor; the game asks for it again when play resumes.
        if (_dev.IsKeyPressed(RL.KeyboardKey.Escape) || !focused) input.CursorLocked = false;
        bool wantCapture = input.CursorLocked && focused;
        if (wantCapture != _captured)
        {
            _captured = wantCapture;
            CaptureChanged = true;
            _dropNextDelta = true; // the first motion after a capture change can jump
        }

        // Keys (several device keys may drive one engine key: OR them).
        Array.Clear(_keyScratch);
        foreach (var (from, to) in KeyBindings)
            if (_dev.IsKeyDown(from)) _keyScratch[(int)to] = true;

        bool pad = PadEnabled && _dev.GamepadAvailable;
        input.GamepadConnected = pad;
        if (pad)
        {
            foreach (var (from, to) in PadButtons) input.SetPadButton(to, _dev.IsGamepadDown(from));
            input.LeftStick = DeadZone(new Vector2(_dev.GamepadAxis(RL.GamepadAxis.LeftX), -_dev.GamepadAxis(RL.GamepadAxis.LeftY)), _deadZone);
            input.RightStick = DeadZone(new Vector2(_dev.GamepadAxis(RL.GamepadAxis.RightX), -_dev.GamepadAxis(RL.GamepadAxis.RightY)), _deadZone);
            // Triggers rest at -1 and reach +1 when pulled.
            input.LeftTrigger = Math.Clamp((_dev.GamepadAxis(RL.GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
            input.RightTrigger = Math.Clamp((_dev.GamepadAxis(RL.GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
        }
        else
        {
            input.LeftStick = Vector2.Zero;
            input.RightStick = Vector2.Zero;
            input.LeftTrigger = 0f;
            input.RightTrigger = 0f;
            for (int b = 0; b < (int)Platform.GamepadButton.Count; b++) input.SetPadButton((Platform.GamepadButton)b, false);
        }
        for (int k = 1; k < (int)Key.Count; k++) input.SetKey((Key)k, _keyScratch[k]);

        // Mouse: engine screen coordinates have their origin at the bottom-left.
        var raw = _dev.MousePosition;
        var pos = new Vector2(raw.X, screenHeight - raw.Y);
        input.MousePosition = pos;
        var d = _dev.MouseDelta;
        if (_dropNextDelta) { d = Vector2.Zero; _dropNextDelta = false; }
        input.MouseDelta = _captured ? new Vector2(d.X, -d.Y) : Vector2.Zero;
        input.MouseScroll = _dev.Wheel;
        bool left = _dev.IsMouseDown(RL.MouseButton.Left);
        input.SetMouseButton(Platform.MouseButton.Left, left);
        input.SetMouseButton(Platform.MouseButton.Right, _dev.IsMouseDown(RL.MouseButton.Right));
        input.SetMouseButton(Platform.MouseButton.Middle, _dev.IsMouseDown(RL.MouseButton.Middle));

        // The free pointer's left button is finger 0.
        bool touch = left && !_captured;
        if (touch)
        {
            if (!_touchDown) input.AddTouch(MouseFinger, TouchPhase.Began, pos);
            else input.MoveTouch(MouseFinger, pos);
        }
        else if (_touchDown)
        {
            input.MoveTouch(MouseFinger, pos);
            input.EndTouch(MouseFinger);
        }
        _touchDown = touch;
    }

    /// <summary>Radial dead zone, rescaled so motion starts smoothly at its edge.</summary>
    public static Vector2 DeadZone(Vector2 v, float radius = DefaultDeadZone)
    {
        float len = v.Length();
        if (len <= radius) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - radius) / (1f - radius));
        return v / len * scaled;
    }
}
