/*
 * Mouse drags are fed to a player rig, and the direction the camera then faces is compared with
 * the angle the drag should give. Rig builds the world and hands it to the test, which disposes
 * it, while Pitch and Yaw turn the camera rotation back into degrees. A pixel is worth 0.05 × 4 =
 * 0.2°, the number behind most expected values. As the view eases toward its target, many tests
 * step for half a second or more before reading the angle.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Player;

/// <summary>The look controller: limits, recoil, smoothing, teleports and the tutorial step.</summary>
public sealed class LookTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The two steps are needed before a
    /// drag, because the cursor is captured in them.
    /// </summary>
    private static (TestWorld tw, PlayerRigParts rig) Rig()
    {
        var tw = TestWorld.Create(5);
        var rig = tw.Build(() => PlayerRig.Build(tw.World));
        tw.Step(2); // start, capture the cursor
        return (tw, rig);
    }

    private static float Pitch(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // The clamp keeps a rounding error such as 1.0000001 from turning the arcsine into NaN
        // when the view points straight up or down.
        return MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg; // positive looks up
    }

    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // With X as the first argument, +Z is 0° and +X is 90°. Atan2 gives -90 for -X, which the
        // wrap turns into 270, so results compare directly with yaws from 0 to 360.
        return MathX.Wrap360(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg);
    }

    /// <summary>
    /// The order of the two steps matters: 440 is first reduced to 80, which lies inside the limit
    /// of 85. Clamping first would have given 85.
    /// </summary>
    public static IEnumerable<object[]> ClampCases() => new[]
    {
        new object[] { 370f, -360f, 360f, 10f },
        new object[] { -370f, -360f, 360f, -10f },
        new object[] { 725f, -360f, 360f, 5f },
        new object[] { 100f, -85f, 85f, 85f },
        new object[] { -100f, -85f, 85f, -85f },
        new object[] { 440f, -85f, 85f, 80f },
        new object[] { 30f, -85f, 85f, 30f },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void ClampAngle_reduces_modulo_360_keeping_the_sign_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, SmoothMouseLook.ClampAngle(angle, min, max), 3);

    [Fact]
    public void Dragging_up_past_the_limit_stops_at_85_degrees_minus_pending_recoil()
    {
        var (tw, rig) = Rig();
        using (tw)
        {
            rig.Look.recoilY = 3f;
            // Steady drags of 20° a frame: the recoil stays pending (a single huge step would fold it in).
            for (int i = 0; i < 10; i++) tw.MouseMove(new Vector2(0f, 100f)).Step();
            // Ten drags of 20° ask for 200°, far beyond the limit. The limit of 85 applies to
            // rotation and pending recoil together, so rotationY stops at 82 and the camera still
            // ends near 85.
            Assert.Equal(85f - 3f, rig.Look.rotationY, 2);
            Assert.Equal(85f, rig.Look.inputY, 2);
            tw.StepSeconds(1f);
            Assert.InRange(Pitch(rig.CameraRig.Transform.Rotation), 84f, 85.5f);
        }
    }

    [Fact]
    public void Recoil_without_a_drag_leaves_the_view_and_the_next_drag_applies_it()
    {
        var (tw, rig) = Rig();
        using (tw)
        {
            var before = rig.CameraRig.Transform.Rotation;
            rig.Look.recoilY = 4f;
            tw.StepSeconds(0.5f);
            Assert.True(MathX.Angle(before, rig.CameraRig.Transform.Rotation) < 0.01f, "recoil alone must not move the view");
            tw.MouseMove(new Vector2(0f, 1f)).Step();
            tw.StepSeconds(1f);
            // The drag of one pixel adds 0.2° to the 4° of recoil that was waiting, so the view
            // ends near 4.2°.
            Assert.InRange(Pitch(rig.CameraRig.Transform.Rotation), 4f, 4.5f);
        }
    }

    [Fact]
    public void The_view_eases_toward_a_drag_and_completes_it()
    {
        var (tw, rig) = Rig();
        using (tw)
        {
            tw.StepSeconds(0.2f);
            tw.MouseMove(new Vector2(100f, 0f)).Step(); // 100 px × 0.05 × 4 = 20°
            float first = Yaw(rig.CameraRig.Transform.Rotation);
            // 35 % of 20° is 7°. Half a second later the remainder has shrunk to almost nothing,
            // which is why the second range is so narrow.
            Assert.InRange(first, 5f, 9f); // 35 % of the way at 60 frames per second
            tw.StepSeconds(0.5f);
            Assert.InRange(Yaw(rig.CameraRig.Transform.Rotation), 19.8f, 20.2f);
            Assert.Equal(0f, rig.Look.horizontalDelta);
        }
    }

    [Theory]
    [InlineData(270f)]
    [InlineData(220f)]
    [InlineData(180f)]
    [InlineData(90f)]
    public void A_post_placement_turns_the_view_at_once(float yaw)
    {
        var (tw, rig) = Rig();
        using (tw)
        {
            rig.Look.recoilX = 2f; rig.Look.recoilY = 2f;
            // A placement also has to drop pending recoil, otherwise the next drag would add it to
            // the new direction. That drag of 10 pixels is worth 2° and arrives in full after a
            // single step.
            rig.Look.ResetTo(yaw, 0f);
            Assert.Equal(yaw, Yaw(rig.CameraRig.Transform.Rotation), 1);
            Assert.Equal(0f, rig.Look.recoilX);
            Assert.Equal(0f, rig.Look.recoilY);
            tw.MouseMove(new Vector2(10f, 0f)).Step();
            Assert.Equal(MathX.Wrap360(yaw + 2f), Yaw(rig.CameraRig.Transform.Rotation), 1); // no easing within 0.1 s
        }
    }

    [Fact]
    public void Turning_the_rig_root_rebases_the_look_on_the_new_direction()
    {
        var (tw, rig) = Rig();
        using (tw)
        {
            tw.MouseMove(new Vector2(300f, 0f)).Step();
            tw.StepSeconds(0.5f);
            // The first drag left the view at 60°. Turning the root has to replace that angle, not
            // add to it: 135, not 195. The next 50 pixels then add 10°, which gives 145.
            rig.Root.Transform.Rotation = MathX.Euler(0f, 135f, 0f);
            tw.Step();
            Assert.Equal(135f, Yaw(rig.CameraRig.Transform.Rotation), 1);
            tw.MouseMove(new Vector2(50f, 0f)).Step();
            tw.StepSeconds(0.5f);
            Assert.Equal(145f, Yaw(rig.CameraRig.Transform.Rotation), 1);
        }
    }

    [Fact]
    public void First_look_of_a_pending_tutorial_performs_exactly_one_step()
    {
        var (tw, rig) = Rig();
        using (tw)
        {
            var hint = new SceneObject("move hint");
            var next = new SceneObject("next hint");
            next.SetActive(false);
            rig.Look.ThingsToOffAfterMoveTut = [hint];
            rig.Look.ThingsToOnAfterMoveTut = [next];
            // One drag must complete just the first step. If the later flags were set by the same
            // movement, the player would skip hints he has not seen.
            tw.MouseMove(new Vector2(20f, 0f)).Step();
            Assert.True(rig.Look.IsDOneForAssault);
            Assert.False(rig.Look.IsDoneForGunner);
            Assert.False(rig.Look.IsDoneForSniper);
            Assert.False(hint.ActiveSelf);
            Assert.True(next.ActiveSelf);
        }
    }

    [Fact]
    public void No_tutorial_step_once_the_tutorial_is_done()
    {
        var (tw, rig) = Rig();
        using (tw)
        {
            // Set after the rig has started, so the look code has to consult the saved value when
            // the view moves and not rely on one read at start-up.
            SaveStore.SetInt("CombinedGameplayTut", 1);
            tw.MouseMove(new Vector2(20f, 0f)).Step();
            Assert.False(rig.Look.IsDOneForAssault);
        }
    }

    [Fact]
    public void In_the_gunner_module_the_look_speed_follows_the_sensitivity()
    {
        var (tw, rig) = Rig();
        using (tw)
        {
            var starter = tw.Build(() => new SceneObject("starter").AddComponent<game_starter>());
            starter.IsGunner = true;
            rig.Look.StarterScript = starter;
            GameManager.SensitivityNew = 1.2f;
            tw.Step();
            // The expected speed is one and a half times the sensitivity set above. It is a static
            // value, so it is read from the class and not from this rig's look component.
            Assert.Equal(1.8f, SmoothMouseLook.sensitivityAmt, 3);
        }
    }
}
