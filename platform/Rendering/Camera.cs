using System.Numerics;

namespace QM.Platform;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera. It looks along its object's forward (+Z) with its up (+Y). Screen
/// points are in pixels of the camera's output (the screen or its target texture), origin at the
/// top left, y down; the third coordinate of a screen point is the distance in front of the camera
/// along its forward axis. Cameras draw in rising <see cref="Depth"/>, ties in start order, and
/// draw only the objects whose layer is in <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    float fieldOfView = 60f, near = 0.3f, far = 1000f;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 179f); }
    /// <summary>Distance of the near plane; one at or beyond the far plane pushes the far plane out with it.</summary>
    public float NearClip
    {
        get => near;
        set
        {
            if (!(float.IsFinite(value) && value > 0)) return;
            near = value;
            // near at or past far turns the depth range inside out: nothing would be drawn
            if (far <= near) far = near * 1.001f + 0.01f;
        }
    }
    public float FarClip { get => far; set => far = float.IsFinite(value) && value > near ? value : far; }
    /// <summary>Bit mask of the layers drawn; all layers by default.</summary>
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    /// <summary>Draws into this texture instead of the screen when set.</summary>
    public RenderTexture? TargetTexture { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.11f, 0.14f);

    internal long order = -1;

    /// <summary>The enabled camera whose object is tagged "MainCamera", else the first enabled camera; null without one.</summary>
    public static Camera? Main => Engine.Current?.Graphics.MainCamera;

    /// <summary>Size in pixels of the space screen points are in: the target texture's, else the screen's.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, SceneObject.Engine.ScreenWidth);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, SceneObject.Engine.ScreenHeight);
    /// <summary>Size in pixels the camera draws at: the target texture's, else the screen's times the render scale.</summary>
    public int ScaledPixelWidth => TargetTexture?.Width ?? SceneObject.Engine.Graphics.ScaledWidth;
    public int ScaledPixelHeight => TargetTexture?.Height ?? SceneObject.Engine.Graphics.ScaledHeight;
    public float Aspect => PixelHeight <= 0 ? 1f : PixelWidth / (float)PixelHeight;

    protected internal override void OnEnabled() => Engine.Graphics.AddCamera(this);
    protected internal override void OnDisabled() => Engine.Graphics.RemoveCamera(this);

    /// <summary>World to camera space: +x right, +y up, +z forward (scale of the object ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            // kept until the camera or one of its parents moves: culling and projecting many points
            // share one inverse
            long version = Transform.WorldVersion;
            if (viewCachedAt == version) return cachedView;
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            cachedView = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
            viewCachedAt = version;
            return cachedView;
        }
    }

    long viewCachedAt = -1;
    Matrix4x4 cachedView;

    /// <summary>The projection for OpenGL style clip space, applied to camera space (row vectors).
    /// Camera space +z forward becomes clip w; depth maps near..far to -1..1.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, near, far);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        // camera looks along +z: clip.w = z, clip.z = (z (f + n) - 2 f n) / (f - n)
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Pixel position and distance in front of the camera; a point behind has a negative z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        float z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
        float ndcX = v.X * f / Aspect / z, ndcY = v.Y * f / z;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = CameraSpaceDirection(screen.X, screen.Y);
        var local = dir / dir.Z * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = CameraSpaceDirection(screen.X, screen.Y);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(dir / dir.Z * near, rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(dir, rot)));
    }

    /// <summary>Viewport point (0..1, origin top left) of a world point, z as in <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Math.Max(1, PixelWidth), s.Y / Math.Max(1, PixelHeight), s.Z);
    }

    Vector3 CameraSpaceDirection(float px, float py)
    {
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        float ndcX = px / Math.Max(1, PixelWidth) * 2f - 1f;
        float ndcY = 1f - py / Math.Max(1, PixelHeight) * 2f;
        return new Vector3(ndcX * Aspect / f, ndcY / f, 1f);
    }

    /// <summary>Whether a world sphere touches the view volume (used to skip renderers).</summary>
    public bool SphereVisible(Vector3 center, float radius) => Frustum().SphereVisible(center, radius);

    /// <summary>The camera's view volume as it stands, for testing many spheres against it.</summary>
    internal CullingVolume Frustum()
    {
        float tanY = MathF.Tan(fieldOfView * MathF.PI / 360f), tanX = tanY * Aspect;
        return new CullingVolume(WorldToCameraMatrix, near, far, tanX, tanY);
    }
}

/// <summary>A camera's view volume: near and far planes and the four side planes through the eye.</summary>
internal readonly struct CullingVolume
{
    readonly Matrix4x4 view;
    readonly float near, far, tanX, tanY, nx, ny;

    public CullingVolume(Matrix4x4 view, float near, float far, float tanX, float tanY)
    {
        this.view = view;
        this.near = near;
        this.far = far;
        this.tanX = tanX;
        this.tanY = tanY;
        // distance to the side planes through the origin
        nx = 1f / MathF.Sqrt(1 + tanX * tanX);
        ny = 1f / MathF.Sqrt(1 + tanY * tanY);
    }

    public bool SphereVisible(Vector3 center, float radius)
    {
        var v = Vector3.Transform(center, view);
        if (v.Z + radius < near || v.Z - radius > far) return false;
        if ((MathF.Abs(v.X) - v.Z * tanX) * nx > radius) return false;
        if ((MathF.Abs(v.Y) - v.Z * tanY) * ny > radius) return false;
        return true;
    }
}

/// <summary>An off-screen colour and depth buffer that cameras can draw into and that can be shown on the screen.</summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Backend data (the GPU buffers); owned by the backend.</summary>
    internal object? BackendData { get; set; }
    /// <summary>The GPU id of the colour buffer, set by the backend once it made the buffers; 0 before and after release.</summary>
    internal uint ColourTextureId { get; set; }
    public bool IsReleased { get; private set; }

    /// <summary>Frees the GPU buffers at the next render of <paramref name="world"/> (the current engine's when null); the texture is unusable afterwards.</summary>
    public void Release(RenderWorld? world = null)
    {
        if (IsReleased) return;
        IsReleased = true;
        (world ?? Engine.Current?.Graphics)?.QueueRelease(this);
    }
}
