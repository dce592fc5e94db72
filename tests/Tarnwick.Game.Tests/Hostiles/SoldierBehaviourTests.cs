using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Soldiers;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

/// <summary>
/// Soldiers of the game's own template on a flat field with a stand-in player (a body the eye ray can
/// hit and a weapon whose last shot they may hear): placement on the walkable ground, sight, hearing,
/// the ranges they keep a target within, the hold on firing, and their bursts.
/// </summary>
public sealed class SoldierBehaviourTests
{
    private sealed class Field : IDisposable
    {
        public TestWorld Tw = null!;
        public Transform Player = null!;
        public WeaponBehavior Weapon = null!;
        public PlayerWeapons Weapons = null!;
        public void Dispose() => Tw.Dispose();

        public static Field Open(bool ground = true, float wallAt = 0f)
        {
            var f = new Field { Tw = TestWorld.Create(31) };
            f.Tw.Build(() =>
            {
                new SceneObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
                new SceneObject("Effects").AddComponent<WeaponEffects>();
                // Without ground nothing is walkable: no grid is baked at all (not even on the player's body).
                if (!ground) NavigationWorld.For(f.Tw.World).AutoBake = false;
                if (ground)
                {
                    var g = new SceneObject("ground");
                    g.Transform.Position = new Vector3(0f, -0.5f, 0f);
                    g.AddComponent<BoxCollider>(c => c.Size = new Vector3(120f, 1f, 120f));
                }
                if (wallAt > 0f)
                {
                    var w = new SceneObject("wall");
                    w.Transform.Position = new Vector3(0f, 2f, wallAt);
                    w.AddComponent<BoxCollider>(c => c.Size = new Vector3(12f, 4f, 1f));
                }
                var body = new SceneObject("FPS Player") { Layer = 11 };
                body.Transform.Position = new Vector3(0f, 0.9f, 0f);
                body.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; });
                f.Player = body.Transform;
                // The player's arms: never run, only read (the last shot and whether it was silenced).
                var arms = new SceneObject("Weapons", body);
                arms.SetActive(false);
                f.Weapons = arms.AddComponent<PlayerWeapons>();
                f.Weapon = arms.AddComponent<WeaponBehavior>();
                f.Weapons.CurrentWeaponBehaviorComponent = f.Weapon;
                f.Weapon.shootStartTime = -100f;
            });
            f.Tw.Step(2);
            return f;
        }

        /// <summary>Places a soldier facing <paramref name="yaw"/> and points it at the stand-in player.</summary>
        public AI Soldier(Vector3 at, float yaw = 180f, Action<AI>? tune = null, Template? template = null)
        {
            AI ai = null!;
            Tw.Build(() =>
            {
                var s = Scene.Instantiate(template ?? SoldierKit.Assault, at, MathX.Euler(0f, yaw, 0f));
                ai = s.GetComponent<AI>()!;
                ai.playerObj = Player.Object;
                ai.playerTransform = Player;
                ai.PlayerWeaponsComponent = Weapons;
                ai.standWatch = true;
                ai.huntPlayer = false;
                ai.IsAllowToAttack = false;
                tune?.Invoke(ai);
            });
            return ai;
        }

        public void Run(float seconds) => Tw.StepSeconds(seconds);
    }

    // ------------------------------------------------------------------ placement

    public static TheoryData<bool, float, float, SoldierMode?> Placements => new()
    {
        // ground under the field, placed at distance, at height: the mode it settles in (null: counted out and gone)
        { true, 10f, 0.5f, SoldierMode.StandWatch },
        { true, 75f, 0f, SoldierMode.StandWatch },   // 15 m past the edge: moved onto the nearest walkable cell
        { true, 400f, 0f, null },                    // nothing walkable anywhere near: it leaves the count
        { false, 10f, 0f, SoldierMode.Idle },        // no walkable ground at all: it stays where it is, idle
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_soldier_is_put_on_the_walkable_ground_or_leaves(bool ground, float distance, float height, SoldierMode? mode)
    {
        using var f = Field.Open(ground);
        var ai = f.Soldier(new Vector3(distance, height, 0f));
        f.Run(1f);
        if (mode is null)
        {
            Assert.False(ai.IsAlive);
            return;
        }
        Assert.True(ai.IsAlive);
        Assert.Equal(mode, ai.Mode);
        if (mode != SoldierMode.Idle)
        {
            Assert.True(ai.agent!.IsOnNavMesh);
            Assert.InRange(ai.Transform.Position.X, -60f, 60f);
        }
    }

    // ------------------------------------------------------------------ sight and hearing

    public static TheoryData<string, float, float, bool, bool> Noticing => new()
    {
        // case, soldier's yaw (180 faces the player), the player's shot (seconds ago; < 0 none), silenced, attacks
        { "in sight", 180f, -1f, false, true },
        { "behind, unheard", 0f, -1f, false, false },
        { "behind, heard firing", 0f, 0.5f, false, true },
        { "behind, silenced shot", 0f, 0.5f, true, false },
        { "behind, shot long ago", 0f, 5f, false, false },
    };

    [Theory]
    [MemberData(nameof(Noticing))]
    public void A_soldier_sees_the_player_in_front_and_hears_his_shots_behind(string name, float yaw, float shotAgo, bool silenced, bool attacks)
    {
        using var f = Field.Open();
        var ai = f.Soldier(new Vector3(0f, 0f, 20f), yaw);
        f.Run(1.5f);
        if (shotAgo >= 0f)
        {
            f.Weapon.silentShots = silenced;
            f.Weapon.shootStartTime = (float)f.Tw.World.Time.GameTime - shotAgo;
        }
        f.Run(0.7f);
        Assert.True(attacks == (ai.Mode == SoldierMode.Attack), name + ": mode " + ai.Mode);
        if (!attacks && yaw == 0f) Assert.True(ai.playerIsBehind, name);
        if (attacks) Assert.Same(f.Player, ai.target);
    }

    public static TheoryData<string, bool, bool> Hidden => new()
    {
        // case, the player holds a fixed post, the soldier comes out to where it sees him
        { "player at a fixed post", true, true },
        { "player on foot", false, false },
    };

    /// <summary>
    /// A soldier that cannot see the player at a fixed post (a wall between them) comes round to where it can, and holds
    /// there; against a player on foot, who can come to it, it keeps its place. (Gun posts were left with a soldier
    /// nobody could see, and the module never ended.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Hidden))]
    public void A_soldier_hidden_from_a_player_at_a_fixed_post_comes_to_where_it_sees_him(string name, bool atPost, bool comes)
    {
        using var f = Field.Open(wallAt: 20f);
        if (atPost) f.Tw.Build(() => Tarnwick.Game.Mission.game_starter.IsSniperOn = true);
        var ai = f.Soldier(new Vector3(0f, 0f, 30f), tune: a => a.shootRange = 60f);
        f.Run(8f);
        Assert.False(ai.targetVisible, name);
        Assert.Equal(0, ai.closedIn);
        f.Run(20f);
        Assert.Equal(comes ? 1 : 0, ai.closedIn);
        Assert.True(comes == (ai.Mode == SoldierMode.Attack && ai.targetVisible), name + ": mode " + ai.Mode);
        if (comes)
        {
            var held = ai.Transform.Position;
            Assert.True(MathF.Abs(held.X) > 5f || held.Z < 20f, name + " at " + held);
            f.Run(5f);
            Assert.True(Vector3.Distance(held, ai.Transform.Position) < 2f, name + " walked on to " + ai.Transform.Position);
        }
        else Assert.InRange(ai.Transform.Position.Z, 28f, 32f);
    }

    /// <summary>
    /// A soldier standing within a wreck's hull sees out of it (a ray does not meet a box from inside) and fired at a player
    /// at a fixed post for good, while every shot of his met the hull: the soldier counts as seen only when the line from
    /// the player's side reaches it too, so it moves on.
    /// </summary>
    [Fact]
    public void A_soldier_inside_a_wreck_is_not_seen_by_the_player_and_moves_on()
    {
        using var f = Field.Open();
        f.Tw.Build(() => Tarnwick.Game.Mission.game_starter.IsSniperOn = true);
        var ai = f.Soldier(new Vector3(0f, 0f, 30f), tune: a => a.shootRange = 60f);
        f.Run(3f);
        Assert.True(ai.targetVisible, "before the hull: " + ai.Mode);
        f.Tw.Build(() =>
        {
            var hull = new SceneObject("Tank Wreck");
            hull.Transform.Position = new Vector3(0f, 1.2f, 30f);
            hull.AddComponent<BoxCollider>(c => c.Size = new Vector3(3.6f, 2.4f, 3.6f));
        });
        f.Run(6f);
        Assert.True(ai.targetVisible, "from inside the hull the soldier should still see out; at " + ai.Transform.Position + " mode " + ai.Mode);
        Assert.Equal(0, ai.closedIn);
        f.Run(20f);
        Assert.Equal(1, ai.closedIn);
    }

    /// <summary>
    /// A wreck falls after the ground's grid was laid, so no path leads round it: a soldier whose way to the player runs
    /// through it steers round its hull instead of walking through it.
    /// </summary>
    [Fact]
    public void A_hunting_soldier_gets_round_a_wreck_in_his_way()
    {
        using var f = Field.Open();
        var ai = f.Soldier(new Vector3(0f, 0f, 40f), tune: a => { a.huntPlayer = true; a.shootRange = 4f; });
        f.Run(1f);
        f.Tw.Build(() => Scene.Instantiate(Tarnwick.Game.Content.Vehicles.VehicleTemplates.TankWreck, new Vector3(0f, 0f, 28f), MathX.Euler(0f, 90f, 0f)));
        // Passing the hull's line, he is beside it, not in it (its long side spans x from -3.4 to 3.4).
        float widest = 0f;
        for (int i = 0; i < 25 * 30; i++)
        {
            f.Tw.Step(1);
            var p = ai.Transform.Position;
            if (MathF.Abs(p.Z - 28f) < 1f) widest = MathF.Max(widest, MathF.Abs(p.X));
        }
        Assert.True(ai.Transform.Position.Z < 20f, "the soldier stayed behind the wreck at " + ai.Transform.Position);
        Assert.True(widest > 3.4f, $"he passed the hull's line {widest:0.0} m from its middle, inside it");
    }

    [Fact]
    public void A_shot_beyond_hearing_range_goes_unheard()
    {
        using var f = Field.Open();
        var ai = f.Soldier(new Vector3(0f, 0f, 45f), 0f, a => a.listenRange = 30f);
        f.Run(1.5f);
        f.Weapon.shootStartTime = (float)f.Tw.World.Time.GameTime;
        f.Run(0.7f);
        Assert.NotEqual(SoldierMode.Attack, ai.Mode);
    }

    // ------------------------------------------------------------------ holding fire, firing

    [Fact]
    public void A_held_soldier_aims_and_counts_as_having_found_the_player_but_never_fires_until_released()
    {
        using var f = Field.Open();
        var ai = f.Soldier(new Vector3(0f, 0f, 12f), 200f);
        f.Run(5f);
        Assert.Equal(SoldierMode.Attack, ai.Mode);
        Assert.True(ai.isenemyfound);
        Assert.False(ai.AmAttacking);
        Assert.Equal(0, ai.NPCAttackComponent!.totalShots);
        Assert.True(ai.YawOffTo(f.Player.Position) < 5f, "it should have turned to face the player");

        ai.IsAllowToAttack = true;
        f.Run(4f);
        var gun = ai.NPCAttackComponent;
        Assert.True(gun.totalShots >= 3, "released, it fires bursts: " + gun.totalShots);
        Assert.True(gun.shotsAtPlayer > 0, "some shots reach the player");
    }

    [Fact]
    public void A_burst_is_its_shots_plus_a_drawn_few_and_the_flash_shows_only_while_firing()
    {
        using var f = Field.Open();
        var ai = f.Soldier(new Vector3(0f, 0f, 12f), 180f, a => { a.target = f.Player; a.targetEyeHeight = 0.45f; }, SoldierKit.Assault);
        ai.Enabled = false; // the test pulls the trigger itself
        var gun = ai.NPCAttackComponent!;
        gun.burstShots = 3;
        gun.randomShots = 3;
        gun.magazine = 0;
        var counts = new HashSet<int>();
        bool flashSeen = false;
        for (int burst = 0; burst < 12; burst++)
        {
            int before = gun.totalShots;
            gun.Fire();
            for (int i = 0; i < 60; i++) { f.Tw.Step(1); flashSeen |= gun.muzzleFlash!.ActiveSelf; }
            counts.Add(gun.totalShots - before);
            Assert.False(gun.muzzleFlash!.ActiveSelf);
        }
        Assert.True(flashSeen);
        Assert.All(counts, c => Assert.InRange(c, 3, 5));
        Assert.True(counts.Count > 1, "the extra shots are drawn per burst");
    }

    [Fact]
    public void An_empty_magazine_ends_the_burst_and_nothing_fires_until_the_new_one_is_in()
    {
        using var f = Field.Open();
        var ai = f.Soldier(new Vector3(0f, 0f, 12f), 180f, a => { a.target = f.Player; a.targetEyeHeight = 0.45f; });
        ai.Enabled = false;
        var gun = ai.NPCAttackComponent!;
        gun.burstShots = 4;
        gun.randomShots = 0;
        gun.magazine = 6;
        gun.reloadTime = 2f;
        gun.Fire();
        f.Run(1f);
        gun.Fire();
        f.Run(0.5f);
        Assert.Equal(6, gun.totalShots);
        Assert.True(gun.reloading);
        gun.Fire();
        f.Run(0.3f);
        Assert.Equal(6, gun.totalShots);
        f.Run(1.5f);
        Assert.False(gun.reloading);
        Assert.Equal(6, gun.totalShots); // the burst ended with the magazine
        gun.Fire();
        f.Run(1f);
        Assert.Equal(10, gun.totalShots);
    }

    // ------------------------------------------------------------------ aim

    public static TheoryData<string, float, float, float, float> Aims => new()
    {
        // case, distance, the player's speed across the sight (m/s), share of shots that reach him: at least, at most
        { "close, standing", 6f, 0f, 0.85f, 1f },
        { "at the distance it opens fire from, standing", 25f, 0f, 0.35f, 0.8f },
        { "twice that, standing", 50f, 0f, 0f, 0.3f },
        { "at the distance it opens fire from, crossing at a walk", 25f, 4.75f, 0f, 0.42f },
        { "close, crossing at a walk", 6f, 4.75f, 0.4f, 0.85f },
    };

    /// <summary>
    /// The scatter of a soldier's shots is an angle, so far shots miss more often than near ones, and it widens
    /// for a player who crosses its sight (never so much that a close one is safe). Shots are fired at a stand-in body that stands or circles the
    /// soldier at a constant distance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Aims))]
    public void A_soldier_hits_less_often_the_farther_and_the_faster_across_its_sight_the_player_is(string name, float distance, float speed, float least, float most)
    {
        using var f = Field.Open();
        var ai = f.Soldier(new Vector3(0f, 0f, 0f), 0f, a => { a.target = f.Player; a.targetEyeHeight = 0.45f; });
        ai.Enabled = false; // the test pulls the trigger itself
        var gun = ai.NPCAttackComponent!;
        gun.magazine = 0;
        float angle = 0f, dt = 1f / 60f;
        void Place() => f.Player.Position = new Vector3(MathF.Sin(angle) * distance, 0.9f, MathF.Cos(angle) * distance);
        Place();
        for (int burst = 0; burst < 60; burst++)
        {
            gun.Fire();
            for (int i = 0; i < 36; i++)
            {
                angle += speed / distance * dt;
                Place();
                f.Tw.Step(1, dt);
            }
        }
        Assert.True(gun.totalShots > 150, name + ": too few shots to judge " + gun.totalShots);
        float share = gun.shotsAtPlayer / (float)gun.totalShots;
        Assert.InRange(share, least, most);
    }

    // ------------------------------------------------------------------ ranges

    public static TheoryData<string, bool, float, float, bool> Keeping => new()
    {
        // case, hunter, distance, seconds since last attacked (< 0 never), keeps the target
        { "beyond its range", false, 100f, -1f, false },
        { "attacked 2 s ago, 6 x range", false, 100f, 2f, true },
        { "attacked 8 s ago", false, 100f, 8f, false },
        { "hunter, any distance", true, 1000f, -1f, true },
    };

    [Theory]
    [MemberData(nameof(Keeping))]
    public void A_soldier_keeps_its_target_within_range_longer_when_attacked_and_a_hunter_always(string name, bool hunter, float distance, float attackedAgo, bool keeps)
    {
        using var f = Field.Open();
        var ai = f.Soldier(new Vector3(0f, 0f, 20f), 180f, a => a.attackRange = 30f);
        f.Run(1.5f);
        f.Tw.Build(() =>
        {
            f.Player.Position = new Vector3(0f, 0.9f, 20f + distance);
            ai.huntPlayer = hunter;
            ai.target = f.Player;
            ai.heardPlayer = true;
            ai.timeout = (float)f.Tw.World.Time.GameTime + 6f;
            ai.attackedTime = attackedAgo < 0f ? -100f : (float)f.Tw.World.Time.GameTime - attackedAgo;
        });
        f.Run(1f);
        Assert.True(keeps == (ai.target == f.Player), name + ": target " + ai.target?.Object.Name);
        if (hunter)
        {
            f.Run(20f);
            Assert.Same(f.Player, ai.target);
            Assert.Equal(SoldierMode.Attack, ai.Mode);
        }
    }

    // ------------------------------------------------------------------ patrol

    public static TheoryData<bool, int> Patrols => new() { { true, 2 }, { false, 0 } };

    [Theory]
    [MemberData(nameof(Patrols))]
    public void A_patrol_walks_its_route_and_stops_at_the_end_when_walked_once(bool once, int endsAt)
    {
        using var f = Field.Open();
        Transform[] route = [];
        f.Tw.Build(() =>
        {
            f.Player.Position = new Vector3(-55f, 0.9f, -55f);
            route = [Point(new Vector3(10f, 0f, 10f)), Point(new Vector3(18f, 0f, 10f)), Point(new Vector3(18f, 0f, 18f))];
        });
        WaypointGroup group = null!;
        f.Tw.Build(() => group = new SceneObject("route").AddComponent<WaypointGroup>(g => g.wayPoints = route));
        var ai = f.Soldier(new Vector3(5f, 0f, 5f), 0f, a => { a.standWatch = false; a.waypointGroup = group; a.patrolOnce = once; a.attackRange = 10f; });
        var reached = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            f.Run(0.25f);
            for (int w = 0; w < route.Length; w++)
                if (AI.FlatDistance(ai.Transform.Position, route[w].Position) < ai.pickNextDestDist) reached.Add(w);
        }
        Assert.Equal(3, reached.Count);
        if (once)
        {
            Assert.Equal(SoldierMode.StandWatch, ai.Mode);
            Assert.True(AI.FlatDistance(ai.Transform.Position, route[endsAt].Position) < ai.pickNextDestDist + 0.5f);
        }
        else Assert.Equal(SoldierMode.Patrol, ai.Mode);
    }

    private static Transform Point(Vector3 at)
    {
        var o = new SceneObject("way-point");
        o.Transform.Position = at;
        return o.Transform;
    }

    // ------------------------------------------------------------------ sides

    [Fact]
    public void Enemies_never_pick_one_another_whatever_their_factions_but_fight_companions()
    {
        using var f = Field.Open();
        var a = f.Soldier(new Vector3(5f, 0f, 20f));
        var b = f.Soldier(new Vector3(-5f, 0f, 20f), tune: s => s.factionNum = 2);
        f.Run(0.5f);
        var registry = a.NPCRegistryComponent!;
        Assert.Null(registry.FindClosestTarget(a));
        var c = f.Soldier(new Vector3(0f, 0f, 30f), template: SoldierKit.Companion);
        f.Run(0.5f);
        Assert.Same(c, registry.FindClosestTarget(a));
        Assert.Same(c, registry.FindClosestTarget(b));
        Assert.NotNull(registry.FindClosestTarget(c));
    }
}
