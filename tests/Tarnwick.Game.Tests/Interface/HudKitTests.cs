/*
 * Checks that the shipped theme file parses without problems, and that the weapon switch panel
 * lays out its visible buttons in reading order within a panel sized to them. The layout test runs
 * the real mission scene: it has to start the game, let time pass and tap the switch before the
 * panel's canvas rectangles can be measured.
 */
using Tarnwick.Game.Content;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Interface;

public sealed class HudKitTests
{
    [Fact]
    public void The_shipped_theme_file_reads_without_a_problem()
    {
        var problems = new List<string>();
        UITheme.Parse(File.ReadAllText(GameTheme.DefaultPath()), GameTheme.DefaultPath(), problems);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_switch_panel_packs_the_owned_weapons_in_slot_order_and_fits_their_rows()
    {
        using var tw = TestWorld.Create(3);
        GameManager.ModeNum = 0;
        MissionScene.Register(tw.World);
        tw.LoadScene(MissionScene.Name);
        var parts = MissionScene.Last!;
        tw.Step(2);
        parts.Starter.start_the_game();
        tw.StepSeconds(3f);
        SaveStore.SetInt("TutFirstLevel", 1);
        tw.Tap(parts.Hud.WeaponSwitch.Object.GetComponent<UIRect>()!.GetScreenRect().Center);
        tw.StepSeconds(0.6f);

        var panel = Scene.Find("WeaponPanel")!;
        var content = panel.Transform.Find("Content")!;
        var panelRect = panel.GetComponent<UIRect>()!.GetCanvasRect();
        var shown = new List<RectF>();
        // Inactive children are left out, since only the visible buttons take part in the row
        // count and the order check.
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).Object.ActiveSelf) shown.Add(content.GetChild(i).Object.GetComponent<UIRect>()!.GetCanvasRect());
        Assert.True(shown.Count >= 2, "the first run owns more than one weapon");
        // The panel is as tall as its rows: the title band, the rows with their gaps, a bottom margin.
        int rows = (shown.Count + 2) / 3;
        // The row count rounds up with three buttons to a row: 4 buttons give 2 rows and a height
        // of 69 + 124 + 12 + 14 = 219.
        Assert.Equal(69 + rows * 62 + (rows - 1) * 12 + 14, panelRect.Height, 0.01f);
        for (int i = 0; i < shown.Count; i++)
        {
            var r = shown[i];
            Assert.True(r.X >= panelRect.X && r.XMax <= panelRect.XMax && r.Y >= panelRect.Y && r.YMax <= panelRect.YMax, "button " + i + " sticks out of the panel");
            if (i == 0) continue;
            var prev = shown[i - 1];
            // Reading order: to the right on the same row, or on the next row down; never on top of another.
            bool sameRow = Math.Abs(r.Y - prev.Y) < 0.5f;
            // Canvas Y grows upwards, so a button on the next row down has its top edge, YMax, no
            // higher than the bottom edge, Y, of the one before.
            Assert.True(sameRow ? r.X >= prev.XMax : r.YMax <= prev.Y, "button " + i + " is out of order or overlaps");
        }
    }
}
