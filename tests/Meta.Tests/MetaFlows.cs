using QM.Client;

namespace QM.Meta.Tests;

/// <summary>
/// Every meta flow of the client, headless against a local server on loopback: the same flows the
/// development build runs with <c>--flow NAME</c>. A failure names the step and what was on screen.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class MetaFlows : ProcessStateTest
{
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var name in MetaFlow.All.Keys.Order(StringComparer.Ordinal)) names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Flow_passes(string name)
    {
        var lines = new List<string>();
        var failure = MetaFlow.Find(name)!.Run(lines.Add);
        Assert.True(failure == null, failure + "\n" + string.Join("\n", lines));
    }

    [Fact]
    public void The_tutorial_flow_and_the_menu_fixture_exist()
    {
        Assert.NotNull(MetaFlow.Find("tutorial"));
        Assert.Contains("menu", FlowFixtures.Names());
        Assert.Null(FlowFixtures.PathOf("../menu"));
    }
}
