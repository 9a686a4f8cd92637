using QM.Rules;

namespace QM.Client.Tests.Tour;

/// <summary>The scripted tour on a data directory whose player already accepted the privacy terms.</summary>
public sealed class TourTests : ClientFixture
{
    [Fact]
    public void A_gate_accepted_before_is_reported_as_passed_through_and_the_tour_follows_the_boot()
    {
        Accept();
        var output = new StringWriter();
        var tour = new TourScript(Engine, window: false, null, null, output);
        var steps = tour.Run();
        Engine.Scenes.Load(GateScene.Name);
        // offline on a first start the boot stays connecting: the tour is following the boot by then
        for (int i = 0; i < 60 && steps.MoveNext(); i++) Host.Step(1);

        string text = output.ToString();
        Assert.Contains("ok   the privacy gate was accepted before", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Accept button", text, StringComparison.Ordinal);
        Assert.Empty(tour.Failures);
        Assert.Equal(I18NKey.Connecting, LoadingScreen.Maybe!.Status);
    }
}
