using QM.Platform;

namespace QM.Toolkit.Tests.Rendering;

[Collection(ProcessState.Collection)]
public sealed class RenderScaleTests : IDisposable
{
    RenderWorldFixture? world;

    public void Dispose() => world?.Dispose();

    [Theory]
    // a tall phone: 720 / 1080 and 1280 / 2400 are both below the lowest step
    [InlineData(1080, 2400, 0.7f, 0.7f)]
    [InlineData(1080, 2400, 0.85f, 0.85f)]
    [InlineData(900, 2000, 0.7f, 0.8f)]
    // at the smallest size the image keeps, and below it, the scale is always 1
    [InlineData(720, 1280, 0.7f, 1f)]
    [InlineData(540, 960, 0.7f, 1f)]
    // a short wide screen is held by its height
    [InlineData(2000, 1600, 0.7f, 0.8f)]
    public void The_scale_keeps_at_least_720_by_1280_pixels(int width, int height, float scale, float expected) =>
        Assert.Equal(expected, RenderScale.Bounded(scale, width, height), 5);

    static RenderScale Detached(int start = 0) => new() { currentScale = start, minCount = 0 };

    static void Feed(RenderScale r, int frames, double dt, long firstFrame = 1000)
    {
        for (int i = 0; i < frames; i++) r.RecordFrame(dt, firstFrame + i);
    }

    [Theory]
    // 1/64 s and 1/32 s add up exactly: an average equal to a threshold changes nothing
    [InlineData(0.015625, 0.015625, 0.01, 1)]
    [InlineData(0.03125, 0.05, 0.03125, 1)]
    [InlineData(0.015625, 0.015, 0.01, 2)]
    [InlineData(0.03125, 0.05, 0.032, 0)]
    public void Only_averages_beyond_a_threshold_move_the_scale(double dt, double low, double high, int expected)
    {
        var r = Detached(1);
        r.lowFrameTimeThreshold = low;
        r.highFrameTimeThreshold = high;
        Feed(r, (int)(2.0 / dt), dt);
        Assert.Equal(expected, r.currentScale);
        Assert.Equal(default, r.times);
    }

    [Fact]
    public void Decisions_come_every_two_seconds_and_stay_within_the_steps()
    {
        var r = Detached();
        int decisions = 0;
        for (int i = 0; i < 400; i++) if (r.RecordFrame(0.05, 1000 + i)) decisions++;
        Assert.Equal(10, decisions);
        Assert.Equal(2, r.currentScale);
        Assert.Equal(0.7f, r.CurrentScaleValue);
    }

    [Fact]
    public void Loading_frames_do_not_count_toward_the_first_decision()
    {
        var r = new RenderScale { currentScale = 1 };
        // slow loading frames before frame 200, then a fast game
        for (long f = 1; f < 200; f++) Assert.False(r.RecordFrame(0.25, f));
        Assert.Equal(default, r.times);
        Feed(r, 128, 1.0 / 64, firstFrame: 200);
        Assert.Equal(0, r.currentScale);
    }

    [Theory]
    [InlineData(QualitySetting.Low, 0.7f, 1)]
    [InlineData(QualitySetting.High, 1f, 1)]
    [InlineData(QualitySetting.Ultra, 1f, 2)]
    public void Quality_suspends_the_scaling_and_Ultra_asks_for_two_samples(QualitySetting quality, float expectedScale, int samples)
    {
        world = new RenderWorldFixture(1080, 2400);
        QMPreferences.Quality = quality;
        var r = new SceneObject(world.Engine, "Scale").AddComponent<RenderScale>();
        r.currentScale = 2;
        world.Step();
        Assert.Equal(expectedScale, world.Engine.Graphics.RenderScale, 5);
        Assert.Equal(samples, world.Engine.Graphics.SampleCount);
        Assert.Equal(2, r.currentScale);

        // the kept step applies again once the quality is lowered
        QMPreferences.Quality = QualitySetting.Low;
        world.Step();
        Assert.Equal(0.7f, world.Engine.Graphics.RenderScale, 5);
        Assert.Equal(1, world.Engine.Graphics.SampleCount);
    }

    [Theory]
    [InlineData(QualitySetting.Ultra, 2)]
    [InlineData(QualitySetting.High, 1)]
    [InlineData(QualitySetting.Low, 1)]
    public void A_stored_quality_sets_the_anti_aliasing_before_the_window_opens(QualitySetting quality, int samples)
    {
        world = new RenderWorldFixture(1080, 2400);
        QMPreferences.Quality = quality;
        // start-up, before the window: the window takes the sample count as it opens
        RenderScale.ApplyAntiAliasing(world.Engine.Graphics);
        Assert.Equal(samples, world.Engine.Graphics.SampleCount);
        world.Engine.Graphics.MarkSampleCountApplied(world.Engine.Graphics.SampleCount);

        // the scene's render scale then finds it in force: nothing waits for another start
        new SceneObject(world.Engine, "Scale").AddComponent<RenderScale>();
        world.Step();
        Assert.Equal(samples, world.Engine.Graphics.SampleCount);
        Assert.Equal(world.Engine.Graphics.AppliedSampleCount, world.Engine.Graphics.SampleCount);
    }
}
