using Tarnwick.Game.Hud;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>The start panel announces the modules the level will really be fought in.</summary>
public class StartPanelTests : GameStaticsTest
{
    public static TheoryData<float, float, float, string> Announcements => new()
    {
        // weights A, S, G → what follows the chapter on the panel
        { 0.6f, 0.3f, 0.1f, "ASSAULT  \u2192  SNIPER  \u2192  GUNNER" },
        { 0.4f, 0.3f, 0.3f, "ASSAULT" },                              // after Assault the equal weights end the level
        { 0.5f, 0.2f, 0.2f, "ASSAULT" },
        { 0.6f, 0f, 0f, "ASSAULT" },
        { 0.1f, 0.2f, 0.7f, "GUNNER  \u2192  SNIPER  \u2192  ASSAULT" }, // the last one follows on any weight above 0
        { 0f, 0.7f, 0.3f, "SNIPER  \u2192  GUNNER" },
        { 0.2f, 0.5f, 0f, "SNIPER  \u2192  ASSAULT" },
        { 0.4f, 0.4f, 0.2f, "" },                                     // a shared greatest weight opens nothing
    };

    [Theory]
    [MemberData(nameof(Announcements))]
    public void The_panel_names_the_modules_in_the_order_the_level_moves_through_them(float a, float s, float g, string modules)
    {
        GameManager.level_no = 1;
        GameManager.ChapterNum = 1;
        using var tw = TestWorld.Create(3);
        Text subtitle = null!;
        tw.Build(() =>
        {
            var waves = new SceneObject("EnemyWaveSystem").AddComponent<EnemyWaveSystem>(c => c.UseTables(MissionScene.Tables(a, s, g)));
            var panel = new SceneObject("Start panel");
            subtitle = new SceneObject("Subtitle", panel).AddComponent<Text>();
            panel.AddComponent<StartPanelInfo>(c => { c.Subtitle = subtitle; c.WaveSystem = waves; });
        });
        tw.Step();
        Assert.Equal(modules.Length == 0 ? "CHAPTER 1" : "CHAPTER 1   \u00b7   " + modules, subtitle.Content);
    }
}
