/*
 * Holds two shader pairs as source text: one lights, tints and fogs instanced meshes, the other
 * colours a full-screen rectangle by view direction. RaylibRenderBackend compiles them and looks
 * the uniforms up by name, so renaming one here needs the same change there. In both pairs the
 * extra light terms start at quality 2, since the test is quality > 1.5.
 */
namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// GLSL 330 for the instanced lit material (soft wrapped diffuse, ambient, distance fog; highlights and rim at
/// the high quality level) and for the gradient sky. Each instance's colour rides in the unused bottom row of
/// its transform, so differently tinted copies of one mesh still draw in one call.
/// </summary>
internal static class LitShaderSource
{
    /// <summary>
    /// The tint is read first, then the bottom row is put back to 0, 0, 0, 1; without that the
    /// colour would distort the world position. Normals use the inverse transpose so that uneven
    /// scaling does not tilt them.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            mat4 model = instanceTransform;
            fragTint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Diffuse light reaches past the edge of the lit side: a surface at right angles to the light
    /// still gets 0.35 / 1.35, about 0.26, and light ends at a dot product of -0.35. Fog runs
    /// linearly, so a range of 10 to 50 gives 0.5 at distance 30; an end not beyond the start turns
    /// it off and avoids dividing by zero.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform float glossiness;
        uniform float quality;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDirection);
            float wrapped = clamp((dot(n, toLight) + 0.35) / 1.35, 0.0, 1.0);
            // Sky above, a warmer bounce below: ambient that reads the shape even in shade.
            vec3 ambient = ambientColor * mix(0.75, 1.1, n.y * 0.5 + 0.5);
            vec3 lit = fragTint.rgb * (ambient + lightColor * wrapped);
            if (quality > 1.5)
            {
                vec3 toView = normalize(viewPosition - fragPosition);
                float highlight = pow(max(dot(n, normalize(toLight + toView)), 0.0), 24.0) * glossiness;
                float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.18;
                lit += lightColor * highlight + rim * ambientColor;
            }
            vec3 color = mix(lit, fragTint.rgb, unlit);
            float fog = 0.0;
            if (fogRange.y > fogRange.x)
            {
                fog = clamp((length(viewPosition - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            }
            finalColor = vec4(mix(color, fogColor, fog), fragTint.a);
        }
        """;

    /// <summary>
    /// Only places the rectangle; the view direction is worked out per pixel in the fragment stage.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Both colour branches give the horizon colour at up = 0, so no seam shows there. sunDirection
    /// must arrive as a unit vector pointing towards the sun, because it is not normalised here.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 cameraForward;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec2 tanHalfFov;
        uniform vec3 horizonColor;
        uniform vec3 zenithColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float quality;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + cameraRight * ndc.x * tanHalfFov.x + cameraUp * ndc.y * tanHalfFov.y);
            float up = dir.y;
            vec3 color = up >= 0.0
                ? mix(horizonColor, zenithColor, pow(smoothstep(0.0, 1.0, up), 0.55))
                : horizonColor * mix(1.0, 0.82, smoothstep(0.0, 0.4, -up));
            if (quality > 1.5)
            {
                float sun = max(dot(dir, sunDirection), 0.0);
                color += sunColor * (pow(sun, 48.0) * 0.35 + pow(sun, 6.0) * 0.08);
            }
            finalColor = vec4(color, 1.0);
        }
        """;
}
