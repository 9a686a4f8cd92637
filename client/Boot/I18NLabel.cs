using QM.Platform;
using QM.Platform.UI;
using QM.Rules;

namespace QM.Client;

/// <summary>A label bound to a key of the UI text tables, shown in the current language.</summary>
public sealed class I18NLabel : Component
{
    /// <summary>The key's name as authored; an unknown name shows the text of <see cref="I18NKey.Invalid"/>.</summary>
    public string keyString = "";
    public Label? text;

    protected override void OnCreated()
    {
        text ??= GetComponent<Label>();
        Set(Enum.TryParse<I18NKey>(keyString, ignoreCase: false, out var key) && Enum.IsDefined(key) ? key : I18NKey.Invalid);
    }

    public void Set(I18NKey key)
    {
        if (text.IsAlive()) text!.Text = I18N.Get(key);
    }

    public void SetFormat(I18NKey key, params object?[] args)
    {
        if (text.IsAlive()) text!.Text = I18N.GetFormat(key, args);
    }
}
