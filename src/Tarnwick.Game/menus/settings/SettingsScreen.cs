using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Menus.Language;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>The pages of the settings screen, in the order of their tabs.</summary>
public enum SettingsPage { Audio, Keys, Input, Display, Language }

/// <summary>
/// The settings screen, opened over any scene's screen stack with <see cref="Open"/>: tabs for sound, key
/// bindings, mouse and gamepad, display and language, a back button and a reset of the page shown. Every
/// change is saved and applied at once. In a right-to-left language the screen is laid out mirrored; when
/// the language changes the screen builds itself again in the new one. Esc or the gamepad's B goes back
/// (or cancels a key being bound).
/// </summary>
public sealed partial class SettingsScreen : Behaviour
{
    public const string ObjectName = "SettingsScreen";
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private UIKit _kit = GameTheme.Kit;
    private UIScreen? _screen;
    private SceneObject? _panel;
    private readonly SceneObject?[] _pages = new SceneObject?[5];
    private readonly Button?[] _tabs = new Button?[5];
    private int _builtVersion = -1;
    private bool _mirror;

    /// <summary>The page shown.</summary>
    public SettingsPage Page { get; private set; }

    /// <summary>Called when the screen is left.</summary>
    public UIEvent Closed { get; } = new();

    /// <summary>The tab buttons, in page order (tests press them).</summary>
    public Button? Tab(SettingsPage p) => _tabs[(int)p];

    /// <summary>
    /// Opens the settings over the screens of <paramref name="stack"/> (building them the first time) at
    /// <paramref name="page"/>. Returns the screen.
    /// </summary>
    public static SettingsScreen Open(ScreenStack stack, SettingsPage page = SettingsPage.Audio)
    {
        ArgumentNullException.ThrowIfNull(stack);
        Language_Changer_Manager.Ensure();
        SettingsScreen? s = null;
        var found = new List<SettingsScreen>(1);
        stack.Object.GetComponentsInChildren(found, includeInactive: true);
        foreach (var f in found) if (f.IsAlive) { s = f; break; }
        if (s is null)
        {
            var ui = GameTheme.Kit.Screen(ObjectName, stack.Object, modal: true);
            s = ui.Object.AddComponent<SettingsScreen>();
            s._screen = ui;
            ui.OnBack.AddListener(s.Back);
        }
        s.Page = page;
        stack.Push(s._screen!);
        s.Build();
        return s;
    }

    /// <summary>Leaves the screen (the back button, Esc, B).</summary>
    public void Close()
    {
        CancelCapture();
        if (_screen?.Stack is { } stack && stack.Top == _screen) stack.Pop();
        Camera.Main?.Object.SendMessage("play_back_sound");
        Closed.Invoke();
    }

    private void Back()
    {
        if (Capturing) { CancelCapture(); return; }
        Close();
    }

    /// <summary>Shows another page.</summary>
    public void ShowPage(SettingsPage page)
    {
        CancelCapture();
        Page = page;
        for (int i = 0; i < _pages.Length; i++) _pages[i]?.SetActive(i == (int)page);
        for (int i = 0; i < _tabs.Length; i++)
        {
            if (_tabs[i]?.Object.GetComponent<Image>() is { } img) img.Color = i == (int)page ? _kit.Theme.Selected : _kit.Theme.Idle;
        }
        if (page == SettingsPage.Language) ShowLanguagePage();
        Camera.Main?.Object.SendMessage("Click");
    }

    protected override void Update()
    {
        // The language changed (here or elsewhere): build again in the new one, mirrored if it reads right to left.
        if (Language_Changer_Manager.Instance is { } m && m.Version != _builtVersion) Build();
        UpdateCapture();
    }

    private static string T(string key) => Language_Changer_Manager.Text(key);

