/*
 * Builds a still line of soldiers, one for each Pose value, in front of a fixed camera. Build
 * picks environment and distance from the level number, places the soldiers across the line of
 * sight and gives each a LineupDriver. The driver switches off the AI and navigation in Start,
 * then feeds the state its pose needs in Update.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Soldiers;

/// <summary>
/// A look at the soldiers for art checks and screenshots: scene "soldiers" stands a line of them in
/// environment (level − 1) mod 3, each held in one pose (idle, walking, running, aiming and firing,
/// reloading, flinching, fallen; a companion at the end), seen from 6 m or, for levels 4–6, from 150 m.
/// </summary>
public static class SoldierLineupScene
{
    public const string Name = "soldiers";

    /// <summary>
    /// Declaration order is the order in the line, and Build's turn angles count from Fire at index
    /// 3.
    /// </summary>
    public enum Pose { Idle, Walk, Run, Fire, Reload, Flinch, Dead, Companion }

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var valley = ValleyBuilder.Build();
        // With three environments, level 5 gives index 4: environment 1, and 4 / 3 = 1 is odd, so
        // the far view. Level 7 is near again; levels below 1 count as 1.
        int level = Math.Max(1, GameManager.level_no) - 1;
        int env = level % valley.Environments.Length;
        bool far = (level / valley.Environments.Length) % 2 == 1;
        valley.Environments[env].SetActive(true);
        new SceneObject("Effects").AddComponent<WeaponEffects>();

        var centre = new Vector3(-30f, 0f, -60f);
        centre.Y = ValleyTerrain.Height(centre.X, centre.Z);
        var poses = Enum.GetValues<Pose>();
        float dist = far ? 150f : 6.2f;
        // From far off the camera looks down from a rise to the south-east, over the village roofs.
        var eye = far ? centre + new Vector3(95f, 0f, -116f) : centre + new Vector3(1.2f, 0f, -dist);
        // Keeps the eye 1.7 m above its own ground, and also high enough over the line's ground
        // when the terrain dips.
        eye.Y = MathF.Max(ValleyTerrain.Height(eye.X, eye.Z) + 1.7f, centre.Y + (far ? 40f : 1.1f));
        // Yaw in degrees from the line towards the camera, measured from +Z towards +X; about 169
        // in the near view.
        float facing = MathF.Atan2(eye.X - centre.X, eye.Z - centre.Z) * 180f / MathF.PI;
        float spacing = 1.3f;
        var target = new SceneObject("Aim target");
        target.Transform.Position = centre + new Vector3(0f, 1.4f, -30f);
        for (int i = 0; i < poses.Length; i++)
        {
            // Centres the line: eight poses run from -4.55 to 4.55 m.
            float x = (i - (poses.Length - 1) * 0.5f) * spacing;
            var side = Vector3.Transform(Vector3.UnitX, MathX.Euler(0f, facing, 0f));
            var at = centre + side * x;
            at.Y = ValleyTerrain.Height(at.X, at.Z);
            var template = poses[i] == Pose.Companion ? SoldierKit.Companion : SoldierKit.Assault;
            // Fire and Flinch turn 20 degrees off the camera; the others fan out from 24 (Idle) to
            // -32 (Companion).
            float yaw = facing + (poses[i] is Pose.Fire or Pose.Flinch ? 20f : -(i - 3) * 8f);
            var s = Scene.Instantiate(template, at, MathX.Euler(0f, yaw, 0f));
            s.AddComponent<LineupDriver>(d => { d.Pose = poses[i]; d.Target = target.Transform; });
        }

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = eye;
        // The position must be set first, as the look direction depends on it.
        cam.Transform.LookAt(centre + new Vector3(0f, 0.95f, 0f));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = far ? 14f : 62f;
        c.FarClip = 1200f;
    }

    /// <summary>Holds one soldier in a pose: its brain and legs are off, the pose reads the state set here.</summary>
    public sealed class LineupDriver : Behaviour
    {
        public Pose Pose;
        public Transform? Target;
        private float _next;

        /// <summary>
        /// Needs a soldier built by SoldierKit: the AI, agent and animator are used without null
        /// checks.
        /// </summary>
        protected override void Start()
        {
            var ai = GetComponent<AI>()!;
            ai.Enabled = false;
            var agent = GetComponent<NavAgent>()!;
            agent.Enabled = false;
            var anim = GetComponent<Animator>()!;
            ai.target = Target;
            ai.targetEyeHeight = 0f;
            switch (Pose)
            {
                // No any-state transition tests for 3, so none pulls the animator back to Idle,
                // Walk or Run; Shoot is entered through the "Attack" trigger.
                case Pose.Fire: ai.AmAttacking = true; anim.SetInteger("AnimState", 3); break;
                case Pose.Flinch: ai.AmAttacking = true; break;
                case Pose.Reload: if (ai.NPCAttackComponent is { } g) g.reloading = true; break;
                // The hit comes from 10 m behind and pushes forward; Flinch below is hit from the
                // front.
                case Pose.Dead: GetComponent<CharacterDamage>()?.ApplyDamage(500f, Transform.Forward, Transform.Position - Transform.Forward * 10f, null, false, false); break;
            }
        }

        protected override void Update()
        {
            var agent = GetComponent<NavAgent>()!;
            // Rewritten each frame although the agent is disabled; the speeds equal the AI's walk
            // and run speeds in SoldierKit.
            agent.Velocity = Pose switch { Pose.Walk => Transform.Forward * 1.6f, Pose.Run => Transform.Forward * 5.5f, _ => Vector3.Zero };
            if (Pose == Pose.Reload && GetComponent<NPCAttack>() is { } loader) loader.reloading = true;
            float now = Time.GameTime;
            // _next starts at 0, so the first shot or hit is not delayed. Only Fire and Flinch
            // advance it.
            if (now < _next) return;
            if (Pose == Pose.Fire && GetComponent<NPCAttack>() is { } gun)
            {
                _next = now + 0.25f;
                gun.Fire();
            }
            if (Pose == Pose.Flinch && GetComponent<CharacterDamage>() is { } d)
            {
                _next = now + 0.9f;
                // Small hits still add up, to roughly 33 points a minute.
                d.ApplyDamage(0.5f, -Transform.Forward, Transform.Position + Transform.Forward * 10f, null, false, false);
            }
        }
    }
}
