using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Content;

public sealed class LightBakeTests
{
    // The sun low in the east (+X), so a wall at the origin throws its shadow west (−X).
    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(1f, 0.5f, 0f));
    private static readonly LightBake.Lighting Light = new(new Vector3(0.4f), new Vector3(0.3f), new Vector3(0.8f, 0.7f, 0.6f), ToSun);
    private static readonly Color32 Grey = new(200, 200, 200, 255);

    /// <summary>A flat ground slab, a 2 × 4 × 2 m block standing on it at the origin, and a ground mesh of 1 m cells.</summary>
    private static (TestWorld World, MeshRenderer Ground, MeshRenderer Block) Fixture()
    {
        var tw = TestWorld.Create();
        MeshRenderer ground = null!, block = null!;
        tw.LoadScene("bake", _ =>
        {
            var slab = new SceneObject("slab") { Layer = Layers.World };
            slab.Transform.Position = new Vector3(0f, -0.5f, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

            var wall = new SceneObject("block") { Layer = Layers.World };
            wall.Transform.Position = new Vector3(0f, 2f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 4f, 2f);
            block = wall.AddComponent<MeshRenderer>();
            block.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2f, 4f, 2f), Grey).ToMesh("block");

            var b = new MeshBuilder();
            for (int z = -12; z < 12; z++)
            for (int x = -12; x < 12; x++)
            {
                Vector3 P(int ix, int iz) => new(ix, 0f, iz);
                b.Triangle(P(x, z), P(x, z + 1), P(x + 1, z + 1), Grey);
                b.Triangle(P(x, z), P(x + 1, z + 1), P(x + 1, z), Grey);
            }
            var g = new SceneObject("ground");
            ground = g.AddComponent<MeshRenderer>();
            ground.Mesh = b.ToMesh("ground");
        });
        tw.Step();
        return (tw, ground, block);
    }

    private static Color32 ColourAt(Mesh mesh, Vector3 p)
    {
        for (int i = 0; i < mesh.Vertices.Length; i++)
            if (Vector3.DistanceSquared(mesh.Vertices[i], p) < 1e-4f) return mesh.Colors[i];
        throw new InvalidOperationException("no vertex at " + p);
    }

    [Fact]
    public void The_ground_behind_a_block_keeps_only_its_ambient_light_and_open_ground_keeps_its_colour()
    {
        var (tw, ground, block) = Fixture();
        using var _ = tw;
        int version = ground.Mesh!.Version;
        var result = LightBake.Bake(new[] { ground, block }, Light);

        Assert.True(ground.Mesh.Version > version, "the baked mesh must be uploaded again");
        // In the open, far from the block: nothing blocks the sun or the sky.
        Assert.Equal(Grey, ColourAt(ground.Mesh, new Vector3(10f, 0f, 10f)));
        // Two metres west of the block, inside its shadow: ambient only (with some occlusion near the wall).
        var n = Vector3.UnitY;
        var amb = Light.Ambient(n);
        var full = amb + Light.Sun * Vector3.Dot(n, ToSun);
        var shadowed = ColourAt(ground.Mesh, new Vector3(-3f, 0f, 0f));
        Assert.InRange(shadowed.R, 0, (int)MathF.Round(200f * amb.X / full.X) + 1);
        Assert.InRange(shadowed.R, (int)(200f * amb.X / full.X * 0.45f), 255);
        // The lit side east of the block is only dimmed a little by the nearby wall.
        var lit = ColourAt(ground.Mesh, new Vector3(3f, 0f, 0f));
        Assert.True(lit.R > shadowed.R + 30, $"lit {lit.R} vs shadowed {shadowed.R}");
        // Under the block (inside its collider, where rays would not see it): darker still.
        Assert.True(ColourAt(ground.Mesh, Vector3.Zero).R < shadowed.R, "the ground under a solid block is the darkest");
        // The block's own west face never sees the sun: there is no sunlight on it to take away.
        Assert.Equal(Grey, ColourAt(block.Mesh!, new Vector3(-1f, 2f, 1f)));
        Assert.True(result.Shadowed > 0);
    }

    [Fact]
    public void A_mesh_drawn_in_several_places_is_baked_once()
    {
        var (tw, ground, _) = Fixture();
        using var __ = tw;
        var copy = new SceneObject("copy").AddComponent<MeshRenderer>();
        copy.Mesh = ground.Mesh;
        var once = LightBake.Bake(new[] { ground }, Light);
        var again = LightBake.Bake(new[] { copy, copy }, Light);
        Assert.Equal(once.Vertices, again.Vertices);
    }

    [Fact]
    public void An_environment_bakes_once_and_only_where_a_window_draws_it()
    {
        var (tw, ground, block) = Fixture();
        using var _ = tw;
        EnvironmentLook look = null!;
        SceneObject boundary = null!;
        tw.Build(() =>
        {
            // An invisible collider three metres up the noon sun's line from a patch of open ground.
            var toSun = -Vector3.Normalize(EnvironmentStyle.DesertNoon.SunDirection);
            boundary = new SceneObject("invisible wall") { Layer = Layers.World };
            boundary.Transform.Position = new Vector3(4f, 0f, 8f) + toSun * 3f;
            boundary.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
            var env = new SceneObject("environment");
            look = env.AddComponent<EnvironmentLook>();
            look.Style = EnvironmentStyle.DesertNoon;
            look.BakeTargets.Add(ground);
            look.HiddenWhileBaking = boundary;
        });
        tw.Step(3);
        Assert.Null(look.Baked); // headless: nothing to draw, nothing baked

        int version = ground.Mesh!.Version;
        look.BakeNow();
        Assert.NotNull(look.Baked);
        Assert.True(boundary.ActiveSelf, "the hidden colliders come back after the bake");
        Assert.Equal(version + 1, ground.Mesh.Version);
        // The invisible wall cast no shadow: the ground between it and the block is lit as in the open.
        Assert.Equal(ColourAt(ground.Mesh, new Vector3(10f, 0f, 10f)), ColourAt(ground.Mesh, new Vector3(4f, 0f, 8f)));
        look.BakeNow();
        Assert.Equal(version + 1, ground.Mesh.Version);
    }
}
