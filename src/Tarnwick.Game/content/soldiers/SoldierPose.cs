using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Soldiers;

/// <summary>
/// Poses a soldier's skeleton from its animator and its state, after every frame's steps. The legs
/// follow the ground speed (idle, walk, run); the upper body follows the animator's "AnimState" (3:
/// rifle raised to the shoulder and turned toward the target) with a kick for every shot, a magazine
/// change (the flinch of a hit is laid on top by the damage side's <see cref="HitFlinch"/>). The hands stay on the rifle by solving each arm for its grip point.
/// At death the skeleton goes limp when the rag-doll takes over; a soldier whose parts stay held falls
/// over on its own.
/// </summary>
public sealed class SoldierPose : Behaviour
{
    public SoldierParts? Parts;
    public AI? Brain;
    public NPCAttack? Gun;
    public NavAgent? Agent;
    public Animator? AnimatorComponent;
    public CharacterDamage? Damage;
    /// <summary>The body's part map, when it has one: a rag-doll that takes the parts over stops the pose.</summary>
    public BodyPartMap? PartMap;

    /// <summary>Current blends, 0..1 (for tests): rifle at the shoulder, running carry, reload, fall.</summary>
    public float aim, run, reload, fall;

    private float _phase;
    private float _speed;
    private bool _limp;
    private float _aimPitch;
    private float _aimYaw;

    protected override void Awake()
    {
        Brain ??= GetComponent<AI>();
        Gun ??= GetComponent<NPCAttack>();
        Agent ??= GetComponent<NavAgent>();
        AnimatorComponent ??= GetComponent<Animator>();
        Damage ??= GetComponent<CharacterDamage>();
    }

    protected override void Start() => PartMap ??= GetComponent<BodyPartMap>();

    protected override void LateUpdate()
    {
        var p = Parts;
        if (p is null || _limp || PartMap is { TakenOver: true }) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        // The rag-doll has taken over: the parts fall freely, each on its own from now on.
        if (p.Bodies.Count > 0 && !p.Bodies[0].IsKinematic)
        {
            GoLimp(p);
            return;
        }
        bool dead = Damage is { } d && d.hitPoints <= 0f;
        if (AnimatorComponent is { Enabled: false } && !dead) return;

        var v = Agent?.Velocity ?? Vector3.Zero;
        float ground = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        _speed = MathX.Lerp(_speed, dead ? 0f : ground, dt * 8f);
        int state = AnimatorComponent?.GetInteger("AnimState") ?? 0;
        bool attacking = Brain is { } b && (b.AmAttacking || state == 3 || (b.Mode == SoldierMode.Attack && b.targetVisible));
        aim = MathX.MoveTowards(aim, attacking && !dead ? 1f : 0f, dt * 4f);
        run = MathX.MoveTowards(run, _speed > 3f && aim < 0.5f ? 1f : 0f, dt * 3f);
        reload = MathX.MoveTowards(reload, Gun is { reloading: true } ? 1f : 0f, dt * 5f);
        if (dead) fall = MathF.Min(1f, fall + dt * 1.6f);

        // Gait: a walk up to 2 m/s, a run above, one stride cycle per 1.4 m (walk) to 2.4 m (run).
        float stride = MathX.Lerp(1.4f, 2.4f, (_speed - 1.5f) / 3f);
        _phase = MathX.Repeat(_phase + _speed / stride * dt * MathF.Tau, MathF.Tau);
        float moving = Math.Clamp(_speed / 1.2f, 0f, 1f);
        float runK = Math.Clamp((_speed - 2f) / 3f, 0f, 1f);

        PoseLegs(p, moving, runK);
        PoseBody(p, moving, runK, dt);
        PoseRifleAndArms(p);
        PoseFall(p);
    }

    private void PoseLegs(SoldierParts p, float moving, float runK)
    {
        float swing = MathX.Lerp(26f, 46f, runK) * moving;
        float s = MathF.Sin(_phase);
        float bob = (MathF.Abs(MathF.Cos(_phase)) - 0.6f) * MathX.Lerp(0.02f, 0.05f, runK) * moving;
        float crouch = aim * 0.06f * (1f - moving) + fall * 0.2f;
        p.Hips.LocalPosition = new Vector3(0f, SoldierMeshes.HipHeight + bob - crouch - runK * 0.03f, 0f);
        Leg(p.ThighR, p.ShinR, s * swing, moving, _phase, crouch);
        Leg(p.ThighL, p.ShinL, -s * swing, moving, _phase + MathF.PI, crouch);
    }

