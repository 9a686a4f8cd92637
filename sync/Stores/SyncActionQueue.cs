using System.Globalization;
using QM.Data.Actions;
using QM.Data.Combat;
using QM.Runtime;

namespace QM.Sync;

/// <summary>What an acknowledgement did to the queue.</summary>
public enum AckResult
{
    /// <summary>The queue was empty; nothing happened.</summary>
    Empty = 0,

    /// <summary>The head matched and was removed.</summary>
    Removed = 1,

    /// <summary>The id is below the head's: an action that already left the queue.</summary>
    Stale = 2,

    /// <summary>Any other id; the queue is unchanged.</summary>
    Mismatch = 3,
}

/// <summary>
/// The facts the client records on its own, numbered and kept in the store "syncactions" until the
/// server acknowledges them, oldest first. The file is rewritten on every change, so a fact queued
/// survives any kill after the call returns. Every producer queues its own copies of what it is given:
/// a payload never changes after it was queued.
/// </summary>
public sealed class SyncActionQueue : SyncModule
{
    /// <summary>File name of the store.</summary>
    public const string FileName = "syncactions";

    private SyncActionArchive archive = new();
    private EncryptedStore<SyncActionArchive>? store;
    private ulong revision;

    /// <summary>Raised by one on every change of the queue; never lowered.</summary>
    public ulong Revision => revision;

    /// <summary>The stored archive: unacknowledged actions, install id, next action id.</summary>
    public SyncActionArchive Archive => archive;

    /// <summary>True when no action waits for upload.</summary>
    public bool IsEmpty => archive.Actions.Count == 0;

    /// <summary>Number of unacknowledged actions.</summary>
    public int Length => archive.Actions.Count;

    /// <inheritdoc/>
    public override void OnInitialize(SyncContext context)
    {
        base.OnInitialize(context);
        store = new EncryptedStore<SyncActionArchive>(context.DataPath, FileName, StoreLabels.SyncActions);
        Load();
        StartSession();
    }

    /// <inheritdoc/>
    public override void OnSave()
    {
        if (store == null)
            return;
        store.Write(archive);
    }

    /// <summary>
    /// A new, empty archive for the current install. The next id never goes down: it continues from the
    /// old archive's counter when that is ahead of the clock. Not written until the next change or save;
    /// counted as a change, so the prediction drops the old actions on the next frame.
    /// </summary>
    public override void OnReset()
    {
        FreshArchive();
        revision++;
    }

    private void FreshArchive()
    {
        long next = Math.Max(archive.LastActionId, Owner.Clock.UnixMilliseconds);
        archive = new SyncActionArchive { InstallId = Owner.InstallId, LastActionId = next };
    }

    /// <summary>
    /// The player the queued actions belong to: the stored login of the connection's environment, or
    /// null when none is known (before the first registration). Tests may set their own.
    /// </summary>
    public Func<string?>? PlayerSource { get; set; }

    private string? CurrentPlayer() =>
        PlayerSource != null ? PlayerSource() : (Owner.Connection as SyncConnection)?.Credentials?.Current?.PlayerId;

    /// <summary>
    /// Adopts the stored archive of this install, with the counter raised past every used id. An
    /// archive that names another install id is this install's when the install id could not be read
    /// as written, or when its actions were queued for the stored player: the install id then becomes
    /// the archive's, so its actions still reach the account under the id they were queued with.
    /// </summary>
    public void Load()
    {
        FreshArchive();
        if (store == null)
            return;
        var status = store.Read(out var stored);
        // every start writes the queue before it can register: a login beside no queue means it was lost
        if (status == StoreReadStatus.Missing && File.Exists(Path.Combine(Path.GetDirectoryName(store.FilePath) ?? ".", SyncCredentials.FileName)))
            QMLog.E("Store " + FileName + " is missing although the login exists (damaged or removed); actions queued before are lost");
        if (status != StoreReadStatus.Loaded || stored == null)
            return;

        long next = Math.Max(archive.LastActionId, NextIdAfter(stored));
        string? player = CurrentPlayer();
        // archives of earlier versions name no player: theirs is the stored one, as it always was
        if (string.IsNullOrEmpty(stored.PlayerId) && stored.Actions.Count > 0 && !string.IsNullOrEmpty(player))
            stored.PlayerId = player;
        if (!string.Equals(stored.InstallId, archive.InstallId, StringComparison.Ordinal) && !AdoptInstall(stored, player))
        {
            QMLog.W(string.Format(CultureInfo.InvariantCulture,
                "Stored actions belong to another install ({0} actions dropped)", stored.Actions.Count));
            store.MoveAside("foreign");
        }
        else
        {
            archive = stored;
        }
        archive.LastActionId = next;
        OnSave();
        revision++;
    }

