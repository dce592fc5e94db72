/*
 * Builds the valley's point sets for assault, sniper, gunner, wave and team deathmatch play once,
 * in the static constructor, and keeps them in static arrays. Each set comes from a seeded
 * PointSampler.Scatter call over a region with an accept test, and Facing then turns the raw
 * positions into map points that look at a target. Gunner posts also get paired vehicle and
 * helicopter routes, where entry i of a spawn array belongs to entry i of its attack array.
 * VegetationPlan reads the finished sets to keep plants off the points, drive lines and sight
 * lines, so moving a point here also changes where plants may grow.
 */
using System.Numerics;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// As a record it compares Points by array reference, so two plans with equal coordinates in
/// separate arrays are not equal. The same holds for the other plans with arrays.
/// </summary>
public sealed record AssaultLayoutPlan(string Name, MapPoint[] Points);

public sealed record SniperLayoutPlan(string Name, MapPoint Player, MapPoint[] Enemies);

/// <summary>
/// Spawn and attack arrays run in parallel: HumveeSpawns[i] drives to HumveeAttacks[i], and tanks
/// and helicopters pair up the same way. VegetationPlan indexes both arrays with one counter, so
/// they must keep equal length and order. An array may hold fewer entries than the builder aimed
/// for.
/// </summary>
public sealed record GunnerLayoutPlan(
    string Name, MapPoint Player, MapPoint[] Enemies,
    MapPoint[] HumveeSpawns, MapPoint[] HumveeAttacks,
    MapPoint[] HeliSpawns, MapPoint[] HeliAttacks,
    MapPoint[] TankSpawns, MapPoint[] TankAttacks);

/// <summary>A machine-gun post of the wave flow and the points its waves come from.</summary>
public sealed record GunnerPostPlan(string Name, MapPoint Post, MapPoint[] Enemies);

/// <summary>
/// Every point set of the valley. The layouts are drawn independently of the environment, so
/// each point suits every variant: the same ground, the same structures, and vegetation that
/// keeps clear of all of them.
/// </summary>
public static class ValleyLayouts
{
    /// <summary>
    /// Height added to a shooter's ground position before a sight test. VegetationPlan adds the
    /// same constant when it builds its sight lines, so both start from the same eye.
    /// </summary>
    public const float EyeHeight = 1.6f;
    /// <summary>
    /// Added to the sampled point's own height, not an absolute altitude: over ground at 10 the
    /// helicopter spawns at 65.
    /// </summary>
    public const float HeliSpawnHeight = 55f;
    /// <summary>
    /// The sight test for a helicopter attack point uses this same height, so what was tested from
    /// the post is the place where the helicopter ends up.
    /// </summary>
    public const float HeliAttackHeight = 24f;

    /// <summary>
    /// The arrays are readonly but their elements are not. VegetationPlan copies the points into
    /// caches on first use, so an element changed after that would no longer match the cleared
    /// ground.
    /// </summary>
    public static readonly AssaultLayoutPlan[] Assault;
    public static readonly SniperLayoutPlan[] Sniper;
    public static readonly GunnerLayoutPlan[] Gunner;

    // Wave flow and team deathmatch.
    public static readonly MapPoint[] WaveSpawnPoints;
    public static readonly MapPoint[] WaveSniperPoints;
    public static readonly GunnerPostPlan[] WaveGunnerPosts;
    public static readonly MapPoint[] TdmPlayerTeam;
    public static readonly MapPoint[] TdmEnemies;
    public static readonly MapPoint[] TdmEnemySnipers;
    public static readonly MapPoint[] ExplosiveBarrels;

