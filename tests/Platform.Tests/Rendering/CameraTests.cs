using System.Numerics;
using QM.Platform;

namespace QM.Tests.Platform;

[Collection(ProcessState.Collection)]
public class CameraTests
{
    public static TheoryData<Vector3, Vector3, float, Vector3> Views => new()
    {
        // camera position, look-at point, field of view, world point
        { new Vector3(0, 0, -10), Vector3.Zero, 60, new Vector3(1.5f, -2, 3) },
        { new Vector3(0, 15, -8), new Vector3(0, 0, 2), 40, new Vector3(-4, 0, 5) },
        { new Vector3(7, 3, 7), new Vector3(-1, 0, 0), 90, new Vector3(0.25f, 1, -2) },
        { new Vector3(0, 20, 0.01f), Vector3.Zero, 25, new Vector3(2, 0, -1) },
    };

    static Camera Make(Vector3 pos, Vector3 at, float fov) => new World3D(540, 960).Camera("cam", pos, at, fov);

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_and_back_round_trips(Vector3 pos, Vector3 at, float fov, Vector3 world)
    {
        var cam = Make(pos, at, fov);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        var offLine = toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction);
        Assert.True(offLine.Length() < 1e-3f, "the ray misses the point by " + offLine.Length());
        Assert.Equal(1f, ray.Direction.Length(), 4);
        Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - pos, cam.Transform.Forward), 3);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_projection_matrix_places_points_where_world_to_screen_does(Vector3 pos, Vector3 at, float fov, Vector3 world)
    {
        // the GPU path uses the matrices; the picking path uses the function: they must agree
        var cam = Make(pos, at, fov);
        var clip = Vector4.Transform(new Vector4(world, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        float px = (clip.X / clip.W + 1) / 2 * cam.PixelWidth, py = (1 - clip.Y / clip.W) / 2 * cam.PixelHeight;
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(s.X, px, 2);
        Assert.Equal(s.Y, py, 2);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void Screen_axes_run_right_and_down_and_depth_is_near_to_far()
    {
        var cam = Make(new Vector3(0, 0, -10), Vector3.Zero, 60);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > centre.X);   // +x is to the right
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y < centre.Y);   // +y is up, screen y grows down
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0);        // behind the camera

        var p = cam.ProjectionMatrix;
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), p); return c.Z / c.W; }
        Assert.Equal(-1, Ndc(cam.NearClip), 3);
        Assert.Equal(1, Ndc(cam.FarClip), 2);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one()
    {
        var w = new World3D();
        w.Camera("first", Vector3.Zero, Vector3.UnitZ);
        var tagged = w.Camera("tagged", Vector3.Zero, Vector3.UnitZ);
        Assert.Equal("first", w.Engine.Graphics.MainCamera!.Name);
        tagged.SceneObject.Tag = "MainCamera";
        Assert.Same(tagged, w.Engine.Graphics.MainCamera);
        tagged.Enabled = false;
        Assert.Equal("first", w.Engine.Graphics.MainCamera!.Name);
    }
}
