using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>The player cannot leave the valley: at every edge he runs and jumps outward and stays inside, above the ground.</summary>
public sealed class PlayAreaTests
{
    public static TheoryData<string, float, float, int> Edges()
    {
        float e = ValleyTerrain.PlayHalfExtent - 10f;
        var data = new TheoryData<string, float, float, int>();
        // edge, start x, start z, seed (several seeds: each environment dresses the edges its own way)
        int seed = 3;
        foreach (var (name, x, z) in new[] { ("east", e, 20f), ("south", -60f, -e), ("north-east corner", e, e), ("south-west corner", -e, -e) })
            data.Add(name, x, z, seed++);
        return data;
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void Running_and_jumping_at_the_edge_never_leaves_the_play_area(string edge, float x, float z, int seed)
    {
        using var p = Playthrough.Open(1, 0, seed);
        p.ClickStart();
        p.Run(0.5f);

        // Stand the player at the edge, as a long walk would bring him there.
        var root = p.Parts.Rig.Root;
        root.Transform.Position = ValleyTerrain.OnGround(x, z) + new Vector3(0f, 0.05f, 0f);
        p.Parts.Rig.FpsPlayer.SetActive(false);
        p.Parts.Rig.FpsPlayer.Transform.LocalPosition = new Vector3(0f, 1.355f, 0f);
        p.Parts.Rig.FpsPlayer.SetActive(true);
        p.Run(0.5f);

        // Run straight out with the movement key that points most outward, jumping now and then.
        var outward = Vector2.Normalize(new Vector2(x, z));
        var f = p.Parts.Rig.CameraRig.Transform.Forward;
        var r = p.Parts.Rig.CameraRig.Transform.Right;
        var keys = new (Key Key, Vector2 Dir)[]
        {
            (Key.W, new Vector2(f.X, f.Z)), (Key.S, -new Vector2(f.X, f.Z)), (Key.D, new Vector2(r.X, r.Z)), (Key.A, -new Vector2(r.X, r.Z)),
        };
        var best = keys[0];
        foreach (var k in keys) if (Vector2.Dot(k.Dir, outward) > Vector2.Dot(best.Dir, outward)) best = k;
        p.Key(Key.LeftShift, true);
        p.Key(best.Key, true);
        for (int i = 0; i < 8; i++)
        {
            p.Run(0.6f);
            p.Press(Key.Space);
        }
        p.Key(best.Key, false);
        p.Key(Key.LeftShift, false);
        p.Run(1f);

        // The per-frame checks held the whole way (inside the walls, above the ground); he is still standing.
        var feet = p.Feet;
        Assert.True(ValleyTerrain.InsidePlayArea(feet.X, feet.Z, -6f), $"{edge}: ended at {feet}");
        Assert.True(p.Parts.Rig.Walker.grounded, $"{edge}: not on the ground at {feet}");
    }
}

/// <summary>
/// Small loose objects at the player's feet (a grenade dropped from the hand comes to rest against the body)
/// never hide the ground under them from the walker's queries: it would fall into the ground below them.
/// </summary>
public sealed class LooseObjectsUnderfootTests
{
    [Theory]
    [InlineData("sphere swept down", 0.36f)]
    [InlineData("ray down", 0f)]
    public void The_walker_sees_the_ground_past_a_loose_object(string what, float radius)
    {
        using var tw = Platform.Testing.TestWorld.Create(1);
        tw.Build(() =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            var grenade = new SceneObject("Grenade");
            grenade.Transform.Position = new Vector3(0.05f, 0.1f, 0f);
            grenade.AddComponent<SphereCollider>().Radius = 0.06f;
            grenade.AddComponent<Rigidbody>();
        });
        tw.Step();
        var queries = new Tarnwick.Game.Player.PhysicsMovementWorld();
        Assert.True(queries.Cast(new Vector3(0f, 1.2f, 0f), radius, -Vector3.UnitY, 3f, ~0, out float d, out var n), what + ": nothing found");
        Assert.Equal(1.2f - radius, d, 0.02f);
        Assert.True(n.Y > 0.99f, $"{what}: normal {n}");
    }
}
