using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Weapons;

/// <summary>
/// Procedural first-person models. Each weapon gets a pivot (moved by its animator through
/// <see cref="ViewModelMotion"/>) holding the model (the <c>weaponMesh</c> that rolls and shades), the
/// hands, the muzzle flash quad and light, smoke, the shell eject point and, per weapon, scopes, a
/// flashlight, a separate magazine or rotating barrels. Silhouettes are made to tell the weapons apart at a
/// glance: a short slide, a carbine with a carry rail, a wooden rifle with a curved magazine, a pump gun,
/// three scoped rifles of growing length, a belt-fed gun with its ammunition box, a six-barrel rotary, a
/// jacketed heavy gun, a tank-fed flamer, a grenade and a knife.
/// </summary>
public static class ViewModels
{
    private static readonly Color32 Metal = new(52, 54, 58);
    private static readonly Color32 Dark = new(30, 31, 34);
    private static readonly Color32 Steel = new(92, 96, 102);
    private static readonly Color32 Wood = new(122, 78, 42);
    private static readonly Color32 WoodDark = new(92, 58, 32);
    private static readonly Color32 Olive = new(78, 88, 58);
    private static readonly Color32 Tan = new(160, 138, 98);
    private static readonly Color32 Skin = new(196, 152, 120);
    private static readonly Color32 Sleeve = new(74, 82, 58);
    private static readonly Color32 Glove = new(40, 38, 34);
    private static readonly Color32 Brass = new(190, 150, 64);
    private static readonly Color32 Glass = new(40, 70, 90);
    private static readonly Color32 Red = new(150, 30, 24);

    /// <summary>
    /// The model's offset from its weapon object. The view-model pose component places the weapon object
    /// itself (hip and aiming positions), so the model sits at the object's origin.
    /// </summary>
    public static readonly Vector3 RestPosition = Vector3.Zero;

    /// <summary>Where the pose component holds a weapon at the hip (smoke and tracers start near it).</summary>
    public static readonly Vector3 HipPosition = new(0.22f, -0.24f, 0.42f);

