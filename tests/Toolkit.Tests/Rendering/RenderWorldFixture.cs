using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;

namespace QM.Toolkit.Tests.Rendering;

/// <summary>A headless engine whose renderer records the draws of the last frame, with the singletons and console reset around it.</summary>
public sealed class RenderWorldFixture : IDisposable
{
    readonly object gate = new();

    public RenderWorldFixture(int width = 540, int height = 960)
    {
        Singletons.Reset();
        QMPreferences.Reset();
        EngineConsole.Writer = (level, text) => { lock (gate) Lines.Add((level, text)); };
        Host = new HeadlessHost(null, width, height);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public NullRenderBackend Renderer => Host.Renderer;
    public List<(ConsoleLevel Level, string Text)> Lines { get; } = new();

    public List<string> Warnings { get { lock (gate) return Lines.Where(l => l.Level == ConsoleLevel.Warning).Select(l => l.Text).ToList(); } }

    public void Step(int frames = 1, double frameTime = QM.Platform.Host.DefaultFrameTime) => Host.Step(frames, frameTime);

    /// <summary>The dynamic-mesh draws of the last frame, in order.</summary>
    public List<RenderCall> DynamicDraws => Renderer.Draws.Where(d => d.Kind == RenderCallKind.Dynamic).ToList();

    /// <summary>A camera that sees everything, so queued draws reach the renderer.</summary>
    public Camera AddCamera(string name = "Camera")
    {
        var so = new SceneObject(Engine, name) { Tag = "MainCamera" };
        so.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        return so.AddComponent<Camera>();
    }

    /// <summary>Runs <paramref name="draw"/> inside the next frame (as a component's frame callback would).</summary>
    public void InFrame(Action draw)
    {
        var so = new SceneObject(Engine, "Drawer");
        so.AddComponent<FrameAction>().Action = draw;
        Step(1);
        EngineObject.Destroy(so);
    }

    public void Dispose()
    {
        Singletons.Reset();
        QMPreferences.Reset();
        EngineConsole.Writer = null;
    }

    sealed class FrameAction : Component
    {
        public Action? Action;
        bool ran;

        protected override void OnFrame()
        {
            if (ran) return;
            ran = true;
            Action?.Invoke();
        }
    }
}
