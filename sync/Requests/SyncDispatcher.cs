using QM.Data.Protocol;
using QM.Runtime;

namespace QM.Sync;

/// <summary>
/// The single request slot. A request is admitted only while the session is logged in, no other
/// request is in flight and the dispatcher's own backoff allows it; it is timed out after
/// <see cref="RequestDurationTimeout"/> seconds of frame time, which also forces a reconnect. Every
/// received message is offered to the request in flight, which decides whether it is its reply.
/// After n requests in a row that ended without a reply the next waits min(2^n, 120) s.
/// Three sends bypass the slot: the account-state refresh, the game-service link and the cheat.
/// </summary>
public sealed class SyncDispatcher : SyncModule
{
    /// <summary>Least real time between two account-state refreshes, in seconds.</summary>
    public const double MetastateRequestInterval = 10;

    /// <summary>Wall-clock time a request may wait for its reply, in seconds.</summary>
    public const double RequestDurationTimeout = 15;

    private readonly List<Dispatchable> dispatchables = new();
    private readonly GeometricBackoff backoff;
    private Dispatchable? currentRequestDispatchable;
    private double requestSentAt;
    private double lastMetastateRequest = double.MinValue;
    private SyncConnection? subscribed;

    /// <summary>A dispatcher with an empty slot.</summary>
    public SyncDispatcher()
    {
        backoff = new GeometricBackoff(() => context?.Clock.WallSeconds ?? 0);
    }

    /// <summary>The inbox's mail.</summary>
    public RequestInboxDispatcher RequestInbox { get; } = new();

    /// <summary>A shop purchase.</summary>
    public PurchaseItemDispatcher PurchaseItem { get; } = new();

    /// <summary>Collecting mail.</summary>
    public CollectMailDispatcher CollectMail { get; } = new();

    /// <summary>Account recovery.</summary>
    public RecoverAccountDispatcher RecoverAccount { get; } = new();

    /// <summary>Energy regeneration.</summary>
    public ReplenishEnergyDispatcher ReplenishEnergy { get; } = new();

    /// <summary>Completing a chapter.</summary>
    public CompleteChapterDispatcher CompleteChapter { get; } = new();

    /// <summary>Install attribution.</summary>
    public AttributeInstallDispatcher AttributeInstall { get; } = new();

    /// <summary>A player level-up.</summary>
    public PlayerLevelUpDispatcher PlayerLevelUp { get; } = new();

    /// <summary>An equipment upgrade.</summary>
    public UpgradeEquipmentDispatcher UpgradeEquipment { get; } = new();

    /// <summary>The price of the next equipment level.</summary>
    public UpgradeEquipmentPriceDispatcher UpgradeEquipmentPrice { get; } = new();

    /// <summary>Fusing equipment.</summary>
    public FuseEquipmentDispatcher FuseEquipment { get; } = new();

    /// <summary>The rift's configuration.</summary>
    public RequestRiftDispatcher RequestRift { get; } = new();

    /// <summary>Collecting a progression reward.</summary>
    public ProgressionCollectDispatcher ProgressionCollect { get; } = new();

    /// <summary>Dismantling equipment.</summary>
    public DismantleEquipmentDispatcher DismantleEquipment { get; } = new();

    /// <summary>The tutorial combat's configuration.</summary>
    public RequestTutorialDispatcher RequestTutorial { get; } = new();

    /// <summary>Claiming a daily login gift.</summary>
    public DailyLoginRewardClaimDispatcher DailyLoginRewardClaim { get; } = new();

    /// <summary>A talent upgrade.</summary>
    public UpgradeTalentDispatcher UpgradeTalent { get; } = new();

    /// <summary>The talents' configuration.</summary>
    public TalentConfigDispatcher TalentConfig { get; } = new();

    /// <summary>A combat's chapter configuration.</summary>
    public RequestCombatDispatcher RequestCombat { get; } = new();

    /// <summary>The running patrol's rewards.</summary>
    public FetchPatrolRewardsDispatcher FetchPatrolRewards { get; } = new();

    /// <summary>Claiming the patrol's rewards.</summary>
    public ClaimPatrolRewardsDispatcher ClaimPatrolRewards { get; } = new();

    /// <summary>The daily objectives.</summary>
    public DailyAchievementFetchDispatcher DailyAchievementFetch { get; } = new();

    /// <summary>Claiming a daily objective.</summary>
    public DailyAchievementClaimDispatcher DailyAchievementClaim { get; } = new();

    /// <summary>Claiming a daily milestone.</summary>
    public DailyAchievementRewardsClaimDispatcher DailyAchievementRewardsClaim { get; } = new();

    /// <summary>The battle pass.</summary>
    public BattlePassFetchDispatcher BattlePassFetch { get; } = new();

    /// <summary>Claiming a battle-pass reward.</summary>
    public BattlePassClaimDispatcher BattlePassClaim { get; } = new();

    /// <summary>Skipping a battle-pass level.</summary>
    public BattlePassSkipDispatcher BattlePassSkip { get; } = new();

    /// <summary>The per-request dispatchers in field order, filled when the module post-initialises.</summary>
    public IReadOnlyList<Dispatchable> Dispatchables => dispatchables;

    /// <summary>The request in flight, or null.</summary>
    public Dispatchable? InFlight => currentRequestDispatchable;

    /// <summary>Wall-clock time since the request in flight was sent, in seconds (0 with none in flight).</summary>
    public double CurrentRequestDuration => currentRequestDispatchable == null ? 0 : Owner.Clock.WallSeconds - requestSentAt;

    /// <summary>The pacing of requests after failures.</summary>
    public GeometricBackoff Backoff => backoff;

