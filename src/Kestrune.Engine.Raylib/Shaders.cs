namespace Kestrune.Engine.Raylib;

/// <summary>
/// GLSL 330 sources. Raylib binds the names used here (vertexPosition, mvp, matModel, matNormal,
/// colDiffuse, texture0) by itself; the rest are set per camera or per draw. Material properties keep
/// their names as uniforms ("_RimMin"), so the renderer binds them by the shader's declared list.
/// </summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec3 fragLocal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// <see cref="Vertex"/> for many copies in one draw: each copy brings its model matrix and that matrix's
    /// normal matrix as attributes, and mvp is the camera's alone.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        in mat4 instanceNormal;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec3 fragLocal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragColor = vertexColor;
            fragPosition = vec3(world);
            fragLocal = vertexPosition;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(instanceNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * world;
        }
        """;

    const string Inputs = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLocal;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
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
    const string LightFunction = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        vec3 toViewDir() { return normalize(viewPos - fragPosition); }
        vec3 shade(vec3 albedo, vec3 n)
        {
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 halfway = normalize(toLight + toViewDir());
            float highlight = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), 32.0) * 0.15 : 0.0;
            return albedo * (ambient + lightColor * diffuse) + lightColor * highlight;
        }
        // 0 facing the eye, 1 edge on.
        float rimOf(vec3 n) { return 1.0 - clamp(dot(n, toViewDir()), 0.0, 1.0); }
        """;

    /// <summary>Value noise in 0..1 over 3D space, smooth, a few octaves.</summary>
    const string NoiseFunction = """
        float hash3(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        float valueNoise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash3(i), hash3(i + vec3(1, 0, 0)), f.x),
                           mix(hash3(i + vec3(0, 1, 0)), hash3(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash3(i + vec3(0, 0, 1)), hash3(i + vec3(1, 0, 1)), f.x),
                           mix(hash3(i + vec3(0, 1, 1)), hash3(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }
        float fbm(vec3 p)
        {
            float n = 0.5 * valueNoise(p) + 0.3 * valueNoise(p * 2.03 + 7.1) + 0.2 * valueNoise(p * 4.01 + 3.7);
            // Spread the octaves' bunching around 0.5 back over 0..1, so an amount cuts about that share.
            return clamp((n - 0.5) * 1.8 + 0.5, 0.0, 1.0);
        }
        """;

    public const string LitFragment = Inputs + "\n" + FogFunction + "\n" + LightFunction + "\n" + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(applyFog(shade(albedo.rgb, normalize(fragNormal))), albedo.a);
        }
        """;

    /// <summary>Texture times colour times the vertex colour (white where a mesh has none).</summary>
    public const string UnlitFragment = Inputs + "\n" + FogFunction + "\n" + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(applyFog(albedo.rgb), albedo.a);
        }
        """;

    /// <summary>Lit, plus "_RimColor" (times its alpha) rising from rim "_RimMin" to full at "_RimMax".</summary>
    public const string RimGlowFragment = Inputs + "\n" + FogFunction + "\n" + LightFunction + "\n" + """
        uniform vec4 _RimColor;
        uniform float _RimMin;
        uniform float _RimMax;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float rim = rimOf(n);
            float glow = _RimMax > _RimMin ? smoothstep(_RimMin, _RimMax, rim) : step(_RimMin, rim);
            vec3 color = shade(albedo.rgb, n) + _RimColor.rgb * (_RimColor.a * glow);
            finalColor = vec4(applyFog(color), albedo.a);
        }
        """;

    /// <summary>
    /// Lit, with every fragment whose noise lies below "_Dissolve_Amount" cut away (1 or more: all),
    /// "_EdgeColor" along the cut and a "_FresnelColor" rim with exponent "_Fresnel_Power" (0: none).
    /// The noise sticks to the model (object space).
    /// </summary>
    public const string DissolveFragment = Inputs + "\n" + FogFunction + "\n" + LightFunction + "\n" + NoiseFunction + "\n" + """
        uniform float _Dissolve_Amount;
        uniform float _Fresnel_Power;
        uniform vec4 _FresnelColor;
        uniform vec4 _EdgeColor;
        uniform float _EdgeWidth;
        uniform float _NoiseScale;
        void main()
        {
            float n = fbm(fragLocal * _NoiseScale);
            float amount = _Dissolve_Amount;
            if (amount >= 1.0 || n < amount) discard;
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 normal = normalize(fragNormal);
            vec3 color = shade(albedo.rgb, normal);
            if (_Fresnel_Power > 0.0) color += _FresnelColor.rgb * (_FresnelColor.a * pow(rimOf(normal), _Fresnel_Power));
            if (amount > 0.0 && n < amount + _EdgeWidth) color = mix(color, _EdgeColor.rgb, _EdgeColor.a);
            finalColor = vec4(applyFog(color), albedo.a);
        }
        """;

    /// <summary>Flickering self-lit flame: "_EmissionColor" over a dimmed lit albedo, rising at "_FlameSpeed" units per second.</summary>
    public const string FlameFragment = Inputs + "\n" + FogFunction + "\n" + LightFunction + "\n" + NoiseFunction + "\n" + """
        uniform vec4 _EmissionColor;
        uniform float _FlameSpeed;
        uniform float _FlameScale;
        uniform float gameTime;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 p = fragPosition * _FlameScale;
            p.y -= gameTime * _FlameSpeed * _FlameScale;
            float flicker = fbm(p);
            float heat = clamp(0.35 + 0.9 * flicker + 0.35 * rimOf(n), 0.0, 1.6);
            // The hottest tongues run towards yellow-white.
            vec3 flame = mix(_EmissionColor.rgb, vec3(1.0, 0.85, 0.45), smoothstep(0.65, 1.0, flicker));
            vec3 color = shade(albedo.rgb, n) * 0.5 + flame * (_EmissionColor.a * heat);
            finalColor = vec4(applyFog(color), albedo.a);
        }
        """;

    /// <summary>The highlight: one flat colour (alpha blended), a little stronger towards the silhouette.</summary>
    public const string HighlightFragment = Inputs + "\n" + FogFunction + "\n" + """
        void main()
        {
            float rim = 1.0 - clamp(dot(normalize(fragNormal), normalize(viewPos - fragPosition)), 0.0, 1.0);
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * mix(0.8, 1.0, rim));
        }
        """;

    /// <summary>
    /// The full-screen radial blur, drawn over the camera's picture through raylib's default vertex
    /// program: each pixel averages samples on its way towards the centre (_MovX, _MovY in screen shares),
    /// spread over _Intensity × _BlurWidth of that way, so the centre stays sharp and the border smears.
    /// </summary>
    public const string RadialBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Intensity;
        uniform float _MovX;
        uniform float _MovY;
        uniform float _BlurWidth;
        out vec4 finalColor;
        void main()
        {
            // The picture is a render texture: v runs up from the bottom, as the engine's screen shares do.
            vec2 centre = vec2(_MovX, _MovY);
            vec2 way = fragTexCoord - centre;
            float spread = clamp(_Intensity * _BlurWidth, 0.0, 1.0);
            vec4 sum = vec4(0.0);
            const int taps = 8;
            for (int i = 0; i < taps; i++)
            {
                float scale = 1.0 - spread * (float(i) / float(taps - 1));
                sum += texture(texture0, centre + way * scale);
            }
            finalColor = sum / float(taps) * colDiffuse * fragColor;
        }
        """;
}
