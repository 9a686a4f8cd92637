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

    // the built-in vertex stages pass the world position and normal, for meshes and instances alike
    public static readonly ShaderSource Source = new(Name, Fragment);

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform mat4 matView;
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
            // the eye of a rigid view: minus the rotated-back translation
            vec3 eye = -(transpose(mat3(matView)) * matView[3].xyz);
            vec3 v = normalize(fragPosition - eye);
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
