using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Hud.Weapons;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>
/// Plays the real mission scene "1" headless the way a player at the desktop would: a click on the start
/// panel, then keys, mouse buttons, mouse motion and the wheel, fed to the input state as the desktop
/// backend feeds it (a left click on a free cursor is also finger 0). Every frame checks that the player
/// stands inside the play area, above the ground and at a finite position; the test host fails on any
/// logged exception.
/// </summary>
internal sealed class Playthrough : IDisposable
{
    /// <summary>Frame step of the smoke runs: coarse enough to be quick, fine enough for the walker and the weapons.</summary>
    public const float Dt = 1f / 30f;

    /// <summary>
    /// How far under the ground straight below the body the feet may dip: less than the capsule's radius. Next to
    /// a steep slope the round bottom of the body rests against the slope, so its lowest point can lie a little
    /// under the surface at the body's centre; any deeper and the body is sinking into the ground.
    /// </summary>
    public const float GroundTolerance = 0.4f;

    /// <summary>The invisible boundary walls stand this far out from the centre, on every side.</summary>
    public static readonly float Boundary = ValleyTerrain.PlayHalfExtent + 6f;

    public TestWorld Tw { get; }
    public MissionSceneParts Parts { get; private set; } = null!;
    public int Frames { get; private set; }

    /// <summary>Seconds of one frame (<see cref="Dt"/> unless a test plays at another frame rate).</summary>
    public float FrameTime { get; set; } = Dt;
    public float LowestAboveGround { get; private set; } = float.MaxValue;

    private bool _touchDown;
    private Vector2 _look;

    private Playthrough(TestWorld tw) => Tw = tw;

    /// <summary>Opens scene "1" at a level and mode and steps until the start panel waits.</summary>
    public static Playthrough Open(int level, int mode, int seed, Action<TestWorld>? prepareSave = null)
    {
        var tw = TestWorld.Create(seed);
        var p = new Playthrough(tw);
        try
        {
            GameManager.level_no = level;
            GameManager.ModeNum = mode;
            GameManager.ChapterNum = GameManager.ChapterOfLevel(level);
            // These runs play as someone who has used a med kit: the med-kit lesson stops time until a kit is
            // used, which a scripted run does not know to do. Its own tests take the mark away.
            SaveStore.SetInt("MedKitUsed", 1);
            prepareSave?.Invoke(tw);
            MissionScene.Register(tw.World);
            tw.LoadScene(MissionScene.Name);
            p.Parts = MissionScene.Last!;
            p.KeepPlayerAlive();
            p.Run(0.1f);
        }
        catch
        {
            tw.Dispose();
            throw;
        }
        return p;
    }

    /// <summary>
    /// These runs try the controls over a minute of play: the soldiers' fire still hurts (with all its
    /// feedback) but cannot end the run early, as a medic on the player's side sees to it.
    /// </summary>
    private void KeepPlayerAlive() => Tw.Build(() => Parts.Rig.FpsPlayer.AddComponent<Medic>().Player = Parts.Rig.Player);

    /// <summary>Heals the player back to full whenever his health runs low.</summary>
    internal sealed class Medic : Behaviour
    {
        public FPSPlayer? Player;

        protected override void LateUpdate()
        {
            if (Player is { hitPoints: >= 1f and < 150f } p) p.HealPlayer(p.maximumHitPoints);
        }
    }

    /// <summary>Loads scene "1" again in the same world (a restart from the pause or result panel).</summary>
    public void Reload()
    {
        Tw.World.Scenes.ReloadCurrent();
        Step();
        Parts = MissionScene.Last!;
        KeepPlayerAlive();
        Run(0.1f);
    }

    /// <summary>
    /// Loads scene "1" again in the background, as the loading panel does: the load is held for a while (the
    /// bar fills) while the old mission keeps running, then released.
    /// </summary>
    public void ReloadInBackground(float heldSeconds)
    {
        var load = Tw.World.Scenes.LoadAsync(MissionScene.Name);
        Assert.NotNull(load);
        load!.AllowActivation = false;
        Run(heldSeconds);
        Assert.False(load.IsDone);
        load.AllowActivation = true;
        // The preparation runs on the thread pool, which other tests stepping side by side keep busy: wait on the
        // clock, not on a count of frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!load.IsDone && waited.Elapsed < TimeSpan.FromSeconds(30)) { Tw.Step(1, FrameTime); Thread.Sleep(1); }
        Assert.True(load.IsDone, "the background load never finished");
        Parts = MissionScene.Last!;
        Run(0.1f);
    }

