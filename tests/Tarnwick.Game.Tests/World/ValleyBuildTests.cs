/*
 * Builds the whole valley in a test world and checks the result as data, as a scene hierarchy and
 * as render settings. Each test makes its own world and build, so activating an environment in one
 * cannot affect another. Environments and styles are matched by index, so their order must agree.
 */
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.World;

public sealed class ValleyBuildTests
{
    [Fact]
    public void Shipped_level_tables_fit_the_valley_layouts()
    {
        using var tw = TestWorld.Create(7);
        var build = tw.Build(() => ValleyBuilder.Build());
        var tables = LevelTableLoader.ParseShipped();
        var problems = MissionConfigValidator.Validate(tables, build.ToLayouts());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_environment_is_built_inactive_with_its_own_sun_and_dressing()
    {
        using var tw = TestWorld.Create(7);
        var build = tw.Build(() => ValleyBuilder.Build());
        Assert.Equal(EnvironmentStyle.All.Length, build.Environments.Length);
        Assert.Equal(build.Environments.Length, build.EnvironmentsSPawningpoints.Length);
        var renderers = new List<MeshRenderer>();
        foreach (var env in build.Environments)
        {
            Assert.False(env.ActiveSelf);
            // The list is reused, so it is emptied to count one environment at a time. Inactive
            // objects must be included because the environment roots are still switched off.
            renderers.Clear();
            env.GetComponentsInChildren(renderers, includeInactive: true);
            Assert.True(renderers.Count > 200, env.Name + " has only " + renderers.Count + " renderers");
            Assert.NotNull(env.GetComponentInChildren<Light>(includeInactive: true));
        }
    }

    [Fact]
    public void Switching_an_environment_on_applies_its_sky_and_fog()
    {
        using var tw = TestWorld.Create(7);
        var build = tw.Build(() => ValleyBuilder.Build());
        for (int i = 0; i < build.Environments.Length; i++)
        {
            var style = EnvironmentStyle.All[i];
            build.Environments[i].SetActive(true);
            Assert.Equal(style.FogColor, tw.World.RenderSettings.FogColor);
            Assert.Equal(style.SkyHorizon, tw.World.RenderSettings.SkyHorizon);
            Assert.Same(build.Environments[i].GetComponentInChildren<Light>(), tw.World.RenderSettings.Sun);
            // Switched off before the next one goes on, so one environment at a time is active
            // when the settings are read.
            build.Environments[i].SetActive(false);
        }
    }
}
