using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

[Collection(GameStaticsCollection.Name)]
public class EffectsTests
{
    [Fact]
    public void A_shot_lights_the_muzzle_flash_and_light_which_fade_out()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        var flash = ar.muzzleFlash!.Object.GetComponent<MeshRenderer>()!;
        Assert.False(flash.Enabled);
        ar.Fire();
        Assert.True(flash.Enabled);
        Assert.True(ar.muzzleLightComponent!.Enabled);
        Assert.Equal(8f, ar.muzzleLightComponent.Intensity);
        rig.Step(0.5f);
        Assert.False(flash.Enabled);
        Assert.False(ar.muzzleLightComponent.Enabled);
    }

    [Fact]
    public void The_view_model_darkens_in_shade_and_brightens_in_the_sun()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        Light sun = null!;
        rig.T.Build(() =>
        {
            var s = new SceneObject("Sun");
            s.Transform.Rotation = MathX.Euler(90f, 0f, 0f); // straight down
            sun = s.AddComponent<Light>();
            sun.Type = LightType.Directional;
        });
        ar.sunLightObj = sun.Transform;
        rig.Step(1f);
        Assert.False(ar.shaded);
        var lit = ar.smoothedColor;
        SceneObject roof = null!;
        rig.T.Build(() =>
        {
            roof = new SceneObject("Roof");
            roof.Transform.Position = rig.CameraObj.Transform.Position + new Vector3(0f, 3f, 0f);
            roof.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.3f, 10f);
        });
        rig.Step(1f);
        Assert.True(ar.shaded);
        Assert.True(ar.smoothedColor.R < lit.R - 0.2f);
        roof.SetActive(false);
        rig.Step(1.5f);
        Assert.False(ar.shaded);
        Assert.True(ar.smoothedColor.R > 0.95f);
    }
}
