/*
 * Loads the settings scene once per catalogue language in the shared window, turns through its
 * pages and measures the labels against the font and their boxes. The work runs on the window
 * thread through WindowSession.Run, and plain strings come back for the test to assert on.
 * Problems are collected instead of thrown at the first, so one failure lists all that were found
 * for that language.
 */
using Tarnwick.Desktop.Ui;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Menus.Language;
using Tarnwick.Game.Menus.Settings;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Desktop.Tests;

/// <summary>Every page of the settings screen in every shipped language, as the window draws it.</summary>
[Collection("window")]
public sealed class SettingsWindowTests(WindowSession session)
{
    public static TheoryData<int> Languages()
    {
        var d = new TheoryData<int>();
        foreach (var l in LanguageCatalog.All) d.Add(l.Number);
        return d;
    }

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public void Every_label_of_every_page_has_its_glyphs_and_fits_its_box(int language)
    {
        var problems = session.Run(host =>
        {
            host.World.MakeCurrent();
            try { return Check(host, language); }
            finally
            {
                // The session's other tests expect English and the scene the session opened with.
                SaveStore.SetInt(SaveKeys.language_selected, LanguageCatalog.English);
                Language_Changer_Manager.Instance?.language_has_been_changed();
                host.World.Scenes.LoadImmediate(Showcase.ShowcaseScene.Name);
                host.Frame(DesktopHost.FixedFrameStep);
            }
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static List<string> Check(DesktopHost host, int language)
    {
        // The language is stored before the scene loads, so the screen is built with it already
        // chosen.
        SaveStore.SetInt(SaveKeys.language_selected, language);
        host.World.Scenes.LoadImmediate(SettingsScene.Name);
        host.Frame(DesktopHost.FixedFrameStep);
        var screen = Scene.FindObjectOfType<SettingsScreen>()!;
        var found = new List<string>();
        var texts = new List<Platform.Text>();
        var layout = new TextLayout();
        // Pages are the SettingsPage values 0 to 4; a page numbered 5 would need a higher bound.
        for (int p = 0; p < 5; p++)
        {
            using (host.World.BeginBuild()) screen.ShowPage((SettingsPage)p);
            host.Frame(DesktopHost.FixedFrameStep);
            screen.Object.GetComponentsInChildren(texts);
            foreach (var t in texts)
            {
                // Labels of hidden pages are passed over here and measured when their own page is
                // shown.
                if (!t.IsActiveAndEnabled || t.Content.Length == 0) continue;
                // Shaping replaces Arabic letters with their joined forms, so the font must hold
                // the shaped code points, not the typed ones. A newline needs no glyph.
                foreach (int cp in Codepoints.From(ArabicShaper.Shape(t.Content)))
                    if (cp != '\n' && !host.Font.Has(cp)) found.Add((SettingsPage)p + ": \"" + t.Content + "\" has U+" + cp.ToString("X4") + ", which the font lacks");
                var r = t.Object.GetComponent<UIRect>()!.GetCanvasRect();
                // Uses the label's own wrap, best-fit and direction settings, so a label allowed
                // to shrink is judged after shrinking.
                layout.Build(host.Font, t.Content, t.FontSize, r.Width, r.Height, t.Wrap, t.BestFit, t.RightToLeft);
                float widest = 0f;
                for (int l = 0; l < layout.LineCount; l++) widest = MathF.Max(widest, layout.LineWidth[l]);
                // One unit of slack absorbs rounding: in a box 200 wide, 201 passes and 201.5 is
                // reported.
                if (layout.Height(host.Font) > r.Height + 1f || widest > r.Width + 1f)
                    found.Add((SettingsPage)p + ": \"" + t.Content + "\" needs " + widest.ToString("0") + " × " + layout.Height(host.Font).ToString("0") + " in " + r.Width.ToString("0") + " × " + r.Height.ToString("0"));
            }
        }
        return found;
    }
}
