using System.Numerics;

namespace MotoFlip.Platform.Rendering.Gpu;

/// <summary>
/// The GLSL 330 programs of the world pass. Colours arrive in sRGB and are lit in linear light;
/// the result goes back to sRGB with a soft shoulder so bright sand and white fairings do not
/// burn out. Attribute names are raylib's, so its mesh upload binds them.
/// </summary>
internal static class ShaderSources
{
    /// <summary>How far apart (in texture units) the water reads its ripple heights to find their slope.</summary>
    public const float RippleStep = 0.012f;

    /// <summary>
    /// The lit highlight's exponent for a glossiness (8 matte to 96 mirror-like) as shares of the
    /// powers of two either side of it (8, 16, 32, 64 in the vector, 128 apart): blending the two
    /// lobes stays within a few hundredths of the true one, and each is a few squarings away.
    /// </summary>
    public static (Vector4 Mix, float Mix128) HighlightMix(float gloss)
    {
        var e = 8f + (96f - 8f) * Math.Clamp(gloss, 0f, 1f);
        Span<float> w = stackalloc float[5];
        var lo = Math.Clamp((int)MathF.Floor(MathF.Log2(e)) - 3, 0, 3);
        var share = (e - (8 << lo)) / (8 << lo);
        w[lo] = 1f - share;
        w[lo + 1] = share;
        return (new Vector4(w[0], w[1], w[2], w[3]), w[4]);
    }

    /// <summary>A program's source with compile-time switches (shadow taps, water ripples) put in after its version line.</summary>
    public static string WithDefines(string source, QualityProfile q, bool shadowCompare = false)
    {
        var end = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return string.Concat(source.AsSpan(0, end), $"#define SHADOW_TAPS {q.ShadowTaps}\n#define WATER_RIPPLES {(q.WaterRipples ? 1 : 0)}\n#define EDGE_SMOOTHING {(q.EdgeSmoothing ? 1 : 0)}\n#define CLOUD_OCTAVES {q.CloudOctaves}\n#define SHADOW_COMPARE {(shadowCompare ? 1 : 0)}\n#define STEADY_SHADOWS {(q.SteadyShadows ? 1 : 0)}\n#define FAST_GAMMA {(q.FastGamma ? 1 : 0)}\n#define BAKED_NOISE {(q.BakedSkyNoise ? 1 : 0)}\n#define NOISE_LATTICE {NoiseLattice}.0\n#define RIPPLE_STEP {RippleStep.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n#define LEVEL_SLOPE {ProceduralTextures.LevelSlope}.0\n", source.AsSpan(end));
    }

