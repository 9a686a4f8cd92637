using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;

namespace Quillmarsh;

/// <summary>The quit confirmation popup's context: the combat and the pause dialog it was opened from.</summary>
public sealed class QuitCombatPopupContext : BasePopupContext
{
    public CombatController? Controller;
    public PauseDialog? Dialog;
}
