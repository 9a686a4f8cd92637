/*
 * Checks that the camera's ways of relating world and screen agree: WorldToScreenPoint, its
 * inverse, the picking rays and the view and projection matrices. Points are sent through one path
 * and compared with another, or with positions worked out by hand. Other tests cover when a kept
 * view must be renewed, which camera is the main one, and how the clip planes limit each other.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Rendering;

[Collection(ProcessState.Collection)]
public class CameraTests
{
    /// <summary>
    /// The last camera looks almost straight down; the 0.01 in z keeps its view direction from
    /// being parallel to the y axis.
    /// </summary>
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
        // The z of a screen point is its depth in world units along the view, and without it the
        // way back could not tell which point of the ray was meant.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        // Taking away the part along the ray leaves the perpendicular offset, whose length is the
        // distance of the point from the ray.
        var offLine = toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction);
        Assert.True(offLine.Length() < 1e-3f, "the ray misses the point by " + offLine.Length());
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Rays start on the near plane, not at the camera: measured along the view direction, the
        // origin is NearClip away.
        Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - pos, cam.Transform.Forward), 3);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_projection_matrix_places_points_where_world_to_screen_does(Vector3 pos, Vector3 at, float fov, Vector3 world)
    {
        // the GPU path uses the matrices; the picking path uses the function: they must agree
        var cam = Make(pos, at, fov);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        // Clip coordinates from -1 to 1 become pixels: x 0 gives 270 of 540. The y axis is turned
        // over, since clip y 1 is the top edge and pixel rows count down from there.
        float px = (clip.X / clip.W + 1) / 2 * cam.PixelWidth, py = (1 - clip.Y / clip.W) / 2 * cam.PixelHeight;
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(s.X, px, 2);
        Assert.Equal(s.Y, py, 2);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void The_view_follows_a_move_of_the_camera_or_of_its_rig_only()
    {
        var w = new World3D(540, 960);
        var rig = new SceneObject(w.Engine, "rig", null);
        var cam = w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        cam.Transform.SetParent(rig.Transform, keepWorldPose: true);
        var other = new SceneObject(w.Engine, "other", null);
        // This first reading also makes the camera work out its view before anything moves, so the
        // later ones would show a kept view that was not renewed.
        Assert.Equal(10, cam.WorldToScreenPoint(Vector3.Zero).Z, 3);

        other.Transform.Position = new Vector3(3, 0, 0);   // elsewhere in the scene: the view is kept
        Assert.Equal(10, cam.WorldToScreenPoint(Vector3.Zero).Z, 3);
        // The camera goes from z -10 to -6, so the origin is 6 deep; the local step of 1 below
        // brings it to -5.
        rig.Transform.Position = new Vector3(0, 0, 4);     // the rig carries the camera
        Assert.Equal(6, cam.WorldToScreenPoint(Vector3.Zero).Z, 3);
        cam.Transform.LocalPosition += new Vector3(0, 0, 1);
        Assert.Equal(5, cam.WorldToScreenPoint(Vector3.Zero).Z, 3);
    }

    [Fact]
    public void A_copied_camera_sees_from_where_its_copy_stands()
    {
        // the copy starts with its original's kept view and the stamp it was made at
        var w = new World3D(540, 960);
        var cam = w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        // The original must have a view to hand on before it is copied.
        Assert.Equal(10, cam.WorldToScreenPoint(Vector3.Zero).Z, 3);
        var rig = new SceneObject(w.Engine, "rig", null);
        rig.Transform.Position = new Vector3(0, 0, 4);
        // The copy keeps its local position (0, 0, -10) under the rig at z 4, so it stands at z -6
        // and sees the origin at depth 6, while the original stays at 10.
        var copy = SceneObject.Instantiate(cam.SceneObject, rig.Transform).GetComponent<Camera>()!;
        Assert.Equal(6, copy.WorldToScreenPoint(Vector3.Zero).Z, 3);
        Assert.Equal(10, cam.WorldToScreenPoint(Vector3.Zero).Z, 3);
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
        // Projects a point straight ahead at depth z, already in camera space, and divides by w to
        // get its normalised depth.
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
        // Without a tag the first camera serves. The tag takes precedence as soon as it is set,
        // and a disabled camera loses its claim although it keeps the tag.
        Assert.Equal("first", w.Engine.Graphics.MainCamera!.Name);
        tagged.SceneObject.Tag = "MainCamera";
        Assert.Same(tagged, w.Engine.Graphics.MainCamera);
        tagged.Enabled = false;
        Assert.Equal("first", w.Engine.Graphics.MainCamera!.Name);
    }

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
        // The expected size leaves the render scale out: pixels are counted on the screen or on
        // the target texture, even if the picture is drawn smaller.
        int pw = targetWidth > 0 ? targetWidth : width, ph = targetWidth > 0 ? targetHeight : height;
        Assert.Equal((pw, ph), (cam.PixelWidth, cam.PixelHeight));

        // what the GPU draws at a corner of its buffer (clip space x, y = +-1) is where the ray of that screen corner goes
        var toClip = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        // Each entry pairs a pixel position with its clip position: the top left pixel corner (0,
        // 0) is (-1, 1), the bottom right one is (1, -1), and the middle is (0, 0).
        foreach (var (px, py, nx, ny) in new[] { (0f, 0f, -1f, 1f), (pw, 0f, 1f, 1f), (0f, ph, -1f, -1f), (pw, ph, 1f, -1f), (pw / 2f, ph / 2f, 0f, 0f) })
        {
            var ray = cam.ScreenPointToRay(new Vector2(px, py));
            // The distance of 25 is free to choose, since all points of one ray fall on the same
            // spot of the picture.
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
        // Near is set first, so the first case moves it past the far plane that is still in place.
        // A far value of 0 in the data means that the far plane is not set at all.
        cam.NearClip = near;
        if (far > 0) cam.FarClip = far;
        // The near plane keeps exactly the value it was given; the far plane is the one that gives
        // way.
        Assert.Equal(near, cam.NearClip);
        Assert.True(cam.FarClip > cam.NearClip);
        // depth still runs from -1 at the near plane to 1 at the far plane
        var p = cam.ProjectionMatrix;
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), p); return c.Z / c.W; }
        Assert.Equal(-1, Ndc(cam.NearClip), 2);
        Assert.Equal(1, Ndc(cam.FarClip), 2);
    }
}
