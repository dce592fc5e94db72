using System.Diagnostics;
using System.Numerics;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Launch;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Showcase;
using Tarnwick.Platform;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Tarnwick.Bench;

/// <summary>
/// Frame timing of the desktop renderer: the showcase with 2,000 lit static props, about 500
/// particles, a line and its interface at 1280×720 under the (virtual) screen, 600 frames through
/// the whole engine path (input, world step, culling, batching, drawing, interface, present);
/// then the same frame's content drawn by <see cref="RaylibBaseline"/> with raylib's own calls.
/// Their ratio is the engine's cost over a program written straight on raylib. <c>render --shots
/// DIR</c> also saves one picture of each, to see that both draw the same.
/// </summary>
internal static class RenderBench
{
    private const int Props = 2000;
    private const int Frames = 600;
    private const int Warmup = 120;

    public static int Run(string[] args)
    {
        string? shots = null;
        for (int i = 1; i < args.Length - 1; i++) if (args[i] == "--shots") shots = args[i + 1];
        try
        {
            VirtualScreen.Ensure();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("render bench needs a screen: " + e.Message);
            return 2;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "tarnwick-bench-" + Environment.ProcessId);
        var options = new LaunchOptions { Scene = "render-bench", Seed = 1, Windowed = true, Width = 1280, Height = 720, DataDir = dataDir };
        using var host = new DesktopHost(options, vsync: false, audio: false);
        host.World.Scenes.Register("render-bench", w => ShowcaseScene.Build(w, Props, 2));
        if (!host.LoadFirstScene()) return 2;

        for (int i = 0; i < Warmup; i++) host.Frame(DesktopHost.FixedFrameStep);

        // One frame's interface as painted, then the scene as it stands, for the raylib baseline.
        var painted = new List<(Graphic g, RectF r)>();
        host.Painter.OnPainted = (g, r) => painted.Add((g, r));
        host.Frame(DesktopHost.FixedFrameStep);
        host.Painter.OnPainted = null;
        using var baseline = new RaylibBaseline(host, painted);
        for (int i = 0; i < Warmup; i++) baseline.Frame();
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            host.Frame(DesktopHost.FixedFrameStep, Path.Combine(shots, "engine.png"));
            baseline.Frame(Path.Combine(shots, "raylib.png"));
        }

        // Engine and raylib frames alternate in blocks so both meet the same machine load.
        const int Block = 50;
        var engine = new double[Frames];
        var raylib = new double[Frames];
        long allocated = 0;
        for (int start = 0; start < Frames; start += Block)
        {
            long allocBefore = Measure.AllocatedBytes();
            for (int i = start; i < start + Block; i++)
            {
                long t0 = Measure.Now();
                host.Frame(DesktopHost.FixedFrameStep);
                engine[i] = Measure.Milliseconds(t0, Measure.Now());
            }
            allocated += Measure.AllocatedBytes() - allocBefore;
            for (int i = start; i < start + Block; i++)
            {
                long t0 = Measure.Now();
                baseline.Frame();
                raylib[i] = Measure.Milliseconds(t0, Measure.Now());
            }
        }
        var stats = host.Renderer.Stats;

        Array.Sort(engine);
        Array.Sort(raylib);
        double median = Measure.Median(engine), p99 = Measure.Quantile(engine, 0.99);
        double rawMedian = Measure.Median(raylib);
        Console.WriteLine($"render: {Props} props, {stats.MeshesDrawn} meshes drawn ({stats.InstancedBatches} instanced batches, {stats.DrawCalls} draw calls), {stats.MeshesCulled} culled, {stats.Particles} particles, {stats.Lines} line segments, {painted.Count} interface elements, {Frames} frames at 1280x720");
        Console.WriteLine($"raylib baseline: {baseline.Contents}");
        Console.WriteLine($"frame_ms_median {median:F2}");
        Console.WriteLine($"frame_ms_p99 {p99:F2}");
        Console.WriteLine($"raylib_frame_ms_median {rawMedian:F2}");
        Console.WriteLine($"raylib_frame_ms_p99 {Measure.Quantile(raylib, 0.99):F2}");
        Console.WriteLine($"engine_over_raylib_ratio {median / rawMedian:F3}");
        Console.WriteLine($"bytes_allocated_per_frame {allocated / (double)Frames:F1} (whole process)");
        return 0;
    }
}
