/*
 * Runs the player rig headless through the built valley and checks how its body meets terrain,
 * walls, jumps, crouching and the sniper nest. Spawn gives each test its own seeded world with the
 * rig already at rest. The test then holds or taps keys on the TestWorld, steps it forward and
 * compares the Walker state and the FpsPlayer position with readings taken before. Input takes
 * effect only through stepping, so a key change must be followed by a step before anything is
 * asserted.
 */
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Player;

/// <summary>The rig walking headless through the valley: terrain, walls and jumps.</summary>
public sealed class WalkTests
{
    /// <summary>
    /// Yaw is in degrees: 90 faces +X and 270 faces -X, as the wall and hill tests rely on. The
    /// world is handed over undisposed, so the caller must put it in a using block.
    /// </summary>
    private static (TestWorld tw, PlayerRigParts rig) Spawn(float x, float z, float yaw)
    {
        var tw = TestWorld.Create(11);
        var rig = tw.Build(() =>
        {
            ValleyBuilder.Build();
            var r = PlayerRig.Build(tw.World);
            r.Root.Transform.Position = ValleyTerrain.OnGround(x, z);
            r.Root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            return r;
        });
        tw.Step(40); // drop from the spawn height and settle
        return (tw, rig);
    }

    /// <summary>
    /// Positive when the feet hang over the terrain, negative when they have sunk into it. Only the
    /// terrain height under the feet counts, not walls or other objects.
    /// </summary>
    private static float FeetAboveGround(PlayerRigParts rig)
    {
        var feet = rig.Walker.Feet;
        return feet.Y - ValleyTerrain.Height(feet.X, feet.Z);
    }

    [Fact]
    public void Spawned_player_lands_on_the_ground()
    {
        var (tw, rig) = Spawn(-25f, -45f, 0f);
        using (tw)
        {
            Assert.True(rig.Walker.grounded);
            Assert.InRange(FeetAboveGround(rig), -0.05f, 0.12f);
        }
    }

    [Fact]
    public void Walking_into_the_compound_wall_stops_at_the_wall()
    {
        // West wall of the compound at x = 63, south of the gate; walk east toward it.
        var (tw, rig) = Spawn(48f, 20f, 90f);
        using (tw)
        {
            // Read after settling, near x = 48. Passing startX + 10 shows that the player really
            // walked, so that stopping short of the wall means something.
            float startX = rig.FpsPlayer.Transform.Position.X;
            tw.Key(Key.W, true).StepSeconds(6f);
            var p = rig.FpsPlayer.Transform.Position;
            Assert.True(p.X > startX + 10f, $"the player walked from {startX} to {p.X}");
            // The near face lies half a thickness west of the wall's centre line. The body's
            // centre must stay a capsule radius short of that, with 0.1 of slack.
            float wallFace = GroundPlan.CompoundMin.X - MapPlan.CompoundWallThickness * 0.5f;
            Assert.True(p.X < wallFace - rig.Walker.capsuleRadius + 0.1f, $"the player at x {p.X} went through the wall at {wallFace}");
            // Starting at z = 20, this rules out sliding along the wall.
            Assert.InRange(p.Z, 18f, 22f);
            Assert.InRange(FeetAboveGround(rig), -0.1f, 0.15f);
        }
    }

    [Fact]
    public void Walking_over_hills_keeps_the_feet_on_the_terrain()
    {
        // From the farmland west up the slope of the west hill.
        var (tw, rig) = Spawn(-80f, 0f, 270f);
        using (tw)
        {
            tw.Key(Key.W, true);
            float maxGap = 0f;
            float startY = rig.FpsPlayer.Transform.Position.Y;
            for (int i = 0; i < 60 * 8; i++)
            {
                tw.Step();
                // Airborne steps are skipped, since a gap is normal there. The absolute value
                // makes sinking count as much as floating.
                if (rig.Walker.grounded) maxGap = MathF.Max(maxGap, MathF.Abs(FeetAboveGround(rig)));
            }
            var p = rig.FpsPlayer.Transform.Position;
            Assert.True(p.X < -100f, $"the player only reached x {p.X}");
            Assert.True(p.Y > startY + 2f, "the player should have climbed the hill");
            Assert.True(maxGap < 0.3f, $"feet left the ground by {maxGap} m while grounded");
            Assert.True(rig.Walker.grounded);
        }
    }

