using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content;

/// <summary>One body part of a soldier's rag-doll: its hit box (in the part's own frame), weight and damage multiplier.</summary>
public readonly record struct RagdollPart(string Name, Vector3 Size, Vector3 Center, float Mass, float DamageMultiplier, bool Head = false, float SwingLimit = 70f);

/// <summary>
/// Gives a soldier its damage side: health, a rag-doll over the parts its model is posed by (each part a
/// kinematic rigid body with a hit box and a hit location while the soldier lives, joined to the part above
/// it) and the flinch of a hit (<see cref="Equip"/>); and, when its health component is created, whatever
/// its template left out (<see cref="Complete"/>): the head part that counts head shots with its crack,
/// tracers that hurt the player, a rifle that drops, and the fall's thud, cry and blood.
/// <para>
/// Shots land on the parts, not on a standing capsule: a capsule on the soldier's root is moved out of the
/// way of casts (it still carries the soldier on the ground), so the part that was hit decides the
/// multiplier and a head is a head.
/// </para>
/// </summary>
public static class SoldierDamageKit
{
    public const string FleshTag = "Flesh";
    public const string TracersName = "Tracers";
    public const string HeadName = "Head";
    public const string RifleName = "Rifle";

    /// <summary>How long a fallen soldier's rifle lies on the ground.</summary>
    public const float DroppedGunStay = 20f;

    /// <summary>Multipliers by body region: heads hurt most, limbs least.</summary>
    public const float HeadMultiplier = 4f, ChestMultiplier = 1f, HipsMultiplier = 0.9f, UpperLimbMultiplier = 0.6f, LowerLimbMultiplier = 0.45f;

    [ThreadStatic] private static List<Collider>? t_colliders;

    /// <summary>
    /// Equips <paramref name="root"/> (which carries the soldier's <see cref="AI"/>) with health and a rag-doll made
    /// of the given parts, found by name under it. Parts that are not found are skipped; with fewer than two the
    /// soldier dies as a corpse instead.
    /// </summary>
    public static CharacterDamage Equip(SceneObject root, IReadOnlyList<RagdollPart> parts, float hitPoints = 100f)
    {
        var ai = root.GetComponent<AI>();
        root.Tag = FleshTag;
        var cd = root.GetComponent<CharacterDamage>() ?? root.AddComponent<CharacterDamage>();
        cd.hitPoints = hitPoints;
        cd.AIComponent = ai;
        cd.dieSound = CombatVoices.BodyFall;
        if (ai is not null) ai.CharacterDamageComponent = cd;

        int made = 0;
        foreach (var part in parts)
        {
            var bone = root.Transform.FindDeep(part.Name);
            if (bone is null) continue;
            var o = bone.Object;
            o.Layer = Combat.WeaponBehavior.SoldierLayer;
            o.Tag = FleshTag;
            var body = o.GetComponent<Rigidbody>() ?? o.AddComponent<Rigidbody>();
            body.Mass = part.Mass;
            body.IsKinematic = true;
            body.Drag = 0.1f;
            body.AngularDrag = 0.8f;
            var box = o.AddComponent<BoxCollider>();
            box.Size = part.Size;
            box.Center = part.Center;
            var location = o.AddComponent<LocationDamage>();
            location.AIComponent = ai;
            location.damageMultiplier = part.DamageMultiplier;
            if (part.Head)
            {
                location.isHead = true;
                location.headShot = CombatVoices.HeadShot;
                cd.MyHead = body;
            }
            ai?.colliders.Add(box);
            // Joined to the nearest part above it, at its own origin (where the model turns it).
            for (var up = bone.Parent; up is not null && up != root.Transform; up = up.Parent)
            {
                if (up.Object.GetComponent<Rigidbody>() is not { } parentBody) continue;
                var joint = o.AddComponent<Joint>();
                joint.ConnectedBody = parentBody;
                joint.Anchor = Vector3.Zero;
                joint.SwingLimit = part.SwingLimit;
                break;
            }
            made++;
        }

        // The standing capsule stays for the ground and the player's body, out of the way of shots.
        if (made >= 2)
        {
            var colliders = t_colliders ??= new List<Collider>();
            root.GetComponents(colliders);
            foreach (var c in colliders)
                if (c.AttachedRigidbody is null) { c.Object.Layer = 2; ai?.colliders.Add(c); }
            colliders.Clear();
        }

        cd.FlinchOnHit = true;
        return cd;
    }

    [ThreadStatic] private static List<LocationDamage>? t_parts;

