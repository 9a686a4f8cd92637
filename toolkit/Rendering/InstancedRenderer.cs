using System.Numerics;
using QM.Runtime.Engine;
using QM.Platform;
using QM.Runtime;

namespace QM.Toolkit;

/// <summary>
/// One mesh drawn many times a frame with a matrix and optionally a colour per instance: one
/// instanced draw where the renderer supports it, one draw per instance otherwise. The material's
/// shader reads the instance colour from <see cref="BaseColorPropId"/>. Add the frame's instances,
/// then <see cref="Draw"/>, which starts the next frame's list.
/// </summary>
public sealed class InstancedRenderer
{
    /// <summary>The per-instance colour property.</summary>
    public static readonly string BaseColorPropId = Materials.BaseColor;

    MaterialPropertyBlock? props;
    Matrix4x4[] matrices = Array.Empty<Matrix4x4>();
    Vector4[] colors = Array.Empty<Vector4>();
    int maxCount;
    int drawCount;
    bool submitColor;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public int MaxCount => maxCount;
    /// <summary>Instances added since the last draw that ran.</summary>
    public int DrawCount => drawCount;
    /// <summary>Whether another instance would be ignored until the next draw: a caller can skip
    /// working out instances that would not be drawn.</summary>
    public bool IsFull => drawCount >= maxCount;

    /// <summary>The mesh of the template at <paramref name="assetKey"/>; a miss is logged.</summary>
    public void SetMesh(string assetKey)
    {
        Mesh = AssetController.LoadMesh(assetKey);
        if (Mesh == null) Log.E("InstancedRenderer failed to load Mesh " + assetKey);
    }

    /// <summary>The material at <paramref name="assetKey"/>; a miss is logged.</summary>
    public void SetMaterial(string assetKey)
    {
        Material = AssetController.LoadAssetSync<Material>(assetKey, false);
        if (Material == null) Log.E("InstancedRenderer failed to load Material " + assetKey);
    }

    /// <summary>
    /// Room for <paramref name="n"/> instances a frame. A new capacity replaces both arrays and
    /// forgets the instances added so far, so that a smaller one never draws past its end.
    /// </summary>
    public void SetMaxCount(int n)
    {
        n = Math.Max(0, n);
        if (n == maxCount) return;
        maxCount = n;
        matrices = new Matrix4x4[n];
        colors = new Vector4[n];
        drawCount = 0;
        submitColor = false;
    }

    /// <summary>An instance without a colour of its own; ignored when full.</summary>
    public void Add(in Matrix4x4 m)
    {
        if (drawCount >= maxCount) return;
        matrices[drawCount++] = m;
    }

    /// <summary>An instance with its colour; ignored when full.</summary>
    public void Add(in Matrix4x4 m, Color c)
    {
        if (drawCount >= maxCount) return;
        matrices[drawCount] = m;
        colors[drawCount] = new Vector4(c.R, c.G, c.B, c.A);
        submitColor = true;
        drawCount++;
    }

    /// <summary>
    /// Draws this frame's instances and starts the next list. Without a mesh, a material or
    /// instances nothing is drawn and the instances are kept. An instance added without a colour in
    /// a frame where others carry one shows what its colour slot held before.
    /// </summary>
    public void Draw()
    {
        var world = Engine.Current?.Graphics;
        if (world == null || Mesh == null || Material == null || drawCount < 1) return;
        props?.Clear();
        if (submitColor)
        {
            props ??= new MaterialPropertyBlock();
            props.SetVectorArray(BaseColorPropId, colors);
        }
        if (world.SupportsInstancing)
        {
            world.DrawMeshInstanced(Mesh, 0, Material, matrices.AsSpan(0, drawCount), submitColor ? props : null, 0);
        }
        else
        {
            for (int i = 0; i < drawCount; i++)
            {
                if (submitColor)
                {
                    props!.Clear();
                    props.SetVector(BaseColorPropId, colors[i]);
                }
                world.DrawMesh(Mesh, matrices[i], Material, 0, submitColor ? props : null, 0);
            }
        }
        drawCount = 0;
        submitColor = false;
    }
}
