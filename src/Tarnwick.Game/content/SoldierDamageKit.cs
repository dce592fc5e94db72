using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content;

/// <summary>
/// Completes a soldier's damage side from what its body carries, when its health component is created:
/// the head part counts head shots (with its crack), the soldier's tracers hurt the player, and its fall
/// brings a thud, a death cry and a burst of blood. Whatever the template configured itself is kept.
/// </summary>
public static class SoldierDamageKit
{
    public const string TracersName = "Tracers";
    public const string HeadName = "Head";
    public const string RifleName = "Rifle";

    /// <summary>How long a fallen soldier's rifle lies on the ground.</summary>
    public const float DroppedGunStay = 20f;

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