    private static void Leg(Transform thigh, Transform shin, float swing, float moving, float phase, float crouch)
    {
        // The knee bends as the leg swings through (most just after toe-off) and a little while standing in a crouch.
        float knee = MathF.Max(0f, MathF.Sin(phase - 0.9f)) * 55f * moving + 6f + crouch * 220f;
        float hipBend = swing + crouch * 120f;
        thigh.LocalRotation = MathX.AngleAxis(-hipBend, Vector3.UnitX);
        shin.LocalRotation = MathX.AngleAxis(knee, Vector3.UnitX);
    }

    private void PoseBody(SoldierParts p, float moving, float runK, float dt)
    {
        // Aim: the upper body turns and tilts toward the target's eyes (model yaw), within limits.
        float wantPitch = 0f, wantYaw = 0f;
        if (Brain is { target: { } t } && aim > 0f)
        {
            var eye = Brain.Transform.Position + Vector3.UnitY * 1.45f;
            var goal = t.Position + Vector3.UnitY * Brain.targetEyeHeight;
            var local = Vector3.Transform(goal - eye, Quaternion.Inverse(Brain.Transform.Rotation));
            float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            wantPitch = Math.Clamp(MathF.Atan2(local.Y, MathF.Max(flat, 0.1f)) * 180f / MathF.PI, -45f, 45f);
            wantYaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * 180f / MathF.PI, -50f, 50f);
        }
        _aimPitch = MathX.Lerp(_aimPitch, wantPitch * aim, dt * 10f);
        _aimYaw = MathX.Lerp(_aimYaw, wantYaw * aim, dt * 10f);

