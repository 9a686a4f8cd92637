using System.Globalization;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// One talent of the talent panel (and the face of the talent popup): its icon on a background in
/// the rarity colour its level reaches, its name and level. A talent not learned yet shows the
/// hidden icon and no texts.
/// </summary>
public sealed class TalentButton : Component
{
    public const string HiddenIconKey = "icon/talent_hidden";
    public const string MaxSuffix = " (MAX)";

    public Label? nameLabel;
    public Label? levelLabel;
    public Image? iconBG;
    public Image? icon;
    /// <summary>The tap target: active exactly while the button is clickable.</summary>
    public SceneObject? button;
    public SceneObject? highlight;

    private bool clickable;

    /// <summary>Raised by a tap, when anyone listens.</summary>
    public event Action? OnClick;

    public bool Clickable { get => clickable; set => clickable = value; }

    /// <summary>The talent shown last.</summary>
    public Talent Talent { get; private set; }

    protected override void OnCreated() => button?.GetComponent<UIButton>()?.onClick?.AddListener(ClickHandler);

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnFrame()
    {
        if (button!.ActiveSelf != clickable) button.SetActive(clickable);
    }

    public void ClickHandler() => OnClick?.Invoke();

    /// <summary>The icon's key: the hidden one until the talent is learned, else the talent's own.</summary>
    public static string IconKey(Talent talent, int level) =>
        level <= 0 ? HiddenIconKey : "icon/talent_" + talent.ToString().ToLowerInvariant();

    /// <summary>
    /// The background scheme of a level under a cap: quarters of the cap (at most 20) mark uncommon,
    /// rare, epic and legendary. A talent not learned is always common, also under a cap below 4,
    /// where every quarter is 0.
    /// </summary>
    public static ButtonColor IconColor(int level, int maxLevel)
    {
        if (level <= 0) return ButtonColor.EQUIPMENT_COMMON;
        int q = Math.Min(maxLevel, 20) / 4;
        if (level >= 3 * q) return ButtonColor.EQUIPMENT_LEGENDARY;
        if (level >= 2 * q) return ButtonColor.EQUIPMENT_EPIC;
        if (level >= q) return ButtonColor.EQUIPMENT_RARE;
        return ButtonColor.EQUIPMENT_UNCOMMON;
    }

    /// <summary>The level line: "Level N", with " (MAX)" at the cap.</summary>
    public static string LevelText(int level, int maxLevel) =>
        "<color=#bbb>Level</color> " + level.ToString(CultureInfo.InvariantCulture) + (level >= maxLevel ? MaxSuffix : "");

    public void SetTalent(Talent talent, int level, int maxLevel)
    {
        Talent = talent;
        bool known = level > 0;
        nameLabel!.Text = TalentResolver.Name(talent);
        levelLabel!.Text = LevelText(level, maxLevel);
        if (nameLabel.SceneObject.ActiveSelf != known) nameLabel.SceneObject.SetActive(known);
        if (levelLabel.SceneObject.ActiveSelf != known) levelLabel.SceneObject.SetActive(known);
        iconBG!.Color = QMColor.ButtonBackgroundColor(IconColor(level, maxLevel));
        if (AssetController.LoadAssetSync<Sprite>(IconKey(talent, level)) is { } sprite) icon!.Sprite = sprite;
    }

    public void SetHighlight(bool on)
    {
        if (highlight!.ActiveSelf != on) highlight.SetActive(on);
    }
}
