using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>The objects and components of one player rig.</summary>
public sealed class PlayerRigParts
{
    public required SceneObject Root { get; init; }
    public required SceneObject FpsPlayer { get; init; }
    public required SceneObject CameraRig { get; init; }
    public required SceneObject MainCamera { get; init; }
    public required SceneObject Weapons { get; init; }
    public required InputControl Input { get; init; }
    public required FPSRigidBodyWalker Walker { get; init; }
    public required FPSPlayer Player { get; init; }
    public required Ironsights Ironsights { get; init; }
    public required CameraControl CameraControl { get; init; }
    public required SmoothMouseLook Look { get; init; }
    public required Camera Camera { get; init; }
}

/// <summary>
/// Builds the player rig:
/// <code>
/// Player                      root, placed at the spawn points
///   FPS Player                body (tag "Player", layer 11): input, walker, player, view-model pose
///   Camera Rig                look controller; moved to the eyes every frame
///     Main Camera             camera (tag "MainCamera"), camera control
///     Weapons                 weapon root that follows the camera
/// </code>
/// The camera is not under the body, so switching the body off behind the start panel keeps the view.
/// </summary>
public static class PlayerRig
{
    public const int PlayerLayer = Layers.Player;

    public static PlayerRigParts Build(World world, TouchControls? touch = null, SceneObject? parent = null)
    {
        var root = new SceneObject("Player", parent);
        var body = new SceneObject("FPS Player", root) { Tag = "Player", Layer = PlayerLayer };
        body.Transform.LocalPosition = new Vector3(0f, 1.355f, 0f);
        var input = body.AddComponent<InputControl>();
        input.touch = touch;
        var walker = body.AddComponent<FPSRigidBodyWalker>();
        var player = body.AddComponent<FPSPlayer>();
        var sights = body.AddComponent<Ironsights>();
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = walker.capsuleRadius;
        capsule.Height = walker.standingHeight;
        walker.capsule = capsule;
        // Soldiers steer round the player rather than into him.
        body.AddComponent<NavObstacle>().Radius = walker.capsuleRadius;
        walker.Collision = new PhysicsMovementWorld();

        var rig = new SceneObject("Camera Rig", root);
        rig.Transform.LocalPosition = new Vector3(0f, 1.355f + 0.7f, 0f);
        var look = rig.AddComponent<SmoothMouseLook>();
        look.InputComponent = input;
        look.playerObj = body;
        look.FPSPlayerComponent = player;

        var camObj = new SceneObject("Main Camera", rig) { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.NearClip = 0.05f;
        cam.FarClip = 1200f;
        cam.LayerCullDistances[Content.Valley.ValleyBuilder.SmallPlantLayer] = Content.Valley.ValleyBuilder.SmallPlantDistance;
        var control = camObj.AddComponent<CameraControl>();
        control.playerObj = body;
        control.rig = rig.Transform;

        var weapons = new SceneObject("Weapons", rig);
        control.weaponObj = weapons;

        walker.cameraRig = rig.Transform;
        player.FPSWalkerComponent = walker;
        player.CameraControlComponent = control;
        player.InputComponent = input;

        return new PlayerRigParts
        {
            Root = root, FpsPlayer = body, CameraRig = rig, MainCamera = camObj, Weapons = weapons,
            Input = input, Walker = walker, Player = player, Ironsights = sights, CameraControl = control, Look = look, Camera = cam,
        };
    }
}