    /// <summary>
    /// Runs once, before the first access to a static field or method of this class; reading the
    /// constants does not trigger it. The seeds, counts, spacings and regions together decide the
    /// points, so changing one argument redraws that set.
    /// </summary>
    static ValleyLayouts()
    {
        // The last argument is the spot the soldiers face; it does not limit where they stand,
        // which the region alone decides.
        Assault = new[]
        {
            AssaultArea("Village streets", 11, 20, 10f, PointSampler.InDisc(MapPlan.Village, 70f), MapPlan.Village),
            AssaultArea("Compound", 12, 18, 11f, PointSampler.InRect(45f, -15f, 150f, 85f), new Vector2(95f, 35f)),
            AssaultArea("Farmland and west hill", 13, 22, 12f, PointSampler.InRect(-165f, -135f, -62f, 55f), new Vector2(-115f, -35f)),
        };

        // Sniper nests: yaws 270, 220 and 180, as the placement turns the view for layouts 0, 1, 2.
        Sniper = new[]
        {
            SniperNest("East lookout", 21, MapPoint.OnGround(GroundPlan.SniperNests[0].X, GroundPlan.SniperNests[0].Y, 270f)),
            SniperNest("Ridge crag", 22, MapPoint.OnGround(GroundPlan.SniperNests[1].X, GroundPlan.SniperNests[1].Y, 220f)),
            SniperNest("Ridge west", 23, MapPoint.OnGround(GroundPlan.SniperNests[2].X, GroundPlan.SniperNests[2].Y, 180f)),
        };

        // Gunner posts: yaws 90, 0 and 180 for layouts 0, 1, 2.
        Gunner = new[]
        {
            GunnerPost("West hill post", 31, MapPoint.OnGround(GroundPlan.GunnerPosts[0].X, GroundPlan.GunnerPosts[0].Y, 90f)),
            GunnerPost("South knoll post", 32, MapPoint.OnGround(GroundPlan.GunnerPosts[1].X, GroundPlan.GunnerPosts[1].Y, 0f)),
            GunnerPost("Ridge post", 33, MapPoint.OnGround(GroundPlan.GunnerPosts[2].X, GroundPlan.GunnerPosts[2].Y, 180f)),
        };

        // Asks for 28 points at a spacing of 22 over a 320 by 280 rectangle, all turned towards
        // the world origin.
        WaveSpawnPoints = Facing(PointSampler.Scatter(41, 28, 22f, PointSampler.InRect(-160f, -160f, 160f, 120f), p => Stand(p, 1.5f)), new Vector2(0f, 0f));
        // Three separate draws of two give each high area its own share; one draw over a joint
        // region could put them all on one side. Spacing is enforced within a draw, which is
        // enough here because the three areas lie far apart.
        var snipers = new List<Vector3>();
        snipers.AddRange(PointSampler.Scatter(42, 2, 10f, PointSampler.InDisc(new Vector2(-135f, 35f), 18f), p => Stand(p, 1.5f)));
        snipers.AddRange(PointSampler.Scatter(43, 2, 20f, PointSampler.InRect(-120f, 135f, 100f, 150f), p => Stand(p, 1.5f)));
        snipers.AddRange(PointSampler.Scatter(44, 2, 10f, PointSampler.InDisc(new Vector2(125f, -125f), 18f), p => Stand(p, 1.5f)));
        WaveSniperPoints = Facing(snipers, new Vector2(0f, 0f));

        // The posts are fixed by hand, and the yaw matters twice: it is the post's view and the
        // middle direction of the sector its enemies are drawn from.
        WaveGunnerPosts = new[]
        {
            WavePost("Village square post", 51, MapPoint.OnGround(-30f, -27f, 15f)),
            WavePost("Compound gate post", 52, MapPoint.OnGround(52f, 48f, 290f)),
            WavePost("Farm post", 53, MapPoint.OnGround(-92f, -96f, 40f)),
        };

        // The team's strip ends at Z -112 and the enemy rectangle begins at Z 25, so the sides
        // start at least 137 m apart while both face the village.
        TdmPlayerTeam = Facing(PointSampler.Scatter(61, 5, 4f, PointSampler.InRect(-50f, -128f, -10f, -112f), p => Stand(p, 1.5f)), MapPlan.Village);
        TdmEnemies = Facing(PointSampler.Scatter(62, 10, 7f, PointSampler.InRect(-40f, 25f, 30f, 65f), p => Stand(p, 1.5f)), MapPlan.Village);
        var tdmSnipers = new List<Vector3>();
        // One point 1.5 above the village centre stands in for the whole village: a team
        // deathmatch sniper position is accepted if its eye sees this point.
        var villageEye = ValleyTerrain.OnGround(MapPlan.Village.X, MapPlan.Village.Y) + new Vector3(0, 1.5f, 0);
        tdmSnipers.AddRange(PointSampler.Scatter(63, 2, 10f, PointSampler.InDisc(new Vector2(-128f, 32f), 20f), p => Stand(p, 1.5f) && Ground.LineOfSight(p + Vector3.UnitY * EyeHeight, villageEye)));
        tdmSnipers.AddRange(PointSampler.Scatter(64, 2, 15f, PointSampler.InRect(-60f, 128f, 0f, 145f), p => Stand(p, 1.5f) && Ground.LineOfSight(p + Vector3.UnitY * EyeHeight, villageEye)));
        TdmEnemySnipers = Facing(tdmSnipers, MapPlan.Village);

        var barrels = new List<Vector3>();
        // Barrels must be close to a structure, under 4 m, and yet more than 4.5 m from a road, so
        // they hug walls without blocking traffic.
        barrels.AddRange(PointSampler.Scatter(71, 8, 9f, PointSampler.InDisc(MapPlan.Village, 50f), p => Stand(p, 1.0f) && MapPlan.NearestStructureDistance(p.X, p.Z) < 4f && MapPlan.NearestRoadDistance(p.X, p.Z) > 4.5f));
        // The compound rectangle is shrunk by 2 on each side to hold barrels off its edge. No road
        // test applies here.
        barrels.AddRange(PointSampler.Scatter(72, 6, 9f, PointSampler.InRect(MapPlan.CompoundMin.X + 2f, MapPlan.CompoundMin.Y + 2f, MapPlan.CompoundMax.X - 2f, MapPlan.CompoundMax.Y - 2f), p => Stand(p, 1.0f) && MapPlan.NearestStructureDistance(p.X, p.Z) < 4f));
        ExplosiveBarrels = Facing(barrels, MapPlan.Village);
    }

