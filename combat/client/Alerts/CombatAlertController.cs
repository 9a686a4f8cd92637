/*
 * Collects ground markers into a fixed array during a frame and turns them into coloured, animated
 * sprites once the frame's updates are over. The AddAlert overloads end in the one that fills the
 * next free slot; OnLateFrame then calls DrawAlerts, which sorts the slots into three batches by
 * type, draws them and resets the count. OnCreated has to run first, because it allocates the
 * array and builds the materials. AlertSprites paints the textures as white pixels whose alpha
 * carries the shape, leaving the colour to the batch entry.
 */
using System.Numerics;
using QM.Data;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The ground warnings before an attack, an impact or an area effect lands: markers collected during
/// a frame from whoever wants one and drawn after the frame's updates in three sprite batches. A
/// marker lives one frame; a lasting warning is added again every frame with its elapsed time.
/// </summary>
public class CombatAlertController : BaseController
{
    /// <summary>
    /// Sizes the marker array and each batch alike, since all markers of one frame may be of the
    /// same type.
    /// </summary>
    public const int Capacity = 100;
    public const float GrowSeconds = 0.75f;
    /// <summary>
    /// Added in AddAlert and again in DrawAlerts, so a marker is drawn 0.02 above the position
    /// given.
    /// </summary>
    public const float Lift = 0.01f;

    public struct Alert
    {
        public AlertType Type;
        public Vector3 Position;
        public float Radius;
        /// <summary>
        /// Elapsed time of the warning, supplied by the caller; it drives growth and pulse, so a
        /// constant value gives a still marker.
        /// </summary>
        public float Anim;
        /// <summary>
        /// Dx and Dy are multiplied by Radius when drawn, so they need unit length for Radius to
        /// hold.
        /// </summary>
        public Vector3 Dx;
        public Vector3 Dy;
    }

    readonly UnlitSpriteBatch circleBatch = new();
    readonly UnlitSpriteBatch directionalBatch = new();
    readonly UnlitSpriteBatch spikedCircleBatch = new();
    public Alert[]? alerts;
    /// <summary>
    /// Slots 0 to count - 1 hold this frame's markers; later slots may be stale and are not read.
    /// </summary>
    public int count;
    public Material? circleAlertMaterial;
    public Material? directionalAlertMaterial;
    public Material? spikedCircleAlertMaterial;

    /// <summary>What the last draw put into the three batches: circles, arrows, spiked circles.</summary>
    public (int Circles, int Directional, int Spiked) LastDrawn { get; private set; }

    protected override void OnCreated()
    {
        circleBatch.Initialize(Capacity, 1.15f);
        directionalBatch.Initialize(Capacity, 1f);
        spikedCircleBatch.Initialize(Capacity, 1.15f);
        alerts = new Alert[Capacity];
        // A material assigned before creation is kept; only a missing one is painted.
        circleAlertMaterial ??= AlertSprites.Material(AlertSprites.Circle(), "alert circle");
        directionalAlertMaterial ??= AlertSprites.Material(AlertSprites.Arrow(), "alert arrow");
        spikedCircleAlertMaterial ??= AlertSprites.Material(AlertSprites.SpikedCircle(), "alert spiked circle");
    }

    protected override void OnDestroyed()
    {
        circleBatch.Destroy();
        directionalBatch.Destroy();
        spikedCircleBatch.Destroy();
        // Without the array AddAlert returns early and DrawAlerts skips its loop, so a late call
        // adds nothing.
        alerts = null;
    }

    /// <summary>
    /// Markers are dropped at both ends of a stage, so none queued in one stage is drawn in the
    /// next.
    /// </summary>
    public override void LoadStage() => Clear();

    public override void UnloadStage() => Clear();

    public int Count => count;

    public void AddAlert(Vector3 position, AlertType type, float radius, float anim) =>
        AddAlert(type, position, radius, anim, -Vector3.UnitX, Vector3.UnitZ);

    /// <summary>
    /// Rotates the same two default axes the unrotated overload uses, so the identity orientation
    /// gives the same marker.
    /// </summary>
    public void AddAlert(Vector3 position, AlertType type, float radius, float anim, Quaternion orientation) =>
        AddAlert(type, position, radius, anim, Vector3.Transform(-Vector3.UnitX, orientation), Vector3.Transform(Vector3.UnitZ, orientation));

    /// <summary>Queues a marker for this frame; the 101st of a frame is ignored.</summary>
    public void AddAlert(AlertType type, Vector3 position, float radius, float anim, Vector3 dx, Vector3 dy)
    {
        if (alerts == null || count >= alerts.Length)
            return;
        alerts[count++] = new Alert { Type = type, Position = position + Vector3.UnitY * Lift, Radius = radius, Anim = anim, Dx = dx, Dy = dy };
    }

    public void Clear()
    {
        circleBatch.Clear();
        directionalBatch.Clear();
        spikedCircleBatch.Clear();
        count = 0;
    }

