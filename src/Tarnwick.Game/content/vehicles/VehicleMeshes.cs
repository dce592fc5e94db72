/*
 * Builds the truck, tank, helicopter, rocket and tracer meshes in code and hands them out through
 * static properties. The first read of a property runs its builder through a Lazy; the builder
 * adds boxes, limbs and single faces to a LowPoly in the part's own frame and turns the result
 * into a Mesh. The helicopter's fuselage also goes through Loft, which skins a row of
 * cross-sections. Colours, axle positions and sizes are shared by several builders, while the
 * pivot fields are not baked into any mesh, so a change to a body's shape may need a matching
 * change to its pivot.
 */
using System.Numerics;
using Tarnwick.Game.Content.Models;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Vehicles;

/// <summary>
/// Procedural meshes of the enemy vehicles, in the faceted low-poly look: the light patrol truck (body, wheel,
/// roof gun), the tank (hull, road wheel, track link, turret, barrel) and the helicopter (body, main and tail
/// rotor, chin gun), plus the rocket and the tracer. Forward is +Z, up +Y, and each body stands on its origin.
/// Moving parts are separate meshes turned about their own origin. Every mesh is made once and shared.
/// </summary>
public static class VehicleMeshes
{
    // Enemy paint: a dull olive with darker running gear, so the vehicles read against every ground.
    public static readonly Color Olive = new(0.36f, 0.38f, 0.25f);
    public static readonly Color OliveDark = new(0.26f, 0.28f, 0.19f);
    public static readonly Color Sand = new(0.55f, 0.49f, 0.34f);
    public static readonly Color Rubber = new(0.11f, 0.11f, 0.1f);
    public static readonly Color Steel = new(0.3f, 0.31f, 0.32f);
    public static readonly Color Glass = new(0.16f, 0.22f, 0.27f);
    public static readonly Color Lamp = new(0.95f, 0.86f, 0.55f);
    public static readonly Color HeliGrey = new(0.31f, 0.34f, 0.26f);
    public static readonly Color Cloth = new(0.3f, 0.32f, 0.22f);

    /// <summary>Wheel positions of the truck (axle centres), radius <see cref="TruckWheelRadius"/>.</summary>
    public static readonly Vector3[] TruckWheels =
    [
        new(-0.98f, 0.46f, 1.45f), new(0.98f, 0.46f, 1.45f), new(-0.98f, 0.46f, -1.4f), new(0.98f, 0.46f, -1.4f),
    ];
    /// <summary>
    /// This equals the axle height in TruckWheels, so the tyre just meets y = 0; change the two
    /// together. The fenders are placed from TruckWheels as well, so an axle that moves takes its
    /// fender along.
    /// </summary>
    public const float TruckWheelRadius = 0.46f;
    /// <summary>
    /// Lies over the middle of the roof plate, which is centred at z = -0.55 and has its top at
    /// 2.03 + 0.03 = 2.06.
    /// </summary>
    public static readonly Vector3 TruckGunPivot = new(0f, 2.05f, -0.55f);

    public const float TankWheelRadius = 0.38f;
    public const int TankWheelsPerSide = 6;
    /// <summary>
    /// Distance of each track's middle from the centre line. The hull builder multiplies it by -1
    /// and +1 to place skirts, sprockets and idlers on both sides.
    /// </summary>
    public const float TankTrackX = 1.5f;
    public static readonly Vector3 TankTurretPivot = new(0f, 1.55f, -0.35f);
    /// <summary>
    /// Given in the turret's frame, not the hull's. At height 0.42 the turret's wedge nose is at z
    /// = 1.75 - 0.55 * 0.42 / 0.72, about 1.43, and the block at the barrel's root reaches back to
    /// 1.55 - 0.15 = 1.40, so the joint stays covered.
    /// </summary>
    public static readonly Vector3 TankBarrelPivot = new(0f, 0.42f, 1.55f);
    /// <summary>
    /// Measured from the barrel's pivot. The collar at the muzzle runs 0.05 further, so the mesh
    /// ends at z = 4.35.
    /// </summary>
    public const float TankBarrelLength = 4.3f;

