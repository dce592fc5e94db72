using System.Numerics;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>What <see cref="ConsumablesHud.Build"/> made.</summary>
public sealed class ConsumablesHudParts
{
    public required Button AirStrikeButton { get; init; }
    public required Button MedKitButton { get; init; }
    public required SceneObject MedicMessagePanel { get; init; }
    public required SceneObject TutPanel { get; init; }
    public required envDark Warning { get; init; }
}

/// <summary>
/// The consumables on the play HUD: the air-strike and med-kit buttons with their counts and keys, the
/// notice that health is too high for a kit, the med-kit lesson and the low-health overlay. The buttons sit
/// on the play canvas, not among the thumb controls: the counts are worth seeing in mouse play too.
/// </summary>
public static class ConsumablesHud
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static ConsumablesHudParts Build(InGameGUI gui, store_item_controller store, FPSPlayer player, SceneObject playCanvas) =>
        Build(gui, store, player, playCanvas, GameTheme.Kit);

    public static ConsumablesHudParts Build(InGameGUI gui, store_item_controller store, FPSPlayer player, SceneObject playCanvas, UIKit kit)
    {
        var th = kit.Theme;
        var left = new Vector2(0f, 0.5f);

        var strike = ItemButton(kit, playCanvas, "AirStrikeButton", new Vector2(64, 120), th.Danger, "STRIKE", "N", out var strikeCount);
        strike.OnClick.AddListener(gui.air_strike_pressed);
        var med = ItemButton(kit, playCanvas, "MedKitButton", new Vector2(64, 10), th.Control, "MED KIT", "H", out var medCount);
        // A red cross on the med kit.
        kit.Decor("Cross", med.Object, Middle, new Vector2(0, 14), new Vector2(30, 9), new Color(0.9f, 0.15f, 0.12f));
        kit.Decor("Cross", med.Object, Middle, new Vector2(0, 14), new Vector2(9, 30), new Color(0.9f, 0.15f, 0.12f));
        med.OnClick.AddListener(gui.medi_kit_pressed);
        gui.air_strike_count = strikeCount;
        gui.medi_kit_count = medCount;
        var look = strike.Object.AddComponent<ItemButtonLook>();
        look.Gui = gui;
        look.Strike = true;
        var medLook = med.Object.AddComponent<ItemButtonLook>();
        medLook.Gui = gui;

        // The notice of a refused kit, and the lesson, centred high on the screen.
        var notice = kit.Panel("MedicMessagePanel", playCanvas, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(620, 70), th.Panel.WithAlpha(0.9f));
        notice.GetComponent<Image>()!.RaycastTarget = false;
        kit.Label("Text", notice, "HEALTH IS TOO HIGH FOR A MED KIT", 26f, th.Text);
        notice.SetActive(false);

        var lesson = kit.Panel("TutPanel", playCanvas, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(720, 130), th.Panel.WithAlpha(0.92f));
        lesson.GetComponent<Image>()!.RaycastTarget = false;
        kit.Label("Title", lesson, "YOU ARE HURT", th.HeadingSize, th.Accent, new Vector2(0, 28), new Vector2(700, 44));
        kit.Label("Text", lesson, "Use a MED KIT (press H or tap the button) to heal", 24f, th.Text, new Vector2(0, -22), new Vector2(700, 40));
        lesson.SetActive(false);
        store.MedicMessagePanel = notice;
        store.TutPanel = lesson;

        // The low-health overlay covers the view, under the buttons, and lets the pointer through.
        var dark = kit.Decor("envDark", playCanvas, Middle, Vector2.Zero, Vector2.Zero, new Color(0.45f, 0f, 0f, 0.45f));
        dark.GetComponent<UIRect>()!.Stretch();
        var warning = dark.AddComponent<envDark>();
        warning.overlay = dark.GetComponent<Image>();
        warning.player = player;
        warning.healthBar = player.HealthBar;
        warning.TutPanel = lesson;
        warning.audio = Hostiles.BattleSounds.AddSource(dark, Hostiles.BattleSoundGroup.Voice);
        var lines = Hostiles.VoiceLines.Shipped;
        warning.Percent_75 = lines["health_75"];
        warning.Percent_50 = lines["health_50"];
        warning.Percent_25 = lines["health_25"];
        warning.Percent_15 = lines["health_15"];

        return new ConsumablesHudParts { AirStrikeButton = strike, MedKitButton = med, MedicMessagePanel = notice, TutPanel = lesson, Warning = warning };
    }

    /// <summary>The Sniper module's zoom slider, upright on the right edge, shown only while that module is on.</summary>
    public static Slider BuildZoom(SceneObject playCanvas, Combat.WeaponBehavior[] snipers) => BuildZoom(playCanvas, snipers, GameTheme.Kit);

    public static Slider BuildZoom(SceneObject playCanvas, Combat.WeaponBehavior[] snipers, UIKit kit)
    {
        var holder = kit.Holder("ZoomSliderHolder", playCanvas);
        // Below the weapon and grenade panels of the right edge, clear of both.
        var slider = kit.Slider("ZoomSlider", holder, new Vector2(1f, 0.5f), new Vector2(-60, -125), new Vector2(36, 280));
        slider.Vertical = true;
        kit.Label("ZoomLabel", holder, "ZOOM", 18f, kit.Theme.Text, new Vector2(0, 0), new Vector2(80, 24))
            .Object.GetComponent<UIRect>()!.Anchor(new Vector2(1f, 0.5f), new Vector2(-60, -285), new Vector2(80, 24), Middle);
        slider.Object.AddComponent<Combat.ZoomSlider>().MySnipers = snipers;
        holder.SetActive(false);
        playCanvas.AddComponent<SniperOnly>().Target = holder;
        return slider;
    }

    private static Button ItemButton(UIKit kit, SceneObject parent, string name, Vector2 at, Color color, string label, string key, out Text count)
    {
        var th = kit.Theme;
        var o = kit.Box(name, parent, new Vector2(0f, 0.5f), at, new Vector2(104, 104), color.WithAlpha(0.8f), UIShapes.Disc);
        kit.Decor("Edge", o, Middle, Vector2.Zero, new Vector2(104, 104), th.ControlEdge, UIShapes.Ring);
        kit.Label("Label", o, label, 16f, th.Text, new Vector2(0, -22), new Vector2(100, 22));
        var badge = kit.Decor("Count", o, new Vector2(1f, 1f), new Vector2(-6, -6), new Vector2(38, 38), th.Panel, UIShapes.Disc);
        count = kit.Label("Value", badge, "0", 20f, th.Accent);
        var hint = kit.Decor("Key", o, new Vector2(0f, 0f), new Vector2(6, 6), new Vector2(30, 30), th.PanelSoft);
        kit.Label("Letter", hint, key, 18f, th.Text);
        var b = o.AddComponent<Button>();
        kit.Style(b);
        return b;
    }
}

/// <summary>Dims a consumable button that cannot be used now: none left, or (the strike) one under way.</summary>
public sealed class ItemButtonLook : Behaviour
{
    public InGameGUI? Gui;
    public bool Strike;
    private Image? _image;
    private float _alpha = -1f;

    protected override void Update()
    {
        if (Gui is not { } gui) return;
        _image ??= GetComponent<Image>();
        if (_image is null) return;
        bool usable = Strike ? gui.total_air_strikes > 0 && !gui.AirStrikePressed : gui.total_medic_packs > 0;
        float a = usable ? 0.8f : 0.3f;
        if (a == _alpha) return;
        _alpha = a;
        _image.Color = _image.Color.WithAlpha(a);
    }
}

/// <summary>Shows its target only while the Sniper module is on (the zoom slider restarts each time it shows).</summary>
public sealed class SniperOnly : Behaviour
{
    public SceneObject? Target;

    protected override void Update()
    {
        if (Target is null) return;
        bool want = Mission.game_starter.IsSniperOn;
        if (Target.ActiveSelf != want) Target.SetActive(want);
    }
}
