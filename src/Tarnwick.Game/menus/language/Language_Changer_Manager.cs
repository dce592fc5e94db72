using System.Runtime.CompilerServices;
using Tarnwick.Game.Content;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Language;

/// <summary>
/// The text tables of the game: every text the player reads goes through <see cref="GetText"/>. One instance is
/// kept for the whole run (the first one made; a copy in a later scene removes itself). The table used is the
/// one of the saved choice "language_selected"; a number no shipped table has, a table that cannot be read and
/// a key a table lacks all fall back to English, and a key English lacks too comes back as itself. Arabic texts
/// come back with their letters joined (shaped); the painter lays them out right to left.
/// </summary>
public sealed class Language_Changer_Manager : Behaviour
{
    /// <summary>File names of the tables by language number (index = number; 0 is not a language).</summary>
    public string?[] languageFiles = BuildFileList();

    /// <summary>The language whose table is loaded (after the fall-back to English).</summary>
    public int Current_Language_Number;

    /// <summary>The loaded table's number and name.</summary>
    public readonly Dictionary<int, string> lang_dictionary = new();

    /// <summary>Key → text of the loaded language (shaped when it is written right to left).</summary>
    public readonly Dictionary<string, string> key_text_dictionary = new(StringComparer.Ordinal);

    /// <summary>A development build shows "Undefined" for a key no table has, so the gap is seen.</summary>
    public bool DevelopmentBuild;

    /// <summary>A folder to read the tables from instead of the data folders (a modder's tables, tests); null for the usual places.</summary>
    public string? tableFolder;

    private readonly Dictionary<string, string> _english = new(StringComparer.Ordinal);
    private readonly List<Langauge_Changer_UI_Text> _texts = new(64);
    private int _loadedChoice = int.MinValue;

    /// <summary>Counts loads; texts that cache a looked-up string compare it.</summary>
    public int Version { get; private set; }

    /// <summary>True while the loaded language is written right to left.</summary>
    public bool RightToLeft { get; private set; }

    /// <summary>Where each table came from in the last load (a path or "built-in"), for the log and tests.</summary>
    public string Source { get; private set; } = "";

    private sealed class Registry
    {
        public Language_Changer_Manager? instance;
        public bool objCreated;
    }

    private static readonly ConditionalWeakTable<World, Registry> s_registries = new();
    private static Registry Reg => s_registries.GetValue(World.Current, static _ => new Registry());

    /// <summary>The kept instance of the running world, or null before one was made.</summary>
    public static Language_Changer_Manager? Instance => Reg.instance is { IsAlive: true } i ? i : null;

    /// <summary>Whether a localiser has been made in this run (it is kept across scene loads).</summary>
    public static bool objCreated => Reg.objCreated;

    /// <summary>The kept instance, made (and kept across scene loads) when there is none yet.</summary>
    public static Language_Changer_Manager Ensure()
    {
        if (Instance is { } i) return i;
        var o = new SceneObject("Language_Changer_Manager");
        var m = o.AddComponent<Language_Changer_Manager>();
        // Made while a scene is being built, it wakes only when the scene does: it serves lookups at once all the same.
        var reg = Reg;
        if (reg.instance != m)
        {
            reg.instance = m;
            reg.objCreated = true;
            m.LoadTables();
        }
        return m;
    }

    private static string?[] BuildFileList()
    {
        int max = 0;
        foreach (var l in LanguageCatalog.All) max = Math.Max(max, l.Number);
        var files = new string?[max + 1];
        foreach (var l in LanguageCatalog.All) files[l.Number] = l.FileName;
        return files;
    }

    protected override void Awake()
    {
        var reg = Reg;
        if (reg.objCreated && reg.instance is { IsAlive: true } && reg.instance != this)
        {
            // The first localiser of the run stays; this scene's copy goes.
            SceneObject.Destroy(Object);
            return;
        }
        reg.instance = this;
        reg.objCreated = true;
        SceneObject.DontDestroyOnLoad(Object.Transform.Root.Object);
        LoadTables();
    }

    protected override void OnDestroy()
    {
        var reg = Reg;
        if (reg.instance == this) { reg.instance = null; reg.objCreated = false; }
    }

    /// <summary>Called when the player picked another language: reloads the tables and refreshes every text.</summary>
    public void language_has_been_changed()
    {
        _loadedChoice = int.MinValue;
        LoadTables();
    }

    /// <summary>Stores <paramref name="number"/> as the chosen language (and its keys for the menus) and applies it.</summary>
    public void SetLanguage(int number)
    {
        number = LanguageCatalog.Sanitize(number);
        SaveStore.SetInt(SaveKeys.language_selected, number);
        SaveStore.SetInt(SaveKeys.LangNum, number);
        SaveStore.SetInt(SaveKeys.LangPrefNew, number);
        language_has_been_changed();
    }

