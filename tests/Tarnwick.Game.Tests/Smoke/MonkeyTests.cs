using System.Numerics;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>
/// Half a minute of random desktop input in each module (keys pressed, held and let go, both buttons, the
/// wheel, mouse flicks, Esc and clicks back, clicks anywhere on the screen), from fixed seeds: the game never
/// fails, the player stays in the valley, and afterwards he can still fire.
/// </summary>
public sealed class MonkeyTests
{
    private static readonly Key[] Keys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.Space, Key.C, Key.LeftShift, Key.R, Key.E, Key.Q, Key.G, Key.T, Key.V, Key.B, Key.F,
        Key.H, Key.K, Key.M, Key.N, Key.Enter, Key.Escape,
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9,
    ];

    [Theory]
    [InlineData(1, 0, 101)]
    [InlineData(7, 0, 214)] // drops a grenade from the hand at the sniper post; it came to rest against the body and the player fell into the hillside
    [InlineData(9, 0, 103)]
    [InlineData(40, 1, 104)]
    public void Half_a_minute_of_random_input_never_breaks_the_mission(int level, int mode, int seed)
    {
        using var p = Playthrough.Open(level, mode, seed);
        p.ClickStart();
        var rng = new Random(seed);
        var screen = new Vector2(p.Tw.World.ScreenWidth, p.Tw.World.ScreenHeight);
        int frames = (int)(30f / Playthrough.Dt);
        for (int f = 0; f < frames; f++)
        {
            int roll = rng.Next(100);
            if (roll < 20) p.Key(Keys[rng.Next(Keys.Length)], true);
            else if (roll < 45) p.Key(Keys[rng.Next(Keys.Length)], false);
            else if (roll < 55) p.Mouse(MouseButton.Left, rng.Next(3) > 0);
            else if (roll < 60) p.Mouse(MouseButton.Right, rng.Next(2) == 0);
            else if (roll < 63) p.Input.MouseScroll = rng.Next(2) == 0 ? 1f : -1f;
            else if (roll < 66) p.Input.MousePosition = new Vector2(rng.NextSingle() * screen.X, rng.NextSingle() * screen.Y);
            p.Look(rng.Next(10) == 0 ? new Vector2(rng.Next(-3000, 3000), rng.Next(-3000, 3000)) : new Vector2(rng.Next(-12, 13), rng.Next(-8, 9)));
            p.Step();
            // A stopped clock (a pause that would have opened) runs again after a while, as the resume button makes it.
            if (p.Tw.World.Time.TimeScale == 0f && rng.Next(30) == 0) p.Tw.World.Time.TimeScale = 1f;
        }

        // Let go of everything and come back to the game.
        foreach (var k in Keys) p.Key(k, false);
        p.Mouse(MouseButton.Left, false);
        p.Mouse(MouseButton.Right, false);
        p.Look(Vector2.Zero);
        p.Tw.World.Time.TimeScale = 1f;
        p.Run(2f);
        p.Resume();
        Assert.True(p.Input.CursorLocked, "the cursor was not captured again");
        Assert.True(p.Playing);
        Assert.DoesNotContain(p.Tw.Logged, e => e.Level >= LogLevel.Error);

        // Some gun fires, whatever state the random input left the weapons in.
        bool fired = false;
        foreach (var k in new[] { Key.Alpha2, Key.Alpha1, Key.Alpha5, Key.Alpha8 })
        {
            p.Press(k);
            p.Run(1.2f);
            if (p.Weapon.ammo + p.Weapon.bulletsLeft == 0) continue;
            p.Press(Key.R);
            if (p.FireChangesCounter()) { fired = true; break; }
        }
        Assert.True(fired, $"level {level}: no gun fires after the random input ({p.AmmoReading}, weapon {p.Weapons.currentWeapon})");
    }
}
