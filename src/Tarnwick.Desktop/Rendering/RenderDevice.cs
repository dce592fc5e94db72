/*
 * Draws meshes through a lit shader held in four variants: single or instanced, each with or
 * without a texture. A frame starts with BeginFrame; each camera then calls BeginView, which sends
 * view and lights to all four variants, followed by its draws and EndView. A draw picks its
 * variant, sends only the material values that changed, and binds its texture. The device
 * remembers the bound shader and texture to skip repeated binds, so ForgetBindings must follow
 * anything that changes them behind its back.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwick.Desktop.Rendering;

/// <summary>A mesh living on the GPU (vertex array with positions, normals and colours).</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Holds the CPU buffers as well as the GPU handles: TryUpdate rewrites those buffers, and
    /// UnloadMesh frees both.
    /// </summary>
    public Raylib_cs.Mesh Native;
    public int DrawCount;     // indices when indexed, vertices otherwise
    /// <summary>
    /// Also false for a mesh that came with indices but was expanded to plain triangles by Upload.
    /// </summary>
    public bool Indexed;
    /// <summary>
    /// In the mesh's own space, before any model matrix; both stay zero for an empty mesh.
    /// </summary>
    public Vector3 BoundsMin, BoundsMax;
    public int SourceVersion;
    /// <summary>
    /// False for empty geometry and after Unload; draws, updates and unloading all skip such a
    /// mesh.
    /// </summary>
    public bool Loaded;
}

/// <summary>Per-draw material values of the lit shader.</summary>
internal struct DrawMaterial
{
    public Vector4 Tint;
    public Vector3 Emissive;
    public bool Unlit;
    /// <summary>GPU texture multiplied into the surface (0: none).</summary>
    public uint Texture;

    /// <summary>
    /// Leaves the rest at zero: no glow, lit, no texture.
    /// </summary>
    public static DrawMaterial Of(Vector4 tint) => new() { Tint = tint };
}

/// <summary>Lights and fog shared by every draw of one camera's view.</summary>
internal struct SceneLighting
{
    public Vector3 SunDirection; // the way the light travels
    public Vector3 SunColor;
    public Vector3 AmbientSky, AmbientGround;
    public int FogMode;          // 0 off, 1 linear, 2 exponential, 3 exponential squared
    public float FogStart, FogEnd, FogDensity;
    public Vector3 FogColor;
    /// <summary>
    /// Clamped between 0 and ShaderSources.MaxLights when sent to the shader.
    /// </summary>
    public int LightCount;
    /// <summary>
    /// SetFrameUniforms sends each group of four as an array, starting from the address of its
    /// first field. The four must therefore stay adjacent and in this order; the colour and
    /// direction groups below follow the same rule.
    /// </summary>
    public Vector4 Light0Pos, Light1Pos, Light2Pos, Light3Pos;      // xyz position, w range
    public Vector4 Light0Color, Light1Color, Light2Color, Light3Color;
    public Vector4 Light0Dir, Light1Dir, Light2Dir, Light3Dir;      // xyz direction, w cos cut-off (-2: point light)
}

/// <summary>
/// The low-level drawing device: the lit shader in a single-draw and an instanced form, GPU mesh
/// upload, and one persistent instance buffer written at a moving offset (no buffer is created
/// per draw). Everything here runs on the thread that owns the window's GL context.
/// </summary>
internal sealed unsafe class RenderDevice : IDisposable
{
    private const int GlFloat = 0x1406;
    /// <summary>
    /// Counted in matrices of 64 bytes, so the buffer takes 1,048,576 bytes.
    /// </summary>
    private const int InstanceCapacity = 16384;

    /// <summary>
    /// One compiled variant with its uniform locations and the material values last sent to it.
    /// Uniforms belong to a GL program, so each variant needs its own record.
    /// </summary>
    private sealed class Program
    {
        public Shader Shader;
        public int Model, ViewProj, CamPos, Tint, Emissive, Unlit, SunDir, SunColor, AmbientSky, AmbientGround,
            Fog, FogColor, LightCount, LightPos, LightColor, LightDir, InstanceAttrib = -1;
        /// <summary>
        /// NaN is unequal to everything, itself included, so the first SetMaterial sends all three
        /// values.
        /// </summary>
        public Vector4 LastTint = new(float.NaN);
        public Vector3 LastEmissive = new(float.NaN);
        public float LastUnlit = float.NaN;
    }

    private readonly Program _single;
    private readonly Program _instanced;
    private readonly Program _singleTextured;
    private readonly Program _instancedTextured;
    /// <summary>
    /// Zero means that no texture is known to be bound, just as a null _current means no known
    /// shader.
    /// </summary>
    private uint _boundTexture;
    private Program? _current;
    private readonly uint _instanceVbo;
    /// <summary>
    /// The next free slot of the instance buffer, in matrices rather than bytes.
    /// </summary>
    private int _instanceCursor;
    private readonly Matrix4x4[] _staging = new Matrix4x4[InstanceCapacity];

    public int DrawCalls { get; private set; }
    /// <summary>
    /// A plain Draw counts as one instance. Both counters add up over all views until the next
    /// BeginFrame.
    /// </summary>
    public int InstancesDrawn { get; private set; }

    public RenderDevice()
    {
        _single = Load(false, false);
        _instanced = Load(true, false);
        _singleTextured = Load(false, true);
        _instancedTextured = Load(true, true);
        fixed (Matrix4x4* p = _staging)
            _instanceVbo = Rlgl.LoadVertexBuffer(p, InstanceCapacity * sizeof(Matrix4x4), true);
    }

    private static Program Load(bool instanced, bool textured)
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex(instanced, textured), ShaderSources.LitFragment(textured));
        // raylib hands back its default shader when compiling fails, so that id counts as a
        // failure as well as zero.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader failed to compile (see the log above).");
        var p = new Program { Shader = shader };
        int U(string name) => Raylib.GetShaderLocation(shader, name);
        p.Model = U("uModel"); p.ViewProj = U("uViewProj"); p.CamPos = U("uCamPos"); p.Tint = U("uTint");
        p.Emissive = U("uEmissive"); p.Unlit = U("uUnlit"); p.SunDir = U("uSunDir"); p.SunColor = U("uSunColor");
        p.AmbientSky = U("uAmbientSky"); p.AmbientGround = U("uAmbientGround"); p.Fog = U("uFog");
        p.FogColor = U("uFogColor"); p.LightCount = U("uLightCount"); p.LightPos = U("uLightPos");
        p.LightColor = U("uLightColor"); p.LightDir = U("uLightDir");
        if (instanced)
        {
            // A matrix attribute fills four successive locations; this is the first, and
            // DrawInstanced adds 0 to 3 to it.
            p.InstanceAttrib = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            if (p.InstanceAttrib < 0) throw new InvalidOperationException("The instanced shader lacks its instance attribute.");
        }
        return p;
    }

    // ---- meshes -------------------------------------------------------------------------------

    /// <summary>Uploads geometry. Colours are RGBA bytes per vertex (white when empty); meshes
    /// above the 16-bit index range are expanded to plain triangles.</summary>
    public GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<uint> colorsRgba, ReadOnlySpan<int> indices, int sourceVersion = 0, ReadOnlySpan<Vector2> uvs = default)
    {
        var gpu = new GpuMesh { SourceVersion = sourceVersion };
        int vc = positions.Length;
        // Empty geometry gives a mesh with Loaded false, which can be passed to the other methods
        // without effect.
        if (vc == 0) return gpu;
        bool hasIndices = indices.Length > 0;
        // Indices are stored in 16 bits. A mesh of 70,000 vertices and 120,000 indices becomes
        // 120,000 plain vertices, one for each index, while one of 65,535 vertices stays indexed.
        bool expand = hasIndices && vc > ushort.MaxValue;
        int outCount = expand ? indices.Length : vc;

        var mesh = new Raylib_cs.Mesh { VertexCount = outCount };
        // These buffers come from raylib's allocator because UnloadMesh frees them with raylib's
        // own.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(outCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(outCount * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(outCount * 4));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(outCount * 2 * sizeof(float)));
        // The bounds start inside out, so the first vertex sets both ends.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int o = 0; o < outCount; o++)
        {
            int i = expand ? indices[o] : o;
            if ((uint)i >= (uint)vc) i = 0; // a bad index draws a degenerate corner, never reads past the data
            WriteVertex(mesh, o, i, positions, normals, colorsRgba, uvs, ref min, ref max);
        }
        if (hasIndices && !expand)
        {
            // Only whole triangles are drawn: 7 indices give 2 triangles and a DrawCount of 6.
            mesh.TriangleCount = indices.Length / 3;
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int k = 0; k < indices.Length; k++)
                mesh.Indices[k] = (ushort)((uint)indices[k] < (uint)vc ? indices[k] : 0);
            gpu.Indexed = true;
            gpu.DrawCount = mesh.TriangleCount * 3;
        }
        else
        {
            mesh.TriangleCount = outCount / 3;
            gpu.DrawCount = mesh.TriangleCount * 3;
        }
        Raylib.UploadMesh(ref mesh, false);
        // Mesh is a struct, so it is copied only after UploadMesh has filled in its GL handles.
        gpu.Native = mesh;
        gpu.BoundsMin = min;
        gpu.BoundsMax = max;
        gpu.Loaded = true;
        return gpu;
    }

    /// <summary>Writes source vertex <paramref name="i"/> into slot <paramref name="o"/> of a mesh's CPU buffers
    /// (missing normals point up, missing colours are white) and grows the bounds.</summary>
    private static void WriteVertex(in Raylib_cs.Mesh mesh, int o, int i, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<uint> colorsRgba, ReadOnlySpan<Vector2> uvs, ref Vector3 min, ref Vector3 max)
    {
        var p = positions[i];
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
        // Checked for each vertex, so a list shorter than the positions is accepted and only the
        // missing entries take the default.
        var n = i < normals.Length ? normals[i] : Vector3.UnitY;
        mesh.Vertices[o * 3] = p.X; mesh.Vertices[o * 3 + 1] = p.Y; mesh.Vertices[o * 3 + 2] = p.Z;
        mesh.Normals[o * 3] = n.X; mesh.Normals[o * 3 + 1] = n.Y; mesh.Normals[o * 3 + 2] = n.Z;
        var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
        mesh.TexCoords[o * 2] = uv.X; mesh.TexCoords[o * 2 + 1] = uv.Y;
        uint c = i < colorsRgba.Length ? colorsRgba[i] : 0xFFFFFFFFu;
        // The top byte is red: 0x507040FF gives red 0x50, green 0x70, blue 0x40 and alpha 0xFF.
        mesh.Colors[o * 4] = (byte)(c >> 24);
        mesh.Colors[o * 4 + 1] = (byte)(c >> 16);
        mesh.Colors[o * 4 + 2] = (byte)(c >> 8);
        mesh.Colors[o * 4 + 3] = (byte)c;
    }

    /// <summary>Rewrites a mesh's buffers in place when its sizes did not change (animated geometry);
    /// false when it must be uploaded anew.</summary>
    public bool TryUpdate(GpuMesh gpu, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<uint> colorsRgba, ReadOnlySpan<int> indices, int sourceVersion, ReadOnlySpan<Vector2> uvs = default)
    {
        if (!gpu.Loaded || positions.Length != gpu.Native.VertexCount) return false;
        bool hasIndices = indices.Length > 0;
        // An expanded mesh fails here, since it is not Indexed although its source has indices. So
        // does an index count that is not a multiple of three, because DrawCount was rounded down.
        if (hasIndices != gpu.Indexed || (hasIndices && indices.Length != gpu.DrawCount)) return false;
        ref var mesh = ref gpu.Native;
        int vc = positions.Length;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < vc; i++)
        {
            WriteVertex(mesh, i, i, positions, normals, colorsRgba, uvs, ref min, ref max);
        }
        // The second argument is raylib's buffer slot: 0 positions, 1 texture coordinates, 2
        // normals, 3 colours and 6 indices.
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vc * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, vc * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vc * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vc * 4, 0);
        if (hasIndices)
        {
            for (int k = 0; k < indices.Length; k++) mesh.Indices[k] = (ushort)((uint)indices[k] < (uint)vc ? indices[k] : 0);
            Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, indices.Length * sizeof(ushort), 0);
        }
        gpu.BoundsMin = min;
        gpu.BoundsMax = max;
        gpu.SourceVersion = sourceVersion;
        return true;
    }

    public void Unload(GpuMesh mesh)
    {
        // Makes a second call harmless, as the buffers must be freed only once.
        if (!mesh.Loaded) return;
        Raylib.UnloadMesh(mesh.Native);
        mesh.Loaded = false;
    }

    // ---- frame state --------------------------------------------------------------------------

    /// <summary>Sets the view and lighting of one camera on both shader forms.</summary>
    public void BeginView(in Matrix4x4 viewProjection, Vector3 cameraPosition, in SceneLighting lighting)
    {
        // Anything raylib still has queued must be drawn before its shader is replaced.
        Rlgl.DrawRenderBatchActive();
        SetFrameUniforms(_single, viewProjection, cameraPosition, lighting);
        SetFrameUniforms(_instanced, viewProjection, cameraPosition, lighting);
        SetFrameUniforms(_singleTextured, viewProjection, cameraPosition, lighting);
        SetFrameUniforms(_instancedTextured, viewProjection, cameraPosition, lighting);
        _boundTexture = 0;
        // Setting the uniforms left the last variant enabled without recording it, so the next
        // draw has to bind its own.
        _current = null;
    }

    /// <summary>Starts a new frame: the instance buffer from its start, the counters from zero.</summary>
    public void BeginFrame()
    {
        _instanceCursor = 0;
        DrawCalls = 0;
        InstancesDrawn = 0;
    }

    private static void SetFrameUniforms(Program p, in Matrix4x4 viewProj, Vector3 cam, in SceneLighting l)
    {
        // The uniform calls below act on the program in use, so it is enabled first, and it stays
        // enabled afterwards.
        Rlgl.EnableShader(p.Shader.Id);
        Rlgl.SetUniformMatrix(p.ViewProj, viewProj);
        SetVec3(p.CamPos, cam);
        SetVec3(p.SunDir, l.SunDirection);
        SetVec3(p.SunColor, l.SunColor);
        SetVec3(p.AmbientSky, l.AmbientSky);
        SetVec3(p.AmbientGround, l.AmbientGround);
        var fog = new Vector4(l.FogMode, l.FogStart, l.FogEnd, l.FogDensity);
        Rlgl.SetUniform(p.Fog, &fog, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(p.FogColor, l.FogColor);
        int count = Math.Clamp(l.LightCount, 0, ShaderSources.MaxLights);
        Rlgl.SetUniform(p.LightCount, &count, (int)ShaderUniformDataType.Int, 1);
        // The address of an in parameter cannot be taken without pinning it, so a local copy is
        // used.
        var lighting = l;
        Rlgl.SetUniform(p.LightPos, &lighting.Light0Pos, (int)ShaderUniformDataType.Vec4, 4);
        Rlgl.SetUniform(p.LightColor, &lighting.Light0Color, (int)ShaderUniformDataType.Vec4, 4);
        Rlgl.SetUniform(p.LightDir, &lighting.Light0Dir, (int)ShaderUniformDataType.Vec4, 4);
        // Resets the remembered material, so the first draw with this variant in the new view
        // sends all of it again.
        p.LastTint = new Vector4(float.NaN);
        p.LastEmissive = new Vector3(float.NaN);
        p.LastUnlit = float.NaN;
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private void Use(Program p)
    {
        if (_current == p) return;
        Rlgl.EnableShader(p.Shader.Id);
        _current = p;
    }

    /// <summary>
    /// Needs the variant to be in use already, so callers run Use first. Values persist in the GL
    /// program between draws, which is why equal ones can be skipped.
    /// </summary>
    private static void SetMaterial(Program p, in DrawMaterial m)
    {
        if (m.Tint != p.LastTint)
        {
            var t = m.Tint;
            Rlgl.SetUniform(p.Tint, &t, (int)ShaderUniformDataType.Vec4, 1);
            p.LastTint = t;
        }
        if (m.Emissive != p.LastEmissive)
        {
            SetVec3(p.Emissive, m.Emissive);
            p.LastEmissive = m.Emissive;
        }
        float unlit = m.Unlit ? 1f : 0f;
        if (unlit != p.LastUnlit)
        {
            Rlgl.SetUniform(p.Unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
            p.LastUnlit = unlit;
        }
    }

    // ---- draws --------------------------------------------------------------------------------

    public void Draw(GpuMesh mesh, in Matrix4x4 model, in DrawMaterial material)
    {
        if (!mesh.Loaded || mesh.DrawCount == 0) return;
        var program = material.Texture != 0 ? _singleTextured : _single;
        Use(program);
        SetMaterial(program, material);
        BindTexture(material.Texture);
        Rlgl.SetUniformMatrix(program.Model, model);
        if (!Rlgl.EnableVertexArray(mesh.Native.VaoId)) return;
        // The null pointer means an offset of zero into the mesh's own index buffer.
        if (mesh.Indexed) Rlgl.DrawVertexArrayElements(0, mesh.DrawCount, null);
        else Rlgl.DrawVertexArray(0, mesh.DrawCount);
        Rlgl.DisableVertexArray();
        DrawCalls++;
        InstancesDrawn++;
    }

    /// <summary>
    /// Draws one mesh once per transform, copying the matrices into the shared instance buffer. A
    /// long list is split by the buffer's capacity: 40,000 transforms make three draw calls of
    /// 16,384, 16,384 and 7,232 instances.
    /// </summary>
    public void DrawInstanced(GpuMesh mesh, ReadOnlySpan<Matrix4x4> transforms, in DrawMaterial material)
    {
        if (!mesh.Loaded || mesh.DrawCount == 0 || transforms.IsEmpty) return;
        var program = material.Texture != 0 ? _instancedTextured : _instanced;
        Use(program);
        SetMaterial(program, material);
        BindTexture(material.Texture);
        while (!transforms.IsEmpty)
        {
            int count = Math.Min(transforms.Length, InstanceCapacity);
            // A batch must lie in one piece, so it goes back to the start when it does not fit:
            // 500 matrices at slot 16,000 would end at 16,500, past 16,384. GL runs commands in
            // order, so earlier draws keep the data they were issued with.
            if (_instanceCursor + count > InstanceCapacity) _instanceCursor = 0;
            int offsetBytes = _instanceCursor * sizeof(Matrix4x4);
            fixed (Matrix4x4* src = transforms)
                Rlgl.UpdateVertexBuffer(_instanceVbo, src, count * sizeof(Matrix4x4), offsetBytes);

            // Attribute settings are recorded in the bound vertex array, so the mesh's array comes
            // before them.
            if (!Rlgl.EnableVertexArray(mesh.Native.VaoId)) return;
            Rlgl.EnableVertexBuffer(_instanceVbo);
            uint loc = (uint)program.InstanceAttrib;
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute(loc + i);
                // Each location takes one 16-byte row of the matrix. At slot 100 the batch starts
                // at byte 6,400, and its third row at 6,432. This is set for every batch because
                // the offset moves.
                Rlgl.SetVertexAttribute(loc + i, 4, GlFloat, false, sizeof(Matrix4x4), offsetBytes + (int)i * 16);
                // A divisor of 1 steps to the next matrix once per instance instead of once per
                // vertex.
                Rlgl.SetVertexAttributeDivisor(loc + i, 1);
            }
            if (mesh.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.DrawCount, null, count);
            else Rlgl.DrawVertexArrayInstanced(0, mesh.DrawCount, count);
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexArray();
            _instanceCursor += count;
            DrawCalls++;
            InstancesDrawn += count;
            transforms = transforms[count..];
        }
    }

    private void BindTexture(uint id)
    {
        // Id 0 leaves the previous texture bound, since those draws use a variant built without
        // textures.
        if (id == 0 || id == _boundTexture) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        _boundTexture = id;
    }

    /// <summary>
    /// Forgets which shader and texture are bound: a change of raylib's blend mode flushes its batch,
    /// which leaves no shader program in use, so the next draw must bind its own again.
    /// </summary>
    public void ForgetBindings()
    {
        _current = null;
        _boundTexture = 0;
    }

    /// <summary>Leaves the device's shaders so raylib's own drawing can go on.</summary>
    public void EndView()
    {
        // Unbinds only a texture the device bound itself, then clears both records so the next
        // view starts afresh.
        if (_boundTexture != 0) Rlgl.DisableTexture();
        _boundTexture = 0;
        Rlgl.DisableShader();
        _current = null;
    }

    /// <summary>
    /// Needs the GL context to be alive still. Uploaded meshes are not tracked here, so their owner
    /// releases them through Unload.
    /// </summary>
    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_instanceVbo);
        Raylib.UnloadShader(_single.Shader);
        Raylib.UnloadShader(_instanced.Shader);
        Raylib.UnloadShader(_singleTextured.Shader);
        Raylib.UnloadShader(_instancedTextured.Shader);
    }
}

/// <summary>Direct GL entry points raylib does not wrap (depth-only clears).</summary>
internal static class Gl
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint ColorBufferBit = 0x00004000;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void ClearLinux(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void ClearWindows(uint mask);

    /// <summary>
    /// Clears depth but keeps the colours, so what is drawn next is not hidden by what is already
    /// there.
    /// </summary>
    public static void ClearDepth()
    {
        // A native library is loaded on the first call into it, so the other platform's import is
        // never looked up.
        if (OperatingSystem.IsWindows()) ClearWindows(DepthBufferBit);
        else ClearLinux(DepthBufferBit);
    }
}
