namespace Mirefen.Engine.Graphics;

/// <summary>
/// The shaders every game has without a bundle. Their uniform names are the engine's conventions
/// (docs/graphics.md): "mvp", "matModel", "matNormal", "colDiffuse", "texture0" are filled by the backend
/// for every draw; "MainTexScaleOffset", the seven ambient constants, "LightDirection", "LightColor",
/// "LightMap", "LightMapScaleOffset", "LightMapOn" by the scene pass; "BonePalette" and
/// "_WorldTransform" by materials and property blocks. What only light-mapped renderers need (the second
/// texture coordinates, the light-map lookup) sits under "#ifdef LIGHTMAP", and ambient light the same
/// from every side skips the per-pixel evaluation under "#ifdef FLAT_AMBIENT", and a mesh without vertex
/// colours (white) does not carry them under "#ifndef NO_VERTEX_COLORS": the backend compiles a
/// program per combination a renderer asks for, so a software rasteriser does less at every pixel.
/// </summary>
public static class BuiltinShaders
{
    public const string LitName = "Mirefen/Lit";
    public const string UnlitName = "Mirefen/Unlit";
    public const string SkinnedGpuName = "Mirefen/SkinnedGpu";
    public const string LitPlacedName = "Mirefen/LitPlaced";
    public const string LitSurfaceName = "Mirefen/LitSurface";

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
        #ifdef FLAT_AMBIENT
            return max(vec3(AmbientLinearR.w, AmbientLinearG.w, AmbientLinearB.w), vec3(0.0));
        #else
            vec4 n1 = vec4(n, 1.0);
            vec3 c = vec3(dot(AmbientLinearR, n1), dot(AmbientLinearG, n1), dot(AmbientLinearB, n1));
            vec4 q = n.xyzz * n.yzzx;
            c += vec3(dot(AmbientQuadR, q), dot(AmbientQuadG, q), dot(AmbientQuadB, q));
            c += AmbientQuadFinal.rgb * (n.x * n.x - n.y * n.y);
            return max(c, vec3(0.0));
        #endif
        }
        """;

    /// <summary>
    /// The plain lit pixel stage: vertex colour, main texture, ambient and sun, emission colour. No discard
    /// and no extra maps: a software rasteriser then keeps its early depth test and shades little.
    /// </summary>
    internal const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        #ifdef LIGHTMAP
        in vec2 fragTexCoord2;
        #endif
        in vec3 fragNormal;
        #ifndef NO_VERTEX_COLORS
        in vec4 fragColor;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D LightMap;
        uniform vec4 colDiffuse;
        uniform vec4 LightMapScaleOffset;
        uniform float LightMapOn;
        uniform vec3 LightDirection;
        uniform vec4 LightColor;
        uniform vec4 EmissionColor;
        out vec4 finalColor;
        """ + AmbientFunction + """

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            #ifndef NO_VERTEX_COLORS
            albedo *= fragColor;
            #endif
            vec3 n = normalize(fragNormal);
            vec3 light;
            #ifdef LIGHTMAP
            if (LightMapOn > 0.5) light = texture(LightMap, fragTexCoord2 * LightMapScaleOffset.xy + LightMapScaleOffset.zw).rgb;
            else
            #endif
            light = ambient(n) + LightColor.rgb * max(dot(n, -LightDirection), 0.0);
            finalColor = vec4(albedo.rgb * light + EmissionColor.rgb, albedo.a);
        }
        """;

    /// <summary>
    /// The lit pixel stage with the whole surface: alpha cut-out, normal map (tangent frame from the
    /// screen-space derivatives of position and texture coordinates, so no tangent attribute is needed and
    /// mirrored UVs come out right), occlusion and emission maps. glTF materials that use any of them get it.
    /// </summary>
    internal const string LitSurfaceFragment = """
        #version 330
        in vec2 fragTexCoord;
        #ifdef LIGHTMAP
        in vec2 fragTexCoord2;
        #endif
        in vec3 fragNormal;
        in vec3 fragPosition;
        #ifndef NO_VERTEX_COLORS
        in vec4 fragColor;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D LightMap;
        uniform sampler2D NormalMap;
        uniform sampler2D OcclusionMap;
        uniform sampler2D EmissionMap;
        uniform vec4 colDiffuse;
        uniform vec4 LightMapScaleOffset;
        uniform float LightMapOn;
        uniform vec3 LightDirection;
        uniform vec4 LightColor;
        uniform float AlphaCutoff;
        uniform vec4 EmissionColor;
        uniform vec4 MapsOn;
        out vec4 finalColor;
        """ + AmbientFunction + """

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            #ifndef NO_VERTEX_COLORS
            albedo *= fragColor;
            #endif
            if (albedo.a < AlphaCutoff) discard;
            vec3 n = normalize(fragNormal);
            if (MapsOn.x > 0.5)
            {
                vec3 dp1 = dFdx(fragPosition), dp2 = dFdy(fragPosition);
                vec2 duv1 = dFdx(fragTexCoord), duv2 = dFdy(fragTexCoord);
                vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
                vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
                vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
                float scale = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-20));
                vec3 m = texture(NormalMap, fragTexCoord).xyz * 2.0 - 1.0;
                m.xy *= MapsOn.w;
                n = normalize(mat3(t * scale, b * scale, n) * m);
            }
            vec3 light = ambient(n) + LightColor.rgb * max(dot(n, -LightDirection), 0.0);
            #ifdef LIGHTMAP
            if (LightMapOn > 0.5) light = texture(LightMap, fragTexCoord2 * LightMapScaleOffset.xy + LightMapScaleOffset.zw).rgb;
            #endif
            if (MapsOn.y > 0.5) light *= mix(1.0, texture(OcclusionMap, fragTexCoord).r, EmissionColor.w);
            vec3 emission = EmissionColor.rgb;
            if (MapsOn.z > 0.5) emission *= texture(EmissionMap, fragTexCoord).rgb;
            finalColor = vec4(albedo.rgb * light + emission, albedo.a);
        }
        """;

    // What every built-in vertex stage hands its pixel stage beside the normal, written once.
    private const string VertexOutputs = """
        out vec2 fragTexCoord;
        #ifdef LIGHTMAP
        out vec2 fragTexCoord2;
        #endif
        out vec3 fragNormal;
        #ifndef NO_VERTEX_COLORS
        out vec4 fragColor;
        #endif
        """;

    private const string PassTextureCoordinates = """
        fragTexCoord = vertexTexCoord * MainTexScaleOffset.xy + MainTexScaleOffset.zw;
        #ifdef LIGHTMAP
        fragTexCoord2 = vertexTexCoord2;
        #endif
        """;

    private const string PassVertexColor = """
        #ifndef NO_VERTEX_COLORS
        fragColor = vertexColor;
        #endif
        """;

    internal const string LitSurfaceVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 MainTexScaleOffset;
        out vec3 fragPosition;
        {{VertexOutputs}}
        void main()
        {
            {{PassTextureCoordinates}}
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            {{PassVertexColor}}
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string LitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 MainTexScaleOffset;
        {{VertexOutputs}}
        void main()
        {
            {{PassTextureCoordinates}}
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            {{PassVertexColor}}
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit shader placed by "_WorldTransform" (per instance when drawn instanced): what the copies of
    /// a crowd whose one shared pose was skinned once this frame draw.
    /// </summary>
    internal const string LitPlacedVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _WorldTransform;
        uniform vec4 MainTexScaleOffset;
        {{VertexOutputs}}
        void main()
        {
            vec4 world = _WorldTransform * vec4(vertexPosition, 1.0);
            {{PassTextureCoordinates}}
            fragNormal = mat3(_WorldTransform) * vertexNormal;
            {{PassVertexColor}}
            gl_Position = mvp * world;
        }
        """;

    internal const string SkinnedGpuVertex = $$"""
        #version 330
        #define MAX_BONES 64
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _WorldTransform;
        uniform vec4 BonePalette[MAX_BONES * 3];
        uniform vec4 MainTexScaleOffset;
        uniform float SkinWeights;
        {{VertexOutputs}}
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
            {{PassTextureCoordinates}}
            fragNormal = mat3(_WorldTransform) * sn;
            {{PassVertexColor}}
            gl_Position = mvp * (_WorldTransform * vec4(sp, 1.0));
        }
        """;

    internal const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        #ifndef NO_VERTEX_COLORS
        in vec4 fragColor;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
            #ifndef NO_VERTEX_COLORS
            finalColor *= fragColor;
            #endif
        }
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
        new(LitPlacedName, LitPlacedVertex, LitFragment),
        new(LitSurfaceName, LitSurfaceVertex, LitSurfaceFragment),
        new(Shader.ErrorShaderName, ErrorVertex, ErrorFragment),
    ];
}