    /// <summary>Builds the whole screen for the current language (again, after a change of language).</summary>
    private void Build()
    {
        var manager = Language_Changer_Manager.Ensure();
        _builtVersion = manager.Version;
        _mirror = manager.RightToLeft;
        _kit = GameTheme.Kit;
        CancelCapture();
        if (_panel is not null) { _panel.SetActive(false); SceneObject.Destroy(_panel); }
        var th = _kit.Theme;
        var panel = _kit.Panel("Panel", Object, Middle, Vector2.Zero, new Vector2(1160, 670), th.Panel.WithAlpha(1f));
        _panel = panel;
        Localise(_kit.Label("Title", panel, "", th.HeadingSize + 6f, th.Accent, new Vector2(0, 296), new Vector2(900, 50)), TextKeys.settings_title);

        string[] tabKeys = [TextKeys.settings_tab_audio, TextKeys.settings_tab_controls, TextKeys.settings_tab_input, TextKeys.settings_tab_display, TextKeys.settings_tab_language];
        for (int i = 0; i < tabKeys.Length; i++)
        {
            var page = (SettingsPage)i;
            var b = _kit.Button("Tab " + page, panel, Middle, new Vector2(X((i - 2) * 218f), 236), new Vector2(208, 50), "", th.Idle, th.ButtonTextSize);
            LocaliseButton(b, tabKeys[i]);
            b.OnClick.AddListener(() => ShowPage(page));
            _tabs[i] = b;
        }

        for (int i = 0; i < _pages.Length; i++)
        {
            var p = new SceneObject(((SettingsPage)i).ToString() + "Page", panel);
            p.AddComponent<UIRect>().Anchor(Middle, new Vector2(0, -18), new Vector2(1100, 470), Middle);
            _pages[i] = p;
        }
        BuildAudio(_pages[0]!);
        BuildKeys(_pages[1]!);
        BuildInput(_pages[2]!);
        BuildDisplay(_pages[3]!);
        BuildLanguage(_pages[4]!);

        var back = _kit.Button("Back", panel, Middle, new Vector2(X(-440), -292), new Vector2(220, 54), "", th.ButtonColor, th.ButtonTextSize);
        LocaliseButton(back, TextKeys.common_back);
        back.OnClick.AddListener(Close);
        var reset = _kit.Button("Reset", panel, Middle, new Vector2(X(420), -292), new Vector2(260, 54), "", th.Danger, th.ButtonTextSize);
        LocaliseButton(reset, TextKeys.settings_reset);
        reset.OnClick.AddListener(ResetPage);

        for (int i = 0; i < _pages.Length; i++) _pages[i]!.SetActive(i == (int)Page);
        for (int i = 0; i < _tabs.Length; i++)
            if (_tabs[i]?.Object.GetComponent<Image>() is { } img) img.Color = i == (int)Page ? th.Selected : th.Idle;
        if (_screen is not null)
        {
            _screen.FirstFocus = _tabs[(int)Page];
            if (_screen.Stack is { } stack && stack.Top == _screen) stack.SetFocus(_tabs[(int)Page]);
        }
    }

