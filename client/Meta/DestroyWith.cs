using QM.Platform;

namespace QM.Client;

/// <summary>Destroys another object with its own (a harness's world outside its canvas).</summary>
public sealed class DestroyWith : Component
{
    public SceneObject? other;

    protected override void OnDestroyed()
    {
        if (other.IsAlive()) Destroy(other!);
    }
}
