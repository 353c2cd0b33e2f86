namespace Railspin.Desktop.Rendering;

/// <summary>
/// The world's shader: the material colour times the vertex colour, lit by an ambient term plus
/// one directional light (Lambert), or unlit. The light is worked out per vertex, which for the
/// game's flat-faced models is the same as per pixel and leaves the pixel stage a plain colour.
/// Attribute and uniform names follow Raylib's conventions so that its mesh drawing binds them.
/// </summary>
internal static class LitShader
{
    // The lighting, shared by both dialects: ambient plus one directional light, per vertex.
    private const string VertexMain =
        """
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 light = mix(vec3(1.0), vec3(ambient) + (1.0 - ambient) * diffuse * lightColor, lit);
            vec4 base = vertexColor * colDiffuse;
            fragColor = vec4(base.rgb * light, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Uniforms =
        """
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float lit;

        """;

    public const string Vertex330 =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec4 fragColor;

        """ + Uniforms + VertexMain;

    public const string Fragment330 =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string Vertex100 =
        """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec3 vertexNormal;
        attribute vec4 vertexColor;
        varying vec4 fragColor;

        """ + Uniforms + VertexMain;

    public const string Fragment100 =
        """
        #version 100
        precision mediump float;
        varying vec4 fragColor;
        void main()
        {
            gl_FragColor = fragColor;
        }
        """;
}
