using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// The view-model pose: carries the drawn weapon's object under the weapon root and moves it by the
/// switch, climb and animation offsets, a gentle sway against the look and a bob while walking, and
/// toward the sights while zoomed.
/// </summary>
public partial class Ironsights : Behaviour
{
    /// <summary>The weapon's view model is being reloaded.</summary>
    public bool reloading;

    /// <summary>Vertical offset of the weapon during a switch (−0.4 or −1.2 lowered, 0 raised).</summary>
    public float switchMove;

    /// <summary>Vertical offset while the gun is lowered for climbing.</summary>
    public float climbMove;

    /// <summary>Extra vertical offset asked by the weapon's animations.</summary>
    public float animOffsetTargY;

    public float sideSway, rollOffset;
    public bool zoomIsBlock;

    /// <summary>The drawn weapon's object and its view-model object.</summary>
    public SceneObject? gun, gunObj;

    /// <summary>Resting local position of the drawn weapon under the weapon root.</summary>
    public Vector3 hipPosition = new(0.2f, -0.2f, 0.46f);

    /// <summary>Local position while zoomed (the sights on the screen centre).</summary>
    public Vector3 zoomPosition = new(0f, -0.17f, 0.3f);

    public float swayAmount = 0.012f;

    private FPSRigidBodyWalker? _walker;
    private FPSPlayer? _player;
    private InputControl? _input;
    private Vector3 _offset;
    private Vector3 _sway;
    private float _bob;

    /// <summary>Current local offset of the drawn weapon (for tests and the weapon effects).</summary>
    public Vector3 CurrentOffset => _offset;

    protected override void Start()
    {
        _walker = GetComponent<FPSRigidBodyWalker>();
        _player = GetComponent<FPSPlayer>();
        _input = GetComponent<InputControl>();
        // start from the hip: easing in from the root's origin would pass the gun through the eye, and the
        // body may be switched off (behind the start panel) before the pose has settled
        _offset = hipPosition;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        bool zoomed = _player?.zoomed ?? false;
        var drawn = WeaponBehaviorComponent;
        var basePos = !zoomed || zoomIsBlock ? hipPosition : drawn is { hasAimPosition: true } ? drawn.aimPosition : zoomPosition;

        // Sway against the look and a small bob while walking.
        var look = _input is null ? Vector2.Zero : new Vector2(_input.lookX, _input.lookY);
        var swayTarget = new Vector3(-look.X, -look.Y, 0f) * swayAmount * (zoomed ? 0.25f : 1f);
        swayTarget = MathX.ClampMagnitude(swayTarget, 0.06f);
        _sway = Vector3.Lerp(_sway, swayTarget, Math.Clamp(dt * 8f, 0f, 1f));
        var bob = Vector3.Zero;
        if (_walker is { grounded: true, moving: true } && !zoomed)
        {
            _bob += dt * 9f * MathF.Max(0.6f, _walker.SpeedFraction);
            bob = new Vector3(MathF.Sin(_bob) * 0.012f, MathF.Abs(MathF.Cos(_bob)) * 0.01f, 0f);
        }
        sideSway = _sway.X;

        var target = basePos + _sway + bob + new Vector3(0f, switchMove + climbMove + animOffsetTargY, 0f);
        _offset = Vector3.Lerp(_offset, target, Math.Clamp(dt * 14f, 0f, 1f));
        if (gunObj is { IsAlive: true } g)
        {
            g.Transform.LocalPosition = _offset;
            // The weapon writes its own smoothed angles to this object in its frame step; the sights' turn
            // goes on top of them, so both show.
            var own = drawn is { } w && ReferenceEquals(w.Object, g) ? MathX.Euler(w.gunAngles) : Quaternion.Identity;
            g.Transform.LocalRotation = rollOffset == 0f && _sway == Vector3.Zero
                ? own
                : MathX.Euler(_sway.Y * 60f, -_sway.X * 60f, rollOffset - _sway.X * 80f) * own;
        }
    }
}
