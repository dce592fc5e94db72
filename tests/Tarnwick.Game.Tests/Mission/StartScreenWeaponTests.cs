using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;
using SceneOne = Tarnwick.Game.Content.MissionScene;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>What the view shows behind the start panel, before the body is switched on.</summary>
public sealed class StartScreenWeaponTests
{
    /// <summary>
    /// The module's weapon is held at the hip, to the right of the view: a weapon left where the switch puts
    /// it (the weapon root's origin) stands in the eye, and its grip shows as a dark pillar up the middle.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissionSceneStartTests.FirstLevels), MemberType = typeof(MissionSceneStartTests))]
    public void Behind_the_start_panel_the_weapon_is_held_at_the_hip(MissionModule module, int level)
    {
        using var tw = TestWorld.Create(level * 7);
        GameManager.level_no = level;
        SceneOne.Register(tw.World);
        tw.LoadScene(SceneOne.Name);
        tw.Step(90);
        var parts = SceneOne.Last!;
        Assert.False(parts.Rig.FpsPlayer.ActiveSelf);
        var w = parts.Starter.PLayerWeaponScript!.CurrentWeaponBehaviorComponent!;
        var cam = Camera.Main!;
        var model = cam.WorldToViewportPoint(w.weaponMesh!.Transform.Position);
        Assert.True(model.Z > 0.3f && model.X > 0.55f, $"{module}: {w.displayName} sits at {model} in the view, not at the hip");
    }
}
