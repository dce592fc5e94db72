/*
 * Places a soldier or vehicle template on a flat box in a test world and checks that its
 * ContactShadow finds the ground. The world must step after loading, so that the shadow has looked
 * for the ground before it is read.
 */
using System.Numerics;
using Tarnwick.Game.Content.Soldiers;
using Tarnwick.Game.Content.Vehicles;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Content;

/// <summary>Soldiers and ground vehicles stand on the ground under a soft shadow, not above it.</summary>
public sealed class GroundShadowTests
{
    public static TheoryData<string> Templates => new() { "soldier", "companion", "truck", "tank" };

    /// <summary>
    /// The last arm serves "tank" and would also catch a misspelt name, so a new template needs its
    /// own arm.
    /// </summary>
    private static Template Of(string name) => name switch
    {
        "soldier" => SoldierKit.Assault,
        "companion" => SoldierKit.Companion,
        "truck" => VehicleTemplates.Humvee,
        _ => VehicleTemplates.Tank,
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_shadow_finds_the_ground_under_the_body_and_not_the_body_itself(string name)
    {
        using var tw = TestWorld.Create(9);
        SceneObject thing = null!;
        tw.LoadScene("ground", _ =>
        {
            var ground = new SceneObject("ground");
            // The box is 1 high and centred at -0.5, which puts its top surface at exactly y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            thing = Scene.Instantiate(Of(name), Vector3.Zero, Quaternion.Identity);
        });
        tw.Step(2);
        var shadow = thing.GetComponent<ContactShadow>();
        Assert.NotNull(shadow);
        Assert.True(shadow.HasGround, name + " found no ground");
        // Had the search hit the body's own collider, the point would lie above 0. The height is
        // compared to two decimals.
        Assert.Equal(0f, shadow.GroundPoint.Y, 2);
    }
}