    /// <summary>
    /// How far a small model is held up and in from the common hip position: a long gun shows its length
    /// from the corner of the view, but a sidearm, a knife or a grenade held there sits below the bottom edge
    /// with only its top in sight.
    /// </summary>
    public static Vector3 HoldOffset(string model) => model switch
    {
        "pistol" => new Vector3(-0.04f, 0.09f, 0.03f),
        "knife" => new Vector3(-0.03f, 0.1f, 0.02f),
        "grenade" => new Vector3(-0.03f, 0.1f, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>How far ahead of the eye the rear end of a sight line (rear sight, scope eyepiece) sits while aiming.</summary>
    public const float EyeRelief = 0.1f;

    /// <summary>
    /// A model's sight line: the top of its front sight (or the centre of its scope's objective) and the
    /// forward position of its rear sight (or eyepiece) at the same height, in model space. Aiming brings
    /// that line onto the camera's axis. Models without sights (hands, grenade, knife) have none.
    /// </summary>
    public static (Vector3 front, float rearZ)? SightLine(string model, bool scoped) => model switch
    {
        _ when scoped => (new Vector3(0f, ScopeMount.Y + ScopeAxisY, ScopeMount.Z + 0.1f), ScopeMount.Z - 0.12f),
        "pistol" => (new Vector3(0f, 0.044f, 0.12f), -0.04f),
        "rifle_carbine" => (new Vector3(0f, 0.065f, 0.33f), 0f),
        "rifle_battle" => (new Vector3(0f, 0.0675f, 0.46f), 0.08f),
        "shotgun" => (new Vector3(0f, 0.029f, 0.5f), 0f),
        "mg_belt" => (new Vector3(0f, 0.062f, 0.52f), -0.02f),
        "rotary" => (new Vector3(0f, 0.118f, -0.02f), -0.08f),
        "hmg" => (new Vector3(0f, 0.075f, 0.45f), -0.12f),
        "flamer" => (new Vector3(0f, 0.045f, 0.36f), 0f),
        _ => null,
    };

    /// <summary>Where a scope sits on its rifle's model, and the height of its axis above that point.</summary>
    private static readonly Vector3 ScopeMount = new(0f, 0.045f, 0.05f);
    private const float ScopeAxisY = 0.012f;

    /// <summary>The weapon object's local position while aiming, which puts the sight line on the camera's axis.</summary>
    public static Vector3 AimPosition(Vector3 hold, (Vector3 front, float rearZ) sight) =>
        new(-(hold.X + sight.front.X), -(hold.Y + sight.front.Y), EyeRelief - (hold.Z + sight.rearZ));

    private static readonly Dictionary<string, (Mesh body, Mesh? part, Vector3 muzzle, Vector3 eject, Vector3 partPos)> s_meshes = new();

    public static void Build(WeaponBehavior w, WeaponStats s, bool withModels)
    {
        var obj = w.Object;
        var pivot = new SceneObject("Pivot", obj) { Layer = WeaponSet.ViewModelLayer };
        var hold = HoldOffset(s.Model);
        pivot.Transform.LocalPosition = RestPosition + hold;
        w.weaponAnimObj = pivot;
        WeaponAnimation.Attach(pivot, s);
        var motion = pivot.AddComponent<ViewModelMotion>();
        motion.weapon = w;
        motion.kind = s.Kind;
        motion.fireKick = Math.Clamp(s.KickUp / 7f, 0.15f, 2f);

        var model = new SceneObject("Model", pivot) { Layer = WeaponSet.ViewModelLayer };
        w.weaponMesh = model;
        if (s.Unarmed && !withModels) return;

        var (body, part, muzzle, eject, partPos) = Meshes(s.Model);
        if (withModels)
        {
            var material = new Material("ViewModel " + s.Name, Color.White);
            AddRenderer(model, body, material);
            if (part is not null)
            {
                var p = new SceneObject(s.Model == "rotary" ? "Barrels" : "Magazine", model) { Layer = WeaponSet.ViewModelLayer };
                p.Transform.LocalPosition = partPos;
                AddRenderer(p, part, material);
                motion.magazine = s.Model == "rotary" ? null : p.Transform;
                if (s.RotatingBarrels)
                {
                    var spin = p.AddComponent<SpinningPart>();
                    spin.Enabled = false;
                    w.MyRotateScripts = [spin];
                }
            }
        }

        if (s.Unarmed) return;

        // Muzzle flash, light and smoke.
        var flash = new SceneObject("MuzzleFlash", model) { Layer = WeaponSet.ViewModelLayer };
        flash.Transform.LocalPosition = muzzle;
        flash.Transform.LocalScale = new Vector3(s.Kind is "machinegun" or "sniper" ? 0.16f : 0.11f);
        if (withModels && s.Kind is not ("melee" or "grenade"))
        {
            var fr = flash.AddComponent<MeshRenderer>();
            fr.Mesh = FlashMesh();
            fr.Material = new Material("MuzzleFlash", new Color(1f, 0.85f, 0.5f, 0f)) { Unlit = true, Blend = BlendMode.Additive, DoubleSided = true };
            // Drawn with the world's blended effects (the view-model pass draws solids), so it fades.
            fr.ViewModel = false;
            w.muzzleFlash = flash.Transform;
            w.muzzleFlashColor = s.IsFlameThrower ? new Color(1f, 0.55f, 0.2f, 0f) : new Color(1f, 0.85f, 0.5f, 0f);
        }
        else if (s.Kind is not ("melee" or "grenade")) w.muzzleFlash = flash.Transform;

        if (s.Kind is not ("melee" or "grenade"))
        {
            var lightObj = new SceneObject("MuzzleLight", flash);
            var light = lightObj.AddComponent<Light>();
            light.Type = LightType.Point;
            // Intensity 8 at the shot: a warm, dim colour keeps the flash of light short of a floodlight.
            light.Color = s.IsFlameThrower ? new Color(0.5f, 0.25f, 0.1f) : new Color(0.35f, 0.27f, 0.16f);
            light.Range = 3.5f;
            light.Intensity = 0f;
            w.muzzleLightObj = lightObj;

            w.muzzleSmokeParticles = Smoke(obj, "MuzzleSmoke", s.IsFlameThrower ? 4f : 2f, 0.035f, 0.7f, 0.16f);
            // barrel smoke gives its rate in wisps per frame while it curls out
            if (s.BarrelSmokeShots > 0) w.barrelSmokeParticles = Smoke(obj, "BarrelSmoke", 1f, 0.02f, 1.1f, 0.1f);
            w.smokeForward = 0.5f;
            w.muzzleSmokeOffset = new Vector3(HipPosition.X + hold.X, HipPosition.Y + hold.Y + 0.03f, muzzle.Z + hold.Z);
            w.barrelSmokeOffset = w.muzzleSmokeOffset;
            w.tracerOffset = new Vector3(HipPosition.X + hold.X, HipPosition.Y + hold.Y + 0.02f, muzzle.Z + hold.Z);
            w.tracerDist = 1.5f;
        }

        if (SightLine(s.Model, s.Scopes > 0) is { } sight && s.Kind is not ("melee" or "grenade" or "unarmed"))
        {
            w.aimPosition = AimPosition(hold, sight);
            w.hasAimPosition = true;
            var front = new SceneObject("FrontSight", model);
            front.Transform.LocalPosition = sight.front;
            w.frontSight = front.Transform;
        }

        if (s.SpawnShell)
        {
            var ej = new SceneObject("ShellEject", model);
            ej.Transform.LocalPosition = eject;
            w.shellEjectPosition = ej.Transform;
        }

        if (s.Scopes > 0)
        {
            var scopes = new SceneObject[s.Scopes];
            for (int i = 0; i < s.Scopes; i++)
            {
                var sc = new SceneObject("Scope " + (i + 1), model) { Layer = WeaponSet.ViewModelLayer };
                sc.Transform.LocalPosition = ScopeMount;
                if (withModels) AddRenderer(sc, ScopeMesh(i), new Material("Scope", Color.White));
                sc.SetActive(i == 0);
                scopes[i] = sc;
            }
            w.MyScopes = scopes;
            w.MyUnScopedParent = model;
        }

        if (s.Flashlight)
        {
            var baseObj = new SceneObject("FlashlightBase", model);
            baseObj.Transform.LocalPosition = new Vector3(0f, -0.025f, 0.12f);
            var spotObj = new SceneObject("Flashlight", obj);
            var spot = spotObj.AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.Range = 30f;
            spot.SpotAngle = 38f;
            spot.Intensity = 2.2f;
            spot.Color = new Color(1f, 0.96f, 0.86f);
            spot.Enabled = false;
            w.spot = spot;
            w.lightBaseObj = obj.Transform;
        }
    }

    private static ParticleSystem Smoke(SceneObject parent, string name, float rate, float size, float life, float alpha)
    {
        var o = new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.RateOverTime = rate;
        ps.MaxParticles = 64;
        ps.StartColor = new Color(0.82f, 0.82f, 0.8f, alpha);
        ps.Blend = BlendMode.Alpha;
        ps.StartSizeMin = size; ps.StartSizeMax = size * 1.6f;
        ps.StartLifetimeMin = life * 0.6f; ps.StartLifetimeMax = life;
        ps.StartSpeedMin = 0.2f; ps.StartSpeedMax = 0.6f;
        ps.GravityModifier = -0.05f;
        ps.EndSizeFactor = 2.5f;
        ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0.02f;
        return ps;
    }

    private static void AddRenderer(SceneObject o, Mesh mesh, Material m)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.ViewModel = true;
    }

    private static Mesh? s_flash;
    private static Mesh FlashMesh()
    {
        if (s_flash is not null) return s_flash;
        var mb = new MeshBuilder();
        var c = new Color32(255, 220, 140);
        // a star of three crossed quads, pointing forward
        // Both windings everywhere: the flash is seen from behind in first person and from the side by others.
        void Both(Vector3 a, Vector3 b, Vector3 d, Vector3 e) { mb.Quad(a, b, d, e, c); mb.Quad(e, d, b, a, c); }
        for (int k = 0; k < 3; k++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 3f);
            Vector3 a = Vector3.Transform(new Vector3(-0.5f, 0, 0), rot), b = Vector3.Transform(new Vector3(0.5f, 0, 0), rot);
            Both(a, b, b + new Vector3(0, 0, 1.6f), a + new Vector3(0, 0, 1.6f));
        }
        // the star seen end-on: a pointed cross facing the shooter
        for (int k = 0; k < 4; k++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 2f + 0.4f);
            Vector3 tip = Vector3.Transform(new Vector3(0, 1.1f, 0.1f), rot);
            Vector3 l = Vector3.Transform(new Vector3(-0.22f, 0, 0.1f), rot), r = Vector3.Transform(new Vector3(0.22f, 0, 0.1f), rot);
            Both(l, r, tip, tip);
        }
        Both(new Vector3(-0.35f, -0.35f, 0.08f), new Vector3(0.35f, -0.35f, 0.08f), new Vector3(0.35f, 0.35f, 0.08f), new Vector3(-0.35f, 0.35f, 0.08f));
        return s_flash = mb.ToMesh("muzzle flash");
    }

    /// <summary>Scope models there are (the upgrade tiers); a weapon carries at most this many.</summary>
    public const int ScopeTiers = 3;

    private static readonly Mesh?[] s_scopes = new Mesh?[ScopeTiers];
    private static Mesh ScopeMesh(int tier)
    {
        if (s_scopes[tier] is { } m) return m;
        var mb = new MeshBuilder();
        float len = 0.16f + 0.04f * tier, r = 0.018f + 0.004f * tier;
        Tube(mb, new Vector3(0, ScopeAxisY, -len * 0.5f), len, r, Dark);
        Tube(mb, new Vector3(0, ScopeAxisY, len * 0.5f - 0.01f), 0.03f, r * 1.35f, Dark);     // objective bell
        Tube(mb, new Vector3(0, ScopeAxisY, -len * 0.5f - 0.02f), 0.03f, r * 1.2f, Dark);     // eyepiece
        Tube(mb, new Vector3(0, ScopeAxisY, len * 0.5f + 0.02f), 0.002f, r * 1.2f, Glass);
        mb.Box(new Vector3(0, -0.006f, -0.03f), new Vector3(0.012f, 0.02f, 0.012f), Metal);
        mb.Box(new Vector3(0, -0.006f, 0.04f), new Vector3(0.012f, 0.02f, 0.012f), Metal);
        if (tier >= 1) mb.Box(new Vector3(0, 0.012f + r + 0.006f, 0f), new Vector3(0.014f, 0.012f, 0.014f), Metal); // turret
        if (tier >= 2) mb.Box(new Vector3(r + 0.006f, 0.012f, 0f), new Vector3(0.012f, 0.014f, 0.014f), Red);      // range knob
        return s_scopes[tier] = mb.ToMesh("scope " + tier);
    }

    /// <summary>A cylinder along the forward axis starting at <paramref name="start"/>.</summary>
    private static void Tube(MeshBuilder mb, Vector3 start, float length, float radius, Color32 c, int seg = 8)
    {
        var saved = mb.Matrix;
        mb.Matrix = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(start + new Vector3(0, 0, length * 0.5f)) * saved;
        mb.Cylinder(Vector3.Zero, radius, radius, length, seg, c);
        mb.Matrix = saved;
    }

    private static void Hands(MeshBuilder mb, Vector3 grip, Vector3 fore, bool gloves = true)
    {
        var hand = gloves ? Glove : Skin;
        mb.Box(grip, new Vector3(0.035f, 0.05f, 0.05f), hand);
        mb.Box(grip + new Vector3(0.01f, -0.05f, -0.12f), new Vector3(0.06f, 0.06f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), Sleeve);
        if (fore != Vector3.Zero)
        {
            mb.Box(fore, new Vector3(0.05f, 0.035f, 0.06f), hand);
            mb.Box(fore + new Vector3(-0.06f, -0.05f, -0.1f), new Vector3(0.06f, 0.06f, 0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f), Sleeve);
        }
    }

    private static (Mesh, Mesh?, Vector3, Vector3, Vector3) Meshes(string model)
    {
        lock (s_meshes)
        {
            if (s_meshes.TryGetValue(model, out var cached)) return cached;
            var mb = new MeshBuilder();
            MeshBuilder? part = null;
            Vector3 muzzle, eject = new(0.02f, 0.02f, 0.02f), partPos = Vector3.Zero;
            switch (model)
            {
                case "hands":
                    Hands(mb, new Vector3(0.02f, -0.02f, 0f), new Vector3(-0.22f, -0.02f, 0.02f), gloves: false);
                    muzzle = new Vector3(0, 0, 0.1f);
                    break;
                case "pistol":
                    mb.Box(new Vector3(0, 0.02f, 0.04f), new Vector3(0.03f, 0.032f, 0.19f), Dark);          // slide
                    mb.Box(new Vector3(0, 0.0f, 0.05f), new Vector3(0.028f, 0.02f, 0.15f), Metal);          // frame
                    mb.Box(new Vector3(0, -0.055f, -0.02f), new Vector3(0.027f, 0.1f, 0.045f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), Dark); // grip
                    mb.Box(new Vector3(0, -0.02f, 0.03f), new Vector3(0.006f, 0.02f, 0.04f), Metal);        // trigger guard
                    mb.Box(new Vector3(0, 0.04f, 0.12f), new Vector3(0.005f, 0.008f, 0.006f), Steel);       // front sight
                    mb.Box(new Vector3(0, -0.012f, 0.12f), new Vector3(0.02f, 0.015f, 0.035f), Metal);      // light rail
                    Hands(mb, new Vector3(0, -0.06f, -0.02f), new Vector3(-0.03f, -0.05f, 0.0f));
                    muzzle = new Vector3(0, 0.02f, 0.14f); eject = new Vector3(0.02f, 0.03f, 0.04f);
                    break;
                case "rifle_carbine":
                    mb.Box(new Vector3(0, 0.0f, 0.02f), new Vector3(0.04f, 0.055f, 0.22f), Dark);           // receiver
                    mb.Box(new Vector3(0, 0.0f, 0.24f), new Vector3(0.045f, 0.045f, 0.22f), Metal);         // handguard
                    Tube(mb, new Vector3(0, 0.005f, 0.35f), 0.16f, 0.008f, Dark);                            // barrel
                    mb.Box(new Vector3(0, 0.01f, 0.51f), new Vector3(0.016f, 0.016f, 0.03f), Dark);          // flash hider
                    mb.Box(new Vector3(0, 0.04f, 0.08f), new Vector3(0.02f, 0.015f, 0.3f), Metal);           // top rail
                    mb.Box(new Vector3(0, 0.055f, 0.0f), new Vector3(0.018f, 0.02f, 0.05f), Dark);           // rear sight
                    mb.Box(new Vector3(0, 0.045f, 0.33f), new Vector3(0.006f, 0.04f, 0.01f), Dark);          // front post
                    mb.Box(new Vector3(0, -0.055f, -0.05f), new Vector3(0.03f, 0.08f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark); // grip
                    mb.Box(new Vector3(0, 0.0f, -0.2f), new Vector3(0.035f, 0.06f, 0.2f), Dark);             // stock
                    part = new MeshBuilder().Box(new Vector3(0, -0.055f, 0), new Vector3(0.028f, 0.11f, 0.055f), Metal);
                    partPos = new Vector3(0, -0.02f, 0.07f);
                    Hands(mb, new Vector3(0, -0.07f, -0.05f), new Vector3(-0.03f, -0.03f, 0.24f));
                    muzzle = new Vector3(0, 0.01f, 0.54f); eject = new Vector3(0.03f, 0.02f, 0.04f);
                    break;
                case "rifle_battle":
                    mb.Box(new Vector3(0, 0.0f, 0.02f), new Vector3(0.042f, 0.05f, 0.24f), Metal);
                    mb.Box(new Vector3(0, -0.004f, 0.23f), new Vector3(0.046f, 0.045f, 0.17f), Wood);        // wooden handguard
                    mb.Box(new Vector3(0, 0.03f, 0.23f), new Vector3(0.03f, 0.018f, 0.2f), WoodDark);        // gas tube cover
                    Tube(mb, new Vector3(0, 0.0f, 0.32f), 0.2f, 0.008f, Dark);
                    mb.Box(new Vector3(0, 0.045f, 0.46f), new Vector3(0.006f, 0.045f, 0.01f), Dark);          // front sight tower
                    mb.Box(new Vector3(0, -0.055f, -0.05f), new Vector3(0.03f, 0.08f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), WoodDark);
                    mb.Box(new Vector3(0, -0.012f, -0.21f), new Vector3(0.036f, 0.06f, 0.24f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), Wood); // stock
                    part = new MeshBuilder()
                        .Box(new Vector3(0, -0.04f, 0.0f), new Vector3(0.028f, 0.07f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f), Tan)
                        .Box(new Vector3(0, -0.1f, 0.03f), new Vector3(0.028f, 0.07f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f), Tan);
                    partPos = new Vector3(0, -0.02f, 0.09f);
                    Hands(mb, new Vector3(0, -0.07f, -0.05f), new Vector3(-0.03f, -0.035f, 0.23f));
                    muzzle = new Vector3(0, 0.0f, 0.53f); eject = new Vector3(0.03f, 0.02f, 0.05f);
                    break;
                case "shotgun":
                    mb.Box(new Vector3(0, 0.0f, 0.0f), new Vector3(0.045f, 0.055f, 0.2f), Metal);
                    Tube(mb, new Vector3(0, 0.012f, 0.1f), 0.42f, 0.012f, Dark);                              // barrel
                    Tube(mb, new Vector3(0, -0.015f, 0.1f), 0.36f, 0.011f, Metal);                            // tube magazine
                    mb.Box(new Vector3(0, -0.022f, 0.28f), new Vector3(0.05f, 0.04f, 0.12f), Wood);            // pump
                    mb.Box(new Vector3(0, 0.025f, 0.5f), new Vector3(0.008f, 0.008f, 0.008f), Brass);          // bead sight
                    mb.Box(new Vector3(0, -0.03f, -0.22f), new Vector3(0.038f, 0.07f, 0.26f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f), Wood);
                    mb.Box(new Vector3(0, -0.045f, -0.06f), new Vector3(0.03f, 0.06f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f), WoodDark);
                    Hands(mb, new Vector3(0, -0.065f, -0.07f), new Vector3(-0.03f, -0.05f, 0.28f));
                    muzzle = new Vector3(0, 0.012f, 0.53f); eject = new Vector3(0.03f, 0.02f, 0.0f);
                    break;
                case "sniper_bolt":
                    mb.Box(new Vector3(0, 0.0f, 0.02f), new Vector3(0.036f, 0.045f, 0.2f), Metal);
                    Tube(mb, new Vector3(0, 0.005f, 0.12f), 0.5f, 0.009f, Dark);
                    mb.Box(new Vector3(0, -0.02f, 0.05f), new Vector3(0.045f, 0.05f, 0.5f), Wood);             // full-length stock
                    mb.Box(new Vector3(0, -0.03f, -0.25f), new Vector3(0.04f, 0.08f, 0.22f), Wood);
                    mb.Box(new Vector3(0.035f, 0.015f, -0.02f), new Vector3(0.04f, 0.008f, 0.008f), Steel);    // bolt handle
                    mb.Box(new Vector3(0.055f, 0.015f, -0.02f), new Vector3(0.014f, 0.014f, 0.014f), Steel);
                    Hands(mb, new Vector3(0, -0.07f, -0.08f), new Vector3(-0.03f, -0.05f, 0.22f));
                    muzzle = new Vector3(0, 0.005f, 0.63f); eject = new Vector3(0.03f, 0.02f, 0.0f);
                    break;
                case "sniper_dmr":
                    mb.Box(new Vector3(0, 0.0f, 0.02f), new Vector3(0.04f, 0.055f, 0.24f), Dark);
                    mb.Box(new Vector3(0, -0.003f, 0.25f), new Vector3(0.046f, 0.046f, 0.2f), Dark);
                    Tube(mb, new Vector3(0, 0.004f, 0.35f), 0.24f, 0.009f, Dark);
                    mb.Box(new Vector3(0, 0.008f, 0.6f), new Vector3(0.022f, 0.022f, 0.04f), Dark);            // brake
                    mb.Box(new Vector3(0.012f, -0.035f, 0.32f), new Vector3(0.006f, 0.006f, 0.12f), Metal);     // folded bipod legs
                    mb.Box(new Vector3(-0.012f, -0.035f, 0.32f), new Vector3(0.006f, 0.006f, 0.12f), Metal);
                    mb.Box(new Vector3(0, -0.005f, -0.22f), new Vector3(0.036f, 0.07f, 0.22f), Olive);
                    mb.Box(new Vector3(0, 0.035f, -0.2f), new Vector3(0.03f, 0.015f, 0.1f), Olive);           // cheek rest
                    mb.Box(new Vector3(0, -0.055f, -0.05f), new Vector3(0.03f, 0.08f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                    part = new MeshBuilder().Box(new Vector3(0, -0.035f, 0), new Vector3(0.03f, 0.07f, 0.06f), Metal);
                    partPos = new Vector3(0, -0.02f, 0.08f);
                    Hands(mb, new Vector3(0, -0.07f, -0.05f), new Vector3(-0.03f, -0.035f, 0.25f));
                    muzzle = new Vector3(0, 0.008f, 0.63f); eject = new Vector3(0.03f, 0.02f, 0.04f);
                    break;
                case "sniper_50":
                    mb.Box(new Vector3(0, 0.0f, 0.02f), new Vector3(0.06f, 0.07f, 0.3f), Tan);
                    Tube(mb, new Vector3(0, 0.006f, 0.17f), 0.55f, 0.014f, Dark);
                    mb.Box(new Vector3(0, 0.006f, 0.74f), new Vector3(0.06f, 0.03f, 0.06f), Dark);             // big muzzle brake
                    mb.Box(new Vector3(0, -0.06f, 0.08f), new Vector3(0.04f, 0.09f, 0.08f), Dark);             // box magazine
                    mb.Box(new Vector3(0, -0.02f, -0.27f), new Vector3(0.05f, 0.09f, 0.26f), Tan);
                    mb.Box(new Vector3(0, -0.075f, -0.36f), new Vector3(0.03f, 0.05f, 0.03f), Dark);           // monopod
                    mb.Box(new Vector3(0, -0.065f, -0.06f), new Vector3(0.035f, 0.09f, 0.045f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                    Hands(mb, new Vector3(0, -0.08f, -0.07f), new Vector3(-0.04f, -0.05f, 0.18f));
                    muzzle = new Vector3(0, 0.006f, 0.78f); eject = new Vector3(0.04f, 0.03f, 0.02f);
                    break;
                case "mg_belt":
                    mb.Box(new Vector3(0, 0.0f, 0.04f), new Vector3(0.06f, 0.07f, 0.3f), Olive);
                    mb.Box(new Vector3(0, 0.045f, 0.06f), new Vector3(0.065f, 0.02f, 0.16f), Olive);           // feed cover
                    Tube(mb, new Vector3(0, 0.005f, 0.2f), 0.38f, 0.013f, Dark);
                    Tube(mb, new Vector3(0, 0.005f, 0.22f), 0.22f, 0.022f, Metal, 10);                         // heat shield
                    mb.Box(new Vector3(0, 0.066f, 0.22f), new Vector3(0.012f, 0.014f, 0.1f), Dark);            // carry handle
                    mb.Box(new Vector3(0, 0.045f, 0.18f), new Vector3(0.01f, 0.04f, 0.012f), Dark);            // and its posts
                    mb.Box(new Vector3(0, 0.045f, 0.26f), new Vector3(0.01f, 0.04f, 0.012f), Dark);
                    mb.Box(new Vector3(0.015f, -0.04f, 0.5f), new Vector3(0.008f, 0.008f, 0.14f), Metal);       // bipod
                    mb.Box(new Vector3(-0.015f, -0.04f, 0.5f), new Vector3(0.008f, 0.008f, 0.14f), Metal);
                    mb.Box(new Vector3(0, -0.01f, -0.22f), new Vector3(0.045f, 0.075f, 0.2f), Olive);
                    mb.Box(new Vector3(0, -0.06f, -0.05f), new Vector3(0.03f, 0.08f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                    part = new MeshBuilder()
                        .Box(new Vector3(-0.07f, -0.05f, 0f), new Vector3(0.06f, 0.09f, 0.11f), Olive)            // ammunition box
                        .Box(new Vector3(-0.035f, 0.0f, 0f), new Vector3(0.04f, 0.012f, 0.05f), Brass);           // belt
                    partPos = new Vector3(0, 0.0f, 0.08f);
                    // the fore hand under the heat shield: on the carry handle its sleeve lay across the view
                    Hands(mb, new Vector3(0, -0.075f, -0.05f), new Vector3(-0.03f, -0.035f, 0.24f));
                    muzzle = new Vector3(0, 0.005f, 0.6f); eject = new Vector3(0.03f, -0.03f, 0.06f);
                    break;
                case "rotary":
                    mb.Box(new Vector3(0, 0.0f, -0.05f), new Vector3(0.09f, 0.09f, 0.2f), Dark);              // motor housing
                    mb.Box(new Vector3(0, 0.07f, -0.05f), new Vector3(0.02f, 0.05f, 0.12f), Metal);            // top handle
                    mb.Box(new Vector3(-0.09f, -0.05f, -0.05f), new Vector3(0.07f, 0.1f, 0.14f), Olive);       // ammunition pack
                    Tube(mb, new Vector3(0, 0.0f, 0.05f), 0.05f, 0.055f, Metal, 10);                           // barrel clamp
                    part = new MeshBuilder();
                    for (int b = 0; b < 6; b++)
                    {
                        float a = b * MathF.PI / 3f;
                        Tube(part, new Vector3(MathF.Cos(a) * 0.032f, MathF.Sin(a) * 0.032f, 0f), 0.42f, 0.009f, Dark, 6);
                    }
                    Tube(part, new Vector3(0, 0, 0.3f), 0.02f, 0.05f, Metal, 10);
                    partPos = new Vector3(0, 0.0f, 0.08f);
                    Hands(mb, new Vector3(0, -0.07f, -0.1f), new Vector3(-0.02f, 0.1f, -0.05f));
                    muzzle = new Vector3(0, 0.0f, 0.52f); eject = new Vector3(0.05f, -0.03f, 0.0f);
                    break;
                case "hmg":
                    mb.Box(new Vector3(0, 0.0f, -0.02f), new Vector3(0.08f, 0.085f, 0.28f), Metal);
                    Tube(mb, new Vector3(0, 0.01f, 0.12f), 0.36f, 0.04f, Dark, 12);                            // cooling jacket
                    Tube(mb, new Vector3(0, 0.01f, 0.48f), 0.1f, 0.014f, Dark);
                    mb.Box(new Vector3(0, 0.01f, 0.6f), new Vector3(0.04f, 0.04f, 0.04f), Dark);               // cone flash hider
                    mb.Box(new Vector3(0.03f, -0.06f, -0.19f), new Vector3(0.02f, 0.07f, 0.02f), WoodDark);    // spade grips
                    mb.Box(new Vector3(-0.03f, -0.06f, -0.19f), new Vector3(0.02f, 0.07f, 0.02f), WoodDark);
                    mb.Box(new Vector3(0, 0.06f, -0.12f), new Vector3(0.05f, 0.03f, 0.02f), Steel);            // leaf sight
                    part = new MeshBuilder().Box(new Vector3(-0.08f, -0.04f, 0f), new Vector3(0.07f, 0.1f, 0.12f), Olive);
                    partPos = new Vector3(0, 0.0f, -0.02f);
                    Hands(mb, new Vector3(0.03f, -0.08f, -0.19f), new Vector3(-0.03f, -0.08f, -0.19f));
                    muzzle = new Vector3(0, 0.01f, 0.63f); eject = new Vector3(0.04f, -0.04f, 0.0f);
                    break;
                case "flamer":
                    Tube(mb, new Vector3(0, -0.005f, 0.0f), 0.4f, 0.016f, Metal);                              // wand
                    mb.Box(new Vector3(0, 0.02f, 0.0f), new Vector3(0.035f, 0.03f, 0.2f), Dark);
                    Tube(mb, new Vector3(0, -0.005f, 0.4f), 0.05f, 0.022f, Dark);                              // nozzle
                    Tube(mb, new Vector3(-0.075f, -0.07f, -0.08f), 0.22f, 0.045f, Red, 12);                    // fuel tank
                    Tube(mb, new Vector3(0.0f, -0.07f, -0.08f), 0.18f, 0.03f, Steel, 10);                      // pressure tank
                    mb.Box(new Vector3(0, 0.03f, 0.36f), new Vector3(0.01f, 0.01f, 0.02f), Brass);             // pilot light
                    mb.Box(new Vector3(0, -0.05f, -0.02f), new Vector3(0.028f, 0.07f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                    Hands(mb, new Vector3(0, -0.06f, -0.02f), new Vector3(-0.03f, -0.03f, 0.22f));
                    muzzle = new Vector3(0, -0.005f, 0.46f);
                    break;
                case "grenade":
                    mb.Ellipsoid(new Vector3(0, 0.0f, 0.06f), new Vector3(0.045f, 0.06f, 0.045f), 10, Olive);
                    mb.Box(new Vector3(0, 0.065f, 0.06f), new Vector3(0.025f, 0.02f, 0.025f), Steel);
                    mb.Box(new Vector3(0.02f, 0.04f, 0.06f), new Vector3(0.01f, 0.07f, 0.014f), Steel);        // lever
                    mb.Box(new Vector3(-0.03f, 0.07f, 0.06f), new Vector3(0.02f, 0.02f, 0.004f), Brass);        // pin ring
                    Hands(mb, new Vector3(0.01f, -0.02f, 0.03f), Vector3.Zero);
                    muzzle = new Vector3(0, 0.0f, 0.12f);
                    break;
                case "knife":
                    mb.Box(new Vector3(0, 0.0f, 0.12f), new Vector3(0.006f, 0.03f, 0.16f), Steel);             // blade
                    mb.Box(new Vector3(0, 0.012f, 0.21f), new Vector3(0.006f, 0.012f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), Steel); // tip
                    mb.Box(new Vector3(0, 0.0f, 0.035f), new Vector3(0.045f, 0.012f, 0.012f), Dark);            // guard
                    mb.Box(new Vector3(0, -0.002f, -0.02f), new Vector3(0.022f, 0.028f, 0.1f), Dark);           // handle
                    Hands(mb, new Vector3(0, -0.01f, -0.02f), Vector3.Zero);
                    muzzle = new Vector3(0, 0.0f, 0.2f);
                    break;
                default:
                    mb.Box(new Vector3(0, 0, 0.15f), new Vector3(0.04f, 0.05f, 0.4f), Metal);
                    muzzle = new Vector3(0, 0, 0.36f);
                    break;
            }
            var entry = (mb.ToMesh(model), part?.ToMesh(model + " part"), muzzle, eject, partPos);
            s_meshes[model] = entry;
            return entry;
        }
    }
}

/// <summary>Turns a part (rotary barrels) while enabled: the weapon enables it while the trigger is held.</summary>
public sealed class SpinningPart : Behaviour
{
    public float speed = 1440f;
    public Vector3 axis = Vector3.UnitZ;
    protected override void Update() => Transform.Rotate(axis, speed * Time.DeltaTime);
}
