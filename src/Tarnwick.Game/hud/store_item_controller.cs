using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>
/// The mission's consumables: keeps copies of the saved air-strike, med-kit and shield counts, calls the
/// air strike (the aircraft from <see cref="jet"/>) and heals the player with a med kit. Found by its tag.
/// </summary>
public sealed class store_item_controller : Behaviour
{
    public const string ObjectTag = "store_item_controller";

    public SceneObject? player;
    public InGameGUI? gui_script;
    public int air_strike_count;
    public int medic_pack_count;
    public int shield_count;
    public Template? jet;
    public SceneObject? HeliAirStrikeSpawnPos;
    public SceneObject? HeliAirStrikeDestPos;
    public SceneObject? TutPanel;
    public SceneObject? MedicMessagePanel;

    /// <summary>Hit points a med kit gives back (the player's maximum caps them).</summary>
    public const float MedKitHeal = 150f;
    /// <summary>Health, in percent, from which a med kit is refused (after the first).</summary>
    public const float MedKitBelow = 75f;

    /// <summary>The last aircraft called (tests and the art check read it).</summary>
    public SceneObject? LastJet;

    protected override void Awake()
    {
        Object.Tag = ObjectTag;
        if (!SaveStore.HasKey(SaveKeys.air_strike_count)) SaveStore.SetInt(SaveKeys.air_strike_count, 1);
        if (!SaveStore.HasKey(SaveKeys.medic_pack_count)) SaveStore.SetInt(SaveKeys.medic_pack_count, 1);
        if (!SaveStore.HasKey(SaveKeys.shield_count)) SaveStore.SetInt(SaveKeys.shield_count, 0);
    }

    protected override void Start()
    {
        calculate_variable_values();
        set_gui_values();
    }

    /// <summary>The counts from the saved state; a damaged negative count reads as none.</summary>
    public void calculate_variable_values()
    {
        air_strike_count = Math.Max(0, SaveStore.GetInt(SaveKeys.air_strike_count, 1));
        medic_pack_count = Math.Max(0, SaveStore.GetInt(SaveKeys.medic_pack_count, 1));
        shield_count = Math.Max(0, SaveStore.GetInt(SaveKeys.shield_count, 0));
    }

    public void set_gui_values() => gui_script?.set_items_gui_values(air_strike_count, medic_pack_count, shield_count);

    /// <summary>Sends the aircraft from the spawn point toward the destination and spends one strike.</summary>
    public void bombard_enemies()
    {
        if (jet is not null)
        {
            var from = HeliAirStrikeSpawnPos?.Transform;
            var o = from is null ? Scene.Instantiate(jet, Transform.Position, Transform.Rotation) : Scene.Instantiate(jet, from.Position, from.Rotation);
            if (o.GetComponent<air_strike_movement>() is { } flight) flight.MyDestPos = HeliAirStrikeDestPos;
            LastJet = o;
        }
        consume_air_strike();
    }

    public void consume_air_strike()
    {
        if (air_strike_count > 0)
        {
            air_strike_count--;
            SaveStore.SetInt(SaveKeys.air_strike_count, air_strike_count);
        }
        set_gui_values();
    }

    /// <summary>
    /// Heals the player by a kit when health is below 75 %, or always for the very first kit; otherwise shows
    /// the notice that health is too high. A dead player keeps the kit.
    /// </summary>
    public void use_medic_kit()
    {
        var fps = player?.GetComponentInChildren<FPSPlayer>(includeInactive: true);
        if (fps is null || fps.hitPoints < 1f || medic_pack_count <= 0) return;
        float h = fps.maximumHitPoints > 0f ? fps.hitPoints / fps.maximumHitPoints * 100f : 0f;
        if (h < MedKitBelow || !SaveStore.HasKey(SaveKeys.MedKitUsed))
        {
            SaveStore.SetInt(SaveKeys.MedKitUsed, 1);
            Time.TimeScale = 1f;
            TutPanel?.SetActive(false);
            fps.HealPlayer(MedKitHeal);
            medic_pack_count--;
            SaveStore.SetInt(SaveKeys.medic_pack_count, medic_pack_count);
            set_gui_values();
        }
        else
        {
            MedicMessagePanel?.SetActive(true);
            CancelInvoke(nameof(OffOanel));
            Invoke(nameof(OffOanel), 2f);
        }
    }

    public void OffOanel() => MedicMessagePanel?.SetActive(false);
}
