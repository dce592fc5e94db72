/*
 * Checks the air strike's aircraft and missiles in a small built yard instead of the mission
 * scene. Each test makes a Yard, places soldiers, companions or helicopters, steps the world so
 * they are running, then adds the aircraft and steps on until the outcome can be read. The
 * aircraft picks the targets and launches the missiles, and the missiles do the damage. The kill
 * count and the Once flag are reached through their types and not through the Yard, so the
 * targeting test takes its counts beforehand and compares differences.
 */
using System.Numerics;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Tests.Hostiles;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Support;

/// <summary>
/// The air strike's aircraft and missiles in a headless yard: who is targeted, what each missile does, the one
/// boom per strike, and the aircraft's end.
/// </summary>
public sealed class AirStrikeTests
{
    /// <summary>
    /// The destination made in Yard.Jet has the same x and height, so the flight is a straight run
    /// of 400 units along +Z, over the targets.
    /// </summary>
    private static readonly Vector3 JetStart = new(0f, 35f, -60f);

    /// <summary>
    /// A soldier range plus what a strike needs: an object tagged Player, the GUI that holds
    /// AirStrikePressed, and the explosions on the wave object. Leaving the player out gives one of
    /// the idle cases.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly SoldierRange R = new();
        public InGameGUI Gui = null!;

        public Yard(bool player = true)
        {
            R.T.Build(() =>
            {
                if (player) new SceneObject("Player") { Tag = "Player" };
                Gui = R.Wave.Object.AddComponent<InGameGUI>();
                R.Wave.InGameGuiScript = Gui;
                R.Wave.StrikeBlasts = StrikeExplosions.Build(R.Wave.Object);
            });
        }

        public EnemyVehicleHealth Heli(Vector3 at, float hp) => R.T.Build(() =>
        {
            var o = new SceneObject("Heli").At(at);
            var h = o.AddComponent<EnemyVehicleHealth>();
            h.Type = EnemyVehicleHealth.VehicleType.Heli;
            h.hitPoints = hp;
            return h;
        });

        /// <summary>
        /// No button is pressed in the yard, so AirStrikePressed is set by hand, and the tests can
        /// then watch the aircraft clear it. Without a destination MyDestPos is left as the
        /// template has it.
        /// </summary>
        public air_strike_movement Jet(bool destination = true) => R.T.Build(() =>
        {
            var jet = Scene.Instantiate(AirStrikeKit.Jet, JetStart, Quaternion.Identity).GetComponent<air_strike_movement>()!;
            if (destination) jet.MyDestPos = new SceneObject("Dest").At(new Vector3(0f, 35f, 340f));
            Gui.AirStrikePressed = true;
            return jet;
        });

