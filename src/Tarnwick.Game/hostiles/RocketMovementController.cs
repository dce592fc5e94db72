using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Content.Props;

namespace Tarnwick.Game.Hostiles;

/// <summary>A homing rocket: flies to <see cref="target"/> (following <see cref="target_object"/> while it lives) and explodes there.</summary>
public sealed class RocketMovementController : Behaviour
{
    public Vector3 target;
    public SceneObject? target_object;
    public float speed = 60f;
    public float turnRate = 240f;
    public float damage = 150f;
    public float radius = 5f;
    public float lifetime = 6f;
    private float _born;

    protected override void Start()
    {
        _born = Time.GameTime;
        var to = target - Transform.Position;
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(Vector3.Normalize(to));
    }

    protected override void Update()
    {
        var goal = target_object is { IsAlive: true } t ? t.Transform.Position : target;
        var pos = Transform.Position;
        var to = goal - pos;
        float dist = to.Length();
        float step = speed * Time.DeltaTime;
        if (dist <= step || Time.GameTime - _born > lifetime)
        {
            Explosion.Detonate(dist <= step ? goal : pos, radius, damage, 800f, Transform, true);
            SceneObject.Destroy(Object);
            return;
        }
        var want = MathX.LookRotation(to / dist);
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, want, turnRate * Time.DeltaTime);
        Transform.Position = pos + Transform.Forward * step;
    }
}
