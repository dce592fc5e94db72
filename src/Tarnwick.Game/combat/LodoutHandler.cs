using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The team-deathmatch loadout panel: while it is up the player takes no damage; after
/// <see cref="TimerForLoadOut"/> seconds the chosen loadout ("SelectedLoadOut" + 1 as a weapon slot) is drawn.
/// </summary>
public sealed class LodoutHandler : Behaviour
{
    public bool PlayerCanGetDamage = true;
    public float TimerForLoadOut = 3f;
    public SceneObject[] PanelsOfLoadOut = [];
    public SceneObject[] LoadOutButtons = [];
    /// <summary>The in-game interface controller; it answers "UpdateLoadOutGui".</summary>
    public Behaviour? InGameGuiScript;
    public Sprite? SelectedImage;
    public Sprite? DeSelectedImage;
    public PlayerWeapons? PlayerWeaponScript;

    protected override void OnEnable()
    {
        PlayerCanGetDamage = false;
        OnLoadOutsPanels(SaveStore.GetInt("SelectedLoadOut", 0));
        CancelInvoke(nameof(OFFLoadOut));
        Invoke(nameof(OFFLoadOut), TimerForLoadOut);
    }

    protected override void OnDisable()
    {
        // A panel hidden early must not leave the player invulnerable.
        if (IsInvoking(nameof(OFFLoadOut))) PlayerCanGetDamage = true;
    }

    /// <summary>Shows loadout <paramref name="PrNum"/> (bound to the loadout buttons) and remembers it.</summary>
    public void OnLoadOutsPanels(int PrNum)
    {
        if (PrNum < 0 || PrNum >= Math.Max(PanelsOfLoadOut.Length, LoadOutButtons.Length)) PrNum = 0;
        foreach (var p in PanelsOfLoadOut) p?.SetActive(false);
        foreach (var b in LoadOutButtons) SetSprite(b, DeSelectedImage);
        SaveStore.SetInt("SelectedLoadOut", PrNum);
        if (PrNum < PanelsOfLoadOut.Length) PanelsOfLoadOut[PrNum]?.SetActive(true);
        if (PrNum < LoadOutButtons.Length) SetSprite(LoadOutButtons[PrNum], SelectedImage);
        InGameGuiScript?.Object.SendMessage("UpdateLoadOutGui");
    }

    private static void SetSprite(SceneObject? button, Sprite? sprite)
    {
        if (button?.GetComponent<Image>() is not { } img) return;
        img.Sprite = sprite;
        img.SetNativeSize();
    }

    public void OFFLoadOut()
    {
        PlayerCanGetDamage = true;
        PlayerWeaponScript?.WeaponButtonPressed(SaveStore.GetInt("SelectedLoadOut", 0) + 1);
        CancelInvoke(nameof(OFFLoadOut));
        Object.SetActive(false);
    }
}
