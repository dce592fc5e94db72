using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content;

/// <summary>
/// The enemy soldier's body as far as navigation sees it: an upright capsule on the soldiers'
/// layer with its navigation agent, running at the soldier's run speed. The shaped, animated
/// soldier is built on top of this.
/// </summary>
public static class SoldierTemplate
{
    public const float Radius = 0.35f;
    public const float Height = 1.8f;
    public const float RunSpeed = 6f;

    public static readonly Template Plain = new("Soldier", Build);

    public static void Build(SceneObject root)
    {
        root.Layer = Combat.WeaponBehavior.SoldierLayer;
        root.AddComponent<CapsuleCollider>(c => { c.Radius = Radius; c.Height = Height; c.Center = new Vector3(0f, Height * 0.5f, 0f); });
        root.AddComponent<NavAgent>(a =>
        {
            a.Kind = NavAgentKind.Humanoid;
            a.Radius = Radius;
            a.Height = Height;
            a.Speed = RunSpeed;
            a.Acceleration = 60f;
            a.AngularSpeed = 360f;
        });
    }
}