    /// <summary>Every point of every set, for clearance tests and the vegetation scatter.</summary>
    public static IEnumerable<MapPoint> AllPoints()
    {
        // Points are yielded lazily, set by set. Helicopter spawns and attacks are not yielded,
        // since they hang in the air and need no cleared ground; VegetationPlan covers the attack
        // points through its sight lines instead.
        foreach (var a in Assault) foreach (var p in a.Points) yield return p;
        foreach (var s in Sniper) { yield return s.Player; foreach (var p in s.Enemies) yield return p; }
        foreach (var g in Gunner)
        {
            yield return g.Player;
            foreach (var p in g.Enemies) yield return p;
            foreach (var p in g.HumveeSpawns) yield return p;
            foreach (var p in g.HumveeAttacks) yield return p;
            foreach (var p in g.TankSpawns) yield return p;
            foreach (var p in g.TankAttacks) yield return p;
        }
        foreach (var p in WaveSpawnPoints) yield return p;
        foreach (var p in WaveSniperPoints) yield return p;
        foreach (var g in WaveGunnerPosts) { yield return g.Post; foreach (var p in g.Enemies) yield return p; }
        foreach (var p in TdmPlayerTeam) yield return p;
        foreach (var p in TdmEnemies) yield return p;
        foreach (var p in TdmEnemySnipers) yield return p;
        foreach (var p in ExplosiveBarrels) yield return p;
    }

    // ------------------------------------------------------------------ builders

    private static bool Stand(Vector3 p, float clearance) => Ground.IsStandable(p.X, p.Z, clearance);

