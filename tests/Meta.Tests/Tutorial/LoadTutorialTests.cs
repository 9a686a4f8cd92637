using System.Globalization;
using QM.Client;
using QM.Data.Protocol;
using QM.Server.Control;
using QM.Toolkit;
using Quillmarsh;

namespace QM.Meta.Tests.Tutorial;

/// <summary>The load-tutorial popup against a local server over loopback, with the server's faults.</summary>
[Collection(ProcessState.Collection)]
public sealed class LoadTutorialTests : ScreenFixture
{
    [Fact]
    public async Task A_tutorial_answer_without_a_configuration_is_asked_again_after_a_pause_not_every_round_trip()
    {
        await OnlineAsync();
        string tutorialCase = ((int)Message.MessageOneofCase.ClRequestTutorial).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 3; i++) Control.Arm(new Fault { Kind = FaultKind.Refuse, When = tutorialCase });
        var answers = new List<double>();
        Sync.Tutorial.Fetched += _ => answers.Add(Engine.Time.UnscaledTime);
        QMPopupManager.QueueLoadTutorial();

        // a refusal is a reply, which clears the request backoff: without a pause the popup would ask every round trip
        RunUntil(() => NextScene == CombatLifecycle.CombatSceneName, 60 * 20, "the tutorial combat");
        Assert.Equal(4, answers.Count);
        Assert.All(answers.Zip(answers.Skip(1)), pair =>
            Assert.True(pair.Second - pair.First >= LoadTutorialPopup.RetryWait - 0.05, $"asked again {pair.Second - pair.First:0.00} s after an answer without a configuration"));
        Assert.True(CombatLifecycle.Maybe!.HasCombat);
    }
}
