using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Models;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// The heavy machine gun on its tripod, built from faceted parts like the vehicles: three splayed legs and a
/// traversing head, the cradle, a slab-sided receiver with spade grips and a butterfly trigger, a belt box on
/// the left, a finned barrel jacket with a tall front post and a cone flash hider. The parts that move are
/// separate objects: the head turns (yaw), the cradle tilts (pitch), the body and the barrel recoil. Every mesh
/// is made once and shared; the barrel's material is each gun's own, as it glows with that gun's heat.
/// <code>
/// Mounted Gun          at the post's ground point, facing the post's way
///   Tripod             legs and head (still)
///   Traverse           the tripod head's turn, at the pivot
///     Elevation        the cradle's tilt
///       Body           receiver, grips, belt box (recoils) — Hands, Eject
///         Barrel       jacket and barrel (recoils further) — Muzzle (flash, light), Steam
/// </code>
/// </summary>
public static class MountedGunModel
{
    /// <summary>The tripod head above the post's ground point and ahead of it.</summary>
    public static readonly Vector3 Pivot = new(0f, 1.45f, 0.45f);
    /// <summary>The muzzle in the barrel's frame (the bore runs along +Z at height 0).</summary>
    public static readonly Vector3 MuzzlePoint = new(0f, 0f, 1.52f);

    private static readonly Color Metal = new(0.17f, 0.18f, 0.18f);
    private static readonly Color MetalLight = new(0.26f, 0.27f, 0.27f);
    private static readonly Color Olive = new(0.3f, 0.33f, 0.22f);
    private static readonly Color Wood = new(0.36f, 0.24f, 0.14f);
    private static readonly Color Brass = new(0.72f, 0.58f, 0.26f);

    private static readonly Lazy<Mesh> s_tripod = new(BuildTripod);
    private static readonly Lazy<Mesh> s_head = new(BuildHead);
    private static readonly Lazy<Mesh> s_body = new(BuildBody);
    private static readonly Lazy<Mesh> s_barrel = new(BuildBarrel);
    private static readonly Lazy<Mesh> s_hands = new(BuildHands);
    private static readonly Material s_paint = new("Mounted gun", Color.White);

    /// <summary>
    /// A working gun at <paramref name="post"/>: the <see cref="MountedGun"/> and its flash, light, steam and sound.
    /// </summary>
    public static MountedGun Build(SceneObject? parent, Transform post, AudioClip? hiss = null)
    {
        var root = Model(parent, "Mounted Gun", post.Position, MathX.ToEuler(post.Rotation).Y, out var traverse, out var elevation, out var body, out var barrel, out var barrelMaterial);
        var gun = root.AddComponent<MountedGun>();
        gun.Post = post;
        gun.Traverse = traverse.Transform;
        gun.Elevation = elevation.Transform;
        gun.Cradle = body.Transform;
        gun.Barrel = barrel.Transform;
        gun.BarrelMaterial = barrelMaterial;

        var muzzle = new SceneObject("Muzzle", barrel);
        muzzle.Transform.LocalPosition = MuzzlePoint;
        gun.Muzzle = muzzle.Transform;
        var flash = new SceneObject("Flash", muzzle);
        flash.Transform.LocalScale = new Vector3(0.34f);
        var fr = flash.AddComponent<MeshRenderer>();
        fr.Mesh = ViewModels.MuzzleFlashMesh;
        fr.Material = new Material("Mounted gun flash", new Color(1f, 0.82f, 0.45f, 0f)) { Unlit = true, Blend = BlendMode.Additive, DoubleSided = true };
        fr.Enabled = false;
        gun.Flash = fr;
        var light = new SceneObject("Flash Light", muzzle).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.45f, 0.34f, 0.18f);
        light.Range = 7f;
        light.Intensity = 0f;
        light.Enabled = false;
        gun.FlashLight = light;

        var eject = new SceneObject("Eject", body);
        eject.Transform.LocalPosition = new Vector3(0.1f, -0.02f, -0.12f);
        gun.Eject = eject.Transform;

