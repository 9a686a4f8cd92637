using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Platform;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Turns the simulation's trails into camera-facing triangles every frame: a ribbon that narrows and
/// fades toward its oldest points for the ordinary types, a chain of turning, growing puffs for
/// smoke. A trail whose points live for no time at all draws nothing.
/// </summary>
public sealed class CombatTrailRenderer : CombatRenderer
{
    public const int TriangleLimit = 1500;
    const float ShortCross = 1e-5f;

    public readonly PCG effectPCG = new();
    public Material? basicMaterial;
    public readonly TriangleBatch basicBatch = new();
    public Material? smokeMaterial;
    public readonly TriangleBatch smokeBatch = new();

    protected override void Configure()
    {
        basicMaterial = AssetController.LoadAssetSync<Material>(RenderContent.BasicTrailMaterial);
        smokeMaterial = AssetController.LoadAssetSync<Material>(RenderContent.SmokeTrailMaterial);
        basicBatch.Initialize(TriangleLimit);
        smokeBatch.Initialize(TriangleLimit);
    }

    protected override void OnDestroyed()
    {
        basicBatch.Destroy();
        smokeBatch.Destroy();
    }

    protected override void OnFrame()
    {
        basicBatch.Clear();
        smokeBatch.Clear();
        var root = Data?.Trails;
        if (root == null)
            return;
        var camera = Engine.Current?.Graphics.MainCamera?.Transform;
        var forward = camera?.Forward ?? Vector3.UnitZ;
        var right = camera?.Right ?? Vector3.UnitX;
        var up = camera?.Up ?? Vector3.UnitY;
        var trails = root.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.TrailId <= 0 || trail.Config == null)
                continue;
            effectPCG.Initialize(trail.Seed, 0);
            if (trail.Config.Type == CDTrailEffectType.Smoke)
                DrawSmokeTrail(trail, right, up);
            else
                DrawBasicTrail(trail, forward);
        }
        basicBatch.Draw(basicMaterial);
        smokeBatch.Draw(smokeMaterial);
    }

    // a trail whose points are written with no lifetime has no fraction of it left to show
    static bool HasLifetime(CDTrailEffect trail) => trail.Config.Duration > 0f && float.IsFinite(trail.Config.Duration);

    static Vector3 At(CDTrailEffect trail, int i) => trail.Point(i) is { } p ? World(p) : Vector3.Zero;

    static Vector3 Side(Vector3 forward, Vector3 along)
    {
        var cross = Vector3.Cross(forward, along);
        float length = cross.Length();
        return length < ShortCross ? Vector3.Zero : cross / length;
    }

    void DrawBasicTrail(CDTrailEffect trail, Vector3 forward)
    {
        int length = trail.Length;
        if (length - 1 <= 0 || !HasLifetime(trail))
            return;
        var config = trail.Config;
        var colour = config.Type switch
        {
            CDTrailEffectType.Lightblue => LightblueLinear,
            CDTrailEffectType.Acid => AcidLinear,
            _ => WhiteLinear,
        };
        // point 0 only bends the first drawn segment; each point is looked up once, as the window
        // of four points around a segment slides along
        if (length < 3)
            return;
        var before = At(trail, 0);
        var p0 = At(trail, 1);
        var p1 = At(trail, 2);
        var after = Vector3.Zero;
        float f1 = QMMath.Clamp01f(trail.Lifetime(1) / config.Duration);
        // a segment's far edge is the next one's near edge: its side is the normal of the same sum of
        // the same two differences (in the other order, which adds up to the same floats) and its
        // width the same point's, so each edge is worked out once
        var s1 = Side(forward, p1 - p0 + (p0 - before));
        float w1 = config.Width * f1;
        // a point's colour is the same on both segments it joins: it is turned into bytes once
        var c1 = (colour with { A = w1 }).ToBytes();
        for (int i = 1; i <= length - 2; i++)
        {
            if (i > 1)
            {
                before = p0;
                p0 = p1;
                p1 = after;
            }
            after = i + 2 < length ? At(trail, i + 2) : Vector3.Zero;
            f1 = QMMath.Clamp01f(trail.Lifetime(i + 1) / config.Duration);
            var d = p1 - p0;
            var s0 = s1;
            float w0 = w1;
            var c0 = c1;
            s1 = i + 2 < length ? Side(forward, d + (after - p1)) : Side(forward, d);
            w1 = config.Width * f1;
            c1 = (colour with { A = w1 }).ToBytes();
            basicBatch.AddQuad(p1 + w1 * s1, p0 + w0 * s0, p0 - w0 * s0, p1 - w1 * s1, c1, c0);
        }
    }

    void DrawSmokeTrail(CDTrailEffect trail, Vector3 right, Vector3 up)
    {
        int length = trail.Length;
        if (length - 1 < 1 || !HasLifetime(trail))
            return;
        var config = trail.Config;
        var hr = right / 2f;
        var hu = up / 2f;
        // the newest point has no puff yet
        for (int i = 0; i <= length - 2; i++)
        {
            float k = QMMath.Clamp01f(1f - trail.Lifetime(i) / config.Duration);
            // seeded by the point's ring slot, so that a puff keeps its look while older ones drop out
            int slot = (i + trail.Offset) % TrailSimulator.MaxTrailLength;
            effectPCG.Initialize(trail.Seed, (ulong)(slot * 1000));
            float r1 = effectPCG.RandomF32(), r2 = effectPCG.RandomF32(), r3 = effectPCG.RandomF32(), r4 = effectPCG.RandomF32(), r5 = effectPCG.RandomF32();
            float theta = k * (2f * r2 - 1f) * 1.5f + MathF.Tau * r3;
            var a = hu * MathF.Cos(theta) - hr * MathF.Sin(theta);
            var b = hu * MathF.Sin(theta) + hr * MathF.Cos(theta);
            float size = config.Width * (1f + k + 0.9f * (r1 - 0.5f));
            var As = a * size;
            var Bs = b * size;
            var c = At(trail, i) + As * k * (2f * r4 - 1f) * 0.25f + Bs * k * (2f * r5 - 1f) * 0.25f;
            var colour = Color.White with { A = (1f - k) * (1f - k) };
            // the four corners share the colour: it is turned into bytes once
            var bytes = colour.ToBytes();
            smokeBatch.AddQuad(c + As + Bs, c - As + Bs, c - As - Bs, c + As - Bs, bytes, bytes);
        }
    }

    // the ribbons' colours in linear space, converted once rather than for every trail of every frame
    static readonly Color LightblueLinear = Linear(QMColor.MdBlue300), AcidLinear = Linear(QMColor.MdGreen500), WhiteLinear = Linear(QMColor.White);

    /// <summary>The colour with r, g and b from gamma to linear space; alpha unchanged.</summary>
    public static Color Linear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B), c.A);

    static float ToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
