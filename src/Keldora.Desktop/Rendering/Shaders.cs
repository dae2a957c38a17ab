namespace Keldora.Desktop.Rendering;

/// <summary>GLSL of the lit world and the sky. Light is worked out per vertex (cheap under a software
/// renderer); fog per pixel, since a large ground quad would otherwise fog by its far corners.</summary>
internal static class Shaders
{
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec4 fragColor;
        out vec3 fragPos;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            float diffuse = max(dot(n, -sunDir), 0.0);
            // Hemisphere ambient: faces turned to the sky are lit by it, those turned down by the ground's bounce.
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * diffuse;
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            fragPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPos;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragPos - viewPos) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            vec4 c = fragColor * colDiffuse;
            finalColor = vec4(mix(c.rgb, fogColor, fog), c.a);
        }
        """;

    // The view ray is worked out per corner and interpolated (it is linear across the screen), so a pixel
    // only normalises it; the window-filling quad lies at the far plane, behind everything drawn before it.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform float tanHalfFov;
        out vec3 ray;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            vec2 ndc = p.xy / p.w;
            float aspect = resolution.x / resolution.y;
            ray = camForward + camRight * ndc.x * tanHalfFov * aspect + camUp * ndc.y * tanHalfFov;
            gl_Position = vec4(p.xy, p.w, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        uniform vec3 sunDir;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 groundColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(ray);
            float h = dir.y;
            vec3 sky = mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.55));
            vec3 below = mix(horizon, groundColor, clamp(-h * 6.0, 0.0, 1.0));
            vec3 c = h >= 0.0 ? sky : below;
            float s = max(dot(dir, -sunDir), 0.0);
            // s^12 by squaring; the sun's disc (s^900) is below an 8-bit step unless s is within 2% of 1.
            float s4 = s * s; s4 *= s4;
            float glow = s4 * s4 * s4 * 0.18;
            float disc = s > 0.98 ? pow(s, 900.0) * 1.2 : 0.0;
            c += vec3(1.0, 0.92, 0.75) * (disc + glow);
            finalColor = vec4(c, 1.0);
        }
        """;
}
