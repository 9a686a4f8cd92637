namespace QM.Platform;

public static class EngineAccess
{
    /// <summary>The engine a component lives in (its render world, physics and audio), without going through <see cref="Engine.Current"/>.</summary>
    public static Engine GetEngine(this Component component) => component.Engine;
    public static Engine GetEngine(this SceneObject obj) => obj.Engine;
}
