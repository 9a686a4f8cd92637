/*
 * Drives the menu's two watchers over an offline sync client and checks what they leave behind:
 * the popup keys recorded in Popups, the analytics actions in the sync client's archive and the
 * stored consent state. Each test calls Offline first, then causes the outside event. The write
 * check is called directly, while the consent watcher is a component that acts only as Step runs
 * frames.
 */
using QM.Client;
using QM.Data.Actions;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Meta.Tests;

/// <summary>The main menu's watchers of outside events: a failed store write and the ad-consent question.</summary>
[Collection(ProcessState.Collection)]
public sealed class MenuEventTests : ScreenFixture
{
    [Fact]
    public void Two_failed_writes_show_one_error_popup_and_report_one_full_disk()
    {
        var sync = Offline(MainConfig(), Account());
        var blocker = Path.Combine(Dir, "a-file");
        // A plain file stands where the writes below expect a directory, so both fail on the file
        // system itself without a mocked store.
        File.WriteAllText(blocker, "");
        Assert.False(AtomicFile.Write(Path.Combine(blocker, "one"), new byte[] { 1 }));
        WriteErrorCheck.Check();
        Assert.False(AtomicFile.Write(Path.Combine(blocker, "two"), new byte[] { 2 }));
        WriteErrorCheck.Check();
        // Runs with no new failure since the last check, so a check that repeated an old error
        // would add a second popup.
        WriteErrorCheck.Check();

        Assert.Equal(new[] { QMPopupManager.ErrorKey }, Popups);
        Assert.Single(sync.ActionQueue.Archive.Actions, a => a.AnalyticsEvent?.ErrorEvent?.Error == WriteErrorCheck.TrackedError);
        // The key is recorded on queueing, but the popup object and its text exist only after the
        // queue has had frames to show it.
        Step(3);
        Assert.Equal(WriteErrorCheck.Message, (PopupManager.Maybe?.current?.Popup as ErrorPopup)?.text?.Text);
    }

    [Theory]
    [InlineData(true, ConsentState.Accepted)]
    [InlineData(false, ConsentState.Denied)]
    public void The_consent_answer_is_stored_and_queued_for_the_server(bool accept, ConsentState stored)
    {
        var sync = Offline(MainConfig(), Account());
        // Precondition: an answer left over from another run would make the asserts after the
        // popup meaningless.
        Assert.False(ConsentManager.WasAsked);
        var holder = new QM.Platform.SceneObject(Engine, "Consent");
        holder.AddComponent<CheckAdConsent>();
        ConsentManager.ShouldShowConsentScreen = true;
        Step(3);
        Assert.Equal(new[] { QMPopupManager.AdConsentKey }, Popups);
        var popup = Assert.IsType<AdConsentPopup>(PopupManager.Maybe?.current?.Popup);

        // Opening the details is not an answer; it only sets a flag that travels with the later
        // Accept or Deny, hence LearnMore is true in both rows.
        popup.LearnMore();
        if (accept) popup.Accept(); else popup.Deny();
        // a second tap while the popup closes answers nothing more
        popup.Accept();
        popup.Deny();
        Step(3);

        Assert.Equal(stored, ConsentManager.GetConsent());
        Assert.True(ConsentManager.WasAsked);
        var queued = Assert.Single(sync.ActionQueue.Archive.Actions, a => a.AnalyticsEvent?.AdConsent != null).AnalyticsEvent.AdConsent;
        Assert.Equal((true, accept), (queued.LearnMore, queued.Accepted));
        // once per run, whatever the provider says later
        Assert.Single(Popups);
    }

    [Theory]
    [InlineData("popup")]
    [InlineData("scene change")]
    public void The_consent_question_waits_for_a_menu_at_rest(string busy)
    {
        Offline(MainConfig(), Account());
        SceneLoader? loader = null;
        // Two ways for the menu to be busy: a popup already showing, or a next scene set on the
        // loader.
        if (busy == "popup") QMPopupManager.QueueError("something else first");
        else (loader = SceneLoader.Maybe!).nextScene = "Combat";   // a stored combat being resumed
        var holder = new QM.Platform.SceneObject(Engine, "Consent");
        holder.AddComponent<CheckAdConsent>();
        ConsentManager.ShouldShowConsentScreen = true;
        Step(5);
        // queued now, it would be shown over the combat that comes next
        Assert.DoesNotContain(QMPopupManager.AdConsentKey, Popups);

        // Ends whichever busy state was set. The flag and the watcher are untouched, so the
        // question must have been postponed, not dropped.
        if (loader != null) loader.nextScene = null;
        else PopupManager.Maybe!.current!.Popup!.Hide();
        Step(5);
        Assert.Contains(QMPopupManager.AdConsentKey, Popups);
    }
}
