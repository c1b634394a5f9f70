/*
 * Holds GLSL 3.30 sources as constant strings, which do nothing until a caller compiles them. The
 * scene's vertex stage hands world position, texture coordinate, colour and normal to its fragment
 * stage through variables matched by name, so a rename must be made in both strings. The two text
 * fragments have no vertex stage here: TextRenderer compiles one of them with a null vertex
 * source, so raylib's default vertex shader supplies fragTexCoord and fragColor. Names such as
 * texture0, colDiffuse and mvp are the ones raylib looks up by itself.
 */
namespace Engine.Desktop;

/// <summary>The GLSL of the scene shader: textured, vertex-coloured, optionally lit by up to eight lights.</summary>
internal static class Shaders
{
    /// <summary>
    /// The scene fragment shader spells this size out as a literal 8 in its three light arrays, so
    /// both must change together. The shader loops up to lightCount without clamping it, and GLSL
    /// leaves reads past the array's end undefined.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// The fourth component decides what a matrix does: positions use 1.0 so that translation
    /// applies, normals use 0.0 so that only the upper 3x3 part turns them. fragPosition stays in
    /// world space because the fragment stage measures light distances from it.
    /// </summary>
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightPos.w picks the kind of light: below 0.5 directional, up to 1.5 point, above that spot.
    /// lightColor.a is the range, with squared falloff: at distance 5 and range 10, k is 0.5 and
    /// the light counts 0.25. For a spot, lightDir.w is the cosine of the outer angle, which must
    /// stay below 1 for smoothstep to be defined; with 0.5 the cone fades in from 0.5 to 0.6.
    /// lightDir is not normalized here, so it has to arrive with unit length. Premultiplying comes
    /// last, so that alpha scales the lit colour.
    /// </summary>
    public const string SceneFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int premultiply;
        uniform float cutoff;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightDir[8];
        uniform vec4 lightColor[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < cutoff) discard;
            vec3 rgb = base.rgb;
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing) n = -n; // front faces wind clockwise
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 L;
                    float att = 1.0;
                    if (lightPos[i].w < 0.5)
                    {
                        L = -lightDir[i].xyz;
                    }
                    else
                    {
                        vec3 d = lightPos[i].xyz - fragPosition;
                        float dist = length(d);
                        L = d / max(dist, 0.0001);
                        float k = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
                        att = k * k;
                        if (lightPos[i].w > 1.5)
                        {
                            float c = dot(-L, lightDir[i].xyz);
                            float outer = lightDir[i].w;
                            att *= smoothstep(outer, mix(outer, 1.0, 0.2), c);
                        }
                    }
                    light += lightColor[i].rgb * (max(dot(n, L), 0.0) * att);
                }
                rgb *= light;
            }
            if (premultiply != 0) rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// Text from the signed-distance atlas (alpha: 0.5 on the glyph's edge): the edge is cut with a
    /// smoothing as wide as one screen pixel, whatever the size on screen, from four samples a pixel.
    /// </summary>
    public const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // Half a screen pixel in distance units (the atlas' distance changes by 64/255 per
            // texel), and four samples across the pixel from the full-size atlas: text shown
            // smaller than the atlas keeps its thin strokes instead of losing them between pixels.
            vec2 dx = dFdx(fragTexCoord), dy = dFdy(fragTexCoord);
            vec2 size = vec2(textureSize(texture0, 0));
            float texels = max(length(dx * size), length(dy * size));
            float w = clamp(texels * 0.126, 0.02, 0.5);
            float a = 0.0;
            a += smoothstep(0.5 - w, 0.5 + w, textureLod(texture0, fragTexCoord - 0.125 * dx - 0.375 * dy, 0.0).a);
            a += smoothstep(0.5 - w, 0.5 + w, textureLod(texture0, fragTexCoord + 0.375 * dx - 0.125 * dy, 0.0).a);
            a += smoothstep(0.5 - w, 0.5 + w, textureLod(texture0, fragTexCoord + 0.125 * dx + 0.375 * dy, 0.0).a);
            a += smoothstep(0.5 - w, 0.5 + w, textureLod(texture0, fragTexCoord - 0.375 * dx + 0.125 * dy, 0.0).a);
            a *= 0.25;
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    /// <summary>Text from a plain glyph texture (the built-in font when the game's font is missing).</summary>
    public const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;
}
