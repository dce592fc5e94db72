/*
 * Holds the recipes for the enemy vehicles and for what they fire and leave behind. A Template
 * pairs a name with a function that fills in a SceneObject, and templates name one another as
 * successors: a live truck or tank names its wreck, a shell its blast, and the helicopter passes
 * through BurningHeli to HeliWreck. The builders share the helpers Part, Wreck, Projectile, Audio
 * and GunFx. Part copies its parent's layer, so a builder sets the root's layer before it adds
 * parts. Install hands the three live vehicles to the mission's wave controller.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Vehicles;

/// <summary>
/// The Gunner module's enemy vehicles and what they leave and fire: the patrol truck with its roof gun, the
/// tank with its turning turret, the helicopter with its chin turret, their wrecks, tracers, rockets and
/// blasts. The vehicle sits on its root object, which carries the collider, the health and the driving or
/// flying parts; the player's shots and blasts find the health there.
/// </summary>
public static class VehicleTemplates
{
    // Hit points per vehicle: the player's bullets take 10–14 each.
    public const float TruckHitPoints = 260f;
    /// <summary>
    /// At 10–14 a bullet this takes 43 to 60 bullets, against 19 to 26 for the truck.
    /// </summary>
    public const float TankHitPoints = 600f;
    /// <summary>
    /// About 30 to 42 bullets. BuildHeli also sets heli_controller.total_health to 100, a separate
    /// number that does not follow this one.
    /// </summary>
    public const float HeliHitPoints = 420f;

    /// <summary>Ranges at which the guns open fire; the attack points lie well inside them.</summary>
    public const float TruckGunRange = 115f;
    public const float TankGunRange = 135f;

    /// <summary>
    /// Part gives out this one instance, so the wrecks assign s_wreck in its place and leave the
    /// colour here alone.
    /// </summary>
    private static readonly Material s_paint = new("Vehicle", Color.White);
    private static readonly Material s_wreck = new("Wreck", new Color(0.2f, 0.18f, 0.16f));
    private static readonly Material s_tracer = new("Tracer", Color.White) { Unlit = true, Blend = BlendMode.Additive };

    public static readonly Template Humvee = new("Humvee", BuildTruck);
    public static readonly Template Tank = new("Tank", BuildTank);
    public static readonly Template Heli = new("Heli", BuildHeli);

    /// <summary>
    /// The box repeats the centre and size of the live truck's collider in BuildTruck; resize the
    /// two together.
    /// </summary>
    public static readonly Template TruckWreck = new("Humvee Wreck", o => Wreck(o, VehicleMeshes.Truck, new Vector3(0, 1.1f, 0), new Vector3(2.2f, 1.9f, 4.7f), 6f));
    /// <summary>
    /// The box is lower than the live tank's, reaching 1.8 instead of 2.4. The turret goes in as
    /// the extra mesh, which Wreck lays askew on the hull.
    /// </summary>
    public static readonly Template TankWreck = new("Tank Wreck", o => Wreck(o, VehicleMeshes.TankHull, new Vector3(0, 1.0f, 0), new Vector3(3.6f, 1.6f, 6.8f), 8f, VehicleMeshes.TankTurret));
    public static readonly Template HeliWreck = new("Heli Wreck", BuildHeliWreck);
    public static readonly Template BurningHeli = new("Burning Heli", BuildBurningHeli);

    /// <summary>The machine guns' visible bullet.</summary>
    public static readonly Template Tracer = new("Vehicle Tracer", o =>
    {
        Projectile(o, VehicleMeshes.Tracer, s_tracer);
        o.AddComponent<enemy_bullet_mover>().damage = 2f;
    });

    /// <summary>A shell or rocket: it bursts where it lands and hurts the player nearby.</summary>
    public static readonly Template Shell = new("Vehicle Rocket", o =>
    {
        Projectile(o, VehicleMeshes.Rocket, s_paint);
        VehicleParticles.Trail(o, new Vector3(0, 0, -0.6f));
        var mover = o.AddComponent<enemy_bullet_mover>();
        // The mover and the Damage component each keep their own rocket flag, so both have to be
        // set.
        mover.is_rocket = true;
        mover.damage = 12f;
        // The same 3 units as the radius of ShellBlast, but set separately: change both if they
        // are to stay equal.
        mover.hitRadius = 3f;
        var impact = o.AddComponent<Damage>();
        // ShellBlast is declared further down. The lambda reads the field when it runs, so running
        // it during static initialisation would give a null effect.
        impact.Effect = ShellBlast;
        impact.is_rocket = true;
    });

    /// <summary>The helicopter turret's tracer and rocket (the shot itself is the turret's ray).</summary>
    public static readonly Template TurretTracer = new("Turret Tracer", o =>
    {
        Projectile(o, VehicleMeshes.Tracer, s_tracer);
        o.AddComponent<TurretBullet>().speed = 170f;
    });

    public static readonly Template TurretRocket = new("Turret Rocket", o =>
    {
        Projectile(o, VehicleMeshes.Rocket, s_paint);
        VehicleParticles.Trail(o, new Vector3(0, 0, -0.6f));
        // Slower than the tracer's 170, so over the same path the rocket takes about 2.4 times as
        // long.
        o.AddComponent<TurretBullet>().speed = 70f;
    });

    public static readonly Template ShellBlast = new("Shell Blast", o =>
    {
        // With a null clip Audio leaves PlayOnAwake off, so the source is silent until something
        // gives it a sound.
        Audio(o, null, 0.9f, 260f);
        var b = o.AddComponent<VehicleBlast>();
        b.radius = 3f;
    });

    public static readonly Template BigBlast = new("Vehicle Blast", o =>
    {
        Audio(o, null, 1f, 420f);
        o.AddComponent<VehicleBlast>().radius = 8f;
        o.AddComponent<RemoveAfter>().seconds = 4f;
    });

    /// <summary>
    /// Gives the mission its vehicles: the wave controller's templates (where none are set), the tag by which
    /// the vehicles find the controller to report their destruction, and the view's shake at their blasts.
    /// </summary>
    public static void Install(Mission.EnemyWaveSystem wave, SceneObject mainCamera)
    {
        // Templates already set on the wave controller are kept, so a mission can bring its own;
        // the tag below is overwritten regardless.
        wave.Humvee ??= Humvee;
        wave.Tank ??= Tank;
        wave.Heli ??= Heli;
        wave.Object.Tag = "wavesystem";
        // A shake already on the camera is left as it is, enabled or not; a new one starts
        // disabled. A second call therefore adds nothing.
        if (mainCamera.GetComponent<CameraShake>() is null) mainCamera.AddComponent<CameraShake>().Enabled = false;
    }

    // ------------------------------------------------------------------ truck

    /// <summary>The roof gun's collider, in the gun's own space: shield, breech and gunner.</summary>
    public static readonly Vector3 TruckGunBoxCentre = new(0f, 0.42f, 0.05f), TruckGunBoxSize = new(0.8f, 0.85f, 0.8f);

    /// <summary>
    /// The order matters in two places: the layer is set before the first Part, which copies it,
    /// and the health exists before the roof gun, whose VehiclePart points back to it.
    /// </summary>
    private static void BuildTruck(SceneObject o)
    {
        o.Layer = Layers.World;
        Props.PropKit.Ground(o, new Vector2(2.6f, 1.35f), 0.6f);
        var box = o.AddComponent<BoxCollider>();
        // Covers heights 0.15 to 2.05 of the hull; the roof gun gets a box of its own further
        // down.
        box.Center = new Vector3(0, 1.1f, 0);
        box.Size = new Vector3(2.2f, 1.9f, 4.7f);
        Part(o, "Body", VehicleMeshes.Truck, Vector3.Zero);

        // The count and the positions both come from the TruckWheels table, so a wheel added there
        // appears here too.
        var wheels = new Transform[VehicleMeshes.TruckWheels.Length];
        for (int i = 0; i < wheels.Length; i++)
            wheels[i] = Part(o, "Wheel " + i, VehicleMeshes.TruckWheel, VehicleMeshes.TruckWheels[i]).Transform;
        var gear = o.AddComponent<VehicleController>();
        gear.wheels = wheels;
        gear.wheelRadius = VehicleMeshes.TruckWheelRadius;

        var health = o.AddComponent<EnemyVehicleHealth>();
        health.Type = EnemyVehicleHealth.VehicleType.Humvee;
        health.hitPoints = TruckHitPoints;
        health.destroyedObj = TruckWreck;
        // The smoke is built inactive, and the health receives its object, so that it can be
        // switched on later.
        health.smoke_part = VehicleParticles.Smoke(o, new Vector3(0, 1.6f, 1.3f), 1.2f, 10f, active: false).Object;

        var agent = o.AddComponent<NavAgent>();
        // The agent is a circle: 1.7 is more than half the hull's width (1.1) but less than half
        // its length (2.35), so nose and tail reach outside it.
        agent.Radius = 1.7f;
        agent.Height = 2.2f;
        agent.Acceleration = 3f;
        var driver = o.AddComponent<VehicleDriver>();
        driver.points = VehicleDriver.PointSet.Humvee;
        driver.topSpeed = 9f;
        driver.turnRate = 60f;

        Audio(o, VehicleSounds.TruckEngine, 0.55f, 260f, loop: true);

        var gun = Part(o, "Roof Gun", VehicleMeshes.TruckGun, VehicleMeshes.TruckGunPivot);
        var muzzle = new SceneObject("Muzzle", gun);
        // The front face of the gun's box is at z 0.45, so a bullet starts about a unit clear of
        // the truck's own collider.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.5f, 1.5f);
        var weapon = gun.AddComponent<enemy_weapon_controller>();
        weapon.fire_rate = 0.1f;
        weapon.min_distance = TruckGunRange;
        weapon.bullet = Tracer;
        weapon.bullet_pos = [muzzle.Transform];
        GunFx(gun, weapon, null, VehicleSounds.Gun, null, new Vector3(0, 0.5f, 1.55f));
        // The gun, its shield and its gunner stand above the hull: they take hits for the truck, or a gun that
        // looks over a wreck or a crest could fire at the post while the post's bullets pass over its roof.
        var mount = gun.AddComponent<BoxCollider>();
        mount.Center = TruckGunBoxCentre;
        mount.Size = TruckGunBoxSize;
        // Links the gun's collider to the health on the root, so the truck keeps a single pool of
        // hit points.
        gun.AddComponent<VehiclePart>().Vehicle = health;
    }

    // ------------------------------------------------------------------ tank

    private static void BuildTank(SceneObject o)
    {
        o.Layer = Layers.World;
        Props.PropKit.Ground(o, new Vector2(3.4f, 1.9f), 0.65f);
        var box = o.AddComponent<BoxCollider>();
        // One box from the ground to 2.4 high stands for hull and turret together; the turret gets
        // no collider of its own here, unlike the truck's gun.
        box.Center = new Vector3(0, 1.2f, 0);
        box.Size = new Vector3(3.6f, 2.4f, 6.9f);
        Part(o, "Hull", VehicleMeshes.TankHull, Vector3.Zero);

        var wheels = new Transform[VehicleMeshes.TankWheelsPerSide * 2];
        for (int s = 0; s < 2; s++)
            for (int i = 0; i < VehicleMeshes.TankWheelsPerSide; i++)
            {
                float x = (s == 0 ? -1f : 1f) * VehicleMeshes.TankTrackX;
                // Spreads the wheels evenly from z 2.4 to -2.4; five a side would stand 1.2 apart.
                // There must be at least two a side, since with one the division is 0/0 and the
                // position becomes NaN.
                float z = 2.4f - i * 4.8f / (VehicleMeshes.TankWheelsPerSide - 1);
                // The left side fills the first half of the array and the right side the second,
                // so the VehicleController gets all the wheels in one list.
                wheels[s * VehicleMeshes.TankWheelsPerSide + i] = Part(o, "Road Wheel", VehicleMeshes.TankWheel, new Vector3(x, 0.45f, z)).Transform;
            }
        var gear = o.AddComponent<VehicleController>();
        gear.wheels = wheels;
        gear.wheelRadius = VehicleMeshes.TankWheelRadius;

        for (int s = 0; s < 2; s++)
        {
            var side = new SceneObject(s == 0 ? "Left Track" : "Right Track", o);
            side.Transform.LocalPosition = new Vector3((s == 0 ? -1f : 1f) * VehicleMeshes.TankTrackX, 0f, -0.05f);
            var links = new Transform[40];
            // The links all start at the track's origin; TrackLinks has the measurements below to
            // lay them out.
            for (int i = 0; i < links.Length; i++) links[i] = Part(side, "Link", VehicleMeshes.TrackLink, Vector3.Zero).Transform;
            var track = side.AddComponent<TrackLinks>();
            // Both tracks read the same VehicleController, which is why it is added before this
            // loop.
            track.gear = gear;
            track.links = links;
            track.halfLength = 3.0f;
            track.radius = 0.4f;
            // Equal to the height of the road wheels' centres above; move the two together.
            track.centre = 0.45f;
        }

        var health = o.AddComponent<EnemyVehicleHealth>();
        health.Type = EnemyVehicleHealth.VehicleType.EnemyCar; // counted as a tank
        health.hitPoints = TankHitPoints;
        health.destroyedObj = TankWreck;
        health.smoke_part = VehicleParticles.Smoke(o, new Vector3(0, 1.8f, -2.2f), 1.5f, 10f, active: false).Object;

        var agent = o.AddComponent<NavAgent>();
        // Just over half the hull's width of 3.6; the length of 6.9 still reaches well outside the
        // circle.
        agent.Radius = 1.9f;
        agent.Height = 2.6f;
        agent.Acceleration = 1.5f;
        var driver = o.AddComponent<VehicleDriver>();
        driver.points = VehicleDriver.PointSet.Tank;
        driver.topSpeed = 4.5f;
        driver.turnRate = 28f;
        driver.stopDistance = 3f;

        Audio(o, VehicleSounds.TankEngine, 0.7f, 320f, loop: true);

        var turret = Part(o, "Turret", VehicleMeshes.TankTurret, VehicleMeshes.TankTurretPivot);
        var barrel = Part(turret, "Barrel", VehicleMeshes.TankBarrel, VehicleMeshes.TankBarrelPivot);
        var ring = turret.AddComponent<VehicleTurret>();
        ring.barrel = barrel.Transform;
        // As a child of the barrel, which is a child of the turret, the muzzle follows the turn of
        // both.
        var muzzle = new SceneObject("Muzzle", barrel);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, VehicleMeshes.TankBarrelLength + 0.2f);

        // The gun's aim object faces the player outright; what the eye follows is the turret's slower turn.
        var aim = new SceneObject("Gun", turret);
        aim.Transform.LocalPosition = VehicleMeshes.TankBarrelPivot;
        var weapon = aim.AddComponent<enemy_weapon_controller>();
        weapon.fire_rate = 0.09f;
        weapon.min_distance = TankGunRange;
        // The flag goes with rocketBullet here and with the cannon clip passed to GunFx; the truck
        // sets none of the three.
        weapon.has_rocket = true;
        weapon.bullet = Tracer;
        weapon.rocketBullet = Shell;
        // The shots leave from the visible barrel, although the weapon sits on the separate aim
        // object.
        weapon.bullet_pos = [muzzle.Transform];
        GunFx(aim, weapon, null, VehicleSounds.Gun, VehicleSounds.Cannon, Vector3.Zero, flashAt: muzzle);
    }

    // ------------------------------------------------------------------ helicopter

    private static void BuildHeli(SceneObject o)
    {
        o.Layer = Layers.World;
        var box = o.AddComponent<BoxCollider>();
        // The centre is set back so that the box covers the tail boom: it runs from z -6.85 to
        // 3.65.
        box.Center = new Vector3(0, 2.2f, -1.6f);
        box.Size = new Vector3(2.8f, 2.6f, 10.5f);
        Part(o, "Body", VehicleMeshes.Heli, Vector3.Zero);
        var rotor = Part(o, "Rotor", VehicleMeshes.Rotor, VehicleMeshes.HeliRotorPivot);
        rotor.AddComponent<RotorSpin>().rate = 760f;
        var tail = Part(o, "Tail Rotor", VehicleMeshes.TailRotor, VehicleMeshes.HeliTailRotorPivot);
        var tailSpin = tail.AddComponent<RotorSpin>();
        // The tail rotor spins about the sideways axis; the main rotor keeps RotorSpin's default.
        tailSpin.axis = Vector3.UnitX;
        tailSpin.rate = 1500f;

        var gun = Part(o, "Chin Gun", VehicleMeshes.HeliGun, VehicleMeshes.HeliGunPivot);
        var firePos = new SceneObject("Fire Position", gun);
        firePos.Transform.LocalPosition = new Vector3(0, -0.02f, 1.4f);

        var controller = o.AddComponent<heli_controller>();
        // Half the helicopters attack with rockets.
        controller._AI = GameRandom.Range(0, 2) == 1 ? heli_controller.Ai_type.direct_attack : heli_controller.Ai_type.follow_attack;
        controller.total_health = 100;
        controller.air_strike_explosion = BigBlast;
        controller.destroyed_heli = BurningHeli;

        // Not to be confused with heli_controller above, a different class: this one has the speed
        // and the movement, the other the attack mode, the weapon and the explosion.
        var flight = o.AddComponent<HeliController>();
        flight.speed = 12f;
        flight.StartMove = true; // the spawner sets it as well

        var health = o.AddComponent<EnemyVehicleHealth>();
        health.Type = EnemyVehicleHealth.VehicleType.Heli;
        health.hitPoints = HeliHitPoints;
        // The same successor as controller.destroyed_heli, so the helicopter leaves the same
        // burning hull whichever component replaces it.
        health.destroyedObj = BurningHeli;
        health.smoke_part = VehicleParticles.Smoke(o, new Vector3(0, 3.3f, -1.2f), 1.3f, 12f, active: false).Object;

        // At the attack point: the searchlight comes on and the turret wakes.
        var beacon = new SceneObject("Searchlight", o);
        beacon.Transform.LocalPosition = new Vector3(0, 0.9f, 3.1f);
        var lamp = beacon.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.92f, 0.75f);
        lamp.Intensity = 2.5f;
        lamp.Range = 12f;
        beacon.SetActive(false);
        controller.MyParticals = [beacon];

        // The turret's logic sits on its own object under the root and turns the chin gun through
        // Canom. Switching this object off therefore silences the turret without hiding the gun.
        var weaponObj = new SceneObject("Turret", o);
        var turret = weaponObj.AddComponent<hi_bl_Turret>();
        turret.Canom = gun.Transform;
        turret.FirePosition = firePos.Transform;
        turret.bullet = TurretTracer;
        turret.rocketBullet = TurretRocket;
        turret.damage = 20f;
        turret.rocket_damage = 40f;
        turret.RateFire = 1.2f;
        // The flash hangs on the fire position under the gun, so it follows the aim and is not
        // switched off with the turret object.
        turret.turretFireParticle = VehicleParticles.MuzzleFlash(firePos, Vector3.Zero, 0.7f);
        turret.turretFireParticle.RateOverTime = 120f;
        GunFx(weaponObj, null, turret, VehicleSounds.Gun, VehicleSounds.RocketLaunch, Vector3.Zero, flashAt: null);
        weaponObj.SetActive(false);
        // The handle by which the sleeping turret is reached; without it nothing built here points
        // to the object.
        controller.weapon = weaponObj;

        Audio(o, VehicleSounds.Rotor, 0.8f, 450f, loop: true);
    }

    /// <summary>
    /// The stage between the live helicopter and its wreck: a falling, burning hull that carries
    /// the wreck and the big blast for heli_blast to use.
    /// </summary>
    private static void BuildBurningHeli(SceneObject o)
    {
        o.Layer = Layers.World;
        var body = Part(o, "Body", VehicleMeshes.Heli, Vector3.Zero);
        body.GetComponent<MeshRenderer>()!.Material = s_wreck;
        var rotor = Part(o, "Rotor", VehicleMeshes.Rotor, VehicleMeshes.HeliRotorPivot);
        rotor.GetComponent<MeshRenderer>()!.Material = s_wreck;
        rotor.AddComponent<RotorSpin>().rate = 300f;
        VehicleParticles.Fire(o, new Vector3(0, 2.6f, -0.5f), 1.6f);
        VehicleParticles.Smoke(o, new Vector3(0, 3.2f, -0.5f), 2f, 18f);
        Audio(o, null, 1f, 420f);
        o.AddComponent<VehicleBlast>().radius = 5f;
        // It drops, turning, until the blast a second later.
        var col = o.AddComponent<BoxCollider>();
        // Much shorter than the live helicopter's box: 6 long instead of 10.5, the same size as
        // the box of HeliWreck.
        col.Center = new Vector3(0, 2.0f, 0);
        col.Size = new Vector3(2.6f, 2.4f, 6f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 800f;
        rb.AngularVelocity = new Vector3(0f, 1.4f, 0.3f);
        var blast = o.AddComponent<heli_blast>();
        blast.destroyedObj = HeliWreck;
        blast.Exp = BigBlast;
        blast.parent = o;
        // Must stay longer than the second before the blast, or the object would be gone before
        // heli_blast has left the wreck.
        o.AddComponent<RemoveAfter>().seconds = 1.5f;
    }

    private static void BuildHeliWreck(SceneObject o)
    {
        // A blast of 0 adds no explosion, since BurningHeli already hands BigBlast to heli_blast.
        // Unlike the other wrecks this one gets a Rigidbody, as it appears in the air and has to
        // fall.
        Wreck(o, VehicleMeshes.Heli, new Vector3(0, 1.8f, 0), new Vector3(2.6f, 2.4f, 6f), 0f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 800f;
    }

    // ------------------------------------------------------------------ parts

    private static void Wreck(SceneObject o, Mesh mesh, Vector3 center, Vector3 size, float blast, Mesh? extra = null)
    {
        o.Layer = Layers.World;
        o.AddComponent<VehicleWreck>();
        var r = Part(o, "Wreck", mesh, Vector3.Zero).GetComponent<MeshRenderer>()!;
        r.Material = s_wreck;
        if (extra is not null)
        {
            // The offset and tilt are fixed and suit the tank's turret, the one extra mesh passed
            // in; another mesh would need its own.
            var top = Part(o, "Wreck Part", extra, new Vector3(0.4f, 1.7f, -0.9f));
            top.Transform.LocalRotation = MathX.Euler(-8f, 37f, 6f);
            top.GetComponent<MeshRenderer>()!.Material = s_wreck;
        }
        var box = o.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        // Soldiers steer round the hull: the grid was laid before it fell there, and their way led straight through it.
        var keepOff = o.AddComponent<NavObstacle>();
        // Half the longer side, as the obstacle is a circle: 3.4 for the tank, 2.35 for the truck.
        keepOff.Radius = MathF.Max(size.X, size.Z) * 0.5f;
        VehicleParticles.Fire(o, new Vector3(0, center.Y + size.Y * 0.4f, 0), 1.3f);
        // Smoke starts just above the box and fire just inside its top: for the tank, whose box
        // ends at 1.8, that is 1.96 and 1.64.
        VehicleParticles.Smoke(o, new Vector3(0, center.Y + size.Y * 0.6f, 0), 2.2f, 12f);
        // Zero means a wreck that appears without a blast, and then it gets no audio source
        // either.
        if (blast > 0f)
        {
            Audio(o, null, 1f, 420f);
            o.AddComponent<VehicleBlast>().radius = blast;
        }
    }

    /// <summary>
    /// The mesh goes on the root itself and no collider is added. The layer keeps shots in flight
    /// out of ray tests that respect it.
    /// </summary>
    private static void Projectile(SceneObject o, Mesh mesh, Material material)
    {
        o.Layer = Layers.IgnoreRaycast;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>
    /// The layer is copied once, at creation, so changing the parent's later does not reach the
    /// part. Callers that want another material replace it on the returned object.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 at)
    {
        var p = new SceneObject(name, parent);
        p.Layer = parent.Layer;
        p.Transform.LocalPosition = at;
        var r = p.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = s_paint;
        return p;
    }

    private static AudioSource Audio(SceneObject o, AudioClip? clip, float volume, float maxDistance, bool loop = false)
    {
        var a = o.AddComponent<AudioSource>();
        a.Clip = clip;
        a.Volume = volume;
        a.SpatialBlend = 1f;
        a.MinDistance = 8f;
        a.MaxDistance = maxDistance;
        a.Loop = loop;
        // Only a loop with a clip starts by itself. One-shot sources, and those given no clip,
        // wait for another component to play them.
        a.PlayOnAwake = loop && clip is not null;
        return a;
    }

    /// <summary>
    /// Callers pass either a weapon or a turret and null for the other; the choice also decides who
    /// makes the muzzle flash.
    /// </summary>
    private static void GunFx(SceneObject gun, enemy_weapon_controller? weapon, hi_bl_Turret? turret, AudioClip gunClip, AudioClip? rocketClip, Vector3 flashPoint, SceneObject? flashAt = null)
    {
        var fx = gun.AddComponent<VehicleGunFx>();
        fx.weapon = weapon;
        fx.turret = turret;
        fx.gunClip = gunClip;
        fx.rocketClip = rocketClip;
        // A second source, on the gun's own object, so shots do not cut into the engine or rotor
        // loop on the root.
        fx.source = Audio(gun, null, 0.8f, 320f);
        // With a turret there is no flash here, as BuildHeli has made one already. Otherwise
        // flashAt wins and flashPoint is ignored: the tank flashes at its muzzle's origin, the
        // truck at (0, 0.5, 1.55) on the gun.
        fx.flash = turret is null ? VehicleParticles.MuzzleFlash(flashAt ?? gun, flashAt is null ? flashPoint : Vector3.Zero) : null;
    }
}
