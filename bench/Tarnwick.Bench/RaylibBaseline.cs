/*
 * Copies what the current scene shows into raylib meshes, textures and plain draw records, then
 * replays them as a frame as often as asked. The constructor does the copying: it works out the
 * camera, loads shaders and a font, and runs the four Capture methods, which fill the lists. Frame
 * walks those lists in a fixed order: sky, opaque meshes, blended meshes, particles, ribbons, view
 * model, interface. The records are a snapshot, so later changes in the scene do not show.
 * Construction, Frame and Dispose all call raylib and need its window open.
 */
using System.Numerics;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Text;
using Tarnwick.Desktop.Ui;
using Tarnwick.Platform;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Tarnwick.Bench;

/// <summary>
/// The render benchmark's yardstick: one frame of the scene as it stood, drawn the way a program
/// written straight on raylib would draw it, with raylib's own calls only — meshes uploaded by
/// <c>UploadMesh</c> and drawn by <c>DrawMesh</c> / <c>DrawMeshInstanced</c> with raylib materials
/// and a lit shader written to raylib's conventions (same lighting and fog as the game's), blend
/// modes by <c>BeginBlendMode</c>, particles as <c>DrawBillboardPro</c>, line ribbons as
/// <c>DrawTriangle3D</c>, the interface as <c>DrawRectangleRec</c> / <c>DrawTexturePro</c> /
/// <c>DrawTextCodepoints</c> with a raylib font. What it draws is taken from the scene (the
/// meshes that pass the same culling, the same materials, particles, lines and interface), so
/// the engine's frame against this one is the engine's cost over plain raylib. Everything that
/// does not change within a frame (matrices, colours, glyph runs) is worked out before timing.
/// </summary>
internal sealed unsafe class RaylibBaseline : IDisposable
{
    /// <summary>
    /// The text has no version line, as LoadLit puts that and the defines in front to make four
    /// forms. Light is worked out per vertex. Its strength falls with the square of the remaining
    /// range, so at half range it is 0.25. A uLightDir.w above -1.5 marks a cone and holds the
    /// cosine of its edge: with 0.8 the light fades in between 0.8 and 0.85. The four-element
    /// arrays must agree with the four values SetView uploads.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 vUV;
        #endif
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 uCamPos;
        uniform vec3 uEmissive;
        uniform float uUnlit;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientGround;
        uniform int uLightCount;
        uniform vec4 uLightPos[4];
        uniform vec4 uLightColor[4];
        uniform vec4 uLightDir[4];
        out vec4 vColor;
        out vec3 vRel;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            float nl = length(n);
            n = nl > 1e-6 ? n / nl : vec3(0.0, 1.0, 0.0);
            vec4 base = vertexColor * colDiffuse;
            vec3 light = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5) + uSunColor * max(dot(n, -uSunDir), 0.0);
            for (int i = 0; i < uLightCount; i++)
            {
                vec3 d = uLightPos[i].xyz - world.xyz;
                float dist = length(d);
                vec3 l = d / max(dist, 1e-4);
                float att = clamp(1.0 - dist / max(uLightPos[i].w, 1e-4), 0.0, 1.0);
                att *= att;
                if (uLightDir[i].w > -1.5)
                {
                    float c = dot(-l, uLightDir[i].xyz);
                    att *= smoothstep(uLightDir[i].w, mix(uLightDir[i].w, 1.0, 0.25), c);
                }
                light += uLightColor[i].rgb * att * max(dot(n, l), 0.0);
            }
            vColor = vec4(mix(base.rgb * light, base.rgb, uUnlit) + uEmissive, base.a);
            vRel = world.xyz - uCamPos;
        #ifdef TEXTURED
            vUV = vertexTexCoord;
        #endif
        }
        """;

    /// <summary>One lit shader form with the locations of its own uniforms.</summary>
    private sealed class Lit
    {
        public RL.Shader Shader;
        /// <summary>
        /// Locations belong to one compiled program, so each of the four forms keeps its own set.
        /// </summary>
        public int CamPos, Emissive, Unlit, SunDir, SunColor, AmbientSky, AmbientGround, Fog, FogColor, LightCount, LightPos, LightColor, LightDir;
    }

    /// <summary>
    /// Model is already transposed to raylib's layout, so drawing does no matrix work.
    /// </summary>
    private readonly record struct Draw(RL.Mesh Mesh, RL.Material Material, Matrix4x4 Model, Vector3 Emissive, float Unlit, bool TwoSided, Lit Shader);
    /// <summary>
    /// One mesh and material drawn at many places. Models is an array because DrawMeshInstanced
    /// takes it whole.
    /// </summary>
    private readonly record struct Batch(RL.Mesh Mesh, RL.Material Material, Matrix4x4[] Models, Vector3 Emissive, float Unlit, bool TwoSided, Lit Shader);
    private readonly record struct Transparent(Draw Draw, RL.BlendMode Blend);
    private readonly record struct Billboard(Vector3 Position, float Size, float Rotation, RL.Color Color);
    /// <summary>
    /// A, B, C and D go round the quad in order, and Frame draws it as the triangles ABC and ACD.
    /// </summary>
    private readonly record struct Ribbon(Vector3 A, Vector3 B, Vector3 C, Vector3 D, RL.Color Color, RL.BlendMode Blend);
    private readonly record struct Glyphs(int[] Codepoints, Vector2 Position, float Size, RL.Color Color);
    private enum PanelKind { Rect, Rounded, Textured, Sector, Circle, CircleLines }
    /// <summary>
    /// A and B depend on Kind: the roundness from 0 to 1 for Rounded, the start and end angles in
    /// degrees for Sector, the radius in pixels for the circles. For circles Rect holds just the
    /// centre, with no width or height.
    /// </summary>
    private readonly record struct Panel(PanelKind Kind, RL.Rectangle Rect, RL.Color Color, RL.Texture2D Texture = default, RL.Rectangle Source = default, float A = 0, float B = 0);

    private readonly Lit _single, _instanced, _singleTextured, _instancedTextured;
    private readonly RL.Shader _particleShader;
    private readonly RL.Texture2D _white;
    private readonly RL.Font _font;
    /// <summary>
    /// This cache and the two below are keyed by the engine's ids, so a resource shared by many
    /// renderers is uploaded once, and Dispose can release each mesh and texture once.
    /// </summary>
    private readonly Dictionary<int, RL.Mesh> _meshes = new();
    private readonly Dictionary<int, RL.Material> _materials = new();
    private readonly Dictionary<int, RL.Texture2D> _textures = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Draw> _singles = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<Draw> _viewModel = new();
    private readonly List<Billboard> _additive = new(), _alpha = new();
    private readonly List<Ribbon> _ribbons = new();
    private readonly List<Panel> _panels = new();
    private readonly List<Glyphs> _texts = new();

    private readonly Matrix4x4 _view, _proj;
    private readonly RL.Camera3D _camera;
    private readonly SceneLighting _lighting;
    private readonly RenderSettings _settings;
    private readonly float _horizon;
    private readonly int _w, _h;

    /// <summary>What one frame holds, for the report: meshes, instanced batches, particles, ribbon segments, interface elements.</summary>
    public string Contents =>
        $"{_singles.Count + _transparent.Count + _viewModel.Count + _batches.Sum(b => b.Models.Length)} meshes ({_batches.Count} instanced batches, {_transparent.Count} blended), " +
        $"{_additive.Count + _alpha.Count} particles, {_ribbons.Count} line segments, {_panels.Count + _texts.Count} interface pieces";

    /// <summary>
    /// Shaders and font are loaded before the Capture calls because DrawOf puts the shaders into
    /// the records. The lighting is the renderer's last, so the engine should have drawn this scene
    /// before. The painted list supplies the interface elements with their screen rectangles, in
    /// drawing order.
    /// </summary>
    public RaylibBaseline(DesktopHost host, List<(Graphic g, RectF r)> painted)
    {
        var world = host.World;
        var cam = Camera.Main ?? throw new InvalidOperationException("no camera");
        _w = host.Window.Width;
        _h = host.Window.Height;
        _settings = world.RenderSettings;
        _lighting = host.Renderer.LastLighting;
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        _view = ViewMath.View(camPos, camRot);
        _proj = ViewMath.Perspective(cam.FieldOfView, _w / (float)_h, cam.NearClip, cam.FarClip);
        // System.Numerics multiplies row vectors, so the view comes first. This product serves the
        // horizon and the culling planes, while Frame uses the two matrices apart.
        var viewProj = _view * _proj;
        // Clamped to the window so that neither of the two sky rectangles in Frame gets a negative
        // height when the horizon is out of view.
        _horizon = Math.Clamp(SkyPainter.HorizonRow(viewProj, camPos, camRot, cam.FarClip, _h), 0, _h);
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        _camera = new RL.Camera3D(camPos, camPos + forward, up, cam.FieldOfView, RL.CameraProjection.Perspective);

        _single = LoadLit(false, false);
        _instanced = LoadLit(true, false);
        _singleTextured = LoadLit(false, true);
        _instancedTextured = LoadLit(true, true);
        _particleShader = RL.Raylib.LoadShaderFromMemory(ShaderSources.ParticleVertex, ShaderSources.ParticleFragment);
        // Billboards need a texture to draw. One white pixel leaves the particle's own colour
        // unchanged, and the image in main memory is not needed once it is uploaded.
        var img = RL.Raylib.GenImageColor(1, 1, RL.Color.White);
        _white = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.UnloadImage(img);
        var charset = FontAtlas.Charset();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error); // tall Arabic glyphs: warnings about their size, packed all the same
        // Without the font file raylib's built-in font is used, which Dispose must then leave
        // alone.
        _font = File.Exists(FontAtlas.DefaultPath) ? RL.Raylib.LoadFontEx(FontAtlas.DefaultPath, FontAtlas.BaseSize, charset, charset.Length) : RL.Raylib.GetFontDefault();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);

        CaptureMeshes(world, cam, camPos, viewProj);
        CaptureParticles(world, cam, camPos, forward);
        CaptureLines(world, cam, camPos);
        CaptureInterface(host, painted);
    }

    private static Lit LoadLit(bool instanced, bool textured)
    {
        string defines = "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (textured ? "#define TEXTURED\n" : "");
        var shader = RL.Raylib.LoadShaderFromMemory(defines + VertexBody, ShaderSources.LitFragment(textured));
        // When compilation fails raylib can hand back its default shader instead of an error, so
        // that id is tested as well as 0. Otherwise the baseline would go on with the wrong
        // lighting.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the baseline's lit shader failed to compile");
        // DrawMesh and DrawMeshInstanced find the matrices and the tint through these slots, while
        // the scene's own uniforms are set by hand from the Lit fields.
        shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp] = RL.Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse] = RL.Raylib.GetShaderLocation(shader, "colDiffuse");
        shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = instanced
            ? RL.Raylib.GetShaderLocationAttrib(shader, "instanceTransform")  // raylib feeds the instances there
            : RL.Raylib.GetShaderLocation(shader, "matModel");
        int U(string name) => RL.Raylib.GetShaderLocation(shader, name);
        return new Lit
        {
            Shader = shader, CamPos = U("uCamPos"), Emissive = U("uEmissive"), Unlit = U("uUnlit"), SunDir = U("uSunDir"),
            SunColor = U("uSunColor"), AmbientSky = U("uAmbientSky"), AmbientGround = U("uAmbientGround"), Fog = U("uFog"),
            FogColor = U("uFogColor"), LightCount = U("uLightCount"), LightPos = U("uLightPos"), LightColor = U("uLightColor"), LightDir = U("uLightDir"),
        };
    }

    // ---- capture (before timing) --------------------------------------------------------------

    private RL.Mesh MeshOf(Platform.Mesh m)
    {
        if (_meshes.TryGetValue(m.Id, out var mesh)) return mesh;
        int vc = m.Vertices.Length;
        // A mesh without indices is read as a plain list of triangles, three vertices each.
        mesh = new RL.Mesh { VertexCount = vc, TriangleCount = m.Indices.Length > 0 ? m.Indices.Length / 3 : vc / 3 };
        // The arrays come from raylib's allocator because UnloadMesh frees them with it. Sizes are
        // in bytes per vertex: 12 for three floats, 8 for two, 4 for the colour.
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(vc * 12));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(vc * 12));
        mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(vc * 8));
        mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(vc * 4));
        for (int i = 0; i < vc; i++)
        {
            var p = m.Vertices[i];
            // Attribute arrays may be shorter than the vertex array or empty. Missing entries
            // become an upward normal, a zero texture coordinate and white.
            var n = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            var uv = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
            var c = i < m.Colors.Length ? m.Colors[i] : new Color32(255, 255, 255, 255);
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        if (m.Indices.Length > 0)
        {
            // raylib's indices are 16-bit, hence two bytes for each.
            mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(m.Indices.Length * 2));
            for (int k = 0; k < m.Indices.Length; k++) mesh.Indices[k] = m.Indices[k];
        }
        // The upload writes the GPU ids into the struct, so the mesh must go into the cache after
        // this call. False marks the data as static.
        RL.Raylib.UploadMesh(ref mesh, false);
        _meshes[m.Id] = mesh;
        return mesh;
    }

    private RL.Texture2D TextureOf(Platform.Texture2D t)
    {
        if (_textures.TryGetValue(t.Id, out var tex)) return tex;
        fixed (byte* px = t.Pixels)
        {
            // The image borrows the pinned pixels just for the upload, which copies them to the
            // GPU. It must not go to UnloadImage, as raylib did not allocate that memory.
            var image = new RL.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(tex, t.Smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        _textures[t.Id] = tex;
        return tex;
    }

    private RL.Material MaterialOf(Platform.Material m)
    {
        if (_materials.TryGetValue(m.Id, out var mat)) return mat;
        mat = RL.Raylib.LoadMaterialDefault();
        mat.Maps[(int)RL.MaterialMapIndex.Diffuse].Color = SceneRenderer.ToRl(m.Color);
        // A material without a texture keeps the default one that LoadMaterialDefault sets.
        if (m.Texture is { } t) mat.Maps[(int)RL.MaterialMapIndex.Diffuse].Texture = TextureOf(t);
        _materials[m.Id] = mat;
        return mat;
    }

    private Draw DrawOf(MeshRenderer r, bool instanced)
    {
        // Callers must have checked that the renderer has a mesh and a material, as CaptureMeshes
        // does before it gets here.
        var m = r.Material!;
        var mat = MaterialOf(m);
        var lit = m.Texture is null ? (instanced ? _instanced : _single) : (instanced ? _instancedTextured : _singleTextured);
        // Material is a struct, so this sets the shader on a local copy. The cached material stays
        // as it was and can serve both the plain and the instanced form.
        mat.Shader = lit.Shader;
        // The transpose turns the row-vector matrix of System.Numerics into the column-vector
        // layout raylib expects.
        return new Draw(MeshOf(r.Mesh!), mat, Matrix4x4.Transpose(r.Transform.LocalToWorld), SceneRenderer.Rgb(m.Emissive), m.Unlit ? 1f : 0f, m.DoubleSided, lit);
    }

    private void CaptureMeshes(World world, Camera cam, Vector3 camPos, in Matrix4x4 viewProj)
    {
        var planes = new Plane[6];
        ViewMath.FrustumPlanes(viewProj, planes);
        var groups = new Dictionary<(int, int), (MeshRenderer first, List<Matrix4x4> models)>();
        var transparent = new List<(Draw draw, RL.BlendMode blend, float distance)>();
        foreach (var r in world.RenderRegistry.Meshes)
        {
            if (r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
            int layer = r.Object.Layer;
            if ((cam.CullingMask & (1 << layer)) == 0) continue;
            var mat = r.Material;
            // An opaque material still counts as blended once its colour is even slightly
            // see-through, with an alpha under 0.999.
            bool blended = mat.Blend != Platform.BlendMode.Opaque || mat.Color.A < 0.999f;
            if (r.ViewModel)
            {
                // View-model meshes leave the loop before the distance and frustum tests, as they
                // are drawn last over the scene.
                if (!blended) _viewModel.Add(DrawOf(r, false));
                continue;
            }
            var bounds = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorld);
            float radius = bounds.Extents.Length();
            // Distance to the near side of a sphere around the bounds: a centre 50 m away with a
            // radius of 5 gives 45. From inside the sphere it is negative, so a large object
            // around the camera is not dropped for distance.
            float dist = Vector3.Distance(bounds.Center, camPos) - radius;
            if (dist > cam.CullDistanceFor(layer) || !Camera.BoundsVisible(planes, bounds)) continue;
            if (blended)
            {
                var blend = mat.Blend == Platform.BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha;
                // Adding the radius back gives the distance to the centre, which is the sort key
                // below.
                transparent.Add((DrawOf(r, false), blend, dist + radius));
            }
            else if (r.IsStatic)
            {
                // Static meshes that share both mesh and material are gathered here to become one
                // instanced draw. Moving ones are drawn singly.
                var key = (r.Mesh.Id, mat.Id);
                if (!groups.TryGetValue(key, out var g)) groups[key] = g = (r, new List<Matrix4x4>());
                g.models.Add(Matrix4x4.Transpose(r.Transform.LocalToWorld));
            }
            else
            {
                _singles.Add(DrawOf(r, false));
            }
        }
        foreach (var (first, models) in groups.Values)
        {
            // A group of one gains nothing from instancing, so it joins the single draws with the
            // plain shader.
            if (models.Count == 1) { _singles.Add(DrawOf(first, false)); continue; }
            // Mesh, material and surface values are the same for the whole group, so the first
            // renderer stands for it. Its own matrix is already among the models.
            var d = DrawOf(first, true);
            _batches.Add(new Batch(d.Mesh, d.Material, models.ToArray(), d.Emissive, d.Unlit, d.TwoSided, d.Shader));
        }
        // Descending by distance, because alpha blending needs what lies behind to be drawn first.
        transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
        foreach (var (draw, blend, _) in transparent) _transparent.Add(new Transparent(draw, blend));
    }

    private void CaptureParticles(World world, Camera cam, Vector3 camPos, Vector3 forward)
    {
        var s = _settings;
        foreach (var ps in world.RenderRegistry.Particles)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || (cam.CullingMask & (1 << ps.Object.Layer)) == 0) continue;
            bool additive = ps.Blend == Platform.BlendMode.Additive;
            // Particles in local space are moved by the emitter's matrix, while the others already
            // hold world positions.
            var toWorld = ps.LocalSpace ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
            foreach (var p in ps.Particles)
            {
                var pos = ps.LocalSpace ? Vector3.Transform(p.Position, toWorld) : p.Position;
                // Depth is measured along the view direction, not as a straight distance, so it
                // can be compared with the near and far planes.
                float depth = Vector3.Dot(pos - camPos, forward);
                if (depth < cam.NearClip || depth > cam.FarClip) continue;
                var col = p.Color;
                if (s.Fog)
                {
                    // The factor is 1 up to FogStart and falls to 0 at FogEnd: with 50 and 150 a
                    // depth of 75 gives 0.75. The floor of 0.01 avoids a division by zero when
                    // both are equal.
                    float f = Math.Clamp((s.FogEnd - depth) / MathF.Max(s.FogEnd - s.FogStart, 0.01f), 0f, 1f);
                    // Additive particles fade towards black, since adding the fog colour would
                    // brighten the fog. The others blend towards the fog colour and keep their own
                    // alpha.
                    col = additive ? new Platform.Color(col.R * f, col.G * f, col.B * f, col.A * f) : Platform.Color.Lerp(s.FogColor, col, f) with { A = col.A };
                }
                (additive ? _additive : _alpha).Add(new Billboard(pos, p.Size, p.Rotation, SceneRenderer.ToRl(col)));
            }
        }
    }

    private void CaptureLines(World world, Camera cam, Vector3 camPos)
    {
        foreach (var line in world.RenderRegistry.Lines)
        {
            int n = line.PositionCount;
            if (!line.IsActiveAndEnabled || n < 2 || (cam.CullingMask & (1 << line.Object.Layer)) == 0) continue;
            var blend = line.Blend == Platform.BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha;
            for (int i = 0; i < n - 1; i++)
            {
                var p0 = line.GetWorldPosition(i);
                var p1 = line.GetWorldPosition(i + 1);
                // The test for fewer than two points above keeps n - 1 at 1 or more. These
                // fractions go by point number, not by length along the line.
                float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
                float w0 = line.StartWidth + (line.EndWidth - line.StartWidth) * t0;
                float w1 = line.StartWidth + (line.EndWidth - line.StartWidth) * t1;
                // The cross product is at right angles to both the segment and the line to the
                // eye, so the quad faces the camera. It is zero for a segment with no length or
                // one pointing straight at the eye, and that one is skipped.
                var side = MathX.NormalizedOrZero(Vector3.Cross(p1 - p0, camPos - (p0 + p1) * 0.5f));
                if (side == Vector3.Zero) continue;
                // One colour for the whole segment, taken at its middle: with three points the
                // first segment uses 0.25 of the way from start to end colour.
                var c = SceneRenderer.ToRl(Platform.Color.Lerp(line.StartColor, line.EndColor, (t0 + t1) * 0.5f));
                _ribbons.Add(new Ribbon(p0 - side * (w0 * 0.5f), p0 + side * (w0 * 0.5f), p1 + side * (w1 * 0.5f), p1 - side * (w1 * 0.5f), c, blend));
            }
        }
    }

    private void CaptureInterface(DesktopHost host, List<(Graphic g, RectF r)> painted)
    {
        // Font sizes and corner radii are given for a height of 720, so at 1080 rows they grow by
        // 1.5.
        float k = _h / 720f;
        foreach (var (g, r) in painted)
        {
            // Interface rectangles count Y upwards from the bottom, raylib counts down from the
            // top. In a window 720 high, a rectangle at Y 100 with height 50 starts at row 570.
            var rect = new RL.Rectangle(r.X, _h - r.Y - r.Height, r.Width, r.Height);
            if (g is Image img)
            {
                var color = SceneRenderer.ToRl(img.Color);
                var src = img.Sprite is { } sp0 ? new RL.Rectangle(sp0.Rect.X, sp0.Rect.Y, sp0.Rect.Width, sp0.Rect.Height) : default;
                if (img.Type == ImageType.Filled && img.FillAmount < 1f)
                {
                    // An empty fill draws nothing. A full one skips this whole block and is drawn
                    // as an ordinary image.
                    if (img.FillAmount <= 0f) continue;
                    if (img.FillMethod == FillMethod.Radial360)
                    {
                        // raylib's own sector, the fill's sweep from its starting side.
                        float start = (img.FillOrigin & 3) * 90f - 90f, sweep = img.FillAmount * 360f * (img.FillClockwise ? 1f : -1f);
                        // The angles are absolute, in degrees. Origin 1 with half the fill gives a
                        // start of 0 and an end of 180 clockwise, or -180 the other way.
                        _panels.Add(new Panel(PanelKind.Sector, rect, color, A: start, B: start + sweep));
                        continue;
                    }
                    bool horizontal = img.FillMethod == FillMethod.Horizontal;
                    var (fx, fy, fw, fh) = FillGeometry.Linear(img.FillAmount, horizontal, img.FillOrigin == 1);
                    rect = new RL.Rectangle(rect.X + fx * rect.Width, rect.Y + fy * rect.Height, fw * rect.Width, fh * rect.Height);
                    // The source is cropped by the same fractions as the rectangle, so a partly
                    // filled sprite is cut off and not squeezed.
                    src = new RL.Rectangle(src.X + fx * src.Width, src.Y + fy * src.Height, fw * src.Width, fh * src.Height);
                }
                // A sprite takes precedence over rounded corners, and those over a plain
                // rectangle. Roundness is the corner's diameter over the shorter side, at most 1:
                // a radius of 8 at k = 1.5 on a side of 48 gives 0.5. The test for a positive size
                // keeps that division valid.
                if (img.Sprite is { } sp) _panels.Add(new Panel(PanelKind.Textured, rect, color, TextureOf(sp.Texture), src));
                else if (img.CornerRadius > 0f && rect.Width > 0 && rect.Height > 0)
                    _panels.Add(new Panel(PanelKind.Rounded, rect, color, A: Math.Clamp(img.CornerRadius * k * 2f / MathF.Min(rect.Width, rect.Height), 0f, 1f)));
                else _panels.Add(new Panel(PanelKind.Rect, rect, color));
            }
            else if (g is Platform.Text t)
            {
                // Line breaks, widths and the final size come from the engine's own painter, so
                // both frames show the text broken in the same places.
                var layout = host.Painter.LayoutFor(t, t.FontSize * k, rect.Width, rect.Height);
                for (int l = 0; l < layout.LineCount; l++)
                {
                    // Each line is centred across the rectangle by its own width. The first is
                    // centred on the middle height, and each further line lies 1.2 times the size
                    // lower, 24 pixels at size 20.
                    var pos = new Vector2(rect.X + (rect.Width - layout.LineWidth[l]) * 0.5f, rect.Y + rect.Height * 0.5f - layout.Size * 0.5f + l * layout.Size * 1.2f);
                    // Copied to an array now so that Frame can pin it and hand it straight to
                    // raylib.
                    _texts.Add(new Glyphs(layout.Line(l).ToArray(), pos, layout.Size, SceneRenderer.ToRl(t.Color)));
                }
            }
        }
        // Sliders: a rounded track and fill and a round handle.
        foreach (var o in host.World.Objects)
        {
            // Sliders are taken from the world's objects, not from the painted list, so they are
            // added after the other panels and drawn on top of them.
            if (!o.ActiveInHierarchy || o.GetComponent<Slider>() is not { IsActiveAndEnabled: true } s || o.GetComponent<UIRect>() is not { } ui) continue;
            var r = ui.GetScreenRect();
            var dst = new RL.Rectangle(r.X, _h - r.Y - r.Height, r.Width, r.Height);
            float v = Math.Clamp(s.NormalizedValue, 0f, 1f);
            // The track is 35% of the slider's height but at least 4 pixels: 14 pixels for a
            // height of 40.
            float th = MathF.Max(4f, dst.Height * 0.35f);
            var track = new RL.Rectangle(dst.X, dst.Y + (dst.Height - th) * 0.5f, dst.Width, th);
            _panels.Add(new Panel(PanelKind.Rounded, track, SceneRenderer.ToRl(s.TrackColor), A: 1f));
            _panels.Add(new Panel(PanelKind.Rounded, track with { Width = dst.Width * v }, SceneRenderer.ToRl(s.FillColor), A: 1f));
            // The handle is a circle, so its rectangle carries the centre alone and the radius
            // goes into A.
            var handle = new RL.Rectangle(dst.X + dst.Width * v, dst.Y + dst.Height * 0.5f, 0, 0);
            float radius = MathF.Max(4f, dst.Height * 0.5f);
            _panels.Add(new Panel(PanelKind.Circle, handle, SceneRenderer.ToRl(s.HandleColor), A: radius));
            _panels.Add(new Panel(PanelKind.CircleLines, handle, new RL.Color(0, 0, 0, 90), A: radius));
        }
    }

    // ---- the frame ----------------------------------------------------------------------------

    private void SetView(Lit p, bool fog)
    {
        // A local copy of the lighting struct lives on the stack, so the addresses of its fields
        // can be passed without pinning.
        var l = _lighting;
        var cam = _camera.Position;
        RL.Raylib.SetShaderValue(p.Shader, p.CamPos, &cam, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.SunDir, &l.SunDirection, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.SunColor, &l.SunColor, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.AmbientSky, &l.AmbientSky, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.AmbientGround, &l.AmbientGround, RL.ShaderUniformDataType.Vec3);
        // Fog mode 0 turns the fog off, which the view model uses. The distances and density are
        // sent in either case.
        var fogValues = new Vector4(fog ? l.FogMode : 0, l.FogStart, l.FogEnd, l.FogDensity);
        RL.Raylib.SetShaderValue(p.Shader, p.Fog, &fogValues, RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(p.Shader, p.FogColor, &l.FogColor, RL.ShaderUniformDataType.Vec3);
        int count = Math.Clamp(l.LightCount, 0, ShaderSources.MaxLights);
        RL.Raylib.SetShaderValue(p.Shader, p.LightCount, &count, RL.ShaderUniformDataType.Int);
        // Four values are read from this address on, so the lighting struct must hold its four
        // light positions one after another. The same goes for the colours and directions below.
        RL.Raylib.SetShaderValueV(p.Shader, p.LightPos, &l.Light0Pos, RL.ShaderUniformDataType.Vec4, 4);
        RL.Raylib.SetShaderValueV(p.Shader, p.LightColor, &l.Light0Color, RL.ShaderUniformDataType.Vec4, 4);
        RL.Raylib.SetShaderValueV(p.Shader, p.LightDir, &l.Light0Dir, RL.ShaderUniformDataType.Vec4, 4);
    }

    private static void SetSurface(Lit p, Vector3 emissive, float unlit)
    {
        // Uniforms keep their value in the shader from draw to draw, so both are set before each
        // mesh, even when they are zero.
        RL.Raylib.SetShaderValue(p.Shader, p.Emissive, &emissive, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(p.Shader, p.Unlit, &unlit, RL.ShaderUniformDataType.Float);
    }

    private static void DrawOne(in Draw d)
    {
        if (d.TwoSided) Rlgl.DisableBackfaceCulling();
        SetSurface(d.Shader, d.Emissive, d.Unlit);
        RL.Raylib.DrawMesh(d.Mesh, d.Material, d.Model);
        // Culling goes back on at once, so that a two-sided mesh does not change how the next one
        // is drawn.
        if (d.TwoSided) Rlgl.EnableBackfaceCulling();
    }

    private void Begin3D()
    {
        // BeginMode3D comes first for its depth test and saved state. The matrices it sets from
        // the camera are then replaced by the engine's own, so it must not be called after them.
        RL.Raylib.BeginMode3D(_camera);
        // The game's frame: X mirrored in the projection (its world is left-handed), fronts wound clockwise.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableBackfaceCulling();
        // 0 is rlgl's front face. The mirrored projection reverses the winding on screen, so the
        // faces raylib takes for fronts are the ones to drop. Frame sets the value back before the
        // interface.
        Rlgl.SetCullFace(0);
    }

    /// <summary>Draws the frame and presents it; with a path, the frame is also saved as PNG.</summary>
    public void Frame(string? savePath = null)
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(SceneRenderer.ToRl(_settings.SkyHorizon));
        int hz = (int)_horizon;
        // Two gradients meet at the horizon row: top to horizon colour above it, horizon to ground
        // colour below.
        RL.Raylib.DrawRectangleGradientV(0, 0, _w, hz, SceneRenderer.ToRl(_settings.SkyTop), SceneRenderer.ToRl(_settings.SkyHorizon));
        RL.Raylib.DrawRectangleGradientV(0, hz, _w, _h - hz, SceneRenderer.ToRl(_settings.SkyHorizon), SceneRenderer.ToRl(_settings.SkyGround));

        Begin3D();
        // Uniforms belong to one program, so each form needs its own copy of camera, light and
        // fog. This also turns the fog back on after the previous frame's view model switched it
        // off.
        SetView(_single, true); SetView(_instanced, true); SetView(_singleTextured, true); SetView(_instancedTextured, true);
        foreach (var b in _batches)
        {
            if (b.TwoSided) Rlgl.DisableBackfaceCulling();
            SetSurface(b.Shader, b.Emissive, b.Unlit);
            RL.Raylib.DrawMeshInstanced(b.Mesh, b.Material, b.Models, b.Models.Length);
            if (b.TwoSided) Rlgl.EnableBackfaceCulling();
        }
        foreach (var d in _singles) DrawOne(d);

        // Blended meshes far to near, without writing depth.
        Rlgl.DrawRenderBatchActive();
        // raylib's helper shapes wait in a batch, while DrawMesh draws at once. Flushing before
        // the depth mask changes keeps waiting shapes under the old state.
        Rlgl.DisableDepthMask();
        // -1 stands for no mode begun yet, so the first mesh always begins one and an empty list
        // ends none.
        var blend = (RL.BlendMode)(-1);
        foreach (var t in _transparent)
        {
            // The mode changes just where neighbours differ. Grouping by mode would save switches
            // but break the far-to-near order.
            if (t.Blend != blend) { if ((int)blend >= 0) RL.Raylib.EndBlendMode(); RL.Raylib.BeginBlendMode(t.Blend); blend = t.Blend; }
            DrawOne(t.Draw);
        }
        if ((int)blend >= 0) RL.Raylib.EndBlendMode();

        // Particles: additive ones, then alpha-blended ones.
        Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(_particleShader);
        var source = new RL.Rectangle(0, 0, 1, 1);
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _additive : _alpha;
            if (list.Count == 0) continue;
            RL.Raylib.BeginBlendMode(pass == 0 ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            // The origin is half the size, so a billboard is centred on its particle and turns
            // about its middle.
            foreach (var p in list)
                RL.Raylib.DrawBillboardPro(_camera, _white, source, p.Position, _camera.Up, new Vector2(p.Size), new Vector2(p.Size * 0.5f), p.Rotation, p.Color);
            RL.Raylib.EndBlendMode();
        }
        RL.Raylib.EndShaderMode();

        // Line ribbons.
        blend = (RL.BlendMode)(-1);
        foreach (var r in _ribbons)
        {
            if (r.Blend != blend) { if ((int)blend >= 0) RL.Raylib.EndBlendMode(); RL.Raylib.BeginBlendMode(r.Blend); blend = r.Blend; }
            // The two triangles share the edge from A to C and together cover the quad. Culling is
            // still off from the particles, so the winding does not matter.
            RL.Raylib.DrawTriangle3D(r.A, r.B, r.C, r.Color);
            RL.Raylib.DrawTriangle3D(r.A, r.C, r.D, r.Color);
        }
        if ((int)blend >= 0) RL.Raylib.EndBlendMode();
        // The view model below relies on depth writes to sort its own parts.
        Rlgl.EnableDepthMask();

        // The weapon in hand over everything, without fog.
        if (_viewModel.Count > 0)
        {
            // Shapes still waiting, such as ribbons, must be drawn before the depth is cleared, or
            // they would land over the weapon. With cleared depth the weapon cannot be cut by
            // walls it reaches into.
            Rlgl.DrawRenderBatchActive();
            Gl.ClearDepth();
            Rlgl.EnableBackfaceCulling();
            // The two instanced forms are left out because view-model meshes are always captured
            // as single draws.
            SetView(_single, false); SetView(_singleTextured, false);
            foreach (var d in _viewModel) DrawOne(d);
        }
        // Back to 1, rlgl's back face, which raylib's own 2D drawing expects.
        Rlgl.SetCullFace(1);
        RL.Raylib.EndMode3D();

        // Interface.
        foreach (var p in _panels)
        {
            var r = p.Rect;
            switch (p.Kind)
            {
                case PanelKind.Textured: RL.Raylib.DrawTexturePro(p.Texture, p.Source, r, Vector2.Zero, 0f, p.Color); break;
                case PanelKind.Rounded: RL.Raylib.DrawRectangleRounded(r, p.A, 6, p.Color); break;
                case PanelKind.Sector:
                    // A radius of 0.71 of the longer side is just over half a square's diagonal,
                    // so the sector reaches the corners: 71 pixels for a side of 100, where 70.7
                    // are needed.
                    RL.Raylib.DrawCircleSector(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), MathF.Max(r.Width, r.Height) * 0.71f, p.A, p.B, 16, p.Color);
                    break;
                case PanelKind.Circle: RL.Raylib.DrawCircleV(new Vector2(r.X, r.Y), p.A, p.Color); break;
                case PanelKind.CircleLines: RL.Raylib.DrawCircleLinesV(new Vector2(r.X, r.Y), p.A, p.Color); break;
                default: RL.Raylib.DrawRectangleRec(r, p.Color); break;
            }
        }
        foreach (var t in _texts)
            fixed (int* cp = t.Codepoints)
                RL.Raylib.DrawTextCodepoints(_font, cp, t.Codepoints.Length, t.Position, t.Size, 0f, t.Color);
        // The picture is taken before EndDrawing, because that call swaps the buffers and the
        // finished frame would no longer be the one being drawn to.
        if (savePath is not null) GameWindow.SaveScreenshot(savePath);
        RL.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // The window must still be open here, since unloading needs its graphics context. Frame
        // must not be called afterwards, as its records refer to these meshes, textures and
        // shaders.
        foreach (var m in _meshes.Values) RL.Raylib.UnloadMesh(m);
        foreach (var t in _textures.Values) RL.Raylib.UnloadTexture(t);
        RL.Raylib.UnloadTexture(_white);
        RL.Raylib.UnloadShader(_particleShader);
        foreach (var p in new[] { _single, _instanced, _singleTextured, _instancedTextured }) RL.Raylib.UnloadShader(p.Shader);
        // The built-in font belongs to raylib. Comparing texture ids tells whether the constructor
        // loaded its own font or fell back to that one.
        if (_font.Texture.Id != RL.Raylib.GetFontDefault().Texture.Id) RL.Raylib.UnloadFont(_font);
    }
}
