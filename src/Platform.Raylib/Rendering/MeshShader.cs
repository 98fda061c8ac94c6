using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// The shader every mesh is drawn with: soft half-Lambert light with a hemisphere ambient, the flat and
/// vertical-gradient colourings, unlit, and the additive glow whose edges fade where the surface turns away.
/// Uniforms are set per frame (light, fog), per material (colours) and per object (matrices).
/// </summary>
internal sealed unsafe class MeshShader
{
    public const int FLAT = 0, GRADIENT = 1, UNLIT = 2, ADDITIVE = 3;

    const string VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 gradientRange;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        out float fragHeight;
        out float fragUp;
        void main() {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragHeight = clamp((vertexPosition.y - gradientRange.x) / max(gradientRange.y - gradientRange.x, 1e-4), 0.0, 1.0);
            // The mesh's own up: a tilted platform keeps its top colour on its top.
            fragUp = vertexNormal.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One program per colouring, texture and gloss (the defines below): the software renderer runs every line of a
    // fragment shader for every pixel, the branches not taken included, so the one shader with all of them inside
    // cost the path map a third of its frame.
    const string FS = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        in float fragHeight;
        in float fragUp;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 topColor;
        uniform vec4 frontTopColor;
        uniform vec4 frontBottomColor;
        uniform float gloss;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
        #if SHADING == 1
            vec4 side = mix(frontBottomColor, frontTopColor, smoothstep(0.0, 1.0, fragHeight));
            vec4 base = mix(side, topColor, smoothstep(0.55, 0.9, fragUp));
        #else
            vec4 base = colDiffuse;
        #endif
            base *= fragColor;
        #if TEXTURED
            base *= texture(texture0, fragUv);
        #endif
        #if SHADING == 3
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(camPos - fragPos);
            float facing = abs(dot(n, v));
            finalColor = vec4(base.rgb, base.a * facing * facing);
        #else
            vec3 rgb = base.rgb;
        #if SHADING != 2
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float wrap = dot(n, -lightDir) * 0.5 + 0.5;
            vec3 hemi = mix(ambient * 0.78, ambient, n.y * 0.5 + 0.5);
            rgb = base.rgb * (hemi + lightColor * wrap * wrap);
        #if GLOSSY
            vec3 v = normalize(camPos - fragPos);
            vec3 h = normalize(v - lightDir);
            rgb += lightColor * pow(max(dot(n, h), 0.0), gloss) * 0.45;
            // A faint rim keeps round things from looking flat against the sky.
            rgb += vec3(0.10) * pow(1.0 - max(dot(n, v), 0.0), 3.0);
        #endif
        #endif
            if (fogOn == 1) {
                float f = clamp((length(camPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-4), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        #endif
        }
        """;

    /// <summary>One compiled variant and where its uniforms are.</summary>
    sealed class Program
    {
        public Shader shader;
        public int mvp, model, normal, gradientRange, color, top, frontTop, frontBottom, gloss;
        public int lightDir, lightColor, ambient, camPos, fogOn, fogColor, fogRange;
        /// <summary>The frame whose light and fog it holds (uniforms belong to each program).</summary>
        public int frame = -1;
    }

    readonly Dictionary<int, Program> m_Programs = new();
    Program? m_Current;
    int m_Frame;
    Vector3 m_LightDir, m_LightColor, m_Ambient, m_CamPos, m_FogColor;
    bool m_bFog;
    Vector2 m_FogRange;

    /// <summary>Compiles the variants most scenes draw with, so that a first frame does not wait for each in turn.</summary>
    public void Load()
    {
        Get(FLAT, false, false);
        Get(GRADIENT, false, false);
    }

    public void Unload()
    {
        foreach (var p in m_Programs.Values) R.UnloadShader(p.shader);
        m_Programs.Clear();
        m_Current = null;
    }

    Program Get(int shading, bool texture, bool glossy)
    {
        // Gloss only lights a lit surface.
        glossy &= shading == FLAT || shading == GRADIENT;
        int key = shading | (texture ? 4 : 0) | (glossy ? 8 : 0);
        if (m_Programs.TryGetValue(key, out var p)) return p;
        var defines = FormattableString.Invariant($"#version 330\n#define SHADING {shading}\n#define TEXTURED {(texture ? 1 : 0)}\n#define GLOSSY {(glossy ? 1 : 0)}\n");
        var shader = R.LoadShaderFromMemory(VS, defines + FS);
        int L(string name) => R.GetShaderLocation(shader, name);
        p = new Program
        {
            shader = shader,
            mvp = L("mvp"), model = L("matModel"), normal = L("matNormal"), gradientRange = L("gradientRange"),
            color = L("colDiffuse"), top = L("topColor"), frontTop = L("frontTopColor"), frontBottom = L("frontBottomColor"), gloss = L("gloss"),
            lightDir = L("lightDir"), lightColor = L("lightColor"), ambient = L("ambient"), camPos = L("camPos"),
            fogOn = L("fogOn"), fogColor = L("fogColor"), fogRange = L("fogRange"),
        };
        m_Programs[key] = p;
        return p;
    }

    /// <summary>Starts a run of draws: the next material picks its program.</summary>
    public void Begin() => m_Current = null;

    /// <summary>The light, eye and fog of this frame, given to each program as it is first used.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 camPos, bool fog, Vector3 fogColor, Vector2 fogRange)
    {
        m_Frame++;
        m_LightDir = lightDir; m_LightColor = lightColor; m_Ambient = ambient; m_CamPos = camPos;
        m_bFog = fog; m_FogColor = fogColor; m_FogRange = fogRange;
    }

    public void SetMaterial(int shading, Vector4 color, Vector4 top, Vector4 frontTop, Vector4 frontBottom, float gloss, bool texture)
    {
        var p = Get(shading, texture, gloss > 0);
        if (p != m_Current)
        {
            Rlgl.EnableShader(p.shader.Id);
            m_Current = p;
        }
        if (p.frame != m_Frame)
        {
            p.frame = m_Frame;
            Vec3(p.lightDir, m_LightDir); Vec3(p.lightColor, m_LightColor); Vec3(p.ambient, m_Ambient); Vec3(p.camPos, m_CamPos);
            Int(p.fogOn, m_bFog ? 1 : 0); Vec3(p.fogColor, m_FogColor); Vec2(p.fogRange, m_FogRange);
        }
        Vec4(p.color, color); Vec4(p.top, top); Vec4(p.frontTop, frontTop); Vec4(p.frontBottom, frontBottom);
        Float(p.gloss, gloss);
    }

    /// <summary>Matrices in System.Numerics row-vector form (raylib space); transposed here for GL.</summary>
    public void SetObject(Matrix4x4 model, Matrix4x4 viewProjection, Vector2 gradientRange)
    {
        var p = m_Current!;
        Rlgl.SetUniformMatrix(p.mvp, Matrix4x4.Transpose(model * viewProjection));
        Rlgl.SetUniformMatrix(p.model, Matrix4x4.Transpose(model));
        // Normals go by the inverse transpose; transposed once more for GL, that is the plain inverse.
        Rlgl.SetUniformMatrix(p.normal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
        Vec2(p.gradientRange, gradientRange);
    }

    static void Int(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    static void Float(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    static void Vec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    static void Vec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
}
