namespace QM.Runtime.Engine;

/// <summary>
/// A component of a scene that the scene loader must not uncover before it is laid out: the loading
/// objects stay shown after the load until every such component of the new scene says it is ready
/// (or <see cref="SceneLoader.ReadyTimeoutSeconds"/> pass, so a broken scene still shows).
/// </summary>
public interface IShowWhenReady
{
    bool IsReadyToShow { get; }
}
