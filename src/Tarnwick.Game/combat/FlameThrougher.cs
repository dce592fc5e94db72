using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The on-screen toggle between the flame thrower (weapon index 10, which carries this component) and the
/// gun held before it. The flame-thrower gift stores the current weapon in <see cref="otherGunNum"/>,
/// shows the button and draws weapon 10.
/// </summary>
public sealed class FlameThrougher : Behaviour
{
    public const int FlameThrowerIndex = 10;

    public SceneObject? SwitchBtn;
    public SceneObject? Player;
    public PlayerWeapons? PlayerWeaponComponent;
    public int otherGunNum;
    public static FlameThrougher? instance { get => GameState.Current.FlameThrougher; set => GameState.Current.FlameThrougher = value; }

    protected override void Awake()
    {
        instance = this;
        SwitchBtn?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (SwitchBtn is not null && !SwitchBtn.ActiveInHierarchy) SwitchBtn.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The button toggles: with the flame thrower drawn it draws the gun held before, otherwise the flame
    /// thrower. (Comparing the remembered gun with the drawn one instead would re-draw weapon 10 on the
    /// first press after the gift, and the button would seem dead.)
    /// </summary>
    public void switchGun()
    {
        var pw = PlayerWeaponComponent;
        if (pw is null) return;
        pw.StartSelectWeapon(pw.currentWeapon == FlameThrowerIndex ? otherGunNum : FlameThrowerIndex);
    }

    /// <summary>
    /// The gift: remembers the current gun, shows the button and draws the flame thrower. A second gift
    /// collected with the flame thrower already drawn keeps the gun remembered from the first, or the
    /// button could never give the gun back.
    /// </summary>
    public void GiveFlameThrower()
    {
        var pw = PlayerWeaponComponent;
        if (pw is null) return;
        if (pw.currentWeapon != FlameThrowerIndex) otherGunNum = pw.currentWeapon;
        if (pw.weaponOrder.Length > FlameThrowerIndex && pw.weaponOrder[FlameThrowerIndex]?.GetComponent<WeaponBehavior>() is { } flamer)
            flamer.haveWeapon = true;
        SwitchBtn?.SetActive(true);
        pw.StartSelectWeapon(FlameThrowerIndex);
    }
}
