/*
 * SetContext fills the popup from one context and shows either the info or the upgrade panel,
 * never both. OnFrame only animates the arrow, so values stay as they were until SetContext runs
 * again.
 */
using System.Numerics;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One talent up close ("ui_popup/talent"): its button, what it does and its value, or after an
/// upgrade the old value, a pulsing arrow and the new one.
/// </summary>
public sealed class TalentPopup : Popup
{
    public const string AssetKey = QMPopupManager.TalentKey;

    public TalentButton? talentButton;
    public Label? description;
    public SceneObject? upgradePanel;
    public Label? upgradeNewValue;
    public Label? upgradeOldValue;
    public SceneObject? upgradeArrow;
    public SceneObject? infoPanel;
    public Label? infoCurrentValue;

    protected override void OnStarted() => Wiring.Check(this);

    public override void SetContext(BasePopupContext? context)
    {
        // A null context fails this type test too, so it hides the popup before any label is
        // touched.
        if (context is not TalentPopupContext talent || talent.Talent == Talent.Invalid)
        {
            Hide();
            return;
        }
        talentButton!.SetTalent(talent.Talent, talent.CurrentLevel, talent.MaxLevel);
        description!.Text = TalentResolver.Description(talent.Talent);
        infoPanel!.SetActive(!talent.IsUpgrade);
        upgradePanel!.SetActive(talent.IsUpgrade);
        if (talent.IsUpgrade)
        {
            upgradeNewValue!.Text = TalentResolver.ValueString(talent.Talent, talent.CurrentLevel);
            // CurrentLevel counts as the level already reached: at 5 the old value is that of
            // level 4, and a first upgrade to 1 asks for level 0.
            upgradeOldValue!.Text = TalentResolver.ValueString(talent.Talent, talent.CurrentLevel - 1);
        }
        else
        {
            infoCurrentValue!.Text = TalentResolver.ValueString(talent.Talent, talent.CurrentLevel);
        }
    }

    protected override void OnFrame()
    {
        float t = (float)Time.UnscaledTime;
        // Only the height pulses, between 0.8 and 1.2, about once every 0.79 seconds (2π / 8).
        upgradeArrow!.Transform.LocalScale = new Vector3(1, 1 + 0.2f * MathF.Sin(8 * t), 1);
    }

    public void Back() => Hide();
}
