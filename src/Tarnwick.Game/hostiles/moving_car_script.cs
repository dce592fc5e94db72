using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// Turns a vehicle to face successive way-points, back and forth along the list: at the last point the
/// list is reversed and the way travelled back. It only turns the vehicle; something else moves it.
/// </summary>
public sealed class moving_car_script : Behaviour
{
    public Transform[] position = [];
    /// <summary>Kept for the templates; not read.</summary>
    public float speed = 10f;
    public Transform? target_transform;
    /// <summary>Frames since the last distance check (every 5th frame).</summary>
    public int counter;
    public bool stop_for_seconds;
    public int i;

    protected override void Start()
    {
        target_transform = (uint)i < (uint)position.Length ? position[i] : null;
    }

    protected override void Update()
    {
        if (stop_for_seconds || target_transform is not { } target) return;
        var to = target.Position - Transform.Position;
        if (to.LengthSquared() > 1e-8f) Transform.LookAt(target.Position);
        if (++counter < 5) return;
        counter = 0;
        if (to.Length() <= 0.2f)
        {
            stop_for_seconds = true;
            StartRoutine(Advance(), nameof(Advance));
        }
    }

    private IEnumerator Advance()
    {
        yield return Wait.NextFrame;
        assign_pos();
    }

    /// <summary>Moves on to the next way-point; past the last one the list is reversed and travelled back.</summary>
    public void assign_pos()
    {
        int n = position.Length;
        if (n == 0) { target_transform = null; stop_for_seconds = false; return; }
        if ((uint)i < (uint)n && target_transform == position[i]) i++;
        if (i >= n)
        {
            i = 0;
            for (int k = 0; k < n / 2; k++) (position[k], position[n - 1 - k]) = (position[n - 1 - k], position[k]);
        }
        target_transform = position[i];
        stop_for_seconds = false;
    }
}
