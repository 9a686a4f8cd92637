using QM.Platform;
using QM.Toolkit.Showcase;

namespace QM.Client;

/// <summary>
/// The showcase's 3D part: the four batch kinds, 200 instanced cubes in the tier colours under the
/// scene's lighting, the render scale and a blur-glass panel over them. The world itself is built
/// by the toolkit, where its tests run.
/// </summary>
public static class ShowcaseWorld
{
    /// <summary>Builds the world under <paramref name="parent"/> (the scene root when null) and returns its root object.</summary>
    public static SceneObject Build(Engine engine, Transform? parent = null) => WorldShowcase.Build(engine, parent);

    /// <summary>After three frames or more of a headless run: what did not reach the recording renderer (empty when all did).</summary>
    public static IReadOnlyList<string> CheckHeadless(SceneObject world) => WorldShowcase.CheckHeadless(world);
}
