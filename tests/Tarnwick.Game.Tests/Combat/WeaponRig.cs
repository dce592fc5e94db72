using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Weapons;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>
/// A headless firing range: a player rig looking down +Z from (0, 1.6, 0), the shipped weapon set on its
/// weapon root, and helpers that place targets in front of it. Input goes in through the world's input
/// state, as the desktop backend would fill it.
/// </summary>
internal sealed class WeaponRig : IDisposable
{
    public readonly TestWorld T;
    public Tarnwick.Platform.World W => T.World;
    public SceneObject Player = null!;
    public SceneObject CameraObj = null!;
    public SceneObject CameraRig = null!;
    public FPSPlayer FpsPlayer = null!;
    public FPSRigidBodyWalker Walker = null!;
    public InputControl Input = null!;
    public Ironsights Sights = null!;
    public CameraControl CamControl = null!;
    public SmoothMouseLook Look = null!;
    public game_starter Starter = null!;
    public PlayerWeapons Weapons = null!;
    public MakeCrossHairRed CrossHair = null!;
    public Image MainCrossHair = null!;
    public SceneObject AssaultCrossHair = null!;

    public PlayerRigParts Rig = null!;

    public WeaponRig(int seed = 7, Action? beforeBuild = null, float settleSeconds = 2.2f)
    {
        T = TestWorld.Create(seed);
        T.LoadScene("range", _ =>
        {
            beforeBuild?.Invoke();
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

            var starterObj = new SceneObject("Starter");
            Starter = starterObj.AddComponent<game_starter>();
            Starter.IsAssault = true;
            AssaultCrossHair = new SceneObject("AssaultCrossHair");
            Starter.AssaultCrossHair = AssaultCrossHair;
            Starter.AllCrossHairs = [AssaultCrossHair];

            Rig = PlayerRig.Build(Tarnwick.Platform.World.Current);
            Player = Rig.FpsPlayer;
            FpsPlayer = Rig.Player;
            Walker = Rig.Walker;
            Input = Rig.Input;
            Sights = Rig.Ironsights;
            CamControl = Rig.CameraControl;
            Look = Rig.Look;
            CameraRig = Rig.CameraRig;
            CameraObj = Rig.MainCamera;
            CameraObj.AddComponent<Animator>();
            FpsPlayer.StarterScript = Starter;
            Look.StarterScript = Starter;

            var hud = new SceneObject("Hud");
            hud.AddComponent<Canvas>();
            var ammo = new SceneObject("Ammo", hud);
            ammo.AddComponent<Text>();
            ammo.AddComponent<Tarnwick.Game.Hud.Weapons.AmmoText>();
            FpsPlayer.ammoUiObj = ammo;
            var cross = new SceneObject("CrossHair", hud);
            MainCrossHair = cross.AddComponent<Image>();
            CrossHair = Player.AddComponent<MakeCrossHairRed>();
            CrossHair.CrossHairImage = MainCrossHair;
            CrossHair.SatrterScript = Starter;

            Weapons = WeaponSet.Build(Rig.Weapons, WeaponTable.BuiltIn(), withModels: true);
            Weapons.StarterScript = Starter;
            Starter.PLayerWeaponScript = Weapons;
        });
        // Past the first two seconds of the scene: switches animate and reloads are allowed; the body has landed.
        Step(settleSeconds);
    }

    public WeaponBehavior Drawn => Weapons.CurrentWeaponBehaviorComponent!;
    public WeaponBehavior Weapon(int index) => Weapons.weaponOrder[index].GetComponent<WeaponBehavior>()!;

    public WeaponRig Step(float seconds) { T.StepSeconds(seconds); return this; }
    public WeaponRig Frames(int n) { T.Step(n); return this; }

    /// <summary>Draws a weapon index and waits until it is ready to fire.</summary>
    public WeaponBehavior Draw(int index)
    {
        var w = Weapon(index);
        w.haveWeapon = true;
        Weapons.StartSelectWeapon(index, isOffhandThrow: !w.cycleSelect);
        Frames(1);
        T.StepUntil(() => Weapons.currentWeapon == index && !Weapons.switching && Time.GameTime > w.startTime + w.readyTimeAmt,
            200, what: "weapon " + index + " drawn");
        Frames(1);
        return w;
    }

    /// <summary>Sprints forward (the walker's sprint state and movement), or stops.</summary>
    public void Sprint(bool on)
    {
        T.Key(Key.LeftShift, on);
        T.Key(Key.W, on);
    }

    public void Fire(bool down) => T.Mouse(MouseButton.Left, down);

    /// <summary>Holds fire for <paramref name="seconds"/>, then releases.</summary>
    public WeaponRig HoldFire(float seconds)
    {
        Fire(true);
        Step(seconds);
        Fire(false);
        Frames(1);
        return this;
    }

    public void Press(Key key)
    {
        T.Key(key, true);
        Frames(1);
        T.Key(key, false);
        Frames(1);
    }

    /// <summary>A box target straight ahead at distance <paramref name="z"/>.</summary>
    public SceneObject Box(float z, int layer = 0, string tag = "Untagged", Vector3? size = null, float y = 1.6f, float x = 0f)
    {
        SceneObject o = null!;
        T.Build(() =>
        {
            o = new SceneObject("Target") { Layer = layer, Tag = tag };
            o.Transform.Position = new Vector3(x, y, z);
            var c = o.AddComponent<BoxCollider>();
            c.Size = size ?? new Vector3(2f, 2f, 0.5f);
        });
        return o;
    }

    /// <summary>An enemy soldier stand-in: a body on layer 13 tagged "Flesh" with health and a live behaviour.</summary>
    public CharacterDamage Soldier(float z, bool companion = false, float x = 0f)
    {
        var body = Box(z, WeaponBehavior.SoldierLayer, "Flesh", new Vector3(0.8f, 2f, 0.5f), x: x);
        CharacterDamage cd = null!;
        T.Build(() =>
        {
            body.AddComponent<AI>();
            cd = body.AddComponent<CharacterDamage>();
            cd.hitPoints = 10000f;
            cd.IsCompanion = companion;
        });
        return cd;
    }

    public TC Add<TC>(SceneObject o) where TC : Behaviour, new()
    {
        TC c = null!;
        T.Build(() => c = o.AddComponent<TC>());
        return c;
    }

    public void Dispose()
    {
        T.Dispose();
    }
}
