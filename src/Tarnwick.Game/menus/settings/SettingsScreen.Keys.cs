/*
 * Lists the key bindings as rows of slot buttons and turns the next fresh key press into a
 * binding. Pressing a slot button calls StartCapture, which records the action, the slot and the
 * keys already down. UpdateCapture must then be polled every frame; it hands the first accepted
 * key to Bind, which tries to store it, words the outcome and ends the capture, while
 * CancelCapture ends it without binding. All of them share _capAction and _capSlot, and
 * RefreshKeyButtons repaints from that state and the stored bindings, so it has to run after
 * either changes.
 */
using System.Numerics;
using Tarnwick.Game.Menus.Language;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

public sealed partial class SettingsScreen
{
    /// <summary>
    /// Flat table indexed by action * KeyBindings.Slots + slot; entries stay null until BuildKeys
    /// has run.
    /// </summary>
    private readonly Button?[] _keyButtons = new Button?[(int)GameAction.Count * KeyBindings.Slots];
    private readonly List<(GameAction Action, int Slot)> _conflicts = new(4);
    private Text? _keyStatus;
    private GameAction _capAction;
    /// <summary>
    /// -1 means that no capture is running, and _capAction then holds a leftover value.
    /// </summary>
    private int _capSlot = -1;
    private readonly bool[] _heldAtStart = new bool[(int)Key.Count];

    /// <summary>A key button is waiting for the key to bind.</summary>
    public bool Capturing => _capSlot >= 0;

    /// <summary>The line under the bindings: the hint, a conflict or a refusal.</summary>
    public string KeyStatus => _keyStatus?.Content ?? "";

    /// <summary>The button of an action's slot (tests press it).</summary>
    public Button? KeyButton(GameAction a, int slot) => _keyButtons[(int)a * KeyBindings.Slots + slot];

    /// <summary>
    /// Indexed by the number of a GameAction, so the order must follow that enum and there must be
    /// an entry for each action below Count, or rows and conflict messages name the wrong action or
    /// run off the end.
    /// </summary>
    private static readonly string[] ActionKeys =
    [
        TextKeys.action_forward, TextKeys.action_back, TextKeys.action_left, TextKeys.action_right, TextKeys.action_jump,
        TextKeys.action_crouch, TextKeys.action_sprint, TextKeys.action_reload, TextKeys.action_melee, TextKeys.action_fire_mode,
        TextKeys.action_flashlight, TextKeys.action_grenade, TextKeys.action_grenade_select, TextKeys.action_next_weapon,
        TextKeys.action_prev_weapon, TextKeys.action_holster, TextKeys.action_drop, TextKeys.action_med_kit,
        TextKeys.action_air_strike, TextKeys.action_use,
    ];

