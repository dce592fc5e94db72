/*
 * Builds the points, environments and module layouts that mission tests place players and enemies
 * on. Point creates one scene object and hands back its transform; Ring and Line repeat it, and
 * the record builders fill their arrays from those two, up to Layouts, which bundles a whole
 * configuration. These builders create scene objects directly, so callers run them inside a
 * TestWorld.Build callback; the two InWorld helpers do that wrapping themselves. Tests count on
 * the array lengths chosen here, so a changed default changes expected numbers elsewhere.
 */
using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>Small point sets built in a test world: a ring of points, layouts and environments around the origin.</summary>
internal static class MissionFixture
{
    public static Transform Point(string name, Vector3 position, float yaw = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(new Vector3(0f, yaw, 0f));
        return o.Transform;
    }

    /// <summary>n points on a circle of the given radius around a centre.</summary>
    public static Transform[] Ring(string name, int n, float radius, Vector3 centre = default)
    {
        var pts = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            // Sine feeds X and cosine feeds Z, so point 0 lies on +Z and the ring turns towards
            // +X: with n = 8 and radius 40, point 2 is at (40, 0, 0). The yaw of i × 30 ignores n
            // and matches the angle on the circle only for twelve points.
            float a = MathF.Tau * i / n;
            pts[i] = Point($"{name} {i}", centre + new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius), i * 30f);
        }
        return pts;
    }

    /// <summary>A straight line of points spaced along X: point i at i × spacing.</summary>
    public static Transform[] Line(string name, int n, float spacing, Vector3 start = default)
    {
        var pts = new Transform[n];
        for (int i = 0; i < n; i++) pts[i] = Point($"{name} {i}", start + new Vector3(i * spacing, 0f, 0f));
        return pts;
    }

    /// <summary>
    /// The snipers flag sets only ifScniperAllowed; the sniper points are filled either way, so a
    /// test can tell a refused sniper from a missing point.
    /// </summary>
    public static Env Env(string name, bool snipers = true) => new()
    {
        Gunners = [new SceneObject(name + " post")],
        SpawiningPoints = Ring(name + " wave", 8, 40f),
        SniperSpawningPoints = Ring(name + " wave sniper", 3, 120f),
        SpawiningPointsPlayerTdm = Line(name + " team", 4, 3f, new Vector3(0, 0, -60)),
        SpawningPointsEnemyTdm = Line(name + " enemy", 6, 5f, new Vector3(0, 0, 60)),
        SpawningPointsSniperEnemyTdm = Ring(name + " enemy sniper", 2, 130f),
        ExploisionBarrelSpawningPoints = Ring(name + " barrel", 3, 20f),
        ifScniperAllowed = snipers,
    };

    /// <summary>
    /// Spawning and attacking lines of one vehicle type share count, spacing and X, so index i
    /// pairs them: humvee 1 goes from (-20, 0, 150) to (-20, 0, 60).
    /// </summary>
    public static GunnerSpawningInfo Gunner(string name, int soldiers = 8, int vehicles = 3) => new()
    {
        Name = name,
        PlayerSpawningPoint = Point(name + " post", new Vector3(0, 5, -80), 0f),
        EnemiesSpawningPoints = Line(name + " soldier", soldiers, 6f, new Vector3(-20, 0, 20)),
        HumveeSpawningPoints = Line(name + " humvee", vehicles, 20f, new Vector3(-40, 0, 150)),
        HumveeAttackingPoints = Line(name + " humvee attack", vehicles, 20f, new Vector3(-40, 0, 60)),
        HeliSpawningPoints = Line(name + " heli", vehicles, 30f, new Vector3(-40, 50, 200)),
        HeliAttackingPoints = Line(name + " heli attack", vehicles, 30f, new Vector3(-40, 25, 70)),
        TankSpawningPoints = Line(name + " tank", vehicles, 25f, new Vector3(-40, 0, 170)),
        TankAttackingPoints = Line(name + " tank attack", vehicles, 25f, new Vector3(-40, 0, 90)),
    };

    /// <summary>
    /// The default of 6 targets is the limit that the test asking for 9 snipers runs into.
    /// </summary>
    public static SniperSpawningInfo Sniper(string name, int enemies = 6, float yaw = 270f) => new()
    {
        Name = name,
        PlayerSpawningPoint = Point(name + " nest", new Vector3(0, 10, 0), yaw),
        EnemiesSpawningPoints = Ring(name + " target", enemies, 150f),
    };

    public static AssaultSpawningInfo Assault(string name, int n = 12) => new()
    {
        Name = name,
        EnemiesSpawningPoints = Ring(name, n, 45f),
    };

    /// <summary>A complete, sound configuration: two environments, three layouts of each module.</summary>
    public static MissionLayouts Layouts()
    {
        // Environments and their point sets match by index, so both lists must keep the same
        // order.
        return new MissionLayouts
        {
            Environments = [new SceneObject("Desert"), new SceneObject("Forest")],
            EnvironmentsSPawningpoints = [Env("Desert"), Env("Forest", snipers: false)],
            SpawningInfoAssault = [Assault("Village"), Assault("Compound"), Assault("Farm")],
            SpawningInfoSniper = [Sniper("East", yaw: 270f), Sniper("Crag", yaw: 220f), Sniper("Ridge", yaw: 180f)],
            SpawningInfoGunner = [Gunner("West"), Gunner("South"), Gunner("Ridge")],
            Source = "fixture scene",
        };
    }

    public static SniperSpawningInfo SniperInWorld(Platform.Testing.TestWorld tw, string name, float yaw) =>
        tw.Build(() => Sniper(name, 6, yaw));

    public static GunnerSpawningInfo GunnerInWorld(Platform.Testing.TestWorld tw, string name, float yaw) =>
        tw.Build(() =>
        {
            var g = Gunner(name);
            // Gunner takes no yaw, so the post is turned after it has been built.
            g.PlayerSpawningPoint!.Rotation = MathX.Euler(new Vector3(0f, yaw, 0f));
            return g;
        });
}