    /// <summary>
    /// The height is the mast cylinder's position plus its height in BuildHeli, 3.45 + 0.5 = 3.95.
    /// Move the mast and this must follow.
    /// </summary>
    public static readonly Vector3 HeliRotorPivot = new(0f, 3.95f, 0f);
    /// <summary>
    /// The sideways offset keeps the blades off the tail: they lie at x = 0.34 to 0.38 on the body,
    /// while the boom's end reaches 0.18 and the fin only 0.06.
    /// </summary>
    public static readonly Vector3 HeliTailRotorPivot = new(0.32f, 3.05f, -8.3f);
    /// <summary>
    /// Sits just inside the belly, whose underside is at about y = 0.98 here. The barrels end at z
    /// = 2.75 + 1.3 = 4.05, ahead of the nose at 3.6.
    /// </summary>
    public static readonly Vector3 HeliGunPivot = new(0f, 1.15f, 2.75f);

    /// <summary>
    /// A Lazy made from a factory alone runs it once even when several threads ask together. It
    /// also keeps an exception: if a builder throws, each later read throws again and the mesh is
    /// not retried. Since building waits for the first read, the builders can rely on all the
    /// static fields above being set.
    /// </summary>
    private static readonly Lazy<Mesh> s_truck = new(BuildTruck);
    private static readonly Lazy<Mesh> s_truckWheel = new(() => Wheel(TruckWheelRadius, 0.36f, 9, "truck wheel"));
    private static readonly Lazy<Mesh> s_truckGun = new(BuildTruckGun);
    private static readonly Lazy<Mesh> s_tankHull = new(BuildTankHull);
    private static readonly Lazy<Mesh> s_tankWheel = new(() => Wheel(TankWheelRadius, 0.3f, 8, "tank wheel"));
    private static readonly Lazy<Mesh> s_trackLink = new(BuildTrackLink);
    private static readonly Lazy<Mesh> s_tankTurret = new(BuildTankTurret);
    private static readonly Lazy<Mesh> s_tankBarrel = new(BuildTankBarrel);
    private static readonly Lazy<Mesh> s_heli = new(BuildHeli);
    private static readonly Lazy<Mesh> s_rotor = new(BuildRotor);
    private static readonly Lazy<Mesh> s_tailRotor = new(BuildTailRotor);
    private static readonly Lazy<Mesh> s_heliGun = new(BuildHeliGun);
    private static readonly Lazy<Mesh> s_rocket = new(BuildRocket);
    /// <summary>
    /// Centred on its origin, so it reaches 0.9 ahead of and behind the point where it is placed.
    /// </summary>
    private static readonly Lazy<Mesh> s_tracer = new(() => new MeshBuilder().Box(Vector3.Zero, new Vector3(0.07f, 0.07f, 1.8f), new Color32(255, 226, 140)).ToMesh("tracer"));

    /// <summary>
    /// Callers all get the same Mesh instance, so altering it for one vehicle would alter it for
    /// all that use it.
    /// </summary>
    public static Mesh Truck => s_truck.Value;
    public static Mesh TruckWheel => s_truckWheel.Value;
    public static Mesh TruckGun => s_truckGun.Value;
    public static Mesh TankHull => s_tankHull.Value;
    public static Mesh TankWheel => s_tankWheel.Value;
    public static Mesh TrackLink => s_trackLink.Value;
    public static Mesh TankTurret => s_tankTurret.Value;
    public static Mesh TankBarrel => s_tankBarrel.Value;
    public static Mesh Heli => s_heli.Value;
    public static Mesh Rotor => s_rotor.Value;
    public static Mesh TailRotor => s_tailRotor.Value;
    public static Mesh HeliGun => s_heliGun.Value;
    public static Mesh Rocket => s_rocket.Value;
    public static Mesh Tracer => s_tracer.Value;

