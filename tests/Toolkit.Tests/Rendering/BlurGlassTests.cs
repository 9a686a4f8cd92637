/*
 * Checks two screen effects in a RenderWorldFixture: the blurred still behind menus, and a debug
 * view of the camera's image. For the blur, tests switch BlurGlassRequester components on and off,
 * step frames of fixed length, and read the controller's sort order, alpha and capture count. For
 * the debug view, a process-wide diagnostics switch is flipped between steps. Both depend on
 * static state, so both classes belong to the ProcessState collection.
 */
using QM.Platform;
using QM.Platform.UI;

namespace QM.Toolkit.Tests.Rendering;

[Collection(ProcessState.Collection)]
public sealed class BlurGlassTests : IDisposable
{
    /// <summary>
    /// With the cross-fade of 0.5 set in the constructor, one step moves a fade by 0.1 / 0.5 = 0.2.
    /// </summary>
    const double Frame = 0.1;
    readonly RenderWorldFixture world = new();
    readonly BlurGlassController blur;

    public BlurGlassTests()
    {
        world.AddCamera();
        blur = BlurGlassController.Create(world.Engine);
        blur.crossFadeDuration = 0.5f;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The requester sits on a child without a canvas of its own, so it has to take the sort order
    /// from the canvas above it.
    /// </summary>
    BlurGlassRequester Menu(int order)
    {
        var so = new SceneObject(world.Engine, "Menu" + order);
        so.AddComponent<RectTransform>();
        so.AddComponent<Canvas>().SortOrder = order;
        var inner = new SceneObject(world.Engine, "Panel", so.Transform);
        return inner.AddComponent<BlurGlassRequester>();
    }

    void Step(int frames = 1) => world.Step(frames, Frame);

    [Fact]
    public void Requesters_at_10_and_20_put_the_blur_at_19()
    {
        Menu(10);
        Menu(20);
        Step(2);
        // One below the highest requester: the blur covers the menu at 10 and stays behind the one
        // at 20.
        Assert.Equal(19, blur.canvas!.SortOrder);
        Assert.True(blur.image!.Enabled);
    }

    [Fact]
    public void A_closed_menu_keeps_the_blur_one_frame_then_it_fades_out()
    {
        var menu = Menu(5);
        Step(3);
        Assert.Equal(1f, blur.Alpha);
        menu.Enabled = false;
        Step();
        // The first frame after closing still shows the blur in full, so the fade values below
        // start one step later.
        Assert.Equal(1f, blur.Alpha);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { Step(); seen.Add(blur.Alpha); }
        // Five steps of 0.2 reach 0 and the sixth shows that alpha stays there. Rounding absorbs
        // the float error of repeated steps.
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f }, seen.Select(a => MathF.Round(a, 3)));
        Assert.False(blur.image!.Enabled);
        Assert.Null(blur.Shown);
    }

    [Fact]
    public void The_still_is_captured_once_per_showing_unless_every_frame()
    {
        var menu = Menu(5);
        // The counter keeps running, so only its growth is compared.
        int framesBefore = world.Renderer.Frames;
        Step(10);
        Assert.Equal(1, blur.Captures);
        // each capture is one extra pass of the renderer besides the frames
        Assert.Equal(11, world.Renderer.Frames - framesBefore);
        Assert.Equal(blur.Shown, blur.image!.RenderTexture);

        menu.Enabled = false;
        // Ten frames cover the one frame of delay and the five of fading, after which the still is
        // released and the next showing needs a new one.
        Step(10);
        Assert.False(blur.HasImage);
        menu.Enabled = true;
        Step(3);
        Assert.Equal(2, blur.Captures);

        blur.everyFrame = true;
        Step(3);
        // Captures counts on from 2: three more frames add three.
        Assert.Equal(5, blur.Captures);
    }

    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(4, 3, 2)]
    public void A_capture_is_at_least_one_pixel_each_way(int downSample, int cameraWidth, int cameraHeight)
    {
        blur.downSample = downSample;
        var camera = world.Engine.Graphics.MainCamera!;
        // The first row uses the camera's own size of 540 by 960; the small size needs a render
        // target.
        if (cameraWidth != 540) camera.TargetTexture = new RenderTexture(cameraWidth, cameraHeight);
        Menu(5);
        Step(2);
        var shown = Assert.IsType<RenderTexture>(blur.Shown);
        // A down-sample of 0 counts as 1 and keeps the full size. With 4, integer division turns 3
        // and 2 into 0, which is raised to 1.
        Assert.Equal((Math.Max(1, cameraWidth / Math.Max(1, downSample)), Math.Max(1, cameraHeight / Math.Max(1, downSample))), (shown.Width, shown.Height));
    }

    [Fact]
    public void Without_an_image_the_blur_does_not_show()
    {
        blur.image = null;
        Menu(5);
        Step(3);
        // With nowhere to show a still, none is captured and alpha never leaves 0.
        Assert.Equal(0, blur.Captures);
        Assert.Equal(0f, blur.Alpha);
    }
}

[Collection(ProcessState.Collection)]
public sealed class AlphaDebugVisTests : IDisposable
{
    readonly RenderWorldFixture world = new();

    public AlphaDebugVisTests()
    {
        // no file is read: the switch is set in memory
        QM.Runtime.Native.Diagnostics.IsProductionBuild = () => true;
    }

    /// <summary>
    /// The diagnostics settings outlive the test, so the switch is turned off and the real build
    /// check put back.
    /// </summary>
    public void Dispose()
    {
        QM.Runtime.Native.Diagnostics.Get().Settings.Stage.ShowAlphaIssues = false;
        QM.Runtime.Native.Diagnostics.IsProductionBuild = () => QM.Data.BuildConfig.Production;
        world.Dispose();
    }

    [Fact]
    public void The_view_shows_the_camera_through_its_passes_only_while_the_switch_is_on()
    {
        world.AddCamera();
        var container = new SceneObject(world.Engine, "Container");
        var image = container.AddComponent<RawImage>();
        var pass = new Material { Name = "alpha-pass", Shader = Shaders.Unlit, Color = Color.White };
        var vis = new SceneObject(world.Engine, "AlphaDebug").AddComponent<AlphaDebugVis>(v =>
        {
            v.container = container;
            v.image = image;
            v.postMaterials = [pass];
        });

        world.Step();
        Assert.False(container.ActiveSelf);
        // While the switch is off the view hides its container and makes no output texture.
        Assert.Null(vis.outTexture);

        QM.Runtime.Native.Diagnostics.Get().Settings.Stage.ShowAlphaIssues = true;
        world.Step();
        Assert.True(container.ActiveSelf);
        var camera = world.Engine.Graphics.MainCamera!;
        Assert.NotNull(vis.renderTexture);
        Assert.Equal((camera.ScaledPixelWidth, camera.ScaledPixelHeight), (vis.renderTexture!.Width, vis.renderTexture.Height));
        Assert.NotNull(vis.outTexture);
        // The image shows the result after the passes, not the raw camera target.
        Assert.Same(vis.outTexture, image.Texture);
        var target = vis.renderTexture;
        world.Step();
        // the same size keeps its render target
        Assert.Same(target, vis.renderTexture);

        QM.Runtime.Native.Diagnostics.Get().Settings.Stage.ShowAlphaIssues = false;
        world.Step();
        Assert.False(container.ActiveSelf);
    }
}
