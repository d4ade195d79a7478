namespace Breachline.Desktop.Rendering;

/// <summary>GLSL sources of the scene and post-effect passes.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    /// <summary>
    /// The lit pass, built for a number of point and spot lights (0 to <see cref="MaxPointLights"/>), with or
    /// without fog and with or without the sun's shadow map. Ambient and sun light are worked out per vertex
    /// (the map's faces are flat, so that matches per-pixel shading there); only the builds with point lights
    /// do per-pixel lighting, for the lights whose range reaches the draw, in a loop of fixed length. The
    /// shadowed builds hand the sun's term on apart from the ambient one, so the map darkens only the sun. Only
    /// the builds for draws that a spot light reaches work out cones.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(int pointLights, bool fog, bool shadows = false, bool spots = false)
    {
        string defines = (pointLights > 0 ? $"#define POINTS {pointLights}\n" : "") + (fog ? "#define FOG\n" : "") + (shadows ? "#define SHADOW\n" : "")
            + (pointLights > 0 && spots ? "#define SPOTS\n" : "");
        return (LitVertex.Replace("#version 330\n", "#version 330\n" + defines), LitFragment.Replace("#version 330\n", "#version 330\n" + defines));
    }

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        #if defined(POINTS) || defined(SHADOW)
        out vec4 baseColor;
        out vec3 lightFront;
        out vec3 lightBack;
        #else
        out vec4 frontColor;
        out vec3 backColor;
        #endif
        invariant gl_Position;
        #ifdef POINTS
        out vec3 worldNormal;
        #endif
        #ifdef SHADOW
        out vec3 sunFront;
        out vec3 sunBack;
        out float sunFacing;
        #endif
        #if defined(POINTS) || defined(FOG) || defined(SHADOW)
        out vec3 worldPos;
        #endif
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float sun = dot(n, -sunDir);
            #ifdef SHADOW
            // The sun's term goes on by itself: the fragment shader darkens it where the map says so.
            vec3 front = ambient;
            vec3 back = ambient;
            sunFront = unlit > 0.5 ? vec3(0.0) : sunColor * max(sun, 0.0);
            sunBack = unlit > 0.5 ? vec3(0.0) : sunColor * max(-sun, 0.0);
            sunFacing = sun;
            #else
            vec3 front = ambient + sunColor * max(sun, 0.0);
            vec3 back = ambient + sunColor * max(-sun, 0.0);
            #endif
            if (unlit > 0.5) { front = vec3(1.0); back = vec3(1.0); }
            vec4 base = vertexColor * colDiffuse;
            #if defined(POINTS) || defined(SHADOW)
            baseColor = base;
            lightFront = front;
            lightBack = back;
            #else
            frontColor = vec4(base.rgb * front, base.a);
            backColor = base.rgb * back;
            #endif
            #ifdef POINTS
            worldNormal = unlit > 0.5 ? vec3(0.0) : n;   // unlit: no normal, so no point light
            #endif
            #if defined(POINTS) || defined(FOG) || defined(SHADOW)
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        #if defined(POINTS) || defined(SHADOW)
        in vec4 baseColor;
        in vec3 lightFront;
        in vec3 lightBack;
        #else
        in vec4 frontColor;
        in vec3 backColor;
        #endif
        #ifdef POINTS
        in vec3 worldNormal;
        uniform vec3 pointPos[POINTS];
        uniform vec3 pointColor[POINTS];
        uniform float pointInvRange[POINTS];
        uniform vec3 pointDir[POINTS];   // towards the light from what it lights: the cone's axis reversed
        uniform float pointCos[POINTS];  // the cone's outer cosine, -2 for a point light
        uniform float pointCone[POINTS]; // 1 / the cosines the cone's edge fades over
        #endif
        #ifdef SHADOW
        in vec3 sunFront;
        in vec3 sunBack;
        in float sunFacing;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        #endif
        #if defined(POINTS) || defined(FOG) || defined(SHADOW)
        in vec3 worldPos;
        #endif
        uniform vec3 emission;
        #ifdef FOG
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #endif
        out vec4 finalColor;

        #ifdef SHADOW
        // The share of the sun reaching this point: 3 x 3 taps of the sun's depth map, 1 outside it.
        // facing: the cosine between the lit side's normal and the way to the sun.
        float sunLight(float facing)
        {
            vec4 p = lightVP * vec4(worldPos, 1.0);
            vec3 q = p.xyz / p.w * 0.5 + 0.5;
            if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
            float bias = mix(0.0004, 0.003, 1.0 - clamp(facing, 0.0, 1.0));
            float texel = 1.0 / float(textureSize(shadowMap, 0).x);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = dot(texture(shadowMap, q.xy + vec2(x, y) * texel), vec4(1.0, 1.0 / 255.0, 1.0 / 65025.0, 1.0 / 16581375.0));
                    lit += q.z - bias > d ? 0.0 : 1.0;
                }
            return lit / 9.0;
        }
        #endif

        void main()
        {
            #if defined(POINTS) || defined(SHADOW)
            vec3 light = gl_FrontFacing ? lightFront : lightBack;
            #ifdef SHADOW
            vec3 sunTerm = gl_FrontFacing ? sunFront : sunBack;
            if (dot(sunTerm, sunTerm) > 0.0) light += sunTerm * sunLight(gl_FrontFacing ? sunFacing : -sunFacing);
            #endif
            #ifdef POINTS
            // Unlit draws hand on a zero normal, so every light adds nothing there.
            vec3 n = worldNormal * (inversesqrt(max(dot(worldNormal, worldNormal), 1e-12)) * (gl_FrontFacing ? 1.0 : -1.0));
            for (int i = 0; i < POINTS; i++)
            {
                vec3 d = pointPos[i] - worldPos;
                float d2 = dot(d, d);
                float inv = inversesqrt(max(d2, 1e-8));
                float fade = max(1.0 - d2 * inv * pointInvRange[i], 0.0);
                #ifdef SPOTS
                float cone = clamp((dot(d, pointDir[i]) * inv - pointCos[i]) * pointCone[i], 0.0, 1.0);
                fade *= cone * cone * (3.0 - 2.0 * cone);
                #endif
                light += pointColor[i] * (max(dot(n, d) * inv, 0.0) * fade * fade);
            }
            #endif
            vec3 rgb = baseColor.rgb * light;
            float alpha = baseColor.a;
            #else
            vec3 rgb = gl_FrontFacing ? frontColor.rgb : backColor;
            float alpha = frontColor.a;
            #endif
            rgb += emission;
            #ifdef FOG
            float f = clamp((length(worldPos - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-4), 0.0, 1.0);
            rgb = mix(rgb, fogColor, f);
            #endif
            finalColor = vec4(rgb, alpha);
        }
        """;

    /// <summary>The depth-only pass: the lit pass's positions, nothing shaded.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        invariant gl_Position;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0); }
        """;

    /// <summary>What a build of the post-effect pass does; only the effects switched on are compiled in.</summary>
    [Flags]
    public enum PostFeatures
    {
        None = 0,
        Jitter = 1,
        /// <summary>A swapped glitch block, drawn as a quad of its own whose texture coordinates are moved: swap its colours.</summary>
        Digital = 2,
        Lens = 4,
        Chroma = 8,
        Night = 16,
        Thermal = 32,
        Vignette = 64,
        /// <summary>The picture is the window's size and nothing but the glitch moves pixels (by whole texels): read it texel for texel.</summary>
        Exact = 128,
        /// <summary>Lay the canvases' picture (premultiplied) over the result.</summary>
        Hud = 256,
        /// <summary>
        /// With <see cref="Chroma"/>: the split spans a few pixels at most, so green is the mean of the red and
        /// blue reads' instead of a read of its own.
        /// </summary>
        FastSplit = 512,
        /// <summary>No read of the pass can fall outside the picture, so nothing needs blacking out.</summary>
        Inside = 1024,
    }

    public const int PostBuilds = 2048;

    /// <summary>
    /// The post-effect pass with only the given effects in it: the software rasteriser runs both sides of a
    /// branch, so effects that are off must not be in the shader at all.
    /// </summary>
    /// <remarks>
    /// The jitter's rows are one float each unless <paramref name="packedRows"/>: then four to a vec4, slower
    /// to look up but within any driver's uniform space.
    /// </remarks>
    public static string Post(PostFeatures f, bool packedRows = false)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        foreach (var (flag, name) in PostDefines)
            if ((f & flag) != 0) defines.Append("#define ").Append(name).Append('\n');
        if (packedRows) defines.Append("#define PACKED_ROWS\n");
        defines.Append("#define JITTER_ROWS ").Append(GlitchTables.Rows).Append('\n');
        return PostFragment.Replace("#version 330\n", defines.ToString());
    }

    private static readonly (PostFeatures, string)[] PostDefines =
    [
        (PostFeatures.Jitter, "JITTER"), (PostFeatures.Digital, "DIGITAL"), (PostFeatures.Lens, "LENS"), (PostFeatures.Chroma, "CHROMA"),
        (PostFeatures.Night, "NIGHT"), (PostFeatures.Thermal, "THERMAL"), (PostFeatures.Vignette, "VIGNETTE"),
        (PostFeatures.Exact, "EXACT"), (PostFeatures.Hud, "HUD"), (PostFeatures.FastSplit, "FAST_SPLIT"), (PostFeatures.Inside, "INSIDE"),
    ];

    /// <summary>
    /// The post-effect pass's vertices: its inputs are flat across the window, so they are interpolated without
    /// perspective, which the software rasteriser would otherwise correct at every pixel.
    /// </summary>
    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform float windowHeight;
        noperspective out vec2 centred;
        noperspective out vec2 pixel;
        void main()
        {
            centred = vertexTexCoord - 0.5;
            // The window's pixel from the bottom left, as the pictures are stored; at a pixel's centre it comes
            // within a rounding of its number plus a half.
            pixel = vec2(vertexPosition.x, windowHeight - vertexPosition.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PostFragment = """
        #version 330
        noperspective in vec2 centred;
        noperspective in vec2 pixel;
        uniform sampler2D texture0;
        uniform sampler2D hud;
        #if defined(JITTER) && defined(PACKED_ROWS)
        uniform vec4 rowShifts[JITTER_ROWS / 4];
        #elif defined(JITTER)
        uniform float rowShifts[JITTER_ROWS];
        #endif
        #ifdef DIGITAL
        uniform vec2 pictureSize;
        uniform ivec2 lastTexel;
        uniform vec2 windowTexel;
        #endif
        uniform vec2 lensTerms;
        uniform vec2 splitScales;
        uniform float frameSeed;
        uniform float vignette;
        out vec4 finalColor;

        #ifdef NIGHT
        // A scrambled number in [0, 1) from one already spread over it: two quadratic folds. The grain spreads
        // each pixel by fractions of its coordinates plus the frame's seed; a few float operations, where
        // integer mixing costs the software rasteriser several times more.
        float fold(float q)
        {
            q = fract(q * (q * 41.3 + 7.9));
            return fract(q * (q * 53.7 + 3.1));
        }
        #endif

        #ifdef THERMAL
        vec3 thermal(float t)
        {
            vec3 a = vec3(0.0, 0.0, 0.2), b = vec3(0.5, 0.0, 0.6), c = vec3(0.95, 0.1, 0.1), d = vec3(1.0, 0.85, 0.1), e = vec3(1.0);
            // The ramp's four stretches, without branches: a stretch moves only once the one before is done, so
            // each adds its whole step times how far along it the value is.
            vec4 along = clamp(t * 4.0 - vec4(0.0, 1.0, 2.0, 3.0), 0.0, 1.0);
            return a + (b - a) * along.x + (c - b) * along.y + (d - c) * along.z + (e - d) * along.w;
        }
        #endif

        void main()
        {
            // The read's place in the picture, about its centre; each effect that moves pixels moves it.
            vec2 c = centred;
            #ifdef JITTER
            // Each row moves sideways as the slot's draw for it says (most stay); taller windows repeat the table.
            int row = int(pixel.y) & (JITTER_ROWS - 1);
            #ifdef PACKED_ROWS
            c.x += rowShifts[row >> 2][row & 3];
            #else
            c.x += rowShifts[row];
            #endif
            #endif
            #ifdef LENS
            // Barrel for positive amounts, pincushion for negative, zoomed so the corners stay filled: the
            // distance from the centre scales by zoom - bend x its square.
            c *= lensTerms.x - lensTerms.y * dot(c, c);
            #endif
            #if defined(EXACT) && defined(DIGITAL)
            // A glitch block's texture coordinates are moved by whole texels: read the texel they fall in.
            vec3 rgb = texelFetch(texture0, clamp(ivec2((c + 0.5) * pictureSize), ivec2(0), lastTexel), 0).rgb;
            #elif defined(EXACT)
            vec3 rgb = texelFetch(texture0, ivec2(pixel), 0).rgb;
            #elif defined(CHROMA) && defined(FAST_SPLIT)
            // Red from nearer the centre and blue from farther out, as below; green, midway between them, is
            // the mean of the two reads' instead of a third read (a softening of at most the split's width).
            vec4 inner = texture(texture0, 0.5 + c * splitScales.x), outer = texture(texture0, 0.5 + c * splitScales.y);
            vec3 rgb = vec3(inner.r, (inner.g + outer.g) * 0.5, outer.b);
            #elif defined(CHROMA)
            vec3 rgb = vec3(texture(texture0, 0.5 + c * splitScales.x).r, texture(texture0, 0.5 + c).g, texture(texture0, 0.5 + c * splitScales.y).b);
            #else
            vec3 rgb = texture(texture0, 0.5 + c).rgb;
            #endif
            #ifdef DIGITAL
            rgb = rgb.brg;
            #endif
            #if defined(NIGHT) || defined(THERMAL)
            float luma = dot(rgb, vec3(0.299, 0.587, 0.114));
            #endif
            #if defined(NIGHT)
            float grain = fold(fract(dot(pixel, vec2(0.1127, 0.3183)) + frameSeed)) * 0.15;
            rgb = vec3(0.1, 1.0, 0.2) * clamp(luma * 2.2 + grain, 0.0, 1.0);
            #elif defined(THERMAL)
            rgb = thermal(clamp(luma * 1.4, 0.0, 1.0));
            #endif
            #ifdef VIGNETTE
            #ifdef NIGHT
            float v = vignette + 0.5;
            #else
            float v = vignette;
            #endif
            #ifdef DIGITAL
            // A moved block's texture coordinates are moved too; the window's own place darkens.
            vec2 place = pixel * windowTexel - 0.5;
            #else
            vec2 place = centred;
            #endif
            rgb *= 1.0 - v * smoothstep(0.2, 0.75, length(place));
            #endif
            #if (defined(JITTER) || defined(DIGITAL) || defined(LENS)) && !defined(INSIDE)
            // What would be read from past the picture's edges goes black.
            rgb *= step(max(abs(c.x), abs(c.y)), 0.5);
            #endif
            #ifdef HUD
            vec4 over = texelFetch(hud, ivec2(pixel), 0);
            rgb = over.rgb + rgb * (1.0 - over.a);
            #endif
            finalColor = vec4(rgb, 1.0);
        }
        """;
}
