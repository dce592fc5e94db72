/*
 * Builds a fixed 3D scene and an interface over it from code, so a test or benchmark can open it
 * and sample places known in advance. Register ties the scene name to Build, which sets the sky,
 * fog, sun and camera and then runs the Build helpers in turn, ending with the interface and its
 * demo panel. Layout holds the positions, sizes and colours that both the builders and the
 * sampling code rely on, so moving something means changing it there. Demo and ClickCounter are
 * components that button listeners write to, which lets a caller read what a click did. Terrain
 * and props share the Height function, so its grid numbers must stay in step across the three
 * methods that use them.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Showcase;

/// <summary>
/// The renderer's test scene (not game content): a height-field valley, lit and instanced props,
/// a spinning emissive beacon, fog, a fire with smoke, a tracer line, and an interface with a
/// button, a slider and labels in Latin, Cyrillic and Arabic, and a small screen of the interface
/// kit on the left (a laid-out panel, a paged scroll view of level buttons, a modal dialog, focus
/// moved with the keys). The window tests and the render benchmark use it; the layout is fixed so
/// tests can sample known places.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>Where things are, for tests that sample the picture (canvas units of the 1280×720 reference).</summary>
    public static class Layout
    {
        /// <summary>
        /// Measured in the 1280×720 reference from the bottom-left, while BuildInterface anchors
        /// the button to the bottom-right. It therefore subtracts 1280 from X: 1100 becomes -180,
        /// and 80 stays as it is.
        /// </summary>
        public static readonly Vector2 ButtonCenter = new(1100, 80);     // from the bottom-left
        public static readonly Vector2 ButtonSize = new(260, 80);
        public static readonly Vector2 SliderCenter = new(1100, 180);
        public static readonly Vector2 SliderSize = new(260, 36);
        public static readonly Vector3 BeaconPosition = new(-3f, 2.2f, 9f);
        public static readonly Vector3 FirePosition = new(3.5f, 0.3f, 8f);
        public const float TitleTopMargin = 24f;
        public static readonly Vector3 CameraPosition = new(0f, 4.5f, -6f);
        public static readonly Vector3 CameraEuler = new(12f, 0f, 0f);
        public const float CameraFov = 60f;
        public static readonly Platform.Color BeaconColor = new(0.9f, 0.12f, 0.1f);
        public static readonly Platform.Color ButtonColor = new(0.16f, 0.42f, 0.2f);
        public static readonly Vector3 TargetPosition = new(-7.5f, 1.7f, 13f);
        public static readonly Vector2 BadgeCenter = new(1190, 300);   // from the bottom-left
        public static readonly Color32 BadgeCore = new(40, 90, 200);
        /// <summary>The interface demo panel, from the left edge and the middle of the height; its pages of level buttons.</summary>
        public static readonly Vector2 DemoCenter = new(176, 352);
        public static readonly Vector2 DemoSize = new(320, 352);
        /// <summary>
        /// The number of pages is the quotient of these two, 18 / 6 = 3. The division is an integer
        /// one, so the total must be a multiple of the page size: 20 levels would still give 3
        /// pages and 18 buttons.
        /// </summary>
        public const int DemoLevels = 18, DemoLevelsPerPage = 6;
    }

    /// <summary>What the interface demo holds, for tests.</summary>
    public sealed class Demo : Behaviour
    {
        /// <summary>
        /// These fields are null until BuildDemo fills them in. Its click listeners use DialogTitle
        /// later with a null-forgiving operator, so it must stay assigned for as long as the
        /// buttons can be pressed.
        /// </summary>
        public ScreenStack? Stack;
        public ScrollView? Levels;
        public UIScreen? Menu, Dialog;
        public Platform.Text? DialogTitle;
        /// <summary>
        /// Holds ALPHA, BRAVO or CHARLIE after a click in the button row, or the dialog's title,
        /// such as "LEVEL 7", after PLAY. CLOSE leaves it unchanged, and it is empty before the
        /// first choice.
        /// </summary>
        public string LastChoice = "";
    }

    /// <summary>Clicks counted by the showcase button (tests read it).</summary>
    public sealed class ClickCounter : Behaviour
    {
        public int Clicks;
        public Platform.Text? Label;
        public void Clicked()
        {
            // The count goes up before the text is built, so the first click shows "Clicked 1".
            // Without a label the click is still counted.
            Clicks++;
            if (Label is not null) Label.Content = "Clicked " + Clicks;
        }
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond = 45f;
        /// <summary>
        /// The step is scaled by the frame time, so the speed does not depend on the frame rate: at
        /// 45 degrees per second a frame of 1/60 s turns 0.75 degrees. Multiplying the step on the
        /// right turns the object about its own Y axis, which is the vertical one as long as the
        /// object is not tilted.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
    }

    /// <summary>
    /// Gives the registry a callback, so nothing is built here. The named scene has 400 props and
    /// one fire; a caller that wants another load can call Build directly with its own counts.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, w => Build(w, 400, 1));

    /// <summary>Builds the scene; <paramref name="props"/> static crates and rocks, <paramref name="fires"/> fires.</summary>
    public static void Build(World world, int props, int fires)
    {
        var rs = world.RenderSettings;
        rs.SkyTop = new Platform.Color(0.22f, 0.42f, 0.75f);
        rs.SkyHorizon = new Platform.Color(0.8f, 0.84f, 0.86f);
        rs.SkyGround = new Platform.Color(0.42f, 0.4f, 0.34f);
        rs.Ambient = new Platform.Color(0.46f, 0.47f, 0.5f);
        rs.Fog = true;
        rs.FogColor = new Platform.Color(0.78f, 0.82f, 0.85f);
        // The terrain runs to z = 180, which is 186 units from the camera at z = -6. Ending the
        // fog at 160 hides that far edge, and the far clip of 400 lies well beyond it, so terrain
        // is not cut off before it has faded.
        rs.FogStart = 25f;
        rs.FogEnd = 160f;

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Platform.Color(1f, 0.95f, 0.85f);
        light.Intensity = 0.85f;
        sun.Transform.LocalRotation = MathX.Euler(50f, -35f, 0f);
        // The light component alone does not name the sun; the render settings are pointed at it
        // here, after its type, colour and direction are set.
        rs.Sun = light;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = Layout.CameraFov;
        cam.NearClip = 0.1f;
        cam.FarClip = 400f;
        // Index 9 must match the Layer given to the pebbles in BuildProps, or they lose their
        // short cull distance.
        cam.LayerCullDistances[9] = 60f; // small debris vanishes early
        camObj.Transform.LocalPosition = Layout.CameraPosition;
        camObj.Transform.LocalRotation = MathX.Euler(Layout.CameraEuler);

        BuildTerrain();
        BuildProps(props);
        BuildBeacon();
        BuildTarget();
        // Further fires step away diagonally so they do not overlap: the second stands at (6, 0.3,
        // 9.5). Zero fires skips the loop.
        for (int i = 0; i < fires; i++) BuildFire(Layout.FirePosition + new Vector3(i * 2.5f, 0, i * 1.5f), i);
        BuildTracer();
        BuildInterface();
    }

    /// <summary>
    /// Takes grid indices, not world positions. The 3, -105 and -30 repeat the cell size and origin
    /// passed to HeightField in BuildTerrain, and BuildProps inverts the same mapping; changing one
    /// alone would leave props floating or buried. Index (35, 10) is the world origin.
    /// </summary>
    private static float Height(int x, int z)
    {
        // Rolling valley: flat in the middle, hills to the sides and far away.
        float fx = x * 3f - 105f, fz = z * 3f - 30f;
        // Zero within 12 units of the centre line, so the side slopes start there and grow with
        // the square of the distance. At fx = 30, side is 18 and adds 18 * 18 * 0.012, about 3.9
        // units.
        float side = MathF.Max(0f, MathF.Abs(fx) - 12f);
        // Sums the side slopes, a gentle ripple of at most 1.2 units either way, and a rise that
        // starts past fz = 120 and reaches 1.8 units at fz = 150.
        float h = side * side * 0.012f + MathF.Sin(fx * 0.13f) * MathF.Cos(fz * 0.11f) * 1.2f + MathF.Max(0, fz - 120f) * 0.06f;
        return h - 0.2f;
    }

    private static void BuildTerrain()
    {
        var b = new MeshBuilder();
        b.HeightField(new Vector3(-105f, 0f, -30f), 70, 70, 3f, Height, static (x, z, h) =>
        {
            // Grass low, dry earth on slopes, rock high up; a little checker variation.
            var grass = new Platform.Color(0.33f, 0.46f, 0.22f);
            var earth = new Platform.Color(0.52f, 0.45f, 0.3f);
            var rock = new Platform.Color(0.55f, 0.53f, 0.5f);
            // Blends by height: pure grass below 2, grass to earth from 2 to 7, earth to rock from
            // 7 to 13. A height of 4.5 is an even mix of grass and earth. The last blend has no
            // upper bound of its own, so its factor is capped at 1.
            var c = h < 2f ? grass : h < 7f ? Platform.Color.Lerp(grass, earth, (h - 2f) / 5f) : Platform.Color.Lerp(earth, rock, MathF.Min(1f, (h - 7f) / 6f));
            // Brightens by 0 to 0.06 in five steps. One step in x shifts the remainder by 2 and
            // one in z by 3, so direct neighbours on the grid get different shades.
            float v = ((x * 7 + z * 13) % 5) * 0.015f;
            return new Platform.Color(c.R + v, c.G + v, c.B + v).ToColor32();
        });
        var terrain = new SceneObject("Terrain");
        var r = terrain.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("terrain");
        r.Material = new Material("ground", Platform.Color.White);
        r.IsStatic = true;
    }

    private static void BuildProps(int count)
    {
        // The props share two meshes and two materials instead of making their own, which is what
        // lets them be drawn as instances. Both shapes are raised by half their height, so the
        // origin is at the base and scaling a prop keeps it on the ground.
        var crateMesh = new MeshBuilder()
            .Box(new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1f), new Platform.Color(0.62f, 0.48f, 0.28f).ToColor32())
            .ToMesh("crate");
        var barrelMesh = new MeshBuilder()
            .Cylinder(new Vector3(0, 0.6f, 0), 0.4f, 0.4f, 1.2f, 7, new Platform.Color(0.3f, 0.38f, 0.26f).ToColor32())
            .ToMesh("barrel");
        var crateMat = new Material("crate", Platform.Color.White);
        var barrelMat = new Material("barrel", Platform.Color.White);
        // The fixed seed repeats the same layout on each build. A placed prop draws four numbers
        // and a skipped one two, so adding, removing or reordering a draw, or changing the skip
        // test, moves the props that follow.
        var rnd = new Random(7);
        // Counts props actually placed, since the loop skips some candidates. The limit of count *
        // 4 attempts guarantees an end even if many are skipped, and a count of zero places
        // nothing.
        int placed = 0;
        // Rows of props along the valley floor, away from the camera's near view.
        for (int i = 0; placed < count && i < count * 4; i++)
        {
            // Fills rows of 24 columns, 3 units apart, with up to 1.2 units of jitter; rows are
            // 3.2 apart. Candidate 25 is column 1 of row 1, so it starts from x = -31, z = 17.2.
            float x = -34f + (i % 24) * 3f + (float)rnd.NextDouble() * 1.2f;
            float z = 14f + (i / 24) * 3.2f + (float)rnd.NextDouble() * 1.2f;
            // Keeps the middle of the first two rows open so props do not block the view down the
            // valley. The third row starts at z = 20.4 and is not affected.
            if (MathF.Abs(x) < 3f && z < 20f) continue;
            // Inverts the mapping in Height and rounds to the nearest grid point: x = -34 gives
            // 23.67, so index 24, whose world x is -33. The prop takes that point's height, not
            // one interpolated under its exact position.
            int hx = (int)MathF.Round((x + 105f) / 3f), hz = (int)MathF.Round((z + 30f) / 3f);
            float y = Height(hx, hz);
            // The row length of 24 divides by 3, so barrels line up in every third column. The
            // name, mesh and material repeat this test and must agree.
            var o = new SceneObject(i % 3 == 0 ? "Barrel" : "Crate");
            o.Transform.LocalPosition = new Vector3(x, y, z);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * MathF.Tau);
            float s = 0.8f + (float)rnd.NextDouble() * 0.5f;
            o.Transform.LocalScale = new Vector3(s);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = i % 3 == 0 ? barrelMesh : crateMesh;
            r.Material = i % 3 == 0 ? barrelMat : crateMat;
            r.IsStatic = true;
            placed++;
        }
        // Pebbles on the debris layer: culled beyond its short distance.
        var pebble = MeshBuilder.UnitSphere(new Platform.Color(0.5f, 0.5f, 0.48f).ToColor32(), 6);
        var pebbleMat = new Material("pebble", Platform.Color.White);
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("Pebble") { Layer = 9 };
            // Lays five rows of eight at z = 2, 22, 42, 62 and 82. From the starting camera the
            // last two rows are more than 60 units away, so the layer's cull distance has pebbles
            // on both sides of it.
            o.Transform.LocalPosition = new Vector3(-8f + (i % 8) * 2.1f, 0.05f, 2f + (i / 8) * 20f);
            o.Transform.LocalScale = new Vector3(0.35f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = pebble;
            r.Material = pebbleMat;
            r.IsStatic = true;
        }
    }

    private static void BuildBeacon()
    {
        var o = new SceneObject("Beacon");
        o.Transform.LocalPosition = Layout.BeaconPosition;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f), Platform.Color.White.ToColor32()).ToMesh("beacon");
        // The mesh is white here and the material carries the colour, the reverse of the props, so
        // the beacon's base colour comes straight from Layout.
        r.Material = new Material("beacon", Layout.BeaconColor) { Emissive = new Platform.Color(0.25f, 0.02f, 0.02f) };
        o.AddComponent<Spinner>().DegreesPerSecond = 30f;
        var post = new SceneObject("Beacon Post");
        // The post is 1.4 tall and centred at 0.7, so its top meets the underside of the 1.6-unit
        // beacon at 2.2 - 0.8 = 1.4. Raising the beacon in Layout moves X and Z of the post with
        // it but not its height.
        post.Transform.LocalPosition = new Vector3(Layout.BeaconPosition.X, 0.7f, Layout.BeaconPosition.Z);
        var pr = post.AddComponent<MeshRenderer>();
        pr.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.15f, 0.15f, 1.4f, 8, new Platform.Color(0.3f, 0.3f, 0.32f).ToColor32()).ToMesh("post");
        pr.Material = new Material("post", Platform.Color.White);
    }

    private static void BuildTarget()
    {
        // A shooting target: a textured board (red bullseye, white and black rings) on two legs.
        var tex = new Texture2D(64, 64, "target");
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            // The centre is 31.5 because the 64 pixels run from 0 to 63, which puts it between
            // pixels 31 and 32 and keeps the rings symmetric.
            float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
            // Rings are 8 pixels wide and the odd ones are white: d = 12 gives 1, white, and d =
            // 20 gives 2, black. The corners, at about 44.5, fall in ring 5 and are white.
            var c = d < 8f ? new Color32(220, 30, 30) : ((int)(d / 8f) % 2 == 1 ? new Color32(245, 245, 240) : new Color32(30, 30, 30));
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        var board = new SceneObject("Target");
        board.Transform.LocalPosition = Layout.TargetPosition;
        var r = board.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2f, 2f, 0.1f), Platform.Color.White.ToColor32()).ToMesh("target board");
        r.Material = new Material("target", Platform.Color.White) { Texture = tex };
        r.IsStatic = true;
        var legs = new SceneObject("Target Legs");
        // The legs reach up to 0.35 + 0.45 = 0.8, just over the board's lower edge at 0.7, and sit
        // 0.1 further back so they show below the board and not across its face.
        legs.Transform.LocalPosition = new Vector3(Layout.TargetPosition.X, 0.35f, Layout.TargetPosition.Z + 0.1f);
        var lr = legs.AddComponent<MeshRenderer>();
        lr.Mesh = new MeshBuilder()
            .Box(new Vector3(-0.7f, 0, 0), new Vector3(0.12f, 0.9f, 0.12f), new Platform.Color(0.35f, 0.27f, 0.18f).ToColor32())
            .Box(new Vector3(0.7f, 0, 0), new Vector3(0.12f, 0.9f, 0.12f), new Platform.Color(0.35f, 0.27f, 0.18f).ToColor32())
            .ToMesh("target legs");
        lr.Material = new Material("wood", Platform.Color.White);
        lr.IsStatic = true;
    }

    private static void BuildFire(Vector3 at, int index)
    {
        var fire = new SceneObject("Fire " + index);
        fire.Transform.LocalPosition = at;
        fire.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f); // emit upward
        var ps = fire.AddComponent<ParticleSystem>();
        // Steady emission stays under the cap: 150 per second for at most 1.2 s is 180 live
        // particles. Raising the rate or lifetime means checking this product again.
        ps.MaxParticles = 260;
        ps.RateOverTime = 150f;
        ps.StartLifetimeMin = 0.6f; ps.StartLifetimeMax = 1.2f;
        ps.StartSpeedMin = 1.2f; ps.StartSpeedMax = 2.6f;
        ps.StartSizeMin = 0.5f; ps.StartSizeMax = 0.9f;
        ps.EndSizeFactor = 0.3f;
        ps.StartColor = new Platform.Color(1f, 0.55f, 0.15f, 0.9f);
        ps.EndColor = new Platform.Color(0.9f, 0.15f, 0.05f, 0.6f);
        ps.EndAlphaFactor = 0f;
        ps.ShapeAngle = 12f; ps.ShapeRadius = 0.35f;
        ps.Blend = Platform.BlendMode.Additive;

        var smoke = new SceneObject("Smoke " + index, fire);
        // The parent is turned so that its local Z points up, so this offset lifts the smoke 1.2
        // units above the fire. The smoke inherits that turn and needs no rotation of its own.
        smoke.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
        var sp = smoke.AddComponent<ParticleSystem>();
        sp.MaxParticles = 240;
        sp.RateOverTime = 36f;
        sp.StartLifetimeMin = 2.5f; sp.StartLifetimeMax = 4f;
        sp.StartSpeedMin = 0.8f; sp.StartSpeedMax = 1.4f;
        sp.StartSizeMin = 0.8f; sp.StartSizeMax = 1.3f;
        sp.EndSizeFactor = 3f;
        sp.StartColor = new Platform.Color(0.35f, 0.34f, 0.33f, 0.55f);
        sp.EndAlphaFactor = 0f;
        sp.ShapeAngle = 18f;
        // Additive blending can only brighten what is behind it, which suits flames; grey smoke
        // has to cover the background, so it uses alpha blending.
        sp.Blend = Platform.BlendMode.Alpha;

        var glow = new SceneObject("Fire Light " + index, fire);
        var l = glow.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Platform.Color(1f, 0.6f, 0.25f);
        l.Intensity = 1.6f;
        l.Range = 7f;
    }

    private static void BuildTracer()
    {
        var o = new SceneObject("Tracer");
        var line = o.AddComponent<LineRenderer>();
        line.SetPositionCount(2);
        line.SetPosition(0, new Vector3(-6f, 1.4f, 4f));
        line.SetPosition(1, new Vector3(8f, 3.2f, 40f));
        line.StartWidth = 0.08f;
        line.EndWidth = 0.03f;
        // The line thins and fades from the end near the camera to the one at z = 40, so the far
        // end has alpha 0.2 as well as the smaller width.
        line.StartColor = new Platform.Color(1f, 0.95f, 0.6f, 1f);
        line.EndColor = new Platform.Color(1f, 0.7f, 0.2f, 0.2f);
        line.Blend = Platform.BlendMode.Additive;
    }

    private static void BuildInterface()
    {
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        // Layout's canvas numbers assume this size, so changing it also means changing the 1280,
        // 720 and 360 used in the offsets below.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;

        // Title band across the top: three scripts.
        var band = new SceneObject("Title Band", canvasObj);
        // Insetting one side by 570 leaves a band 150 units high at the reference height. The
        // inset is fixed, so the band's height changes if the canvas height differs from 720.
        band.AddComponent<UIRect>().Stretch(0, 720 - 150, 0, 0);
        var bandImg = band.AddComponent<Image>();
        bandImg.Color = new Platform.Color(0.05f, 0.07f, 0.06f, 0.55f);
        bandImg.RaycastTarget = false;
        Label(band, "Latin", "Tarnwick renderer showcase", new Vector2(0.5f, 1f), new Vector2(0, -Layout.TitleTopMargin - 20), 30, TextAnchor.MiddleCenter, false);
        Label(band, "Cyrillic", "Привет, солдат! Проверка шрифта", new Vector2(0.5f, 1f), new Vector2(0, -Layout.TitleTopMargin - 62), 26, TextAnchor.MiddleCenter, false);
        Label(band, "Arabic", "مرحبا أيها الجندي — اختبار الخط", new Vector2(0.5f, 1f), new Vector2(0, -Layout.TitleTopMargin - 104), 26, TextAnchor.MiddleCenter, true);

        // Button, bottom right.
        var buttonObj = new SceneObject("Showcase Button", canvasObj);
        buttonObj.AddComponent<UIRect>().Anchor(new Vector2(1f, 0f), Layout.ButtonCenter - new Vector2(1280, 0), Layout.ButtonSize, new Vector2(0.5f, 0.5f));
        var bimg = buttonObj.AddComponent<Image>();
        bimg.Color = Layout.ButtonColor;
        bimg.CornerRadius = 10f;
        var button = buttonObj.AddComponent<Button>();
        var counter = buttonObj.AddComponent<ClickCounter>();
        // Stretched over the button, so the anchor and position passed here are ignored. The
        // counter keeps the returned text to rewrite it on a click.
        counter.Label = Label(buttonObj, "Button Label", "Fire!", new Vector2(0.5f, 0.5f), Vector2.Zero, 30, TextAnchor.MiddleCenter, false, stretch: true);
        button.OnClick.AddListener(counter.Clicked);

        // Slider above it.
        var sliderObj = new SceneObject("Showcase Slider", canvasObj);
        sliderObj.AddComponent<UIRect>().Anchor(new Vector2(1f, 0f), Layout.SliderCenter - new Vector2(1280, 0), Layout.SliderSize, new Vector2(0.5f, 0.5f));
        var slider = sliderObj.AddComponent<Slider>();
        // Sets the starting value without raising the change event, so building the scene does not
        // look like a user moving the slider.
        slider.SetValueWithoutNotify(0.65f);

        // A radial timer and a bar, bottom left.
        var timer = new SceneObject("Radial Timer", canvasObj);
        timer.AddComponent<UIRect>().Anchor(new Vector2(0f, 0f), new Vector2(90, 90), new Vector2(110, 110), new Vector2(0.5f, 0.5f));
        var timg = timer.AddComponent<Image>();
        timg.Color = new Platform.Color(0.95f, 0.75f, 0.2f, 0.9f);
        timg.Type = ImageType.Filled;
        timg.FillMethod = FillMethod.Radial360;
        timg.FillAmount = 0.7f;
        timg.RaycastTarget = false;

        // A sprite: a round badge drawn from a procedural texture, bottom right above the slider.
        var tex = new Texture2D(32, 32, "badge");
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 32; x++)
        {
            float dx = x - 15.5f, dy = y - 15.5f, d = MathF.Sqrt(dx * dx + dy * dy);
            // A blue core to radius 9, a gold ring to 15, and full transparency outside. The
            // outermost pixels are at least 15.5 from the centre, so the border is clear and the
            // badge looks round on its square sprite.
            var c = d < 9f ? Layout.BadgeCore : d < 15f ? new Color32(230, 190, 60) : new Color32(0, 0, 0, 0);
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        var badge = new SceneObject("Badge", canvasObj);
        badge.AddComponent<UIRect>().Anchor(new Vector2(1f, 0f), Layout.BadgeCenter - new Vector2(1280, 0), new Vector2(96, 96), new Vector2(0.5f, 0.5f));
        var bimg2 = badge.AddComponent<Image>();
        bimg2.Sprite = new Sprite(tex);
        bimg2.RaycastTarget = false;

        var barBack = new SceneObject("Health Back", canvasObj);
        // The pivot is at the left edge, so the bar runs from x = 180 to 480, clear of the timer,
        // which ends at 145.
        barBack.AddComponent<UIRect>().Anchor(new Vector2(0f, 0f), new Vector2(180, 40), new Vector2(300, 22), new Vector2(0f, 0.5f));
        var bb = barBack.AddComponent<Image>();
        bb.Color = new Platform.Color(0.1f, 0.1f, 0.1f, 0.7f);
        bb.RaycastTarget = false;
        var bar = new SceneObject("Health Fill", barBack);
        bar.AddComponent<UIRect>().Stretch(2, 2, 2, 2);
        var bf = bar.AddComponent<Image>();
        bf.Color = new Platform.Color(0.75f, 0.15f, 0.12f);
        bf.Type = ImageType.Filled;
        bf.FillMethod = FillMethod.Horizontal;
        bf.FillAmount = 0.62f;
        bf.RaycastTarget = false;

        BuildDemo(canvasObj);
    }

    /// <summary>
    /// The interface kit on one screen: a column (title, a row of three buttons, a paged scroll view of
    /// level buttons, a slider, a hint) and a modal dialog that a level button opens. Tab, the arrows and
    /// the d-pad move the focus, Enter and A press, Esc and B close the dialog.
    /// </summary>
    private static void BuildDemo(SceneObject canvas)
    {
        var kit = Game.Hud.GameTheme.Kit;
        var th = kit.Theme;
        var holder = kit.Holder("Interface Demo", canvas);
        var demo = holder.AddComponent<Demo>();
        var stack = kit.Stack(holder);
        demo.Stack = stack;

        var menu = kit.Screen("Demo Menu", holder);
        // The menu is the bottom screen of the stack, so going back must not close it and leave
        // the stack empty.
        menu.CanGoBack = false;
        // The anchor is the middle of the left edge, so half of the 720 height is taken off: 352 -
        // 360 puts the panel's centre 8 units below the middle.
        var panel = kit.Panel("Demo Panel", menu.Object, new Vector2(0f, 0.5f), new Vector2(Layout.DemoCenter.X, Layout.DemoCenter.Y - 360f), Layout.DemoSize);
        // Padding leaves 320 - 24 = 296 units, the width used for the rows. Heights add up to 276,
        // and with four gaps of 8 and the padding come to 332 of the 352 available, so a new row
        // needs a taller panel.
        var column = kit.Layout(panel, LayoutKind.Vertical, TextAnchor.UpperCenter, padding: 12f, spacing: 8f);
        column.ExpandCross = true;

        var title = kit.Label("Title", panel, "INTERFACE KIT", th.BodySize, th.Accent, box: new Vector2(296, 30));
        title.Object.GetComponent<UIRect>()!.SizeDelta = new Vector2(296, 30);

        var row = new SceneObject("Choices", panel);
        row.AddComponent<UIRect>().SizeDelta = new Vector2(296, 44);
        kit.Layout(row, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0f, spacing: 8f);
        foreach (var choice in new[] { "ALPHA", "BRAVO", "CHARLIE" })
        {
            // Three buttons of 93 and two gaps of 8 take 295 of the row's 296 units; a fourth
            // would not fit.
            var b = kit.Button(choice, row, default, default, new Vector2(93, 44), choice, fontSize: th.SmallSize);
            b.OnClick.AddListener(() => demo.LastChoice = choice);
        }

        var levels = kit.ScrollView("Levels", panel, default, default, new Vector2(296, 150), horizontal: true, vertical: false, out var pages);
        levels.SnapToPages = true;
        demo.Levels = levels;
        // Without padding or gaps, page n starts at a multiple of 296, the width of the view, so
        // snapping shows exactly one page. FitWidth lets the content grow to the three pages, 888
        // units.
        var pageRow = kit.Layout(pages, LayoutKind.Horizontal, padding: 0f, spacing: 0f);
        pageRow.FitWidth = true;

        // One dialog serves all the levels. It is built here but stays off the stack until a level
        // button pushes it.
        var dialog = kit.Screen("Demo Dialog", holder, modal: true);
        var box = kit.Panel("Dialog Panel", dialog.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 200));
        demo.DialogTitle = kit.Label("Title", box, "", th.HeadingSize, th.Text, new Vector2(0, 45), new Vector2(380, 44));
        var play = kit.Button("Play", box, new Vector2(0.5f, 0.5f), new Vector2(-95, -40), new Vector2(170, 56), "PLAY", th.Selected);
        var close = kit.Button("Close", box, new Vector2(0.5f, 0.5f), new Vector2(95, -40), new Vector2(170, 56), "CLOSE");
        // The title is read at the moment of the click, so it names the level that opened the
        // dialog. Pop then returns to the menu.
        play.OnClick.AddListener(() => { demo.LastChoice = demo.DialogTitle!.Content; stack.Pop(); });
        close.OnClick.AddListener(() => stack.Pop());
        demo.Menu = menu;
        demo.Dialog = dialog;

        for (int p = 0; p < Layout.DemoLevels / Layout.DemoLevelsPerPage; p++)
        {
            var page = new SceneObject("Page " + (p + 1), pages);
            page.AddComponent<UIRect>().SizeDelta = new Vector2(296, 150);
            var grid = kit.Layout(page, LayoutKind.Grid, TextAnchor.MiddleCenter, padding: 8f, spacing: 8f);
            // Three columns use 3 * 84 + 2 * 8 + 16 = 284 of 296 units, and two rows 2 * 58 + 8 +
            // 16 = 140 of 150, so six buttons fill a page.
            grid.Columns = 3;
            grid.CellSize = new Vector2(84, 58);
            for (int i = 0; i < Layout.DemoLevelsPerPage; i++)
            {
                // Numbers run on across pages: the first button of the second page is 1 * 6 + 0 +
                // 1 = 7. The local is new in each pass, so each listener keeps its own number;
                // capturing p and i instead would give them all the final values.
                int level = p * Layout.DemoLevelsPerPage + i + 1;
                var b = kit.Button("Level " + level, page, default, default, default, level.ToString(System.Globalization.CultureInfo.InvariantCulture), th.Idle, th.HeadingSize);
                b.OnClick.AddListener(() =>
                {
                    // The title is set before the push, so the dialog never appears with the
                    // previous level's name.
                    demo.DialogTitle!.Content = "LEVEL " + level;
                    stack.Push(dialog);
                });
            }
        }

        var volume = kit.Slider("Volume", panel, default, default, new Vector2(296, 30));
        volume.SetValueWithoutNotify(0.7f);
        var hint = kit.Label("Hint", panel, "TAB  ARROWS  ENTER  ESC", th.SmallSize - 3f, th.Text.WithAlpha(0.75f), box: new Vector2(296, 22));
        hint.Object.GetComponent<UIRect>()!.SizeDelta = new Vector2(296, 22);
        // Pushed last, when the panel is complete, so the menu is the first screen on the stack
        // and the dialog later opens above it.
        stack.Push(menu);
    }

    /// <summary>
    /// Creates a white text under the parent and returns it for later changes. With stretch the
    /// rectangle fills the parent and anchor and pos have no effect; otherwise the box is 1100 wide
    /// and 1.5 times the font size high, so size 30 gives 45.
    /// </summary>
    private static Platform.Text Label(SceneObject parent, string name, string content, Vector2 anchor, Vector2 pos, float size, TextAnchor align, bool rtl, bool stretch = false)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        if (stretch) rect.Stretch();
        else rect.Anchor(anchor, pos, new Vector2(1100, size * 1.5f), new Vector2(0.5f, 0.5f));
        var t = o.AddComponent<Platform.Text>();
        t.Content = content;
        t.FontSize = size;
        t.Alignment = align;
        t.RightToLeft = rtl;
        t.Color = Platform.Color.White;
        return t;
    }
}