    /// <summary>A wheel on the X axis: tyre, rim and hub.</summary>
    private static Mesh Wheel(float radius, float width, int segments, string name)
    {
        var lp = new LowPoly(5 + segments) { Jitter = 0.04f };
        // Half the tyre's width only; rim and hub stand out beyond it. For the truck wheel h is
        // 0.18 and the hub ends at 0.25, so the whole wheel is 0.5 wide, not 0.36.
        float h = width * 0.5f;
        // Each half is capped at its outer end, so the wheel is closed seen from either side.
        for (int side = -1; side <= 1; side += 2)
        {
            // Each limb starts at the wheel's middle or where the last one ended and runs outward,
            // with side flipping the direction. Tyre, rim and hub therefore step out without gaps
            // on both faces.
            lp.Limb(Vector3.Zero, new Vector3(side * h, 0, 0), radius, radius, segments, Rubber);
            lp.Limb(new Vector3(side * h, 0, 0), new Vector3(side * (h + 0.02f), 0, 0), radius * 0.62f, radius * 0.62f, segments, Steel);
            lp.Limb(new Vector3(side * (h + 0.02f), 0, 0), new Vector3(side * (h + 0.07f), 0, 0), radius * 0.2f, radius * 0.16f, 6, OliveDark);
        }
        // A tread block on the tyre so the spin can be seen.
        lp.Box(new Vector3(0, radius, 0), new Vector3(width * 1.02f, 0.06f, 0.16f), Quaternion.Identity, new Color(0.2f, 0.2f, 0.18f));
        // The second block sits half a turn from the first. Both are centred on the tyre's
        // surface, so half their 0.06 height stands out and shows the turning.
        lp.Box(new Vector3(0, -radius, 0), new Vector3(width * 1.02f, 0.06f, 0.16f), Quaternion.Identity, new Color(0.2f, 0.2f, 0.18f));
        return lp.ToMesh(name);
    }

    private static Mesh BuildTruck()
    {
        var lp = new LowPoly(11) { Jitter = 0.05f };
        // Chassis and body tub.
        lp.Box(new Vector3(0, 0.62f, 0), new Vector3(1.7f, 0.3f, 4.5f), Quaternion.Identity, OliveDark, bottom: true);
        // Spans y = 0.75 to 1.25 and so sinks 0.02 into the chassis, whose top is at 0.77.
        // Neighbouring boxes overlap like this so that no gap shows between them.
        lp.Box(new Vector3(0, 1.0f, -0.1f), new Vector3(2.12f, 0.5f, 4.4f), Quaternion.Identity, Olive);
        // Hood, sloping toward the grille.
        var hf = new Vector3(0, 1.25f, 2.2f);
        lp.Box(new Vector3(0, 1.31f, 1.33f), new Vector3(2.0f, 0.14f, 1.66f), Quaternion.Identity, Olive);
        // The panel's front face comes to z = 2.2 + 0.02 + 0.06 = 2.28. The slats begin there and
        // the lamps just ahead of it, so moving the panel forward would bury them.
        lp.Box(hf + new Vector3(0, -0.2f, 0.02f), new Vector3(1.9f, 0.42f, 0.12f), Quaternion.Identity, OliveDark);
        // Grille slats and lamps.
        for (int i = -3; i <= 3; i++) lp.Box(new Vector3(i * 0.16f, 1.06f, 2.3f), new Vector3(0.05f, 0.3f, 0.04f), Quaternion.Identity, Rubber);
        lp.Box(new Vector3(-0.78f, 1.12f, 2.31f), new Vector3(0.2f, 0.14f, 0.05f), Quaternion.Identity, Lamp);
        lp.Box(new Vector3(0.78f, 1.12f, 2.31f), new Vector3(0.2f, 0.14f, 0.05f), Quaternion.Identity, Lamp);
        lp.Box(new Vector3(0, 0.72f, 2.32f), new Vector3(2.2f, 0.2f, 0.14f), Quaternion.Identity, Steel);
        // Cabin with a slanted windscreen and a flat roof.
        lp.Box(new Vector3(0, 1.7f, -0.55f), new Vector3(2.0f, 0.62f, 1.9f), Quaternion.Identity, Olive, Sand);
        // A negative turn about X carries the top edge toward -Z, so the glass leans back over the
        // cabin by about 20 degrees; its top edge ends about 0.1 behind its middle.
        var ws = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        lp.Box(new Vector3(0, 1.68f, 0.47f), new Vector3(1.86f, 0.56f, 0.06f), ws, Glass);
        // The cabin's side is at x = 1.0 and the pane covers 0.99 to 1.03. It stands a little
        // proud, since two faces in one plane would flicker against each other.
        lp.Box(new Vector3(-1.01f, 1.76f, -0.45f), new Vector3(0.04f, 0.36f, 1.4f), Quaternion.Identity, Glass);
        lp.Box(new Vector3(1.01f, 1.76f, -0.45f), new Vector3(0.04f, 0.36f, 1.4f), Quaternion.Identity, Glass);
        lp.Box(new Vector3(0, 2.03f, -0.55f), new Vector3(2.02f, 0.06f, 1.96f), Quaternion.Identity, OliveDark);
        // Rear cargo deck with a canvas-covered load.
        lp.Box(new Vector3(0, 1.32f, -1.85f), new Vector3(2.0f, 0.14f, 1.1f), Quaternion.Identity, OliveDark);
        lp.Blob(new Vector3(0, 1.55f, -1.9f), new Vector3(0.8f, 0.3f, 0.45f), 0.2f, Cloth);
        // Fenders over the wheels.
        foreach (var w in TruckWheels)
            lp.Box(new Vector3(w.X * 1.02f, w.Y + 0.52f, w.Z), new Vector3(0.34f, 0.1f, 1.05f), Quaternion.Identity, OliveDark);
        // Spare wheel, jerrycans and an aerial.
        lp.Limb(new Vector3(0, 1.2f, -2.36f), new Vector3(0, 1.2f, -2.58f), 0.38f, 0.38f, 9, Rubber);
        lp.Box(new Vector3(-0.8f, 1.45f, -2.42f), new Vector3(0.3f, 0.4f, 0.14f), Quaternion.Identity, OliveDark);
        lp.Limb(new Vector3(0.9f, 1.35f, -2.2f), new Vector3(0.95f, 3.3f, -2.25f), 0.02f, 0.01f, 4, Rubber);
        return lp.ToMesh("truck");
    }

