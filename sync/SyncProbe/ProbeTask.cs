using Google.Protobuf;
using QM.Sync.Host;

namespace QM.Sync.Probe;

/// <summary>
/// One thing a server run does once logged in with every action uploaded: a request of one kind, or
/// an account recovery. It writes its one result line and then counts as finished.
/// </summary>
public abstract class ProbeTask
{
    /// <summary>The request kinds the probe builds itself, by dispatcher field.</summary>
    public static readonly IReadOnlyList<string> RequestNames =
        ["RequestInbox", "TalentConfig", "DailyAchievementFetch", "BattlePassFetch", "ReplenishEnergy", "RequestTutorial"];

    /// <summary>True once the result line was written.</summary>
    public bool Finished { get; protected set; }

    /// <summary>True when the task did what it was asked.</summary>
    public bool Succeeded { get; protected set; }

    /// <summary>Starts the task with the run's container and recovery component; <paramref name="write"/> takes its result line.</summary>
    public abstract void Begin(SyncContext context, SyncRecovery recovery, Action<string> write);

    /// <summary>The request task of the name, or null for a name the probe does not build.</summary>
    public static ProbeTask? Request(string name) => RequestNames.Contains(name) ? new RequestTask(name) : null;

    /// <summary>A recovery with the token of a recovery link.</summary>
    public static ProbeTask Recover(string token) => new RecoverTask(token);

    private sealed class RequestTask(string name) : ProbeTask
    {
        public override void Begin(SyncContext context, SyncRecovery recovery, Action<string> write)
        {
            void Done(bool success, string? error, IMessage? reply)
            {
                string replyCase = reply == null ? "none" : QM.Data.Protocol.Message.Descriptor.FindFieldByNumber((int)RequestTable.Get(name).ReplyCase).Name;
                write("request " + name + " success=" + (success ? "true" : "false") + " error=" + (error == null ? "none" : "\"" + error + "\"") + " reply=" + replyCase);
                Succeeded = success;
                Finished = true;
            }

            var dispatcher = context.Dispatcher;
            switch (name)
            {
                case "RequestInbox": Self(dispatcher.RequestInbox, Done); break;
                case "TalentConfig": Self(dispatcher.TalentConfig, Done); break;
                case "DailyAchievementFetch": Self(dispatcher.DailyAchievementFetch, Done); break;
                case "BattlePassFetch": Self(dispatcher.BattlePassFetch, Done); break;
                case "ReplenishEnergy": Self(dispatcher.ReplenishEnergy, Done); break;
                default:
                    // The tutorial module sends it once a request may go out and keeps the configuration.
                    context.Tutorial.Fetched += r => Done(r.Success && context.Tutorial.HasTutorial, r.Error, r.Message);
                    context.Tutorial.RequestTutorial();
                    break;
            }
        }
    }

    private static void Self<TRequest, TReply>(SelfDispatcher<TRequest, TReply> dispatcher, Action<bool, string?, IMessage?> done)
        where TRequest : class, IMessage<TRequest>, new()
        where TReply : class, IMessage<TReply> =>
        dispatcher.Dispatch(r => done(r.Success, r.Error, r.Message));

    private sealed class RecoverTask(string token) : ProbeTask
    {
        public override void Begin(SyncContext context, SyncRecovery recovery, Action<string> write)
        {
            recovery.OnRecovery += () =>
            {
                write("recovery ok player_id=" + (SyncController.Connection?.Credentials?.Current?.PlayerId ?? ""));
                Succeeded = true;
                Finished = true;
            };
            recovery.OnRecoveryFailed += error =>
            {
                write("recovery failed error=\"" + error + "\"");
                Finished = true;
            };
            recovery.RecoverWithToken(token);
        }
    }
}
