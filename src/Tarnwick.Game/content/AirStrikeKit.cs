using System.Numerics;
using Tarnwick.Game.Content.Models;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Content.Vehicles;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content;

/// <summary>
/// The air strike's content: the ground-attack jet (a faceted fuselage, swept wings, twin fins and a hot
/// exhaust), its homing missile, the route it flies over the player, and the mission's consumables
/// controller with its kill explosions. Forward is +Z, up +Y.
/// </summary>
public static class AirStrikeKit
{
    public static readonly Color JetGrey = new(0.42f, 0.45f, 0.47f);
    public static readonly Color JetDark = new(0.28f, 0.3f, 0.32f);
    public static readonly Color Canopy = new(0.14f, 0.2f, 0.26f);
    public static readonly Color Exhaust = new(1f, 0.55f, 0.2f);

    /// <summary>Where the route starts behind the player and ends ahead of it, and its height.</summary>
    public const float RouteBehind = 60f, RouteAhead = 340f, RouteHeight = 35f;

    private static readonly Lazy<Mesh> s_jet = new(BuildJet);
    private static readonly Material s_paint = new("Jet", Color.White);
    private static readonly Material s_glow = new("Jet exhaust", Exhaust) { Emissive = Exhaust, Unlit = true };

    public static Mesh JetMesh => s_jet.Value;

    private static readonly Lazy<Mesh> s_exhaust = new(static () =>
        new MeshBuilder().Cylinder(Vector3.Zero, 0.42f, 0.3f, 0.25f, 8, new Color32(255, 170, 80)).ToMesh("jet exhaust"));

