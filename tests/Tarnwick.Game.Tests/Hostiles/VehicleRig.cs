/*
 * Sets up the headless world that the vehicle tests share and offers short ways to build objects,
 * step time and read results. The constructor places the wave controller, camera and optional
 * player before a test adds its vehicle. Recorder components on the wave object and the player
 * store what reaches them, and tests compare those lists afterwards. Disposing the rig disposes
 * the world, so each test holds it in a using declaration.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;

namespace Tarnwick.Game.Tests.Hostiles;

/// <summary>Records the vehicle reports the wave controller's object receives.</summary>
public sealed class KillRecorder : Behaviour
{
    /// <summary>
    /// Name and id share one string, so a single list comparison checks the kind, order and number
    /// of reports.
    /// </summary>
    public readonly List<string> Reports = new();
    public void HumveeKilled(int PrId) => Reports.Add("HumveeKilled " + PrId);
    public void TankKilled(int PrId) => Reports.Add("TankKilled " + PrId);
    public void HeliKilled(int PrId) => Reports.Add("HeliKilled " + PrId);
}

/// <summary>Stands for the player's health entry: records the damage that reaches it.</summary>
public sealed class DamageRecorder : Behaviour
{
    public readonly List<float> Taken = new();
    public void ApplyDamage(float damage) => Taken.Add(damage);
}

/// <summary>A headless world with the pieces a vehicle looks for: the wave controller, the player and the main camera.</summary>
internal sealed class VehicleRig : IDisposable
{
    public readonly TestWorld T = TestWorld.Create(77);
    /// <summary>
    /// Null when the rig is built without a wave system; PlayerHits and Player are likewise null
    /// without a player position.
    /// </summary>
    public KillRecorder? Kills;
    public DamageRecorder? PlayerHits;
    public SceneObject? Player;
    public CameraShake Shake = null!;

    public VehicleRig(bool waveSystem = true, Vector3? player = null, int playerLayer = Layers.Player)
    {
        T.Build(() =>
        {
            if (waveSystem)
            {
                var wave = new SceneObject("Mission") { Tag = "wavesystem" };
                wave.AddComponent<EnemyWaveSystem>();
                Kills = wave.AddComponent<KillRecorder>();
            }
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            Shake = cam.AddComponent<CameraShake>();
            // Off from the start, so finding it enabled later means that something began a shake.
            Shake.Enabled = false;
            if (player is { } p)
            {
                Player = new SceneObject("FPS Player") { Tag = "Player", Layer = playerLayer };
                Player.Transform.Position = p;
                var capsule = Player.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 1.8f;
                PlayerHits = Player.AddComponent<DamageRecorder>();
            }
        });
    }

    /// <summary>
    /// Gives 0 both when nothing was reported and when there is no recorder.
    /// </summary>
    public int Reports => Kills?.Reports.Count ?? 0;

    /// <summary>
    /// The type parameter T hides the field of the same name, hence this.T.
    /// </summary>
    public T Build<T>(Func<T> build) => this.T.Build(build);

    public void Step(float seconds) => T.StepSeconds(seconds);

    public void Frames(int n = 1) => T.Step(n);

    /// <summary>A box-shaped vehicle with a counted health at a point.</summary>
    public EnemyVehicleHealth Vehicle(EnemyVehicleHealth.VehicleType type, float hitPoints, Vector3 at = default, Template? wreck = null, bool heli = false)
    {
        // Health, type and wreck are set in the same build call that creates the object, before
        // any frame is stepped. A null wreck leaves the vehicle without one.
        return T.Build(() =>
        {
            var o = new SceneObject(type.ToString());
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 4f);
            if (heli) o.AddComponent<heli_controller>();
            var h = o.AddComponent<EnemyVehicleHealth>();
            h.Type = type;
            h.hitPoints = hitPoints;
            h.destroyedObj = wreck;
            return h;
        });
    }

    /// <summary>
    /// The callback adds one position per copy made, so the list's length is the number of wrecks.
    /// It reads the position as it runs, so the copy must already be in place by then.
    /// </summary>
    public static Template CountingWreck(List<Vector3> made) => new("Wreck", o => made.Add(o.Transform.Position));

    public void Dispose() => T.Dispose();
}
