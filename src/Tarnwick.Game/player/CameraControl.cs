using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// The first-person camera: keeps the camera rig at the player's eyes (easing the height when the
/// player crouches or lands), bobs the view while walking, applies the camera animation angles and
/// eases the field of view toward the zoomed or normal value.
/// </summary>
public partial class CameraControl : Behaviour
{
    /// <summary>The first-person player object (walker, input, player components).</summary>
    public SceneObject? playerObj;

    /// <summary>The weapon root that follows the camera.</summary>
    public SceneObject? weaponObj;

    /// <summary>The camera rig moved to the eyes (this object's parent by default).</summary>
    public Transform? rig;

    /// <summary>The camera is turning between view modes; firing waits.</summary>
    public bool rotating;
    public bool thirdPersonActive;

    /// <summary>Distance of the camera behind the eyes (0 in first-person view).</summary>
    public float zoomDistance;

    /// <summary>The drawn weapon's object.</summary>
    public SceneObject? gun;

    /// <summary>Angles (degrees) added to the camera by its animations (kicks, reload sway).</summary>
    public Vector3 CameraAnglesAnim;

    /// <summary>
    /// Takes over a kick that turned <paramref name="cam"/> part-way toward its aim: the climb and the turn go into
    /// the animated angles (this control rebuilds the pose from them every late step), the roll stays at
    /// <paramref name="roll"/> (a part-way turn between far-apart rotations reads back as tens of degrees of it),
    /// and the camera is put back on that pose so a second kick in the same frame starts from it.
    /// </summary>
    public void TakeKick(Transform cam, float roll)
    {
        var k = cam.LocalEulerAngles;
        CameraAnglesAnim = new Vector3(MathX.Wrap180(k.X), MathX.Wrap180(k.Y), MathX.Wrap180(roll));
        cam.LocalRotation = MathX.Euler(CameraAnglesAnim);
    }

    /// <summary>The manned gun at a machine-gun post: it turns with the view and puts the eye behind its grips.</summary>
    public Combat.MountedGun? Mount;

    /// <summary>Field of view when not zoomed.</summary>
    public float normalFov = 62f;

    /// <summary>Field of view the zoom eases toward (set from the drawn weapon).</summary>
    public float zoomFov = 38f;

    /// <summary>How quickly the field of view follows, per second.</summary>
    public float fovSpeed = 10f;

    public float bobAmount = 0.035f;
    public float bobFrequency = 1.9f;

    private FPSRigidBodyWalker? _walker;
    private FPSPlayer? _player;
    private Camera? _camera;
    private float _eye;
    private float _bobPhase;
    private bool _haveEye;
    private int _settingsVersion = -1;

    protected override void Start()
    {
        rig ??= Transform.Parent;
        _camera = GetComponent<Camera>();
        if (playerObj is not null)
        {
            _walker = playerObj.GetComponent<FPSRigidBodyWalker>();
            _player = playerObj.GetComponent<FPSPlayer>();
        }
    }

    protected override void LateUpdate()
    {
        if (playerObj is null || rig is null) return;
        float dt = Time.DeltaTime;
        var body = playerObj.Transform.Position;
        float eye = _walker?.EyeOffset ?? 0.7f;
        if (!_haveEye || !playerObj.ActiveInHierarchy) { _eye = eye; _haveEye = true; }
        else _eye = MathX.MoveTowards(_eye, eye, 3.5f * dt);

        // Head bob while walking on the ground.
        var bob = Vector3.Zero;
        if (_walker is { grounded: true, moving: true })
        {
            _bobPhase += dt * bobFrequency * MathF.Tau * MathF.Max(0.6f, _walker.SpeedFraction);
            bob = new Vector3(MathF.Cos(_bobPhase * 0.5f) * bobAmount * 0.6f, MathF.Abs(MathF.Sin(_bobPhase * 0.5f)) * bobAmount, 0f);
        }
        else _bobPhase = 0f;

        rig.Position = body + new Vector3(0f, _eye, 0f);
        if (Mount is { Manned: true } mount) { rig.Position = mount.FollowView(rig); bob = Vector3.Zero; }
        Transform.LocalPosition = bob;
        Transform.LocalRotation = CameraAnglesAnim == Vector3.Zero ? Quaternion.Identity : MathX.Euler(CameraAnglesAnim);

        // The field of view chosen in the settings takes effect at once.
        var settings = Menus.Settings.PlayerSettings.Current;
        if (settings.Version != _settingsVersion) { _settingsVersion = settings.Version; normalFov = settings.FieldOfView; }

        if (_camera is not null)
        {
            float target = _player is { zoomed: true } ? zoomFov : normalFov;
            _camera.FieldOfView = MathX.MoveTowards(_camera.FieldOfView, target, MathF.Max(1f, MathF.Abs(target - _camera.FieldOfView)) * fovSpeed * Time.UnscaledDeltaTime);
        }
    }
}
