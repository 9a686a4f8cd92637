using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>Asks a player who did not enjoy the game to tell the community.</summary>
public sealed class FeedbackPopup : Popup
{
    public void OpenDiscord()
    {
        ClientLinks.Open(ClientLinks.Discord);
        Hide();
    }
}
