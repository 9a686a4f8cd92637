using System.Numerics;

namespace QM.Platform;

public static class MaterialCopies
{
    /// <summary>A material with the same shader and values that can be changed without touching the original.</summary>
    public static Material Copy(this Material m, string? name = null)
    {
        var c = new Material { Name = name ?? m.Name, Shader = m.Shader, Color = m.Color, MainTexture = m.MainTexture };
        foreach (var (k, v) in m.Floats) c.Floats[k] = v;
        foreach (var (k, v) in m.Colors) c.Colors[k] = v;
        foreach (var (k, v) in m.Vectors) c.Vectors[k] = v;
        foreach (var (k, v) in m.Textures) c.Textures[k] = v;
        return c;
    }

    /// <summary>Gives the renderer its own copies of its materials (once), so per-object shader values stay on this object.</summary>
    public static IReadOnlyList<Material> OwnMaterials(this MeshRenderer r)
    {
        if (r.ownsMaterials) return r.Materials;
        for (int i = 0; i < r.Materials.Count; i++) r.Materials[i] = r.Materials[i].Copy();
        r.ownsMaterials = true;
        return r.Materials;
    }
}

/// <summary>
/// Draws a sprite as a quad in its object's local XY plane (facing along -Z), or facing the main
/// camera with <see cref="Billboard"/>. Size is in world units at a scale of one.
/// </summary>
public sealed class SpriteRenderer : Component
{
    readonly DynamicMesh mesh = DynamicMesh.ForQuads(1, "sprite");
    Material material = Materials.Transparent(Color.White, "sprite");

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    public bool Billboard { get; set; }
    /// <summary>The material to draw with (its main texture is set to the sprite's); transparent unlit by default.</summary>
    public Material Material { get => material; set => material = value ?? material; }

    protected internal override void OnLateFrame()
    {
        var t = Transform;
        Vector3 right, up;
        if (Billboard)
        {
            var cam = Engine.Graphics.MainCamera;
            if (cam == null) return;
            right = cam.Transform.Right; up = cam.Transform.Up;
        }
        else { right = t.Right; up = t.Up; }
        var s = t.LossyScale;
        right *= Size.X * s.X / 2; up *= Size.Y * s.Y / 2;
        var c = t.Position;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        var tex = Sprite?.Texture;
        if (tex != null && tex.Width > 0 && tex.Height > 0 && Sprite!.Width > 0 && Sprite.Height > 0)
        {
            uv0 = new Vector2(Sprite.X / tex.Width, Sprite.Y / tex.Height);
            uv1 = new Vector2((Sprite.X + Sprite.Width) / tex.Width, (Sprite.Y + Sprite.Height) / tex.Height);
        }
        material.MainTexture = tex;
        mesh.Clear();
        // texture rows run from the top: v grows downwards on the quad
        mesh.AddQuad(new DynamicVertex(c - right - up, Color, new Vector2(uv0.X, uv1.Y)), new DynamicVertex(c + right - up, Color, new Vector2(uv1.X, uv1.Y)),
                     new DynamicVertex(c + right + up, Color, new Vector2(uv1.X, uv0.Y)), new DynamicVertex(c - right + up, Color, new Vector2(uv0.X, uv0.Y)));
        Engine.Graphics.DrawDynamic(mesh, material, SceneObject.Layer);
    }
}
