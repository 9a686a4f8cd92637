/*
 * Checks ModelViewer: loading a model by key, turning it by hand, the slow automatic turn, the
 * spin and hiding. The constructor registers the weapon and equipment models with the host's
 * assets, then builds a small scene with a camera and a model root, and shows the viewer. Most
 * tests call Step with their own time span, so angles follow from exact seconds and not from the
 * host's frames.
 */
using QM.Platform;
using QM.Toolkit.Tests.Icons;

namespace QM.Toolkit.Tests.Models;

[Collection(ProcessState.Collection)]
public sealed class ModelViewerTests : IDisposable
{
    readonly IconHost host = new();
    readonly ModelViewer viewer;

    public ModelViewerTests()
    {
        // The models must be registered before any SetModel call, which finds them by key in these
        // assets. The host already exists here, since field initialisers run before the
        // constructor body.
        WeaponModels.Register(host.Host.Engine.Assets);
        EquipmentModels.Register(host.Host.Engine.Assets);
        var world = new SceneObject("Viewer");
        var camera = new SceneObject("Camera", world.Transform).AddComponent<Camera>();
        var root = new SceneObject("ModelRoot", world.Transform);
        viewer = world.AddComponent<ModelViewer>(v => { v.modelRoot = root; v.renderCam = camera; });
        viewer.SetHidden(false);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_resolver_model_loads_on_the_viewer_layer()
    {
        foreach (var key in EquipmentModels.ResolverKeys())
        {
            viewer.SetModel(key);
            Assert.True(viewer.Model != null, key);
            // The check covers child objects too, because a model can consist of several meshes
            // and each needs the layer.
            Assert.All(viewer.Model!.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(17, r.SceneObject.Layer));
        }
    }

    [Fact]
    public void The_same_key_twice_keeps_the_model_and_empty_clears()
    {
        viewer.SetModel("pbrmodel/akm");
        viewer.Reveal(0.5f);
        viewer.RotateModel(40, 0);
        var model = viewer.Model;
        // Repeating the key must keep both the object and the turn made by hand: 90 for the gun
        // plus 40 gives 130.
        viewer.SetModel("pbrmodel/akm");
        Assert.Same(model, viewer.Model);
        Assert.Equal(130f, viewer.modelYaw, 3);   // a gun turns a quarter for its side
        viewer.SetModel("");
        Assert.Null(viewer.Model);
        Assert.Equal("", viewer.currentAsset);
        host.Step();
        // Destruction can still be pending, so only children not marked for it are counted.
        Assert.Equal(0, viewer.modelRoot!.Transform.Children.Count(c => !c.SceneObject.IsDestroyPending));
    }

    [Fact]
    public void Pitch_stops_at_thirty_and_yaw_wraps()
    {
        viewer.RotateModel(350, 25);
        // Yaw reaches 350 + 20 = 370 and wraps to 10, while pitch would be 50 and stops at 30. The
        // next call gives 10 - 30 = -20, so a small negative yaw is not turned into 340.
        viewer.RotateModel(20, 25);
        Assert.Equal(30f, viewer.modelPitch);
        Assert.Equal(10f, viewer.modelYaw, 3);
        viewer.RotateModel(-30, -90);
        Assert.Equal(-30f, viewer.modelPitch);
        Assert.Equal(-20f, viewer.modelYaw, 3);
    }

    [Fact]
    public void The_turn_eases_in_to_ten_degrees_a_second_after_five_seconds()
    {
        viewer.Clear();
        viewer.Step(0.1f);
        Assert.InRange(viewer.modelYaw, 0f, 0.01f);
        // With the step above, these make 50 steps or 5 seconds, the end of the easing. From then
        // on a step of 0.1 seconds turns the model by 1 degree.
        for (int i = 0; i < 49; i++) viewer.Step(0.1f);
        float before = viewer.modelYaw;
        viewer.Step(0.1f);
        Assert.Equal(1f, viewer.modelYaw - before, 3);
    }

    [Fact]
    public void A_spin_ends_where_the_slow_turn_would_have_been()
    {
        var spun = viewer;
        spun.Clear();
        // Six seconds take the viewer past the easing, so the slow turn runs at a steady 10
        // degrees a second during the spin.
        for (int i = 0; i < 60; i++) spun.Step(0.1f);
        float start = spun.modelYaw;
        spun.Spin();
        spun.Step(1f);
        // The spin adds its angle to DrawnYaw only, while modelYaw goes on with the slow turn.
        Assert.True(spun.DrawnYaw - spun.modelYaw > 360);
        spun.Step(1.5f);
        // The spin lasts through 1 + 1.5 = 2.5 seconds, in which the slow turn covers 25 degrees.
        // The extra 2160 is six whole turns, so the model ends without a jump.
        Assert.Equal(start + 25f, spun.DrawnYaw - 2160, 2);
    }

    [Fact]
    public void A_hidden_viewer_keeps_its_state()
    {
        viewer.SetModel("pbrmodel/implant_air");
        viewer.Reveal(0);
        viewer.Step(0.1f);
        float yaw = viewer.modelYaw;
        viewer.SetHidden(true);
        // A whole second passes while hidden, and the yaw must not move. The later Step(0) adds no
        // time, so showing the viewer again does not turn it either.
        viewer.Step(1f);
        Assert.False(viewer.modelRoot!.ActiveSelf);
        Assert.Equal(yaw, viewer.modelYaw);
        viewer.SetHidden(false);
        viewer.Step(0);
        Assert.True(viewer.modelRoot.ActiveSelf);
        Assert.NotNull(viewer.Model);
    }
}
