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
    private static readonly Color32 SleeveColor = new(96, 104, 72);
    private static readonly Color32 SleeveCuff = new(70, 76, 52);
    private static readonly Color32 GloveColor = new(128, 108, 78);
    private static readonly Color32 GloveDark = new(100, 84, 60);
    private static readonly Color32 Brass = new(190, 150, 64);
    private static readonly Color32 Glass = new(40, 70, 90);
    private static readonly Color32 Red = new(150, 30, 24);

    /// <summary>
    /// The model's offset from its weapon object. The view-model pose component places the weapon object
    /// itself (hip and aiming positions), so the model sits at the object's origin.
    /// </summary>
    public static readonly Vector3 RestPosition = Vector3.Zero;

    /// <summary>Where the pose component holds a weapon at the hip (smoke and tracers start near it).</summary>
    public static readonly Vector3 HipPosition = new(0.2f, -0.2f, 0.46f);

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
    public const float EyeRelief = 0.2f;

    /// <summary>
    /// A model's sight line: the top of its front sight (or the centre of its scope's objective) and the
    /// forward position of its rear sight (or eyepiece) at the same height, in model space. Aiming brings
    /// that line onto the camera's axis. Models without sights (hands, grenade, knife) have none.
    /// </summary>
    public static (Vector3 front, float rearZ)? SightLine(string model, bool scoped) => model switch
    {
        _ when scoped => (new Vector3(0f, ScopeMount.Y + ScopeAxisY, ScopeMount.Z + 0.1f), ScopeMount.Z - 0.12f),
        "pistol" => (new Vector3(0f, 0.044f, 0.12f), -0.04f),
        "rifle_carbine" => (new Vector3(0f, 0.078f, 0.33f), 0f),
        "rifle_battle" => (new Vector3(0f, 0.0675f, 0.46f), 0.08f),
        "shotgun" => (new Vector3(0f, 0.05f, 0.5f), -0.03f),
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

    /// <summary>The meshes and points of one model (built once per model and shared).</summary>
    private sealed record ModelParts(
        Mesh Body, Mesh? Hand, Mesh? Spin, Mesh? Reload, ReloadStyle Style, Mesh? OffHand,
        Vector3 Muzzle, Vector3 Eject, Vector3 SpinPos, Vector3 ReloadPos, Vector3 Grab);

    private static readonly Dictionary<string, ModelParts> s_meshes = new();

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

        var parts = Meshes(s.Model);
        var muzzle = parts.Muzzle;
        var eject = parts.Eject;
        if (withModels)
        {
            var material = new Material("ViewModel " + s.Name, Color.White);
            AddRenderer(model, parts.Body, material);
            if (parts.Hand is not null)
            {
                var hand = new SceneObject("Hand", model) { Layer = WeaponSet.ViewModelLayer };
                AddRenderer(hand, parts.Hand, material);
            }
            if (parts.Spin is not null)
            {
                var p = new SceneObject("Barrels", model) { Layer = WeaponSet.ViewModelLayer };
                p.Transform.LocalPosition = parts.SpinPos;
                AddRenderer(p, parts.Spin, material);
                if (s.RotatingBarrels)
                {
                    var spin = p.AddComponent<SpinningPart>();
                    spin.Enabled = false;
                    w.MyRotateScripts = [spin];
                }
            }
            if (parts.Reload is not null)
            {
                var p = new SceneObject(parts.Style == ReloadStyle.Bolt ? "Bolt" : parts.Style == ReloadStyle.Feed ? "Shell" : "Magazine", model) { Layer = WeaponSet.ViewModelLayer };
                p.Transform.LocalPosition = parts.ReloadPos;
                AddRenderer(p, parts.Reload, material);
                motion.magazine = p.Transform;
                motion.reloadStyle = parts.Style;
            }
            if (parts.OffHand is not null)
            {
                var hand = new SceneObject("OffHand", model) { Layer = WeaponSet.ViewModelLayer };
                AddRenderer(hand, parts.OffHand, material);
                motion.offHand = hand.Transform;
                motion.grab = parts.Grab;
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

    /// <summary>The star of crossed quads a muzzle flash is drawn with (shared).</summary>
    public static Mesh MuzzleFlashMesh => FlashMesh();

    /// <summary>
    /// Both gloved hands closed round a pair of upright grips (a mounted gun's spade grips), with their sleeves
    /// running back to the elbows, in the gun's own space.
    /// </summary>
    public static void GripHands(MeshBuilder mb, Vector3 rightGrip, Vector3 leftGrip, Vector3 rightElbow, Vector3 leftElbow)
    {
        GripHand(mb, rightGrip, 0f, rightElbow, trigger: false);
        GripHand(mb, leftGrip, 0f, leftElbow, left: true, trigger: false);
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

    // ------------------------------------------------------------------ shapes

    /// <summary>
    /// A box along the forward axis with its four long edges cut at <paramref name="bevel"/>: receivers,
    /// handguards and stocks read as machined or moulded parts instead of bricks.
    /// </summary>
    private static void Bev(MeshBuilder mb, Vector3 center, Vector3 size, float bevel, Color32 c, float pitch = 0f)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f, hz = size.Z * 0.5f;
        float b = MathF.Min(bevel, MathF.Min(hx, hy) * 0.9f);
        Span<Vector2> poly = stackalloc Vector2[8];
        poly[0] = new(hx - b, -hy); poly[1] = new(hx, -hy + b); poly[2] = new(hx, hy - b); poly[3] = new(hx - b, hy);
        poly[4] = new(-hx + b, hy); poly[5] = new(-hx, hy - b); poly[6] = new(-hx, -hy + b); poly[7] = new(-hx + b, -hy);
        var saved = mb.Matrix;
        mb.Matrix = Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateTranslation(center) * saved;
        for (int i = 0; i < 8; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % 8];
            // the polygon runs anticlockwise seen from the front, so each side quad faces out
            mb.Quad(new Vector3(q.X, q.Y, -hz), new Vector3(q.X, q.Y, hz), new Vector3(p.X, p.Y, hz), new Vector3(p.X, p.Y, -hz), c);
            mb.Triangle(new Vector3(0f, 0f, hz), new Vector3(p.X, p.Y, hz), new Vector3(q.X, q.Y, hz), c);
            mb.Triangle(new Vector3(0f, 0f, -hz), new Vector3(q.X, q.Y, -hz), new Vector3(p.X, p.Y, -hz), c);
        }
        mb.Matrix = saved;
    }

    /// <summary>A tapered round limb from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="b"/>.</summary>
    private static void Limb(MeshBuilder mb, Vector3 a, Vector3 b, float ra, float rb, Color32 c, int seg = 7)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var dir = d / len;
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        var rot = axis.LengthSquared() < 1e-8f
            ? (dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
        var saved = mb.Matrix;
        mb.Matrix = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) * 0.5f) * saved;
        mb.Cylinder(Vector3.Zero, ra, rb, len, seg, c);
        mb.Matrix = saved;
    }

    // Where the elbows are, seen from the eye (x right, y up, z ahead): below the bottom edge of the view,
    // so a sleeve runs from each wrist out of the picture and never ends in sight.
    private static readonly Vector3 RightElbow = new(0.3f, -0.55f, 0.06f);
    private static readonly Vector3 LeftElbow = new(-0.12f, -0.55f, 0.28f);

    /// <summary>A point seen from the eye, in a model's space at its hip hold.</summary>
    private static Vector3 FromEye(Vector3 eyeSpace, string model) => eyeSpace - HipPosition - HoldOffset(model);

    /// <summary>Sleeve from a wrist toward an elbow, with a cuff of darker cloth at the glove.</summary>
    private static void Sleeve(MeshBuilder mb, Vector3 wrist, Vector3 elbow)
    {
        var dir = Vector3.Normalize(elbow - wrist);
        Limb(mb, wrist - dir * 0.01f, wrist + dir * 0.035f, 0.031f, 0.034f, SleeveCuff);
        Limb(mb, wrist + dir * 0.03f, elbow, 0.034f, 0.05f, SleeveColor);
        Limb(mb, elbow, elbow + dir * 0.12f, 0.05f, 0.055f, SleeveColor);
    }

    /// <summary>
    /// A gloved hand closed round an upright grip (pistol grip, spade grip, handle): the fist, its knuckles
    /// in front, the thumb over the top on the far side and the trigger finger along the guard, with the
    /// sleeve running back to the elbow.
    /// </summary>
    private static void GripHand(MeshBuilder mb, Vector3 grip, float tilt, Vector3 elbow, bool left = false, bool trigger = true)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
        Vector3 At(float x, float y, float z) => grip + Vector3.Transform(new Vector3(left ? -x : x, y, z), rot);
        mb.Box(At(0f, -0.005f, -0.004f), new Vector3(0.05f, 0.075f, 0.058f), rot, GloveColor);        // fist
        mb.Box(At(0f, -0.008f, 0.03f), new Vector3(0.046f, 0.066f, 0.014f), rot, GloveDark);          // curled fingers
        mb.Box(At(-0.027f, 0.03f, 0.006f), new Vector3(0.014f, 0.016f, 0.05f), rot, GloveColor);       // thumb
        if (trigger) mb.Box(At(0.004f, 0.045f, 0.034f), new Vector3(0.013f, 0.013f, 0.04f), rot, GloveDark); // trigger finger
        var wrist = At(0.004f, -0.012f, -0.05f);
        Limb(mb, At(0f, -0.008f, -0.02f), wrist, 0.03f, 0.028f, GloveColor);
        Sleeve(mb, wrist, elbow);
    }

    /// <summary>
    /// The supporting hand cupped under a handguard or pump: the palm below, the fingers up the near side,
    /// the thumb along the far side, with its sleeve.
    /// </summary>
    private static void ForeHand(MeshBuilder mb, Vector3 fore, float width, Vector3 elbow)
    {
        float w = width * 0.5f;
        mb.Box(fore + new Vector3(0f, -0.012f, 0f), new Vector3(width + 0.012f, 0.026f, 0.085f), GloveColor);   // palm
        mb.Box(fore + new Vector3(w + 0.008f, 0.006f, 0.004f), new Vector3(0.014f, 0.036f, 0.08f), GloveDark);  // fingers
        mb.Box(fore + new Vector3(-w - 0.007f, 0.004f, -0.012f), new Vector3(0.013f, 0.026f, 0.052f), GloveColor); // thumb
        var wrist = fore + new Vector3(-0.012f, -0.03f, -0.055f);
        Limb(mb, fore + new Vector3(0f, -0.02f, -0.03f), wrist, 0.029f, 0.027f, GloveColor);
        Sleeve(mb, wrist, elbow);
    }

    /// <summary>A rear sight notch: two ears either side of the sight line, their tops on it.</summary>
    private static void Notch(MeshBuilder mb, float lineY, float z, float gap = 0.008f, float height = 0.016f, float width = 0.006f, Color32? c = null)
    {
        var col = c ?? Dark;
        mb.Box(new Vector3(gap * 0.5f + width * 0.5f, lineY - height * 0.5f, z), new Vector3(width, height, 0.012f), col);
        mb.Box(new Vector3(-gap * 0.5f - width * 0.5f, lineY - height * 0.5f, z), new Vector3(width, height, 0.012f), col);
        mb.Box(new Vector3(0f, lineY - height - 0.002f, z), new Vector3(gap + width * 2f, 0.006f, 0.012f), col);
    }

    /// <summary>A front sight post with its top on the sight line, and its protective ears.</summary>
    private static void Post(MeshBuilder mb, float lineY, float z, float baseY, bool ears = true)
    {
        float h = lineY - baseY;
        mb.Box(new Vector3(0f, baseY + h * 0.5f, z), new Vector3(0.004f, h, 0.006f), Dark);
        if (!ears) return;
        mb.Box(new Vector3(0.012f, baseY + h * 0.45f, z), new Vector3(0.004f, h * 0.9f, 0.01f), Dark);
        mb.Box(new Vector3(-0.012f, baseY + h * 0.45f, z), new Vector3(0.004f, h * 0.9f, 0.01f), Dark);
        mb.Box(new Vector3(0f, baseY + 0.003f, z), new Vector3(0.03f, 0.006f, 0.014f), Dark);
    }

    private static ModelParts Meshes(string model)
    {
        lock (s_meshes)
        {
            if (s_meshes.TryGetValue(model, out var cached)) return cached;
            var mb = new MeshBuilder();
            var hb = new MeshBuilder(); // the gripping hand and its sleeve
            MeshBuilder? spin = null, reload = null, off = null;
            var style = ReloadStyle.None;
            Vector3 muzzle, eject = new(0.02f, 0.02f, 0.02f), spinPos = Vector3.Zero, reloadPos = Vector3.Zero, fore = Vector3.Zero;
            var elbowR = FromEye(RightElbow, model);
            var elbowL = FromEye(LeftElbow, model);
            void Off(Vector3 at, float width)
            {
                off = new MeshBuilder();
                ForeHand(off, at, width, elbowL);
                fore = at;
            }
            switch (model)
            {
                case "hands":
                    GripHand(hb, new Vector3(0.03f, -0.04f, 0f), 0.2f, elbowR, trigger: false);
                    off = new MeshBuilder();
                    GripHand(off, new Vector3(-0.24f, -0.04f, 0.02f), 0.2f, elbowL, left: true, trigger: false);
                    muzzle = new Vector3(0, 0, 0.1f);
                    break;
                case "pistol":
                    Bev(mb, new Vector3(0, 0.02f, 0.04f), new Vector3(0.03f, 0.032f, 0.19f), 0.006f, Dark);          // slide
                    for (int k = 0; k < 5; k++)                                                                      // serrations
                        mb.Box(new Vector3(0, 0.022f, -0.035f + k * 0.008f), new Vector3(0.032f, 0.026f, 0.003f), Metal);
                    mb.Box(new Vector3(0, -0.002f, 0.06f), new Vector3(0.028f, 0.02f, 0.13f), Metal);                // frame
                    mb.Box(new Vector3(0, -0.012f, 0.12f), new Vector3(0.022f, 0.014f, 0.035f), Metal);              // light rail
                    mb.Box(new Vector3(0, -0.058f, -0.02f), new Vector3(0.028f, 0.1f, 0.046f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), Dark); // grip
                    mb.Box(new Vector3(0, -0.024f, 0.028f), new Vector3(0.006f, 0.006f, 0.05f), Metal);              // trigger guard
                    mb.Box(new Vector3(0, -0.034f, 0.05f), new Vector3(0.006f, 0.02f, 0.006f), Metal);
                    Notch(mb, 0.044f, -0.04f, 0.006f, 0.008f, 0.005f);
                    mb.Box(new Vector3(0, 0.04f, 0.12f), new Vector3(0.004f, 0.008f, 0.006f), Steel);                // front sight
                    reload = new MeshBuilder();
                    reload.Box(new Vector3(0, -0.045f, 0), new Vector3(0.022f, 0.09f, 0.036f), Metal);
                    reload.Box(new Vector3(0, -0.092f, 0.002f), new Vector3(0.028f, 0.008f, 0.042f), Dark);          // base plate
                    reloadPos = new Vector3(0, -0.02f, -0.024f);
                    style = ReloadStyle.Drop;
                    GripHand(hb, new Vector3(0, -0.06f, -0.022f), -0.25f, elbowR);
                    // the off hand cups the gripping hand from below and the far side
                    off = new MeshBuilder();
                    GripHand(off, new Vector3(-0.03f, -0.075f, -0.012f), -0.1f, elbowL, left: true, trigger: false);
                    fore = new Vector3(-0.03f, -0.075f, -0.012f);
                    muzzle = new Vector3(0, 0.02f, 0.14f); eject = new Vector3(0.02f, 0.03f, 0.04f);
                    break;
                case "rifle_carbine":
                    Bev(mb, new Vector3(0, 0.0f, 0.02f), new Vector3(0.04f, 0.055f, 0.22f), 0.008f, Dark);           // receiver
                    mb.Box(new Vector3(0.021f, 0.008f, 0.03f), new Vector3(0.004f, 0.018f, 0.05f), Metal);           // ejection port cover
                    Bev(mb, new Vector3(0, 0.0f, 0.24f), new Vector3(0.045f, 0.045f, 0.22f), 0.012f, Metal);         // handguard
                    for (int k = 0; k < 4; k++)                                                                      // vent slots
                        mb.Box(new Vector3(0.023f, 0.004f, 0.17f + k * 0.045f), new Vector3(0.003f, 0.01f, 0.025f), Dark);
                    Tube(mb, new Vector3(0, 0.005f, 0.35f), 0.16f, 0.008f, Dark);                                    // barrel
                    Tube(mb, new Vector3(0, 0.005f, 0.49f), 0.04f, 0.011f, Dark);                                    // flash hider
                    mb.Box(new Vector3(0, 0.04f, 0.12f), new Vector3(0.022f, 0.014f, 0.36f), Metal);                 // top rail
                    for (int k = 0; k < 12; k++) mb.Box(new Vector3(0, 0.048f, -0.04f + k * 0.03f), new Vector3(0.024f, 0.004f, 0.008f), Dark);
                    Notch(mb, 0.078f, 0f, 0.008f, 0.026f);                                                           // rear sight
                    Post(mb, 0.078f, 0.33f, 0.047f);                                                                 // front post
                    mb.Box(new Vector3(0, -0.055f, -0.05f), new Vector3(0.03f, 0.08f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark); // grip
                    mb.Box(new Vector3(0, -0.02f, 0.015f), new Vector3(0.006f, 0.006f, 0.06f), Dark);                // trigger guard
                    Tube(mb, new Vector3(0, 0.008f, -0.26f), 0.17f, 0.014f, Dark);                                   // buffer tube
                    Bev(mb, new Vector3(0, -0.012f, -0.2f), new Vector3(0.034f, 0.06f, 0.12f), 0.01f, Dark);          // collapsible stock
                    reload = new MeshBuilder()
                        .Box(new Vector3(0, -0.04f, 0), new Vector3(0.026f, 0.08f, 0.055f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f), Metal)
                        .Box(new Vector3(0, -0.1f, 0.008f), new Vector3(0.026f, 0.05f, 0.055f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.22f), Metal);
                    reloadPos = new Vector3(0, -0.02f, 0.07f);
                    style = ReloadStyle.Drop;
                    GripHand(hb, new Vector3(0, -0.065f, -0.055f), -0.3f, elbowR);
                    Off(new Vector3(0f, -0.03f, 0.25f), 0.045f);
                    muzzle = new Vector3(0, 0.005f, 0.54f); eject = new Vector3(0.03f, 0.02f, 0.04f);
                    break;
                case "rifle_battle":
                    Bev(mb, new Vector3(0, 0.0f, 0.02f), new Vector3(0.042f, 0.05f, 0.24f), 0.006f, Metal);
                    mb.Box(new Vector3(0, 0.028f, 0.0f), new Vector3(0.038f, 0.01f, 0.2f), Steel);                  // dust cover
                    mb.Box(new Vector3(0.03f, 0.014f, 0.04f), new Vector3(0.03f, 0.008f, 0.008f), Steel);           // charging handle
                    Bev(mb, new Vector3(0, -0.004f, 0.23f), new Vector3(0.046f, 0.045f, 0.17f), 0.014f, Wood);       // wooden handguard
                    Bev(mb, new Vector3(0, 0.03f, 0.23f), new Vector3(0.03f, 0.018f, 0.2f), 0.007f, WoodDark);       // gas tube cover
                    Tube(mb, new Vector3(0, 0.0f, 0.32f), 0.2f, 0.008f, Dark);
                    Tube(mb, new Vector3(0, 0.0f, 0.5f), 0.03f, 0.012f, Dark);                                       // muzzle nut
                    Notch(mb, 0.0675f, 0.08f, 0.008f, 0.022f, 0.007f, Metal);                                       // tangent rear sight
                    Post(mb, 0.0675f, 0.46f, 0.01f);                                                                 // front sight tower
                    mb.Box(new Vector3(0, -0.055f, -0.05f), new Vector3(0.03f, 0.08f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), WoodDark);
                    mb.Box(new Vector3(0, -0.022f, 0.0f), new Vector3(0.006f, 0.006f, 0.06f), Metal);                // trigger guard
                    Bev(mb, new Vector3(0, -0.016f, -0.21f), new Vector3(0.036f, 0.062f, 0.24f), 0.012f, Wood, 0.12f); // stock
                    mb.Box(new Vector3(0, -0.03f, -0.33f), new Vector3(0.038f, 0.08f, 0.012f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), Metal); // butt plate
                    reload = new MeshBuilder()
                        .Box(new Vector3(0, -0.04f, 0.0f), new Vector3(0.028f, 0.07f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f), Tan)
                        .Box(new Vector3(0, -0.092f, 0.022f), new Vector3(0.028f, 0.066f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f), Tan)
                        .Box(new Vector3(0, -0.136f, 0.05f), new Vector3(0.028f, 0.05f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.65f), Tan);
                    reloadPos = new Vector3(0, -0.02f, 0.09f);
                    style = ReloadStyle.Drop;
                    GripHand(hb, new Vector3(0, -0.065f, -0.055f), -0.35f, elbowR);
                    Off(new Vector3(0f, -0.035f, 0.23f), 0.046f);
                    muzzle = new Vector3(0, 0.0f, 0.53f); eject = new Vector3(0.03f, 0.02f, 0.05f);
                    break;
                case "shotgun":
                    Bev(mb, new Vector3(0, 0.0f, 0.0f), new Vector3(0.045f, 0.055f, 0.2f), 0.01f, Metal);
                    mb.Box(new Vector3(0.023f, 0.006f, 0.02f), new Vector3(0.003f, 0.02f, 0.07f), Dark);            // ejection port
                    mb.Box(new Vector3(0, -0.028f, 0.02f), new Vector3(0.03f, 0.004f, 0.09f), Dark);                 // loading port
                    Tube(mb, new Vector3(0, 0.012f, 0.1f), 0.42f, 0.012f, Dark);                                     // barrel
                    mb.Box(new Vector3(0, 0.026f, 0.3f), new Vector3(0.008f, 0.004f, 0.4f), Dark);                   // vent rib
                    Tube(mb, new Vector3(0, -0.015f, 0.1f), 0.36f, 0.011f, Metal);                                   // tube magazine
                    Tube(mb, new Vector3(0, -0.015f, 0.46f), 0.012f, 0.013f, Dark);                                  // magazine cap
                    Post(mb, 0.046f, 0.5f, 0.026f, ears: false);                                                     // front post
                    mb.Box(new Vector3(0, 0.046f, 0.5f), new Vector3(0.008f, 0.008f, 0.008f), Brass);                // and its bead
                    Notch(mb, 0.05f, -0.03f, 0.012f, 0.024f, 0.006f);                                                // ghost-ring rear sight
                    mb.Box(new Vector3(0, 0.05f + 0.005f, -0.03f), new Vector3(0.024f, 0.006f, 0.012f), Dark);
                    Bev(mb, new Vector3(0, -0.032f, -0.22f), new Vector3(0.038f, 0.072f, 0.26f), 0.014f, Wood, 0.15f);
                    mb.Box(new Vector3(0, -0.05f, -0.355f), new Vector3(0.04f, 0.09f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f), Dark); // recoil pad
                    mb.Box(new Vector3(0, -0.045f, -0.06f), new Vector3(0.03f, 0.06f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f), WoodDark);
                    mb.Box(new Vector3(0, -0.024f, 0.0f), new Vector3(0.006f, 0.006f, 0.05f), Metal);
                    // the pump: ribbed wood round the magazine tube
                    Bev(mb, new Vector3(0, -0.02f, 0.28f), new Vector3(0.05f, 0.042f, 0.12f), 0.014f, Wood);
                    for (int k = 0; k < 5; k++) mb.Box(new Vector3(0, -0.02f, 0.235f + k * 0.022f), new Vector3(0.052f, 0.044f, 0.005f), WoodDark);
                    reload = new MeshBuilder();
                    Tube(reload, new Vector3(0, 0, -0.035f), 0.058f, 0.0105f, Red);                                  // a shell in the loading hand
                    Tube(reload, new Vector3(0, 0, -0.042f), 0.012f, 0.011f, Brass);
                    reloadPos = new Vector3(0, -0.012f, 0.03f);
                    style = ReloadStyle.Feed;
                    GripHand(hb, new Vector3(0, -0.06f, -0.07f), -0.4f, elbowR);
                    Off(new Vector3(0f, -0.045f, 0.28f), 0.05f);
                    muzzle = new Vector3(0, 0.012f, 0.53f); eject = new Vector3(0.03f, 0.02f, 0.0f);
                    break;
                case "sniper_bolt":
                    Bev(mb, new Vector3(0, 0.0f, 0.02f), new Vector3(0.034f, 0.042f, 0.2f), 0.01f, Metal);          // round receiver
                    Tube(mb, new Vector3(0, 0.005f, 0.12f), 0.5f, 0.009f, Dark);
                    Bev(mb, new Vector3(0, -0.022f, 0.1f), new Vector3(0.045f, 0.045f, 0.4f), 0.016f, Wood);         // full-length stock
                    Bev(mb, new Vector3(0, -0.03f, -0.24f), new Vector3(0.04f, 0.075f, 0.24f), 0.014f, Wood, 0.06f);
                    mb.Box(new Vector3(0, -0.03f, -0.09f), new Vector3(0.032f, 0.07f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), Wood); // wrist of the stock
                    mb.Box(new Vector3(0, 0.022f, -0.2f), new Vector3(0.03f, 0.02f, 0.12f), WoodDark);               // cheek piece
                    mb.Box(new Vector3(0, -0.035f, -0.365f), new Vector3(0.042f, 0.085f, 0.014f), Dark);             // butt pad
                    mb.Box(new Vector3(0, -0.052f, 0.0f), new Vector3(0.006f, 0.006f, 0.05f), Metal);                // trigger guard
                    reload = new MeshBuilder()
                        .Box(new Vector3(0.0f, 0.0f, 0.0f), new Vector3(0.02f, 0.02f, 0.08f), Steel)                 // bolt body
                        .Box(new Vector3(0.03f, -0.004f, -0.03f), new Vector3(0.04f, 0.008f, 0.008f), Steel)          // handle
                        .Box(new Vector3(0.052f, -0.008f, -0.03f), new Vector3(0.016f, 0.016f, 0.016f), Dark);        // knob
                    reloadPos = new Vector3(0.0f, 0.016f, -0.01f);
                    style = ReloadStyle.Bolt;
                    GripHand(hb, new Vector3(0, -0.07f, -0.09f), -0.35f, elbowR);
                    Off(new Vector3(0f, -0.05f, 0.22f), 0.045f);
                    muzzle = new Vector3(0, 0.005f, 0.63f); eject = new Vector3(0.03f, 0.02f, 0.0f);
                    break;
                case "sniper_dmr":
                    Bev(mb, new Vector3(0, 0.0f, 0.02f), new Vector3(0.04f, 0.055f, 0.24f), 0.008f, Dark);
                    mb.Box(new Vector3(0, 0.034f, 0.1f), new Vector3(0.022f, 0.012f, 0.36f), Metal);                 // top rail
                    Bev(mb, new Vector3(0, -0.003f, 0.26f), new Vector3(0.048f, 0.05f, 0.22f), 0.016f, Dark);        // free-float handguard
                    for (int k = 0; k < 5; k++) mb.Box(new Vector3(0.025f, 0.0f, 0.18f + k * 0.04f), new Vector3(0.003f, 0.014f, 0.02f), Metal);
                    Tube(mb, new Vector3(0, 0.004f, 0.37f), 0.22f, 0.009f, Dark);
                    mb.Box(new Vector3(0, 0.004f, 0.6f), new Vector3(0.024f, 0.024f, 0.045f), Dark);                 // brake
                    mb.Box(new Vector3(0.011f, -0.04f, 0.33f), new Vector3(0.006f, 0.006f, 0.13f), Metal);            // folded bipod legs
                    mb.Box(new Vector3(-0.011f, -0.04f, 0.33f), new Vector3(0.006f, 0.006f, 0.13f), Metal);
                    Bev(mb, new Vector3(0, -0.008f, -0.22f), new Vector3(0.036f, 0.072f, 0.22f), 0.012f, Olive);      // stock
                    mb.Box(new Vector3(0, 0.034f, -0.2f), new Vector3(0.03f, 0.016f, 0.1f), Olive);                   // cheek rest
                    mb.Box(new Vector3(0, -0.075f, -0.26f), new Vector3(0.02f, 0.03f, 0.06f), Olive);                 // rear grip hook
                    mb.Box(new Vector3(0, -0.055f, -0.05f), new Vector3(0.03f, 0.08f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                    mb.Box(new Vector3(0, -0.022f, 0.0f), new Vector3(0.006f, 0.006f, 0.05f), Dark);
                    reload = new MeshBuilder().Box(new Vector3(0, -0.035f, 0), new Vector3(0.03f, 0.07f, 0.06f), Metal)
                        .Box(new Vector3(0, -0.072f, 0), new Vector3(0.034f, 0.008f, 0.064f), Dark);
                    reloadPos = new Vector3(0, -0.02f, 0.08f);
                    style = ReloadStyle.Drop;
                    GripHand(hb, new Vector3(0, -0.065f, -0.055f), -0.3f, elbowR);
                    Off(new Vector3(0f, -0.036f, 0.26f), 0.048f);
                    muzzle = new Vector3(0, 0.004f, 0.63f); eject = new Vector3(0.03f, 0.02f, 0.04f);
                    break;
                case "sniper_50":
                    Bev(mb, new Vector3(0, 0.0f, 0.02f), new Vector3(0.06f, 0.07f, 0.3f), 0.014f, Tan);              // heavy receiver
                    mb.Box(new Vector3(0, 0.04f, 0.05f), new Vector3(0.024f, 0.012f, 0.34f), Metal);                  // top rail
                    Tube(mb, new Vector3(0, 0.006f, 0.17f), 0.55f, 0.014f, Dark);
                    for (int k = 0; k < 3; k++) Tube(mb, new Vector3(0, 0.006f, 0.2f + k * 0.06f), 0.03f, 0.018f, Dark); // fluting rings
                    mb.Box(new Vector3(0, 0.006f, 0.74f), new Vector3(0.07f, 0.032f, 0.07f), Dark);                   // big muzzle brake
                    mb.Box(new Vector3(0.037f, 0.006f, 0.74f), new Vector3(0.004f, 0.022f, 0.05f), Metal);
                    mb.Box(new Vector3(-0.037f, 0.006f, 0.74f), new Vector3(0.004f, 0.022f, 0.05f), Metal);
                    mb.Box(new Vector3(0.02f, -0.05f, 0.42f), new Vector3(0.008f, 0.008f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.08f), Metal); // bipod folded
                    mb.Box(new Vector3(-0.02f, -0.05f, 0.42f), new Vector3(0.008f, 0.008f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.08f), Metal);
                    Bev(mb, new Vector3(0, -0.02f, -0.27f), new Vector3(0.05f, 0.09f, 0.26f), 0.016f, Tan);
                    mb.Box(new Vector3(0, -0.075f, -0.36f), new Vector3(0.03f, 0.05f, 0.03f), Dark);                  // monopod
                    mb.Box(new Vector3(0, -0.065f, -0.06f), new Vector3(0.035f, 0.09f, 0.045f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                    mb.Box(new Vector3(0, -0.03f, -0.01f), new Vector3(0.008f, 0.008f, 0.06f), Dark);
                    reload = new MeshBuilder().Box(new Vector3(0, -0.045f, 0), new Vector3(0.042f, 0.09f, 0.08f), Dark)
                        .Box(new Vector3(0, -0.092f, 0), new Vector3(0.046f, 0.01f, 0.084f), Metal);
                    reloadPos = new Vector3(0, -0.03f, 0.09f);
                    style = ReloadStyle.Drop;
                    GripHand(hb, new Vector3(0, -0.075f, -0.075f), -0.3f, elbowR);
                    Off(new Vector3(0f, -0.05f, 0.22f), 0.06f);
                    muzzle = new Vector3(0, 0.006f, 0.78f); eject = new Vector3(0.04f, 0.03f, 0.02f);
                    break;
                case "mg_belt":
                    Bev(mb, new Vector3(0, 0.0f, 0.04f), new Vector3(0.06f, 0.07f, 0.3f), 0.012f, Olive);
                    Bev(mb, new Vector3(0, 0.045f, 0.06f), new Vector3(0.062f, 0.02f, 0.16f), 0.006f, Olive);         // feed cover
                    mb.Box(new Vector3(0.032f, 0.045f, 0.0f), new Vector3(0.006f, 0.012f, 0.02f), Dark);              // cover latch
                    Tube(mb, new Vector3(0, 0.005f, 0.2f), 0.38f, 0.013f, Dark);
                    Tube(mb, new Vector3(0, 0.005f, 0.22f), 0.22f, 0.022f, Metal, 10);                               // heat shield
                    for (int k = 0; k < 4; k++) mb.Box(new Vector3(0.022f, 0.005f, 0.25f + k * 0.045f), new Vector3(0.004f, 0.012f, 0.02f), Dark);
                    mb.Box(new Vector3(0, 0.066f, 0.22f), new Vector3(0.012f, 0.014f, 0.1f), Dark);                  // carry handle
                    mb.Box(new Vector3(0, 0.045f, 0.18f), new Vector3(0.01f, 0.04f, 0.012f), Dark);
                    mb.Box(new Vector3(0, 0.045f, 0.26f), new Vector3(0.01f, 0.04f, 0.012f), Dark);
                    Notch(mb, 0.062f, -0.02f, 0.008f, 0.008f, 0.006f);                                                // leaf rear sight on the cover
                    Post(mb, 0.062f, 0.52f, 0.018f, ears: false);                                                    // front post on the barrel
                    mb.Box(new Vector3(0.015f, -0.04f, 0.5f), new Vector3(0.008f, 0.008f, 0.14f), Metal);             // bipod
                    mb.Box(new Vector3(-0.015f, -0.04f, 0.5f), new Vector3(0.008f, 0.008f, 0.14f), Metal);
                    Bev(mb, new Vector3(0, -0.01f, -0.22f), new Vector3(0.045f, 0.075f, 0.2f), 0.014f, Olive);
                    mb.Box(new Vector3(0, -0.06f, -0.05f), new Vector3(0.03f, 0.08f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                    reload = new MeshBuilder()
                        .Box(new Vector3(-0.07f, -0.05f, 0f), new Vector3(0.06f, 0.09f, 0.11f), Olive)               // ammunition box
                        .Box(new Vector3(-0.07f, -0.003f, 0f), new Vector3(0.02f, 0.006f, 0.05f), Dark)              // its handle
                        .Box(new Vector3(-0.035f, 0.0f, 0f), new Vector3(0.04f, 0.012f, 0.05f), Brass);              // belt
                    reloadPos = new Vector3(0, 0.0f, 0.08f);
                    style = ReloadStyle.Drop;
                    GripHand(hb, new Vector3(0, -0.075f, -0.055f), -0.3f, elbowR);
                    Off(new Vector3(0f, -0.022f, 0.24f), 0.044f);
                    muzzle = new Vector3(0, 0.005f, 0.6f); eject = new Vector3(0.03f, -0.03f, 0.06f);
                    break;
                case "rotary":
                    Bev(mb, new Vector3(0, 0.0f, -0.05f), new Vector3(0.09f, 0.09f, 0.2f), 0.022f, Dark);            // motor housing
                    mb.Box(new Vector3(0, 0.07f, -0.05f), new Vector3(0.02f, 0.05f, 0.12f), Metal);                   // top handle
                    // open reflex sight on the handle: a frame round the sight line
                    mb.Box(new Vector3(0, 0.1f, -0.02f), new Vector3(0.04f, 0.006f, 0.03f), Dark);
                    mb.Box(new Vector3(0.02f, 0.116f, -0.02f), new Vector3(0.004f, 0.034f, 0.03f), Dark);
                    mb.Box(new Vector3(-0.02f, 0.116f, -0.02f), new Vector3(0.004f, 0.034f, 0.03f), Dark);
                    mb.Box(new Vector3(0, 0.135f, -0.02f), new Vector3(0.044f, 0.005f, 0.03f), Dark);
                    mb.Box(new Vector3(0, 0.118f, -0.005f), new Vector3(0.003f, 0.003f, 0.002f), Red);               // its dot
                    Tube(mb, new Vector3(0, 0.0f, 0.05f), 0.05f, 0.055f, Metal, 10);                                 // barrel clamp
                    mb.Box(new Vector3(-0.05f, -0.03f, 0.0f), new Vector3(0.03f, 0.03f, 0.08f), Olive);               // feed chute
                    spin = new MeshBuilder();
                    for (int b = 0; b < 6; b++)
                    {
                        float a = b * MathF.PI / 3f;
                        Tube(spin, new Vector3(MathF.Cos(a) * 0.032f, MathF.Sin(a) * 0.032f, 0f), 0.42f, 0.009f, Dark, 6);
                    }
                    Tube(spin, new Vector3(0, 0, 0.3f), 0.02f, 0.05f, Metal, 10);
                    spinPos = new Vector3(0, 0.0f, 0.08f);
                    reload = new MeshBuilder().Box(new Vector3(0f, -0.05f, 0f), new Vector3(0.07f, 0.1f, 0.14f), Olive)   // ammunition pack
                        .Box(new Vector3(0f, 0.0f, 0f), new Vector3(0.03f, 0.006f, 0.06f), Dark);
                    reloadPos = new Vector3(-0.09f, -0.005f, -0.05f);
                    style = ReloadStyle.Drop;
                    GripHand(hb, new Vector3(0.0f, -0.07f, -0.1f), -0.2f, elbowR);
                    off = new MeshBuilder();
                    GripHand(off, new Vector3(-0.01f, 0.075f, -0.02f), 0f, elbowL, left: true, trigger: false); // on the top handle
                    fore = new Vector3(-0.01f, 0.075f, -0.02f);
                    muzzle = new Vector3(0, 0.0f, 0.52f); eject = new Vector3(0.05f, -0.03f, 0.0f);
                    break;
                case "hmg":
                    Bev(mb, new Vector3(0, 0.0f, -0.02f), new Vector3(0.08f, 0.085f, 0.28f), 0.014f, Metal);
                    mb.Box(new Vector3(0.041f, 0.0f, -0.05f), new Vector3(0.004f, 0.05f, 0.16f), Dark);               // side plate
                    Tube(mb, new Vector3(0, 0.01f, 0.12f), 0.36f, 0.04f, Dark, 12);                                  // cooling jacket
                    for (int k = 0; k < 5; k++) Tube(mb, new Vector3(0, 0.01f, 0.15f + k * 0.065f), 0.012f, 0.043f, Metal, 12);
                    Tube(mb, new Vector3(0, 0.01f, 0.48f), 0.1f, 0.014f, Dark);
                    mb.Box(new Vector3(0, 0.01f, 0.6f), new Vector3(0.04f, 0.04f, 0.04f), Dark);                      // cone flash hider
                    mb.Box(new Vector3(0.03f, -0.06f, -0.19f), new Vector3(0.02f, 0.07f, 0.02f), WoodDark);           // spade grips
                    mb.Box(new Vector3(-0.03f, -0.06f, -0.19f), new Vector3(0.02f, 0.07f, 0.02f), WoodDark);
                    mb.Box(new Vector3(0, -0.025f, -0.18f), new Vector3(0.08f, 0.01f, 0.02f), Metal);
                    mb.Box(new Vector3(0, -0.095f, -0.18f), new Vector3(0.08f, 0.01f, 0.02f), Metal);
                    Notch(mb, 0.075f, -0.12f, 0.01f, 0.028f, 0.006f, Steel);                                         // leaf sight, open
                    Post(mb, 0.075f, 0.45f, 0.05f, ears: false);                                                     // front post on the jacket
                    reload = new MeshBuilder().Box(new Vector3(-0.08f, -0.04f, 0f), new Vector3(0.07f, 0.1f, 0.12f), Olive)
                        .Box(new Vector3(-0.08f, 0.012f, 0f), new Vector3(0.02f, 0.006f, 0.05f), Dark)
                        .Box(new Vector3(-0.04f, 0.004f, 0f), new Vector3(0.04f, 0.014f, 0.05f), Brass);
                    reloadPos = new Vector3(0, 0.0f, -0.02f);
                    style = ReloadStyle.Drop;
                    GripHand(hb, new Vector3(0.03f, -0.06f, -0.2f), 0f, elbowR, trigger: false);
                    off = new MeshBuilder();
                    GripHand(off, new Vector3(-0.03f, -0.06f, -0.2f), 0f, elbowL, left: true, trigger: false);
                    fore = new Vector3(-0.03f, -0.06f, -0.2f);
                    muzzle = new Vector3(0, 0.01f, 0.63f); eject = new Vector3(0.04f, -0.04f, 0.0f);
                    break;
                case "flamer":
                    Tube(mb, new Vector3(0, -0.005f, 0.0f), 0.4f, 0.016f, Metal);                                    // wand
                    Bev(mb, new Vector3(0, 0.02f, 0.0f), new Vector3(0.035f, 0.03f, 0.2f), 0.008f, Dark);
                    Tube(mb, new Vector3(0, -0.005f, 0.4f), 0.05f, 0.022f, Dark);                                    // nozzle
                    Tube(mb, new Vector3(-0.075f, -0.07f, -0.08f), 0.22f, 0.045f, Red, 12);                          // fuel tank
                    Tube(mb, new Vector3(0.0f, -0.07f, -0.08f), 0.18f, 0.03f, Steel, 10);                            // pressure tank
                    mb.Box(new Vector3(0, 0.03f, 0.36f), new Vector3(0.01f, 0.01f, 0.02f), Brass);                   // pilot light
                    Notch(mb, 0.045f, 0.02f, 0.008f, 0.01f);
                    mb.Box(new Vector3(0, -0.05f, -0.02f), new Vector3(0.028f, 0.07f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Dark);
                    GripHand(hb, new Vector3(0, -0.055f, -0.025f), -0.3f, elbowR);
                    Off(new Vector3(0f, -0.02f, 0.22f), 0.032f);
                    muzzle = new Vector3(0, -0.005f, 0.46f);
                    break;
                case "grenade":
                    mb.Ellipsoid(new Vector3(0, 0.0f, 0.06f), new Vector3(0.045f, 0.06f, 0.045f), 10, Olive);
                    mb.Box(new Vector3(0, 0.065f, 0.06f), new Vector3(0.025f, 0.02f, 0.025f), Steel);
                    mb.Box(new Vector3(0.02f, 0.04f, 0.06f), new Vector3(0.01f, 0.07f, 0.014f), Steel);              // lever
                    mb.Box(new Vector3(-0.03f, 0.07f, 0.06f), new Vector3(0.02f, 0.02f, 0.004f), Brass);              // pin ring
                    GripHand(hb, new Vector3(0.01f, -0.03f, 0.04f), 0.2f, elbowR, trigger: false);
                    muzzle = new Vector3(0, 0.0f, 0.12f);
                    break;
                case "knife":
                    mb.Box(new Vector3(0, 0.0f, 0.12f), new Vector3(0.006f, 0.03f, 0.16f), Steel);                   // blade
                    mb.Box(new Vector3(0, 0.012f, 0.21f), new Vector3(0.006f, 0.012f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), Steel); // tip
                    mb.Box(new Vector3(0, 0.0f, 0.035f), new Vector3(0.045f, 0.012f, 0.012f), Dark);                  // guard
                    mb.Box(new Vector3(0, -0.002f, -0.02f), new Vector3(0.022f, 0.028f, 0.1f), Dark);                 // handle
                    GripHand(hb, new Vector3(0, -0.01f, -0.025f), MathF.PI / 2f, elbowR, trigger: false);
                    muzzle = new Vector3(0, 0.0f, 0.2f);
                    break;
                default:
                    mb.Box(new Vector3(0, 0, 0.15f), new Vector3(0.04f, 0.05f, 0.4f), Metal);
                    muzzle = new Vector3(0, 0, 0.36f);
                    break;
            }
            // the off hand takes hold of the moving part from just below it
            var grab = reload is null ? Vector3.Zero : reloadPos + new Vector3(0f, style == ReloadStyle.Bolt ? 0.03f : -0.07f, 0f) - fore;
            var entry = new ModelParts(mb.ToMesh(model), hb.VertexCount > 0 ? hb.ToMesh(model + " hand") : null, spin?.ToMesh(model + " barrels"), reload?.ToMesh(model + " part"), style,
                off?.ToMesh(model + " off hand"), muzzle, eject, spinPos, reloadPos, grab);
            s_meshes[model] = entry;
            return entry;
        }
    }
}

/// <summary>What a view-model's reload moves: a magazine out and back in, a shell up into the port, or the bolt back and forward.</summary>
public enum ReloadStyle { None, Drop, Feed, Bolt }

/// <summary>Turns a part (rotary barrels) while enabled: the weapon enables it while the trigger is held.</summary>
public sealed class SpinningPart : Behaviour
{
    public float speed = 1440f;
    public Vector3 axis = Vector3.UnitZ;
    protected override void Update() => Transform.Rotate(axis, speed * Time.DeltaTime);
}
