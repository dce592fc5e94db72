/*
 * Compares the static cull index with a plain check of each renderer over a field of 400 static
 * cubes and one mover. Refresh sorts the registry into a grid of static renderers and a list of
 * dynamic ones, and Query then walks the grid with a visitor and returns how many statics it left
 * out. One test proves that nothing in view is lost, the other that the grid is rebuilt for
 * changes of the static set and not for the mover.
 */
using System.Numerics;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Desktop.Tests;

public class StaticCullIndexTests
{
    /// <summary>
    /// Whoever creates the struct must supply the set, which has no initial value. Being a set, it
    /// counts a renderer once even if it is visited twice.
    /// </summary>
    private struct Collect : StaticCullIndex.IVisitor
    {
        public HashSet<MeshRenderer> Seen;
        public void Visit(in StaticCullIndex.Entry entry) => Seen.Add(entry.Renderer);
    }

    /// <summary>A 20 × 20 field of static cubes 15 m apart (one of them large), and one moving cube.</summary>
    private static (TestWorld World, List<MeshRenderer> Statics, MeshRenderer Moving) Field()
    {
        var tw = TestWorld.Create(3);
        var statics = new List<MeshRenderer>();
        MeshRenderer moving = null!;
        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, new Color32(200, 200, 200, 255)).ToMesh("cube");
        tw.LoadScene("field", _ =>
        {
            for (int z = 0; z < 20; z++)
            for (int x = 0; x < 20; x++)
            {
                var o = new SceneObject("c" + x + "," + z);
                o.Transform.Position = new Vector3(x * 15f - 150f, 0f, z * 15f - 150f);
                if (x == 3 && z == 3) o.Transform.LocalScale = new Vector3(80f, 4f, 80f); // spills over many cells
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = cube;
                r.IsStatic = true;
                statics.Add(r);
            }
            // IsStatic is left alone here, which is what puts this renderer in the index's Dynamic
            // list.
            moving = new SceneObject("mover").AddComponent<MeshRenderer>();
            moving.Mesh = cube;
        });
        return (tw, statics, moving);
    }

    public static TheoryData<Vector3, float, float> Views => new()
    {
        { new Vector3(0f, 2f, 0f), 0f, 0f },           // from the middle, looking north
        { new Vector3(-160f, 2f, -160f), 45f, 0f },    // from a corner across the field
        { new Vector3(0f, 60f, 0f), 0f, 80f },         // from high above, looking down
        { new Vector3(200f, 2f, 0f), 90f, 0f },        // from outside, looking away from everything
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_renderer_in_view_is_visited_and_far_cells_are_skipped_whole(Vector3 eye, float yaw, float pitch)
    {
        var (tw, statics, moving) = Field();
        // Disposes the world when the test ends; a deconstructed tuple cannot be declared with
        // using directly.
        using var _ = tw;
        var index = new StaticCullIndex();
        // True means the grid was built, which the first call has to do.
        Assert.True(index.Refresh(tw.World.RenderRegistry));
        Assert.Equal(statics.Count, index.StaticCount);
        Assert.Contains(moving, index.Dynamic);

        // View comes first and projection second, as for row vectors. The far plane at 400 lies
        // well beyond the reach of 120, so distance is the tighter limit.
        var viewProj = ViewMath.View(eye, MathX.Euler(pitch, yaw, 0f)) * ViewMath.Perspective(60f, 16f / 9f, 0.1f, 400f);
        var planes = new Plane[6];
        ViewMath.FrustumPlanes(viewProj, planes);
        const float reach = 120f;
        var visitor = new Collect { Seen = new HashSet<MeshRenderer>() };
        int skipped = index.Query(planes, eye, reach, ref visitor);

        int inView = 0;
        foreach (var r in statics)
        {
            var b = r.WorldBounds;
            // Clamping the eye into the box gives the box's nearest point, so the distance is 0
            // from inside. With a box from x 10 to 20 and the eye at 0, it is 10.
            float dist = Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye);
            // A renderer out of view may be visited or skipped; the index owes an answer just for
            // those in view.
            if (dist > reach || !Camera.BoundsVisible(planes, b)) continue;
            inView++;
            Assert.Contains(r, visitor.Seen);
        }
        // Each static is either visited or counted as skipped. A lost one, one counted both ways,
        // or a visit to the mover would upset the sum of 400.
        Assert.Equal(statics.Count, visitor.Seen.Count + skipped);
        // 400 / 3 is 133, so at least 134 must go with their cells; an index that visits
        // everything fails here.
        Assert.True(skipped > statics.Count / 3, $"only {skipped} of {statics.Count} left out with their cells ({inView} in view)");
    }

    [Fact]
    public void The_grid_is_made_again_only_when_the_static_set_changes()
    {
        var (tw, statics, moving) = Field();
        using var _ = tw;
        var index = new StaticCullIndex();
        index.Refresh(tw.World.RenderRegistry);
        Assert.Equal(1, index.Rebuilds);

        // A moving renderer coming and going is only a change of the moving list.
        moving.Object.SetActive(false);
        Assert.False(index.Refresh(tw.World.RenderRegistry));
        Assert.DoesNotContain(moving, index.Dynamic);
        moving.Object.SetActive(true);
        Assert.False(index.Refresh(tw.World.RenderRegistry));
        Assert.Contains(moving, index.Dynamic);

        // A static one switched off leaves the grid.
        statics[5].Object.SetActive(false);
        Assert.True(index.Refresh(tw.World.RenderRegistry));
        Assert.Equal(statics.Count - 1, index.StaticCount);
        foreach (var e in index.All) Assert.NotSame(statics[5], e.Renderer);
        // The first build and the switched-off static make two; the mover's two refreshes added
        // none.
        Assert.Equal(2, index.Rebuilds);
    }
}
