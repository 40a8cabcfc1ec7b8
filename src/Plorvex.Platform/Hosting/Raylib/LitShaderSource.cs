namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>GLSL for the lit material: soft wrapped diffuse, a gentle highlight, ambient and distance fog.</summary>
internal static class LitShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform float glossiness;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDirection);
            float wrapped = clamp((dot(n, toLight) + 0.35) / 1.35, 0.0, 1.0);
            vec3 toView = normalize(viewPosition - fragPosition);
            float highlight = pow(max(dot(n, normalize(toLight + toView)), 0.0), 24.0) * glossiness;
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.18;
            vec3 lit = colDiffuse.rgb * (ambientColor + lightColor * wrapped) + lightColor * highlight + rim * ambientColor;
            vec3 color = mix(lit, colDiffuse.rgb, unlit);
            float fog = 0.0;
            if (fogRange.y > fogRange.x)
            {
                fog = clamp((length(viewPosition - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            }
            finalColor = vec4(mix(color, fogColor, fog), colDiffuse.a);
        }
        """;
}
