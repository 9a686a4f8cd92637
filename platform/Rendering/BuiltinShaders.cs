/*
 * Holds the shader text as two vertex stages and two fragment stages. Both vertex stages write the
 * same outputs under the same names, so either one links with either fragment stage. They differ
 * in where the model transform comes from: uniforms for a single draw, a per-instance attribute
 * for an instanced one. A renamed output or input has to change in both stages of a pair.
 */
namespace QM.Platform;

/// <summary>GLSL 330 sources of the shaders every GPU backend has.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// Here mvp must already contain the model transform, whereas the instanced stage multiplies
    /// its own matrix in after mvp. The w of 0.0 keeps translation out of the normal; the w of 1.0
    /// lets it move the position.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The last row of each instance matrix carries the instance colour; it is put back to (0, 0, 0, 1) here.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * tint;
            fragNormal = normalize(mat3(m) * vertexNormal);
            fragPosition = vec3(m * vec4(vertexPosition, 1.0));
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The normal is normalized again because interpolation across a triangle shortens it.
    /// _LightDirection points the way the light travels, hence the minus, and needs unit length for
    /// the dot product to be a cosine. The ambient blend matches AmbientLight.Evaluate: n.y = 0.25
    /// gives three quarters equator and one quarter sky. Light leaves alpha alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientEquator;
        uniform vec3 _AmbientGround;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lit = max(dot(n, -_LightDirection), 0.0);
            vec3 ambient = n.y >= 0.0 ? mix(_AmbientEquator, _AmbientSky, n.y) : mix(_AmbientEquator, _AmbientGround, -n.y);
            finalColor = vec4(base.rgb * (ambient + _LightColor.rgb * lit), base.a);
        }
        """;

    /// <summary>
    /// Alpha is multiplied like the colour channels, so 0.5 in both the texture and colDiffuse
    /// gives 0.25 with an opaque vertex colour.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
