namespace Gyrotops.Desktop;

/// <summary>
/// GLSL of the one lit shader: a directional light, ambient light and linear fog. Every mesh is
/// flat-coloured (a material colour times vertex colours), so the light is worked out per vertex
/// and only the fog's distance per pixel: the software rasteriser shades each pixel with a
/// length, a clamp and a mix.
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
}