    private static Mesh BuildTruckGun()
    {
        var lp = new LowPoly(12);
        lp.Cylinder(new Vector3(0, -0.02f, 0), 0.5f, 0.5f, 0.1f, 10, OliveDark);
        // The gunner behind the shield.
        lp.Box(new Vector3(0, 0.3f, -0.2f), new Vector3(0.46f, 0.55f, 0.3f), Quaternion.Identity, Cloth);
        lp.Blob(new Vector3(0, 0.72f, -0.2f), new Vector3(0.15f, 0.13f, 0.16f), 0.1f, OliveDark);
        lp.Box(new Vector3(0, 0.42f, 0.3f), new Vector3(0.8f, 0.46f, 0.05f), Quaternion.Identity, Olive);
        lp.Box(new Vector3(0, 0.5f, 0.45f), new Vector3(0.14f, 0.16f, 0.5f), Quaternion.Identity, Steel);
        // The muzzle is at (0, 0.5, 1.45) in the gun's frame; a flash or shot origin has to match
        // that point. The gunner and shield are part of this mesh and turn with the barrel.
        lp.Limb(new Vector3(0, 0.5f, 0.7f), new Vector3(0, 0.5f, 1.45f), 0.04f, 0.035f, 6, Rubber);
        lp.Box(new Vector3(0.12f, 0.44f, 0.42f), new Vector3(0.1f, 0.14f, 0.2f), Quaternion.Identity, OliveDark);
        return lp.ToMesh("truck gun");
    }

