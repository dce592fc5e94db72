using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// Health of a counted enemy vehicle (humvee, tank, helicopter). The player's bullets, blasts and the air
/// strike call <see cref="ApplyDamage"/>; at 0 hit points or less the vehicle shakes the view, leaves its
/// wreck, withdraws its riders from the target registry, reports itself to the wave controller by type and
/// is removed. The report goes out exactly once, whichever way the vehicle goes (damage here, or a
/// helicopter's own destruction paths, which end through <see cref="Finish"/>).
/// </summary>
public sealed class EnemyVehicleHealth : Behaviour
{
    public enum VehicleType { Humvee = 0, EnemyCar = 1, Heli = 2 }

    public VehicleType Type = VehicleType.Humvee;
    /// <summary>The wreck left where the vehicle was destroyed.</summary>
    public Template? destroyedObj;
    /// <summary>The vehicle carries soldiers whose fate is tied to it.</summary>
    public bool EnemyPlayer_NotTurret;
    public float hitPoints = 100f;
    /// <summary>The soldiers among the vehicle's children, gathered at start when it carries soldiers.</summary>
    public readonly List<CharacterDamage> ChildAI = new();
    public EnemyWaveSystem? WaveSystem;
    /// <summary>Smoke shown on a damaged helicopter.</summary>
    public SceneObject? smoke_part;

    /// <summary>Set when the vehicle is destroyed; nothing reaches it afterwards.</summary>
    public bool destroyed;
    /// <summary>Hits taken, for the crosshair's tests and the art-check scene.</summary>
    public int hits;

    private bool _started;

    protected override void Start() => Prepare();

    private void Prepare()
    {
        if (_started) return;
        _started = true;
        WaveSystem ??= Scene.FindWithTag("wavesystem")?.GetComponent<EnemyWaveSystem>();
        if (!EnemyPlayer_NotTurret) return;
        ChildAI.Clear();
        Object.GetComponentsInChildren(ChildAI, includeInactive: true);
        // The riders belong to the vehicle, not to the module's soldiers: shot out of it or gone with it,
        // none of them counts as (or spawns) one of the module's soldiers.
        for (int i = 0; i < ChildAI.Count; i++) ChildAI[i].deathReported = true;
    }

    public void ApplyDamage(float damage)
    {
        if (destroyed || !float.IsFinite(damage)) return;
        hits++;
        hitPoints -= damage;
        if (Type == VehicleType.Heli && hitPoints < 200f) smoke_part?.SetActive(true);
        if (hitPoints <= 0f) Finish(true);
    }

    /// <summary>
    /// Destroys the vehicle once: camera shake, the wreck (when <paramref name="wreck"/>), riders withdrawn,
    /// the report by type, and the object removed. Later calls do nothing.
    /// </summary>
    public void Finish(bool wreck)
    {
        if (destroyed) return;
        destroyed = true;
        Prepare();
        CameraShake.ShakeMain();
        if (wreck && destroyedObj is not null) Scene.Instantiate(destroyedObj, Transform.Position, Transform.LocalRotation);
        if (EnemyPlayer_NotTurret)
        {
            var registry = Scene.FindObjectOfType<NPCRegistry>();
            for (int i = 0; i < ChildAI.Count; i++)
                if (ChildAI[i].AIComponent is { } ai) registry?.Unregister(ai);
        }
        Report();
        if (GetComponent<heli_controller>() is { } heli) heli.is_destroyed = true;
        SceneObject.Destroy(Object);
    }

    private void Report()
    {
        // Looked up again in case the vehicle dies before its first frame.
        var wave = WaveSystem is { IsAlive: true } w ? w : Scene.FindWithTag("wavesystem")?.GetComponent<EnemyWaveSystem>();
        if (wave is null || !wave.IsAlive) return;
        switch (Type)
        {
            case VehicleType.Heli: wave.Object.SendMessage("HeliKilled", 0); break;
            case VehicleType.EnemyCar: wave.Object.SendMessage("TankKilled", 0); break;
            default: wave.Object.SendMessage("HumveeKilled", 0); break;
        }
    }
}

/// <summary>
/// A collider of a vehicle's own apart from its hull (the truck's roof gun and its gunner): a bullet that strikes it
/// hurts the vehicle as one on the hull does. A gun that sees the player over cover can then be hit by him.
/// </summary>
public sealed class VehiclePart : Behaviour
{
    public EnemyVehicleHealth? Vehicle;
}

/// <summary>
/// Marks what is left of a destroyed vehicle. Wrecks stay for the rest of their module and are cleared while the switch
/// to the next one is on screen: that module's fight is laid out without them, and a hull left where its soldiers and
/// the player must pass stood between them for good.
/// </summary>
public sealed class VehicleWreck : Behaviour
{
    /// <summary>Removes every wreck in the scene.</summary>
    public static int ClearAll()
    {
        var wrecks = new List<VehicleWreck>();
        Scene.FindObjectsOfType(wrecks);
        for (int i = 0; i < wrecks.Count; i++) SceneObject.Destroy(wrecks[i].Object);
        return wrecks.Count;
    }
}

/// <summary>A vehicle health with the same damage rule that reports nothing (decor and target vehicles).</summary>
public sealed class hi_EnemyVehicleHealth : Behaviour
{
    public Template? destroyedObj;
    /// <summary>Kept for the templates; not read.</summary>
    public Template? Exp;
    public float hitPoints = 100f;
    public SceneObject? smoke_part;
    /// <summary>Kept for the templates; not read.</summary>
    public Rigidbody? rig;

    public bool destroyed;
    public int hits;

    public void ApplyDamage(float damage)
    {
        if (destroyed || !float.IsFinite(damage)) return;
        hits++;
        hitPoints -= damage;
        if (hitPoints < 200f) smoke_part?.SetActive(true);
        if (hitPoints > 0f) return;
        destroyed = true;
        CameraShake.ShakeMain();
        if (destroyedObj is not null) Scene.Instantiate(destroyedObj, Transform.Position, Transform.LocalRotation);
        SceneObject.Destroy(Object);
    }
}
