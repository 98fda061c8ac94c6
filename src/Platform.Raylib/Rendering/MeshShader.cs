using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: soft half-Lambert light with a hemisphere ambient, the flat and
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

    const string FS = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        in float fragHeight;
        in float fragUp;
        uniform sampler2D texture0;
        uniform int useTexture;
        uniform int shading;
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
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(camPos - fragPos);
            vec4 base = colDiffuse;
            if (shading == 1) {
                vec4 side = mix(frontBottomColor, frontTopColor, smoothstep(0.0, 1.0, fragHeight));
                base = mix(side, topColor, smoothstep(0.55, 0.9, fragUp));
            }
            base *= fragColor;
            if (useTexture == 1) base *= texture(texture0, fragUv);
            if (shading == 3) {
                float facing = abs(dot(n, v));
                finalColor = vec4(base.rgb, base.a * facing * facing);
                return;
            }
            vec3 rgb = base.rgb;
            if (shading != 2) {
                if (!gl_FrontFacing) n = -n;
                float wrap = dot(n, -lightDir) * 0.5 + 0.5;
                vec3 hemi = mix(ambient * 0.78, ambient, n.y * 0.5 + 0.5);
                rgb = base.rgb * (hemi + lightColor * wrap * wrap);
                if (gloss > 0.0) {
                    vec3 h = normalize(v - lightDir);
                    rgb += lightColor * pow(max(dot(n, h), 0.0), gloss) * 0.45;
                    // A faint rim keeps round things from looking flat against the sky.
                    rgb += vec3(0.10) * pow(1.0 - max(dot(n, v), 0.0), 3.0);
                }
            }
            if (fogOn == 1) {
                float f = clamp((length(camPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-4), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    public Shader Shader;
    int m_Mvp, m_Model, m_Normal, m_GradientRange, m_UseTexture, m_Shading, m_Color, m_Top, m_FrontTop, m_FrontBottom, m_Gloss;
    int m_LightDir, m_LightColor, m_Ambient, m_CamPos, m_FogOn, m_FogColor, m_FogRange;

    public void Load()
    {
        Shader = R.LoadShaderFromMemory(VS, FS);
        int L(string name) => R.GetShaderLocation(Shader, name);
        m_Mvp = L("mvp"); m_Model = L("matModel"); m_Normal = L("matNormal"); m_GradientRange = L("gradientRange");
        m_UseTexture = L("useTexture"); m_Shading = L("shading"); m_Color = L("colDiffuse"); m_Top = L("topColor");
        m_FrontTop = L("frontTopColor"); m_FrontBottom = L("frontBottomColor"); m_Gloss = L("gloss");
        m_LightDir = L("lightDir"); m_LightColor = L("lightColor"); m_Ambient = L("ambient"); m_CamPos = L("camPos");
        m_FogOn = L("fogOn"); m_FogColor = L("fogColor"); m_FogRange = L("fogRange");
    }

    public void Unload() => R.UnloadShader(Shader);

    public void Begin() => Rlgl.EnableShader(Shader.Id);

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 camPos, bool fog, Vector3 fogColor, Vector2 fogRange)
    {
        Vec3(m_LightDir, lightDir); Vec3(m_LightColor, lightColor); Vec3(m_Ambient, ambient); Vec3(m_CamPos, camPos);
        Int(m_FogOn, fog ? 1 : 0); Vec3(m_FogColor, fogColor); Vec2(m_FogRange, fogRange);
    }

    public void SetMaterial(int shading, Vector4 color, Vector4 top, Vector4 frontTop, Vector4 frontBottom, float gloss, bool texture)
    {
        Int(m_Shading, shading);
        Vec4(m_Color, color); Vec4(m_Top, top); Vec4(m_FrontTop, frontTop); Vec4(m_FrontBottom, frontBottom);
        Float(m_Gloss, gloss);
        Int(m_UseTexture, texture ? 1 : 0);
    }

    /// <summary>Matrices in System.Numerics row-vector form (raylib space); transposed here for GL.</summary>
    public void SetObject(Matrix4x4 model, Matrix4x4 viewProjection, Vector2 gradientRange)
    {
        Rlgl.SetUniformMatrix(m_Mvp, Matrix4x4.Transpose(model * viewProjection));
        Rlgl.SetUniformMatrix(m_Model, Matrix4x4.Transpose(model));
        // Normals go by the inverse transpose; transposed once more for GL, that is the plain inverse.
        Rlgl.SetUniformMatrix(m_Normal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
        Vec2(m_GradientRange, gradientRange);
    }

    static void Int(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    static void Float(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    static void Vec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    static void Vec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
}
