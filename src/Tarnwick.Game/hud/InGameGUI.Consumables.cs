using Tarnwick.Game.Menus;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

// The two consumable buttons of the play HUD: the air strike and the med kit, with their counts.
public partial class InGameGUI
{
    public int total_air_strikes;
    public int total_medic_packs;
    public int total_shields;
    public Text? air_strike_count;
    public Text? medi_kit_count;

    /// <summary>A strike is under way: the button takes no press until it is freed.</summary>
    public bool AirStrikePressed;

    private store_item_controller? _store;

    private store_item_controller? Store =>
        _store is { IsAlive: true } ? _store : _store = Scene.FindWithTag(store_item_controller.ObjectTag)?.GetComponent<store_item_controller>();

    /// <summary>The air-strike button (and N). With none left it shows 0 and does nothing.</summary>
    public void air_strike_pressed()
    {
        if (total_air_strikes <= 0) return;
        if (AirStrikePressed) return;
        if (Store is not { } store) return;
        AirStrikePressed = true;
        AirStrikeEnvImpact?.SetActive(true);
        store.bombard_enemies();
        Click("play_request_air_strike");
    }

    /// <summary>The med-kit button (and H). With none left it shows 0 and does nothing.</summary>
    public void medi_kit_pressed()
    {
        if (total_medic_packs > 0) Store?.use_medic_kit();
    }

    public void set_items_gui_values(int air_strike_value, int medic_pack_value, int shield_count_value)
    {
        total_air_strikes = air_strike_value;
        total_medic_packs = medic_pack_value;
        total_shields = shield_count_value;
        if (air_strike_count is not null) air_strike_count.Content = Numbers.Of(Math.Max(0, air_strike_value));
        if (medi_kit_count is not null) medi_kit_count.Content = Numbers.Of(Math.Max(0, medic_pack_value));
    }

    /// <summary>The counts again from the saved state (after a purchase).</summary>
    public void refresh_values()
    {
        if (Store is { } store)
        {
            store.calculate_variable_values();
            store.set_gui_values();
        }
        else set_items_gui_values(SaveStore.GetInt(SaveKeys.air_strike_count, 0), SaveStore.GetInt(SaveKeys.medic_pack_count, 0), SaveStore.GetInt(SaveKeys.shield_count, 0));
    }
}