    public game_starter Starter => Parts.Starter;
    public PlayerWeapons Weapons => Parts.Starter.PLayerWeaponScript!;
    public WeaponBehavior Weapon => Weapons.CurrentWeaponBehaviorComponent!;
    public AmmoText Ammo => Parts.Rig.Player.ammoUiObj!.GetComponent<AmmoText>()!;
    public Vector3 Feet => Parts.Rig.Walker.Feet;
    public InputState Input => Tw.Input;
    public bool Playing => Starter.once_called && Parts.Rig.FpsPlayer.ActiveInHierarchy;

    public static Vector2 ScreenCentre(Platform.World w) => new(w.ScreenWidth * 0.5f, w.ScreenHeight * 0.5f);

    // ------------------------------------------------------------------ stepping

    public void Step()
    {
        if (_look != Vector2.Zero) Input.MouseDelta = Input.CursorLocked ? _look : Vector2.Zero;
        Tw.Step(1, FrameTime);
        Frames++;
        CheckPlayer();
    }

    public void Run(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime));
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Mouse motion in pixels per frame (Y up) while the cursor is captured, until changed.</summary>
    public void Look(Vector2 perFrame) => _look = perFrame;

    private void CheckPlayer()
    {
        if (!Parts.Rig.Root.ActiveInHierarchy) return;
        var root = Parts.Rig.Root.Transform.Position;
        var body = Parts.Rig.FpsPlayer.Transform.Position;
        Assert.True(float.IsFinite(root.X) && float.IsFinite(root.Y) && float.IsFinite(root.Z), $"frame {Frames}: player root at {root}");
        Assert.True(float.IsFinite(body.X) && float.IsFinite(body.Y) && float.IsFinite(body.Z), $"frame {Frames}: player body at {body}");
        var feet = Feet;
        Assert.True(MathF.Abs(feet.X) < Boundary && MathF.Abs(feet.Z) < Boundary, $"frame {Frames}: player left the play area at {feet}");
        float above = feet.Y - ValleyTerrain.Height(feet.X, feet.Z);
        LowestAboveGround = MathF.Min(LowestAboveGround, above);
        Assert.True(above > -GroundTolerance, $"frame {Frames}: player feet {feet} are {-above:0.00} m under the ground");
        var look = Parts.Rig.CameraRig.Transform.Rotation;
        Assert.True(float.IsFinite(look.X) && float.IsFinite(look.Y) && float.IsFinite(look.Z) && float.IsFinite(look.W), $"frame {Frames}: view rotation {look}");
        // The view never turns over: pitch stays inside its limits, so "up" on the screen is up in the world.
        Assert.True(Parts.Rig.CameraRig.Transform.Up.Y > 0f, $"frame {Frames}: the view turned over ({look})");
    }

    // ------------------------------------------------------------------ devices, as the desktop backend fills them

    /// <summary>Holds or releases a key; the edge is seen on the next step.</summary>
    public void Key(Key k, bool down)
    {
        Input.SetKey(k, down);
        // The backend frees the cursor itself on Esc.
        if (k == Platform.Key.Escape && down) Input.CursorLocked = false;
    }

    /// <summary>Frees the cursor during play without pausing (touch play); a click on the view takes it back.</summary>
    public void FreeCursor()
    {
        Parts.Rig.Input.cursorReleased = true;
        Input.CursorLocked = false;
        Step();
    }

    /// <summary>A key pressed for one frame and released.</summary>
    public void Press(Key k)
    {
        Key(k, true);
        Step();
        Key(k, false);
        Step();
    }

    /// <summary>Holds or releases a mouse button at the pointer; a free cursor's left button is also finger 0.</summary>
    public void Mouse(MouseButton b, bool down)
    {
        Input.SetMouseButton(b, down);
        if (b != MouseButton.Left) return;
        bool touch = down && !Input.CursorLocked;
        if (touch)
        {
            if (!_touchDown) Input.AddTouch(0, TouchPhase.Began, Input.MousePosition);
            else Input.MoveTouch(0, Input.MousePosition);
        }
        else if (_touchDown)
        {
            Input.MoveTouch(0, Input.MousePosition);
            Input.EndTouch(0);
        }
        _touchDown = touch;
    }

    /// <summary>Moves the pointer and clicks the left button there (down one frame, up the next).</summary>
    public void Click(Vector2 screen)
    {
        Input.MousePosition = screen;
        Mouse(MouseButton.Left, true);
        Step();
        Mouse(MouseButton.Left, false);
        Step();
    }

    public void Wheel(float amount)
    {
        Input.MouseScroll = amount;
        Step();
    }

    // ------------------------------------------------------------------ the player's moves

    /// <summary>Clicks the start panel where a player would, and checks that play began.</summary>
    public void ClickStart()
    {
        Assert.True(Parts.Hud.start_panel.ActiveInHierarchy, "the start panel should wait for the click");
        Click(ScreenCentre(Tw.World));
        Run(0.2f);
        Assert.True(Starter.once_called, "the click on the start panel should begin play");
        Assert.False(Parts.Hud.start_panel.ActiveInHierarchy);
        Assert.Equal(1f, Tw.World.Time.TimeScale);
    }

    /// <summary>
    /// Comes back from Esc as a player would: while the game is paused Esc again (the pause key toggles),
    /// then a click into the middle of the view to take the mouse back.
    /// </summary>
    public void Resume()
    {
        if (Tw.World.Time.TimeScale == 0f)
        {
            Press(Platform.Key.Escape);
            Run(0.2f);
        }
        Click(ScreenCentre(Tw.World));
        Run(0.2f);
    }

    /// <summary>Steps until the weapon accepts the trigger: past the scene's first seconds, no switch, no reload.</summary>
    public void WaitForWeapon(float maxSeconds = 4f)
    {
        int n = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < n; i++)
        {
            if (Tw.World.Time.TimeSinceLevelLoad > 2.2f && !Weapons.switching && Weapon is { } w && !w.unarmed && !Parts.Rig.Ironsights.reloading && w.bulletsLeft > 0)
                return;
            Step();
        }
    }

    /// <summary>Walks with one movement key held for a while, turning with the mouse.</summary>
    /// <summary>Holds a movement key while looking; returns the ground distance the feet covered, frame by frame.</summary>
    public float Walk(Key k, float seconds, Vector2 look = default)
    {
        Look(look);
        Key(k, true);
        float covered = 0f;
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime));
        for (int i = 0; i <= n; i++)
        {
            if (i == n) { Key(k, false); Look(Vector2.Zero); }
            var before = Feet;
            Step();
            var after = Feet;
            covered += Vector2.Distance(new Vector2(before.X, before.Z), new Vector2(after.X, after.Z));
        }
        return covered;
    }

    /// <summary>The counter's reading now (magazine and reserve).</summary>
    public string AmmoReading => Ammo.Reading;

    /// <summary>Holds the left button for a while and releases it.</summary>
    public void HoldFire(float seconds)
    {
        Mouse(MouseButton.Left, true);
        Run(seconds);
        Mouse(MouseButton.Left, false);
        Step();
    }

    /// <summary>Taps the left button several times, a few frames apart.</summary>
    public void TapFire(int taps)
    {
        for (int i = 0; i < taps; i++)
        {
            Mouse(MouseButton.Left, true);
            Step();
            Mouse(MouseButton.Left, false);
            Run(0.25f);
        }
    }

    /// <summary>Fires until the counter changes (held, then tapped), and returns whether it did.</summary>
    public bool FireChangesCounter(float seconds = 1.2f)
    {
        WaitForWeapon();
        string before = AmmoReading;
        int shotsBefore = Weapon.bulletsLeft;
        HoldFire(seconds);
        Run(0.1f);
        if (AmmoReading != before) return true;
        TapFire(3);
        Run(0.1f);
        return AmmoReading != before || Weapon.bulletsLeft != shotsBefore;
    }

    public void Dispose() => Tw.Dispose();
}