    /// <summary>
    /// Vector2 here means ground coordinates, so its Y carries the world Z. Order is kept and an
    /// empty list gives an empty array.
    /// </summary>
    private static MapPoint[] Facing(List<Vector3> points, Vector2 target)
    {
        var result = new MapPoint[points.Count];
        for (int i = 0; i < points.Count; i++)
            result[i] = new MapPoint(points[i], PointSampler.YawTowards(new Vector2(points[i].X, points[i].Z), target));
        return result;
    }

    /// <summary>
    /// Checks footing only, with 1.5 clearance; unlike the nests and posts there is no fixed
    /// shooter to test a sight line from.
    /// </summary>
    private static AssaultLayoutPlan AssaultArea(string name, int seed, int count, float spacing, Func<int, Vector2> region, Vector2 focus) =>
        new(name, Facing(PointSampler.Scatter(seed, count, spacing, region, p => Stand(p, 1.5f)), focus));

    /// <summary>
    /// Enemies are drawn 90 to 250 m out around the nest's yaw and kept only if the player's eye
    /// sees a point 1.2 above their feet, so each one can be seen over the terrain from the start.
    /// </summary>
    private static SniperLayoutPlan SniperNest(string name, int seed, MapPoint player)
    {
        var eye = player.Position + Vector3.UnitY * EyeHeight;
        var enemies = PointSampler.Scatter(seed, 12, 14f, PointSampler.InSector(player.Ground, player.Yaw, 30f, 90f, 250f, uniformArea: false),
            p => Stand(p, 1.5f) && Ground.LineOfSight(eye, p + Vector3.UnitY * 1.2f));
        return new SniperLayoutPlan(name, player, Facing(enemies, player.Ground));
    }

    /// <summary>
    /// Derives a separate seed for each vehicle draw from the post's seed: 31 gives 94 for humvees,
    /// 95 for tanks, 96 and 97 for the far and near helicopter points.
    /// </summary>
    private static GunnerLayoutPlan GunnerPost(string name, int seed, MapPoint player)
    {
        var eye = player.Position + Vector3.UnitY * EyeHeight;
        var origin = player.Ground;
        var soldiers = PointSampler.Scatter(seed, 12, 9f, PointSampler.InSector(origin, player.Yaw, 35f, 35f, 120f),
            p => Stand(p, 1.5f) && Ground.LineOfSight(eye, p + Vector3.UnitY * 1.2f));

        var humveeSpawns = new List<MapPoint>(); var humveeAttacks = new List<MapPoint>();
        GroundPairs(seed * 3 + 1, origin, player.Yaw, eye, 3, 130f, 200f, 45f, 80f, 4f, humveeSpawns, humveeAttacks);
        var tankSpawns = new List<MapPoint>(); var tankAttacks = new List<MapPoint>();
        GroundPairs(seed * 3 + 2, origin, player.Yaw, eye, 3, 130f, 190f, 60f, 100f, 4.5f, tankSpawns, tankAttacks);

        var heliSpawns = new List<MapPoint>(); var heliAttacks = new List<MapPoint>();
        // Helicopter spawns need only lie inside the play area, with no footing or sight test,
        // because they start 55 above the ground.
        var far = PointSampler.Scatter(seed * 3 + 3, 3, 40f, PointSampler.InSector(origin, player.Yaw, 40f, 170f, 230f), p => ValleyTerrain.InsidePlayArea(p.X, p.Z, 2f));
        var near = PointSampler.Scatter(seed * 3 + 4, 3, 25f, PointSampler.InSector(origin, player.Yaw, 28f, 60f, 90f),
            p => ValleyTerrain.InsidePlayArea(p.X, p.Z, 4f) && Ground.LineOfSight(eye, p + Vector3.UnitY * HeliAttackHeight));
        // The two draws can come back with different counts, so the surplus is dropped: three far
        // and two near points make two routes.
        int n = Math.Min(far.Count, near.Count);
        for (int i = 0; i < n; i++)
        {
            var s = new Vector3(far[i].X, far[i].Y + HeliSpawnHeight, far[i].Z);
            var a = new Vector3(near[i].X, near[i].Y + HeliAttackHeight, near[i].Z);
            // The spawn looks along its route to the attack point, and the attack point looks back
            // at the post.
            heliSpawns.Add(new MapPoint(s, PointSampler.YawTowards(new Vector2(s.X, s.Z), new Vector2(a.X, a.Z))));
            heliAttacks.Add(new MapPoint(a, PointSampler.YawTowards(new Vector2(a.X, a.Z), origin)));
        }

        return new GunnerLayoutPlan(name, player, Facing(soldiers, origin),
            humveeSpawns.ToArray(), humveeAttacks.ToArray(), heliSpawns.ToArray(), heliAttacks.ToArray(),
            tankSpawns.ToArray(), tankAttacks.ToArray());
    }

