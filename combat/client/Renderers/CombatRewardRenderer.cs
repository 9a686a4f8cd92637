using System.Numerics;
using QM.Combat;
using QM.Data.CombatData;
using QM.Data.Stonks;
using QM.Platform;
using QM.Rules;
using QM.Runtime;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// Draws the reward drops: each hops out of where its enemy died, spins, settles at a smaller size
/// on a coloured ground glow (box keys under a light beam), and flies into the soldier while the
/// stage's drops are collected. One batch per drop type, one for the beams, one for the glows; the
/// coin sound plays once per collection.
/// </summary>
public sealed class CombatRewardRenderer : CombatRenderer
{
    public float appearDuration = 0.5f;
    public float collectDelay = 0.75f;
    public float collectDuration = 0.5f;
    public bool wasCollecting;
    public float shrinkDelay = 0.75f;
    public float shrinkDuration = 0.25f;
    public float shrinkScale = 0.4f;
    public readonly InstancedRenderer beamRenderer = new();
    public readonly InstancedRenderer glowRenderer = new();
    public readonly Dictionary<StonkType, RewardDropDescriptor> descriptorMap = new();
    // the map's order of first sight, walked without allocating
    readonly List<RewardDropDescriptor> descriptors = new();

    /// <summary>Where the drops fly to while collected; the soldier's position when not set.</summary>
    public Func<Vector3>? playerPosition;

    /// <summary>One drop type and its batch.</summary>
    public sealed record RewardDropDescriptor(StonkType StonkType, InstancedRenderer Renderer);

    protected override void Configure()
    {
        Setup(beamRenderer, RenderContent.BeamMaterial, RenderContent.BeamMesh, 10);
        Setup(glowRenderer, RenderContent.GlowMaterial, RenderContent.GlowMesh, 100);
    }

    protected override void OnFrame()
    {
        var root = Data?.Rewards;
        if (root == null)
            return;
        if (!root.Collecting)
            wasCollecting = false;
        if (root.CollectAnim > collectDelay + collectDuration || !root.HasDrops())
            return;
        bool low = QMPreferences.QualityAtMost(QualitySetting.Low);
        var target = PlayerPosition() + Vector3.UnitY;
        var drops = root.Drops;
        for (int i = 0; i < drops.Count; i++)
        {
            var drop = drops[i];
            if (drop.Timing.IsActiveAndLive() && !(low && (i & 1) == 1))
                DrawDrop(root, drop, target);
        }
        foreach (var d in descriptors)
            d.Renderer.Draw();
        beamRenderer.Draw();
        glowRenderer.Draw();
        if (!wasCollecting && root.Collecting && root.CollectAnim > 0f)
        {
            sink?.PlayCoin(0.75f);
            wasCollecting = true;
        }
    }

    Vector3 PlayerPosition() =>
        playerPosition != null ? playerPosition() : Controller?.playerController?.Position ?? Vector3.Zero;

    /// <summary>The batch of the drop's type, created with the pool's size as capacity on first sight.</summary>
    public RewardDropDescriptor DescriptorForDrop(CDRewardDrop drop)
    {
        if (descriptorMap.TryGetValue(drop.StonkType, out var known))
            return known;
        string name = StonkToFilename(drop.StonkType);
        var renderer = new InstancedRenderer();
        Setup(renderer, RenderContent.DropMaterialKey(name), RenderContent.DropMeshKey(name), Data?.Rewards?.Drops.Count ?? 0);
        var descriptor = new RewardDropDescriptor(drop.StonkType, renderer);
        descriptorMap[drop.StonkType] = descriptor;
        descriptors.Add(descriptor);
        return descriptor;
    }

    /// <summary>
    /// The file-name part of a drop type: "boxkeystd" and "boxkeyprem" for the two box keys, otherwise
    /// the type's schema name in lower case without underscores (a number's first declared name, so
    /// 10 is "gold", 100 "blueprints" and 200 "equipmentboxstandard").
    /// </summary>
    public static string StonkToFilename(StonkType type) => type switch
    {
        StonkType.EquipmentboxPremiumKey => "boxkeyprem",
        StonkType.EquipmentboxStandardKey => "boxkeystd",
        _ => EnumNames.ShortName(type).ToLowerInvariant(),
    };

    void DrawDrop(CDRewardRoot root, CDRewardDrop drop, Vector3 target)
    {
        float t = drop.Timing.Age;
        float spin = t * 120f % 360f;
        float a = QMMath.Remap(t, 0f, appearDuration);
        float h = 2f * MathF.Sin(MathF.PI * a);
        var location = drop.Location;
        var direction = drop.Direction;
        var p = new Vector3(location.X + a * direction.X, 1f + h, location.Y + a * direction.Y);
        float s = 0.5f + 0.5f * a;
        if (drop.StonkType.IsBlueprint())
            s *= 1.5f;
        float k = QMMath.Clamp01f(QMMath.EaseInOut3(QMMath.Remap(t - appearDuration - shrinkDelay, 0f, shrinkDuration)));
        s *= 1f + (shrinkScale - 1f) * k;
        if (root.Collecting)
        {
            float c = QMMath.EaseIn2(QMMath.Remap(root.CollectAnim - collectDelay, 0f, collectDuration));
            p += (target - p) * QMMath.Clamp01f(c);
            s *= 1f - QMMath.Remap(c, 0.5f, 1f);
        }
        float size = 0.8f * s;
        var m = Trs(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * Deg), size);
        DescriptorForDrop(drop).Renderer.Add(m);

        var glow = Trs(new Vector3(p.X, p.Y - 0.5f * size, p.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * Deg), 1.75f * size);
        var glowColour = QMColor.GlowColorForStonk(drop.StonkType);
        glowRenderer.Add(glow, glowColour with { A = glowColour.A * 0.5f });
        DrawBeam(root, drop, m);
    }

    void DrawBeam(CDRewardRoot root, CDRewardDrop drop, in Matrix4x4 dropMatrix)
    {
        int type = (int)drop.StonkType;
        if (type < 20 || type > 29)
            return;
        float b = QMMath.Remap(drop.Timing.Age - appearDuration, 0f, 1f);
        float e = QMMath.Remap(root.CollectAnim - collectDelay, 0f, 1f);
        var beam = Trs(dropMatrix.Translation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90f * Deg), new Vector3(0.5f, 0.5f, 100f));
        var colour = QMColor.MdAmber100;
        beamRenderer.Add(beam, colour with { A = b * (1f - e) * 0.3f * colour.A });
    }
}
