using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Toolkit;

namespace QM.Client;

/// <summary>One mail in the inbox list: its title, dates and rewards; collected mail is faded and loses its badge.</summary>
public sealed class InboxEntry : Component
{
    public Label? titleLabel;
    public Label? expiresLabel;
    public Label? receivedLabel;
    public SceneObject? fade;
    public SceneObject? badge;
    public StonkList? stonkList;
    /// <summary>The tap that opens the mail.</summary>
    [Optional] public UIButton? openButton;

    private IngameMail? mail;

    /// <summary>Raised with the entry's mail when it is opened.</summary>
    public event Action<IngameMail>? OnOpen;

    public IngameMail? Mail => mail;

    protected override void OnCreated() => openButton?.onClick?.AddListener(Open);

    protected override void OnStarted() => Wiring.Check(this);

    public void SetMail(IngameMail value)
    {
        mail = value;
        // the server's texts are shown as they are, never read as markup
        titleLabel!.SetPlainText(value.Title);
        expiresLabel!.Text = MailDates.Expires(value.ExpiryDate);
        receivedLabel!.Text = MailDates.Received(value.ReceivedDate);
        fade!.SetActive(value.Collected);
        badge!.SetActive(!value.Collected);
        bool rewards = value.Rewards is { Stonks.Count: > 0 } && !value.Collected;
        stonkList!.SceneObject.SetActive(rewards);
        if (rewards) stonkList.FromRewards(value.Rewards);
        else stonkList.Clear();
    }

    public void Open()
    {
        if (mail != null) OnOpen?.Invoke(mail);
    }
}
