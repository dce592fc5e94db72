/*
 * Assembles the playable valley from the static plans: what plays the same in any look is made
 * once, what differs by style once per environment. Build lays down the ground collider, solids,
 * boundary, spawn points and machine-gun posts, then calls BuildEnvironment for each style and
 * ties the shared objects to the results. The environment roots and the posts come back inactive,
 * so the caller must switch on the ones it wants. The returned arrays keep the order of the plans
 * and styles, which is how indices match across them.
 */
using System.Numerics;
using Tarnwick.Game.Content.Models;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>What the valley builder made: environment roots and the point records of every module.</summary>
public sealed class ValleyBuild
{
    public required SceneObject Root { get; init; }
    public required SceneObject[] Environments { get; init; }
    /// <summary>
    /// Parallel to Environments. The entries hold the same array instances, so replacing an element
    /// through one entry changes it for the others too.
    /// </summary>
    public required Env[] EnvironmentsSPawningpoints { get; init; }
    public required AssaultSpawningInfo[] SpawningInfoAssault { get; init; }
    public required SniperSpawningInfo[] SpawningInfoSniper { get; init; }
    public required GunnerSpawningInfo[] SpawningInfoGunner { get; init; }
    /// <summary>The wave flow's machine-gun posts (inactive), shared by every environment.</summary>
    public required SceneObject[] WaveGunnerPosts { get; init; }
    /// <summary>Each wave-flow post's own enemy points, parallel to <see cref="WaveGunnerPosts"/>.</summary>
    public required Transform[][] WaveGunnerPostPoints { get; init; }
    /// <summary>Parent of every solid structure's collider object (the physics module adds the shapes).</summary>
    public required SceneObject Solids { get; init; }

    /// <summary>
    /// Hands over the same arrays, not copies. The wave posts travel inside the Env records as
    /// Gunners, while WaveGunnerPostPoints, Root and Solids stay only on this object.
    /// </summary>
    public MissionLayouts ToLayouts() => new()
    {
        Environments = Environments,
        EnvironmentsSPawningpoints = EnvironmentsSPawningpoints,
        SpawningInfoAssault = SpawningInfoAssault,
        SpawningInfoSniper = SpawningInfoSniper,
        SpawningInfoGunner = SpawningInfoGunner,
        Source = "mission scene \"1\"",
    };
}

/// <summary>
/// Builds the valley into the current scene: one shared ground with its structures and points, and
/// one inactive root per environment holding that variant's terrain colours, dressing, vegetation,
/// sun and sky.
/// </summary>
public static class ValleyBuilder
{
    /// <summary>Layer of the ground, structures and props (bullets and feet collide with it).</summary>
    public const int WorldLayer = Layers.World;

    /// <summary>Layer of the small plants without colliders (grass, shrubs): the camera stops drawing them early.</summary>
    public const int SmallPlantLayer = Layers.SmallPlants;

    /// <summary>How far small plants are drawn, metres.</summary>
    public const float SmallPlantDistance = 110f;

