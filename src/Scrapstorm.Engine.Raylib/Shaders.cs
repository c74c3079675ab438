namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// The lit shader: one directional light plus a sky-tinted ambient, worked out per vertex (the solids are
/// flat-shaded, so a face has one normal), and distance fog per fragment. A zero normal means unlit. The batches
/// of moving solids come in world space; static geometry comes in its own space, with the posed variant.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform vec3 fogRange;
        out vec4 fragColor;
        out float fogAmount;
        void main()
        {
            float lit = dot(vertexNormal, vertexNormal) > 0.25 ? 1.0 : 0.0;
            vec3 n = lit > 0.0 ? normalize(vertexNormal) : vec3(0.0, 1.0, 0.0);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 sky = ambient * (0.8 + 0.2 * n.y);
            vec3 shaded = vertexColor.rgb * (sky + lightColor * diffuse);
            fragColor = vec4(mix(vertexColor.rgb, shaded, lit), vertexColor.a);
            float d = distance(vertexPosition, cameraPos);
            fogAmount = fogRange.z * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same light and fog for geometry in its own space, placed by the model matrix (static geometry).</summary>
    public const string PosedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform vec3 fogRange;
        out vec4 fragColor;
        out float fogAmount;
        void main()
        {
            float lit = dot(vertexNormal, vertexNormal) > 0.25 ? 1.0 : 0.0;
            vec3 n = lit > 0.0 ? normalize((matNormal * vec4(vertexNormal, 0.0)).xyz) : vec3(0.0, 1.0, 0.0);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 sky = ambient * (0.8 + 0.2 * n.y);
            vec3 shaded = vertexColor.rgb * (sky + lightColor * diffuse);
            fragColor = vec4(mix(vertexColor.rgb, shaded, lit), vertexColor.a);
            float d = distance((matModel * vec4(vertexPosition, 1.0)).xyz, cameraPos);
            fogAmount = fogRange.z * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in float fogAmount;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor, fogAmount), fragColor.a);
        }
        """;
}
