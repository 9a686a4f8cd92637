/*
 * Tests account linking and the sign-in button with a scripted game service in place of a real
 * one. ScriptedGameProvider is added before the services are installed and counts how often a link
 * message is fetched, which tells the tests whether and how often linking was tried.
 * RecoveryDisabled is a static switch, so each linking test sets it before signing in.
 */
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync.Host;

namespace QM.Sync.Tests.Host;

/// <summary>A game service that signs in when asked and then has a link message ready; sign-out does nothing.</summary>
public sealed class ScriptedGameProvider : SocialGameProvider
{
    public bool SignedIn;
    public int LinkMessages;

    public override bool IsSignedIn() => SignedIn;

    public override void SignIn() => SignedIn = true;

    public override bool ReadyToLink() => SignedIn;

    public override ClLinkAccount? LinkMessage()
    {
        // Counted per fetch, so a repeated link attempt shows even when the first one succeeded.
        LinkMessages++;
        return new ClLinkAccount { GooglePlay = new GooglePlayAccountInfo { PlayerId = "g-1", AuthCode = "code" } };
    }
}

public sealed class SocialGameTests : ServicesFixture
{
    private ScriptedGameProvider provider = null!;

    protected override void BeforeInstall(SceneObject services) => provider = services.AddComponent<ScriptedGameProvider>();

    [Fact]
    public void With_recovery_disabled_nothing_is_ever_linked()
    {
        SocialGameController.RecoveryDisabled = () => true;
        provider.SignIn();
        RunUntil(() => SyncController.ReadyForDispatchAndSynced, what: "login");
        // Half a second of further frames after login, in which a link would have gone out.
        Step(30);

        Assert.Equal(0, provider.LinkMessages);
        Assert.False(SocialGameController.Maybe!.HasLinked);
    }

    [Fact]
    public void A_sign_in_while_offline_links_once_when_the_slot_is_free()
    {
        SocialGameController.RecoveryDisabled = () => false;
        Step();
        provider.SignIn();
        // The sign-in comes before the login is done, so the link has to wait for it.
        Assert.False(SyncController.ReadyForDispatch);
        RunUntil(() => SocialGameController.Maybe!.HasLinked, what: "the link");
        // Frames after the link would expose a second one.
        Step(30);

        Assert.Equal(1, provider.LinkMessages);
    }

    [Fact]
    public void The_button_label_follows_the_sign_in_and_sign_out_changes_nothing_here()
    {
        var button = UiFactory.Button("SignIn", new SceneObject("Settings").Transform, new System.Numerics.Vector2(200, 60), "", Color.White, Color.White);
        var component = button.SceneObject.AddComponent<SocialGameButton>();
        Step();
        Assert.Equal(SocialGameButton.SignInText, component.text!.Text);

        button.Press();
        Step();
        Assert.Equal(SocialGameButton.SignOutText, component.text.Text);
        // The provider stays signed in, since its sign-out does nothing, so the label must not
        // flip back.
        button.Press();
        Step();
        Assert.Equal(SocialGameButton.SignOutText, component.text.Text);
    }
}
