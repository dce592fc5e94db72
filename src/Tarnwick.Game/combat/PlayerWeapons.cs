/*
 * Keeps one weapon of an indexed list active and turns requests to draw another into a two-part
 * switch. Requests from input, panel buttons, grenade handling and drops go through
 * StartSelectWeapon, which runs a WeaponSwitch: BeginSwitch checks the request and lowers the old
 * weapon, an optional wait follows, then FinishSwitch activates the new one and hands it to the
 * sights, player and camera objects. Update ties this together through shared flags and time
 * stamps, which hold selection back while a switch, grenade throw or sprint change is under way.
 * CallStart must run first, since it finds the components and numbers the weapons.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Hud.Weapons;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Game.Services;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The player's weapon list for the mission: which weapon is drawn, the shop upgrades applied at start,
/// switching by module, by the on-screen buttons, by the loadout panel and by the player's inputs, the
/// grenade select and quick throw, dropping, and the weapon-switch panel with its countdown.
/// Lives on the weapon root object, which follows the main camera.
/// </summary>
public sealed class PlayerWeapons : Behaviour
{
    public game_starter? StarterScript;
    /// <summary>
    /// Index into weaponOrder of the weapon that GiveAmmoForWatchedVideo tops up; an index with no
    /// weapon behind it grants nothing.
    /// </summary>
    public int CalledFromWeaponNumber;
    public SceneObject? PanelForGetAmmo;
    public SceneObject? ads_obj;
    public CrossHairFeedback? CrossFeedBack;
    public SceneObject? playerObj;
    public SceneObject? cameraObj;
    public InputControl? InputComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public FPSPlayer? FPSPlayerComponent;
    public Ironsights? IronsightsComponent;
    public CameraControl? CameraControlComponent;
    public SmoothMouseLook? MouseLookComponent;
    public WeaponBehavior? CurrentWeaponBehaviorComponent;
    public Animator? WeaponObjAnimatorComponent;
    public Animator? CurWeaponObjAnimatorComponent;
    public Animator? CameraAnimatorComponent;
    public int firstWeapon;
    /// <summary>
    /// Index of the fallback weapon. CallStart makes it undroppable and leaves it out of
    /// totalWeapons, so a total above zero means the player owns something besides it.
    /// </summary>
    public int backupWeapon = 1;
    public int grenadeWeapon;
    /// <summary>
    /// Refreshed by UpdateTotalWeapons, so call that after changing haveWeapon or addsToTotalWeaps.
    /// It serves both as a count and as the highest slot that the next and previous buttons reach.
    /// </summary>
    public int totalWeapons;
    /// <summary>
    /// Index into weaponOrder. FinishSwitch updates it, so during the 0.2 s wait it still names the
    /// outgoing weapon.
    /// </summary>
    public int currentWeapon;
    public int currentGrenade;
    /// <summary>
    /// Index 0 stands for empty hands: it can be drawn without being owned and is not counted in
    /// totalWeapons. Entries may be null, so read them through Weapon(), which covers that and bad
    /// indices.
    /// </summary>
    public SceneObject[] weaponOrder = [];
    public WeaponBehavior[] weaponBehaviors = [];
    public SceneObject[] grenadeOrder = [];
    public Transform? myTransform;
    public Transform? mainCamTransform;
    public Color waterMuzzleFlashColor = new(0.4f, 0.6f, 1f, 0f);
    /// <summary>
    /// Game time at which the last accepted switch began; Update derives switching from it.
    /// FinishSwitch sets it back by half a second after an offhand throw to shorten that lock.
    /// </summary>
    public float switchTime;
    public float sprintSwitchTime;
    public bool switching;
    public bool displayingGrenade;
    public float grenDisplayTime;
    public bool sprintSwitching;
    public bool cameraToggleState;
    /// <summary>
    /// Set by DropWeapon to ask for a replacement: HandleSelectionInput treats it like a press of
    /// "next" as long as totalWeapons is above zero. BeginSwitch clears it.
    /// </summary>
    public bool dropWeapon;
    /// <summary>
    /// Tells DropWeapon that the drop is caused by death, which changes the throw strength and the
    /// weapon drawn afterwards. DropWeapon clears it before returning.
    /// </summary>
    public bool deadDropped;
    public AudioClip? changesnd;
    public bool audioPaused;
    public AudioSource[] aSources = [];
    public AudioSource? aSource;
    public Transform? sunLightObj;
    public Color shadeColor = new(0.55f, 0.55f, 0.6f, 1f);
    /// <summary>
    /// Weapon to return to after a grenade. It has to be noted before the grenade is requested,
    /// because currentWeapon changes once that switch finishes.
    /// </summary>
    public int prevWepToGrenIndex;
    /// <summary>
    /// While true, BeginSwitch refuses every request, so nothing replaces the grenade during a
    /// throw.
    /// </summary>
    public bool pullGrenadeState;
    public bool grenadeThrownState;
    public bool offhandThrowActive;
    public WeaponBehavior? GrenadeWeaponBehaviorComponent;
    public float shellParentTime = 0.5f;
    public float shellDzParentTime = 0.1f;
    public float shellBtParentTime = 0.2f;
    /// <summary>
    /// A slot, not an index into weaponOrder: SlotToIndex translates it through WeaponOrderNumber.
    /// The next and previous buttons step from this value.
    /// </summary>
    public int currentWeaponEquiped;
    public int[] WeaponOrderNumber = [];
    public bool IsWeponPanelOn;
    /// <summary>
    /// Seconds left on the switch panel. It begins at 5 and closing the panel puts it to 3, so
    /// unless it is set elsewhere the first countdown is longer than later ones.
    /// </summary>
    public float Timer = 5f;
    public Text? TextForTimer;
    public Animator? WeaponPanel;
    public bool IsWeaponSwitchPanelIsOn;
    public WeaponInventoryProperties[] WeaponInventory = [];

    private readonly List<WeaponBehavior> _behaviourScratch = new();
    // The gun the last death drop threw away, and whether it was droppable before, for the respawn.
    private int _deathDroppedWeapon = -1;
    private bool _deathDroppedWasDroppable;
    private readonly List<AudioSource> _sourceScratch = new();
    /// <summary>
    /// Pause state of the previous frame, which lets Update act on the change into or out of a
    /// pause rather than on each paused frame.
    /// </summary>
    private bool _wasPaused;

    /// <summary>Draws <paramref name="index"/>: a convenience for callers that start the routine.</summary>
    public void StartSelectWeapon(int index, bool isOffhandThrow = false, bool endOffhandThrow = false)
    {
        // On an inactive object the request is dropped, not kept for later.
        if (!Object.ActiveInHierarchy) return;
        // PERF: the switch routines are reused, so a switch in play allocates nothing.
        var sw = RentSwitch().Set(index, isOffhandThrow, endOffhandThrow);
        // Until StartRoutine returns, Handle still describes the previous run and may say it has
        // ended. The flag keeps RentSwitch from handing out this same switch if another one is
        // requested in that gap; the finally clears it even when starting fails.
        sw.Starting = true;
        try { sw.Handle = StartRoutine(sw); }
        finally { sw.Starting = false; }
    }

    /// <summary>
    /// Grows when every switch in it is busy. Starting a switch does not cancel one that is still
    /// waiting, so two can overlap and each needs its own index and state.
    /// </summary>
    private readonly List<WeaponSwitch> _switches = new(2);

    private WeaponSwitch RentSwitch()
    {
        for (int i = 0; i < _switches.Count; i++)
        {
            var sw = _switches[i];
            if (!sw.Starting && !sw.Handle.IsRunning) return sw;
        }
        var made = new WeaponSwitch(this);
        _switches.Add(made);
        return made;
    }

    protected override void Start() => CallStart();

    /// <summary>Start-up; the mission runs it again when the player respawns.</summary>
    public void CallStart()
    {
        ads_obj = Scene.FindWithTag("ads_obj");
        // (a one left over from an earlier scene is gone with it)
        if (FlameThrougher.instance is not { IsAlive: true } || FlameThrougher.instance.World != World)
            FlameThrougher.instance = null;
        if (FlameThrougher.instance is null && weaponOrder.Length > 10)
            FlameThrougher.instance = weaponOrder[10]?.GetComponent<FlameThrougher>();

        mainCamTransform = Camera.Main?.Transform ?? mainCamTransform;
        // The ??= assignments keep references that are already set, so a respawn does not search
        // again. The camera control comes before playerObj because the player is taken from it,
        // and the player's components are read from playerObj after that.
        CameraControlComponent ??= mainCamTransform?.Object.GetComponent<CameraControl>() ?? Scene.FindObjectOfType<CameraControl>();
        playerObj = CameraControlComponent?.playerObj ?? playerObj;
        cameraObj = mainCamTransform?.Parent?.Object ?? cameraObj;
        if (playerObj is not null)
        {
            InputComponent ??= playerObj.GetComponent<InputControl>();
            FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
            FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
        }
        IronsightsComponent ??= playerObj?.GetComponentInChildren<Ironsights>(true) ?? Scene.FindObjectOfType<Ironsights>();
        MouseLookComponent ??= Scene.FindObjectOfType<SmoothMouseLook>();
        CameraAnimatorComponent = mainCamTransform?.Object.GetComponent<Animator>();
        myTransform = Transform;

        CurrentWeaponBehaviorComponent = Weapon(firstWeapon);
        _behaviourScratch.Clear();
        Object.GetComponentsInChildren(_behaviourScratch, true);
        weaponBehaviors = _behaviourScratch.ToArray();
        _sourceScratch.Clear();
        Object.GetComponents(_sourceScratch);
        aSources = _sourceScratch.ToArray();
        if (aSource is null && playerObj is not null)
        {
            aSource = playerObj.AddComponent<AudioSource>();
            aSource.SpatialBlend = 0f;
            aSource.PlayOnAwake = false;
        }

        // The numbers must be assigned before grenadeWeapon is read from weaponNumber below, or
        // the grenade index would be whatever the component held before.
        for (int i = 0; i < weaponOrder.Length; i++)
            if (Weapon(i) is { } w) w.weaponNumber = i;

        // A respawn gets back the gun the death drop threw away (there is nothing to pick up again:
        // without this every death of a deathmatch would cost the player a weapon for good).
        if (_deathDroppedWeapon >= 0 && Weapon(_deathDroppedWeapon) is { } lost)
        {
            lost.haveWeapon = true;
            lost.droppable = _deathDroppedWasDroppable;
        }
        _deathDroppedWeapon = -1;

        currentGrenade = 0;
        GrenadeWeaponBehaviorComponent = grenadeOrder.Length > 0 ? grenadeOrder[0]?.GetComponent<WeaponBehavior>() : null;
        grenadeWeapon = GrenadeWeaponBehaviorComponent?.weaponNumber ?? 0;

        // Ownership has been restored above, so a gun lost in death can be drawn here again.
        // SwitchWeaponForFirst later requests the equipped slot as well; if that request is
        // refused, for example because the weapon is not owned, this one stands.
        StartSelectWeapon(Weapon(firstWeapon) is { haveWeapon: true } ? firstWeapon : 0);

        // Done after the death restore, which may have set droppable on this same weapon, and
        // before the count, which reads addsToTotalWeaps.
        if (Weapon(backupWeapon) is { } backup)
        {
            backup.droppable = false;
            backup.addsToTotalWeaps = false;
        }
        UpdateTotalWeapons();

        if (sunLightObj is null)
        {
            // Takes the first active directional light as the sun; with none, sunLightObj stays
            // null and the next CallStart looks again.
            var lights = World.RenderRegistry.Lights;
            for (int i = 0; i < lights.Count; i++)
                if (lights[i].Type == LightType.Directional && lights[i].Object.ActiveInHierarchy) { sunLightObj = lights[i].Transform; break; }
        }

        SwitchWeaponForFirst();
        AssignInventoryValuesToWeapons();
    }

    /// <summary>
    /// Gives null for an index out of range, an empty entry or an object without a WeaponBehavior,
    /// so callers test the result instead of checking bounds first.
    /// </summary>
    private WeaponBehavior? Weapon(int index) =>
        index >= 0 && index < weaponOrder.Length ? weaponOrder[index]?.GetComponent<WeaponBehavior>() : null;

    /// <summary>
    /// A slot outside the table falls back to its first entry, and an empty table gives 0. With the
    /// table 3, 5, 7, slot 1 gives index 5 and slot 9 gives index 3.
    /// </summary>
    private int SlotToIndex(int slot) =>
        slot >= 0 && slot < WeaponOrderNumber.Length ? WeaponOrderNumber[slot] : (WeaponOrderNumber.Length > 0 ? WeaponOrderNumber[0] : 0);

    // ---------------------------------------------------------------- upgrades

    /// <summary>Applies the upgrade levels bought in the shop (magazine, damage, reserve, scope).</summary>
    public void AssignInventoryValuesToWeapons()
    {
        bool log = LogController.ShowsDebug;
        if (log)
        {
            Log.Debug("--------------------------------");
            Log.Debug("MyWeapon " + SaveStore.GetInt("MyWeapon") + ", Gunner_MyWeapon " + SaveStore.GetInt("Gunner_MyWeapon")
                     + ", Second_MyWeapon " + SaveStore.GetInt("Second_MyWeapon"));
        }
        // Entry 0 is skipped. The position n builds the save keys, while inv.WeaponNumber chooses
        // the weapon in weaponOrder; the two may differ, so reordering this table changes which
        // saved levels a weapon gets.
        for (int n = 1; n < WeaponInventory.Length; n++)
        {
            var inv = WeaponInventory[n];
            if (inv is null || Weapon(inv.WeaponNumber) is not { } w) continue;
            string prefix = "weapon_" + n;
            // An empty table leaves the weapon's own value in place. The test is also needed
            // because Level would call Math.Clamp with a maximum of -1, which throws.
            if (inv.ClipSize.Length > 0)
            {
                int clip = inv.ClipSize[Level(prefix + "_clipsize", inv.ClipSize.Length)];
                // The magazine is filled as well as resized, so each CallStart, including a
                // respawn, begins with it full. Making bulletsToReload equal to the clip also
                // means BeginSwitch will not treat this weapon as one that reloads in parts.
                w.bulletsPerClip = clip;
                w.bulletsToReload = clip;
                w.bulletsLeft = clip;
            }
            if (inv.DamageList.Length > 0) w.damage = inv.DamageList[Level(prefix + "_damage", inv.DamageList.Length)];
            // The reserve level is stored under the "_stability" key, despite its name; changing
            // the key would lose the link to saved levels.
            if (inv.AmmoList.Length > 0) w.ammo = inv.AmmoList[Level(prefix + "_stability", inv.AmmoList.Length)];
            if (w.MyScopes.Length > 0)
            {
                // All scopes go off first so that just the chosen one shows, whichever was active
                // before.
                foreach (var s in w.MyScopes) s?.SetActive(false);
                int scope = Level(prefix + "_stabilityscope", w.MyScopes.Length);
                w.MyScopes[scope]?.SetActive(true);
                if (log) Log.Debug(w.Object.Name + " scope " + scope);
            }
        }
        if (log) Log.Debug("--------------------------------");
    }

    /// <summary>
    /// A saved upgrade level used as a table index. The shop only stores levels that exist, but a damaged or
    /// edited save could hold anything: such a level is clamped into the table (and reported) instead of
    /// stopping the mission start.
    /// </summary>
    private static int Level(string key, int length)
    {
        // A missing key reads as level 0, the first entry. In a table of 4, a saved 7 becomes 3
        // and a saved -2 becomes 0.
        int level = SaveStore.GetInt(key, 0);
        if (level >= 0 && level < length) return level;
        int clamped = Math.Clamp(level, 0, length - 1);
        Log.Warn("saved upgrade level " + key + " = " + level + " is outside 0…" + (length - 1) + "; using " + clamped);
        return clamped;
    }

    public void UpdateTotalWeapons()
    {
        int total = 0;
        // Starts at 1 because index 0 is the empty hands.
        for (int i = 1; i < weaponOrder.Length; i++)
            if (Weapon(i) is { haveWeapon: true, addsToTotalWeaps: true }) total++;
        totalWeapons = total;
    }

    // ---------------------------------------------------------------- slots

    public void SwitchWeaponAccordingToModule(int WeaponNumber)
    {
        // Moves the stepping slot but does not write "MyWeapon", unlike DrawSlot and
        // WeaponButtonPressed.
        currentWeaponEquiped = WeaponNumber;
        StartSelectWeapon(SlotToIndex(WeaponNumber));
        FPSWalkerComponent?.AdjustSpeed();
    }

    public void SwitchWeaponForFirst()
    {
        // Only makes sure the key exists. The slot drawn comes from currentWeaponEquiped, not from
        // the saved value.
        if (!SaveStore.HasKey("MyWeapon")) SaveStore.SetInt("MyWeapon", 0);
        StartSelectWeapon(SlotToIndex(currentWeaponEquiped));
        FPSWalkerComponent?.AdjustSpeed();
    }

    public void NextWeaponClicked()
    {
        int slot = currentWeaponEquiped + 1;
        // Slots run from 0 to totalWeapons inclusive and wrap. With a total of 3, next goes from 3
        // to 0, and previous goes from 0 to 3.
        if (slot > totalWeapons) slot = 0;
        currentWeaponEquiped = slot;
        DrawSlot(slot);
    }

    public void PreviousWeaponClicked()
    {
        int slot = currentWeaponEquiped - 1;
        if (slot < 0) slot = totalWeapons;
        currentWeaponEquiped = slot;
        DrawSlot(slot);
    }

    private void DrawSlot(int slot)
    {
        StartSelectWeapon(SlotToIndex(slot));
        SaveStore.SetInt("MyWeapon", slot);
        FPSWalkerComponent?.AdjustSpeed();
    }

    /// <summary>A weapon button of the panel (or the loadout): draws the slot and stores it, leaving the stepping slot alone.</summary>
    public void WeaponButtonPressed(int pr)
    {
        StartSelectWeapon(SlotToIndex(pr));
        SaveStore.SetInt("MyWeapon", pr);
        StartOffAnimWeaponSwitch();
        FPSWalkerComponent?.AdjustSpeed();
    }

    // ---------------------------------------------------------------- switch panel

    public void SwitchButtonPressed(SceneObject? PrObj)
    {
        // A second press on the open panel goes to OffSwitchPanelPreviousGun, which closes it only
        // once "TutFirstLevel" is saved. Before that the panel stays open, without a countdown,
        // until a weapon button closes it.
        if (IsWeaponSwitchPanelIsOn)
        {
            OffSwitchPanelPreviousGun();
            return;
        }
        IsWeaponSwitchPanelIsOn = true;
        if (SaveStore.HasKey("TutFirstLevel"))
        {
            IsWeponPanelOn = true;
            TextForTimer?.Object.SetActive(true);
        }
        PrObj?.SetActive(true);
        StartOnAnimWeaponSwitch();
    }

    public void StartOnAnimWeaponSwitch()
    {
        // The object is activated before the trigger is sent, the same order the weapon animators
        // follow, whose triggers are skipped while inactive.
        if (WeaponPanel is not null) { WeaponPanel.Object.SetActive(true); WeaponPanel.SetTrigger("on_weapon"); }
    }

    public void StartOffAnimWeaponSwitch()
    {
        IsWeaponSwitchPanelIsOn = false;
        WeaponPanel?.SetTrigger("off_weapon");
        IsWeponPanelOn = false;
        Timer = 3f;
    }

    public void OffSwitchPanelPreviousGun()
    {
        // Without the saved key just the countdown is stopped and reset; IsWeaponSwitchPanelIsOn
        // keeps its value.
        if (SaveStore.HasKey("TutFirstLevel")) StartOffAnimWeaponSwitch();
        IsWeponPanelOn = false;
        Timer = 3f;
    }

    // ---------------------------------------------------------------- SelectWeapon

    /// <summary>Draws the weapon at <paramref name="index"/> (a routine: it waits 0.2 s for the switch animation).</summary>
    public IEnumerator SelectWeapon(int index, bool isOffhandThrow = false, bool endOffhandThrow = false) =>
        new WeaponSwitch(this).Set(index, isOffhandThrow, endOffhandThrow);

    /// <summary>
    /// The switch up to its wait: puts the outgoing weapon away. False when the switch is refused;
    /// <paramref name="wait"/> says whether the lowering animation plays (0.2 s) before the draw.
    /// </summary>
    private bool BeginSwitch(int index, bool isOffhandThrow, out bool running, out bool wait)
    {
        // Both results are set before the checks, so a refused switch reports neither running nor
        // a wait.
        running = wait = false;
        CameraAnimatorComponent = mainCamTransform?.Object.GetComponent<Animator>() ?? CameraAnimatorComponent;
        var outgoing = Weapon(currentWeapon);
        WeaponObjAnimatorComponent = outgoing?.WeaponAnimatorComponent ?? outgoing?.Object.GetComponentInChildren<Animator>(true);
        // Cleared ahead of the refusals, so a replacement request after a drop is used up even
        // when the switch is turned down.
        dropWeapon = false;

        var target = Weapon(index);
        var walker = FPSWalkerComponent;
        if (walker is null || target is null) return false;
        // Index 0 is exempt from ownership because the hands lose haveWeapon below whenever
        // another weapon is drawn. Weapons with cycleSelect off, the next check, can be drawn only
        // as an offhand throw.
        if (!target.haveWeapon && index != 0) return false;
        if (!target.cycleSelect && !isOffhandThrow) return false;
        // A weapon hidden only because it is empty (the last grenade thrown) does not hold the switch up.
        if (walker.hideWeapon && outgoing is { hiddenForEmpty: true } && index != currentWeapon)
        {
            walker.hideWeapon = false;
            outgoing.hiddenForEmpty = false;
        }
        if (walker.hideWeapon || pullGrenadeState) return false;
        if (LogController.ShowsDebug) Log.Debug("select weapon " + index);

        // With haveWeapon off, Selectable passes over the hands while stepping, yet the holster
        // input can still reach them.
        if (index != 0 && Weapon(0) is { } hands) hands.haveWeapon = false;

        if (FPSPlayerComponent is { } player) player.zoomed = false;
        if (outgoing is not null)
        {
            if (outgoing.useLight)
            {
                if (outgoing.lightConeMesh is not null) outgoing.lightConeMesh.Enabled = false;
                if (outgoing.spot is not null) outgoing.spot.Enabled = false;
                if (outgoing.point is not null) outgoing.point.Enabled = false;
            }
            // Concerns a weapon whose bulletsToReload differs from its clip, switched away in
            // mid-reload. With 1 of 8 the animation returns to neutral and the count restarts at
            // 0; with 30 of 30 neither is needed.
            if (outgoing.bulletsToReload != outgoing.bulletsPerClip && IronsightsComponent is { reloading: true })
            {
                if (outgoing.WeaponAnimatorComponent is { } oa && oa.Object.ActiveInHierarchy) oa.SetTrigger("Neutral");
                outgoing.bulletsReloaded = 0;
            }
            if (IronsightsComponent is { } sights) sights.reloading = false;
            // Stops the reload itself, so it cannot go on for a weapon that is being put away.
            if (outgoing.Object.ActiveInHierarchy) outgoing.StopRoutine("Reload");
        }

        float sinceLoad = Time.TimeSinceLevelLoad;
        switchTime = Time.GameTime;
        // The first second of a level has no switch sound or camera movement, which keeps the
        // start-up draws quiet. Grenade draws skip the sound too, which is why their flags are set
        // before StartSelectWeapon is called.
        if (sinceLoad > 1f)
        {
            if (!offhandThrowActive && !displayingGrenade && changesnd is not null && aSource is not null)
            {
                aSource.Clip = changesnd;
                aSource.Volume = 1f;
                aSource.Play();
            }
            if (CameraAnimatorComponent is { } cam) { cam.Speed = 1f; cam.SetTrigger("CamSwitch"); }
        }

        // Decided once and passed on to FinishSwitch, so lowering and raising use matching
        // animations even if the player stops running during the wait.
        running = walker.canRun || walker.proneMove;
        if (WeaponObjAnimatorComponent is { } outAnim && outAnim.Object.ActiveInHierarchy)
        {
            if (running)
            {
                outAnim.SetTrigger("SprintBack");
                if (outgoing is not null) outgoing.sprintAnimState = true;
            }
            else outAnim.SetTrigger("Switch");
        }

        // Earlier than this the draw follows at once, without a wait. Otherwise the sights offset
        // is -1.2 for an outgoing vertical weapon and -0.4 for others, for offhand throws and when
        // there is no outgoing weapon.
        if (sinceLoad > 2f)
        {
            if (IronsightsComponent is { } sights)
                sights.switchMove = isOffhandThrow || outgoing is not { verticalWeapon: true } ? -0.4f : -1.2f;
            wait = true;
        }
        return true;
    }

    /// <summary>The switch after its wait: hides every other weapon and draws the one at <paramref name="index"/>.</summary>
    private void FinishSwitch(int index, bool endOffhandThrow, bool running)
    {
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var obj = weaponOrder[i];
            if (obj is null) continue;
            var w = obj.GetComponent<WeaponBehavior>();
            if (i != index)
            {
                // Hidden weapons are brought back to the root's position. The animator trigger
                // comes before SetActive(false), since it is sent only to an active object.
                obj.Transform.Position = Transform.Position;
                if (w?.WeaponAnimatorComponent is { } a && a.Object.ActiveInHierarchy)
                {
                    a.SetTrigger("SprintBack");
                    if (CurrentWeaponBehaviorComponent is { } cur) cur.sprintAnimState = true;
                }
                if (w is not null) w.sprintState = true;
                obj.SetActive(false);
                continue;
            }
            if (w is null) continue;
            if (IronsightsComponent is { } sights)
            {
                sights.gun = obj;
                sights.gunObj = obj;
                sights.WeaponBehaviorComponent = w;
            }
            if (FPSPlayerComponent is { } p) p.WeaponBehaviorComponent = w;
            if (CameraControlComponent is { } cc) cc.gun = obj;
            CurrentWeaponBehaviorComponent = w;
            // Activation must come before the Trigger calls below, which do nothing on an inactive
            // animator.
            obj.SetActive(true);
            if (endOffhandThrow)
            {
                w.isOffhandThrow = true;
                // Shortens the lock after a throw: drawn at 10.0, switchTime becomes 9.5 and
                // switching ends at 10.37. A normal switch begun at 10.0 stays locked until 10.87.
                switchTime = Time.GameTime - 0.5f;
            }
            w.InitializeWeapon();
            currentWeapon = index;
            var lp = obj.Transform.LocalPosition;
            // The new height is twice the old one minus 0.3, so a weapon at local height 0 starts
            // at -0.3.
            obj.Transform.LocalPosition = new Vector3(lp.X, lp.Y + (lp.Y - 0.3f), lp.Z);
            CurWeaponObjAnimatorComponent = w.WeaponAnimatorComponent;
            if (Time.TimeSinceLevelLoad > 2f)
            {
                if (IronsightsComponent is { } sights2) sights2.switchMove = 0f;
                if (running)
                {
                    Trigger(w, "SprintBack");
                    w.sprintAnimState = true;
                }
                else Trigger(w, "SwitchReverse");
            }
            else Trigger(w, "IdleForward");
        }
    }

    /// <summary>The switch routine: <see cref="BeginSwitch"/>, the 0.2 s wait if it asks for one, <see cref="FinishSwitch"/>.</summary>
    private sealed class WeaponSwitch : IEnumerator
    {
        private readonly PlayerWeapons _owner;
        private int _index;
        private bool _offhand, _endOffhand, _running;
        /// <summary>
        /// 0 is not begun, 1 is waiting for the draw, 2 is ended. Set returns it to 0 so the object
        /// can be run again.
        /// </summary>
        private int _state;

        /// <summary>The started routine (pooled switches are free once it has ended).</summary>
        public RoutineHandle Handle;
        public bool Starting;

        public WeaponSwitch(PlayerWeapons owner) => _owner = owner;

        public WeaponSwitch Set(int index, bool isOffhandThrow, bool endOffhandThrow)
        {
            _index = index;
            _offhand = isOffhandThrow;
            _endOffhand = endOffhandThrow;
            _state = 0;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            int state = _state;
            // Marked as ended before the work starts, so a step that throws is not repeated by
            // another MoveNext. Only the waiting branch below puts the state back to 1.
            _state = 2;
            Current = null;
            switch (state)
            {
                case 0:
                    if (!_owner.BeginSwitch(_index, _offhand, out _running, out bool wait)) return false;
                    if (wait)
                    {
                        _state = 1;
                        Current = Wait.Seconds(0.2f);
                        return true;
                    }
                    _owner.FinishSwitch(_index, _endOffhand, _running);
                    return false;
                case 1:
                    _owner.FinishSwitch(_index, _endOffhand, _running);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;
    }

    /// <summary>
    /// Skips a weapon with no animator or an inactive one, so callers need no check of their own.
    /// </summary>
    private static void Trigger(WeaponBehavior w, string trigger)
    {
        if (w.WeaponAnimatorComponent is { } a && a.Object.ActiveInHierarchy) a.SetTrigger(trigger);
    }

    // ---------------------------------------------------------------- per frame

    protected override void Update()
    {
        float now = Time.GameTime;
        var cur = CurrentWeaponBehaviorComponent;
        var input = InputComponent;
        var walker = FPSWalkerComponent;
        var player = FPSPlayerComponent;

        // Weapon-switch panel countdown.
        if (IsWeponPanelOn)
        {
            Timer -= Time.DeltaTime;
            // The cast cuts off the fraction: 2.9 s shows 2, and the last second shows 0.
            if (TextForTimer is not null) TextForTimer.Content = CountdownText((int)Timer);
            if (Timer <= 0f)
            {
                TextForTimer?.Object.SetActive(false);
                Timer = 3f;
                OffSwitchPanelPreviousGun();
            }
        }

        // Runs once per toggle: gun and camera angles return to zero and the animations to idle,
        // then the flag is cleared.
        if (cur is not null && cameraToggleState)
        {
            Trigger(cur, "IdleForward");
            cur.gunAnglesTarget = Vector3.Zero;
            if (CameraControlComponent is { } cc) cc.CameraAnglesAnim = Vector3.Zero;
            if (cur.bulletsToReload <= 1 && cur.weaponNumber != 0) Trigger(cur, "Neutral");
            if (CameraAnimatorComponent is { } cam) { cam.Speed = 1f; cam.SetTrigger("CamIdle"); }
            cameraToggleState = false;
        }

        if (grenadeThrownState)
        {
            // Returns to the weapon noted before the throw; the last argument asks FinishSwitch
            // for the shorter lock.
            StartSelectWeapon(prevWepToGrenIndex, false, true);
            pullGrenadeState = false;
            grenadeThrownState = false;
            offhandThrowActive = false;
        }

        bool paused = Time.TimeScale <= 0f;
        // Shooting normally blocks selection, but a player with less than 1 hit point gets
        // through, so the death drop in HandleSelectionInput still happens while firing. A missing
        // player counts as 100 hit points. The value of switching tested here is from the previous
        // frame, as it is recomputed below.
        if (Time.TimeSinceLevelLoad > 2f && !paused && walker is not null && input is not null && cur is not null
            && (walker.grounded || !walker.sprintActive) && !switching && !input.toggleCameraHold
            && (!cur.shooting || (player?.hitPoints ?? 100f) < 1f) && !walker.holdingObject)
        {
            HandleSelectionInput(input, walker, player, cur, now);
        }

        switching = now < switchTime + 0.87f;
        if (now > grenDisplayTime + 2f) displayingGrenade = false;
        sprintSwitching = now < sprintSwitchTime + 0.44f;

        // The looping weapon source pauses with the game.
        if (aSources.Length > 1 && aSources[1] is { } loop)
        {
            // audioPaused records that the pause came from here, so a source that was not playing
            // when the game paused is not resumed afterwards.
            if (paused && !_wasPaused && loop.IsPlaying) { loop.Pause(); audioPaused = true; }
            else if (!paused && _wasPaused && audioPaused) { loop.UnPause(); audioPaused = false; }
        }
        _wasPaused = paused;
    }

    /// <summary>
    /// Ready-made strings for 0 to 9 spare an allocation in each frame of the countdown; other
    /// values are formatted.
    /// </summary>
    private static readonly string[] s_countdown = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static string CountdownText(int seconds) =>
        seconds >= 0 && seconds < s_countdown.Length ? s_countdown[seconds] : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Checks run in order of priority: grenade select, quick throw, drop, stepping, then direct
    /// choice. A quick throw, a death drop or a successful step returns at once, so later inputs
    /// cannot ask for a second weapon in the same frame.
    /// </summary>
    private void HandleSelectionInput(InputControl input, FPSRigidBodyWalker walker, FPSPlayer? player, WeaponBehavior cur, float now)
    {
        var gren = GrenadeAt(currentGrenade);
        // Grenade select: shows the next grenade type for a moment.
        if (input.selectGrenPress && !displayingGrenade && grenadeOrder.Length > 0)
        {
            // Tries one type ahead, wrapping at the end: with 3 types, 2 goes to 0. If that one is
            // not owned or is out of ammunition, the current type is shown again.
            int nextGrenade = currentGrenade + 1 < grenadeOrder.Length ? currentGrenade + 1 : 0;
            if (GrenadeAt(nextGrenade) is { haveWeapon: true, ammo: > 0 }) currentGrenade = nextGrenade;
            gren = GrenadeAt(currentGrenade);
            if (gren is { haveWeapon: true, ammo: > 0 })
            {
                grenadeWeapon = gren.weaponNumber;
                GrenadeWeaponBehaviorComponent = gren;
                prevWepToGrenIndex = currentWeapon;
                // Stays true for about 2 s, longer than the 1 s display, and blocks another
                // grenade select or quick throw during that time.
                displayingGrenade = true;
                grenDisplayTime = now;
                StartSelectWeapon(grenadeWeapon, true, false);
                StartRoutine(DisplayGrenadeSwitch());
            }
        }

        // Quick throw while the grenade input is held.
        if (gren is { ammo: > 0 } && currentWeapon != grenadeWeapon && !displayingGrenade && input.grenadeHold
            && !pullGrenadeState && CameraControlComponent is not { rotating: true })
        {
            cur.CancelWeaponPull(false);
            offhandThrowActive = true;
            prevWepToGrenIndex = currentWeapon;
            StartSelectWeapon(grenadeWeapon, true, false);
            // Set after the grenade's own request, because BeginSwitch refuses switches while it
            // is true.
            pullGrenadeState = true;
            grenadeThrownState = false;
            return;
        }

        if (!sprintSwitching)
        {
            bool dropPress = input.dropPress || input.xboxDpadDownPress;
            if (dropPress && currentWeapon != 0 && !pullGrenadeState && !walker.sprintActive && cur.droppable && !cur.dropWillDupe)
                DropWeapon(currentWeapon);
            if (player is not null && player.hitPoints < 1f && !deadDropped && player.MyLifes <= 0 && currentWeapon != 0)
            {
                // The index and the droppable flag are saved before both are changed, since
                // CallStart needs them to give the gun back. Setting deadDropped has to come
                // before DropWeapon, which reads it.
                _deathDroppedWeapon = currentWeapon;
                _deathDroppedWasDroppable = cur.droppable;
                cur.droppable = true;
                if (cur.muzzleRendererComponent is not null) cur.muzzleRendererComponent.Enabled = false;
                deadDropped = true;
                DropWeapon(currentWeapon);
                return;
            }
        }

        // While the camera rotates, the mouse wheel is ignored for weapon changes; the buttons
        // still work.
        bool rotating = CameraControlComponent is { rotating: true };
        bool prev = (input.mouseWheel < 0f && !rotating) || input.selectPrevPress || input.xboxDpadLeftPress;
        bool next = (input.mouseWheel > 0f && !rotating) || input.selectNextPress || input.xboxDpadRightPress || (dropWeapon && totalWeapons > 0);
        int last = weaponOrder.Length - 1;
        if (prev)
        {
            // Searches down from the current weapon, then from the top of the list. With 1, 3 and
            // 5 owned and 1 drawn, nothing is found below, so 5 is taken.
            int found = -1;
            if (currentWeapon != 0)
                for (int i = currentWeapon - 1; i >= 0 && found < 0; i--) if (Selectable(i, false)) found = i;
            for (int i = last; i >= 0 && found < 0; i--) if (Selectable(i, false)) found = i;
            if (found >= 0) { StartSelectWeapon(found); return; }
        }
        else if (next)
        {
            int found = -1;
            if (currentWeapon != last)
                for (int i = currentWeapon + 1; i <= last && found < 0; i++) if (Selectable(i, dropWeapon)) found = i;
            for (int i = 0; i < last && found < 0; i++) if (Selectable(i, dropWeapon)) found = i;
            if (found >= 0) { StartSelectWeapon(found); return; }
        }

        int pick = -1;
        if (input.holsterPress) pick = 0;
        else if (input.selectNumberPress is >= 1 and <= 9 && weaponOrder.Length > input.selectNumberPress) pick = input.selectNumberPress;
        if (pick >= 0 && pick != currentWeapon) StartSelectWeapon(pick);
    }

    private bool Selectable(int i, bool skipBackup) =>
        i != currentWeapon && Weapon(i) is { haveWeapon: true, cycleSelect: true } && !(skipBackup && i == backupWeapon);

    private WeaponBehavior? GrenadeAt(int i) => i >= 0 && i < grenadeOrder.Length ? grenadeOrder[i]?.GetComponent<WeaponBehavior>() : null;

    private IEnumerator DisplayGrenadeSwitch()
    {
        // Shows the selected grenade for a second, then goes back to the weapon held before.
        yield return Wait.Seconds(1f);
        StartSelectWeapon(prevWepToGrenIndex, false, true);
    }

    /// <summary>Throws the weapon away; the backup weapon or empty hands follow when nothing else is left.</summary>
    public void DropWeapon(int weapon)
    {
        var w = Weapon(weapon);
        if (w is not { haveWeapon: true }) { deadDropped = false; return; }
        if (aSources.Length > 1) aSources[1]?.Stop();
        bool death = deadDropped;
        float inputY = FPSWalkerComponent?.inputY ?? 0f;
        // An impulse: alive, 8 when moving forward, 2 backward and 4 otherwise; in death, 4 when
        // moving forward and 2 otherwise.
        float strength = death ? (inputY > 0f ? 4f : 2f) : inputY > 0f ? 8f : inputY < 0f ? 2f : 4f;
        if (currentWeapon != 0 && (death || currentWeapon != backupWeapon)) dropWeapon = true;
        // Ownership goes before the recount, because the decision below about what to draw depends
        // on a total without this weapon.
        w.haveWeapon = false;
        UpdateTotalWeapons();

        // Without a template no pickup appears, but the weapon is still lost.
        if (w.weaponDropTemplate is not null && mainCamTransform is { } cam)
        {
            var player = playerObj?.Transform;
            var fwd = player?.Forward ?? cam.Forward;
            var basePos = CameraControlComponent is { thirdPersonActive: true } && player is not null ? player.Position : cam.Position;
            var pickup = Scene.Instantiate(w.weaponDropTemplate, basePos + fwd * 0.25f - Vector3.UnitY * 0.25f, cam.Rotation);
            if (pickup.GetComponent<Rigidbody>() is { } body)
            {
                body.AddForce(fwd * strength, ForceMode.Impulse);
                // The spin is 7 either way, with the direction of each axis chosen at random.
                body.AddTorque(Vector3.UnitY * (GameRandom.Value > 0.5f ? 7f : -7f), ForceMode.Impulse);
                body.AddTorque((player?.Right ?? Vector3.UnitX) * (GameRandom.Value > 0.5f ? 7f : -7f), ForceMode.Impulse);
            }
        }

        // With other weapons left nothing is drawn here: dropWeapon makes HandleSelectionInput
        // step to the next one. Dropping one of two counted weapons leaves a total of 1 and takes
        // this path.
        if (!death && (totalWeapons > 0 || currentWeapon == 0 || currentWeapon == backupWeapon))
        {
            deadDropped = false;
            return;
        }
        // Reached in death or when no counted weapon remains. The backup needs a living player
        // with more than 1 hit point; otherwise the hands are drawn.
        if (!death && Weapon(backupWeapon) is { haveWeapon: true } && (FPSPlayerComponent?.hitPoints ?? 100f) > 1f)
            StartSelectWeapon(backupWeapon);
        else StartSelectWeapon(0);
        deadDropped = false;
    }

    /// <summary>
    /// The reward of the ammunition offer: the weapon that opened the offer gets its
    /// <c>GiveThisAmmoOnWatchAd</c> cartridges in reserve (up to its maximum). The offer panel calls this
    /// when its rewarded video has been watched to the end; returns the cartridges granted.
    /// </summary>
    public int GiveAmmoForWatchedVideo()
    {
        if (Weapon(CalledFromWeaponNumber) is not { } w || w.GiveThisAmmoOnWatchAd <= 0) return 0;
        int before = w.ammo;
        // The result is what was really added: with 80 in reserve, a maximum of 100 and a gift of
        // 50, the reserve becomes 100 and 20 is returned.
        w.ammo = Math.Min(w.maxAmmo, w.ammo + w.GiveThisAmmoOnWatchAd);
        // Shows the weapon again if it is the one in hand and is not due to reload, since
        // hideWeapon would also keep BeginSwitch refusing.
        if (w.ammo > 0 && FPSWalkerComponent is { } walker && !w.doReload && w == CurrentWeaponBehaviorComponent) walker.hideWeapon = false;
        return w.ammo - before;
    }

    /// <summary>Debug: every weapon becomes owned with a full reserve.</summary>
    public void GiveAllWeaponsAndAmmo()
    {
        // Uses the list CallStart gathered from the child objects, inactive ones included; before
        // that it is empty.
        foreach (var w in weaponBehaviors)
        {
            if (w is null) continue;
            w.haveWeapon = true;
            w.ammo = w.maxAmmo;
        }
        UpdateTotalWeapons();
    }

    public void GiveWeaponAgainOnRespawn()
    {
        // Acts on the weapon at currentWeapon and makes it count towards the total; the recount
        // comes last so that it sees both flags.
        if (Weapon(currentWeapon) is not { } w) return;
        w.haveWeapon = true;
        w.addsToTotalWeaps = true;
        UpdateTotalWeapons();
    }

    protected override void LateUpdate()
    {
        // Follows the camera's position but not its rotation. FinishSwitch places hidden weapons
        // at this position; with no camera known, the root stays where it is.
        if (mainCamTransform is { } cam) Transform.Position = cam.Position;
    }
}
