using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>Templates of the pooled objects the weapons throw: the frag grenade and the shell cases.</summary>
public static class Projectiles
{
    private static Mesh? s_grenadeMesh;
    private static readonly Material s_grenadeMat = new("Grenade", new Color(0.32f, 0.38f, 0.24f));

    public static readonly Template Grenade = new("Grenade", o =>
    {
        o.Layer = Layers.World;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = s_grenadeMesh ??= new MeshBuilder()
            .Ellipsoid(Vector3.Zero, new Vector3(0.045f, 0.06f, 0.045f), 10, new Color32(80, 96, 60))
            .Box(new Vector3(0f, 0.065f, 0f), new Vector3(0.025f, 0.02f, 0.025f), new Color32(120, 120, 110))
            .Box(new Vector3(0.02f, 0.05f, 0f), new Vector3(0.01f, 0.06f, 0.012f), new Color32(140, 140, 130))
            .ToMesh("grenade");
        r.Material = s_grenadeMat;
        var col = o.AddComponent<SphereCollider>();
        col.Radius = 0.06f;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        o.AddComponent<GrenadeObject>();
        Props.PropKit.Ground(o, new Vector2(0.12f, 0.12f), 0.5f).FadeHeight = 1.5f;
    });

    /// <summary>
    /// A shell case of true size: <paramref name="radius"/> and <paramref name="length"/> in metres, its axis
    /// along the bore (+Z) as it leaves the chamber, a rim at its base and a darker mouth. Its mass sets how
    /// fast the weapon's eject impulse (0.2 by default) throws it: about 2.5 m/s for 0.08, a short arc out of
    /// the right of the view that the eye can follow, where a cartridge's true few grams would leave the
    /// screen within two frames.
    /// </summary>
    public static Template Shell(float radius, float length, Color32 color, float mass = 0.08f, Color32? baseColor = null)
    {
        var mb = new MeshBuilder();
        var axis = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        var rim = baseColor ?? new Color32((byte)(color.R * 0.8f), (byte)(color.G * 0.8f), (byte)(color.B * 0.8f));
        mb.Matrix = axis;
        // body, shoulder taper to the mouth, and the rim (Y here becomes the case's axis)
        mb.Cylinder(new Vector3(0f, -length * 0.08f, 0f), radius, radius, length * 0.8f, 8, color);
        mb.Cylinder(new Vector3(0f, length * 0.4f, 0f), radius, radius * 0.72f, length * 0.16f, 8, color);
        mb.Cylinder(new Vector3(0f, -length * 0.48f - 0.0008f, 0f), radius * 1.06f, radius * 1.06f, length * 0.06f, 8, rim);
        mb.Matrix = Matrix4x4.Identity;
        var mesh = mb.ToMesh("shell");
        var mat = new Material("Shell", Color.White);
        return new Template("Shell", o =>
        {
            o.Layer = Layers.IgnoreRaycast;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = mat;
            var col = o.AddComponent<SphereCollider>();
            col.Radius = MathF.Max(radius, length * 0.3f);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = mass;
            o.AddComponent<ShellEjection>();
        });
    }
}
