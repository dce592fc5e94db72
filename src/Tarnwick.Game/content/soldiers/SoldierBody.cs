/*
 * Assembles a soldier as a tree of joints under a given root and returns references that
 * SoldierKit hands to the pose, gun and AI. Build works outwards from the root, because each joint
 * is placed relative to a parent that must already exist: model, hips and chest first, then head,
 * limbs and rifle. Part makes a joint carrying its own mesh, Node a bare joint, and Renderer puts
 * a further mesh on a joint. Joint names tie the tree to RagdollParts, whose entries SoldierKit
 * looks up by name.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Soldiers;

/// <summary>The joints of one soldier's body, as the pose and the rag-doll use them.</summary>
public sealed class SoldierParts
{
    /// <summary>
    /// SoldierBody.Build assigns the joints and objects below; an instance made any other way holds
    /// null in them despite the non-nullable types.
    /// </summary>
    public Transform Model = null!, Hips = null!, Chest = null!, Head = null!;
    public Transform UpperArmL = null!, UpperArmR = null!, ForearmL = null!, ForearmR = null!;
    public Transform ThighL = null!, ThighR = null!, ShinL = null!, ShinR = null!;
    public Transform Rifle = null!, Muzzle = null!;
    public SceneObject MuzzleFlash = null!;
    public SceneObject Tracers = null!;
    /// <summary>The rag-doll's bodies (set once the damage side has equipped the parts).</summary>
    public readonly List<Rigidbody> Bodies = new(11);
    /// <summary>
    /// Renderers that wear the side's colour: ten body parts and the helmet. SoldierKit copies the
    /// list into the AI with ToArray, so a renderer added after that does not reach the AI.
    /// </summary>
    public readonly List<MeshRenderer> Uniform = new(12);
}

/// <summary>Which side a soldier fights on; the side decides the uniform colours.</summary>
public enum SoldierSide { Enemy, Companion }

/// <summary>
/// Builds a soldier's body: the shaped parts on a skeleton of joints (hips, chest, head, arms, legs;
/// <see cref="RagdollParts"/> names them for the rag-doll) and a rifle with its muzzle flash.
/// </summary>
public static class SoldierBody
{
    /// <summary>
    /// SoldierKit also gives this radius and height to the navigation agent.
    /// </summary>
    public const float Radius = 0.35f;
    public const float Height = 1.8f;

    /// <summary>Uniform shades per side: enemies in dark khaki, companions in slate blue.</summary>
    public static readonly Color[] EnemyUniforms = [new(0.46f, 0.4f, 0.3f), new(0.4f, 0.37f, 0.3f), new(0.5f, 0.43f, 0.33f)];
    /// <summary>
    /// Two shades here against three for enemies, so size loops by the array's length. Build needs
    /// at least one entry in either array.
    /// </summary>
    public static readonly Color[] CompanionUniforms = [new(0.3f, 0.4f, 0.52f), new(0.27f, 0.36f, 0.47f)];

    /// <summary>
    /// One instance of each of these materials serves all soldiers; colour that differs by side
    /// belongs in the uniform material made in Build.
    /// </summary>
    private static readonly Material RifleMat = new("soldier rifle");
    private static readonly Material KitMat = new("soldier kit");
    private static readonly Material FlashMat = new("soldier muzzle flash", new Color(1f, 0.85f, 0.5f)) { Unlit = true, Blend = BlendMode.Additive, DoubleSided = true };

    /// <summary>The rag-doll: every part's hit box in its own frame, weight and damage multiplier.</summary>
    public static readonly RagdollPart[] RagdollParts =
    [
        new("Hips", new(0.34f, 0.22f, 0.24f), new(0f, 0.01f, 0f), 10f, SoldierDamageKit.HipsMultiplier, SwingLimit: 30f),
        new("Chest", new(0.42f, 0.48f, 0.3f), new(0f, 0.25f, 0f), 12f, SoldierDamageKit.ChestMultiplier, SwingLimit: 35f),
        new("Head", new(0.24f, 0.28f, 0.27f), new(0f, 0.15f, 0.01f), 4f, SoldierDamageKit.HeadMultiplier, Head: true, SwingLimit: 40f),
        new("UpperArm_R", new(0.12f, 0.32f, 0.12f), new(0f, -0.14f, 0f), 2f, SoldierDamageKit.UpperLimbMultiplier, SwingLimit: 80f),
        new("UpperArm_L", new(0.12f, 0.32f, 0.12f), new(0f, -0.14f, 0f), 2f, SoldierDamageKit.UpperLimbMultiplier, SwingLimit: 80f),
        new("Forearm_R", new(0.1f, 0.32f, 0.1f), new(0f, -0.14f, 0f), 1.5f, SoldierDamageKit.LowerLimbMultiplier),
        new("Forearm_L", new(0.1f, 0.32f, 0.1f), new(0f, -0.14f, 0f), 1.5f, SoldierDamageKit.LowerLimbMultiplier),
        new("Thigh_R", new(0.16f, 0.48f, 0.16f), new(0f, -0.21f, 0f), 5f, SoldierDamageKit.UpperLimbMultiplier, SwingLimit: 60f),
        new("Thigh_L", new(0.16f, 0.48f, 0.16f), new(0f, -0.21f, 0f), 5f, SoldierDamageKit.UpperLimbMultiplier, SwingLimit: 60f),
        new("Shin_R", new(0.13f, 0.46f, 0.13f), new(0f, -0.22f, 0f), 3f, SoldierDamageKit.LowerLimbMultiplier),
        new("Shin_L", new(0.13f, 0.46f, 0.13f), new(0f, -0.22f, 0f), 3f, SoldierDamageKit.LowerLimbMultiplier),
    ];

    /// <summary>
    /// Joint heights add up from the root, which therefore has to stand at ground level: hips at
    /// 0.97, hip joint 0.04 lower, thigh 0.45 long, so the knee is at 0.48. Changing a length in
    /// SoldierMeshes shifts every joint further down the chain.
    /// </summary>
    public static SoldierParts Build(SceneObject root, SoldierSide side)
    {
        var p = new SoldierParts();
        root.Layer = WeaponBehavior.SoldierLayer;
        // A new material for each soldier, in the first shade of its side; the full set of shades
        // goes to the AI separately.
        var uniformMat = new Material("uniform", (side == SoldierSide.Enemy ? EnemyUniforms : CompanionUniforms)[0]);

        // A node between root and hips lets the figure be moved or turned without moving the root,
        // which carries the navigation agent.
        p.Model = Node("Model", root.Transform, Vector3.Zero);
        p.Hips = Part(p, "Hips", p.Model, new Vector3(0f, SoldierMeshes.HipHeight, 0f), SoldierMeshes.Pelvis, uniformMat, true);
        p.Chest = Part(p, "Chest", p.Hips, new Vector3(0f, SoldierMeshes.SpineUp, 0f), SoldierMeshes.Torso, uniformMat, true);
        // The returned renderer is dropped on purpose: left out of Uniform, the vest keeps the kit
        // material.
        Renderer(p.Chest, "Vest", SoldierMeshes.VestAndWebbing, KitMat);
        p.Head = Part(p, "Head", p.Chest, SoldierMeshes.NeckOffset, SoldierMeshes.Head, KitMat, false);
        // Renderer does not register what it makes, so the helmet, which is uniform-coloured, is
        // added by hand. The head itself passes false above.
        p.Uniform.Add(Renderer(p.Head, "Helmet", SoldierMeshes.Helmet, uniformMat));

        // The offset is for the right side; the left arm mirrors it by negating X, 0.205 becoming
        // -0.205. The thighs do the same with the hip offset.
        var sh = SoldierMeshes.ShoulderOffset;
        p.UpperArmR = Part(p, "UpperArm_R", p.Chest, sh, SoldierMeshes.UpperArm, uniformMat, true);
        p.UpperArmL = Part(p, "UpperArm_L", p.Chest, new Vector3(-sh.X, sh.Y, sh.Z), SoldierMeshes.UpperArm, uniformMat, true);
        p.ForearmR = Part(p, "Forearm_R", p.UpperArmR, new Vector3(0f, -SoldierMeshes.UpperArmLength, 0f), SoldierMeshes.Forearm, uniformMat, true);
        p.ForearmL = Part(p, "Forearm_L", p.UpperArmL, new Vector3(0f, -SoldierMeshes.UpperArmLength, 0f), SoldierMeshes.Forearm, uniformMat, true);

        var hip = SoldierMeshes.HipOffset;
        p.ThighR = Part(p, "Thigh_R", p.Hips, hip, SoldierMeshes.Thigh, uniformMat, true);
        p.ThighL = Part(p, "Thigh_L", p.Hips, new Vector3(-hip.X, hip.Y, hip.Z), SoldierMeshes.Thigh, uniformMat, true);
        p.ShinR = Part(p, "Shin_R", p.ThighR, new Vector3(0f, -SoldierMeshes.ThighLength, 0f), SoldierMeshes.Shin, uniformMat, true);
        p.ShinL = Part(p, "Shin_L", p.ThighL, new Vector3(0f, -SoldierMeshes.ThighLength, 0f), SoldierMeshes.Shin, uniformMat, true);


        // Parented to the chest, not to a hand, so the rifle follows the torso and does not
        // inherit arm rotation.
        p.Rifle = Node("Rifle", p.Chest, new Vector3(0.08f, 0.15f, 0.28f));
        // With self set, the mesh goes on the Rifle node itself and the name argument is not used.
        Renderer(p.Rifle, "RifleModel", SoldierMeshes.Rifle, RifleMat, self: true);
        p.Muzzle = Node("Muzzle", p.Rifle, SoldierMeshes.RifleMuzzle);
        // Mesh and light share one object, so a single SetActive shows or hides both. It starts
        // hidden and is handed to the gun.
        p.MuzzleFlash = new SceneObject("MuzzleFlash", p.Muzzle);
        p.MuzzleFlash.AddComponent<MeshRenderer>(r => { r.Mesh = SoldierMeshes.MuzzleFlash; r.Material = FlashMat; });
        p.MuzzleFlash.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.75f, 0.4f); l.Range = 4f; l.Intensity = 1.5f; });
        p.MuzzleFlash.SetActive(false);
        // Hangs from the root instead of the muzzle, so it does not inherit the rifle's movement.
        p.Tracers = new SceneObject("Tracers", root);

        // Mesh parts of the uniform get the side's material; the kit keeps its own.
        return p;
    }

    /// <summary>
    /// The offset is set after parenting and is in the parent's space. The layer is set on each
    /// node explicitly.
    /// </summary>
    private static Transform Node(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name, parent.Object) { Layer = WeaponBehavior.SoldierLayer };
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>
    /// Adds a mesh in the joint's own space, on a new child or, with self, on the joint. It sets no
    /// "Flesh" tag, unlike Part.
    /// </summary>
    private static MeshRenderer Renderer(Transform at, string name, Mesh mesh, Material mat, bool self = false)
    {
        var o = self ? at.Object : new SceneObject(name, at.Object) { Layer = WeaponBehavior.SoldierLayer };
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
    }

    /// <summary>
    /// The name must match the RagdollParts entry exactly: SoldierKit skips a name it cannot find
    /// without any error, and that body would be missing from Bodies.
    /// </summary>
    private static Transform Part(SoldierParts p, string name, Transform parent, Vector3 local, Mesh mesh, Material mat, bool uniform)
    {
        var t = Node(name, parent, local);
        var o = t.Object;
        o.Tag = "Flesh";
        var r = o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
        if (uniform) p.Uniform.Add(r);
        return t;
    }
}
