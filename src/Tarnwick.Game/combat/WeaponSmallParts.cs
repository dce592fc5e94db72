using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>Swaps the magazine in the hand and the one in the gun; animation events of the reload.</summary>
public sealed class DummyMagHadler : Behaviour
{
    public SceneObject? MyMag;
    public SceneObject? MyDummyMag;

    /// <summary>The dummy (hand) magazine goes, the real one shows.</summary>
    public void OffDummyMag()
    {
        MyDummyMag?.SetActive(false);
        MyMag?.SetActive(true);
        if (Services.LogController.ShowsDebug) Log.Debug(Object.Name + ": dummy magazine off");
    }

    /// <summary>The hand magazine shows, the one in the gun goes.</summary>
    public void OnDummyMag()
    {
        MyDummyMag?.SetActive(true);
        MyMag?.SetActive(false);
        if (Services.LogController.ShowsDebug) Log.Debug(Object.Name + ": dummy magazine on");
    }
}

/// <summary>Holds a weapon's damage at a fixed value, over any damage upgrade, checked every few frames.</summary>
public sealed class WeaponDamageOverrider : Behaviour
{
    public WeaponBehavior? weaponBehavior;
    public int frameCounter;
    public int overrideDamage = 400;
    public int updateEveryNFrames = 30;

    protected override void OnEnable()
    {
        weaponBehavior = GetComponent<WeaponBehavior>();
        if (weaponBehavior is null)
        {
            Log.Warn("WeaponDamageOverrider: No WeaponBehavior found on " + Object.Name + ". Disabling script.");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (weaponBehavior is null) return;
        frameCounter++;
        if (frameCounter < Math.Max(1, updateEveryNFrames)) return;
        frameCounter = 0;
        if (weaponBehavior.damage != overrideDamage) weaponBehavior.damage = overrideDamage;
    }
}

/// <summary>
/// The shop's magazine-size display: one bullet icon per upgrade level; a drop in level plays the
/// "fired bullet" effect.
/// </summary>
public sealed class clip_size_manager : Behaviour
{
    public SceneObject[] bullets = [];
    public SceneObject? fired_bullet_anim;
    public int last_time_bullets;
    /// <summary>The selected weapon's magazine-size level; the shop's <c>game_data.ist_clip_size</c> unless set.</summary>
    public Func<int>? levelSource;

    protected override void Start()
    {
        int level = levelSource?.Invoke() ?? Menus.game_data.Instance.ist_clip_size;
        set_bullet_active(level);
        last_time_bullets = level;
    }

    public void set_bullet_active(int numbers)
    {
        if (numbers < last_time_bullets) fired_bullet_anim?.SetActive(true);
        for (int j = 1; j < bullets.Length; j++) bullets[j]?.SetActive(numbers >= j);
    }
}
