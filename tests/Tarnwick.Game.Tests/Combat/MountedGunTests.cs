using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>
/// The heavy gun at the machine-gun post, in the real mission scene on a level that opens at the post (level 9),
/// worked through the input state as a player works it.
/// </summary>
public sealed class MountedGunTests
{
    private sealed class Post : IDisposable
    {
        public readonly TestWorld T;
        public readonly MissionSceneParts Parts;
        public readonly MountedGun Gun;
        public Platform.World W => T.World;

        public Post(int seed = 9)
        {
            T = TestWorld.Create(seed);
            PilotedRun.Load(T.World, level: 9, mode: 0);
            Parts = GameState.Of(T.World).LastMissionScene!;
            T.Step(5);
            Parts.Hud.StartButton.OnClick.Invoke();
            for (int i = 0; i < 120 && MannedGun() is null; i++) T.Step(1);
            Gun = MannedGun() ?? throw new InvalidOperationException("no mounted gun was manned at the post");
            // Let the draw of the gun finish before it is fired.
            T.StepSeconds(1.5f, PilotedRun.FrameStep);
        }

        private MountedGun? MannedGun()
        {
            foreach (var m in Parts.Mounts) if (m.Manned) return m;
            return null;
        }

        public WeaponBehavior Weapon => Gun.Weapon!;
        public Transform Rig => Parts.Rig.CameraRig.Transform;

        public void Trigger(bool down) => W.Input.SetMouseButton(MouseButton.Left, down);

        public void Frames(int n) => T.Step(n, PilotedRun.FrameStep);

        public void Dispose() => T.Dispose();
    }