    private static Mesh BuildTankHull()
    {
        var lp = new LowPoly(21) { Jitter = 0.045f };
        // Lower hull between the tracks.
        lp.Box(new Vector3(0, 0.75f, 0), new Vector3(2.3f, 0.7f, 6.2f), Quaternion.Identity, OliveDark, bottom: true);
        // Upper hull, wider over the tracks, with a sloped glacis at the front.
        lp.Box(new Vector3(0, 1.25f, -0.35f), new Vector3(3.4f, 0.3f, 5.5f), Quaternion.Identity, Olive);
        // g0 and g1 are the glacis's upper corners, on the front top edge of the upper hull (-0.35
        // + 2.75 = 2.4); g2 and g3 are the lower corners, further forward.
        var g0 = new Vector3(-1.7f, 1.4f, 2.4f); var g1 = new Vector3(1.7f, 1.4f, 2.4f);
        var g2 = new Vector3(1.7f, 0.8f, 3.35f); var g3 = new Vector3(-1.7f, 0.8f, 3.35f);
        // The corners run counter-clockwise seen from outside, as in the other hand-made faces
        // here. Reversing them would turn the face inward.
        lp.Quad(g0, g3, g2, g1, Olive);
        // Closes the gap beside the slope. The third point is the upper hull's lower front corner,
        // y = 1.25 - 0.15 = 1.1. The other side needs its points in the opposite turn to face
        // outward too.
        lp.Tri(g1, g2, new Vector3(1.7f, 1.1f, 2.4f), OliveDark);
        lp.Tri(g0, new Vector3(-1.7f, 1.1f, 2.4f), g3, OliveDark);
        // Track skirts along the sides and the upper run of the tracks.
        for (int s = -1; s <= 1; s += 2)
        {
            lp.Box(new Vector3(s * TankTrackX, 0.95f, -0.1f), new Vector3(0.7f, 0.38f, 6.3f), Quaternion.Identity, OliveDark);
            // The skirt box ends at x = 1.5 + 0.35 = 1.85 and this plate covers 1.845 to 1.895, so
            // it overlaps slightly and forms the outermost surface.
            lp.Box(new Vector3(s * (TankTrackX + 0.37f), 0.92f, -0.1f), new Vector3(0.05f, 0.44f, 6.1f), Quaternion.Identity, Olive);
            // Drive sprocket (front) and idler (rear).
            lp.Limb(new Vector3(s * (TankTrackX - 0.3f), 0.62f, 2.95f), new Vector3(s * (TankTrackX + 0.3f), 0.62f, 2.95f), 0.36f, 0.36f, 8, Steel);
            lp.Limb(new Vector3(s * (TankTrackX - 0.3f), 0.6f, -3.05f), new Vector3(s * (TankTrackX + 0.3f), 0.6f, -3.05f), 0.34f, 0.34f, 8, Steel);
        }
        // Engine deck grilles, tow hooks, lamps.
        for (int i = 0; i < 4; i++) lp.Box(new Vector3(0, 1.42f, -2.0f - i * 0.28f), new Vector3(1.6f, 0.04f, 0.12f), Quaternion.Identity, Rubber);
        lp.Box(new Vector3(-1.2f, 1.48f, 2.3f), new Vector3(0.22f, 0.14f, 0.14f), Quaternion.Identity, Lamp);
        lp.Box(new Vector3(1.2f, 1.48f, 2.3f), new Vector3(0.22f, 0.14f, 0.14f), Quaternion.Identity, Lamp);
        lp.Box(new Vector3(0, 0.9f, -3.15f), new Vector3(2.4f, 0.5f, 0.14f), Quaternion.Identity, OliveDark);
        return lp.ToMesh("tank hull");
    }

    private static Mesh BuildTrackLink()
    {
        var lp = new LowPoly(22) { Jitter = 0.03f };
        lp.Box(Vector3.Zero, new Vector3(0.62f, 0.07f, 0.3f), Quaternion.Identity, Rubber);
        // The bar covers y = -0.06 to -0.02 while the pad ends at -0.035, so it stands 0.025 out
        // on the -Y side. That makes the link's two sides differ, which matters when it is turned.
        lp.Box(new Vector3(0, -0.04f, 0), new Vector3(0.64f, 0.04f, 0.08f), Quaternion.Identity, Steel);
        return lp.ToMesh("track link");
    }

    private static Mesh BuildTankTurret()
    {
        var lp = new LowPoly(23) { Jitter = 0.05f };
        // A low, faceted turret: wider at its base, a wedge front and a bustle behind.
        var b0 = new Vector3(-1.25f, 0f, -1.3f); var b1 = new Vector3(1.25f, 0f, -1.3f);
        // Base points b and roof points t share their numbering: 0 and 1 at the back, 2 and 3 at
        // the front, 4 at the nose. Each wall joins two neighbouring numbers, so a moved corner
        // stays shared by the faces around it. No face closes the base.
        var b2 = new Vector3(1.35f, 0f, 1.0f); var b3 = new Vector3(-1.35f, 0f, 1.0f);
        var b4 = new Vector3(0f, 0f, 1.75f);
        var t0 = new Vector3(-1.0f, 0.72f, -1.2f); var t1 = new Vector3(1.0f, 0.72f, -1.2f);
        var t2 = new Vector3(1.05f, 0.72f, 0.75f); var t3 = new Vector3(-1.05f, 0.72f, 0.75f);
        var t4 = new Vector3(0f, 0.72f, 1.2f);
        lp.Quad(t0, t3, t2, t1, Olive); // top
        lp.Tri(t3, t4, t2, Olive);
        lp.Quad(b0, t0, t1, b1, OliveDark); // back
        lp.Quad(b1, t1, t2, b2, Olive); // right
        lp.Quad(b3, t3, t0, b0, Olive); // left
        lp.Quad(b2, t2, t4, b4, Olive); // front right
        lp.Quad(b4, t4, t3, b3, Olive); // front left
        // Bustle rack, hatches and a machine gun on the roof.
        lp.Box(new Vector3(0, 0.35f, -1.55f), new Vector3(2.0f, 0.5f, 0.5f), Quaternion.Identity, OliveDark);
        lp.Cylinder(new Vector3(-0.45f, 0.72f, -0.35f), 0.36f, 0.32f, 0.2f, 8, OliveDark);
        lp.Cylinder(new Vector3(0.5f, 0.72f, -0.1f), 0.3f, 0.3f, 0.1f, 8, OliveDark);
        lp.Limb(new Vector3(-0.45f, 1.05f, -0.2f), new Vector3(-0.45f, 1.05f, 0.6f), 0.03f, 0.03f, 5, Rubber);
        lp.Box(new Vector3(-0.45f, 1.0f, -0.35f), new Vector3(0.12f, 0.14f, 0.36f), Quaternion.Identity, Steel);
        // Smoke launchers on the cheeks.
        for (int s = -1; s <= 1; s += 2)
            for (int k = 0; k < 3; k++)
                lp.Limb(new Vector3(s * 1.05f, 0.45f + k * 0.1f, 0.6f), new Vector3(s * 1.3f, 0.5f + k * 0.1f, 0.8f), 0.05f, 0.05f, 5, OliveDark);
        return lp.ToMesh("tank turret");
    }

