/*
 * Turns the cameras, meshes, lights, shadows, particles and lines registered in a World into
 * raylib and rlgl draw calls. Render optionally wraps the frame in the edge-smoothing pass,
 * RenderView walks the cameras, and RenderCamera runs the passes in a fixed order: background,
 * opaque meshes, contact shadows, transparent meshes, particles, lines, view models. The passes
 * depend on that order: DrawMeshes culls against _planes and fills _transparent and _viewModels,
 * which later passes draw and empty. GL state such as the depth mask, culling and blending is
 * changed within a pass and put back before it ends, because the next one relies on it.
 */
using System.Numerics;
using Tarnwick.Platform;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// Draws a world's rendering data: every active camera in depth order (viewport, field of view,
/// clip planes, culling mask and per-layer cull distances honoured), the sky, opaque meshes
/// (static props instanced by mesh and material), transparent meshes back to front, particles
/// as camera-facing quads, line renderers as camera-facing ribbons, then the view-model pass.
/// Meshes are uploaded once and cached by identity, re-uploaded when their version changes.
/// A steady frame allocates nothing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Sees every mesh draw of a frame (the benchmark replays them in a bare loop).</summary>
    internal interface IDrawRecorder
    {
        /// <summary>
        /// Called just after the device has drawn the mesh, also for transparent and view-model
        /// meshes, since they go through DrawSingle too. The doubleSided flag is passed because
        /// culling is GL state and not part of the material data.
        /// </summary>
        void Single(GpuMesh mesh, in Matrix4x4 model, in DrawMaterial material, bool doubleSided);
        /// <summary>
        /// The span points straight into a batch's own array, which is refilled when the batch is
        /// used again, so a recorder that keeps the matrices must copy them.
        /// </summary>
        void Instanced(GpuMesh mesh, ReadOnlySpan<Matrix4x4> models, in DrawMaterial material, bool doubleSided);
    }

    /// <summary>
    /// Null means no recording; the draw paths test it at each call.
    /// </summary>
    internal IDrawRecorder? Recorder;

    /// <summary>What this renderer spends on edges and shadows (the window's anti-aliasing is set when it opens).</summary>
    public RenderQuality Quality { get; set; } = RenderQualitySettings.Default;

    /// <summary>The lights and fog of the last camera drawn (the benchmark's bare loop reuses them).</summary>
    internal SceneLighting LastLighting;

    /// <summary>
    /// The values rlgl expects for the face to cull. RenderCamera switches to the front face for
    /// its 3D passes and returns to the back face at the end.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Collects the matrices of opaque static renderers that share one mesh and one material, so
    /// that DrawMeshes can draw them together. Batches stay in _batchByKey between frames, which
    /// lets their arrays be reused.
    /// </summary>
    private sealed class Batch
    {
        public GpuMesh Gpu = null!;
        public Material Material = null!;
        /// <summary>
        /// Just the first Count entries are valid; the rest are leftovers. The array grows and is
        /// not shrunk, and PrepareStatics enlarges it ahead of time.
        /// </summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastFrame;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    /// <summary>
    /// A blended mesh waiting to be sorted. The GPU mesh is stored because Submit may have picked
    /// the detail mesh, which the renderer alone would not tell.
    /// </summary>
    private struct TransparentItem
    {
        public MeshRenderer Renderer;
        public GpuMesh Gpu;
        public float Distance;
    }

    private readonly RenderDevice _device;
    /// <summary>
    /// Keyed by Mesh.Id. Entries own GPU memory, so one must be unloaded through the device before
    /// it is dropped or replaced.
    /// </summary>
    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly Dictionary<long, Batch> _batchByKey = new();
    private readonly List<Batch> _activeBatches = new(256);
    /// <summary>
    /// Used twice per camera: first for the world's blended meshes, then for those of the view
    /// models. DrawTransparent empties it after drawing, which keeps the two sets apart.
    /// </summary>
    private readonly List<TransparentItem> _transparent = new(128);
    private readonly List<MeshRenderer> _viewModels = new(32);
    /// <summary>
    /// Frustum of the camera being drawn. RenderCamera refills it before any culling, and Submit,
    /// the static grid query and the contact shadows read it.
    /// </summary>
    private readonly Plane[] _planes = new Plane[6];
    private readonly RL.Shader _particleShader;

    /// <summary>The soft-spot particle shader (the benchmark's bare loop draws with it too).</summary>
    internal RL.Shader ParticleShader => _particleShader;
    private int _frame;

    /// <summary>
    /// Comparing b with a gives descending distance, so 30 m sorts before 10 m. It is held in a
    /// static field so that sorting creates no new delegate per frame.
    /// </summary>
    private static readonly Comparison<TransparentItem> FarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);

    public RenderDevice Device => _device;

    /// <summary>What the last frame drew (for tests and the benchmark).</summary>
    public FrameStats Stats;

    /// <summary>
    /// Reset at the start of RenderView and summed over the cameras, except DrawCalls, which is
    /// copied from the device's own counter.
    /// </summary>
    public struct FrameStats
    {
        public int Cameras, MeshesDrawn, MeshesCulled, InstancedBatches, DrawCalls, Particles, Lines, Shadows;
    }

    /// <summary>
    /// Handed in by the caller and not released by Dispose.
    /// </summary>
    private readonly TextureCache _textures;

    /// <summary>
    /// Needs an open raylib window, because loading a shader requires a GL context.
    /// </summary>
    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _device = new RenderDevice();
        _particleShader = RL.Raylib.LoadShaderFromMemory(ShaderSources.ParticleVertex, ShaderSources.ParticleFragment);
        // raylib answers a failed compile by handing back its default shader, so testing for id 0
        // alone would miss the failure and particles would lose their round falloff.
        if (_particleShader.Id == 0 || _particleShader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The particle shader failed to compile (see the log above).");
    }

    /// <summary>The GPU copy of a mesh, uploading it on first use or after it changed.</summary>
    public GpuMesh GetGpuMesh(Mesh mesh)
    {
        // The id finds the entry and the version tells whether it is current. When both match, the
        // method returns without touching the scratch arrays.
        if (_meshes.TryGetValue(mesh.Id, out var gpu) && gpu.SourceVersion == mesh.Version) return gpu;
        // Must run before the spans below are taken, because it may replace the scratch arrays
        // with larger ones.
        PrepareScratch(mesh);
        var colors = _colorScratch.AsSpan(0, mesh.Colors.Length);
        var indices = _indexScratch.AsSpan(0, mesh.Indices.Length);
        // A mesh edited in place keeps its buffers; a new or resized one is uploaded anew.
        if (gpu is not null && _device.TryUpdate(gpu, mesh.Vertices, mesh.Normals, colors, indices, mesh.Version, mesh.UVs)) return gpu;
        // Reached when the in-place update was refused. The old buffers are freed first, since the
        // assignment below drops the last reference this cache has to them.
        if (gpu is not null) _device.Unload(gpu);
        gpu = _device.Upload(mesh.Vertices, mesh.Normals, colors, indices, mesh.Version, mesh.UVs);
        _meshes[mesh.Id] = gpu;
        return gpu;
    }

    /// <summary>
    /// Shared conversion buffers that grow to the largest mesh seen. Their contents hold until the
    /// next PrepareScratch call, and the tail beyond the current mesh is stale, hence the slicing
    /// in GetGpuMesh.
    /// </summary>
    private uint[] _colorScratch = new uint[1024];
    private int[] _indexScratch = new int[4096];

    private void PrepareScratch(Mesh mesh)
    {
        if (_colorScratch.Length < mesh.Colors.Length) _colorScratch = new uint[mesh.Colors.Length];
        if (_indexScratch.Length < mesh.Indices.Length) _indexScratch = new int[mesh.Indices.Length];
        for (int i = 0; i < mesh.Colors.Length; i++)
        {
            var c = mesh.Colors[i];
            // Packs red into the top byte and alpha into the lowest: R 0x11, G 0x22, B 0x33, A
            // 0x44 becomes 0x11223344. The casts to uint keep a red of 128 or more from being
            // shifted into a sign bit.
            _colorScratch[i] = ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) _indexScratch[i] = mesh.Indices[i];
    }

    /// <summary>Frees GPU meshes whose source no renderer uses any more (call after a scene load).</summary>
    public void ReleaseUnused(World world)
    {
        // Both the normal and the detail mesh count as in use; otherwise a detail mesh would be
        // freed whenever its renderer happened to be far away.
        var used = new HashSet<int>();
        foreach (var r in world.RenderRegistry.Meshes)
        {
            if (r.Mesh is not null) used.Add(r.Mesh.Id);
            if (r.Detail is not null) used.Add(r.Detail.Id);
        }
        // The ids are gathered first so that the unloading loop does not alter _meshes while it is
        // being enumerated.
        var dead = new List<int>();
        foreach (var kv in _meshes) if (!used.Contains(kv.Key)) dead.Add(kv.Key);
        foreach (var id in dead) { _device.Unload(_meshes[id]); _meshes.Remove(id); }
        // Batches hold GpuMesh references that may just have been unloaded, so they are dropped
        // along with the static grid and built again from the renderers.
        _batchByKey.Clear();
        _activeBatches.Clear();
        _index.Invalidate();
    }

    // ------------------------------------------------------------------------------------------

    private EdgeSmoothing? _smoothing;

    /// <summary>Every pixel of the window is written by <see cref="Render"/> (the smoothed picture is copied over all of it), so clearing it first would be wasted.</summary>
    public bool CoversScreen => RenderQualitySettings.AntiAliasing(Quality);

    /// <summary>
    /// With smoothing on, the scene goes to the smoothing pass's own target, which is cleared here.
    /// With Low quality nothing is cleared up front, so the caller must clear the window;
    /// CoversScreen tells it which case applies. A zero-sized window also skips smoothing.
    /// </summary>
    public void Render(World world, int screenWidth, int screenHeight)
    {
        bool smooth = RenderQualitySettings.AntiAliasing(Quality) && screenWidth > 0 && screenHeight > 0;
        if (smooth)
        {
            bool quick = RenderQualitySettings.QuickAntiAliasing(Quality);
            // The quick flag is fixed when EdgeSmoothing is built, so a change between Medium and
            // High needs a new one. Switching to Low keeps the existing object for later use.
            if (_smoothing is { } old && old.Quick != quick) { old.Dispose(); _smoothing = null; }
            _smoothing ??= new EdgeSmoothing(quick);
            _smoothing.Begin(screenWidth, screenHeight);
            RL.Raylib.ClearBackground(ToRl(world.RenderSettings.SkyHorizon));
        }
        RenderView(world, screenWidth, screenHeight);
        if (smooth) _smoothing!.End();
    }

    private void RenderView(World world, int screenWidth, int screenHeight)
    {
        _frame++;
        Stats = default;
        _device.BeginFrame();
        var registry = world.RenderRegistry;
        var settings = world.RenderSettings;
        var cams = registry.Cameras;
        bool any = false;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            // The last argument is true until one enabled camera has been handled; it tells
            // RenderCamera that no earlier camera has left depth values behind.
            RenderCamera(world, cam, settings, screenWidth, screenHeight, !any);
            any = true;
        }
        if (!any)
        {
            // No camera: the sky colours alone, so a scene without a view is not a black window.
            RL.Raylib.DrawRectangleGradientV(0, 0, screenWidth, screenHeight, ToRl(settings.SkyTop), ToRl(settings.SkyHorizon));
        }
    }

    private void RenderCamera(World world, Camera cam, RenderSettings settings, int sw, int sh, bool first)
    {
        Stats.Cameras++;
        var vpRect = cam.Viewport;
        // The viewport is given in fractions of the screen. Each is clamped and rounded to pixels,
        // then the size is cut to what remains: X 0.75 and Width 0.5 on 1000 pixels give vx 750
        // and a width cut from 500 to 250.
        int vx = (int)MathF.Round(Math.Clamp(vpRect.X, 0f, 1f) * sw);
        int vy = (int)MathF.Round(Math.Clamp(vpRect.Y, 0f, 1f) * sh);          // from the bottom
        int vw = (int)MathF.Round(Math.Clamp(vpRect.Width, 0f, 1f) * sw);
        int vh = (int)MathF.Round(Math.Clamp(vpRect.Height, 0f, 1f) * sh);
        vw = Math.Min(vw, sw - vx);
        vh = Math.Min(vh, sh - vy);
        // A rectangle without area is skipped; this also avoids dividing by a zero height in the
        // aspect ratio below.
        if (vw <= 0 || vh <= 0) return;

        var camT = cam.Transform;
        var camPos = camT.Position;
        var camRot = camT.Rotation;
        var view = ViewMath.View(camPos, camRot);
        var proj = ViewMath.Perspective(cam.FieldOfView, vw / (float)vh, cam.NearClip, cam.FarClip);
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        var viewProj = view * proj;
        ViewMath.FrustumPlanes(viewProj, _planes);

        // Background of this camera's rectangle.
        int topY = sh - (vy + vh); // raylib's 2D origin is the top-left corner
        switch (cam.Clear)
        {
            case CameraClear.Sky:
                var sunLight = world.RenderRegistry.FindSun(settings);
                // The light's forward is the way its rays travel, so the sun stands in the
                // opposite direction. Without a sun, straight up is used.
                var toSun = sunLight is null ? Vector3.UnitY : -MathX.NormalizedOrZero(sunLight.Transform.Forward);
                SkyPainter.Draw(viewProj, camPos, camRot, cam.FarClip, cam.FieldOfView, toSun, settings, vx, topY, vw, vh);
                break;
            case CameraClear.SolidColor:
                RL.Raylib.DrawRectangle(vx, topY, vw, vh, ToRl(cam.BackgroundColor));
                break;
        }
        // raylib queues its 2D shapes. They must be drawn now, while the 2D projection is still
        // set and before depth is cleared for the meshes.
        Rlgl.DrawRenderBatchActive();
        // And binds tighter than or here: the first camera relies on the depth cleared at the
        // start of the frame unless it is DepthOnly, later cameras clear their own rectangle, and
        // Nothing keeps the existing depth.
        if (cam.Clear != CameraClear.Nothing && !first || cam.Clear == CameraClear.DepthOnly) ClearDepth(vx, vy, vw, vh);

        var lighting = BuildLighting(world, settings, camPos);
        LastLighting = lighting;

        RL.Raylib.BeginMode3D(default); // pushes raylib's 2D projection; replaced below
        // rlgl lays matrices out the other way round from System.Numerics, hence the transposes.
        // These are the matrices that the shadow, particle and line quads use; the device gets
        // viewProj separately.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront); // meshes are wound clockwise seen from their front

        _device.BeginView(viewProj, camPos, lighting);
        DrawMeshes(world.RenderRegistry, cam, camPos);
        _device.EndView();

        if (RenderQualitySettings.ContactShadows(Quality)) DrawContactShadows(world.RenderRegistry, cam, camPos);
        DrawTransparent(camPos, viewProj, lighting);
        DrawParticles(world.RenderRegistry, cam, camRot, camPos, settings);
        DrawLines(world.RenderRegistry, cam, camPos);

        // View models are drawn last over freshly cleared depth, so nearby walls cannot cut into
        // them while they still hide each other correctly. Fog is left out for them.
        if (_viewModels.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            ClearDepth(vx, vy, vw, vh);
            var vmLighting = WithoutFog(lighting);
            _device.BeginView(viewProj, camPos, vmLighting);
            for (int i = 0; i < _viewModels.Count; i++)
            {
                var r = _viewModels[i];
                // DrawMeshes queued just renderers with a mesh and a material, which is what the
                // null-forgiving marks here rely on.
                var mat = r.Material!;
                var gpu = GetGpuMesh(r.Mesh!);
                if (mat.Blend != Platform.BlendMode.Opaque || mat.Color.A < 0.999f)
                {
                    // Flashes and sights on the weapon: blended after its solid parts.
                    _transparent.Add(new TransparentItem { Renderer = r, Gpu = gpu, Distance = Vector3.Distance(r.Transform.Position, camPos) });
                    continue;
                }
                DrawSingle(gpu, r.Transform.LocalToWorld, mat);
            }
            _device.EndView();
            DrawTransparent(camPos, viewProj, vmLighting);
            _viewModels.Clear();
        }

        // Queued quads must be drawn before the cull face, matrices and viewport go back to what
        // raylib's 2D drawing expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        RL.Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, sw, sh);
        Stats.DrawCalls = _device.DrawCalls;
    }

    private static void ClearDepth(int x, int y, int w, int h)
    {
        // A GL clear ignores the viewport but obeys the scissor rectangle, so this keeps other
        // cameras' depth intact. It also obeys the depth mask, so a pass that turned depth writes
        // off must have turned them on again before this is called.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Gl.ClearDepth();
        Rlgl.DisableScissorTest();
    }

    private static SceneLighting WithoutFog(SceneLighting l) { l.FogMode = 0; return l; }

    /// <summary>
    /// Gathers sun, ambient, fog and the chosen local lights for one camera position. RenderCamera
    /// reuses the result for the opaque and transparent passes, and without fog for the view
    /// models.
    /// </summary>
    private SceneLighting BuildLighting(World world, RenderSettings s, Vector3 camPos)
    {
        var registry = world.RenderRegistry;
        var l = new SceneLighting();
        var sun = registry.FindSun(s);
        if (sun is not null)
        {
            l.SunDirection = MathX.NormalizedOrZero(sun.Transform.Forward);
            l.SunColor = Rgb(sun.Color) * sun.Intensity;
        }
        else
        {
            // Without a sun, a dim grey light from above keeps shapes readable.
            l.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            l.SunColor = new Vector3(0.35f);
        }
        var amb = Rgb(s.Ambient);
        l.AmbientSky = amb * 1.1f;
        l.AmbientGround = amb * 0.6f + Rgb(s.SkyGround) * 0.1f;
        if (s.Fog)
        {
            l.FogMode = 1;
            l.FogStart = s.FogStart;
            // Keeps the fog range above zero, so that dividing by it stays finite: start 50 and
            // end 50 become 50 and 50.01.
            l.FogEnd = MathF.Max(s.FogEnd, s.FogStart + 0.01f);
            l.FogColor = Rgb(s.FogColor);
        }
        // The nearest point and spot lights (at most four) light the scene around the camera.
        Span<float> best = stackalloc float[ShaderSources.MaxLights];
        Span<int> bestIdx = stackalloc int[ShaderSources.MaxLights];
        int n = 0;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var li = lights[i];
            if (li.Type == LightType.Directional || !li.IsActiveAndEnabled || li.Intensity <= 0f) continue;
            // Distance to the edge of the light's reach, negative when the camera is inside it. A
            // light 10 m away with range 15 scores -5 and beats one 3 m away with range 2, which
            // scores 1.
            float d = Vector3.Distance(li.Transform.Position, camPos) - li.Range;
            // The slots fill up first; after that a light gets in by replacing the slot with the
            // highest score. The slots therefore end up in no particular order.
            if (n < best.Length) { best[n] = d; bestIdx[n] = i; n++; continue; }
            int worst = 0;
            for (int k = 1; k < n; k++) if (best[k] > best[worst]) worst = k;
            if (d < best[worst]) { best[worst] = d; bestIdx[worst] = i; }
        }
        l.LightCount = n;
        for (int k = 0; k < n; k++)
        {
            var li = lights[bestIdx[k]];
            // The fourth component carries the range, kept at 0.01 or more so that it can serve as
            // a divisor.
            var pos = new Vector4(li.Transform.Position, MathF.Max(0.01f, li.Range));
            var col = new Vector4(Rgb(li.Color) * li.Intensity, 1f);
            // For a spot the fourth component is the cosine of half the cone angle: 60 degrees
            // gives cos 30, about 0.866. Other lights get -2, a value no cosine can have.
            var dir = li.Type == LightType.Spot
                ? new Vector4(MathX.NormalizedOrZero(li.Transform.Forward), MathF.Cos(Math.Clamp(li.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad))
                : new Vector4(0, 0, 0, -2f);
            switch (k)
            {
                case 0: l.Light0Pos = pos; l.Light0Color = col; l.Light0Dir = dir; break;
                case 1: l.Light1Pos = pos; l.Light1Color = col; l.Light1Dir = dir; break;
                case 2: l.Light2Pos = pos; l.Light2Color = col; l.Light2Dir = dir; break;
                default: l.Light3Pos = pos; l.Light3Color = col; l.Light3Dir = dir; break;
            }
        }
        return l;
    }

    private readonly StaticCullIndex _index = new();

    /// <summary>The static renderers' grid (tests and the benchmark read it).</summary>
    internal StaticCullIndex CullIndex => _index;

    /// <summary>Culls one renderer against the view and queues it (batch, transparent list or single draw).</summary>
    private struct StaticVisitor : StaticCullIndex.IVisitor
    {
        public SceneRenderer Owner;
        public Camera Cam;
        public Vector3 CamPos;
        public int Mask;

        /// <summary>
        /// Layer and enabled state are tested per visit because the mask depends on the camera. The
        /// matrix and bounds come ready from the entry, whereas DrawMeshes works them out for
        /// dynamic renderers.
        /// </summary>
        public void Visit(in StaticCullIndex.Entry e)
        {
            var r = e.Renderer;
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null || !r.IsActiveAndEnabled || (Mask & (1 << r.Object.Layer)) == 0) return;
            Owner.Submit(r, mesh, mat, e.ToWorld, e.Bounds, e.Center, e.Radius, Cam, CamPos);
        }
    }

    /// <summary>
    /// Dynamic renderers are submitted first and, when opaque, drawn at once. Statics come next
    /// through the grid query, which fills the batches that the last loop draws. Blended meshes and
    /// view models are just queued for RenderCamera's later passes.
    /// </summary>
    private void DrawMeshes(RenderRegistry registry, Camera cam, Vector3 camPos)
    {
        // Refresh must come before Dynamic and Query are read; when it reports a change, meshes
        // are uploaded and batch arrays sized before any culling starts.
        if (_index.Refresh(registry)) PrepareStatics();
        int mask = cam.CullingMask;
        var meshes = _index.Dynamic;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null || !r.IsActiveAndEnabled) continue;
            int layer = r.Object.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            // Queued before any culling, so view models skip the distance and frustum tests and
            // are not counted in MeshesDrawn.
            if (r.ViewModel) { _viewModels.Add(r); continue; }

            var toWorld = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(toWorld);
            Submit(r, mesh, mat, toWorld, bounds, bounds.Center, bounds.Extents.Length(), cam, camPos);
        }
        var visitor = new StaticVisitor { Owner = this, Cam = cam, CamPos = camPos, Mask = mask };
        // Apart from the sum: the visits count their own culls into the same field.
        int skipped = _index.Query(_planes, camPos, cam.FarClip, ref visitor);
        Stats.MeshesCulled += skipped;
        for (int b = 0; b < _activeBatches.Count; b++)
        {
            var batch = _activeBatches[b];
            var dm = ToDraw(batch.Material);
            bool twoSided = batch.Material.DoubleSided;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            // A lone instance takes the plain draw, so InstancedBatches counts groups of two or
            // more.
            if (batch.Count == 1)
            {
                _device.Draw(batch.Gpu, batch.Transforms[0], dm);
                Recorder?.Single(batch.Gpu, batch.Transforms[0], dm, twoSided);
            }
            else
            {
                _device.DrawInstanced(batch.Gpu, batch.Transforms.AsSpan(0, batch.Count), dm);
                Recorder?.Instanced(batch.Gpu, batch.Transforms.AsSpan(0, batch.Count), dm, twoSided);
                Stats.InstancedBatches++;
            }
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        _activeBatches.Clear();
    }

    /// <summary>
    /// The common path for dynamic and static renderers. A culled one is just counted; a visible
    /// one goes to the transparent list, to a batch or straight to the device. The caller has
    /// already checked the mesh, material, layer and enabled state.
    /// </summary>
    private void Submit(MeshRenderer r, Mesh mesh, Material mat, in Matrix4x4 toWorld, in Bounds bounds, Vector3 center, float radius, Camera cam, Vector3 camPos)
    {
        // Distance to the near side of the bounding sphere, negative when the camera is inside it.
        // A centre 50 m away with radius 8 gives 42 and passes a cull distance of 45, so large
        // things stay visible longer.
        float dist = Vector3.Distance(center, camPos) - radius;
        if (dist > cam.CullDistanceFor(r.Object.Layer) || !Camera.BoundsVisible(_planes, bounds))
        {
            Stats.MeshesCulled++;
            return;
        }
        // The detail mesh replaces the normal one close up. It must be chosen before the GPU
        // lookup and the batch key, so near and far copies land in different batches.
        if (r.Detail is { } detail && dist < r.DetailDistance) mesh = detail;
        var gpu = GetGpuMesh(mesh);
        Stats.MeshesDrawn++;
        // A tint that is even slightly see-through needs blending although the material says
        // opaque; DrawTransparent then treats it as alpha-blended.
        if (mat.Blend != Platform.BlendMode.Opaque || mat.Color.A < 0.999f)
        {
            // Adding the radius back gives the distance to the centre, so sorting does not depend
            // on size.
            _transparent.Add(new TransparentItem { Renderer = r, Gpu = gpu, Distance = dist + radius });
            return;
        }
        if (r.IsStatic)
        {
            var batch = BatchFor(mesh, mat);
            if (batch.LastFrame != _frame)
            {
                batch.LastFrame = _frame;
                batch.Count = 0;
                batch.Material = mat;
                _activeBatches.Add(batch);
            }
            // Set on each submit, because GetGpuMesh may have returned a new upload since the
            // batch was last used.
            batch.Gpu = gpu;
            batch.Add(toWorld);
            return;
        }
        DrawSingle(gpu, toWorld, mat);
    }

    private Batch BatchFor(Mesh mesh, Material mat)
    {
        // The mesh id fills the upper 32 bits and the material id the lower: mesh 2 with material
        // 5 gives 0x200000005. The cast to uint keeps a negative material id from spreading its
        // sign over the mesh half. PrepareStatics builds the same key, so change both together.
        long key = ((long)mesh.Id << 32) | (uint)mat.Id;
        if (!_batchByKey.TryGetValue(key, out var batch))
        {
            batch = new Batch { Material = mat };
            _batchByKey[key] = batch;
        }
        return batch;
    }

    /// <summary>
    /// Work done once the static set changes instead of at first sight: every mesh (and detail mesh)
    /// of the enabled renderers uploaded, and every static batch made with room for all its instances.
    /// </summary>
    private void PrepareStatics()
    {
        var all = _index.All;
        _prepareCounts.Clear();
        for (int i = 0; i < all.Length; i++)
        {
            var r = all[i].Renderer;
            if (r.Material is not { } mat) continue;
            // Both meshes get a batch with room for the whole group, since all its renderers may
            // be near, or all far, at once.
            for (int m = 0; m < 2; m++)
            {
                var mesh = m == 0 ? r.Mesh : r.Detail;
                if (mesh is null) continue;
                GetGpuMesh(mesh);
                var batch = BatchFor(mesh, mat);
                long key = ((long)mesh.Id << 32) | (uint)mat.Id;
                _prepareCounts[key] = _prepareCounts.GetValueOrDefault(key) + 1;
                // Grows to the count or to double, whichever is more: the 17th renderer of a pair
                // takes an array of 16 to 32.
                if (batch.Transforms.Length < _prepareCounts[key]) Array.Resize(ref batch.Transforms, Math.Max(_prepareCounts[key], batch.Transforms.Length * 2));
            }
        }
        var dynamic = _index.Dynamic;
        // Just the normal mesh is uploaded ahead for dynamic renderers; a detail mesh follows when
        // its renderer first comes close enough.
        for (int i = 0; i < dynamic.Count; i++)
            if (dynamic[i].Mesh is { } mesh) GetGpuMesh(mesh);
        // At most one entry per known batch is added, so with this capacity the list need not grow
        // while drawing.
        if (_activeBatches.Capacity < _batchByKey.Count) _activeBatches.Capacity = _batchByKey.Count;
    }

    /// <summary>
    /// Instances per batch key, used just while PrepareStatics runs and kept as a field to reuse
    /// its storage.
    /// </summary>
    private readonly Dictionary<long, int> _prepareCounts = new();

    private void DrawSingle(GpuMesh gpu, in Matrix4x4 toWorld, Material mat)
    {
        bool twoSided = mat.DoubleSided;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var dm = ToDraw(mat);
        _device.Draw(gpu, toWorld, dm);
        Recorder?.Single(gpu, toWorld, dm, twoSided);
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Texture id 0 stands for no texture.
    /// </summary>
    private DrawMaterial ToDraw(Material m) => new()
    {
        Tint = m.Color.ToVector4(),
        Emissive = Rgb(m.Emissive),
        Unlit = m.Unlit,
        Texture = m.Texture is { } t ? _textures.Get(t).Id : 0,
    };

    /// <summary>
    /// Draws and empties _transparent. Depth is still tested, so solid things hide blended ones,
    /// but not written, so a blended surface does not block another drawn after it.
    /// </summary>
    private void DrawTransparent(Vector3 camPos, in Matrix4x4 viewProj, in SceneLighting lighting)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarToNear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _device.BeginView(viewProj, camPos, lighting);
        // Matches no real mode, so the first item sets its blend mode whatever it is.
        var current = (Platform.BlendMode)(-1);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var item = _transparent[i];
            var mat = item.Renderer.Material!;
            var blend = mat.Blend == Platform.BlendMode.Opaque ? Platform.BlendMode.Alpha : mat.Blend;
            if (blend != current)
            {
                RL.Raylib.BeginBlendMode(blend == Platform.BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
                // Changing the blend mode can make raylib draw its queued batch and bind its own
                // shader and buffers, so the device must not assume that its earlier bindings
                // still hold.
                _device.ForgetBindings();
                current = blend;
            }
            DrawSingle(item.Gpu, item.Renderer.Transform.LocalToWorld, mat);
        }
        _device.EndView();
        RL.Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    /// <summary>
    /// Soft dark patches on the ground under moving things, blended over the opaque world with the
    /// particle shader's round falloff; they fade with the thing's height and toward the shadow distance.
    /// </summary>
    private void DrawContactShadows(RenderRegistry registry, Camera cam, Vector3 camPos)
    {
        var shadows = registry.Shadows;
        if (shadows.Count == 0) return;
        // 70 m at High and 45 m otherwise.
        float reach = RenderQualitySettings.ShadowDistance(Quality);
        int mask = cam.CullingMask;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(_particleShader);
        RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
        Rlgl.Begin(7);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.HasGround || !s.IsActiveAndEnabled || (mask & (1 << s.Object.Layer)) == 0) continue;
            var t = s.Transform;
            var ground = s.GroundPoint;
            float dist = Vector3.Distance(ground, camPos);
            if (dist > reach) continue;
            float height = MathF.Max(0f, t.Position.Y - ground.Y);
            // Two fades multiplied. A thing 1 m up with FadeHeight 4 keeps 0.75. Over distance the
            // patch is full up to 70 percent of the reach and gone at its end: with 45 m it starts
            // to fade at 31.5 m and is at half by 38.25 m.
            float fade = (1f - Math.Clamp(height / MathF.Max(s.FadeHeight, 0.01f), 0f, 1f)) * (1f - Math.Clamp((dist - reach * 0.7f) / (reach * 0.3f), 0f, 1f));
            float a = Math.Clamp(s.Strength, 0f, 1f) * fade;
            if (a < 0.01f) continue;
            var n = MathX.NormalizedOrZero(s.GroundNormal);
            if (n == Vector3.Zero) n = Vector3.UnitY;
            var fwd = t.Forward;
            // Removes the part of the facing that points along the ground normal, so the patch
            // lies flat on a slope yet turns with the thing. Nothing is left when it faces
            // straight along the normal, so another direction is then taken from the normal.
            fwd = MathX.NormalizedOrZero(fwd - n * Vector3.Dot(fwd, n));
            if (fwd == Vector3.Zero) fwd = MathX.NormalizedOrZero(Vector3.Cross(n, Vector3.UnitX));
            var side = Vector3.Cross(n, fwd);
            // Lifted 4 cm off the ground so that the patch does not flicker against the surface it
            // lies on.
            var centre = ground + n * 0.04f;
            // Size.Y runs across the facing and Size.X along it, 1.25 times to either side: a Size
            // of 2 by 1 gives a patch 5 long and 2.5 wide.
            var ax = side * (s.Size.Y * 1.25f);
            var ay = fwd * (s.Size.X * 1.25f);
            // The farthest corner is at most 1.25 times the square root of 2, about 1.77, times
            // the larger size from the centre, so 1.8 encloses the quad. Raise it if the 1.25
            // above grows.
            if (!ViewMath.SphereVisible(_planes, centre, MathF.Max(s.Size.X, s.Size.Y) * 1.8f)) continue;
            Rlgl.Color4ub(0, 0, 0, (byte)(a * 255f));
            var p0 = centre - ax + ay; var p1 = centre - ax - ay; var p2 = centre + ax - ay; var p3 = centre + ax + ay;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
            Stats.Shadows++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndBlendMode();
        RL.Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private struct SystemOrder
    {
        public ParticleSystem System;
        public float Distance;
    }

    /// <summary>
    /// Scratch list, emptied at the start of the additive pass and kept to avoid allocating.
    /// </summary>
    private readonly List<SystemOrder> _alphaSystems = new(64);
    private static readonly Comparison<SystemOrder> SystemsFarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);

    private void DrawParticles(RenderRegistry registry, Camera cam, Quaternion camRot, Vector3 camPos, RenderSettings settings)
    {
        var systems = registry.Particles;
        if (systems.Count == 0) return;
        // The camera's own axes in world space; quads built on right and up face the view, and
        // forward measures depth.
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        int mask = cam.CullingMask;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        // Additive systems in one batch (their order does not matter), then alpha-blended ones
        // from far to near so smoke in front covers smoke behind.
        RL.Raylib.BeginShaderMode(_particleShader);
        RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
        Rlgl.Begin(7); // quads
        _alphaSystems.Clear();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || (mask & (1 << ps.Object.Layer)) == 0) continue;
            // Distances are squared because just their order matters. Sorting is by system, so
            // particles inside one system keep their stored order.
            if (ps.Blend == Platform.BlendMode.Additive) EmitQuads(ps, cam, camPos, right, up, forward, settings, true);
            else _alphaSystems.Add(new SystemOrder { System = ps, Distance = Vector3.DistanceSquared(ps.Transform.Position, camPos) });
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndBlendMode();

        if (_alphaSystems.Count > 0)
        {
            _alphaSystems.Sort(SystemsFarToNear);
            RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
            Rlgl.Begin(7);
            for (int s = 0; s < _alphaSystems.Count; s++) EmitQuads(_alphaSystems[s].System, cam, camPos, right, up, forward, settings, false);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            RL.Raylib.EndBlendMode();
        }
        RL.Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Adds one quad per visible particle to the rlgl batch that DrawParticles has opened, and must
    /// be called between its Begin and End.
    /// </summary>
    private void EmitQuads(ParticleSystem ps, Camera cam, Vector3 camPos, Vector3 right, Vector3 up, Vector3 forward, RenderSettings settings, bool additive)
    {
        var parts = ps.Particles;
        bool local = ps.LocalSpace;
        var toWorld = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
        var fogColor = settings.FogColor;
        float near = cam.NearClip, far = cam.FarClip;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var rel = pos - camPos;
            float depth = Vector3.Dot(rel, forward);
            // Judged by the particle's centre along the view direction, so a large quad vanishes
            // as soon as its centre passes the near plane.
            if (depth < near || depth > far) continue;
            float half = p.Size * 0.5f;
            Vector3 ax, ay;
            // Stretching takes precedence over Rotation. A nearly still particle, slower than
            // about 0.001, falls through to the unstretched cases.
            if (ps.VelocityStretch > 0f && p.Velocity.LengthSquared() > 1e-6f)
            {
                // Streak along the velocity as seen on screen.
                var v = p.Velocity - forward * Vector3.Dot(p.Velocity, forward);
                var dir = MathX.NormalizedOrZero(v);
                if (dir == Vector3.Zero) dir = up;
                ax = Vector3.Cross(forward, dir) * half;
                // Half the size plus half the stretch at full speed: size 0.2, speed 10 and
                // stretch 0.05 give 0.1 + 0.25 = 0.35 to either side.
                ay = dir * (half + p.Velocity.Length() * ps.VelocityStretch * 0.5f);
            }
            else if (p.Rotation != 0f)
            {
                float rot = p.Rotation * MathX.Deg2Rad;
                float c = MathF.Cos(rot), sn = MathF.Sin(rot);
                // Turns the two axes within the screen plane: at 90 degrees the side axis becomes
                // up and the up axis becomes minus right.
                ax = (right * c + up * sn) * half;
                ay = (up * c - right * sn) * half;
            }
            else
            {
                ax = right * half;
                ay = up * half;
            }
            var col = p.Color;
            if (settings.Fog)
            {
                // 1 means clear and 0 fully fogged: with fog from 20 to 100, depth 60 gives 0.5.
                float f = Math.Clamp((settings.FogEnd - depth) / MathF.Max(settings.FogEnd - settings.FogStart, 0.01f), 0f, 1f);
                // Additive light fades to black, which adds nothing; mixing it toward the fog
                // colour would make distant sparks glow. Alpha-blended particles take on the fog
                // colour and keep their alpha.
                if (additive) col = new Platform.Color(col.R * f, col.G * f, col.B * f, col.A * f);
                else col = new Platform.Color(fogColor.R + (col.R - fogColor.R) * f, fogColor.G + (col.G - fogColor.G) * f, fogColor.B + (col.B - fogColor.B) * f, col.A);
            }
            var c32 = col.ToColor32();
            Rlgl.Color4ub(c32.R, c32.G, c32.B, c32.A);
            var a = pos - ax + ay; var b = pos - ax - ay; var cc = pos + ax - ay; var d = pos + ax + ay;
            // rlgl stores the current colour and texture coordinate with each vertex, so both must
            // be set before the Vertex3f call.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Stats.Particles++;
        }
    }

    /// <summary>
    /// Draws lines in registry order, unsorted and without fog. Each line has its own batch because
    /// the blend mode may differ from one to the next.
    /// </summary>
    private void DrawLines(RenderRegistry registry, Camera cam, Vector3 camPos)
    {
        var lines = registry.Lines;
        if (lines.Count == 0) return;
        int mask = cam.CullingMask;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            int n = line.PositionCount;
            if (!line.IsActiveAndEnabled || n < 2 || (mask & (1 << line.Object.Layer)) == 0) continue;
            RL.Raylib.BeginBlendMode(line.Blend == Platform.BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            Rlgl.Begin(7);
            for (int i = 0; i < n - 1; i++)
            {
                var p0 = line.GetWorldPosition(i);
                var p1 = line.GetWorldPosition(i + 1);
                // Width and colour follow the point index, not the length covered: with 5 points,
                // segment 1 runs from 0.25 to 0.5 even if it is much longer than the others.
                float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
                float w0 = line.StartWidth + (line.EndWidth - line.StartWidth) * t0;
                float w1 = line.StartWidth + (line.EndWidth - line.StartWidth) * t1;
                var c0 = Platform.Color.Lerp(line.StartColor, line.EndColor, t0).ToColor32();
                var c1 = Platform.Color.Lerp(line.StartColor, line.EndColor, t1).ToColor32();
                var seg = p1 - p0;
                var toCam = camPos - (p0 + p1) * 0.5f;
                // At right angles to both the segment and the direction to the camera, which turns
                // the ribbon's flat side to the viewer. It is zero when the two points coincide or
                // the camera lies on the segment's line, and the segment is then skipped.
                var side = MathX.NormalizedOrZero(Vector3.Cross(seg, toCam));
                if (side == Vector3.Zero) continue;
                // Half the width goes to either side of the line.
                var s0 = side * (w0 * 0.5f);
                var s1 = side * (w1 * 0.5f);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(p0.X - s0.X, p0.Y - s0.Y, p0.Z - s0.Z);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(p0.X + s0.X, p0.Y + s0.Y, p0.Z + s0.Z);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(p1.X + s1.X, p1.Y + s1.Y, p1.Z + s1.Z);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(p1.X - s1.X, p1.Y - s1.Y, p1.Z - s1.Z);
                Stats.Lines++;
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            RL.Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    internal static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);

    internal static RL.Color ToRl(Platform.Color c)
    {
        var c32 = c.ToColor32();
        return new RL.Color(c32.R, c32.G, c32.B, c32.A);
    }

    /// <summary>
    /// Must run while the window is still open, since it frees GL objects. The device goes last
    /// because unloading the meshes needs it.
    /// </summary>
    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) _device.Unload(gpu);
        _meshes.Clear();
        RL.Raylib.UnloadShader(_particleShader);
        _smoothing?.Dispose();
        _device.Dispose();
    }
}
