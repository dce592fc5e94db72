/*
 * Creates the weapon interface in one call to WeaponHud.Build and returns its pieces in a
 * WeaponHudParts. Build makes the objects under two canvases, then writes references to them into
 * the player, the weapons and the flame-thrower. Small behaviours on the panels afterwards poll
 * PlayerWeapons or the panel's animator each frame and copy the state to the screen; they get
 * their sources through Setup and change nothing before it. Clicks travel the other way, from
 * buttons into PlayerWeapons, LodoutHandler and FlameThrougher. The lens and loadout faces are
 * drawn in code on first use and then kept in static fields.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud.Weapons;

/// <summary>The weapon pieces of the mission interface, as <see cref="WeaponHud.Build"/> made them.</summary>
public sealed class WeaponHudParts
{
    public required SceneObject AmmoCounter { get; init; }
    /// <summary>
    /// The main counter only. Its shadow copy is reached through the player's ammoUiObjShadow, and
    /// each AmmoText shows just the counts written to itself, so both have to be set for them to
    /// agree.
    /// </summary>
    public required AmmoText Ammo { get; init; }
    public required Text WeaponName { get; init; }
    public required SceneObject ScopeOverlay { get; init; }
    public required SceneObject SwitchPanel { get; init; }
    public required SceneObject SwitchPanelContent { get; init; }
    /// <summary>
    /// Slot n sits at index n - 1: slots count from 1, the array from 0.
    /// </summary>
    public required Button[] SlotButtons { get; init; }
    public required Text SwitchTimer { get; init; }
    public required SceneObject LoadOutPanel { get; init; }
    public required LodoutHandler LoadOut { get; init; }
    public required SceneObject FlameToggle { get; init; }
    public required CrossHairFeedback Feedback { get; init; }
    public required Button LockOnButton { get; init; }
}

/// <summary>
/// Builds the interface the weapons drive: the ammunition counter, the crosshair colouring and its shot
/// pulse, the sniper scope overlay, the weapon-switch panel with its countdown and one button per owned
/// shop weapon (laid out three to a row, owned ones only), the team-deathmatch loadout panel, and the
/// flame-thrower toggle. Built with the game's interface kit, like the mission HUD.
/// </summary>
public static class WeaponHud
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The face of the drawn weapon's slot button and of the others.</summary>
    public static Color Selected => GameTheme.Theme.Selected;
    /// <summary>
    /// Both colours come from GameTheme, while Build paints the buttons from the theme of the kit
    /// it is given, so they can differ when a custom kit is passed.
    /// </summary>
    public static Color Idle => GameTheme.Theme.Idle;

    /// <param name="hudCanvas">The canvas of the crosshairs (tag "HudCanvas").</param>
    /// <param name="playCanvas">The canvas of the touch controls.</param>
    /// <param name="crossHairs">The module crosshairs (their images are the coloured parts).</param>
    /// <param name="switchButton">The on-screen weapon-switch button (opens the panel).</param>
    public static WeaponHudParts Build(SceneObject hudCanvas, SceneObject playCanvas, SceneObject[] crossHairs, Button? switchButton,
        PlayerWeapons weapons, FPSPlayer player, SceneObject? inGameGui = null, UIKit? kit = null)
    {
        kit ??= GameTheme.Kit;
        var th = kit.Theme;

        // ---- ammunition counter (with a shadow copy, as the player component expects) ----
        var counter = kit.Panel("AmmoCounter", hudCanvas, new Vector2(1, 1), new Vector2(-140, -245), new Vector2(230, 92), th.Panel, 10f);
        var name = kit.Label("WeaponName", counter, "", th.SmallSize + 1f, th.Accent, new Vector2(0, 28), new Vector2(220, 26));
        // The numbers have a holder of their own: a weapon without a magazine (the knife) hides the numbers,
        // and its name stays on the panel.
        var numbers = kit.Holder("AmmoNumbers", counter);
        var shadow = AmmoLabel(kit, "AmmoShadow", numbers, new Vector2(2, -14), new Color(0, 0, 0, 0.55f));
        var main = AmmoLabel(kit, "Ammo", numbers, new Vector2(0, -12), th.Text);
        var grenadePanel = kit.Panel("Grenades", hudCanvas, new Vector2(1, 1), new Vector2(-185, -318), new Vector2(140, 40), th.PanelSoft, 8f);
        kit.Label("Caption", grenadePanel, "GRENADES", th.SmallSize - 2f, th.Accent, new Vector2(-18, 0), new Vector2(100, 30));
        var grenadeCount = kit.Label("Count", grenadePanel, "0", th.BodySize, th.Text, new Vector2(48, 0), new Vector2(40, 30));
        grenadePanel.AddComponent<GrenadeCounter>().Setup(weapons, grenadeCount);
        player.ammoUiObj = main.Object;
        player.ammoUiObjShadow = shadow.Object;
        player.hudCanvasObj = hudCanvas;
        counter.AddComponent<WeaponNameLabel>().Setup(weapons, name);

        // ---- crosshair colouring: one parent carries the main image whose tree is coloured ----
        var crossRoot = new SceneObject("CrossHairRoot", hudCanvas);
        crossRoot.AddComponent<UIRect>().Stretch();
        var mainImage = crossRoot.AddComponent<Image>();
        mainImage.Color = Color.White;
        mainImage.RaycastTarget = false;
        // The root image only carries the crosshair colour for its tree; drawn, it would cover the screen.
        mainImage.Enabled = false;
        var parts = new List<Image>();
        var scratch = new List<Image>();
        foreach (var c in crossHairs)
        {
            if (c is null) continue;
            // Under one root the crosshairs follow its rect, so the scale that CrossHairFeedback
            // sets there pulses them together.
            c.Transform.SetParent(crossRoot.Transform, false);
            scratch.Clear();
            c.GetComponentsInChildren(scratch, true);
            parts.AddRange(scratch);
        }
        // A component already on the player is reused, so building again for the same player
        // points it at the new images instead of adding a second one.
        var red = player.Object.GetComponent<MakeCrossHairRed>() ?? player.Object.AddComponent<MakeCrossHairRed>();
        red.CrossHairImage = mainImage;
        red.CrossHairs = parts.ToArray();
        red.FPSPlayerComponent = player;
        // CrossHairFeedback takes its target from its own object in Awake, so the root needs its
        // UIRect before this line.
        var feedback = crossRoot.AddComponent<CrossHairFeedback>();
        weapons.CrossFeedBack = feedback;

        // ---- sniper scope overlay ----
        var overlay = new SceneObject("SniperScopeOverlay", hudCanvas);
        overlay.AddComponent<UIRect>().Stretch();
        kit.Decor("Lens", overlay, Middle, Vector2.Zero, new Vector2(720, 720), Color.White, ScopeSprites.Lens);
        // Two black bars fill the screen beside the lens. Each is stretched over half the overlay,
        // with its pivot on the inner edge, then pushed 359 outward from the centre. The lens is
        // 360 from centre to side, so bar and lens overlap by 1 and no gap shows. On an overlay
        // 1920 wide, the left bar runs from -1319 to -359, past the screen edge at -960.
        var left = kit.Decor("Left", overlay, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1, 1), Color.Black);
        left.GetComponent<UIRect>()!.AnchorMin = new Vector2(0, 0);
        left.GetComponent<UIRect>()!.AnchorMax = new Vector2(0.5f, 1);
        left.GetComponent<UIRect>()!.Pivot = new Vector2(1, 0.5f);
        left.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-359, 0);
        left.GetComponent<UIRect>()!.SizeDelta = new Vector2(0, 0);
        var right = kit.Decor("Right", overlay, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(1, 1), Color.Black);
        right.GetComponent<UIRect>()!.AnchorMin = new Vector2(0.5f, 0);
        right.GetComponent<UIRect>()!.AnchorMax = new Vector2(1, 1);
        right.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        right.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(359, 0);
        right.GetComponent<UIRect>()!.SizeDelta = new Vector2(0, 0);
        overlay.SetActive(false);
        foreach (var w in InOrder(weapons))
            if (w.MyScopes.Length > 0)
            {
                w.MyScopeImageObj = overlay;
                // the same lens whenever a scope is looked through: the rifle is hidden then, in every module
                w.MyScopeThings = [overlay];
            }

        // ---- weapon-switch panel ----
        // It hangs from its top edge and is as tall as its rows of owned weapons, three to a row under the
        // title (unowned slots are hidden and take no room).
        var panel = kit.Panel("WeaponPanel", playCanvas, new Vector2(1, 1), new Vector2(-330, -150), new Vector2(600, 300), th.Panel, 12f);
        panel.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 1f);
        var panelAnim = panel.AddComponent<Animator>();
        panelAnim.Controller = PanelController();
        // Both places are measured from the canvas's right edge to the middle of the 600-wide
        // panel. Shown, its right side is 30 inside the edge (-330 + 300); hidden, its left side
        // is 120 beyond it (420 - 300). A wider panel needs a larger hidden offset.
        panel.AddComponent<SlidePanel>().Setup(panelAnim, new Vector2(-330, -150), new Vector2(420, -150));
        var column = kit.Layout(panel, LayoutKind.Vertical, TextAnchor.UpperCenter);
        // The title and timer ignore this layout, so the height is the grid plus 69 above and 14
        // below. Four owned weapons make two rows, 2 × 62 + 12 = 136, and a panel 219 high.
        column.Padding = new Padding(0, 0, 69, 14);
        column.ExpandCross = true;
        column.FitHeight = true;
        var content = new SceneObject("Content", panel);
        content.AddComponent<UIRect>().SizeDelta = new Vector2(600, 62);
        var grid = kit.Layout(content, LayoutKind.Grid, TextAnchor.UpperCenter, padding: 0f, spacing: 12f);
        grid.Columns = 3;
        // Three cells and two gaps take 3 × 176 + 2 × 12 = 552 of the 600 width.
        grid.CellSize = new Vector2(176, 62);
        grid.FitHeight = true;
        var timer = TopLabel(kit.Label("Timer", panel, "", 26f, th.Accent, Vector2.Zero, new Vector2(60, 40)), new Vector2(250, -35));
        TopLabel(kit.Label("Title", panel, "CHOOSE WEAPON", th.BodySize, th.Text, Vector2.Zero, new Vector2(400, 40)), new Vector2(-40, -35));
        var slotButtons = new Button[9];
        for (int n = 1; n <= 9; n++)
        {
            // WeaponOrderNumber turns a slot number into an index in weaponOrder. A slot beyond
            // its end falls back to index 0 here, which affects only the caption, because
            // SlotButtonsView uses -1 for such a slot and hides its button.
            var idx = n < weapons.WeaponOrderNumber.Length ? weapons.WeaponOrderNumber[n] : 0;
            var wb = idx < weapons.weaponOrder.Length ? weapons.weaponOrder[idx].GetComponent<WeaponBehavior>() : null;
            var button = kit.Button("Slot " + n, content, Middle, Vector2.Zero, new Vector2(176, 62), (wb?.displayName ?? "SLOT " + n).ToUpperInvariant(), th.Idle, th.SmallSize);
            // The lambda needs its own copy: a for loop has one n for all its passes, so every
            // button would otherwise report slot 10.
            int slot = n;
            button.OnClick.AddListener(() => weapons.WeaponButtonPressed(slot));
            slotButtons[n - 1] = button;
        }
        content.AddComponent<SlotButtonsView>().Setup(weapons, slotButtons, th.Selected, th.Idle);
        content.SetActive(false);
        weapons.TextForTimer = timer;
        weapons.WeaponPanel = panelAnim;
        switchButton?.OnClick.AddListener(() => weapons.SwitchButtonPressed(content));

        // ---- team-deathmatch loadout panel ----
        var loadPanel = kit.Panel("LoadOutPanel", playCanvas, Middle, new Vector2(0, 40), new Vector2(760, 330), th.Panel, 14f);
        kit.Label("Title", loadPanel, "LOADOUT", th.HeadingSize, th.Accent, new Vector2(0, 130), new Vector2(700, 44));
        var panels = new SceneObject[3];
        var buttons = new SceneObject[3];
        for (int k = 0; k < 3; k++)
        {
            // Loadouts use weapon slots 1 to 3, while the panels, the buttons and the value sent
            // to OnLoadOutsPanels count from 0. The two numberings must stay one apart.
            int slot = k + 1;
            var b = kit.Box("LoadOut " + (k + 1), loadPanel, Middle, new Vector2(-240 + k * 240, 50), new Vector2(220, 64), th.Idle);
            var idx = slot < weapons.WeaponOrderNumber.Length ? weapons.WeaponOrderNumber[slot] : 0;
            var wb = idx < weapons.weaponOrder.Length ? weapons.weaponOrder[idx].GetComponent<WeaponBehavior>() : null;
            kit.Label("Label", b, (wb?.displayName ?? "LOADOUT " + slot).ToUpperInvariant(), th.SmallSize + 1f);
            buttons[k] = b;
            var details = new SceneObject("Details " + (k + 1), loadPanel);
            details.AddComponent<UIRect>().Anchor(Middle, new Vector2(0, -60), new Vector2(700, 150), Middle);
            kit.Label("Stats", details, wb is null ? "" : Describe(wb), th.ButtonTextSize);
            // The three details share one place below the buttons, so they start hidden to keep
            // their texts from overlapping.
            details.SetActive(false);
            panels[k] = details;
        }
        loadPanel.SetActive(false);
        var loadout = loadPanel.AddComponent<LodoutHandler>();
        loadout.PanelsOfLoadOut = panels;
        loadout.LoadOutButtons = buttons;
        loadout.PlayerWeaponScript = weapons;
        loadout.SelectedImage = LoadoutSprites.Selected;
        loadout.DeSelectedImage = LoadoutSprites.Idle;
        if (inGameGui?.GetComponent<Behaviour>() is { } gui) loadout.InGameGuiScript = gui;
        // The clicks need the handler, which exists only after the first loop has made the arrays
        // it receives. As with the slots, choice is copied per pass, or each button would send 3.
        for (int k = 0; k < 3; k++)
        {
            int choice = k;
            var button = buttons[k].AddComponent<Button>();
            kit.Style(button);
            button.OnClick.AddListener(() => loadout.OnLoadOutsPanels(choice));
        }

        // ---- flame-thrower toggle ----
        var toggle = kit.Box("FlameToggle", playCanvas, new Vector2(1, 0), new Vector2(-92, 480), new Vector2(104, 104), new Color(0.85f, 0.38f, 0.1f, 0.6f), UIShapes.Disc);
        kit.Label("Label", toggle, "FLAME", th.SmallSize + 1f);
        toggle.SetActive(false);
        // The flame-thrower is expected at one fixed index of weaponOrder. If the list is too
        // short or that weapon has no FlameThrougher, the toggle stays hidden and gets no button,
        // yet it is still returned in the parts.
        var flamer = weapons.weaponOrder.Length > FlameThrougher.FlameThrowerIndex
            ? weapons.weaponOrder[FlameThrougher.FlameThrowerIndex].GetComponent<FlameThrougher>() : null;
        if (flamer is not null)
        {
            flamer.SwitchBtn = toggle;
            flamer.Player = player.Object;
            var flameButton = toggle.AddComponent<Button>();
            kit.Style(flameButton);
            flameButton.OnClick.AddListener(flamer.switchGun);
        }

        // ---- lock-on ----
        var lockOn = kit.Box("LockOnButton", playCanvas, new Vector2(1, 0), new Vector2(-222, 352), new Vector2(88, 88), new Color(0.92f, 0.94f, 0.9f, 0.32f), UIShapes.Disc);
        kit.Label("Label", lockOn, "LOCK", th.SmallSize);
        // Build adds no listener to this button; it is handed out through LockOnButton.
        var lockButton = lockOn.AddComponent<Button>();
        kit.Style(lockButton);

        return new WeaponHudParts
        {
            LockOnButton = lockButton,
            AmmoCounter = counter, Ammo = main, WeaponName = name, ScopeOverlay = overlay, SwitchPanel = panel, SwitchPanelContent = content,
            SlotButtons = slotButtons, SwitchTimer = timer, LoadOutPanel = loadPanel, LoadOut = loadout, FlameToggle = toggle, Feedback = feedback,
        };
    }

    /// <summary>
    /// Walks weaponOrder lazily and passes over null entries and objects without a WeaponBehavior,
    /// so the result can be shorter than the list and its positions are not weapon indexes.
    /// </summary>
    private static IEnumerable<WeaponBehavior> InOrder(PlayerWeapons weapons)
    {
        foreach (var o in weapons.weaponOrder)
            if (o?.GetComponent<WeaponBehavior>() is { } w) yield return w;
    }

    /// <summary>
    /// The stats line of a loadout. semiAuto is tested first, so a weapon with both flags set reads
    /// as single shot. fireRate is treated as the seconds between shots: 0.1 gives 60 / 0.1 = 600
    /// RPM.
    /// </summary>
    private static string Describe(WeaponBehavior w)
    {
        string mode = w.semiAuto ? "SINGLE SHOT" : w.burstFire ? "BURST" : "AUTOMATIC";
        return mode + "   DAMAGE " + w.damage + "   MAGAZINE " + w.bulletsPerClip + "   " + MathF.Round(60f / w.fireRate) + " RPM";
    }

    // A label placed from the top edge of its panel, outside the panel's layout.
    private static Text TopLabel(Text label, Vector2 fromTop)
    {
        var r = label.Object.GetComponent<UIRect>()!;
        // The panel's height changes with the number of owned weapons. Anchored to the middle of
        // the top edge, the label keeps its distance from the top; a negative y goes down.
        // IgnoreLayout keeps the column from moving it or adding its height.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
        r.AnchoredPosition = fromTop;
        label.Object.AddComponent<LayoutElement>().IgnoreLayout = true;
        return label;
    }

    /// <summary>
    /// Makes one counter with two texts side by side. The magazine is right-aligned and ends at 7
    /// (-48 + 55), the reserve is left-aligned and starts at 18 (68 - 50), so the numbers stay next
    /// to each other as they gain or lose digits. The main counter and its shadow both come from
    /// here and keep the same layout.
    /// </summary>
    private static AmmoText AmmoLabel(UIKit kit, string name, SceneObject parent, Vector2 offset, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Anchor(Middle, offset, new Vector2(220, 56), Middle);
        var ammo = o.AddComponent<AmmoText>();
        ammo.text = kit.PlainText("Magazine", o, new Vector2(-48, 0), new Vector2(110, 56), 42f, color, TextAnchor.MiddleRight);
        ammo.reserveText = kit.PlainText("Reserve", o, new Vector2(68, -4), new Vector2(100, 40), 24f, color, TextAnchor.MiddleLeft);
        return ammo;
    }

    /// <summary>The panel's two states; "on_weapon" and "off_weapon" move between them.</summary>
    public static AnimatorController PanelController()
    {
        // SlidePanel compares the current state's name with "Shown", so renaming that state means
        // changing it there too. The transitions start from any state, so either trigger works
        // whichever state the panel is in.
        var c = new AnimatorController("weapon panel");
        c.AddTrigger("on_weapon").AddTrigger("off_weapon");
        var hidden = c.AddState("Hidden", 0.25f);
        var shown = c.AddState("Shown", 0.25f);
        c.DefaultState = hidden;
        c.AddAnyStateTransition(shown).OnTrigger("on_weapon");
        c.AddAnyStateTransition(hidden).OnTrigger("off_weapon");
        return c;
    }
}

/// <summary>Slides the weapon panel in and out with its animator's state.</summary>
public sealed class SlidePanel : Behaviour
{
    private Animator? _animator;
    private Vector2 _shown, _hidden;
    private UIRect? _rect;

    /// <summary>
    /// Needs a UIRect on the same object, looked up once here; without one, LateUpdate does
    /// nothing. The panel is put at the hidden place until LateUpdate takes over.
    /// </summary>
    public void Setup(Animator animator, Vector2 shown, Vector2 hidden)
    {
        _animator = animator;
        _shown = shown;
        _hidden = hidden;
        _rect = GetComponent<UIRect>();
        if (_rect is not null) _rect.AnchoredPosition = hidden;
    }

    protected override void LateUpdate()
    {
        if (_animator is null || _rect is null) return;
        var info = _animator.GetCurrentStateInfo();
        // The slide starts fast and slows down: halfway through the state, t = 0.5 gives k = 0.75,
        // so a panel coming in from 420 to -330 is already at -142.5. The clamp matters because
        // the curve turns back after 1; a time of 1.5 would also give 0.75 and pull the panel away
        // from its place.
        float t = Math.Clamp(info.NormalizedTime, 0f, 1f);
        float k = 1f - (1f - t) * (1f - t);
        bool shown = info.Name == "Shown";
        var from = shown ? _hidden : _shown;
        var to = shown ? _shown : _hidden;
        _rect.AnchoredPosition = Vector2.Lerp(from, to, k);
    }
}

/// <summary>Shows the slot buttons of owned weapons and marks the drawn one.</summary>
public sealed class SlotButtonsView : Behaviour
{
    private PlayerWeapons? _weapons;
    private Button[] _buttons = [];
    private Color _selected, _idle;

    public void Setup(PlayerWeapons weapons, Button[] buttons, Color selected, Color idle)
    {
        _weapons = weapons;
        _buttons = buttons;
        _selected = selected;
        _idle = idle;
    }

    /// <summary>
    /// Refreshing here sets the buttons as the content is switched on, without waiting for the next
    /// Update.
    /// </summary>
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>
    /// Reads ownership and the drawn weapon afresh on each call, so a weapon gained while the panel
    /// is open appears without any event. A slot with no entry gets -1, finds no weapon and is
    /// hidden. Hiding a button also closes its gap, since the grid leaves hidden ones out.
    /// </summary>
    private void Refresh()
    {
        var pw = _weapons;
        if (pw is null) return;
        for (int n = 1; n <= _buttons.Length; n++)
        {
            int idx = n < pw.WeaponOrderNumber.Length ? pw.WeaponOrderNumber[n] : -1;
            var w = idx >= 0 && idx < pw.weaponOrder.Length ? pw.weaponOrder[idx].GetComponent<WeaponBehavior>() : null;
            var b = _buttons[n - 1];
            bool owned = w is { haveWeapon: true };
            // SetActive is called only on a change, not every frame.
            if (b.Object.ActiveSelf != owned) b.Object.SetActive(owned);
            if (b.Object.GetComponent<Image>() is { } img) img.Color = idx == pw.currentWeapon ? _selected : _idle;
        }
    }
}

/// <summary>The grenades the player carries, shown as they change.</summary>
public sealed class GrenadeCounter : Behaviour
{
    private PlayerWeapons? _weapons;
    private Text? _count;
    /// <summary>
    /// Starts at -1, which the count can never be because it is clamped at 0, so the first reading
    /// is written even when it is 0.
    /// </summary>
    private int _shown = -1;

    public void Setup(PlayerWeapons weapons, Text count) { _weapons = weapons; _count = count; }

    protected override void LateUpdate()
    {
        if (_weapons?.GrenadeWeaponBehaviorComponent is not { } g || _count is null) return;
        // Counts both stores together: ammo 3 and bulletsLeft 1 show 4.
        int left = Math.Max(0, g.ammo + g.bulletsLeft);
        if (left == _shown) return;
        _shown = left;
        _count.Content = Numbers.Of(left);
    }
}

/// <summary>Names the drawn weapon over the ammunition counter.</summary>
public sealed class WeaponNameLabel : Behaviour
{
    private PlayerWeapons? _weapons;
    private Text? _label;
    /// <summary>
    /// The weapon last named. The comparison is by component, so a new displayName on the drawn
    /// weapon shows only after a switch to another one. Null at the start matches the empty label
    /// that Build makes.
    /// </summary>
    private WeaponBehavior? _shown;

    // PERF: each name is upper-cased once, so a switch in play allocates nothing.
    private readonly Dictionary<string, string> _upper = new(StringComparer.Ordinal);

    public void Setup(PlayerWeapons weapons, Text label) { _weapons = weapons; _label = label; }

    protected override void LateUpdate()
    {
        var cur = _weapons?.CurrentWeaponBehaviorComponent;
        if (cur == _shown || _label is null) return;
        _shown = cur;
        _label.Content = cur is null ? "" : Upper(cur.displayName);
    }

    private string Upper(string name)
    {
        if (!_upper.TryGetValue(name, out var shown)) _upper[name] = shown = name.ToUpperInvariant();
        return shown;
    }
}

/// <summary>The scope view: a clear lens with a reticle inside a black ring.</summary>
public static class ScopeSprites
{
    private static Sprite? s_lens;

    /// <summary>
    /// Drawn once at 512 by 512, on first use, then shared by each interface built later.
    /// </summary>
    public static Sprite Lens => s_lens ??= MakeLens(512);

    private static Sprite MakeLens(int size)
    {
        var tex = new Texture2D(size, size, "scope lens");
        // Puts the centre between the middle pixels and scales distances so that the lens radius
        // is 1. With size 512, c is 255.5 and r is 256, so the nearest pixel columns lie at about
        // ±0.002 and none at exactly 0. Line widths below are half-widths in this scale: 0.0035
        // covers two pixels, 0.012 covers six.
        float c = (size - 1) * 0.5f, r = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x - c) / r, dy = (y - c) / r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            byte a;
            // Tested from the outside inward, so the reticle stops at the rim and never draws over
            // it. The rim's opacity climbs from 0 at 0.95 to 255 at 0.985, about 127 halfway.
            if (d > 0.985f) a = 255;                                         // outside the lens
            else if (d > 0.95f) a = (byte)(255 * (d - 0.95f) / 0.035f);      // soft rim
            else
            {
                // reticle: thin cross, thick posts toward the rim, a centre gap, range ticks
                float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                bool thin = (ax < 0.0035f || ay < 0.0035f) && d > 0.02f;
                bool post = (ax < 0.012f && ay > 0.45f) || (ay < 0.012f && ax > 0.45f);
                bool tick = ax < 0.0035f && dy < 0f && dy > -0.4f && MathF.Abs((-dy * 20f) % 1f - 0.5f) > 0.44f && ay > 0.03f && ay < 0.4f && ax < 0.03f;
                // Away from the reticle the glass is clear up to 0.8, then darkens gently to 40 at
                // 0.95; at 0.875 the opacity is about 20.
                a = thin || post || tick ? (byte)230 : (byte)(d > 0.8f ? 40 * (d - 0.8f) / 0.15f : 0);
            }
            tex.SetPixel(x, y, new Color32(0, 0, 0, a));
        }
        tex.Apply();
        return new Sprite(tex, "scope lens");
    }
}

/// <summary>Loadout button faces: a bright frame when chosen.</summary>
public static class LoadoutSprites
{
    private static Sprite? s_selected, s_idle;
    public static Sprite Selected => s_selected ??= Frame("loadout selected", new Color32(224, 188, 76, 235));
    public static Sprite Idle => s_idle ??= Frame("loadout idle", new Color32(52, 62, 52, 215));

    private static Sprite Frame(string name, Color32 c)
    {
        // The same size as the loadout buttons in Build, so the 3-pixel frame is drawn unscaled;
        // change both together.
        const int w = 220, h = 64;
        var tex = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // The frame takes the full colour, and the inside a third of each channel at a fixed
            // opacity of 200. The selected face, 224, 188, 76, gets an inside of 74, 62, 25.
            bool edge = x < 3 || y < 3 || x >= w - 3 || y >= h - 3;
            tex.SetPixel(x, y, edge ? c : new Color32((byte)(c.R / 3), (byte)(c.G / 3), (byte)(c.B / 3), 200));
        }
        tex.Apply();
        return new Sprite(tex, name);
    }
}
