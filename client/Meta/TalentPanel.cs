using System.Collections;
using System.Globalization;
using QM.Data.Protocol;
using QM.Platform;
using QM.Platform.UI;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync;
using QM.Sync.Host;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The talents of the upgrade page: ten buttons, the price of the next upgrade and how many were
/// made, or a lock while the player level is too low. The player does not choose: the server picks
/// the talent that gains a level, and the panel plays a slot-machine walk over the buttons that
/// slows down and blinks on the pick, then shows the popup with the old and new value. The terms
/// (price, caps, minimum level) are fetched from the server each time the panel opens.
/// </summary>
public sealed class TalentPanel : Component
{
    public enum AnimState { None = 0, Random = 1, Selecting = 2 }

    /// <summary>The ten talents in the order the panel shows them.</summary>
    public static readonly Talent[] DisplayOrder =
    {
        Talent.Hitpoints, Talent.Dps, Talent.MeleeDmg, Talent.BoosterHeal, Talent.FinisherHeal,
        Talent.StationaryDmg, Talent.Patrol, Talent.AttackRate, Talent.Reload, Talent.Equipment,
    };

    /// <summary>The cap of a talent the configuration does not name.</summary>
    public const int NoCap = 999;

    public const string UpgradeCountFormat = "You have upgraded {0} times.";
    public const string LockedFormat = "Reach player level {0} to continue to upgrade";

    public float SelectingDuration = 3f;
    public float BlinkDuration = 1.5f;
    public float AnimationSpeed = 8f;

    public Transform? buttonGrid;
    public TalentButton? talentButtonPrefab;
    public CurrencyGroup? priceLabel;
    public Label? upgradeLabel;
    public SceneObject? spinner;
    public SceneObject? actionPanel;
    public SceneObject? lockedPanel;
    public Label? lockedText;
    public SceneObject? upgradePanel;
    public SceneObject? tutorialArrow;

    private readonly Talent[] talentList = DisplayOrder.ToArray();
    private readonly SyncChangeTracker tracker = new();
    private TalentButton[] buttons = Array.Empty<TalentButton>();
    private TalentConfig? currentConfig;
    private float animationTimer;
    private float selectingRemaining;
    private AnimState animState;
    private int animTalent = -1;
    private uint animSeed;
    private int highlighted = -1;

    public IReadOnlyList<TalentButton> Buttons => buttons;
    public TalentConfig? CurrentConfig => currentConfig;
    public AnimState State => animState;

    /// <summary>The button the walk is on (-1: none).</summary>
    public int HighlightedIndex => highlighted;

    protected override void OnStarted() => Wiring.Check(this);

    protected override void OnEnabled()
    {
        // a pick the server made while the page was away has been paid for: it is shown now, without the walk
        if (animState == AnimState.Selecting && animTalent >= 0) ShowUpgrade();
        buttonGrid!.DestroyChildren();
        buttons = new TalentButton[talentList.Length];
        for (int i = 0; i < talentList.Length; i++)
        {
            var talent = talentList[i];
            var button = ObjectCopier.Instantiate(talentButtonPrefab!, buttonGrid);
            button.SceneObject.SetActive(true);
            button.Clickable = true;
            button.OnClick += () => ClickTalent(talent);
            buttons[i] = button;
        }
        animState = AnimState.None;
        highlighted = -1;
        OnDataChanged();
        StopAllRoutines();
        StartRoutine(FetchConfig());
    }

    IEnumerator FetchConfig()
    {
        SetLoading(true);
        currentConfig = null;
        while (!SyncController.ReadyForDispatchAndSynced) yield return null;
        var dispatcher = SyncController.Context?.Dispatcher.TalentConfig;
        if (dispatcher == null) yield break;
        dispatcher.Dispatch(result =>
        {
            if (!this.IsAlive()) return;
            SetLoading(false);
            if (result.Success) ApplyConfig(result.Message?.TalentConfig);
        });
    }

    void SetLoading(bool loading)
    {
        if (actionPanel!.ActiveSelf == loading) actionPanel.SetActive(!loading);
        if (upgradeLabel!.SceneObject.ActiveSelf == loading) upgradeLabel.SceneObject.SetActive(!loading);
        if (spinner!.ActiveSelf != loading) spinner.SetActive(loading);
    }

    /// <summary>Takes the server's terms; while the walk runs they are only kept.</summary>
    public void ApplyConfig(TalentConfig? config)
    {
        if (config == null) return;
        currentConfig = config;
        if (animState != AnimState.None) return;
        priceLabel!.SetByPrice(config.NextPrice);
        upgradeLabel!.Text = string.Format(CultureInfo.InvariantCulture, UpgradeCountFormat, config.TimesUpgraded);
        OnDataChanged();
    }

