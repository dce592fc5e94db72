namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the scene shaders. Lighting is computed per vertex and fog per pixel: the art is
/// low-poly and flat shaded (face normals), so per-vertex light looks the same as per-pixel light
/// and costs far less on a software rasteriser. Matrices arrive in System.Numerics layout and are
/// applied as row vectors (<c>v * M</c>); per-instance matrices arrive as four attribute columns,
/// which GLSL reads transposed, hence the <c>transpose</c> in the instanced path.
/// </summary>
internal static class ShaderSources
{
    public const int MaxLights = 4;

    private const string LitVertexBody = """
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
        uniform mat4 uModel;
        #endif
        uniform mat4 uViewProj;
        uniform vec3 uCamPos;
        uniform vec4 uTint;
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
            mat4 model = transpose(instanceTransform);
        #else
            mat4 model = uModel;
        #endif
            vec4 world = vec4(vertexPosition, 1.0) * model;
            vec3 n = (vec4(vertexNormal, 0.0) * model).xyz;
            float nl = length(n);
            n = nl > 1e-6 ? n / nl : vec3(0.0, 1.0, 0.0);
            vec4 base = vertexColor * uTint;
            vec3 light = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5)
                       + uSunColor * max(dot(n, -uSunDir), 0.0);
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
            vec3 rgb = mix(base.rgb * light, base.rgb, uUnlit) + uEmissive;
            vColor = vec4(rgb, base.a);
            vRel = world.xyz - uCamPos;
        #ifdef TEXTURED
            vUV = vertexTexCoord;
        #endif
            gl_Position = world * uViewProj;
        }
        """;

    private const string LitFragmentBody = """
        in vec4 vColor;
        in vec3 vRel;
        uniform vec4 uFog;      // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density
        uniform vec3 uFogColor;
        out vec4 finalColor;
        #ifdef TEXTURED
        in vec2 vUV;
        uniform sampler2D texture0;
        #endif
        void main()
        {
            vec4 surface = vColor;
        #ifdef TEXTURED
            surface *= texture(texture0, vUV);
        #endif
            float vDist = length(vRel); // interpolating the offset keeps big triangles right
            float f = 1.0;
            if (uFog.x > 0.5 && uFog.x < 1.5) f = clamp((uFog.z - vDist) / max(uFog.z - uFog.y, 1e-4), 0.0, 1.0);
            else if (uFog.x > 1.5 && uFog.x < 2.5) f = exp(-uFog.w * vDist);
            else if (uFog.x > 2.5) { float k = uFog.w * vDist; f = exp(-k * k); }
            finalColor = vec4(mix(uFogColor, surface.rgb, f), surface.a);
        }
        """;

    /// <summary>Particles: a soft round spot computed from the quad's texture coordinates (no
    /// texture fetch: sampling is the dearest part of a large smoke puff on a software rasteriser).</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 vUV;
        out vec4 vColor;
        void main()
        {
            vUV = vertexTexCoord;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 vUV;
        in vec4 vColor;
        out vec4 finalColor;
        void main()
        {
            float d = length(vUV - vec2(0.5)) * 2.0;
            float a = clamp((1.0 - d) / 0.9, 0.0, 1.0);
            finalColor = vec4(vColor.rgb, vColor.a * a);
        }
        """;

    public static string LitVertex(bool instanced, bool textured) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (textured ? "#define TEXTURED\n" : "") + LitVertexBody;

    /// <summary>Textured surfaces multiply the texture into the lit vertex colour; texture sampling
    /// is dear on a software rasteriser, so untextured surfaces use a shader without it.</summary>
    public static string LitFragment(bool textured) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + LitFragmentBody;
}
