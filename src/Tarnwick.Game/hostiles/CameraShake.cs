using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// The view's shake at a nearby blast: enabling the component shakes the camera once, and it switches itself
/// off when the shake has died away, so the next enabling shakes again. It sits on the main camera after the
/// camera's own control, whose late step rebuilds the local pose each frame; the shake is laid on top of it.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Seconds a shake lasts.</summary>
    public float duration = 0.45f;
    /// <summary>Largest sideways and upward offset, metres.</summary>
    public float amplitude = 0.06f;
    /// <summary>Largest roll and pitch kick, degrees.</summary>
    public float angle = 1.2f;

    private float _left;
    // The pose before the shake and the pose written last: a camera whose control rebuilds its pose each
    // frame starts from the new pose, one that nothing else moves gets its own pose back.
    private Vector3 _basePos, _writtenPos;
    private Quaternion _baseRot, _writtenRot;
    private bool _written;

    /// <summary>Shakes left (seconds), for tests.</summary>
    public float Remaining => _left;

    /// <summary>Shakes the main camera once when it carries the component (anything else is skipped).</summary>
    public static void ShakeMain()
    {
        if (Camera.Main?.Object.GetComponent<CameraShake>() is not { } shake) return;
        if (shake.Enabled) shake._left = shake.duration; // a blast during a shake starts it over
        else shake.Enabled = true;
    }

    /// <summary>Whether the main camera has the component (a rocket's shake asks first).</summary>
    public static bool MainHasShake => Camera.Main?.Object.GetComponent<CameraShake>() is not null;

    protected override void OnEnable()
    {
        _left = duration;
        _written = false;
    }

    protected override void OnDisable() => Restore();

    protected override void LateUpdate()
    {
        var t = Transform;
        if (!_written || t.LocalPosition != _writtenPos) _basePos = t.LocalPosition;
        if (!_written || t.LocalRotation != _writtenRot) _baseRot = t.LocalRotation;
        if (_left <= 0f) { Enabled = false; return; }
        _left -= Time.DeltaTime;
        float k = MathF.Max(0f, _left / MathF.Max(duration, 1e-3f));
        k *= k;
        float w = Time.GameTime * 53f;
        var offset = new Vector3(MathF.Sin(w * 1.3f), MathF.Sin(w * 1.9f + 1f), 0f) * (amplitude * k);
        t.LocalPosition = _basePos + offset;
        t.LocalRotation = _baseRot * MathX.Euler(MathF.Sin(w * 1.7f) * angle * k, 0f, MathF.Sin(w * 1.1f + 2f) * angle * k);
        _writtenPos = t.LocalPosition;
        _writtenRot = t.LocalRotation;
        _written = true;
    }

    private void Restore()
    {
        if (!_written) return;
        var t = Transform;
        if (t.LocalPosition == _writtenPos) t.LocalPosition = _basePos;
        if (t.LocalRotation == _writtenRot) t.LocalRotation = _baseRot;
        _written = false;
    }
}