    private static Mesh BuildTankBarrel()
    {
        var lp = new LowPoly(24);
        // The origin is the axis on which the gun is raised, and this block surrounds it from z =
        // -0.15 to 0.25. The tube starts inside it at 0.2, which hides the joint.
        lp.Box(new Vector3(0, 0, 0.05f), new Vector3(0.6f, 0.42f, 0.4f), Quaternion.Identity, OliveDark);
        lp.Limb(new Vector3(0, 0, 0.2f), new Vector3(0, 0, TankBarrelLength), 0.13f, 0.1f, 8, Olive);
        lp.Limb(new Vector3(0, 0, 1.8f), new Vector3(0, 0, 2.3f), 0.16f, 0.16f, 8, OliveDark);
        lp.Limb(new Vector3(0, 0, TankBarrelLength - 0.25f), new Vector3(0, 0, TankBarrelLength + 0.05f), 0.15f, 0.15f, 8, Steel);
        return lp.ToMesh("tank barrel");
    }

    private static Mesh BuildHeli()
    {
        // The six sections passed to Loft give five bands, 0 to 4. With ten sides the face middles
        // lie at 18, 54, 90 degrees and so on to either side of the top. The limit of 1.2 radians
        // (69 degrees) makes four faces of band 3 glass, and 0.7 (40 degrees) makes two of band 4.
        // Changing the sections or sides moves the canopy.
        var lp = new LowPoly(31) { Jitter = 0.05f };
        // Fuselage lofted from a round nose to the tail boom; the upper front faces are the canopy.
        Loft(lp,
        [
            new(-2.5f, 0.6f, 0.62f, 2.4f), new(-1.2f, 1.1f, 1.1f, 2.15f), new(0.5f, 1.2f, 1.2f, 2.05f),
            new(1.8f, 1.05f, 1.08f, 1.95f), new(2.9f, 0.75f, 0.8f, 1.8f), new(3.6f, 0.3f, 0.35f, 1.65f),
        ], 10, (seg, angle) => (seg == 3 && MathF.Abs(angle) < 1.2f) || (seg == 4 && MathF.Abs(angle) < 0.7f) ? Glass : HeliGrey);
        // Engine housing and mast.
        lp.Box(new Vector3(0, 3.2f, -0.3f), new Vector3(1.3f, 0.55f, 2.8f), Quaternion.Identity, HeliGrey, OliveDark);
        lp.Limb(new Vector3(-0.5f, 3.15f, -1.75f), new Vector3(-0.55f, 3.15f, -2.2f), 0.18f, 0.14f, 6, Rubber);
        lp.Limb(new Vector3(0.5f, 3.15f, -1.75f), new Vector3(0.55f, 3.15f, -2.2f), 0.18f, 0.14f, 6, Rubber);
        lp.Cylinder(new Vector3(0, 3.45f, 0), 0.16f, 0.14f, 0.5f, 6, Steel);
        // Tail boom, fin and stabiliser.
        lp.Limb(new Vector3(0, 2.35f, -2.2f), new Vector3(0, 2.95f, -8.4f), 0.5f, 0.18f, 7, HeliGrey);
        var fin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        lp.Box(new Vector3(0, 3.5f, -8.25f), new Vector3(0.12f, 1.3f, 0.8f), fin, HeliGrey);
        lp.Box(new Vector3(0, 2.9f, -7.2f), new Vector3(2.4f, 0.07f, 0.55f), Quaternion.Identity, HeliGrey);
        // Stub wings with rocket pods.
        lp.Box(new Vector3(0, 1.75f, 0.4f), new Vector3(3.8f, 0.1f, 0.9f), Quaternion.Identity, OliveDark);
        for (int s = -1; s <= 1; s += 2)
        {
            // The pod's top is at 1.5 + 0.22 = 1.72 and the wing's underside at 1.70, so the pod
            // hangs on the wing without a gap.
            lp.Limb(new Vector3(s * 1.75f, 1.5f, -0.4f), new Vector3(s * 1.75f, 1.5f, 1.3f), 0.22f, 0.2f, 8, OliveDark);
            lp.Limb(new Vector3(s * 1.75f, 1.5f, 1.3f), new Vector3(s * 1.75f, 1.5f, 1.36f), 0.17f, 0.17f, 8, Rubber);
        }
        // Skids on struts.
        for (int s = -1; s <= 1; s += 2)
        {
            // The skid's centre is at 0.1 with radius 0.06, so its underside is at 0.04, close to
            // the ground plane through the origin.
            lp.Limb(new Vector3(s * 1.15f, 0.1f, -1.7f), new Vector3(s * 1.15f, 0.1f, 2.1f), 0.06f, 0.06f, 5, Steel);
            lp.Limb(new Vector3(s * 1.15f, 0.1f, 2.1f), new Vector3(s * 1.15f, 0.3f, 2.45f), 0.06f, 0.06f, 5, Steel);
            lp.Limb(new Vector3(s * 1.15f, 0.1f, 1.2f), new Vector3(s * 0.75f, 1.2f, 1.1f), 0.05f, 0.05f, 5, Steel);
            lp.Limb(new Vector3(s * 1.15f, 0.1f, -1.0f), new Vector3(s * 0.75f, 1.2f, -1.0f), 0.05f, 0.05f, 5, Steel);
        }
        // Exhausts glow faintly, a red beacon under the tail.
        lp.Box(new Vector3(0, 2.6f, -8.0f), new Vector3(0.12f, 0.08f, 0.12f), Quaternion.Identity, new Color(0.9f, 0.15f, 0.1f));
        return lp.ToMesh("helicopter");
    }

