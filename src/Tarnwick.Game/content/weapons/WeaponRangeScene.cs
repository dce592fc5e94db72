using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// Scene "weapons": every view-model of the weapon set laid out on a bench under a sun, for art checks and
/// screenshots (the view-model rendering pass is not used, so they stand in the world at a larger scale).
/// With a level number n (1 … weapons), only weapon n − 1 is shown, as the player would hold it.
/// </summary>
public static class WeaponRangeScene
{
    public const string Name = "weapons";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var table = WeaponTable.Default;
        var sunObj = new SceneObject("Sun");
        sunObj.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        world.RenderSettings.Sun = sun;
        world.RenderSettings.Fog = false;

        var ground = new SceneObject("Bench");
        ground.Transform.Position = new Vector3(0f, -0.6f, 3f);
        ground.Transform.LocalScale = new Vector3(12f, 0.1f, 8f);
        ground.AddComponent<MeshRenderer>().Mesh = MeshBuilder.UnitCube(new Color32(96, 84, 66));

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;

        int only = GameManager.level_no >= 1 && GameManager.level_no <= table.Weapons.Length && GameManager.level_no != 1 ? GameManager.level_no - 1 : -1;
        if (only >= 0)
        {
            // the player's own lens, so the held weapon frames as it does in a mission
            c.FieldOfView = 62f;
            c.NearClip = 0.05f;
            cam.Transform.Position = Vector3.Zero;
            var root = new SceneObject("Weapons");
            var pw = WeaponSet.Build(root, table);
            foreach (var o in pw.weaponOrder) o.SetActive(false);
            pw.Enabled = false;
            var shown = pw.weaponOrder[only];
            shown.Transform.LocalPosition = ViewModels.HipPosition;
            shown.SetActive(true);
            foreach (var w in pw.weaponBehaviors) w.Enabled = false;
            return;
        }

        cam.Transform.Position = new Vector3(0f, 1.6f, -1.2f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 2.2f));
        var rack = new SceneObject("Rack");
        var set = WeaponSet.Build(rack, table);
        set.Enabled = false;
        for (int i = 0; i < set.weaponOrder.Length; i++)
        {
            var o = set.weaponOrder[i];
            var w = o.GetComponent<Tarnwick.Game.Combat.WeaponBehavior>()!;
            w.Enabled = false;
            int col = i % 5, row = i / 5;
            o.Transform.LocalPosition = new Vector3(-2.4f + col * 1.2f, 0f, 1.2f + row * 1.1f);
            o.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
            o.Transform.LocalScale = new Vector3(2.2f);
            o.SetActive(true);
        }
    }
}
