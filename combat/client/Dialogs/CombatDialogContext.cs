using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>What every combat dialog is given: the combat it belongs to.</summary>
public class CombatDialogContext : BaseDialogContext
{
    public CombatController? Controller;
}
