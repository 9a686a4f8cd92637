/*
 * Checks which reward drops are drawn, with what mesh, size and position, and when the coin sound
 * is handed on. The constructor adds one renderer to a fresh world, tests fill world.Root.Rewards,
 * and Step draws a frame whose instanced draws are then counted by material. A drop's place in the
 * Drops list is its slot, so the order of the Drop and Pool calls matters. Sounds are read from
 * world.Sink, which gathers them over all the frames of a test.
 */
using QM.Data.CombatData;
using QM.Data.Stonks;
using QM.Toolkit;
using static Quillmarsh.Tests.Renderers.RendererWorld;

namespace Quillmarsh.Tests.Renderers;

[Collection(ProcessState.Collection)]
public sealed class RewardRendererTests : IDisposable
{
    readonly RendererWorld world = new();
    readonly CombatRewardRenderer renderer;

    public RewardRendererTests() => renderer = world.Add<CombatRewardRenderer>();

    public void Dispose() => world.Dispose();

    static string Mat(string name) => RenderContent.DropMaterialKey(name);

    /// <summary>
    /// Appends the drop to the next free slot. Location (3, 4) and direction (1, 0) are the same
    /// for each drop, and the landing point in the settled-drop test follows from them.
    /// </summary>
    CDRewardDrop Drop(StonkType type, CDTiming timing)
    {
        var drop = new CDRewardDrop { Timing = timing, StonkType = type, Location = new CDVec2 { X = 3, Y = 4 }, Direction = new CDVec2 { X = 1, Y = 0 } };
        world.Root.Rewards.Drops.Add(drop);
        return drop;
    }

    /// <summary>
    /// Pads the list with inactive drops up to the given size and adds nothing when it is already
    /// that long.
    /// </summary>
    void Pool(int size)
    {
        while (world.Root.Rewards.Drops.Count < size)
            Drop(StonkType.Invalid, new CDTiming());
    }

    [Theory]
    [InlineData("live", 0, QualitySetting.High, 1)]
    [InlineData("live", 1, QualitySetting.High, 1)]
    [InlineData("delayed", 0, QualitySetting.High, 0)]
    [InlineData("inactive", 0, QualitySetting.High, 0)]
    [InlineData("live", 0, QualitySetting.Low, 1)]
    [InlineData("live", 1, QualitySetting.Low, 0)]
    [InlineData("live", 3, QualitySetting.Low, 0)]
    public void Only_live_slots_are_drawn_and_low_quality_skips_odd_slots(string kind, int slot, QualitySetting quality, int drawn)
    {
        // This has to come after the world is built, because its constructor sets the quality to
        // High.
        QMPreferences.Quality = quality;
        // a live drop in slot 0 keeps the pass going when the slot under test is not live
        if (slot > 0) Drop(StonkType.Gold, Live(1f));
        // For slot 3 the gold drop takes slot 0 and the padding slots 1 and 2, so the credits drop
        // lands in slot 3. For slot 1 the gold drop alone is enough.
        Pool(slot);
        var timing = kind switch { "delayed" => Delayed(0.5f), "inactive" => new CDTiming { Age = 1f }, _ => Live(1f) };
        Drop(StonkType.Credits, timing);
        // The cases that are not live use slot 0, so this live drop takes slot 1.
        if (kind != "live") Drop(StonkType.Gold, Live(1f));

        world.Step();

        Assert.Equal(drawn, world.Count(Mat("credits")));
    }

    [Fact]
    public void Past_the_collect_animation_drops_glows_and_beams_all_disappear()
    {
        Drop(StonkType.EquipmentboxStandardKey, Live(3f));
        world.Root.Rewards.Collecting = true;
        world.Root.Rewards.CollectAnim = 1.2f;
        world.Step();
        Assert.Equal(1, world.Count(Mat("boxkeystd")));
        Assert.Equal(1, world.Count(RenderContent.GlowMaterial));
        Assert.Equal(1, world.Count(RenderContent.BeamMaterial));

        // The cut-off lies between 1.2, where the drop, its glow and its beam are still drawn, and
        // 1.26, where the frame has no draws at all.
        world.Root.Rewards.CollectAnim = 1.26f;
        world.Step();
        Assert.Empty(world.Host.Renderer.Draws);
    }

