using System.Numerics;
using QM.Platform;

namespace QM.Tests.Platform;

[Collection(ProcessState.Collection)]
public class CameraChecks
{
    [Theory]
    // screen size, render scale, target texture size (0: the screen)
    [InlineData(800, 300, 1f, 0, 0)]
    [InlineData(800, 300, 0.5f, 0, 0)]
    [InlineData(300, 800, 0.7f, 0, 0)]
    [InlineData(540, 960, 0.5f, 256, 64)]
    public void Rays_through_the_corners_run_along_the_edges_of_the_drawn_picture(int width, int height, float scale, int targetWidth, int targetHeight)
    {
        var w = new World3D(width, height);
        w.Engine.Graphics.RenderScale = scale;
        var cam = w.Camera("cam", new Vector3(3, 4, -5), new Vector3(0, 0, 2), 50);
        if (targetWidth > 0) cam.TargetTexture = new RenderTexture(targetWidth, targetHeight);
        w.Step();
        int pw = targetWidth > 0 ? targetWidth : width, ph = targetWidth > 0 ? targetHeight : height;
        Assert.Equal((pw, ph), (cam.PixelWidth, cam.PixelHeight));

        // what the GPU draws at a corner of its buffer (clip space x, y = +-1) is where the ray of that screen corner goes
        var toClip = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        foreach (var (px, py, nx, ny) in new[] { (0f, 0f, -1f, 1f), (pw, 0f, 1f, 1f), (0f, ph, -1f, -1f), (pw, ph, 1f, -1f), (pw / 2f, ph / 2f, 0f, 0f) })
        {
            var ray = cam.ScreenPointToRay(new Vector2(px, py));
            var clip = Vector4.Transform(new Vector4(ray.GetPoint(25), 1), toClip);
            Assert.Equal(nx, clip.X / clip.W, 3);
            Assert.Equal(ny, clip.Y / clip.W, 3);
            var back = cam.WorldToScreenPoint(ray.GetPoint(25));
            Assert.Equal(px, back.X, 1);
            Assert.Equal(py, back.Y, 1);
        }
    }

    [Theory]
    [InlineData(2000f, 0f)]      // near past the default far plane
    [InlineData(5f, 3f)]         // far set nearer than near is refused
    [InlineData(0.1f, 50f)]
    public void Near_and_far_planes_never_cross(float near, float far)
    {
        var cam = new World3D().Camera("cam", Vector3.Zero, Vector3.UnitZ);
        cam.NearClip = near;
        if (far > 0) cam.FarClip = far;
        Assert.Equal(near, cam.NearClip);
        Assert.True(cam.FarClip > cam.NearClip);
        // depth still runs from -1 at the near plane to 1 at the far plane
        var p = cam.ProjectionMatrix;
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), p); return c.Z / c.W; }
        Assert.Equal(-1, Ndc(cam.NearClip), 2);
        Assert.Equal(1, Ndc(cam.FarClip), 2);
    }
}