    /// <summary>Loads the table of the saved choice (English when the choice names no shipped table or its file is unusable).</summary>
    public void LoadTables()
    {
        int choice = SaveStore.GetInt(SaveKeys.language_selected, 0);
        _loadedChoice = choice;
        lang_dictionary.Clear();
        key_text_dictionary.Clear();
        _english.Clear();

        var english = LoadOne(LanguageCatalog.English, out var englishSource) ?? BuiltInEnglish();
        foreach (var (k, v) in english.Texts) _english[k] = v;

        int number = choice;
        var info = LanguageCatalog.Find(number);
        if (info is null || number >= languageFiles.Length || languageFiles[number] is null)
        {
            if (choice != 0) Log.Warn("language: no table for language " + choice + "; English is used");
            number = LanguageCatalog.English;
            info = LanguageCatalog.Find(number)!;
        }
        LanguageFile table;
        string source;
        if (number == LanguageCatalog.English) { table = english; source = englishSource; }
        else
        {
            var loaded = LoadOne(number, out source);
            if (loaded is null) { number = LanguageCatalog.English; info = LanguageCatalog.Find(number)!; table = english; source = englishSource; }
            else table = loaded;
        }

        Current_Language_Number = number;
        RightToLeft = info.RightToLeft;
        lang_dictionary[table.Id] = table.Name;
        foreach (var (k, v) in table.Texts) key_text_dictionary[k] = RightToLeft ? ArabicShaper.Shape(v) : v;
        Source = source;
        Version++;
        RefreshTexts();
    }

    // The table of one language from the first data folder that has it; null (logged) when it is unusable.
    private LanguageFile? LoadOne(int number, out string source)
    {
        source = "built-in";
        string? file = number >= 0 && number < languageFiles.Length ? languageFiles[number] : null;
        if (file is null) return null;
        string? path = tableFolder is not null ? Path.Combine(tableFolder, file) : DataFiles.Locate(Path.Combine(LanguageCatalog.Folder, file));
        if (path is not null && tableFolder is not null && !File.Exists(path) && !Directory.Exists(path)) path = null;
        if (path is null)
        {
            if (number != LanguageCatalog.English) Log.Warn("language: the table " + file + " is missing; English is used");
            return null;
        }
        var warnings = new List<string>();
        var table = LanguageFile.Load(path, number, warnings, out var error);
        foreach (var w in warnings) Log.Warn("language: " + path + ": " + w);
        if (table is null)
        {
            Log.Warn("language: " + path + " " + error + "; " + (number == LanguageCatalog.English ? "the built-in English table is used" : "English is used"));
            return null;
        }
        source = path;
        return table;
    }

    private static LanguageFile? s_builtIn;

    /// <summary>The English table compiled into the game: the last fall-back when no English file can be read.</summary>
    public static LanguageFile BuiltInEnglish()
    {
        if (s_builtIn is { } b) return b;
        string text = "";
        using (var stream = typeof(Language_Changer_Manager).Assembly.GetManifestResourceStream("Tarnwick.Game.content.data.lang.en.xml"))
        {
            if (stream is not null) { using var r = new StreamReader(stream); text = r.ReadToEnd(); }
        }
        var table = LanguageFile.Read(text, LanguageCatalog.English, new List<string>(), out _)
            ?? LanguageFile.Of(LanguageCatalog.English, "English", new Dictionary<string, string>());
        return s_builtIn = table;
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the chosen language; the English text when that language lacks it;
    /// the key itself when English lacks it too ("Undefined" in a development build).
    /// </summary>
    public string GetText(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        // The choice is read again each time: a menu may have stored a new one without telling us.
        int choice = SaveStore.GetInt(SaveKeys.language_selected, 0);
        if (choice != _loadedChoice) LoadTables();
        if (lang_dictionary.ContainsKey(Current_Language_Number) && key_text_dictionary.TryGetValue(key, out var text)) return text;
        if (_english.TryGetValue(key, out var english)) return english;
        return DevelopmentBuild ? "Undefined" : key;
    }

    /// <summary>True when the loaded language (not English's fall-back) has <paramref name="key"/>.</summary>
    public bool Has(string key) => key_text_dictionary.ContainsKey(key);

    /// <summary>The text of a key in the running world's tables (made on first use).</summary>
    public static string Text(string key) => Ensure().GetText(key);

    /// <summary>
    /// Makes every label under <paramref name="root"/> whose text is an English table text follow the language
    /// (screens built before they knew their keys: the mission's interface). Labels already following keep theirs.
    /// </summary>
    public static int LocaliseTree(SceneObject root)
    {
        var manager = Ensure();
        var byText = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in manager._english) byText.TryAdd(v, k);
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        int n = 0;
        foreach (var t in texts)
        {
            if (t.Object.GetComponent<Langauge_Changer_UI_Text>() is not null) continue;
            if (!byText.TryGetValue(t.Content, out var key)) continue;
            Langauge_Changer_UI_Text.Attach(t, key);
            n++;
        }
        return n;
    }

    internal void Register(Langauge_Changer_UI_Text t) { if (!_texts.Contains(t)) _texts.Add(t); }
    internal void Unregister(Langauge_Changer_UI_Text t) => _texts.Remove(t);

    private void RefreshTexts()
    {
        for (int i = _texts.Count - 1; i >= 0; i--)
        {
            if (i >= _texts.Count) continue;
            var t = _texts[i];
            if (!t.IsAlive) { _texts.RemoveAt(i); continue; }
            t.Refresh();
        }
    }
}
