using System.Numerics;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;

namespace QM.Toolkit;

/// <summary>
/// Puts a blurred still of the 3D view behind menus that ask for it (<see cref="BlurGlassRequester"/>):
/// a request in a frame fades the blur in, one frame without a request is tolerated, then it fades
/// out. The still is captured once per showing (every frame with <see cref="everyFrame"/>) at
/// 1 / <see cref="downSample"/> of the camera's size and passed through <see cref="postMaterials"/>
/// in order (by default the two passes of <see cref="BlurShader"/>).
/// </summary>
public sealed class BlurGlassController : Singleton<BlurGlassController>
{
    bool wasRequested;
    bool hideNextFrame;
    int sortingOrder;
    Camera? blurCamera;
    bool hasImage;
    readonly TemporalInterpolator alphaTi = new(InterpolationType.Linear);
    RenderTexture? shown;

    /// <summary>The canvas the blur is drawn on; its sort order follows the requests.</summary>
    public Canvas? canvas;
    public int downSample = 4;
    public Material[] postMaterials = Array.Empty<Material>();
    /// <summary>Shows the blur; without it the blur cannot show.</summary>
    public RawImage? image;
    public bool everyFrame;
    public float crossFadeDuration = 0.2f;

    /// <summary>The camera to blur; the scene's main camera when none.</summary>
    public Camera? BlurCamera { get => blurCamera; set => blurCamera = value; }
    public bool HasImage => hasImage;
    /// <summary>The image's alpha after the last frame.</summary>
    public float Alpha { get; private set; }
    /// <summary>Stills captured since creation.</summary>
    public int Captures { get; private set; }
    /// <summary>The render target the image shows (the last pass), or none.</summary>
    public RenderTexture? Shown => shown;

    /// <summary>Asks for the blur this frame, drawn at sort order <paramref name="order"/> (the highest asked for wins).</summary>
    public void Request(int order)
    {
        wasRequested = true;
        sortingOrder = Math.Max(sortingOrder, order);
    }

    /// <summary>
    /// A blur overlay on its own canvas under <paramref name="parent"/>: a raw image over the whole
    /// screen, through the two Gaussian passes.
    /// </summary>
    public static BlurGlassController Create(Engine engine, Transform? parent = null)
    {
        var root = new SceneObject(engine, "BlurGlass", parent);
        var controller = root.AddComponent<BlurGlassController>();
        var canvasObject = new SceneObject(engine, "BlurCanvas", root.Transform);
        controller.canvas = canvasObject.AddComponent<Canvas>();
        var rt = UiFactory.Stretched("BlurImage", canvasObject.Transform);
        controller.image = rt.SceneObject.AddComponent<RawImage>();
        controller.image.RaycastTarget = false;
        controller.image.Enabled = false;
        controller.postMaterials = BlurShader.Passes(engine.Graphics);
        return controller;
    }

    bool Prepare()
    {
        if (image == null) return false;
        if (hasImage) return true;
        blurCamera ??= Engine.Current!.Graphics.MainCamera;
        return blurCamera.IsAlive();
    }

    void FadeTo(float target)
    {
        if (canvas != null) canvas.SortOrder = sortingOrder;
        alphaTi.SetTarget(target, Math.Max(0f, crossFadeDuration));
    }

    protected override void OnLateFrame()
    {
        if (wasRequested && Prepare())
        {
            FadeTo(1f);
            hideNextFrame = false;
        }
        else if (hideNextFrame) FadeTo(0f);
        else hideNextFrame = true;

        wasRequested = false;
        sortingOrder = 0;
        alphaTi.DoUpdate(Engine.Current!.Time.UnscaledDeltaTime);
        float alpha = Alpha = alphaTi.Get(0f);

        if (image != null)
        {
            image.Enabled = alpha > 0;
            image.Alpha = alpha;
        }
        if (alpha > 0)
        {
            if ((!hasImage || everyFrame) && blurCamera.IsAlive() && image != null)
            {
                Capture(blurCamera!, image);
                hasImage = true;
            }
        }
        else
        {
            blurCamera = null;
            hasImage = false;
            Forget();
        }
    }

