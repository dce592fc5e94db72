/*
 * Fires weapons in a simulated scene and checks what the player sees of a shot: muzzle flash and
 * light, view-model shading, barrel smoke, spent cases and tracers. Each test builds its own
 * WeaponRig, draws a weapon by index, and fires it by calling Fire or by holding the rig's
 * trigger. It then advances time with Step (seconds) or Frames (frames) and reads the weapon's
 * fields or the scene's components. The shared pool, effects and camera are reached through static
 * members, so they are read only once the rig exists.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Weapons;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

public class EffectsTests
{
    [Fact]
    public void A_shot_lights_the_muzzle_flash_and_light_which_fade_out()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        // Taken before the shot so the off state can be checked first; without that, the flash
        // being on after Fire would prove nothing.
        var flash = ar.muzzleFlash!.Object.GetComponent<MeshRenderer>()!;
        Assert.False(flash.Enabled);
        ar.Fire();
        Assert.True(flash.Enabled);
        Assert.True(ar.muzzleLightComponent!.Enabled);
        Assert.Equal(8f, ar.muzzleLightComponent.Intensity);
        // Far longer than the flash needs: it starts at 0.5 at most and the rifle's loses 6.5 per
        // second, so it is gone after about 0.08 s.
        rig.Step(0.5f);
        Assert.False(flash.Enabled);
        Assert.False(ar.muzzleLightComponent.Enabled);
    }

    [Fact]
    public void The_view_model_darkens_in_shade_and_brightens_in_the_sun()
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        Light sun = null!;
        rig.T.Build(() =>
        {
            var s = new SceneObject("Sun");
            s.Transform.Rotation = MathX.Euler(90f, 0f, 0f); // straight down
            sun = s.AddComponent<Light>();
            sun.Type = LightType.Directional;
        });
        // The weapon must know the sun before time runs, because the shade is judged against this
        // light's direction.
        ar.sunLightObj = sun.Transform;
        rig.Step(1f);
        Assert.False(ar.shaded);
        // Baseline for the shade check below, which asks for a red value at least 0.2 lower rather
        // than a fixed colour.
        var lit = ar.smoothedColor;
        SceneObject roof = null!;
        rig.T.Build(() =>
        {
            roof = new SceneObject("Roof");
            // With the sun straight down, a 10 m slab 3 m above the camera blocks its light.
            roof.Transform.Position = rig.CameraObj.Transform.Position + new Vector3(0f, 3f, 0f);
            roof.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.3f, 10f);
        });
        rig.Step(1f);
        Assert.True(ar.shaded);
        Assert.True(ar.smoothedColor.R < lit.R - 0.2f);
        roof.SetActive(false);
        // The colour eases towards its goal, so it needs time to climb back above 0.95 after the
        // roof is gone.
        rig.Step(1.5f);
        Assert.False(ar.shaded);
        Assert.True(ar.smoothedColor.R > 0.95f);
    }

    /// <summary>
    /// At 0.095 s per shot, 0.75 s gives about eight shots and 0.55 s about six, both enough for
    /// smoke, while 0.25 s gives only three. The two sprint rows differ in whether the sprint is
    /// still on when the smoke falls due.
    /// </summary>
    public static TheoryData<string, float, float, bool> BarrelSmokeCases => new()
    {
        // what happens, fire held (s), sprint right after the string (s), barrel smoke expected
        { "a long string curls smoke from the barrel", 0.75f, 0f, true },
        { "a short string leaves none", 0.25f, 0f, false },
        { "a sprint that outlasts the wait ends it", 0.75f, 1.2f, false },
        { "a sprint over before the smoke begins does not", 0.55f, 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(BarrelSmokeCases))]
    public void Barrel_smoke_waits_after_a_long_string_then_emits_its_rate_each_frame(string what, float hold, float sprint, bool smoke)
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2); // AR-15: barrel smoke from the sixth shot of a string
        var ps = ar.barrelSmokeParticles!;
        // Sets a known rate, so that an emitting frame must add exactly three particles.
        ps.RateOverTime = 3f;
        rig.Fire(true);
        rig.Step(hold);
        rig.Fire(false);
        if (sprint > 0f) rig.Sprint(true);
        int before = ps.ParticleCount, frames = 0, emitted = 0;
        float sprintLeft = sprint;
        for (float t = 0f; t < 1.5f; t += 1f / 60f)
        {
            rig.Frames(1);
            sprintLeft -= 1f / 60f;
            // True for one frame only, the first in which the remaining sprint time has reached
            // zero, so the sprint is released once.
            if (sprint > 0f && sprintLeft <= 0f && sprintLeft > -1f / 60f) rig.Sprint(false);
            int now = ps.ParticleCount;
            if (now > before)
            {
                // Compares particle counts, so it holds only while no particle expires during an
                // emitting frame.
                Assert.Equal(3, now - before); // its rate over time, every frame it emits
                if (emitted == 0) Assert.True(t > 0.1f, what + ": smoke before its wait was over");
                emitted += now - before;
                frames++;
            }
            before = now;
        }
        Assert.Equal(smoke, emitted > 0);
        // The upper bound is the smoke's duration in frames, plus two for rounding at either end.
        if (smoke) Assert.InRange(frames, 3, (int)(ar.barrelSmokeDuration * 60f) + 2);
        Assert.False(ar.barrelSmokeActive, what + ": the barrel smoke never ended");
    }

    [Fact]
    public void A_shell_case_still_due_when_the_weapon_is_put_away_never_pops_out_later()
    {
        using var rig = new WeaponRig();
        var sr = rig.Draw(5); // SR-7: the case comes out 0.45 s after the shot, with the bolt
        Assert.True(sr.shellEjectDelay > 0f);
        var pool = WeaponObjectPool.instance!;
        sr.Fire();
        // The case is still pending here. The 1.1 s that follow outlast its 0.45 s delay, so a
        // case that survived the deactivation would show up in the pool's count.
        sr.Object.SetActive(false); // put away at once (as a switch or a death does)
        rig.Step(0.1f);
        sr.Object.SetActive(true);
        rig.Step(1f);
        Assert.Equal(0, pool.ActiveCount(sr.shellRBPoolIndex));

        // drawn and fired normally, the case does come out after its delay
        rig.Draw(2);
        rig.Draw(5);
        sr.Fire();
        // The two steps bracket the delay: 0.3 s is short of 0.45 s, 0.6 s is past it.
        rig.Step(0.3f);
        Assert.Equal(0, pool.ActiveCount(sr.shellRBPoolIndex));
        rig.Step(0.3f);
        Assert.Equal(1, pool.ActiveCount(sr.shellRBPoolIndex));
    }

    public static TheoryData<int> ShellWeapons => new() { 1, 2, 4, 8 };

    [Theory]
    [MemberData(nameof(ShellWeapons))]
    public void A_shell_case_arcs_out_to_the_right_where_the_eye_can_follow_it_and_goes_back_to_the_pool(int index)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(index);
        var pool = WeaponObjectPool.instance!;
        var cam = Camera.Main!;
        var shells = new List<ShellEjection>();
        w.Fire();
        rig.Frames(1);
        Scene.FindObjectsOfType(shells);
        ShellEjection? shell = null;
        // Inactive cases are skipped; if several are active, the last one found is followed.
        foreach (var s in shells) if (s.Object.ActiveInHierarchy) shell = s;
        Assert.NotNull(shell);
        int inView = 0;
        var last = Vector3.Zero;
        for (int i = 0; i < 60; i++)
        {
            // Viewport coordinates run from 0 to 1 across the picture, and a positive Z means in
            // front of the camera. The position is read before the frame advances.
            last = cam.WorldToViewportPoint(shell!.Transform.Position);
            if (last.Z > 0f && last.X is >= 0f and <= 1f && last.Y is >= 0f and <= 1f) inView++;
            rig.Frames(1);
        }
        Assert.True(inView >= 5, $"{w.displayName}: its case was in view for {inView} frames only");
        // The case must leave by the right or the bottom edge; one that drifts out to the left or
        // over the top fails.
        Assert.True(last.X > 1f || last.Y < 0f, $"{w.displayName}: its case is still in view at {last}");
        rig.Step(w.shellDuration + 0.5f);
        Assert.Equal(0, pool.ActiveCount(w.shellRBPoolIndex));
    }

    public static TheoryData<string, float?> TracerCases => new()
    {
        // what the shot flies at, distance of a wall ahead (none: open range)
        { "a wall 20 m ahead", 20f },
        { "a wall 4 m ahead, closer than one streak", 4f },
        { "open range", null },
    };

    [Theory]
    [MemberData(nameof(TracerCases))]
    public void A_tracer_streaks_along_the_shot_and_ends_at_what_it_hits(string what, float? wall)
    {
        using var rig = new WeaponRig();
        var ar = rig.Draw(2);
        if (wall is { } z) rig.Box(z, size: new Vector3(30f, 30f, 0.5f));
        // The box is 0.5 m thick and centred on the given distance, so its face is 0.25 m nearer:
        // 19.75 m for a wall at 20 m. Infinity lets the open range pass the same check.
        float face = wall is { } d ? d - 0.25f : float.PositiveInfinity;
        var lines = new List<LineRenderer>();
        WeaponEffects.instance!.Object.GetComponentsInChildren(lines, true);
        ar.Fire();
        float farthest = 0f, lastSeen = 0f;
        for (float t = 0f; t < 0.6f; t += 1f / 60f)
        {
            foreach (var l in lines)
            {
                if (!l.Enabled) continue;
                lastSeen = t;
                // Both ends of the streak are tested, so neither may pass through the wall.
                for (int k = 0; k < 2; k++)
                {
                    float along = l.GetPosition(k).Z;
                    farthest = MathF.Max(farthest, along);
                    Assert.True(along <= face + 0.01f, $"{what}: the tracer went on to {along} m past the wall at {face} m");
                }
            }
            rig.Frames(1);
        }
        // In the open the streak must get beyond 80 m. Before a wall it must come within a metre
        // of the face and be gone in under 0.2 s.
        if (wall is null) Assert.True(farthest > 80f, $"{what}: the tracer reached only {farthest} m");
        else Assert.True(farthest > face - 1f && lastSeen < 0.2f, $"{what}: farthest {farthest} m, last seen at {lastSeen} s");
    }

    public static TheoryData<int, float> FlashFadeCases => new()
    {
        { 1, 3.5f }, // single shot
        { 2, 6.5f }, // automatic
        { 4, 2f },   // pellets
    };

    [Theory]
    [MemberData(nameof(FlashFadeCases))]
    public void The_flash_fades_at_the_speed_of_its_fire_type_from_a_strength_of_0_4_to_0_5(int index, float reduction)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(index);
        Assert.Equal(reduction, w.muzzleFlashReduction);
        var tint = w.FPmuzzleRenderer!.Material!;
        w.Fire();
        // Read before any frame runs, so this is the starting strength.
        float a0 = tint.GetColor("_TintColor").A;
        Assert.InRange(a0, 0.4f, 0.5f);
        rig.Frames(3);
        float a3 = tint.GetColor("_TintColor").A;
        // Three frames are 0.05 s, so the automatic's flash loses 6.5 × 0.05 = 0.325 and a start
        // of 0.45 leaves 0.125. The floor of zero covers a flash that has already burnt out.
        Assert.Equal(MathF.Max(0f, a0 - reduction * 3f / 60f), a3, 3);
    }
}
