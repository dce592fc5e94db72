/*
 * Creates three canvases for a mission: touch controls, crosshairs and the tap-to-start panel.
 * MissionHud.Build lays them out in one pass and returns MissionHudParts, the references through
 * which its caller shows, hides and wires the pieces. The thumb buttons and drag areas are bound
 * to the TouchControls object passed in, so presses end up there as state. The weapon, pause and
 * start buttons get no click listener here; their Button components are returned for that. Order
 * inside a canvas matters, because later children lie above earlier ones.
 */
using System.Numerics;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>The in-play interface of the mission scene that the mission start switches.</summary>
public sealed class MissionHudParts
{
    public required TouchControls Touch { get; init; }
    public required SceneObject GamePlayCanvas { get; init; }
    /// <summary>
    /// InGameGUI.Awake finds this canvas by the tag HudCanvas and looks for a RadarHolder on it, so
    /// the tag must stay the same in both places.
    /// </summary>
    public required SceneObject HudCanvas { get; init; }

    /// <summary>The thumb controls (joystick, fire, jump, crouch, zoom, weapon, pause): drawn only for touch play.</summary>
    public required SceneObject ThumbControls { get; init; }
    public required SceneObject StartCanvas { get; init; }
    public required SceneObject FireButton { get; init; }
    public required SceneObject JoyStick { get; init; }
    /// <summary>
    /// The object to show or hide; the Button component on this same object is WeaponSwitch.
    /// PauseButton and Pause pair up the same way.
    /// </summary>
    public required SceneObject WeaponSwitchButton { get; init; }
    public required SceneObject PauseButton { get; init; }
    public required SceneObject ZoomButton { get; init; }
    public required SceneObject JumpButton { get; init; }
    public required SceneObject CrouchButton { get; init; }
    public required SceneObject GunnerLookTrackPad { get; init; }
    /// <summary>
    /// Leaves a strip of 520 units free at the left for the joystick, while GunnerLookTrackPad
    /// covers the whole canvas.
    /// </summary>
    public required SceneObject AssaultLookArea { get; init; }
    /// <summary>
    /// The same three objects as the named properties below, in the order assault, sniper, gunner,
    /// so a loop can hide them before one is shown.
    /// </summary>
    public required SceneObject[] AllCrossHairs { get; init; }
    public required SceneObject AssaultCrossHair { get; init; }
    public required SceneObject SniperCrossHair { get; init; }
    public required SceneObject GunnerCrossHair { get; init; }
    public required SceneObject start_panel { get; init; }
    /// <summary>
    /// Sits on start_panel itself, so the full-screen panel is the button.
    /// </summary>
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
/// Built with the game's interface kit, so its colours and type come from the theme file.
/// </summary>
public static class MissionHud
{
    /// <summary>
    /// Anchors are fractions of the parent: (0, 0) is the lower left corner and (1, 1) the upper
    /// right. Offsets count from the anchor, so controls on the right edge have a negative x.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static MissionHudParts Build(TouchControls touch) => Build(touch, GameTheme.Kit);

