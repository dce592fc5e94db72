using System.Collections;
using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// A vehicle's gun: idle until the player comes within <see cref="min_distance"/> (checked every 5th frame),
/// then it fires streams of visible bullets at the player and, with rockets, chooses anew between a burst
/// of 50 bullets and a single rocket after each phase, with even odds. Its bullets and rockets come from a
/// pool of its own and go back to it when their flight ends.
/// </summary>
public sealed class enemy_weapon_controller : Behaviour
{
    public Transform? player;
    public Transform? player_pos;
    /// <summary>A helicopter's gun plays no fire sound.</summary>
    public bool heli;
    public int counter;
    public bool can_fire;
    /// <summary>Game time of the last shot.</summary>
    public float next_fire_time;
    public float simple_fire_rate;
    public float rocket_fire_rate;
    public bool fire_rocket_on;
    public int number_of_fire;
    public InGameGUI? gui_script;
    public int bullet_counter;
    /// <summary>Seconds between shots in the current phase.</summary>
    public float fire_rate = 0.04f;
    public float min_distance;
    public Template? bullet;
    /// <summary>Muzzle points.</summary>
    public Transform[] bullet_pos = [];
    public bool has_rocket;
    public Template? rocketBullet;
    /// <summary>The object whose sound player plays the fire sound ("play_fire_sound").</summary>
    public SceneObject? sound_player;
    /// <summary>Kept for the templates; not read.</summary>
    public AudioClip? SoundOfReached;

    /// <summary>
    /// How widely the gun's shots spread, as a share of the distance they fly (a gun on a moving or turning vehicle
    /// does not hold a point): a shot is on the player while the spread at his distance is within the mark it must
    /// find (<see cref="hitZone"/> for bullets, a rocket's blast radius), and beyond that it finds it only by the
    /// share of the spread the mark covers. Without it every bullet of a gun at the edge of its range would land.
    /// </summary>
    public float scatter = 0.0165f;
    /// <summary>Half the width of the mark a bullet must find: the gunner above the sandbags.</summary>
    public float hitZone = 0.75f;

    /// <summary>The chance that a shot fired over <paramref name="distance"/> finds a mark <paramref name="zone"/> across.</summary>
    public static float HitChance(float distance, float zone, float scatter)
    {
        float spread = MathF.Max(0f, distance) * MathF.Max(0f, scatter);
        if (spread <= zone || !float.IsFinite(spread)) return spread <= zone ? 1f : 0f;
        float k = zone / spread;
        return k * k;
    }

    /// <summary>Bullets and rockets fired, for the gun's audio and tests.</summary>
    public int shotsFired;

    /// <summary>Of <see cref="shotsFired"/>, the bullets whose sound went to <see cref="sound_player"/>: the gun's own sound skips them.</summary>
    public int shotsVoicedBySoundPlayer;

    private readonly ProjectilePool _bullets = new();
    private readonly ProjectilePool _rockets = new();

    protected override void Start()
    {
        player = Scene.FindWithTag("Player")?.Transform;
        player_pos = player;
        if (has_rocket)
        {
            simple_fire_rate = fire_rate;
            rocket_fire_rate = 3f;
            if (GameRandom.Range(0, 2) == 0)
            {
                fire_rocket_on = false;
                fire_rate = simple_fire_rate;
            }
        }
        gui_script = Scene.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        // The mission's sound player voices a ground gun's bullets unless the gun was given one.
        if (!heli) sound_player ??= Scene.FindWithTag(interactive_sound_player.SoundTag);
    }

    protected override void OnDestroy()
    {
        // The projectiles in flight outlive the gun only until their flight ends.
        _bullets.ReleaseAll();
        _rockets.ReleaseAll();
    }

    protected override void Update()
    {
        if (player is not { } p || !p.Object.IsAlive) return;
        var to = p.Position - Transform.Position;
        if (to.LengthSquared() > 1e-8f) Transform.LookAt(p.Position);
        if (!can_fire)
        {
            if (++counter < 5) return;
            counter = 0;
            if (Vector3.Distance(p.Position, Transform.Root.Position) >= min_distance) return;
            can_fire = true;
            if (LogController.ShowsDebug) Log.Debug("Heli Reached Sound");
        }
        shoot();
    }

    /// <summary>Sets the gun firing whatever the distance.</summary>
    public void start_firing() => can_fire = true;