    /// <summary>One cross-section of a lofted body: along Z, half width and height, centre height.</summary>
    private readonly record struct Section(float Z, float HalfWidth, float HalfHeight, float CentreY);

    /// <summary>
    /// A body lofted through elliptical sections (ordered back to front) with closed ends; the colour of
    /// each face is chosen by its segment and the angle of its middle from the top (radians, signed).
    /// </summary>
    private static void Loft(LowPoly lp, Section[] sections, int sides, Func<int, float, Color> color)
    {
        // Point k on a section's ellipse, counted from the top toward +X. For the section at z =
        // 0.5, k = 0 gives (0, 2.05 + 1.2, 0.5). At k = sides the angle is a full turn and lands
        // on point 0 again, so the callers can use k + 1 without wrapping it.
        Vector3 P(Section s, int k)
        {
            float a = k * MathF.Tau / sides;
            return new Vector3(MathF.Sin(a) * s.HalfWidth, s.CentreY + MathF.Cos(a) * s.HalfHeight, s.Z);
        }
        // Each band joins a section to the next, so n sections give n - 1 bands.
        for (int i = 0; i + 1 < sections.Length; i++)
            for (int k = 0; k < sides; k++)
            {
                // The half step takes the middle of the face. With ten sides k = 0 gives 18
                // degrees and k = 9 gives 342, wrapped to -18, so a colour rule can use the
                // absolute value to treat both sides alike.
                float mid = MathX.Wrap180((k + 0.5f) * 360f / sides) * MathX.Deg2Rad;
                // The corner order faces outward only while the sections run from low Z to high; a
                // list ordered front to back would turn the body inside out.
                lp.Quad(P(sections[i], k), P(sections[i + 1], k), P(sections[i + 1], k + 1), P(sections[i], k + 1), color(i, mid));
            }
        // At least one section is needed, as an empty array fails here.
        var back = sections[0];
        var front = sections[^1];
        var bc = new Vector3(0f, back.CentreY, back.Z);
        var fc = new Vector3(0f, front.CentreY, front.Z);
        for (int k = 0; k < sides; k++)
        {
            lp.Tri(bc, P(back, k), P(back, k + 1), color(0, 0f));
            // The front fan takes its rim points in the opposite order to the back one, so each
            // end faces away from the body. The caps ask for the colour of the first and last band
            // at angle 0, which makes the helicopter's nose cap glass and its tail end grey.
            lp.Tri(fc, P(front, k + 1), P(front, k), color(sections.Length - 2, 0f));
        }
    }

