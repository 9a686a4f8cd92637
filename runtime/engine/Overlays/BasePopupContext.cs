namespace QM.Runtime.Engine;

/// <summary>Base of the data a popup is given before it shows.</summary>
public class BasePopupContext { }