    /// <summary>Puts the page shown back to its defaults.</summary>
    public void ResetPage()
    {
        var ps = PlayerSettings.Current;
        switch (Page)
        {
            case SettingsPage.Audio:
                SaveStore.SetFloat(SaveKeys.music_value, AudioSettings.DefaultVolume);
                SaveStore.SetFloat(SaveKeys.sound_value, AudioSettings.DefaultVolume);
                SaveStore.SetString(SaveKeys.Music, AudioSettings.On);
                SaveStore.SetString(SaveKeys.Sound, AudioSettings.On);
                AudioSettings.Apply();
                break;
            case SettingsPage.Keys: ps.Keys.ResetAll(); break;
            case SettingsPage.Input: ps.ResetInput(); break;
            case SettingsPage.Display: ps.ResetDisplay(); break;
            case SettingsPage.Language: Language_Changer_Manager.Ensure().SetLanguage(LanguageCatalog.English); break;
        }
        Camera.Main?.Object.SendMessage("Click");
        Build();
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>An x position as the layout reads: mirrored in a right-to-left language.</summary>
    private float X(float x) => _mirror ? -x : x;

    private static Text Localise(Text label, string key)
    {
        Langauge_Changer_UI_Text.Attach(label, key);
        return label;
    }

    private static void LocaliseButton(Button b, string key)
    {
        if (b.Object.GetComponentInChildren<Text>(includeInactive: true) is { } t) Localise(t, key);
    }

    private SceneObject Row(SceneObject page, int index, string labelKey, float top = 168f, float pitch = 66f)
    {
        var row = new SceneObject("Row " + labelKey, page);
        row.AddComponent<UIRect>().Anchor(Middle, new Vector2(0, top - index * pitch), new Vector2(1060, 56), Middle);
        var label = _kit.Label("Label", row, "", _kit.Theme.BodySize, _kit.Theme.Text, new Vector2(X(-270), 0), new Vector2(480, 50), TextAnchor.MiddleLeft);
        Localise(label, labelKey);
        return row;
    }

    /// <summary>A slider with minus and plus buttons and its value written beside it.</summary>
    private Slider SliderControl(SceneObject row, float min, float max, float value, Func<float, string> format, out Button minus, out Button plus, out Text valueText)
    {
        float gx = X(260);
        var th = _kit.Theme;
        var slider = _kit.Slider("Slider", row, Middle, new Vector2(gx, 0), new Vector2(280, 24), min, max);
        slider.SetValueWithoutNotify(value);
        minus = _kit.Button("Minus", row, Middle, new Vector2(gx - 180, 0), new Vector2(50, 44), "-", th.Idle, th.HeadingSize);
        plus = _kit.Button("Plus", row, Middle, new Vector2(gx + 180, 0), new Vector2(50, 44), "+", th.Idle, th.HeadingSize);
        var text = _kit.Label("Value", row, format(value), th.BodySize, th.Accent, new Vector2(gx + 265, 0), new Vector2(100, 44));
        valueText = text;
        slider.OnValueChanged.AddListener(v => text.Content = format(v));
        return slider;
    }

    /// <summary>An on/off button that shows its state in colour and words.</summary>
    private Button Switch(SceneObject row, bool isOn, Action<bool> changed, out Text label)
    {
        var th = _kit.Theme;
        var b = _kit.Button("Switch", row, Middle, new Vector2(X(260), 0), new Vector2(180, 46), "", isOn ? th.Selected : th.Idle, th.ButtonTextSize);
        var t = b.Object.GetComponentInChildren<Text>(includeInactive: true)!;
        var loc = Langauge_Changer_UI_Text.Attach(t, isOn ? TextKeys.common_on : TextKeys.common_off);
        bool state = isOn;
        var img = b.Object.GetComponent<Image>()!;
        b.OnClick.AddListener(() =>
        {
            state = !state;
            img.Color = state ? th.Selected : th.Idle;
            loc.SetKey(state ? TextKeys.common_on : TextKeys.common_off);
            Camera.Main?.Object.SendMessage("Click");
            changed(state);
        });
        label = t;
        return b;
    }

    /// <summary>A value stepped through a list with previous and next buttons.</summary>
    private Text Choice(SceneObject row, Func<string> text, Action<int> step, out Button prev, out Button next)
    {
        float gx = X(260);
        var th = _kit.Theme;
        var value = _kit.Label("Value", row, text(), th.BodySize, th.Accent, new Vector2(gx, 0), new Vector2(260, 44));
        // The button on the left always points left; in a mirrored layout it steps forward.
        var left = _kit.Button("Left", row, Middle, new Vector2(gx - 175, 0), new Vector2(56, 44), "\u2190", th.Idle, th.HeadingSize);
        var right = _kit.Button("Right", row, Middle, new Vector2(gx + 175, 0), new Vector2(56, 44), "\u2192", th.Idle, th.HeadingSize);
        prev = _mirror ? right : left;
        next = _mirror ? left : right;
        prev.OnClick.AddListener(() => { step(-1); value.Content = text(); Camera.Main?.Object.SendMessage("NextPrev"); });
        next.OnClick.AddListener(() => { step(1); value.Content = text(); Camera.Main?.Object.SendMessage("NextPrev"); });
        return value;
    }

    private static string Percent(float v) => MathF.Round(v * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    private static string Factor(float v) => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "\u00d7";
}
