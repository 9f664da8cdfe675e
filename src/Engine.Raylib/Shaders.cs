namespace Ragsprint.Engine.RaylibBackend;

/// <summary>GLSL 330 sources. Attribute names are raylib's defaults, so its loader binds locations 0–4.</summary>
static class Shaders
{
    /// <summary>The surface program's vertex stage; <see cref="Variant"/> turns its optional parts on.</summary>
    public const string SurfaceVertex = """
        #version 330
        #define SHADOWS 0
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        #if SHADOWS
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragLight;
        #endif
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            #if SHADOWS
            // The light's projection is orthographic, so its coordinates interpolate exactly: computed per vertex.
            vec3 offsetWorld = fragWorld + normalize(fragNormal + vec3(1e-6)) * shadowNormalOffset;
            fragLight = (lightVP * vec4(offsetWorld, 1.0)).xyz * 0.5 + 0.5;
            #endif
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The surface program's fragment stage; <see cref="Variant"/> turns its optional parts on.</summary>
    public const string SurfaceFragment = """
        #version 330
        #define SHADOWS 0
        #define TEXTURED 0
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        #if TEXTURED
        uniform sampler2D texture0;
        #endif
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float metallic;
        uniform int unlit;
        uniform int transparent;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform float fogDensity;
        uniform vec3 fogColor;
        #if SHADOWS
        in vec3 fragLight;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform int shadowTaps;
        uniform vec4 shadowRect;
        #endif
        out vec4 finalColor;

        // Fraction of the light that reaches this fragment. Each lookup of the comparison sampler blends the depth
        // tests of the four texels around it (PCF); the top level adds three more lookups half a texel apart, a tent
        // over three texels. Faded out towards the edges of the map so its end does not show as a line.
        float Lit(vec3 n, vec3 l)
        {
            #if SHADOWS
            vec3 p = fragLight;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 16.0, 0.0, 1.0);
            // Outside the rectangle the casters cover in the map nothing can shadow.
            if (fade <= 0.0 || p.z >= 1.0 || any(lessThan(p.xy, shadowRect.xy)) || any(greaterThan(p.xy, shadowRect.zw))) return 1.0;
            float z = p.z - shadowBias * (1.0 + 2.0 * (1.0 - clamp(dot(n, l), 0.0, 1.0)));
            float lit;
            if (shadowTaps <= 2) lit = texture(shadowMap, vec3(p.xy, z));
            else
            {
                float h = 0.5 * shadowTexel;
                lit = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-h, -h), z)) + texture(shadowMap, vec3(p.xy + vec2(h, -h), z))
                    + texture(shadowMap, vec3(p.xy + vec2(-h, h), z)) + texture(shadowMap, vec3(p.xy + vec2(h, h), z)));
            }
            return mix(1.0, lit, fade);
            #else
            return 1.0;
            #endif
        }

        void main()
        {
            #if TEXTURED
            vec4 albedo = texture(texture0, fragUv) * baseColor * fragColor;
            #else
            vec4 albedo = baseColor * fragColor;
            #endif
            vec3 c = albedo.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 l = -lightDir;
                vec3 v = normalize(viewPos - fragWorld);
                float ndl = max(dot(n, l), 0.0);
                // Wrapped diffuse keeps the shadow side readable without shadow maps.
                float wrap = max((dot(n, l) + 0.35) / 1.35, 0.0);
                vec3 h = normalize(l + v);
                float m = clamp(metallic, 0.0, 1.0);
                float specular = pow(max(dot(n, h), 0.0), mix(24.0, 96.0, m)) * (0.08 + 0.9 * m) * step(0.0, ndl);
                vec3 specColor = mix(vec3(1.0), albedo.rgb, m);
                // Shadowed ground keeps a little of the direct light, so the shadow reads as soft rather than black.
                float lit = ndl > 0.0 ? Lit(n, l) : 1.0;
                float direct = mix(0.3, 1.0, lit);
                c = albedo.rgb * (ambient + lightColor * wrap * direct * (1.0 - 0.4 * m)) + lightColor * specColor * specular * lit;
            }
            c += emission;
            if (fogOn == 1)
            {
                float f = clamp(exp(-fogDensity * length(viewPos - fragWorld)), 0.0, 1.0);
                c = mix(fogColor, c, f);
            }
            finalColor = vec4(c, transparent == 1 ? albedo.a : 1.0);
        }
        """;

    /// <summary>
    /// A surface stage with the shadow lookup and the base map compiled in or out. Software GL pays for a lookup a
    /// branch skips, so a surface no caster can reach, or one without a map, is drawn by a program without it.
    /// </summary>
    public static string Variant(string source, bool shadows, bool textured) => source
        .Replace("#define SHADOWS 0", shadows ? "#define SHADOWS 1" : "#define SHADOWS 0", StringComparison.Ordinal)
        .Replace("#define TEXTURED 0", textured ? "#define TEXTURED 1" : "#define TEXTURED 0", StringComparison.Ordinal);

    /// <summary>Weighted sum of taps of the texture at "_Samples" offsets (xy offset in uv, z weight), plus "_ColorOffset".</summary>
    public const string BlurFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 samples[256];
        uniform int sampleCount;
        uniform vec4 colorOffset;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < sampleCount; i++)
                sum += texture(texture0, fragUv + samples[i].xy).rgb * samples[i].z;
            finalColor = vec4(sum + colorOffset.rgb, 1.0);
        }
        """;
}
