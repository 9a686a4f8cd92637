using QM.Platform;
using QM.Platform.UI;

namespace QM.Client;

/// <summary>Hands the text on its object to other components, which write to <see cref="Text"/>.</summary>
public sealed class WiredLabel : Component
{
    [Optional] public Label? Text;

    protected override void OnStarted() => Text = GetComponent<Label>();
}