    private static float Angle(Vector3 a, Vector3 b) =>
        MathX.Rad2Deg * MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));

    [Fact]
    public void At_the_post_the_drawn_machine_gun_is_worked_through_the_mounted_gun_and_its_hand_held_model_is_put_away()
    {
        using var post = new Post();
        var w = post.Weapon;
        Assert.True(w.mountable);
        Assert.Same(post.Gun, w.mount);
        Assert.False(w.weaponAnimObj!.ActiveSelf);
        Assert.True(post.Gun.Hands!.ActiveSelf);
        // The eye sits behind the grips: behind the tripod head, above the bore.
        Assert.True(Vector3.Distance(post.Rig.Position, post.Gun.EyePosition) < 0.05f);
        var toPivot = post.Gun.Elevation!.Position - post.Rig.Position;
        Assert.True(Vector3.Dot(toPivot, post.Rig.Forward) > 0.5f, "the tripod head is not ahead of the eye");
    }

    [Fact]
    public void Firing_heats_the_barrel_an_overheated_gun_holds_its_fire_and_fires_again_once_cooled_to_the_lower_mark()
    {
        using var post = new Post();
        var gun = post.Gun;
        var w = post.Weapon;
        Assert.Equal(0f, gun.Heat);

        post.Trigger(true);
        float lastHeat = 0f;
        int lastShots = 0;
        for (int i = 0; i < 400 && !gun.Overheated; i++)
        {
            post.Frames(1);
            if (gun.ShotsFired > lastShots) Assert.True(gun.Heat > lastHeat, $"shot {gun.ShotsFired} did not heat the barrel");
            lastShots = gun.ShotsFired;
            lastHeat = gun.Heat;
        }
        Assert.True(gun.Overheated, $"the barrel reached only {gun.Heat:0.00} after {gun.ShotsFired} shots");
        Assert.True(gun.ShotsFired > 20, $"it overheated after {gun.ShotsFired} shots");

        // Held on, the trigger does nothing until the barrel is down to the lower mark.
        int shots = gun.ShotsFired, left = w.bulletsLeft;
        float firstShotHeat = -1f;
        for (int i = 0; i < 600 && gun.ShotsFired == shots; i++)
        {
            float before = gun.Heat;
            post.Frames(1);
            if (gun.ShotsFired > shots) firstShotHeat = before;
            else Assert.Equal(left, w.bulletsLeft);
        }
        Assert.True(gun.ShotsRefused > 0);
        Assert.True(firstShotHeat >= 0f, "the gun never fired again");
        Assert.True(firstShotHeat <= gun.ReleaseHeat + 0.02f, $"it fired again at heat {firstShotHeat:0.00}, above the mark {gun.ReleaseHeat:0.00}");
        Assert.True(firstShotHeat > gun.ReleaseHeat - 0.1f, $"it waited down to {firstShotHeat:0.00}");
        post.Trigger(false);
    }

    [Fact]
    public void A_spent_gun_takes_a_belt_from_the_posts_boxes_with_the_use_key_and_can_be_reloaded()
    {
        using var post = new Post();
        var w = post.Weapon;
        w.ammo = 0;
        w.bulletsLeft = 0;
        post.Frames(5);
        Assert.Equal(0, w.ammo); // nothing comes on its own
        post.W.Input.SetKey(Key.Enter, true);
        post.Frames(1);
        post.W.Input.SetKey(Key.Enter, false);
        post.Frames(1);
        Assert.Equal(w.bulletsPerClip, w.ammo);
        post.W.Input.SetKey(Key.R, true);
        post.Frames(1);
        post.W.Input.SetKey(Key.R, false);
        post.T.StepSeconds(w.reloadTime + 1f, PilotedRun.FrameStep);
        Assert.Equal(w.bulletsPerClip, w.bulletsLeft);
        Assert.True(post.Gun.RoundsSupplied > 0);
    }

    /// <summary>The barrel cools with game time: nothing while paused, at half the rate in slow motion.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_barrel_cools_with_game_time_not_with_real_time(float timeScale)
    {
        using var post = new Post();
        var gun = post.Gun;
        gun.Heat = 0.9f;
        post.W.Time.TimeScale = timeScale;
        post.Frames(60); // two seconds of real time
        float expected = 0.9f - gun.CoolPerSecond * 2f * timeScale;
        Assert.InRange(gun.Heat, expected - 0.02f, expected + 0.02f);
        post.W.Time.TimeScale = 1f;
    }

    public static TheoryData<float, float> Turns() => new()
    {
        { 25f, 8f },    // a turn right and up
        { -40f, -12f }, // left and down
        { 10f, 80f },   // up past the tripod's limit
        { 0f, -80f },   // down past it
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_gun_follows_the_view_within_its_limits_and_its_shots_leave_the_muzzle_along_the_view(float yaw, float pitch)
    {
        using var post = new Post();
        var gun = post.Gun;
        // Turn the view by mouse motion, a few frames of it.
        float degPerPixel = post.Parts.Rig.Input.mouseLookScale * Tarnwick.Game.Menus.Settings.PlayerSettings.Current.MouseSensitivity * SmoothMouseLook.sensitivityAmt;
        for (int i = 0; i < 10; i++)
        {
            post.W.Input.MouseDelta = new Vector2(yaw / 10f / degPerPixel, pitch / 10f / degPerPixel);
            post.Frames(1);
        }
        post.W.Input.MouseDelta = Vector2.Zero;
        post.Frames(30);

        var view = post.Rig.Forward;
        float viewPitch = MathX.Rad2Deg * MathF.Asin(view.Y);
        Assert.InRange(viewPitch, gun.MinPitch - 0.5f, gun.MaxPitch + 0.5f);
        Assert.True(Angle(gun.Elevation!.Forward, view) < 0.5f, $"the gun points {Angle(gun.Elevation.Forward, view):0.0}° off the view");
        Assert.True(Vector3.Distance(post.Rig.Position, gun.EyePosition) < 0.05f);

        // One shot: from the muzzle, along the view (within the tripod's spread and the sight's offset from the bore).
        int before = gun.ShotsFired;
        post.Trigger(true);
        for (int i = 0; i < 30 && gun.ShotsFired == before; i++) post.Frames(1);
        post.Trigger(false);
        Assert.True(gun.ShotsFired > before, "no shot left the gun");
        var w = post.Weapon;
        Assert.True(Vector3.Distance(w.tracerOrigin, gun.MuzzlePosition) < 0.15f, $"the shot left {Vector3.Distance(w.tracerOrigin, gun.MuzzlePosition):0.00} m from the muzzle");
        // Toward the point the view rests on (the bore sits below the sight line, so near ground the two part).
        var eye = post.Rig.Position;
        var under = Physics.Raycast(eye, view, out var hit, w.range, w.bulletMask) ? hit.Point : eye + view * w.range;
        var toSight = under - gun.MuzzlePosition;
        // (a point under the sight right at the muzzle gives no direction: the shot goes along the view then)
        if (toSight.Length() < 2f || Vector3.Dot(toSight, view) <= 0f) toSight = view;
        Assert.True(Angle(w.direction, toSight) < 1.2f, $"the shot went {Angle(w.direction, toSight):0.0}° off the point under the sight");
        Assert.True(Angle(w.direction, view) < 5f, $"the shot went {Angle(w.direction, view):0.0}° off the view");
    }
}
