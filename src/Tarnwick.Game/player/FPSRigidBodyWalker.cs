using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// The player's body: a vertical capsule that walks, runs, crouches and jumps under gravity, slides
/// along walls and props, climbs small steps and gentle slopes and stays on the ground. It moves by
/// the collision queries of <see cref="IMovementWorld"/> and reports the movement states the
/// weapons read.
/// </summary>
public partial class FPSRigidBodyWalker : Behaviour
{
    // ---- states read by the weapons and the HUD ----
    public bool grounded;
    public bool sprintActive;
    public bool holdingObject;
    public bool hideWeapon;
    public bool canRun = true;
    public bool proneMove;
    public bool moving;
    public bool crouched;
    public bool prone;
    public bool sprintReload;
    public bool cancelSprint;
    public bool lowerGunForClimb;
    public bool jumping;
    public bool forwardSprintOnly = true;
    public bool holdingBreath;
    public bool lowerGunForSwim;
    public bool risingFromProne;

    /// <summary>Movement input of this frame (−1…1): sideways and forward.</summary>
    public float inputX, inputY;

    /// <summary>Height fallen since the last time the player stood on the ground.</summary>
    public float fallingDistance;

    /// <summary>Height change of the capsule against standing (negative while crouched).</summary>
    public float playerHeightMod;

    /// <summary>Speed multiplier set by slow motion (at most 1).</summary>
    public float speedMult = 1f;

    // ---- configuration ----
    public float capsuleRadius = 0.4f;
    public float standingHeight = 1.8f;
    public float crouchHeight = 1.15f;
    /// <summary>Eye height above the feet when standing.</summary>
    public float standingEye = 1.6f;
    public float crouchEye = 1.0f;
    public float stepHeight = 0.45f;
    public float slopeLimit = 46f;
    public float gravity = 18f;
    public float jumpSpeed = 6.2f;
    public float maxFallSpeed = 40f;
    public float runMultiplier = 1.55f;
    public float crouchMultiplier = 0.5f;
    public float backwardMultiplier = 0.8f;
    public float groundAcceleration = 45f;
    public float airAcceleration = 8f;

    /// <summary>Layers the body collides with (everything but the player's own, enemies' bodies and triggers).</summary>
    public int collisionMask = Layers.PlayerBodyMask;

    /// <summary>The collider shape of the body (the physics module's capsule).</summary>
    public Collider? capsule;

    /// <summary>Where movement is read against; the rig builder sets it.</summary>
    public IMovementWorld? Collision;

    /// <summary>The transform whose yaw orients the movement (the camera rig).</summary>
    public Transform? cameraRig;

    public InputControl? InputComponent;
    public FPSPlayer? FPSPlayerComponent;

    /// <summary>The mission start controller: at the sniper's nest and the machine-gun post the body holds its place.</summary>
    public game_starter? StarterScript;

    /// <summary>The player stands at a fixed post (Sniper or Gunner module): no walking, jumping or crouching.</summary>
    public bool AtFixedPost => game_starter.IsSniperOn || StarterScript is { IsGunner: true };

    /// <summary>The speed setting (0…1, "PlayerSen") as last read.</summary>
    public float speedSetting = 0.5f;

    public Vector3 velocity;

    private float _height;
    private float _fallStart;
    private Vector3 _lastGrounded;
    private bool _haveGrounded;

    /// <summary>A fall longer than this (through a gap in the ground) puts the body back where it last stood.</summary>
    public float lostFallDistance = 250f;
    private const float Skin = 0.03f;

    /// <summary>Current capsule height.</summary>
    public float Height => _height <= 0f ? standingHeight : _height;

    /// <summary>Eye height above the body's centre (the camera control eases toward it).</summary>
    public float EyeOffset => (crouched ? crouchEye : standingEye) - Height * 0.5f;

    /// <summary>Walking speed for the current setting, metres per second.</summary>
    public float WalkSpeed => GameManager.PlayerSpeed * 0.25f * (0.75f + 0.5f * Math.Clamp(speedSetting, 0f, 1f)) * speedMult;

    /// <summary>Horizontal speed as a fraction of the walking speed (for bob and sway).</summary>
    public float SpeedFraction => WalkSpeed <= 0f ? 0f : new Vector2(velocity.X, velocity.Z).Length() / WalkSpeed;

    public Vector3 Feet => Transform.Position - new Vector3(0f, Height * 0.5f, 0f);

    protected override void Awake()
    {
        _height = standingHeight;
        InputComponent ??= GetComponent<InputControl>();
        FPSPlayerComponent ??= GetComponent<FPSPlayer>();
        capsule ??= GetComponent<Collider>();
        ReadSpeedSetting();
    }

