namespace Mirefen.Engine.Graphics;

/// <summary>
/// The shaders every game has without a bundle. Their uniform names are the engine's conventions
/// (docs/graphics.md): "mvp", "matModel", "matNormal", "colDiffuse", "texture0" are filled by the backend
/// for every draw; "MainTexScaleOffset", the seven ambient constants, "LightDirection", "LightColor",
/// "LightMap", "LightMapScaleOffset", "LightMapOn" by the scene pass; "BonePalette" and
/// "_WorldTransform" by materials and property blocks.
/// </summary>
public static class BuiltinShaders
{
    public const string LitName = "Mirefen/Lit";
    public const string UnlitName = "Mirefen/Unlit";
    public const string SkinnedGpuName = "Mirefen/SkinnedGpu";

    /// <summary>The palette size of the built-in GPU skinning shader, in bones.</summary>
    public const int SkinnedGpuBones = 64;

    internal const string AmbientFunction = """
        uniform vec4 AmbientLinearR;
        uniform vec4 AmbientLinearG;
        uniform vec4 AmbientLinearB;
        uniform vec4 AmbientQuadR;
        uniform vec4 AmbientQuadG;
        uniform vec4 AmbientQuadB;
        uniform vec4 AmbientQuadFinal;
        vec3 ambient(vec3 n)
        {
            vec4 n1 = vec4(n, 1.0);
            vec3 c = vec3(dot(AmbientLinearR, n1), dot(AmbientLinearG, n1), dot(AmbientLinearB, n1));
            vec4 q = n.xyzz * n.yzzx;
            c += vec3(dot(AmbientQuadR, q), dot(AmbientQuadG, q), dot(AmbientQuadB, q));
            c += AmbientQuadFinal.rgb * (n.x * n.x - n.y * n.y);
            return max(c, vec3(0.0));
        }
        """;

    internal const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D LightMap;
        uniform vec4 colDiffuse;
        uniform vec4 LightMapScaleOffset;
        uniform float LightMapOn;
        uniform vec3 LightDirection;
        uniform vec4 LightColor;
        out vec4 finalColor;
        """ + AmbientFunction + """

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 light;
            if (LightMapOn > 0.5) light = texture(LightMap, fragTexCoord2 * LightMapScaleOffset.xy + LightMapScaleOffset.zw).rgb;
            else light = ambient(n) + LightColor.rgb * max(dot(n, -LightDirection), 0.0);
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    internal const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 MainTexScaleOffset;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * MainTexScaleOffset.xy + MainTexScaleOffset.zw;
            fragTexCoord2 = vertexTexCoord2;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string SkinnedGpuVertex = """
        #version 330
        #define MAX_BONES 64
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 _WorldTransform;
        uniform vec4 BonePalette[MAX_BONES * 3];
        uniform vec4 MainTexScaleOffset;
        uniform float SkinWeights;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec3 fragNormal;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
            // The quality level's bone count (SkinWeights: 1, 2 or 4; 0 when unset means 4) is the same for
            // every vertex of a draw, so these branches cost nothing and the rigid path reads 3 rows, not 12.
            ivec4 b = ivec4(vertexBoneIds + 0.5);
            vec4 r0 = BonePalette[3 * b.x];
            vec4 r1 = BonePalette[3 * b.x + 1];
            vec4 r2 = BonePalette[3 * b.x + 2];
            if (SkinWeights < 0.5 || SkinWeights > 1.5)
            {
                vec4 w = vertexBoneWeights;
                bool four = SkinWeights < 0.5 || SkinWeights > 2.5;
                if (!four) { w.z = 0.0; w.w = 0.0; }
                w /= max(w.x + w.y + w.z + w.w, 1e-6);
                r0 = w.x * r0 + w.y * BonePalette[3 * b.y];
                r1 = w.x * r1 + w.y * BonePalette[3 * b.y + 1];
                r2 = w.x * r2 + w.y * BonePalette[3 * b.y + 2];
                if (four)
                {
                    r0 += w.z * BonePalette[3 * b.z] + w.w * BonePalette[3 * b.w];
                    r1 += w.z * BonePalette[3 * b.z + 1] + w.w * BonePalette[3 * b.w + 1];
                    r2 += w.z * BonePalette[3 * b.z + 2] + w.w * BonePalette[3 * b.w + 2];
                }
            }
            vec3 sp = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            vec3 sn = vec3(dot(r0, n), dot(r1, n), dot(r2, n));
            fragTexCoord = vertexTexCoord * MainTexScaleOffset.xy + MainTexScaleOffset.zw;
            fragTexCoord2 = vertexTexCoord2;
            fragNormal = normalize(mat3(_WorldTransform) * sn);
            gl_Position = mvp * (_WorldTransform * vec4(sp, 1.0));
        }
        """;

    internal const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse; }
        """;

    internal const string ErrorFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    internal const string ErrorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    internal static readonly Shader[] All =
    [
        new(LitName, LitVertex, LitFragment),
        new(UnlitName, LitVertex, UnlitFragment),
        new(SkinnedGpuName, SkinnedGpuVertex, LitFragment),
        new(Shader.ErrorShaderName, ErrorVertex, ErrorFragment),
    ];
}
