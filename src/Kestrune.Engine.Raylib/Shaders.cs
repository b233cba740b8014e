namespace Kestrune.Engine.Raylib;

/// <summary>
/// GLSL 330 sources. Raylib binds the names used here (vertexPosition, mvp, matModel, matNormal,
/// colDiffuse, texture0) by itself; the rest are set per camera or per draw.
/// </summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FogFunction = """
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        vec3 applyFog(vec3 color)
        {
            if (fogColor.a < 0.5) return color;
            float d = length(viewPos - fragPosition);
            float keep;
            if (fogColor.a < 1.5) keep = (fogRange.y - d) / max(fogRange.y - fogRange.x, 0.0001);
            else if (fogColor.a < 2.5) keep = exp(-fogRange.x * d);
            else keep = exp(-(fogRange.x * d) * (fogRange.x * d));
            return mix(fogColor.rgb, color, clamp(keep, 0.0, 1.0));
        }
        """;

    /// <summary>One directional light (diffuse and a soft highlight) over an ambient colour.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        """ + "\n" + FogFunction + "\n" + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 toView = normalize(viewPos - fragPosition);
            vec3 halfway = normalize(toLight + toView);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), 32.0) * 0.15 : 0.0;
            vec3 color = albedo.rgb * (ambient + lightColor * diffuse) + lightColor * highlight;
            finalColor = vec4(applyFog(color), albedo.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + FogFunction + "\n" + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(applyFog(albedo.rgb), albedo.a);
        }
        """;
}
