using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.World;

/// <summary>
/// The first view of every module start, in every environment and layout: it runs free of walls and
/// posts for the first metres and looks roughly toward the fight.
/// </summary>
public sealed class StartViewTests
{
    /// <summary>Free metres a fixed post's view needs ahead of it.</summary>
    private const float PostClearDistance = 6f;

    public static IEnumerable<object[]> Environments()
    {
        for (int i = 0; i < EnvironmentStyle.All.Length; i++) yield return new object[] { i };
    }

    private static (TestWorld tw, ValleyBuild valley) Valley(int environment)
    {
        var tw = TestWorld.Create(21);
        var valley = tw.Build(() => ValleyBuilder.Build());
        valley.Environments[environment].SetActive(true);
        tw.Step();
        return (tw, valley);
    }

    /// <summary>Each start with the yaw its module gives it: the Assault start's own choice, a post's layout yaw.</summary>
    private static IEnumerable<(string name, Vector3 start, Transform[] fight, float yaw)> Starts(ValleyBuild v)
    {
        foreach (var a in v.SpawningInfoAssault)
            foreach (var p in a.EnemiesSpawningPoints)
                yield return ("assault " + a.Name, p.Position, a.EnemiesSpawningPoints,
                    StartView.Facing(p.Position, a.EnemiesSpawningPoints, MathX.ToEuler(p.Rotation).Y));
        for (int i = 0; i < v.SpawningInfoSniper.Length; i++)
        {
            var s = v.SpawningInfoSniper[i];
            yield return ("sniper " + s.Name, s.PlayerSpawningPoint!.Position, s.EnemiesSpawningPoints, MovePlayerAndCamera.PlacementYaw("Sniper", i, 0, 90f));
        }
        for (int i = 0; i < v.SpawningInfoGunner.Length; i++)
        {
            var g = v.SpawningInfoGunner[i];
            yield return ("gunner " + g.Name, g.PlayerSpawningPoint!.Position, g.EnemiesSpawningPoints, MovePlayerAndCamera.PlacementYaw("Gunner", 0, i, 90f));
        }
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Every_start_looks_toward_the_fight_with_nothing_in_the_first_metres(int environment)
    {
        var (tw, valley) = Valley(environment);
        using (tw)
        {
            var problems = new List<string>();
            foreach (var (name, start, fight, yaw) in Starts(valley))
            {
                string at = $"{name} at ({start.X:0.0}, {start.Z:0.0}) yaw {yaw:0}";
                var eye = start + Vector3.UnitY * StartView.EyeHeight;
                float free = StartView.FreeDistance(eye, yaw);
                // an Assault start picks its own view; a fixed post keeps its layout's, over sandbags and the gun
                float need = name.StartsWith("assault", StringComparison.Ordinal) ? StartView.ClearDistance : PostClearDistance;
                if (free < need)
                {
                    var dir = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0f, MathF.Cos(yaw * MathX.Deg2Rad));
                    Physics.Raycast(eye, dir, out var hit, StartView.ClearDistance, StartView.BlockMask, QueryTriggerInteraction.Ignore);
                    problems.Add(at + $" looks into {(hit.Collider is { } c ? c.Object.Name : "something at its side")} {free:0.0} m away");
                }
                Assert.True(StartView.FightCentre(start, fight, out var centre), name + " has no fight to face");
                float off = MathF.Abs(MathX.DeltaAngle(yaw, StartView.YawTowards(start, centre)));
                if (off > 90f) problems.Add(at + $" turns {off:0} degrees away from the fight");
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
        }
    }

    [Fact]
    public void A_wall_across_the_fight_turns_the_view_the_least_way_round_it()
    {
        using var tw = TestWorld.Create(3);
        tw.Build(() =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // a wall 3 m ahead (+Z), reaching from 2 m left of the view to 9 m right of it
            var wall = new SceneObject("Wall");
            wall.AddComponent<BoxCollider>().Size = new Vector3(11f, 4f, 0.4f);
            wall.Transform.Position = new Vector3(3.5f, 2f, 3f);
            return 0;
        });
        tw.Step();
        float free = StartView.Facing(Vector3.Zero, 0f);
        Assert.True(StartView.FreeDistance(Vector3.UnitY * StartView.EyeHeight, free) >= StartView.ClearDistance);
        // round the short end of the wall (to the left, negative yaw), not the long way
        Assert.InRange(MathX.DeltaAngle(0f, free), -90f, -10f);

        // no fight points far enough: the fallback direction is used as the fight's
        var near = new SceneObject(tw.World, "Near");
        near.Transform.Position = new Vector3(0f, 0f, -5f);
        Assert.False(StartView.FightCentre(Vector3.Zero, new[] { near.Transform }, out _));
        Assert.Equal(StartView.Facing(Vector3.Zero, 180f), StartView.Facing(Vector3.Zero, new[] { near.Transform }, 180f));
    }
}
