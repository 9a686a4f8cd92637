using System.Numerics;
using QM.Platform;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>
/// Feeds the game's shaders from the lighting the current scene declares (<see cref="ApplyLighting"/>):
/// every frame the light's colour (linear) and direction and the ambient terms go into the global
/// shader values. Registers the lit shader when created.
/// </summary>
public sealed class LightingController : Singleton<LightingController>
{
    public const string LightColor = "QMLightColor";
    public const string LightDir = "QMLightDir";
    public const string ReflectionIntensity = "QMEnvReflectionIntensity";
    public const string ReflectionMap = "_EnvReflections";

    static readonly string[] L0L1 = { "QMAmbientSHL0L1R", "QMAmbientSHL0L1G", "QMAmbientSHL0L1B" };
    static readonly string[] L2a = { "QMAmbientSHL2aR", "QMAmbientSHL2aG", "QMAmbientSHL2aB" };
    public const string L2b = "QMAmbientSHL2b";

    Light? currentLight;
    AmbientConfig? currentAmbientConfig;

    public Light? CurrentLight => currentLight;
    public AmbientConfig? CurrentAmbientConfig => currentAmbientConfig;

    public void SetLight(Light? light) => currentLight = light;
    public void SetAmbientConfig(AmbientConfig? config) => currentAmbientConfig = config;

    protected override void OnCreated() => LitShader.Register(Engine.Current!.Graphics);

    // after every scene's lighting source handed its values over this frame
    protected override void OnLateFrame() => WriteGlobals(Engine.Current!.Graphics.Globals);

    /// <summary>Writes the current light and ambient terms into <paramref name="globals"/>.</summary>
    public void WriteGlobals(ShaderGlobals globals)
    {
        var light = currentLight;
        if (light.IsAlive())
        {
            var c = light!.Color;
            float i = light.Intensity;
            globals.SetVector(LightColor, new Vector4(ColorSpace.ToLinear(c.R * i), ColorSpace.ToLinear(c.G * i), ColorSpace.ToLinear(c.B * i), c.A * i));
            globals.SetVector(LightDir, new Vector4(light.Direction, 0));
        }
        var ambient = currentAmbientConfig;
        if (ambient == null) return;
        float s = ambient.SHScale;
        WriteChannel(globals, 0, ambient.SHBasesRed, s);
        WriteChannel(globals, 1, ambient.SHBasesGreen, s);
        WriteChannel(globals, 2, ambient.SHBasesBlue, s);
        globals.SetVector(L2b, new Vector4(s * At(ambient.SHBasesRed, 8), s * At(ambient.SHBasesGreen, 8), s * At(ambient.SHBasesBlue, 8), 1));
        globals.SetFloat(ReflectionIntensity, ambient.ReflectionIntensity);
        if (ambient.ReflectionMap != null) globals.SetTexture(ReflectionMap, ambient.ReflectionMap);
    }

    static void WriteChannel(ShaderGlobals globals, int channel, float[]? b, float s)
    {
        globals.SetVector(L0L1[channel], s * new Vector4(At(b, 0), At(b, 1), At(b, 2), At(b, 3)));
        globals.SetVector(L2a[channel], s * new Vector4(At(b, 4), At(b, 5), At(b, 6), At(b, 7)));
    }

    static float At(float[]? bases, int i) => bases != null && i < bases.Length ? bases[i] : 0f;
}

/// <summary>Placed in a scene that brings its own lighting: hands its light and ambient terms to the <see cref="LightingController"/> every frame.</summary>
public sealed class ApplyLighting : Component
{
    // a scene may bring only its light (a stage) or only its ambience (the combat's backdrop)
    [Optional] public Light? light;
    [Optional] public AmbientConfig? ambientConfig;

    protected override void OnFrame()
    {
        var controller = LightingController.WeakInstance;
        if (controller == null) return;
        if (light != null) controller.SetLight(light);
        if (ambientConfig != null) controller.SetAmbientConfig(ambientConfig);
    }
}

/// <summary>Marks that the game's render setup is in use; it has no behaviour of its own.</summary>
public sealed class QMRenderFeature : Singleton<QMRenderFeature>
{
}
