using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// Turns the player's view when the mission puts the player at a fixed post (the sniper's firing
/// position or the machine gun): the camera and weapons objects take the post's rotation and the look
/// controller starts again from the yaw that suits the drawn layout.
/// </summary>
public partial class MovePlayerAndCamera : Behaviour
{
    /// <summary>"Sniper" or "Gunner": which kind of post the player was put at last.</summary>
    public string SeelctedString = "";

    /// <summary>Index of the drawn Sniper layout.</summary>
    public int SelectedSniper;

    /// <summary>Index of the drawn Gunner layout.</summary>
    public int SelectedGunner;

    /// <summary>The player's camera object.</summary>
    public SceneObject? CameraObject;

    /// <summary>The object that carries the player's weapons.</summary>
    public SceneObject? WeaponsObject;

    /// <summary>The yaw the look controller was last reset to.</summary>
    public float LastYaw;

    /// <summary>The pitch the look controller was last reset to.</summary>
    public float LastPitch;

    /// <summary>
    /// The view yaw for a post: per layout of the kind drawn, and <paramref name="camYaw"/> for layouts
    /// past the third.
    /// </summary>
    public static float PlacementYaw(string seelctedString, int selectedSniper, int selectedGunner, float camYaw)
    {
        if (seelctedString == "Gunner")
            return selectedGunner switch { 0 => 90f, 1 => 0f, 2 => 180f, _ => camYaw };
        return selectedSniper switch { 0 => 270f, 1 => 220f, 2 => 180f, _ => camYaw };
    }

    /// <summary>
    /// Turns the view for a post. The position is left alone (the caller has moved the rig already);
    /// the camera and weapons objects take <paramref name="rotation"/>, and the look controller restarts
    /// at the layout's yaw and at <paramref name="camPitch"/> with no recoil.
    /// </summary>
    public void MovePlayerNew(Vector3 position, Quaternion rotation, float camYaw, float camPitch)
    {
        if (CameraObject is { IsAlive: true } camera) camera.Transform.Rotation = rotation;
        if (WeaponsObject is { IsAlive: true } weapons) weapons.Transform.Rotation = rotation;
        LastYaw = PlacementYaw(SeelctedString, SelectedSniper, SelectedGunner, camYaw);
        LastPitch = camPitch;
        ResetLook(LastYaw, camPitch);
    }

    /// <summary>Restarts the look controller at a yaw and pitch; the look controller's half of this class does it.</summary>
    partial void ResetLook(float yaw, float pitch);
}
