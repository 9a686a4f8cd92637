using QM.Platform;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The row after the level reached: skipping to the next level for its price.</summary>
public sealed class BattlePassProgressRow : ModalDialog
{
    public UICurrencyButton? skipButton;

    protected override void OnStarted() => Wiring.Check(this);
}