    protected override void OnEnable()
    {
        velocity = Vector3.Zero;
        grounded = false;
        _haveGrounded = false;
        _fallStart = Transform.Position.Y;
    }

    /// <summary>Re-reads the speed setting ("PlayerSen") half a second later, after the slider has stored it.</summary>
    public void AdjustSpeed() => Invoke(nameof(ReadSpeedSetting), 0.5f);

    public void ReadSpeedSetting()
    {
        float v = SaveStore.GetFloat("PlayerSen", 0.5f);
        speedSetting = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var input = InputComponent;
        inputX = input?.moveX ?? 0f;
        inputY = input?.moveY ?? 0f;
        bool crouchPress = input?.crouchPress ?? false;
        bool jumpPress = input?.jumpPress ?? false;
        bool sprintHold = input?.sprintHold ?? false;
        if (AtFixedPost)
        {
            inputX = inputY = 0f;
            jumpPress = sprintHold = false;
            if (crouched) SetCrouched(false);
            crouchPress = false;
        }

        if (crouchPress) SetCrouched(!crouched);
        if (jumpPress && crouched) { SetCrouched(false); jumpPress = false; }

        // Long frames are split so a fast fall never skips through the ground.
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / (1f / 45f)));
        float h = dt / steps;
        for (int i = 0; i < steps; i++)
        {
            Step(h, jumpPress, sprintHold);
            jumpPress = false;
        }
    }

    /// <summary>One movement step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt, bool jumpPress, bool sprintHold)
    {
        var pos = Transform.Position;
        bool zoomed = FPSPlayerComponent?.zoomed ?? false;
        canRun = !crouched && !zoomed;

        // Wished direction from the camera's yaw.
        var fwd = cameraRig?.Forward ?? Transform.Forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var wish = fwd * inputY + right * inputX;
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);

        sprintActive = sprintHold && canRun && grounded && inputY > 0.1f && !cancelSprint;
        float speed = WalkSpeed;
        if (crouched) speed *= crouchMultiplier;
        else if (sprintActive) speed *= runMultiplier;
        if (inputY < 0f) speed *= backwardMultiplier;
        if (holdingBreath) speed *= 0.5f;

        var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
        var targetVel = wish * speed;
        horizontal = MathX.MoveTowards(horizontal, targetVel, (grounded ? groundAcceleration : airAcceleration) * dt);

        if (jumpPress && grounded)
        {
            velocity.Y = jumpSpeed;
            grounded = false;
            jumping = true;
        }

        if (!grounded) velocity.Y = MathF.Max(velocity.Y - gravity * dt, -maxFallSpeed);

        // Sideways: slide along walls.
        var col = Collision;
        var move = horizontal * dt;
        if (col is not null) pos = SlideMove(col, pos, move, ref horizontal);
        else pos += move;

        // Up and down: land, step and stay on the ground.
        float half = Height * 0.5f;
        float feet = pos.Y - half;
        bool wasGrounded = grounded;
        if (col is not null)
        {
            if (velocity.Y > 0f)
            {
                float upFrom = feet + Height - capsuleRadius;
                var head = new Vector3(pos.X, upFrom, pos.Z);
                float rise = velocity.Y * dt;
                if (col.Cast(head, capsuleRadius - Skin, Vector3.UnitY, rise + Skin, collisionMask, out float up, out _))
                {
                    rise = MathF.Max(0f, up - Skin);
                    velocity.Y = 0f;
                }
                feet += rise;
                grounded = false;
            }
            else
            {
                // The probe starts a step above the feet even in the air: next to a slope the body can end a
                // step with its feet a little under the surface (the push out of the slope is sideways), and a
                // probe that starts inside the ground finds nothing, so the player would sink into the hillside
                // and never stand again.
                float probeUp = stepHeight;
                float fall = -velocity.Y * dt;
                var from = new Vector3(pos.X, feet + capsuleRadius + probeUp, pos.Z);
                float reach = probeUp + fall + (wasGrounded ? stepHeight : 0.05f);
                if (col.Cast(from, capsuleRadius * 0.9f, -Vector3.UnitY, reach, collisionMask, out float down, out var n)
                    && n.Y >= MathF.Cos(slopeLimit * MathX.Deg2Rad))
                {
                    float contactFeet = from.Y - down - capsuleRadius * 0.9f;
                    // Sphere contact sits above the true foot on slopes; the feet rest at the contact height.
                    float drop = feet - contactFeet;
                    if (drop <= fall + (wasGrounded ? stepHeight : 0.02f))
                    {
                        feet = contactFeet;
                        velocity.Y = 0f;
                        if (!grounded) Landed(feet);
                        grounded = true;
                    }
                    else
                    {
                        feet -= fall;
                        grounded = false;
                    }
                }
                else
                {
                    feet -= fall;
                    grounded = false;
                }
            }
        }
        else
        {
            feet += velocity.Y * dt;
        }
        pos.Y = feet + half;

        // Out of anything the step ended inside (a door frame, a corner).
        if (col is not null)
        {
            var lower = new Vector3(pos.X, feet + capsuleRadius + stepHeight * 0.5f, pos.Z);
            var upper = new Vector3(pos.X, feet + Height - capsuleRadius, pos.Z);
            var push = col.Depenetrate(lower, capsuleRadius - Skin, collisionMask);
            if (upper.Y > lower.Y) push += col.Depenetrate(upper + push, capsuleRadius - Skin, collisionMask);
            push.Y = MathF.Max(0f, push.Y);
            pos += push;
        }

        velocity.X = horizontal.X;
        velocity.Z = horizontal.Z;
        Transform.Position = pos;

        if (!grounded)
        {
            if (wasGrounded) _fallStart = pos.Y;
            _fallStart = MathF.Max(_fallStart, pos.Y);
            fallingDistance = _fallStart - pos.Y;
        }
        else
        {
            fallingDistance = 0f;
            jumping = false;
            _lastGrounded = pos;
            _haveGrounded = true;
        }
        if (fallingDistance > lostFallDistance && _haveGrounded)
        {
            Log.Warn("player fell out of the world at " + pos + "; back to where it last stood");
            Transform.Position = _lastGrounded + new Vector3(0f, 0.2f, 0f);
            velocity = Vector3.Zero;
            fallingDistance = 0f;
            _fallStart = _lastGrounded.Y;
        }
        moving = grounded && new Vector2(horizontal.X, horizontal.Z).LengthSquared() > 0.09f;
    }

    private void Landed(float feet)
    {
        fallingDistance = 0f;
        jumping = false;
    }

    private Vector3 SlideMove(IMovementWorld col, Vector3 pos, Vector3 move, ref Vector3 vel)
    {
        float half = Height * 0.5f;
        float r = capsuleRadius - Skin;
        float cosLimit = MathF.Cos(slopeLimit * MathX.Deg2Rad);
        for (int iteration = 0; iteration < 3; iteration++)
        {
            float len = move.Length();
            if (len < 1e-5f) break;
            var dir = move / len;
            float feet = pos.Y - half;
            var lower = new Vector3(pos.X, feet + stepHeight + capsuleRadius, pos.Z);
            var upper = new Vector3(pos.X, feet + Height - capsuleRadius, pos.Z);
            if (upper.Y < lower.Y) upper = lower;
            float best = float.MaxValue;
            var bestNormal = Vector3.Zero;
            if (col.Cast(lower, r, dir, len + Skin, collisionMask, out float d1, out var n1) && n1.Y < cosLimit) { best = d1; bestNormal = n1; }
            if (col.Cast(upper, r, dir, len + Skin, collisionMask, out float d2, out var n2) && d2 < best && n2.Y < cosLimit) { best = d2; bestNormal = n2; }
            if (best == float.MaxValue)
            {
                pos += move;
                break;
            }
            float travel = MathF.Max(0f, best - Skin);
            pos += dir * MathF.Min(travel, len);
            var wall = new Vector3(bestNormal.X, 0f, bestNormal.Z);
            if (wall.LengthSquared() < 1e-6f) break;
            wall = Vector3.Normalize(wall);
            var rest = move - dir * MathF.Min(travel, len);
            rest -= wall * Vector3.Dot(rest, wall);
            float into = Vector3.Dot(vel, wall);
            if (into < 0f) vel -= wall * into;
            move = rest;
        }
        return pos;
    }

    /// <summary>Crouches, or stands up when there is room above the head.</summary>
    public void SetCrouched(bool value)
    {
        if (value == crouched) return;
        var pos = Transform.Position;
        float feet = pos.Y - Height * 0.5f;
        if (!value && Collision is { } col)
        {
            var head = new Vector3(pos.X, feet + crouchHeight - capsuleRadius, pos.Z);
            if (col.Cast(head, capsuleRadius - Skin, Vector3.UnitY, standingHeight - crouchHeight, collisionMask, out _, out _)) return;
        }
        crouched = value;
        _height = value ? crouchHeight : standingHeight;
        playerHeightMod = _height - standingHeight;
        pos.Y = feet + _height * 0.5f;
        Transform.Position = pos;
        if (capsule is not null) ResizeCapsule(capsule, _height);
    }

    /// <summary>Gives the body's collider the new height; the physics half of this class does it.</summary>
    partial void ResizeCapsuleCore(Collider c, float height);

    private void ResizeCapsule(Collider c, float height) => ResizeCapsuleCore(c, height);
}
