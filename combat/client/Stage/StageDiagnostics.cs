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
public sealed class StageDiagnostics : ICloneable
{
    /// <summary>A copied stage has switched nothing off yet: its own empty record.</summary>
    public object Clone() => new StageDiagnostics();

    readonly List<MeshRenderer> meshesOff = new();
    readonly List<SpriteRenderer> spritesOff = new();
    readonly List<(MeshRenderer Renderer, Material[] Materials)> removedMaterials = new();

    /// <summary>The stage switches of the developer's settings (all off when there are none).</summary>
    public static StageRenderFlags CurrentFlags => Diagnostics.Get().Settings?.Stage ?? new StageRenderFlags();

    /// <summary>Brings the stage under <paramref name="root"/> in line with <paramref name="flags"/>.</summary>
    public void Apply(SceneObject root, StageRenderFlags flags)
    {
        ApplyEnabled(root, flags.DisableMeshRenderer, meshesOff);
        ApplyEnabled(root, flags.DisableSpriteRenderer, spritesOff);
        ApplyMaterials(root, flags.NullMeshMaterial);
    }

    /// <summary>Turns every renderer of the kind off, remembering which; or back on only those.</summary>
    static void ApplyEnabled<T>(SceneObject root, bool off, List<T> turnedOff) where T : Component
    {
        if (off)
        {
            foreach (var r in root.GetComponentsInChildren<T>(true))
            {
                if (r.Enabled)
                {
                    r.Enabled = false;
                    turnedOff.Add(r);
                }
            }
            return;
        }
        foreach (var r in turnedOff)
        {
            if (r.IsAlive())
                r.Enabled = true;
        }
        turnedOff.Clear();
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