    public static void Complete(CharacterDamage cd)
    {
        var root = cd.Object;
        cd.dieSound ??= CombatVoices.BodyFall;

        var parts = t_parts ??= new();
        root.GetComponentsInChildren(parts, includeInactive: true);
        bool anyHead = false;
        foreach (var p in parts) anyHead |= p.IsHead;
        // The head is the part the body's part map names so, or else the part called "Head".
        var map = root.GetComponent<BodyPartMap>();
        if (!anyHead)
            foreach (var p in parts)
                if (map is not null && map.Mapped.Contains(BodyPart.Head) ? map.PartOf(p.Transform) == BodyPart.Head && map[BodyPart.Head] == p.Transform : p.Object.Name == HeadName)
                {
                    p.isHead = true;
                    p.headShot ??= CombatVoices.HeadShot;
                    cd.MyHead ??= p.Object.GetComponent<Rigidbody>();
                }
        parts.Clear();

        if (root.Transform.Find(TracersName) is { } tracers && tracers.Object.GetComponent<EnemyTracerHit>() is null)
        {
            var hit = tracers.Object.AddComponent<EnemyTracerHit>();
            hit.myTransform = root.Transform;
            if (root.GetComponent<NPCAttack>() is { } gun && float.IsFinite(gun.damage) && gun.damage > 0f) hit.damage = gun.damage;
        }

        // The rifle in the hands falls from them as a loose rifle of the same look.
        if (cd.gunObj is null && root.Transform.FindDeep(RifleName) is { } rifle && rifle.Object.GetComponent<MeshRenderer>() is { Mesh: { } mesh } look)
        {
            cd.gunObj = rifle;
            cd.gunItem ??= DroppedGun(mesh, look.Material);
            if (cd.gunStayTime <= 0f) cd.gunStayTime = DroppedGunStay;
        }

        if (cd.DeathParticle is null)
        {
            var death = new SceneObject("Death", root);
            death.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
            var voice = death.AddComponent<AudioSource>();
            voice.SpatialBlend = 1f;
            voice.MinDistance = 3f;
            voice.MaxDistance = 150f;
            var cry = death.AddComponent<EnemyDeath>();
            cry.deathSounds = CombatVoices.DeathCries;
            cry.blood = Blood(death);
            death.SetActive(false);
            cd.DeathParticle = death;
        }
    }

    /// <summary>A loose gun: the held one's mesh with a box around it, a body that falls, out of the way of casts.</summary>
    public static Template DroppedGun(Mesh mesh, Material? material) => new("Dropped gun", o =>
    {
        o.Layer = 2;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        var b = mesh.Bounds;
        o.AddComponent<BoxCollider>(c => { c.Center = b.Center; c.Size = Vector3.Max(b.Size, new Vector3(0.04f)); });
        o.AddComponent<Rigidbody>(r => { r.Mass = 4f; r.AngularDrag = 0.5f; });
        o.AddComponent<Player.WeaponPickup>();
    });

    /// <summary>A short spray of dark red drops.</summary>
    public static SceneObject Blood(SceneObject parent)
    {
        var o = new SceneObject("Blood", parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnAwake = true;
        ps.Duration = 0.12f;
        ps.RateOverTime = 260f;
        ps.MaxParticles = 48;
        ps.StartLifetimeMin = 0.35f;
        ps.StartLifetimeMax = 0.7f;
        ps.StartSpeedMin = 1.2f;
        ps.StartSpeedMax = 3.2f;
        ps.StartSizeMin = 0.05f;
        ps.StartSizeMax = 0.12f;
        ps.EndSizeFactor = 0.6f;
        ps.GravityModifier = 1f;
        ps.StartColor = new Color(0.42f, 0.02f, 0.02f, 0.95f);
        ps.EndAlphaFactor = 0.3f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.12f;
        ps.Blend = BlendMode.Alpha;
        o.SetActive(false);
        return o;
    }
}

/// <summary>
/// The flinch of a hit soldier: the upper body jerks away from the shot and eases back, on top of whatever
/// pose the soldier's animator set this frame.
/// </summary>
public sealed class HitFlinch : Behaviour
{
    /// <summary>The part that jerks (the chest, found by name when not set).</summary>
    public Transform? Bone;
    public float Strength = 22f;
    public float Recover = 7f;
    private CharacterDamage? _damage;
    private int _hits;
    private float _amount;
    private Vector3 _axis = Vector3.UnitX;
    private Quaternion _lastWritten, _lastBase;
    private bool _wrote;

    /// <summary>How far (0 … 1) the soldier is flinched now, for tests.</summary>
    public float Amount => _amount;

    protected override void Start()
    {
        _damage = GetComponent<CharacterDamage>();
        Bone ??= Transform.FindDeep("Chest") ?? Transform.FindDeep("Spine");
        _hits = _damage?.hits ?? 0;
    }

    protected override void LateUpdate()
    {
        if (_damage is null || Bone is null) return;
        if (_damage.hits != _hits)
        {
            _hits = _damage.hits;
            if (_damage.hitPoints > 0f)
            {
                _amount = 1f;
                // Away from the shot: turn about the axis across the shot's line.
                var dir = Transform.InverseTransformDirection(_damage.attackDir2);
                var axis = Vector3.Cross(Vector3.UnitY, new Vector3(dir.X, 0f, dir.Z));
                _axis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitX;
            }
        }
        if (_damage.ragdollActive || _damage.hitPoints <= 0f) { _amount = 0f; return; }
        // The animator may not have written the part this frame: start from the pose it last had.
        var current = Bone.LocalRotation;
        bool untouched = _wrote && MathF.Abs(Quaternion.Dot(current, _lastWritten)) > 0.9999999f;
        var pose = untouched ? _lastBase : current;
        if (_amount <= 0f) { if (untouched) Bone.LocalRotation = pose; _wrote = false; return; }
        _amount = MathF.Max(0f, _amount - Recover * Time.DeltaTime * _amount - 0.5f * Time.DeltaTime);
        var flinch = Quaternion.CreateFromAxisAngle(_axis, Strength * _amount * MathF.PI / 180f);
        _lastBase = pose;
        _lastWritten = Quaternion.Normalize(flinch * pose);
        Bone.LocalRotation = _lastWritten;
        _lastWritten = Bone.LocalRotation;
        _wrote = true;
    }
}