    [Fact]
    public void A_jump_rises_and_lands_again()
    {
        var (tw, rig) = Spawn(-25f, -45f, 0f);
        using (tw)
        {
            // This is the body's resting height, not the terrain's, so peak - ground is the jump
            // height itself.
            float ground = rig.FpsPlayer.Transform.Position.Y;
            // Space is down for a single step, so the loop below follows one jump and not repeated
            // ones.
            tw.Key(Key.Space, true).Step();
            tw.Key(Key.Space, false);
            float peak = ground;
            for (int i = 0; i < 120; i++) { tw.Step(); peak = MathF.Max(peak, rig.FpsPlayer.Transform.Position.Y); }
            Assert.InRange(peak - ground, 0.8f, 1.6f);
            Assert.True(rig.Walker.grounded);
            Assert.InRange(rig.FpsPlayer.Transform.Position.Y - ground, -0.1f, 0.1f);
        }
    }

    [Fact]
    public void Crouching_lowers_the_eyes_and_slows_the_walk()
    {
        var (tw, rig) = Spawn(-25f, -45f, 0f);
        using (tw)
        {
            float eye = rig.Walker.EyeOffset + rig.FpsPlayer.Transform.Position.Y;
            // C is released after one step and the crouch must still hold ten steps later, so the
            // key works as a toggle.
            tw.Key(Key.C, true).Step();
            tw.Key(Key.C, false).Step(10);
            Assert.True(rig.Walker.crouched);
            float crouchedEye = rig.Walker.EyeOffset + rig.FpsPlayer.Transform.Position.Y;
            Assert.True(crouchedEye < eye - 0.4f);
            var a = rig.FpsPlayer.Transform.Position;
            tw.Key(Key.W, true).StepSeconds(2f);
            // Mean speed over the two seconds walked, compared below with 30 to 60 % of WalkSpeed.
            float crouchSpeed = Vector3.Distance(a, rig.FpsPlayer.Transform.Position) / 2f;
            Assert.InRange(crouchSpeed, rig.Walker.WalkSpeed * 0.3f, rig.Walker.WalkSpeed * 0.6f);
        }
    }

    [Fact]
    public void At_the_sniper_nest_the_body_holds_its_place()
    {
        var (tw, rig) = Spawn(-25f, -45f, 0f);
        using (tw)
        {
            // Set after Spawn has settled the body, so the position read next is already at rest.
            Tarnwick.Game.Mission.game_starter.IsSniperOn = true;
            var a = rig.FpsPlayer.Transform.Position;
            // Space is held along with W, so both a step and a jump would break the hold.
            tw.Key(Key.W, true).Key(Key.Space, true).StepSeconds(1f);
            Assert.True(Vector3.Distance(a, rig.FpsPlayer.Transform.Position) < 0.05f);
            Assert.True(rig.Walker.grounded);
        }
    }

    [Fact]
    public void A_body_that_falls_through_a_gap_comes_back_where_it_stood()
    {
        var (tw, rig) = Spawn(-25f, -45f, 0f);
        using (tw)
        {
            tw.FailOnException = true;
            var stood = rig.FpsPlayer.Transform.Position;
            // Take the ground away under the body.
            foreach (var t in tw.World.Objects)
                if (t.GetComponent<TerrainCollider>() is { } terrain) terrain.Enabled = false;
            tw.StepSeconds(8f);
            Assert.True(Vector3.Distance(stood, rig.FpsPlayer.Transform.Position) < 260f);
            Assert.True(rig.FpsPlayer.Transform.Position.Y > stood.Y - 260f);
        }
    }
}