    /// <summary>
    /// Each call makes a new set of canvases. The handlers below capture this touch object, so
    /// input code must read the same instance that was passed in.
    /// </summary>
    public static MissionHudParts Build(TouchControls touch, UIKit kit)
    {
        var th = kit.Theme;
        // A face the eye cannot see that still catches drags.
        var clear = new Color(1, 1, 1, 0.004f);

        // ---- touch controls ----
        var play = kit.Canvas("GamePlayCanvas", 10);

        // Drag areas first, so every button above them takes its own presses.
        var pad = kit.Box("GunnerLookTrackPad", play, default, default, default, clear);
        pad.GetComponent<UIRect>()!.Stretch();
        pad.AddComponent<LookDragArea>().Controls = touch;

        var lookArea = kit.Box("AssaultLookArea", play, default, default, default, clear);
        lookArea.GetComponent<UIRect>()!.Stretch(left: 520f);
        lookArea.AddComponent<LookDragArea>().Controls = touch;

        // The thumb controls share one holder, so that touch play can show them all and mouse play hide them.
        var thumbs = kit.Holder("ThumbControls", play);

        // Centred at x 180 and 230 wide, the stick ends at x 295, well inside the 520 units that
        // AssaultLookArea leaves free.
        var joy = kit.Box("JoyStick", thumbs, new Vector2(0, 0), new Vector2(180, 175), new Vector2(230, 230), th.Control, UIShapes.Disc);
        kit.Decor("Ring", joy, Middle, Vector2.Zero, new Vector2(230, 230), th.ControlEdge, UIShapes.Ring);
        var knob = kit.Decor("Knob", joy, Middle, Vector2.Zero, new Vector2(96, 96), th.ControlEdge.WithAlpha(0.55f), UIShapes.Disc);
        var stick = joy.AddComponent<TouchJoystick>();
        stick.Controls = touch;
        stick.Knob = knob.GetComponent<UIRect>();

        var fire = kit.RoundButton("FireButton", thumbs, new Vector2(1, 0), new Vector2(-175, 185), 160f, th.Danger, "FIRE", 30f);
        // Fire is a held state: the handler runs on both press and release and copies the value,
        // so FireHeld falls back to false when the thumb lifts.
        fire.AddComponent<HoldButton>().Changed = held => touch.FireHeld = held;

        var jump = kit.RoundButton("JumpButton", thumbs, new Vector2(1, 0), new Vector2(-345, 92), 104f, th.Control, "JUMP", 20f);
        // Jump, crouch and zoom are single presses. The handlers only set their flag to true;
        // clearing it is not done here.
        jump.AddComponent<PressButton>().Pressed = () => touch.JumpPressed = true;

        var crouch = kit.RoundButton("CrouchButton", thumbs, new Vector2(1, 0), new Vector2(-345, 214), 104f, th.Control, "CROUCH", 18f);
        crouch.AddComponent<PressButton>().Pressed = () => touch.CrouchPressed = true;

        var zoom = kit.RoundButton("ZoomButton", thumbs, new Vector2(1, 0), new Vector2(-345, 338), 104f, th.Control, "ZOOM", 20f);
        zoom.AddComponent<PressButton>().Pressed = () => touch.ZoomPressed = true;

        var weaponButton = kit.Button("WeaponSwitchButton", thumbs, new Vector2(1, 1), new Vector2(-120, -150), new Vector2(190, 74), "WEAPON", th.PanelSoft, 22f);
        var weapon = weaponButton.Object;
        weapon.GetComponent<Image>()!.CornerRadius = 10f;
        // Relies on the button's caption being a child named Label. The ! operators check nothing
        // at run time, so another name would throw here while the interface is built.
        weapon.Transform.Find("Label")!.Object.GetComponent<Text>()!.Color = th.Accent;

        var pause = kit.Box("PauseButton", thumbs, new Vector2(0, 1), new Vector2(58, -58), new Vector2(76, 76), th.PanelSoft, UIShapes.Disc);
        kit.Decor("Bar L", pause, Middle, new Vector2(-9, 0), new Vector2(9, 30), th.Text);
        kit.Decor("Bar R", pause, Middle, new Vector2(9, 0), new Vector2(9, 30), th.Text);
        var pauseButton = pause.AddComponent<Button>();
        kit.Style(pauseButton);
        // The key handler sits on the canvas and not in ThumbControls, so hiding the thumb
        // controls for mouse play leaves its object active.
        play.AddComponent<PauseKey>().PauseButton = pauseButton;

        // ---- crosshairs ----
        var hud = kit.Canvas("HudCanvas", 5, tag: "HudCanvas");
        // The assault crosshair has no ring. Its ticks are 14 long and centred 15 from the middle,
        // so each runs from 8 to 22 and leaves the dot clear.
        var assault = CrossHair(kit, "AssaultCrossHair", hud, null, 0f, 4f, th.CrossHair, 15f, 3f, 14f);
        // The ring is 44 across, so its radius is 22, and the ticks run from 24 to 44, just
        // outside it. Only the dot takes the red colour.
        var sniper = CrossHair(kit, "SniperCrossHair", hud, UIShapes.ThinRing, 44f, 4f, new Color(1f, 0.25f, 0.2f, 0.95f), 34f, 2f, 20f);
        var gunner = CrossHair(kit, "GunnerCrossHair", hud, UIShapes.Ring, 86f, 6f, th.CrossHair, 58f, 3f, 22f);
        assault.SetActive(false);
        sniper.SetActive(false);
        gunner.SetActive(false);

        // ---- tap to start ----
        var start = kit.Canvas("StartCanvas", 50);
        var panel = kit.Box("start_panel", start, default, default, default, th.Backdrop);
        panel.GetComponent<UIRect>()!.Stretch();
        // Centred at y 30 and 210 high, the band runs from -75 to 135. The two rules below sit on
        // those edges, so they must move with it.
        kit.Decor("Band", panel, Middle, new Vector2(0, 30), new Vector2(4000, 210), th.Panel.WithAlpha(0.78f));
        kit.Decor("Rule", panel, Middle, new Vector2(0, 135), new Vector2(4000, 3), th.Accent);
        kit.Decor("Rule", panel, Middle, new Vector2(0, -75), new Vector2(4000, 3), th.Accent);
        var title = kit.Label("Title", panel, "MISSION", th.TitleSize, th.Text, new Vector2(0, 72), new Vector2(1100, 90));
        var subtitle = kit.Label("Subtitle", panel, "", 28f, th.Accent, new Vector2(0, 10), new Vector2(1100, 44));
        var tap = kit.Label("Tap", panel, "CLICK OR TAP TO START", th.HeadingSize, th.Text, new Vector2(0, -40), new Vector2(1100, 44));
        panel.AddComponent<PulseAlpha>().Target = tap;
        var startButton = panel.AddComponent<Button>();
        // Normal and highlighted are both white, so pointing at the full-screen panel does not
        // change its look; only a press dims it.
        startButton.NormalColor = Color.White;
        startButton.HighlightedColor = Color.White;
        startButton.PressedColor = new Color(0.9f, 0.9f, 0.9f);

        return new MissionHudParts
        {
            Touch = touch,
            GamePlayCanvas = play, HudCanvas = hud, StartCanvas = start, ThumbControls = thumbs,
            FireButton = fire, JoyStick = joy, WeaponSwitchButton = weapon, PauseButton = pause, ZoomButton = zoom,
            JumpButton = jump, CrouchButton = crouch, GunnerLookTrackPad = pad, AssaultLookArea = lookArea,
            AllCrossHairs = new[] { assault, sniper, gunner }, AssaultCrossHair = assault, SniperCrossHair = sniper, GunnerCrossHair = gunner,
            start_panel = panel, StartButton = startButton, StartTitle = title, StartSubtitle = subtitle,
            WeaponSwitch = weaponButton, Pause = pauseButton,
        };
    }

