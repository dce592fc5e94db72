using System.Numerics;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// Anti-aliasing as a pass after the 3D view: the world is drawn into an off-screen picture, which is
/// then copied to the window through a shader that finds edges by their change of brightness and
/// blends along them. Multisampling would be the other way, but the software renderer on a virtual
/// screen offers no multisampled window, and one pass over the picture costs the same on any
/// machine. Flat areas leave the shader after three (quick) or five texture reads; only edges pay for the blend.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    private const string Fragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // Unfiltered reads for the edge test (cheaper on a software rasteriser than filtered ones).
            ivec2 top = textureSize(texture0, 0) - 1;
            ivec2 p = clamp(ivec2(uv * vec2(top + 1)), ivec2(0), top);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), top), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), top), 0).rgb;
            float lm = luma(m), lne = luma(ne), lsw = luma(sw);
        #ifdef QUICK
            // One diagonal decides whether this is an edge at all: flat pixels leave after three reads.
            float qlo = min(lm, min(lne, lsw)), qhi = max(lm, max(lne, lsw));
            if (qhi - qlo < max(0.0833, qhi * 0.166)) { finalColor = vec4(m, 1.0); return; }
        #endif
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), top), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), top), 0).rgb;
            float lnw = luma(nw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
        #ifdef QUICK
            const vec2 limit = vec2(0.0833, 0.166); // only clear edges: faint ones inside foliage stay as they are
        #else
            const vec2 limit = vec2(0.04, 0.1);
        #endif
            if (hi - lo < max(limit.x, hi * limit.y)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * uTexel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private readonly RL.Shader _shader;
    private readonly int _texelLoc;
    private RL.RenderTexture2D _target;

    public bool Quick { get; }
    private int _width, _height;

    /// <summary>Quick: one diagonal decides whether a pixel is on an edge (fewer reads, an edge along that
    /// diagonal's blind side is left to the neighbouring pixels); otherwise both diagonals do.</summary>
    public EdgeSmoothing(bool quick)
    {
        Quick = quick;
        _shader = RL.Raylib.LoadShaderFromMemory(null, "#version 330\n" + (quick ? "#define QUICK\n" : "") + Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The edge smoothing shader failed to compile (see the log above).");
        _texelLoc = RL.Raylib.GetShaderLocation(_shader, "uTexel");
    }

    /// <summary>Starts drawing the view into the off-screen picture (made again when the window's size changed).</summary>
    public void Begin(int width, int height)
    {
        if (width != _width || height != _height || _target.Id == 0)
        {
            if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
            _target = RL.Raylib.LoadRenderTexture(width, height);
            RL.Raylib.SetTextureFilter(_target.Texture, RL.TextureFilter.Bilinear);
            _width = width;
            _height = height;
        }
        RL.Raylib.BeginTextureMode(_target);
    }

    /// <summary>Copies the picture to the window through the smoothing shader.</summary>
    public void End()
    {
        RL.Raylib.EndTextureMode();
        var texel = new Vector2(1f / _width, 1f / _height);
        RL.Raylib.SetShaderValue(_shader, _texelLoc, &texel, RL.ShaderUniformDataType.Vec2);
        RL.Raylib.BeginShaderMode(_shader);
        // Render textures come out upside down: a negative source height turns the picture over.
        RL.Raylib.DrawTextureRec(_target.Texture, new RL.Rectangle(0, 0, _width, -_height), Vector2.Zero, RL.Color.White);
        RL.Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
        RL.Raylib.UnloadShader(_shader);
    }
}
