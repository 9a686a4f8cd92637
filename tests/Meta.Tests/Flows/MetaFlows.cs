/*
 * Runs the registered meta flows one by one and checks how a flow reports its failure. Names hands
 * each key of MetaFlow.All to Flow_passes, where Run returns null for success or a message saying
 * what went wrong. The other tests run a flow made to throw and look up names that must exist.
 */
using QM.Client;

namespace QM.Meta.Tests.Flows;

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
        // Sorted so that the cases come in a stable order; a newly registered flow is picked up
        // without a change here.
        foreach (var name in MetaFlow.All.Keys.Order(StringComparer.Ordinal)) names.Add(name);
        return names;
    }

    [Trait(TestCategory.Name, TestCategory.EndToEnd)]
    [Theory]
    [MemberData(nameof(Names))]
    public void Flow_passes(string name)
    {
        var lines = new List<string>();
        var failure = MetaFlow.Find(name)!.Run(lines.Add);
        Assert.True(failure == null, failure + "\n" + string.Join("\n", lines));
    }

    [Trait(TestCategory.Name, TestCategory.EndToEnd)]
    [Fact]
    public void A_flow_that_throws_fails_with_a_verdict_and_the_open_check_names_a_screen_that_is_not_shown()
    {
        // Starting page at "unset" lets the later null check prove that the check ran and found
        // the page shown.
        string? page = "unset", popup = null, dialog = null;
        var flow = new MetaFlow("throws", "menu", Array.Empty<string>(), s =>
        {
            s.Idle(0.3);
            page = OpenScript.Shown(s.Engine, "combat");
            popup = OpenScript.Shown(s.Engine, "ui_popup/rewards");
            dialog = OpenScript.Shown(s.Engine, "ui_dialog/selectmission");
            throw new InvalidOperationException("the step broke");
        });
        // Run turns the exception into a verdict made of the flow's name, the exception type and
        // its message.
        Assert.Equal("flow throws: threw InvalidOperationException: the step broke", flow.Run());
        Assert.Null(page);
        Assert.StartsWith("the popup ui_popup/rewards is not shown", popup, StringComparison.Ordinal);
        Assert.StartsWith("the dialog ui_dialog/selectmission is not shown", dialog, StringComparison.Ordinal);
    }

    [Fact]
    public void The_tutorial_flow_and_the_menu_fixture_exist()
    {
        Assert.NotNull(MetaFlow.Find("tutorial"));
        Assert.Contains("menu", FlowFixtures.Names());
        Assert.Null(FlowFixtures.PathOf("../menu"));
    }
}
