using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;

namespace Tarnwick.Bench;

/// <summary>
/// Ten seconds of continuous machine-gun fire in the mission scene, at a wall 15 m ahead: tracers, shell
/// cases, impacts, marks and smoke. Prints bytes allocated per frame once the pools are warm, and the
/// frame-step cost of the weapons (the firing frame minus the same frame with the trigger up).
/// </summary>
internal static class WeaponsBench
{
    private const float Dt = 1f / 60f;
    private const int Frames = 600; // ten seconds

    public static int Run(string[] args)
    {
        using var tw = TestWorld.Create(9);
        var world = tw.World;
        MissionScene.Register(world);
        tw.LoadScene(MissionScene.Name);
        var parts = MissionScene.Last!;
        tw.Step(2); // the starter hides the body behind the start panel on its first frame
        parts.Starter.start_the_game();
        tw.StepSeconds(2.5f);

        var weapons = parts.Starter.PLayerWeaponScript!;
        const int machineGun = 8; // Warden Belt Gun
        var mg = weapons.weaponOrder[machineGun].GetComponent<WeaponBehavior>()!;
        mg.haveWeapon = true;
        weapons.StartSelectWeapon(machineGun);
        tw.StepSeconds(2f);

        var cam = parts.Rig.MainCamera.Transform;
        tw.Build(() =>
        {
            var wall = new SceneObject("Bench wall");
            wall.Transform.Position = cam.Position + cam.Forward * 15f;
            wall.Transform.Rotation = cam.Rotation;
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 8f, 0.5f);
        });

        void Frame(bool firing)
        {
            // An endless belt: the magazine never runs dry, so every frame is a firing frame.
            mg.bulletsLeft = mg.bulletsPerClip;
            mg.ammo = mg.maxAmmo;
            world.Input.CursorLocked = true; // play captures the cursor; the left button then fires
            world.Input.SetMouseButton(MouseButton.Left, firing);
            world.Step(Dt);
        }

        // Warm-up: fill the pools, let the optimising compiler settle.
        var warm = Stopwatch.StartNew();
        int n = 0;
        while (warm.ElapsedMilliseconds < 2000 || n < 900) { Frame(true); n++; }

        double idle = Time(() => Frame(false), out _);
        for (int i = 0; i < 60; i++) Frame(true);
        int shellsBefore = mg.bulletsJustFired;
        double firing = Time(() => Frame(true), out long bytes);
        var fx = WeaponEffects.instance!;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("weapons: Warden Belt Gun, " + Frames + " frames of continuous fire in scene \"1\"");
        Console.WriteLine("weapons_tracers_total " + fx.tracersFired.ToString(inv) + ", impacts_total " + fx.impactsShown.ToString(inv) + ", marks_total " + fx.marksPlaced.ToString(inv));
        Console.WriteLine("weapons_bytes_per_frame " + (bytes / (double)Frames).ToString("F1", inv) + " (whole process)");
        Console.WriteLine("weapons_frame_ms_firing " + firing.ToString("F3", inv) + ", idle " + idle.ToString("F3", inv));
        Console.WriteLine("weapons_cost_ms " + Math.Max(0, firing - idle).ToString("F3", inv) + " (goal < 0.2)");
        return 0;
    }

    /// <summary>Mean milliseconds per frame over <see cref="Frames"/> frames, and the bytes the process allocated meanwhile.</summary>
    private static double Time(Action frame, out long bytes)
    {
        long before = Bench.Measure.AllocatedBytes();
        long t0 = Bench.Measure.Now();
        for (int i = 0; i < Frames; i++) frame();
        long t1 = Bench.Measure.Now();
        bytes = Bench.Measure.AllocatedBytes() - before;
        return Bench.Measure.Milliseconds(t0, t1) / Frames;
    }
}