    /// <summary>A crosshair: an optional ring, a centre dot and four ticks at <paramref name="reach"/> from the centre.</summary>
    private static SceneObject CrossHair(UIKit kit, string name, SceneObject canvas, Sprite? ring, float ringSize, float dot, Color dotColor,
        float reach, float thickness, float length)
    {
        var c = kit.Holder(name, canvas);
        var color = kit.Theme.CrossHair;
        var middle = new Vector2(0.5f, 0.5f);
        if (ring is not null) kit.Decor("Ring", c, middle, Vector2.Zero, new Vector2(ringSize, ringSize), color, ring);
        // The ticks go in before the dot when there is no ring, and after ring and dot when there
        // is one. This sets which piece is drawn on top.
        if (ring is null) AddTicks();
        kit.Decor("Dot", c, middle, Vector2.Zero, new Vector2(dot, dot), dotColor, UIShapes.Disc);
        if (ring is not null) AddTicks();
        return c;

        void AddTicks()
        {
            // The upper and lower ticks are thickness wide and length high; the left and right
            // ones swap the two, so all four point at the centre.
            kit.Decor("Tick", c, middle, new Vector2(0, reach), new Vector2(thickness, length), color);
            kit.Decor("Tick", c, middle, new Vector2(0, -reach), new Vector2(thickness, length), color);
            kit.Decor("Tick", c, middle, new Vector2(reach, 0), new Vector2(length, thickness), color);
            kit.Decor("Tick", c, middle, new Vector2(-reach, 0), new Vector2(length, thickness), color);
        }
    }
}
