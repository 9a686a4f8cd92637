using System.Numerics;
using QM.Data;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh.Tests.Renderers;

/// <summary>What the renderers handed on: warnings and sounds, in order.</summary>
public sealed class RecordingSink : ICombatRenderSink
{
    public readonly List<(Vector3 Position, AlertType Type, float Radius, float Anim)> Alerts = new();
    public readonly List<float> Coins = new();
    public readonly List<(string Key, AudioGroup Group)> Sounds = new();

    public void AddAlert(Vector3 position, AlertType type, float radius, float anim) => Alerts.Add((position, type, radius, anim));

    public void PlayCoin(float delay) => Coins.Add(delay);

    public void PlaySound(string key, AudioGroup group) => Sounds.Add((key, group));
}

/// <summary>
/// A headless engine with the renderers' meshes and materials registered and a camera, whose null
/// renderer records the last frame's draws; renderers added here read <see cref="Root"/>, a
/// simulation state filled by the test, and hand on to <see cref="Sink"/>. Quality starts at High.
/// </summary>
public sealed class RendererWorld : IDisposable
{
    public RendererWorld()
    {
        ProcessState.Reset();
        QMPreferences.Reset();
        QMPreferences.Quality = QualitySetting.High;
        Host = new HeadlessHost();
        RenderContent.Register(Host.Engine.Assets);
        AssetController.Require!.GetType();
        Assert.True(Host.StepUntil(() => AssetController.IsReady, 10));
        var camera = new SceneObject(Host.Engine, "Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 50, -30);
        camera.Transform.Rotation = Transform.LookRotation(new Vector3(0, -50, 30), Vector3.UnitY);
        Camera = camera.AddComponent<Camera>(c => c.FarClip = 500f);
        ObjectNormalizer.EnsureNoNullPointers(Root);
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public CDRoot Root { get; } = new();
    public RecordingSink Sink { get; } = new();

    public T Add<T>() where T : CombatRenderer, new() =>
        new SceneObject(Host.Engine, typeof(T).Name).AddComponent<T>(r =>
        {
            r.dataSource = () => Root;
            r.sink = Sink;
        });

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The instanced draws of the last frame with the material under the key.</summary>
    public List<RenderCall> Instanced(string materialKey) =>
        Host.Renderer.Draws.Where(d => d.Kind == RenderCallKind.Instanced && d.Material == materialKey).ToList();

    /// <summary>Instances drawn with the material in the last frame (0 when it was not drawn).</summary>
    public int Count(string materialKey) => Instanced(materialKey).Sum(d => d.Instances);

    /// <summary>The only instanced draw of the material in the last frame.</summary>
    public RenderCall Only(string materialKey) => Assert.Single(Instanced(materialKey));

    /// <summary>The triangles drawn with the material in the last frame, as vertex lists.</summary>
    public List<DynamicVertex[]> Triangles(string materialKey)
    {
        var list = new List<DynamicVertex[]>();
        foreach (var d in Host.Renderer.Draws.Where(d => d.Kind == RenderCallKind.Dynamic && d.Material == materialKey))
        {
            var mesh = d.DynamicMesh!;
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
                list.Add(new[] { v[(int)idx[i]], v[(int)idx[i + 1]], v[(int)idx[i + 2]] });
        }
        return list;
    }

    /// <summary>The uniform scale of a translate · rotate · scale matrix.</summary>
    public static float ScaleOf(in Matrix4x4 m) => new Vector3(m.M11, m.M12, m.M13).Length();

    public static CDTiming Live(float age, float maxAge = 0f) => new() { Active = true, Age = age, MaxAge = maxAge };

    public static CDTiming Delayed(float delay) => new() { Active = true, Delay = delay, MaxDelay = delay };

    public void Dispose()
    {
        QMPreferences.Reset();
        ProcessState.Reset();
    }
}