    /// <summary>
    /// Fast start, soft end: t = 0.5 gives 1 - 0.125 = 0.875. Grow clamps its input to 0..1, so a
    /// marker is at full size from 0.75 on.
    /// </summary>
    public static float EaseOut3(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    /// <summary>The marker's size factor at its animation time, before the pulse.</summary>
    public static float Grow(float anim) => EaseOut3(Math.Clamp(anim / GrowSeconds, 0f, 1f));

    protected override void OnLateFrame() => DrawAlerts();

    /// <summary>Fills the batches with this frame's markers, draws them and forgets the markers.</summary>
    public void DrawAlerts()
    {
        circleBatch.Clear();
        directionalBatch.Clear();
        spikedCircleBatch.Clear();
        var list = alerts;
        for (int i = 0; list != null && i < count; i++)
        {
            ref readonly var a = ref list[i];
            if (a.Type == AlertType.None)
                continue;
            float grow = Grow(a.Anim);
            var p = a.Position + Vector3.UnitY * Lift;
            var dx = a.Dx * a.Radius;
            var dy = a.Dy * a.Radius;
            switch (a.Type)
            {
                case AlertType.RedCircle or AlertType.SpikedCircle or AlertType.YellowSpikedCircle:
                {
                    float pulse = MathF.Sin(a.Anim * 8f);
                    var c = a.Type == AlertType.YellowSpikedCircle ? QMColor.MdYellow700 : QMColor.MdRed500;
                    var colour = Linear(c with { A = c.A * 0.75f });
                    // The pulse maps the sine from -1..1 to 0..1, so a grown marker swings between
                    // 1 and 1.075 times its radius and never shrinks below it.
                    float factor = grow * (1f + 0.075f * (0.5f + 0.5f * pulse));
                    var batch = a.Type == AlertType.RedCircle ? circleBatch : spikedCircleBatch;
                    batch.Add(p, dx * factor, dy * factor, colour);
                    break;
                }
                case AlertType.Directional:
                {
                    float w = MathF.Sin(a.Anim * 10f);
                    var colour = Linear(QMColor.MdRed500 with { A = QMColor.MdRed500.A * 0.75f });
                    // The arrow keeps its size and slides along dy instead, by up to a quarter of
                    // its radius either way.
                    directionalBatch.Add(p + dy * w * 0.25f, dx * grow, dy * grow, colour);
                    break;
                }
                default:
                    QMLog.NYI("Alert type " + a.Type);
                    break;
            }
        }
        // Taken before the count is reset; skipped and unsupported types are not included.
        LastDrawn = (circleBatch.Count, directionalBatch.Count, spikedCircleBatch.Count);
        circleBatch.Draw(circleAlertMaterial);
        directionalBatch.Draw(directionalAlertMaterial);
        spikedCircleBatch.Draw(spikedCircleAlertMaterial);
        // Forgetting the markers here is what makes a lasting warning add itself again each frame.
        count = 0;
    }

    /// <summary>
    /// The standard sRGB decoding curve, for one channel: 0.5 becomes about 0.214. Linear leaves
    /// alpha as it is, because alpha is not gamma encoded.
    /// </summary>
    static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    static Color Linear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B), c.A);
}

/// <summary>The alert markers' sprites, drawn in code: a ring, a spiked ring and a chevron arrow.</summary>
public static class AlertSprites
{
    public const int Size = 64;

    public static Material Material(Texture texture, string name)
    {
        var m = Materials.Transparent(Color.White, name);
        m.MainTexture = texture;
        return m;
    }

    public static Texture Circle() => Paint((x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        // The ring is opaque within 0.035 of radius 0.86 and gone at 0.06; the fill rises from
        // 0.22 at the centre to about 0.37 at the rim.
        float ring = Smooth(0.06f - MathF.Abs(r - 0.86f));
        float fill = r < 0.86f ? 0.22f + 0.18f * r : 0f;
        return MathF.Max(ring, fill);
    });

    public static Texture SpikedCircle() => Paint((x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        // Twelve spikes, one per cosine peak; the negative half is cut to zero, leaving the radius
        // at 0.78 between spikes and 0.9 at the tips.
        float spikes = 0.78f + 0.12f * MathF.Max(0f, MathF.Cos(a * 12f));
        float ring = Smooth(0.05f - MathF.Abs(r - spikes));
        float fill = r < spikes ? 0.2f + 0.2f * r : 0f;
        return MathF.Max(ring, fill);
    });

    public static Texture Arrow() => Paint((x, y) =>
    {
        // a chevron pointing along +y with a soft tail
        float chevron = Smooth(0.12f - MathF.Abs(y - (0.45f - MathF.Abs(x) * 0.9f)));
        float tail = MathF.Abs(x) < 0.12f && y < 0.3f && y > -0.9f ? 0.5f : 0f;
        return MathF.Max(chevron, tail);
    });

    /// <summary>
    /// Turns a distance inside an edge into alpha: zero or less is clear, 0.025 or more is opaque,
    /// which softens the outline.
    /// </summary>
    static float Smooth(float d) => Math.Clamp(d * 40f, 0f, 1f);

    static Texture Paint(Func<float, float, float> alpha)
    {
        var pixels = new byte[Size * Size * 4];
        for (int j = 0; j < Size; j++)
        {
            for (int i = 0; i < Size; i++)
            {
                float x = (i + 0.5f) / Size * 2f - 1f;
                // Samples pixel centres and flips the rows, so row 0 is the top: y runs from about
                // 0.98 down to -0.98.
                float y = 1f - (j + 0.5f) / Size * 2f;
                byte a = (byte)Math.Round(Math.Clamp(alpha(x, y), 0f, 1f) * 255f, MidpointRounding.ToEven);
                int k = (j * Size + i) * 4;
                pixels[k] = pixels[k + 1] = pixels[k + 2] = 255;
                pixels[k + 3] = a;
            }
        }
        return new Texture { Name = "alert", Width = Size, Height = Size, Pixels = pixels };
    }
}
