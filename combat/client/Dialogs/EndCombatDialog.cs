using System.Numerics;
using QM.Data.Combat;
using QM.Data.Common;
using QM.Platform;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime;
using QM.Runtime.Engine;
using QM.Sync.Host;
using QM.Toolkit;

namespace Quillmarsh;

/// <summary>
/// The end of the combat: the result, the rewards won, the offer to double the credits by watching
/// the "CombatDoubler" ad, and the way back to the menu (to the rift for a rift combat). A quit or
/// an error goes back at once; a benchmark goes back and shows its figures.
/// <para>
/// The doubler counts as taken only once its ad granted the extra credits: while the ad runs the
/// offer is hidden, and after a closed or failed ad it is offered again.
/// </para>
/// </summary>
public sealed class EndCombatDialog : CombatDialog
{
    public const string MainMenuScene = "QM.MainMenu";
    public const string PlacementName = "CombatDoubler";
    public const float ResultSoundVolume = 0.6f;

    /// <summary>The extra credits on offer; null when there is no offer.</summary>
    public Rewards? doubleRewards;
    public SceneObject? victoryHeader;
    public SceneObject? defeatHeader;
    public SceneObject? rewardsPanel;
    public StonkList? stonkList;
    public SceneObject? doublerPanel;
    public CurrencyButton? doublerButton;
    /// <summary>The dialog's box: it closes up around the rewards and the doubler when they are hidden.</summary>
    [Optional] public RectTransform? box;
    (RectTransform Rt, Vector2 At)[]? authored;
    Vector2 authoredSize;
    bool hasContext;
    bool soundPlayed;
    bool adRunning;
    bool continued;

    public static bool Show(CombatController controller) => Open(CombatDialogs.EndCombatKey, new CombatDialogContext { Controller = controller });

    /// <summary>The finished combat's record: the combat's, or the lifecycle's when shown without one.</summary>
    public CombatState? Record => combatController?.CombatState ?? CombatLifecycle.Maybe?.CombatState;

    CombatResult Result => Record?.Metadata?.Result ?? CombatResult.NotDone;

    /// <summary>Whether the doubler's ad is on screen.</summary>
    public bool IsAdRunning => adRunning;

    public override void SetContext(BaseDialogContext? context)
    {
        base.SetContext(context);
        hasContext = true;
    }

    public override void OnActivated()
    {
        base.OnActivated();
        // the template is enabled once before the queue hands it its combat
        if (!hasContext)
            return;
        DetermineDoubleReward();
        var rewards = Record?.Rewards;
        // a list of nothing but zeros (no credits won) is no reward to show
        rewardsPanel?.SetActive(rewards != null && rewards.Stonks.Any(r => r.Amount > 0));
        stonkList?.FromRewards(rewards);
        if (!soundPlayed)
        {
            soundPlayed = true;
            PlayResultSound(Result);
        }
        UpdateDoublerPanel();
        FoldBox();
        bool victory = Result == CombatResult.Victory;
        victoryHeader?.SetActive(victory);
        defeatHeader?.SetActive(!victory);
    }

    public override void WillAppear()
    {
        base.WillAppear();
        var record = Record;
        if (CombatLifecycle.Maybe?.IsBenchmark == true && record != null)
        {
            var copy = record.Clone();
            Continue();
            QMPopupManager.QueueBenchmarkResult(copy);
            return;
        }
        if (Result is not (CombatResult.Victory or CombatResult.Defeat))
            Continue();
    }

    protected override void OnFrame() => UpdateDoublerPanel();

    /// <summary>
    /// The extra credits a doubler factor offers on the record: truncate(factor × credits) − credits
    /// when that is positive; none for a record already doubled or of the rift.
    /// </summary>
    public static Rewards? DoublerOffer(CombatState? record, float factor)
    {
        if (record?.Metadata == null || record.Metadata.Doubled || record.Config?.CampaignId == CombatLifecycle.RiftCampaignId)
            return null;
        long credits = record.Rewards.Credits();
        long extra = (long)Math.Truncate((double)factor * credits) - credits;
        if (extra <= 0)
            return null;
        var offer = new Rewards();
        offer.AddCredits(extra);
        return offer;
    }

    void DetermineDoubleReward()
    {
        doublerPanel?.SetActive(false);
        doubleRewards = null;
        var lifecycle = CombatLifecycle.Maybe;
        if (SyncController.Maybe == null || lifecycle == null)
            return;
        // a combat that was never uploaded has no finish for the server to double
        if (lifecycle.IsBenchmark || lifecycle.IsDev)
            return;
        float factor = SyncController.Context?.ConfigView.AdConfig?.DoublerAmount ?? 0f;
        doubleRewards = DoublerOffer(Record, factor);
        if (doubleRewards != null)
            doublerButton?.SetAmount(doubleRewards.Credits());
    }

