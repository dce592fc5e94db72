/*
 * Registers the mission scene in a fresh test world, loads it by name and steps the world before
 * checking the result. Both tests reach the built objects through the static MissionScene.Last, so
 * it is read only after the load.
 */
using Tarnwick.Game.Content;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.World;

public sealed class MissionSceneTests
{
    [Fact]
    public void Mission_scene_loads_and_steps_without_errors()
    {
        using var tw = TestWorld.Create(3);
        MissionScene.Register(tw.World);
        tw.LoadScene(MissionScene.Name);
        tw.Step(30);
        var parts = MissionScene.Last!;
        Assert.NotNull(parts.Starter);
        Assert.Same(parts.Rig.CameraRig, parts.MovePlayerAndCamera.CameraObject);
        Assert.Equal("MainCamera", parts.Rig.MainCamera.Tag);
        Assert.Equal("Player", parts.Rig.FpsPlayer.Tag);
    }

    [Fact]
    public void A_click_on_the_start_panel_hands_over_control_at_the_drawn_point()
    {
        using var tw = TestWorld.Create(3);
        // This is static state outside the test world, so it is set before the scene loads and
        // keeps its value after the test.
        Tarnwick.Game.Mission.GameManager.level_no = 1;
        MissionScene.Register(tw.World);
        tw.LoadScene(MissionScene.Name);
        tw.Step(5);
        var parts = MissionScene.Last!;
        Assert.True(parts.Hud.start_panel.ActiveInHierarchy);
        Assert.False(parts.Rig.FpsPlayer.ActiveSelf);
        tw.Tap(new System.Numerics.Vector2(640f, 360f));
        tw.StepSeconds(1.5f);
        Assert.True(parts.Starter.once_called);
        Assert.False(parts.Hud.start_panel.ActiveInHierarchy);
        Assert.True(parts.Hud.GamePlayCanvas.ActiveInHierarchy);
        Assert.True(parts.Rig.FpsPlayer.ActiveInHierarchy);
        Assert.True(parts.Rig.Walker.grounded);
        var start = parts.Starter.AssaulterPlayerSpawnedPoint!.Position;
        var body = parts.Rig.Walker.Feet;
        // Place is compared on the ground plane and height apart: up to 0.5 m sideways, but feet
        // only 0.1 m below to 0.15 m above the point.
        Assert.True(System.Numerics.Vector2.Distance(new(start.X, start.Z), new(body.X, body.Z)) < 0.5f);
        Assert.InRange(body.Y - start.Y, -0.1f, 0.15f);
        Assert.True(parts.Hud.AssaultCrossHair.ActiveSelf);
    }
}