    // Placed after a program's declarations, so it opens on a line of its own.
    private const string Common = """

        #if FAST_GAMMA
        // The 2.2 curves from square roots and products (fitted on 0..1): within half a step of
        // 255 of the powers, for a fraction of what a software renderer pays for a power.
        vec3 toLinear(vec3 c)
        {
            c = max(c, vec3(0.0));
            return c * c * (0.4263815 + 0.7568545 * sqrt(c) - 0.1834165 * c);
        }
        #else
        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        #endif
        vec3 shoulder(vec3 c)
        {
            vec3 over = max(c - 0.8, vec3(0.0));
            return min(c, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
        }
        #if FAST_GAMMA
        vec3 toSrgb(vec3 c)
        {
            vec3 x = shoulder(max(c, vec3(0.0)));
            vec3 s = sqrt(x);
            return 1.0645969 * s + 0.0570624 * sqrt(s) - 0.1956059 * x + 0.0746298 * x * s;
        }
        #else
        vec3 toSrgb(vec3 c) { return pow(shoulder(max(c, vec3(0.0))), vec3(1.0 / 2.2)); }
        #endif
        vec3 applyFog(vec3 col, vec3 world, vec3 cameraPos, vec3 fogColor, vec3 fogParams)
        {
            if (fogParams.z < 0.5) return col;
            float d = max(length(world - cameraPos) - fogParams.y, 0.0);
            float f = 1.0 - exp(-d * fogParams.x);
            // Low ground sinks into the haze a little sooner than high ground.
            f = clamp(f * (1.0 + 0.25 * clamp(-world.y * 0.05, 0.0, 1.0)), 0.0, 1.0);
            return mix(col, fogColor, f);
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        #if SHADOW_COMPARE
        uniform sampler2DShadow texture1;
        #else
        uniform sampler2D texture1;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 emission; // linear
        uniform float gloss;
        #if FAST_GAMMA
        uniform vec4 highlightMix; // shares of x^8, x^16, x^32 and x^64 in the highlight
        uniform float highlightMix128;
        #endif
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 cameraPos;
        uniform vec4 shadowParams;
        #if STEADY_SHADOWS
        // The frame's own window of the map (its middle, and two over its size, in the map's
        // coordinates): shadows fade out towards its edges, wherever it lies in a larger map.
        uniform vec3 shadowWindow;
        #endif
        out vec4 finalColor;
        """ + Common + """

        float sunShadow(vec3 n)
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
        #if STEADY_SHADOWS
            vec2 e = abs(p.xy - shadowWindow.xy) * shadowWindow.z;
            if (e.x >= 1.0 || e.y >= 1.0 || p.z >= 1.0) return 1.0;
        #else
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            vec2 e = abs(p.xy * 2.0 - 1.0);
        #endif
            float ndl = clamp(dot(n, sunDir), 0.0, 1.0);
            float bias = shadowParams.w * (1.0 + 3.0 * (1.0 - ndl));
            float lit = 0.0;
        #if SHADOW_COMPARE && SHADOW_TAPS < 4
            // One read comparing the four nearest texels and blending the answers: edges a texel
            // soft, for a quarter of the 2x2 filter's reads.
            // Blending reaches a texel further than a plain read: the surface needs a deeper bias.
            lit = texture(texture1, vec3(p.xy, p.z - bias * 1.5));
        #elif SHADOW_COMPARE
            // Each read compares the four nearest texels and blends the answers, so the 2x2
            // filter gives edges as soft as a much finer map's.
            // Blending reaches a texel further than a plain read: the surface needs a deeper bias.
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                    lit += texture(texture1, vec3(p.xy + (vec2(x, y) - 0.5) * shadowParams.z, p.z - bias * 1.5));
            lit *= 0.25;
        #elif SHADOW_TAPS >= 9
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias <= texture(texture1, p.xy + vec2(x, y) * shadowParams.z).r) ? 1.0 : 0.0;
            lit /= 9.0;
        #elif SHADOW_TAPS >= 4
            // A 2x2 filter half a texel each way: the coarse map's edges stay soft.
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                    lit += (p.z - bias <= texture(texture1, p.xy + (vec2(x, y) - 0.5) * shadowParams.z).r) ? 1.0 : 0.0;
            lit *= 0.25;
        #else
            lit = (p.z - bias <= texture(texture1, p.xy).r) ? 1.0 : 0.0;
        #endif
            return mix(lit, 1.0, smoothstep(0.85, 1.0, max(e.x, e.y)));
        }

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 albedo = toLinear(base.rgb);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(cameraPos - fragWorld);
            float ndl = dot(n, sunDir);
            // A little wrap keeps the terminator soft, as the low-poly look wants.
            float diffuse = clamp((ndl + 0.1) / 1.1, 0.0, 1.0);
            float vis = mix(1.0, sunShadow(n), shadowParams.y);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(sunDir + v);
        #if FAST_GAMMA
            // The power by squarings, blended between the two powers of two round the material's
            // (HighlightMix): a power costs a software renderer far more.
            float x = max(dot(n, h), 0.0);
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8, x32 = x16 * x16, x64 = x32 * x32;
            float lobe = dot(highlightMix, vec4(x8, x16, x32, x64)) + highlightMix128 * x64 * x64;
        #else
            float lobe = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss));
        #endif
            float highlight = lobe * gloss * 0.5 * step(0.0, ndl);
            float facing = 1.0 - max(dot(n, v), 0.0);
            float rim = facing * facing * facing * 0.18;
            vec3 col = albedo * (sunColor * diffuse * vis + ambient) + sunColor * highlight * vis
                     + skyAmbient * rim * (0.3 + albedo) + emission;
            col = applyFog(col, fragWorld, cameraPos, fogColor, fogParams);
            finalColor = vec4(toSrgb(col), base.a);
        }
        """;

    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        out vec3 fragWorld;
        out vec2 fragUV;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string UnlitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 cameraPos;
        uniform float additive;
        out vec4 finalColor;
        """ + Common + """

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 col = toLinear(base.rgb);
            // Glows fade out into the fog rather than turning into fog-coloured blobs.
            vec3 fogged = applyFog(col, fragWorld, cameraPos, additive > 0.5 ? vec3(0.0) : fogColor, fogParams);
            finalColor = vec4(toSrgb(fogged), base.a);
        }
        """;

    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matViewProj;
        uniform vec4 uvTransform;
        uniform vec3 waves;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float t = waves.z * waves.y;
            float a = waves.x;
            // Two crossing swells; their slopes give the normal.
            float p1 = world.x * 0.35 + t * 1.3;
            float p2 = world.z * 0.55 + world.x * 0.21 - t * 0.9;
            world.y += a * (sin(p1) + 0.6 * sin(p2));
            float dx = a * (0.35 * cos(p1) + 0.6 * 0.21 * cos(p2));
            float dz = a * (0.6 * 0.55 * cos(p2));
            fragNormal = normalize(vec3(-dx, 1.0, -dz));
            fragWorld = world.xyz;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw + vec2(t * 0.02, t * 0.013);
            fragColor = vertexColor;
            gl_Position = matViewProj * world;
        }
        """;

    public static readonly string WaterFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 foamColor; // linear
        uniform float gloss;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 cameraPos;
        out vec4 finalColor;
        """ + Common + """

        void main()
        {
        #if WATER_RIPPLES
            // Two layers of ripples drifting across each other bend the normal.
            float h0 = texture(texture0, fragUV).r;
            float hx = texture(texture0, fragUV + vec2(RIPPLE_STEP, 0.0)).r;
            float hz = texture(texture0, fragUV + vec2(0.0, RIPPLE_STEP)).r;
            vec2 uv2 = fragUV * 1.7 + vec2(-fragUV.y * 0.1, fragUV.x * 0.1);
            float g0 = texture(texture0, uv2).r;
            float gx = texture(texture0, uv2 + vec2(RIPPLE_STEP, 0.0)).r;
            float gz = texture(texture0, uv2 + vec2(0.0, RIPPLE_STEP)).r;
            vec2 fall = vec2(h0 - hx + g0 - gx, h0 - hz + g0 - gz);
        #else
            // One layer of ripples, bent twice as hard, stands in for the two; the texture holds
            // each height's fall over the step beside it, so one read does for three.
            vec3 ripple = texture(texture0, fragUV).rgb;
            float h0 = ripple.r, g0 = h0;
            vec2 fall = (ripple.gb - LEVEL_SLOPE / 255.0) * 2.0;
        #endif
            vec3 n = normalize(fragNormal + vec3(fall.x, 0.0, fall.y) * 1.6);
            vec4 base = colDiffuse * fragColor;
            vec3 v = normalize(cameraPos - fragWorld);
            vec3 albedo = toLinear(base.rgb) * (0.9 + 0.25 * h0);
            float ndl = clamp(dot(n, sunDir), 0.0, 1.0);
            vec3 col = albedo * (sunColor * (0.35 + 0.65 * ndl) + skyAmbient);
            float facing = 1.0 - max(dot(n, v), 0.0);
            float fresnel = facing * facing;
            fresnel *= fresnel;
            vec3 r = reflect(-v, n);
            vec3 skyRefl = mix(fogColor, skyAmbient * 1.2, clamp(r.y * 1.5, 0.0, 1.0));
            col = mix(col, skyRefl, fresnel * 0.7);
            vec3 h = normalize(sunDir + v);
            // The 220th power by squaring (128 + 64 + 16 + 8 + 4): a power costs a software renderer far more.
            float h2 = max(dot(n, h), 0.0);
            h2 *= h2;
            float h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8, h64 = h16 * h16 * h16 * h16;
            float highlight = h64 * h64 * h64 * h16 * h8 * h4 * gloss * 3.0;
            col += sunColor * highlight;
            // Crests catch a little foam.
            float crest = smoothstep(0.62, 0.85, h0 * 0.5 + g0 * 0.5) * 0.3;
            col = mix(col, foamColor, crest);
            col = applyFog(col, fragWorld, cameraPos, fogColor, fogParams);
            float alpha = clamp(base.a + fresnel * 0.25 + highlight * 0.3 + crest * 0.5, 0.0, 1.0);
            finalColor = vec4(toSrgb(col), alpha);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>The screen triangle with, at each corner, the far plane's point under it (homogeneous, so it blends exactly across the screen).</summary>
    public const string SkyRayVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec4 farPoint;
        void main()
        {
            farPoint = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public static readonly string SkyFragment = """
        #version 330
        in vec4 farPoint;
        uniform vec3 cameraPos;
        uniform vec3 horizonColor;
        uniform vec3 zenithColor;
        uniform vec3 groundColor;
        uniform vec3 sunColor;
        uniform vec3 cloudColor;
        uniform vec3 sunDir;
        uniform vec4 skyParams;
        uniform vec2 sunDisc; // the cosines of the sun's radius and of four fifths of it
        out vec4 finalColor;
        """ + Common + """

        #if BAKED_NOISE
        uniform sampler2D texture0;
        // The lattice's values, baked by this GPU from the same formula (NoiseBakeFragment): the
        // filtered read between four of them, at the eased position, is the blend of four sines.
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return texture(texture0, (i + f + (NOISE_LATTICE / 2.0 + 0.5)) / NOISE_LATTICE).r;
        }
        #else
        """ + NoiseHash + """
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        #endif
        float fbm(vec2 p)
        {
            float s = 0.0;
            float a = 0.5;
            for (int i = 0; i < CLOUD_OCTAVES; i++) { s += a * noise(p); p = p * 2.03 + vec2(1.7, 9.2); a *= 0.5; }
            return s;
        }

        void main()
        {
            vec3 dir = normalize(farPoint.xyz / farPoint.w - cameraPos);
            float h = dir.y;
            vec3 col;
            if (h >= 0.0) col = mix(horizonColor, zenithColor, pow(smoothstep(0.0, 1.0, h), 0.55));
            else col = mix(horizonColor, groundColor, smoothstep(0.0, 0.2, -h));
            // A bright haze band hugging the horizon.
            col += horizonColor * 0.25 * exp(-abs(h) * 14.0);

            float cs = dot(dir, sunDir);
            float disc = smoothstep(sunDisc.x, sunDisc.y, cs);
            // Powers of the sun's closeness by squaring (300 = 256 + 32 + 8 + 4; 12; 6).
            float c2 = max(cs, 0.0);
            c2 *= c2;
            float c4 = c2 * c2, c8 = c4 * c4, c32 = c8 * c8 * c8 * c8, c256 = c32 * c32 * c32 * c32 * c32 * c32 * c32 * c32;
            float glow = c256 * c32 * c8 * c4 * 0.8 + c8 * c4 * 0.18;

            if (h > 0.0 && skyParams.y > 0.0)
            {
                vec2 uv = dir.xz / (h + 0.12) * 0.45 + vec2(skyParams.w * skyParams.z, skyParams.w * skyParams.z * 0.3);
                float n = fbm(uv * 1.4);
                float cover = clamp(skyParams.y, 0.0, 1.0);
                float c = smoothstep(1.0 - cover * 0.75 - 0.2, 1.0 - cover * 0.75 + 0.15, n);
                c *= smoothstep(0.0, 0.18, h);
                // Puffs lit from the sun's side, greyer underneath.
            #if CLOUD_OCTAVES >= 4
                float shade = 0.78 + 0.22 * smoothstep(0.3, 0.8, fbm(uv * 1.4 + sunDir.xz * 0.08));
            #else
                // The puff's own density stands in for a second look towards the sun.
                float shade = 0.78 + 0.22 * smoothstep(0.3, 0.8, n);
            #endif
                vec3 cloud = cloudColor * shade + sunColor * (c4 * c2) * 0.25;
                col = mix(col, cloud, c * 0.9);
                disc *= 1.0 - c * 0.8;
            }
            col += sunColor * (disc * 1.5 + glow);
            finalColor = vec4(toSrgb(col), 1.0);
        }
        """;

    /// <summary>The clouds' lattice hash: one value in 0..1 for each whole point (on a line of its own).</summary>
    private const string NoiseHash = "\nfloat hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }";

    /// <summary>Lattice points a side of the baked noise (centred on 0, repeating past the edges).</summary>
    public const int NoiseLattice = 256;

    /// <summary>The clouds' lattice hash for the points -128..127 a side, a texel each (drawn once into a float texture).</summary>
    public static readonly string NoiseBakeFragment = """
        #version 330
        out vec4 finalColor;
        """ + NoiseHash + """

        // Texel k holds the point k - 128 (half of NoiseLattice).
        void main() { finalColor = vec4(hash(floor(gl_FragCoord.xy) - 128.0), 0.0, 0.0, 1.0); }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The finished world from its offscreen texture to the window. With edge smoothing (the
    /// window has no multisampling), where
    /// the brightness jumps across neighbouring pixels, the pixel is blended along the edge's
    /// direction (found from four half-pixel samples around it), and kept as it is if the blend
    /// would step outside the local brightness range: nine texture reads a pixel. Without it the
    /// world was drawn smaller and is only scaled up, softly.
    /// </summary>
    public static readonly string SmoothFragment = """
        #version 330
        in vec2 ndc;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = ndc * 0.5 + 0.5;
        #if !EDGE_SMOOTHING
            // Scaling up a smaller world: at three quarters of the size no window pixel lands on a
            // texel's middle, so one filtered read already blends every stair step with its neighbour.
            finalColor = vec4(texture(texture0, uv).rgb, 1.0);
        #else
            vec3 m = texture(texture0, uv).rgb;
            float lnw = luma(texture(texture0, uv + vec2(-0.5, -0.5) * texel).rgb);
            float lne = luma(texture(texture0, uv + vec2(0.5, -0.5) * texel).rgb);
            float lsw = luma(texture(texture0, uv + vec2(-0.5, 0.5) * texel).rgb);
            float lse = luma(texture(texture0, uv + vec2(0.5, 0.5) * texel).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        #endif
        }
        """;
}
