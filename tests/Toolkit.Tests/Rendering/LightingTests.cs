/*
 * Checks ambient light and scene light at two depths. The first test works on AmbientConfig alone,
 * evaluating a gradient by surface normal and looking at its reflection map. The second builds a
 * light and an ApplyLighting component in the headless world, steps two frames and reads back what
 * LightingController left in the shader globals.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Toolkit.Tests.Rendering;

[Collection(ProcessState.Collection)]
public sealed class LightingTests : IDisposable
{
    readonly RenderWorldFixture world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Both vertical directions, two sides and one normalised diagonal, so an error in a mixed-axis
    /// term shows as well as one along an axis.
    /// </summary>
    static readonly Vector3[] Normals = { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 1, -1)) };

    [Fact]
    public void A_flat_sky_projects_to_its_colour_from_every_side_and_a_gradient_lights_the_tops()
    {
        var grey = new Color(0.5f, 0.3f, 0.8f);
        var flat = AmbientConfig.FromGradient(grey, grey, grey);
        foreach (var n in Normals)
        {
            var e = flat.Evaluate(n);
            // Evaluate answers in linear space, so the authored colour is converted before the
            // comparison.
            var want = ColorSpace.ToLinear(grey);
            Assert.True(Vector3.Distance(e, want) < 0.005f, n + ": " + e + " against " + want);
        }
        var sky = AmbientConfig.FromGradient(Color.White, Color.Gray, Color.Black);
        Assert.True(sky.Evaluate(Vector3.UnitY).X > sky.Evaluate(Vector3.UnitX).X);
        Assert.True(sky.Evaluate(Vector3.UnitX).X > sky.Evaluate(-Vector3.UnitY).X);
        Assert.Equal((32, 16), (sky.ReflectionMap!.Width, sky.ReflectionMap.Height));
        Assert.True(sky.ReflectionMap.Pixels[0] > sky.ReflectionMap.Pixels[^4], "the map's top row is the sky");
    }

    [Fact]
    public void The_scene_lighting_reaches_the_shader_globals()
    {
        var light = new SceneObject(world.Engine, "Sun").AddComponent<Light>();
        light.Color = new Color(1, 0.5f, 0.25f);
        light.Intensity = 0.5f;
        var config = AmbientConfig.FromGradient(Color.White, Color.Gray, Color.Black);
        config.SHScale = 2f;
        var apply = new SceneObject(world.Engine, "Lighting").AddComponent<ApplyLighting>();
        apply.light = light;
        apply.ambientConfig = config;
        // Reads Instance before the first frame; a missing controller throws here instead of
        // failing later as a wrong global.
        LightingController.Instance!.GetType();
        world.Step(2);

        var g = world.Engine.Graphics.Globals;
        Assert.True(world.Engine.Graphics.HasShader(LitShader.Name));
        var colour = g.GetVector(LightingController.LightColor);
        // Intensity multiplies the colour before the linear conversion: red is 1 * 0.5 = 0.5 and
        // blue is 0.25 * 0.5 = 0.125.
        Assert.Equal(ColorSpace.ToLinear(0.5f), colour.X, 5);
        Assert.Equal(ColorSpace.ToLinear(0.125f), colour.Z, 5);
        Assert.Equal(0.5f, colour.W, 5);
        Assert.Equal(new Vector4(light.Direction, 0), g.GetVector(LightingController.LightDir));
        // SHScale of 2 doubles each coefficient checked here. Index 1 lands in Y of the first red
        // vector, index 7 in W of the blue L2a vector, and index 8 of the three colours shares
        // L2b.
        Assert.Equal(2f * config.SHBasesRed[1], g.GetVector("QMAmbientSHL0L1R").Y, 5);
        Assert.Equal(2f * config.SHBasesBlue[7], g.GetVector("QMAmbientSHL2aB").W, 5);
        Assert.Equal(new Vector4(2f * config.SHBasesRed[8], 2f * config.SHBasesGreen[8], 2f * config.SHBasesBlue[8], 1), g.GetVector(LightingController.L2b));
        Assert.Same(config.ReflectionMap, g.Textures[LightingController.ReflectionMap]);
    }
}
