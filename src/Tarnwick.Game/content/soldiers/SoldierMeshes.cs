using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Soldiers;

/// <summary>
/// The soldier's body parts as shaped low-poly meshes, each in its joint's own space (limbs hang along
/// −Y from their joint). Uniform parts are built in light greys so the uniform material tints them; the
/// kit (vest, webbing, boots, gloves, face, rifle) keeps its own colours. Built once, shared by every soldier.
/// </summary>
public static class SoldierMeshes
{
    // Lengths the pose uses.
    public const float HipHeight = 0.97f;
    public const float SpineUp = 0.12f;
    public const float ThighLength = 0.45f;
    public const float ShinLength = 0.44f;
    public const float UpperArmLength = 0.29f;
    public const float ForearmLength = 0.27f;
    public static readonly Vector3 HipOffset = new(0.1f, -0.04f, 0f);
    public static readonly Vector3 ShoulderOffset = new(0.205f, 0.41f, -0.01f);
    public static readonly Vector3 NeckOffset = new(0f, 0.5f, 0f);

    private static readonly Color32 Cloth = new(222, 222, 214, 255);
    private static readonly Color32 ClothDark = new(188, 190, 180, 255);
    private static readonly Color32 Vest = new(70, 74, 58, 255);
    private static readonly Color32 VestDark = new(52, 55, 44, 255);
    private static readonly Color32 Webbing = new(40, 40, 34, 255);
    private static readonly Color32 Skin = new(196, 150, 118, 255);
    private static readonly Color32 SkinShade = new(160, 118, 92, 255);
    private static readonly Color32 Boot = new(34, 30, 26, 255);
    private static readonly Color32 Glove = new(46, 42, 36, 255);
    private static readonly Color32 Metal = new(38, 40, 42, 255);
    private static readonly Color32 Polymer = new(58, 56, 52, 255);
    private static readonly Color32 Goggle = new(28, 30, 32, 255);

    public static readonly Mesh Pelvis = Build("soldier pelvis", b =>
    {
        Shaped(b, Vector3.Zero, Vector3.One, () => b.Ellipsoid(new Vector3(0f, 0.01f, 0f), new Vector3(0.18f, 0.12f, 0.12f), 10, Cloth));
        // Belt with pouches and a holster.
        b.Cylinder(new Vector3(0f, 0.07f, 0f), 0.175f, 0.175f, 0.05f, 12, Webbing);
        b.Box(new Vector3(-0.15f, 0.03f, 0.07f), new Vector3(0.06f, 0.09f, 0.06f), Webbing);
        b.Box(new Vector3(0.16f, -0.02f, 0.02f), new Vector3(0.05f, 0.15f, 0.09f), Webbing);
        b.Box(new Vector3(0f, 0.04f, -0.13f), new Vector3(0.14f, 0.08f, 0.05f), VestDark);
    });

    public static readonly Mesh Torso = Build("soldier torso", b =>
    {
        // Waist to shoulders, tapered and flattened front to back.
        Shaped(b, new Vector3(0f, 0.22f, 0f), new Vector3(1f, 1f, 0.66f), () => b.Cylinder(Vector3.Zero, 0.165f, 0.215f, 0.42f, 10, Cloth));
        Shaped(b, new Vector3(0f, 0.43f, 0f), new Vector3(1f, 0.45f, 0.7f), () => b.Sphere(Vector3.Zero, 0.215f, 10, Cloth));
        b.Cylinder(new Vector3(0f, 0.49f, 0f), 0.075f, 0.065f, 0.06f, 8, ClothDark);
    });

    public static readonly Mesh VestAndWebbing = Build("soldier vest", b =>
    {
        // Plate carrier over the chest and back.
        Shaped(b, new Vector3(0f, 0.25f, 0f), new Vector3(1f, 1f, 0.74f), () => b.Cylinder(Vector3.Zero, 0.185f, 0.222f, 0.34f, 10, Vest, caps: false));
        b.Box(new Vector3(0f, 0.27f, 0.155f), new Vector3(0.3f, 0.3f, 0.04f), Vest);
        b.Box(new Vector3(0f, 0.27f, -0.155f), new Vector3(0.3f, 0.32f, 0.04f), VestDark);
        // Magazine pouches across the front and a radio at the back.
        for (int i = -1; i <= 1; i++)
            b.Box(new Vector3(i * 0.085f, 0.17f, 0.19f), new Vector3(0.07f, 0.11f, 0.05f), VestDark);
        b.Box(new Vector3(0.09f, 0.33f, 0.185f), new Vector3(0.08f, 0.06f, 0.04f), Webbing);
        b.Box(new Vector3(-0.07f, 0.3f, -0.2f), new Vector3(0.09f, 0.16f, 0.06f), Webbing);
        b.Cylinder(new Vector3(-0.07f, 0.47f, -0.2f), 0.006f, 0.006f, 0.18f, 4, Metal);
        // Shoulder straps.
        b.Box(new Vector3(0.12f, 0.43f, 0f), new Vector3(0.07f, 0.03f, 0.3f), Vest);
        b.Box(new Vector3(-0.12f, 0.43f, 0f), new Vector3(0.07f, 0.03f, 0.3f), Vest);
    });

