using System.Numerics;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>The in-play interface of the mission scene that the mission start switches.</summary>
public sealed class MissionHudParts
{
    public required TouchControls Touch { get; init; }
    public required SceneObject GamePlayCanvas { get; init; }
    public required SceneObject HudCanvas { get; init; }
    public required SceneObject StartCanvas { get; init; }
    public required SceneObject FireButton { get; init; }
    public required SceneObject JoyStick { get; init; }
    public required SceneObject WeaponSwitchButton { get; init; }
    public required SceneObject PauseButton { get; init; }
    public required SceneObject ZoomButton { get; init; }
    public required SceneObject JumpButton { get; init; }
    public required SceneObject CrouchButton { get; init; }
    public required SceneObject GunnerLookTrackPad { get; init; }
    public required SceneObject AssaultLookArea { get; init; }
    public required SceneObject[] AllCrossHairs { get; init; }
    public required SceneObject AssaultCrossHair { get; init; }
    public required SceneObject SniperCrossHair { get; init; }
    public required SceneObject GunnerCrossHair { get; init; }
    public required SceneObject start_panel { get; init; }
    public required Button StartButton { get; init; }
    public required Text StartTitle { get; init; }
    public required Text StartSubtitle { get; init; }
    public required Button WeaponSwitch { get; init; }
    public required Button Pause { get; init; }
}

/// <summary>
/// Builds the mission's interface: the touch controls canvas (joystick, fire, jump, crouch, zoom,
/// weapon switch, pause and the drag areas that turn the view), the crosshair canvas with the three
/// crosshairs, and the tap-to-start panel. Every control also works with the mouse, as a touch.
/// </summary>
public static class MissionHud
{
    public static readonly Color Panel = new(0.07f, 0.09f, 0.07f, 0.55f);
    public static readonly Color Accent = new(0.88f, 0.74f, 0.3f, 1f);
    public static readonly Color Control = new(0.12f, 0.14f, 0.12f, 0.32f);
    public static readonly Color ControlEdge = new(0.95f, 0.96f, 0.92f, 0.5f);
    public static readonly Color FireRed = new(0.78f, 0.2f, 0.14f, 0.62f);
    public static readonly Color CrossHair = new(1f, 1f, 1f, 0.92f);

