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

    protected override void OnTriggerEnter(Collider other)
    {
        if (Called || other.Object.Tag != "Player") return;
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

    private static void SetAll(SceneObject?[] objects, bool on)
    {
        for (int i = 0; i < objects.Length; i++) objects[i]?.SetActive(on);
    }
}