    /// <summary>
    /// With no styles given, builds the full set. The boundary, points and posts must exist before
    /// the environment loop, which stores references to them.
    /// </summary>
    public static ValleyBuild Build(EnvironmentStyle[]? styles = null)
    {
        styles ??= EnvironmentStyle.All;
        var root = new SceneObject("Valley");
        var ground = new SceneObject("Ground", root) { Layer = WorldLayer };
        // The height field starts at its own corner, so the object is moved to the grid origin.
        // TerrainMeshes adds that origin to its vertices instead, so the drawn terrain objects are
        // not moved; shifting one side alone would part the visible ground from the collider.
        ground.Transform.Position = ValleyTerrain.GridOrigin;
        ground.AddComponent<TerrainCollider>().Field = new HeightField(ValleyTerrain.SampleCount, ValleyTerrain.SampleCount, ValleyTerrain.CellSize, ValleyTerrain.Samples);
        var solids = new SceneObject("Solids", root);
        BuildSolids(solids);
        var boundary = BuildBoundary(root);

        var points = new SceneObject("Points", root);
        var assault = new AssaultSpawningInfo[ValleyLayouts.Assault.Length];
        for (int i = 0; i < assault.Length; i++)
        {
            var plan = ValleyLayouts.Assault[i];
            var holder = new SceneObject("Assault " + i + " " + plan.Name, points);
            assault[i] = new AssaultSpawningInfo { Name = plan.Name, EnemiesSpawningPoints = MakePoints(holder, "point", plan.Points) };
        }
        var sniper = new SniperSpawningInfo[ValleyLayouts.Sniper.Length];
        for (int i = 0; i < sniper.Length; i++)
        {
            var plan = ValleyLayouts.Sniper[i];
            var holder = new SceneObject("Sniper " + i + " " + plan.Name, points);
            sniper[i] = new SniperSpawningInfo
            {
                Name = plan.Name,
                PlayerSpawningPoint = MakePoint(holder, "player", plan.Player),
                EnemiesSpawningPoints = MakePoints(holder, "enemy", plan.Enemies),
            };
        }
        var gunner = new GunnerSpawningInfo[ValleyLayouts.Gunner.Length];
        for (int i = 0; i < gunner.Length; i++)
        {
            var plan = ValleyLayouts.Gunner[i];
            var holder = new SceneObject("Gunner " + i + " " + plan.Name, points);
            gunner[i] = new GunnerSpawningInfo
            {
                Name = plan.Name,
                PlayerSpawningPoint = MakePoint(holder, "player", plan.Player),
                EnemiesSpawningPoints = MakePoints(holder, "enemy", plan.Enemies),
                HumveeSpawningPoints = MakePoints(holder, "humvee spawn", plan.HumveeSpawns),
                HumveeAttackingPoints = MakePoints(holder, "humvee attack", plan.HumveeAttacks),
                HeliSpawningPoints = MakePoints(holder, "heli spawn", plan.HeliSpawns),
                HeliAttackingPoints = MakePoints(holder, "heli attack", plan.HeliAttacks),
                TankSpawningPoints = MakePoints(holder, "tank spawn", plan.TankSpawns),
                TankAttackingPoints = MakePoints(holder, "tank attack", plan.TankAttacks),
            };
        }

        var wave = new SceneObject("Wave flow", points);
        var waveSpawns = MakePoints(new SceneObject("Spawn points", wave), "point", ValleyLayouts.WaveSpawnPoints);
        var waveSnipers = MakePoints(new SceneObject("Sniper points", wave), "point", ValleyLayouts.WaveSniperPoints);
        var tdm = new SceneObject("Team deathmatch", points);
        var tdmTeam = MakePoints(new SceneObject("Player team", tdm), "point", ValleyLayouts.TdmPlayerTeam);
        var tdmEnemy = MakePoints(new SceneObject("Enemies", tdm), "point", ValleyLayouts.TdmEnemies);
        var tdmSniper = MakePoints(new SceneObject("Enemy snipers", tdm), "point", ValleyLayouts.TdmEnemySnipers);
        var barrels = MakePoints(new SceneObject("Explosive barrels", points), "point", ValleyLayouts.ExplosiveBarrels);

        // Machine-gun posts of the wave flow: switched on one at a time by the mission.
        var posts = new SceneObject[ValleyLayouts.WaveGunnerPosts.Length];
        var postPoints = new Transform[posts.Length][];
        for (int i = 0; i < posts.Length; i++)
        {
            var plan = ValleyLayouts.WaveGunnerPosts[i];
            posts[i] = new SceneObject("Machine-gun post " + i + " " + plan.Name, root);
            posts[i].Transform.Position = plan.Post.Position;
            // The bags and gun are modelled around the post's own zero at yaw 0, and this rotation
            // turns them. The nests in BuildEnvironment work the other way: world coordinates with
            // the yaw built into the pieces.
            posts[i].Transform.Rotation = MathX.Euler(0f, plan.Post.Yaw, 0f);
            var lp = new LowPoly(300 + i);
            PropMeshes.SandbagArc(lp, Vector3.Zero, 0f, 1.7f, 200f, 3, new Color(0.62f, 0.56f, 0.4f));
            AddRenderer(posts[i], lp.ToMesh("machine-gun post"), true);
            // the same heavy gun on its tripod as at the Gunner posts
            Weapons.MountedGunModel.Display(posts[i], new Vector3(0f, 0f, 0.9f - Weapons.MountedGunModel.Pivot.Z));
            // Children of the post, so they are switched with it. The post is placed before they
            // are made; moving it afterwards would carry them away from their planned positions.
            postPoints[i] = MakePoints(new SceneObject("Enemy points", posts[i]), "point", plan.Enemies);
            posts[i].SetActive(false);
        }

        // The grids were baked from the plan while the scene loaded; nothing is baked from the
        // scene's colliders on the main thread.
        bool baked = ReferenceEquals(styles, EnvironmentStyle.All);
        // Only the very array held by EnvironmentStyle.All counts as baked: a caller's own array,
        // even with equal entries, gets no NavSurface here and leaves AutoBake as it was.
        if (baked) NavigationWorld.For(World.Current).AutoBake = false;

        var envRoots = new SceneObject[styles.Length];
        var envs = new Env[styles.Length];
        for (int i = 0; i < styles.Length; i++)
        {
            envRoots[i] = BuildEnvironment(root, styles[i], i);
            if (baked)
            {
                // A for loop has a single i, so a lambda capturing it and run after the loop would
                // see its final value: with three styles, each surface would ask for environment
                // 3. A fresh local per pass keeps 0, 1 and 2.
                int index = i;
                envRoots[i].AddComponent<NavSurface>().Source = () => ValleyNav.ForEnvironment(index);
            }
            envRoots[i].GetComponent<EnvironmentLook>()!.HiddenWhileBaking = boundary;
            envs[i] = new Env
            {
                Gunners = posts,
                SpawiningPoints = waveSpawns,
                SniperSpawningPoints = waveSnipers,
                SpawiningPointsPlayerTdm = tdmTeam,
                SpawningPointsEnemyTdm = tdmEnemy,
                SpawningPointsSniperEnemyTdm = tdmSniper,
                ExploisionBarrelSpawningPoints = barrels,
                ifScniperAllowed = true,
            };
        }

        return new ValleyBuild
        {
            Root = root,
            Environments = envRoots,
            EnvironmentsSPawningpoints = envs,
            SpawningInfoAssault = assault,
            SpawningInfoSniper = sniper,
            SpawningInfoGunner = gunner,
            WaveGunnerPosts = posts,
            WaveGunnerPostPoints = postPoints,
            Solids = solids,
        };
    }