    /// <summary>Whether the doubler is on offer now: an offer, no ad under way, its ad ready, and not a tutorial.</summary>
    public bool DoublerOffered =>
        SyncController.Maybe != null && CombatLifecycle.Maybe != null
        && Record?.Config?.Tutorial?.IsTutorial != true
        && doubleRewards != null && !adRunning
        && SyncController.AdController?.IsPlacementReady(PlacementName) == true;

    void UpdateDoublerPanel()
    {
        if (doublerPanel == null)
            return;
        bool show = DoublerOffered;
        if (doublerPanel.ActiveSelf == show)
            return;
        doublerPanel.SetActive(show);
        FoldBox();
    }

    /// <summary>
    /// Lays the box out for the panels shown: a hidden panel's band is taken out of it (what stood
    /// above moves down, what stood below moves up, the box loses the band's height), so a defeat
    /// without rewards gets a small box, not a large empty one.
    /// </summary>
    void FoldBox()
    {
        if (box == null)
            return;
        if (authored == null)
        {
            var list = new List<(RectTransform, Vector2)>();
            for (int i = 0; i < box.Transform.ChildCount; i++)
                if (box.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt)
                    list.Add((rt, rt.AnchoredPosition));
            authored = list.ToArray();
            authoredSize = box.SizeDelta;
        }
        var shift = new float[authored.Length];
        float height = authoredSize.Y;
        foreach (var panel in new[] { rewardsPanel, doublerPanel })
        {
            if (panel == null || panel.ActiveSelf || panel.GetComponent<RectTransform>() is not { } prt)
                continue;
            int at = Array.FindIndex(authored, a => a.Rt == prt);
            if (at < 0)
                continue;
            float centre = authored[at].At.Y, band = prt.SizeDelta.Y;
            height -= band;
            for (int i = 0; i < authored.Length; i++)
                shift[i] += authored[i].At.Y > centre ? -band / 2f : band / 2f;
        }
        for (int i = 0; i < authored.Length; i++)
            authored[i].Rt.AnchoredPosition = authored[i].At + new Vector2(0f, shift[i]);
        box.SizeDelta = new Vector2(authoredSize.X, height);
    }

    /// <summary>Plays the doubler's ad; the record counts as doubled once the ad has granted the credits.</summary>
    public void ShowDoublerAd()
    {
        var ads = SyncController.AdController;
        var lifecycle = CombatLifecycle.Maybe;
        var record = Record;
        var offer = doubleRewards;
        if (adRunning || ads == null || lifecycle == null || record?.Metadata == null || offer == null)
            return;
        if (record.Metadata.Doubled)
        {
            QMLog.E("Trying to double coins, but already doubled");
            return;
        }
        adRunning = true;
        UpdateDoublerPanel();
        ads.ShowAdForPlacementWithRewards(PlacementName, offer, (wasError, granted) =>
        {
            adRunning = false;
            if (wasError || granted == null)
            {
                if (wasError)
                    ToastController.OperationFailed();
                return;
            }
            record.Metadata.Doubled = true;
            lifecycle.Save();
            doubleRewards = null;
            QMPopupManager.QueueRewardPopup(granted, false, false);
        });
    }

    static void PlayResultSound(CombatResult result)
    {
        bool victory = result == CombatResult.Victory;
        if (!victory && result is not (CombatResult.Defeat or CombatResult.Quit))
            return;
        var menu = MenuAudioSingleton.Maybe;
        if (menu?.mac != null)
        {
            if (victory)
                menu.PlayVictory();
            else
                menu.PlayDefeat();
            return;
        }
        // a combat opened on its own plays the same clips through its own audio
        var cache = Engine.Current?.FindObjectOfType<AudioCache>();
        cache?.Play(new AudioPlayInfo
        {
            AssetKey = victory ? MenuAudioAssets.CombatVictory : MenuAudioAssets.CombatDefeat,
            Volume = ResultSoundVolume,
        });
    }

    public void Continue()
    {
        if (continued)
            return;
        continued = true;
        if (Record?.Config?.CampaignId == CombatLifecycle.RiftCampaignId)
            MenuDeepLink.Pending = MainMenuDeepLink.CombatRift;
        Hide();
        if (SceneLoader.Maybe != null)
            SceneLoader.Switch(MainMenuScene);
        else
            Engine.Current?.Scenes.Load(MainMenuScene, SceneLoadMode.Single);
    }

    public override bool HandleBackButton()
    {
        // the back key belongs to the ad while it plays
        if (!adRunning)
            Continue();
        return true;
    }
}