    public void shoot()
    {
        var aim = player_pos ?? player;
        if (aim is null) return;
        float now = Time.GameTime;
        if (!(now > next_fire_time + fire_rate)) return;
        var at = aim.Position;
        if (!has_rocket)
        {
            Fire(_bullets, bullet, new Vector3(at.X + GameRandom.Range(-1, 1), at.Y + GameRandom.Range(-1, 1), at.Z), false);
            return;
        }
        if (!fire_rocket_on)
        {
            Fire(_bullets, bullet, new Vector3(at.X, at.Y + GameRandom.Range(-1, 1), at.Z), false);
            number_of_fire++;
            can_fire_change(50);
            if (!heli && sound_player is { IsAlive: true } voice)
            {
                shotsVoicedBySoundPlayer++;
                voice.SendMessage("play_fire_sound");
            }
            bullet_counter++;
            return;
        }
        Fire(_rockets, rocketBullet, new Vector3(at.X, at.Y + GameRandom.Range(-1, 1), at.Z), true);
        number_of_fire++;
        can_fire_change(1);
    }

    private void Fire(ProjectilePool pool, Template? template, Vector3 target, bool rocket)
    {
        next_fire_time = Time.GameTime;
        shotsFired++;
        if (template is null || bullet_pos.Length == 0) return;
        var muzzle = bullet_pos[GameRandom.Range(0, bullet_pos.Length)];
        if (muzzle is null) return;
        var shot = pool.Take(template, muzzle.Position, Quaternion.Identity);
        if (shot.GetComponent<enemy_bullet_mover>() is { } mover)
        {
            mover.is_rocket |= rocket;
            float zone = mover.is_rocket ? mover.hitRadius : hitZone;
            bool strikes = GameRandom.Value < HitChance(Vector3.Distance(muzzle.Position, target), zone, scatter);
            // Ground or a wall between the gun and the player takes the shot: it ends there and hurts no one.
            if (Blocked(muzzle.Position, out var stop)) { target = stop; strikes = false; }
            mover.target = target;
            mover.strikes = strikes;
            mover.Launch();
        }
        shot.SetActive(true);
    }

    /// <summary>Height above the player's centre the gun must see to reach him (his chest over the sandbags).</summary>
    public const float SightHeight = 0.5f;

    private static readonly int s_coverMask = Layers.Bit(Layers.World) | Layers.Bit(Layers.Breakable);
    [ThreadStatic] private static RaycastHit[]? t_hits;

    /// <summary>
    /// Whether ground, a wall or another vehicle stands between <paramref name="from"/> and the player's chest (the gun's own
    /// vehicle does not count), and where the line first meets it.
    /// </summary>
    public bool Blocked(Vector3 from, out Vector3 at)
    {
        at = default;
        if (player is not { } p) return false;
        var to = p.Position + Vector3.UnitY * SightHeight;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return false;
        d /= len;
        var hits = t_hits ??= new RaycastHit[16];
        int n = Physics.RaycastAll(from, d, hits, len - 0.5f, s_coverMask, QueryTriggerInteraction.Ignore);
        var own = Transform.Root;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c is null || c.Transform.IsChildOf(own) || c.Transform.IsChildOf(p)) continue;
            if (hits[i].Distance < best) { best = hits[i].Distance; at = hits[i].Point; }
        }
        Array.Clear(hits, 0, n);
        return best < float.MaxValue;
    }

    /// <summary>After <paramref name="max"/> shots of the phase, draws the next phase: 1 rockets, 0 bullets.</summary>
    public void can_fire_change(int max)
    {
        if (number_of_fire < max) return;
        number_of_fire = 0;
        if (GameRandom.Range(0, 2) == 1)
        {
            fire_rocket_on = true;
            fire_rate = rocket_fire_rate;
        }
        else
        {
            fire_rocket_on = false;
            fire_rate = simple_fire_rate;
        }
    }
}

/// <summary>
/// Objects made from one template and reused: a finished projectile switches itself off and the next shot
/// takes it again, so a gun firing 25 times a second makes objects only until its first ones come back.
/// </summary>
public sealed class ProjectilePool
{
    private readonly List<SceneObject> _objects = new(16);

    public int Count => _objects.Count;

