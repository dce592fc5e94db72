/*
 * Checks where ContactShadow finds ground by putting it on a crate with a lid and moving that
 * crate through three places: resting on a floor, too high above it, and over a tilted ramp. Each
 * check follows a Step, which lets the component look again after the move.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Rendering;

public class ContactShadowTests
{
    [Fact]
    public void The_patch_lies_on_the_ground_under_the_thing_not_on_the_things_own_collider()
    {
        using var tw = TestWorld.Create(5);
        ContactShadow shadow = null!;
        tw.LoadScene("shadow", _ =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            var ramp = new SceneObject("ramp");
            ramp.Transform.Position = new Vector3(6f, 0f, 0f);
            ramp.Transform.Rotation = MathX.Euler(0f, 0f, 30f);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);

            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            // The lid is a child with its own collider, from 1.0 to 1.1 in height. Crate and lid
            // both have to be skipped, or the ground point would not come out at 0.
            var child = new SceneObject("lid", crate);
            child.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
            child.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 1f);
            shadow = crate.AddComponent<ContactShadow>();
        });
        tw.Step();
        Assert.True(shadow.HasGround);
        Assert.Equal(0f, shadow.GroundPoint.Y, 3);
        Assert.Equal(Vector3.UnitY, shadow.GroundNormal);

        // Lifted past the fade height: nothing close enough below.
        shadow.Transform.Position = new Vector3(0f, shadow.FadeHeight + 1.5f, 0f);
        tw.Step();
        Assert.False(shadow.HasGround);

        // Over the tilted ramp: the ramp's surface and its normal.
        shadow.Transform.Position = new Vector3(6f, 1.2f, 0f);
        tw.Step();
        Assert.True(shadow.HasGround);
        // A 30 degree tilt gives a normal with Y = cos 30 = 0.866. The upper limit rules out the
        // flat floor below the ramp, whose normal has Y = 1.
        Assert.True(shadow.GroundNormal.Y < 0.95f && shadow.GroundNormal.Y > 0.8f, "normal " + shadow.GroundNormal);
    }
}