    private void BuildKeys(SceneObject page)
    {
        var th = _kit.Theme;
        var header = new SceneObject("Header", page);
        header.AddComponent<UIRect>().Anchor(Centre, new Vector2(0, 212), new Vector2(1060, 40), Centre);
        Localise(_kit.Label("Primary", header, "", th.SmallSize, th.Accent, new Vector2(X(170), 0), new Vector2(210, 36)), TextKeys.controls_primary);
        Localise(_kit.Label("Secondary", header, "", th.SmallSize, th.Accent, new Vector2(X(395), 0), new Vector2(210, 36)), TextKeys.controls_secondary);

        const float rowPitch = 46f;
        int n = (int)GameAction.Count;
        var view = _kit.ScrollView("Bindings", page, Centre, new Vector2(0, 5), new Vector2(1060, 360), horizontal: false, vertical: true, out var content);
        _ = view;
        // The height grows with the number of actions: one pitch of 46 for each row, plus 8 for
        // the margins above the first and below the last.
        content.GetComponent<UIRect>()!.SizeDelta = new Vector2(1060, n * rowPitch + 8f);
        for (int a = 0; a < n; a++)
        {
            var action = (GameAction)a;
            var row = new SceneObject("Row " + action, content);
            var r = row.AddComponent<UIRect>();
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            // Rows hang from the top edge of the content, so y runs negative: row 0 sits at -4,
            // row 2 at -96.
            r.AnchoredPosition = new Vector2(0, -4f - a * rowPitch);
            r.SizeDelta = new Vector2(1040, rowPitch - 4f);
            Localise(_kit.Label("Label", row, "", th.BodySize - 2f, th.Text, new Vector2(X(-260), 0), new Vector2(440, 40), TextAnchor.MiddleLeft), ActionKeys[a]);
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                // The for loop has one slot variable for all its passes; without this copy, each
                // button would capture slot KeyBindings.Slots, the value after the loop.
                int s = slot;
                var b = _kit.Button("Slot " + (slot + 1), row, Centre, new Vector2(X(slot == 0 ? 170 : 395), 0), new Vector2(210, 38), "", th.Idle, th.ButtonTextSize);
                b.OnClick.AddListener(() => StartCapture(action, s));
                _keyButtons[a * KeyBindings.Slots + slot] = b;
            }
        }
        _keyStatus = _kit.Label("Status", page, "", th.SmallSize + 1f, th.Text, new Vector2(0, -212), new Vector2(1060, 40));
        _keyStatus.RightToLeft = _mirror;
        _keyStatus.Content = T(TextKeys.controls_hint);
        RefreshKeyButtons();
    }

    /// <summary>
    /// Repaints every slot from the current settings, since one binding can change the conflict
    /// colour of other rows. The waiting slot takes precedence over the unbound text and over the
    /// conflict colour.
    /// </summary>
    private void RefreshKeyButtons()
    {
        var keys = PlayerSettings.Current.Keys;
        var th = _kit.Theme;
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var b = _keyButtons[a * KeyBindings.Slots + s];
                if (b is null || !b.IsAlive) continue;
                var key = keys.Get((GameAction)a, s);
                bool capturing = Capturing && (int)_capAction == a && _capSlot == s;
                var label = b.Object.GetComponentInChildren<Text>(includeInactive: true)!;
                label.Content = capturing ? T(TextKeys.controls_press_key) : key == Key.None ? T(TextKeys.controls_unbound) : KeyNames.Of(key);
                b.Object.GetComponent<Image>()!.Color = capturing ? th.Accent : keys.HasConflict((GameAction)a, s) ? th.Danger : th.Idle;
            }
    }

    /// <summary>Waits for the key to give an action's slot.</summary>
    public void StartCapture(GameAction action, int slot)
    {
        // Starting again during a capture simply moves it to the new slot; the refresh at the end
        // restores the old button.
        _capAction = action;
        _capSlot = slot;
        // A key already down (the Enter that pressed this button) does not count: only a fresh press binds.
        for (int k = 1; k < (int)Key.Count; k++) _heldAtStart[k] = World.Input.GetKey((Key)k);
        // No control keeps the focus meanwhile, so Enter and the arrows can be bound instead of pressing buttons.
        _screen?.Stack?.SetFocus(null);
        if (_keyStatus is not null) _keyStatus.Content = T(TextKeys.controls_hint);
        Camera.Main?.Object.SendMessage("Click");
        RefreshKeyButtons();
    }

    private void CancelCapture()
    {
        if (!Capturing) return;
        // Fetched before the slot is reset: with slot -1 the index would fall on the previous
        // action's last slot or, for the first action, before the array.
        var b = KeyButton(_capAction, _capSlot);
        _capSlot = -1;
        RefreshKeyButtons();
        if (b is { IsAlive: true } && _screen?.Stack is { } stack && stack.Top == _screen) stack.SetFocus(b);
    }

    private void UpdateCapture()
    {
        if (!Capturing) return;
        var input = World.Input;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            // A key held since the start is passed over, even in the frame that finds it released;
            // it can bind from the next poll on.
            if (_heldAtStart[k]) { _heldAtStart[k] = input.GetKey(key); continue; }
            // Escape never binds and leaves the capture running.
            if (key == Key.Escape || !input.GetKeyDown(key)) continue;
            // Backspace clears the slot, so it cannot be bound itself. If several keys go down in
            // one frame, the lowest-numbered one wins, and returning here keeps the others from
            // reaching Bind with slot -1.
            Bind(_capAction, _capSlot, key == Key.Backspace ? Key.None : key);
            return;
        }
    }

    /// <summary>Gives a key to the slot being bound (or, with <see cref="Key.None"/>, clears it) and says what that did.</summary>
    public void Bind(GameAction action, int slot, Key key)
    {
        var keys = PlayerSettings.Current.Keys;
        string status;
        if (keys.Bind(action, slot, key) == BindRefusal.Reserved)
            status = Fill(T(TextKeys.controls_reserved), KeyNames.Of(key), T(KeyBindings.ReservedFor(key) ?? TextKeys.controls_fixed_menus));
        else
        {
            // A conflict does not refuse the key; the message only names the other actions that
            // share it.
            keys.ConflictsOf(action, slot, _conflicts);
            if (_conflicts.Count == 0) status = T(TextKeys.controls_no_conflicts);
            else
            {
                var names = new System.Text.StringBuilder();
                foreach (var (a, _) in _conflicts)
                {
                    if (names.Length > 0) names.Append(", ");
                    names.Append(T(ActionKeys[(int)a]));
                }
                status = Fill(T(TextKeys.controls_conflict), KeyNames.Of(key), names.ToString());
            }
        }
        var b = KeyButton(action, slot);
        // The capture ends after a refusal too, so another try needs a new press of the slot
        // button.
        _capSlot = -1;
        if (_keyStatus is not null) _keyStatus.Content = status;
        RefreshKeyButtons();
        if (b is { IsAlive: true } && _screen?.Stack is { } stack && stack.Top == _screen) stack.SetFocus(b);
    }

    /// <summary>
    /// Plain replacement instead of string.Format, so a translated pattern with a missing mark or a
    /// stray brace does not throw: "{0}: {1}" with "R" and "Reload" gives "R: Reload".
    /// </summary>
    private static string Fill(string pattern, string a, string b) =>
        pattern.Replace("{0}", a, StringComparison.Ordinal).Replace("{1}", b, StringComparison.Ordinal);
}
