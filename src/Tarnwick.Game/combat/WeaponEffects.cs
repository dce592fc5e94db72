using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Impact particles, bullet marks and tracer lines for every shot of the player (and of anyone else that
/// calls it). Everything is pooled: three shared particle systems, a ring of mark quads and a ring of
/// tracer lines, so a long burst allocates nothing.
/// </summary>
public sealed class WeaponEffects : Behaviour
{
    public static WeaponEffects? instance { get => GameState.Current.WeaponEffects; set => GameState.Current.WeaponEffects = value; }

    public int markCount = 64;
    public int tracerCount = 24;
    public float tracerSpeed = 320f;
    public float tracerLength = 6f;
    public float markLifetime = 20f;
    /// <summary>What stops a tracer: everything a player's bullet hits (not the player, the view-model or ignored layers).</summary>
    public int tracerMask = ~((1 << 2) | (1 << 8) | (1 << 11));
    public float tracerLifetime = 0.35f;

    /// <summary>Counts for tests and the benchmark.</summary>
    public int impactsShown, fleshImpactsShown, marksPlaced, tracersFired;

    private ParticleSystem _sparks = null!;
    private ParticleSystem _dust = null!;
    private ParticleSystem _blood = null!;
    private SceneObject[] _marks = [];
    private float[] _markBorn = [];
    private int _nextMark;
    private LineRenderer[] _tracers = [];
    private Vector3[] _tracerPos = [];
    private Vector3[] _tracerDir = [];
    private float[] _tracerLeft = [];
    private Vector3[] _tracerEnd = [];
    private bool[] _tracerStops = [];
    private int _nextTracer;

    protected override void Awake()
    {
        instance = this;
        _sparks = MakeSystem("ImpactSparks", new Color(1f, 0.8f, 0.4f), BlendMode.Additive, 0.05f, 0.25f, 6f, 9f);
        _dust = MakeSystem("ImpactDust", new Color(0.62f, 0.58f, 0.5f, 0.8f), BlendMode.Alpha, 0.18f, 0.9f, 0.8f, 2f);
        _blood = MakeSystem("ImpactBlood", new Color(0.55f, 0.03f, 0.03f, 0.95f), BlendMode.Alpha, 0.09f, 0.6f, 1.5f, 3f);

        var markMesh = MeshBuilder.UnitQuad(new Color32(25, 22, 20, 230));
        var markMat = new Material("BulletMark", new Color(0.1f, 0.09f, 0.08f, 0.9f)) { Blend = BlendMode.Alpha, Unlit = true, DoubleSided = true };
        _marks = new SceneObject[markCount];
        _markBorn = new float[markCount];
        for (int i = 0; i < markCount; i++)
        {
            var m = new SceneObject("BulletMark", Object);
            var r = m.AddComponent<MeshRenderer>();
            r.Mesh = markMesh;
            r.Material = markMat;
            m.Transform.LocalScale = new Vector3(0.07f);
            m.SetActive(false);
            _marks[i] = m;
        }

        _tracers = new LineRenderer[tracerCount];
        _tracerPos = new Vector3[tracerCount];
        _tracerDir = new Vector3[tracerCount];
        _tracerLeft = new float[tracerCount];
        _tracerEnd = new Vector3[tracerCount];
        _tracerStops = new bool[tracerCount];
        for (int i = 0; i < tracerCount; i++)
        {
            var t = new SceneObject("Tracer", Object);
            var line = t.AddComponent<LineRenderer>();
            line.SetPositionCount(2);
            line.StartWidth = 0.025f;
            line.EndWidth = 0.008f;
            line.StartColor = new Color(1f, 0.85f, 0.5f, 0.9f);
            line.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
            line.Blend = BlendMode.Additive;
            line.Enabled = false;
            _tracers[i] = line;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private ParticleSystem MakeSystem(string name, Color color, BlendMode blend, float size, float life, float speedMin, float speedMax)
    {
        var o = new SceneObject(name, Object);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.MaxParticles = 256;
        ps.RateOverTime = 0f;
        ps.StartColor = color;
        ps.StartSizeMin = size;
        ps.StartSizeMax = size * 1.6f;
        ps.StartLifetimeMin = life * 0.6f;
        ps.StartLifetimeMax = life;
        ps.StartSpeedMin = speedMin;
        ps.StartSpeedMax = speedMax;
        ps.GravityModifier = blend == BlendMode.Additive ? 1f : 0.3f;
        ps.Blend = blend;
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 35f;
        return ps;
    }

    /// <summary>Particles where a shot landed: blood on flesh, sparks and dust elsewhere, fewer for a melee strike.</summary>
    public void ImpactEffects(Collider hitcol, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal)
    {
        impactsShown++;
        var normal = rayNormal.LengthSquared() > 1e-6f ? Vector3.Normalize(rayNormal) : Vector3.UnitY;
        var rot = MathX.LookRotation(normal, MathF.Abs(normal.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        if (hitcol.Object.CompareTag("Flesh"))
        {
            fleshImpactsShown++;
            _blood.Transform.SetPositionAndRotation(hitPoint, rot);
            _blood.Emit(meleeAttack ? 10 : 6);
            return;
        }
        _dust.Transform.SetPositionAndRotation(hitPoint, rot);
        _dust.Emit(meleeAttack ? 2 : 4);
        if (!meleeAttack)
        {
            _sparks.Transform.SetPositionAndRotation(hitPoint, rot);
            _sparks.Emit(5);
        }
    }

    /// <summary>A dark mark on the surface that was hit (none for melee strikes); the oldest mark is reused.</summary>
    public void BulletMarks(RaycastHit hit, bool meleeAttack)
    {
        if (meleeAttack || hit.Collider is null || hit.Collider.Object.CompareTag("Flesh")) return;
        if (hit.Rigidbody is not null) return; // moving props would leave marks hanging in the air
        var mark = _marks[_nextMark];
        _markBorn[_nextMark] = Time.GameTime;
        _nextMark = (_nextMark + 1) % _marks.Length;
        var n = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        mark.Transform.SetPositionAndRotation(hit.Point + n * 0.01f,
            MathX.LookRotation(-n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY) * MathX.AngleAxis(GameRandom.Range(0f, 360f), Vector3.UnitZ));
        mark.SetActive(true);
        marksPlaced++;
    }

    /// <summary>
    /// A tracer streak flying from <paramref name="origin"/> along <paramref name="direction"/>. It ends where
    /// the first surface or body on its line is, so it never streaks on through a soldier or out of a wall.
    /// </summary>
    public void BulletTracers(Vector3 direction, Vector3 origin, float tracerDist, float tracerSwimDist, bool isPlayer, Transform? target)
    {
        if (direction.LengthSquared() < 1e-8f) return;
        var dir = Vector3.Normalize(direction);
        float start = MathF.Max(tracerDist, 0.5f);
        float reach = start + tracerSpeed * tracerLifetime + tracerLength;
        bool stops = Physics.Raycast(origin, dir, out var hit, reach, tracerMask, QueryTriggerInteraction.Ignore);
        if (stops && hit.Distance <= start) return; // muzzle against the wall: nothing to see
        int i = _nextTracer;
        _nextTracer = (_nextTracer + 1) % _tracers.Length;
        _tracerPos[i] = origin + dir * start;
        _tracerDir[i] = dir;
        _tracerLeft[i] = tracerLifetime;
        _tracerStops[i] = stops;
        _tracerEnd[i] = stops ? origin + dir * hit.Distance : default;
        PlaceTracer(i);
        _tracers[i].Enabled = true;
        tracersFired++;
    }

    /// <summary>Draws tracer <paramref name="i"/> from its tail, cut short at its end point; false once the tail is there.</summary>
    private bool PlaceTracer(int i)
    {
        var tail = _tracerPos[i];
        var head = tail + _tracerDir[i] * tracerLength;
        if (_tracerStops[i])
        {
            float left = Vector3.Dot(_tracerEnd[i] - tail, _tracerDir[i]);
            if (left <= 0f) return false;
            if (left < tracerLength) head = _tracerEnd[i];
        }
        _tracers[i].SetPosition(0, tail);
        _tracers[i].SetPosition(1, head);
        return true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _tracers.Length; i++)
        {
            if (_tracerLeft[i] <= 0f) continue;
            _tracerLeft[i] -= dt;
            if (_tracerLeft[i] <= 0f) { _tracers[i].Enabled = false; continue; }
            _tracerPos[i] += _tracerDir[i] * tracerSpeed * dt;
            if (!PlaceTracer(i)) { _tracerLeft[i] = 0f; _tracers[i].Enabled = false; }
        }
        float now = Time.GameTime;
        for (int i = 0; i < _marks.Length; i++)
            if (_marks[i].ActiveSelf && now - _markBorn[i] > markLifetime) _marks[i].SetActive(false);
    }
}
