using System.Numerics;
using Xunit;

namespace Tarnwick.Platform.Tests.Physics;

/// <summary>
/// Colliders and bodies are numbered per world: the physics orders contact pairs by these numbers, so a world
/// must number its own the same way whatever other worlds (other tests, levels played side by side) make.
/// </summary>
public class SerialNumberTests
{
    private static List<int> Build(World w, int n)
    {
        w.MakeCurrent();
        var ids = new List<int>();
        using (w.BeginBuild())
        {
            for (int i = 0; i < n; i++)
            {
                var o = new SceneObject("crate " + i);
                o.Transform.Position = new Vector3(i * 2f, 1f, 0f);
                ids.Add(o.AddComponent<BoxCollider>().Id);
                ids.Add(o.AddComponent<Rigidbody>().Id);
            }
        }
        return ids;
    }

    [Fact]
    public void A_world_numbers_its_colliders_and_bodies_the_same_with_another_world_building_between()
    {
        var alone = new World(1);
        var expected = Build(alone, 3);
        expected.AddRange(Build(alone, 3));
        alone.Shutdown();

        var first = new World(1);
        var other = new World(2);
        var seen = Build(first, 3);
        Build(other, 5);
        seen.AddRange(Build(first, 3));
        first.Shutdown();
        other.Shutdown();

        Assert.Equal(expected, seen);
    }
}
