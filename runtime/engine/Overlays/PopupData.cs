/*
 * Carries one popup request through PopupManager, which fills Popup from AssetKey.
 */
namespace QM.Runtime.Engine;

public sealed class PopupData
{
    public Popup? Popup;
    public BasePopupContext? Context;
    public string AssetKey = "";
}
