using System.Collections;
using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// The air-strike aircraft: flies from where it was made toward <see cref="MyDestPos"/> and, on its first
/// moving frame, launches one homing missile at every living enemy soldier and at every helicopter. It is
/// removed 10 s after it starts (8 s, unmoved, when it has no destination or no player). When it goes it
/// tells the wave controller, so a strike that killed no soldier still frees the strike button.
/// </summary>
public sealed class air_strike_movement : Behaviour
{
    public bool can_move;
    public SceneObject? MyDestPos;
    public Template? MissileToThrow;
    public SceneObject? MissileSpawnPos;
    public Vector3 DestPos;
    public bool ThrowMissilesCalled;

    public float speed = 40f;
    public float flightTime = 10f;
    public float idleTime = 8f;

    /// <summary>Missiles launched by this aircraft (tests and the art check read it).</summary>
    public int MissilesLaunched;

    // Reused across strikes: the launch runs once per aircraft, never per frame.
    [ThreadStatic] private static List<CharacterDamage>? t_soldiers;
    [ThreadStatic] private static List<EnemyVehicleHealth>? t_vehicles;

    protected override void OnEnable() => MissileMovement.Once = false;

    protected override void Start()
    {
        if (MyDestPos is { IsAlive: true } dest)
        {
            DestPos = dest.Transform.Position;
            if (Scene.FindWithTag("Player") is not null)
            {
                can_move = true;
                Invoke(nameof(Remove), flightTime);
                return;
            }
        }
        Invoke(nameof(Remove), idleTime);
    }

    protected override void Update()
    {
        if (!can_move) return;
        Transform.Position = MathX.MoveTowards(Transform.Position, DestPos, speed * Time.DeltaTime);
        if (!ThrowMissilesCalled) StartRoutine(ThrowMissiles());
    }

    private IEnumerator ThrowMissiles()
    {
        ThrowMissilesCalled = true;
        yield return Wait.NextFrame;
        if (MissileToThrow is null) yield break;
        var from = MissileSpawnPos is { IsAlive: true } s ? s.Transform : Transform;

        var soldiers = t_soldiers ??= new List<CharacterDamage>(64);
        Scene.FindObjectsOfType(soldiers);
        for (int i = 0; i < soldiers.Count; i++)
        {
            var cd = soldiers[i];
            // Alive: the brain still runs and the body has not been counted dead (a rag-doll is not hit twice).
            if (cd.IsCompanion || cd.deathReported || cd.hitPoints <= 0f) continue;
            if (cd.AIComponent is not { Enabled: true }) continue;
            Launch(from, cd.Object);
        }
        soldiers.Clear();

        var vehicles = t_vehicles ??= new List<EnemyVehicleHealth>(16);
        Scene.FindObjectsOfType(vehicles);
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.destroyed) continue;
            if (v.Type == EnemyVehicleHealth.VehicleType.Heli || v.Object.Tag == "Heli") Launch(from, v.Object);
        }
        vehicles.Clear();
    }

    private void Launch(Transform from, SceneObject target)
    {
        var m = Scene.Instantiate(MissileToThrow!, from.Position, from.Rotation);
        if (m.GetComponent<MissileMovement>() is { } mover) mover.MyDestObj = target;
        MissilesLaunched++;
    }

    /// <summary>The end of the flight: the aircraft goes, and the strike button is freed unless a kill's explosion will free it.</summary>
    public void Remove()
    {
        if (Scene.FindWithTag("wavesystem")?.GetComponent<EnemyWaveSystem>() is { } wave) wave.AirStrikeOver();
        SceneObject.Destroy(Object);
    }
}

/// <summary>
/// A homing air-strike missile: flies at its target's current position; at arrival it kills a soldier
/// outright or deals 1000 damage to a helicopter. The first missile of a strike to come within 50 units of
/// its target plays the strike's one boom. A missile whose target has gone is removed.
/// </summary>
public sealed class MissileMovement : Behaviour
{
    public SceneObject? MyDestObj;
    public Vector3 dir;
    public float rotSpeed = 180f;
    public AudioClip? BoomSound;

    public float speed = 60f;
    public const float VehicleDamage = 1000f;

    /// <summary>The boom has been played for the current strike (shared by every missile; an aircraft clears it).</summary>
    public static bool Once { get => GameState.Current.MissileBoomPlayed; set => GameState.Current.MissileBoomPlayed = value; }

    protected override void Update()
    {
        if (MyDestObj is not { IsAlive: true } target)
        {
            // Left in the air it would hang there for the rest of the mission.
            SceneObject.Destroy(Object);
            return;
        }
        var goal = target.Transform.Position;
        var pos = MathX.MoveTowards(Transform.Position, goal, speed * Time.DeltaTime);
        var to = goal - pos;
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(Vector3.Normalize(to));
        Transform.Position = pos;
        if (!Once && to.LengthSquared() < 50f * 50f)
        {
            Once = true;
            GetComponent<AudioSource>()?.PlayOneShot(BoomSound);
        }
        if (to.LengthSquared() < 1e-10f)
        {
            if (target.GetComponent<CharacterDamage>() is { } cd)
            {
                cd.DieWithAirStrike();
                cd.ragdollActive = true;
            }
            target.GetComponent<EnemyVehicleHealth>()?.ApplyDamage(VehicleDamage);
            SceneObject.Destroy(Object);
        }
    }
}
