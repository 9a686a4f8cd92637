/*
 * Wraps a headless host and builds scene content for tests that need a camera or a mesh. Camera
 * and Renderer3D both start from Object, so name, position and layer are in place before their
 * components are added. The constructor runs no frame: a test places its objects and then calls
 * Step to advance the engine.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests;

/// <summary>A headless engine with helpers to place objects (shared by the 3D tests).</summary>
sealed class World3D
{
    public World3D(int width = 400, int height = 300)
    {
        Host = new HeadlessHost(null, width, height);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public NullRenderBackend Renderer => Host.Renderer;

    public SceneObject Object(string name, Vector3 position = default, int layer = 0, Transform? parent = null)
    {
        var so = new SceneObject(Engine, name, parent) { Layer = layer };
        so.Transform.LocalPosition = position;
        return so;
    }

    public Camera Camera(string name, Vector3 position, Vector3 lookAt, float fov = 60)
    {
        var so = Object(name, position);
        // The position must be set before this call, because the direction to lookAt is measured
        // from where the camera stands.
        so.Transform.LookAt(lookAt);
        return so.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    public MeshRenderer Renderer3D(string name, Vector3 position, int layer = 0, Mesh? mesh = null)
    {
        var so = Object(name, position, layer);
        so.AddComponent<MeshFilter>(f => f.Mesh = mesh ?? MeshFactory.Cube());
        return so.AddComponent<MeshRenderer>(r => r.Material = Materials.Lit(Color.White, name + "_mat"));
    }

    public void Step(int frames = 1) => Host.Step(frames);
}
