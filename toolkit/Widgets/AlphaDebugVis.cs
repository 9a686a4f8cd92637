using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Native;

namespace QM.Toolkit;

/// <summary>
/// Diagnostics view of the 3D image's alpha: while the stage switch "show alpha issues" is on, the
/// main camera is drawn into a render target at the end of every frame, read back, passed through
/// <see cref="postMaterials"/> in order and shown on <see cref="image"/>. Off, only the container hides.
/// </summary>
public sealed class AlphaDebugVis : Component
{
    /// <summary>Where the camera and each pass draw; made again when the camera's size changes.</summary>
    public RenderTexture? renderTexture;
    /// <summary>The last read-back, which the image shows.</summary>
    public Texture? outTexture;
    public Material[] postMaterials = Array.Empty<Material>();
    public RawImage? image;
    public SceneObject? container;

    protected override void OnLateFrame()
    {
        bool show = Diagnostics.Get().Settings.Stage?.ShowAlphaIssues == true;
        if (container.IsAlive() && container!.ActiveSelf != show) container.SetActive(show);
        if (!show) return;

        var world = Engine.Current!.Graphics;
        var camera = world.MainCamera;
        if (!camera.IsAlive()) return;
        int w = camera!.ScaledPixelWidth, h = camera.ScaledPixelHeight;
        if (renderTexture == null || renderTexture.IsReleased || renderTexture.Width != w || renderTexture.Height != h)
        {
            renderTexture?.Release(world);
            renderTexture = new RenderTexture(w, h) { Name = "alpha-debug" };
        }

        var read = world.RenderToTexture(camera, renderTexture);
        foreach (var material in postMaterials)
        {
            if (read == null) break;
            world.Blit(read, renderTexture, material);
            // the source went to the GPU as the pass's input: its copy there is not needed any more
            world.TextureChanged(read);
            read = world.Backend.ReadPixels(renderTexture);
        }
        if (read == null) return;
        if (outTexture != null && outTexture != read) world.TextureChanged(outTexture);
        outTexture = read;
        if (image.IsAlive()) image!.Texture = outTexture;
    }

    protected override void OnDestroyed()
    {
        var world = Engine.Current?.Graphics;
        renderTexture?.Release(world);
        renderTexture = null;
        if (outTexture != null) world?.TextureChanged(outTexture);
        outTexture = null;
    }
}