    public static readonly Mesh Head = Build("soldier head", b =>
    {
        b.Cylinder(new Vector3(0f, 0.04f, 0f), 0.055f, 0.05f, 0.09f, 8, SkinShade);
        Shaped(b, new Vector3(0f, 0.15f, 0.01f), Vector3.One, () => b.Ellipsoid(Vector3.Zero, new Vector3(0.092f, 0.115f, 0.105f), 10, Skin));
        // Nose, ears and goggles resting on the helmet brow.
        b.Box(new Vector3(0f, 0.14f, 0.112f), new Vector3(0.025f, 0.04f, 0.03f), SkinShade);
        b.Box(new Vector3(0.093f, 0.15f, 0f), new Vector3(0.02f, 0.045f, 0.03f), SkinShade);
        b.Box(new Vector3(-0.093f, 0.15f, 0f), new Vector3(0.02f, 0.045f, 0.03f), SkinShade);
        b.Box(new Vector3(0f, 0.105f, 0.095f), new Vector3(0.09f, 0.012f, 0.03f), Webbing); // chin strap
    });

    public static readonly Mesh Helmet = Build("soldier helmet", b =>
    {
        Shaped(b, new Vector3(0f, 0.19f, 0f), new Vector3(1f, 0.82f, 1f), () => b.Sphere(Vector3.Zero, 0.135f, 12, ClothDark));
        b.Cylinder(new Vector3(0f, 0.175f, 0.005f), 0.142f, 0.138f, 0.025f, 12, ClothDark);
        b.Box(new Vector3(0f, 0.21f, 0.115f), new Vector3(0.15f, 0.035f, 0.045f), Goggle);
        b.Box(new Vector3(0f, 0.265f, 0.11f), new Vector3(0.04f, 0.03f, 0.03f), Webbing); // mount
    });

    public static readonly Mesh UpperArm = Build("soldier upper arm", b =>
    {
        b.Capsule(new Vector3(0f, -0.14f, 0f), 0.058f, 0.34f, 8, Cloth);
        b.Cylinder(new Vector3(0f, -0.06f, 0f), 0.066f, 0.064f, 0.06f, 8, ClothDark); // sleeve pocket band
    });

    public static readonly Mesh Forearm = Build("soldier forearm", b =>
    {
        b.Capsule(new Vector3(0f, -0.12f, 0f), 0.05f, 0.28f, 8, Cloth);
        b.Cylinder(new Vector3(0f, -0.22f, 0f), 0.053f, 0.05f, 0.05f, 8, ClothDark); // cuff
        Shaped(b, new Vector3(0f, -0.275f, 0.01f), Vector3.One, () => b.Ellipsoid(Vector3.Zero, new Vector3(0.04f, 0.05f, 0.045f), 8, Glove));
    });

    public static readonly Mesh Thigh = Build("soldier thigh", b =>
    {
        b.Capsule(new Vector3(0f, -0.21f, 0f), 0.082f, 0.5f, 8, Cloth);
        b.Box(new Vector3(0.075f, -0.24f, 0.01f), new Vector3(0.03f, 0.12f, 0.1f), ClothDark); // cargo pocket
    });

    public static readonly Mesh Shin = Build("soldier shin", b =>
    {
        b.Capsule(new Vector3(0f, -0.2f, 0f), 0.066f, 0.42f, 8, Cloth);
        b.Box(new Vector3(0f, -0.02f, 0.06f), new Vector3(0.1f, 0.1f, 0.04f), Webbing); // knee pad
        // Boot: shaft and a sole with a toe.
        b.Cylinder(new Vector3(0f, -0.37f, 0f), 0.072f, 0.068f, 0.13f, 8, Boot);
        b.Box(new Vector3(0f, -0.425f, 0.05f), new Vector3(0.11f, 0.07f, 0.26f), Boot);
        b.Box(new Vector3(0f, -0.455f, 0.05f), new Vector3(0.115f, 0.02f, 0.27f), new Color32(20, 18, 16, 255));
    });

