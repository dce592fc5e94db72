using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// A reusable routine body: waits (scaled game time) and then runs one step. Weapons restart the same
/// instance for every reload, delayed strike or delayed shell, so firing allocates nothing.
/// PERF: restart only after stopping the routine that runs it (the owner stops it by name first).
/// </summary>
internal sealed class DelayedStep : IEnumerator
{
    private readonly Action _step;
    private float _delay;
    private int _state;

    public DelayedStep(Action step) => _step = step;

    /// <summary>Prepares the body for a new run; 0 or less runs the step at once when started.</summary>
    public DelayedStep Arm(float delay)
    {
        _delay = delay;
        _state = 0;
        return this;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                if (_delay > 0f)
                {
                    _state = 1;
                    Current = Wait.Seconds(_delay);
                    return true;
                }
                goto case 1;
            case 1:
                _state = 2;
                Current = null;
                _step();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _state = 0;
}
