using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// The visible motion of a view-model, read from its animator: the current state and its normalised time
/// give an offset and a tilt of the pivot (a kick for "Fire", a dip and tilt with the magazine dropping out
/// and back for "Reload", a rise for "Ready" and "SwitchReverse", a drop for "Switch", a lowered, canted
/// carry for "Sprinting", swings for the melee states, a pull-back for "Pull"). Offsets ease toward the
/// pose so state changes never jump.
/// </summary>
public sealed class ViewModelMotion : Behaviour
{
    public WeaponBehavior? weapon;
    public Animator? animator;
    public string kind = "assault";
    public float fireKick = 1f;

    /// <summary>The part a reload moves (magazine, loose shell or bolt) and how it moves it.</summary>
    public Transform? magazine;
    public ReloadStyle reloadStyle = ReloadStyle.Drop;

    /// <summary>The supporting hand and arm, and its offset from its grip to where it takes hold of the reload part.</summary>
    public Transform? offHand;
    public Vector3 grab;

    /// <summary>How far the part travels: a magazine down out of its well, a shell up from the hand, a bolt back.</summary>
    public float magazineTravel = 0.14f, shellTravel = 0.1f, boltTravel = 0.07f;

    private Vector3 _rest;
    private Vector3 _magRest;
    private bool _haveMagRest;
    private Vector3 _pos;
    private Vector3 _euler;
    private Vector3 _posVel;
    private Vector3 _eulerVel;
    private Vector3 _hand;
    private Vector3 _handVel;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        _rest = Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        _pos = new Vector3(0f, -0.25f, 0f); // drawn from below
        _euler = new Vector3(25f, 0f, 0f);
        _posVel = _eulerVel = Vector3.Zero;
        _hand = _handVel = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        // The pose component lives on the player's body; while the body is off (behind the start panel) it
        // does not run, and a drawn weapon would stay where the switch left it, at the eye.
        if (weapon is { IronsightsComponent: { IsActiveAndEnabled: false } sights } w && ReferenceEquals(sights.gunObj, w.Object))
            w.Transform.LocalPosition = sights.hipPosition;
        // the part's rest is read once it is attached (the model is built after this component)
        if (!_haveMagRest && magazine is not null) { _magRest = magazine.LocalPosition; _haveMagRest = true; }
        Pose(out var targetPos, out var targetEuler, out float travel, out var handTarget, out float smooth);
        _pos = MathX.SmoothDamp(_pos, targetPos, ref _posVel, smooth, dt);
        _euler = MathX.SmoothDamp(_euler, targetEuler, ref _eulerVel, smooth, dt);
        Transform.LocalPosition = _rest + _pos;
        Transform.LocalRotation = MathX.Euler(_euler);
        var partOffset = PartOffset(travel);
        if (magazine is not null) magazine.LocalPosition = _magRest + partOffset;
        if (offHand is not null)
        {
            _hand = MathX.SmoothDamp(_hand, handTarget, ref _handVel, 0.06f, dt);
            offHand.LocalPosition = _hand;
        }
    }

    /// <summary>The reload part's offset from its rest for a travel of 0 (home) to 1 (fully out).</summary>
    private Vector3 PartOffset(float travel) => reloadStyle switch
    {
        ReloadStyle.Bolt => new Vector3(0f, 0f, -boltTravel * travel),
        ReloadStyle.Feed => new Vector3(0f, -shellTravel * travel, 0f),
        _ => new Vector3(0f, -magazineTravel * travel, 0.02f * travel),
    };

    /// <summary>
    /// The reload in phases of its normalised time: the off hand goes to the part, the part comes out with it
    /// (a magazine drops from its well, the bolt opens; a shell is brought up under the loading port), is
    /// swapped or loaded, goes home, and the hand returns to its grip.
    /// </summary>
    private void ReloadPhases(float t, out float travel, out Vector3 hand)
    {
        static float Ramp(float t, float a, float b) => Math.Clamp((t - a) / (b - a), 0f, 1f);
        switch (reloadStyle)
        {
            case ReloadStyle.Feed:
                // one shell per pass: it rises from the hand into the port
                travel = 1f - Ramp(t, 0.25f, 0.6f);
                if (t < 0.12f) travel = 0f;
                hand = grab * Ramp(t, 0f, 0.2f) * (1f - Ramp(t, 0.7f, 0.95f)) + PartOffset(travel) * (1f - Ramp(t, 0.6f, 0.7f));
                break;
            case ReloadStyle.Bolt:
                travel = Ramp(t, 0.08f, 0.2f) * (1f - Ramp(t, 0.75f, 0.88f));
                // the off hand presses rounds in through the open action
                float press = t is > 0.35f and < 0.65f ? MathF.Abs(MathF.Sin((t - 0.35f) * MathF.PI * 5f)) * 0.015f : 0f;
                hand = (grab + new Vector3(0f, -press, 0f)) * (Ramp(t, 0.2f, 0.32f) * (1f - Ramp(t, 0.66f, 0.78f)));
                break;
            default:
                // out over 0.15–0.38, swapped while out, home over 0.5–0.7
                travel = Ramp(t, 0.15f, 0.38f) * (1f - Ramp(t, 0.5f, 0.7f));
                float hold = Ramp(t, 0f, 0.15f) * (1f - Ramp(t, 0.72f, 0.9f));
                hand = (grab + PartOffset(travel)) * hold;
                break;
        }
    }

    private void Pose(out Vector3 pos, out Vector3 euler, out float travel, out Vector3 hand, out float smooth)
    {
        pos = Vector3.Zero; euler = Vector3.Zero; travel = 0f; hand = Vector3.Zero; smooth = 0.08f;
        if (animator is null) return;
        var info = animator.GetCurrentStateInfo();
        float t = Math.Clamp(info.NormalizedTime, 0f, 1f);
        float bell = MathF.Sin(MathF.PI * t);
        switch (info.Name)
        {
            case "Fire":
                pos = new Vector3(0f, 0.004f, -0.035f * fireKick) * (1f - t);
                euler = new Vector3(-6f * fireKick * (1f - t), 0f, 0f);
                smooth = 0.02f;
                break;
            case "Reload":
                // the gun comes up and in, its underside (or its open action) turned toward the eye, and stays in view
                float up = MathF.Min(1f, MathF.Min(t, 1f - t) * 6f);
                pos = new Vector3(-0.07f, 0.09f, -0.03f) * up;
                euler = new Vector3(-10f, -16f, reloadStyle == ReloadStyle.Bolt ? 18f : -32f) * up;
                ReloadPhases(t, out travel, out hand);
                smooth = 0.09f;
                break;
            case "Ready":
            case "SwitchReverse":
            case "IdleForward":
                pos = new Vector3(0f, -0.2f * (1f - t), 0f);
                euler = new Vector3(20f * (1f - t), 0f, 0f);
                smooth = 0.05f;
                break;
            case "Switch":
            case "SprintBack":
                pos = new Vector3(0f, -0.25f * t, 0f);
                euler = new Vector3(25f * t, 0f, 0f);
                smooth = 0.04f;
                break;
            case "Sprinting":
                float bob = MathF.Sin(info.NormalizedTime * MathF.PI * 4f);
                pos = new Vector3(-0.04f, -0.08f + 0.01f * bob, -0.03f);
                euler = new Vector3(18f, -30f, 20f + 3f * bob);
                smooth = 0.12f;
                break;
            case "MeleeSwingLeft":
                pos = new Vector3(-0.18f * bell, 0.02f * bell, 0.12f * bell);
                euler = new Vector3(10f * bell, -70f * bell, -40f * bell);
                smooth = 0.03f;
                break;
            case "MeleeSwingRight":
                pos = new Vector3(0.12f * bell, 0.03f * bell, 0.12f * bell);
                euler = new Vector3(10f * bell, 60f * bell, 40f * bell);
                smooth = 0.03f;
                break;
            case "Melee":
                pos = new Vector3(-0.04f, 0.02f, 0.14f) * bell;
                euler = new Vector3(-10f, -25f, 0f) * bell;
                smooth = 0.03f;
                break;
            case "Pull":
                pos = new Vector3(0.02f, 0.06f, -0.1f) * MathF.Min(1f, t * 2f);
                euler = new Vector3(-20f, 10f, 0f) * MathF.Min(1f, t * 2f);
                smooth = 0.08f;
                break;
        }
    }
}

