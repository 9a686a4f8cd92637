using QM.Platform;

namespace QM.Toolkit;

/// <summary>
/// The game's lit shader "qm/lit": base colour (texture × material × vertex or instance colour)
/// lit in linear space by the directional light of "QMLightColor" and "QMLightDir", the ambient
/// spherical-harmonics terms of <see cref="AmbientConfig"/> and a Fresnel-weighted reflection from
/// the latitude-longitude map "_EnvReflections" scaled by "QMEnvReflectionIntensity"; written back
/// in gamma space. <see cref="LightingController"/> feeds the globals.
/// </summary>
public static class LitShader
{
    public const string Name = "qm/lit";

    /// <summary>A material of the lit shader.</summary>
    public static Material Material(Color color, string name = "qm-lit") => new() { Name = name, Shader = Name, Color = color };

    /// <summary>Makes the shader available to materials of <paramref name="world"/> (again after a backend change is harmless).</summary>
    public static void Register(RenderWorld world)
    {
        if (!world.HasShader(Name)) world.RegisterShader(Source);
    }

    public static readonly ShaderSource Source = new(Name, Fragment, Vertex, InstancedVertex);

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragView;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 eye = vec3(inverse(matView) * vec4(0.0, 0.0, 0.0, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragView = world - eye;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the renderer puts the instance colour in the last row of each instance matrix
    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matView;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragView;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 eye = vec3(inverse(matView) * vec4(0.0, 0.0, 0.0, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * tint;
            fragNormal = normalize(transpose(inverse(mat3(m))) * vertexNormal);
            fragView = world.xyz - eye;
            gl_Position = mvp * world;
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragView;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 QMLightColor;
        uniform vec4 QMLightDir;
        uniform vec4 QMAmbientSHL0L1R;
        uniform vec4 QMAmbientSHL0L1G;
        uniform vec4 QMAmbientSHL0L1B;
        uniform vec4 QMAmbientSHL2aR;
        uniform vec4 QMAmbientSHL2aG;
        uniform vec4 QMAmbientSHL2aB;
        uniform vec4 QMAmbientSHL2b;
        uniform float QMEnvReflectionIntensity;
        uniform sampler2D _EnvReflections;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c)); }
        vec3 toGamma(vec3 c) { return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c)); }

        vec3 ambient(vec3 n)
        {
            vec4 l1 = vec4(1.0, n.y, n.z, n.x);
            vec4 l2 = vec4(n.x * n.y, n.y * n.z, 3.0 * n.z * n.z - 1.0, n.x * n.z);
            vec3 c = vec3(dot(QMAmbientSHL0L1R, l1), dot(QMAmbientSHL0L1G, l1), dot(QMAmbientSHL0L1B, l1));
            c += vec3(dot(QMAmbientSHL2aR, l2), dot(QMAmbientSHL2aG, l2), dot(QMAmbientSHL2aB, l2));
            c += QMAmbientSHL2b.rgb * (n.x * n.x - n.y * n.y);
            return max(c, vec3(0.0));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 albedo = toLinear(base.rgb);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(fragView);
            vec3 toLight = -normalize(QMLightDir.xyz + vec3(0.0, -1e-6, 0.0));
            vec3 c = albedo * (ambient(n) + QMLightColor.rgb * max(dot(n, toLight), 0.0));
            vec3 r = reflect(v, n);
            vec2 ll = vec2(atan(r.x, r.z) * 0.15915494 + 0.5, acos(clamp(r.y, -1.0, 1.0)) * 0.31830989);
            float fresnel = 0.04 + 0.96 * pow(1.0 - max(dot(-v, n), 0.0), 5.0);
            c += toLinear(texture(_EnvReflections, ll).rgb) * QMEnvReflectionIntensity * fresnel;
            finalColor = vec4(toGamma(c), base.a);
        }
        """;
}
