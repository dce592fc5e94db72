using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// A machine-gun post of the wave flow: shown once the last foot wave has fallen, it starts the numbered
/// machine-gun waves at its own points the first time the player walks into its trigger.
/// </summary>
public sealed class GunnerHandler : Behaviour
{
    public SceneObject? ThisGunnerObj;
    public EnemyWaveSystem? WaveSystem;
    public SceneObject?[] ObjsToOffOnGunner = [];
    public SceneObject?[] ObjsToOnOnGunner = [];
    public readonly List<Transform> MyEnemiesSpawningPoints = new();
    public int ThisGunnerId;
    public Component? PlayerWeaponScript;

    /// <summary>The player has entered the post.</summary>
    public bool Called;

    protected override void OnEnable() => SetAll(ObjsToOnOnGunner, true);

    /// <summary>Makes <paramref name="post"/> a machine-gun post: a trigger round it that starts the waves at <paramref name="points"/>.</summary>
    public static GunnerHandler Install(SceneObject post, EnemyWaveSystem waves, Transform[] points, float radius = 2.5f)
    {
        post.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = true; });
        var handler = post.AddComponent<GunnerHandler>();
        handler.ThisGunnerObj = post;
        handler.WaveSystem = waves;
        for (int i = 0; i < points.Length; i++) if (points[i] is not null) handler.MyEnemiesSpawningPoints.Add(points[i]);
        return handler;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Called || !IsPlayer(other.Transform)) return;
        Called = true;
        SetAll(ObjsToOffOnGunner, false);
        SetAll(ObjsToOnOnGunner, false);
        var waves = WaveSystem ?? Scene.FindObjectOfType<EnemyWaveSystem>();
        if (waves is not null)
        {
            waves.GunnerEnemyPoints.Clear();
            waves.GunnerEnemyPoints.AddRange(MyEnemiesSpawningPoints);
            waves.SpawnMachineGunEnemiesNew();
        }
        ThisGunnerObj?.SetActive(false);
    }

    /// <summary>The collider belongs to the player (its own object or one of the rig above it is tagged "Player").</summary>
    private static bool IsPlayer(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.Object.Tag == "Player") return true;
        return false;
    }

    private static void SetAll(SceneObject?[] objects, bool on)
    {
        for (int i = 0; i < objects.Length; i++) objects[i]?.SetActive(on);
    }
}
