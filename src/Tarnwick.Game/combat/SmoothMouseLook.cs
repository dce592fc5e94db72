using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Turns the look input into the view rotation of the camera rig, with angle limits, smoothing, the
/// weapons' recoil and the global look sensitivity. The first look input of a module advances the
/// first mission's tutorial.
/// </summary>
public partial class SmoothMouseLook : Behaviour
{
    // Tutorial objects switched on the first look input.
    public SceneObject?[] ThingsToOnAfterMoveTut = [];
    public SceneObject?[] ThingsToOffAfterMoveTut = [];
    public SceneObject?[] ThingsToOnAfterGunnerTut = [];
    public SceneObject?[] ThingsToOffAfterGunnerTut = [];
    public SceneObject?[] ThingsToOnAfterMoveTutSniper = [];

    public InputControl? InputComponent;
    public SceneObject? playerObj;
    public FPSPlayer? FPSPlayerComponent;

    /// <summary>Per-component copy of the starting sensitivity.</summary>
    public float sensitivity = 4f;

    /// <summary>Look speed in degrees per unit of look input, shared by every look controller.</summary>
    public static float sensitivityAmt { get => GameState.Current.sensitivityAmt; set => GameState.Current.sensitivityAmt = value; }

    /// <summary>A sniper placement waits for <c>game_starter.Go</c> before it may run its one-off step again.</summary>
    public static bool CanCalledOnce { get => GameState.Current.CanCalledOnce; set => GameState.Current.CanCalledOnce = value; }

    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -85f, maximumY = 85f;
    public float rotationX, rotationY;
    public Quaternion xQuaternion = Quaternion.Identity, yQuaternion = Quaternion.Identity;

    /// <summary>Current vertical look angle including recoil.</summary>
    public float inputY;

    /// <summary>Horizontal angle change of this frame, in (−180, 180].</summary>
    public float horizontalDelta;

    public float smoothSpeed = 0.35f;

    /// <summary>When the player was last teleported; for 0.1 s after it the rotation is set without smoothing.</summary>
    public float playerMovedTime = -10f;

    /// <summary>The rig's base rotation: pitch and yaw of its parent, no roll.</summary>
    public Quaternion originalRotation = Quaternion.Identity;

    public Transform? myTransform;

    /// <summary>View climb added by shots.</summary>
    public float recoilX, recoilY;

    /// <summary>Dead-zone aiming: look input does not turn the view.</summary>
    public bool dzAiming;
    public bool invertVerticalLook;
    public bool thirdPerson;

    public bool IsDOneForAssault, IsDoneForGunner, IsDoneForSniper;
    public bool CanAutolock = true;

    public game_starter? StarterScript;

    public int counter;
    public bool Called;

    private Quaternion _target = Quaternion.Identity;
    private Quaternion _parentRotation = Quaternion.Identity;
    private bool _started;

    protected override void Start()
    {
        myTransform ??= Transform;
        sensitivity = GameManager.SensitivityNew * 2f;
        sensitivityAmt = sensitivity;
        var cameraControl = Object.GetComponentInChildren<CameraControl>(includeInactive: true);
        playerObj ??= cameraControl?.playerObj;
        if (playerObj is not null)
        {
            InputComponent ??= playerObj.GetComponent<InputControl>();
            FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
        }
        // The rig turns by the look alone, never by contacts.
        if (GetComponent<Rigidbody>() is { } body) body.FreezeRotation = true;
        Rebase();
        _target = myTransform.Rotation;
        _started = true;
    }

