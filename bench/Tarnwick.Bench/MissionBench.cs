/*
 * Opens one window on the mission scene and either times it or saves a picture of it. Run goes
 * through the environments; in each it switches the renderer between low, medium and high in short
 * blocks, prints the figures per quality and keeps the medians for the ratios at the end. Shot,
 * chosen by the word shot in args[1], loads the scene, turns the player and writes the last frame
 * to a file. Both need a screen first, then the first scene loaded and one frame run before they
 * read MissionScene.Last and send start_the_game.
 */
using System.Diagnostics;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Launch;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Valley;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of the mission scene at 1280×720 under the (virtual) screen: the level started, then in
/// each environment every render quality in turn, in alternating blocks of timed frames through the
/// whole engine path. Low draws neither anti-aliasing nor contact shadows, so default over low is the
/// price of both, from one run.
/// Prints <c>name value</c> lines.
/// </summary>
internal static class MissionBench
{
    /// <summary>
    /// Shared out among the qualities, which gives 30 untimed frames to each of the three.
    /// </summary>
    private const int Warmup = 90;
    /// <summary>
    /// Timed frames per quality and environment. It has to be a multiple of Block, or the last
    /// block would write past the end of the sample array.
    /// </summary>
    private const int Frames = 300;

    /// <summary>
    /// <c>mission shot FILE [level] [seed] [yaw]</c>: a picture of the level in play (started, the player turned
    /// by <c>yaw</c> degrees, two seconds on), for the README.
    /// </summary>
    private static int Shot(string[] args)
    {
        try
        {
            VirtualScreen.Ensure();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("mission shot needs a screen: " + e.Message);
            return 2;
        }
        // Run comes here only with more than two arguments, so the path is present.
        string path = args[2];
        int level = args.Length > 3 && int.TryParse(args[3], out var l) && l >= 1 ? l : 1;
        int seed = args.Length > 4 && int.TryParse(args[4], out var sd) ? sd : 7;
        float yaw = args.Length > 5 && float.TryParse(args[5], System.Globalization.CultureInfo.InvariantCulture, out var y) ? y : 0f;
        // The process id keeps runs going on at the same time from sharing a data directory.
        var dataDir = Path.Combine(Path.GetTempPath(), "tarnwick-mission-shot-" + Environment.ProcessId);
        var options = new LaunchOptions { Level = level, Seed = seed, Windowed = true, Width = 1280, Height = 720, DataDir = dataDir };
        using var host = new DesktopHost(options, vsync: false, audio: false);
        if (!host.LoadFirstScene()) return 2;
        host.Frame(DesktopHost.FixedFrameStep);
        var parts = MissionScene.Last ?? throw new InvalidOperationException("the mission scene did not build");
        parts.Starter.Object.SendMessage("start_the_game");
        var player = parts.Rig.Root.Transform;
        // Multiplies onto the rotation the player already has, so yaw is relative to that heading
        // and 0 leaves it as it is.
        player.Rotation = Tarnwick.Platform.MathX.Euler(0f, yaw, 0f) * player.Rotation;
        for (int i = 0; i < 120; i++) host.Frame(DesktopHost.FixedFrameStep);
        bool ok = host.Frame(DesktopHost.FixedFrameStep, path);
        Console.WriteLine(ok ? "saved " + Path.GetFullPath(path) : "could not save " + path);
        // A failed save gives 4, which sets it apart from the 2 for a missing screen or a scene
        // that did not load.
        return ok ? 0 : 4;
    }

