using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>What the player does with a key; each has two key slots.</summary>
public enum GameAction
{
    Forward, Back, Left, Right, Jump, Crouch, Sprint, Reload, Melee, FireMode, Flashlight,
    Grenade, GrenadeSelect, NextWeapon, PrevWeapon, Holster, Drop, MedKit, AirStrike, Use, Count,
}

/// <summary>Why a key cannot be given to an action.</summary>
public enum BindRefusal { None, Reserved, BadSlot }

/// <summary>
/// The player's key bindings: two keys per action (either one works), saved as key names under
/// "bind_" + action + "_1" / "_2". A saved name that is not a key, or names a key kept for something else,
/// reads as the default. Esc (pause), F11 (full screen), Tab (menus) and the number keys (weapons 1–9) are
/// kept and cannot be bound. Two actions may share a key; <see cref="ConflictsOf"/> names them so the
/// settings can show it.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;
    private readonly Key[] _keys = new Key[(int)GameAction.Count * Slots];

    public static readonly string[] ActionNames =
    [
        "forward", "back", "left", "right", "jump", "crouch", "sprint", "reload", "melee", "fire_mode", "flashlight",
        "grenade", "grenade_select", "next_weapon", "prev_weapon", "holster", "drop", "med_kit", "air_strike", "use",
    ];

    private static readonly (Key, Key)[] Defaults =
    [
        (Key.W, Key.Up), (Key.S, Key.Down), (Key.A, Key.Left), (Key.D, Key.Right), (Key.Space, Key.None),
        (Key.C, Key.None), (Key.LeftShift, Key.RightShift), (Key.R, Key.None), (Key.V, Key.None), (Key.B, Key.X),
        (Key.F, Key.L), (Key.G, Key.None), (Key.T, Key.None), (Key.E, Key.None), (Key.Q, Key.None),
        (Key.Alpha0, Key.None), (Key.K, Key.None), (Key.H, Key.M), (Key.N, Key.None), (Key.Enter, Key.None),
    ];

    private static readonly string[] s_saveKeys = BuildSaveKeys();

    private static string[] BuildSaveKeys()
    {
        var k = new string[(int)GameAction.Count * Slots];
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++) k[a * Slots + s] = SaveKeyFor((GameAction)a, s);
        return k;
    }

    /// <summary>The saved key of one slot: "bind_" + action name + "_1" or "_2".</summary>
    public static string SaveKeyFor(GameAction action, int slot) => "bind_" + ActionNames[(int)action] + "_" + (slot + 1);

    public static Key Default(GameAction action, int slot) => slot == 0 ? Defaults[(int)action].Item1 : Defaults[(int)action].Item2;

    /// <summary>The key of an action's slot (<see cref="Key.None"/> when the slot is empty).</summary>
    public Key Get(GameAction action, int slot) => (uint)action < (uint)GameAction.Count && (uint)slot < Slots ? _keys[(int)action * Slots + slot] : Key.None;

    /// <summary>Keys kept for the game itself, with the text key of what they do.</summary>
    public static string? ReservedFor(Key key) => key switch
    {
        Key.Escape => Language.TextKeys.controls_fixed_pause,
        Key.F11 => Language.TextKeys.controls_fixed_fullscreen,
        Key.Tab => Language.TextKeys.controls_fixed_menus,
        >= Key.Alpha1 and <= Key.Alpha9 => Language.TextKeys.controls_fixed_weapons,
        _ => null,
    };

    /// <summary>Reads every binding from the store.</summary>
    public void Load()
    {
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++)
            {
                var action = (GameAction)a;
                string saveKey = s_saveKeys[a * Slots + s];
                Key k = Default(action, s);
                if (SaveStore.HasKey(saveKey))
                {
                    string name = SaveStore.GetString(saveKey, "");
                    if (name.Length == 0) k = Key.None;
                    // Only a key's own name: no numbers, no lists of names, nothing kept for the game.
                    else if (Enum.TryParse<Key>(name, ignoreCase: false, out var parsed) && parsed > Key.None && parsed < Key.Count
                             && parsed.ToString() == name && ReservedFor(parsed) is null)
                        k = parsed;
                    else Log.Warn("settings: the saved binding " + saveKey + " = \"" + name + "\" is not a key that can be bound; the default is used");
                }
                _keys[a * Slots + s] = k;
            }
    }

    /// <summary>
    /// Gives <paramref name="key"/> (or nothing, with <see cref="Key.None"/>) to a slot and saves it. A kept key is
    /// refused. Another action holding the same key keeps it too: the conflict is shown, not resolved behind the
    /// player's back.
    /// </summary>
    public BindRefusal Bind(GameAction action, int slot, Key key)
    {
        if ((uint)action >= (uint)GameAction.Count || (uint)slot >= Slots) return BindRefusal.BadSlot;
        if (key != Key.None && (key <= Key.None || key >= Key.Count || ReservedFor(key) is not null)) return BindRefusal.Reserved;
        _keys[(int)action * Slots + slot] = key;
        SaveStore.SetString(s_saveKeys[(int)action * Slots + slot], key == Key.None ? "" : key.ToString());
        Changed();
        return BindRefusal.None;
    }

    /// <summary>Every binding back to its default (and the saved keys removed).</summary>
    public void ResetAll()
    {
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++)
            {
                _keys[a * Slots + s] = Default((GameAction)a, s);
                SaveStore.DeleteKey(s_saveKeys[a * Slots + s]);
            }
        Changed();
    }

    /// <summary>The other slots that hold the key of this slot (none for an empty slot).</summary>
    public void ConflictsOf(GameAction action, int slot, List<(GameAction Action, int Slot)> results)
    {
        results.Clear();
        var key = Get(action, slot);
        if (key == Key.None) return;
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++)
                if ((a != (int)action || s != slot) && _keys[a * Slots + s] == key) results.Add(((GameAction)a, s));
    }

    /// <summary>True when the slot's key is held by another slot too.</summary>
    public bool HasConflict(GameAction action, int slot)
    {
        var key = Get(action, slot);
        if (key == Key.None) return false;
        for (int i = 0; i < _keys.Length; i++)
            if (i != (int)action * Slots + slot && _keys[i] == key) return true;
        return false;
    }

    // ------------------------------------------------------------------ reading input (per frame, no allocation)

    public bool Held(InputState s, GameAction a) => s.GetKey(_keys[(int)a * Slots]) || s.GetKey(_keys[(int)a * Slots + 1]);
    public bool Pressed(InputState s, GameAction a) => s.GetKeyDown(_keys[(int)a * Slots]) || s.GetKeyDown(_keys[(int)a * Slots + 1]);

    /// <summary>+1 while the positive action's key is held, −1 for the negative one, 0 for both or neither.</summary>
    public float Axis(InputState s, GameAction positive, GameAction negative) => (Held(s, positive) ? 1f : 0f) - (Held(s, negative) ? 1f : 0f);

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }
    private void Changed() => Version++;
}