    private static Mesh BuildRotor()
    {
        var lp = new LowPoly(32) { Jitter = 0.03f };
        lp.Cylinder(new Vector3(0, -0.08f, 0), 0.28f, 0.22f, 0.2f, 8, Steel);
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns about the mast for the four blades. Each blade is 6.8 long and centred
            // 3.6 out, so it runs from 0.2, inside the hub, to 7.0. The tail rotor starts at 8.3 -
            // 1.0 = 7.3 behind the mast, which leaves 0.3 between them.
            var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI * 0.5f);
            var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.06f);
            lp.Box(Vector3.Transform(new Vector3(0, 0.02f, 3.6f), r), new Vector3(0.42f, 0.05f, 6.8f), pitch * r, new Color(0.18f, 0.19f, 0.18f));
        }
        return lp.ToMesh("main rotor");
    }

    private static Mesh BuildTailRotor()
    {
        var lp = new LowPoly(33);
        lp.Limb(new Vector3(-0.05f, 0, 0), new Vector3(0.12f, 0, 0), 0.12f, 0.1f, 6, Steel);
        // This box and the next are 2.0 long and cross at the hub, so two boxes make four blades
        // of length 1.0. They lie in the YZ plane, and the rotor has to spin about X.
        lp.Box(new Vector3(0.04f, 0, 0), new Vector3(0.04f, 2.0f, 0.2f), Quaternion.Identity, new Color(0.2f, 0.2f, 0.2f));
        lp.Box(new Vector3(0.04f, 0, 0), new Vector3(0.04f, 0.2f, 2.0f), Quaternion.Identity, new Color(0.2f, 0.2f, 0.2f));
        return lp.ToMesh("tail rotor");
    }

    private static Mesh BuildHeliGun()
    {
        var lp = new LowPoly(34);
        lp.Blob(Vector3.Zero, new Vector3(0.34f, 0.3f, 0.34f), 0.05f, OliveDark);
        // The two barrels lie 0.06 to either side of the centre line, so a shot from the middle
        // leaves between them at z = 1.3.
        lp.Limb(new Vector3(-0.06f, -0.02f, 0.2f), new Vector3(-0.06f, -0.02f, 1.3f), 0.045f, 0.04f, 6, Rubber);
        lp.Limb(new Vector3(0.06f, -0.02f, 0.2f), new Vector3(0.06f, -0.02f, 1.3f), 0.045f, 0.04f, 6, Rubber);
        return lp.ToMesh("chin gun");
    }

    private static Mesh BuildRocket()
    {
        var lp = new LowPoly(41);
        lp.Limb(new Vector3(0, 0, -0.55f), new Vector3(0, 0, 0.45f), 0.07f, 0.07f, 6, new Color(0.45f, 0.47f, 0.4f));
        // The end radius of 0 brings the nose to a point at z = 0.7. The tail is at -0.55, so the
        // origin is inside the body but not at its middle.
        lp.Limb(new Vector3(0, 0, 0.45f), new Vector3(0, 0, 0.7f), 0.07f, 0f, 6, new Color(0.6f, 0.2f, 0.15f));
        // Two thin plates crossed at the tail give four fins. Each reaches 0.17 from the axis, 0.1
        // beyond the body's radius of 0.07.
        lp.Box(new Vector3(0, 0, -0.5f), new Vector3(0.34f, 0.02f, 0.16f), Quaternion.Identity, OliveDark);
        lp.Box(new Vector3(0, 0, -0.5f), new Vector3(0.02f, 0.34f, 0.16f), Quaternion.Identity, OliveDark);
        return lp.ToMesh("rocket");
    }
}
