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
/// particles and its interface at 1280×720 under the (virtual) screen, 600 frames through the
/// whole engine path (input, world step, culling, batching, drawing, interface, present); then
/// the same visible meshes, particles and interface drawn the same way (same instanced batches
/// and shaders) by a bare loop with everything precomputed. Their ratio is the engine's own cost.
/// </summary>
internal static class RenderBench
{
    private const int Props = 2000;
    private const int Frames = 600;
    private const int Warmup = 120;

    private sealed class Recorder : SceneRenderer.IDrawRecorder
    {
        public readonly List<(GpuMesh mesh, Matrix4x4[] models, DrawMaterial material, bool twoSided)> Draws = new();
        public void Single(GpuMesh mesh, in Matrix4x4 model, in DrawMaterial material, bool doubleSided) => Draws.Add((mesh, [model], material, doubleSided));
        public void Instanced(GpuMesh mesh, ReadOnlySpan<Matrix4x4> models, in DrawMaterial material, bool doubleSided) => Draws.Add((mesh, models.ToArray(), material, doubleSided));
    }

    public static int Run(string[] args)
    {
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

        // Capture one frame's draws, particles and interface for the bare loop.
        var recorder = new Recorder();
        var painted = new List<(Graphic g, RectF r)>();
        host.Renderer.Recorder = recorder;
        host.Painter.OnPainted = (g, r) => painted.Add((g, r));
        host.Frame(DesktopHost.FixedFrameStep);
        host.Renderer.Recorder = null;
        host.Painter.OnPainted = null;
        var bare = new BareLoop(host, recorder, painted);
        for (int i = 0; i < Warmup; i++) bare.Frame();

        // Engine and bare frames alternate in blocks so both meet the same machine load.
        const int Block = 50;
        var engine = new double[Frames];
        var raw = new double[Frames];
        var sw = new Stopwatch();
        long allocated = 0;
        for (int start = 0; start < Frames; start += Block)
        {
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = start; i < start + Block; i++)
            {
                sw.Restart();
                host.Frame(DesktopHost.FixedFrameStep);
                engine[i] = sw.Elapsed.TotalMilliseconds;
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            for (int i = start; i < start + Block; i++)
            {
                sw.Restart();
                bare.Frame();
                raw[i] = sw.Elapsed.TotalMilliseconds;
            }
        }
        var stats = host.Renderer.Stats;
        bare.Dispose();

        Array.Sort(engine);
        Array.Sort(raw);
        double median = engine[Frames / 2], p99 = engine[(int)(Frames * 0.99)];
        double rawMedian = raw[raw.Length / 2];
        Console.WriteLine($"render: {Props} props, {stats.MeshesDrawn} meshes drawn ({stats.InstancedBatches} instanced batches, {stats.DrawCalls} draw calls), {stats.MeshesCulled} culled, {stats.Particles} particles, {painted.Count} interface elements, {Frames} frames at 1280x720");
        Console.WriteLine($"frame_ms_median {median:F2}");
        Console.WriteLine($"frame_ms_p99 {p99:F2}");
        Console.WriteLine($"raw_frame_ms_median {rawMedian:F2}");
        Console.WriteLine($"engine_over_raw_ratio {median / rawMedian:F3}");
        Console.WriteLine($"bytes_allocated_per_frame {allocated / (double)Frames:F1}");
        return 0;
    }

    /// <summary>The same picture drawn by hand: precomputed matrices, draw list, particles and interface.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly DesktopHost host;
        private readonly Recorder recorder;
        private readonly Matrix4x4 view, proj, viewProj;
        private readonly Vector3 camPos, right, up;
        private readonly RenderSettings rs;
        private readonly float horizon;
        private readonly SceneLighting lighting;
        private readonly List<(Vector3 pos, float half, RL.Color color, bool additive)> quads = new();
        private readonly List<float> rots = new();
        private readonly List<(RL.Rectangle r, RL.Color c)> rects = new();
        private readonly List<(int[] glyphs, Vector2 pos, float size)> texts = new();
        private readonly int w, h;