    void OnDataChanged()
    {
        if (animState != AnimState.None) return;
        var view = SyncController.Context?.MetaStateView;
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].SetTalent(talentList[i], view?.TalentLevel(talentList[i]) ?? 0, MaxLevelForTalent(talentList[i]));
        CheckLocked();
    }

    public int MaxLevelForTalent(Talent talent) =>
        currentConfig != null && currentConfig.MaxLevels.TryGetValue((int)talent, out int cap) ? cap : NoCap;

    /// <summary>Every talent is at its cap.</summary>
    public bool TalentsMaxed
    {
        get
        {
            var view = SyncController.Context?.MetaStateView;
            return talentList.All(t => (view?.TalentLevel(t) ?? 0) >= MaxLevelForTalent(t));
        }
    }

    static uint PlayerLevel => SyncController.Context?.MetaStateView.PlayerLevel ?? 0;

    void CheckLocked()
    {
        bool hasConfig = currentConfig != null;
        bool locked = hasConfig && PlayerLevel < currentConfig!.MinPlayerLevel;
        if (hasConfig) lockedText!.Text = string.Format(CultureInfo.InvariantCulture, LockedFormat, currentConfig!.MinPlayerLevel);
        if (lockedPanel!.ActiveSelf != locked) lockedPanel.SetActive(locked);
        bool upgrade = hasConfig && !locked && !TalentsMaxed;
        if (upgradePanel!.ActiveSelf != upgrade) upgradePanel.SetActive(upgrade);
        bool arrow = !(SyncController.Context?.MetaStateView.HasTalents ?? false);
        if (tutorialArrow!.ActiveSelf != arrow) tutorialArrow.SetActive(arrow);
    }

    protected override void OnFrame()
    {
        if (tracker.HasChanged(SyncController.Context)) ApplyConfig(currentConfig);
        Animate(Time.UnscaledDeltaTime);
    }

    public void ClickTalent(Talent talent)
    {
        if (currentConfig == null || animState != AnimState.None) return;
        int level = SyncController.Context?.MetaStateView.TalentLevel(talent) ?? 0;
        if (level <= 0) return;
        QMPopupManager.QueueTalent(talent, level, MaxLevelForTalent(talent), false);
    }

    public void TryUpgrade()
    {
        if (animState != AnimState.None) return;
        var view = SyncController.Context?.MetaStateView;
        if (!SyncController.ReadyForDispatchAndSynced || currentConfig == null || view == null)
        {
            ToastController.ConnectionError();
            return;
        }
        if (view.PlayerLevel < currentConfig.MinPlayerLevel)
        {
            ToastController.PlayerLevel();
            return;
        }
        if (!view.CanAffordPrice(currentConfig.NextPrice))
        {
            ToastController.CantAfford();
            return;
        }
        if (TalentsMaxed)
        {
            ToastController.NotAvailable();
            return;
        }
        SetLoading(true);
        animState = AnimState.Random;
        animSeed = PCG.Global.Random32();
        animationTimer = 0;
        SyncController.Context!.Dispatcher.UpgradeTalent.Dispatch(OnUpgraded);
    }

    /// <summary>The server's answer to an upgrade: the walk slows onto the picked talent, or stops.</summary>
    internal void OnUpgraded(SyncRequestResult<SvUpgradeTalentResponse> result)
    {
        if (!this.IsAlive()) return;
        if (!result.Success || result.Message == null)
        {
            animState = AnimState.None;
            ToastController.OperationFailed();
            SetLoading(false);
            OnDataChanged();
            return;
        }
        ApplyConfig(result.Message.TalentConfig);
        animTalent = Array.IndexOf(talentList, result.Message.UpgradedTalent);
        if (animTalent < 0)
        {
            // a pick the panel does not show has nothing to land on: the state is redrawn as it is
            QMLog.E("Talent upgrade answered with a talent the panel does not list: " + result.Message.UpgradedTalent);
            EndAnimation();
            return;
        }
        animState = AnimState.Selecting;
        selectingRemaining = SelectingDuration;
    }

    /// <summary>Starts the walk as an upgrade does, without a request (for tests).</summary>
    internal void StartWalk(uint seed)
    {
        animState = AnimState.Random;
        animSeed = seed;
        animationTimer = 0;
    }

    /// <summary>One step of the highlight walk by <paramref name="dt"/> real seconds.</summary>
    internal void Animate(float dt)
    {
        switch (animState)
        {
            case AnimState.Random:
                animationTimer += dt * AnimationSpeed;
                highlighted = WalkIndex();
                break;
            case AnimState.Selecting:
                animationTimer += dt * AnimationSpeed / SelectingDuration * selectingRemaining;
                highlighted = WalkIndex();
                selectingRemaining -= dt;
                if (selectingRemaining < BlinkDuration)
                    highlighted = (selectingRemaining * 3f) % 1f > 0.5f ? -1 : animTalent;
                if (selectingRemaining <= 0)
                {
                    ShowUpgrade();
                    EndAnimation();
                }
                break;
            default:
                highlighted = -1;
                break;
        }
        for (int i = 0; i < buttons.Length; i++) buttons[i].SetHighlight(i == highlighted);
    }

    /// <summary>The popup of the picked talent with its old and new value.</summary>
    void ShowUpgrade()
    {
        var talent = talentList[animTalent];
        int level = SyncController.Context?.MetaStateView.TalentLevel(talent) ?? 0;
        QMPopupManager.QueueTalent(talent, level, MaxLevelForTalent(talent), true);
    }

    void EndAnimation()
    {
        animState = AnimState.None;
        highlighted = -1;
        SetLoading(false);
        OnDataChanged();
        ApplyConfig(currentConfig);
    }

    int WalkIndex() => buttons.Length == 0 ? -1 :
        (int)new PCG(animSeed, 0).ShuffledIndex((uint)buttons.Length, (uint)animationTimer);

    /// <summary>Where the walk of <paramref name="seed"/> is at step <paramref name="step"/> among <paramref name="count"/> buttons.</summary>
    public static int WalkIndex(uint seed, int count, uint step) => (int)new PCG(seed, 0).ShuffledIndex((uint)count, step);
}
