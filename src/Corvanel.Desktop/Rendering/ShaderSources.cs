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
        #ifdef INSTANCED
        layout(location = 10) in mat4 instanceTransform;  // one model matrix per instance (locations 10–13, clear of
                                                          // the mesh's); mvp is then view × projection
        #endif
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
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            // normals by the cofactor matrix: the inverse transpose up to a scale, which the normalising removes
            // (its sign flips with a mirroring transform, so that is put back)
            vec3 c0 = instanceTransform[0].xyz, c1 = instanceTransform[1].xyz, c2 = instanceTransform[2].xyz;
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            vec3 normal = cofactor * vertexNormal * sign(dot(c0, cross(c1, c2)));
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec3 normal = mat3(matNormal) * vertexNormal;
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
            fragNormal = normalize(normal);
            fragLightPos = lightVP * vec4(fragPosition, 1.0);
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
        uniform float ripple;     // water: 1 when texture0 holds the ripple's two fields (R swells, G chop)
        // the quality's detail, fixed per program (a software rasteriser unrolls fixed loops; counts read from
        // uniforms made every pixel dearer): SHADOW_SAMPLES depth samples per pixel (1, 4 or 9), WAVES travelling
        // waves in the sea's slope (up to 8), RIPPLE_LAYERS 1 or 2, LAMPS the frame's point lights rounded up to 2, 4
        // or 8 (the rest of the arrays is dark)
        #ifndef SHADOW_SAMPLES
        #define SHADOW_SAMPLES 9
        #endif
        #ifndef WAVES
        #define WAVES 8
        #endif
        #ifndef RIPPLE_LAYERS
        #define RIPPLE_LAYERS 2
        #endif
        #ifndef SHADOW_TEXEL
        #define SHADOW_TEXEL 1.0    // the map's texel over High's, in the world
        #endif
        uniform vec4 pointPos[8];   // xyz, 1 / range²
        uniform vec3 pointColor[8];
        out vec4 finalColor;

        #ifdef LAMPS
        // light of the frame's lamps at a point with normal n: fades to nothing at each lamp's range (no branch, so
        // neighbouring pixels run together)
        vec3 lampLight(vec3 p, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = pointPos[i].xyz - p;
                float dd = dot(d, d);
                float fade = max(1.0 - dd * pointPos[i].w, 0.0);
                sum += pointColor[i] * (fade * fade * max(dot(n, d), 0.0) * inversesqrt(max(dd, 1e-4)));
            }
            return sum;
        }

        // the same on the water, whose lamps sit just above it: only the fall-off counts
        vec3 lampGlow(vec3 p)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = pointPos[i].xyz - p;
                float fade = max(1.0 - dot(d, d) * pointPos[i].w, 0.0);
                sum += pointColor[i] * (fade * fade);
            }
            return sum;
        }
        #endif

        // share of the sun's light that reaches this point (1 in full sun); ambient light is never shadowed
        float sunVisibility(vec3 n)
        {
            if (shadowStrength <= 0.0 || receive <= 0.0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ndl = max(dot(n, -sunDir), 0.0);
            // a coarser map needs a larger offset against its own stair steps
            float bias = max(0.003 * (1.0 - ndl), 0.0006) * SHADOW_TEXEL;
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
        #if SHADOW_SAMPLES >= 9
            {
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r ? 0.0 : 1.0;
                lit /= 9.0;
            }
        #elif SHADOW_SAMPLES >= 4
            {
                for (int x = 0; x <= 1; x++)
                    for (int y = 0; y <= 1; y++)
                        lit += p.z - bias > texture(shadowMap, p.xy + (vec2(x, y) - 0.5) * texel).r ? 0.0 : 1.0;
                lit /= 4.0;
            }
        #else
            lit = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
        #endif
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, shadowStrength * receive * edge);
        }

        #ifdef WATER
        // Travelling waves give the broad slope: eight of them in directions and lengths that share no period, so
        // their sum, and the sun's glint on it, never falls into a visible lattice.
        vec2 waveSlope(vec2 p, float t)
        {
            vec2 g = vec2(0.0);
            vec4 dirs[8] = vec4[8](vec4(0.80, 0.60, 0.35, 0.9), vec4(-0.45, 0.89, 0.52, 1.3),
                                   vec4(0.20, -0.98, 1.10, 2.1), vec4(-0.91, -0.41, 2.30, 2.9),
                                   vec4(0.97, -0.24, 0.71, 1.7), vec4(-0.62, -0.78, 1.57, 2.3),
                                   vec4(0.34, 0.94, 3.13, 3.7), vec4(-0.99, 0.13, 4.61, 4.3));
            float amp[8] = float[8](0.10, 0.07, 0.045, 0.025, 0.05, 0.035, 0.018, 0.012);
            for (int i = 0; i < WAVES; i++)
            {
                float ph = dot(dirs[i].xy, p) * dirs[i].z + t * dirs[i].w;
                g += dirs[i].xy * dirs[i].z * amp[i] * cos(ph);
            }
            return g;
        }

        // The ripple's fields, each drifting its own way (pixels of the 128-pixel tile per second), read through two
        // layers of different turn and scale whose shares change slowly over the sea: the tile never shows.
        vec2 rippleFields(vec2 p, float t)
        {
            vec2 uv = p * texScale;
            vec2 uv2 = mat2(0.8, 0.6, -0.6, 0.8) * uv * 0.731 + vec2(0.31, 0.57);
            vec2 da = vec2(1.3, 0.55) * (t / 128.0), db = vec2(-0.8, 1.1) * (t / 128.0);
            vec2 f1 = vec2(texture(texture0, uv + da).r, texture(texture0, uv + db).g);
        #if RIPPLE_LAYERS < 2
            return f1;
        #else
            vec2 f2 = vec2(texture(texture0, uv2 - da.yx).r, texture(texture0, uv2 + db.yx).g);
            float share = smoothstep(0.3, 0.7, texture(texture0, uv * 0.0917 + vec2(0.5, 0.2)).r);
            return mix(f1, f2, share);
        #endif
        }

        // Ridged: thin bright crests where a field crosses its middle value.
        vec3 rippleColor(vec2 f)
        {
            float ra = 1.0 - abs(2.0 * f.x - 1.0), rb = 1.0 - abs(2.0 * f.y - 1.0);
            ra *= ra; ra *= ra; ra *= ra;
            rb *= rb; rb *= rb; rb *= rb;
            float v = 0.84 + (f.x - 0.5) * 0.16 + (f.y - 0.5) * 0.08;
            float crest = ra * 0.16 + rb * 0.1;
            return clamp(vec3(v + crest * 0.9, v + crest * 0.95 + 0.02, v + crest + 0.04), 0.0, 1.0);
        }
        #endif

        void main()
        {
        #ifdef WATER
            vec4 c;
            vec2 fields = vec2(0.5);
            if (ripple > 0.5)
            {
                fields = rippleFields(fragPosition.xz, time);
                c = vec4(rippleColor(fields), 1.0) * tint;
            }
            else c = texture(texture0, fragPosition.xz * texScale) * tint;  // anchored to the world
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
            // far away the fine slope averages out within a pixel: the surface reads smoother and the glint wider
            float far = clamp((dist - 30.0) / 250.0, 0.0, 1.0);
            vec2 slope = waveSlope(fragPosition.xz, time) * (1.0 - 0.6 * far);
            if (ripple > 0.5) slope += (fields - 0.5) * 0.12 * (1.0 - far);
            n = normalize(vec3(-slope.x, 1.0, -slope.y));
            vec3 deep = vec3(0.114, 0.306, 0.420);   // #1d4e6b
            vec3 light = vec3(0.184, 0.498, 0.620);  // #2f7f9e
            float facing = clamp(dot(n, view), 0.0, 1.0);
            float fresnel = pow(1.0 - facing, 4.0);
            vec3 water = mix(light, deep, clamp(0.35 + 0.65 * facing, 0.0, 1.0)) * c.rgb;
            float sun = sunVisibility(vec3(0.0, 1.0, 0.0));
            float diff = max(dot(n, -sunDir), 0.0) * sun;
        #ifdef LAMPS
            vec3 lamps = lampGlow(fragPosition) * 0.6;
        #else
            vec3 lamps = vec3(0.0);
        #endif
            water *= ambient * 1.1 + sunColor * diff * 0.55 + lamps * 0.8;
            water += lamps * 0.22;    // a lamp's glow on the surface, whatever the water's colour
            water = mix(water, fogColor * 1.05, fresnel * 0.55);
            vec3 h = normalize(view - sunDir);
            float sharp = mix(180.0, 40.0, far);
            float glint = pow(max(dot(n, h), 0.0), sharp) * 1.6 * (0.2 + 0.8 * sharp / 180.0) * sun;
            c.rgb = water + sunColor * glint;
        #elif defined(LIT)
            float diff = max(dot(n, -sunDir), 0.0) * sunVisibility(n);
            // hemisphere ambient: sky from above, sea bounce from below
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
        #ifdef LAMPS
            c.rgb *= amb + sunColor * diff + lampLight(fragPosition, n);
        #else
            c.rgb *= amb + sunColor * diff;
        #endif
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