        public BareLoop(DesktopHost host, Recorder recorder, List<(Graphic g, RectF r)> painted)
        {
            this.host = host;
            this.recorder = recorder;
            var world = host.World;
            var cam = Camera.Main ?? throw new InvalidOperationException("no camera");
            camPos = cam.Transform.Position;
            var camRot = cam.Transform.Rotation;
            w = host.Window.Width; h = host.Window.Height;
            view = ViewMath.View(camPos, camRot);
            proj = ViewMath.Perspective(cam.FieldOfView, w / (float)h, cam.NearClip, cam.FarClip);
            viewProj = view * proj;
            rs = world.RenderSettings;
            horizon = SkyPainter.HorizonRow(viewProj, camPos, camRot, cam.FarClip, h);
            lighting = host.Renderer.LastLighting; // the same sun, ambient, fog and point lights

            // Particles as they stood, with their colours.
            foreach (var ps in world.RenderRegistry.Particles)
                foreach (var p in ps.Particles)
                {
                    quads.Add((p.Position, p.Size * 0.5f, SceneRenderer.ToRl(p.Color), ps.Blend == Platform.BlendMode.Additive));
                    rots.Add(p.Rotation);
                }
            right = Vector3.Transform(Vector3.UnitX, camRot);
            up = Vector3.Transform(Vector3.UnitY, camRot);

            // Interface: plain rectangles and pre-laid text lines.
            foreach (var (g, r) in painted)
            {
                var rr = new RL.Rectangle(r.X, h - r.Y - r.Height, r.Width, r.Height);
                if (g is Image img) rects.Add((rr, SceneRenderer.ToRl(img.Color)));
                else if (g is Platform.Text t)
                {
                    var layout = host.Painter.LayoutFor(t, t.FontSize * (h / 720f), rr.Width, rr.Height);
                    for (int l = 0; l < layout.LineCount; l++)
                        texts.Add((layout.Line(l).ToArray(), new Vector2(rr.X + (rr.Width - layout.LineWidth[l]) * 0.5f, rr.Y + rr.Height * 0.5f - layout.Size * 0.5f), layout.Size));
                }
            }

        }

        public void Frame()
        {
            var device = host.Renderer.Device;
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(SceneRenderer.ToRl(rs.SkyHorizon));
            RL.Raylib.DrawRectangleGradientV(0, 0, w, (int)Math.Clamp(horizon, 0, h), SceneRenderer.ToRl(rs.SkyTop), SceneRenderer.ToRl(rs.SkyHorizon));
            RL.Raylib.DrawRectangleGradientV(0, (int)Math.Clamp(horizon, 0, h), w, h - (int)Math.Clamp(horizon, 0, h), SceneRenderer.ToRl(rs.SkyHorizon), SceneRenderer.ToRl(rs.SkyGround));
            Rlgl.DrawRenderBatchActive();
            RL.Raylib.BeginMode3D(default);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            device.BeginFrame();
            device.BeginView(viewProj, camPos, lighting);
            foreach (var (mesh, models, material, twoSided) in recorder.Draws)
            {
                if (twoSided) Rlgl.DisableBackfaceCulling();
                if (models.Length == 1) device.Draw(mesh, models[0], material);
                else device.DrawInstanced(mesh, models, material);
                if (twoSided) Rlgl.EnableBackfaceCulling();
            }
            device.EndView();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            RL.Raylib.BeginShaderMode(host.Renderer.ParticleShader);
            for (int pass = 0; pass < 2; pass++)
            {
                RL.Raylib.BeginBlendMode(pass == 0 ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
                Rlgl.Begin(7);
                for (int qi = 0; qi < quads.Count; qi++)
                {
                    var (pos, half, color, additive) = quads[qi];
                    if (additive != (pass == 0)) continue;
                    float rot = rots[qi] * MathF.PI / 180f; float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                    var ax = (right * cs + up * sn) * half; var ay = (up * cs - right * sn) * half;
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    var a = pos - ax + ay; var b = pos - ax - ay; var c = pos + ax - ay; var d = pos + ax + ay;
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                }
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                RL.Raylib.EndBlendMode();
            }
            RL.Raylib.EndShaderMode();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            RL.Raylib.EndMode3D();
            Rlgl.DisableDepthTest();
            foreach (var (r, c) in rects) RL.Raylib.DrawRectangleRec(r, c);
            foreach (var (glyphs, pos, size) in texts) host.Font.Draw(glyphs, pos, size, new RL.Color(255, 255, 255, 255));
            Rlgl.EnableBackfaceCulling();
            RL.Raylib.EndDrawing();
        }

        public void Dispose() { }
    }
}
