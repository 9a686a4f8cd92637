/*
 * Holds the GLSL source of the enemy shader, the names of its inputs and the factories for
 * materials that use it. Body, Band and Glow differ only in the mask and emissive numbers they
 * hand to Make, and the fragment code multiplies by those numbers to choose how a part takes the
 * team colour. The inputs listed in Values are not written here; they have to come from the code
 * that drives an enemy. Register adds the source to a RenderWorld under the same name that the
 * materials made here carry.
 */
using QM.Data.CombatData;
using QM.Data.Enemy;
using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The enemy shader "qm/enemy": lit base colour, team colour mixed into the parts marked as bands
/// ("_TeamMask") and added as glow on the parts marked emissive ("_Emissive"), darkened by
/// "Deadness", cut away by "DisintegrateProgress" with a glowing edge, pulsing with the finisher.
/// </summary>
public static class EnemyShader
{
    public const string Name = "qm/enemy";
    /// <summary>
    /// From here down the strings must match the uniform names in Fragment letter for letter, so a
    /// rename has to change both.
    /// </summary>
    public const string TeamIntensity = "TeamIntensity";
    public const string TeamEmissiveIntensity = "TeamEmissiveIntensity";
    public const string TeamColor = "TeamColor";
    public const string Deadness = "Deadness";
    public const string DisintegrateProgress = "DisintegrateProgress";
    public const string FinisherIntensity = "FinisherIntensity";
    public const string FinisherColor = "FinisherColor";
    public const string TeamMask = "_TeamMask";
    public const string Emissive = "_Emissive";

    /// <summary>
    /// Leaves out _TeamMask and _Emissive, which Make fixes per material.
    /// </summary>
    public static readonly string[] Values =
        { TeamIntensity, TeamEmissiveIntensity, TeamColor, Deadness, DisintegrateProgress, FinisherIntensity, FinisherColor };

    /// <summary>A body material: lit, no team colour.</summary>
    public static Material Body(Color color, string name) => Make(color, name, 0f, 0f);

    /// <summary>A band: its colour leans to the team colour by the team intensity (fully at intensity 1).</summary>
    public static Material Band(Color color, string name) => Make(color, name, 1f, 0f);

    /// <summary>An emissive part: glows in the team colour.</summary>
    public static Material Glow(Color color, string name) => Make(color, name, 1f, 1f);

    /// <summary>
    /// Mask and emissive arrive as 0/0, 1/0 or 1/1. With 1/1 the factor 1 - _Emissive cancels the
    /// albedo mix, and the part glows through the added term instead: 1.6 times TeamColor at
    /// TeamEmissiveIntensity 0.5.
    /// </summary>
    static Material Make(Color color, string name, float mask, float emissive)
    {
        var m = new Material { Name = name, Shader = Name, Color = color };
        m.Floats[TeamMask] = mask;
        m.Floats[Emissive] = emissive;
        return m;
    }

    public static void Register(RenderWorld world)
    {
        // A second call on the same world registers nothing.
        if (!world.HasShader(Name))
            world.RegisterShader(Source);
    }

    public static readonly ShaderSource Source = new(Name, Fragment);

    /// <summary>
    /// The hash gives one value from 0 up to 1 per cell a sixth of a unit wide, so pieces vanish as
    /// whole cells: at progress 0.3 the cells below 0.3 are discarded and those up to 0.38 glow,
    /// weaker with distance from the cut. The band mix doubles TeamIntensity before clamping, so
    /// its weight is already full at 0.5.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientEquator;
        uniform vec3 _AmbientGround;
        uniform float TeamIntensity;
        uniform float TeamEmissiveIntensity;
        uniform vec4 TeamColor;
        uniform float Deadness;
        uniform float DisintegrateProgress;
        uniform float FinisherIntensity;
        uniform vec4 FinisherColor;
        uniform float _TeamMask;
        uniform float _Emissive;
        out vec4 finalColor;

        float hash(vec3 p) { return fract(sin(dot(floor(p * 6.0), vec3(12.9898, 78.233, 37.719))) * 43758.5453); }

        void main()
        {
            float cut = hash(fragPosition);
            if (cut < DisintegrateProgress) discard;
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 albedo = mix(base.rgb, TeamColor.rgb * (0.6 + 0.4 * base.rgb), clamp(TeamIntensity * 2.0, 0.0, 1.0) * _TeamMask * (1.0 - _Emissive));
            vec3 n = normalize(fragNormal);
            float lit = max(dot(n, -_LightDirection), 0.0);
            vec3 ambient = n.y >= 0.0 ? mix(_AmbientEquator, _AmbientSky, n.y) : mix(_AmbientEquator, _AmbientGround, -n.y);
            vec3 c = albedo * (ambient + _LightColor.rgb * lit);
            c += TeamColor.rgb * _Emissive * (0.6 + 2.0 * TeamEmissiveIntensity);
            c = mix(c, c * 0.25 + vec3(0.03), clamp(Deadness, 0.0, 1.0) * 0.7);
            float rim = pow(1.0 - abs(n.y), 2.0);
            c += FinisherColor.rgb * FinisherIntensity * (0.35 + 0.65 * rim);
            float edge = 1.0 - smoothstep(0.0, 0.08, cut - DisintegrateProgress);
            c += TeamColor.rgb * edge * step(0.0, DisintegrateProgress) * 2.0;
            finalColor = vec4(c, base.a);
        }
        """;
}
