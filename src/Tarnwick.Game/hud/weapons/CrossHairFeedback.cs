/*
 * Each shot refills a countdown, and every frame shrinks the target in a straight line from the
 * pulse scale back to one; a new shot restarts the pulse.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud.Weapons;

/// <summary>The crosshair's shot feedback: a short outward pulse of the crosshair each time the weapon fires.</summary>
public sealed class CrossHairFeedback : Behaviour
{
    public UIRect? target;
    public float pulseScale = 1.35f;
    public float duration = 0.12f;
    public int played;
    private float _left;

    protected override void Awake() => target ??= GetComponent<UIRect>();

    public void PlayFeedbacks()
    {
        played++;
        _left = duration;
    }

    protected override void Update()
    {
        if (target is null) return;
        if (_left <= 0f) { if (target.Scale != Vector2.One) target.Scale = Vector2.One; return; }
        _left -= Time.UnscaledDeltaTime;
        // With a 0.12 s pulse, 0.06 s left gives k = 0.5 and a scale of 1.175.
        float k = MathF.Max(0f, _left / duration);
        target.Scale = new Vector2(1f + (pulseScale - 1f) * k);
    }
}
