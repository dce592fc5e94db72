using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// A helicopter's approach: it flies straight to its attack point <see cref="EndPOs"/>, turning its nose
/// toward the player on the way, and within 2 m of the point hands over to <see cref="heli_controller.on_fps_main"/>,
/// which switches its turret on. The attack point is the one paired with its spawn point by the module's
/// layout; a helicopter placed without one draws one of the layout's attack points when the flight starts.
/// </summary>
public sealed class HeliController : Behaviour
{
    /// <summary>Where the helicopter flies.</summary>
    public Transform? EndPOs;
    /// <summary>Kept for the templates; not read.</summary>
    public SceneObject? MyPoint;
    public int CurrentPoint, MaxPoint;
    public InGameGUI? _ingamegui;
    /// <summary>Flying toward <see cref="EndPOs"/>.</summary>
    public bool StartMove;
    /// <summary>Metres per second.</summary>
    public float speed = 10f;
    /// <summary>Fraction of the turn toward the player made each frame (not scaled by time).</summary>
    public float turnSpeed = 0.05f;
    public Quaternion rotGoal = Quaternion.Identity;
    public Vector3 direction;

    private heli_controller? _heli;

    protected override void Start()
    {
        _heli = GetComponent<heli_controller>();
        _ingamegui = Scene.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        // The spawner pairs each spawn point with its own attack point, so that two helicopters do not end
        // up hovering in one place; only one placed without a point draws from the layout.
        if (EndPOs is { Object.IsAlive: true }) return;
        var starter = _ingamegui?.StarterScript ?? Scene.FindObjectOfType<game_starter>();
        var points = starter?.SelectedGunnerSpawningInfo?.HeliAttackingPoints;
        if (points is { Length: > 0 }) EndPOs = points[GameRandom.Range(0, points.Length)];
    }

    protected override void Update()
    {
        if (!StartMove || EndPOs is not { } end || !end.Object.IsAlive) return;
        var goal = end.Position;
        Transform.Position = MathX.MoveTowards(Transform.Position, goal, speed * Time.DeltaTime);
        if (_heli?.player is { } player)
        {
            direction = heli_controller.Toward(Transform.Position, player.Position);
            rotGoal = MathX.LookRotation(direction);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotGoal, Math.Clamp(turnSpeed, 0f, 1f));
        }
        if (Vector3.Distance(Transform.Position, goal) < 2f)
        {
            StartMove = false;
            _heli?.on_fps_main();
        }
    }
}

/// <summary>
/// A helicopter's arrival and its other ends: at its attack point it lights its particles and gives its
/// turret the player as target; "explode" (a rocket's impact) or <see cref="damage_is"/> remove it. Every way
/// out goes through the helicopter's counted health when it has one, so the wave controller hears of it once.
/// </summary>
public sealed class heli_controller : Behaviour
{
    public enum Ai_type { follow_attack = 0, direct_attack = 1 }

    /// <summary>A <see cref="Ai_type.direct_attack"/> helicopter's turret fires rockets.</summary>
    public Ai_type _AI = Ai_type.follow_attack;
    public Transform? player;
    /// <summary>The object carrying the turret; switched on at arrival.</summary>
    public SceneObject? weapon;
    /// <summary>Switched on at arrival (rotor wash, lights).</summary>
    public SceneObject[] MyParticals = [];
    public bool is_destroyed;
    public int total_health = 100;
    public Template? air_strike_explosion;
    /// <summary>The burning helicopter left by <see cref="damage_is"/>.</summary>
    public Template? destroyed_heli;
    public Vector3 direction;
    public Quaternion rotGoal = Quaternion.Identity;
    public float turnSpeed = 15f;

    /// <summary>Whether the helicopter has reached its attack point and handed over to its turret.</summary>
    public bool arrived;

    protected override void Start()
    {
        player ??= Scene.FindWithTag("Player")?.Transform;
    }

    /// <summary>Unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they (nearly) coincide.</summary>
    internal static Vector3 Toward(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }

    /// <summary>Arrival: particles on, the turret aimed at the player and switched on.</summary>
    public void on_fps_main()
    {
        if (is_destroyed) return;
        arrived = true;
        player ??= Scene.FindWithTag("Player")?.Transform;
        for (int i = 0; i < MyParticals.Length; i++) MyParticals[i]?.SetActive(true);
        if (weapon is null) return;
        if (weapon.GetComponentInChildren<hi_bl_Turret>(includeInactive: true) is { } turret) turret.Target = player;
        weapon.SetActive(true);
    }

    /// <summary>Removes the helicopter at once, without a wreck (a rocket struck it).</summary>
    public void explode()
    {
        if (is_destroyed) return;
        is_destroyed = true;
        End();
    }

    public void damage_is(int damage_amount)
    {
        if (is_destroyed) return;
        total_health -= damage_amount;
        if (total_health >= 0) return;
        is_destroyed = true;
        if (air_strike_explosion is not null) Scene.Instantiate(air_strike_explosion, Transform.Position, Quaternion.Identity);
        if (destroyed_heli is not null) Scene.Instantiate(destroyed_heli, Transform.Position, Transform.Rotation);
        End();
    }

    /// <summary>Turns the helicopter to face the player (fully, at the default turn speed).</summary>
    public void RotateTowardPlayer()
    {
        if (player is null) return;
        direction = Toward(Transform.Position, player.Position);
        rotGoal = MathX.LookRotation(direction);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotGoal, Math.Clamp(turnSpeed, 0f, 1f));
    }

    private void End()
    {
        // A counted helicopter reports itself on the way out; without one it simply goes.
        if (GetComponent<EnemyVehicleHealth>() is { destroyed: false } health) health.Finish(false);
        else SceneObject.Destroy(Object);
    }
}

/// <summary>The burning helicopter's delayed blast: a second after it appears, the wreck and the blast replace it.</summary>
public sealed class heli_blast : Behaviour
{
    public Template? destroyedObj;
    public Template? Exp;
    /// <summary>Hidden at the blast (the burning body).</summary>
    public SceneObject? parent;

    protected override void Start() => Invoke(nameof(Blast), 1f);

    public void Blast()
    {
        var at = Transform.Position;
        var rot = Transform.LocalRotation;
        if (destroyedObj is not null) Scene.Instantiate(destroyedObj, at, rot);
        if (Exp is not null) Scene.Instantiate(Exp, at, rot);
        parent?.SetActive(false);
    }
}

/// <summary>Turns its object as the scene's "lookingpos" object is turned, once, when it starts.</summary>
public sealed class heli_to_look : Behaviour
{
    public SceneObject? start_pos;

    protected override void Start()
    {
        start_pos = Scene.FindWithTag("lookingpos");
        if (start_pos is not null) Transform.Rotation = start_pos.Transform.Rotation;
    }
}