        public void Dispose() => R.Dispose();
    }

    private static int Count<T>() where T : class
    {
        var l = new List<T>();
        Scene.FindObjectsOfType(l);
        return l.Count;
    }

    /// <summary>
    /// The missile count is living soldiers plus helicopters; companions and the earlier dead add
    /// nothing. With 800 and 1500 hit points both helicopters draw a missile, the first is
    /// destroyed and the second keeps 500.
    /// </summary>
    public static TheoryData<string, int, int, int, float[], int> TargetCases() => new()
    {
        // what, living soldiers, companions, soldiers dead before, helicopter hit points, missiles
        { "one missile per living soldier, companions spared", 3, 1, 0, [], 3 },
        { "a dead soldier is not targeted again", 1, 0, 2, [], 1 },
        { "helicopters take 1000 each; a tougher one survives", 0, 0, 0, [800f, 1500f], 2 },
        { "soldiers and a helicopter", 2, 0, 0, [900f], 3 },
        { "no one to target", 0, 1, 1, [], 0 },
    };

    [Theory]
    [MemberData(nameof(TargetCases))]
    public void The_strike_sends_one_missile_at_each_target(string what, int living, int companions, int dead, float[] helis, int missiles)
    {
        using var y = new Yard();
        var soldiers = new List<CharacterDamage>();
        for (int i = 0; i < living; i++) soldiers.Add(y.R.Soldier(new Vector3(-12f + 8f * i, 0f, 30f)));
        var friends = new List<CharacterDamage>();
        for (int i = 0; i < companions; i++) friends.Add(y.R.Soldier(new Vector3(6f * i, 0f, 8f), companion: true));
        for (int i = 0; i < dead; i++)
        {
            var d = y.R.Soldier(new Vector3(20f + 4f * i, 0f, 25f));
            y.R.T.Step(2);
            d.DieWithAirStrike();
        }
        var vehicles = helis.Select((hp, i) => y.Heli(new Vector3(-30f + 30f * i, 25f, 60f), hp)).ToList();
        y.R.T.Step(2);
        // Read after the earlier deaths, so that those are not counted as kills of this strike.
        int killedBefore = Tarnwick.Game.Mission.GameManager.soldier_killed;
        int blastsBefore = y.R.Wave.StrikeBlasts!.Played;

        var jet = y.Jet();
        y.R.T.StepSeconds(6f);

        Assert.True(jet.MissilesLaunched == missiles, what);
        Assert.All(soldiers, s => Assert.True(s.deathReported && s.ragdollActive));
        Assert.All(friends, f => Assert.Equal(100f, f.hitPoints));
        Assert.Equal(living, Tarnwick.Game.Mission.GameManager.soldier_killed - killedBefore);
        for (int i = 0; i < helis.Length; i++)
        {
            bool survives = helis[i] > MissileMovement.VehicleDamage;
            Assert.Equal(!survives, vehicles[i].destroyed);
            if (survives) Assert.Equal(helis[i] - MissileMovement.VehicleDamage, vehicles[i].hitPoints);
        }
        // Missiles that hit helicopters do not add to Played: two soldiers and a helicopter take 3
        // missiles but add 2 explosions.
        Assert.Equal(living, y.R.Wave.StrikeBlasts!.Played - blastsBefore);
        Assert.Equal(0, Count<MissileMovement>());
        Assert.Equal(missiles > 0, MissileMovement.Once);
        y.R.T.Check();
    }

    [Fact]
    public void A_missile_whose_target_is_gone_is_removed_and_the_aircraft_frees_the_button_when_it_leaves()
    {
        using var y = new Yard();
        var soldier = y.R.Soldier(new Vector3(0f, 0f, 120f));
        y.R.T.Step(2);
        var jet = y.Jet();
        y.R.T.Step(10);
        Assert.Equal(1, Count<MissileMovement>());
        // The soldier stands 180 units ahead of the aircraft's start, so after ten steps its
        // missile is still in the air when the target disappears.
        y.R.T.Build(() => SceneObject.Destroy(soldier.Object));
        y.R.T.Step(3);
        Assert.Equal(0, Count<MissileMovement>());
        Assert.True(y.Gui.AirStrikePressed);
        y.R.T.StepSeconds(10f);
        Assert.False(jet.IsAlive);
        Assert.False(y.Gui.AirStrikePressed);
    }

    [Fact]
    public void Each_aircraft_lets_its_strike_play_one_boom()
    {
        using var y = new Yard();
        y.R.Soldier(new Vector3(-4f, 0f, 30f));
        y.R.Soldier(new Vector3(4f, 0f, 30f));
        y.R.T.Step(2);
        y.Jet();
        y.R.T.StepSeconds(4f);
        Assert.True(MissileMovement.Once);
        // The first strike left the flag set. One step of a new aircraft must clear it, or the
        // second strike would find its boom already used.
        y.Jet();
        y.R.T.Step();
        Assert.False(MissileMovement.Once);
    }

    public static TheoryData<string, bool, bool> IdleCases() => new()
    {
        { "no destination", false, true },
        { "no player", true, false },
    };

    [Theory]
    [MemberData(nameof(IdleCases))]
    public void An_aircraft_with_nowhere_to_go_stays_put_and_goes_after_8_s(string what, bool destination, bool player)
    {
        using var y = new Yard(player);
        y.R.Soldier(new Vector3(0f, 0f, 30f));
        y.R.T.Step(2);
        var jet = y.Jet(destination);
        // The two waits end at 7.9 s and 8.1 s, on either side of the 8 s limit. The exact
        // position check shows that the aircraft has not moved at all in the meantime.
        y.R.T.StepSeconds(7.9f);
        Assert.True(jet.IsAlive, what);
        Assert.Equal(JetStart, jet.Transform.Position);
        Assert.Equal(0, jet.MissilesLaunched);
        y.R.T.StepSeconds(0.2f);
        Assert.False(jet.IsAlive);
        Assert.False(y.Gui.AirStrikePressed);
    }
}
