namespace Ragsprint.Engine.RaylibBackend;

/// <summary>GLSL 330 sources. Attribute names are raylib's defaults, so its loader binds locations 0–4.</summary>
static class Shaders
{
    public const string SurfaceVertex = """
        #version 330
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
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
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
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * baseColor * fragColor;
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
                c = albedo.rgb * (ambient + lightColor * wrap * (1.0 - 0.4 * m)) + lightColor * specColor * specular;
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