    /// <summary>The rifle, origin at the top of the pistol grip, barrel along +Z.</summary>
    public static readonly Mesh Rifle = Build("soldier rifle", b =>
    {
        b.Box(new Vector3(0f, 0.005f, 0.05f), new Vector3(0.05f, 0.07f, 0.3f), Metal);                      // receiver
        b.Box(new Vector3(0f, 0.06f, 0.02f), new Vector3(0.02f, 0.03f, 0.18f), Polymer);                    // sight rail and carry sight
        b.Box(new Vector3(0f, -0.065f, -0.01f), new Vector3(0.035f, 0.1f, 0.045f), MathX.Euler(-15f, 0f, 0f), Polymer); // grip
        b.Box(new Vector3(0f, -0.08f, 0.11f), new Vector3(0.035f, 0.14f, 0.06f), MathX.Euler(10f, 0f, 0f), Metal);    // magazine
        // The hand guard and barrel run forward along +Z.
        Shaped(b, new Vector3(0f, 0.01f, 0.33f), Vector3.One, () => b.Cylinder(Vector3.Zero, 0.032f, 0.03f, 0.24f, 8, Polymer), MathX.Euler(90f, 0f, 0f));
        Shaped(b, new Vector3(0f, 0.015f, 0.53f), Vector3.One, () => b.Cylinder(Vector3.Zero, 0.011f, 0.011f, 0.2f, 6, Metal), MathX.Euler(90f, 0f, 0f));
        b.Box(new Vector3(0f, 0.015f, 0.635f), new Vector3(0.025f, 0.025f, 0.04f), Metal);                  // flash hider
        b.Box(new Vector3(0f, 0.05f, 0.42f), new Vector3(0.012f, 0.04f, 0.015f), Metal);                   // front sight
        // Stock back to the shoulder.
        b.Box(new Vector3(0f, -0.01f, -0.2f), new Vector3(0.04f, 0.05f, 0.22f), Polymer);
        b.Box(new Vector3(0f, -0.03f, -0.31f), new Vector3(0.045f, 0.12f, 0.03f), Polymer);
    });

    /// <summary>Where the hands hold the rifle and where shots leave it, in the rifle's space.</summary>
    public static readonly Vector3 RifleGrip = new(0f, -0.075f, -0.02f);
    public static readonly Vector3 RifleHandGuard = new(0f, -0.025f, 0.33f);
    public static readonly Vector3 RifleMagazine = new(0f, -0.12f, 0.12f);
    public static readonly Vector3 RifleMuzzle = new(0f, 0.015f, 0.66f);
    public static readonly Vector3 RifleButt = new(0f, -0.02f, -0.32f);

    /// <summary>A star of flame quads for the muzzle flash (drawn additive, unlit).</summary>
    public static readonly Mesh MuzzleFlash = Build("soldier muzzle flash", b =>
    {
        var c = new Color32(255, 214, 130, 255);
        for (int i = 0; i < 3; i++)
        {
            var r = MathX.Euler(0f, 0f, i * 60f);
            var a = Vector3.Transform(new Vector3(-0.07f, 0f, 0f), r);
            var d = Vector3.Transform(new Vector3(0.07f, 0f, 0f), r);
            b.Triangle(a, new Vector3(0f, 0f, 0.3f), d, c);
            b.Triangle(d, new Vector3(0f, 0f, 0.3f), a, c);
        }
        b.Triangle(new Vector3(-0.06f, -0.05f, 0.02f), new Vector3(0.06f, -0.05f, 0.02f), new Vector3(0f, 0.07f, 0.02f), c);
    });

    private static Mesh Build(string name, Action<MeshBuilder> parts)
    {
        var b = new MeshBuilder();
        parts(b);
        return b.ToMesh(name);
    }

    /// <summary>Adds a shape scaled and moved (and turned) by a matrix, then restores the builder's matrix.</summary>
    private static void Shaped(MeshBuilder b, Vector3 at, Vector3 scale, Action shape, Quaternion? rotation = null)
    {
        var keep = b.Matrix;
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at) * keep;
        shape();
        b.Matrix = keep;
    }
}
