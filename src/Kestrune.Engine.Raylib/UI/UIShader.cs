namespace Kestrune.Engine.Raylib.UI;

/// <summary>
/// GLSL 330 for the UI pass: raylib's own 2D shader, but each quad picks how its texture is sampled from its
/// vertices' z (0: the texture's own filter; 1: bilinear at the full-size level; 2: nearest), so pictures
/// of different filters share an atlas page and one draw. The position's z is not a depth here.
/// </summary>
internal static class UIShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragMode;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragMode = vertexPosition.z > 1.5 ? 2 : (vertexPosition.z > 0.5 ? 1 : 0);
            vec4 p = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            gl_Position = vec4(p.xy, 0.0, p.w);
        }
        """;

    // The mode is flat, so one quad's fragments branch alike and the implicit level of detail stays defined.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragMode;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel;
            if (fragMode == 1)
            {
                texel = textureLod(texture0, fragTexCoord, 0.0);
            }
            else if (fragMode == 2)
            {
                ivec2 size = textureSize(texture0, 0);
                texel = texelFetch(texture0, clamp(ivec2(floor(fragTexCoord * vec2(size))), ivec2(0), size - ivec2(1)), 0);
            }
            else
            {
                texel = texture(texture0, fragTexCoord);
            }
            finalColor = texel * colDiffuse * fragColor;
        }
        """;
}
