namespace QM.Runtime.Engine;

/// <summary>Base of the data a dialog is given before it shows.</summary>
public class BaseDialogContext { }