    public static int Run(string[] args)
    {
        try
        {
            VirtualScreen.Ensure();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("mission bench needs a screen: " + e.Message);
            return 2;
        }
        if (args.Length > 2 && args[1] == "shot") return Shot(args);
        int level = args.Length > 1 && int.TryParse(args[1], out var l) && l >= 1 ? l : 1;
        var qualities = new[] { RenderQuality.Low, RenderQuality.Medium, RenderQuality.High };
        // The first index is the quality, in the order of the array above, and the second the
        // environment, with room for three.
        var medians = new double[qualities.Length, 3];
        var dataDir = Path.Combine(Path.GetTempPath(), "tarnwick-mission-bench-" + Environment.ProcessId);
        // One window for every setting, switched in blocks of frames so all of them meet the same machine
        // load; the window is opened without multisampling (a virtual screen has none to give).
        var options = new LaunchOptions { Level = level, Seed = 7, Windowed = true, Width = 1280, Height = 720, DataDir = dataDir, Quality = RenderQuality.Medium };
        using (var host = new DesktopHost(options, vsync: false, audio: false))
        {
            if (!host.LoadFirstScene()) return 2;
            host.Frame(DesktopHost.FixedFrameStep);
            var parts = MissionScene.Last ?? throw new InvalidOperationException("the mission scene did not build");
            parts.Starter.Object.SendMessage("start_the_game");
            var envs = parts.Valley.Environments;
            for (int e = 0; e < envs.Length; e++)
            {
                // Every environment over the same ground and points: switch the roots in turn.
                for (int k = 0; k < envs.Length; k++) envs[k].SetActive(k == e);
                var look = envs[e].GetComponent<EnvironmentLook>()!;
                look.Apply();
                // Baked ahead of the timed frames, so that this cost does not land in them.
                look.BakeNow();
                // Collects the garbage of the setup and of the environment before, which could
                // otherwise be collected in the middle of the samples.
                GC.Collect(2, GCCollectionMode.Forced, true, true);
                for (int qi = 0; qi < qualities.Length; qi++)
                {
                    host.Renderer.Quality = qualities[qi];
                    for (int i = 0; i < Warmup / qualities.Length; i++) host.Frame(DesktopHost.FixedFrameStep);
                }

                const int Block = 30;
                var frame = new double[qualities.Length][];
                var sim = new double[qualities.Length];
                var bytes = new long[qualities.Length];
                var stats = new SceneRenderer.FrameStats[qualities.Length];
                for (int qi = 0; qi < qualities.Length; qi++) frame[qi] = new double[Frames];
                var sw = new Stopwatch();
                // Frames 0 to 29 are timed at low, then at medium, then at high, and after that 30
                // to 59 at low again; start is the block's offset into each quality's samples.
                for (int start = 0; start < Frames; start += Block)
                {
                    for (int qi = 0; qi < qualities.Length; qi++)
                    {
                        host.Renderer.Quality = qualities[qi];
                        host.Frame(DesktopHost.FixedFrameStep); // the first frame after a switch makes its buffers
                        // Read after the frame that makes the buffers, so what that frame
                        // allocates stays out. It counts the allocations of this thread alone.
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        for (int i = start; i < start + Block; i++)
                        {
                            sw.Restart();
                            host.Frame(DesktopHost.FixedFrameStep);
                            frame[qi][i] = sw.Elapsed.TotalMilliseconds;
                            sim[qi] += host.LastStepMilliseconds;
                        }
                        bytes[qi] += GC.GetAllocatedBytesForCurrentThread() - before;
                        stats[qi] = host.Renderer.Stats;
                    }
                }
                for (int qi = 0; qi < qualities.Length; qi++)
                {
                    var f = frame[qi];
                    Array.Sort(f);
                    // With 300 sorted samples the median is the one at index 150, the upper of the
                    // middle two, and p99 the one at index 297.
                    double median = f[Frames / 2], p99 = f[(int)(Frames * 0.99)];
                    medians[qi, e] = median;
                    var st = stats[qi];
                    string tag = RenderQualitySettings.Name(qualities[qi]) + "_env" + e;
                    Console.WriteLine($"# {tag}: {look.Style!.Name}, {st.MeshesDrawn} meshes drawn, {st.MeshesCulled} culled, {st.DrawCalls} draw calls, {st.Shadows} contact shadows, {host.Renderer.CullIndex.StaticCount} static in {host.Renderer.CullIndex.CellCount} cells");
                    Console.WriteLine($"{tag}_frame_ms_median {median:F2}");
                    Console.WriteLine($"{tag}_frame_ms_p99 {p99:F2}");
                    Console.WriteLine($"{tag}_sim_ms_per_frame {sim[qi] / Frames:F3}");
                    Console.WriteLine($"{tag}_bytes_per_frame {bytes[qi] / (double)Frames:F1}");
                }
            }
        }
        // Comes after the using block has disposed the host. A directory that cannot be removed is
        // left behind, so that a finished measurement still prints its ratios.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        int def = Array.IndexOf(qualities, RenderQualitySettings.Default);
        for (int e = 0; e < 3; e++)
        {
            // Row 0 is low, the plain one, and row 2 is high. Medians of 6 ms at default and 4 ms
            // at low print 1.500.
            Console.WriteLine($"env{e}_default_over_plain_ratio {medians[def, e] / medians[0, e]:F3}");
            Console.WriteLine($"env{e}_high_over_plain_ratio {medians[2, e] / medians[0, e]:F3}");
        }
        double worst = 0;
        for (int e = 0; e < 3; e++) worst = Math.Max(worst, medians[def, e]);
        Console.WriteLine($"default_frame_ms_median_worst {worst:F2}");
        return 0;
    }
}