        float lean = runK * 14f * (1f - aim) + moving * 4f;
        float breathe = MathF.Sin((float)Time.GameTime * 1.7f) * 1.2f;
        float twist = MathF.Sin(_phase) * 6f * moving * (1f - aim);
        float kick = Kick() * 5f;
        var hipsRot = MathX.AngleAxis(twist * -0.5f + _aimYaw * 0.3f, Vector3.UnitY) * MathX.AngleAxis(lean * 0.4f, Vector3.UnitX);
        p.Hips.LocalRotation = hipsRot;
        p.Chest.LocalRotation =
            MathX.AngleAxis(_aimYaw * 0.7f + twist, Vector3.UnitY)
            * MathX.AngleAxis(lean * 0.6f + breathe - _aimPitch * 0.75f - kick, Vector3.UnitX);
        p.Head.LocalRotation = MathX.AngleAxis(-_aimPitch * 0.25f + aim * 6f - lean * 0.4f, Vector3.UnitX) * MathX.AngleAxis(aim * 8f, Vector3.UnitZ);
    }

    /// <summary>0..1 recoil of the latest shot.</summary>
    private float Kick()
    {
        if (Gun is null) return 0f;
        float since = (float)Time.GameTime - Gun.shootStartTime;
        return since < 0f || since > 0.12f ? 0f : 1f - since / 0.12f;
    }

    // Rifle poses in the chest's space: origin at the grip and the barrel's direction.
    private static readonly Vector3 LowPos = new(0.1f, 0.16f, 0.27f);
    private static readonly Vector3 LowDir = Vector3.Normalize(new Vector3(-0.25f, -0.55f, 1f));
    private static readonly Vector3 PortPos = new(0.05f, 0.24f, 0.24f);
    private static readonly Vector3 PortDir = Vector3.Normalize(new Vector3(-0.75f, 0.55f, 0.45f));
    private static readonly Vector3 AimPos = new(0.12f, 0.36f, 0.33f);
    private static readonly Vector3 AimDir = Vector3.UnitZ;
    private static readonly Vector3 ReloadPos = new(0.08f, 0.2f, 0.3f);
    private static readonly Vector3 ReloadDir = Vector3.Normalize(new Vector3(-0.2f, 0.05f, 1f));

    private void PoseRifleAndArms(SoldierParts p)
    {
        float low = (1f - aim) * (1f - run);
        var pos = LowPos * low + PortPos * (run * (1f - aim)) + AimPos * aim;
        var dir = LowDir * low + PortDir * (run * (1f - aim)) + AimDir * aim;
        pos = Vector3.Lerp(pos, ReloadPos, reload);
        dir = Vector3.Lerp(dir, ReloadDir, reload);
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        float kick = Kick();
        pos -= dir * (0.05f * kick);
        var up = run > 0.5f ? Vector3.Normalize(new Vector3(0.5f, 0.6f, 0.3f)) : Vector3.UnitY;
        var rot = MathX.LookRotation(dir, up) * MathX.AngleAxis(-kick * 6f + reload * 25f, Vector3.UnitX) * MathX.AngleAxis(reload * 30f, Vector3.UnitZ);
        p.Rifle.LocalPosition = pos;
        p.Rifle.LocalRotation = rot;

        var grip = pos + Vector3.Transform(SoldierMeshes.RifleGrip, rot);
        var guard = pos + Vector3.Transform(SoldierMeshes.RifleHandGuard, rot);
        if (reload > 0f)
        {
            // The left hand strips the magazine, reaches to the vest and back.
            float cycle = MathF.Sin(((float)Time.GameTime * 2.8f) % MathF.Tau) * 0.5f + 0.5f;
            var mag = pos + Vector3.Transform(SoldierMeshes.RifleMagazine, rot);
            var pouch = new Vector3(-0.08f, 0.17f, 0.22f);
            guard = Vector3.Lerp(guard, Vector3.Lerp(mag, pouch, cycle), reload);
        }
        var sh = SoldierMeshes.ShoulderOffset;
        Arm(p.UpperArmR, p.ForearmR, sh, grip, new Vector3(0.8f, -0.6f, -0.3f));
        Arm(p.UpperArmL, p.ForearmL, new Vector3(-sh.X, sh.Y, sh.Z), guard, new Vector3(-0.7f, -0.8f, 0.1f));
    }

    /// <summary>Two-bone arm in the chest's space: the hand on <paramref name="hand"/>, the elbow toward <paramref name="pole"/>.</summary>
    private static void Arm(Transform upper, Transform fore, Vector3 shoulder, Vector3 hand, Vector3 pole)
    {
        const float a = SoldierMeshes.UpperArmLength, b = SoldierMeshes.ForearmLength + 0.01f;
        var to = hand - shoulder;
        float d = Math.Clamp(to.Length(), 0.05f, a + b - 0.002f);
        var u = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : -Vector3.UnitY;
        float cosA = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var w = pole - Vector3.Dot(pole, u) * u;
        w = w.LengthSquared() > 1e-8f ? Vector3.Normalize(w) : Vector3.UnitY;
        var elbow = shoulder + a * (cosA * u + sinA * w);
        var upperDir = (elbow - shoulder) / a;
        var reach = shoulder + u * d;
        var foreDir = Vector3.Normalize(reach - elbow);
        var upperRot = MathX.FromToRotation(-Vector3.UnitY, upperDir);
        upper.LocalRotation = upperRot;
        fore.LocalRotation = Quaternion.Inverse(upperRot) * MathX.FromToRotation(-Vector3.UnitY, foreDir);
    }

    private void PoseFall(SoldierParts p)
    {
        // A soldier killed without a rag-doll topples backwards about its heels.
        float f = fall * fall;
        p.Model.LocalRotation = MathX.AngleAxis(-88f * f, Vector3.UnitX);
        p.Model.LocalPosition = new Vector3(0f, 0.12f * f, -0.15f * f);
    }

    /// <summary>Each body part becomes a direct child of the soldier, so the physics moves each one alone.</summary>
    private void GoLimp(SoldierParts p)
    {
        _limp = true;
        var root = Transform;
        for (int i = 0; i < p.Bodies.Count; i++)
            if (p.Bodies[i] is { IsAlive: true } body) body.Transform.SetParent(root, true);
    }
}