    [Fact]
    public void The_coin_sound_plays_once_per_collection()
    {
        Drop(StonkType.Credits, Live(2f));
        var rewards = world.Root.Rewards;
        rewards.Collecting = true;
        world.Step();
        Assert.Empty(world.Sink.Coins); // not before the animation has started

        rewards.CollectAnim = 0.1f;
        // Three frames of the same collection hand on a single coin sound, with a delay of 0.75.
        world.Step(3);
        Assert.Equal(new[] { 0.75f }, world.Sink.Coins);

        // A frame with Collecting off re-arms the sound. CollectAnim is still 0.1, so the next
        // collection plays it in its first frame.
        rewards.Collecting = false;
        world.Step();
        rewards.Collecting = true;
        world.Step();
        Assert.Equal(2, world.Sink.Coins.Count);
    }

    [Theory]
    [InlineData(StonkType.EquipmentboxStandardKey, "boxkeystd", true)]
    [InlineData(StonkType.EquipmentboxPremiumKey, "boxkeyprem", true)]
    [InlineData(StonkType.Credits, "credits", false)]
    [InlineData(StonkType.BlueprintsWeapon, "blueprintsweapon", false)]
    [InlineData(StonkType.Gold, "gold", false)]
    [InlineData(StonkType.Blueprints, "blueprints", false)]
    [InlineData(StonkType.EquipmentboxStandard, "equipmentboxstandard", false)]
    public void Each_type_draws_its_own_mesh_and_only_box_keys_get_a_beam(StonkType type, string name, bool beam)
    {
        Assert.Equal(name, CombatRewardRenderer.StonkToFilename(type));
        Drop(type, Live(2f));
        world.Step();
        var draw = world.Only(Mat(name));
        Assert.Equal(RenderContent.DropMeshKey(name), draw.Mesh);
        Assert.Equal(beam ? 1 : 0, world.Count(RenderContent.BeamMaterial));
        Assert.Equal(1, world.Count(RenderContent.GlowMaterial));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1.3f)]
    [InlineData(3f)]
    public void A_blueprint_drop_is_one_and_a_half_times_a_currency_drop(float age)
    {
        Drop(StonkType.BlueprintsArmor, Live(age));
        Drop(StonkType.Credits, Live(age));
        world.Step();
        float blueprint = ScaleOf(world.Only(Mat("blueprintsarmor")).ToWorld);
        float credits = ScaleOf(world.Only(Mat("credits")).ToWorld);
        // Both scales must be above zero even at age 0, or the quotient would not be a number and
        // the comparison would fail.
        Assert.Equal(1.5f, blueprint / credits, 3);
    }

    [Fact]
    public void A_settled_drop_rests_one_unit_above_its_landing_point_at_0_32_of_a_unit()
    {
        Drop(StonkType.Credits, Live(2f));
        world.Step();
        var m = world.Only(Mat("credits")).ToWorld;
        // hopped from the location by its direction, shrunk to 0.4 of its 0.8-unit size
        Assert.Equal(4f, m.M41, 4);
        // X is 3 + 1 and Z is 4 + 0, location plus direction; the height is 1, and the scale is
        // 0.8 × 0.4 = 0.32.
        Assert.Equal(1f, m.M42, 4);
        Assert.Equal(4f, m.M43, 4);
        Assert.Equal(0.32f, ScaleOf(m), 4);
    }

    [Fact]
    public void A_type_keeps_the_capacity_of_the_pool_it_was_first_seen_in()
    {
        Drop(StonkType.Credits, Live(1f));
        // One credits drop and two fillers make a pool of three slots, which becomes the capacity
        // for credits.
        Pool(3);
        world.Step();
        Assert.Equal(1, world.Count(Mat("credits")));

        for (int i = 0; i < 5; i++)
            Drop(StonkType.Credits, Live(1f));
        world.Step();
        // Eight slots now hold six live credits drops, yet three are drawn, because the capacity
        // stays at the size of the first pool.
        Assert.Equal(3, world.Count(Mat("credits")));
        Assert.Equal(3, renderer.descriptorMap[StonkType.Credits].Renderer.MaxCount);
    }
}
