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
    /// <summary>Set by a launcher that pools its rockets: at the end of its flight the rocket is put away, not destroyed.</summary>
    public bool ReturnsToPool;
    private float _born;
    private bool _launched;
    private bool _created;

    /// <summary>Whether its creation step has run (one made while a scene is built waits for the build to end).</summary>
    public bool IsCreated => _created;

    protected override void Awake()
    {
        _created = true;
        // A pooled rocket made while the scene is built is put away once it has been created.
        if (ReturnsToPool && !_launched) Object.SetActive(false);
    }

    protected override void Start()
    {
        if (!_launched) Launch();
    }

    /// <summary>Starts a flight from where the rocket stands toward <see cref="target"/> (a pooled rocket flies again).</summary>
    public void Launch()
    {
        _launched = true;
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
            if (ReturnsToPool) Object.SetActive(false);
            else SceneObject.Destroy(Object);
            return;
        }
        var want = MathX.LookRotation(to / dist);
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, want, turnRate * Time.DeltaTime);
        Transform.Position = pos + Transform.Forward * step;
    }
}
