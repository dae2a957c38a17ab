/*
 * Supplies the shader sources of three passes. The depth pair renders the scene from the sun;
 * WorldVertex projects each vertex into that same view, and WorldFragment compares the projected
 * depth with the shadowMap texture. WorldFragment does not stand alone: WorldFragmentFor must put
 * the version line first, then the defines, because GLSL accepts nothing but comments and blanks
 * before it. REACH is defined only together with SHADOWS; a reach of 1 averages 3 x 3 positions of
 * four texel reads, 36 per pixel, and 2 makes 100. In every lighting term sunDir points from the
 * sun towards the scene, hence the negations.
 */
namespace Keldora.Desktop.Rendering;

/// <summary>
/// GLSL of the richer look: the sun's depth pass, the world with sun shadows, contact darkening and procedural
/// surfaces, and a sky with a warm horizon whose haze the world's fog shares. Light is worked out per pixel
/// so the shadow dims the sun alone.
/// </summary>
internal static class LookShaders
{
    /// <summary>
    /// The mvp in effect while this runs has to be the matrix WorldVertex receives as lightVP, or
    /// shadows land in the wrong place. With OpenGL's default depth range a clip depth of 0.2 is
    /// stored as 0.6, which is also what the scaling by 0.5 plus 0.5 in WorldVertex yields.
    /// WorldFragment then takes off 0.0015 and asks whether the stored depth is at least 0.5985:
    /// 0.6 counts as lit, a nearer occluder at 0.55 as shadow. The normal offset is absent here
    /// because it belongs to the lookup alone.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The body is empty because the depth comes from gl_Position through the rasteriser and is
    /// written without any help from the fragment stage. No colour output is declared, so only the
    /// depth attachment of this pass holds anything meaningful; WorldFragment reads it back through
    /// the red channel of shadowMap. Neither vertex colour nor alpha is looked at, so a see-through
    /// face casts as full a shadow as a solid one. A discard added here would cut holes in the
    /// shadows.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// Positions are taken as world coordinates: fragPos and fragLight use vertexPosition
    /// untransformed, so a mesh drawn with a model matrix other than identity would move on screen
    /// while its light, fog and patterns stayed behind. The surface mark arrives as a float in the
    /// first texture coordinate, and adding 0.5 before truncating rounds it, so 6.9999 still
    /// becomes 7. It is passed flat, taken from one vertex of the triangle, so all three should
    /// carry the same mark. The attribute names are those raylib binds by default, and the outputs
    /// must match WorldFragment's inputs in name and type.
    /// </summary>
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec4 fragColor;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragLight;
        flat out int fragSurface;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            fragColor = vertexColor;
            fragPos = vertexPosition;
            fragNormal = n;
            fragSurface = int(vertexTexCoord.x + 0.5);
            // Looked up a little off the surface, along its normal, so a face does not shadow itself.
            // The sun's projection is orthographic: no division by w is needed.
            fragLight = (lightVP * vec4(vertexPosition + n * normalOffset, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The world's pixels. A software renderer runs both sides of every branch for every pixel, so nothing here
    /// branches: what a quality leaves out is left out when the shader is built (SHADOWS, SURFACES, REACH), and
    /// every surface's pattern is worked out from the same two noise fetches and blended in by the surface's weight.
    /// </summary>
    public const string WorldFragment = """
        in vec4 fragColor;
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragLight;
        flat in int fragSurface;
        uniform vec4 colDiffuse;
        uniform sampler2D shadowMap;
        uniform sampler2D noiseMap;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 hazeSun;
        uniform float fogDensity;
        uniform float shadowTexel;
        uniform float time;
        out vec4 finalColor;

        // The noise texture tiles every 128 texels: r two smooth octaves, g coarse, b one random value a texel, a fine.
        vec4 tex(vec2 p) { return texture(noiseMap, p * (1.0 / 128.0)); }

        #ifdef SHADOWS
        // Four neighbouring texels compared and blended by where the pixel falls between them: a soft edge that
        // moves smoothly instead of in texel steps.
        float litBetween(vec2 texel, float z)
        {
            vec2 f = fract(texel - 0.5);
            vec2 at = (floor(texel - 0.5) + 0.5) * shadowTexel;
            float a = step(z, texture(shadowMap, at).r);
            float b = step(z, texture(shadowMap, at + vec2(shadowTexel, 0.0)).r);
            float c = step(z, texture(shadowMap, at + vec2(0.0, shadowTexel)).r);
            float d = step(z, texture(shadowMap, at + vec2(shadowTexel)).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float shadowAt()
        {
            vec3 l = fragLight;
            float z = l.z - 0.0015;
            vec2 texel = l.xy / shadowTexel;
            float lit = 0.0;
            for (int y = -REACH; y <= REACH; y++)
                for (int x = -REACH; x <= REACH; x++)
                    lit += litBetween(texel + vec2(x, y), z);
            lit /= float((2 * REACH + 1) * (2 * REACH + 1));
            // Faded out towards the map's edge (and lit beyond it), so the shadowed part of the village has no border.
            vec2 e = min(l.xy, 1.0 - l.xy);
            float edge = clamp(min(e.x, e.y) * 16.0, 0.0, 1.0) * step(l.z, 1.0);
            return mix(1.0, lit, edge);
        }
        #endif

        vec3 surface(vec3 c, vec3 n, float dist)
        {
            int k = fragSurface;
            float wall = float(k == 1), wood = float(k == 2), tile = float(k == 3);
            float earth = float(k == 4), path = float(k == 5), grass = float(k == 6), water = float(k == 7);
            // The face's own plane (the axis it faces most): walls show their courses upright, floors from above.
            vec3 a = abs(n);
            vec2 uv = a.y >= max(a.x, a.z) ? fragPos.xz : (a.x > a.z ? fragPos.zy : fragPos.xy);
            uv += water * vec2(time * 0.35, time * 0.12);
            vec4 t = tex(uv * 5.6);

            // A cell grid per kind: mud bricks, tiles, paving stones (wood and water use it for a second octave).
            vec2 scale = wall * vec2(3.2, 9.0) + tile * vec2(3.0) + path * vec2(1.6) + (wood + water + earth + grass) * vec2(13.0, 2.0);
            vec2 b = uv * scale;
            b.x += mod(floor(b.y), 2.0) * 0.5 * (wall + path);
            vec2 f = fract(b);
            float cell = tex(floor(b) + 0.5).b;
            float joint = smoothstep(0.0, 0.07, f.y) * smoothstep(0.0, 0.05, f.x) * smoothstep(1.0, 0.93, f.y);

            vec3 plaster = c * (0.9 + 0.16 * t.r);
            vec3 brick = c * vec3(0.9, 0.85, 0.8) * (0.88 + 0.14 * cell) * mix(0.8, 1.0, joint);
            // Worn patches, a little more often low on the wall where rain splashes.
            float worn = smoothstep(0.72, 0.8, t.g + 0.1 * (1.0 - clamp(fragPos.y / 2.5, 0.0, 1.0)));
            vec3 wallC = mix(plaster, brick, worn);

            vec3 woodC = c * (0.82 + 0.14 * (sin(uv.y * 26.0 + 5.0 * t.a) * 0.5 + 0.5) + 0.1 * cell);

            vec2 g = fract(uv * 3.0) - 0.5;
            float diamond = abs(g.x) + abs(g.y);
            vec3 tileBase = c * (0.92 + 0.12 * cell);
            vec3 motif = mix(tileBase, mix(c, vec3(0.95, 0.93, 0.85), 0.55), smoothstep(0.3, 0.26, diamond));
            motif = mix(motif, c * 0.45, smoothstep(0.05, 0.0, abs(diamond - 0.36)) * 0.8);
            vec3 tileC = mix(vec3(0.86, 0.84, 0.78), motif, smoothstep(0.5, 0.45, max(abs(g.x), abs(g.y))));

            vec3 earthC = c * (0.86 + 0.16 * t.r + 0.08 * t.a);
            vec3 grassC = mix(c, vec3(0.42, 0.52, 0.26) * (0.8 + 0.3 * t.a), 0.7);
            float patch = grass * (0.3 + 0.25 * smoothstep(0.3, 0.7, t.r)) + earth * smoothstep(0.62, 0.78, t.r) * 0.45;
            vec3 groundC = mix(earthC, grassC, patch);
            vec3 pathC = c * (0.93 + 0.1 * cell + 0.05 * t.a) * mix(0.86, 1.0, smoothstep(0.0, 0.06, min(f.x, f.y)));

            float w = t.g + cell;
            vec3 waterC = mix(c * (0.85 + 0.25 * w), fogColor, 0.25);

            vec3 r = c * (1.0 - wall - wood - tile - earth - path - grass - water)
                + wall * wallC + wood * woodC + tile * tileC + (earth + grass) * groundC + path * pathC + water * waterC;
            // Far off, the haze and the size on screen hide the detail: it fades out there.
            return mix(r, c, smoothstep(35.0, 50.0, dist));
        }

        void main()
        {
            vec3 c = fragColor.rgb;
            // Faces are flat, so the interpolated normal stays (nearly) unit: no normalising per pixel.
            vec3 n = fragNormal;
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / -dist;
        #ifdef SURFACES
            c = surface(c, n, dist);
        #endif
            float sun = max(dot(n, -sunDir), 0.0);
        #ifdef SHADOWS
            sun *= shadowAt();
        #endif
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            // Contact darkening: upright faces darken towards the ground they stand on.
            float ao = mix(1.0, mix(0.62, 1.0, smoothstep(0.0, 0.9, fragPos.y)), step(abs(n.y), 0.5));
            vec3 lit = c * (ambient * ao + sunColor * sun);
        #ifdef SURFACES
            // Glints of the sun on moving water.
            float glint = float(fragSurface == 7) * pow(max(dot(reflect(v, vec3(0.0, 1.0, 0.0)), -sunDir), 0.0), 60.0);
            lit += sunColor * glint * 0.8;
        #endif
            float d = dist * fogDensity;
            float fog = 1.0 - exp(-d * d);
            // The haze is warmer towards the sun, as the sky's horizon is.
            float toSun = max(dot(v, -sunDir), 0.0);
            toSun *= toSun;
            vec3 haze = fogColor + hazeSun * (toSun * toSun);
            finalColor = vec4(mix(lit, haze, fog), fragColor.a * colDiffuse.a);
        }
        """;

    /// <summary>The world's fragment shader with what a quality draws switched on.</summary>
    public static string WorldFragmentFor(bool shadows, bool surfaces, int reach) =>
        "#version 330\n" + (shadows ? $"#define SHADOWS\n#define REACH {reach}\n" : "") + (surfaces ? "#define SURFACES\n" : "") + WorldFragment;

    /// <summary>
    /// Here s is the cosine of the angle to the sun, clamped at zero because pow is undefined for a
    /// negative base. The fourth power on hazeSun matches the one in WorldFragment's haze; change
    /// both together, and feed horizon the same colour as fogColor, or distant ground stands out
    /// against the sky. Below the horizon the ground colour takes over completely at h = -1/6. The
    /// glow sums s to the 12th, a wide halo, and s to the 200th, a tight one. The disc is full
    /// within about 1.4 degrees of the sun's centre and gone past about 2.1.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        uniform vec3 sunDir;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 groundColor;
        uniform vec3 hazeSun;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(ray);
            float h = dir.y;
            float s = max(dot(dir, -sunDir), 0.0);
            // A warm band low on the sky, strongest under the sun.
            vec3 low = horizon + hazeSun * pow(s, 4.0);
            vec3 sky = mix(low, zenith, pow(clamp(h, 0.0, 1.0), 0.45));
            sky += vec3(1.0, 0.78, 0.5) * 0.10 * exp(-max(h, 0.0) * 14.0);
            vec3 below = mix(low, groundColor, clamp(-h * 6.0, 0.0, 1.0));
            vec3 c = h >= 0.0 ? sky : below;
            float s4 = s * s; s4 *= s4;
            float glow = s4 * s4 * s4 * 0.22 + pow(s, 200.0) * 0.5;
            float disc = smoothstep(0.9993, 0.9997, s) * 1.6;
            c += vec3(1.0, 0.9, 0.72) * (disc + glow);
            finalColor = vec4(c, 1.0);
        }
        """;
}
