using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The invitation to the players' community chat ("ui_popup/discord"); its join button opens the invite link.</summary>
public sealed class CommunityPopup : Popup
{
    public const string AssetKey = QMPopupManager.DiscordKey;

    public void Join()
    {
        ClientLinks.Open(ClientLinks.Discord);
        Hide();
    }
}
