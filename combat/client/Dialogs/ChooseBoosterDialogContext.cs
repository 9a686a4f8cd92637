using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The booster choice names the crate whose three boosters it offers.</summary>
public sealed class ChooseBoosterDialogContext : CombatDialogContext
{
    public int BoosterCrateId;
}