    /// <summary>Spawn/attack pairs for ground vehicles: a clear straight drive from a far band to a near band.</summary>
    private static void GroundPairs(int seed, Vector2 origin, float yaw, Vector3 eye, int count, float farMin, float farMax,
        float nearMin, float nearMax, float clearance, List<MapPoint> spawns, List<MapPoint> attacks)
    {
        // Both bands are measured from the post, so a route leads inwards, for example from
        // 130–200 m to 45–80 m for humvees.
        var farC = PointSampler.InSector(origin, yaw, 40f, farMin, farMax);
        var nearC = PointSampler.InSector(origin, yaw, 30f, nearMin, nearMax);
        // Tries up to 6000 candidate pairs and stops early once enough are kept. Running out of
        // tries leaves fewer pairs and raises no error, so callers must use the list's length and
        // not the count they asked for.
        for (int i = 0; i < 6000 && spawns.Count < count; i++)
        {
            var s = farC(seed * 104729 + i);
            var a = nearC(seed * 130363 + i * 7 + 3);
            // Both ends must be standable before the line between them is tested, and the attack
            // end must then be visible from the post at 1.5 above ground.
            if (!Ground.IsStandable(s.X, s.Y, clearance, 8f) || !Ground.IsStandable(a.X, a.Y, clearance, 8f)) continue;
            if (!Ground.DrivableLine(s, a, clearance)) continue;
            var ap = ValleyTerrain.OnGround(a.X, a.Y);
            if (!Ground.LineOfSight(eye, ap + Vector3.UnitY * 1.5f)) continue;
            bool spaced = true;
            // A pair fails if either end crowds an earlier one: spawns 30 m apart with attacks 10
            // m apart are rejected, since attacks need 12.
            for (int k = 0; k < spawns.Count; k++)
                if (Vector2.Distance(spawns[k].Ground, s) < 18f || Vector2.Distance(attacks[k].Ground, a) < 12f) { spaced = false; break; }
            if (!spaced) continue;
            // Both lists grow together, which keeps index i a matching pair; adding to one alone
            // would break the routes and the spacing test above.
            spawns.Add(MapPoint.OnGround(s.X, s.Y, PointSampler.YawTowards(s, a)));
            attacks.Add(MapPoint.OnGround(a.X, a.Y, PointSampler.YawTowards(a, origin)));
        }
    }

    /// <summary>
    /// Works like the gunner post's soldiers but nearer, 30 to 100 m out, and with no vehicles.
    /// </summary>
    private static GunnerPostPlan WavePost(string name, int seed, MapPoint post)
    {
        var eye = post.Position + Vector3.UnitY * EyeHeight;
        var enemies = PointSampler.Scatter(seed, 10, 8f, PointSampler.InSector(post.Ground, post.Yaw, 40f, 30f, 100f),
            p => Stand(p, 1.5f) && Ground.LineOfSight(eye, p + Vector3.UnitY * 1.2f));
        return new GunnerPostPlan(name, post, Facing(enemies, post.Ground));
    }
}
