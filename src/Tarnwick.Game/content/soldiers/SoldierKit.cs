using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Soldiers;

/// <summary>
/// The soldier templates the mission places: the assault soldier, the sniper, the machine-gun module's
/// soldier and the team deathmatch soldier, plus the companion who fights beside the player. Each is a
/// full soldier (<see cref="SoldierBody"/>) with its behaviour tuned to its role.
/// </summary>
public static class SoldierKit
{
    public static readonly Template Assault = new("Soldier", root => Build(root, SoldierSide.Enemy, Role.Assault));
    /// <summary>The Assault module's soldier: it comes for the player from wherever it is placed.</summary>
    public static readonly Template AssaultHunter = new("Soldier", root => Build(root, SoldierSide.Enemy, Role.Assault, hunts: true));
    public static readonly Template Sniper = new("Sniper", root => Build(root, SoldierSide.Enemy, Role.Sniper));
    public static readonly Template Gunner = new("Gunner soldier", root => Build(root, SoldierSide.Enemy, Role.Gunner));
    public static readonly Template Tdm = new("Soldier TDM", root => Build(root, SoldierSide.Enemy, Role.Tdm));
    public static readonly Template Companion = new("Companion", root => Build(root, SoldierSide.Companion, Role.Tdm));

    public enum Role { Assault, Sniper, Gunner, Tdm }


    /// <summary>What the soldier's eye ray tests: everything solid but the ignore-raycast and small-plant layers.</summary>
    public const int SightMask = Layers.SoldierSightMask;

    private static readonly AnimatorController s_controller = MakeController();
    private static readonly object s_gate = new();
    private static AudioClip? s_gunshot, s_sniperShot, s_step1, s_step2, s_headShot, s_reload;

