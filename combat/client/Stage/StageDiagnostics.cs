using QM.Data.Diag;
using QM.Platform;
using QM.Runtime.Native;

namespace Quillmarsh;

/// <summary>
/// The developer's stage switches applied to one stage: every mesh renderer off, every sprite
/// renderer off, or every mesh renderer without its materials. Only what a switch changed is put
/// back when it goes off again, so renderers the stage itself keeps off stay off. A production
/// build reads no switches, so there every one is off and nothing changes.
/// </summary>
public sealed class StageDiagnostics
{
    readonly List<MeshRenderer> meshesOff = new();
    readonly List<SpriteRenderer> spritesOff = new();
    readonly List<(MeshRenderer Renderer, Material[] Materials)> removedMaterials = new();

    /// <summary>The stage switches of the developer's settings (all off when there are none).</summary>
    public static StageRenderFlags CurrentFlags => Diagnostics.Get().Settings?.Stage ?? new StageRenderFlags();

    /// <summary>Brings the stage under <paramref name="root"/> in line with <paramref name="flags"/>.</summary>
    public void Apply(SceneObject root, StageRenderFlags flags)
    {
        ApplyMeshRenderers(root, flags.DisableMeshRenderer);
        ApplySpriteRenderers(root, flags.DisableSpriteRenderer);
        ApplyMaterials(root, flags.NullMeshMaterial);
    }

    void ApplyMeshRenderers(SceneObject root, bool off)
    {
        if (off)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.Enabled)
                {
                    r.Enabled = false;
                    meshesOff.Add(r);
                }
            }
            return;
        }
        foreach (var r in meshesOff)
        {
            if (r.IsAlive())
                r.Enabled = true;
        }
        meshesOff.Clear();
    }

    void ApplySpriteRenderers(SceneObject root, bool off)
    {
        if (off)
        {
            foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(true))
            {
                if (r.Enabled)
                {
                    r.Enabled = false;
                    spritesOff.Add(r);
                }
            }
            return;
        }
        foreach (var r in spritesOff)
        {
            if (r.IsAlive())
                r.Enabled = true;
        }
        spritesOff.Clear();
    }

    void ApplyMaterials(SceneObject root, bool remove)
    {
        if (remove)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.Materials.Count == 0)
                    continue;
                removedMaterials.Add((r, r.Materials.ToArray()));
                r.Materials.Clear();
            }
            return;
        }
        foreach (var (r, materials) in removedMaterials)
        {
            // a renderer that was given a material since keeps it
            if (r.IsAlive() && r.Materials.Count == 0)
                r.Materials.AddRange(materials);
        }
        removedMaterials.Clear();
    }
}