    public static MissionHudParts Build(TouchControls touch)
    {
        // ---- touch controls ----
        var play = new SceneObject("GamePlayCanvas");
        var playCanvas = play.AddComponent<Canvas>();
        playCanvas.SortOrder = 10;

        // Drag areas first, so every button above them takes its own presses.
        var pad = Element("GunnerLookTrackPad", play, default, default, default, new Color(1, 1, 1, 0.004f));
        pad.GetComponent<UIRect>()!.Stretch();
        pad.AddComponent<LookDragArea>().Controls = touch;

        var lookArea = Element("AssaultLookArea", play, default, default, default, new Color(1, 1, 1, 0.004f));
        lookArea.GetComponent<UIRect>()!.Stretch(left: 520f);
        lookArea.AddComponent<LookDragArea>().Controls = touch;

        var joy = Element("JoyStick", play, new Vector2(0, 0), new Vector2(180, 175), new Vector2(230, 230), Control, HudSprites.Disc);
        var ring = Element("Ring", joy, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 230), ControlEdge, HudSprites.Ring);
        ring.GetComponent<Image>()!.RaycastTarget = false;
        var knob = Element("Knob", joy, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), new Color(0.95f, 0.96f, 0.92f, 0.55f), HudSprites.Disc);
        knob.GetComponent<Image>()!.RaycastTarget = false;
        var stick = joy.AddComponent<TouchJoystick>();
        stick.Controls = touch;
        stick.Knob = knob.GetComponent<UIRect>();

        var fire = RoundButton("FireButton", play, new Vector2(1, 0), new Vector2(-175, 185), 160f, FireRed, "FIRE", 30f);
        fire.AddComponent<HoldButton>().Changed = held => touch.FireHeld = held;

        var jump = RoundButton("JumpButton", play, new Vector2(1, 0), new Vector2(-345, 92), 104f, Control, "JUMP", 20f);
        jump.AddComponent<PressButton>().Pressed = () => touch.JumpPressed = true;

        var crouch = RoundButton("CrouchButton", play, new Vector2(1, 0), new Vector2(-345, 214), 104f, Control, "CROUCH", 18f);
        crouch.AddComponent<PressButton>().Pressed = () => touch.CrouchPressed = true;

        var zoom = RoundButton("ZoomButton", play, new Vector2(1, 0), new Vector2(-345, 338), 104f, Control, "ZOOM", 20f);
        zoom.AddComponent<PressButton>().Pressed = () => touch.ZoomPressed = true;

        var weapon = Element("WeaponSwitchButton", play, new Vector2(1, 1), new Vector2(-120, -150), new Vector2(190, 74), Panel);
        weapon.GetComponent<Image>()!.CornerRadius = 10f;
        Label("Label", weapon, "WEAPON", 22f, Accent);
        var weaponButton = weapon.AddComponent<Button>();

        var pause = Element("PauseButton", play, new Vector2(0, 1), new Vector2(58, -58), new Vector2(76, 76), Panel, HudSprites.Disc);
        Element("Bar L", pause, new Vector2(0.5f, 0.5f), new Vector2(-9, 0), new Vector2(9, 30), Color.White).GetComponent<Image>()!.RaycastTarget = false;
        Element("Bar R", pause, new Vector2(0.5f, 0.5f), new Vector2(9, 0), new Vector2(9, 30), Color.White).GetComponent<Image>()!.RaycastTarget = false;
        var pauseButton = pause.AddComponent<Button>();
        play.AddComponent<PauseKey>().PauseButton = pauseButton;

        // ---- crosshairs ----
        var hud = new SceneObject("HudCanvas") { Tag = "HudCanvas" };
        hud.AddComponent<Canvas>().SortOrder = 5;
        var assault = new SceneObject("AssaultCrossHair", hud);
        assault.AddComponent<UIRect>().Stretch();
        foreach (var (dx, dy, w, h) in new[] { (0f, 15f, 3f, 14f), (0f, -15f, 3f, 14f), (15f, 0f, 14f, 3f), (-15f, 0f, 14f, 3f) })
            Element("Tick", assault, new Vector2(0.5f, 0.5f), new Vector2(dx, dy), new Vector2(w, h), CrossHair).GetComponent<Image>()!.RaycastTarget = false;
        Element("Dot", assault, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4), CrossHair, HudSprites.Disc).GetComponent<Image>()!.RaycastTarget = false;

        var sniper = new SceneObject("SniperCrossHair", hud);
        sniper.AddComponent<UIRect>().Stretch();
        Element("Ring", sniper, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), CrossHair, HudSprites.ThinRing).GetComponent<Image>()!.RaycastTarget = false;
        Element("Dot", sniper, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4), new Color(1f, 0.25f, 0.2f, 0.95f), HudSprites.Disc).GetComponent<Image>()!.RaycastTarget = false;
        foreach (var (dx, dy, w, h) in new[] { (0f, 34f, 2f, 20f), (0f, -34f, 2f, 20f), (34f, 0f, 20f, 2f), (-34f, 0f, 20f, 2f) })
            Element("Tick", sniper, new Vector2(0.5f, 0.5f), new Vector2(dx, dy), new Vector2(w, h), CrossHair).GetComponent<Image>()!.RaycastTarget = false;

        var gunner = new SceneObject("GunnerCrossHair", hud);
        gunner.AddComponent<UIRect>().Stretch();
        Element("Ring", gunner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(86, 86), CrossHair, HudSprites.Ring).GetComponent<Image>()!.RaycastTarget = false;
        Element("Dot", gunner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6), CrossHair, HudSprites.Disc).GetComponent<Image>()!.RaycastTarget = false;
        foreach (var (dx, dy, w, h) in new[] { (0f, 58f, 3f, 22f), (0f, -58f, 3f, 22f), (58f, 0f, 22f, 3f), (-58f, 0f, 22f, 3f) })
            Element("Tick", gunner, new Vector2(0.5f, 0.5f), new Vector2(dx, dy), new Vector2(w, h), CrossHair).GetComponent<Image>()!.RaycastTarget = false;
        assault.SetActive(false);
        sniper.SetActive(false);
        gunner.SetActive(false);

        // ---- tap to start ----
        var start = new SceneObject("StartCanvas");
        start.AddComponent<Canvas>().SortOrder = 50;
        var panel = Element("start_panel", start, default, default, default, new Color(0.02f, 0.03f, 0.02f, 0.5f));
        panel.GetComponent<UIRect>()!.Stretch();
        var band = Element("Band", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(4000, 210), new Color(0.05f, 0.07f, 0.05f, 0.78f));
        band.GetComponent<Image>()!.RaycastTarget = false;
        Element("Rule", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 135), new Vector2(4000, 3), Accent).GetComponent<Image>()!.RaycastTarget = false;
        Element("Rule", panel, new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(4000, 3), Accent).GetComponent<Image>()!.RaycastTarget = false;
        var title = Label("Title", panel, "MISSION", 64f, Color.White, new Vector2(0, 72), new Vector2(1100, 90));
        var subtitle = Label("Subtitle", panel, "", 28f, Accent, new Vector2(0, 10), new Vector2(1100, 44));
        var tap = Label("Tap", panel, "CLICK OR TAP TO START", 30f, Color.White, new Vector2(0, -40), new Vector2(1100, 44));
        panel.AddComponent<PulseAlpha>().Target = tap;
        var startButton = panel.AddComponent<Button>();
        startButton.NormalColor = Color.White;
        startButton.HighlightedColor = Color.White;
        startButton.PressedColor = new Color(0.9f, 0.9f, 0.9f);

        return new MissionHudParts
        {
            Touch = touch,
            GamePlayCanvas = play, HudCanvas = hud, StartCanvas = start,
            FireButton = fire, JoyStick = joy, WeaponSwitchButton = weapon, PauseButton = pause, ZoomButton = zoom,
            JumpButton = jump, CrouchButton = crouch, GunnerLookTrackPad = pad, AssaultLookArea = lookArea,
            AllCrossHairs = new[] { assault, sniper, gunner }, AssaultCrossHair = assault, SniperCrossHair = sniper, GunnerCrossHair = gunner,
            start_panel = panel, StartButton = startButton, StartTitle = title, StartSubtitle = subtitle,
            WeaponSwitch = weaponButton, Pause = pauseButton,
        };
    }

    private static SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Anchor(anchor, position, size, new Vector2(0.5f, 0.5f));
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return o;
    }

    private static SceneObject RoundButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, float size, Color color, string label, float fontSize)
    {
        var o = Element(name, parent, anchor, position, new Vector2(size, size), color, HudSprites.Disc);
        var edge = Element("Edge", o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), ControlEdge, HudSprites.Ring);
        edge.GetComponent<Image>()!.RaycastTarget = false;
        Label("Label", o, label, fontSize, Color.White);
        return o;
    }

    private static Text Label(string name, SceneObject parent, string content, float size, Color color, Vector2? position = null, Vector2? box = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        if (box is null) rect.Stretch();
        else rect.Anchor(new Vector2(0.5f, 0.5f), position ?? Vector2.Zero, box.Value, new Vector2(0.5f, 0.5f));
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Outline = new Color(0, 0, 0, 0.6f);
        return t;
    }
}
