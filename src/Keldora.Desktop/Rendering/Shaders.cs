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

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform float tanHalfFov;
        uniform vec3 sunDir;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 groundColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            float aspect = resolution.x / resolution.y;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalfFov * aspect + camUp * ndc.y * tanHalfFov);
            float h = dir.y;
            vec3 sky = mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.55));
            vec3 below = mix(horizon, groundColor, clamp(-h * 6.0, 0.0, 1.0));
            vec3 c = h >= 0.0 ? sky : below;
            float s = max(dot(dir, -sunDir), 0.0);
            c += vec3(1.0, 0.92, 0.75) * (pow(s, 900.0) * 1.2 + pow(s, 12.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;
}