/// <summary>
/// The animator of every view-model: one state per trigger the weapon code sets, reached from any state,
/// with lengths from the weapon's own timings (a reload lasts its reload time, a draw its ready time), and
/// a return to "Idle" when a one-shot state ends. "Sprinting" and "Pull" hold until another trigger.
/// </summary>
public static class WeaponAnimation
{
    public static readonly string[] Triggers =
    [
        "Fire", "Reload", "Ready", "Switch", "SwitchReverse", "IdleForward", "SprintBack", "Sprinting", "SprintingReverse",
        "Neutral", "Pull", "MeleeSwingLeft", "MeleeSwingRight", "Melee",
    ];

    public static Animator Attach(SceneObject pivot, WeaponStats s)
    {
        var a = pivot.AddComponent<Animator>();
        a.Controller = Controller(s);
        return a;
    }

    public static AnimatorController Controller(WeaponStats s)
    {
        var c = new AnimatorController("view-model " + s.Name);
        foreach (var t in Triggers) c.AddTrigger(t);
        var idle = c.AddState("Idle", 2f, loop: true);
        c.DefaultState = idle;
        float fire = Math.Clamp(s.FireRate * 0.9f, 0.06f, 0.35f);
        float reload = s.BulletsToReload < s.BulletsPerClip ? s.ReloadTime : s.ReloadTime;
        var lengths = new (string name, float length, bool loop)[]
        {
            ("Fire", s.MeleeSwingDelay > 0f ? 0.25f : fire, false),
            ("Reload", Math.Max(0.2f, reload), false),
            ("Ready", Math.Max(0.2f, s.ReadyTime), false),
            ("Switch", 0.2f, false),
            ("SwitchReverse", 0.35f, false),
            ("IdleForward", 0.3f, false),
            ("SprintBack", 0.2f, false),
            ("Sprinting", 0.6f, true),
            ("SprintingReverse", 0.25f, false),
            ("Neutral", 0.15f, false),
            ("Pull", Math.Max(0.2f, s.PullTime), true),
            ("MeleeSwingLeft", Math.Max(0.25f, s.FireRate), false),
            ("MeleeSwingRight", Math.Max(0.25f, s.FireRate), false),
            ("Melee", 0.3f, false),
        };
        foreach (var (name, length, loop) in lengths)
        {
            var state = c.AddState(name, length, loop);
            var enter = c.AddAnyStateTransition(state).OnTrigger(name).Blend(0.04f);
            enter.CanTransitionToSelf = true;
            if (!loop) state.AddTransition(idle).AfterExitTime(1f).Blend(0.08f);
        }
        return c;
    }
}
