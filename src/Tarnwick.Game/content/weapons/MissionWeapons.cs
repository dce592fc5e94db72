using Tarnwick.Game.Combat;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Hud.Weapons;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>Arms the mission scene: the weapon set on the rig's weapon root, its interface and its links to the starter.</summary>
public static class MissionWeapons
{
    public static (PlayerWeapons Weapons, WeaponHudParts Hud) Install(PlayerRigParts rig, MissionHudParts hud, game_starter starter, SceneObject? inGameGui)
    {
        var weapons = WeaponSet.Build(rig.Weapons);
        weapons.StarterScript = starter;
        starter.PLayerWeaponScript = weapons;
        var available = new WeaponBehavior[weapons.weaponOrder.Length];
        for (int i = 0; i < available.Length; i++) available[i] = weapons.weaponOrder[i].GetComponent<WeaponBehavior>()!;
        starter.WeaponsAvailable = available;

        var parts = WeaponHud.Build(hud.HudCanvas, hud.GamePlayCanvas, hud.AllCrossHairs, hud.WeaponSwitch, weapons, rig.Player, inGameGui);
        starter.LoadOutPanel ??= parts.LoadOutPanel;
        foreach (var env in starter.Environments)
            if (env is not null) ArmBarrels(env.Transform);
        Content.Props.BattleEffects.Prepare(weapons);
        if (rig.Player.Object.GetComponent<MakeCrossHairRed>() is { } red)
        {
            red.SatrterScript = starter;
            rig.Look.CrossHairScript = red;
        }
        // The lock-on has no automatic trigger: an on-screen button turns the view to the nearest threat.
        var look = rig.Look;
        parts.LockOnButton.OnClick.AddListener(() =>
        {
            look.EnemiesListInGame ??= Scene.FindObjectOfType<Tarnwick.Game.Hostiles.NPCRegistry>();
            if (look.IsActiveAndEnabled) look.StartRoutine(look.LockEnemy(), "LockEnemy");
        });
        return (weapons, parts);
    }

    /// <summary>The oil drums the environments place (objects "barrel" under "Barrels") become explosive.</summary>
    public static int ArmBarrels(Transform root)
    {
        int armed = 0;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Object.Name == "Barrels")
            {
                for (int k = 0; k < child.ChildCount; k++)
                {
                    Content.Props.PropKit.MakeExplosiveBarrel(child.GetChild(k).Object);
                    armed++;
                }
            }
            else armed += ArmBarrels(child);
        }
        return armed;
    }
}