    void Capture(Camera camera, RawImage target)
    {
        var world = Engine.Current!.Graphics;
        int step = Math.Max(1, downSample);
        // a tiny camera or a large step still gives a picture of one pixel
        int w = Math.Max(1, camera.ScaledPixelWidth / step), h = Math.Max(1, camera.ScaledPixelHeight / step);
        var pass = new RenderTexture(w, h) { Name = "blur-capture" };
        var still = world.RenderToTexture(camera, pass);
        for (int i = 0; i < postMaterials.Length && still != null; i++)
        {
            var material = postMaterials[i];
            pass.Release(world);
            pass = new RenderTexture(w, h) { Name = "blur-pass" };
            BlurShader.SetTexelSize(material, w, h);
            world.Blit(still, pass, material);
            // the source went to the GPU as the pass's input: it is not needed there any more
            world.TextureChanged(still);
            still = i == postMaterials.Length - 1 ? null : world.Backend.ReadPixels(pass);
        }
        if (still != null) world.TextureChanged(still);
        Forget();
        shown = pass;
        target.RenderTexture = pass;
        Captures++;
    }

    void Forget()
    {
        if (shown == null) return;
        if (image != null && image.RenderTexture == shown) image.RenderTexture = null;
        shown.Release(Engine.Current!.Graphics);
        shown = null;
    }

    protected override void OnDestroyed()
    {
        Forget();
        base.OnDestroyed();
    }
}

/// <summary>Asks for the blur one sort order below its enclosing canvas, every frame while it runs.</summary>
public sealed class BlurGlassRequester : Component
{
    public Canvas? canvas;

    protected override void OnStarted()
    {
        canvas = GetComponentInParent<Canvas>();
        Ask();
    }

    protected override void OnFrame() => Ask();

    void Ask() => BlurGlassController.WeakInstance?.Request((canvas?.SortOrder ?? 0) - 1);
}

/// <summary>The two passes of a Gaussian blur (across, then down), "qm/blur", clamped at the edges.</summary>
public static class BlurShader
{
    public const string Name = "qm/blur";
    /// <summary>One texel along the pass (xy) and half a texel each way (zw), for clamping.</summary>
    public const string StepProperty = "_BlurStep";
    const string DirectionProperty = "_BlurDirection";

    public static readonly ShaderSource Source = new(Name, """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _BlurStep;
        out vec4 finalColor;
        const float weights[5] = float[](0.2270270, 0.1945946, 0.1216216, 0.0540540, 0.0162162);
        vec4 tap(vec2 uv) { return texture(texture0, clamp(uv, _BlurStep.zw, vec2(1.0) - _BlurStep.zw)); }
        void main()
        {
            vec4 sum = tap(fragTexCoord) * weights[0];
            for (int i = 1; i < 5; i++)
            {
                vec2 o = _BlurStep.xy * (float(i) * 1.5);
                sum += (tap(fragTexCoord + o) + tap(fragTexCoord - o)) * weights[i];
            }
            finalColor = vec4(sum.rgb, 1.0) * colDiffuse;
        }
        """);

    /// <summary>The across and down pass materials; registers the shader with <paramref name="world"/>.</summary>
    public static Material[] Passes(RenderWorld world)
    {
        if (!world.HasShader(Name)) world.RegisterShader(Source);
        return new[] { Pass("blur-across", Vector2.UnitX), Pass("blur-down", Vector2.UnitY) };
    }

    static Material Pass(string name, Vector2 direction)
    {
        var m = new Material { Name = name, Shader = Name, Color = Color.White };
        m.Vectors[DirectionProperty] = new Vector4(direction, 0, 0);
        return m;
    }

    /// <summary>Sets a pass's step for a source of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static void SetTexelSize(Material pass, int width, int height)
    {
        var d = pass.Vectors.TryGetValue(DirectionProperty, out var v) ? v : new Vector4(1, 0, 0, 0);
        float tx = 1f / Math.Max(1, width), ty = 1f / Math.Max(1, height);
        pass.Vectors[StepProperty] = new Vector4(d.X * tx, d.Y * ty, 0.5f * tx, 0.5f * ty);
    }
}
