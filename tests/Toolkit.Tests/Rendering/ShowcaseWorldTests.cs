/*
 * Builds the showcase world with instancing supported and unsupported, runs eight frames, and
 * expects the showcase's own headless check to return no complaints in either case.
 */
using QM.Toolkit.Showcase;

namespace QM.Toolkit.Tests.Rendering;

[Collection(ProcessState.Collection)]
public sealed class ShowcaseWorldTests : IDisposable
{
    readonly RenderWorldFixture world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_showcase_world_passes_its_headless_check(bool instancing)
    {
        world.Renderer.SupportsInstancing = instancing;
        var root = WorldShowcase.Build(world.Engine);
        world.Step(8);
        Assert.Empty(WorldShowcase.CheckHeadless(root));
    }
}
