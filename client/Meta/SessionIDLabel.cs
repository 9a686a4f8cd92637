using System.Globalization;
using QM.Platform;
using QM.Platform.UI;
using QM.Sync;

namespace QM.Client;

/// <summary>The analytics session id, as a decimal number.</summary>
public sealed class SessionIDLabel : Component
{
    public Label? text;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame() => text!.Text = SessionID.Get().ToString(CultureInfo.InvariantCulture);
}
