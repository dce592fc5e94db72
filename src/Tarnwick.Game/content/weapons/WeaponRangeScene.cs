using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// Scene "weapons": every weapon of the set laid out on a bench under a sun, apart and named, for art checks
/// and screenshots.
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

        // The bench: every weapon but the empty hands shown from its right side, muzzle to the right, on a
        // board stood up behind it in two columns, each weapon centred on its own slot and named under it.
        cam.Transform.Position = new Vector3(0f, 1.05f, -2.45f);
        cam.Transform.LookAt(new Vector3(0f, 1.05f, 0f));
        c.FieldOfView = 50f;
        ground.Transform.Position = new Vector3(0f, 1.05f, 0.3f);
        ground.Transform.LocalScale = new Vector3(4.3f, 2.5f, 0.1f);
        ground.GetComponent<MeshRenderer>()!.Material = new Material("Bench", Color.White);
        var rack = new SceneObject("Rack");
        var set = WeaponSet.Build(rack, table);
        set.Enabled = false;
        var canvasObj = new SceneObject("Labels");
        canvasObj.AddComponent<Canvas>();
        int onBench = 0;
        for (int i = 0; i < set.weaponOrder.Length; i++) if (!table.Weapons[i].Unarmed) onBench++;
        int rows = (onBench + 1) / 2, slot = 0;
        for (int i = 0; i < set.weaponOrder.Length; i++)
        {
            var o = set.weaponOrder[i];
            var w = o.GetComponent<Tarnwick.Game.Combat.WeaponBehavior>()!;
            w.Enabled = false;
            if (table.Weapons[i].Unarmed) continue;
            int col = slot / rows, row = slot % rows;
            slot++;
            o.SetActive(true);
            ShowOnBench(o);
            // hand-sized things shown larger, so their shapes can be judged beside the rifles
            float scale = table.Weapons[i].Kind is "pistol" or "grenade" or "melee" ? 1.8f : 1f;
            o.Transform.LocalScale = new Vector3(scale);
            var centre = ModelCentre(o) * scale;
            var at = new Vector3(col == 0 ? -0.98f : 0.98f, 2.02f - row * 0.315f, 0.1f);
            o.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
            // the model's centre on the slot: a long rifle and a knife sit on the same mark
            o.Transform.LocalPosition = at - Vector3.Transform(centre, o.Transform.LocalRotation);

            var label = new SceneObject("Label " + table.Weapons[i].Name, canvasObj);
            label.AddComponent<UIRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 24f));
            var text = label.AddComponent<Text>();
            text.Content = table.Weapons[i].Name.ToUpperInvariant();
            text.FontSize = 14f;
            text.Color = new Color(1f, 0.95f, 0.8f);
            text.Outline = new Color(0f, 0f, 0f, 0.8f);
            var follow = label.AddComponent<BenchLabel>();
            follow.target = at + new Vector3(0f, -0.125f, 0f);
            follow.camera = c;
        }
    }

    /// <summary>A weapon as it lies on the bench: no hands or sleeves, no flash, its parts at rest.</summary>
    private static void ShowOnBench(SceneObject weapon)
    {
        var renderers = new List<MeshRenderer>();
        weapon.GetComponentsInChildren(renderers, true);
        foreach (var r in renderers)
        {
            string n = r.Object.Name;
            if (n is "Hand" or "OffHand" or "MuzzleFlash") r.Object.SetActive(false);
        }
        var motions = new List<ViewModelMotion>();
        weapon.GetComponentsInChildren(motions, true);
        foreach (var m in motions) m.Enabled = false;
        var animators = new List<Animator>();
        weapon.GetComponentsInChildren(animators, true);
        foreach (var a in animators) a.Enabled = false;
    }

    /// <summary>Centre of a weapon's shown model in its own space (the bounds of its active renderers).</summary>
    private static Vector3 ModelCentre(SceneObject weapon)
    {
        var renderers = new List<MeshRenderer>();
        weapon.GetComponentsInChildren(renderers, false);
        var toLocal = Matrix4x4.Identity;
        Matrix4x4.Invert(weapon.Transform.LocalToWorld, out toLocal);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
        {
            if (r.Mesh is null) continue;
            var m = r.Transform.LocalToWorld * toLocal;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X > max.X ? Vector3.Zero : (min + max) * 0.5f;
    }
}

/// <summary>Keeps a bench label under its weapon on the screen, whatever the window's size.</summary>
public sealed class BenchLabel : Behaviour
{
    public Vector3 target;
    public Camera? camera;
    private UIRect? _rect;

    protected override void Start() => _rect = GetComponent<UIRect>();

    protected override void LateUpdate()
    {
        if (camera is null || _rect is null) return;
        var vp = camera.WorldToViewportPoint(target);
        _rect.AnchorMin = _rect.AnchorMax = new Vector2(vp.X, vp.Y);
        _rect.AnchoredPosition = Vector2.Zero;
    }
}
