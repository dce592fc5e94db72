/*
 * Sets up a small test range that needs nothing from the mission. Register files Build under Name
 * in the world's scene table; Build then makes the sun, the ground and the camera, and
 * GameManager.level_no picks one of three arrangements. Each arrangement aims the camera it is
 * handed and fills the range through Place, which makes an instance of a template from
 * VehicleTemplates. Battle also adds a DummyTarget tagged "Player" and goal markers, and it sets
 * those goals on the instances after they are placed.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Vehicles;

/// <summary>
/// Scene "vehicles": the enemy vehicles on a flat range for art checks and screenshots. Level 1 (the default)
/// lines them up beside their wrecks; level 2 runs them: the truck and the tank drive at a dummy player and
/// open fire, the helicopter flies in, arrives and its turret takes over; level 3 looks closely at the tank
/// and the helicopter.
/// </summary>
public static class VehicleRangeScene
{
    public const string Name = "vehicles";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var sunObj = new SceneObject("Sun");
        sunObj.Transform.Rotation = MathX.Euler(45f, -35f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.15f;
        world.RenderSettings.Sun = sun;
        world.RenderSettings.Fog = false;

        var ground = new SceneObject("Ground") { Layer = Layers.World };
        // The slab is one unit thick after scaling, so a centre at y -0.5 puts its top face at y
        // 0, the height at which the ground vehicles are placed.
        ground.Transform.Position = new Vector3(0f, -0.5f, 40f);
        ground.Transform.LocalScale = new Vector3(400f, 1f, 400f);
        var groundLook = ground.AddComponent<MeshRenderer>();
        groundLook.Mesh = MeshBuilder.UnitCube(new Color32(118, 108, 80));
        groundLook.Material = new Material("Range Ground", Color.White);
        ground.AddComponent<BoxCollider>().Size = Vector3.One;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;
        cam.AddComponent<AudioListener>();
        var shake = cam.AddComponent<CameraShake>();
        shake.Enabled = false;

        // Any level number other than 2 or 3, zero and negatives included, gets the line-up.
        switch (GameManager.level_no)
        {
            case 2: Battle(cam); break;
            case 3: CloseUp(cam); break;
            default: LineUp(cam); break;
        }
    }

    private static void LineUp(SceneObject cam)
    {
        cam.Transform.Position = new Vector3(2f, 7.5f, -15f);
        cam.Transform.LookAt(new Vector3(2f, 1.6f, 6f));
        Place(VehicleTemplates.Humvee, new Vector3(-8f, 0f, 0f), 210f);
        Place(VehicleTemplates.Tank, new Vector3(1f, 0f, 1f), 200f);
        var heli = Place(VehicleTemplates.Heli, new Vector3(12f, 2.5f, 2f), 230f);
        // BuildHeli already leaves the turret object inactive; this states it again for a still
        // picture. The two null-forgiving marks mean that a helicopter without its controller or
        // weapon throws here.
        heli.GetComponent<heli_controller>()!.weapon!.SetActive(false);
        Place(VehicleTemplates.TruckWreck, new Vector3(-9f, 0f, 14f), 160f);
        Place(VehicleTemplates.TankWreck, new Vector3(1f, 0f, 15f), 190f);
        var wreck = Place(VehicleTemplates.HeliWreck, new Vector3(12f, 0f, 16f), 120f);
        // BuildHeliWreck gives this wreck a Rigidbody; kinematic, it stays exactly where it was
        // placed instead of falling and settling.
        wreck.GetComponent<Rigidbody>()!.IsKinematic = true;
    }

    private static void CloseUp(SceneObject cam)
    {
        cam.Transform.Position = new Vector3(-2f, 4.2f, -8f);
        cam.Transform.LookAt(new Vector3(1.5f, 1.8f, 3f));
        Place(VehicleTemplates.Tank, new Vector3(-1.5f, 0f, 2f), 150f);
        var heli = Place(VehicleTemplates.Heli, new Vector3(6f, 3f, 6f), 215f);
        heli.GetComponent<heli_controller>()!.weapon!.SetActive(false);
    }

    /// <summary>A dummy player at the camera; the vehicles come at it from down the range.</summary>
    private static void Battle(SceneObject cam)
    {
        var player = new SceneObject("Target Dummy") { Tag = "Player", Layer = Layers.Player };
        player.Transform.Position = new Vector3(0f, 1.2f, -10f);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        player.AddComponent<DummyTarget>();
        cam.Transform.Position = new Vector3(3f, 5f, -16f);
        cam.Transform.LookAt(new Vector3(0f, 3f, 30f));

        // The goals lie about 33 and 41 units from the dummy for the truck and the tank. Even
        // their starting points, about 82 and 74 units away, are within TruckGunRange (115) and
        // TankGunRange (135).
        var truckGoal = Marker("Truck Goal", new Vector3(-8f, 0f, 22f));
        var tankGoal = Marker("Tank Goal", new Vector3(8f, 0f, 30f));
        var heliGoal = Marker("Heli Goal", new Vector3(4f, 16f, 28f));

        var truck = Place(VehicleTemplates.Humvee, new Vector3(-20f, 0f, 70f), 160f);
        truck.GetComponent<VehicleDriver>()!.chaseTarget = truckGoal;
        var tank = Place(VehicleTemplates.Tank, new Vector3(16f, 0f, 62f), 200f);
        tank.GetComponent<VehicleDriver>()!.chaseTarget = tankGoal;
        var heli = Place(VehicleTemplates.Heli, new Vector3(-10f, 22f, 70f), 180f);
        var flight = heli.GetComponent<HeliController>()!;
        flight.EndPOs = heliGoal;
        // BuildHeli has already set StartMove, so what the instance really needs from here is its
        // goal.
        flight.StartMove = true;
    }

    /// <summary>
    /// A bare object with no mesh or collider, so a goal is neither seen nor bumped into.
    /// </summary>
    private static Transform Marker(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// Yaw is in degrees. The guns' muzzles lie towards local +Z, so 180 turns a vehicle to face
    /// down -Z, where the camera stands.
    /// </summary>
    private static SceneObject Place(Template t, Vector3 at, float yaw) => Scene.Instantiate(t, at, MathX.Euler(0f, yaw, 0f));
}

/// <summary>The range's stand-in for the player: it counts the damage the vehicles deal.</summary>
public sealed class DummyTarget : Behaviour
{
    public float taken;
    public int hits;

    /// <summary>
    /// Each call counts as one hit whatever its amount, even zero, and nothing is capped: damages
    /// of 2 and 12 leave taken at 14 and hits at 2.
    /// </summary>
    public void ApplyDamage(float damage)
    {
        taken += damage;
        hits++;
    }
}
