namespace QM.Platform;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mesh;

    // a filter coming or going, or its mesh changing, changes what the renderers draw
    public MeshFilter() => RenderInputs.Changed();

    public Mesh? Mesh
    {
        get => mesh;
        set { if (!ReferenceEquals(mesh, value)) { mesh = value; RenderInputs.Changed(); } }
    }

    protected internal override void OnDestroyed() => RenderInputs.Changed();
}