    /// <summary>
    /// <paramref name="angle"/> reduced modulo 360 (keeping its sign), then clamped to
    /// [<paramref name="min"/>, <paramref name="max"/>].
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle %= 360f;
        return Math.Clamp(angle, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>Takes the parent's current pitch and yaw (no roll) as the base and looks straight along it.</summary>
    private void Rebase()
    {
        var parent = Transform.Parent;
        _parentRotation = parent?.Rotation ?? Quaternion.Identity;
        originalRotation = WithoutRoll(_parentRotation);
    }

    /// <summary>Restarts the look at a yaw and pitch with no recoil, as a placement at a fixed post does.</summary>
    public void ResetTo(float yaw, float pitch)
    {
        horizontalDelta = 0f;
        rotationX = yaw;
        rotationY = pitch;
        recoilX = recoilY = 0f;
        originalRotation = Quaternion.Identity;
        xQuaternion = yQuaternion = Quaternion.Identity;
        _parentRotation = Transform.Parent?.Rotation ?? Quaternion.Identity;
        inputY = rotationY;
        _target = WithoutRoll(Compose(rotationX, rotationY));
        playerMovedTime = (float)Time.GameTime;
        if (!thirdPerson) (myTransform ?? Transform).Rotation = _target;
    }

    protected override void Update()
    {
        if (!_started) return;
        var time = World.Time;
        if (time.TimeScale <= 0f || time.DeltaTime <= 0f)
        {
            // While paused the pointer is free.
            if (World.Input.CursorLocked) World.Input.CursorLocked = false;
            return;
        }

        // A placement turned the whole rig (the Assault module): look on from its direction.
        var parent = Transform.Parent;
        if (parent is not null && MathX.Angle(parent.Rotation, _parentRotation) > 0.01f)
        {
            Rebase();
            rotationX = rotationY = 0f;
            horizontalDelta = 0f;
            _target = WithoutRoll(originalRotation);
            playerMovedTime = (float)time.GameTime;
        }

        if (StarterScript is { IsGunner: true }) sensitivityAmt = GameManager.SensitivityNew * 1.5f;

        float oldX = rotationX;
        horizontalDelta = rotationX;
        float lookX = InputComponent?.lookX ?? 0f;
        float lookY = InputComponent?.lookY ?? 0f;
        bool looking = lookX != 0f || lookY != 0f;

        if (looking)
        {
            counter = 0;
            Called = false;
            if (!SaveStore.HasKey("CombinedGameplayTut")) TutorialStep();
        }

        float stepX = 0f, stepY = 0f;
        if (!dzAiming)
        {
            stepX = lookX * sensitivityAmt * time.TimeScale;
            stepY = lookY * sensitivityAmt * time.TimeScale * (invertVerticalLook ? -1f : 1f);
            rotationX += stepX;
            rotationY += stepY;
        }

        if (looking)
        {
            // Pending recoil is folded into the angles when it would carry the view past its limit.
            if (recoilY > maximumY - stepY) { rotationY += recoilY; recoilY = 0f; }
            if (recoilX > maximumX - stepX) { rotationX += recoilX; recoilX = 0f; }

            rotationX = ClampAngle(rotationX, minimumX, maximumX);
            rotationY = ClampAngle(rotationY, minimumY - recoilY, maximumY - recoilY);
            inputY = recoilY + rotationY;

            xQuaternion = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (rotationX + recoilX) * MathX.Deg2Rad);
            yQuaternion = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + recoilY) * MathX.Deg2Rad);
            horizontalDelta = MathX.Wrap180(rotationX - oldX);
            _target = WithoutRoll(originalRotation * xQuaternion * yQuaternion);
        }
        else
        {
            horizontalDelta = 0f;
        }

        if (thirdPerson) return;
        var t = myTransform ?? Transform;
        if (time.GameTime - playerMovedTime > 0.1f)
        {
            // The view eases toward the last target; new recoil only reaches it with the next drag.
            float k = Math.Clamp(smoothSpeed * time.DeltaTime * 60f / time.TimeScale, 0f, 1f);
            t.Rotation = WithoutRoll(Quaternion.Slerp(t.Rotation, _target, k));
        }
        else
        {
            t.Rotation = _target;
        }
    }

    private void TutorialStep()
    {
        var starter = StarterScript;
        if (!IsDOneForAssault)
        {
            IsDOneForAssault = true;
            starter?.MakeEnemiesTtackAfrrAssaultTut();
            SetAll(ThingsToOffAfterMoveTut, false);
            SetAll(ThingsToOnAfterMoveTut, true);
        }
        else if (starter is { IsGunner: true } && !IsDoneForGunner)
        {
            IsDoneForGunner = true;
            starter.AllowEnemies();
            SetAll(ThingsToOffAfterGunnerTut, false);
            SetAll(ThingsToOnAfterGunnerTut, true);
        }
        else if (game_starter.IsSniperOn && !IsDoneForSniper)
        {
            SetAll(ThingsToOffAfterMoveTut, false);
            SetAll(ThingsToOnAfterMoveTutSniper, true);
            if (starter is not null) starter.CanCheckEnemyReaching = true;
            IsDoneForSniper = true;
            starter?.AllowEnemies();
        }
    }

    private static void SetAll(SceneObject?[]? objects, bool active)
    {
        if (objects is null) return;
        for (int i = 0; i < objects.Length; i++)
            if (objects[i] is { IsAlive: true } o) o.SetActive(active);
    }

    /// <summary>The view rotation for a yaw and an upward look angle (degrees).</summary>
    public static Quaternion Compose(float yaw, float up) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, up * MathX.Deg2Rad);

    /// <summary>The same pitch and yaw without roll.</summary>
    public static Quaternion WithoutRoll(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }
}