    /// <summary>An idle object placed at the point (inactive: the caller sets it up and switches it on).</summary>
    public SceneObject Take(Template template, Vector3 position, Quaternion rotation)
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (!o.IsAlive) { _objects.RemoveAt(i); continue; }
            if (o.ActiveSelf) continue;
            o.Transform.SetPositionAndRotation(position, rotation);
            return o;
        }
        var made = Scene.Instantiate(template, position, rotation);
        made.SetActive(false);
        MarkPooled(made);
        _objects.Add(made);
        return made;
    }

    /// <summary>Tells the projectile's parts to switch off at the end of a flight instead of destroying the object.</summary>
    public static void MarkPooled(SceneObject o)
    {
        if (o.GetComponent<enemy_bullet_mover>() is { } mover) mover.ReturnsToPool = true;
        if (o.GetComponent<Damage>() is { } damage) damage.ReturnsToPool = true;
    }

    /// <summary>Lets the objects go: an idle one is destroyed, one in flight is destroyed when its flight ends.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive) continue;
            if (!o.ActiveSelf) { SceneObject.Destroy(o); continue; }
            if (o.GetComponent<enemy_bullet_mover>() is { } mover) mover.ReturnsToPool = false;
            if (o.GetComponent<Damage>() is { } damage) damage.ReturnsToPool = false;
        }
        _objects.Clear();
    }
}

/// <summary>
/// A vehicle's bullet or rocket: it flies at 150 m/s to <see cref="target"/> (a point by the player), and there
/// a rocket shows its blast and now and then shakes the view. A flight lasts at most 10 s. Arriving within
/// <see cref="hitRadius"/> of the player it hurts the player by <see cref="damage"/> (the post's hit zone), when
/// the gun's spread put it on him (<see cref="strikes"/>).
/// </summary>
public sealed class enemy_bullet_mover : Behaviour
{
    public const float Speed = 150f;
    public const float Lifetime = 10f;

    public Vector3 target;
    public float damage = 2f;
    public bool is_rocket;
    public SceneObject? player;
    /// <summary>Kept for the templates; not read.</summary>
    public bool on_boat;
    /// <summary>A shot that ends this close to the player hits the player.</summary>
    public float hitRadius = 1.5f;
    /// <summary>Whether this shot is on the player (the firing gun decides by its spread); one that is not lands harmlessly.</summary>
    public bool strikes = true;
    /// <summary>Set by the pool that owns it: at the end of a flight it switches off instead of being destroyed.</summary>
    public bool ReturnsToPool;

    private bool _lifeStarted;
    private float _endTime;

    protected override void Awake() => Face();

    /// <summary>Starts a flight toward <see cref="target"/> (a pooled projectile flies again).</summary>
    public void Launch()
    {
        _lifeStarted = false;
        Face();
    }

    protected override void Start() => player = Scene.FindWithTag("Player");

    protected override void OnDisable()
    {
        StopRoutine(nameof(destroy_after));
        _lifeStarted = false;
    }

    private void Face()
    {
        var to = target - Transform.Position;
        if (to.LengthSquared() > 1e-10f) Transform.Rotation = MathX.LookRotation(to);
    }

    protected override void Update()
    {
        // One self-destruct per flight, timed from its first frame (a clock, not a routine per shot: a gun
        // firing ten times a second would otherwise make a routine each time).
        float now = Time.GameTime;
        if (!_lifeStarted)
        {
            _lifeStarted = true;
            _endTime = now + Lifetime;
        }
        else if (now >= _endTime)
        {
            End();
            return;
        }
        if (target == Vector3.Zero) return;
        var pos = Transform.Position;
        if ((pos - target).LengthSquared() < 1e-10f)
        {
            Arrive();
            return;
        }
        Transform.Position = MathX.MoveTowards(pos, target, Speed * Time.DeltaTime);
        Face();
    }

    private void Arrive()
    {
        if (is_rocket)
        {
            Object.SendMessage("show_explosion");
            if (GameRandom.Range(1, 5) == 3 && Scene.FindWithTag("Player") is not null && !game_starter.IsSniperOn && CameraShake.MainHasShake)
                CameraShake.ShakeMain();
        }
        var p = player is { IsAlive: true } ? player : null;
        if (strikes && p is not null && damage > 0f && Vector3.Distance(p.Transform.Position, target) <= hitRadius)
            p.SendMessage("ApplyDamage", damage);
        End();
    }

    /// <summary>Ends the flight after <see cref="Lifetime"/> seconds, for a projectile started by hand.</summary>
    public IEnumerator destroy_after()
    {
        yield return Wait.Seconds(Lifetime);
        End();
    }

    private void End()
    {
        StopRoutine(nameof(destroy_after));
        if (ReturnsToPool) Object.SetActive(false);
        else SceneObject.Destroy(Object);
    }
}