    /// <summary>
    /// Only yaw is taken from the plan, so points stand upright. Returning the Transform rather
    /// than a copied position means a record follows its object if that is moved.
    /// </summary>
    private static Transform MakePoint(SceneObject parent, string name, MapPoint p)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = p.Position;
        o.Transform.Rotation = MathX.Euler(0f, p.Yaw, 0f);
        return o.Transform;
    }

    /// <summary>
    /// Keeps the plan's order and numbers the names from 0, as in "enemy 0", "enemy 1". An empty
    /// list gives an empty array, not null.
    /// </summary>
    private static Transform[] MakePoints(SceneObject parent, string name, MapPoint[] points)
    {
        var result = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = MakePoint(parent, name + " " + i, points[i]);
        return result;
    }

    /// <summary>
    /// Without a material the shared lit one is used. The renderer is returned so that
    /// BuildEnvironment can add it to the look's lists.
    /// </summary>
    private static MeshRenderer AddRenderer(SceneObject o, Mesh mesh, bool isStatic, Material? material = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? SharedMaterials.Lit;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>One object per solid structure, at its box's centre with its yaw; colliders are added when physics is present.</summary>
    private static void BuildSolids(SceneObject parent)
    {
        var list = MapPlan.Structures;
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            // The collider box and the drawn mesh come from the same plan entry by two routes,
            // ValleySolids here and StructureMeshes in BuildEnvironment, so the two have to agree.
            var box = ValleySolids.Structure(s);
            var o = new SceneObject(s.Kind + " " + i, parent) { Layer = WorldLayer };
            o.Transform.Position = box.Center;
            o.Transform.Rotation = box.Rotation;
            o.UserData = s;
            o.AddComponent<BoxCollider>().Size = box.Size;
        }
    }

    /// <summary>Invisible walls a little inside the mountains keep everyone in the play area.</summary>
    private static SceneObject BuildBoundary(SceneObject root)
    {
        var holder = new SceneObject("Boundary", root) { Layer = WorldLayer };
        foreach (var box in ValleySolids.Boundary())
        {
            var wall = new SceneObject("wall", holder) { Layer = WorldLayer };
            wall.Transform.Position = box.Center;
            wall.AddComponent<BoxCollider>().Size = box.Size;
        }
        return holder;
    }

    /// <summary>
    /// Fills one root with what depends on the style. The EnvironmentLook is added first because
    /// later steps register the sun and renderers with it. The index must be the style's position
    /// in Build's array, since it also picks the vegetation seed that the navigation bake uses.
    /// </summary>
    private static SceneObject BuildEnvironment(SceneObject parent, EnvironmentStyle style, int index)
    {
        var env = new SceneObject("Environment " + index + " " + style.Name, parent);
        var look = env.AddComponent<EnvironmentLook>();
        look.Style = style;

        var sunObj = new SceneObject("Sun", env);
        sunObj.Transform.Rotation = MathX.LookRotation(style.SunDirection);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = style.SunColor;
        sun.Intensity = style.SunIntensity;
        look.Sun = sun;

        // Ground.
        var ground = new SceneObject("Terrain", env) { Layer = WorldLayer };
        var chunks = TerrainMeshes.Build(style);
        // The chunks come as a full square, row by row with cx running fastest, so the side is the
        // root of the count and i splits into column and row: with 5 per side, chunk 13 is cx 3,
        // cz 2. Changing that loop order would put detail meshes on the wrong chunks.
        int perSide = (int)MathF.Sqrt(chunks.Count);
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = AddRenderer(new SceneObject("chunk " + i, ground), chunks[i], true);
            chunk.Detail = TerrainMeshes.BuildDetail(style, i % perSide, i / perSide);
            chunk.DetailDistance = TerrainMeshes.DetailDistance;
            look.BakeTargets.Add(chunk);
        }

        // Patches, ruts, pebbles and tufts near the player.
        var dressing = new SceneObject("Ground dressing", env);
        foreach (var chunk in GroundDressing.Build(style, index))
        {
            look.SunOnlyTargets.Add(AddRenderer(new SceneObject("patches", dressing) { Layer = SmallPlantLayer }, chunk.Flat, true));
            AddRenderer(new SceneObject("pebbles", dressing) { Layer = SmallPlantLayer }, chunk.Raised, true);
        }

        // Structures, merged in a few regional meshes.
        var built = new SceneObject("Buildings", env);
        var regions = new Dictionary<int, LowPoly>();
        foreach (var s in MapPlan.Structures)
        {
            // Regions are 90 m cells. The + 400 keeps cell numbers from going negative for
            // coordinates down to -400, and × 100 keeps the pair apart while the second is below
            // 100. A centre at (-118, -128) gives 282 / 90 → 3 and 272 / 90 → 3, key 303.
            int key = (int)MathF.Floor((s.Center.X + 400f) / 90f) * 100 + (int)MathF.Floor((s.Center.Y + 400f) / 90f);
            if (!regions.TryGetValue(key, out var lp)) regions[key] = lp = new LowPoly(key);
            StructureMeshes.Build(lp, s, style);
        }
        Material windows = style.LitWindows ? SharedMaterials.Lit : SharedMaterials.Lit;
        foreach (var (key, lp) in regions) look.BakeTargets.Add(AddRenderer(new SceneObject("buildings " + key, built), lp.ToMesh("buildings " + style.Name + " " + key), true, windows));

        // Dressing at the fixed firing positions: sandbags at the gunner posts and sniper nests.
        var nests = new LowPoly(900 + index);
        foreach (var g in ValleyLayouts.Gunner)
        {
            // The post's heavy gun stands on its tripod (the mission places it); round it a low ring of sandbags,
            // open at the back where the gunner steps in, and ammunition boxes.
            PropMeshes.SandbagArc(nests, g.Player.Position - Vector3.UnitY * 0.05f, g.Player.Yaw, 2.25f, 290f, 2, style.Sandbag);
            // The right-hand direction on the ground, a quarter turn from Forward: yaw 0 gives (1,
            // 0, 0), yaw 90 gives (0, 0, -1).
            var side = new Vector3(MathF.Cos(g.Player.Yaw * MathX.Deg2Rad), 0f, -MathF.Sin(g.Player.Yaw * MathX.Deg2Rad));
            // This box is 0.3 high with its centre at 0.15, so its base is level with the player
            // point; the next, centred at 0.45, spans 0.3 to 0.6 and sits on top.
            nests.Box(g.Player.Position + side * 1.3f - Forward(g.Player.Yaw) * 0.6f + new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.28f), MathX.Euler(0f, g.Player.Yaw + 10f, 0f), new Color(0.28f, 0.32f, 0.2f));
            nests.Box(g.Player.Position + side * 1.35f - Forward(g.Player.Yaw) * 0.6f + new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.3f, 0.28f), MathX.Euler(0f, g.Player.Yaw - 8f, 0f), new Color(0.3f, 0.34f, 0.22f));
        }
        foreach (var s in ValleyLayouts.Sniper)
        {
            PropMeshes.SandbagArc(nests, s.Player.Position - Vector3.UnitY * 0.05f, s.Player.Yaw, 1.4f, 110f, 2, style.Sandbag);
            // The nest's ammunition crates, at the sniper's right hand inside the bags.
            var side = new Vector3(MathF.Cos(s.Player.Yaw * MathX.Deg2Rad), 0f, -MathF.Sin(s.Player.Yaw * MathX.Deg2Rad));
            var crate = s.Player.Position + side * 0.85f + Forward(s.Player.Yaw) * 0.45f;
            nests.Box(crate + new Vector3(0, 0.16f, 0), new Vector3(0.7f, 0.32f, 0.4f), MathX.Euler(0f, s.Player.Yaw + 6f, 0f), new Color(0.3f, 0.33f, 0.21f));
            nests.Box(crate + new Vector3(0, 0.47f, 0), new Vector3(0.62f, 0.3f, 0.38f), MathX.Euler(0f, s.Player.Yaw - 5f, 0f), new Color(0.27f, 0.3f, 0.19f));
        }
        // The compound's gate pillars and flag.
        float gx = GroundPlan.CompoundMin.X;
        foreach (float gz in new[] { 30f, 40f })
        {
            var baseP = ValleyTerrain.OnGround(gx, gz);
            // Centre 1.5 and height 5.4 put the pillar from 1.2 below the ground point to 4.2
            // above it; the buried foot avoids a gap where the ground falls away under its width.
            nests.Box(baseP + new Vector3(0f, 2.1f - 0.6f, 0f), new Vector3(1.2f, 4.2f + 1.2f, 1.2f), Quaternion.Identity, style.CompoundWall * 0.9f, style.CompoundWall);
        }
        var beamBase = ValleyTerrain.OnGround(gx, 35f);
        // Length 11 centred on z 35 reaches from 29.5 to 40.5, ending inside the pillars, which
        // cover 29.4 to 30.6 and 39.4 to 40.6.
        nests.Box(beamBase + new Vector3(0f, 4.0f, 0f), new Vector3(0.5f, 0.5f, 11f), Quaternion.Identity, style.Trim);
        var flag = ValleyTerrain.OnGround(101f, 30f);
        nests.Limb(flag - Vector3.UnitY * 0.3f, flag + new Vector3(0f, 9f, 0f), 0.08f, 0.05f, 5, new Color(0.6f, 0.6f, 0.6f));
        var f0 = flag + new Vector3(0f, 8.9f, 0f);
        // Two triangles sharing one edge make the cloth, two-sided to stay visible from behind.
        // The shared corners must stay equal in both calls or the flag tears.
        nests.TwoSidedTri(f0, f0 + new Vector3(0f, -1.4f, 0f), f0 + new Vector3(2.2f, -0.3f, 0.3f), new Color(0.32f, 0.36f, 0.22f));
        nests.TwoSidedTri(f0 + new Vector3(0f, -1.4f, 0f), f0 + new Vector3(2.3f, -1.5f, 0.4f), f0 + new Vector3(2.2f, -0.3f, 0.3f), new Color(0.28f, 0.32f, 0.2f));
        look.BakeTargets.Add(AddRenderer(new SceneObject("Firing positions", env), nests.ToMesh("firing positions " + style.Name), true));

        // Barrels at their points.
        var barrelMesh = PropMeshes.Barrel();
        var barrelRoot = new SceneObject("Barrels", env);
        foreach (var b in ValleyLayouts.ExplosiveBarrels)
        {
            // Barrels are only drawn here, without a collider and from one shared mesh. They stand
            // at the same plan points that the Env records carry.
            var o = new SceneObject("barrel", barrelRoot);
            o.Transform.Position = b.Position;
            AddRenderer(o, barrelMesh, true);
        }

        // Vegetation, instanced from one mesh per kind and variant.
        var plants = VegetationPlan.Scatter(style, VegetationSeed(index));
        // Lives for one environment, so the key needs no style although the mesh is built from it;
        // a cache shared between environments would mix their looks.
        var meshes = new Dictionary<(VegetationKind, int), Mesh>();
        var veg = new SceneObject("Vegetation", env);
        foreach (var p in plants)
        {
            if (!meshes.TryGetValue((p.Kind, p.Variant), out var mesh)) meshes[(p.Kind, p.Variant)] = mesh = PropMeshes.Vegetation(p.Kind, style, p.Variant);
            var o = new SceneObject(p.Kind.ToString(), veg) { Layer = p.Solid ? WorldLayer : SmallPlantLayer };
            o.Transform.Position = p.Position;
            o.Transform.Rotation = MathX.Euler(0f, p.Yaw, 0f);
            // PlantLocal is told the kind but not the scale, so the collider box relies on this
            // scale to match the plant's drawn size.
            o.Transform.LocalScale = new Vector3(p.Scale);
            AddRenderer(o, mesh, true);
            if (p.Solid)
            {
                ValleySolids.PlantLocal(p.Kind, out var center, out var size);
                var box = o.AddComponent<BoxCollider>();
                box.Center = center;
                box.Size = size;
            }
        }

        if (style.Snowing) Snowfall.Create(env);

        // Done last, with the children in place. The roots overlap on the same ground, so more
        // than one active would draw terrains over each other and add up their suns.
        env.SetActive(false);
        return env;
    }

    /// <summary>Seed of an environment's vegetation scatter (the navigation bake scatters the same plants).</summary>
    public static int VegetationSeed(int environment) => 17 + environment * 3;

    /// <summary>
    /// Takes degrees and gives a unit vector on the ground: yaw 0 is +Z, yaw 90 is +X.
    /// </summary>
    private static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));
}

/// <summary>Materials shared by the valley's meshes (their colour comes from the vertices).</summary>
public static class SharedMaterials
{
    /// <summary>
    /// One instance serves the valley's renderers, so changing a property on it alters them
    /// together.
    /// </summary>
    public static readonly Material Lit = new("valley lit", Color.White);
    public static readonly Material Unlit = new("valley unlit", Color.White) { Unlit = true };
}
