namespace Corvanel.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene shaders; each material kind compiles them with its own defines.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 texScale;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec4 fragLightPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLightPos = lightVP * vec4(fragPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;   // 0 turns shadows off
        uniform float receive;          // whether this renderer receives shadows
        uniform vec4 tint;
        uniform float cutoff;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;    // start, end; end <= start turns fog off
        uniform float time;
        uniform vec2 texScale;
        out vec4 finalColor;

        // share of the sun's light that reaches this point (1 in full sun); ambient light is never shadowed
        float sunVisibility(vec3 n)
        {
            if (shadowStrength <= 0.0 || receive <= 0.0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ndl = max(dot(n, -sunDir), 0.0);
            float bias = max(0.003 * (1.0 - ndl), 0.0006);
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r ? 0.0 : 1.0;
            lit /= 9.0;
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, shadowStrength * receive * edge);
        }

        #ifdef WATER
        // a few travelling waves give the surface slope; their sum never repeats visibly
        vec3 waterNormal(vec2 p, float t)
        {
            vec2 g = vec2(0.0);
            vec4 dirs[4] = vec4[4](vec4(0.80, 0.60, 0.35, 0.9), vec4(-0.45, 0.89, 0.52, 1.3),
                                   vec4(0.20, -0.98, 1.10, 2.1), vec4(-0.91, -0.41, 2.30, 2.9));
            float amp[4] = float[4](0.10, 0.07, 0.045, 0.025);
            for (int i = 0; i < 4; i++)
            {
                float ph = dot(dirs[i].xy, p) * dirs[i].z + t * dirs[i].w;
                g += dirs[i].xy * dirs[i].z * amp[i] * cos(ph);
            }
            return normalize(vec3(-g.x, 1.0, -g.y));
        }
        #endif

        void main()
        {
        #ifdef WATER
            vec4 c = texture(texture0, fragPosition.xz * texScale) * tint;  // anchored to the world
        #else
            vec4 c = texture(texture0, fragTexCoord) * tint;
        #endif
        #ifdef VERTEX_COLORS
            c *= fragColor;
        #endif
        #ifdef CUTOUT
            if (c.a < cutoff) discard;
            c.a = 1.0;
        #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toCam = camPos - fragPosition;
            float dist = length(toCam);
            vec3 view = toCam / max(dist, 1e-4);
        #ifdef WATER
            n = waterNormal(fragPosition.xz, time);
            vec3 deep = vec3(0.114, 0.306, 0.420);   // #1d4e6b
            vec3 light = vec3(0.184, 0.498, 0.620);  // #2f7f9e
            float facing = clamp(dot(n, view), 0.0, 1.0);
            float fresnel = pow(1.0 - facing, 4.0);
            vec3 water = mix(light, deep, clamp(0.35 + 0.65 * facing, 0.0, 1.0)) * c.rgb;
            float sun = sunVisibility(vec3(0.0, 1.0, 0.0));
            float diff = max(dot(n, -sunDir), 0.0) * sun;
            water *= ambient * 1.1 + sunColor * diff * 0.55;
            water = mix(water, fogColor * 1.05, fresnel * 0.55);
            vec3 h = normalize(view - sunDir);
            float glint = pow(max(dot(n, h), 0.0), 180.0) * 1.6 * sun;
            c.rgb = water + sunColor * glint;
        #elif defined(LIT)
            float diff = max(dot(n, -sunDir), 0.0) * sunVisibility(n);
            // hemisphere ambient: sky from above, sea bounce from below
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            c.rgb *= amb + sunColor * diff;
        #endif
        #ifndef TRANSPARENT
            c.a = 1.0;
        #endif
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        #ifdef ADDITIVE
                c.rgb *= 1.0 - f;
        #else
                c.rgb = mix(c.rgb, fogColor, f * f * (3.0 - 2.0 * f));
        #endif
            }
            finalColor = c;
        }
        """;
}
