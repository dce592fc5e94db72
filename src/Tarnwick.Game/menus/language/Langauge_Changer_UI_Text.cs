using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Language;

/// <summary>
/// Makes a label speak the chosen language: the label's first content is its key, and each time it is shown
/// (and whenever the language changes while it is shown) it shows <see cref="Language_Changer_Manager.GetText"/>
/// of that key. In a right-to-left language the label reads right to left and its alignment is mirrored.
/// </summary>
public sealed class Langauge_Changer_UI_Text : Behaviour
{
    /// <summary>The key (the label's content the first time it was shown).</summary>
    public string temp = "";

    /// <summary>The key has been taken.</summary>
    public bool save_orignal_word;

    private Text? _text;
    private TextAnchor _alignment;
    private Func<string, string>? _format;

    /// <summary>Gives a label its key now (a label built in code) and shows its text.</summary>
    public static Langauge_Changer_UI_Text Attach(Text label, string key, Func<string, string>? format = null)
    {
        // The label's own alignment, taken before a new component could show it mirrored.
        var existing = label.Object.GetComponent<Langauge_Changer_UI_Text>();
        var alignment = existing is { save_orignal_word: true } ? existing._alignment : label.Alignment;
        var t = existing ?? label.Object.AddComponent<Langauge_Changer_UI_Text>();
        t._text = label;
        t._alignment = alignment;
        t.temp = key;
        t.save_orignal_word = true;
        t._format = format;
        t.Refresh();
        return t;
    }

    /// <summary>Changes the key (a label whose meaning changes: on/off, a button's state).</summary>
    public void SetKey(string key)
    {
        temp = key;
        save_orignal_word = true;
        Refresh();
    }

    protected override void OnEnable()
    {
        _text ??= GetComponent<Text>();
        if (_text is null) return;
        if (!save_orignal_word)
        {
            temp = _text.Content;
            _alignment = _text.Alignment;
            save_orignal_word = true;
        }
        var manager = Language_Changer_Manager.Instance;
        if (manager is null) return;
        manager.Register(this);
        Refresh();
    }

    protected override void OnDisable() => Language_Changer_Manager.Instance?.Unregister(this);

    /// <summary>Shows the key's text in the current language.</summary>
    public void Refresh()
    {
        var manager = Language_Changer_Manager.Instance;
        if (_text is null || manager is null || !save_orignal_word) return;
        string s = manager.GetText(temp);
        _text.Content = _format is null ? s : _format(s);
        _text.RightToLeft = manager.RightToLeft;
        _text.Alignment = manager.RightToLeft ? Mirror(_alignment) : _alignment;
    }

    /// <summary>The alignment seen in a mirror: left and right swap.</summary>
    public static TextAnchor Mirror(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
}