    public static void Build(SceneObject root, SoldierSide side, Role role, bool hunts = false)
    {
        var parts = SoldierBody.Build(root, side);
        Props.PropKit.Ground(root, new Vector2(0.45f, 0.4f), 0.5f); // stands on the ground, not above it
        Sounds(out var gunshot, out var sniperShot, out var steps, out _, out var reload);

        root.AddComponent<NavAgent>(a =>
        {
            a.Kind = NavAgentKind.Humanoid;
            a.Radius = SoldierBody.Radius;
            a.Height = SoldierBody.Height;
            a.Speed = 6f;
            a.Acceleration = 60f;
            a.AngularSpeed = 540f;
            a.StoppingDistance = 0.3f;
        });
        var animator = root.AddComponent<Animator>(a => a.Controller = s_controller);
        // The gun's source is the soldier's own (its shots carry far); the voice and the feet have their own.
        root.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 6f; s.MaxDistance = 250f; s.Volume = 0.8f; });
        var vocal = new SceneObject("Voice", root).AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 4f; s.MaxDistance = 120f; });
        var steps3d = new SceneObject("Footsteps", root).AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 2f; s.MaxDistance = 30f; });

        var gun = root.AddComponent<NPCAttack>(g =>
        {
            g.muzzle = parts.Muzzle;
            g.muzzleFlash = parts.MuzzleFlash;
            g.tracerObject = parts.Tracers;
            g.firesnd = role == Role.Sniper ? sniperShot : gunshot;
            g.reloadsnd = reload;
            g.shotMask = side == SoldierSide.Enemy ? Layers.EnemyShotMask : Layers.SoldierSightMask;
            switch (role)
            {
                case Role.Sniper: g.fireRate = 1.4f; g.burstShots = 1; g.randomShots = 0; g.inaccuracy = 0.25f; g.inaccuracyRange = 40f; g.range = 400f; g.damage = 20f; g.magazine = 5; g.reloadTime = 3f; break;
                case Role.Gunner: g.fireRate = 0.11f; g.burstShots = 4; g.randomShots = 4; g.inaccuracy = 1.2f; g.inaccuracyRange = 80f; g.range = 250f; g.magazine = 100; g.reloadTime = 4f; break;
                default: g.fireRate = 0.12f; g.burstShots = 3; g.randomShots = 3; g.inaccuracy = 0.7f; g.inaccuracyRange = 25f; g.range = 150f; break;
            }
        });

        var voices = SoldierVoices.Shipped;
        var ai = root.AddComponent<AI>(a =>
        {
            a.bodyColor = UniformMaterials(side);
            a.MyMesh = parts.Uniform.ToArray();
            a.eyeHeight = 1.6f;
            a.searchMask = SightMask;
            a.tauntSnds = voices.Taunts;
            a.alertSnds = voices.Alerts;
            a.footSteps = steps;
            a.walkStepTime = 0.55f;
            a.runStepTime = 0.33f;
            a.walkSpeed = 1.6f;
            a.runSpeed = 5.5f;
            a.vocalFx = vocal;
            a.footstepsFx = steps3d;
            a.AnimatorComponent = animator;
            a.NPCAttackComponent = gun;
            a.PlayerDeathCamTargetPoint = parts.Head.Object;
            a.MyType = role == Role.Tdm ? EnemyType.Tdm : EnemyType.Compaign;
            switch (role)
            {
                case Role.Sniper: a.IsSniper = true; a.standWatch = true; a.shootRange = 350f; a.attackRange = 400f; a.shootAngle = 4f; break;
                case Role.Gunner: a.shootRange = 120f; a.attackRange = 200f; a.shootAngle = 5f; break;
                default: a.shootRange = 28f; a.attackRange = 60f; a.shootAngle = 6f; break;
            }
            if (side == SoldierSide.Companion) a.factionNum = 3;
            // Placed soldiers may fire; a hunter comes for the player from wherever it is placed (the
            // Assault module's later single soldiers are released by nothing else). The mission's group
            // orders hold or release the opening groups.
            a.IsAllowToAttack = true;
            a.huntPlayer = hunts;
        });
        _ = ai;
        // The pose comes before the damage side, so the flinch of a hit is laid on top of it each frame.
        root.AddComponent<SoldierPose>(p => p.Parts = parts);
        // The damage side: health, a rag-doll over the skeleton's parts and the flinch; as the health
        // component comes up it adds what hurts the player (the tracer object), the rifle's drop and the cry.
        var damage = SoldierDamageKit.Equip(root, SoldierBody.RagdollParts);
        damage.IsCompanion = side == SoldierSide.Companion;
        foreach (var part in SoldierBody.RagdollParts)
            if (root.Transform.FindDeep(part.Name)?.Object.GetComponent<Rigidbody>() is { } body) parts.Bodies.Add(body);

    }

    private static Material[] UniformMaterials(SoldierSide side)
    {
        var colours = side == SoldierSide.Enemy ? SoldierBody.EnemyUniforms : SoldierBody.CompanionUniforms;
        var mats = new Material[colours.Length];
        for (int i = 0; i < colours.Length; i++) mats[i] = new Material("uniform " + i, colours[i]);
        return mats;
    }

    private static void Sounds(out AudioClip gunshot, out AudioClip sniperShot, out AudioClip?[] steps, out AudioClip headShot, out AudioClip reload)
    {
        lock (s_gate)
        {
            s_gunshot ??= SoundFx.Gunshot(0.45f, 11, "enemy rifle");
            s_sniperShot ??= SoundFx.Gunshot(0.9f, 13, "enemy sniper rifle");
            s_step1 ??= new Synth(0.12f).Noise(21, 0.9f).LowPass(900, 80).Envelope(0.004f, 0.05f).Mix(1f).Normalize(0.6f).Declick().ToClip("footstep 1");
            s_step2 ??= new Synth(0.12f).Noise(22, 0.9f).LowPass(1100, 90).Envelope(0.004f, 0.045f).Mix(1f).Normalize(0.55f).Declick().ToClip("footstep 2");
            s_headShot ??= SoundFx.Click("head shot");
            gunshot = s_gunshot;
            sniperShot = s_sniperShot;
            steps = [s_step1, s_step2];
            headShot = s_headShot;
            s_reload ??= SoundFx.Reload(2.2f, "enemy reload");
            reload = s_reload;
        }
    }

    /// <summary>"AnimState": 0 idle, 1 walking, 2 running, 3 shooting; the trigger "Attack" raises the gun.</summary>
    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("soldier");
        c.AddInt("AnimState").AddTrigger("Attack");
        var idle = c.AddState("Idle", 2f, loop: true);
        var walk = c.AddState("Walk", 1f, loop: true);
        var run = c.AddState("Run", 0.7f, loop: true);
        var shoot = c.AddState("Shoot", 0.5f, loop: true);
        var fire = c.AddState("Fire", 0.35f);
        c.DefaultState = idle;
        c.AddAnyStateTransition(idle).WhenInt("AnimState", 0).Blend(0.2f);
        c.AddAnyStateTransition(walk).WhenInt("AnimState", 1).Blend(0.2f);
        c.AddAnyStateTransition(run).WhenInt("AnimState", 2).Blend(0.2f);
        c.AddAnyStateTransition(fire).OnTrigger("Attack").Blend(0.1f);
        fire.AddTransition(shoot).AfterExitTime(1f).Blend(0.1f);
        return c;
    }
}
