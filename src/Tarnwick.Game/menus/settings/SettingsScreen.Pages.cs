/*
 * Fills the sound, input, display and language pages of the settings screen with controls that act
 * as soon as they are used. Input and display controls call the setters of the PlayerSettings
 * object fetched when the page is built, so after PlayerSettings.Reload these pages must be built
 * again to act on the new object. The sound page writes its switches to the store itself and
 * leaves volumes to the slider components. The language page spreads the catalogue over panels,
 * which a language_selection component turns while ShowLanguagePage keeps the page number in step.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Game.Menus.Language;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

public sealed partial class SettingsScreen
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ------------------------------------------------------------------ sound

    private void BuildAudio(SceneObject page)
    {
        var th = _kit.Theme;
        var music = VolumeRow(page, 0, TextKeys.audio_music_volume, isMusic: true, out var musicText);
        var sound = VolumeRow(page, 1, TextKeys.audio_sound_volume, isMusic: false, out var soundText);

        // The switches write the keys the main menu writes, then show themselves as its switches do.
        var musicRow = Row(page, 2, TextKeys.audio_music);
        // The callback saves the choice and sets the mute flag, its inverse, before it calls
        // set_value. The percentage is read last, from the slider, so the label shows whatever
        // value the slider ends up with.
        var musicSwitch = Switch(musicRow, !AudioSettings.MusicOff, on =>
        {
            SaveStore.SetString(SaveKeys.Music, on ? AudioSettings.On : AudioSettings.Off);
            GameManager1.isMusicMute = !on;
            musicRow.GetComponentInChildren<sprite_switch>(includeInactive: true)?.sprite_swap();
            music.set_value();
            musicText.Content = Percent(music.sen_slider!.Value);
        }, out _);
        // Added after the switch is wired; the callback looks the component up under the row each
        // time it runs, so this order works.
        musicSwitch.Object.AddComponent<sprite_switch>().isMusic = true;

        var soundRow = Row(page, 3, TextKeys.audio_sound);
        var soundSwitch = Switch(soundRow, !AudioSettings.SoundOff, on =>
        {
            SaveStore.SetString(SaveKeys.Sound, on ? AudioSettings.On : AudioSettings.Off);
            GameManager1.isSoundMute = !on;
            soundRow.GetComponentInChildren<sprite_switch>(includeInactive: true)?.sprite_swap2();
            sound.set_value();
            soundText.Content = Percent(sound.sen_slider!.Value);
        }, out _);
        soundSwitch.Object.AddComponent<sprite_switch>().isMusic = false;

        // The track row appears only if a music player exists when the page is built; one created
        // later does not add it.
        if (Scene.FindObjectOfType<ingame_music>() is { } player)
        {
            var row = Row(page, 4, TextKeys.audio_track);
            // There are just two tracks, so the step direction is ignored and both arrows swap 1
            // and 2.
            Choice(row, () => T(player.Current == 1 ? TextKeys.audio_track_menu : TextKeys.audio_track_mission),
                _ => player.change_music(player.Current == 1 ? 2 : 1), out _, out _);
        }
        _ = th;
    }

    /// <summary>
    /// Returns the volume component so that the page's switch can make it re-evaluate. The plus and
    /// minus buttons go through that component instead of setting the slider, and the label is
    /// refreshed from the slider afterwards.
    /// </summary>
    private VolumeSlider VolumeRow(SceneObject page, int index, string key, bool isMusic, out Text valueText)
    {
        var row = Row(page, index, key);
        float v = isMusic ? AudioSettings.MusicValue : AudioSettings.SoundValue;
        var slider = SliderControl(row, 0f, 1f, v, Percent, out var minus, out var plus, out valueText);
        VolumeSlider comp = isMusic ? slider.Object.AddComponent<music_value>() : slider.Object.AddComponent<sound_value>();
        comp.sen_slider = slider;
        // A lambda cannot capture an out parameter, hence the local copy.
        var text = valueText;
        minus.OnClick.AddListener(() => { comp.on_slider_Sub(); text.Content = Percent(slider.Value); });
        plus.OnClick.AddListener(() => { comp.on_slider_Add(); text.Content = Percent(slider.Value); });
        return comp;
    }

    // ------------------------------------------------------------------ mouse and gamepad

    private void BuildInput(SceneObject page)
    {
        var ps = PlayerSettings.Current;
        const float top = 170f, pitch = 60f;
        var s = SliderControl(Row(page, 0, TextKeys.input_mouse_sensitivity, top, pitch), PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, ps.MouseSensitivity, Factor, out var m1, out var p1, out _);
        // Added after the slider was given the saved value, so opening the page does not save that
        // value again. The slider has the same limits as the setter's clamp, which keeps the shown
        // and the saved value in agreement.
        s.OnValueChanged.AddListener(ps.SetMouseSensitivity);
        Steps(s, m1, p1, 0.1f);
        Switch(Row(page, 1, TextKeys.input_invert_mouse, top, pitch), ps.InvertMouse, ps.SetInvertMouse, out _);
        Switch(Row(page, 2, TextKeys.input_pad_enabled, top, pitch), ps.PadEnabled, ps.SetPadEnabled, out _);
        var ps2 = SliderControl(Row(page, 3, TextKeys.input_pad_sensitivity, top, pitch), PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, ps.PadSensitivity, Factor, out var m2, out var p2, out _);
        ps2.OnValueChanged.AddListener(ps.SetPadSensitivity);
        Steps(ps2, m2, p2, 0.1f);
        Switch(Row(page, 4, TextKeys.input_invert_pad, top, pitch), ps.InvertPad, ps.SetInvertPad, out _);
        var dz = SliderControl(Row(page, 5, TextKeys.input_pad_deadzone, top, pitch), PlayerSettings.MinDeadZone, PlayerSettings.MaxDeadZone, ps.PadDeadZone, Percent, out var m3, out var p3, out _);
        dz.OnValueChanged.AddListener(ps.SetPadDeadZone);
        // One hundredth is the finest step that works here, because Steps rounds to hundredths.
        Steps(dz, m3, p3, 0.01f);
    }

    /// <summary>
    /// Wires the two buttons to move a slider by a fixed step. Nothing is saved here: that is left
    /// to the slider's OnValueChanged listener. Rounding to hundredths stops float errors from
    /// piling up and trims dragged values, so 1.234 plus 0.1 becomes 1.33.
    /// </summary>
    private static void Steps(Slider s, Button minus, Button plus, float step)
    {
        minus.OnClick.AddListener(() => { s.Value = MathF.Round((s.Value - step) * 100f) / 100f; Camera.Main?.Object.SendMessage("Click"); });
        plus.OnClick.AddListener(() => { s.Value = MathF.Round((s.Value + step) * 100f) / 100f; Camera.Main?.Object.SendMessage("Click"); });
    }

    // ------------------------------------------------------------------ display

    private void BuildDisplay(SceneObject page)
    {
        var ps = PlayerSettings.Current;
        var fov = SliderControl(Row(page, 0, TextKeys.display_fov), PlayerSettings.MinFov, PlayerSettings.MaxFov, ps.FieldOfView,
            v => MathF.Round(v).ToString(CultureInfo.InvariantCulture) + "\u00b0", out var m, out var p, out _);
        fov.WholeNumbers = true;
        fov.KeyStep = 0.02f;
        fov.OnValueChanged.AddListener(ps.SetFieldOfView);
        Steps(fov, m, p, 1f);

        // Indexed by the WindowMode value, so the order must match the enum.
        string[] modes = [TextKeys.display_windowed, TextKeys.display_fullscreen, TextKeys.display_borderless];
        Choice(Row(page, 1, TextKeys.display_window_mode), () => T(modes[(int)ps.WindowMode]),
            d => ps.SetWindowMode((WindowMode)(((int)ps.WindowMode + d + 3) % 3)), out _, out _);

        Choice(Row(page, 2, TextKeys.display_resolution), () => ps.WindowWidth.ToString(CultureInfo.InvariantCulture) + " \u00d7 " + ps.WindowHeight.ToString(CultureInfo.InvariantCulture),
            d =>
            {
                var list = PlayerSettings.Resolutions;
                // The current size may be missing from the list, as a saved size only has to be
                // within limits, so the step starts from the nearest offered one. From 1440 x 900
                // that is 1600 x 900, and a step forward gives 1920 x 1080.
                int i = ResolutionIndex(ps.WindowWidth, ps.WindowHeight);
                i = (i + d + list.Length) % list.Length;
                ps.SetResolution(list[i].Width, list[i].Height);
            }, out _, out _);

        // Indexed by the quality number from low, 0, to high, 2; the step below wraps as the
        // window mode does.
        string[] qualities = [TextKeys.display_quality_low, TextKeys.display_quality_medium, TextKeys.display_quality_high];
        Choice(Row(page, 3, TextKeys.display_quality), () => T(qualities[ps.Quality]),
            d => ps.SetQuality((ps.Quality + d + 3) % 3), out _, out _);
    }

    /// <summary>The offered size nearest to a window size (by area).</summary>
    public static int ResolutionIndex(int w, int h)
    {
        // Compares pixel counts and ignores the shape. For 1440 x 900 (1,296,000 pixels), 1600 x
        // 900 is 144,000 away and 1366 x 768 is 246,912 away, so index 2 is returned.
        var list = PlayerSettings.Resolutions;
        int best = 0;
        long bestD = long.MaxValue;
        for (int i = 0; i < list.Length; i++)
        {
            // Multiplied as long, so that large arguments do not overflow an int.
            long d = Math.Abs((long)list[i].Width * list[i].Height - (long)w * h);
            // The strict comparison lets the earlier entry win a tie.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    // ------------------------------------------------------------------ language

    private const int LanguagesPerPage = 6;
    /// <summary>
    /// Null until BuildLanguage has created the component, which happens after the language buttons
    /// are wired.
    /// </summary>
    private language_selection? _languagePages;
    private Text? _languagePageText;

    private void BuildLanguage(SceneObject page)
    {
        var th = _kit.Theme;
        var manager = Language_Changer_Manager.Ensure();
        Localise(_kit.Label("Choose", page, "", th.HeadingSize, th.Text, new Vector2(0, 195), new Vector2(900, 50)), TextKeys.language_choose);
        // Rounds up, so a partly filled last page counts: 13 languages give (13 + 5) / 6 = 3
        // pages.
        int pages = (LanguageCatalog.Count + LanguagesPerPage - 1) / LanguagesPerPage;
        // Pages count from 1 and entry 0 stays null; ShowLanguagePage gets the page total back as
        // the length minus 1.
        var panels = new SceneObject?[pages + 1];
        for (int p = 1; p <= pages; p++)
        {
            var holder = new SceneObject("Languages " + p, page);
            holder.AddComponent<UIRect>().Anchor(Centre, new Vector2(0, 40), new Vector2(1000, 260), Centre);
            panels[p] = holder;
        }
        var buttons = new List<SceneObject>();
        for (int i = 0; i < LanguageCatalog.Count; i++)
        {
            var lang = LanguageCatalog.All[i];
            // Six buttons fill two columns and three rows. Language index 8 lands on page 2 in
            // slot 2, which is the left column of the middle row, at y = 0.
            int p = i / LanguagesPerPage + 1, slot = i % LanguagesPerPage;
            float x = X(slot % 2 == 0 ? -190f : 190f), y = 85f - (slot / 2) * 85f;
            bool chosen = lang.Number == manager.Current_Language_Number;
            var b = _kit.Button("Language " + lang.Code, panels[p]!, Centre, new Vector2(x, y), new Vector2(340, 66), lang.NativeName, chosen ? th.Selected : th.ButtonColor, th.HeadingSize - 4f);
            int number = lang.Number;
            b.OnClick.AddListener(() =>
            {
                // The field is read at the time of the click, when it has been set, although it is
                // still null while this loop runs.
                _languagePages?.set_pref_value(number);
                Camera.Main?.Object.SendMessage("Click");
                manager.SetLanguage(number);
            });
            buttons.Add(b.Object);
        }
        _languagePages = page.AddComponent<language_selection>();
        _languagePages.language_panel = panels;
        _languagePages.langauge_btns = buttons.ToArray();
        // Called only once the component has both its panels and its buttons, the latter in
        // catalogue order.
        _languagePages.ShowSaved();

        var pageText = _kit.Label("PageNumber", page, "", th.BodySize, th.Text, new Vector2(0, -150), new Vector2(400, 44));
        _languagePageText = pageText;
        var left = _kit.Button("Left", page, Centre, new Vector2(-260, -150), new Vector2(200, 50), "", th.Idle, th.ButtonTextSize);
        var right = _kit.Button("Right", page, Centre, new Vector2(260, -150), new Vector2(200, 50), "", th.Idle, th.ButtonTextSize);
        // In a mirrored layout the previous page lies to the right, so the two buttons swap roles
        // and captions but not places.
        var prev = _mirror ? right : left;
        var next = _mirror ? left : right;
        LocaliseButton(prev, TextKeys.common_previous);
        LocaliseButton(next, TextKeys.common_next);
        // The page is turned first, because ShowLanguagePage reads the new number from the
        // component.
        prev.OnClick.AddListener(() => { _languagePages.prev_Store_btn_click(); ShowLanguagePage(pages); });
        next.OnClick.AddListener(() => { _languagePages.next_Store_btn_click(); ShowLanguagePage(pages); });
        if (pages <= 1) { prev.Object.SetActive(false); next.Object.SetActive(false); }
        ShowLanguagePage(pages);
    }

    /// <summary>
    /// The subtraction binds tighter than ??, so this means (length - 1) ?? 1: an array of 4 gives
    /// 3 pages, and 1 is used when there is no component yet.
    /// </summary>
    private void ShowLanguagePage() => ShowLanguagePage(_languagePages?.language_panel.Length - 1 ?? 1);

    private void ShowLanguagePage(int pages)
    {
        if (_languagePageText is null || _languagePages is null) return;
        var t = _languagePageText;
        // Copied into the text's formatter below, so this method must run again after each page
        // turn or the old number stays. A count below 1 is shown as page 1.
        int count = Math.Max(1, _languagePages.count);
        Langauge_Changer_UI_Text.Attach(t, TextKeys.language_page, s => s.Replace("{0}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("{1}", pages.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }
}
