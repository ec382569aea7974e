/*
 * Supplies shader text as constants for a caller to compile in pairs, a vertex stage with a
 * fragment stage. Stages link by variable name: MeshVertex writes the four inputs that LitFragment
 * and UnlitFragment declare, while QuadVertex writes the two that the quad, bloom and composite
 * fragments declare, so a rename must be made on both sides. Names such as vertexPosition, mvp,
 * matModel and texture0 are ones raylib binds itself; the u_ uniforms have to be set by the
 * caller. For glow, BloomFragment's output is the texture CompositeFragment reads, and that writes
 * alpha 1, so adding it over the picture depends on the blend mode in force.
 */
namespace Platform.Raylib;

/// <summary>GLSL 3.30 sources of the mesh, sky and glow passes.</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// u_uv holds the offset in xy and the scale in zw, and is applied before the flip, so it is
    /// given with v up. With (0.5, 0, 0.5, 1) a vertex at (1, 0.25) moves to (1, 0.25) and one at
    /// (0, 0.25) to (0.5, 0.25); both then flip to v = 0.75. (0, 0, 1, 1) selects the whole
    /// texture, whereas all zeros would collapse the mesh onto a single texture point. The normal
    /// goes in with w = 0 so that translation can't shift it, and its length is left for the
    /// fragment stage to correct.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 u_uv;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Textures are stored top row first; v = 0 is the bottom of the picture.
            vec2 uv = vertexTexCoord * u_uv.zw + u_uv.xy;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Batched quads: the vertices come as the render system builds them (world position, uv with v up, RGBA bytes).</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            // Textures are stored top row first; v = 0 is the bottom of the picture.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Tint comes only from the vertex colour, not from a uniform, so quads of different colours
    /// can share one draw call as long as they share a texture. Alpha multiplies too: a texel at
    /// 0.5 under a vertex at 0.5 gives 0.25. A white texel leaves the vertex colour unchanged,
    /// which draws a plain quad.
    /// </summary>
    public const string QuadFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// u_lightDir points the way the light travels, hence the minus sign, and must not be zero
    /// because it is normalized. The wrap term gives 0.25 facing the light, 0.125 side-on and 0
    /// facing away; step() removes the highlight where the surface turns from the light. Rim grows
    /// from 0 seen head-on to 0.35 at the silhouette. keepHue runs last, after emission is added,
    /// so (2, 1, 0.5) becomes (1, 0.5, 0.25). u_opaque blends alpha towards 1: at 0 the albedo's
    /// alpha stands, at 1 the result is solid.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec4 u_emission;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform vec3 u_viewPos;
        uniform float u_opaque;
        out vec4 finalColor;
        // A strong emission would clip each channel at 1 and wash the surface out to white (bloom then
        // spreads the white); scaling the colour down as a whole keeps its hue and its shading.
        vec3 keepHue(vec3 c)
        {
            float peak = max(c.r, max(c.g, c.b));
            return peak > 1.0 ? c / peak : c;
        }
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * u_color * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -normalize(u_lightDir);
            vec3 v = normalize(u_viewPos - fragPosition);
            float ndl = dot(n, l);
            float diffuse = max(ndl, 0.0);
            // A little light wraps round the shadow side so shapes keep their form.
            float wrap = max(ndl * 0.5 + 0.5, 0.0) * 0.25;
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * 0.5 * step(0.0, ndl);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.35;
            vec3 lit = albedo.rgb * (u_ambient + u_lightColor * (diffuse + wrap))
                     + u_lightColor * spec + rim * (u_ambient * 0.6 + albedo.rgb * 0.4);
            vec3 color = keepHue(lit + u_emission.rgb * u_emission.a);
            finalColor = vec4(color, mix(albedo.a, 1.0, u_opaque));
        }
        """;

    /// <summary>
    /// Emission is added after the tint, scaled by its own alpha, so a black u_color still leaves
    /// it glowing. The sum isn't scaled back as in LitFragment: 0.5 plus an emission of 1 at
    /// strength 2 leaves as 2.5, and a target limited to 0–1 clips each channel separately.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec4 u_emission;
        uniform float u_opaque;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * u_color * fragColor;
            vec3 color = albedo.rgb + u_emission.rgb * u_emission.a;
            finalColor = vec4(color, mix(albedo.a, 1.0, u_opaque));
        }
        """;

    /// <summary>The bright parts of the picture, blurred, into a quarter-size target in one pass.</summary>
    public const string BloomFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 u_texel;
        uniform float u_threshold;
        out vec4 finalColor;
        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float b = max(c.r, max(c.g, c.b));
            float k = clamp((b - u_threshold) / max(1.0 - u_threshold, 0.001), 0.0, 1.0);
            return c * k * k;
        }
        void main()
        {
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int y = -2; y <= 2; y++)
            {
                for (int x = -2; x <= 2; x++)
                {
                    float w = exp(-float(x * x + y * y) / 4.5);
                    sum += bright(fragTexCoord + vec2(float(x), float(y)) * u_texel * 2.0) * w;
                    total += w;
                }
            }
            finalColor = vec4(sum / total, 1.0);
        }
        """;

    /// <summary>The glow added back over the picture, softened by a four-tap tent while it is enlarged.</summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 u_texel;
        uniform float u_intensity;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + vec2(-u_texel.x, -u_texel.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(u_texel.x, -u_texel.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(-u_texel.x, u_texel.y)).rgb;
            c += texture(texture0, fragTexCoord + vec2(u_texel.x, u_texel.y)).rgb;
            finalColor = vec4(c * 0.25 * u_intensity, 1.0);
        }
        """;
}
