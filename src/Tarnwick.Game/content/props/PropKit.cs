using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Props;

/// <summary>Turns placed props into damage receivers the weapons resolve (props of the environments sit on layer 0).</summary>
public static class PropKit
{
    /// <summary>An oil drum standing on its base (0.6 m wide, 0.9 m tall): shots wear it down until it bursts.</summary>
    public static ExplosiveObject MakeExplosiveBarrel(SceneObject barrel)
    {
        barrel.Layer = Layers.World;
        var box = barrel.GetComponent<BoxCollider>() ?? barrel.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.45f, 0f);
        box.Size = new Vector3(0.6f, 0.9f, 0.6f);
        var explosive = barrel.GetComponent<ExplosiveObject>() ?? barrel.AddComponent<ExplosiveObject>();
        explosive.hitPoints = 30f;
        explosive.explosionRadius = 7f;
        explosive.explosionDamage = 220f;
        Ground(barrel, new Vector2(0.45f, 0.45f));
        return explosive;
    }

    /// <summary>A crate or fence board that breaks after <paramref name="hitPoints"/> of damage.</summary>
    public static BreakableObject MakeBreakable(SceneObject prop, Vector3 center, Vector3 size, float hitPoints = 40f, int layer = Layers.Breakable)
    {
        prop.Layer = layer;
        var box = prop.GetComponent<BoxCollider>() ?? prop.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        var b = prop.GetComponent<BreakableObject>() ?? prop.AddComponent<BreakableObject>();
        b.hitPoints = hitPoints;
        Ground(prop, new Vector2(size.Z * 0.6f + 0.1f, size.X * 0.6f + 0.1f));
        return b;
    }

    /// <summary>A soft shadow on the ground under a prop that can move or be knocked over.</summary>
    public static ContactShadow Ground(SceneObject prop, Vector2 halfSize, float strength = 0.55f)
    {
        var s = prop.GetComponent<ContactShadow>() ?? prop.AddComponent<ContactShadow>();
        s.Size = halfSize;
        s.Strength = strength;
        s.GroundMask = ~((1 << Layers.IgnoreRaycast) | (1 << Layers.SmallPlants) | (1 << Layers.Player));
        return s;
    }
}
