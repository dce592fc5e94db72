using Tarnwick.Game.Content;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.World;

public sealed class MissionSceneTests : GameStaticsTest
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
}