        var steam = new SceneObject("Steam", barrel).AddComponent<ParticleSystem>();
        steam.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.7f);
        steam.PlayOnAwake = false;
        steam.Looping = false;
        steam.MaxParticles = 48;
        steam.StartColor = new Color(0.92f, 0.93f, 0.95f, 0.55f);
        steam.Blend = BlendMode.Alpha;
        steam.StartSizeMin = 0.08f; steam.StartSizeMax = 0.16f;
        steam.StartLifetimeMin = 0.6f; steam.StartLifetimeMax = 1.2f;
        steam.StartSpeedMin = 0.3f; steam.StartSpeedMax = 0.8f;
        steam.GravityModifier = -0.12f;
        steam.EndSizeFactor = 4f;
        steam.Shape = ParticleShape.Box;
        steam.ShapeRadius = 0.4f;
        gun.Steam = steam;

        var hands = new SceneObject("Hands", body);
        Renderer(hands, s_hands.Value, s_paint);
        hands.SetActive(false);
        gun.Hands = hands;

        var sound = root.AddComponent<AudioSource>();
        sound.SpatialBlend = 0f;
        sound.PlayOnAwake = false;
        gun.Sound = sound;
        gun.HissClip = hiss ?? Hiss;
        return gun;
    }

    /// <summary>The same gun as scenery (a post not manned from this object), pointing along the parent's forward.</summary>
    public static SceneObject Display(SceneObject parent, Vector3 localPosition)
    {
        var root = Model(parent, "Mounted Gun", Vector3.Zero, 0f, out _, out _, out _, out _, out _);
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalRotation = Quaternion.Identity;
        return root;
    }

    private static SceneObject Model(SceneObject? parent, string name, Vector3 position, float yaw, out SceneObject traverse, out SceneObject elevation,
        out SceneObject body, out SceneObject barrel, out Material barrelMaterial)
    {
        var root = new SceneObject(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        Renderer(new SceneObject("Tripod", root), s_tripod.Value, s_paint);
        traverse = new SceneObject("Traverse", root);
        traverse.Transform.LocalPosition = Pivot;
        Renderer(traverse, s_head.Value, s_paint);
        elevation = new SceneObject("Elevation", traverse);
        elevation.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        body = new SceneObject("Body", elevation);
        Renderer(body, s_body.Value, s_paint);
        barrel = new SceneObject("Barrel", body);
        barrelMaterial = new Material("Mounted gun barrel", Color.White);
        Renderer(barrel, s_barrel.Value, barrelMaterial);
        return root;
    }

    private static void Renderer(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static AudioClip? s_hiss;

    /// <summary>Steam escaping from an overheated barrel.</summary>
    public static AudioClip Hiss => s_hiss ??= new Synth(1.1f)
        .Noise(47).HighPass(2600).Envelope(0.03f, 0.85f).Mix(0.9f)
        .Noise(48).BandPass(5200, 2f).Envelope(0.01f, 0.5f).Mix(0.5f)
        .Normalize(0.55f).Declick(0.02f).ToClip("barrel hiss");

    // ------------------------------------------------------------------ meshes

    private static Mesh BuildTripod()
    {
        var lp = new LowPoly(61) { Jitter = 0.04f };
        var head = Pivot - new Vector3(0f, 0.1f, 0f);
        // Three splayed legs: one ahead, two behind, with feet.
        var feet = new[] { new Vector3(0f, 0.02f, Pivot.Z + 0.8f), new Vector3(-0.62f, 0.02f, Pivot.Z - 0.42f), new Vector3(0.62f, 0.02f, Pivot.Z - 0.42f) };
        foreach (var foot in feet)
        {
            lp.Limb(head, foot, 0.03f, 0.024f, 5, Metal);
            lp.Box(foot, new Vector3(0.09f, 0.03f, 0.12f), Quaternion.Identity, MetalLight);
        }
        // The traversing bar between the rear legs.
        lp.Limb(Vector3.Lerp(head, feet[1], 0.55f), Vector3.Lerp(head, feet[2], 0.55f), 0.014f, 0.014f, 4, MetalLight);
        lp.Cylinder(head - new Vector3(0f, 0.08f, 0f), 0.06f, 0.055f, 0.12f, 8, Metal);
        return lp.ToMesh("tripod");
    }

    private static Mesh BuildHead()
    {
        var lp = new LowPoly(62) { Jitter = 0.04f };
        lp.Cylinder(new Vector3(0f, -0.08f, 0f), 0.07f, 0.07f, 0.05f, 8, MetalLight);
        // The yoke that carries the cradle's trunnions.
        lp.Box(new Vector3(0f, -0.02f, 0f), new Vector3(0.2f, 0.05f, 0.14f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0.11f, 0.05f, 0f), new Vector3(0.025f, 0.13f, 0.12f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(-0.11f, 0.05f, 0f), new Vector3(0.025f, 0.13f, 0.12f), Quaternion.Identity, Metal);
        return lp.ToMesh("tripod head");
    }

    private static Mesh BuildBody()
    {
        var lp = new LowPoly(63) { Jitter = 0.05f };
        // Receiver, top cover, trunnion block and back plate.
        lp.Box(new Vector3(0f, 0f, -0.14f), new Vector3(0.17f, 0.19f, 0.62f), Quaternion.Identity, Metal, MetalLight);
        lp.Box(new Vector3(0f, 0.115f, -0.11f), new Vector3(0.16f, 0.04f, 0.44f), Quaternion.Identity, MetalLight);
        lp.Box(new Vector3(0f, -0.03f, 0.08f), new Vector3(0.2f, 0.15f, 0.16f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0f, 0f, -0.46f), new Vector3(0.2f, 0.16f, 0.03f), Quaternion.Identity, MetalLight);
        // Rivets down the side plates.
        for (int k = 0; k < 4; k++)
        {
            lp.Box(new Vector3(0.087f, 0.05f, -0.36f + k * 0.14f), new Vector3(0.01f, 0.02f, 0.02f), Quaternion.Identity, MetalLight);
            lp.Box(new Vector3(-0.087f, 0.05f, -0.36f + k * 0.14f), new Vector3(0.01f, 0.02f, 0.02f), Quaternion.Identity, MetalLight);
        }
        // Spade grips, their bars and the butterfly trigger between them.
        for (int side = -1; side <= 1; side += 2)
        {
            lp.Limb(new Vector3(side * 0.085f, -0.075f, -0.52f), new Vector3(side * 0.085f, 0.075f, -0.53f), 0.022f, 0.022f, 6, Wood);
            lp.Box(new Vector3(side * 0.085f, 0f, -0.485f), new Vector3(0.03f, 0.03f, 0.05f), Quaternion.Identity, Metal);
        }
        lp.Box(new Vector3(0f, 0.085f, -0.5f), new Vector3(0.2f, 0.02f, 0.04f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0f, -0.085f, -0.5f), new Vector3(0.2f, 0.02f, 0.04f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0f, 0.01f, -0.505f), new Vector3(0.07f, 0.04f, 0.012f), Quaternion.Identity, Brass);
        // The rear sight leaf with its notch, and the charging handle on the right.
        lp.Box(new Vector3(0.018f, 0.17f, -0.27f), new Vector3(0.014f, 0.07f, 0.01f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(-0.018f, 0.17f, -0.27f), new Vector3(0.014f, 0.07f, 0.01f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0f, 0.145f, -0.27f), new Vector3(0.05f, 0.02f, 0.012f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0.1f, 0.02f, -0.2f), new Vector3(0.04f, 0.03f, 0.05f), Quaternion.Identity, MetalLight);
        // The belt box on the left and the belt running up into the feed tray.
        lp.Box(new Vector3(-0.22f, -0.1f, -0.06f), new Vector3(0.13f, 0.21f, 0.28f), Quaternion.Identity, Olive);
        lp.Box(new Vector3(-0.22f, 0.01f, -0.06f), new Vector3(0.135f, 0.02f, 0.285f), Quaternion.Identity, Olive * 0.85f);
        lp.Box(new Vector3(-0.22f, 0.03f, -0.06f), new Vector3(0.02f, 0.015f, 0.09f), Quaternion.Identity, Metal);
        for (int k = 0; k < 5; k++)
        {
            float x = -0.16f + k * 0.017f;
            lp.Box(new Vector3(x, 0.03f + k * 0.012f, -0.06f), new Vector3(0.012f, 0.02f, 0.09f), Quaternion.Identity, Brass);
        }
        return lp.ToMesh("mounted gun body");
    }

    private static Mesh BuildBarrel()
    {
        var lp = new LowPoly(64) { Jitter = 0.04f };
        var fwd = Vector3.UnitZ;
        // The perforated jacket: a tube with raised rings and dark slots.
        lp.Limb(fwd * 0.16f, fwd * 1.05f, 0.04f, 0.038f, 10, Metal);
        for (int k = 0; k < 6; k++) lp.Limb(fwd * (0.24f + k * 0.14f), fwd * (0.265f + k * 0.14f), 0.046f, 0.046f, 10, MetalLight);
        for (int k = 0; k < 5; k++)
        {
            float z = 0.31f + k * 0.14f;
            lp.Box(new Vector3(0.041f, 0f, z), new Vector3(0.006f, 0.018f, 0.06f), Quaternion.Identity, new Color(0.06f, 0.06f, 0.06f));
            lp.Box(new Vector3(-0.041f, 0f, z), new Vector3(0.006f, 0.018f, 0.06f), Quaternion.Identity, new Color(0.06f, 0.06f, 0.06f));
        }
        // Bare barrel and a cone flash hider.
        lp.Limb(fwd * 1.05f, fwd * 1.4f, 0.021f, 0.02f, 8, Metal);
        lp.Limb(fwd * 1.4f, MuzzlePoint, 0.026f, 0.036f, 8, Metal);
        // A tall front post on the jacket's end and a carrying handle.
        lp.Box(new Vector3(0f, 0.055f, 0.99f), new Vector3(0.035f, 0.03f, 0.035f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0f, 0.115f, 0.99f), new Vector3(0.008f, 0.09f, 0.01f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0f, 0.09f, 0.52f), new Vector3(0.022f, 0.02f, 0.22f), Quaternion.Identity, Wood);
        lp.Box(new Vector3(0f, 0.065f, 0.43f), new Vector3(0.015f, 0.04f, 0.015f), Quaternion.Identity, Metal);
        lp.Box(new Vector3(0f, 0.065f, 0.61f), new Vector3(0.015f, 0.04f, 0.015f), Quaternion.Identity, Metal);
        return lp.ToMesh("mounted gun barrel");
    }

    private static Mesh BuildHands()
    {
        var mb = new MeshBuilder();
        // Elbows below and beside the eye, so the sleeves run out of the bottom of the view.
        ViewModels.GripHands(mb, new Vector3(0.085f, 0f, -0.525f), new Vector3(-0.085f, 0f, -0.525f),
            new Vector3(0.3f, -0.32f, -1.05f), new Vector3(-0.3f, -0.32f, -1.05f));
        return mb.ToMesh("mounted gun hands");
    }
}