    /// <summary>No request in flight, logged in, and the backoff allows one.</summary>
    public bool CanPerformRequest => currentRequestDispatchable == null && context is { IsReady: true } && backoff.IsReady;

    /// <inheritdoc/>
    public override void OnPostInitialize()
    {
        dispatchables.Clear();
        foreach (var dispatchable in Fields())
        {
            dispatchable.Initialize(Owner);
            dispatchables.Add(dispatchable);
        }
        if (subscribed != null)
            subscribed.OnMessage -= OnMessage;
        subscribed = Owner.Connection as SyncConnection;
        if (subscribed != null)
            subscribed.OnMessage += OnMessage;
    }

    private IEnumerable<Dispatchable> Fields()
    {
        yield return RequestInbox;
        yield return PurchaseItem;
        yield return CollectMail;
        yield return RecoverAccount;
        yield return ReplenishEnergy;
        yield return CompleteChapter;
        yield return AttributeInstall;
        yield return PlayerLevelUp;
        yield return UpgradeEquipment;
        yield return UpgradeEquipmentPrice;
        yield return FuseEquipment;
        yield return RequestRift;
        yield return ProgressionCollect;
        yield return DismantleEquipment;
        yield return RequestTutorial;
        yield return DailyLoginRewardClaim;
        yield return UpgradeTalent;
        yield return TalentConfig;
        yield return RequestCombat;
        yield return FetchPatrolRewards;
        yield return ClaimPatrolRewards;
        yield return DailyAchievementFetch;
        yield return DailyAchievementClaim;
        yield return DailyAchievementRewardsClaim;
        yield return BattlePassFetch;
        yield return BattlePassClaim;
        yield return BattlePassSkip;
    }

    /// <summary>Takes the slot for the request and sends its message; false when no request may go out.</summary>
    public bool TryDispatch(Dispatchable dispatchable, Message message)
    {
        ArgumentNullException.ThrowIfNull(dispatchable);
        ArgumentNullException.ThrowIfNull(message);
        if (!CanPerformRequest)
            return false;
        currentRequestDispatchable = dispatchable;
        requestSentAt = Owner.Clock.WallSeconds;
        SendMessage(message);
        return true;
    }

    /// <summary>Sends through the logged-in session; dropped silently otherwise.</summary>
    public void SendMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Owner.IsReady && Owner.Connection is SyncConnection { Channel: { } channel })
            channel.SendMessage(message);
    }

    /// <summary>Asks the server to push the account state again: only while a request could go out, at most once per <see cref="MetastateRequestInterval"/> s of real time.</summary>
    public void RequestMetastate()
    {
        if (!CanPerformRequest)
            return;
        double now = Owner.Clock.WallSeconds;
        if (now - lastMetastateRequest < MetastateRequestInterval)
            return;
        lastMetastateRequest = now;
        SendMessage(new Message { ClMetaStateRequest = new ClMetaStateRequest() });
    }

    /// <summary>Sends the game-service link while a request could go out; dropped otherwise. No reply is awaited.</summary>
    public void LinkAccount(ClLinkAccount link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (CanPerformRequest)
            SendMessage(new Message { ClLinkAccount = link });
    }

    /// <summary>A developer grant; only with developer mode on and while a request could go out. No reply is awaited.</summary>
    public void Cheat(CheatType type)
    {
        if (!Owner.ConfigView.DevModeEnabled)
        {
            QMLog.E("Trying to cheat but devmode not enabled");
            return;
        }
        if (CanPerformRequest)
            SendMessage(new Message { ClCheat = new ClCheat { Type = type } });
    }

    /// <summary>Times the request in flight out after <see cref="RequestDurationTimeout"/> s, forcing a reconnect.</summary>
    public override void OnUpdate(float deltaTime)
    {
        if (currentRequestDispatchable == null)
            return;
        if (CurrentRequestDuration <= RequestDurationTimeout)
            return;
        CloseRequestWithResult(false, SyncRequestResult.Timeout);
        (Owner.Connection as SyncConnection)?.Disconnect();
        GlobalMQ<bool>.Publish(TopicId.SyncConnectionTimeout, true);
        QMLog.E("Dispatcher timeout, reconnecting...");
    }

    /// <summary>A dropped connection or a container reset ends the request in flight.</summary>
    public override void OnReset() => CloseRequestWithResult(false, SyncRequestResult.ConnectionReset);

    // Offers every received message to the request in flight; its reply closes the slot.
    private bool OnMessage(Message message)
    {
        var request = currentRequestDispatchable;
        if (request == null)
            return false;
        ProcessResult result;
        try
        {
            result = request.ProcessMessage(message);
        }
        catch (Exception ex)
        {
            // Only the reply runs code of the caller; the slot must not stay busy for it.
            QMLog.E("The callback of request " + request.Name + " failed: " + ex);
            result = ProcessResult.CONSUMED;
        }
        if (result != ProcessResult.CONSUMED)
            return false;
        if (currentRequestDispatchable == request)
            CloseRequestWithResult(!request.WasFailure, request.ErrorString);
        return true;
    }

    /// <summary>Ends the request in flight: a success clears the backoff; a failure counts one and tells the request why.</summary>
    public void CloseRequestWithResult(bool success, string? error)
    {
        var request = currentRequestDispatchable;
        if (request == null)
            return;
        try
        {
            if (success)
            {
                backoff.Success();
            }
            else
            {
                backoff.AddFailure();
                request.ProcessError(error ?? SyncRequestResult.Cancelled);
            }
            request.CloseRequest();
        }
        catch (Exception ex)
        {
            QMLog.E("The callback of request " + request.Name + " failed: " + ex);
        }
        finally
        {
            if (currentRequestDispatchable == request)
                currentRequestDispatchable = null;
        }
    }
}
