namespace Gyrotops.Desktop;

/// <summary>
/// GLSL of the renderer's shaders. The lit shader: a directional light, ambient light and linear
/// fog. Every mesh is flat-coloured (a material colour times vertex colours), so the light is
/// worked out per vertex and only the fog's distance per pixel: the software rasteriser shades
/// each pixel with a length, a clamp and a mix. The plain shader passes vertex colours
/// through (sky, particles, trails). The outline shader draws a label's outline in one pass.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        out vec3 fragToEye;
        out vec4 fragColor;
        void main()
        {
            vec4 base = colDiffuse * vertexColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                color = base.rgb * (ambient + lightColor * max(dot(n, -lightDir), 0.0));
            }
            fragColor = vec4(color, base.a);
            fragToEye = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragToEye;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec3 color = fragColor.rgb;
            if (fogOn == 1)
            {
                float dist = length(fragToEye);
                float f = fogEnd > fogStart ? clamp((fogEnd - dist) / (fogEnd - fogStart), 0.0, 1.0) : (dist < fogStart ? 1.0 : 0.0);
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, fragColor.a);
        }
        """;

    /// <summary>
    /// Vertex colour only, for the sky's gradient, the particles and the trails: Raylib's default
    /// shader would read its white texture for every pixel and multiply by it, which the software
    /// rasteriser pays in full; the colours come out the same.
    /// </summary>
    public const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// The outlined text's vertex shader. A glyph's vertex carries its label's outline: the colour
    /// as 0xRRGGBB in its z, and in its normal's direction (x, y, 1) the width in atlas texels (x)
    /// and the alpha (y); rlgl normalises normals, so only their ratios arrive.
    /// </summary>
    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out float outlineTexels;
        flat out vec4 outlineColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 position = vertexPosition;
            outlineTexels = vertexNormal.x / vertexNormal.z;
            float rgb = vertexPosition.z;
            outlineColor = vec4(floor(rgb / 65536.0), mod(floor(rgb / 256.0), 256.0), mod(rgb, 256.0), 0.0) / 255.0;
            outlineColor.a = vertexNormal.y / vertexNormal.z;
            position.z = -0.99;

            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    /// <summary>
    /// The outlined text's fragment shader: what eight outline-coloured copies of the glyph,
    /// offset by the outline's width around the pixel, would leave. The fill goes on top after.
    /// </summary>
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in float outlineTexels;
        flat in vec4 outlineColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        const vec2 dirs[8] = vec2[8](vec2(1.0, 0.0), vec2(-1.0, 0.0), vec2(0.0, 1.0), vec2(0.0, -1.0),
            vec2(0.7071, 0.7071), vec2(-0.7071, 0.7071), vec2(0.7071, -0.7071), vec2(-0.7071, -0.7071));
        void main()
        {
            vec2 step = outlineTexels / vec2(textureSize(texture0, 0));
            float through = 1.0;
            for (int i = 0; i < 8; i++)
            {
                through *= 1.0 - (texture(texture0, fragTexCoord - (dirs[i] * step)).a * outlineColor.a);
            }

            finalColor = vec4(outlineColor.rgb, 1.0 - through);
        }
        """;
}
