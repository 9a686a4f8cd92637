/*
 * Pairs the debug text with its label; nothing here copies one to the other,
 * PauseDialog.WillAppear does.
 */
using QM.Data;
using QM.Data.Combat;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>The pause dialog's debug line.</summary>
public sealed class PauseDebugLabel : Component
{
    public string text = "";
    public Label? label;
}
