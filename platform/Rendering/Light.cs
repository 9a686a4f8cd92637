using System.Numerics;

namespace QM.Platform;

/// <summary>The scene's one directional light; the first enabled one wins.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>The direction the light travels (its object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => Engine.Graphics.AddLight(this);
    protected internal override void OnDisabled() => Engine.Graphics.RemoveLight(this);
}
