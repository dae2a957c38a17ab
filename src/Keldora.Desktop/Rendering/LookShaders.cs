namespace Keldora.Desktop.Rendering;

/// <summary>
/// GLSL of the richer look: the sun's depth pass, the world with sun shadows, contact darkening and procedural
/// surfaces, and a sky with a warm horizon whose haze the world's fog shares. Light is split per vertex into
/// ambient and sun so the shadow, looked up per pixel, dims the sun alone.
/// </summary>
internal static class LookShaders
{
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec3 sunDir;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float normalOffset;
        out vec4 fragColor;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragAmbient;
        out float fragSun;
        out vec4 fragLight;
        flat out int fragSurface;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            fragSun = max(dot(n, -sunDir), 0.0);
            fragAmbient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            fragColor = vertexColor;
            fragPos = vertexPosition;
            fragNormal = n;
            fragSurface = int(vertexTexCoord.x + 0.5);
            // Looked up a little off the surface, along its normal, so a face does not shadow itself.
            fragLight = lightVP * vec4(vertexPosition + n * normalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragAmbient;
        in float fragSun;
        in vec4 fragLight;
        flat in int fragSurface;
        uniform vec4 colDiffuse;
        uniform sampler2D shadowMap;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 hazeSun;
        uniform float fogDensity;
        uniform float shadowTexel;
        uniform int shadowReach;
        uniform int shadows;
        uniform int surfaces;
        uniform float time;
        out vec4 finalColor;

        float hash(vec2 p) { p = fract(p * vec2(123.34, 456.21)); p += dot(p, p + 45.32); return fract(p.x * p.y); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        float fbm(vec2 p) { return noise(p) * 0.65 + noise(p * 2.7 + 7.1) * 0.35; }

        // The face's own plane (the axis it faces most): walls show their courses upright, floors from above.
        vec2 planar(vec3 p, vec3 n)
        {
            vec3 a = abs(n);
            if (a.y >= a.x && a.y >= a.z) return p.xz;
            return a.x > a.z ? vec2(p.z, p.y) : vec2(p.x, p.y);
        }

        vec3 wall(vec3 c, vec2 uv, vec3 p)
        {
            float mottle = fbm(uv * 1.3);
            vec3 plaster = c * (0.9 + 0.16 * mottle);
            // Mud-brick courses where the plaster has worn away, mostly low on the wall.
            vec2 b = uv * vec2(3.2, 9.0);
            b.x += mod(floor(b.y), 2.0) * 0.5;
            vec2 f = fract(b);
            float mortar = smoothstep(0.0, 0.07, f.y) * smoothstep(0.0, 0.05, f.x) * smoothstep(1.0, 0.93, f.y);
            vec3 brick = c * vec3(0.86, 0.8, 0.74) * (0.85 + 0.2 * hash(floor(b))) * mix(0.72, 1.0, mortar);
            float worn = smoothstep(0.62, 0.72, noise(uv * 0.45 + 3.0) + 0.25 * (1.0 - clamp(p.y / 2.5, 0.0, 1.0)));
            return mix(plaster, brick, worn);
        }

        vec3 wood(vec3 c, vec2 uv)
        {
            vec2 g = uv * vec2(2.0, 26.0);
            float grain = sin(g.y + 5.0 * noise(uv * vec2(1.5, 4.0))) * 0.5 + 0.5;
            return c * (0.82 + 0.14 * grain + 0.1 * noise(g * vec2(6.0, 0.3)));
        }

        vec3 tiles(vec3 c, vec2 uv)
        {
            vec2 t = uv * 3.0;
            vec2 f = fract(t) - 0.5;
            float grout = smoothstep(0.5, 0.45, max(abs(f.x), abs(f.y)));
            float star = smoothstep(0.3, 0.26, abs(f.x) + abs(f.y));
            float ring = smoothstep(0.05, 0.0, abs(abs(f.x) + abs(f.y) - 0.36));
            vec3 base = c * (0.92 + 0.12 * hash(floor(t)));
            vec3 motif = mix(base, mix(c, vec3(0.95, 0.93, 0.85), 0.55), star);
            motif = mix(motif, c * 0.45, ring * 0.8);
            return mix(vec3(0.86, 0.84, 0.78), motif, grout);
        }

        vec3 ground(vec3 c, vec2 uv, int kind)
        {
            float n = fbm(uv * 0.35);
            float fine = noise(uv * 3.0);
            vec3 earth = c * (0.86 + 0.16 * n + 0.08 * fine);
            if (kind == 5)
            {
                // Flat stones, worn pale where feet pass.
                vec2 s = uv * 1.6;
                s.x += mod(floor(s.y), 2.0) * 0.5;
                vec2 f = fract(s);
                float joint = smoothstep(0.0, 0.06, f.x) * smoothstep(0.0, 0.06, f.y);
                return c * (0.9 + 0.14 * hash(floor(s)) + 0.05 * fine) * mix(0.8, 1.0, joint);
            }
            vec3 grass = vec3(0.42, 0.52, 0.26) * (0.8 + 0.3 * fine);
            float patch = kind == 6 ? 0.65 + 0.35 * smoothstep(0.3, 0.6, n) : smoothstep(0.62, 0.78, n) * 0.55;
            return mix(earth, mix(c, grass, 0.7), patch);
        }

        vec3 water(vec3 c, vec2 uv, vec3 v)
        {
            float w = noise(uv * 1.7 + vec2(time * 0.35, time * 0.12)) + noise(uv * 3.1 - vec2(time * 0.2, -time * 0.3));
            vec3 r = reflect(-v, normalize(vec3((w - 1.0) * 0.25, 1.0, 0.0)));
            float sparkle = pow(max(dot(r, -sunDir), 0.0), 60.0);
            return mix(c * (0.85 + 0.25 * w), fogColor, 0.25) + sunColor * sparkle * 0.8;
        }

        float shadowAt()
        {
            vec3 l = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (l.x <= 0.0 || l.x >= 1.0 || l.y <= 0.0 || l.y >= 1.0 || l.z >= 1.0) return 1.0;
            float lit = 0.0, n = 0.0;
            for (int y = -shadowReach; y <= shadowReach; y++)
                for (int x = -shadowReach; x <= shadowReach; x++)
                {
                    float d = texture(shadowMap, l.xy + vec2(x, y) * shadowTexel * 1.25).r;
                    lit += l.z - 0.0015 > d ? 0.0 : 1.0;
                    n += 1.0;
                }
            // Faded out towards the map's edge, so the shadowed part of the village has no hard border.
            vec2 e = min(l.xy, 1.0 - l.xy);
            float edge = smoothstep(0.0, 0.06, min(e.x, e.y));
            return mix(1.0, lit / n, edge);
        }

        void main()
        {
            vec3 c = fragColor.rgb;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPos;
            if (surfaces != 0 && fragSurface != 0)
            {
                vec2 uv = planar(fragPos, n);
                if (fragSurface == 1) c = wall(c, uv, fragPos);
                else if (fragSurface == 2) c = wood(c, uv);
                else if (fragSurface == 3) c = tiles(c, uv);
                else if (fragSurface <= 6) c = ground(c, uv, fragSurface);
                else c = water(c, uv, normalize(toEye));
            }
            float sun = fragSun;
            if (shadows != 0 && sun > 0.0) sun *= shadowAt();
            // Contact darkening: upright faces darken towards the ground they stand on.
            float ao = abs(n.y) < 0.5 ? mix(0.62, 1.0, smoothstep(0.0, 0.9, fragPos.y)) : 1.0;
            vec3 lit = c * (fragAmbient * ao + sunColor * sun);
            float d = length(toEye) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            // The haze is warmer towards the sun, as the sky's horizon is.
            vec3 v = -normalize(toEye);
            vec3 haze = fogColor + hazeSun * pow(max(dot(v, -sunDir), 0.0), 4.0);
            finalColor = vec4(mix(lit, haze, fog), fragColor.a) * vec4(1.0, 1.0, 1.0, colDiffuse.a);
        }
        """;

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
