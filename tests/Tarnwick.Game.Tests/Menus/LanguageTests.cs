/*
 * Checks the localiser from the stored language number to the text on a label.
 * Language_Changer_Manager reads the number from SaveStore, loads the matching table and answers
 * GetText from it, then from English, then from a table built into the program. Tests of damaged
 * files point tableFolder at a private folder and must call language_has_been_changed afterwards
 * to load from there. Other tests compare the shipped tables with the English one, follow labels
 * through a change of language, and check the pages of the language menu.
 */
using System.Text;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Menus.Language;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

public class LanguageTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(31);
    private readonly string _folder;

    /// <summary>
    /// The folder starts empty, so a test that switches to it sees only the tables it has written
    /// or copied there itself.
    /// </summary>
    public LanguageTests()
    {
        _folder = Path.Combine(_tw.DataDirectory, "lang");
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => _tw.Dispose();

    private static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", "data", "lang");

    /// <summary>
    /// The number is stored before the component is added, because the callers ask for texts
    /// straight away, without stepping a frame.
    /// </summary>
    private Language_Changer_Manager Manager(int language)
    {
        SaveStore.SetInt(SaveKeys.language_selected, language);
        return _tw.Build(() => new SceneObject("lang").AddComponent<Language_Changer_Manager>());
    }

    /// <summary>
    /// Numbers 1 to 7 have a table. Zero, negative and larger numbers must end at English instead
    /// of being used to look one up, and Current_Language_Number then reports English, not the
    /// stored value.
    /// </summary>
    public static TheoryData<int, int, string> StoredNumbers() => new()
    {
        { 0, LanguageCatalog.English, "SETTINGS" },   // never chosen
        { 1, LanguageCatalog.English, "SETTINGS" },
        { 2, 2, "AJUSTES" },
        { 6, 6, "НАСТРОЙКИ" },
        { 8, LanguageCatalog.English, "SETTINGS" },   // one past the last table
        { 37, LanguageCatalog.English, "SETTINGS" },
        { -4, LanguageCatalog.English, "SETTINGS" },
        { int.MaxValue, LanguageCatalog.English, "SETTINGS" },
    };

    [Theory]
    [MemberData(nameof(StoredNumbers))]
    public void A_stored_language_outside_the_shipped_tables_falls_back_to_English(int stored, int loaded, string title)
    {
        var m = Manager(stored);
        Assert.Equal(loaded, m.Current_Language_Number);
        Assert.Equal(title, m.GetText(TextKeys.settings_title));
    }

    [Fact]
    public void Arabic_texts_come_shaped_and_read_right_to_left()
    {
        var m = Manager(LanguageCatalog.Arabic);
        Assert.True(m.RightToLeft);
        string title = m.GetText(TextKeys.settings_title);
        Assert.Equal(ArabicShaper.Shape("الإعدادات"), title);
        Assert.NotEqual("الإعدادات", title); // the letters are in their joined forms
        // U+0621 to U+064A holds the basic Arabic letters. Joined forms have code points of their
        // own outside that range, so a single letter left unshaped fails here.
        Assert.DoesNotContain(title, c => c >= 0x0621 && c <= 0x064A);
    }

    [Fact]
    public void A_changed_choice_is_picked_up_by_the_next_lookup()
    {
        var m = Manager(1);
        Assert.Equal("BACK", m.GetText(TextKeys.common_back));
        // Neither SetLanguage nor language_has_been_changed is called, so GetText itself has to
        // notice that the stored number differs from the loaded one.
        SaveStore.SetInt(SaveKeys.language_selected, 3); // a menu stored it without telling the localiser
        Assert.Equal("RETOUR", m.GetText(TextKeys.common_back));
    }

    /// <summary>
    /// The rows fall into two kinds. A refused file gives nothing, so even a table that contains
    /// "common.back" reads as English "BACK". A mended file is kept with its faulty entries
    /// dropped, and only the keys it lacks come from English.
    /// </summary>
    public static TheoryData<string, string, string, bool> DamagedTables()
    {
        // Wraps a body in a valid Spanish root, so the body is the only thing such a row tests.
        string good(string body) => "<?xml version=\"1.0\"?><Language ID=\"2\" LANG=\"Español\">" + body + "</Language>";
        // Well formed and with the right ID, so size is the only ground for refusal. The current
        // length goes into each key, which keeps the keys distinct.
        var huge = new StringBuilder("<Language ID=\"2\" LANG=\"x\">");
        while (huge.Length < 600 * 1024) huge.Append("<t key=\"k").Append(huge.Length).Append("\">relleno</t>");
        huge.Append("</Language>");
        return new()
        {
            // name, file text, what "common.back" then reads, whether the file is refused
            { "entity expansion", "<?xml version=\"1.0\"?><!DOCTYPE Language [<!ENTITY a \"AAAAAAAAAA\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]><Language ID=\"2\" LANG=\"x\"><t key=\"common.back\">&b;</t></Language>", "BACK", true },
            { "external entity", "<?xml version=\"1.0\"?><!DOCTYPE Language [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Language ID=\"2\" LANG=\"x\"><t key=\"common.back\">&x;</t></Language>", "BACK", true },
            { "larger than the cap", huge.ToString(), "BACK", true },
            { "not XML", "common.back = ATRÁS", "BACK", true },
            { "cut short", "<Language ID=\"2\" LANG=\"x\"><t key=\"common.back\">ATRÁS</t>", "BACK", true },
            { "wrong root", "<Lang ID=\"2\"><t key=\"common.back\">ATRÁS</t></Lang>", "BACK", true },
            { "ID of another language", "<Language ID=\"3\" LANG=\"x\"><t key=\"common.back\">ATRÁS</t></Language>", "BACK", true },
            { "no ID", "<Language LANG=\"x\"><t key=\"common.back\">ATRÁS</t></Language>", "BACK", true },
            { "duplicate key keeps the first", good("<t key=\"common.back\">ATRÁS</t><t key=\"common.back\">OTRA</t>"), "ATRÁS", false },
            { "entry without key skipped", good("<t>huérfano</t><t key=\"common.back\">ATRÁS</t>"), "ATRÁS", false },
            { "any element name, nested markup flattened", good("<boton key=\"common.back\">AT<b>RÁS</b></boton>"), "ATRÁS", false },
            { "missing key falls back to English", good("<t key=\"common.next\">SIGUIENTE</t>"), "BACK", false },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_or_hostile_table_is_refused_or_mended_and_English_fills_in(string name, string text, string back, bool refused)
    {
        File.WriteAllText(Path.Combine(_folder, "es.xml"), text, new UTF8Encoding(false));
        // The fallback needs an English table in the same folder once tableFolder is changed.
        File.Copy(Path.Combine(ShippedFolder, "en.xml"), Path.Combine(_folder, "en.xml"));
        var m = Manager(2);
        m.tableFolder = _folder;
        // The manager has already loaded from its usual folder by now; without this call the new
        // folder would not be read at this point.
        m.language_has_been_changed();
        // Assert.True is used for its message, which names the failing row and the text that was
        // read.
        Assert.True(back == m.GetText(TextKeys.common_back), name + ": " + m.GetText(TextKeys.common_back));
        // Nothing of a refused file is shown, and the problem is in the log.
        Assert.DoesNotContain("AAAAAAAAAA", m.GetText(TextKeys.common_back));
        if (refused) Assert.Contains(_tw.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("es.xml", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_readable_English_file_the_built_in_table_still_speaks()
    {
        // The DOCTYPE makes this file unacceptable, and it is the only one in the folder, which
        // leaves just the built-in table.
        File.WriteAllText(Path.Combine(_folder, "en.xml"), "<!DOCTYPE x><x/>");
        var m = Manager(1);
        m.tableFolder = _folder;
        m.language_has_been_changed();
        Assert.Equal("SETTINGS", m.GetText(TextKeys.settings_title));
    }

    [Fact]
    public void A_key_no_table_has_shows_itself_or_Undefined_in_a_development_build()
    {
        // The key is in neither the chosen table nor the English one, so both fallbacks are used
        // up before the key itself is shown.
        var m = Manager(4);
        Assert.Equal("no.such.key", m.GetText("no.such.key"));
        m.DevelopmentBuild = true;
        Assert.Equal("Undefined", m.GetText("no.such.key"));
    }

    [Fact]
    public void A_second_scene_keeps_the_first_localiser_and_drops_its_own()
    {
        var first = Manager(1);
        _tw.LoadScene("next", _ => new SceneObject("lang again").AddComponent<Language_Changer_Manager>());
        _tw.Step(2);
        Assert.True(first.IsAlive);
        Assert.Same(first, Language_Changer_Manager.Instance);
        // Instance alone would not reveal a leftover second manager, so the live components are
        // counted as well.
        var all = new List<Language_Changer_Manager>();
        Scene.FindObjectsOfType(all);
        Assert.Single(all);
    }

    /// <summary>
    /// Rows come from the catalogue, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> ShippedTables()
    {
        var d = new TheoryData<string>();
        foreach (var l in LanguageCatalog.All) d.Add(l.FileName);
        return d;
    }

    [Theory]
    [MemberData(nameof(ShippedTables))]
    public void Every_shipped_table_reads_cleanly_and_has_every_English_key(string file)
    {
        // The number is needed because Load refuses a file whose ID differs from the one expected.
        var info = Array.Find(LanguageCatalog.All, l => l.FileName == file)!;
        // Shared by both loads, so a warning about the English table fails each row too.
        var warnings = new List<string>();
        var english = LanguageFile.Load(Path.Combine(ShippedFolder, "en.xml"), LanguageCatalog.English, warnings, out var e1)!;
        var table = LanguageFile.Load(Path.Combine(ShippedFolder, file), info.Number, warnings, out var error);
        Assert.True(table is not null, file + ": " + error);
        Assert.Empty(warnings);
        // An empty text counts as missing. Keys that only the translated table has are not
        // reported.
        var missing = english.Texts.Keys.Where(k => !table!.Texts.ContainsKey(k) || table.Texts[k].Length == 0).ToList();
        Assert.True(missing.Count == 0, file + " lacks " + string.Join(", ", missing));
        Assert.Null(e1);
    }

    [Fact]
    public void Every_key_the_game_names_is_in_the_English_table()
    {
        var english = Language_Changer_Manager.BuiltInEnglish();
        // Reads the public fields by reflection. Passing null works for static and constant fields
        // only, and the cast needs strings, so any other kind of public field added to TextKeys
        // would make this throw.
        var named = typeof(TextKeys).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        Assert.All(named, k => Assert.True(english.Texts.ContainsKey(k), k));
    }

    [Fact]
    public void A_label_follows_the_language_and_is_mirrored_in_Arabic()
    {
        var m = Manager(1);
        var label = _tw.Build(() =>
        {
            var o = new SceneObject("label");
            var t = o.AddComponent<Text>();
            t.Content = TextKeys.pause_resume; // a label's first content is its key
            t.Alignment = TextAnchor.MiddleLeft;
            // Added after the content is set, since the component takes its key from there.
            o.AddComponent<Langauge_Changer_UI_Text>();
            return t;
        });
        Assert.Equal("RESUME", label.Content);
        m.SetLanguage(LanguageCatalog.Arabic);
        // No frame is stepped after SetLanguage, so labels must be updated within the call.
        Assert.Equal(ArabicShaper.Shape("متابعة"), label.Content);
        Assert.True(label.RightToLeft);
        Assert.Equal(TextAnchor.MiddleRight, label.Alignment);
        m.SetLanguage(7);
        Assert.Equal("CONTINUAR", label.Content);
        // Leaving Arabic has to restore the label's own alignment; mirroring the current one at
        // each change would go wrong between two left-to-right languages.
        Assert.Equal((false, TextAnchor.MiddleLeft), (label.RightToLeft, label.Alignment));
        Assert.Equal(7, SaveStore.GetInt(SaveKeys.language_selected));
    }

    [Fact]
    public void The_mission_interface_speaks_the_chosen_language()
    {
        // Stored before the scene loads, so the interface is built in Spanish from the start.
        SaveStore.SetInt(SaveKeys.language_selected, 2);
        Tarnwick.Game.Content.MissionScene.Register(_tw.World);
        _tw.LoadScene(Tarnwick.Game.Content.MissionScene.Name);
        _tw.Step(2);
        var parts = _tw.Build(() => Tarnwick.Game.Content.MissionScene.Last!);
        var labels = _tw.Build(() =>
        {
            var all = new List<string>();
            foreach (var canvas in new[] { parts.Hud.GamePlayCanvas, parts.Hud.StartCanvas })
            {
                var texts = new List<Text>();
                // Inactive children are included, because parts of the interface may be hidden at
                // this moment.
                canvas.GetComponentsInChildren(texts, includeInactive: true);
                all.AddRange(texts.Select(t => t.Content));
            }
            return all;
        });
        Assert.True(labels.Contains("HAZ CLIC O TOCA PARA EMPEZAR"), string.Join("|", labels));
        Assert.Contains("DISPARO", labels);
        // The list compares whole strings, so this fails only on a label that reads exactly
        // "FIRE".
        Assert.DoesNotContain("FIRE", labels);
    }

    /// <summary>
    /// Six languages share a page: 6 is on page 1, 7 on page 2, and 36 gives (36 − 1) / 6 + 1 = 6.
    /// A missing value, zero, a negative one or one above 36 opens page 1.
    /// </summary>
    public static TheoryData<int?, int> SelLangPages() => new()
    {
        { null, 1 }, { 0, 1 }, { 6, 1 }, { 7, 2 }, { 12, 2 }, { 13, 3 }, { 36, 6 }, { 37, 1 }, { -1, 1 },
    };

    [Theory]
    [MemberData(nameof(SelLangPages))]
    public void The_language_pages_open_at_the_saved_position(int? selLang, int page)
    {
        if (selLang is { } v) SaveStore.SetInt(SaveKeys.SelLang, v);
        var sel = _tw.Build(() =>
        {
            var o = new SceneObject("pages");
            // Kept inactive until the panels are assigned, so the component does not start up
            // without them.
            o.SetActive(false);
            var s = o.AddComponent<language_selection>();
            // Pages count from 1, so index 0 is left null and page i sits at index i.
            s.language_panel = [null, .. Enumerable.Range(1, 6).Select(i => new SceneObject("page " + i, o))];
            return s;
        });
        _tw.Build(() => sel.Object.SetActive(true));
        Assert.Equal(page, sel.count);
        for (int i = 1; i <= 6; i++) Assert.Equal(i == page, sel.language_panel[i]!.ActiveSelf);
        // Only a missing value is written as 1. A stored 37 shows page 1 but stays 37 in the
        // store.
        Assert.Equal(selLang ?? 1, SaveStore.GetInt(SaveKeys.SelLang));
    }

    [Fact]
    public void Next_and_previous_pages_go_round_at_both_ends()
    {
        var sel = _tw.Build(() =>
        {
            var o = new SceneObject("pages");
            o.SetActive(false);
            var s = o.AddComponent<language_selection>();
            // With two pages and nothing saved it opens on page 1, so one step back must wrap to 2
            // and one step forward from there to 1.
            s.language_panel = [null, new SceneObject("p1", o), new SceneObject("p2", o)];
            o.SetActive(true);
            return s;
        });
        sel.prev_Store_btn_click();
        Assert.Equal(2, sel.count);
        sel.next_Store_btn_click();
        Assert.Equal(1, sel.count);
        Assert.True(sel.language_panel[1]!.ActiveSelf);
        Assert.False(sel.language_panel[2]!.ActiveSelf);
    }
}