    public static readonly Template Missile = new("Air Strike Missile", static o =>
    {
        o.Layer = Layers.IgnoreRaycast;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = VehicleMeshes.Rocket;
        r.Material = s_paint;
        var audio = o.AddComponent<AudioSource>();
        audio.SpatialBlend = 0.6f;
        audio.MaxDistance = 600f;
        BattleSounds.AssignGroup(audio, BattleSoundGroup.Effects);
        var m = o.AddComponent<MissileMovement>();
        m.BoomSound = VehicleSounds.Blast;
        var smoke = new SceneObject("Trail", o);
        smoke.Transform.LocalPosition = new Vector3(0f, 0f, -0.6f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.RateOverTime = 40f; ps.StartLifetimeMin = 0.4f; ps.StartLifetimeMax = 0.8f; ps.StartSpeedMin = 0f; ps.StartSpeedMax = 0.4f;
        ps.StartSizeMin = 0.3f; ps.StartSizeMax = 0.6f; ps.EndSizeFactor = 3f; ps.MaxParticles = 48;
        ps.StartColor = new Color(0.8f, 0.8f, 0.78f, 0.7f); ps.Blend = BlendMode.Alpha;
    });

    public static readonly Template Jet = new("Air Strike Jet", static o =>
    {
        o.Layer = Layers.IgnoreRaycast;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = JetMesh;
        r.Material = s_paint;
        var glow = new SceneObject("Exhaust", o);
        glow.Transform.LocalPosition = new Vector3(0f, 0f, -5.35f);
        var g = glow.AddComponent<MeshRenderer>();
        g.Mesh = s_exhaust.Value;
        g.Material = s_glow;
        var launch = new SceneObject("MissileSpawnPos", o);
        launch.Transform.LocalPosition = new Vector3(0f, -0.9f, 1f);
        var audio = o.AddComponent<AudioSource>();
        audio.Clip = VehicleSounds.RocketLaunch;
        audio.PlayOnAwake = true;
        audio.SpatialBlend = 0.5f;
        audio.MaxDistance = 900f;
        BattleSounds.AssignGroup(audio, BattleSoundGroup.Effects);
        var flight = o.AddComponent<air_strike_movement>();
        flight.MissileToThrow = Missile;
        flight.MissileSpawnPos = launch;
    });

    private static Mesh BuildJet()
    {
        var lp = new LowPoly(47) { Jitter = 0.02f };
        // Fuselage: a pointed nose, the cockpit section, the body and the tail pipe.
        lp.Limb(new Vector3(0, 0, 6.2f), new Vector3(0, 0, 4.2f), 0.05f, 0.55f, 8, JetGrey);
        lp.Limb(new Vector3(0, 0, 4.2f), new Vector3(0, 0, -3.8f), 0.55f, 0.75f, 8, JetGrey);
        lp.Limb(new Vector3(0, 0, -3.8f), new Vector3(0, 0, -5.3f), 0.75f, 0.45f, 8, JetDark);
        // Canopy.
        lp.Blob(new Vector3(0, 0.55f, 2.9f), new Vector3(0.42f, 0.38f, 1.3f), 0.02f, Canopy);
        // Air intakes beside the cockpit.
        for (int s = -1; s <= 1; s += 2)
            lp.Box(new Vector3(s * 0.72f, -0.1f, 1.2f), new Vector3(0.4f, 0.6f, 2.2f), Quaternion.Identity, JetDark);
        // Swept wings: two slanted plates each side.
        for (int s = -1; s <= 1; s += 2)
        {
            var sweep = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.55f);
            lp.Box(new Vector3(s * 2.6f, -0.15f, -0.9f), new Vector3(4.4f, 0.14f, 2.2f), sweep, JetGrey, JetGrey);
            lp.Box(new Vector3(s * 1.3f, -0.15f, -0.3f), new Vector3(1.8f, 0.16f, 3.2f), Quaternion.Identity, JetGrey, JetGrey);
            // Tail planes.
            lp.Box(new Vector3(s * 1.4f, 0f, -4.6f), new Vector3(2.0f, 0.1f, 1.2f), sweep, JetGrey);
            // Twin fins, leaning out.
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -s * 0.3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f);
            lp.Box(new Vector3(s * 0.55f, 1.05f, -4.3f), new Vector3(0.1f, 1.6f, 1.4f), lean, JetDark);
            // Missiles under the wings.
            lp.Limb(new Vector3(s * 2.4f, -0.45f, 0.4f), new Vector3(s * 2.4f, -0.45f, -1.6f), 0.12f, 0.12f, 6, new Color(0.8f, 0.8f, 0.76f));
        }
        return lp.ToMesh("jet");
    }

    /// <summary>
    /// The mission's support: the air strike and med kits with their HUD, the sniper zoom slider and the saved
    /// look sensitivity applied from the start.
    /// </summary>
    public static store_item_controller InstallMission(EnemyWaveSystem wave, InGameGUI gui, PlayerRigParts rig, MissionHudParts hud)
    {
        var store = Install(wave, gui, rig.Player, rig.Root);
        ConsumablesHud.Build(gui, store, rig.Player, hud.GamePlayCanvas);
        var snipers = new List<Combat.WeaponBehavior>();
        if (rig.Weapons.GetComponent<Combat.PlayerWeapons>() is { } weapons)
            foreach (var w in weapons.weaponOrder)
                if (w?.GetComponent<Combat.WeaponBehavior>() is { MyScopes.Length: > 0 } b) snipers.Add(b);
        ConsumablesHud.BuildZoom(hud.GamePlayCanvas, snipers.ToArray());
        wave.Object.AddComponent<Combat.SavedLookSensitivity>();
        return store;
    }

    /// <summary>
    /// Puts the air strike into the mission: the consumables controller beside the interface controller, the
    /// route over the player, the kill explosions on the wave controller and the H and N keys.
    /// </summary>
    public static store_item_controller Install(EnemyWaveSystem wave, InGameGUI gui, FPSPlayer player, SceneObject playerRoot)
    {
        var o = new SceneObject("store_item_controller", gui.Object);
        var store = o.AddComponent<store_item_controller>();
        store.gui_script = gui;
        store.player = playerRoot;
        store.jet = Jet;
        var spawn = new SceneObject("HeliAirStrikeSpawnPos", o);
        var dest = new SceneObject("HeliAirStrikeDestPos", o);
        store.HeliAirStrikeSpawnPos = spawn;
        store.HeliAirStrikeDestPos = dest;
        var route = o.AddComponent<StrikeRoute>();
        route.Player = player.Transform;
        route.Spawn = spawn.Transform;
        route.Dest = dest.Transform;

        wave.StrikeBlasts = StrikeExplosions.Build(wave.Object);
        wave.ExploisionSource = BattleSounds.AddSource(wave.Object, BattleSoundGroup.Effects);
        wave.ExploisionSound = VehicleSounds.Blast;
        wave.WeaponEffectScript = player.Object.GetComponentInChildren<Combat.WeaponEffects>(includeInactive: true);
        o.AddComponent<ConsumableKeys>().Gui = gui;
        // The strike's meshes are made now, not in the frame it is called.
        _ = JetMesh; _ = s_exhaust.Value; _ = VehicleMeshes.Rocket; _ = VehicleSounds.Blast;
        return store;
    }
}

/// <summary>Keeps the strike's route over the player: from behind and above to far ahead, along its view.</summary>
public sealed class StrikeRoute : Behaviour
{
    public Transform? Player, Spawn, Dest;

    protected override void LateUpdate()
    {
        if (Player is null || Spawn is null || Dest is null) return;
        var f = Player.Forward;
        f.Y = 0f;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var at = Player.Position;
        Spawn.Position = at - f * AirStrikeKit.RouteBehind + Vector3.UnitY * AirStrikeKit.RouteHeight;
        Dest.Position = at + f * AirStrikeKit.RouteAhead + Vector3.UnitY * AirStrikeKit.RouteHeight;
        Spawn.Rotation = MathX.LookRotation(f);
        Dest.Rotation = Spawn.Rotation;
    }
}

/// <summary>The keyboard's med kit (H) and air strike (N), read through the player's input, in play only.</summary>
public sealed class ConsumableKeys : Behaviour
{
    public InGameGUI? Gui;
    private InputControl? _input;

    protected override void Update()
    {
        if (Gui is not { } gui || !gui.CanPause) return;
        _input ??= gui.StarterScript?.FpsPlayer?.GetComponent<InputControl>();
        if (_input is not { } input) return;
        if (input.medKitPress) gui.medi_kit_pressed();
        if (input.airStrikePress) gui.air_strike_pressed();
    }
}
