using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Language;

/// <summary>
/// The pages of language buttons: shows the page of the saved "SelLang" position each time it is shown,
/// and steps through the pages with the next and previous buttons (round at both ends).
/// </summary>
public sealed class language_selection : Behaviour
{
    /// <summary>The language buttons (not read).</summary>
    public SceneObject?[] langauge_btns = [];

    /// <summary>The pages; page 0 is not used.</summary>
    public SceneObject?[] language_panel = [];

    /// <summary>The page shown.</summary>
    public int count = 1;

    /// <summary>The page that holds a "SelLang" position, or −1 when the position is on no page.</summary>
    public static int PageOf(int selLang) => selLang switch
    {
        >= 0 and <= 6 => 1,
        >= 7 and <= 12 => 2,
        >= 13 and <= 18 => 3,
        >= 19 and <= 24 => 4,
        >= 25 and <= 30 => 5,
        >= 31 and <= 36 => 6,
        _ => -1,
    };

    private int LastPage => language_panel.Length - 1;

    protected override void OnEnable() => ShowSaved();

    /// <summary>Shows the page of the saved position (storing position 1 when there is none).</summary>
    public void ShowSaved()
    {
        if (!SaveStore.HasKey(SaveKeys.SelLang)) SaveStore.SetInt(SaveKeys.SelLang, 1);
        int sel = SaveStore.GetInt(SaveKeys.SelLang, 1);
        int page = PageOf(sel);
        if (page > 0) count = page;
        if (count > LastPage) count = Math.Max(1, LastPage);
        ShowOnly(count);
        SaveStore.SetInt(SaveKeys.SelLang, sel);
    }

    public void next_Store_btn_click()
    {
        Hide(count);
        count++;
        if (count > LastPage) count = 1;
        Show(count);
        Camera.Main?.Object.SendMessage("NextPrev");
    }

    public void prev_Store_btn_click()
    {
        Hide(count);
        count--;
        if (count <= 0) count = Math.Max(1, LastPage);
        Show(count);
        Camera.Main?.Object.SendMessage("NextPrev");
    }

    public void set_pref_value(int num) => SaveStore.SetInt(SaveKeys.SelLang, num);

    private void ShowOnly(int page)
    {
        for (int i = 0; i < language_panel.Length; i++) language_panel[i]?.SetActive(false);
        Show(page);
    }

    private void Show(int page) { if (page >= 0 && page < language_panel.Length) language_panel[page]?.SetActive(true); }
    private void Hide(int page) { if (page >= 0 && page < language_panel.Length) language_panel[page]?.SetActive(false); }
}
