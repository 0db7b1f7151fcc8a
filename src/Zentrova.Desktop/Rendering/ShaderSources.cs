namespace Zentrova.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene shaders. Attribute and uniform names are raylib's defaults.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 normalMatrix;
        uniform mat4 worldMatrix;
        uniform vec4 texST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            fragWorld = vec3(worldMatrix * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            fragNormal = normalize(vec3(normalMatrix * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex shader of a <see cref="SceneVariant"/>: only the values its fragment shader reads are
    /// passed on, since a software renderer interpolates every one of them at every pixel.
    /// </summary>
    public const string VariantVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 normalMatrix;
        uniform mat4 worldMatrix;
        uniform vec4 texST;
        #if TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if COLOURS
        out vec4 fragColor;
        #endif
        #if LIT
        out vec3 fragNormal;
        #endif
        #if POINT_LIGHTS
        out vec3 fragWorld;
        #endif
        void main()
        {
        #if TEXTURED
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
        #endif
        #if COLOURS
            fragColor = vertexColor;
        #endif
        #if LIT
            fragNormal = normalize(vec3(normalMatrix * vec4(vertexNormal, 0.0)));
        #endif
        #if POINT_LIGHTS
            fragWorld = vec3(worldMatrix * vec4(vertexPosition, 1.0));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The surfaces of meshes and sprites. Unlit: texture × material colour × vertex colour, with fully
    /// transparent pixels discarded. Lit: the same colour under a two-sided Lambert over up to eight
    /// lights plus an ambient term (the count is fixed per variant); type 0 is directional, 1 a point light fading out at its range, 2 a
    /// spot light: a point light inside a cone. A variant leaves out what would multiply by one (the
    /// white texture of an untextured material, the white of a mesh without vertex colours) or add
    /// nothing (the point and spot code when the scene's lights are all directional), so each gives the
    /// colour the full shader gives.
    /// </summary>
    public const string VariantFragment = """
        #if TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #if COLOURS
        in vec4 fragColor;
        #endif
        uniform vec4 colDiffuse;
        #if LIT
        in vec3 fragNormal;
        uniform vec3 ambient;
        uniform int lightType[8];
        uniform vec3 lightDir[8];
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        uniform float lightCone[8];
        #endif
        #if POINT_LIGHTS
        in vec3 fragWorld;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse;
        #if TEXTURED
            base = texture(texture0, fragTexCoord) * base;
        #endif
        #if COLOURS
            base = base * fragColor;
        #endif
        #if LIT
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < LIGHTS; i++)
            {
        #if POINT_LIGHTS
                if (lightType[i] == 0)
                {
                    light += lightColor[i] * abs(dot(n, -lightDir[i]));
                    continue;
                }
                vec3 toLight = lightPos[i] - fragWorld;
                float dist = length(toLight);
                vec3 l = toLight / max(dist, 1e-4);
                float fade = clamp(1.0 - dist / max(lightRange[i], 1e-4), 0.0, 1.0);
                float cone = lightType[i] == 2 ? smoothstep(lightCone[i], mix(lightCone[i], 1.0, 0.2), dot(-l, lightDir[i])) : 1.0;
                light += lightColor[i] * abs(dot(n, l)) * fade * fade * cone;
        #else
                light += lightColor[i] * abs(dot(n, -lightDir[i]));
        #endif
            }
            finalColor = vec4(base.rgb * min(light, vec3(1.5)), base.a);
        #else
            if (base.a < 0.004) discard;
            finalColor = base;
        #endif
        }
        """;

    /// <summary>
    /// The source of one variant: the options, and the number of lights a lit one adds up, as
    /// preprocessor switches after the version line. A fixed count lets the compiler unroll the loop,
    /// which a software renderer would otherwise run with its per-pixel bookkeeping.
    /// </summary>
    public static string WithOptions(string source, SceneVariant options, int lights) =>
        "#version 330\n" +
        $"#define TEXTURED {((options & SceneVariant.Textured) != 0 ? 1 : 0)}\n" +
        $"#define COLOURS {((options & SceneVariant.VertexColours) != 0 ? 1 : 0)}\n" +
        $"#define LIT {((options & SceneVariant.Lit) != 0 ? 1 : 0)}\n" +
        $"#define POINT_LIGHTS {((options & SceneVariant.PointLights) != 0 ? 1 : 0)}\n" +
        $"#define LIGHTS {lights}\n" +
        source;

    /// <summary>
    /// The camera picture behind a view: a flat copy of the texture, nothing multiplied. The 2D pass has no
    /// perspective, so the coordinates are interpolated without it, which spares a software renderer a
    /// division per pixel on the largest thing it draws.
    /// </summary>
    public const string BackgroundVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        noperspective out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BackgroundFragment = """
        #version 330
        noperspective in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    /// <summary>
    /// The interface (pictures, panels, text): raylib's default 2D shader without its perspective-correct
    /// interpolation, which a flat pass does not need, and without the material colour, which is white there.
    /// </summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        noperspective out vec2 fragTexCoord;
        noperspective out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        noperspective in vec2 fragTexCoord;
        noperspective in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// Flat panels of the interface, which draw with the 1 x 1 white texture: the vertex colour alone, the
    /// same value the flat shader gives them, without a texture fetch per pixel.
    /// </summary>
    public const string SolidVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        noperspective out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SolidFragment = """
        #version 330
        noperspective in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Chroma key. d is the RGB distance to the key colour; pixels are fully transparent up to
    /// _thresh·(1 − _slope) and fully opaque from _thresh, with a smooth edge between.
    /// </summary>
    public const string ChromaKey = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _keyingColor;
        uniform float _thresh;
        uniform float _slope;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float d = length(c.rgb - _keyingColor.rgb);
            float edge0 = _thresh * (1.0 - clamp(_slope, 0.0, 1.0));
            float a = edge0 < _thresh ? smoothstep(edge0, _thresh, d) : step(_thresh, d);
            c.a *= a * colDiffuse.a;
            if (c.a < 0.004) discard;
            finalColor = vec4(c.rgb * colDiffuse.rgb, c.a);
        }
        """;
}