    private bool AdoptInstall(SyncActionArchive stored, string? player)
    {
        var bridge = EngineBridge.Get;
        if (bridge == null || string.IsNullOrEmpty(stored.InstallId))
            return false;
        bool damaged = bridge.InstallIDDamaged;
        bool samePlayer = !string.IsNullOrEmpty(stored.PlayerId) && string.Equals(stored.PlayerId, player, StringComparison.Ordinal);
        if (!damaged && !samePlayer)
            return false;
        // a failed write of the id file (a full disk) still leaves the id taken for this run, and the
        // file as it was, so the next start adopts it again: the actions are not another install's
        if (!bridge.AdoptInstallID(stored.InstallId))
        {
            if (!string.Equals(bridge.InstallID(), stored.InstallId, StringComparison.Ordinal))
                return false;
            QMLog.W("The install id taken from the stored actions could not be written; it holds for this run");
        }
        QMLog.W(string.Format(CultureInfo.InvariantCulture,
            "The install id {0}; the stored actions' install id is taken ({1} actions kept)",
            damaged ? "file could not be read as written" : "differs from the one the stored player's actions were queued with",
            stored.Actions.Count));
        return true;
    }

    /// <summary>
    /// Called when a player logged in, before anything is uploaded: true when the queue may upload for
    /// that player. A queue bound to no player yet becomes the player's. A queue of another player is
    /// kept aside in its own file (logged) and never uploaded to this account; a fresh queue for this
    /// player takes its place, its counter continuing.
    /// </summary>
    public bool BindPlayer(string playerId)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        if (string.Equals(archive.PlayerId, playerId, StringComparison.Ordinal))
            return true;
        if (string.IsNullOrEmpty(archive.PlayerId))
        {
            archive.PlayerId = playerId;
            OnSave();
            return true;
        }
        string other = archive.PlayerId;
        int count = archive.Actions.Count;
        OnSave();
        string? aside = store?.MoveAside("player-" + SafeName(other));
        QMLog.W(string.Format(CultureInfo.InvariantCulture,
            "Queued actions of player {0} kept aside ({1} actions{2}): player {3} logged in; they are not uploaded to this account",
            other, count, aside == null ? "" : ", in " + Path.GetFileName(aside), playerId));
        FreshArchive();
        archive.PlayerId = playerId;
        OnSave();
        revision++;
        return true;
    }

    private static string SafeName(string text)
    {
        var chars = text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').Take(64).ToArray();
        return new string(chars);
    }

    // The smallest id that no stored action has used or will be handed out next.
    private static long NextIdAfter(SyncActionArchive stored)
    {
        long next = stored.LastActionId;
        foreach (var action in stored.Actions)
        {
            if (action != null && action.ActionId >= next)
                next = action.ActionId + 1;
        }
        return next;
    }

    /// <summary>Numbers, stamps and appends the action, then writes the archive.</summary>
    public void Queue(SyncAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (string.IsNullOrEmpty(archive.PlayerId) && CurrentPlayer() is { Length: > 0 } player)
            archive.PlayerId = player;
        action.ActionId = archive.LastActionId;
        archive.LastActionId++;
        if (action.Timestamp == 0)
            action.Timestamp = Owner.ServerTime();
        if (action.SessionId == 0)
            action.SessionId = SessionID.Get();
        archive.Actions.Add(action);
        OnSave();
        revision++;
    }

    /// <summary>The oldest unacknowledged action, or null.</summary>
    public SyncAction? Next() => archive.Actions.Count == 0 ? null : archive.Actions[0];

    /// <summary>Removes the head when the server acknowledged its id; any other id leaves the queue as it is.</summary>
    public AckResult Ack(long actionId)
    {
        if (archive.Actions.Count == 0)
            return AckResult.Empty;
        long head = archive.Actions[0].ActionId;
        if (head == actionId)
        {
            archive.Actions.RemoveAt(0);
            OnSave();
            revision++;
            return AckResult.Removed;
        }
        QMLog.E("Trying to ack action id " + actionId.ToString(CultureInfo.InvariantCulture) + " but first is different!");
        return actionId < head ? AckResult.Stale : AckResult.Mismatch;
    }

    /// <summary>Whether a finish action of the combat waits for upload.</summary>
    public bool HasFinishCombatAction(long combatId)
    {
        foreach (var action in archive.Actions)
        {
            if (action?.ActionCase == SyncAction.ActionOneofCase.FinishCombat && action.FinishCombat.CombatId == combatId)
                return true;
        }
        return false;
    }

    /// <summary>Writes the archive and counts a change.</summary>
    public void QueueModified()
    {
        OnSave();
        revision++;
    }

    // ----- producers -----

    /// <summary>Starts a new session of the session clock and queues its start.</summary>
    public void StartSession()
    {
        SessionID.StartSession(Owner.Clock.UnixMilliseconds);
        Queue(new SyncAction { StartSession = new ActStartSession() });
    }

    /// <summary>Queues the start of a combat from its state; returns the new combat id.</summary>
    public long StartCombatAction(CombatState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var config = state.Config;
        var chapter = config?.ChapterConfig;
        var payload = new ActStartCombat
        {
            CombatId = QMCrypto.RandomLong(),
            CampaignId = config?.CampaignId ?? "",
            ChapterId = chapter?.ChapterId ?? "",
            BaseStats = config?.BaseStats?.Clone(),
            Seed = config?.Seed ?? 0,
            Variant = chapter?.Variant ?? 0,
            AttemptNum = chapter?.AttemptNum ?? 0,
        };
        Queue(new SyncAction { StartCombat = payload });
        return payload.CombatId;
    }

    /// <summary>Queues the end of a combat, with copies of the state's results as they are now.</summary>
    public void FinishCombatAction(CombatState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var config = state.Config;
        var chapter = config?.ChapterConfig;
        var payload = new ActFinishCombat
        {
            CombatId = state.Metadata?.CombatId ?? 0,
            Result = state.Metadata?.Result ?? CombatResult.NotDone,
            Stage = state.Chapter?.Stage ?? 0,
            Performance = state.Performance?.Clone(),
            Rewards = state.Rewards?.Clone(),
            Stats = state.Stats?.Clone(),
            Seed = config?.Seed ?? 0,
            FinalStageName = state.Chapter?.StageName ?? "",
            FinalSpawnName = state.Chapter?.SpawnName ?? "",
            ChapterId = chapter?.ChapterId ?? "",
            CampaignId = config?.CampaignId ?? "",
            BaseStats = config?.BaseStats?.Clone(),
            StartedOffline = state.Metadata?.StartedOffline ?? false,
            Variant = chapter?.Variant ?? 0,
            AttemptNum = chapter?.AttemptNum ?? 0,
        };
        if (state.Player != null)
            payload.BoosterPicks.AddRange(state.Player.BoosterPicks);
        Queue(new SyncAction { FinishCombat = payload });
    }

    /// <summary>Queues a watched rewarded ad.</summary>
    public void AdCompletion(ActAdCompletion completion) =>
        Queue(new SyncAction { AdCompletion = Copy(completion) });

    /// <summary>Queues the whole slot map (slot to equipment id) after an equipment change.</summary>
    public void ChangeEquipment(IEnumerable<KeyValuePair<int, long>> slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        var payload = new ActChangeEquipmentEvent();
        foreach (var entry in slots)
            payload.EquipmentSlots[entry.Key] = entry.Value;
        Queue(new SyncAction { ChangeEquipmentEvent = payload });
    }

    /// <summary>Queues a cancelled ad.</summary>
    public void TrackAdCancel(TrackAdCancel e) => Track(new ActAnalyticsEvent { AdCancel = Copy(e) });

    /// <summary>Queues an ad click.</summary>
    public void TrackAdClick(TrackAdClick e) => Track(new ActAnalyticsEvent { AdClick = Copy(e) });

    /// <summary>Queues an ad's paid event.</summary>
    public void TrackAdPaidEvent(TrackAdPaidEvent e) => Track(new ActAnalyticsEvent { AdPaidEvent = Copy(e) });

    /// <summary>Queues an ad error.</summary>
    public void TrackAdError(TrackAdError e) => Track(new ActAnalyticsEvent { AdError = Copy(e) });

    /// <summary>Queues a step of the combat tutorial.</summary>
    public void TrackTutorialEvent(TrackTutorialEvent e) => Track(new ActAnalyticsEvent { TutorialEvent = Copy(e) });

    /// <summary>Queues an app start from a local notification.</summary>
    public void TrackNotificationOpen(TrackNotificationEvent e) => Track(new ActAnalyticsEvent { NotificationEvent = Copy(e) });

    /// <summary>Queues a continue after death.</summary>
    public void TrackCombatReviveEvent(TrackCombatReviveEvent e) => Track(new ActAnalyticsEvent { CombatReviveEvent = Copy(e) });

    /// <summary>Queues a combat start refused for lack of energy.</summary>
    public void TrackNoEnergy(TrackNoEnergyEvent e) => Track(new ActAnalyticsEvent { NoEnergyEvent = Copy(e) });

    /// <summary>Queues a death in combat.</summary>
    public void TrackCombatDeathEvent(TrackCombatDeathEvent e) => Track(new ActAnalyticsEvent { CombatDeathEvent = Copy(e) });

    /// <summary>Queues an error report with the given text.</summary>
    public void TrackError(string error) => Track(new ActAnalyticsEvent { ErrorEvent = new TrackErrorEvent { Error = error ?? "" } });

    /// <summary>Queues the answer of the ad-consent popup.</summary>
    public void TrackAdConsent(TrackAdConsent e) => Track(new ActAnalyticsEvent { AdConsent = Copy(e) });

    /// <summary>Queues the player's rating.</summary>
    public void TrackReviewLike(TrackReviewLike e) => Track(new ActAnalyticsEvent { ReviewLike = Copy(e) });

    private void Track(ActAnalyticsEvent analyticsEvent) => Queue(new SyncAction { AnalyticsEvent = analyticsEvent });

    private static T Copy<T>(T message) where T : class, Google.Protobuf.IDeepCloneable<T>
    {
        ArgumentNullException.ThrowIfNull(message);
        return message.Clone();
    }
}
