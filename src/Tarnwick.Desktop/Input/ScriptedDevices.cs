using System.Numerics;
using Tarnwick.Desktop.Launch;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Input;

/// <summary>
/// Devices played from a <see cref="PlayScript"/>: the same keys, buttons, pointer, motion and
/// wheel the real devices report, handed to the same <see cref="InputMapper"/>, so a replay goes
/// through every rule live play does (capture, Esc, the dropped first motion, touches from a free
/// pointer). Call <see cref="BeginFrame"/> once before each frame's input update. No gamepad, and
/// the window counts as focused throughout.
/// </summary>
internal sealed class ScriptedDevices : IInputDevices
{
    private const int KeySlots = 512;

    private readonly IReadOnlyList<PlayStep> _steps;
    private readonly bool[] _down = new bool[KeySlots];
    private readonly bool[] _wasDown = new bool[KeySlots];
    private readonly bool[] _mouse = new bool[3];
    private readonly List<PlayStep> _release = new();
    private int _next;
    private long _frame;
    private long _nextAt;
    private Vector2 _pointer, _delta, _motionPerFrame;
    private int _motionFrames;
    private float _wheel;

    public ScriptedDevices(PlayScript script, Vector2 pointer)
    {
        _steps = script.Steps;
        _pointer = pointer;
    }

    /// <summary>Frames begun so far.</summary>
    public long Frame => _frame;

    /// <summary>The file this frame is to be saved as, or null (most frames).</summary>
    public string? Screenshot { get; private set; }

    /// <summary>
    /// Moves the script on to the next frame and applies what happens on it. Returns false when
    /// the script is over (its last command ran on the frame before, or its closing wait is done).
    /// </summary>
    public bool BeginFrame()
    {
        Array.Copy(_down, _wasDown, KeySlots);
        foreach (var s in _release) Set(s, false);
        _release.Clear();
        Screenshot = null;
        _wheel = 0f;

        if (_frame == _nextAt)
        {
            if (_next >= _steps.Count) return false;
            _nextAt = _frame + 1; // the end of the script, unless a wait says otherwise
            while (_next < _steps.Count)
            {
                var s = _steps[_next++];
                if (s.Op == PlayOp.Wait) { _nextAt = _frame + s.Frames; break; }
                // A picture shows the frame as the lines before it left it: what follows waits a frame.
                if (s.Op == PlayOp.Screenshot) { Screenshot = s.Path; break; }
                Apply(s);
            }
        }

        if (_motionFrames > 0)
        {
            _delta = _motionPerFrame;
            _motionFrames--;
        }
        else
        {
            _delta = Vector2.Zero;
        }
        _pointer += _delta;
        _frame++;
        return true;
    }

    private void Apply(in PlayStep s)
    {
        switch (s.Op)
        {
            case PlayOp.Down: Set(s, true); break;
            case PlayOp.Up: Set(s, false); break;
            case PlayOp.Tap: Set(s, true); _release.Add(s); break;
            case PlayOp.Move:
                _motionPerFrame = new Vector2(s.X, s.Y) / s.Frames;
                _motionFrames = s.Frames;
                break;
            case PlayOp.Point: _pointer = new Vector2(s.X, s.Y); break;
            case PlayOp.Wheel: _wheel = s.X; break;
        }
    }

    private void Set(in PlayStep s, bool down)
    {
        if (s.IsMouse) _mouse[(int)s.Button] = down;
        else if ((uint)s.Key < KeySlots) _down[(int)s.Key] = down;
    }

    public bool IsKeyDown(RL.KeyboardKey key) => (uint)key < KeySlots && _down[(int)key];
    public bool IsKeyPressed(RL.KeyboardKey key) => (uint)key < KeySlots && _down[(int)key] && !_wasDown[(int)key];
    public Vector2 MousePosition => _pointer;
    public Vector2 MouseDelta => _delta;
    public float Wheel => _wheel;
    public bool IsMouseDown(RL.MouseButton button) => (uint)button < 3 && _mouse[(int)button];
    public bool GamepadAvailable => false;
    public float GamepadAxis(RL.GamepadAxis axis) => axis is RL.GamepadAxis.LeftTrigger or RL.GamepadAxis.RightTrigger ? -1f : 0f;
    public bool IsGamepadDown(RL.GamepadButton button) => false;
    public bool WindowFocused => true;
}
